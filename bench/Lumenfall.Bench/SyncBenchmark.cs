using System.Globalization;
using Lumenfall.Desktop.Audio;
using Lumenfall.Engine;

namespace Lumenfall.Bench;

/// <summary>
/// How closely the window's frame clock follows the sound card over a whole song, against a plain stopwatch, with one
/// 250 ms stall of the main thread in the middle. The device's true output position at a moment is the straight line
/// through its callback anchors of the two seconds either side (the card's own clock with the callback bursts averaged
/// out, but following any wander of its rate), minus its latency.
/// Needs a sound server (a PulseAudio null sink does).
/// </summary>
public static class SyncBenchmark
{
    private const int RATE = 48_000;

    [QuickBenchmark("sync")]
    public static int Sync(string[] args)
    {
        var seconds = args.Length > 0 && double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 180.0;
        var device = RaylibAudioDevice.TryOpen(RATE, 2);
        if (device is null)
        {
            Console.Error.WriteLine("no sound device: start a sound server (e.g. a PulseAudio null sink) first");
            return 1;
        }
        var host = new HeadlessHost();
        var audio = AudioSystem.Install(host.World, device);
        var clip = AudioClip.Create("song", (int)(RATE * (seconds + 5)), 2, RATE, (f, c) => 0.2f * MathF.Sin(f * (c == 0 ? 0.0571f : 0.0383f)));
        var source = host.World.CreateObject("song").AddComponent<AudioSource>();
        source.Clip = clip;
        var playing = false;
        var clock = new FrameClock(device, () => playing);

        // Let the device settle, then start the song as the game would, on a frame.
        Thread.Sleep(300);
        clock.Tick();
        source.Play();
        playing = true;

        var anchors = new List<(long Frames, double Seconds)>(20_000);
        var samples = new List<(double Now, double Host, double Stopwatch)>(12_000);
        var start = MonotonicClock.Seconds;
        double hostStart = double.NaN, watchStart = 0;
        var backwards = 0;
        var previousHost = double.MinValue;
        var stallAt = seconds / 2;
        var stallDone = false;
        var stallFrame = -1;
        var frame = 0;
        while (true)
        {
            var now = MonotonicClock.Seconds;
            if (now - start >= seconds) break;
            if (!stallDone && now - start >= stallAt)
            {
                Thread.Sleep(250);
                stallDone = true;
                stallFrame = samples.Count;
                now = MonotonicClock.Seconds;
            }
            var dt = clock.Tick();
            host.World.Frame((float)dt);
            if (device.TryGetAnchor(out var af, out var asec) && (anchors.Count == 0 || anchors[^1].Frames != af)) anchors.Add((af, asec));
            if (clock.Following)
            {
                if (double.IsNaN(hostStart))
                {
                    hostStart = clock.HeardSeconds;
                    watchStart = now;
                }
                var h = clock.HeardSeconds;
                if (h < previousHost) backwards++;
                previousHost = h;
                samples.Add((now, h, now));
            }
            frame++;
            // A 60 Hz frame: sleep most of it, then spin the rest.
            var next = start + frame / 60.0;
            var wait = next - MonotonicClock.Seconds;
            if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.0015));
            while (MonotonicClock.Seconds < next) Thread.SpinWait(50);
        }
        audio.Dispose();

        // The card's clock: seconds = a + b * frames, fitted to every anchor.
        double n = anchors.Count, sx = 0, sy = 0, sxx = 0, sxy = 0;
        var x0 = anchors[0].Frames;
        foreach (var (f, t) in anchors)
        {
            var x = f - x0;
            sx += x; sy += t; sxx += (double)x * x; sxy += x * t;
        }
        var b = (n * sxy - sx * sy) / (n * sxx - sx * sx);
        var a = (sy - b * sx) / n;
        var ordered = anchors.ToArray();
        double Heard(double t) => LocalFit(ordered, t, 2.0) / RATE - device.LatencySeconds;

        // The frame clock reads the device's own position, so it is compared with the true position outright; a
        // comparison from the first frame on would carry the first frame's estimate (made from the one callback then
        // known, and off by milliseconds on a busy machine) as an error through the whole song. The stopwatch knows
        // only where it started, so it is compared from there.
        var deviceStart = Heard(samples[0].Now);
        var hostOffsets = new List<double>();
        var watchOffsets = new List<double>();
        var recoveredFrames = -1;
        for (var i = 0; i < samples.Count; i++)
        {
            var (t, h, w) = samples[i];
            var truth = Heard(t);
            var hostErr = h - truth;
            hostOffsets.Add(hostErr);
            watchOffsets.Add((w - watchStart) - (truth - deviceStart));
            if (stallFrame >= 0 && i >= stallFrame && recoveredFrames < 0 && Math.Abs(hostErr) < 0.001) recoveredFrames = i - stallFrame;
        }
        var ppm = (b * RATE - 1.0) * 1e6;
        Console.WriteLine(FormattableString.Invariant($"sync over {seconds:0} s, {samples.Count} frames, {anchors.Count} callbacks, card clock {ppm:+0.0;-0.0} ppm against the monotonic clock"));
        Report("frame clock", hostOffsets);
        Report("stopwatch  ", watchOffsets);
        Console.WriteLine(FormattableString.Invariant($"backward steps: {backwards}; after the 250 ms stall back under 1 ms in {(recoveredFrames < 0 ? "never" : $"{recoveredFrames} frames ({recoveredFrames / 60.0 * 1000:0} ms)")}"));
        return 0;
    }

    /// <summary>Frames played at <paramref name="t"/> from the least-squares line through the anchors within <paramref name="half"/> seconds of it.</summary>
    private static double LocalFit((long Frames, double Seconds)[] anchors, double t, double half)
    {
        var lo = Array.FindIndex(anchors, x => x.Seconds >= t - half);
        if (lo < 0) lo = Math.Max(0, anchors.Length - 2);
        double n = 0, sx = 0, sy = 0, sxx = 0, sxy = 0;
        var f0 = anchors[lo].Frames;
        for (var i = lo; i < anchors.Length && anchors[i].Seconds <= t + half; i++)
        {
            var x = anchors[i].Seconds - t;
            double y = anchors[i].Frames - f0;
            n++; sx += x; sy += y; sxx += x * x; sxy += x * y;
        }
        var slope = (n * sxy - sx * sy) / (n * sxx - sx * sx);
        var intercept = (sy - slope * sx) / n;
        return f0 + intercept;
    }

    private static void Report(string name, List<double> offsets)
    {
        var abs = offsets.Select(Math.Abs).OrderBy(v => v).ToArray();
        var mean = abs.Average();
        var p99 = abs[(int)(0.99 * (abs.Length - 1))];
        Console.WriteLine(FormattableString.Invariant($"{name}: mean {mean * 1000:0.000} ms, p99 {p99 * 1000:0.000} ms, max {abs[^1] * 1000:0.000} ms, drift at end {offsets[^1] * 1000:+0.000;-0.000} ms"));
    }
}
