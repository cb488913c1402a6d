/*
 * Averages the frame rate over windows of at least half a second and shows it on screen. Create
 * builds the canvas in the persistent scene and hands its text to the component, whose Update then
 * does the counting.
 */
using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.Boot;

/// <summary>A frame-rate readout for developer builds, refreshed twice a second.</summary>
public sealed class FpsLabel : Component
{
    public const string OBJECT_NAME = "FPS Label";

    private int frames;
    private float elapsed;

    public float Fps { get; private set; }
    public string TextValue { get; private set; } = "";

    private Text? label;

    /// <summary>A small readout in the top-left corner, above every panel, kept across scene loads.</summary>
    public static FpsLabel Create(World world)
    {
        var canvas = UiFactory.CreateCanvas(world.Scenes.PersistentScene, OBJECT_NAME, 1000);
        var text = UiFactory.Label(canvas.Transform, "Value", "", 36, UiFactory.GOLD, Vector2.Zero, new Vector2(260, 60), TextAnchor.UpperLeft);
        var rt = text.RectTransform;
        // Anchors and pivot share the top-left corner, so the position below reads as 24 units
        // right and 24 down from it.
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = new Vector2(0f, 1f);
        rt.Pivot = new Vector2(0f, 1f);
        rt.AnchoredPosition = new Vector2(24f, -24f);
        var fps = canvas.GameObject.AddComponent<FpsLabel>();
        fps.label = text;
        return fps;
    }

    protected override void Update()
    {
        frames++;
        elapsed += Time.UnscaledDeltaTime;
        if (elapsed < 0.5f) return;
        // Divides by the time really elapsed, as the last frame overshoots the window: 30 frames
        // in 0.52 s give about 58, not 60.
        Fps = frames / elapsed;
        TextValue = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:0} FPS", Fps);
        if (label is not null) label.Value = TextValue;
        frames = 0;
        elapsed = 0f;
    }
}
