namespace Lumenfall.Game.Services;

/// <summary>
/// What the services read from and tell the boot flow, the loading panel, the HUD and the level controller.
/// The boot flow points these at the live components; until it does, each answers as a game without that
/// component would (no debug switch, not loading, no HUD). The player data store is reached directly.
/// </summary>
public static class ServiceHooks
{
    /// <summary>The boot component's developer switch: ad rewards are granted at once.</summary>
    public static Func<bool> IsDebug { get; set; } = static () => false;

    /// <summary>Sets the boot component's flag that a full-screen advertisement is on screen.</summary>
    public static Action<bool> SetInAD { get; set; } = static _ => { };

    /// <summary>Today is the calendar day of the first app start (the boot flow's flag, which the store also holds).</summary>
    public static Func<bool> IsDayNew { get; set; } = DefaultIsDayNew;

    /// <summary>The start-up loading is in progress.</summary>
    public static Func<bool> IsInitLoading { get; set; } = static () => false;

    /// <summary>The HUD's loading veil.</summary>
    public static Action<bool> ShowHideLoad { get; set; } = static _ => { };

    /// <summary>The HUD's flag that an interstitial is on screen.</summary>
    public static Action<bool> SetInsertScreen { get; set; } = static _ => { };

    /// <summary>Tells the level controller that the mediation service's app-open advertisement was dismissed.</summary>
    public static Action OpenAdClosed { get; set; } = static () => { };

    /// <summary>
    /// A run is being played (neither paused nor over): the local services hold their answers until it is not, so
    /// that a frame of play does no service work and allocates nothing for it.
    /// </summary>
    public static Func<bool> IsRunInPlay { get; set; } = static () => false;

    /// <summary>The HUD's hearts left, for the analytics reports; 0 without a HUD.</summary>
    public static Func<int> HudEnergy { get; set; } = static () => 0;

    /// <summary>The step of the first (false) or second (true) dice-board event, limited to its board length.</summary>
    public static Func<bool, int> DiceStep { get; set; } = static _ => 0;

    /// <summary>The store's current song id, empty without a store.</summary>
    public static string CurrentSong => GameCacheData.Instance?.PlayerPlayMusicID ?? "";

    /// <summary>Restores every hook to its answer for a game without those components.</summary>
    internal static void Reset()
    {
        IsDebug = static () => false;
        SetInAD = static _ => { };
        IsDayNew = DefaultIsDayNew;
        IsInitLoading = static () => false;
        ShowHideLoad = static _ => { };
        SetInsertScreen = static _ => { };
        OpenAdClosed = static () => { };
        HudEnergy = static () => 0;
        DiceStep = static _ => 0;
    }

    private static bool DefaultIsDayNew() => GameCacheData.Instance?.IsDayNew() ?? true;
}
