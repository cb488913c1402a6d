namespace Lumenfall.Game.Services.Platform;

/// <summary>The haptics service on the desktop: pulses are counted and logged, and the window may shake a little.</summary>
public sealed class HapticsService
{
    public static HapticsService Instance { get; set; } = new();

    public int PulseCount { get; private set; }

    /// <summary>A pulse was sent; the window turns it into a tiny screen shake while focused.</summary>
    public event Action? Pulsed;

    /// <summary>One soft-impact pulse.</summary>
    public void SoftImpact()
    {
        PulseCount++;
        Log.Debug($"Haptic pulse (soft impact) #{PulseCount}");
        Pulsed?.Invoke();
    }
}
