namespace Lumenfall.Engine;

/// <summary>
/// Magnitude spectra of PCM. For an output of N bins it transforms the 2N frames around a centre frame, so bin k
/// stands for k × rate / 2N Hz. A sine of amplitude A that falls on a bin reads about A / 2 there. Buffers are kept
/// for the last size and window asked for, so repeated reads of the same size allocate nothing.
/// </summary>
public sealed class SpectrumAnalyzer
{
    /// <summary>Bins a read may ask for: a power of two in this range.</summary>
    public const int MIN_BINS = 64;
    public const int MAX_BINS = 8192;

    private int size;
    private float[] re = [];
    private float[] im = [];
    private float[] cos = [];
    private float[] sin = [];
    private int[] bitReverse = [];
    private float[] window = [];
    private FFTWindow windowKind;
    private float windowSum;

    public static bool IsValidBinCount(int bins) => bins >= MIN_BINS && bins <= MAX_BINS && (bins & (bins - 1)) == 0;

    /// <summary>
    /// Fills <paramref name="output"/> with the spectrum of channel <paramref name="channel"/> of
    /// <paramref name="interleaved"/> around frame <paramref name="centerFrame"/>, scaled by <paramref name="gain"/>.
    /// Frames outside the PCM read as silence, or wrap around when <paramref name="wrap"/> is set (a looping clip).
    /// </summary>
    public void Analyze(ReadOnlySpan<float> interleaved, int channels, int channel, long centerFrame, bool wrap, FFTWindow kind, float gain, Span<float> output)
    {
        var bins = output.Length;
        if (!IsValidBinCount(bins)) throw new ArgumentException($"a spectrum has a power-of-two number of bins in {MIN_BINS}..{MAX_BINS}, not {bins}", nameof(output));
        if (channel < 0 || channel >= channels) throw new ArgumentOutOfRangeException(nameof(channel), channel, $"the PCM has {channels} channels");
        Prepare(bins * 2, kind);
        var frames = interleaved.Length / channels;
        var start = centerFrame - bins;
        for (var i = 0; i < size; i++)
        {
            var f = start + i;
            float v;
            if (f >= 0 && f < frames) v = interleaved[(int)f * channels + channel];
            else if (wrap && frames > 0) v = interleaved[(int)(((f % frames) + frames) % frames) * channels + channel];
            else v = 0f;
            re[bitReverse[i]] = v * window[i];
        }
        Array.Clear(im, 0, size);
        Transform();
        var scale = gain / windowSum;
        for (var k = 0; k < bins; k++) output[k] = MathF.Sqrt(re[k] * re[k] + im[k] * im[k]) * scale;
    }

    private void Prepare(int n, FFTWindow kind)
    {
        if (n != size)
        {
            size = n;
            re = new float[n];
            im = new float[n];
            cos = new float[n / 2];
            sin = new float[n / 2];
            for (var i = 0; i < n / 2; i++)
            {
                var a = -2.0 * Math.PI * i / n;
                cos[i] = (float)Math.Cos(a);
                sin[i] = (float)Math.Sin(a);
            }
            bitReverse = new int[n];
            var bits = System.Numerics.BitOperations.Log2((uint)n);
            for (var i = 0; i < n; i++)
            {
                var r = 0;
                for (var b = 0; b < bits; b++) r |= ((i >> b) & 1) << (bits - 1 - b);
                bitReverse[i] = r;
            }
            window = new float[n];
            windowKind = (FFTWindow)(-1);
        }
        if (kind == windowKind) return;
        windowKind = kind;
        double sum = 0;
        for (var i = 0; i < n; i++)
        {
            var w = WindowValue(kind, i, n);
            window[i] = (float)w;
            sum += w;
        }
        windowSum = (float)sum;
    }

    /// <summary>The coefficient of window <paramref name="kind"/> at <paramref name="i"/> of <paramref name="n"/> (periodic form).</summary>
    public static double WindowValue(FFTWindow kind, int i, int n)
    {
        var x = 2.0 * Math.PI * i / n;
        return kind switch
        {
            FFTWindow.Rectangular => 1.0,
            FFTWindow.Triangle => 1.0 - Math.Abs((i - n / 2.0) / (n / 2.0)),
            FFTWindow.Hamming => 0.54 - 0.46 * Math.Cos(x),
            FFTWindow.Hann => 0.5 - 0.5 * Math.Cos(x),
            FFTWindow.Blackman => 0.42 - 0.5 * Math.Cos(x) + 0.08 * Math.Cos(2 * x),
            FFTWindow.BlackmanHarris => 0.35875 - 0.48829 * Math.Cos(x) + 0.14128 * Math.Cos(2 * x) - 0.01168 * Math.Cos(3 * x),
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown window"),
        };
    }

    // In-place iterative radix-2 transform; the input was already written in bit-reversed order.
    private void Transform()
    {
        var n = size;
        for (var len = 2; len <= n; len <<= 1)
        {
            var half = len >> 1;
            var stride = n / len;
            for (var startIndex = 0; startIndex < n; startIndex += len)
            {
                for (var j = 0; j < half; j++)
                {
                    var wr = cos[j * stride];
                    var wi = sin[j * stride];
                    var a = startIndex + j;
                    var b = a + half;
                    var tr = re[b] * wr - im[b] * wi;
                    var ti = re[b] * wi + im[b] * wr;
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                }
            }
        }
    }
}
