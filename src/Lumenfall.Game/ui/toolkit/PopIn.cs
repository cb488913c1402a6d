/*
 * Starts a fade and a growth tween on enabling, both tagged with this component so that one kill
 * stops the pair, and on disabling stops them and restores full alpha and scale.
 */
namespace Lumenfall.Game.UI.Toolkit;

/// <summary>Each time its pop-up is switched on, the pop-up fades in and its card grows into place with a small overshoot.</summary>
public sealed class PopIn : Component
{
    public RectTransform? Card;
    public float Seconds = 0.28f;

    [NonCloned] private CanvasGroup? group;

    protected override void Awake() => group = GameObject.GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();

    protected override void OnEnable()
    {
        var tweens = World!.Tweens;
        tweens.KillTarget(this);
        if (group is { } g)
        {
            g.Alpha = 0f;
            // The fade takes 60% of the time, 0.168 s of the default 0.28, so the pop-up is opaque
            // before its card settles.
            tweens.To(() => g.Alpha, v => g.Alpha = v, 1f, Seconds * 0.6f).SetUpdate(true).SetTarget(this);
        }
        if (Card is { } card)
        {
            card.LocalScale = new Vector3(0.86f, 0.86f, 1f);
            tweens.To(() => card.LocalScale, v => card.LocalScale = v, Vector3.One, Seconds).SetEase(Ease.OutBack).SetUpdate(true).SetTarget(this);
        }
    }

    protected override void OnDisable()
    {
        // Killed before the resets, so an unfinished tween can't overwrite them.
        World?.Tweens.KillTarget(this);
        if (group is not null) group.Alpha = 1f;
        if (Card is not null) Card.LocalScale = Vector3.One;
    }
}
