/*
 * Runs the built game as its own process and judges it from outside, by its exit code, printed
 * lines, log files and the pixels of its screenshots. Short runs go through RunToEnd, which waits
 * for the process and returns its code and output. Tests that need input or a signal start the
 * game themselves, read its lines live through Collect, wait for the window line, act on the
 * window with xdotool, and then terminate it. ToScreen ties the two sides together: it turns the
 * showcase's canvas rectangles into the window pixels that are clicked or counted. Each test works
 * in a data folder of its own from the shared DisplayFixture.
 */
using System.Runtime.CompilerServices;
using Lumenfall.Desktop.Showcase;
using Lumenfall.Testing;
using static Lumenfall.Desktop.Tests.DisplayFixture;

namespace Lumenfall.Desktop.Tests;

/// <summary>
/// xUnit does not run classes of one collection at the same time, so tests here do not compete with
/// other "window" tests for the display and its pointer.
/// </summary>
[Collection("window")]
public class EndToEndTests(DisplayFixture display)
{
    /// <summary>
    /// Half of the 1080 x 1920 canvas in each direction. ToScreen's factor 0.5 and the literal
    /// "window 540x960" that several tests wait for hold only for this size, so change them
    /// together.
    /// </summary>
    private const int W = 540;
    private const int H = 960;

    /// <summary>Screen box (top left origin) of a rectangle on the 1080 x 1920 canvas, at the 540 x 960 window's half scale.</summary>
    private static (int X0, int Y0, int X1, int Y1) ToScreen(Engine.Rect r) =>
        ((int)(r.X * 0.5f), (int)(H - r.YMax * 0.5f), (int)(r.XMax * 0.5f), (int)(H - r.Y * 0.5f));

    /// <summary>
    /// Checks one finished run twice: first by what it printed, then by counting colours inside the
    /// boxes where the panel says its parts are.
    /// </summary>
    [Fact]
    public void Showcase_RendersARealPicture_WithItsTitleAndPlayButton()
    {
        var folder = display.NewFolder("render");
        var shotPath = Path.Combine(folder, "showcase.png");
        var (code, output) = RunToEnd(folder, $"--scene showcase --frames 90 --window {W}x{H} --screenshot {shotPath}");
        Assert.True(code == 0, output);
        // No --tiles is passed, so 400 is the number of tiles the showcase starts with by default.
        Assert.Contains("frame report: scene 'showcase' with 400 tiles", output);
        Assert.Contains("closing after 90 frames: the 90 frames asked for with --frames are done", output);
        Assert.Contains("audio 48000 Hz", output);
        var shot = Screenshot.Load(shotPath);
        Assert.Equal((W, H), (shot.Width, shot.Height));
        // A count of colours tells a drawn scene from a cleared window before the narrower checks
        // below, whose failures would be harder to read.
        Assert.True(shot.DistinctColours() > 2000, $"only {shot.DistinctColours()} colours: a blank or flat frame");

        // The title is cyan letters on the dark sky: many cyan pixels, and dark ones between the letters.
        var (tx0, ty0, tx1, ty1) = ToScreen(ShowcasePanel.TitleRect);
        // Both counts use the same box. Cyan alone would also pass on a box filled with cyan;
        // asking for dark pixels too shows that there are letters with background between them.
        var cyan = shot.Count(tx0, ty0, tx1, ty1, (r, g, b) => r < 120 && g > 170 && b > 170);
        var dark = shot.Count(tx0, ty0, tx1, ty1, (r, g, b) => r + g + b < 90);
        Assert.True(cyan > 1500, $"{cyan} title pixels");
        Assert.True(dark > 5000, $"{dark} background pixels around the title");

        // A strip of the play button above its label shows the button's own colour.
        var (bx0, by0, bx1, _) = ToScreen(ShowcasePanel.PlayButtonRect);
        var mean = shot.Mean(bx0 + 90, by0 + 6, bx1 - 60, by0 + 14);
        var want = ShowcasePanel.PlayButtonColor;
        // The panel's colour channels run from 0 to 1 and the screenshot's from 0 to 255, hence
        // the scaling. A channel of 0.5 gives 127.5 and accepts a mean from 115.5 to 139.5.
        Assert.InRange(mean.R, want.R * 255 - 12, want.R * 255 + 12);
        Assert.InRange(mean.G, want.G * 255 - 12, want.G * 255 + 12);
        Assert.InRange(mean.B, want.B * 255 - 12, want.B * 255 + 12);
        // And its label is white text in the middle.
        var white = shot.Count(bx0, by0, bx1, (by0 + (int)(ShowcasePanel.PlayButtonRect.Height * 0.5f)) + 20, (r, g, b) => r > 235 && g > 235 && b > 235);
        Assert.True(white > 300, $"{white} label pixels");

        // The card's close-up of the ball comes from a second camera through a render texture.
        var (px0, py0, px1, py1) = ToScreen(ShowcasePanel.PreviewRect);
        var ball = shot.Count(px0, py0, px1, py1, (r, g, b) => r > 200 && g > 200 && b > 200);
        Assert.True(ball > 15, $"{ball} ball pixels in the preview");
    }

    /// <summary>
    /// Drives the game through real window input and a real signal, then looks for the click in
    /// both the live output and the log file.
    /// </summary>
    [Fact]
    public void MouseClickOnThePlayButton_RunsItsHandler_AndSigtermEndsTheGameCleanly()
    {
        Assert.True(display.HasXdotool, "xdotool is needed to click the window");
        var folder = display.NewFolder("click");
        display.Report("starting the showcase");
        using var game = display.StartGame(folder, $"--scene showcase --window {W}x{H}");
        var lines = Collect(game);
        // Input sent before the window exists would be lost, so the test waits for the game to
        // report it. On a timeout the failure shows the lines printed so far.
        Assert.True(DisplayFixture.WaitFor(() => lines.Any(l => l.Contains("window 540x960")), TimeSpan.FromSeconds(60)), string.Join('\n', lines));
        display.Report("the window is open; clicking the play button");
        // With --sync, xdotool blocks until a window matches the name. It prints one window id per
        // line, and the first is used.
        var search = DisplayFixture.Run("xdotool", "search --sync --name Lumenfall", display.Display);
        var window = search.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
        var (x0, y0, x1, y1) = ToScreen(ShowcasePanel.PlayButtonRect);
        var x = (x0 + x1) / 2;
        var y = (y0 + y1) / 2;
        // Held for a few frames, as a finger would be: a press and release inside one frame reads as no press at all.
        Assert.True(DisplayFixture.Run("xdotool", $"mousemove --window {window} {x} {y} sleep 0.2 mousedown 1 sleep 0.15 mouseup 1", display.Display).Ok);
        Assert.True(DisplayFixture.WaitFor(() => lines.Any(l => l.Contains("showcase: play button clicked (1)")), TimeSpan.FromSeconds(30)), string.Join('\n', lines));

        display.Report("clicked; ending the game with SIGTERM");
        DisplayFixture.Terminate(game);
        Assert.True(game.WaitForExit(30_000), "the game did not leave after SIGTERM");
        Assert.Equal(0, game.ExitCode);
        // Read only after the process has exited, so the closing lines have been written. The
        // frame count varies with the machine's speed, so the text before and after it is checked
        // separately.
        var log = File.ReadAllText(Path.Combine(folder, "state", "lumenfall", "logs", "lumenfall.log"));
        Assert.Contains("showcase: play button clicked (1)", log);
        Assert.Contains("closing after ", log);
        Assert.Contains("frames: stopped by signal SIGTERM", log);
    }

    /// <summary>
    /// Takes three pictures, with the card open, closed and open again, and compares the brightness
    /// of one patch of the card across them.
    /// </summary>
    [Fact]
    public void Card_ClosedAndOpened_RedrawsTheInterfaceWhereItWas()
    {
        // The interface is kept in a layer of its own and drawn again only where it changed: a card that closes
        // must leave the picture under it, and come back whole when it opens.
        Assert.True(display.HasXdotool, "xdotool is needed to click the window");
        var folder = display.NewFolder("card");
        using var game = display.StartGame(folder, $"--scene showcase --window {W}x{H}");
        var lines = Collect(game);
        Assert.True(DisplayFixture.WaitFor(() => lines.Any(l => l.Contains("window 540x960")), TimeSpan.FromSeconds(30)), string.Join('\n', lines));
        var search = DisplayFixture.Run("xdotool", "search --sync --name Lumenfall", display.Display);
        var window = search.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
        // The button that toggles the card, as x, y, width and height on the canvas. ToScreen
        // gives x 70 to 260 and y 825 to 880, so ClickSkins clicks at (165, 852).
        var (sx0, sy0, sx1, sy1) = ToScreen(new Engine.Rect(140, 160, 380, 110));
        var shots = new List<Screenshot>();
        // Presses F12 and returns the path the game prints for the new picture.
        string Shoot()
        {
            // Counted before the key press, because lines of earlier pictures stay in the list.
            // Only a higher count proves that this press was served, and the last matching line is
            // then the new one.
            var before = lines.Count(l => l.Contains("screenshot saved"));
            Assert.True(DisplayFixture.Run("xdotool", $"keydown --window {window} F12 sleep 0.3 keyup --window {window} F12", display.Display).Ok);
            Assert.True(DisplayFixture.WaitFor(() => lines.Count(l => l.Contains("screenshot saved")) > before, TimeSpan.FromSeconds(10)), string.Join('\n', lines));
            var saved = lines.Last(l => l.Contains("screenshot saved to "));
            return saved[(saved.IndexOf("screenshot saved to ", StringComparison.Ordinal) + "screenshot saved to ".Length)..].Trim();
        }
        // Clicks the toggle and waits for the given line. It accepts a match anywhere in the
        // output so far, so each text can be waited for only once per run.
        void ClickSkins(string expect)
        {
            Assert.True(DisplayFixture.Run("xdotool", $"mousemove --window {window} {(sx0 + sx1) / 2} {(sy0 + sy1) / 2} sleep 0.2 mousedown 1 sleep 0.15 mouseup 1", display.Display).Ok);
            Assert.True(DisplayFixture.WaitFor(() => lines.Any(l => l.Contains(expect)), TimeSpan.FromSeconds(10)), string.Join('\n', lines));
            // The line reports the change of state, not a finished picture; the pause gives the
            // game time to draw it before the next screenshot.
            Thread.Sleep(300);
        }
        Thread.Sleep(500);
        shots.Add(Screenshot.Load(Shoot()));
        ClickSkins("the card is closed");
        shots.Add(Screenshot.Load(Shoot()));
        ClickSkins("the card is open");
        shots.Add(Screenshot.Load(Shoot()));
        DisplayFixture.Terminate(game);
        Assert.True(game.WaitForExit(15_000), "the game did not leave after SIGTERM");

        // A bare stretch of the card, between its stars and its title: the card's dark ground, the lit field under
        // it once it is closed, and the card's ground again.
        var (px0, py0, px1, py1) = ToScreen(new Engine.Rect(ShowcasePanel.CardRect.X + 560, ShowcasePanel.CardRect.Y + 522, 320, 40));
        // Adds the three channel means, so brightness runs from 0 to 765.
        var light = shots.Select(s => s.Mean(px0, py0, px1, py1)).Select(m => m.R + m.G + m.B).ToArray();
        Assert.True(light[0] < 150, $"the card's ground is not dark: {light[0]:0}");
        // With 100 at first, the closed card must give more than 160. If it gives 220, the
        // reopened card must lie less than 40 from 100, a third of the change.
        Assert.True(light[1] > light[0] + 60, $"the card's ground stayed after it closed: {light[0]:0} then {light[1]:0}");
        // An eighth of the moving picture shows through the card, so it comes back near its first look, not to it.
        Assert.True(Math.Abs(light[2] - light[0]) < (light[1] - light[0]) / 3, $"the card's ground did not come back: {light[0]:0}, {light[1]:0}, {light[2]:0}");
    }

    /// <summary>
    /// Clicks once beside the portrait column and once on the button inside it, and expects only
    /// the second to count.
    /// </summary>
    [Fact]
    public void WindowWiderThanThePortrait_ShowsTheGameInACentredColumn_AndClicksLandInIt()
    {
        Assert.True(display.HasXdotool, "xdotool is needed to click the window");
        var folder = display.NewFolder("wide");
        const int WIDE = 960;
        // (960 - 540) / 2 = 210, so the column covers x 210 to 750. Positions from ToScreen are
        // relative to the column and need BAR added.
        const int BAR = (WIDE - W) / 2;
        display.Report($"starting the showcase in a {WIDE}x{H} window");
        using var game = display.StartGame(folder, $"--scene showcase --window {WIDE}x{H}");
        var lines = Collect(game);
        Assert.True(DisplayFixture.WaitFor(() => lines.Any(l => l.Contains($"window {WIDE}x{H}")), TimeSpan.FromSeconds(60)), string.Join('\n', lines));
        display.Report("the window is open; clicking beside the column and in it, then F12");
        var search = DisplayFixture.Run("xdotool", "search --sync --name Lumenfall", display.Display);
        var window = search.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
        var (x0, y0, x1, y1) = ToScreen(ShowcasePanel.PlayButtonRect);
        var y = (y0 + y1) / 2;
        // Where the button would be if the picture were stretched over the whole width: a bar, so nothing happens.
        Assert.True(DisplayFixture.Run("xdotool", $"mousemove --window {window} {BAR / 2} {y} sleep 0.2 mousedown 1 sleep 0.15 mouseup 1", display.Display).Ok);
        // F12 held over several frames: long enough for the window library's own screenshot key to fire, if it could.
        Assert.True(DisplayFixture.Run("xdotool", $"mousemove --window {window} {BAR + (x0 + x1) / 2} {y} sleep 0.2 mousedown 1 sleep 0.15 mouseup 1 sleep 0.3 keydown F12 sleep 0.3 keyup F12", display.Display).Ok);
        // F12 follows the click in the same xdotool command, so the saved picture also marks the
        // point where the click should have been handled.
        Assert.True(DisplayFixture.WaitFor(() => lines.Any(l => l.Contains("screenshot saved")), TimeSpan.FromSeconds(30)), string.Join('\n', lines));
        Assert.Contains(lines, l => l.Contains("showcase: play button clicked (1)"));
        // Had the click on the bar counted, it would have been number 1 and the click in the
        // column number 2.
        Assert.DoesNotContain(lines, l => l.Contains("showcase: play button clicked (2)"));
        DisplayFixture.Terminate(game);
        Assert.True(game.WaitForExit(30_000), "the game did not leave after SIGTERM");

        const string SAVED = "screenshot saved to ";
        Assert.Single(lines, l => l.Contains(SAVED));
        // One picture, in the data folder: nothing in the folder the game was started from.
        Assert.Empty(Directory.GetFiles(folder, "*.png"));
        var saved = lines.First(l => l.Contains(SAVED));
        var png = saved[(saved.IndexOf(SAVED, StringComparison.Ordinal) + SAVED.Length)..].Trim();
        var shot = Screenshot.Load(png);
        Assert.Equal((WIDE, H), (shot.Width, shot.Height));
        // Counts every pixel that is not pure black in the left bar and the right bar; one is
        // enough to fail.
        var bars = shot.Count(0, 0, BAR, H, (r, g, b) => r + g + b > 0) + shot.Count(BAR + W, 0, WIDE, H, (r, g, b) => r + g + b > 0);
        Assert.Equal(0, bars);
        // The play button's pink, where it stands in the column.
        var pink = shot.Count(BAR + x0, y0, BAR + x1, y1, (r, g, b) => r > 200 && g < 120 && b > 120);
        // A third of the button's area is enough, since the label covers part of the pink.
        Assert.True(pink > (x1 - x0) * (y1 - y0) / 3, $"{pink} button pixels in the column");
    }

    /// <summary>
    /// Gives the game a private sound server, kills it during play, and expects a normal exit all
    /// the same.
    /// </summary>
    [Fact]
    public void SoundServerGoneDuringPlay_DoesNotKeepTheGameFromClosing()
    {
        var folder = display.NewFolder("sound-gone");
        using var server = display.StartSoundServer("gone", out var address);
        // Declared after the server, so it is disposed first, while the process object can still
        // be used. This also happens when an assertion fails.
        using var stopServer = new Stopper(server);
        display.Report("starting the showcase on a sound server of its own");
        using var game = display.StartGame(folder, $"--scene showcase --window {W}x{H}", new Dictionary<string, string> { ["PULSE_SERVER"] = address });
        var lines = Collect(game);
        Assert.True(DisplayFixture.WaitFor(() => lines.Any(l => l.Contains("window 540x960")), TimeSpan.FromSeconds(60)),
            "the game never opened its window and sound:\n" + string.Join('\n', lines));
        // Checked without waiting, so it relies on the audio line being printed no later than the
        // window line.
        Assert.Contains(lines, l => l.Contains("audio 48000 Hz"));
        display.Report("the window is open; stopping its sound server, then the game");
        server.Kill();
        Assert.True(server.WaitForExit(60_000), "the sound server did not go away");
        // The game plays on for a moment without its server before it is asked to close; a busy machine plays fewer
        // frames in that moment, and nothing here depends on how many.
        Thread.Sleep(500);

        DisplayFixture.Terminate(game);
        var closed = game.WaitForExit(30_000);
        // A hung game is killed before the assertion throws, or it would outlive the test.
        if (!closed) game.Kill();
        Assert.True(closed, "the game hung on closing after its sound server went away:\n" + string.Join('\n', lines));
        Assert.Equal(0, game.ExitCode);
        Assert.Contains(lines, l => l.Contains("stopped by signal"));
    }

    /// <summary>
    /// Each case is a complete start of the game that must end by itself, with an exit code and a
    /// message naming the option at fault.
    /// </summary>
    [Fact]
    public void CommandLine_ShowsHelp_AndRefusesBadArguments()
    {
        var folder = display.NewFolder("cli");
        var (code, output) = RunToEnd(folder, "--help");
        Assert.Equal(0, code);
        foreach (var option in new[] { "--data-dir", "--window", "--fullscreen", "--frames", "--screenshot", "--mute", "--log-level", "--scene", "--autoplay", "--autoplay-crash", "--autoplay-shots" })
            Assert.Contains(option, output);

        (code, output) = RunToEnd(folder, "--window 12x");
        Assert.NotEqual(0, code);
        Assert.Contains("--window expects WIDTHxHEIGHT", output);

        (code, output) = RunToEnd(folder, "--frames 0");
        // Zero lies just below the smallest accepted count, 1.
        Assert.Equal(Program.USAGE_EXIT_CODE, code);
        Assert.Contains("--frames expects a whole number from 1", output);

        (code, output) = RunToEnd(folder, "--frames 1 --tiles 3000");
        Assert.NotEqual(0, code);
        Assert.Contains("--tiles sets the tiles of the showcase: add --scene showcase", output);

        (code, output) = RunToEnd(folder, "--scene nowhere --frames 1");
        Assert.Equal(2, code);
        Assert.Contains("unknown scene 'nowhere'", output);

        (code, output) = RunToEnd(folder, "--editor NoSuchSong --frames 1");
        Assert.NotEqual(0, code);
        Assert.Contains("--editor: there is no song 'NoSuchSong'; songs: ", output);

        (code, output) = RunToEnd(folder, "--editor NeonCauseway --scene showcase --frames 1");
        Assert.NotEqual(0, code);
        Assert.Contains("--editor opens the scene TestScene; leave out --scene", output);
    }

    [Fact]
    public void Editor_OpensABuiltLevel_WithItsPlayButtonAndTheBeatGuides()
    {
        var folder = display.NewFolder("editor");
        var shotPath = Path.Combine(folder, "editor.png");
        // Allows three minutes instead of RunToEnd's usual two.
        var (code, output) = RunToEnd(folder, $"--editor NeonCauseway --mute --frames 60 --window {W}x{H} --screenshot {shotPath}", timeoutMs: 180_000);
        Assert.True(code == 0, output);
        Assert.Contains("frame report: scene 'TestScene'", output);
        var shot = Screenshot.Load(shotPath);
        // PLAY: 440 x 256 screen pixels at (width / 2 - 220, height / 3 * 2), white letters in its middle.
        var white = shot.Count(W / 2 - 220, H / 3 * 2, W / 2 + 220, H / 3 * 2 + 256, (r, g, b) => r > 230 && g > 230 && b > 230);
        // At this window size the box counted is x 50 to 490 and y 640 to 896.
        Assert.True(white > 1500, $"{white} label pixels in the PLAY button");
        // The beat guides are thin pure-green lines across the track ahead.
        var green = shot.Count(0, 200, W, H / 2, (r, g, b) => g > 200 && r < 120 && b < 120);
        Assert.True(green > 400, $"{green} guide-line pixels");
    }

    /// <summary>
    /// The environment variable makes the game crash on request, so the whole path from failure to
    /// report and exit code is exercised.
    /// </summary>
    [Fact]
    public void Crash_LeavesAReportInTheLogFolder_AndAFailingExitCode()
    {
        var folder = display.NewFolder("crash");
        var (code, output) = RunToEnd(folder, "--frames 5 --mute", new Dictionary<string, string> { ["LUMENFALL_CRASH_TEST"] = "1" });
        Assert.Equal(Program.CRASH_EXIT_CODE, code);
        var logs = Path.Combine(folder, "state", "lumenfall", "logs");
        // Requires exactly one report and returns its path.
        var crash = Assert.Single(Directory.GetFiles(logs, "crash-*.log"));
        Assert.Contains("crash requested by LUMENFALL_CRASH_TEST", File.ReadAllText(crash));
        Assert.Contains("the report is in", output);
    }

    [Fact]
    public void Start_WithoutADisplayServer_SaysSoAndFailsInsteadOfCrashing()
    {
        var folder = display.NewFolder("no-display");
        // Counts down to a display number without a socket file. If X3999 and X3998 exist, n ends
        // at 3997.
        var n = 3999;
        while (File.Exists($"/tmp/.X11-unix/X{n}")) n--;
        // Covers a display that does not exist and a DISPLAY that is set but empty.
        foreach (var value in new[] { $":{n}", "" })
        {
            var (code, output) = RunToEnd(folder, "--frames 5 --mute", new Dictionary<string, string> { ["DISPLAY"] = value });
            Assert.True(code == Window.GameHost.NO_WINDOW_EXIT_CODE, $"DISPLAY '{value}': exit {code}\n{output}");
            Assert.Contains("the window could not be opened", output);
        }
        // GetFiles throws if the folder is missing, so this also requires that the failed starts
        // created the log folder.
        Assert.Empty(Directory.GetFiles(Path.Combine(folder, "state", "lumenfall", "logs"), "crash-*.log"));
    }

    /// <summary>
    /// Starts the game, waits for its end and returns its exit code with all its output. The
    /// compiler fills in the calling test's name, so progress is reported under that test.
    /// </summary>
    private (int Code, string Output) RunToEnd(string folder, string args, IDictionary<string, string>? env = null, int timeoutMs = 120_000, [CallerMemberName] string test = "")
    {
        display.Report($"running the game with '{args}'{(env is null ? "" : " and " + string.Join(", ", env.Select(e => e.Key + "=" + e.Value)))}", test);
        using var p = display.StartGame(folder, args, env);
        // Both streams are read while the game runs. If they were read only after the wait, a full
        // pipe would block the game and it would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            // Assert.Fail throws, so the exit code below is read only from a process that has
            // ended.
            p.Kill();
            Assert.Fail($"'{args}' did not finish");
        }
        // Standard error is appended after standard output, so the order of lines between the two
        // is lost; tests should only search this text.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
