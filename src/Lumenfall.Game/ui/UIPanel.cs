namespace Lumenfall.Game.UI;

/// <summary>
/// A screen the UI root hands out that shows and hides by switching its object. Screens with more to do on
/// the way in or out override the two.
/// </summary>
public abstract class UIPanel : Component
{
    public bool IsShown => GameObject.ActiveInHierarchy;

    /// <summary>Screens that must come up above the rest of their layer move to its last place when shown.</summary>
    protected virtual bool ComesToFront => false;

    public virtual void Show()
    {
        if (ComesToFront) Transform.SetAsLastSibling();
        GameObject.SetActive(true);
    }

    public virtual void Hide() => GameObject.SetActive(false);
}
