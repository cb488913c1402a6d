/*
 * Builds the file browser's whole object tree in code and hands its parts to a
 * SongFileBrowserUIPanel, which does the work from then on. Build lays out the fixed parts under
 * one body and gets the list's single row from RowTemplate, whose FolderRow holds the parts that
 * change per entry. No click is wired here: the panel adds its button listeners on its first Show,
 * and a row adds its own when it is first bound.
 */
using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.UI.Imports;

/// <summary>Lays out the file browser: title and close mark, the folder it shows with the way up, the list, and ADD.</summary>
public static class SongFileBrowserBuilder
{
    /// <summary>
    /// Public because the panel's CellHeight returns it for each row, so the list's layout and the
    /// template drawn here stay the same height.
    /// </summary>
    public const float ROW_HEIGHT = 132f;
    private const float ROW_WIDTH = 1000f;

    public static GameObject Build(Transform parent)
    {
        var root = NeonUi.PanelRoot(parent, "SongFileBrowserUIPanel");
        ScreenKit.Scrim(root, UiFactory.NIGHT);
        // The scrim stays on the root, outside this body, because the panel's opening and closing
        // fade the body's group and slide the body by up to 90 units; the scrim takes no part in
        // that.
        var body = UiFactory.Fill(root, "Body");
        var group = body.GameObject.AddComponent<CanvasGroup>();

        ScreenKit.Label(body, "Title", "ADD SONGS", 80f, UiFactory.CYAN, new Vector2(0f, 830f), 700f, FontStyle.Bold);
        UiFactory.Image(UiFactory.Centered(body, "TitleLine", new Vector2(0f, 772f), new Vector2(300f, 6f)), UiFactory.MAGENTA, VectorShape.RoundedRect, 0.5f)
            .RaycastTarget = false;
        var close = UiFactory.Centered(body, "CloseButton", new Vector2(-440f, 830f), new Vector2(120f, 120f));
        var closeBg = UiFactory.Image(close, new Color(1f, 1f, 1f, 0.1f), VectorShape.Circle);
        var closeButton = close.GameObject.AddComponent<Button>();
        closeButton.TargetGraphic = closeBg;
        ScreenKit.Icon(close, "Back", VectorShape.ArrowLeft, new Vector2(-4f, 0f), 60f, UiFactory.TEXT);

        // The folder shown, with the way to the one above it.
        var bar = UiFactory.Centered(body, "PathBar", new Vector2(0f, 680f), new Vector2(ROW_WIDTH, 100f));
        UiFactory.Image(bar, new Color(1f, 1f, 1f, 0.07f), VectorShape.RoundedRect, 0.5f).RaycastTarget = false;
        // -500 + 60 puts it at x = -440, in one column with the close button above.
        var up = UiFactory.Centered(bar, "UpButton", new Vector2(-ROW_WIDTH * 0.5f + 60f, 0f), new Vector2(88f, 88f));
        var upBg = UiFactory.Image(up, UiFactory.CYAN.WithAlpha(0.25f), VectorShape.Circle);
        var upButton = up.GameObject.AddComponent<Button>();
        upButton.TargetGraphic = upBg;
        ScreenKit.Icon(up, "Icon", VectorShape.ArrowLeft, new Vector2(-3f, 0f), 44f, UiFactory.TEXT);
        var path = ScreenKit.Label(bar, "Path", "", 34f, UiFactory.TEXT, new Vector2(50f, 0f), ROW_WIDTH - 160f, FontStyle.Normal, TextAnchor.MiddleLeft);
        path.BestFit = true;
        path.RaycastTarget = false;

        // The viewport is 40 wider than a row, which leaves 20 on each side; the focus rim of a
        // row sticks out by 4 and so still fits.
        var (viewport, content, scroll) = ScreenKit.ScrollList(body, new Vector2(0f, -40f), new Vector2(ROW_WIDTH + 40f, 1300f), 0.12f);
        // Holds the row pattern, parked far to the side and switched off below, so the pattern
        // itself is not seen as a line of the list.
        var templates = UiFactory.Centered(body, "Templates", new Vector2(5000f, 0f), new Vector2(ROW_WIDTH, ROW_HEIGHT));
        var row = RowTemplate(templates);
        templates.GameObject.SetActive(false);
        var view = viewport.GameObject.AddComponent<RecyclingListView>();
        // One template is enough for folders and files: the panel's CellKind answers 0 for both,
        // and FolderRow.Show makes the difference.
        view.Templates = [row];
        view.Content = content;
        view.Scroll = scroll;
        view.Spacing = 10f;
        // Starts hidden; the panel's Open shows it only when the folder listed has no entries.
        var empty = ScreenKit.Label(body, "Empty", "No folders or sound files here", 40f, UiFactory.DIM, new Vector2(0f, 300f), 900f);
        empty.GameObject.SetActive(false);

        var add = UiFactory.Centered(body, "AddButton", new Vector2(0f, -800f), new Vector2(760f, 130f));
        var addBg = UiFactory.Image(add, UiFactory.CYAN, VectorShape.RoundedRect, 0.5f);
        var addButton = add.GameObject.AddComponent<Button>();
        // Besides being the button's graphic, this image is what the panel's SetFocus recolours
        // when the keys reach ADD, so it has to be an Image.
        addButton.TargetGraphic = addBg;
        ScreenKit.Icon(add, "Icon", VectorShape.Plus, new Vector2(-300f, 0f), 64f, UiFactory.NIGHT);
        // The same words RefreshAdd writes for zero picked files; change both together.
        var addCaption = ScreenKit.Label(add, "Label", "PICK SONGS TO ADD", 46f, UiFactory.NIGHT, new Vector2(40f, 0f), 600f, FontStyle.Bold);
        addCaption.RaycastTarget = false;
        ScreenKit.Label(body, "Hint", "Or drop sound files onto the window", 32f, UiFactory.DIM, new Vector2(0f, -900f), 900f);

        var notice = ScreenKit.Notice(body, "Notice", "", new Vector2(0f, 560f));
        notice.GetComponent<NoticeFade>()!.ShowSeconds = 3f;

        // The fields are filled before the component is added to the root, so its callbacks find
        // them set. The notice must have a child named "Text", or building fails here.
        var panel = new SongFileBrowserUIPanel
        {
            closeButton = closeButton,
            upButton = upButton,
            addButton = addButton,
            addCaption = addCaption,
            pathText = path,
            emptyText = empty,
            notice = notice,
            noticeText = notice.Transform.Find("Text")!.GameObject.GetComponent<Text>(),
            list = view,
            body = body,
            bodyGroup = group,
        };
        root.GameObject.AddComponent(panel);
        return root.GameObject;
    }

    private static GameObject RowTemplate(RectTransform parent)
    {
        var rt = UiFactory.Centered(parent, "FolderRow", Vector2.Zero, new Vector2(ROW_WIDTH, ROW_HEIGHT));
        // Made before the background and 8 units larger each way, so that only a rim of 4 shows
        // around the row when FolderRow.Show turns it on for the focused line.
        var hover = UiFactory.Image(UiFactory.Centered(rt, "Hover", Vector2.Zero, new Vector2(ROW_WIDTH + 8f, ROW_HEIGHT + 8f)),
            new Color(0.75f, 0.7f, 1f, 0.7f), VectorShape.RoundedRect, 0.2f);
        hover.RaycastTarget = false;
        hover.GameObject.SetActive(false);
        var bg = UiFactory.Image(UiFactory.Centered(rt, "BG", Vector2.Zero, new Vector2(ROW_WIDTH, ROW_HEIGHT)), UiFactory.PANEL, VectorShape.RoundedRect, 0.2f);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = bg;
        // Folder and gold are only the starting look; FolderRow.Show sets shape and colour again
        // for each entry, since a recycled row may change from folder to file.
        var icon = ScreenKit.Icon(rt, "Icon", VectorShape.Folder, new Vector2(-ROW_WIDTH * 0.5f + 80f, 0f), 72f, UiFactory.GOLD);
        var name = ScreenKit.Label(rt, "Name", "", 40f, UiFactory.TEXT, new Vector2(-10f, 16f), 640f, FontStyle.Bold, TextAnchor.MiddleLeft);
        name.BestFit = true;
        name.RaycastTarget = false;
        var detail = ScreenKit.Label(rt, "Detail", "", 28f, UiFactory.DIM, new Vector2(-10f, -30f), 640f, FontStyle.Normal, TextAnchor.MiddleLeft);
        detail.RaycastTarget = false;
        var mark = ScreenKit.Icon(rt, "Mark", VectorShape.Circle, new Vector2(ROW_WIDTH * 0.5f - 80f, 0f), 70f, ScreenKit.EMPTY);
        // A child of the mark, so it disappears with it on folder rows, where FolderRow.Show hides
        // the mark.
        var check = ScreenKit.Icon(mark.Transform, "Check", VectorShape.Check, Vector2.Zero, 40f, UiFactory.NIGHT).GameObject;
        check.SetActive(false);
        rt.GameObject.AddComponent(new FolderRow { button = button, icon = icon, mark = mark, check = check, hover = hover, nameText = name, detailText = detail });
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }
}
