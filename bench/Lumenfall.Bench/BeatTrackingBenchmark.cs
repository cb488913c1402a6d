/*
 * Every score here rests on SongRenderer, whose beat map gives the true beat times that
 * BeatTracker's output is compared with. Beats makes each Case through Make, starts the aubio runs
 * as background tasks, analyses the cases, joins each case's task and hands the scores to Report.
 * The arrays cases, aubio, results and scores share one index, so entry i belongs to the same song
 * and variant in each. The other entry points, Patterns, DrumCurveCheck and BeatTimingCheck, print
 * diagnostics of the tracker's curves and speed and score nothing. BeatTracker.Trace and
 * TraceBeats are static hooks, so they must be set before the analysis they report on.
 */
using System.Diagnostics;
using System.Globalization;
using Lumenfall.Content.Import;
using Lumenfall.Content.Songs;
using Lumenfall.Engine;

namespace Lumenfall.Bench;

/// <summary>
/// The beat tracker on our own evaluation set, whose beat times are exact: the content's songs as they are and in
/// rendered variants (swing, a syncopated kick, breaks without drums, a tempo ramp, added noise, heavy compression),
/// scored by the F-measure at ±70 ms and ±20 ms, beside Debian's <c>aubio beat</c> on the same files in the same run.
/// <c>run beats [--no-aubio] [--songs A,B] [--variants a,b] [--verbose] [--trace] [--parallel]</c>; it also reports how fast
/// the analysis runs on one core (not with --parallel, which analyses the files side by side for quicker figures).
/// </summary>
public static class BeatTrackingBenchmark
{
    /// <summary>
    /// The names Make accepts, and the default for --variants; a name outside this list makes Make
    /// throw. A new variant needs an entry here and a case in Make.
    /// </summary>
    public static readonly string[] VARIANTS = ["original", "swing", "syncopated", "breaks", "ramp", "noise", "compressed"];

    /// <summary>
    /// Printed beside the averages in Report for the reader to compare; they do not change the exit
    /// code.
    /// </summary>
    private const double F_TARGET_70 = 0.95;
    private const double F_TARGET_20 = 0.85;

    /// <summary>
    /// Stereo holds interleaved left and right samples and Truth the beat times in seconds. Played
    /// is the description that was rendered, not always the library's: the section tables walk its
    /// bars and Truth together at four beats a bar, so Truth must stay in playing order.
    /// </summary>
    private sealed record Case(string Song, string Variant, float[] Stereo, int Rate, double[] Truth, SongDescription Played)
    {
        /// <summary>
        /// Two floats make one frame: 88,200 floats at 44,100 Hz last 1 second.
        /// </summary>
        public double Seconds => Stereo.Length / 2.0 / Rate;
    }

    /// <summary>
    /// F70 and F20 are the tracker's F-measures at the two tolerances. Without aubio its two fields
    /// are scored from an empty beat list, and the printed tables leave them out.
    /// </summary>
    private sealed record Score(string Song, string Variant, double F70, double F20, double AubioF70, double AubioF20, double Seconds, double AnalysisSeconds, double Bpm);

    /// <summary>
    /// Returns 2 when the comparison is wanted but aubio cannot be started, and 0 once the report
    /// is printed, however the scores turn out.
    /// </summary>
    [QuickBenchmark("beats")]
    public static int Beats(string[] args)
    {
        var useAubio = !args.Contains("--no-aubio");
        var verbose = args.Contains("--verbose");
        // Setting this hook also rules out --parallel further down: TraceBeats is rebound to one
        // case at a time, and lines from several songs would mix.
        if (args.Contains("--trace")) BeatTracker.Trace = Console.WriteLine;
        // The list is split at commas and not trimmed, so it is written A,B without a space.
        var songs = Option(args, "--songs")?.Split(',') ?? SongLibrary.All.Select(s => s.Id).ToArray();
        var variants = Option(args, "--variants")?.Split(',') ?? VARIANTS;
        // Checked before the costly rendering, so a missing tool ends the run at once.
        if (useAubio && !AubioAvailable())
        {
            Console.Error.WriteLine("beats: aubio is not installed (apt-get install aubio-tools), or pass --no-aubio");
            return 2;
        }
        // The process id keeps two runs at the same time out of each other's files.
        var temp = Path.Combine(Path.GetTempPath(), "lumenfall-beats-" + Environment.ProcessId);
        Directory.CreateDirectory(temp);
        try
        {
            Console.WriteLine($"beats: {songs.Length} songs x {variants.Length} variants, F-measure at 70 ms and 20 ms{(useAubio ? ", against aubio beat" : "")}");
            // Rendering is no part of what is measured: the cases are made side by side.
            var pairs = songs.SelectMany(id => variants.Select(v => (Song: SongLibrary.Get(id), Variant: v))).ToArray();
            // Each worker writes only its own slot, so the order is that of pairs, song by song,
            // whichever render ends first.
            var cases = new Case[pairs.Length];
            Parallel.For(0, pairs.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) },
                i => cases[i] = Make(pairs[i].Song, pairs[i].Variant));
            var scores = new Score[cases.Length];
            // The files go to aubio side by side while our tracker runs on this thread, one case at a time.
            var aubio = new Task<double[]>[cases.Length];
            // Lets aubio processes run on at most half the processors, and at least one, while the
            // tracker is being timed on this thread.
            using var gate = new SemaphoreSlim(Math.Max(1, Environment.ProcessorCount / 2));
            for (var i = 0; i < cases.Length; i++)
            {
                var c = cases[i];
                if (!useAubio)
                {
                    // A finished empty task lets the scoring loop read aubio[i].Result the same
                    // way in both modes.
                    aubio[i] = Task.FromResult(Array.Empty<double>());
                    continue;
                }
                var file = Path.Combine(temp, $"{c.Song}-{c.Variant}.wav");
                // Written in full before the task below is queued, as aubio opens the file by
                // name; it stays on disk until the finally block removes the folder.
                WavCodec.WriteFile(file, new AudioClip(c.Song, c.Stereo, 2, c.Rate));
                aubio[i] = Task.Run(async () =>
                {
                    // Waiting asynchronously keeps queued files from holding pool threads; only
                    // the runs let through the gate block one.
                    await gate.WaitAsync().ConfigureAwait(false);
                    try
                    {
                        return RunAubio(file);
                    }
                    finally
                    {
                        // Released even when the run throws, or the slot would be lost and the
                        // waiting tasks, and the loop that joins them, could hang.
                        gate.Release();
                    }
                });
            }
            // A warm-up, so the first song does not pay for the JIT.
            BeatTracker.Analyze(cases[0].Stereo.AsSpan(0, Math.Min(cases[0].Stereo.Length, 44100 * 2 * 10)), 2, cases[0].Rate);
            // Side by side the figures come sooner, but the speed is no longer that of one core: it is not reported.
            var parallel = args.Contains("--parallel") && BeatTracker.Trace is null;
            // Filled completely here in parallel mode, otherwise one entry at a time inside the
            // scoring loop.
            var results = new (BeatAnalysis Result, double Took)[cases.Length];
            if (parallel)
                Parallel.For(0, cases.Length, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i =>
                {
                    var start = Stopwatch.GetTimestamp();
                    results[i] = (BeatTracker.Analyze(cases[i].Stereo, 2, cases[i].Rate), Stopwatch.GetElapsedTime(start).TotalSeconds);
                });
            for (var i = 0; i < cases.Length; i++)
            {
                var c = cases[i];
                if (BeatTracker.Trace is not null) Console.WriteLine($"{c.Song} {c.Variant}:");
                // Set anew for each case because the lambda measures against this case's Truth.
                if (BeatTracker.Trace is not null)
                    BeatTracker.TraceBeats = (stage, beats) =>
                    {
                        // Signed distance from each found beat to the nearest true one, positive
                        // when found late: 10.03 s against a true 10.00 s gives +30 ms. Sorting
                        // lets the quartiles be read by index.
                        var errs = beats.Select(b => b - c.Truth.MinBy(t => Math.Abs(t - b))).Order().ToArray();
                        Console.WriteLine($"    after {stage}: F70 {BeatScore.FMeasure(beats, c.Truth, 0.07):0.000}, error quartiles {errs[errs.Length / 4] * 1000:0} {errs[errs.Length / 2] * 1000:0} {errs[3 * errs.Length / 4] * 1000:0} ms");
                    };
                if (!parallel)
                {
                    var start = Stopwatch.GetTimestamp();
                    results[i] = (BeatTracker.Analyze(c.Stereo, 2, c.Rate), Stopwatch.GetElapsedTime(start).TotalSeconds);
                }
                var (result, took) = results[i];
                // Blocks until aubio is done with this file. It comes after the timed span, so the
                // wait is not counted in took.
                var theirs = aubio[i].Result;
                scores[i] = new Score(c.Song, c.Variant, BeatScore.FMeasure(result.Beats, c.Truth, 0.07), BeatScore.FMeasure(result.Beats, c.Truth, 0.02),
                    BeatScore.FMeasure(theirs, c.Truth, 0.07), BeatScore.FMeasure(theirs, c.Truth, 0.02), c.Seconds, took, result.Bpm);
                if (BeatTracker.Trace is not null)
                {
                    var errs = result.Beats.Select(b => b - c.Truth.MinBy(t => Math.Abs(t - b))).Order().ToArray();
                    if (errs.Length > 0) Console.WriteLine($"    error quartiles {errs[errs.Length / 4] * 1000:0} {errs[errs.Length / 2] * 1000:0} {errs[3 * errs.Length / 4] * 1000:0} ms");
                    // Where in the song the beats go astray: the median error of each tenth.
                    var byTenth = Enumerable.Range(0, 10).Select(k =>
                    {
                        // The tenth is the truncated share of the song: a beat at 95 s of 200 s
                        // gives 4.75 and falls in tenth 4. A beat at or past the end gives 10 and
                        // is left out.
                        var part = result.Beats.Where(b => (int)(b / c.Seconds * 10) == k).Select(b => b - c.Truth.MinBy(t => Math.Abs(t - b))).Order().ToArray();
                        return part.Length > 0 ? $"{part[part.Length / 2] * 1000:0}" : "-";
                    });
                    Console.WriteLine($"    median error by tenth: {string.Join(" ", byTenth)} ms");
                    // And by section, beside what plays in it: the true beats of its bars, the found beats among them.
                    var first = 0;
                    var parts = new List<string>();
                    foreach (var section in c.Played.Sections)
                    {
                        // Four beats to a bar: a first section of 8 bars takes true beats 0 to 31
                        // and the next starts at 32. The cap covers a Truth with fewer beats than
                        // the bars promise.
                        var last = Math.Min(c.Truth.Length, first + 4 * section.Bars);
                        if (first >= last) break;
                        // Both ends lie 0.1 s before a section's first beat, so a beat found
                        // slightly early still counts for its own section and neighbouring windows
                        // neither overlap nor leave a gap. Sections starting at 16 s and 32 s give
                        // the window 15.9 to 31.9 s.
                        var from = c.Truth[first] - 0.1;
                        var to = last < c.Truth.Length ? c.Truth[last] - 0.1 : double.MaxValue;
                        var part = result.Beats.Where(b => b >= from && b < to).Select(b => b - c.Truth.MinBy(t => Math.Abs(t - b))).Order().ToArray();
                        var truths = last - first;
                        // Counts found beats, not true ones: two found within 70 ms of the same
                        // true beat both count.
                        var hit = part.Count(e => Math.Abs(e) <= 0.07);
                        parts.Add($"{section.Name}[{Layered(section.Layers)}] {hit}/{truths}/{part.Length} {(part.Length > 0 ? $"{part[part.Length / 2] * 1000:0}" : "-")}");
                        first = last;
                    }
                    Console.WriteLine($"    by section (hit/true/found, median ms): {string.Join("; ", parts)}");
                }
                if (verbose)
                {
                    var s = scores[i];
                    Console.WriteLine($"  {c.Song,-22} {c.Variant,-11} ours {s.F70:0.000} {s.F20:0.000}" + (useAubio ? $"  aubio {s.AubioF70:0.000} {s.AubioF20:0.000}" : "")
                        + $"  {s.Bpm,6:0.0} bpm  {s.Seconds / s.AnalysisSeconds,5:0}x");
                }
            }
            Report(scores, variants, useAubio, !parallel);
            return 0;
        }
        finally
        {
            // A file that cannot be deleted must not replace the result, or an exception already
            // on its way out.
            try { Directory.Delete(temp, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// What the tracker's curves look like on the true grid: each curve's mean peak at the sixteen sixteenths of a bar,
    /// per section. <c>run beat-patterns --songs A --variants v</c>; for looking into why a phase was missed.
    /// </summary>
    [QuickBenchmark("beat-patterns")]
    public static int Patterns(string[] args)
    {
        var songs = Option(args, "--songs")?.Split(',') ?? SongLibrary.All.Select(s => s.Id).ToArray();
        var variants = Option(args, "--variants")?.Split(',') ?? ["original"];
        foreach (var id in songs)
            foreach (var v in variants)
            {
                var c = Make(SongLibrary.Get(id), v);
                // Whole-number reduction to roughly 11 kHz: 44,100 Hz gives 4 and exactly 11,025
                // Hz, 48,000 Hz also gives 4 but 12,000 Hz. That is why the real reduced rate is
                // passed on rather than a constant. Rates below 11,025 Hz keep factor 1.
                var factor = Math.Max(1, c.Rate / 11025);
                var curves = BeatTracker.Measure(BeatTracker.Downmix(c.Stereo, 2, factor), c.Rate / (double)factor);
                Console.WriteLine($"{id} {v}");
                var first = 0;
                foreach (var section in c.Played.Sections)
                {
                    // Stops one beat short of the end because the sixteenths below need the
                    // following beat, c.Truth[b + 1].
                    var last = Math.Min(c.Truth.Length - 1, first + 4 * section.Bars);
                    if (first >= last) break;
                    Console.WriteLine($"  {section.Name} [{Layered(section.Layers)}]");
                    if (args.Contains("--fine"))
                    {
                        // The mean of each curve frame by frame around the true beats, from 6 frames before to 12 after.
                        foreach (var (name, curve) in new[] { ("kick", curves.Kick), ("snare", curves.Snare), ("onset", curves.Onset), ("low", curves.Low) })
                        {
                            // Six frames before, the beat's own frame and twelve after make 19;
                            // index 6 is the beat, marked by the bar in the printout.
                            var sums = new double[19];
                            var counts = 0;
                            for (var b = first; b < last; b++)
                            {
                                // The beat time is moved 38 ms earlier before it becomes a frame
                                // number. On a curve of 100 frames a second, a beat at 2.000 s
                                // would read frame 196.
                                var f = (int)Math.Round((c.Truth[b] - 0.038) * curves.FrameRate);
                                // Beats whose window would run off either end of the curve are
                                // left out of both the sum and the count.
                                if (f < 6 || f + 12 >= curve.Length) continue;
                                for (var k = -6; k <= 12; k++) sums[k + 6] += curve[f + k];
                                counts++;
                            }
                            Console.WriteLine($"    {name,-6}" + string.Concat(sums.Select((v, k) => $"{(k == 6 ? " |" : " ")}{v / Math.Max(1, counts),4:0.0}")));
                        }
                        // The continue below skips the advance at the end of the loop, so the next
                        // section's start has to be set here.
                        first = last;
                        continue;
                    }
                    foreach (var (name, curve) in new[] { ("kick", curves.Kick), ("snare", curves.Snare), ("onset", curves.Onset), ("low", curves.Low) })
                    {
                        var sums = new double[16];
                        var counts = new int[16];
                        for (var b = first; b < last; b++)
                            for (var q = 0; q < 4; q++)
                            {
                                // The sixteenths divide the gap to the next true beat, so they
                                // follow a changing tempo. With beats at 10.0 and 10.4 s, q = 3
                                // lies at 10.3 s and is read at 10.262 s.
                                var t = c.Truth[b] + q * (c.Truth[b + 1] - c.Truth[b]) / 4 - 0.038;
                                var f = (int)Math.Round(t * curves.FrameRate);
                                if (f < 2 || f >= curve.Length - 2) continue;
                                var peak = 0.0;
                                // The highest of five frames is taken, so a peak up to two frames
                                // off the computed place is still seen.
                                for (var k = f - 2; k <= f + 2; k++) peak = Math.Max(peak, curve[k]);
                                // The slot within the bar, counting the section's first beat as
                                // beat one: the seventh beat (b - first = 6) with q = 2 gives 2 *
                                // 4 + 2 = 10.
                                var slot = ((b - first) % 4) * 4 + q;
                                sums[slot] += peak;
                                counts[slot]++;
                            }
                        Console.WriteLine($"    {name,-6}" + string.Concat(Enumerable.Range(0, 16).Select(k => $"{(k % 4 == 0 ? " |" : " ")}{(counts[k] > 0 ? sums[k] / counts[k] : 0),4:0.0}")));
                    }
                    first = last;
                }
            }
        return 0;
    }

    /// <summary>
    /// Letters come out in the table's order, so kick, bass and lead give "KBl". Case carries
    /// meaning: C is the clap, c the chords.
    /// </summary>
    private static string Layered(Layers layers)
    {
        var names = new (Layers Layer, char Letter)[]
        {
            (Layers.Kick, 'K'), (Layers.Snare, 'S'), (Layers.Clap, 'C'), (Layers.Hats, 'h'), (Layers.OpenHat, 'o'), (Layers.Perc, 'p'),
            (Layers.Bass, 'B'), (Layers.Chords, 'c'), (Layers.Lead, 'l'), (Layers.Arp, 'a'), (Layers.Pad, 'd'),
        };
        return new string(names.Where(n => layers.HasFlag(n.Layer)).Select(n => n.Letter).ToArray());
    }

    /// <summary>
    /// Expects at least one score, since the averages throw on none. timed is false after a
    /// side-by-side run, whose analysis times are not those of one core.
    /// </summary>
    private static void Report(Score[] scores, string[] variants, bool useAubio, bool timed)
    {
        Console.WriteLine();
        Console.WriteLine(useAubio ? "category      files   ours F70  F20     aubio F70  F20    better" : "category      files   ours F70  F20");
        var beatsAll = true;
        // The added "all" row averages over every file and takes part in the better-everywhere
        // verdict like any variant.
        foreach (var v in variants.Append("all"))
        {
            var part = v == "all" ? scores : scores.Where(s => s.Variant == v).ToArray();
            if (part.Length == 0) continue;
            var f70 = part.Average(s => s.F70);
            var f20 = part.Average(s => s.F20);
            var line = $"{v,-12} {part.Length,5}    {f70,6:0.000}  {f20,6:0.000}";
            if (useAubio)
            {
                var a70 = part.Average(s => s.AubioF70);
                var a20 = part.Average(s => s.AubioF20);
                // Must lead at both tolerances; a tie at either one counts as not better.
                var better = f70 > a70 && f20 > a20;
                beatsAll &= better;
                line += $"     {a70,6:0.000}  {a20,6:0.000}    {(better ? "yes" : "NO")}";
            }
            Console.WriteLine(line);
        }
        // A plain mean over files, so a short song weighs as much as a long one. The speed below
        // divides total audio by total analysis time instead, so there long songs weigh more.
        var all70 = scores.Average(s => s.F70);
        var all20 = scores.Average(s => s.F20);
        Console.WriteLine();
        Console.WriteLine($"average F70 {all70:0.000} (target >= {F_TARGET_70}), F20 {all20:0.000} (target >= {F_TARGET_20}){(useAubio ? $"; ahead of aubio in every category: {(beatsAll ? "yes" : "no")}" : "")}");
        var audio = scores.Sum(s => s.Seconds);
        var analysis = scores.Sum(s => s.AnalysisSeconds);
        if (timed) Console.WriteLine($"analysis on one core: {audio:0} s of audio in {analysis:0.00} s, {audio / analysis:0}x real time (target >= 200x)");
        else Console.WriteLine("analysis ran side by side: its speed is measured only without --parallel");
        foreach (var worst in scores.OrderBy(s => s.F70).Take(5))
            Console.WriteLine($"  weakest: {worst.Song} {worst.Variant}: F70 {worst.F70:0.000}, F20 {worst.F20:0.000}, {worst.Bpm:0.0} bpm");
    }

    /// <summary>
    /// The variants handled in the switch change the description and render it, so the true beats
    /// come from that render. The later three start from the finished audio of the unchanged song.
    /// </summary>
    private static Case Make(SongDescription song, string variant)
    {
        switch (variant)
        {
            case "original": return Rendered(song, variant, song);
            case "swing": return Rendered(song, variant, song with { Swing = 0.3 });
            case "syncopated":
                // The kick off the beat two times in three, the snare's ghosts around its backbeat: funk's trouble.
                return Rendered(song, variant, song with
                {
                    Drums = song.Drums with { Kick = "x..x..x...x..x..", Snare = "....x..o....x.o." },
                    Sections = song.Sections.Select(s => s with { Drums = null }).ToArray(),
                });
            case "breaks":
                // Sections 1, 4, 7 and so on, counted from zero, lose their drum bits and keep
                // their other layers, so the tracker has to carry the beat across them.
                return Rendered(song, variant, song with
                {
                    Sections = song.Sections.Select((s, i) => i % 3 == 1 ? s with { Layers = s.Layers & ~Layers.Drums } : s).ToArray(),
                });
        }
        // Noise and compression leave every sample at its time, so the original Truth still holds
        // for them; only Ramp has to compute new beat times.
        var original = Rendered(song, variant, song);
        return variant switch
        {
            "ramp" => Ramp(original, 0.9, 1.1),
            "noise" => original with { Stereo = Noisy(original.Stereo, 10, song.Seed) },
            "compressed" => original with { Stereo = Compressed(original.Stereo, original.Rate) },
            _ => throw new ArgumentException($"no variant '{variant}'; variants: {string.Join(", ", VARIANTS)}"),
        };
    }

    /// <summary>
    /// id supplies the name for the tables and song is what gets rendered. An event at sample
    /// 66,150 of a 44,100 Hz render becomes a beat at 1.5 s.
    /// </summary>
    private static Case Rendered(SongDescription id, string variant, SongDescription song)
    {
        var r = SongRenderer.Render(song);
        var truth = r.BeatMap.GetTrack("beat")!.Events.Select(e => e.StartSample / (double)r.SampleRate).ToArray();
        return new Case(id.Id, variant, r.Samples, r.SampleRate, truth, song);
    }

    /// <summary>
    /// The song played at a speed that moves evenly from <paramref name="from"/> to <paramref name="to"/> times its own,
    /// by resampling: its beats move with the playing time, and their new times are exact.
    /// </summary>
    private static Case Ramp(Case c, double from, double to)
    {
        var frames = c.Stereo.Length / 2;
        var source = frames / (double)c.Rate;
        // Source time after output time u: t(u) = from·u + (to − from)·u²/(2T), T the output's length.
        var length = 2 * source / (from + to);
        // The speed is this function's slope: it starts at from, ends at to, and at u = length the
        // result is the whole source. For 200 s going from 0.9 to 1.1, length is 200 and output
        // second 100 plays source second 90 + 5 = 95.
        double SourceAt(double u) => from * u + (to - from) * u * u / (2 * length);
        var outFrames = (int)(length * c.Rate);
        var output = new float[outFrames * 2];
        for (var i = 0; i < outFrames; i++)
        {
            var t = SourceAt(i / (double)c.Rate) * c.Rate;
            var k = (int)t;
            // Interpolation needs frame k + 1; where the source has none, the remaining output
            // stays silent.
            if (k + 1 >= frames) break;
            var f = (float)(t - k);
            // Linear blend of two neighbouring frames, channel by channel, hence the step of 2 in
            // the index: t = 10.25 takes 0.75 of frame 10 and 0.25 of frame 11.
            output[2 * i] = c.Stereo[2 * k] * (1 - f) + c.Stereo[2 * k + 2] * f;
            output[2 * i + 1] = c.Stereo[2 * k + 1] * (1 - f) + c.Stereo[2 * k + 3] * f;
        }
        var truth = new List<double>();
        foreach (var b in c.Truth)
        {
            // The output time whose source time is b: the root of the quadratic above.
            var a = (to - from) / (2 * length);
            // With equal speeds a is 0 and the root would divide by it, so the plain ratio is
            // used. Otherwise this undoes SourceAt: from 0.9 to 1.1 over 200 s, a = 0.0005 and b =
            // 95 give (-0.9 + 1.0) / 0.001 = 100 s.
            var u = a < 1e-12 ? b / from : (-from + Math.Sqrt(from * from + 4 * a * b)) / (2 * a);
            // A beat that falls at or after the end of the output cannot be heard there and must
            // not count as missed.
            if (u < length) truth.Add(u);
        }
        return c with { Stereo = output, Truth = truth.ToArray() };
    }

    /// <summary>White noise at <paramref name="snrDb"/> below the song's own loudness.</summary>
    private static float[] Noisy(float[] stereo, double snrDb, int seed)
    {
        double sum = 0;
        foreach (var v in stereo) sum += v * (double)v;
        var rms = Math.Sqrt(sum / stereo.Length);
        // Uniform noise between -amp and amp has an RMS of amp / √3, so the factor √3 brings it to
        // the wanted level. An RMS of 0.2 at 10 dB asks for noise of 0.063 RMS, hence amp of about
        // 0.11.
        var amp = rms * Math.Pow(10, -snrDb / 20) * Math.Sqrt(3);
        // Seeded from the song, so repeated runs on the same runtime score the same noise.
        var rng = new Random(seed);
        var output = new float[stereo.Length];
        for (var i = 0; i < stereo.Length; i++) output[i] = (float)(stereo[i] + amp * (rng.NextDouble() * 2 - 1));
        return output;
    }

    /// <summary>A hard, fast compressor (10:1 from 20 dB under the peak, 1 ms attack, 60 ms release) with the level made up.</summary>
    private static float[] Compressed(float[] stereo, int rate)
    {
        var peak = 0f;
        foreach (var v in stereo) peak = Math.Max(peak, Math.Abs(v));
        // A tenth of the peak amplitude is 20 dB below it.
        var threshold = peak * 0.1;
        // Share of the old envelope kept per sample: after 1 ms of a steady level the envelope has
        // covered about 63% of the step. At 44,100 Hz attack is about 0.978 and release about
        // 0.9996.
        var attack = Math.Exp(-1 / (0.001 * rate));
        var release = Math.Exp(-1 / (0.06 * rate));
        var env = 0.0;
        var output = new float[stereo.Length];
        var top = 0f;
        for (var i = 0; i < stereo.Length / 2; i++)
        {
            // The louder channel sets one gain for both, which keeps the stereo balance.
            var level = Math.Max(Math.Abs(stereo[2 * i]), Math.Abs(stereo[2 * i + 1]));
            env = level > env ? attack * env + (1 - attack) * level : release * env + (1 - release) * level;
            // The exponent is 1 - 1/10 for the 10:1 ratio. An envelope at ten times the threshold
            // gets a gain of 0.126 and leaves at 1.26 times the threshold: 20 dB over becomes 2 dB
            // over.
            var gain = env > threshold ? Math.Pow(threshold / env, 0.9) : 1;
            output[2 * i] = (float)(stereo[2 * i] * gain);
            output[2 * i + 1] = (float)(stereo[2 * i + 1] * gain);
            top = Math.Max(top, Math.Max(Math.Abs(output[2 * i]), Math.Abs(output[2 * i + 1])));
        }
        // Brings the loudest sample to 0.98. Silence has top = 0 and is skipped, as the division
        // would give NaN.
        if (top > 0)
            for (var i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i] / top * 0.98f, -1f, 1f);
        return output;
    }

    /// <summary>
    /// Only asks whether the program can be launched: Process.Start throws Win32Exception when the
    /// executable is not found. The exit code is not looked at.
    /// </summary>
    private static bool AubioAvailable()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("aubio", "--help") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false });
            p!.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return true;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static double[] RunAubio(string file)
    {
        var psi = new ProcessStartInfo("aubio") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList passes each entry as one argument, so a temp path with spaces needs no
        // quoting.
        foreach (var a in new[] { "beat", "-i", file }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read in the background while the loop below reads the beats; left unread, a full error
        // pipe would block aubio and the loop would wait for ever.
        var errors = p.StandardError.ReadToEndAsync();
        var beats = new List<double>();
        // One beat time in seconds per line; lines that are not a number are skipped. The
        // invariant culture keeps "1.5" readable on machines that use a decimal comma.
        while (p.StandardOutput.ReadLine() is { } line)
            if (double.TryParse(line.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var t)) beats.Add(t);
        p.WaitForExit();
        // Waits for the error reader to finish before the process object is disposed.
        _ = errors.Result;
        return beats.ToArray();
    }

    /// <summary>
    /// The argument right after name, taken as it stands, or null when name is absent or comes
    /// last, which makes the callers fall back to their defaults.
    /// </summary>
    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}

/// <summary>How well the tracker's kick and snare curves find the kicks and snares the content's beat maps list.</summary>
public static class DrumCurveCheck
{
    /// <summary>
    /// Arguments are song ids; with none, the whole library is checked. A curve does its work when
    /// its own drum's figure stands well above the others in the row.
    /// </summary>
    [QuickBenchmark("drum-curves")]
    public static int Check(string[] args)
    {
        foreach (var song in args.Length > 0 ? args.Select(SongLibrary.Get) : SongLibrary.All)
        {
            var r = SongRenderer.Render(song);
            var factor = Math.Max(1, r.SampleRate / 11025);
            var rate = r.SampleRate / (double)factor;
            // Frames left over after the last whole group of factor are dropped.
            var mono = new float[r.Samples.Length / 2 / factor];
            for (var i = 0; i < mono.Length; i++)
            {
                var s = 0f;
                for (var k = 0; k < factor; k++) s += r.Samples[2 * (i * factor + k)] + r.Samples[2 * (i * factor + k) + 1];
                // The mean over both channels of factor frames: with factor 4, eight floats make
                // one mono sample.
                mono[i] = s / (2 * factor);
            }
            var c = BeatTracker.Measure(mono, rate);
            // Uses the same 38 ms shift as Patterns, so both read the curves at the same place for
            // a given time.
            int Frame(int sample) => (int)Math.Round((sample / (double)r.SampleRate - 0.038) * c.FrameRate);
            // Merges the named tracks into one set, so a snare and a clap on the same frame count
            // once. A track the song lacks adds nothing.
            HashSet<int> Frames(params string[] tracks)
            {
                var set = new HashSet<int>();
                foreach (var t in tracks)
                    if (r.BeatMap.GetTrack(t) is { } track)
                        foreach (var e in track.Events) set.Add(Frame(e.StartSample));
                return set;
            }
            var kicks = Frames("kick");
            var snares = Frames("snare", "clap");
            var bass = Frames("bass");
            var hats = Frames("hat");
            // Mean peak of the curve at the frames in at, leaving out those within 4 frames of one
            // in not, so that a neighbouring hit does not lend its energy: with 104 in not, frame
            // 100 is dropped; with 105 it stays. NaN means no frame was left to measure.
            double At(double[] curve, HashSet<int> at, HashSet<int> not)
            {
                double sum = 0;
                var n = 0;
                foreach (var f in at)
                {
                    if (not.Any(g => Math.Abs(g - f) <= 4) || f < 2 || f >= curve.Length - 2) continue;
                    var v = 0.0;
                    for (var k = f - 2; k <= f + 2; k++) v = Math.Max(v, curve[k]);
                    sum += v;
                    n++;
                }
                return n > 0 ? sum / n : double.NaN;
            }
            var none = new HashSet<int>();
            // Bass and hats are measured only away from kicks, snares and claps, which would
            // otherwise dominate their figures.
            var drums = new HashSet<int>(kicks.Concat(snares));
            Console.WriteLine($"{song.Id,-22} kick curve: kicks {At(c.Kick, kicks, snares),5:0.0} bass {At(c.Kick, bass, drums),5:0.0} snares {At(c.Kick, snares, kicks),5:0.0} hats {At(c.Kick, hats, drums),5:0.0}"
                + $" | snare curve: snares {At(c.Snare, snares, kicks),5:0.0} kicks {At(c.Snare, kicks, snares),5:0.0} bass {At(c.Snare, bass, drums),5:0.0} hats {At(c.Snare, hats, drums),5:0.0}"
                + $" | low: kicks {At(c.Low, kicks, snares),5:0.0} bass {At(c.Low, bass, drums),5:0.0}");
        }
        return 0;
    }
}

/// <summary>Where the tracker's time goes on one rendered song: the downmix, the curves, and the rest.</summary>
public static class BeatTimingCheck
{
    /// <summary>
    /// Takes one song id, or a fixed default song. It prints each of the four rounds, and the first
    /// also carries the JIT's work, so the later ones tell more.
    /// </summary>
    [QuickBenchmark("beat-timing")]
    public static int Check(string[] args)
    {
        var r = SongRenderer.Render(SongLibrary.Get(args.Length > 0 ? args[0] : "NeonCauseway"));
        var factor = Math.Max(1, r.SampleRate / 11025);
        for (var round = 0; round < 4; round++)
        {
            var t0 = Stopwatch.GetTimestamp();
            var mono = BeatTracker.Downmix(r.Samples, 2, factor);
            var t1 = Stopwatch.GetTimestamp();
            BeatTracker.Measure(mono, r.SampleRate / (double)factor);
            var t2 = Stopwatch.GetTimestamp();
            // Starts again from the stereo samples rather than from mono, so its time stands on
            // its own and is not to be added to the two before it.
            BeatTracker.Analyze(r.Samples, 2, r.SampleRate);
            var t3 = Stopwatch.GetTimestamp();
            // Stopwatch ticks differ in length between machines, so they are scaled by Frequency
            // to milliseconds.
            double Ms(long a, long b) => (b - a) * 1000.0 / Stopwatch.Frequency;
            Console.WriteLine($"{r.Seconds:0} s: downmix {Ms(t0, t1):0} ms, curves {Ms(t1, t2):0} ms, whole analysis {Ms(t2, t3):0} ms");
        }
        return 0;
    }
}
