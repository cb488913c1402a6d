using System.CommandLine;
using Lumenfall.Desktop.Window;
using Lumenfall.Game.Autoplay;

namespace Lumenfall.Desktop;

/// <summary>
/// <c>--autoplay [N]</c>: the game plays itself from start-up, screens and runs alike; with N it leaves after N won
/// songs with status 0, or with a failing status when the game could not go on. <c>--autoplay-crash</c> crashes the
/// ball once a song past a revive point, and <c>--autoplay-shots DIR</c> photographs the screens it answers and logs
/// its steps (see <see cref="AutoplayWatch"/>): the soak test's ways in.
/// </summary>
internal sealed record AutoplayOptions
{
    public static readonly Option<int?> AutoplayOption = CreateOption();

    public static readonly Option<bool> CrashOption = new("--autoplay-crash")
    {
        Description = "With --autoplay: crash the ball once in each song past a revive point, so the revive offer is answered too",
    };

    public static readonly Option<string?> ShotsOption = new("--autoplay-shots")
    {
        Description = $"With --autoplay: save a PNG of each screen before it is answered into DIR, and a JSON line per step in DIR/{AutoplayWatch.STEP_LOG}",
        HelpName = "DIR",
    };

    public static AutoplayOptions Current { get; set; } = new();

    public bool Enabled { get; init; }

    /// <summary>Won songs after which to leave; 0 plays on until the window is closed.</summary>
    public int Songs { get; init; }

    /// <summary>Crash once in each song past a revive point.</summary>
    public bool Crash { get; init; }

    /// <summary>Folder for the screens' pictures and the step log; null takes none.</summary>
    public string? Shots { get; init; }

    public static void AddTo(RootCommand root)
    {
        root.Options.Add(AutoplayOption);
        root.Options.Add(CrashOption);
        root.Options.Add(ShotsOption);
        root.Validators.Add(r =>
        {
            if (r.GetResult(AutoplayOption) is not null) return;
            if (r.GetResult(CrashOption) is not null) r.AddError("--autoplay-crash needs --autoplay");
            if (r.GetResult(ShotsOption) is not null) r.AddError("--autoplay-shots needs --autoplay");
        });
    }

    public static AutoplayOptions From(ParseResult result) => result.GetResult(AutoplayOption) is null
        ? new AutoplayOptions()
        : new AutoplayOptions
        {
            Enabled = true,
            Songs = result.GetValue(AutoplayOption) ?? 0,
            Crash = result.GetValue(CrashOption),
            Shots = result.GetValue(ShotsOption),
        };

    /// <summary>Runs the window, with the automatic player in front of its input when asked for; answers the exit status.</summary>
    public int Run(GameHost host)
    {
        if (!Enabled) return host.Run();
        string? shots = null;
        if (Shots is not null)
        {
            try
            {
                shots = Path.GetFullPath(Shots);
                Directory.CreateDirectory(shots);
                File.WriteAllText(Path.Combine(shots, AutoplayWatch.STEP_LOG), "");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"--autoplay-shots: the folder '{Shots}' cannot be used: {ex.Message}");
                return 2;
            }
        }
        var screens = AutoScreens.Install(host.World, Songs);
        using var watch = Crash || shots is not null ? new AutoplayWatch(host, screens, Crash, shots) : null;
        var status = 0;
        screens.Finished += code =>
        {
            status = code;
            host.RequestStop($"the automatic player finished with status {code} after {screens.SongsWon} won song{(screens.SongsWon == 1 ? "" : "s")}");
        };
        var hostStatus = host.Run();
        return hostStatus != 0 ? hostStatus : status;
    }

    /// <summary>More won songs than a week of play; a larger count is a typing slip.</summary>
    public const int MAX_SONGS = 100_000;

    private static Option<int?> CreateOption()
    {
        var option = new Option<int?>("--autoplay")
        {
            Description = "Play by itself from start-up; with N, leave after N won songs (status 0, or non-zero if the game could not go on)",
            Arity = ArgumentArity.ZeroOrOne,
        };
        option.CustomParser = r => CommandLineNumbers.Parse(r, "--autoplay", 1, MAX_SONGS);
        return option;
    }
}
