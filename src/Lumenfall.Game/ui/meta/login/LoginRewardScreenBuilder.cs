/*
 * Builds the login reward's object tree in code and gives its parts to a LoginRewardUIPanel, which
 * holds the behaviour. Template names Build as the maker of the hidden panel; Build lays out card,
 * preview, track and buttons, then fills the panel's fields and attaches it to the root. BuildCell
 * makes one day cell as a pattern, which the panel copies into the empty track, calling back into
 * PlaceCell to position each copy.
 */
using Lumenfall.Game.UI.Toolkit;
using static Lumenfall.Game.UI.Toolkit.NeonUi;

namespace Lumenfall.Game.UI.Meta.Login;

/// <summary>
/// Lays out the login reward: a card with the week's highlight in a large preview, the seven days in two rows (the
/// seventh twice as wide), the claim and double buttons, and a close button for the days when all is claimed.
/// </summary>
public static class LoginRewardScreenBuilder
{
    /// <summary>
    /// Shared by the template and PlaceCell. With a step of 230 between centres, a width of 210
    /// leaves a gap of 20, so a change here has to be matched in STEP and in the seventh cell's
    /// width.
    /// </summary>
    private static readonly Vector2 cellSize = new(210f, 250f);

    public static UIPanelTemplate Template() => new("LoginRewardUIPanel", Build, startsHidden: true);

    public static GameObject Build(Transform parent)
    {
        var root = PanelRoot(parent, "LoginRewardUIPanel");
        ScreenKit.Scrim(root, ScreenKit.SCRIM);
        var card = ScreenKit.Card(root, "Card", new Vector2(0f, -20f), new Vector2(980f, 1540f), ScreenKit.POPUP);
        NeonUi.Shine(card.GameObject.GetComponent<Image>()!, 1.2f, 0.1f, 4f);

        // Kept clear of the close mark: larger text in the accessibility settings shrinks back into the box.
        Label(card, "Title", "DAILY REWARDS", 76f, UiFactory.GOLD, new Vector2(0f, 680f), new Vector2(720f, 100f)).BestFit = true;
        Label(card, "Subtitle", "A gift for every day you play", 36f, UiFactory.DIM, new Vector2(0f, 608f), new Vector2(800f, 60f), FontStyle.Normal);
        var close = ScreenKit.CloseButton(card, new Vector2(420f, 700f));

        // The highlight of the week.
        var preview = UiFactory.Centered(card, "Preview", new Vector2(0f, 355f), new Vector2(440f, 380f));
        Icon(preview, "Rays", VectorShape.Star, new Vector2(0f, 20f), new Vector2(420f, 420f), UiFactory.GOLD.WithAlpha(0.1f));
        Icon(preview, "Halo", VectorShape.Circle, new Vector2(0f, 20f), new Vector2(330f, 330f), UiFactory.MAGENTA.WithAlpha(0.16f));
        // BgImage and RawImage share one centre because the panel shows one at a time: this flat
        // image for crystals and songs, the raw image for a skin seen by the preview camera.
        var bg = Icon(preview, "BgImage", VectorShape.Crystal, new Vector2(0f, 20f), new Vector2(220f, 220f), UiFactory.GOLD);
        var raw = UiFactory.Centered(preview, "RawImage", new Vector2(0f, 20f), new Vector2(340f, 340f)).GameObject.AddComponent<RawImage>();
        raw.RaycastTarget = false;
        // Off until the panel previews a skin, as its texture is set when the preview camera is
        // created.
        raw.GameObject.SetActive(false);
        var previewText = Label(preview, "PreviewText", "", 36f, UiFactory.TEXT, new Vector2(0f, -180f), new Vector2(900f, 60f));

        // The track: days 1 to 4 above, 5 to 7 below.
        var cells = UiFactory.Centered(card, "Days", new Vector2(0f, -150f), new Vector2(940f, 560f));
        // Parented to the root, not to the track, so that the track holds just the copies made
        // from it.
        var item = BuildCell(root);

        var buttons = UiFactory.Centered(card, "Buttons", new Vector2(0f, -590f), new Vector2(940f, 150f));
        var claim = ScreenKit.IconButton(buttons, "RewardButton", "CLAIM", VectorShape.Check, new Vector2(-225f, 0f), new Vector2(420f, 130f), UiFactory.CYAN);
        var twice = ScreenKit.IconButton(buttons, "DoubleRewardButton", "CLAIM X2", VectorShape.Play, new Vector2(225f, 0f), new Vector2(420f, 130f), UiFactory.GOLD);
        NeonUi.Shine((Image)claim.TargetGraphic!);
        NeonUi.Shine((Image)twice.TargetGraphic!, 0.5f);
        // Takes the middle of the buttons' own row. They do not collide, as the panel shows this
        // line when no claim is waiting and the buttons when one is.
        var comeBack = Label(buttons, "ComeBack", "Come back tomorrow for the next day", 40f, UiFactory.DIM, Vector2.Zero, new Vector2(900f, 70f), FontStyle.Normal);
        var tips = ScreenKit.Notice(card, "Tips", "No video right now, try again soon", new Vector2(0f, -705f));

        var panel = new LoginRewardUIPanel
        {
            rewardButton = claim,
            doubleRewardButton = twice,
            closeButton = close,
            goItem = item.GameObject,
            parent = cells,
            bgImage = bg,
            rawImage = raw,
            goTips = tips,
            previewText = previewText,
            goComeBack = comeBack.GameObject,
        };
        // Attached after its fields are set: the panel's Awake wires the buttons once and silently
        // skips a null one, so a button assigned after that would not react to a press.
        root.GameObject.AddComponent(panel);
        root.GameObject.AddComponent(new PanelKeys { Buttons = [claim, twice, close], Cancel = close });
        root.GameObject.AddComponent(new PopIn { Card = card });
        return root.GameObject;
    }

    /// <summary>Where day <paramref name="day"/> (0 to 6) sits in the track; the seventh spans two places.</summary>
    public static void PlaceCell(RectTransform cell, int day)
    {
        const float STEP = 230f;
        if (day < 4)
        {
            // Centres four cells on zero: days 0 to 3 land at x = -345, -115, 115 and 345,
            // spanning -450 to 450 inside the 940-wide track.
            cell.AnchoredPosition = new Vector2((day - 1.5f) * STEP, 140f);
            cell.SizeDelta = cellSize;
            return;
        }
        if (day < 6)
        {
            // Subtracting 5.5 starts the lower row under the upper one: day 4 gives -345, day 5
            // gives -115.
            cell.AnchoredPosition = new Vector2((day - 5.5f) * STEP, -140f);
            cell.SizeDelta = cellSize;
            return;
        }
        // Midway between the upper row's last two columns: (115 + 345) / 2 = 230, one STEP. Two
        // widths and the gap make 440, so the cell runs from 10 to 450 and ends flush with the row
        // above.
        cell.AnchoredPosition = new Vector2(STEP, -140f);
        cell.SizeDelta = new Vector2(cellSize.X * 2f + 20f, cellSize.Y);
    }

    /// <summary>The day cell the panel copies seven times; it waits switched off under the panel.</summary>
    private static RectTransform BuildCell(RectTransform root)
    {
        var cell = UiFactory.Centered(root, "DayTemplate", Vector2.Zero, cellSize);
        // Stretched with the cell, like Edge, Inner and Complete, so these layers follow when
        // PlaceCell widens the seventh day; the centred parts keep their size.
        var select = UiFactory.Rect(cell, "Select", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(26f, 26f));
        UiFactory.Image(select, UiFactory.CYAN.WithAlpha(0.45f), VectorShape.RoundedRect, 0.12f).RaycastTarget = false;
        var edge = UiFactory.Fill(cell, "Edge");
        UiFactory.Image(edge, ScreenKit.CARD_EDGE, VectorShape.RoundedRect, 0.12f).RaycastTarget = false;
        var inner = UiFactory.Rect(cell, "Inner", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-6f, -6f));
        UiFactory.Image(inner, new Color(0.11f, 0.08f, 0.24f, 1f), VectorShape.RoundedRect, 0.12f).RaycastTarget = false;
        var day = Label(cell, "DayNumber", "Day1", 34f, UiFactory.TEXT, new Vector2(0f, 95f), new Vector2(200f, 50f));
        var head = Icon(cell, "Head", VectorShape.Crystal, new Vector2(0f, 8f), new Vector2(104f, 104f), UiFactory.GOLD);
        var number = Label(cell, "Number", "X0", 38f, UiFactory.GOLD, new Vector2(0f, -88f), new Vector2(200f, 56f));
        var role = UiFactory.Centered(cell, "Role", new Vector2(0f, -88f), new Vector2(120f, 44f));
        UiFactory.Image(role, UiFactory.MAGENTA, VectorShape.RoundedRect, 0.5f).RaycastTarget = false;
        Label(role, "Text", "SKIN", 28f, UiFactory.NIGHT, Vector2.Zero, new Vector2(120f, 44f));
        // Made after the prize and before the check mark, so the dark veil lies over the first and
        // under the second.
        var complete = UiFactory.Fill(cell, "Complete");
        UiFactory.Image(complete, UiFactory.NIGHT.WithAlpha(0.62f), VectorShape.RoundedRect, 0.12f).RaycastTarget = false;
        var one = UiFactory.Centered(cell, "One", new Vector2(0f, 8f), new Vector2(120f, 120f));
        Icon(one, "Halo", VectorShape.Circle, Vector2.Zero, new Vector2(120f, 120f), UiFactory.CYAN.WithAlpha(0.25f));
        Icon(one, "Check", VectorShape.Check, Vector2.Zero, new Vector2(76f, 76f), UiFactory.CYAN);

        cell.GameObject.AddComponent(new LoginRewardItem
        {
            dayNumber = day,
            headImage = head,
            number = number,
            goSelect = select.GameObject,
            goComplete = complete.GameObject,
            goOne = one.GameObject,
            goRole = role.GameObject,
        });
        // Copies start switched off too, which lets the panel place each one before switching it
        // on.
        cell.GameObject.SetActive(false);
        return cell;
    }
}
