/*
 * Times a batch of preference writes against a fresh store in its own temporary folder, round
 * after round. Opening the store falls outside the timed span. The median round decides the exit
 * code, so one slow round cannot fail the benchmark by itself.
 */
using System.Diagnostics;
using Lumenfall.Engine;

namespace Lumenfall.Bench;

/// <summary>Preference writes on the SQLite store: each is its own committed transaction, as the game makes them.</summary>
public static class StorageBenchmark
{
    [QuickBenchmark("prefs-writes")]
    public static int Writes(string[] args)
    {
        var count = args.Length > 0 && int.TryParse(args[0], out var c) ? c : 10_000;
        var rounds = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 5;
        var times = new List<double>();
        // The inclusive bound adds a warm-up: with 5 rounds, six run and round 0 goes unrecorded.
        for (var round = 0; round <= rounds; round++)
        {
            var folder = Path.Combine(Path.GetTempPath(), "lumenfall-bench-" + Guid.NewGuid().ToString("N"));
            try
            {
                using var store = SqlitePreferenceStore.Open(folder, new ManualClock()).Store;
                var start = Stopwatch.GetTimestamp();
                // A mix like the game's: counters, floats and song records, a few hundred distinct keys written over and over.
                for (var i = 0; i < count; i++)
                {
                    // With the default count this touches 550 keys: 100 Gold (multiples of 3 below
                    // 300), 50 Volume and 400 Song.
                    switch (i % 3)
                    {
                        case 0: store.SetInt("Gold_" + (i % 300), i); break;
                        case 1: store.SetFloat("Volume_" + (i % 50), i * 0.5f); break;
                        default: store.SetString("Song_" + (i % 400), "record " + i); break;
                    }
                }
                var elapsed = Stopwatch.GetElapsedTime(start).TotalSeconds;
                if (store.LastError is not null) throw new InvalidOperationException(store.LastError);
                if (round > 0) times.Add(elapsed);
            }
            finally
            {
                // The store is disposed when the try block ends, so it is closed before its folder
                // goes.
                Directory.Delete(folder, true);
            }
        }
        times.Sort();
        var median = times[times.Count / 2];
        Console.WriteLine($"prefs-writes: {count} committed writes in {median * 1000:0.0} ms median of {rounds} ({median / count * 1e6:0.0} us each; best {times[0] * 1000:0.0} ms, worst {times[^1] * 1000:0.0} ms); target under 1000 ms");
        // The limit is one second for the whole batch, whatever count was passed.
        return median < 1.0 ? 0 : 1;
    }
}
