using System.Diagnostics;
using System.Globalization;
using Lumenfall.Content.Levels;

namespace Lumenfall.Content.Build;

/// <summary>
/// Plays the levels in several processes at once. Each level is played by the whole game, whose singletons allow one
/// game to a process, so one process plays one level at a time; the builder spreads the levels over worker processes of its own executable and reads
/// back their reports. Without the executable beside the assembly the levels are played here, one after another.
/// </summary>
public static class ParallelValidation
{
    public const string COMMAND = "validate";

    public static IReadOnlyList<LevelReport> Run(string folder, IReadOnlyList<(string Song, double Seconds)> levels, int workers, Action? onLevel = null)
    {
        var exe = ContentTool.Locate();
        if (exe is null || workers <= 1 || levels.Count <= 1)
        {
            var list = new List<LevelReport>();
            foreach (var (song, _) in levels)
            {
                list.Add(ControllerValidator.Validate(folder, song));
                onLevel?.Invoke();
            }
            return list;
        }
        // Longest levels first, each to the worker with the least to play: the groups end at about the same time.
        var groups = new List<string>[Math.Min(workers, levels.Count)];
        var load = new double[groups.Length];
        for (var i = 0; i < groups.Length; i++) groups[i] = new List<string>();
        foreach (var (song, seconds) in levels.OrderByDescending(l => l.Seconds).ThenBy(l => l.Song, StringComparer.Ordinal))
        {
            var k = Array.IndexOf(load, load.Min());
            groups[k].Add(song);
            load[k] += seconds;
        }
        var results = new Dictionary<string, LevelReport>(StringComparer.Ordinal);
        Parallel.ForEach(groups, new ParallelOptions { MaxDegreeOfParallelism = groups.Length }, group =>
        {
            foreach (var report in RunWorker(exe, folder, group))
            {
                lock (results) results[report.Song] = report;
                onLevel?.Invoke();
            }
        });
        return levels.Select(l => results.TryGetValue(l.Song, out var r) ? r
            : new LevelReport(l.Song, [new PassReport("normal mode", false, 0, 0, 0, 0, 0f, "was not played by its worker")])).ToArray();
    }

    private static List<LevelReport> RunWorker(string exe, string folder, List<string> songs)
    {
        var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(COMMAND);
        start.ArgumentList.Add(folder);
        foreach (var s in songs) start.ArgumentList.Add(s);
        using var process = Process.Start(start) ?? throw new ContentBuildException("a validation worker could not be started");
        var errors = process.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        while (process.StandardOutput.ReadLine() is { } line) lines.Add(line);
        process.WaitForExit();
        if (process.ExitCode != 0) throw new ContentBuildException($"a validation worker failed ({process.ExitCode}): {errors.Result.Trim()}");
        return Parse(lines);
    }

    /// <summary>One line per pass: song, mode, finished, hearts lost, notes picked, notes, frames, fail z, fail kind.</summary>
    public static string Format(LevelReport report) => string.Join("\n", report.Passes.Select(p => string.Join('\t',
        report.Song, p.Mode, p.Finished ? "1" : "0", p.HeartsLost.ToString(CultureInfo.InvariantCulture), p.NotesPicked.ToString(CultureInfo.InvariantCulture),
        p.Notes.ToString(CultureInfo.InvariantCulture), p.Frames.ToString(CultureInfo.InvariantCulture), p.FailZ.ToString("R", CultureInfo.InvariantCulture), p.FailKind)));

    public static List<LevelReport> Parse(IEnumerable<string> lines)
    {
        var passes = new Dictionary<string, List<PassReport>>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var line in lines)
        {
            var f = line.Split('\t');
            if (f.Length != 9) continue;
            if (!passes.TryGetValue(f[0], out var list))
            {
                passes[f[0]] = list = new List<PassReport>();
                order.Add(f[0]);
            }
            var inv = CultureInfo.InvariantCulture;
            list.Add(new PassReport(f[1], f[2] == "1", int.Parse(f[3], inv), int.Parse(f[4], inv), int.Parse(f[5], inv), int.Parse(f[6], inv), float.Parse(f[7], inv), f[8]));
        }
        return order.Select(s => new LevelReport(s, passes[s])).ToList();
    }
}
