namespace Lumenfall.Content.Import;

/// <summary>
/// What the tracker found in a song: its beats and bars, the tempo along the way and how sure it is; per beat, how
/// loud the song is from that beat to the next (RMS) and how hard the snare band hits on it (0..1).
/// </summary>
public sealed record BeatAnalysis(
    double[] Beats,
    int[] BeatInBar,
    double[] Downbeats,
    double Bpm,
    double Confidence,
    double[] Onsets,
    double[] OnsetStrengths,
    double Seconds,
    double[] BeatLoudness,
    double[] BeatAccent)
{
    /// <summary>Below this the song has no beat steady enough to lay a level on.</summary>
    public const double STEADY = 0.35;

    public bool IsSteady => Confidence >= STEADY && Beats.Length >= 16;
}

/// <summary>
/// Finds the beats of a recording: an onset-strength curve from the spectral flux of log-compressed magnitudes in
/// several bands, the tempo from that curve's periodicity with a prior over common tempi, beat times by dynamic
/// programming over the curve with the period allowed to drift (so songs that speed up, slow down or swing are
/// followed), each beat then set on its onset peak, and downbeats where the low band hits hardest in a bar of four.
/// </summary>
/// <remarks>
/// The audio is mixed to mono and brought down to about 11 kHz before anything else: the beat lives in the lows and
/// the attacks, and a quarter of the samples makes the analysis four times cheaper. Frames are 512 samples
/// (46 ms) every 64 (5.8 ms), fine enough that a beat set on its interpolated peak lands within a few ms.
/// </remarks>
public static class BeatTracker
{
    public const int FFT_SIZE = 512;
    public const int HOP = 64;
    public const double MIN_BPM = 50;
    public const double MAX_BPM = 220;

    /// <summary>The tempo the prior is centred on, and its width in octaves.</summary>
    private const double PRIOR_BPM = 120;
    private const double PRIOR_OCTAVES = 0.7;
    private const double HARMONIC = 0.25;

    /// <summary>How hard the dynamic programme holds to the period: higher keeps beats evenly spaced.</summary>
    private const double TIGHTNESS = 120;

    private const double ATTACK_DELAY = 0.038;

    // How much each band counts in the curve the beats are chosen on: the kick and bass carry the pulse, the hats
    // and a syncopated snare would pull the beats off it.
    private static readonly double[] bandWeights = [1.0, 1.0, 1.5, 0.5];

    // Band edges in Hz of the flux: kick, bass and body, snare and voice, hats and air.
    private static readonly double[] bandEdges = [0, 150, 500, 2500, 6000];

    public static BeatAnalysis Analyze(ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate < 8000) throw new ArgumentOutOfRangeException(nameof(sampleRate), "the beat tracker needs at least 8 kHz");
        var factor = Math.Max(1, sampleRate / 11025);
        var rate = sampleRate / (double)factor;
        var mono = Downmix(interleaved, channels, factor);
        var frameRate = rate / HOP;
        var (onset, low, pulse, snare) = OnsetCurves(mono, rate);
        var seconds = interleaved.Length / (double)channels / sampleRate;
        // A frame's flux peaks when an attack has just entered the far end of its window (the log compression makes
        // the first small rise count most): measured on clicks and on the content's songs, 38 ms after the window opens.
        var frameOffset = ATTACK_DELAY;

        if (onset.Length < 64 || Max(onset) <= 1e-9)
            return new BeatAnalysis([], [], [], 0, 0, [], [], seconds, [], []);

        var period = GlobalPeriod(onset, frameRate, out var periodicity);
        var localPeriods = LocalPeriods(onset, frameRate, period);
        var beatFrames = ChoosePhase(pulse, TrackBeats(onset, localPeriods), localPeriods);
        var beats = new double[beatFrames.Length];
        for (var i = 0; i < beats.Length; i++) beats[i] = Refine(onset, beatFrames[i]) / frameRate + frameOffset;
        var inBar = BarPhases(low, beatFrames, out var downbeats, beats);
        var (onsets, strengths) = PeakOnsets(onset, frameRate, frameOffset);
        var confidence = Confidence(onset, beatFrames, periodicity);
        var bpm = beats.Length > 1 ? 60.0 * (beats.Length - 1) / (beats[^1] - beats[0]) : 60.0 * frameRate / period;
        var (loudness, accent) = BeatFeatures(mono, rate, beats, snare, beatFrames);
        return new BeatAnalysis(beats, inBar, downbeats, bpm, confidence, onsets, strengths, seconds, loudness, accent);
    }

    private static float[] Downmix(ReadOnlySpan<float> interleaved, int channels, int factor)
    {
        var frames = interleaved.Length / channels;
        var n = frames / factor;
        var mono = new float[n];
        var scale = 1f / (channels * factor);
        // A box average before keeping every factor-th sample: a cheap low-pass that keeps the alias of the hats
        // weak enough not to matter to an onset curve.
        for (var i = 0; i < n; i++)
        {
            var sum = 0f;
            var start = i * factor * channels;
            var end = start + factor * channels;
            for (var k = start; k < end; k++) sum += interleaved[k];
            mono[i] = sum * scale;
        }
        return mono;
    }

    /// <summary>
    /// The onset strength per frame (all bands), the low band's own flux (for the bars) and the kick and snare bands
    /// together (for the phase of the beat).
    /// </summary>
    private static (double[] Onset, double[] Low, double[] Pulse, double[] Snare) OnsetCurves(float[] mono, double rate)
    {
        var frames = mono.Length < FFT_SIZE ? 0 : (mono.Length - FFT_SIZE) / HOP + 1;
        var bins = FFT_SIZE / 2;
        var bandOf = new int[bins];
        for (var b = 0; b < bins; b++)
        {
            var hz = b * rate / FFT_SIZE;
            var band = 0;
            while (band < bandEdges.Length - 1 && hz >= bandEdges[band + 1]) band++;
            bandOf[b] = Math.Min(band, bandEdges.Length - 2);
        }
        var bands = bandEdges.Length - 1;
        var flux = new double[bands][];
        for (var k = 0; k < bands; k++) flux[k] = new double[frames];
        var window = new double[FFT_SIZE];
        for (var i = 0; i < FFT_SIZE; i++) window[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / FFT_SIZE);
        var re = new double[FFT_SIZE];
        var im = new double[FFT_SIZE];
        var prev = new double[bins];
        var cur = new double[bins];
        var fft = new Fft(FFT_SIZE);
        for (var f = 0; f < frames; f++)
        {
            var off = f * HOP;
            for (var i = 0; i < FFT_SIZE; i++)
            {
                re[i] = mono[off + i] * window[i];
                im[i] = 0;
            }
            fft.Transform(re, im);
            for (var b = 0; b < bins; b++)
            {
                // Log compression: quiet attacks count, a loud sustained note does not drown them.
                cur[b] = Math.Log(1 + 1000 * Math.Sqrt(re[b] * re[b] + im[b] * im[b]));
                var d = cur[b] - prev[b];
                if (d > 0 && f > 0) flux[bandOf[b]][f] += d;
            }
            (prev, cur) = (cur, prev);
        }
        // Each band is brought to the same scale before they are summed, so the hats cannot outvote the kick.
        var onset = new double[frames];
        var pulse = new double[frames];
        var low = Array.Empty<double>();
        var snare = Array.Empty<double>();
        for (var k = 0; k < bands; k++)
        {
            var norm = Normalise(flux[k]);
            if (k == 0) low = norm;
            if (k == 2) snare = norm;
            for (var f = 0; f < frames; f++) onset[f] += bandWeights[k] * norm[f];
            if (k is 0 or 2)
                for (var f = 0; f < frames; f++) pulse[f] += norm[f];
        }
        return (Normalise(onset), low, pulse, snare);
    }

    /// <summary>Per beat: the RMS from it to the next beat, and the snare band's peak on it over its 95th percentile.</summary>
    private static (double[] Loudness, double[] Accent) BeatFeatures(float[] mono, double rate, double[] beats, double[] snare, int[] beatFrames)
    {
        var loudness = new double[beats.Length];
        for (var i = 0; i < beats.Length; i++)
        {
            var from = Math.Clamp((int)(beats[i] * rate), 0, mono.Length);
            var to = Math.Clamp((int)((i + 1 < beats.Length ? beats[i + 1] : beats[i] + 0.5) * rate), from, mono.Length);
            double sum = 0;
            for (var k = from; k < to; k++) sum += mono[k] * (double)mono[k];
            loudness[i] = to > from ? Math.Sqrt(sum / (to - from)) : 0;
        }
        var peaks = new double[beatFrames.Length];
        for (var i = 0; i < beatFrames.Length; i++)
        {
            var f = beatFrames[i];
            for (var k = Math.Max(0, f - 3); k <= Math.Min(snare.Length - 1, f + 3); k++) peaks[i] = Math.Max(peaks[i], snare[k]);
        }
        var sorted = (double[])peaks.Clone();
        Array.Sort(sorted);
        var top = sorted.Length > 0 ? sorted[(int)(0.95 * (sorted.Length - 1))] : 0;
        var accent = new double[peaks.Length];
        for (var i = 0; i < peaks.Length; i++) accent[i] = top > 1e-9 ? Math.Clamp(peaks[i] / top, 0, 1) : 0;
        return (loudness, accent);
    }

    /// <summary>Takes away the local mean (half a second either side), keeps what rises above it, scales to unit deviation.</summary>
    private static double[] Normalise(double[] x)
    {
        var n = x.Length;
        var result = new double[n];
        if (n == 0) return result;
        const int HALF = 40;
        double sum = 0;
        int lo = 0, hi = 0;
        for (var i = 0; i < n; i++)
        {
            while (hi < n && hi <= i + HALF) sum += x[hi++];
            while (lo < i - HALF) sum -= x[lo++];
            var mean = sum / (hi - lo);
            result[i] = Math.Max(0, x[i] - mean);
        }
        double sq = 0;
        for (var i = 0; i < n; i++) sq += result[i] * result[i];
        var sd = Math.Sqrt(sq / n);
        if (sd > 1e-12)
            for (var i = 0; i < n; i++) result[i] /= sd;
        return result;
    }

    /// <summary>The beat period in frames over the whole song, and how strongly the curve repeats at it (0..1).</summary>
    private static double GlobalPeriod(double[] onset, double frameRate, out double periodicity)
    {
        var score = TempoScores(onset, 0, onset.Length, frameRate, out var minLag, out var acf0);
        var best = minLag;
        for (var lag = minLag; lag < minLag + score.Length; lag++)
            if (score[lag - minLag] > score[best - minLag]) best = lag;
        periodicity = acf0 > 0 ? Math.Clamp(Acf(onset, 0, onset.Length, best) / acf0, 0, 1) : 0;
        return Interpolate(score, best - minLag) + minLag;
    }

    /// <summary>
    /// The prior-weighted periodicity of each lag: the autocorrelation at the lag and at its multiples (a true period
    /// repeats at twice and four times itself too), times a log-normal prior over tempo.
    /// </summary>
    private static double[] TempoScores(double[] onset, int from, int to, double frameRate, out int minLag, out double acf0)
    {
        minLag = (int)Math.Floor(frameRate * 60 / MAX_BPM);
        var maxLag = (int)Math.Ceiling(frameRate * 60 / MIN_BPM);
        acf0 = Acf(onset, from, to, 0);
        var raw = new double[4 * maxLag + 2];
        for (var lag = minLag; lag < raw.Length && lag < to - from; lag++) raw[lag] = Acf(onset, from, to, lag);
        var score = new double[maxLag - minLag + 1];
        for (var lag = minLag; lag <= maxLag; lag++)
        {
            var s = raw[lag] + HARMONIC * At(raw, 2 * lag);
            var bpm = 60 * frameRate / lag;
            var octaves = Math.Log2(bpm / PRIOR_BPM) / PRIOR_OCTAVES;
            score[lag - minLag] = s * Math.Exp(-0.5 * octaves * octaves);
        }
        return score;
    }

    private static double At(double[] a, int i) => i < a.Length ? Math.Max(a[i], Math.Max(i > 0 ? a[i - 1] : 0, i + 1 < a.Length ? a[i + 1] : 0)) : 0;

    private static double Acf(double[] x, int from, int to, int lag)
    {
        double s = 0;
        for (var i = from + lag; i < to; i++) s += x[i] * x[i - lag];
        return s / Math.Max(1, to - from - lag);
    }

    private static double Interpolate(double[] y, int i)
    {
        if (i <= 0 || i >= y.Length - 1) return i;
        var a = y[i - 1];
        var b = y[i];
        var c = y[i + 1];
        var d = a - 2 * b + c;
        return Math.Abs(d) < 1e-12 ? i : i + 0.5 * (a - c) / d;
    }

    /// <summary>
    /// The period around each frame, from 8-second windows every 2 seconds: near the global period (within a
    /// quarter) wherever the window has a clear one, so a tempo that drifts is followed but never jumps an octave.
    /// </summary>
    private static double[] LocalPeriods(double[] onset, double frameRate, double global)
    {
        var n = onset.Length;
        var window = (int)(8 * frameRate);
        var step = (int)(2 * frameRate);
        var periods = new double[n];
        if (n < window * 2)
        {
            Array.Fill(periods, global);
            return periods;
        }
        var centres = new List<(int Centre, double Period)>();
        for (var start = 0; start + window <= n; start += step)
        {
            var lo = (int)Math.Floor(global * 0.78);
            var hi = (int)Math.Ceiling(global * 1.28);
            double best = -1;
            var bestLag = global;
            for (var lag = lo; lag <= hi; lag++)
            {
                var s = Acf(onset, start, start + window, lag);
                if (s > best)
                {
                    best = s;
                    bestLag = lag;
                }
            }
            // Sub-frame precision from the neighbours of the best lag.
            var a = Acf(onset, start, start + window, (int)bestLag - 1);
            var c = Acf(onset, start, start + window, (int)bestLag + 1);
            var d = a - 2 * best + c;
            if (Math.Abs(d) > 1e-12) bestLag += 0.5 * (a - c) / d;
            centres.Add((start + window / 2, bestLag));
        }
        // Median of three smooths out a window that locked onto a fill.
        var smooth = new double[centres.Count];
        for (var i = 0; i < centres.Count; i++)
        {
            var a = centres[Math.Max(0, i - 1)].Period;
            var b = centres[i].Period;
            var c = centres[Math.Min(centres.Count - 1, i + 1)].Period;
            smooth[i] = Math.Max(Math.Min(a, b), Math.Min(Math.Max(a, b), c));
        }
        var k = 0;
        for (var f = 0; f < n; f++)
        {
            while (k < centres.Count - 1 && centres[k + 1].Centre <= f) k++;
            if (f <= centres[0].Centre) periods[f] = smooth[0];
            else if (k >= centres.Count - 1) periods[f] = smooth[^1];
            else
            {
                var t = (f - centres[k].Centre) / (double)(centres[k + 1].Centre - centres[k].Centre);
                periods[f] = smooth[k] + t * (smooth[k + 1] - smooth[k]);
            }
        }
        return periods;
    }

    /// <summary>
    /// Beat frames by dynamic programming: each frame's best score is its onset strength plus the best score of a
    /// frame about one period back, less a penalty for a gap that is not one period; the best chain is read back
    /// from the strongest frame near the end.
    /// </summary>
    private static int[] TrackBeats(double[] onset, double[] periods)
    {
        var n = onset.Length;
        var score = new double[n];
        var back = new int[n];
        for (var t = 0; t < n; t++)
        {
            var p = periods[t];
            var lo = t - (int)Math.Round(2 * p);
            var hi = t - (int)Math.Round(p / 2);
            var best = double.NegativeInfinity;
            var arg = -1;
            for (var u = Math.Max(0, lo); u <= hi; u++)
            {
                var r = Math.Log((t - u) / p);
                var s = score[u] - TIGHTNESS * r * r;
                if (s > best)
                {
                    best = s;
                    arg = u;
                }
            }
            if (arg >= 0 && best > 0)
            {
                score[t] = onset[t] + best;
                back[t] = arg;
            }
            else
            {
                score[t] = onset[t];
                back[t] = -1;
            }
        }
        // The chain ends at the best score within the last period.
        var last = n - 1;
        var tail = (int)Math.Round(periods[n - 1]);
        var end = last;
        for (var t = Math.Max(0, n - tail); t < n; t++)
            if (score[t] > score[end]) end = t;
        var chain = new List<int>();
        for (var t = end; t >= 0; t = back[t]) chain.Add(t);
        chain.Reverse();
        return chain.ToArray();
    }

    /// <summary>
    /// The chain of beats may run on the off-beats or a sixteenth away from the beat when the hats, an off-beat bass
    /// or a syncopated kick are strong. The beat is where the kick and the snare land: the chain is moved by the
    /// quarter of a period (0, 1/4, 1/2 or 3/4) at which they are strongest.
    /// </summary>
    private static int[] ChoosePhase(double[] pulse, int[] beats, double[] periods)
    {
        if (beats.Length < 8) return beats;
        var best = 0;
        var bestScore = double.NegativeInfinity;
        for (var q = 0; q < 4; q++)
        {
            var s = 0.0;
            foreach (var b in beats)
            {
                var f = b + (int)Math.Round(q * periods[b] / 4);
                if (f >= pulse.Length) continue;
                var v = 0.0;
                for (var k = Math.Max(0, f - 2); k <= Math.Min(pulse.Length - 1, f + 2); k++) v = Math.Max(v, pulse[k]);
                s += v;
            }
            // A shift must win clearly: the chain's own phase is kept when the evidence is even.
            if (s > bestScore * (q == 0 ? 1 : 1.1))
            {
                bestScore = s;
                best = q;
            }
        }
        if (best == 0) return beats;
        var moved = new List<int>(beats.Length);
        foreach (var b in beats)
        {
            var f = b + (int)Math.Round(best * periods[b] / 4);
            if (f < pulse.Length) moved.Add(f);
        }
        return moved.ToArray();
    }

    /// <summary>The onset peak nearest a beat frame (within a few frames), to a fraction of a frame.</summary>
    private static double Refine(double[] onset, int frame)
    {
        var best = frame;
        for (var f = Math.Max(1, frame - 3); f <= Math.Min(onset.Length - 2, frame + 3); f++)
            if (onset[f] > onset[best]) best = f;
        if (best <= 0 || best >= onset.Length - 1 || onset[best] <= 0) return frame;
        return Interpolate(onset, best);
    }

    /// <summary>Where each beat falls in a bar of four: the phase on which the low band hits hardest is beat 0.</summary>
    private static int[] BarPhases(double[] low, int[] beatFrames, out double[] downbeats, double[] beats)
    {
        var sums = new double[4];
        for (var i = 0; i < beatFrames.Length; i++)
        {
            var f = beatFrames[i];
            var v = 0.0;
            for (var k = Math.Max(0, f - 2); k <= Math.Min(low.Length - 1, f + 2); k++) v = Math.Max(v, low[k]);
            sums[i % 4] += v;
        }
        var phase = 0;
        for (var k = 1; k < 4; k++)
            if (sums[k] > sums[phase]) phase = k;
        var inBar = new int[beatFrames.Length];
        var downs = new List<double>();
        for (var i = 0; i < inBar.Length; i++)
        {
            inBar[i] = ((i - phase) % 4 + 4) % 4;
            if (inBar[i] == 0) downs.Add(beats[i]);
        }
        downbeats = downs.ToArray();
        return inBar;
    }

    /// <summary>The strong onsets: peaks of the curve over twice its deviation, at least 70 ms apart.</summary>
    private static (double[] Times, double[] Strengths) PeakOnsets(double[] onset, double frameRate, double offset)
    {
        var times = new List<double>();
        var strengths = new List<double>();
        var gap = (int)(0.07 * frameRate);
        var lastPeak = -gap;
        for (var f = 1; f < onset.Length - 1; f++)
        {
            if (onset[f] < 2 || onset[f] < onset[f - 1] || onset[f] < onset[f + 1] || f - lastPeak < gap) continue;
            times.Add(Interpolate(onset, f) / frameRate + offset);
            strengths.Add(onset[f]);
            lastPeak = f;
        }
        return (times.ToArray(), strengths.ToArray());
    }

    /// <summary>
    /// How sure the tracker is, 0..1: how much of the onset energy sits on the beats found, and how strongly the curve
    /// repeats at the beat period. Noise and free-time music score low on both.
    /// </summary>
    private static double Confidence(double[] onset, int[] beatFrames, double periodicity)
    {
        if (beatFrames.Length < 4) return 0;
        double onBeat = 0;
        foreach (var f in beatFrames)
        {
            var v = 0.0;
            for (var k = Math.Max(0, f - 2); k <= Math.Min(onset.Length - 1, f + 2); k++) v = Math.Max(v, onset[k]);
            onBeat += v;
        }
        onBeat /= beatFrames.Length;
        double mean = 0;
        foreach (var v in onset) mean += v;
        mean /= onset.Length;
        // An even spread of onsets puts the beat frames at about the mean: contrast is what shows a beat.
        var contrast = mean > 0 ? Math.Clamp((onBeat / mean - 1) / 4, 0, 1) : 0;
        return Math.Clamp(0.6 * contrast + 0.4 * Math.Sqrt(periodicity), 0, 1);
    }

    private static double Max(double[] x)
    {
        var m = 0.0;
        foreach (var v in x) m = Math.Max(m, v);
        return m;
    }

    /// <summary>An in-place radix-2 transform with its twiddles made once.</summary>
    private sealed class Fft
    {
        private readonly int n;
        private readonly double[] cos;
        private readonly double[] sin;
        private readonly int[] reverse;

        public Fft(int n)
        {
            this.n = n;
            cos = new double[n / 2];
            sin = new double[n / 2];
            for (var i = 0; i < n / 2; i++)
            {
                cos[i] = Math.Cos(-2 * Math.PI * i / n);
                sin[i] = Math.Sin(-2 * Math.PI * i / n);
            }
            reverse = new int[n];
            var bits = (int)Math.Log2(n);
            for (var i = 0; i < n; i++)
            {
                var r = 0;
                for (var b = 0; b < bits; b++) r |= ((i >> b) & 1) << (bits - 1 - b);
                reverse[i] = r;
            }
        }

        public void Transform(double[] re, double[] im)
        {
            for (var i = 0; i < n; i++)
            {
                var j = reverse[i];
                if (j > i)
                {
                    (re[i], re[j]) = (re[j], re[i]);
                    (im[i], im[j]) = (im[j], im[i]);
                }
            }
            for (var size = 2; size <= n; size <<= 1)
            {
                var half = size / 2;
                var step = n / size;
                for (var start = 0; start < n; start += size)
                {
                    for (var k = 0; k < half; k++)
                    {
                        var c = cos[k * step];
                        var s = sin[k * step];
                        var a = start + k;
                        var b = a + half;
                        var tr = re[b] * c - im[b] * s;
                        var ti = re[b] * s + im[b] * c;
                        re[b] = re[a] - tr;
                        im[b] = im[a] - ti;
                        re[a] += tr;
                        im[a] += ti;
                    }
                }
            }
        }
    }
}
