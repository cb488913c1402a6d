using System.CommandLine;
using Lumenfall.Desktop.Window;
using Lumenfall.Game;

namespace Lumenfall.Desktop;

/// <summary>
/// <c>--autoplay [N]</c>: the game plays itself from start-up, screens and runs alike; with N it leaves after N won
/// songs with status 0, or with a failing status when the game could not go on.
/// </summary>
internal sealed record AutoplayOptions
{
    public static readonly Option<int?> AutoplayOption = CreateOption();

    public static AutoplayOptions Current { get; set; } = new();

    public bool Enabled { get; init; }

    /// <summary>Won songs after which to leave; 0 plays on until the window is closed.</summary>
    public int Songs { get; init; }

    public static void AddTo(RootCommand root) => root.Options.Add(AutoplayOption);

    public static AutoplayOptions From(ParseResult result) => result.GetResult(AutoplayOption) is null
        ? new AutoplayOptions()
        : new AutoplayOptions { Enabled = true, Songs = result.GetValue(AutoplayOption) ?? 0 };

    /// <summary>Runs the window, with the automatic player in front of its input when asked for; answers the exit status.</summary>
    public int Run(GameHost host, Action<AutoScreens>? watch = null)
    {
        if (!Enabled) return host.Run();
        var screens = AutoScreens.Install(host.World, Songs);
        watch?.Invoke(screens);
        var status = 0;
        screens.Finished += code =>
        {
            status = code;
            host.RequestStop();
        };
        var hostStatus = host.Run();
        return hostStatus != 0 ? hostStatus : status;
    }

    private static Option<int?> CreateOption()
    {
        var option = new Option<int?>("--autoplay")
        {
            Description = "Play by itself from start-up; with N, leave after N won songs (status 0, or non-zero if the game could not go on)",
            Arity = ArgumentArity.ZeroOrOne,
        };
        option.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is < 1) r.AddError("--autoplay expects a number of songs of 1 or more");
        });
        return option;
    }
}
