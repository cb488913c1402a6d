using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Lumenfall.Game.Autoplay;
using Lumenfall.Game.Services;
using Lumenfall.Testing;

namespace Lumenfall.Desktop.Tests;

/// <summary>
/// A new player's first minutes in the real window, from a fresh data folder: the content is prepared, the consent
/// form is answered, the guide song's start screen shows, the automatic player plays, a crash past a revive point of
/// the guide song is revived for free, the next song's start screen opens the day's login reward and the dice board by
/// themselves (the tutorial is done by then; the board's free roll is thrown), the next song's crash is revived by a watched house ad, both songs are won and
/// paid, and Next loads the song after. The game runs in its own process with the automatic player's crash and
/// picture options; each step leaves a picture in the test output's "screenshots/first-minute" folder.
/// </summary>
[Collection("window")]
public sealed class FirstMinuteTests(DisplayFixture display)
{
    private const int W = 540;
    private const int H = 960;

    /// <summary>Two whole songs in real time, the content build and the screens between them fit well inside this.</summary>
    private static readonly TimeSpan limit = TimeSpan.FromMinutes(6);

    private sealed record Step(string Name, int Song, string Music, double T, int Gold, int AdRevives, string? Shot, JsonElement Line);

    [Fact]
    public void FirstSongs_OfANewPlayerFromAFreshDataFolder_PlayThroughInTheWindow()
    {
        var folder = display.NewFolder("first-minute");
        var data = Path.Combine(folder, "game");
        Directory.CreateDirectory(data);
        var shots = Path.Combine(AppContext.BaseDirectory, "screenshots", "first-minute");
        if (Directory.Exists(shots)) Directory.Delete(shots, true);
        var settings = new ServiceSettings { DeviceLanguage = "en" };
        settings.Ads.LoadLatencySeconds = 0.5f;
        settings.Ads.FillRate = 1f;
        settings.Ads.RewardedCountdownSeconds = 3f;
        settings.Ads.CloseDelaySeconds = 1f;
        File.WriteAllText(Path.Combine(data, ServiceSettings.FILE_NAME), settings.ToJson());

        var (code, output) = Play(folder, $"--autoplay 2 --autoplay-crash --autoplay-shots \"{shots}\" --window {W}x{H} --data-dir \"{data}\"");
        var steps = ReadSteps(Path.Combine(shots, AutoplayWatch.STEP_LOG));
        var context = Context(folder, steps, output);
        Assert.True(code == 0, $"the game ended with {code}{context}");

        var finished = Assert.Single(steps, s => s.Name == "autoplay finished");
        Assert.True(finished.Line.GetProperty("status").GetInt32() == AutoScreens.EXIT_OK, "autoplay did not finish well" + context);
        Assert.Equal(2, finished.Line.GetProperty("songsWon").GetInt32());
        Assert.Contains("frames: the automatic player finished with status 0 after 2 won songs", output);

        // Each screen the player answered, in the song it belongs to, left its picture.
        var pictured = new (int Song, string Step)[]
        {
            (0, "preparing content"), (-1, "agreed to the consent form"), (1, "closed the tutorial hint"), (1, "playing"), (1, "took the tutorial's free revive"),
            (1, "pressed play to go on after the revive"), (1, "took the plain payout"), (1, "coins fly into the counter"),
            (1, "watched a video for one more fifth of the skin"), (1, "went on from the skin reveal"),
            (-1, "claimed the login reward"), (2, "threw the free dice roll"), (2, "left the dice board"),
            (2, "pressed play"), (2, "asked for the revive advertisement"), (2, "rewarded ad counting down"), (2, "closed the Rewarded ad"),
            (2, "pressed play to go on after the revive"), (2, "took the plain payout"), (-1, "autoplay finished"),
        };
        foreach (var (song, name) in pictured)
            Assert.True(steps.Any(s => s.Name == name && (song < 0 || s.Song == song) && s.Shot is not null && File.Exists(Path.Combine(shots, s.Shot))),
                $"no picture of '{name}'{(song >= 0 ? $" in song {song}" : "")}{context}");

        // One scripted crash a song; the guide song's revive is free, the next song's is the one watched ad.
        Assert.Equal([1, 2], steps.Where(s => s.Name == "crashed" && s.Song <= 2).Select(s => s.Song));
        Assert.Equal(1, steps.Last(s => s.Name == "pressed play to go on after the revive" && s.Song == 2).AdRevives);

        // Next loaded a third song, and autoplay left on its start screen.
        var songs = steps.Where(s => s.Name == "song started").Select(s => s.Music).ToList();
        Assert.True(songs.Count == 3 && songs.Distinct().Count() == 3, "songs: " + string.Join(", ", songs) + context);
        Assert.Equal(songs[^1], finished.Line.GetProperty("startScreenSong").GetString());

        // Both settlements paid gold into the counter.
        var goldAtStart = steps.Where(s => s.Name == "song started").Select(s => s.Gold).ToList();
        Assert.True(goldAtStart[1] > goldAtStart[0], $"the first settlement paid no gold: {goldAtStart[0]} then {goldAtStart[1]}");
        Assert.True(goldAtStart[2] > goldAtStart[1], $"the second settlement paid no gold: {goldAtStart[1]} then {goldAtStart[2]}");

        foreach (var png in Directory.GetFiles(shots, "*.png"))
        {
            var shot = Screenshot.Load(png);
            Assert.Equal((W, H), (shot.Width, shot.Height));
            Assert.True(shot.DistinctColours() > 300, $"{Path.GetFileName(png)} is a flat picture");
        }
        // The settlement's title is cyan, its score white, its stars gold: all there in the picture.
        var settledStep = steps.First(s => s.Name == "took the plain payout" && s.Song == 1);
        var settled = Screenshot.Load(Path.Combine(shots, settledStep.Shot!));
        Assert.True(settled.Count(60, 80, 480, 140, (r, g, b) => r < 120 && g > 170 && b > 170) > 400, "no title on the settlement");
        Assert.True(settled.Count(80, 220, 460, 330, (r, g, b) => r > 220 && g > 170 && b < 120) > 2000, "no stars on the settlement");

        // The first settlement handed the skin earned by playing to the reveal at a fifth, and the watched video filled
        // it to two: in the turning preview the skin's violet covers more of the model, the silhouette the rest.
        var fifth = Screenshot.Load(Path.Combine(shots, steps.First(s => s.Name == "watched a video for one more fifth of the skin" && s.Song == 1).Shot!));
        var twoFifths = Screenshot.Load(Path.Combine(shots, steps.First(s => s.Name == "went on from the skin reveal" && s.Song == 1).Shot!));
        static bool Skin(byte r, byte g, byte b) => b > 170 && r > 100 && g < 110;
        static bool Silhouette(byte r, byte g, byte b) => b > 70 && b < 170 && b > r + 25 && r < 110 && g < 95;
        var (x0, y0, x1, y1) = (110, 235, 430, 555);
        var shownBefore = fifth.Count(x0, y0, x1, y1, Skin);
        var shownAfter = twoFifths.Count(x0, y0, x1, y1, Skin);
        Assert.True(shownBefore > 150 && shownAfter > shownBefore * 3 / 2, $"the reveal did not fill: {shownBefore} then {shownAfter} pixels of the skin");
        Assert.True(fifth.Count(x0, y0, x1, y1, Silhouette) > 10000, "no silhouette in the reveal at a fifth");
    }

    [Fact]
    public void AutoplayWatchOptions_WithoutAutoplayOrAUsableFolder_AreRefused()
    {
        var folder = display.NewFolder("autoplay-options");
        var (code, output) = Play(folder, "--autoplay-crash --mute --frames 1");
        Assert.NotEqual(0, code);
        Assert.Contains("--autoplay-crash needs --autoplay", output);

        (code, output) = Play(folder, "--autoplay-shots x --mute --frames 1");
        Assert.NotEqual(0, code);
        Assert.Contains("--autoplay-shots needs --autoplay", output);

        var file = Path.Combine(folder, "a-file");
        File.WriteAllText(file, "");
        (code, output) = Play(folder, $"--autoplay 1 --autoplay-shots \"{Path.Combine(file, "shots")}\" --mute");
        Assert.Equal(2, code);
        Assert.Contains("--autoplay-shots: the folder", output);
    }

    /// <summary>
    /// Runs the game to its end, or kills it at the limit; answers its exit code and everything it printed. The
    /// automatic player's steps and the game's errors are reported as they come, and a line every half minute
    /// besides, so a run of minutes shows that it moves.
    /// </summary>
    private (int Code, string Output) Play(string folder, string arguments, [CallerMemberName] string test = "")
    {
        display.Report($"running the game with '{arguments}'", test);
        using var game = display.StartGame(folder, arguments);
        var lines = new ConcurrentQueue<string>();
        void Take(string? line)
        {
            if (line is null) return;
            lines.Enqueue(line);
            if (line.Contains("autoplay:", StringComparison.Ordinal) || line.StartsWith("[Error]", StringComparison.Ordinal)) display.Report(line, test);
        }
        game.OutputDataReceived += (_, e) => Take(e.Data);
        game.ErrorDataReceived += (_, e) => Take(e.Data);
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        while (!game.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            if (clock.Elapsed >= limit)
            {
                game.Kill(true);
                game.WaitForExit(10_000);
                lines.Enqueue($"the game was still running after {limit.TotalMinutes:0} minutes and was stopped");
                return (-1, string.Join('\n', lines));
            }
            display.Report($"the game has run for {clock.Elapsed.TotalSeconds:0} s", test);
        }
        game.WaitForExit();
        return (game.ExitCode, string.Join('\n', lines));
    }

    private static List<Step> ReadSteps(string path)
    {
        var steps = new List<Step>();
        if (!File.Exists(path)) return steps;
        foreach (var text in File.ReadAllLines(path))
        {
            if (text.Length == 0) continue;
            var line = JsonDocument.Parse(text).RootElement;
            steps.Add(new Step(
                line.GetProperty("step").GetString()!, line.GetProperty("song").GetInt32(), line.GetProperty("music").GetString()!,
                line.GetProperty("t").GetDouble(), line.GetProperty("gold").GetInt32(), line.GetProperty("adRevives").GetInt32(),
                line.TryGetProperty("shot", out var shot) ? shot.GetString() : null, line));
        }
        return steps;
    }

    /// <summary>What a failure shows: the steps taken, the warnings and errors of the game's log, and the end of its output.</summary>
    private static string Context(string folder, List<Step> steps, string output)
    {
        var log = Path.Combine(folder, "state", "lumenfall", "logs", "lumenfall.log");
        var problems = File.Exists(log)
            ? File.ReadLines(log).Where(l => !l.Contains("[Info]", StringComparison.Ordinal) || l.Contains("autoplay", StringComparison.Ordinal)).Distinct().TakeLast(40)
            : ["(no log file)"];
        var tail = output.Split('\n').TakeLast(30);
        return "\nsteps: " + string.Join(" | ", steps.Select(s => $"{s.Song}:{s.Name}@{s.T:0.0}"))
            + "\nlog:\n" + string.Join('\n', problems)
            + "\noutput:\n" + string.Join('\n', tail);
    }
}
