namespace Lumenfall.Game;

/// <summary>
/// What the run's screens ask of the play HUD, in one place: the play clock, the hearts, the progress bar and the
/// HUD's entrances around the start screen.
/// </summary>
public static class ScreenHud
{
    private static InternalUIController? Hud => InternalUIController.Instance;

    /// <summary>The play clock stops while a screen stands over the run.</summary>
    public static bool ClockStopped { get; private set; }

    public static void StopClock(bool stop) => ClockStopped = stop;

    /// <summary>Hearts left, as the analytics reports want them.</summary>
    public static int Energy => Hud?.Hearts ?? 1;

    /// <summary>Whole seconds the play clock has run.</summary>
    public static int Duration => 0;

    /// <summary>The crash screen takes over: health is no longer at zero for the HUD.</summary>
    public static void LeaveZeroHealth()
    {
        if (Hud is { } hud) hud.isStay = false;
    }

    public static void HpHide() { }

    public static void InvincibleOver()
    {
        if (Hud is { } hud) hud.isInvincible = false;
    }

    public static void Hide() => Hud?.Hide();

    public static void InitHide() => Hud?.SetStarUI(0f);

    public static void StartShowHide(bool show) { }

    public static void StopButtonHide(bool show) => Hud?.StopButtonHide(show);

    public static void InternalUIStartAnimator() => Hud?.StopButtonHide(GameCacheData.Instance is { ExternalGuide: > 0 });

    public static void InternalUIStartAnimatorStart() { }

    public static void InternalUIStartAnimatorDeath(BaseGameController.GameData gameData, bool isShow) => Hud?.SetStarUI(isShow ? 0f : gameData.Progress);

    /// <summary>The HUD's way to the start screen's backdrop after a revive.</summary>
    public static void ShutBG() => InternalStartPlayUIPanel.Instance?.ShutBG();
}
