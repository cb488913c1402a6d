namespace Lumenfall.Game;

/// <summary>
/// What the services read from and tell the rest of the game: the boot component's switches, the loading panel,
/// the HUD's veil and the level controller. The boot flow points these at the live components; until it does,
/// each answers as a game with no such component would (no debug switch, not loading, no HUD).
/// </summary>
public static class ServiceHooks
{
    /// <summary>The boot component's developer switch: ad rewards are granted at once.</summary>
    public static Func<bool> IsDebug { get; set; } = static () => false;

    /// <summary>Sets the boot component's flag that a full-screen advertisement is on screen.</summary>
    public static Action<bool> SetInAD { get; set; } = static _ => { };

    /// <summary>Today is the calendar day of the first app start.</summary>
    public static Func<bool> IsDayNew { get; set; } = static () => true;

    /// <summary>The start-up loading is in progress.</summary>
    public static Func<bool> IsInitLoading { get; set; } = static () => false;

    /// <summary>The HUD's loading veil.</summary>
    public static Action<bool> ShowHideLoad { get; set; } = static _ => { };

    /// <summary>The HUD's flag that an interstitial is on screen.</summary>
    public static Action<bool> SetInsertScreen { get; set; } = static _ => { };

    /// <summary>Tells the level controller that the mediation service's app-open advertisement was dismissed.</summary>
    public static Action OpenAdClosed { get; set; } = static () => { };

    /// <summary>The interstitial cooldown of the player data store.</summary>
    public static Func<bool> InterstitialInCD { get; set; } = static () => false;

    /// <summary>Starts the interstitial cooldown of the player data store.</summary>
    public static Action InterstitialDisplayed { get; set; } = static () => { };

    /// <summary>The store's current song id.</summary>
    public static Func<string> CurrentSong { get; set; } = static () => "";

    /// <summary>Adds one to the store's lifetime count of rewarded advertisements and answers the new count.</summary>
    public static Func<int> IncrementRewardedAdCount { get; set; } = NewCounter();

    /// <summary>Adds one to the store's lifetime count of interstitials and answers the new count.</summary>
    public static Func<int> IncrementInterstitialCount { get; set; } = NewCounter();

    private static Func<int> NewCounter()
    {
        var n = 0;
        return () => ++n;
    }

    /// <summary>Restores every hook to its answer for a game without those components.</summary>
    public static void Reset()
    {
        IsDebug = static () => false;
        SetInAD = static _ => { };
        IsDayNew = static () => true;
        IsInitLoading = static () => false;
        ShowHideLoad = static _ => { };
        SetInsertScreen = static _ => { };
        OpenAdClosed = static () => { };
        InterstitialInCD = static () => false;
        InterstitialDisplayed = static () => { };
        CurrentSong = static () => "";
        IncrementRewardedAdCount = NewCounter();
        IncrementInterstitialCount = NewCounter();
    }
}
