/*
 * Shows and hides a veil by switching its own game object on and off, either directly or through a
 * delayed call, and turns the assigned spinner a fixed step on each update.
 */
namespace Lumenfall.Game.UI.Loading;

/// <summary>The small spinner veil of the play screens.</summary>
public sealed class LoadUI : Component
{
#pragma warning disable IDE1006
    public Transform? goLoading;
#pragma warning restore IDE1006

    private Tween? timer;

    public void Show() => SetShow(true);
    public void Hide() => SetShow(false);

    public void SetShow(bool isShow)
    {
        if (isShow) Transform.SetAsLastSibling();
        GameObject.SetActive(isShow);
    }

    public void TimerHide(float time)
    {
        // Dropping the pending countdown first lets the latest call alone set the hiding time.
        timer?.Kill();
        timer = World!.Tweens.DelayedCall(time, Hide).SetTarget(this);
    }

    protected override void Update()
    {
        if (goLoading is not null) goLoading.Rotate(new Vector3(0f, 0f, -1.5f), Space.Self);
    }
}
