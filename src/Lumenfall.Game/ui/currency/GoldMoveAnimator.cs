using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.UI.Currency;

/// <summary>One flying coin (or heart): a burst away from where it was paid, then a dive into the counter.</summary>
public sealed class GoldMoveAnimator : Component
{
    /// <param name="vecOne">Where the burst leg ends, as an anchored position.</param>
    /// <param name="vecTwo">Where the dive ends, as a canvas point.</param>
    public void TokensGoldAnimator(Vector3 vecOne, Vector3 vecTwo, int number, TokensUIPanel tokensUIPanel, int countVlaue, Action? action)
    {
        var world = World!;
        var duration = 0.3f + world.Random.NextSingle() * 0.3f;
        var speed = 0.5f + world.Random.NextSingle() * 0.5f;
        var delay = 0.05f + world.Random.NextSingle() * 0.25f;
        var rt = (RectTransform)Transform;
        world.Tweens.To(() => rt.LocalPosition, v => rt.LocalPosition = v, vecOne, duration)
            .SetDelay(delay).SetUpdate(true).SetTarget(this)
            .OnComplete(() =>
            {
                var end = UiSpace.AnchoredFor(rt, new Vector2(vecTwo.X, vecTwo.Y));
                world.Tweens.To(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, end, speed)
                    .SetEase(Ease.InCubic).SetUpdate(true).SetTarget(this)
                    .OnComplete(() => Landed(number, tokensUIPanel, countVlaue, action));
            });
    }

    private void Landed(int number, TokensUIPanel tokensUIPanel, int countVlaue, Action? action)
    {
        if (number == 0) tokensUIPanel.UpDateCurrencyData();
        if (number + 1 == countVlaue) action?.Invoke();
        GameObject.SetActive(false);
        World!.Tweens.DelayedCall(0.5f, () => World?.Destroy(GameObject), true).SetTarget(GameObject);
    }

    /// <summary>Flies a heart to <paramref name="vecEnd"/> (a canvas point) and lights heart <paramref name="index"/> of the play HUD.</summary>
    public void InternalLoveMove(Vector2 vecEnd, int index)
    {
        var world = World!;
        var rt = (RectTransform)Transform;
        var end = UiSpace.AnchoredFor(rt, vecEnd);
        world.Tweens.To(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, end, 0.3f).SetTarget(this).OnComplete(() =>
        {
            GameObject.SetActive(false);
            InternalUIController.Instance?.HpAnimatorShow(index);
            world.Tweens.DelayedCall(1f, () => world.Destroy(GameObject)).SetTarget(GameObject);
        });
    }
}
