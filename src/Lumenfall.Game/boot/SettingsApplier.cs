using Lumenfall.Game.Gameplay;

namespace Lumenfall.Game.Boot;

/// <summary>
/// Puts the player's settings into effect when the game starts and again each time one changes, without a
/// restart: the volumes on the mixer, the window on the display, the frame-rate readout, the text size on every
/// canvas and the colour palette on the level being played. Lives in the boot scene.
/// </summary>
public sealed class SettingsApplier : Component
{
    [NonCloned] private PlayerSettings? settings;

    /// <summary>The command line chose this run's window (size or fullscreen): the stored display settings wait for the next run.</summary>
    public bool WindowFromCommandLine { get; set; }

    protected override void Start()
    {
        settings = PlayerSettings.Of(World);
        if (settings is null) return;
        settings.Changed += OnChanged;
        ApplyAudio();
        if (!WindowFromCommandLine) ApplyWindow();
        ApplyPacing();
        ApplyFps();
    }

    protected override void OnDestroy()
    {
        if (settings is not null) settings.Changed -= OnChanged;
    }

    private void OnChanged(string key)
    {
        switch (key)
        {
            case PlayerSettings.MASTER_VOLUME or PlayerSettings.MUSIC_VOLUME or PlayerSettings.EFFECTS_VOLUME:
                ApplyAudio();
                break;
            case PlayerSettings.FULLSCREEN or PlayerSettings.WINDOW_SIZE:
                ApplyWindow();
                break;
            case PlayerSettings.VSYNC or PlayerSettings.FRAME_CAP:
                ApplyPacing();
                break;
            case PlayerSettings.SHOW_FPS:
                ApplyFps();
                break;
            case PlayerSettings.PALETTE:
                if (BaseGameController.theCtrl is GameControllerForRuntime { map: { } map }) TrackColours.Apply(map, settings!.Palette);
                break;
        }
    }

    // Canvases come and go with scenes and pop-ups, so each frame sets the size on whichever are there; it is one
    // store per canvas and allocates nothing.
    protected override void LateUpdate()
    {
        if (settings is null) return;
        var scale = settings.TextScale;
        var canvases = RenderRegistry.Of(World!).Canvases;
        for (var i = 0; i < canvases.Count; i++) canvases[i].TextScale = scale;
    }

    private void ApplyAudio()
    {
        if (settings is null || AudioSystem.Of(World) is not { } audio) return;
        audio.MasterVolume = settings.MasterVolume;
        audio.Mixer.SetBusVolume(AudioBus.Music, settings.MusicVolume);
        audio.Mixer.SetBusVolume(AudioBus.Effects, settings.EffectsVolume);
    }

    private void ApplyWindow()
    {
        if (settings is null || !World!.Services.TryGet<IDisplayControl>(out var display)) return;
        if (!settings.Fullscreen && PlayerSettings.TryParseSize(settings.WindowSize, out var w, out var h)) display.SetWindowSize(w, h);
        if (display.IsFullscreen != settings.Fullscreen) display.SetFullscreen(settings.Fullscreen);
    }

    private void ApplyPacing()
    {
        if (settings is null || !World!.Services.TryGet<IDisplayControl>(out var display)) return;
        display.SetFramePacing(settings.VSync, settings.FrameCap);
    }

    private void ApplyFps()
    {
        if (settings is null) return;
        var on = settings.ShowFps || Launch.Instance is { ShowFPS: true };
        var label = World!.FindObjectOfType<FpsLabel>(true);
        if (on && label is null) FpsLabel.Create(World);
        else label?.GameObject.SetActive(on);
    }
}
