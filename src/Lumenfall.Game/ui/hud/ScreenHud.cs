using Lumenfall.Game.Gameplay;
using Lumenfall.Game.UI.Currency;
using Lumenfall.Game.UI.Start;

namespace Lumenfall.Game.UI.Hud;

/// <summary>
/// What the run's screens ask of the play HUD and the gold counter, in one place: the play clock, the hearts, the
/// progress bar, the HUD's entrances around the start screen, and the coins that fly into the counter.
/// </summary>
public static class ScreenHud
{
    private static InternalUIController? Hud => InternalUIController.Instance;

    private static TokensUIPanel? Tokens => InternalUIRootUIPanel.Instance?.GetTokensUIPanel();

    /// <summary>The play clock stops while a screen stands over the run.</summary>
    public static void StopClock(bool stop) => Hud?.InitDurationStop(stop);

    /// <summary>Hearts left, as the analytics reports want them.</summary>
    public static int Energy => Hud?.energy ?? 1;

    /// <summary>Whole seconds the play clock has run.</summary>
    public static int Duration => Hud?.duration ?? 0;

    /// <summary>The crash screen takes over: health is no longer at zero for the HUD.</summary>
    public static void LeaveZeroHealth()
    {
        if (Hud is { } hud) hud.isStay = false;
    }

    public static void HpHide() => Hud?.HpHide();

    /// <summary>Lands the coins still flying into the counter and ends its count, as a run starts.</summary>
    public static void SettleGold() => Tokens?.Settle();

    /// <summary>Makes the note bursts a run can need before it starts.</summary>
    public static void WarmSkillBursts() => Hud?.WarmSkillBursts();

    public static void InvincibleOver() => Hud?.InvincibleOver();

    public static void Hide() => Hud?.Hide();

    public static void InitHide() => Hud?.progressScoreUIPanel?.InitHide();

    public static void StartShowHide(bool show) => Hud?.StartShowHide(show);

    public static void StopButtonHide(bool show) => Hud?.StopButtonHide(show);

    public static void InternalUIStartAnimator() => Hud?.InternalUIStartAnimator();

    public static void InternalUIStartAnimatorStart() => Hud?.InternalUIStartAnimatorStart();

    public static void InternalUIStartAnimatorDeath(BaseGameController.GameData gameData, bool isShow) => Hud?.InternalUIStartAnimatorDeath(gameData, isShow);

    /// <summary>The HUD's way to the start screen's backdrop after a revive.</summary>
    public static void ShutBG() => InternalStartPlayUIPanel.Instance?.ShutBG();

    /// <summary>Shows the gold counter with the balance as it is.</summary>
    public static void GoldShow(bool show) => Tokens?.ShowHide(show);

    /// <summary>Refreshes the gold counter's number.</summary>
    public static void GoldUpdate() => Tokens?.CurrencyData();

    /// <summary>The gold counter in or out without refreshing it (the continue form keeps it out of the way).</summary>
    public static void GoldNewShowHide(bool show) => Tokens?.NewShowHide(show);

    /// <summary>
    /// Coins fly from <paramref name="from"/> into the counter, which then counts up; <paramref name="onDone"/> runs
    /// when they have landed, or at once when there is no counter to fly to.
    /// </summary>
    public static void CoinsInto(Lumenfall.Engine.RectTransform? from, Action onDone)
    {
        var tokens = Tokens;
        if (from is null || tokens is not { goMoveGold: not null, tokenParent: not null, goldIcon: not null } || !tokens.IsActiveAndEnabled)
        {
            tokens?.UpDateCurrencyData();
            onDone();
            return;
        }
        tokens.GoldAnimator(from, onDone);
    }

    /// <summary>
    /// Coins fly from <paramref name="fromCentre"/> (canvas units from its centre, taken while the paying screen still
    /// showed) into the counter; <paramref name="onDone"/> as for the other overload.
    /// </summary>
    public static void CoinsInto(System.Numerics.Vector2 fromCentre, Action onDone)
    {
        var tokens = Tokens;
        if (tokens is not { goMoveGold: not null, tokenParent: not null, goldIcon: not null } || !tokens.IsActiveAndEnabled)
        {
            tokens?.UpDateCurrencyData();
            onDone();
            return;
        }
        tokens.GoldAnimator(new System.Numerics.Vector3(fromCentre, 0f), onDone);
    }

    /// <summary>Where <paramref name="rt"/> sits, in canvas units from the canvas centre; zero when it is on no canvas.</summary>
    public static System.Numerics.Vector2 FromCentre(Lumenfall.Engine.RectTransform? rt) =>
        rt is not null && Toolkit.UiSpace.RootCanvas(rt) is { } canvas ? Toolkit.UiSpace.FromCentre(canvas, Toolkit.UiSpace.CanvasPoint(rt)) : System.Numerics.Vector2.Zero;
}
