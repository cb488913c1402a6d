using System.Globalization;
using System.Runtime.InteropServices;
using Lumenfall.Desktop.Audio;
using Lumenfall.Desktop.Input;
using Lumenfall.Desktop.Platform;
using Lumenfall.Desktop.Rendering;
using Lumenfall.Desktop.Showcase;
using Lumenfall.Engine;
using Lumenfall.Game.Data;
using Raylib_cs;

namespace Lumenfall.Desktop.Window;

/// <summary>
/// The window head: opens the window and the sound card, feeds the world its frames with the frame clock, draws
/// each frame, and leaves on window close, SIGTERM or SIGINT after the frame in progress.
/// </summary>
internal sealed class GameHost : IDisposable
{
    public const string TITLE = "Lumenfall";

    /// <summary>Exit code when no window can be opened (no display server to reach).</summary>
    public const int NO_WINDOW_EXIT_CODE = 69;

    private readonly LaunchOptions options;
    private readonly string dataDir;
    private readonly List<AudioSource> sources = new(16);
    private FrameRenderer? renderer;
    private FontSet? fonts;
    private RaylibAudioDevice? device;
    private FrameClock? clock;
    private AudioSystem? audio;
    private volatile bool stopRequested;
    private string? stopReason;
    private bool songPlaying;
    private string? pendingScreenshot;
    private int windowedWidth;
    private int windowedHeight;
    private readonly RaylibInputSource input = new();
    private readonly SongFrames songs = new();
    private readonly StartupReport startup = new();
    private bool prelinked;
    private const int PRELINK_AFTER_FRAMES = 180;

    /// <summary>Frames in each block of the showcase's alternating batched and one-call-per-tile frames.</summary>
    public const int COMPARE_BLOCK = 30;

    public GameHost(LaunchOptions options, string dataDir)
    {
        this.options = options;
        this.dataDir = dataDir;
        IClock calendar = SystemClock.Instance;
        if (options.Today is { } today)
        {
            calendar = new ShiftedClock(SystemClock.Instance, today);
            Log.Info($"developer: the calendar starts on {today:yyyy-MM-dd}");
        }
        World = new World(calendar, Environment.ProcessId, input);
        ShowcaseScene.Register(World, options.Tiles);
        GameStart.Register(World, dataDir, RequestStop, options.Developer, options.WindowGiven);
        var preview = options.Scene.StartsWith(Content.Themes.ThemePreview.PREFIX, StringComparison.Ordinal);
        if (preview || options.Scene == LaunchOptions.EDITOR_SCENE)
        {
            // The content is built once into the data folder and rebuilt when its stamp is stale.
            var content = Path.Combine(dataDir, "content");
            if (Content.Build.ContentBuilder.EnsureBuilt(content, new Progress<float>(p => Log.Info($"building content: {p:P0}"))))
                Log.Info("content built into " + content);
            if (preview) Content.Themes.ThemePreview.Register(World, content);
            else Content.Levels.EditorScene.Register(World, content, options.EditorSong);
        }
    }

    public World World { get; }

    /// <summary>
    /// Asks the loop to finish the current frame and leave; <paramref name="reason"/> is what the log gives as why the
    /// game closed (the first reason given, when a signal and the automatic player both ask).
    /// </summary>
    public void RequestStop(string reason)
    {
        Interlocked.CompareExchange(ref stopReason, reason, null);
        stopRequested = true;
    }

    /// <summary>Saves the next drawn frame as a PNG at <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path) => pendingScreenshot = path;

    public int Run()
    {
        if (!World.Scenes.IsRegistered(options.Scene))
        {
            var why = $"unknown scene '{options.Scene}'; known scenes: {GameStart.SCENE}, {ShowcaseScene.NAME}, {LaunchOptions.EDITOR_SCENE}, {Content.Themes.ThemePreview.PREFIX}1 to {Content.Themes.ThemePreview.PREFIX}11";
            Log.Error(why);
            Console.Error.WriteLine(why);
            return 2;
        }
        if (!OpenWindow())
        {
            var display = Environment.GetEnvironmentVariable("DISPLAY");
            var where = string.IsNullOrEmpty(display) ? "DISPLAY is not set" : $"DISPLAY is '{display}'";
            var why = $"the window could not be opened: no display server answered ({where}); start the game from a desktop session";
            Log.Error(why);
            Console.Error.WriteLine(why);
            return NO_WINDOW_EXIT_CODE;
        }
        startup.WindowOpen();
        OpenAudio();
        World.Services.Set<IDisplayControl>(new WindowDisplay(this));
        World.Render += Draw;
        World.Scenes.LoadSceneAsync(options.Scene, LoadSceneMode.Single);
        Log.Info($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, scene '{options.Scene}', audio {(device is null ? "null device" : $"{device.SampleRate} Hz")}");

        var showcase = options.Scene == ShowcaseScene.NAME;
        // With the automatic player the report is of play frames alone, from a run's start to its end: menus and
        // loading screens are another workload, and they would hide what a run costs.
        var playFramesOnly = AutoplayOptions.Current.Enabled;
        var report = options.Frames is { } n ? new FrameReport(n, showcase ? "tiles drawn" : null) : null;
        var frames = 0;
        var last = MonotonicClock.Seconds;
        // The frames of the scene being measured count from its first loaded frame, not the empty ones before it.
        var measuring = false;
        var measured = 0;
        string closing;
        while (true)
        {
            if (stopRequested)
            {
                closing = Volatile.Read(ref stopReason) ?? "asked to stop";
                break;
            }
            if (Raylib.WindowShouldClose())
            {
                closing = "the window was closed";
                break;
            }
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            if (frames % 30 == 0) RefreshSources();
            songPlaying = AnySourcePlaying();
            var dt = clock!.Tick();
            HandleHostKeys();
            if (report is not null && !playFramesOnly && frames + 1 == options.Frames && options.Screenshot is { } shot) pendingScreenshot = shot;
            // The showcase alternates blocks of batched frames with blocks of one call per tile, so that the two
            // meet the same load from the rest of the machine; a block's first frame carries the switch and is not counted.
            var kind = showcase && measuring ? measured / COMPARE_BLOCK % 2 : 0;
            renderer!.OneCallPerRenderer = kind == 1;
            World.Frame((float)dt);
            frames++;
            var now = MonotonicClock.Seconds;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            songs.Frame(bytes);
            startup.Frame();
            // Made once the start screen is up (or a scene without one has had its first seconds): made at once, the
            // stubs would be made beside the start's own work and slow it.
            if (!prelinked && (startup.Done || frames > PRELINK_AFTER_FRAMES))
            {
                prelinked = true;
                _ = NativeStubs.PrelinkInBackground();
            }
            if (report is not null)
            {
                if (playFramesOnly) measuring = StageProfile.Counting = songs.Counted;
                else if (!measuring) measuring = World.Scenes.GetSceneByName(options.Scene) is { IsLoaded: true };
                // The showcase's stages are those of its batched frames, the ones its figure is about.
                if (showcase) StageProfile.Counting = measuring && kind == 0;
                if (measuring && !(showcase && measured++ % COMPARE_BLOCK == 0 && measured > 1)) report.Add((now - last) * 1000.0, renderer.DrawCalls, bytes, renderer.VisibleRenderers, kind, showcase ? renderer.VisibleOnLayer(ShowcaseScene.TILE_LAYER) : 0, renderer.InterfaceRedrawn);
            }
            last = now;
            if (options.Frames is { } limit && (playFramesOnly ? report!.Count : frames) >= limit)
            {
                closing = playFramesOnly ? $"the {limit} play frames asked for with --frames are done" : $"the {limit} frames asked for with --frames are done";
                break;
            }
        }
        if (report is null && options.Screenshot is { } exitShot) CaptureNextFrame(exitShot);
        if (report is not null)
        {
            var what = showcase ? $"scene '{options.Scene}' with {options.Tiles} tiles" : playFramesOnly ? $"play frames of scene '{options.Scene}' ({songs.Finished} runs)" : $"scene '{options.Scene}'";
            Console.WriteLine(report.Format(what, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), showcase ? ["instanced, one call per look", "one call per tile"] : null));
        }
        Log.Info($"closing after {frames} frames: {closing}");
        return 0;
    }

    /// <summary>
    /// Opens the X display the window library would use, asked the way it asks; 0 when it cannot be opened. The
    /// connection is kept until the window is open: an X server resets when its last client leaves and refuses new
    /// ones for that moment, so closing it first would let the window library knock on a resetting server.
    /// </summary>
    private static unsafe nint OpenDisplayProbe(out nint closeDisplay)
    {
        closeDisplay = 0;
        if (!OperatingSystem.IsLinux()) return -1;
        // The library stays loaded: the window library loads it next anyway.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var xlib)
            || !NativeLibrary.TryGetExport(xlib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(xlib, "XCloseDisplay", out closeDisplay)) return 0;
        return ((delegate* unmanaged<nint, nint>)open)(0);
    }

    private static unsafe void CloseDisplayProbe(nint display, nint closeDisplay)
    {
        if (display > 0 && closeDisplay != 0) ((delegate* unmanaged<nint, int>)closeDisplay)(display);
    }

    private void CaptureNextFrame(string path)
    {
        pendingScreenshot = path;
        World.Frame(0f);
    }

    /// <summary>Opens the window; false when the window library could not start, as without a display server.</summary>
    private bool OpenWindow()
    {
        // The window library goes on into a null graphics context when it finds no display, and dies there.
        var probe = OpenDisplayProbe(out var closeProbe);
        if (probe == 0) return false;
        try
        {
            return OpenWindowAndRenderer();
        }
        finally
        {
            CloseDisplayProbe(probe, closeProbe);
        }
    }

    private bool OpenWindowAndRenderer()
    {
        var flags = ConfigFlags.ResizableWindow;
        // Benchmarks measure the frame's own cost, so they run unpaced.
        if (options.Frames is null) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The icons are drawn while the window and its graphics context are made, which takes longer.
        var icons = Task.Run(AppIdentity.DrawWindowIcons);
        AppIdentity.WithInstanceName(() => Raylib.InitWindow(options.Width, options.Height, TITLE));
        // Every later window call would dereference the window that was never made.
        if (!Raylib.IsWindowReady()) return false;
        AppIdentity.SetWindowIcon(icons.Result);
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetExitKey(KeyboardKey.Null);
        var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(options.Frames is null ? (refresh > 0 ? refresh : 60) : 0);
        windowedWidth = options.Width;
        windowedHeight = options.Height;
        if (options.Fullscreen) ToggleFullscreen();
        fonts = new FontSet(Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts"));
        World.Services.Set<IFontMetrics>(fonts);
        renderer = new FrameRenderer(fonts);
        return true;
    }

    private void OpenAudio()
    {
        if (!options.Mute) device = RaylibAudioDevice.TryOpen();
        audio = device is not null ? AudioSystem.Install(World, device) : AudioSystem.Install(World, NullAudioDevice.RealTime());
        if (options.Mute) Log.Info("sound is muted; the null device keeps time");
        clock = new FrameClock(device, () => songPlaying);
    }

    private void RefreshSources()
    {
        sources.Clear();
        var scenes = World.Scenes.LoadedScenes;
        for (var i = 0; i < scenes.Count; i++)
        {
            var roots = scenes[i].RootObjects;
            for (var j = 0; j < roots.Count; j++) roots[j].GetComponentsInChildren(sources);
        }
    }

    private bool AnySourcePlaying()
    {
        for (var i = 0; i < sources.Count; i++)
            if (!sources[i].IsDestroyed && sources[i].IsPlaying) return true;
        return false;
    }

    private void HandleHostKeys()
    {
        if (input.Tapped(KeyboardKey.F11))
        {
            // The stored setting follows the key, and the game's settings then switch the window.
            var want = !Raylib.IsWindowFullscreen();
            if (PlayerSettings.Of(World) is { } settings && settings.Fullscreen != want) settings.Fullscreen = want;
            else ToggleFullscreen();
        }
        if (input.Tapped(KeyboardKey.F12))
        {
            var stamp = World.Clock.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            pendingScreenshot = Path.Combine(dataDir, "screenshots", $"lumenfall-{stamp}.png");
        }
    }

    private void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            windowedWidth = Raylib.GetScreenWidth();
            windowedHeight = Raylib.GetScreenHeight();
            var m = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(windowedWidth, windowedHeight);
        }
    }

    /// <summary>The window as the game's display settings change it.</summary>
    private sealed class WindowDisplay(GameHost host) : IDisplayControl
    {
        public bool IsFullscreen => Raylib.IsWindowFullscreen();

        public void SetFullscreen(bool fullscreen)
        {
            if (fullscreen != Raylib.IsWindowFullscreen()) host.ToggleFullscreen();
        }

        public void SetWindowSize(int width, int height)
        {
            var m = Raylib.GetCurrentMonitor();
            var mw = Raylib.GetMonitorWidth(m);
            var mh = Raylib.GetMonitorHeight(m);
            // A size larger than the screen shrinks to fit it, keeping the shape.
            if (mw > 0 && mh > 0 && (width > mw || height > mh))
            {
                var k = MathF.Min(mw / (float)width, mh / (float)height);
                width = (int)(width * k);
                height = (int)(height * k);
            }
            host.windowedWidth = width;
            host.windowedHeight = height;
            if (!Raylib.IsWindowFullscreen()) Raylib.SetWindowSize(width, height);
            Log.Info($"window size {width}x{height}");
        }

        public void SetFramePacing(bool vSync, int frameCap)
        {
            // Benchmarks measure the frame's own cost and stay unpaced.
            if (host.options.Frames is not null) return;
            if (vSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            Raylib.SetTargetFPS(vSync ? (refresh > 0 ? refresh : 60) : Math.Max(0, frameCap));
            Log.Info(vSync ? "vertical sync on" : frameCap > 0 ? $"vertical sync off, at most {frameCap} frames a second" : "vertical sync off, no frame cap");
        }
    }

    private void Draw(World world)
    {
        var area = ScreenArea.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // The pointer of the next frame is read against the area drawn in this one.
        input.Area = area;
        Raylib.BeginDrawing();
        renderer!.Draw(world, area);
        if (pendingScreenshot is { } path)
        {
            SaveScreenshot(path);
            pendingScreenshot = null;
        }
        RaylibInputSource.HoldCaptureKey();
        Raylib.EndDrawing();
    }

    private static void SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var img = Raylib.LoadImageFromScreen();
            var ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (ok) Log.Info($"screenshot saved to {full}");
            else Log.Error($"screenshot could not be written to {full}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"screenshot could not be written to {path}: {ex.Message}");
        }
    }

    public void Dispose()
    {
        World.Render -= Draw;
        // Leaving the app is reported, and the service files are flushed, before the sound and window close.
        Lumenfall.Game.Boot.Launch.Instance?.OnApplicationQuit();
        if (World.Services.TryGet<Lumenfall.Game.Services.LocalServices>(out var services)) services.Dispose();
        audio?.Dispose();
        input.Dispose();
        renderer?.Dispose();
        fonts?.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
