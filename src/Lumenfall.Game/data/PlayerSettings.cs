namespace Lumenfall.Game.Data;

/// <summary>The colours tiles, notes and enemies are drawn in.</summary>
public enum TrackPalette
{
    /// <summary>The scene theme's own colours.</summary>
    Theme = 0,
    Deuteranopia = 1,
    Protanopia = 2,
    Tritanopia = 3,
}

/// <summary>
/// The player's own settings beyond the three switches of the settings panel, kept in the player data store under
/// "Settings_" keys. They are read once when the store opens: a stored value out of range (or of the wrong kind)
/// falls back to its default with a log line, and stays in the store untouched until the player sets that value.
/// Each set is stored at once and announced through <see cref="Changed"/>, so it takes effect without a restart.
/// </summary>
public sealed class PlayerSettings
{
    public const string MASTER_VOLUME = "Settings_MasterVolume";
    public const string MUSIC_VOLUME = "Settings_MusicVolume";
    public const string EFFECTS_VOLUME = "Settings_EffectsVolume";
    public const string AUDIO_OFFSET = "Settings_AudioOffsetMs";
    public const string STEER_SENSITIVITY = "Settings_SteerSensitivity";
    public const string KEYS_PREFIX = "Settings_Keys_";
    public const string FULLSCREEN = "Settings_Fullscreen";
    public const string WINDOW_SIZE = "Settings_WindowSize";
    public const string VSYNC = "Settings_VSync";
    public const string FRAME_CAP = "Settings_FrameCap";
    public const string SHOW_FPS = "Settings_ShowFps";
    public const string PALETTE = "Settings_Palette";
    public const string REDUCED_MOTION = "Settings_ReducedMotion";
    public const string TEXT_SCALE = "Settings_TextScale";

    public const int MIN_OFFSET_MS = -300;
    public const int MAX_OFFSET_MS = 500;
    public const float MIN_SENSITIVITY = 0.25f;
    public const float MAX_SENSITIVITY = 3f;
    public const int MIN_FRAME_CAP = 30;
    public const int MAX_FRAME_CAP = 360;
    public const float MIN_TEXT_SCALE = 1f;
    public const float MAX_TEXT_SCALE = 1.5f;
    public const string DEFAULT_WINDOW_SIZE = "540x960";

    /// <summary>The window sizes the settings offer, portrait like the game.</summary>
    public static readonly string[] WindowSizes = ["540x960", "720x1280", "900x1600", "1080x1920"];

    /// <summary>The frame caps the settings offer while vertical sync is off; 0 is no cap.</summary>
    public static readonly int[] FrameCaps = [30, 60, 90, 120, 144, 165, 240, 0];

    public static readonly float[] TextScales = [1f, 1.15f, 1.3f];

    private readonly IPreferenceStore store;
    private readonly KeyBindings keys = new();
    private float masterVolume;
    private float musicVolume;
    private float effectsVolume;
    private int audioOffsetMs;
    private float steerSensitivity;
    private bool fullscreen;
    private string windowSize;
    private bool vSync;
    private int frameCap;
    private bool showFps;
    private TrackPalette palette;
    private bool reducedMotion;
    private float textScale;

    public PlayerSettings(IPreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        this.store = store;
        masterVolume = ReadFloat(MASTER_VOLUME, 1f, 0f, 1f);
        musicVolume = ReadFloat(MUSIC_VOLUME, 1f, 0f, 1f);
        effectsVolume = ReadFloat(EFFECTS_VOLUME, 1f, 0f, 1f);
        audioOffsetMs = ReadInt(AUDIO_OFFSET, 0, MIN_OFFSET_MS, MAX_OFFSET_MS);
        steerSensitivity = ReadFloat(STEER_SENSITIVITY, 1f, MIN_SENSITIVITY, MAX_SENSITIVITY);
        fullscreen = ReadBool(FULLSCREEN, false);
        windowSize = ReadWindowSize();
        vSync = ReadBool(VSYNC, true);
        frameCap = ReadFrameCap();
        showFps = ReadBool(SHOW_FPS, false);
        palette = (TrackPalette)ReadInt(PALETTE, 0, 0, (int)TrackPalette.Tritanopia);
        reducedMotion = ReadBool(REDUCED_MOTION, false);
        textScale = ReadFloat(TEXT_SCALE, 1f, MIN_TEXT_SCALE, MAX_TEXT_SCALE);
        ReadKeys();
    }

    /// <summary>Raised after a setting was stored, with its key.</summary>
    public event Action<string>? Changed;

    /// <summary>The world's settings, made over the world's preference store the first time they are asked for; null without a store.</summary>
    public static PlayerSettings? Of(World? world)
    {
        if (world is null) return null;
        if (world.Services.TryGet<PlayerSettings>(out var s)) return s;
        if (!world.Services.TryGet<IPreferenceStore>(out var store)) return null;
        s = new PlayerSettings(store);
        world.Services.Set(s);
        return s;
    }

    public float MasterVolume { get => masterVolume; set => Store(MASTER_VOLUME, ref masterVolume, Math.Clamp(Finite(value, masterVolume), 0f, 1f)); }
    public float MusicVolume { get => musicVolume; set => Store(MUSIC_VOLUME, ref musicVolume, Math.Clamp(Finite(value, musicVolume), 0f, 1f)); }
    public float EffectsVolume { get => effectsVolume; set => Store(EFFECTS_VOLUME, ref effectsVolume, Math.Clamp(Finite(value, effectsVolume), 0f, 1f)); }

    /// <summary>How much later than the game's reckoning the player hears the sound, in milliseconds.</summary>
    public int AudioOffsetMs { get => audioOffsetMs; set => Store(AUDIO_OFFSET, ref audioOffsetMs, Math.Clamp(value, MIN_OFFSET_MS, MAX_OFFSET_MS)); }

    /// <summary>How fast keys and the gamepad move the lateral target, as a multiple of the normal speed.</summary>
    public float SteerSensitivity
    {
        get => steerSensitivity;
        set => Store(STEER_SENSITIVITY, ref steerSensitivity, Math.Clamp(Finite(value, steerSensitivity), MIN_SENSITIVITY, MAX_SENSITIVITY));
    }

    public bool Fullscreen { get => fullscreen; set => Store(FULLSCREEN, ref fullscreen, value); }

    /// <summary>"WxH" of the window when not fullscreen.</summary>
    public string WindowSize
    {
        get => windowSize;
        set
        {
            if (!TryParseSize(value, out _, out _)) return;
            if (windowSize == value) return;
            windowSize = value;
            store.SetString(WINDOW_SIZE, value);
            Changed?.Invoke(WINDOW_SIZE);
        }
    }

    public bool VSync { get => vSync; set => Store(VSYNC, ref vSync, value); }

    /// <summary>Frames per second at most while vertical sync is off; 0 is no cap.</summary>
    public int FrameCap { get => frameCap; set => Store(FRAME_CAP, ref frameCap, value == 0 ? 0 : Math.Clamp(value, MIN_FRAME_CAP, MAX_FRAME_CAP)); }

    public bool ShowFps { get => showFps; set => Store(SHOW_FPS, ref showFps, value); }

    public TrackPalette Palette
    {
        get => palette;
        set
        {
            var v = Enum.IsDefined(value) ? value : TrackPalette.Theme;
            if (v == palette) return;
            palette = v;
            store.SetInt(PALETTE, (int)v);
            Changed?.Invoke(PALETTE);
        }
    }

    /// <summary>No camera shake and no full-screen flashes.</summary>
    public bool ReducedMotion { get => reducedMotion; set => Store(REDUCED_MOTION, ref reducedMotion, value); }

    /// <summary>The interface's text is drawn this many times its designed size.</summary>
    public float TextScale { get => textScale; set => Store(TEXT_SCALE, ref textScale, Math.Clamp(Finite(value, textScale), MIN_TEXT_SCALE, MAX_TEXT_SCALE)); }

    /// <summary>The key bindings; change them through <see cref="Bind"/> and <see cref="ResetKeys"/> so they are stored.</summary>
    public KeyBindings Keys => keys;

    public static string KeyName(ControlAction action) => KEYS_PREFIX + action;

    /// <summary>Binds <paramref name="key"/> to a slot of <paramref name="action"/> and stores every action it changed.</summary>
    public bool Bind(ControlAction action, int slot, Key key)
    {
        var owner = keys.ActionOf(key);
        if (!keys.Bind(action, slot, key)) return false;
        StoreKeys(action);
        if (owner is { } o && o != action) StoreKeys(o);
        return true;
    }

    public void ResetKeys()
    {
        keys.ResetToDefaults();
        foreach (var a in KeyBindings.Actions) StoreKeys(a);
    }

    public static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        if (string.IsNullOrEmpty(text)) return false;
        var x = text.IndexOf('x');
        if (x <= 0) return false;
        return int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width >= 180 && height >= 320 && width <= 7680 && height <= 7680;
    }

    private void StoreKeys(ControlAction action)
    {
        store.SetString(KeyName(action), keys.Format(action));
        Changed?.Invoke(KeyName(action));
    }

    private void Store<T>(string key, ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        switch (value)
        {
            case float f: store.SetFloat(key, f); break;
            case int i: store.SetInt(key, i); break;
            case bool b: store.SetInt(key, b ? 1 : 0); break;
        }
        Changed?.Invoke(key);
    }

    private static float Finite(float value, float fallback) => float.IsFinite(value) ? value : fallback;

    private void Reject(string key, string stored, string range, string fallback) =>
        Log.Warning($"setting {key} holds {stored}, outside {range}; using {fallback}");

    private float ReadFloat(string key, float fallback, float min, float max)
    {
        if (!store.HasKey(key)) return fallback;
        const float NONE = float.NegativeInfinity;
        var v = store.GetFloat(key, NONE);
        if (v == NONE && store.GetInt(key, int.MinValue) is var i && i != int.MinValue) v = i;
        if (float.IsFinite(v) && v >= min && v <= max) return v;
        Reject(key, v == NONE ? "a value that is not a number" : v.ToString(CultureInfo.InvariantCulture),
            string.Create(CultureInfo.InvariantCulture, $"{min}..{max}"), fallback.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    private int ReadInt(string key, int fallback, int min, int max)
    {
        if (!store.HasKey(key)) return fallback;
        const int NONE = int.MinValue;
        var v = store.GetInt(key, NONE);
        if (v != NONE && v >= min && v <= max) return v;
        Reject(key, v == NONE ? "a value that is not a whole number" : v.ToString(CultureInfo.InvariantCulture),
            string.Create(CultureInfo.InvariantCulture, $"{min}..{max}"), fallback.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    private bool ReadBool(string key, bool fallback) => ReadInt(key, fallback ? 1 : 0, 0, 1) == 1;

    private string ReadWindowSize()
    {
        if (!store.HasKey(WINDOW_SIZE)) return DEFAULT_WINDOW_SIZE;
        var v = store.GetString(WINDOW_SIZE, "");
        if (TryParseSize(v, out _, out _)) return v;
        Reject(WINDOW_SIZE, $"'{v}'", "WxH from 180x320 to 7680x7680", DEFAULT_WINDOW_SIZE);
        return DEFAULT_WINDOW_SIZE;
    }

    private int ReadFrameCap()
    {
        if (!store.HasKey(FRAME_CAP)) return 60;
        var v = store.GetInt(FRAME_CAP, int.MinValue);
        if (v == 0 || v >= MIN_FRAME_CAP && v <= MAX_FRAME_CAP) return v;
        Reject(FRAME_CAP, v == int.MinValue ? "a value that is not a whole number" : v.ToString(CultureInfo.InvariantCulture),
            $"0 (no cap) or {MIN_FRAME_CAP}..{MAX_FRAME_CAP}", "60");
        return 60;
    }

    private void ReadKeys()
    {
        keys.Clear();
        var fallback = new List<ControlAction>();
        foreach (var a in KeyBindings.Actions)
        {
            var key = KeyName(a);
            if (!store.HasKey(key))
            {
                fallback.Add(a);
                continue;
            }
            var text = store.GetString(key, "");
            if (keys.TryLoad(a, text, out var error)) continue;
            Log.Warning($"setting {key} holds '{text}': {error}; using the default keys");
            fallback.Add(a);
        }
        foreach (var a in fallback) keys.LoadDefaults(a);
    }
}
