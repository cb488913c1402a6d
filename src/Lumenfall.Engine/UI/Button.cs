/*
 * Passes a click routed by EventSystem to the click feedback, then to listeners.
 */
namespace Lumenfall.Engine;

/// <summary>Calls its listeners when clicked while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    [NonCloned] private readonly UIEvent onClick = new();

    public UIEvent OnClick => onClick;

    public void OnPointerClick(PointerEventData e)
    {
        // EventSystem checks only that the component is active and enabled, so non-interactable
        // buttons must drop clicks here.
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        SendClickFeedback();
        onClick.Invoke();
    }
}
