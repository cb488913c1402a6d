namespace Lumenfall.Game.UI.Toolkit;

/// <summary>
/// The click every button and toggle of the game makes, at the player's sound setting. It answers the world's
/// click feedback, so a widget needs nothing of its own to be heard; one that only catches stray taps sets
/// <see cref="Selectable.SilentClick"/>.
/// </summary>
public sealed class ButtonClickSound : Component, IClickFeedback
{
    [NonCloned] private AudioSource? source;

    /// <summary>Clicks heard since start-up, for the screens' tests.</summary>
    public int Clicks { get; private set; }

    public static ButtonClickSound? Of(World world) => world.Services.TryGet<IClickFeedback>(out var f) ? f as ButtonClickSound : null;

    protected override void Awake()
    {
        source = GameObject.GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        World!.Services.Set<IClickFeedback>(this);
    }

    protected override void OnDestroy()
    {
        if (World is { } w && w.Services.TryGet<IClickFeedback>(out var f) && ReferenceEquals(f, this)) w.Services.Remove<IClickFeedback>();
    }

    public void Clicked(Selectable widget) => Play();

    /// <summary>The click of a press made without the pointer (Enter on a list row).</summary>
    public void Play()
    {
        Clicks++;
        if (source is null || GameCacheData.Instance is { } data && !data.SoundSwitch()) return;
        source.PlayOneShot(ScreenSounds.Click);
    }
}
