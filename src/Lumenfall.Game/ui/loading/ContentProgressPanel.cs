using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.UI.Loading;

/// <summary>
/// The screen the game's content is made behind: the title under the ringed note, a caption, and a bar with its
/// percentage. The first start composes the songs behind it, and damaged content is rebuilt behind it, whether the
/// damage is found at start-up or while the game runs.
/// </summary>
public sealed class ContentProgressPanel
{
    public const string FIRST_CAPTION = "Composing the songs for the first start";
    public const string REPAIR_CAPTION = "Some game files were damaged: rebuilding them";

    private ContentProgressPanel(Canvas canvas, RectTransform root, Text caption, Image fill, Text percent)
    {
        Canvas = canvas;
        Root = root;
        Caption = caption;
        Fill = fill;
        Percent = percent;
    }

    public Canvas Canvas { get; }
    public RectTransform Root { get; }
    public Text Caption { get; }
    public Image Fill { get; }
    public Text Percent { get; }

    public static ContentProgressPanel Build(Scene scene, string name, string caption, int sortingOrder)
    {
        var canvas = UiFactory.CreateCanvas(scene, name, sortingOrder);
        var root = UiFactory.Fill(canvas.Transform, "Prepare");
        UiFactory.Image(root, UiFactory.NIGHT, VectorShape.None);
        UiFactory.Image(UiFactory.Centered(root, "Ring", new Vector2(0, 260), new Vector2(480, 480)), UiFactory.CYAN, VectorShape.Ring);
        UiFactory.Image(UiFactory.Centered(root, "Note", new Vector2(0, 260), new Vector2(220, 220)), UiFactory.TEXT, VectorShape.Music);
        UiFactory.Label(root, "Title", "LUMENFALL", 120, UiFactory.CYAN, new Vector2(0, -180), new Vector2(1000, 160));
        var captionText = UiFactory.Label(root, "Caption", caption, 42, UiFactory.DIM, new Vector2(0, -520), new Vector2(1000, 70));
        var track = UiFactory.Centered(root, "Track", new Vector2(0, -600), new Vector2(760, 36));
        UiFactory.Image(track, new Color(1, 1, 1, 0.12f), VectorShape.RoundedRect, 18);
        var fill = UiFactory.Image(UiFactory.Fill(track, "Fill"), UiFactory.MAGENTA, VectorShape.RoundedRect, 18);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        var percent = UiFactory.Label(root, "Percent", "0%", 56, UiFactory.TEXT, new Vector2(0, -680), new Vector2(900, 90));
        return new ContentProgressPanel(canvas, root, captionText, fill, percent);
    }

    public void SetProgress(float p)
    {
        Fill.FillAmount = p;
        Percent.Value = LoadingUIPanel.ProgressLabel(p);
    }
}
