/*
 * Builds the object tree of a dice board in code and hands its parts to the panel that runs it.
 * Monopoly and PlayDice wrap the same Build call in a template, differing in name, title, accent
 * and in the panel, cell and end types. Build adds backdrop, window, blocker and pop-ups in that
 * order, then the cell templates, and fills the panel's fields from the helpers' results before
 * attaching it. Nothing here holds state or reacts to input: DiceCellItem, DiceEndItem and the
 * panel switch and fill the parts later, so a part they use must keep its field.
 */
using Lumenfall.Game.UI.Toolkit;
using static Lumenfall.Game.UI.Toolkit.NeonUi;

namespace Lumenfall.Game.UI.Meta.Dice;

/// <summary>
/// Lays out a dice board: the title, a tall view of the winding path that scrolls with the token, the die that is
/// thrown onto the lower corner, the roll buttons, and the skin and crystal pop-ups over it all.
/// </summary>
public static class DiceBoardScreenBuilder
{
    /// <summary>The path's foot: the token's cell is brought to this height above the view's lower edge.</summary>
    public const float FOOT = 300f;

    /// <summary>
    /// Centred at y 20, the view spans -570 to 610. The subtitle ends at 660 and the button row
    /// begins at -625, so a much taller view runs into one of them.
    /// </summary>
    private static readonly Vector2 viewSize = new(1040f, 1180f);
    /// <summary>
    /// Cell derives its tiles and marks from these sizes, so they follow a change here. Font sizes
    /// and the 40-high text boxes are fixed and do not.
    /// </summary>
    private static readonly Vector2 cellSize = new(132f, 104f);
    private static readonly Vector2 bigSize = new(170f, 130f);
    private static readonly Vector2 endSize = new(250f, 190f);

    /// <summary>
    /// The lambda delays the building until the template calls it. The three type arguments must
    /// belong to the same board, since MonopolyItem casts its record to that board's own data type.
    /// </summary>
    public static UIPanelTemplate Monopoly() =>
        new("MonopolyUIPanel", p => Build<MonopolyUIPanel, MonopolyItem, EndMonopolyItem>(p, "MonopolyUIPanel", "CRYSTAL DICE", UiFactory.CYAN), startsHidden: true);

    public static UIPanelTemplate PlayDice() =>
        new("PlayDiceUIPanel", p => Build<PlayDiceUIPanel, PlayDiceItem, EndPlayDiceItem>(p, "PlayDiceUIPanel", "NEON DICE", UiFactory.MAGENTA), startsHidden: true);

    /// <summary>
    /// The panel, the cells and the end cell are created through their new() constraints, so one
    /// layout serves both boards. Each helper returns the parts the panel needs, and the root is
    /// returned once it is fully wired.
    /// </summary>
    public static GameObject Build<TPanel, TItem, TEnd>(Transform parent, string name, string title, Color accent)
        where TPanel : DiceBoardPanel, new()
        where TItem : DiceCellItem, new()
        where TEnd : DiceEndItem, new()
    {
        var root = PanelRoot(parent, name);
        // Opaque: the start screen must not show through the board.
        var backdrop = UiFactory.Image(UiFactory.Fill(root, "Backdrop"), new Color(0.03f, 0.02f, 0.09f, 1f), VectorShape.None);
        // The backdrop also takes the pointer, so a press beside the board's buttons does not fall
        // through to the screen behind it.
        backdrop.RaycastTarget = true;
        var window = UiFactory.Fill(root, "Window");
        Icon(window, "GlowTop", VectorShape.Circle, new Vector2(-260f, 760f), new Vector2(900f, 900f), accent.WithAlpha(0.05f));
        Icon(window, "GlowLow", VectorShape.Circle, new Vector2(320f, -640f), new Vector2(1000f, 1000f), UiFactory.GOLD.WithAlpha(0.035f));

        Label(window, "Title", title, 80f, accent, new Vector2(0f, 760f), new Vector2(900f, 110f));
        Label(window, "Subtitle", "Roll the die, walk the path, keep what you land on", 34f, UiFactory.DIM, new Vector2(0f, 688f), new Vector2(960f, 56f), FontStyle.Normal);
        var close = ScreenKit.CloseButton(window, new Vector2(-440f, 850f), 96f);

        // The view of the path: its content is moved up and down to keep the token near the foot.
        var view = UiFactory.Centered(window, "Board", new Vector2(0f, 20f), viewSize);
        UiFactory.Image(view, ScreenKit.CARD_EDGE.WithAlpha(0.35f), VectorShape.RoundedRect, 0.04f).RaycastTarget = false;
        // Stretched over the view but 6 units smaller each way, which leaves a 3-unit rim of the
        // view's own colour showing as its border.
        var inner = UiFactory.Rect(view, "Inner", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-6f, -6f));
        UiFactory.Image(inner, new Color(0.05f, 0.035f, 0.13f, 1f), VectorShape.RoundedRect, 0.04f).RaycastTarget = false;
        // The path is longer than the view, so whatever the scrolled content puts outside the
        // inner area has to be clipped.
        inner.GameObject.AddComponent<RectMask>();
        // A point without size, FOOT above the middle of the lower edge, from which the content is
        // measured. With the content at zero the path's origin lies on the foot; to bring a cell
        // at y 800 there, the content moves to y -800.
        var foot = UiFactory.Rect(inner, "Foot", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, FOOT), Vector2.Zero);
        var content = UiFactory.Centered(foot, "Content", Vector2.Zero, Vector2.Zero);
        var cells = UiFactory.Centered(content, "Cells", Vector2.Zero, Vector2.Zero);
        // The trail goes in as the first child of the cells' parent, so cells added to that parent
        // later come after it and are not covered by it.
        var trail = UiFactory.Centered(cells, "Trail", Vector2.Zero, Vector2.Zero);
        // The token layer belongs to the content, so it scrolls with the path, but it is a later
        // sibling of the cells, which keeps the token above them however many are added.
        var tokens = UiFactory.Centered(content, "TokenLayer", Vector2.Zero, Vector2.Zero);
        var (player, playerAnimator) = Token(tokens, accent);

        // The die hangs on the window, not on the content, so it keeps its corner while the path
        // scrolls.
        var die = Die(window, new Vector2(-330f, -440f));

        // The rolls.
        var buttons = UiFactory.Centered(window, "Buttons", new Vector2(0f, -700f), new Vector2(1000f, 150f));
        // Both roll buttons and the text for no rolls share the middle of the row. Shown together
        // without being moved, they would cover each other.
        var free = ScreenKit.IconButton(buttons, "FreeButton", "FREE ROLL", VectorShape.Star, Vector2.Zero, new Vector2(480f, 132f), UiFactory.CYAN);
        var ad = ScreenKit.IconButton(buttons, "AdButton", "ROLL", VectorShape.Play, Vector2.Zero, new Vector2(480f, 132f), UiFactory.GOLD);
        Label(ad.Transform, "Video", "WATCH A VIDEO", 22f, UiFactory.NIGHT, new Vector2(40f, -38f), new Vector2(300f, 30f));
        var over = Label(buttons, "OverText", DiceBoardPanel.NO_ROLLS, 40f, UiFactory.DIM, Vector2.Zero, new Vector2(980f, 70f), FontStyle.Normal);
        over.GameObject.SetActive(false);
        Label(window, "Rules", "A free roll and a video roll every day in the first week, video rolls without limit in the second", 26f,
            UiFactory.DIM.WithAlpha(0.8f), new Vector2(0f, -800f), new Vector2(1000f, 40f), FontStyle.Normal);
        var tips = ScreenKit.Notice(window, "Tips", "No video right now, try again soon", new Vector2(0f, -580f));

        // Takes the pointer while a throw runs.
        var blocker = UiFactory.Fill(root, "Blocker");
        // A fully clear image draws nothing yet still catches the pointer. It fills the root after
        // the window, so it covers the roll and close buttons, while the pop-ups added later stay
        // within reach.
        UiFactory.Image(blocker, Color.Clear, VectorShape.None).RaycastTarget = true;
        blocker.GameObject.SetActive(false);

        var (roleUI, roleHead, roleText, roleTextGo, roleButton) = SkinPopUp(root, accent);
        var (goldUI, goldText, goldButton) = CrystalPopUp(root);

        // The templates the board is made from; they wait switched off.
        var templates = UiFactory.Fill(root, "Templates");
        // Only the parent is switched off; the templates themselves stay on. A copy placed under
        // an active parent therefore shows without being switched on first.
        templates.GameObject.SetActive(false);
        var point = Cell<TItem>(templates, "Point", cellSize, accent, big: false);
        var maxPoint = Cell<TItem>(templates, "MaxPoint", bigSize, UiFactory.GOLD, big: true);
        var endPoint = EndCell<TItem, TEnd>(templates, accent);
        var start = StartSquare(templates, accent);

        var panel = new TPanel
        {
            freeButton = free,
            adButton = ad,
            closeButton = close,
            goPoint = point,
            goMaxPoint = maxPoint,
            goEndPoint = endPoint,
            goStart = start,
            goParent = cells,
            goContent = content,
            goBG = trail,
            goPlayer = player,
            goRoleParent = tokens,
            playerAnimator = playerAnimator,
            diceAnimator = die,
            goTips = tips,
            goBGClick = blocker.GameObject,
            goOverText = over.GameObject,
            goRoleUI = roleUI,
            roleUIHead = roleHead,
            roleUIText = roleText,
            goRoleUIText = roleTextGo,
            roleUIButton = roleButton,
            goGoldUI = goldUI,
            goldUIText = goldText,
            goldUIButton = goldButton,
        };
        // Attached only now, when the fields set above are complete, so the panel never runs with
        // half of its parts.
        root.GameObject.AddComponent(panel);
        root.GameObject.AddComponent(new PanelKeys { Buttons = [free, ad, close], Cancel = close });
        // The window alone is the card that pops in; the opaque backdrop is outside it and hides
        // the start screen from the first frame.
        root.GameObject.AddComponent(new PopIn { Card = window });
        return root.GameObject;
    }

    /// <summary>The token: a glowing ball with its shadow, whose body hops while the whole moves from cell to cell.</summary>
    private static (RectTransform, Animator) Token(RectTransform parent, Color accent)
    {
        var token = UiFactory.Centered(parent, "Player", Vector2.Zero, new Vector2(100f, 100f));
        Icon(token, "Shadow", VectorShape.Circle, new Vector2(0f, -34f), new Vector2(70f, 22f), UiFactory.NIGHT.WithAlpha(0.7f));
        // The ball's parts sit in a body of their own beside the shadow, so the hop can lift the
        // ball and leave the shadow on the ground.
        var body = UiFactory.Centered(token, "Body", Vector2.Zero, new Vector2(100f, 100f));
        Icon(body, "Halo", VectorShape.Circle, Vector2.Zero, new Vector2(110f, 110f), accent.WithAlpha(0.28f));
        Icon(body, "Core", VectorShape.Circle, Vector2.Zero, new Vector2(66f, 66f), accent);
        Icon(body, "Inner", VectorShape.Circle, new Vector2(-4f, 4f), new Vector2(44f, 44f), UiFactory.TEXT.WithAlpha(0.85f));
        Icon(body, "Shine", VectorShape.Circle, new Vector2(-12f, 14f), new Vector2(16f, 16f), Color.White);
        // The states receive no reference to the parts, only the object they play on. Check
        // DiceAnimations before renaming or regrouping the children here; the die and the cells
        // are wired the same way.
        var animator = Animator(token.GameObject, "Token", DiceAnimations.TokenStates(0.5f));
        return (token, animator);
    }

    /// <summary>The die: six faces of pips on a white body, of which the throw shows one at a time.</summary>
    private static Animator Die(RectTransform parent, Vector2 rest)
    {
        var die = UiFactory.Centered(parent, "Dice", rest, new Vector2(190f, 190f));
        Icon(die, "Shadow", VectorShape.Circle, new Vector2(0f, -100f), new Vector2(170f, 40f), Color.Black.WithAlpha(0.55f));
        var ring = Icon(die, "Ring", VectorShape.Ring, Vector2.Zero, new Vector2(220f, 220f), UiFactory.CYAN);
        ring.GameObject.SetActive(false);
        // Body and faces move as one under this object, while the shadow and the ring stay behind
        // as its siblings.
        var throwing = UiFactory.Centered(die, "Throw", Vector2.Zero, new Vector2(170f, 170f));
        Icon(throwing, "Glow", VectorShape.RoundedRect, Vector2.Zero, new Vector2(196f, 196f), UiFactory.CYAN.WithAlpha(0.35f), 0.22f);
        Icon(throwing, "Body", VectorShape.RoundedRect, Vector2.Zero, new Vector2(170f, 170f), new Color(0.95f, 0.96f, 1f, 1f), 0.2f);
        // The six faces lie on top of each other, so just one may be on at a time; the die starts
        // with the six. Pips answers six pips for any number outside 1 to 5, so a wider loop would
        // repeat that face.
        for (var f = 1; f <= 6; f++)
        {
            var face = UiFactory.Centered(throwing, "Face" + f, Vector2.Zero, new Vector2(170f, 170f));
            // A grid step is 46 units: a corner pip sits at 46, 46 and, with its radius of 17,
            // reaches 63, well inside the body's half width of 85.
            foreach (var p in Pips(f)) Icon(face, "Pip", VectorShape.Circle, p * 46f, new Vector2(34f, 34f), f == 1 ? UiFactory.MAGENTA : UiFactory.NIGHT);
            face.GameObject.SetActive(f == 6);
        }
        var animator = Animator(die.GameObject, "Dice", DiceAnimations.DieStates());
        // The die waits switched off, and the panel gets only its Animator, so the object has to
        // be switched on through that before a throw can be seen.
        die.GameObject.SetActive(false);
        return animator;
    }

    /// <summary>Where a face's pips sit, in steps of the pip grid from the middle.</summary>
    public static Vector2[] Pips(int face) => face switch
    {
        1 => [Vector2.Zero],
        2 => [new(-1f, 1f), new(1f, -1f)],
        3 => [new(-1f, 1f), Vector2.Zero, new(1f, -1f)],
        4 => [new(-1f, 1f), new(1f, 1f), new(-1f, -1f), new(1f, -1f)],
        5 => [new(-1f, 1f), new(1f, 1f), Vector2.Zero, new(-1f, -1f), new(1f, -1f)],
        _ => [new(-1f, 1f), new(-1f, 0f), new(-1f, -1f), new(1f, 1f), new(1f, 0f), new(1f, -1f)],
    };

    /// <summary>An ordinary or a big cell: its prize marks over a lit tile, and the ticked tile it turns into.</summary>
    private static GameObject Cell<TItem>(RectTransform parent, string name, Vector2 size, Color accent, bool big) where TItem : DiceCellItem, new()
    {
        var cell = UiFactory.Centered(parent, name, Vector2.Zero, size);
        // Ring and glow are children of the cell itself, not of either look, so they are
        // unaffected when the cell changes from waiting to collected.
        var burst = Icon(cell, "Burst", VectorShape.Ring, Vector2.Zero, size * 1.1f, accent);
        burst.GameObject.SetActive(false);
        if (big) Icon(cell, "Glow", VectorShape.RoundedRect, Vector2.Zero, size + new Vector2(26f, 26f), accent.WithAlpha(0.22f), 0.22f);
        // The two looks, Normal and Get, are siblings that DiceCellItem swaps: Show turns on the
        // first, GetInit the second.
        var normal = UiFactory.Fill(cell, "Normal");
        Icon(normal, "Edge", VectorShape.RoundedRect, Vector2.Zero, size, accent.WithAlpha(0.75f), 0.2f);
        Icon(normal, "Inner", VectorShape.RoundedRect, Vector2.Zero, size - new Vector2(8f, 8f), new Color(0.12f, 0.08f, 0.3f, 1f), 0.2f);
        Icon(normal, "Shine", VectorShape.RoundedRect, new Vector2(0f, size.Y * 0.3f), new Vector2(size.X - 24f, size.Y * 0.22f), Color.White.WithAlpha(0.06f), 0.5f);
        var get = UiFactory.Fill(cell, "Get");
        Icon(get, "Edge", VectorShape.RoundedRect, Vector2.Zero, size, UiFactory.DIM.WithAlpha(0.35f), 0.2f);
        Icon(get, "Inner", VectorShape.RoundedRect, Vector2.Zero, size - new Vector2(8f, 8f), new Color(0.07f, 0.05f, 0.15f, 1f), 0.2f);
        Icon(get, "Check", VectorShape.Check, new Vector2(0f, -4f), new Vector2(size.Y * 0.42f, size.Y * 0.42f), accent.WithAlpha(0.55f));
        get.GameObject.SetActive(false);
        // The prize marks lie outside Normal, so hiding that look does not hide them;
        // DiceCellItem.HideMarks does. They all start switched on, and a copy needs Show to leave
        // just the one for its kind.
        var gold = Icon(cell, "GoldHead", VectorShape.Coin, new Vector2(0f, size.Y * 0.14f), new Vector2(size.Y * 0.46f, size.Y * 0.46f), UiFactory.GOLD);
        var text = Label(cell, "GoldText", "X0", big ? 32f : 28f, UiFactory.GOLD, new Vector2(0f, -size.Y * 0.28f), new Vector2(size.X, 40f));
        // A portrait has no text below it, so it sits in the middle and is larger than the coin:
        // about 81 units against 48 in a cell 104 high.
        var role = Icon(cell, "RoleHead", VectorShape.Circle, Vector2.Zero, new Vector2(size.Y * 0.78f, size.Y * 0.78f), UiFactory.MAGENTA);
        var free = UiFactory.Centered(cell, "Free", Vector2.Zero, size);
        Icon(free, "Die", VectorShape.RoundedRect, new Vector2(0f, size.Y * 0.14f), new Vector2(size.Y * 0.4f, size.Y * 0.4f), UiFactory.TEXT, 0.25f);
        Icon(free, "Pip", VectorShape.Circle, new Vector2(0f, size.Y * 0.14f), new Vector2(size.Y * 0.12f, size.Y * 0.12f), UiFactory.MAGENTA);
        Label(free, "Text", "FREE", 28f, UiFactory.CYAN, new Vector2(0f, -size.Y * 0.28f), new Vector2(size.X, 40f));
        var item = new TItem
        {
            goldHead = gold,
            roleHead = role,
            goldText = text,
            goFree = free.GameObject,
            goNormal = normal.GameObject,
            goGet = get.GameObject,
        };
        cell.GameObject.AddComponent(item);
        // Set after the item is attached, so the item cannot count on its animator at that moment;
        // GoldAnimator allows for a missing one.
        item.getAnimator = Animator(cell.GameObject, "Cell", DiceAnimations.CellStates());
        return cell.GameObject;
    }

    /// <summary>The end cell: a crowned tile with the skin it grants and the crystals that come with it.</summary>
    private static GameObject EndCell<TItem, TEnd>(RectTransform parent, Color accent) where TItem : DiceCellItem, new() where TEnd : DiceEndItem, new()
    {
        // Starts from a big cell, so the end cell carries both components: TItem for the waiting
        // and collected looks, TEnd for the combined prize.
        var cell = Cell<TItem>(parent, "EndPoint", endSize, UiFactory.GOLD, big: true);
        var rt = (RectTransform)cell.Transform;
        // Found by the name Cell gives it, so the two must be changed together. Crown, portrait
        // and amount go inside it and vanish when the cell turns collected.
        var normal = rt.Find("Normal")!;
        Icon(normal, "Crown", VectorShape.Crown, new Vector2(0f, endSize.Y * 0.5f + 8f), new Vector2(96f, 70f), UiFactory.GOLD);
        var head = Icon(normal, "Head", VectorShape.Crown, new Vector2(0f, 18f), new Vector2(104f, 104f), accent);
        var gold = Label(normal, "Gold", "", 32f, UiFactory.GOLD, new Vector2(0f, -62f), new Vector2(endSize.X, 44f));
        // Placed on the cell itself, 20 units below the tile's lower edge, so it stays readable
        // after the prize is gone.
        Label(rt, "Finish", "FINISH", 24f, UiFactory.TEXT, new Vector2(0f, -endSize.Y * 0.5f - 20f), new Vector2(endSize.X, 34f));
        cell.AddComponent(new TEnd { goHead = head, goldText = gold });
        return cell;
    }

    /// <summary>
    /// Carries no DiceCellItem, since the start square has neither prize nor collected look;
    /// DiceEvent.RollRange treats position 0 as standing here.
    /// </summary>
    private static GameObject StartSquare(RectTransform parent, Color accent)
    {
        var start = UiFactory.Centered(parent, "Start", Vector2.Zero, new Vector2(160f, 100f));
        Icon(start, "Edge", VectorShape.RoundedRect, Vector2.Zero, new Vector2(160f, 100f), accent, 0.5f);
        Icon(start, "Inner", VectorShape.RoundedRect, Vector2.Zero, new Vector2(150f, 90f), UiFactory.NIGHT, 0.5f);
        Label(start, "Text", "START", 32f, accent, new Vector2(0f, -22f), new Vector2(160f, 40f));
        return start.GameObject;
    }

    /// <summary>
    /// Returns the pop-up's root, portrait, bonus text, the line around that text, and the button.
    /// Two of these are plain GameObjects, so swapping them would still compile but make the panel
    /// switch the wrong one.
    /// </summary>
    private static (GameObject, Image, Text, GameObject, Button) SkinPopUp(RectTransform root, Color accent)
    {
        var pop = UiFactory.Fill(root, "RoleUI");
        ScreenKit.Scrim(pop, ScreenKit.SCRIM);
        var card = ScreenKit.Card(pop, "Card", new Vector2(0f, 40f), new Vector2(780f, 900f), ScreenKit.POPUP);
        Label(card, "Title", "NEW SKIN!", 72f, accent, new Vector2(0f, 350f), new Vector2(700f, 100f));
        Icon(card, "Rays", VectorShape.Star, new Vector2(0f, 60f), new Vector2(480f, 480f), UiFactory.GOLD.WithAlpha(0.12f));
        Icon(card, "Halo", VectorShape.Circle, new Vector2(0f, 60f), new Vector2(360f, 360f), accent.WithAlpha(0.18f));
        var head = Icon(card, "Head", VectorShape.Circle, new Vector2(0f, 60f), new Vector2(300f, 300f), UiFactory.MAGENTA);
        // The bonus text has a holder of its own, returned separately, so the line can be switched
        // on and off apart from the rest of the card.
        var line = UiFactory.Centered(card, "Attribute", new Vector2(0f, -170f), new Vector2(700f, 70f));
        var text = Label(line, "Text", "", 44f, UiFactory.TEXT, Vector2.Zero, new Vector2(700f, 70f));
        Label(card, "Hint", "You wear it when you leave the board", 30f, UiFactory.DIM, new Vector2(0f, -240f), new Vector2(700f, 50f), FontStyle.Normal);
        var button = ScreenKit.IconButton(card, "RoleUIButton", "GREAT!", VectorShape.Check, new Vector2(0f, -350f), new Vector2(440f, 130f), accent);
        // The only button doubles as the cancel choice, so either way of leaving the pop-up runs
        // the same handler.
        pop.GameObject.AddComponent(new PanelKeys { Buttons = [button], Cancel = button });
        pop.GameObject.AddComponent(new PopIn { Card = card });
        pop.GameObject.SetActive(false);
        return (pop.GameObject, head, text, line.GameObject, button);
    }

    /// <summary>
    /// Built like the skin pop-up but with a fixed coin picture, so only the amount text and the
    /// button are handed back along with the root.
    /// </summary>
    private static (GameObject, Text, Button) CrystalPopUp(RectTransform root)
    {
        var pop = UiFactory.Fill(root, "GoldUI");
        ScreenKit.Scrim(pop, ScreenKit.SCRIM);
        var card = ScreenKit.Card(pop, "Card", new Vector2(0f, 40f), new Vector2(760f, 760f), ScreenKit.POPUP);
        Label(card, "Title", "BIG WIN!", 72f, UiFactory.GOLD, new Vector2(0f, 290f), new Vector2(700f, 100f));
        Icon(card, "Rays", VectorShape.Star, new Vector2(0f, 50f), new Vector2(440f, 440f), UiFactory.GOLD.WithAlpha(0.14f));
        Icon(card, "Halo", VectorShape.Circle, new Vector2(0f, 50f), new Vector2(300f, 300f), UiFactory.GOLD.WithAlpha(0.2f));
        Icon(card, "Coin", VectorShape.Coin, new Vector2(0f, 50f), new Vector2(220f, 220f), UiFactory.GOLD);
        var text = Label(card, "Text", "Crystal x0", 60f, UiFactory.TEXT, new Vector2(0f, -150f), new Vector2(700f, 80f));
        var button = ScreenKit.IconButton(card, "GoldUIButton", "COLLECT", VectorShape.Coin, new Vector2(0f, -280f), new Vector2(440f, 130f), UiFactory.GOLD);
        pop.GameObject.AddComponent(new PanelKeys { Buttons = [button], Cancel = button });
        pop.GameObject.AddComponent(new PopIn { Card = card });
        // Starts hidden, like the skin pop-up, because it would otherwise cover the board as soon
        // as the panel opens.
        pop.GameObject.SetActive(false);
        return (pop.GameObject, text, button);
    }
}
