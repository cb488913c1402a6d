namespace Lumenfall.Game.Services.Platform;

public enum AppState
{
    Foreground,
    Background,
}

/// <summary>
/// Tells the services when the app comes to the foreground or goes to the background. The window reports its
/// focus here; tests report it directly.
/// </summary>
public sealed class AppStateNotifier
{
    public bool IsFocused { get; private set; } = true;

    /// <summary>The app came to the foreground or went to the background.</summary>
    public event Action<AppState>? AppStateChanged;

    /// <summary>The engine's pause notification: true when pausing, false when resuming.</summary>
    public event Action<bool>? ApplicationPause;

    /// <summary>The engine's focus notification.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Reports the window's focus; a report that changes nothing is ignored.</summary>
    public void SetFocus(bool focused)
    {
        if (focused == IsFocused) return;
        IsFocused = focused;
        FocusChanged?.Invoke(focused);
        ApplicationPause?.Invoke(!focused);
        AppStateChanged?.Invoke(focused ? AppState.Foreground : AppState.Background);
    }
}
