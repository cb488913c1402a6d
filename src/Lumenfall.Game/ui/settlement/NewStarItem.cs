namespace Lumenfall.Game.UI.Settlement;

#pragma warning disable IDE1006 // field names are the system's own
/// <summary>One marker of the progress bar: unlit ("Normal"), lighting up ("StarBG") and lit ("StarBG_Loop").</summary>
public sealed class NewStarItem : Component
{
    public GameObject? goStar;
    public Animator? goStarAnimator;

    public void Play(string state)
    {
        if (!GameObject.ActiveInHierarchy || goStarAnimator is null) return;
        if (state == "StarBG" && !goStarAnimator.GameObject.ActiveInHierarchy) return;
        goStarAnimator.Play(state, 0, 0f);
    }

    public string State => goStarAnimator?.GetCurrentStateName() ?? "";

    public void Disable() => World?.Destroy(GameObject);
}
#pragma warning restore IDE1006
