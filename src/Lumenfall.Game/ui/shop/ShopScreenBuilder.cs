/*
 * Builds the whole shop screen in code and returns its root object. Build creates the pieces from
 * back to front, because a later sibling is drawn over an earlier one, then attaches a
 * NewInternalShopUIPanel that holds references to them. Cell makes one hidden template, which the
 * UIListView receives together with the scrolling content, and Badge makes the bonus pills inside
 * that template. No skin data is read here: names, bonuses and prices start as empty text.
 */
using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.UI.Shop;

/// <summary>
/// Lays out the skin shop: the close button and title, the turning preview with the selected skin's name and bonus,
/// and a scrolling grid of skin cells made from the cell template below.
/// </summary>
public static class ShopScreenBuilder
{
    /// <summary>
    /// Used for the template and for the list's grid step, so the two can't drift apart. A row
    /// needs 3 * 310 + 2 * 24 = 978 units, which fits the 1040 wide viewport; a wider cell, gap or
    /// extra column has to stay within that.
    /// </summary>
    public static readonly Vector2 CELL_SIZE = new(310f, 400f);
    public const int COLUMNS = 3;

    public static GameObject Build(Transform canvas)
    {
        var root = ScreenKit.Root(canvas, "NewInternalShopUIPanel");
        ScreenKit.Scrim(root, new Color(0.03f, 0.02f, 0.08f, 1f));
        var body = UiFactory.Fill(root, "Body");

        ScreenKit.Label(body, "Title", "SKINS", 76f, UiFactory.CYAN, new Vector2(0f, 830f), 600f, FontStyle.Bold);
        var close = ScreenKit.IconButton(body, "HideButton", "", VectorShape.ArrowLeft, new Vector2(-430f, 830f), new Vector2(130f, 110f), UiFactory.PANEL);
        // Found by child name, so this depends on IconButton calling its picture "Icon"; the "!"
        // checks nothing at run time, and a renamed child would throw here.
        var closeIcon = close.Transform.Find("Icon")!.GameObject.GetComponent<Image>()!;
        closeIcon.Color = UiFactory.TEXT;
        ((RectTransform)closeIcon.Transform).AnchoredPosition = Vector2.Zero;

        // Positions below are relative to the stage's centre. Halo, disc, ring and preview share
        // the point (0, 30), so moving one means moving all four.
        var stage = UiFactory.Centered(body, "Stage", new Vector2(0f, 470f), new Vector2(1000f, 620f));
        ScreenKit.Icon(stage, "Halo", VectorShape.Circle, new Vector2(0f, 30f), 600f, UiFactory.MAGENTA.WithAlpha(0.09f));
        ScreenKit.Icon(stage, "Disc", VectorShape.Circle, new Vector2(0f, 30f), 500f, new Color(0.07f, 0.05f, 0.17f, 1f));
        ScreenKit.Icon(stage, "Ring", VectorShape.Ring, new Vector2(0f, 30f), 520f, UiFactory.CYAN.WithAlpha(0.35f));
        var previewRect = UiFactory.Centered(stage, "Preview", new Vector2(0f, 30f), new Vector2(560f, 560f));
        var preview = previewRect.GameObject.AddComponent<RawImage>();
        preview.RaycastTarget = false;
        var name = ScreenKit.Label(stage, "Name", "", 54f, UiFactory.TEXT, new Vector2(0f, -260f), 900f, FontStyle.Bold);
        // At -318 this lies just under the stage's lower edge (-310), which is y 152 in the body
        // and still above the list's top edge at -460 + 500 = 40.
        var bonus = ScreenKit.Label(stage, "Bonus", "", 38f, UiFactory.GOLD, new Vector2(0f, -318f), 900f);

        // The grid: a masked viewport with the content that scrolls in it.
        var (viewport, content, scroll) = ScreenKit.ScrollList(body, new Vector2(0f, -460f), new Vector2(1040f, 1000f));

        // Only this holder is switched off. The cell's own active flag stays on, so a copy placed
        // under an active parent is visible without a further call.
        var templates = UiFactory.Centered(body, "Templates", new Vector2(5000f, 0f), CELL_SIZE);
        var cell = Cell(templates);
        templates.GameObject.SetActive(false);

        var list = viewport.GameObject.AddComponent<UIListView>();
        list.CellTemplate = cell;
        list.Content = content;
        list.CellSize = CELL_SIZE;
        list.Spacing = new Vector2(24f, 24f);
        list.Columns = COLUMNS;
        list.PaddingTop = 16f;

        // References are filled in before the panel is attached, so it never exists on the root
        // without them.
        var panel = new NewInternalShopUIPanel
        {
            uIListView = list,
            hideButton = close,
            goSprite = Sprite.FromShape(VectorShape.Circle),
            previewImage = preview,
            previewName = name,
            previewBonus = bonus,
            body = body,
            scroll = scroll,
        };
        root.GameObject.AddComponent(panel);
        return root.GameObject;
    }

    /// <summary>One skin's cell: portrait, name, bonus badge, the marks and the four state buttons.</summary>
    private static GameObject Cell(Transform parent)
    {
        // The root is a bare rectangle with no graphic, which lets the two frames sit behind the
        // card as its siblings and the tip in front of it.
        var rt = UiFactory.Centered(parent, "CellRoleItem", Vector2.Zero, CELL_SIZE);
        var selected = UiFactory.Centered(rt, "Selected", Vector2.Zero, CELL_SIZE + new Vector2(14f, 14f));
        UiFactory.Image(selected, UiFactory.CYAN, VectorShape.RoundedRect, 0.1f).RaycastTarget = false;
        selected.GameObject.SetActive(false);
        var focus = UiFactory.Centered(rt, "Focus", Vector2.Zero, CELL_SIZE + new Vector2(26f, 26f));
        UiFactory.Image(focus, new Color(1f, 1f, 1f, 0.22f), VectorShape.RoundedRect, 0.1f).RaycastTarget = false;
        focus.GameObject.SetActive(false);
        // Focus was created after Selected and would cover it. Moved to the back, it reaches 13
        // units past the card on each side against 7 for Selected, so with both on a 6 unit band
        // of focus still shows outside.
        focus.SetAsFirstSibling();

        var card = UiFactory.Centered(rt, "Card", Vector2.Zero, CELL_SIZE);
        var bg = UiFactory.Image(card, new Color(0.09f, 0.07f, 0.2f, 1f), VectorShape.RoundedRect, 0.1f);
        var cellButton = card.GameObject.AddComponent<Button>();
        // The card's background is the button's graphic; the frames and the portrait give up
        // raycasts so that they don't catch the pointer in its place.
        cellButton.TargetGraphic = bg;

        var headRect = UiFactory.Centered(card, "Head", new Vector2(0f, 70f), new Vector2(190f, 190f));
        var head = UiFactory.Image(headRect, Color.White, VectorShape.Circle);
        head.RaycastTarget = false;
        head.PreserveAspect = true;
        // A child of the portrait, so it is drawn over it and also disappears if the head object
        // is switched off.
        var mystery = ScreenKit.Label(headRect, "Mystery", "?", 110f, UiFactory.DIM, new Vector2(0f, 0f), 190f, FontStyle.Bold);
        mystery.GameObject.SetActive(false);
        var name = ScreenKit.Label(card, "Name", "", 36f, UiFactory.TEXT, new Vector2(0f, -60f), 290f, FontStyle.Bold);

        // Both badges take the same spot in the corner and start hidden; showing the two together
        // would stack them.
        var hp = Badge(card, "Hp", VectorShape.Heart, NeonUi.HEART, out var hpText);
        var gold = Badge(card, "Gold", VectorShape.Coin, UiFactory.GOLD, out var goldText);

        // One size and one position serve all four state buttons, so no more than one should be
        // active at a time.
        var buttonSize = new Vector2(260f, 86f);
        var buttonAt = new Vector2(0f, -140f);
        // The click action passed here is empty; the button itself is handed to CellRoleItem
        // below.
        var use = UiFactory.Button(card, "UseButton", "USE", buttonAt, buttonSize, UiFactory.CYAN, static () => { });
        var inUse = UiFactory.Button(card, "InUseButton", "IN USE", buttonAt, buttonSize, new Color(1f, 1f, 1f, 0.14f), static () => { });
        inUse.Transform.Find("Label")!.GameObject.GetComponent<Text>()!.Color = UiFactory.CYAN;
        var lockButton = ScreenKit.IconButton(card, "LockButton", "", VectorShape.Play, buttonAt, buttonSize, UiFactory.MAGENTA);
        // The label is created even though its text is empty, and is looked up by name so the cell
        // can hold it as adNumber.
        var adNumber = lockButton.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
        var goldButton = ScreenKit.IconButton(card, "GoldButton", "", VectorShape.Coin, buttonAt, buttonSize, UiFactory.GOLD);
        var price = goldButton.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
        foreach (var b in new[] { use, inUse, lockButton, goldButton }) b.GameObject.SetActive(false);

        // Parented to the cell's root after the card, so it is drawn over the portrait and name.
        var tips = UiFactory.Centered(rt, "Tips", new Vector2(0f, 30f), new Vector2(300f, 90f));
        UiFactory.Image(tips, new Color(0.9f, 0.2f, 0.45f, 0.95f), VectorShape.RoundedRect, 0.4f).RaycastTarget = false;
        var tipsText = ScreenKit.Label(tips, "Text", CellRoleItem.NO_ADVERTISING, 32f, UiFactory.TEXT, Vector2.Zero, 290f, FontStyle.Bold);
        tips.GameObject.AddComponent<UINoticePop>();
        tips.GameObject.SetActive(false);

        // goldText and goldNumber are the same Text, so a write through either one replaces what
        // the other shows.
        rt.GameObject.AddComponent(new CellRoleItem
        {
            head = head,
            nameText = name,
            mysteryText = mystery,
            goSelected = selected.GameObject,
            goFocus = focus.GameObject,
            button = cellButton,
            inUseButton = inUse,
            useButton = use,
            lockButton = lockButton,
            goldButton = goldButton,
            goldText = price,
            goldNumber = price,
            adNumber = adNumber,
            goTips = tips.GameObject,
            goTipsText = tipsText,
            goGold = gold,
            goGoldText = goldText,
            goHp = hp,
            goHpText = hpText,
        });
        return rt.GameObject;
    }

    /// <summary>A small pill in the card's top corner: the bonus's icon and its figure.</summary>
    private static GameObject Badge(Transform card, string name, VectorShape icon, Color color, out Text text)
    {
        // Centred at (70, 165), the pill spans x -5 to 145 and y 140 to 190, inside the card's
        // half size of 155 by 200.
        var pill = UiFactory.Centered(card, name, new Vector2(70f, 165f), new Vector2(150f, 50f));
        UiFactory.Image(pill, color.WithAlpha(0.18f), VectorShape.RoundedRect, 0.5f).RaycastTarget = false;
        ScreenKit.Icon(pill, "Icon", icon, new Vector2(-48f, 0f), 34f, color);
        text = ScreenKit.Label(pill, "Text", "", 30f, color, new Vector2(12f, 0f), 110f, FontStyle.Bold);
        pill.GameObject.SetActive(false);
        // The caller gets the object to switch the pill on or off, and the out text to write its
        // figure.
        return pill.GameObject;
    }
}
