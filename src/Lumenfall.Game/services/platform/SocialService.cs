namespace Lumenfall.Game.Services.Platform;

/// <summary>The social service: the game only initialises it.</summary>
public sealed class SocialService
{
    public static SocialService Instance { get; set; } = new();

    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        Log.Info("Social service initialised");
    }
}
