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
/// Finds the beats of a recording. An onset-strength curve comes from the spectral flux of log-compressed magnitudes
/// in four bands; beside it, a kick curve (the low band's flux, and the part of it whose pitch falls after the onset,
/// which a bass note's does not) and a snare curve. Tempo candidates come from the periodicity of the onset curve under
/// a prior over common tempi, the octave settled by how the half-beats and the bars repeat; the local tempo follows by
/// a Viterbi pass over windows that makes a change of tempo cost (so a song that speeds up, slows down or swings is
/// followed, and a syncopated drop that repeats at five quarters of the beat does not move it), and the beats are
/// tracked by dynamic programming over the curve at it. Where the chain has slipped a quarter or half a beat against
/// its own pulse (a break whose bass keeps the off-beats), the slip is undone; the beats are then moved to the
/// sixteenth where the snare lands (on two and four above all), or a kick keeps four on the floor, for the song as a
/// whole unless a long stretch insists, set on their attacks, and grouped in bars of four by where the kick falls,
/// where the snare answers and where the harmony changes.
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
    public const double MIN_BPM = 55;
    public const double MAX_BPM = 215;

    /// <summary>The tempo the prior is centred on, and its width in octaves.</summary>
    private const double PRIOR_BPM = 120;
    private const double PRIOR_OCTAVES = 0.7;

    /// <summary>How hard the dynamic programme holds to the period: higher keeps beats evenly spaced.</summary>
    private const double TIGHTNESS = 100;

    /// <summary>How much the kick and snare curves draw the beats, beside the onset curve.</summary>
    private const double DRUM_PULL = 0.8;

    /// <summary>
    /// What moving the beats by a sixteenth from one beat to the next costs, in units of the snare curve. The chain's
    /// own slips are undone before the phase is chosen, so the phase holds for the song unless the drums of a long
    /// stretch insist on another.
    /// </summary>
    private const double PHASE_SWITCH = 150;

    private const double ATTACK_DELAY = 0.038;

    /// <summary>The lows whose mean frequency tells a kick's falling pitch, and how long it is watched falling (46 ms).</summary>
    private const double SWEEP_TOP_HZ = 300;

    private const int SWEEP_FRAMES = 8;

    // How much each band counts in the curve the beats are chosen on: the kick and bass carry the pulse, the hats
    // and a syncopated snare would pull the beats off it.
    private static readonly double[] bandWeights = [1.0, 1.0, 1.5, 0.5];

    // Band edges in Hz of the flux: kick, bass and body, snare and voice, hats and air (up to the half rate, 5.5 kHz).
    private static readonly double[] bandEdges = [0, 150, 500, 2500, 6000];

    /// <summary>The curves the tracker works on, one value per frame, and the harmony of each frame (12 pitch classes).</summary>
    internal sealed class Curves
    {
        public required double[] Onset;
        public required double[] Kick;
        public required double[] Snare;
        public required double[] Low;
        /// <summary>The kick curve where the lows' pitch falls after the onset, as a kick's does and a bass note's does not.</summary>
        public required double[] Sweep;
        public required float[] Chroma;
        public required double FrameRate;
        public int Frames => Onset.Length;
    }

    /// <summary>Hears how each tempo candidate scored, for the evaluation's diagnostics.</summary>
    internal static Action<string>? Trace;

    /// <summary>Hears the beats (in seconds) after each stage, for the evaluation's diagnostics.</summary>
    internal static Action<string, double[]>? TraceBeats;

    private static void Stage(string name, int[] frames, double frameRate)
    {
        if (TraceBeats is null) return;
        TraceBeats(name, frames.Select(f => f / frameRate + ATTACK_DELAY).ToArray());
    }

    public static BeatAnalysis Analyze(ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate < 8000) throw new ArgumentOutOfRangeException(nameof(sampleRate), "the beat tracker needs at least 8 kHz");
        var factor = Math.Max(1, sampleRate / 11025);
        var rate = sampleRate / (double)factor;
        var mono = Downmix(interleaved, channels, factor);
        var seconds = interleaved.Length / (double)channels / sampleRate;
        var curves = Measure(mono, rate);
        var onset = curves.Onset;

        if (onset.Length < 64 || Max(onset) <= 1e-9)
            return new BeatAnalysis([], [], [], 0, 0, [], [], seconds, [], []);

        var drums = new double[onset.Length];
        for (var f = 0; f < drums.Length; f++) drums[f] = curves.Kick[f] + curves.Snare[f];
        var pull = new double[onset.Length];
        for (var f = 0; f < pull.Length; f++) pull[f] = onset[f] + DRUM_PULL * drums[f];

        var beatFrames = ChooseTempo(curves, drums, pull, out var periods);
        Stage("chain", beatFrames, curves.FrameRate);
        beatFrames = Unslip(beatFrames, onset.Length);
        Stage("unslip", beatFrames, curves.FrameRate);
        beatFrames = ChoosePhase(curves.Snare, curves.Sweep, beatFrames, out var fourOnTheFloor);
        Stage("phase", beatFrames, curves.FrameRate);
        // The octave, once more, on beats that now sit where the drums do: half-beats as strong as the beats (a click
        // on every beat, heard at half its tempo) mean a beat twice as fast. Every other beat being weaker says
        // nothing: a half-time groove has its kick and snare on every other beat and its hats on the rest.
        var half = HalfBeats(onset, beatFrames);
        var kicks = HitPlaces(curves.Kick, beatFrames);
        var snares = HitPlaces(curves.Snare, beatFrames);
        Trace?.Invoke($"    octave evidence: half-beats {half:0.00} of the beats; kicks {kicks[0]:0.00} on, {kicks[2]:0.00} halfway; snares {snares[0]:0.00} on, {snares[2]:0.00} halfway");
        var period = Median(periods);
        // A kick on the beat answered by a snare halfway to the next (or the other way round) is a kick and a snare
        // on beats of their own.
        var answered = (kicks[0] >= ON_ITS_PLACE && snares[2] >= ON_ITS_PLACE) || (kicks[2] >= ON_ITS_PLACE && snares[0] >= ON_ITS_PLACE);
        // Four on the floor is the beat itself: whatever answers the kick between its hits is syncopation.
        // A beat slower than SLOW_BPM with anything on its half-beats is a half-time feel over a faster pulse: the
        // prior over tempi is far below its centre there, and the beat is taken at the pulse.
        var slow = Bpm(curves.FrameRate, period) < SLOW_BPM && half >= SLOW_HALF;
        if ((slow || (!fourOnTheFloor && (half >= HALF_STRONG || answered))) && Bpm(curves.FrameRate, period / 2) <= MAX_BPM)
        {
            periods = LocalPeriods(onset, curves.FrameRate, period / 2, TRACK_SPREAD);
            beatFrames = TrackBeats(pull, periods);
            Stage("doubled chain", beatFrames, curves.FrameRate);
            beatFrames = Unslip(beatFrames, onset.Length);
            beatFrames = ChoosePhase(curves.Snare, curves.Sweep, beatFrames, out _);
            Stage("doubled phase", beatFrames, curves.FrameRate);
        }
        var exact = Place(onset, beatFrames);
        if (TraceBeats is not null) TraceBeats("placed", exact.Select(f => f / curves.FrameRate + ATTACK_DELAY).ToArray());
        beatFrames = new int[exact.Length];
        for (var i = 0; i < exact.Length; i++) beatFrames[i] = (int)Math.Round(exact[i]);
        var beats = new double[exact.Length];
        for (var i = 0; i < beats.Length; i++) beats[i] = exact[i] / curves.FrameRate + ATTACK_DELAY;
        var inBar = BarPhases(curves, beatFrames, out var downbeats, beats);
        var (onsets, strengths) = PeakOnsets(onset, curves.FrameRate, ATTACK_DELAY);
        var confidence = Confidence(onset, beatFrames);
        var bpm = beats.Length > 1 ? 60.0 * (beats.Length - 1) / (beats[^1] - beats[0]) : 60.0 * curves.FrameRate / Median(periods);
        var (loudness, accent) = BeatFeatures(mono, rate, beats, curves.Snare, beatFrames);
        return new BeatAnalysis(beats, inBar, downbeats, bpm, confidence, onsets, strengths, seconds, loudness, accent);
    }

    internal static float[] Downmix(ReadOnlySpan<float> interleaved, int channels, int factor)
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
    /// The onset curve of all bands, the kick and snare curves and the low band's own flux, and each frame's chroma.
    /// </summary>
    internal static Curves Measure(float[] mono, double rate)
    {
        var frames = mono.Length < FFT_SIZE ? 0 : (mono.Length - FFT_SIZE) / HOP + 1;
        var bins = FFT_SIZE / 2;
        var bandOf = new int[bins];
        var pitchOf = new int[bins];
        for (var b = 0; b < bins; b++)
        {
            var hz = b * rate / FFT_SIZE;
            var band = 0;
            while (band < bandEdges.Length - 1 && hz >= bandEdges[band + 1]) band++;
            bandOf[b] = Math.Min(band, bandEdges.Length - 2);
            // Pitch classes from 100 Hz to 2 kHz, where the bins are narrow enough to tell notes apart.
            pitchOf[b] = hz is < 100 or > 2000 ? -1 : ((int)Math.Round(12 * Math.Log2(hz / 440.0)) % 12 + 12) % 12;
        }
        var bands = bandEdges.Length - 1;
        var flux = new double[bands][];
        for (var k = 0; k < bands; k++) flux[k] = new double[frames];
        var chroma = new float[frames * 12];
        var window = new float[FFT_SIZE];
        for (var i = 0; i < FFT_SIZE; i++) window[i] = (float)(0.5 - 0.5 * Math.Cos(2 * Math.PI * i / FFT_SIZE));
        var fft = new RealFft(FFT_SIZE);
        var frame = new float[FFT_SIZE];
        var power = new float[bins];
        var prev = new float[bins];
        var cur = new float[bins];
        var sums = new double[bands];
        var linear = new double[bands][];
        for (var k = 0; k < bands; k++) linear[k] = new double[frames];
        var prevMag = new float[bins];
        var linSums = new double[bands];
        // The power-weighted mean frequency of the lows, frame by frame, in bins.
        var centroid = new double[frames];
        var lowTop = Math.Max(2, (int)Math.Round(SWEEP_TOP_HZ * FFT_SIZE / rate));
        for (var f = 0; f < frames; f++)
        {
            var off = f * HOP;
            for (var i = 0; i < FFT_SIZE; i++) frame[i] = mono[off + i] * window[i];
            fft.Power(frame, power);
            Array.Clear(sums);
            Array.Clear(linSums);
            var c = f * 12;
            for (var b = 0; b < bins; b++)
            {
                var mag = MathF.Sqrt(power[b]);
                var dm = mag - prevMag[b];
                if (dm > 0) linSums[bandOf[b]] += dm;
                prevMag[b] = mag;
                // Log compression: quiet attacks count, a loud sustained note does not drown them. ln(1 + 1000·|X|)
                // is taken as half the log of the power, which is the same for all but the faintest bins.
                var v = 0.5f * MathF.Log(1f + 1e6f * power[b]);
                cur[b] = v;
                var d = v - prev[b];
                if (d > 0) sums[bandOf[b]] += d;
                if (pitchOf[b] >= 0) chroma[c + pitchOf[b]] += v;
            }
            double cw = 0, cs = 0;
            for (var b = 1; b <= lowTop; b++)
            {
                cw += b * (double)power[b];
                cs += power[b];
            }
            centroid[f] = cs > 0 ? cw / cs : 0;
            if (f > 0)
                for (var k = 0; k < bands; k++)
                {
                    flux[k][f] = sums[k];
                    linear[k][f] = linSums[k];
                }
            (prev, cur) = (cur, prev);
        }
        // Each band is brought to the same scale before they are summed, so the hats cannot outvote the kick.
        var norm = new double[bands][];
        for (var k = 0; k < bands; k++) norm[k] = Normalise(flux[k]);
        var onset = new double[frames];
        for (var k = 0; k < bands; k++)
            for (var f = 0; f < frames; f++) onset[f] += bandWeights[k] * norm[k][f];
        // A kick is a low onset with the beater's click above it; a bass note rises in the lows alone, a snare
        // above them alone. The geometric mean of the low band and the bands above keeps what both have.
        var kick = Normalise(linear[0]);
        var snareFlux = new double[frames];
        for (var f = 0; f < frames; f++) snareFlux[f] = linear[2][f] + linear[3][f];
        var snare = Normalise(snareFlux);
        // A kick's pitch falls within its first few tens of milliseconds, a bass note holds its pitch: the low onset
        // counts as a kick by the share its lows' mean frequency falls by over the next SWEEP_FRAMES.
        var sweepRaw = new double[frames];
        var lowFlux = Normalise(linear[0]);
        for (var f = 0; f + SWEEP_FRAMES < frames; f++)
        {
            var early = Math.Max(centroid[f], centroid[f + 1]);
            var late = centroid[f + SWEEP_FRAMES];
            var drop = early > 0 ? Math.Clamp((early - late) / early, 0, 1) : 0;
            sweepRaw[f] = lowFlux[f] * drop;
        }
        return new Curves
        {
            Onset = Normalise(onset),
            Kick = Normalise(kick),
            Snare = Normalise(snare),
            Low = norm[0],
            Sweep = Normalise(sweepRaw),
            Chroma = chroma,
            FrameRate = rate / HOP,
        };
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

    // ---- Tempo -------------------------------------------------------------------------------------------------

    /// <summary>
    /// The beat period: the strongest periodicity of the onset curve under the prior; then, where the curve folded at
    /// three halves or two thirds of it piles up more sharply, that one (a beat of three sixteenths' spacing misleads
    /// the first choice); then the octave: the period whose half-beats are weak against its beats, while the half-beats
    /// of twice the period are strong. The chain of beats is tracked at that period.
    /// </summary>
    private static int[] ChooseTempo(Curves curves, double[] drums, double[] pull, out double[] periods)
    {
        var onset = curves.Onset;
        var frameRate = curves.FrameRate;
        var minLag = frameRate * 60 / MAX_BPM;
        var maxLag = frameRate * 60 / MIN_BPM;
        bool InRange(double lag) => lag >= minLag && lag <= maxLag;
        var mix = new double[onset.Length];
        for (var f = 0; f < mix.Length; f++) mix[f] = onset[f] + drums[f];

        var period = GlobalPeriod(onset, frameRate);
        var first = Fold(mix, onset, frameRate, period);
        Trace?.Invoke($"    first {Bpm(frameRate, period):0.0} bpm: contrast {first.Contrast:0.00} half {first.Half:0.00}");
        var found = period;
        var bar = BarRepeat(onset, period);
        Trace?.Invoke($"    bar repeat at {Bpm(frameRate, period):0.0}: {bar:0.000}");
        foreach (var ratio in new[] { 0.5, 2.0 / 3, 1.5, 0.8, 1.25 })
        {
            var other = found * ratio;
            if (!InRange(other)) continue;
            var fold = Fold(mix, onset, frameRate, other);
            // Twice the tempo has a bar of two beats, which repeats about as well as a bar: the bar says nothing there.
            var otherBar = ratio == 0.5 ? bar : BarRepeat(onset, other);
            Trace?.Invoke($"    other {Bpm(frameRate, other):0.0} bpm: contrast {fold.Contrast:0.00} half {fold.Half:0.00} bar repeat {otherBar:0.000}");
            // A slower fold piles up more sharply by itself (it holds more beats at each of its phases): the slower
            // choice must win by far more than the faster one. Either way a period whose bar of four repeats far
            // better is the song's (a kick of three sixteenths' spacing folds well at three quarters of a beat, but
            // its bar is no bar), and one whose bar repeats clearly worse is not.
            var folds = fold.Contrast > first.Contrast * (ratio < 1 ? FASTER_MARGIN : SLOWER_MARGIN) && ratio is 0.5 or 2.0 / 3 or 1.5;
            if (otherBar > bar + BAR_BETTER || (folds && otherBar >= bar - BAR_WORSE))
            {
                period = other;
                first = fold;
                bar = otherBar;
            }
        }
        // The octave: a half-beat as strong as the beat in the drums (a click on every beat) means the beat is twice as fast.
        var here = Fold(drums, onset, frameRate, period);
        Trace?.Invoke($"    half-beats at {Bpm(frameRate, period):0.0} bpm: {here.Half:0.00}");
        if (here.Half >= EVEN && InRange(period / 2)) period /= 2;
        periods = LocalPeriods(onset, frameRate, period, TRACK_SPREAD);
        return TrackBeats(pull, periods);
    }

    /// <summary>
    /// How strongly the curve repeats after a bar of four beats of <paramref name="period"/> frames, as its
    /// autocorrelation there (the mean taken away) over the autocorrelation at no lag, averaged over 12-second
    /// windows: a groove repeats bar by bar, so a period whose bar is no bar of the song repeats less.
    /// </summary>
    private static double BarRepeat(double[] curve, double period)
    {
        var n = curve.Length;
        var bar = (int)Math.Round(4 * period);
        var window = Math.Max(3 * bar, 2048);
        double sum = 0;
        var count = 0;
        for (var start = 0; start + window <= n; start += window / 2)
        {
            double mean = 0;
            for (var i = start; i < start + window; i++) mean += curve[i];
            mean /= window;
            var zero = Acf(curve, start, start + window, 0) - mean * mean;
            if (zero <= 1e-12) continue;
            var at = Math.Max(Acf(curve, start, start + window, bar - 1), Math.Max(Acf(curve, start, start + window, bar), Acf(curve, start, start + window, bar + 1)));
            sum += (at - mean * mean) / zero;
            count++;
        }
        return count > 0 ? sum / count : 0;
    }

    /// <summary>How much better a bar of four must repeat at another period to take it, and how much worse it may.</summary>
    private const double BAR_BETTER = 0.2;

    private const double BAR_WORSE = 0.1;

    /// <summary>Below this tempo a beat with half-beats this strong against it is taken at twice the tempo.</summary>
    private const double SLOW_BPM = 80;

    private const double SLOW_HALF = 0.15;

    /// <summary>Half-beats this strong against the beats are beats.</summary>
    private const double HALF_STRONG = 0.9;

    /// <summary>Beats either way over which the snare's alternation from beat to beat is summed.</summary>
    private const int BACKBEAT_REACH = 4;

    /// <summary>A kick on this share of the beats that have one, at one place in them, is four on the floor.</summary>
    private const double FLOOR_SHARE = 0.8;

    /// <summary>A voice with this share of its hits at one place in the beat keeps to that place.</summary>
    private const double ON_ITS_PLACE = 0.6;

    /// <summary>A peak of a normalised curve this high is a hit.</summary>
    private const double HIT = 2.0;

    /// <summary>
    /// Where in the beat a voice's hits fall, as shares of their strength at 0, 1/4, 1/2 and 3/4 of the beat (a hit
    /// far from all four, a triplet, counts nowhere).
    /// </summary>
    private static double[] HitPlaces(double[] curve, int[] beats)
    {
        var places = new double[4];
        if (beats.Length < 2) return places;
        var k = 0;
        for (var f = Math.Max(1, beats[0]); f + 1 < curve.Length && f < beats[^1]; f++)
        {
            if (curve[f] < HIT || curve[f] < curve[f - 1] || curve[f] < curve[f + 1]) continue;
            while (k + 1 < beats.Length && beats[k + 1] <= f) k++;
            if (k + 1 >= beats.Length) break;
            var where = 4.0 * (f - beats[k]) / (beats[k + 1] - beats[k]);
            var q = (int)Math.Round(where);
            if (Math.Abs(where - q) > 0.3) continue;
            places[q % 4] += curve[f];
        }
        var sum = places.Sum();
        if (sum > 1e-9)
            for (var q = 0; q < 4; q++) places[q] /= sum;
        return places;
    }

    /// <summary>On a chain of beats: the onsets halfway between them against the onsets on them (each at its peak).</summary>
    private static double HalfBeats(double[] onset, int[] beats)
    {
        double on = 0, mid = 0;
        for (var i = 0; i + 1 < beats.Length; i++)
        {
            on += Peak(onset, beats[i], 2);
            mid += Peak(onset, (beats[i] + beats[i + 1]) / 2, 2);
        }
        return on > 1e-9 ? mid / on : 0;
    }

    /// <summary>How much sharper a fold at two thirds (a faster beat) or three halves of the period must pile up to be taken instead.</summary>
    private const double FASTER_MARGIN = 1.05;

    private const double SLOWER_MARGIN = 1.35;

    /// <summary>A half-beat this strong against the beat is a beat.</summary>
    private const double EVEN = 0.92;

    private static double Bpm(double frameRate, double period) => 60 * frameRate / period;

    /// <summary>The prior over tempo, as a log: a log-normal around <see cref="PRIOR_BPM"/>.</summary>
    private static double LogPrior(double bpm)
    {
        var octaves = Math.Log2(bpm / PRIOR_BPM) / PRIOR_OCTAVES;
        return -0.5 * octaves * octaves;
    }

    /// <summary>
    /// The beat period in frames over the whole song: the prior-weighted autocorrelation, with its double's help, of
    /// ten-second windows every five, and of all the windows the one the most of them agree with (within 6%), at their
    /// middle. A song whose tempo moves smears the autocorrelation of the whole; each window stays sharp.
    /// </summary>
    private static double GlobalPeriod(double[] onset, double frameRate)
    {
        var n = onset.Length;
        var window = (int)(10 * frameRate);
        if (n < 2 * window) return BestLag(onset, 0, n, frameRate);
        var lags = new List<double>();
        for (var start = 0; start + window <= n; start += window / 2) lags.Add(BestLag(onset, start, start + window, frameRate));
        var best = lags[0];
        var most = 0;
        foreach (var lag in lags)
        {
            var near = lags.Count(l => Math.Abs(l / lag - 1) < 0.06);
            if (near > most)
            {
                most = near;
                best = lag;
            }
        }
        var agreeing = lags.Where(l => Math.Abs(l / best - 1) < 0.06).Order().ToList();
        return agreeing[agreeing.Count / 2];
    }

    /// <summary>The prior-weighted autocorrelation's best lag in frames over [from, to), its double's repeat helping.</summary>
    private static double BestLag(double[] onset, int from, int to, double frameRate)
    {
        var minLag = (int)Math.Floor(frameRate * 60 / MAX_BPM);
        var maxLag = (int)Math.Ceiling(frameRate * 60 / MIN_BPM);
        var raw = new double[2 * maxLag + 4];
        for (var lag = minLag; lag < raw.Length && lag < to - from; lag++) raw[lag] = Acf(onset, from, to, lag);
        var score = new double[maxLag + 2];
        var best = minLag;
        for (var lag = minLag; lag <= maxLag; lag++)
        {
            // A true period repeats at twice itself too.
            var twice = Math.Max(raw[2 * lag], Math.Max(raw[2 * lag - 1], raw[2 * lag + 1]));
            score[lag] = (raw[lag] + 0.25 * twice) * Math.Exp(LogPrior(Bpm(frameRate, lag)));
            if (score[lag] > score[best]) best = lag;
        }
        return Interpolate(score, best);
    }

    /// <summary>
    /// The curve folded at a period, window by window (8 seconds every 4, each at its own period near it so a drifting
    /// tempo stays in phase): how sharply it piles up at its strongest phase against its mean (contrast), and how
    /// strong the phase half a period on is against that one (half). Louder windows count more.
    /// </summary>
    private static (double Contrast, double Half) Fold(double[] curve, double[] onset, double frameRate, double period)
    {
        var n = curve.Length;
        var window = Math.Min(n, (int)(8 * frameRate));
        var hop = Math.Max(1, (int)(4 * frameRate));
        var phases = Math.Max(2, (int)Math.Round(period));
        var h = new double[phases];
        double contrast = 0, half = 0, weight = 0;
        var local = LocalPeriods(onset, frameRate, period);
        for (var start = 0; start + window <= n; start += hop)
        {
            var p = local[start + window / 2];
            var count = Math.Max(1, (int)((window - p) / p));
            double total = 0;
            for (var phi = 0; phi < phases; phi++)
            {
                double sum = 0;
                var at = start + phi * p / phases;
                for (var k = 0; k < count; k++) sum += Peak(curve, (int)Math.Round(at + k * p), 1);
                h[phi] = sum / count;
                total += h[phi];
            }
            var mean = total / phases;
            if (mean <= 1e-9) continue;
            var top = 0;
            for (var phi = 1; phi < phases; phi++)
                if (h[phi] > h[top]) top = phi;
            contrast += h[top] / mean * mean;
            half += h[(top + phases / 2) % phases] / h[top] * mean;
            weight += mean;
        }
        return weight > 0 ? (contrast / weight, half / weight) : (0, 1);
    }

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
        // Only a peak has a vertex between its neighbours; elsewhere the parabola's lies anywhere.
        return d > -1e-12 || b < a || b < c ? i : i + 0.5 * (a - c) / d;
    }

    /// <summary>
    /// What a change of tempo from one window to the next costs, per squared log of its ratio, in units of the windows'
    /// normalised autocorrelation: a jump of a fifth costs fifty windows that repeat a tenth better at the new tempo, a
    /// glide to it over three windows seventeen, a ramp of a tenth over a three-minute song a fifth of one.
    /// </summary>
    private const double TEMPO_CHANGE = 1000;

    /// <summary>
    /// How far from the song's tempo (as a factor) a window's may lie: for judging a tempo, a quarter either way; for
    /// the tempo the beats are tracked at, enough for a ramp of a tenth either way but not for the four fifths or five
    /// quarters of the beat that a syncopated drop repeats at (a kick and chords three sixteenths apart).
    /// </summary>
    private const double FOLD_SPREAD = 1.25;

    private const double TRACK_SPREAD = 1.15;

    /// <summary>
    /// The period around each frame, from 8-second windows every 2 seconds: near the global period (within a factor
    /// of <paramref name="spread"/>), chosen window by window for how well the window repeats at it and how little it
    /// moves from the window before, so a tempo that drifts or ramps is followed but a pattern that repeats at another
    /// lag for a while (or a break that hardly repeats at all) does not move it.
    /// </summary>
    private static double[] LocalPeriods(double[] onset, double frameRate, double global, double spread = FOLD_SPREAD)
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
        var centres = new List<int>();
        var lo = Math.Max(2, (int)Math.Floor(global / spread));
        var hi = (int)Math.Ceiling(global * spread);
        var lags = hi - lo + 1;
        var tables = new List<double[]>();
        for (var start = 0; start + window <= n; start += step)
        {
            var zero = Acf(onset, start, start + window, 0);
            var scores = new double[hi + 2];
            for (var lag = lo - 1; lag <= hi + 1; lag++) scores[lag] = zero > 0 ? Acf(onset, start, start + window, lag) / zero : 0;
            tables.Add(scores);
            centres.Add(start + window / 2);
        }
        // The lag of each window by a Viterbi pass: its own periodicity, less a cost for a change of tempo from one
        // window to the next. A tempo moves smoothly; a window whose pattern repeats better at four fifths or five
        // quarters of the beat (a kick five sixteenths apart) does not make the song change tempo for it.
        var count = tables.Count;
        var total = new double[lags];
        var next = new double[lags];
        var from = new int[count, lags];
        var cost = new double[lags, lags];
        for (var k = 0; k < lags; k++)
            for (var j = 0; j < lags; j++)
            {
                var r = Math.Log((lo + k) / (double)(lo + j));
                cost[k, j] = TEMPO_CHANGE * r * r;
            }
        for (var k = 0; k < lags; k++) total[k] = tables[0][lo + k];
        for (var w = 1; w < count; w++)
        {
            for (var k = 0; k < lags; k++)
            {
                var best = double.NegativeInfinity;
                for (var j = 0; j < lags; j++)
                {
                    var v = total[j] - cost[k, j];
                    if (v > best)
                    {
                        best = v;
                        from[w, k] = j;
                    }
                }
                next[k] = best + tables[w][lo + k];
            }
            (total, next) = (next, total);
        }
        var state = 0;
        for (var k = 1; k < lags; k++)
            if (total[k] > total[state]) state = k;
        var raw = new double[count];
        for (var w = count - 1; w >= 0; w--)
        {
            raw[w] = Interpolate(tables[w], lo + state);
            if (w > 0) state = from[w, state];
        }
        var smooth = new double[raw.Length];
        for (var i = 0; i < raw.Length; i++)
        {
            var a = raw[Math.Max(0, i - 1)];
            var b = raw[i];
            var c = raw[Math.Min(raw.Length - 1, i + 1)];
            smooth[i] = Math.Max(Math.Min(a, b), Math.Min(Math.Max(a, b), c));
        }
        var k2 = 0;
        for (var f = 0; f < n; f++)
        {
            while (k2 < centres.Count - 1 && centres[k2 + 1] <= f) k2++;
            if (f <= centres[0]) periods[f] = smooth[0];
            else if (k2 >= centres.Count - 1) periods[f] = smooth[^1];
            else
            {
                var t = (f - centres[k2]) / (double)(centres[k2 + 1] - centres[k2]);
                periods[f] = smooth[k2] + t * (smooth[k2 + 1] - smooth[k2]);
            }
        }
        return periods;
    }

    /// <summary>
    /// Beat frames by dynamic programming: each frame's best score is its strength plus the best score of a frame about
    /// one period back, less a penalty for a gap that is not one period; the best chain is read back from the strongest
    /// frame near the end.
    /// </summary>
    private static int[] TrackBeats(double[] strength, double[] periods)
    {
        var n = strength.Length;
        var score = new double[n];
        var back = new int[n];
        for (var t = 0; t < n; t++)
        {
            var p = periods[t];
            var lo = t - (int)Math.Round(1.5 * p);
            var hi = t - (int)Math.Round(0.67 * p);
            var best = double.NegativeInfinity;
            var arg = -1;
            var inv = 1 / p;
            for (var u = Math.Max(0, lo); u <= hi; u++)
            {
                var r = Math.Log((t - u) * inv);
                var s = score[u] - TIGHTNESS * r * r;
                if (s > best)
                {
                    best = s;
                    arg = u;
                }
            }
            if (arg >= 0 && best > 0)
            {
                score[t] = strength[t] + best;
                back[t] = arg;
            }
            else
            {
                score[t] = strength[t];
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

    // ---- Phase and bars ------------------------------------------------------------------------------------------

    /// <summary>Beats either side of a point over which the chain's place against the pulse is compared.</summary>
    private const int SLIP_WINDOW = 8;

    /// <summary>A change of place against the pulse this large (in beats) is a slip.</summary>
    private const double SLIP = 0.15;

    /// <summary>Beats either way whose gaps give the pulse's period at a beat.</summary>
    private const int REFERENCE_REACH = 16;

    /// <summary>
    /// A chain of beats by dynamic programming can slip a quarter or half a beat where one stretch of the song puts
    /// its onsets elsewhere than the stretch before it (a break whose bass plays the off-beats): the chain eases over
    /// to them within a few beats, for little cost. Against the pulse of the chain's own gaps around it (their median,
    /// which a slip's few stretched gaps do not move) a slip stands out as a step in the chain's place: here the steps
    /// of one or two quarters either way are undone (the chain after a step moved back by it, the beats across it laid
    /// evenly), so that the phase is then decided once for the song rather than stretch by stretch. A step of no whole
    /// number of quarters (a pause, a change of metre) is the music's own and is kept.
    /// </summary>
    private static int[] Unslip(int[] chain, int frames)
    {
        var n = chain.Length;
        if (n < 4 * SLIP_WINDOW) return chain;
        // The pulse's period at each beat: the median of the chain's own gaps over up to 16 beats either way, which
        // follows a tempo that drifts or ramps but not a slip's few stretched gaps.
        var gaps = new double[n - 1];
        for (var i = 0; i + 1 < n; i++) gaps[i] = chain[i + 1] - chain[i];
        var reference = new double[n - 1];
        var span = new List<double>(2 * REFERENCE_REACH + 1);
        for (var i = 0; i + 1 < n; i++)
        {
            span.Clear();
            // As far each way: a window cut short on one side would lean on a ramp's faster or slower end.
            var reach = Math.Min(REFERENCE_REACH, Math.Min(i, n - 2 - i));
            for (var k = i - reach; k <= i + reach; k++) span.Add(gaps[k]);
            span.Sort();
            reference[i] = span[span.Count / 2];
        }
        var psi = new double[n];
        for (var i = 1; i < n; i++) psi[i] = psi[i - 1] + gaps[i - 1] / reference[i - 1] - 1;
        var window = new double[SLIP_WINDOW];
        double MedianOf(int from)
        {
            for (var k = 0; k < SLIP_WINDOW; k++) window[k] = psi[from + k];
            Array.Sort(window);
            return 0.5 * (window[SLIP_WINDOW / 2 - 1] + window[SLIP_WINDOW / 2]);
        }
        var step = new double[n];
        for (var i = SLIP_WINDOW; i + SLIP_WINDOW <= n; i++) step[i] = MedianOf(i) - MedianOf(i - SLIP_WINDOW);
        var slips = new List<(int At, int Quarters, double Before, double After)>();
        var taken = new bool[n];
        while (true)
        {
            var at = -1;
            for (var i = SLIP_WINDOW; i + SLIP_WINDOW <= n; i++)
                if (!taken[i] && Math.Abs(step[i]) >= SLIP && (at < 0 || Math.Abs(step[i]) > Math.Abs(step[at]))) at = i;
            if (at < 0) break;
            for (var k = Math.Max(0, at - SLIP_WINDOW); k < Math.Min(n, at + SLIP_WINDOW); k++) taken[k] = true;
            // Up to half a beat either way: a chain that steps further is not keeping any pulse there.
            var quarters = (int)Math.Round(4 * step[at]);
            if (Math.Abs(4 * step[at] - quarters) > 0.35 || Math.Abs(quarters) > 2) continue;
            slips.Add((at, quarters, MedianOf(at - SLIP_WINDOW), MedianOf(at)));
        }
        if (slips.Count == 0) return chain;
        slips.Sort((a, b) => a.At.CompareTo(b.At));
        // Each beat's shift in beats, and the beats of each slip's middle that sit at neither side's place.
        var shift = new double[n];
        var loose = new bool[n];
        var total = 0.0;
        var next = 0;
        for (var i = 0; i < n; i++)
        {
            while (next < slips.Count && slips[next].At <= i)
            {
                total += slips[next].Quarters / 4.0;
                next++;
            }
            shift[i] = total;
        }
        foreach (var (at, _, before, after) in slips)
        {
            for (var j = at - 1; j >= Math.Max(0, at - SLIP_WINDOW) && Math.Abs(psi[j] - before) > 0.08; j--) loose[j] = true;
            for (var j = at; j < Math.Min(n, at + SLIP_WINDOW) && Math.Abs(psi[j] - after) > 0.08; j++) loose[j] = true;
        }
        Trace?.Invoke($"    slips undone: {string.Join(", ", slips.Select(s => $"{s.Quarters}/4 at beat {s.At}"))}");
        var result = new List<int>(n + 8);
        for (var i = 0; i < n; )
        {
            if (!loose[i])
            {
                var f = chain[i] - shift[i] * reference[Math.Min(i, n - 2)];
                result.Add((int)Math.Round(f));
                i++;
                continue;
            }
            // The beats between the last sure one before and the first after, evenly on the pulse.
            var end = i;
            while (end < n && loose[end]) end++;
            if (result.Count == 0 || end >= n)
            {
                i = end;
                continue;
            }
            var from = result[^1];
            var to = chain[end] - shift[end] * reference[Math.Min(end, n - 2)];
            var beats = Math.Max(1, (int)Math.Round((to - from) / reference[Math.Min(end, n - 2)]));
            for (var k = 1; k < beats; k++) result.Add((int)Math.Round(from + k * (to - from) / beats));
            i = end;
        }
        var kept = new List<int>(result.Count);
        foreach (var f in result)
            if (f >= 0 && f < frames && (kept.Count == 0 || f > kept[^1])) kept.Add(f);
        return kept.ToArray();
    }

    /// <summary>
    /// The chain of beats may run on the off-beats or a sixteenth away from the beat where the hats, an off-beat bass
    /// or a syncopated kick are strong. The beat is where the snare lands, above all where it lands on every other
    /// beat (two and four), or where a kick on every beat keeps four on the floor: each beat may move by a quarter of
    /// its gap (0, 1/4, 1/2 or 3/4), and the moves are chosen by a Viterbi pass that makes a change of move from one
    /// beat to the next costly, so a stretch moves as one. A kick that keeps off the beats (a breakbeat, a syncopated
    /// drop) has no say, and the kicks are those whose pitch falls (<see cref="Curves.Sweep"/>): a bass playing the
    /// off-beats through a break is no four on the floor.
    /// </summary>
    private static int[] ChoosePhase(double[] snare, double[] kick, int[] beats, out bool fourOnTheFloor)
    {
        fourOnTheFloor = false;
        var n = beats.Length;
        if (n < 8) return beats;
        var evidence = new double[n, 4];
        var kicked = new int[4];
        var withKick = 0;
        for (var i = 0; i < n; i++)
        {
            var gap = i + 1 < n ? beats[i + 1] - beats[i] : beats[i] - beats[i - 1];
            var any = false;
            for (var q = 0; q < 4; q++)
            {
                var at = beats[i] + (int)Math.Round(q * gap / 4.0);
                // 23 ms either way: from a chain on a swung sixteenth, the straight sixteenths lie a swing's delay off
                // the even quarters of its gap.
                evidence[i, q] = Peak(snare, at, 4);
                if (Peak(kick, at, 2) < HIT) continue;
                kicked[q]++;
                any = true;
            }
            if (any) withKick++;
        }
        // The backbeat: where the snare lands on every other beat and not between (two and four), the beats around
        // alternate between a hit and none at the beat's place, where the hats and ghost notes at the other places
        // come on every beat alike. Over two bars either way of each beat, the alternation counts beside the hits.
        var hits = (double[,])evidence.Clone();
        for (var i = 0; i < n; i++)
            for (var q = 0; q < 4; q++)
            {
                double sum = 0;
                var first = Math.Max(0, i - BACKBEAT_REACH);
                var end = Math.Min(n, i + BACKBEAT_REACH);
                for (var k = first; k < end; k++) sum += (k % 2 == 0 ? 1 : -1) * hits[k, q];
                evidence[i, q] += Math.Abs(sum) / Math.Max(1, end - first);
            }
        // A kick on (nearly) every beat at one place and on few elsewhere is four on the floor: that place is the beat,
        // whatever the snare and the bass do around it (a dembow, an off-beat bass).
        var floor = 0;
        for (var q = 1; q < 4; q++)
            if (kicked[q] > kicked[floor]) floor = q;
        var second = 0;
        for (var q = 0; q < 4; q++)
            if (q != floor) second = Math.Max(second, kicked[q]);
        // Counted over the beats that have a kick at all: a break without drums is no evidence either way.
        if (withKick >= 0.3 * n && kicked[floor] >= FLOOR_SHARE * withKick && second <= 0.6 * kicked[floor])
        {
            Trace?.Invoke($"    four on the floor at {floor}/4 of the beat ({kicked[floor]} of {n} beats)");
            fourOnTheFloor = true;
            for (var i = 0; i < n; i++) evidence[i, floor] += 2 * PHASE_SWITCH;
        }
        var score = new double[4];
        var next = new double[4];
        var from = new int[n, 4];
        for (var q = 0; q < 4; q++) score[q] = evidence[0, q] - (q == 0 ? 0 : 0.5);
        for (var i = 1; i < n; i++)
        {
            for (var q = 0; q < 4; q++)
            {
                var best = double.NegativeInfinity;
                for (var p = 0; p < 4; p++)
                {
                    var s = score[p] - (p == q ? 0 : PHASE_SWITCH);
                    if (s > best)
                    {
                        best = s;
                        from[i, q] = p;
                    }
                }
                next[q] = best + evidence[i, q];
            }
            (score, next) = (next, score);
        }
        var state = 0;
        for (var q = 1; q < 4; q++)
            if (score[q] > score[state]) state = q;
        var moves = new int[n];
        for (var i = n - 1; i >= 0; i--)
        {
            moves[i] = state;
            if (i > 0) state = from[i, state];
        }
        var moved = new List<int>(n);
        for (var i = 0; i < n; i++)
        {
            var gap = i + 1 < n ? beats[i + 1] - beats[i] : beats[i] - beats[i - 1];
            var f = beats[i] + (int)Math.Round(moves[i] * gap / 4.0);
            if (f < snare.Length && (moved.Count == 0 || f > moved[^1])) moved.Add(f);
        }
        return moved.ToArray();
    }

    private static double Peak(double[] x, int at, int reach)
    {
        var v = 0.0;
        for (var k = Math.Max(0, at - reach); k <= Math.Min(x.Length - 1, at + reach); k++) v = Math.Max(v, x[k]);
        return v;
    }

    /// <summary>How far before the chain's beat (frames, 40 ms) and after it (12 ms) its attack is looked for.</summary>
    private const int ATTACK_BEFORE = 7;

    private const int ATTACK_AFTER = 2;

    /// <summary>An onset peak this high (in the curve's deviations) is an attack a beat is set on.</summary>
    private const double ATTACK_LEVEL = 1;

    /// <summary>
    /// Each beat in fractions of a frame, on its attack: the strongest onset peak from a little before the chain's beat
    /// to just after it. The chain follows the kick and snare curves as well as the onsets, and a drum's body swells in
    /// those (its magnitude grows for a few frames) after its attack has shown in the log-compressed onsets; a pumping
    /// bass or pad coming back after the kick swells later still.
    /// </summary>
    private static double[] Place(double[] onset, int[] beatFrames)
    {
        var placed = new List<double>(beatFrames.Length);
        foreach (var frame in beatFrames)
        {
            var best = frame;
            for (var f = Math.Max(1, frame - ATTACK_BEFORE); f <= Math.Min(onset.Length - 2, frame + ATTACK_AFTER); f++)
                if (onset[f] > onset[best]) best = f;
            // Where nothing strikes near the beat (a break whose bass keeps the off-beats) the beat stays where the
            // chain put it, rather than going to a ripple.
            var at = best <= 0 || best >= onset.Length - 1 || onset[best] < ATTACK_LEVEL ? frame : Interpolate(onset, best);
            // Two beats a short way apart that found the same attack are one.
            if (placed.Count == 0 || at > placed[^1] + 1) placed.Add(at);
        }
        return placed.ToArray();
    }

    /// <summary>
    /// Where each beat falls in a bar of four: the rotation at which the kick lands on beats one and three, the snare
    /// on two and four, and the harmony changes on one.
    /// </summary>
    private static int[] BarPhases(Curves curves, int[] beatFrames, out double[] downbeats, double[] beats)
    {
        var n = beatFrames.Length;
        var kick = new double[4];
        var snare = new double[4];
        var change = new double[4];
        var count = new int[4];
        var previous = new double[12];
        var current = new double[12];
        for (var i = 0; i < n; i++)
        {
            var f = beatFrames[i];
            kick[i % 4] += Peak(curves.Kick, f, 2);
            snare[i % 4] += Peak(curves.Snare, f, 2);
            count[i % 4]++;
            // The harmony of the beat's span against the span before it: a chord change lands on the bar.
            Array.Clear(current);
            var end = i + 1 < n ? beatFrames[i + 1] : Math.Min(curves.Frames, f + (i > 0 ? f - beatFrames[i - 1] : 1));
            for (var k = f; k < end; k++)
                for (var c = 0; c < 12; c++) current[c] += curves.Chroma[k * 12 + c];
            if (i > 0) change[i % 4] += 1 - Cosine(previous, current);
            (previous, current) = (current, previous);
        }
        var best = 0;
        var bestScore = double.NegativeInfinity;
        for (var r = 0; r < 4; r++)
        {
            double At(double[] v, int k) => v[(r + k) % 4] / Math.Max(1, count[(r + k) % 4]);
            var kicks = At(kick, 0) + 0.5 * At(kick, 2) - 0.5 * (At(kick, 1) + At(kick, 3));
            var snares = 0.5 * (At(snare, 1) + At(snare, 3)) - 0.5 * (At(snare, 0) + At(snare, 2));
            var changes = At(change, 0) - (At(change, 1) + At(change, 2) + At(change, 3)) / 3;
            var s = kicks + snares + 8 * changes;
            if (s > bestScore)
            {
                bestScore = s;
                best = r;
            }
        }
        var inBar = new int[n];
        var downs = new List<double>();
        for (var i = 0; i < n; i++)
        {
            inBar[i] = ((i - best) % 4 + 4) % 4;
            if (inBar[i] == 0) downs.Add(beats[i]);
        }
        downbeats = downs.ToArray();
        return inBar;
    }

    private static double Cosine(double[] a, double[] b)
    {
        double ab = 0, aa = 0, bb = 0;
        for (var i = 0; i < a.Length; i++)
        {
            ab += a[i] * b[i];
            aa += a[i] * a[i];
            bb += b[i] * b[i];
        }
        return aa > 0 && bb > 0 ? ab / Math.Sqrt(aa * bb) : 1;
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
    /// How sure the tracker is, 0..1: how far the curve's autocorrelation (its mean taken away) at the beat's gap stands
    /// above its autocorrelation at gaps that are no multiple of it, measured in the time of the beats' smoothed pulse
    /// and against how far an autocorrelation of noise strays over as many frames. Noise correlates with itself no
    /// more at one gap than at another; free-time music, whose onsets keep no gap, little.
    /// </summary>
    private static double Confidence(double[] onset, int[] beatFrames)
    {
        if (beatFrames.Length < 8) return 0;
        var gaps = new double[beatFrames.Length - 1];
        for (var i = 0; i < gaps.Length; i++) gaps[i] = beatFrames[i + 1] - beatFrames[i];
        var period = Median(gaps);
        var p = Math.Max(2, (int)Math.Round(period));
        // The curve in the time of the chain's smoothed pulse (each beat where a line through the beats around it puts
        // it, each gap stretched to the median): a tempo that ramps keeps one lag there, where in the frames' own time
        // its autocorrelation smears over a tenth of the lags. The pulse is smoothed so that the chain's own choice of
        // peaks, which wanders through noise, is not what repeats.
        var count = beatFrames.Length;
        var pulse = new double[count];
        for (var i = 0; i < count; i++)
        {
            var from = Math.Max(0, i - PULSE_REACH);
            var to = Math.Min(count - 1, i + PULSE_REACH);
            double sk = 0, sb = 0, skk = 0, skb = 0;
            var m = to - from + 1;
            for (var k = from; k <= to; k++)
            {
                sk += k;
                sb += beatFrames[k];
                skk += (double)k * k;
                skb += (double)k * beatFrames[k];
            }
            var slope = (m * skb - sk * sb) / Math.Max(1e-9, m * skk - sk * sk);
            pulse[i] = (sb - slope * sk) / m + slope * i;
        }
        var warped = new double[p * (count - 1)];
        for (var i = 0; i + 1 < count; i++)
            for (var k = 0; k < p; k++)
            {
                var at = pulse[i] + k * (pulse[i + 1] - pulse[i]) / p;
                var f = Math.Clamp((int)at, 0, onset.Length - 2);
                var t = Math.Clamp(at - f, 0, 1);
                warped[i * p + k] = onset[f] * (1 - t) + onset[f + 1] * t;
            }
        var n = warped.Length;
        double mean = 0;
        foreach (var v in warped) mean += v;
        mean /= n;
        var centred = new double[n];
        for (var f = 0; f < n; f++) centred[f] = warped[f] - mean;
        var zero = Acf(centred, 0, n, 0);
        if (zero <= 1e-12) return 0;
        double R(int lag) => lag > 0 && lag < n ? Acf(centred, 0, n, lag) / zero : 0;
        // At the beat's gap, or at two or four of them: a pattern that repeats every other beat or bar by bar (a
        // swung drum-and-bass loop) keeps the beat as steadily as one that repeats every beat.
        double Near(int lag) => Math.Max(R(lag - 1), Math.Max(R(lag), R(lag + 1)));
        var atBeat = Math.Max(Near(p), Math.Max(Near(2 * p), Near(4 * p)));
        var others = new List<double>();
        for (var lag = (int)(0.55 * p); lag <= (int)(0.8 * p); lag++) others.Add(R(lag));
        for (var lag = (int)(1.2 * p); lag <= (int)(1.45 * p); lag++) others.Add(R(lag));
        others.Sort();
        var baseline = others.Count > 0 ? others[others.Count / 2] : 0;
        // An autocorrelation from n frames of noise strays by about the root of (its frames of overlap / n): noise
        // stays within one such stray of its baseline at the chain's gap, a song's beat stands many above it.
        var floor = Math.Sqrt((double)FFT_SIZE / HOP / n);
        var z = (atBeat - baseline) / floor;
        Trace?.Invoke($"    confidence: at the beat {atBeat:0.000}, elsewhere {baseline:0.000}, {z:0.0} times the noise's stray");
        return Math.Clamp((z - NOISE_STRAYS) / (CLEAR_STRAYS - NOISE_STRAYS), 0, 1);
    }

    /// <summary>
    /// How far above its baseline (in the noise's strays) the autocorrelation at the beat's gap stands in noise at
    /// most, and where a beat is beyond doubt.
    /// </summary>
    private const double NOISE_STRAYS = 2;

    private const double CLEAR_STRAYS = 6;

    /// <summary>Beats either way a line is put through for the smoothed pulse.</summary>
    private const int PULSE_REACH = 8;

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
        for (var i = 0; i < beatFrames.Length; i++) peaks[i] = Peak(snare, beatFrames[i], 3);
        var sorted = (double[])peaks.Clone();
        Array.Sort(sorted);
        var top = sorted.Length > 0 ? sorted[(int)(0.95 * (sorted.Length - 1))] : 0;
        var accent = new double[peaks.Length];
        for (var i = 0; i < peaks.Length; i++) accent[i] = top > 1e-9 ? Math.Clamp(peaks[i] / top, 0, 1) : 0;
        return (loudness, accent);
    }

    private static double Max(double[] x)
    {
        var m = 0.0;
        foreach (var v in x) m = Math.Max(m, v);
        return m;
    }

    private static double Median(double[] x)
    {
        if (x.Length == 0) return 1;
        var s = (double[])x.Clone();
        Array.Sort(s);
        return s[s.Length / 2];
    }

    /// <summary>
    /// The power spectrum of a real frame of n samples through one complex transform of n/2 points: the even and odd
    /// samples are the real and imaginary parts, and the two half-spectra are untangled afterwards.
    /// </summary>
    private sealed class RealFft
    {
        private readonly int half;
        private readonly float[] cos;
        private readonly float[] sin;
        private readonly float[] splitCos;
        private readonly float[] splitSin;
        private readonly int[] reverse;
        private readonly float[] re;
        private readonly float[] im;

        public RealFft(int n)
        {
            half = n / 2;
            cos = new float[half / 2];
            sin = new float[half / 2];
            for (var i = 0; i < half / 2; i++)
            {
                cos[i] = (float)Math.Cos(-2 * Math.PI * i / half);
                sin[i] = (float)Math.Sin(-2 * Math.PI * i / half);
            }
            splitCos = new float[half];
            splitSin = new float[half];
            for (var k = 0; k < half; k++)
            {
                splitCos[k] = (float)Math.Cos(-2 * Math.PI * k / n);
                splitSin[k] = (float)Math.Sin(-2 * Math.PI * k / n);
            }
            reverse = new int[half];
            var bits = (int)Math.Log2(half);
            for (var i = 0; i < half; i++)
            {
                var r = 0;
                for (var b = 0; b < bits; b++) r |= ((i >> b) & 1) << (bits - 1 - b);
                reverse[i] = r;
            }
            re = new float[half];
            im = new float[half];
        }

        /// <summary>|X[k]|² for k = 0 .. n/2 − 1 of the n real samples in <paramref name="x"/>.</summary>
        public void Power(float[] x, float[] power)
        {
            for (var i = 0; i < half; i++)
            {
                var j = reverse[i];
                re[j] = x[2 * i];
                im[j] = x[2 * i + 1];
            }
            for (var size = 2; size <= half; size <<= 1)
            {
                var h = size / 2;
                var step = half / size;
                for (var start = 0; start < half; start += size)
                {
                    for (var k = 0; k < h; k++)
                    {
                        var c = cos[k * step];
                        var s = sin[k * step];
                        var a = start + k;
                        var b = a + h;
                        var tr = re[b] * c - im[b] * s;
                        var ti = re[b] * s + im[b] * c;
                        re[b] = re[a] - tr;
                        im[b] = im[a] - ti;
                        re[a] += tr;
                        im[a] += ti;
                    }
                }
            }
            // X[k] = (Z[k] + conj Z[N/2−k]) / 2 + e^(−2πik/N) (Z[k] − conj Z[N/2−k]) / 2i.
            for (var k = 0; k < half; k++)
            {
                var m = k == 0 ? 0 : half - k;
                var zr = re[k];
                var zi = im[k];
                var wr = re[m];
                var wi = -im[m];
                var er = 0.5f * (zr + wr);
                var ei = 0.5f * (zi + wi);
                var or = 0.5f * (zi - wi);
                var oi = -0.5f * (zr - wr);
                var c = splitCos[k];
                var s = splitSin[k];
                var xr = er + (or * c - oi * s);
                var xi = ei + (or * s + oi * c);
                power[k] = xr * xr + xi * xi;
            }
        }
    }
}
