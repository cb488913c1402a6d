using System.Numerics;

namespace Lumenfall.Engine;

/// <summary>
/// Routes the pointer to the interface: each frame it lays the canvases out, finds the topmost graphic that takes
/// hits under the pointer and sends enter/exit, down, up, click, drag and scroll calls to the nearest handler at
/// or above it. A press that lands on no widget belongs to the game (steering); <see cref="PointerCapturedByUI"/>
/// tells which it was. One event system serves a world; it registers itself as a world service.
/// </summary>
public sealed class EventSystem : Component
{
    [NonCloned] private readonly PointerEventData data = new();
    [NonCloned] private readonly List<Canvas> sorted = new(8);
    [NonCloned] private GameObject? hovered;
    [NonCloned] private bool pressActive;

    /// <summary>Screen pixels the pointer must travel before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The world's event system, or null when none is enabled.</summary>
    public static EventSystem? Of(World world) => world.Services.TryGet<EventSystem>(out var e) ? e : null;

    /// <summary>The pointer is over a graphic that takes hits.</summary>
    public bool IsPointerOverUI => data.Hit is not null;

    /// <summary>The current press started on a widget, so gameplay must not treat it as steering.</summary>
    public bool PointerCapturedByUI { get; private set; }

    public PointerEventData Pointer => data;

    protected internal override void Awake() => World!.Services.Set(this);

    protected internal override void OnDestroy()
    {
        if (World is { } w && w.Services.TryGet<EventSystem>(out var e) && ReferenceEquals(e, this)) w.Services.Remove<EventSystem>();
    }

    protected internal override void Update() => Process();

    /// <summary>One routing pass over the current input; the frame's update calls it.</summary>
    public void Process()
    {
        var world = World!;
        var input = world.Input;
        var registry = RenderRegistry.Of(world);
        sorted.Clear();
        for (var i = 0; i < registry.CanvasList.Count; i++)
        {
            var c = registry.CanvasList[i];
            if (!c.IsRootCanvas) continue;
            c.RefreshLayout();
            var at = sorted.Count;
            while (at > 0 && sorted[at - 1].SortingOrder > c.SortingOrder) at--;
            sorted.Insert(at, c);
        }

        var position = input.PointerPosition;
        data.Delta = position - data.Position;
        data.Position = position;
        data.Hit = Raycast(position, out var canvas);
        data.Canvas = canvas;
        data.Used = false;
        UpdateHover(data.Hit?.GameObject);

        if (input.PointerPressed) Press();
        if (pressActive && (input.PointerHeld || input.PointerReleased)) Move();
        if (input.PointerReleased && pressActive) Release();

        if (input.ScrollDelta != 0f && data.Hit is not null)
        {
            data.ScrollDelta = input.ScrollDelta;
            var target = FindHandler<IScrollHandler>(data.Hit.GameObject);
            if (target is not null) Send<IScrollHandler>(target, static (h, e) => h.OnScroll(e));
        }
    }

    private Graphic? Raycast(Vector2 screen, out Canvas? canvas)
    {
        for (var i = sorted.Count - 1; i >= 0; i--)
        {
            var c = sorted[i];
            var hit = c.Raycast(c.ScreenToCanvas(screen));
            if (hit is not null)
            {
                canvas = c;
                return hit;
            }
        }
        canvas = null;
        return null;
    }

    private void UpdateHover(GameObject? now)
    {
        if (ReferenceEquals(now, hovered)) return;
        if (hovered is not null && !hovered.IsDestroyed)
        {
            var exit = FindHandler<IPointerExitHandler>(hovered);
            if (exit is not null) Send<IPointerExitHandler>(exit, static (h, e) => h.OnPointerExit(e));
        }
        hovered = now;
        if (now is not null)
        {
            var enter = FindHandler<IPointerEnterHandler>(now);
            if (enter is not null) Send<IPointerEnterHandler>(enter, static (h, e) => h.OnPointerEnter(e));
        }
    }

    private void Press()
    {
        pressActive = true;
        data.PressPosition = data.Position;
        data.PressHit = data.Hit;
        data.Dragging = false;
        data.EligibleForClick = true;
        PointerCapturedByUI = data.Hit is not null;
        if (data.Hit is null)
        {
            data.PointerPress = null;
            data.PointerDrag = null;
            return;
        }
        var start = data.Hit.GameObject;
        var down = FindHandler<IPointerDownHandler>(start);
        if (down is not null) Send<IPointerDownHandler>(down, static (h, e) => h.OnPointerDown(e));
        data.PointerPress = down ?? FindHandler<IPointerClickHandler>(start);
        data.PointerDrag = FindHandler<IDragHandler>(start);
    }

    private void Move()
    {
        var drag = data.PointerDrag;
        if (drag is null || drag.IsDestroyed) return;
        if (!data.Dragging && Vector2.Distance(data.Position, data.PressPosition) >= DragThreshold)
        {
            data.Dragging = true;
            Send<IBeginDragHandler>(drag, static (h, e) => h.OnBeginDrag(e));
            // The drag belongs to another object (a scroll view under a button): the press is called off.
            if (data.PointerPress is { } press && !ReferenceEquals(press, drag))
            {
                Send<IPointerUpHandler>(press, static (h, e) => h.OnPointerUp(e));
                data.PointerPress = null;
                data.EligibleForClick = false;
            }
        }
        if (data.Dragging && data.Delta != Vector2.Zero) Send<IDragHandler>(drag, static (h, e) => h.OnDrag(e));
    }

    private void Release()
    {
        var press = data.PointerPress;
        if (press is not null && !press.IsDestroyed)
        {
            Send<IPointerUpHandler>(press, static (h, e) => h.OnPointerUp(e));
            var click = data.Hit is null ? null : FindHandler<IPointerClickHandler>(data.Hit.GameObject);
            if (data.EligibleForClick && ReferenceEquals(click, press)) Send<IPointerClickHandler>(press, static (h, e) => h.OnPointerClick(e));
        }
        if (data.Dragging && data.PointerDrag is { IsDestroyed: false } drag) Send<IEndDragHandler>(drag, static (h, e) => h.OnEndDrag(e));
        data.PointerPress = null;
        data.PointerDrag = null;
        data.Dragging = false;
        pressActive = false;
        PointerCapturedByUI = false;
    }

    /// <summary>The nearest object at or above <paramref name="start"/> with an enabled component that handles <typeparamref name="T"/>.</summary>
    public static GameObject? FindHandler<T>(GameObject start) where T : class
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.ComponentList;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return t.GameObject;
        }
        return null;
    }

    private void Send<T>(GameObject target, Action<T, PointerEventData> call) where T : class
    {
        var comps = target.ComponentList;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is T h && comps[i].IsActiveAndEnabled) call(h, data);
    }
}
