/*
 * Runs PlayerSettings over an in-memory store, without the game host. A restart is played by
 * building a second PlayerSettings on the same store, so whatever the second one reads must have
 * been written by the first one's setters. Bad stored values give way to defaults on reading, and
 * a key belongs to one action at a time, both when bindings are loaded and when they are changed.
 */
namespace Lumenfall.Game.Tests.Data;

/// <summary>The player's settings on the store: defaults, values out of range, kept values and the key bindings.</summary>
public class PlayerSettingsTests
{
    /// <summary>
    /// The rows mix values out of range with values of the wrong type, such as text under a volume
    /// or 80.5 under the whole-number offset. The default replaces a bad value and there is no
    /// clamping to the nearest limit: an offset of 9000 reads as 0 and a text scale of 3 as 1.
    /// </summary>
    [Theory]
    // key, how the bad value is stored, the property read back as text
    [InlineData(PlayerSettings.MASTER_VOLUME, "float:1.5", "1")]
    [InlineData(PlayerSettings.MUSIC_VOLUME, "float:NaN", "1")]
    [InlineData(PlayerSettings.EFFECTS_VOLUME, "string:loud", "1")]
    [InlineData(PlayerSettings.AUDIO_OFFSET, "int:9000", "0")]
    [InlineData(PlayerSettings.AUDIO_OFFSET, "float:80.5", "0")]
    [InlineData(PlayerSettings.STEER_SENSITIVITY, "float:0", "1")]
    [InlineData(PlayerSettings.FULLSCREEN, "int:2", "False")]
    [InlineData(PlayerSettings.VSYNC, "int:-1", "True")]
    [InlineData(PlayerSettings.FRAME_CAP, "int:5", "60")]
    [InlineData(PlayerSettings.WINDOW_SIZE, "string:huge", "540x960")]
    [InlineData(PlayerSettings.WINDOW_SIZE, "string:100x100", "540x960")]
    [InlineData(PlayerSettings.PALETTE, "int:7", "Theme")]
    [InlineData(PlayerSettings.TEXT_SCALE, "float:3", "1")]
    public void StoredValueOutOfRange_FallsBackToItsDefaultWithALogLineAndStaysStored(string key, string stored, string expected)
    {
        var store = new MemoryPreferenceStore();
        // Splits at the first colon, so "float:1.5" is stored as the float 1.5.
        var (kind, text) = (stored[..stored.IndexOf(':')], stored[(stored.IndexOf(':') + 1)..]);
        switch (kind)
        {
            case "float": store.SetFloat(key, float.Parse(text, System.Globalization.CultureInfo.InvariantCulture)); break;
            case "int": store.SetInt(key, int.Parse(text, System.Globalization.CultureInfo.InvariantCulture)); break;
            default: store.SetString(key, text); break;
        }
        // Capturing starts before the settings are built, so that a warning written while loading
        // is caught too.
        using var log = Log.Capture();
        var settings = new PlayerSettings(store);
        // The part of the key after "Settings_" must equal the property's name; Single throws if
        // the two drift apart.
        var value = typeof(PlayerSettings).GetProperties().Single(p => p.Name == key["Settings_".Length..]).GetValue(settings);
        Assert.Equal(expected, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(key, StringComparison.Ordinal));
        Assert.True(store.HasKey(key), "the player's value is kept until they set another");
    }

    [Fact]
    public void EverySetting_SurvivesARestart_AndEachSetIsAnnounced()
    {
        var store = new MemoryPreferenceStore();
        var first = new PlayerSettings(store);
        var changed = new List<string>();
        first.Changed += changed.Add;
        first.MasterVolume = 0.4f;
        // Zero is a valid volume and must come back as 0, not as the default of 1.
        first.MusicVolume = 0f;
        first.AudioOffsetMs = 85;
        first.SteerSensitivity = 1.5f;
        first.Fullscreen = true;
        first.WindowSize = "720x1280";
        first.VSync = false;
        first.FrameCap = 144;
        first.ShowFps = true;
        first.Palette = TrackPalette.Tritanopia;
        first.ReducedMotion = true;
        first.TextScale = 1.3f;
        first.Bind(ControlAction.Pause, 1, Key.Q);
        // Setting the value it already has announces nothing: twelve properties and one binding
        // make the 13 changes counted below, and the binding remains the last.
        first.MasterVolume = 0.4f;

        using var log = Log.Capture();
        var again = new PlayerSettings(store);
        // Valid values must load without a warning, which shows that they were read and not
        // replaced by defaults.
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
        Assert.Equal((0.4f, 0f, 85, 1.5f), (again.MasterVolume, again.MusicVolume, again.AudioOffsetMs, again.SteerSensitivity));
        Assert.Equal((true, "720x1280", false, 144, true), (again.Fullscreen, again.WindowSize, again.VSync, again.FrameCap, again.ShowFps));
        Assert.Equal((TrackPalette.Tritanopia, true, 1.3f), (again.Palette, again.ReducedMotion, again.TextScale));
        Assert.Equal(Key.Q, again.Keys.Get(ControlAction.Pause, 1));
        Assert.Equal(13, changed.Count);
        Assert.Equal(PlayerSettings.KeyName(ControlAction.Pause), changed[^1]);
    }

    /// <summary>
    /// An unknown key, a reserved one (F11) or a third key sends the action back to its defaults. A
    /// stored key also beats another action's default: with "Right" stored for left, steering right
    /// keeps only D. If both actions store J, left keeps it and right returns to its defaults.
    /// </summary>
    [Theory]
    // what the store holds for steering left and right, the keys read back for left and right
    [InlineData("J,K", null, "J,K", "Right,D")]
    [InlineData("D", "Right", "D", "Right")]
    [InlineData("Right", null, "Right", "D")]
    [InlineData("Banana", null, "Left,A", "Right,D")]
    [InlineData("F11", null, "Left,A", "Right,D")]
    [InlineData("A,B,C", null, "Left,A", "Right,D")]
    [InlineData("J", "J", "J", "Right,D")]
    [InlineData("", null, "", "Right,D")]
    public void StoredKeys_Load_UnlessUnknownReservedTooManyOrTaken(string left, string? right, string expectLeft, string expectRight)
    {
        var store = new MemoryPreferenceStore();
        store.SetString(PlayerSettings.KeyName(ControlAction.SteerLeft), left);
        // Null leaves the key out of the store, so steering right starts from its defaults, less
        // whatever left has taken.
        if (right is not null) store.SetString(PlayerSettings.KeyName(ControlAction.SteerRight), right);
        var keys = new PlayerSettings(store).Keys;
        Assert.Equal(expectLeft, keys.Format(ControlAction.SteerLeft));
        Assert.Equal(expectRight, keys.Format(ControlAction.SteerRight));
    }

    [Fact]
    public void BindingAKey_TakesItFromTheActionThatHadItAndBothAreStored()
    {
        var store = new MemoryPreferenceStore();
        var settings = new PlayerSettings(store);
        // Slot 1 is the second place, so D replaces A there and steering right loses its D.
        Assert.True(settings.Bind(ControlAction.SteerLeft, 1, Key.D));
        Assert.Equal("Left,D", settings.Keys.Format(ControlAction.SteerLeft));
        Assert.Equal("Right", settings.Keys.Format(ControlAction.SteerRight));
        // The action that lost the key must be stored as well, or D would still be listed for
        // steering right after a restart.
        Assert.Equal("Right", store.GetString(PlayerSettings.KeyName(ControlAction.SteerRight)));
        // F12 is refused, and Bind reports that by returning false.
        Assert.False(settings.Bind(ControlAction.Confirm, 0, Key.F12));
        settings.ResetKeys();
        // Reading through a new instance proves that the reset reached the store and not just the
        // bindings in memory.
        Assert.Equal("Right,D", new PlayerSettings(store).Keys.Format(ControlAction.SteerRight));
    }
}
