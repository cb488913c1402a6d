using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using Lumenfall.Engine;

namespace Lumenfall.Desktop;

/// <summary>What the command line asked for.</summary>
internal sealed record LaunchOptions
{
    public string? DataDir { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool Fullscreen { get; init; }

    /// <summary>--window or --fullscreen was given: the command line, not the stored display settings, decides this run's window.</summary>
    public bool WindowGiven { get; init; }


    /// <summary>Run this many frames, report frame times and exit; null runs until the window closes.</summary>
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public bool Mute { get; init; }
    public LogLevel LogLevel { get; init; } = LogLevel.Info;
    public string Scene { get; init; } = Window.GameStart.SCENE;

    /// <summary>A day and a half of frames at 1000 per second: more is a typing slip, not a benchmark.</summary>
    public const int MAX_FRAMES = 100_000_000;

    /// <summary>The song whose level the test scene opens (with --editor); null opens the first song.</summary>
    public string? EditorSong { get; init; }

    /// <summary>Tiles the showcase lays out (the benchmark asks for thousands).</summary>
    public int Tiles { get; init; } = 400;

    /// <summary>The developer switch: advertisement rewards at once, tutorials done, developer options accepted.</summary>
    public bool Developer { get; init; }

    /// <summary>The calendar day the game starts on instead of the device's (a developer option).</summary>
    public DateOnly? Today { get; init; }

    public const string EDITOR_SCENE = Game.Gameplay.Editor.GameControllerForEditor.SCENE_NAME;

    /// <summary>Builds the command; <paramref name="run"/> receives the parsed options and returns the exit code.</summary>
    public static RootCommand CreateCommand(Func<LaunchOptions, int> run)
    {
        var dataDir = new Option<string?>("--data-dir")
        {
            Description = "Folder for player data, screenshots and the device id (default: $XDG_DATA_HOME/lumenfall or ~/.local/share/lumenfall)",
            Recursive = true,
        };
        var window = new Option<(int W, int H)>("--window")
        {
            Description = "Window size in pixels as WIDTHxHEIGHT, e.g. 540x960",
            DefaultValueFactory = _ => (540, 960),
            CustomParser = ParseSize,
        };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in fullscreen (F11 switches)" };
        var frames = CommandLineNumbers.Optional("--frames", 1, MAX_FRAMES, "Run N frames, print a frame-time report and exit");
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the last frame to PATH (with --frames: after the frames)" };
        var mute = new Option<bool>("--mute") { Description = "Open no sound device; the game runs silently" };
        var logLevel = new Option<LogLevel>("--log-level") { Description = "Lowest level written to the log: Debug, Info, Warning or Error", DefaultValueFactory = _ => LogLevel.Info };
        var scene = new Option<string>("--scene") { Description = "What to open: game (the default), showcase, TestScene (the level editor's test scene), or a theme preview preview1 ... preview11 (previewN-skinK with skin K)", DefaultValueFactory = _ => Window.GameStart.SCENE };
        var editor = new Option<string?>("--editor") { Description = "Open the built level of song SONG (its id, e.g. NeonCauseway, or its level number) in the test scene: PLAY, steer, tune, REPLAY reads the level file again" };
        var tiles = CommandLineNumbers.WithDefault("--tiles", 1, 20_000, 400, "Tiles in the showcase track (with --scene showcase)");

        var developer = new Option<bool>("--developer")
        {
            Description = "The developer switch: rewards for advertisements are granted at once, the tutorials count as done, A reverses the railway, and the developer options (--today) are accepted",
        };
        var today = new Option<DateOnly?>("--today")
        {
            Description = "Developer option: start the game on this calendar day, as YYYY-MM-DD (the clock runs on from now's time of day); needs --developer",
            CustomParser = ParseDay,
            HelpName = "YYYY-MM-DD",
        };

        var root = new RootCommand("Lumenfall: a music game. Hold the mouse button and slide to land the ball on the beat.");
        foreach (var o in new Option[] { dataDir, window, fullscreen, frames, screenshot, mute, logLevel, scene, tiles, editor, developer, today }) root.Options.Add(o);
        // The player and a bug report want the content version beside the program's, not the build's commit hash.
        foreach (var o in root.Options)
            if (o is VersionOption version) version.Action = new PrintVersion();
        root.Validators.Add(r =>
        {
            if (r.GetResult(today) is { Implicit: false } && !r.GetValue(developer)) r.AddError("--today is a developer option: it needs --developer");
            // Without the showcase the tile count changes nothing, and a benchmark would measure another scene unawares.
            if (r.GetResult(tiles) is { Implicit: false } && r.GetValue(scene) != Showcase.ShowcaseScene.NAME)
                r.AddError($"--tiles sets the tiles of the showcase: add --scene {Showcase.ShowcaseScene.NAME}");
            if (r.GetValue(editor) is { } song)
            {
                if (r.GetResult(scene) is { Implicit: false } && r.GetValue(scene) != EDITOR_SCENE)
                    r.AddError($"--editor opens the scene {EDITOR_SCENE}; leave out --scene");
                if (!Content.Levels.EditorScene.IsSong(song))
                    r.AddError($"--editor: there is no song '{song}'; songs: {string.Join(", ", Content.Tables.LevelTable.Records().Select(l => l.musicPath))}");
            }
        });
        root.Subcommands.Add(ImportOptions.CreateCommand(dataDir));
        root.SetAction(result =>
        {
            var size = result.GetValue(window);
            return run(new LaunchOptions
            {
                DataDir = result.GetValue(dataDir),
                Width = size.W,
                Height = size.H,
                Fullscreen = result.GetValue(fullscreen),
                WindowGiven = result.GetResult(window) is { Implicit: false } || result.GetResult(fullscreen) is { Implicit: false },
                Frames = result.GetValue(frames),
                Screenshot = result.GetValue(screenshot),
                Mute = result.GetValue(mute),
                LogLevel = result.GetValue(logLevel),
                Scene = result.GetValue(editor) is not null ? EDITOR_SCENE : result.GetValue(scene) ?? Window.GameStart.SCENE,
                EditorSong = result.GetValue(editor),
                Tiles = result.GetValue(tiles),
                Developer = result.GetValue(developer),
                Today = result.GetValue(today),
            });
        });
        return root;
    }

    /// <summary>
    /// True when the line asks for the version or the help: they answer whatever else the line holds (a launcher
    /// that adds its own options must still get the version), so their parse errors refuse nothing.
    /// </summary>
    public static bool AsksForVersionOrHelp(ParseResult parsed) => parsed.Action is PrintVersion or System.CommandLine.Help.HelpAction;

    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(Platform.AppIdentity.VersionText());
            return 0;
        }
    }

    private static (int W, int H) ParseSize(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (TryParseSize(text, out var w, out var h)) return (w, h);
        result.AddError($"--window expects WIDTHxHEIGHT between 160x160 and 7680x7680, not '{text}'");
        return (540, 960);
    }

    private static DateOnly? ParseDay(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (TryParseDay(text, out var day)) return day;
        result.AddError($"--today expects a calendar day as YYYY-MM-DD, not '{text}'");
        return null;
    }

    public static bool TryParseDay(string text, out DateOnly day) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out day);

    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.ToLowerInvariant().Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 160 and <= 7680 && height is >= 160 and <= 7680;
    }
}
