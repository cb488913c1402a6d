using System.Numerics;

namespace Lumenfall.Engine.Tests.UI;

/// <summary>A 1080 x 1920 screen with one canvas and an event system; widgets are placed by their canvas rectangle.</summary>
internal sealed class UiFixture
{
    public UiFixture(int width = 1080, int height = 1920)
    {
        Host = new HeadlessHost(new HeadlessHostOptions { ScreenWidth = width, ScreenHeight = height });
        Events = World.CreateObject("EventSystem").AddComponent<EventSystem>();
        Canvas = World.CreateObject("Canvas").AddComponent<Canvas>();
        // One frame so the input reports the screen size the canvas lays out for.
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public EventSystem Events { get; }
    public Canvas Canvas { get; }

    /// <summary>An element with its lower left corner at (x, y) in canvas units and the given size.</summary>
    public T Add<T>(string name, float x, float y, float w, float h, Transform? parent = null) where T : Component, new()
    {
        var go = World.CreateObject(name, parent ?? Canvas.Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return go.AddComponent<T>();
    }

    public Button AddButton(string name, float x, float y, float w, float h, List<string> log, Transform? parent = null)
    {
        var img = Add<Image>(name, x, y, w, h, parent);
        var b = img.GameObject.AddComponent<Button>();
        b.OnClick.AddListener(() => log.Add(name));
        return b;
    }

    /// <summary>Screen pixels (top left origin) of a canvas point on this 1:1 screen.</summary>
    public Vector2 Screen(float x, float y) => new(x * Canvas.ScaleFactor, Host.Input.ScreenHeight - y * Canvas.ScaleFactor);

    public void Tap(float x, float y)
    {
        Host.Input.Press(Screen(x, y));
        Host.Step();
        Host.Input.Release();
        Host.Step();
    }
}
