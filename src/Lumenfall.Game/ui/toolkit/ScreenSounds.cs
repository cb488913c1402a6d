namespace Lumenfall.Game.UI.Toolkit;

/// <summary>The screens' short sounds, synthesised once: a countdown tick, a star chime and a button blip.</summary>
public static class ScreenSounds
{
    private const int RATE = 22050;

    private static readonly Lazy<AudioClip> tick = new(() => Tone("ScreenTick", 0.09f, 880f, 1320f, 0.35f));
    private static readonly Lazy<AudioClip> star = new(() => Tone("ScreenStar", 0.45f, 1046.5f, 1568f, 0.3f));
    private static readonly Lazy<AudioClip> click = new(() => Tone("ScreenClick", 0.06f, 1760f, 2640f, 0.28f));

    public static AudioClip Tick => tick.Value;
    public static AudioClip Star => star.Value;

    /// <summary>The short blip every button and toggle makes when pressed.</summary>
    public static AudioClip Click => click.Value;

    /// <summary>A plucked two-partial tone with a fast attack and an exponential tail.</summary>
    private static AudioClip Tone(string name, float seconds, float f1, float f2, float gain)
    {
        var n = (int)(seconds * RATE);
        return AudioClip.Create(name, n, 1, RATE, (i, _) =>
        {
            var t = i / (float)RATE;
            var env = MathF.Min(1f, t * 400f) * MathF.Exp(-t * 6f / seconds);
            return gain * env * (0.7f * MathF.Sin(2f * MathF.PI * f1 * t) + 0.3f * MathF.Sin(2f * MathF.PI * f2 * t));
        });
    }
}
