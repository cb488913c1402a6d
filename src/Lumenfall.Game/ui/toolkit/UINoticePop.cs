namespace Lumenfall.Game.UI.Toolkit;

/// <summary>A notice that pops in each time it is switched on and goes away by itself after a while.</summary>
public sealed class UINoticePop : Component
{
    public float ShowSeconds = 2f;

    protected override void OnEnable()
    {
        var world = World!;
        world.Tweens.KillTarget(this);
        Transform.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        world.Tweens.To(() => Transform.LocalScale, v => Transform.LocalScale = v, Vector3.One, 0.25f).SetEase(Ease.OutBack).SetUpdate(true).SetTarget(this);
        world.Tweens.DelayedCall(ShowSeconds, () => GameObject.SetActive(false), true).SetTarget(this);
    }
}
