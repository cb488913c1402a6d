using System.Numerics;

namespace Lumenfall.Engine;

/// <summary>The one pointer's state as handlers see it; positions in screen pixels from the top left, as input reports them.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object that received the press (the down or click handler above the hit).</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object that receives drag calls for this press.</summary>
    public GameObject? PointerDrag { get; internal set; }

    /// <summary>The graphic under the pointer now.</summary>
    public Graphic? Hit { get; internal set; }

    /// <summary>The graphic that was under the pointer when it went down.</summary>
    public Graphic? PressHit { get; internal set; }

    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    public float ScrollDelta { get; internal set; }

    /// <summary>The canvas the hit belongs to; converts screen positions to canvas units.</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>A handler marks the event used to stop a scroll view taking over.</summary>
    public bool Used { get; set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
