using Lumenfall.Desktop.Showcase;
using static Lumenfall.Desktop.Tests.DisplayFixture;

namespace Lumenfall.Desktop.Tests;

/// <summary>A click whose press and release reach the window in one batch, as a touchpad tap's do.</summary>
[Collection("window")]
public class TouchpadTapTests(DisplayFixture display)
{
    [Fact]
    public void PressAndReleaseInsideOneFrame_ClickTheButtonUnderThem()
    {
        Assert.True(display.HasXdotool, "xdotool is needed to click the window");
        var folder = display.NewFolder("tap");
        using var game = display.StartGame(folder, "--scene showcase --window 540x960");
        var lines = Collect(game);
        Assert.True(WaitFor(() => lines.Any(l => l.Contains("window 540x960")), TimeSpan.FromSeconds(60)), string.Join('\n', lines));
        var window = Run("xdotool", "search --sync --name Lumenfall", display.Display).Output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
        var r = ShowcasePanel.PlayButtonRect;
        var x = (int)((r.X + r.Width * 0.5f) * 0.5f);
        var y = (int)(960 - (r.Y + r.Height * 0.5f) * 0.5f);
        // xdotool's click sends the press and the release back to back, faster than a frame.
        Assert.True(Run("xdotool", $"mousemove --window {window} {x} {y} sleep 0.3 click 1 sleep 0.5 click 1", display.Display).Ok);
        Assert.True(WaitFor(() => lines.Any(l => l.Contains("showcase: play button clicked (2)")), TimeSpan.FromSeconds(20)), string.Join('\n', lines));
        Terminate(game);
        Assert.True(game.WaitForExit(30_000), "the game did not leave after SIGTERM");
        Assert.DoesNotContain(lines, l => l.Contains("showcase: play button clicked (3)"));
    }
}
