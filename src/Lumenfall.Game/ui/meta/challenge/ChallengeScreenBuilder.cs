/*
 * Builds the object tree of the challenge panel in code and returns its root. Template hands Build
 * to the UI toolkit as the factory; Build creates the card, the tier bar, the start and end views
 * and the collect view in turn, then passes the objects to a ChallengeLevelUIPanel through its
 * fields. Views that replace each other are stacked at the same positions, so the panel has to
 * switch them and Build only places them. Key handling and the pop-in are separate components,
 * attached once the tree is complete.
 */
using Lumenfall.Game.UI.Toolkit;
using static Lumenfall.Game.UI.Toolkit.NeonUi;

namespace Lumenfall.Game.UI.Meta.Challenge;

/// <summary>
/// Lays out the daily challenge: today's song over a bar of three tiers (3, 6 and 9 stars and crowns) with their
/// crystals and ticks, the entry buttons of the start view, the payout buttons of the end view and the big
/// collect view of a full run.
/// </summary>
public static class ChallengeScreenBuilder
{
    /// <summary>
    /// Sets the spacing of the tier marks as well as the bar's length: they stand at -350, 0 and
    /// 350, so a new width moves marks and rewards with it.
    /// </summary>
    public const float BAR_WIDTH = 700f;
    public const float BAR_Y = 70f;

    /// <summary>
    /// Indexed by tier from 0. The captions are plain text, not read from
    /// ChallengeRules.TIER_STARS, so a change to the thresholds has to be made in both places, and
    /// in the bar steps of ChallengeRules.Fill.
    /// </summary>
    private static readonly (VectorShape Shape, string Caption)[] tiers =
    [
        (VectorShape.Star, "3"), (VectorShape.Crown, "6"), (VectorShape.Diamond, "9"),
    ];

    /// <summary>
    /// The name given here is the same as the one Build gives its root; change the two together.
    /// </summary>
    public static UIPanelTemplate Template() => new("ChallengeLevelUIPanel", Build, startsHidden: true);

    public static GameObject Build(Transform parent)
    {
        var root = PanelRoot(parent, "ChallengeLevelUIPanel");
        ScreenKit.Scrim(root, new Color(0.02f, 0.01f, 0.07f, 0.9f));
        var card = ScreenKit.Card(root, "Card", new Vector2(0f, 0f), new Vector2(940f, 1380f), new Color(0.07f, 0.05f, 0.17f, 0.98f));

        // The two backdrops: a crown's glow for the start view, a burst of rays for the result.
        var bg = UiFactory.Fill(card, "BG");
        Icon(bg, "Glow", VectorShape.Circle, new Vector2(0f, 520f), new Vector2(420f, 420f), UiFactory.MAGENTA.WithAlpha(0.1f));
        GlowIcon(bg, "Star", VectorShape.Star, new Vector2(0f, 540f), new Vector2(150f, 150f), UiFactory.GOLD);
        var bgOver = UiFactory.Fill(card, "BGOver");
        Icon(bgOver, "Rays", VectorShape.Star, new Vector2(0f, 530f), new Vector2(460f, 460f), UiFactory.GOLD.WithAlpha(0.12f));
        GlowIcon(bgOver, "Trophy", VectorShape.Diamond, new Vector2(0f, 540f), new Vector2(150f, 150f), UiFactory.CYAN);
        // Sits at the same spot and size as the start view's title, so goBGOver and goTitle are
        // meant to be shown in turn, not together.
        Label(bgOver, "Title", "CHALLENGE RESULT", 64f, UiFactory.CYAN, new Vector2(0f, 400f), new Vector2(860f, 90f));

        var title = UiFactory.Centered(card, "Title", new Vector2(0f, 400f), new Vector2(860f, 90f));
        Label(title, "Text", "DAILY CHALLENGE", 68f, UiFactory.MAGENTA, Vector2.Zero, new Vector2(860f, 90f));
        // Shares its position with ResultText below: the song name and the result line take the
        // same row. BestFit is set because song names vary in length while the box stays 860 wide.
        var name = Label(card, "MusicNameText", "", 58f, UiFactory.TEXT, new Vector2(0f, 310f), new Vector2(860f, 80f));
        name.BestFit = true;
        var result = Label(card, "ResultText", "", 38f, UiFactory.TEXT, new Vector2(0f, 310f), new Vector2(860f, 60f), FontStyle.Normal);
        Label(card, "Mode", "ENDLESS MODE · STARS AND CROWNS PAY", 30f, UiFactory.DIM, new Vector2(0f, 235f), new Vector2(860f, 50f), FontStyle.Normal);

        // The tier bar runs from the first tier's mark to the third's.
        var bar = UiFactory.Centered(card, "Bar", new Vector2(0f, BAR_Y), new Vector2(BAR_WIDTH, 24f));
        // The bar, its fill and the marks are display only, so they are taken out of raycasts and
        // do not catch pointer input.
        UiFactory.Image(bar, ScreenKit.EMPTY, VectorShape.RoundedRect, 0.5f).RaycastTarget = false;
        // Has the same centre and size as the track and is created after it but before the marks,
        // so creation order puts it between the two.
        var fill = UiFactory.Image(UiFactory.Centered(card, "Progress", new Vector2(0f, BAR_Y), new Vector2(BAR_WIDTH, 24f)), UiFactory.GOLD,
            VectorShape.RoundedRect, 0.5f);
        fill.RaycastTarget = false;
        // A horizontal fill reveals a share of the full width, which is what ChallengeRules.Fill
        // returns: 6 stars give 0.5, which ends at -350 + 0.5 * 700 = 0, right on the second mark.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        // These lists are parallel: index i in each belongs to tier i + 1, and the panel receives
        // them in that order.
        var marks = new List<Image>();
        var golds = new List<Text>();
        var ticks = new List<GameObject>();
        var points = new RectTransform[3];
        for (var i = 0; i < 3; i++)
        {
            // Gives -350, 0 and 350 for i = 0, 1 and 2, the two ends and the middle of the bar.
            var x = (i - 1) * BAR_WIDTH * 0.5f;
            var mark = UiFactory.Centered(card, "Tier" + (i + 1), new Vector2(x, BAR_Y), new Vector2(150f, 150f));
            UiFactory.Image(mark, new Color(0.1f, 0.07f, 0.24f, 1f), VectorShape.Circle).RaycastTarget = false;
            Icon(mark, "Ring", VectorShape.Ring, Vector2.Zero, new Vector2(150f, 150f), ScreenKit.CARD_EDGE);
            marks.Add(Icon(mark, "Mark", tiers[i].Shape, Vector2.Zero, new Vector2(86f, 86f), Color.White));
            Label(mark, "Stars", tiers[i].Caption, 30f, UiFactory.NIGHT, new Vector2(0f, -4f), new Vector2(60f, 40f));
            // A child of the mark, so it keeps to the mark's corner wherever the mark is placed.
            var tick = UiFactory.Centered(mark, "Tick", new Vector2(48f, 48f), new Vector2(60f, 60f));
            UiFactory.Image(tick, new Color(0.3f, 1f, 0.55f, 1f), VectorShape.Circle).RaycastTarget = false;
            Icon(tick, "Check", VectorShape.Check, Vector2.Zero, new Vector2(36f, 36f), UiFactory.NIGHT);
            // Ticks start off; the panel gets the objects in duigouLsit and can switch each on by
            // tier.
            tick.GameObject.SetActive(false);
            ticks.Add(tick.GameObject);
            // The coin belongs to the label, so a tier whose crystals are not shown shows no coin either.
            var reward = UiFactory.Centered(card, "Reward" + (i + 1), new Vector2(x, BAR_Y - 125f), new Vector2(200f, 60f));
            var goldText = Label(reward, "GoldText", "0", 40f, UiFactory.GOLD, new Vector2(56f, 0f), new Vector2(120f, 56f), FontStyle.Bold, TextAnchor.MiddleLeft);
            // The offset is relative to the label: 56 - 88 puts the coin at -32 within the reward,
            // just left of the number.
            Icon(goldText.Transform, "Coin", VectorShape.Coin, new Vector2(-88f, 0f), new Vector2(44f, 44f), UiFactory.GOLD);
            golds.Add(goldText);
            points[i] = reward;
        }

        // The start view.
        var start = UiFactory.Centered(card, "Start", new Vector2(0f, -330f), new Vector2(900f, 500f));
        Label(start, "Rule", "One video a day opens today's song; play it again for free", 32f, UiFactory.DIM, new Vector2(0f, 170f),
            new Vector2(860f, 50f), FontStyle.Normal);
        var ad = ScreenKit.IconButton(start, "AdButton", "WATCH & PLAY", VectorShape.Play, new Vector2(0f, 40f), new Vector2(640f, 150f), UiFactory.CYAN);
        // Occupies the same place as AdButton, and so does the NoSong text, so just one of the
        // three should be active at a time.
        var levelIn = ScreenKit.IconButton(start, "LevelInButton", "PLAY AGAIN", VectorShape.Play, new Vector2(0f, 40f), new Vector2(640f, 150f), UiFactory.MAGENTA);
        var startTips = ScreenKit.Notice(start, "StartTips", "No video available right now", new Vector2(0f, -110f));
        var noSong = UiFactory.Centered(start, "NoSong", new Vector2(0f, 40f), new Vector2(800f, 120f));
        Label(noSong, "Text", "No challenge song today", 44f, UiFactory.DIM, Vector2.Zero, new Vector2(800f, 80f));
        noSong.GameObject.SetActive(false);

        // The end view.
        var end = UiFactory.Centered(card, "End", new Vector2(0f, -330f), new Vector2(900f, 500f));
        // Groups coin and amount in one object, so the panel can hide both through goGoldShowText.
        var goldShow = UiFactory.Centered(end, "GoldShow", new Vector2(0f, 180f), new Vector2(500f, 110f));
        Icon(goldShow, "Coin", VectorShape.Coin, new Vector2(-140f, 0f), new Vector2(90f, 90f), UiFactory.GOLD);
        var goldShowText = Label(goldShow, "GoldShowText", "+0", 90f, UiFactory.GOLD, new Vector2(70f, 0f), new Vector2(300f, 110f), FontStyle.Bold, TextAnchor.MiddleLeft);
        var twice = ScreenKit.IconButton(end, "GetDounleButton", "DOUBLE IT", VectorShape.Play, new Vector2(0f, 40f), new Vector2(600f, 150f), UiFactory.CYAN);
        var normal = ScreenKit.TextButton(end, "GetNormalButton", "Collect", 46f, new Color(1f, 1f, 1f, 0.75f), new Vector2(0f, -90f), new Vector2(420f, 90f));
        // Takes the place of the doubling button. Its NothingNew line is a child, so it appears
        // and goes with this button; at 40 - 130 = -90 it lands where the plain collect button
        // sits.
        var overClose = ScreenKit.IconButton(end, "OverCloseButton", "BACK", VectorShape.ArrowLeft, new Vector2(0f, 40f), new Vector2(520f, 150f), UiFactory.MAGENTA);
        Label(overClose.Transform, "NothingNew", "Reach a new tier to earn crystals", 32f, UiFactory.DIM, new Vector2(0f, -130f), new Vector2(800f, 50f),
            FontStyle.Normal);
        var endTips = ScreenKit.Notice(end, "EndTips", "No video available right now", new Vector2(0f, -190f));

        // Belongs to the card rather than to either view, so switching views leaves it in place.
        // It lies 60 units in from the card's left and top edges.
        var close = ScreenKit.CloseButton(card, new Vector2(-410f, 630f), 96f);

        // The big collect view of a full run.
        var get = UiFactory.Fill(root, "Get");
        ScreenKit.Scrim(get, new Color(0.02f, 0.01f, 0.07f, 0.85f));
        var getCard = ScreenKit.Card(get, "Card", Vector2.Zero, new Vector2(800f, 860f), new Color(0.1f, 0.06f, 0.22f, 0.98f));
        Label(getCard, "Title", "ALL THREE TIERS!", 66f, UiFactory.GOLD, new Vector2(0f, 330f), new Vector2(760f, 90f));
        Icon(getCard, "Rays", VectorShape.Star, new Vector2(0f, 80f), new Vector2(440f, 440f), UiFactory.GOLD.WithAlpha(0.14f));
        var getImage = Icon(getCard, "GetImage", VectorShape.Diamond, new Vector2(0f, 80f), new Vector2(240f, 240f), UiFactory.CYAN);
        var getText = Label(getCard, "GetText", "X0", 90f, UiFactory.GOLD, new Vector2(0f, -130f), new Vector2(600f, 110f));
        var getButton = ScreenKit.IconButton(getCard, "GetButton", "COLLECT", VectorShape.Coin, new Vector2(0f, -300f), new Vector2(520f, 140f), UiFactory.GOLD);
        // Stays inactive until the panel activates goGet; its own PanelKeys and PopIn are attached
        // to this object further down.
        get.GameObject.SetActive(false);

        foreach (var b in new[] { ad, levelIn, twice, overClose, getButton }) ScreenKit.Caption(b, 50f);

        // References are filled in before the component is attached, so they are already there for
        // whatever it runs from then on. startGold is the collect button's own rectangle.
        var panel = new ChallengeLevelUIPanel
        {
            goStart = start.GameObject,
            goBG = bg.GameObject,
            goTitle = title.GameObject,
            musicNameText = name,
            adButton = ad,
            levelInButton = levelIn,
            goStartTips = startTips,
            goEnd = end.GameObject,
            goBGOver = bgOver.GameObject,
            goGoldShowText = goldShow.GameObject,
            goldShowText = goldShowText,
            getNormalButton = normal,
            getDounleButton = twice,
            overCloseButton = overClose,
            goEndTips = endTips,
            goGet = get.GameObject,
            getImage = getImage,
            spriteOne = Shape(VectorShape.Diamond),
            spriteDuoble = Shape(VectorShape.Star),
            goGetText = getText,
            getButton = getButton,
            startGold = (RectTransform)getButton.Transform,
            closeButton = close,
            progressImage = fill,
            scoresImageList = marks,
            goldTextList = golds,
            duigouLsit = ticks,
            rewardOneRect = points[0],
            rewardTwoRect = points[1],
            resultText = result,
            goNoSong = noSong.GameObject,
        };
        root.GameObject.AddComponent(panel);
        // Lists the buttons of both views, including those that share a place, with the close
        // button doubling as the cancel action. The collect button is left out because it belongs
        // to the view on top.
        root.GameObject.AddComponent(new PanelKeys { Buttons = [ad, levelIn, twice, normal, overClose, close], Cancel = close });
        root.GameObject.AddComponent(new PopIn { Card = card });
        // The collect view has its own key set with a single button and no Cancel, so collecting
        // is the one action it offers to the keys.
        get.GameObject.AddComponent(new PanelKeys { Buttons = [getButton] });
        get.GameObject.AddComponent(new PopIn { Card = getCard });
        return root.GameObject;
    }
}
