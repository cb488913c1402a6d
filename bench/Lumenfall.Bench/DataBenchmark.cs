/*
 * Times the per-song reads behind a song list against a throwaway SQLite store in the temp folder.
 * Run builds a level table, starts GameCacheData on it, seeds records for some songs, then times
 * one cold pass, many warm passes and a smaller mixed set. CachedRows and UncachedRows walk the
 * same song list and return sums that end in the printed checksum. The exit code rests on the warm
 * average alone: 0 below 1 ms a pass, otherwise 1.
 */
using System.Diagnostics;
using Lumenfall.Engine;
using Lumenfall.Game.Config;
using Lumenfall.Game.Data;

namespace Lumenfall.Bench;

/// <summary>The song list's row reads: every per-song getter of the player data store for 200 songs, on the SQLite store.</summary>
public static class DataBenchmark
{
    [QuickBenchmark("data-rows")]
    public static int Run(string[] args)
    {
        // A missing or unparsable argument falls back to its default, so a bare run uses 200 songs
        // and 2,000 passes.
        var songs = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 200;
        var passes = args.Length > 1 && int.TryParse(args[1], out var p) ? p : 2_000;
        var folder = Path.Combine(Path.GetTempPath(), "lumenfall-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var host = new HeadlessHost();
            using var store = SqlitePreferenceStore.Open(folder, host.Clock).Store;
            host.World.Services.Set<IPreferenceStore>(store);

            var levels = new Dictionary<int, datatable_level>();
            for (var i = 0; i < songs; i++)
                levels[i + 1] = new datatable_level { id = i + 1, group = i % 7, musicPath = "Song" + (i + 1) };
            DataCfg.datatable_levels = levels;
            var data = host.World.CreateObject("GameCacheData").AddComponent<GameCacheData>();
            // Steps by three from 0, so 200 songs give 67 with records: Song1, Song4, up to
            // Song199. The ids must match the musicPath values above, since the getters are called
            // with those.
            data.InitData();
            // A played-in profile: a third of the songs have records on disk.
            for (var i = 0; i < songs; i += 3)
            {
                var id = "Song" + (i + 1);
                store.SetInt("MusicUnlock_" + id, 1);
                store.SetInt("MaxScore_" + id, 1000 + i);
                store.SetInt("MusicStarCrownCount_" + id, i % 4);
            }

            // Collects every result and is printed at the end, so the JIT cannot drop the reads as
            // unused.
            var sink = 0;
            var first = Stopwatch.GetTimestamp();
            // Timed apart from the loop below, because this pass also pays for compiling the
            // getters.
            sink += CachedRows(data);
            var firstMs = Stopwatch.GetElapsedTime(first).TotalMilliseconds;

            var cached = Stopwatch.GetTimestamp();
            for (var i = 0; i < passes; i++) sink += CachedRows(data);
            var cachedMs = Stopwatch.GetElapsedTime(cached).TotalMilliseconds / passes;

            // A twentieth of the passes, at least one: 2,000 gives 100.
            var allPasses = Math.Max(1, passes / 20);
            var all = Stopwatch.GetTimestamp();
            for (var i = 0; i < allPasses; i++) sink += CachedRows(data) + UncachedRows(data);
            var allMs = Stopwatch.GetElapsedTime(all).TotalMilliseconds / allPasses;

            Console.WriteLine($"data-rows: {songs} songs, 11 cached getters each");
            Console.WriteLine($"  first pass (reads the store): {firstMs:F3} ms");
            Console.WriteLine($"  after the first pass:         {cachedMs * 1000:F1} us per pass (target < 1 ms)");
            Console.WriteLine($"  with the 2 uncached getters:  {allMs * 1000:F1} us per pass");
            Console.WriteLine($"  (checksum {sink})");
            return cachedMs < 1.0 ? 0 : 1;
        }
        finally
        {
            // The store is already disposed here, as its scope is the try block, but pooled
            // connections can still hold the database file open and block the delete.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try
            {
                // A folder that cannot be deleted is left behind rather than changing the
                // benchmark's result.
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static int CachedRows(GameCacheData data)
    {
        var sum = 0;
        foreach (var level in data.allMusicInfoItmes)
        {
            var id = level.musicPath;
            sum += data.GetMusicUnlock(id) + data.GetMusicStarCrownCount(id) + data.GetNormalPatternStar(id)
                + data.GetEndlessPatternStar(id) + data.GetMaxScore(id) + data.GetEndlessPatternScore(id)
                + data.GetMusicCollectionItem(id) + data.GetPlayLevel(id) + data.GetLevelsIn(id)
                + data.GetLevelsWin(id) + data.GetNewUserLevelsWin(id);
        }
        return sum;
    }

    private static int UncachedRows(GameCacheData data)
    {
        var sum = 0;
        foreach (var level in data.allMusicInfoItmes)
            sum += data.GetLevelStartSum(level.musicPath) + data.GetFristIn(level.musicPath);
        return sum;
    }
}
