/*
 * Builds the scratch screen as one object tree and gathers the parts that change during play into
 * a LevelProgressRewardUIPanel. Template wraps Build as the factory of a panel that starts hidden.
 * Build works from back to front: offer, face-down deck, leaving pair, new pair, buttons and
 * notices, then the big-prize window. LeavingCard must run before Card, because each card's
 * ScratchCardManager is given the pictures of its leaving copy. The helpers return or pass out
 * their references and nothing is stored in this class, so a second Build makes an independent
 * screen.
 */
using Lumenfall.Game.UI.Toolkit;
using static Lumenfall.Game.UI.Toolkit.NeonUi;

namespace Lumenfall.Game.UI.Meta.Scratch;

/// <summary>
/// Lays out the scratch-card screen: the skin and the song on offer, two cards under neon covers, the three ways to
/// buy a deal, the prize lines under the cards and the big-prize window.
/// </summary>
public static class LevelProgressRewardScreenBuilder
{
    /// <summary>
    /// CARD and CARD_X are shared by the deck backs, the leaving copies and the new deal, so the
    /// three sets line up. Centres at -235 and 235 with cards 430 wide leave a gap of 40 and a
    /// total width of 900.
    /// </summary>
    public static readonly Vector2 CARD = new(430f, 580f);
    public const float CARD_X = 235f;
    public const float CARDS_Y = 60f;

    /// <summary>Mask texels per canvas unit of a card's cover: fine enough for a soft edge, cheap to upload while scratching.</summary>
    public const float MASK_DENSITY = 0.5f;

    public static UIPanelTemplate Template() => new("LevelProgressRewardUIPanel", Build, startsHidden: true);

    public static GameObject Build(Transform parent)
    {
        var root = PanelRoot(parent, "LevelProgressRewardUIPanel");
        ScreenKit.Scrim(root, new Color(0.02f, 0.01f, 0.07f, 0.95f));
        Label(root, "Title", "LUCKY SCRATCH", 84f, UiFactory.MAGENTA, new Vector2(0f, 800f), new Vector2(900f, 110f));
        Label(root, "Subtitle", "Rub both cards to reveal your prizes", 38f, UiFactory.DIM, new Vector2(0f, 720f), new Vector2(900f, 60f), FontStyle.Normal);
        var close = ScreenKit.CloseButton(root, new Vector2(-450f, 860f), 96f);

        // The jackpot on offer in this visit.
        var offer = ScreenKit.Card(root, "Offer", new Vector2(0f, 545f), new Vector2(900f, 200f));
        Label(offer, "Caption", "JACKPOT", 34f, UiFactory.GOLD, new Vector2(0f, 70f), new Vector2(300f, 50f));
        var roleImage = Icon(offer, "RoleImage", VectorShape.Circle, new Vector2(-300f, -10f), new Vector2(130f, 130f), UiFactory.MAGENTA);
        Label(offer, "RoleCaption", "LIMITED SKIN", 32f, UiFactory.TEXT, new Vector2(-90f, -10f), new Vector2(260f, 50f), FontStyle.Bold, TextAnchor.MiddleLeft);
        var musicImage = Icon(offer, "MusicImage", VectorShape.Music, new Vector2(130f, -10f), new Vector2(130f, 130f), UiFactory.CYAN, 0.12f);
        Label(offer, "MusicCaption", "SPECIAL SONG", 32f, UiFactory.TEXT, new Vector2(340f, -10f), new Vector2(260f, 50f), FontStyle.Bold, TextAnchor.MiddleLeft);

        // The deck is active from the start while the two card pairs below are hidden, so a screen
        // with no deal yet shows these backs.
        var deck = UiFactory.Centered(root, "Deck", new Vector2(0f, CARDS_Y), new Vector2(960f, 640f));
        for (var i = 0; i < 2; i++)
        {
            var back = ScreenKit.Card(deck, "Back" + i, new Vector2((i == 0 ? -1 : 1) * CARD_X, 0f), CARD, new Color(0.28f, 0.1f, 0.42f, 0.9f));
            Icon(back, "Star", VectorShape.Star, new Vector2(0f, 30f), new Vector2(180f, 180f), UiFactory.MAGENTA.WithAlpha(0.5f));
            Label(back, "Caption", "?", 90f, UiFactory.TEXT.WithAlpha(0.5f), new Vector2(0f, -150f), new Vector2(200f, 110f));
        }

        // LotteryTwo is the leaving pair and LotteryOne the new deal; the names do not mean second
        // and first card, as each holds both. This pair is created first so that it lies beneath
        // the new one, and because Card needs its pictures.
        var lotteryTwo = UiFactory.Centered(root, "LotteryTwo", new Vector2(0f, CARDS_Y), new Vector2(960f, 640f));
        var leaving = new (Image Head, Image Music, Text Text)[2];
        for (var i = 0; i < 2; i++) leaving[i] = LeavingCard(lotteryTwo, i);
        // Out shrinks the pair to half size and turns it to -14 over 0.45 seconds. The Active
        // curve holds 1 up to 0.44 and reaches 0 at 0.45, so the cards stay visible through the
        // movement and the clip itself ends with the pair switched off.
        var outAnimator = Animator(lotteryTwo.GameObject, "LotteryTwo",
            State("Idle", null),
            State("Out", Clip("Out", 0.45f, false, Concat(Scale("", K(0f, 1f), K(0.45f, 0.5f)),
                [Curve("", AnimatedProperty.RotationZ, K(0f, 0f), K(0.45f, -14f)),
                 Curve("", AnimatedProperty.Active, new Keyframe(0f, 1f), new Keyframe(0.44f, 1f), new Keyframe(0.45f, 0f))]))));
        lotteryTwo.GameObject.SetActive(false);

        var lotteryOne = UiFactory.Centered(root, "LotteryOne", new Vector2(0f, CARDS_Y), new Vector2(960f, 640f));
        // One foil texture serves both cards, which saves painting its pixels twice. At 172 by 232
        // it has the cards' proportions (430 / 172 = 580 / 232 = 2.5), so the pattern is not
        // stretched; a new CARD size should keep that ratio.
        var cover = CoverArt.Make();
        var one = Card(lotteryOne, 0, leaving[0], cover);
        var two = Card(lotteryOne, 1, leaving[1], cover);
        // In grows the new pair from 0.6 to 1.06 at 0.18 seconds, then settles at 1 by 0.3. The
        // last key has to be 1 for the cards to end at the size of the backs beneath them.
        var inAnimator = Animator(lotteryOne.GameObject, "LotteryOne",
            State("Idle", null),
            State("In", Clip("In", 0.3f, false, Scale("", K(0f, 0.6f), K(0.18f, 1.06f), K(0.3f, 1f)))));
        lotteryOne.GameObject.SetActive(false);

        var (tipsL, tipsLText) = PrizeLine(root, "TipsL", -CARD_X);
        var (tipsR, tipsRText) = PrizeLine(root, "TipsR", CARD_X);
        var content = Label(root, "ContentText", "Rub a card with the mouse, or press 1 or 2", 36f, UiFactory.DIM, new Vector2(0f, -360f),
            new Vector2(1000f, 60f), FontStyle.Normal);

        var ad = ScreenKit.IconButton(root, "AdButton", "VIDEO DEAL", VectorShape.Play, new Vector2(-232f, -500f), new Vector2(444f, 140f), UiFactory.CYAN);
        var goldButton = ScreenKit.IconButton(root, "GoldButton", "X2500", VectorShape.Coin, new Vector2(232f, -500f), new Vector2(444f, 140f), UiFactory.GOLD);
        // The button's text is reached by its child name, Label. If that name changes, Find has
        // nothing to give and this line throws while the screen is being built.
        var goldText = goldButton.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
        // The free button spans x = -260 to 260 on the row where the paid buttons span -454 to -10
        // and 10 to 454. It would cover part of both, so it starts hidden and has to be swapped
        // with them, not added beside them.
        var free = ScreenKit.IconButton(root, "FreeButton", "FREE DEAL", VectorShape.Star, new Vector2(0f, -500f), new Vector2(520f, 140f), UiFactory.MAGENTA);
        free.GameObject.SetActive(false);
        foreach (var b in new[] { ad, goldButton, free }) ScreenKit.Caption(b, 44f);
        var tips = ScreenKit.Notice(root, "Tips", "No video available right now", new Vector2(0f, -720f));
        var tipsGold = ScreenKit.Notice(root, "TipsGold", "Not enough crystals", new Vector2(0f, -720f));

        var window = BigPrize(root, out var crystal, out var song, out var role, out var amount, out var twice, out var collect, out var doubleTap,
            out var getRole, out var getSong);

        // The leaving copies are split between two owners: Card has already given their head and
        // music pictures to the scratch managers, while the panel gets the heads and the texts.
        var panel = new LevelProgressRewardUIPanel
        {
            adButton = ad,
            goldButton = goldButton,
            freeButton = free,
            closeButton = close,
            scratchCardManagerOne = one,
            scratchCardManagerTwo = two,
            goTips = tips,
            goTipsGold = tipsGold,
            contentText = content,
            goldText = goldText,
            musicImage = musicImage,
            roleImage = roleImage,
            spriteMusic = Shape(VectorShape.Music),
            spriteRole = Shape(VectorShape.Lock),
            goLotteryOne = lotteryOne.GameObject,
            goLotteryAnimatorOne = inAnimator,
            goLotteryTwo = lotteryTwo.GameObject,
            goLotteryAnimatorTwo = outAnimator,
            headOneZ = leaving[0].Head,
            headTwoZ = leaving[1].Head,
            cotentOneZ = leaving[0].Text,
            cotentTwoZ = leaving[1].Text,
            goTipsL = tipsL,
            goTipsR = tipsR,
            goTipsLText = tipsLText,
            goTipsRText = tipsRText,
            goldOneRect = (RectTransform)one.Transform,
            goldTwoRect = (RectTransform)two.Transform,
            goRewardUIPanel = window,
            goCrystal = crystal,
            goSong = song,
            goRole = role,
            goldImageText = amount,
            doubleRewardButton = twice,
            getRewardButton = collect,
            goDoubleTap = doubleTap,
            getRoleButton = getRole,
            getSongButton = getSong,
            goDeck = deck.GameObject,
        };
        root.GameObject.AddComponent(panel);
        root.GameObject.AddComponent(new PanelKeys { Buttons = [ad, goldButton, free, close], Cancel = close });
        root.GameObject.AddComponent(new PopIn { Card = offer });
        // The big-prize window has its own keys: cancel presses collect and default presses the
        // doubling button. The role and song buttons are listed as well, although their groups
        // start inactive.
        window.AddComponent(new PanelKeys { Buttons = [twice, collect, getRole, getSong], Cancel = collect, Default = twice });
        // BigPrize does not pass its card out, so it is found by the child name Card; renaming it
        // there would leave the pop-in without its target.
        window.AddComponent(new PopIn { Card = (RectTransform)window.Transform.Find("Card")! });
        return root.GameObject;
    }

    /// <summary>One card: the prize's face under a scratchable cover with its hint.</summary>
    private static ScratchCardManager Card(RectTransform parent, int index, (Image Head, Image Music, Text Text) leaving, Texture2D cover)
    {
        var x = (index == 0 ? -1 : 1) * CARD_X;
        var frame = ScreenKit.Card(parent, "Card" + (index + 1), new Vector2(x, 0f), CARD, new Color(0.07f, 0.05f, 0.16f, 0.98f));
        // Built with alpha 0, so it cannot be seen until its colour is changed through the glow
        // reference given to the manager.
        var glow = Icon(frame, "Glow", VectorShape.Circle, new Vector2(0f, 50f), new Vector2(420f, 420f), UiFactory.GOLD.WithAlpha(0f));
        Icon(frame, "Rays", VectorShape.Star, new Vector2(0f, 50f), new Vector2(330f, 330f), UiFactory.MAGENTA.WithAlpha(0.12f));
        var head = Icon(frame, "Head", VectorShape.Coin, new Vector2(0f, 50f), new Vector2(220f, 220f), UiFactory.GOLD);
        head.PreserveAspect = true;
        var music = Icon(frame, "HeadMusic", VectorShape.Music, new Vector2(0f, 50f), new Vector2(230f, 230f), UiFactory.CYAN, 0.12f);
        music.PreserveAspect = true;
        music.GameObject.SetActive(false);
        var text = Label(frame, "CotentText", "", 44f, UiFactory.TEXT, new Vector2(0f, -180f), new Vector2(400f, 90f));
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.BestFit = true;

        // The cover lies over the whole face; the hint is a child so it goes with the cover.
        var coverRt = UiFactory.Fill(frame, "ScratchCard");
        // The mask comes to 215 by 290 texels for a card of 430 by 580. The casts truncate, so a
        // card size that does not halve evenly loses the fraction and the mask's proportions drift
        // slightly from the card's.
        var surface = new ScratchSurface
        {
            MaskWidth = (int)(CARD.X * MASK_DENSITY),
            MaskHeight = (int)(CARD.Y * MASK_DENSITY),
            BrushRadius = 58f,
            Feather = 10f,
            Cover = cover,
        };
        coverRt.GameObject.AddComponent(surface);
        var hintRt = UiFactory.Fill(coverRt, "Hint");
        var hint = hintRt.GameObject.AddComponent<CanvasGroup>();
        // The hint lies over the surface, so it must let the pointer through; otherwise a rub that
        // starts on the coin or the words would be stopped before the cover.
        hint.BlocksRaycasts = false;
        Icon(hintRt, "Coin", VectorShape.Coin, new Vector2(0f, 80f), new Vector2(150f, 150f), UiFactory.GOLD.WithAlpha(0.85f));
        Label(hintRt, "Scratch", "SCRATCH", 64f, UiFactory.TEXT, new Vector2(0f, -60f), new Vector2(400f, 80f));
        Label(hintRt, "Here", "HERE", 40f, UiFactory.TEXT.WithAlpha(0.8f), new Vector2(0f, -120f), new Vector2(400f, 60f));
        Label(hintRt, "Number", (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 34f, UiFactory.NIGHT.WithAlpha(0.6f),
            new Vector2(170f, 245f), new Vector2(60f, 50f));

        var card = new ScratchCardManager
        {
            head = head,
            headMusic = music,
            headJ = leaving.Head,
            headMusicJ = leaving.Music,
            cotentText = text,
            goScratchCard = coverRt.GameObject,
            surface = surface,
            hint = hint,
            glow = glow,
        };
        // Attached before it is returned, because Build casts the manager's Transform to
        // RectTransform for goldOneRect and goldTwoRect, and that transform is the frame's.
        frame.GameObject.AddComponent(card);
        return card;
    }

    /// <summary>The face-up copy of a finished card that slides away under the next deal.</summary>
    private static (Image Head, Image Music, Text Text) LeavingCard(RectTransform parent, int index)
    {
        // Position, size, colours and picture sizes repeat those in Card, so this copy can stand
        // in for a finished card without a jump; change both together. It has no cover or manager,
        // since it is shown face up.
        var x = (index == 0 ? -1 : 1) * CARD_X;
        var frame = ScreenKit.Card(parent, "CardZ" + (index + 1), new Vector2(x, 0f), CARD, new Color(0.07f, 0.05f, 0.16f, 0.98f));
        var head = Icon(frame, "HeadZ", VectorShape.Coin, new Vector2(0f, 50f), new Vector2(220f, 220f), UiFactory.GOLD);
        head.PreserveAspect = true;
        var music = Icon(frame, "HeadMusicZ", VectorShape.Music, new Vector2(0f, 50f), new Vector2(230f, 230f), UiFactory.CYAN, 0.12f);
        music.PreserveAspect = true;
        music.GameObject.SetActive(false);
        var text = Label(frame, "CotentTextZ", "", 44f, UiFactory.TEXT, new Vector2(0f, -180f), new Vector2(400f, 90f));
        text.BestFit = true;
        return (head, music, text);
    }

    /// <summary>
    /// The cards end at 60 - 290 = -230 and this line, 76 high around -275, begins at -237, so a
    /// change to CARDS_Y or the card height means moving it too. It starts empty and hidden.
    /// </summary>
    private static (GameObject Line, Text Text) PrizeLine(RectTransform parent, string name, float x)
    {
        var rt = UiFactory.Centered(parent, name, new Vector2(x, -275f), new Vector2(430f, 76f));
        UiFactory.Image(rt, UiFactory.GOLD.WithAlpha(0.16f), VectorShape.RoundedRect, 0.5f).RaycastTarget = false;
        var text = Label(rt, "Text", "", 34f, UiFactory.GOLD, Vector2.Zero, new Vector2(410f, 60f));
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.BestFit = true;
        rt.GameObject.SetActive(false);
        return (rt.GameObject, text);
    }

    private static GameObject BigPrize(RectTransform parent, out GameObject crystal, out GameObject song, out GameObject role, out Text amount,
        out Button twice, out Button collect, out GameObject doubleTap, out Button getRole, out Button getSong)
    {
        var window = UiFactory.Fill(parent, "RewardUIPanel");
        ScreenKit.Scrim(window, new Color(0.02f, 0.01f, 0.07f, 0.8f));
        var card = ScreenKit.Card(window, "Card", new Vector2(0f, 40f), new Vector2(820f, 900f), new Color(0.1f, 0.06f, 0.22f, 0.98f));
        Label(card, "Title", "BIG PRIZE!", 84f, UiFactory.GOLD, new Vector2(0f, 350f), new Vector2(760f, 110f));

        // The crystal, song and role groups share one centre, so two of them active together would
        // overlap. As built, crystal is on and the other two are switched off.
        var crystalRt = UiFactory.Centered(card, "Crystal", new Vector2(0f, 90f), new Vector2(600f, 400f));
        Icon(crystalRt, "Rays", VectorShape.Star, new Vector2(0f, 30f), new Vector2(420f, 420f), UiFactory.GOLD.WithAlpha(0.14f));
        GlowIcon(crystalRt, "Coin", VectorShape.Coin, new Vector2(0f, 30f), new Vector2(230f, 230f), UiFactory.GOLD);
        amount = Label(crystalRt, "GoldImageText", "X0", 96f, UiFactory.GOLD, new Vector2(0f, -170f), new Vector2(600f, 120f));
        crystal = crystalRt.GameObject;

        var songRt = UiFactory.Centered(card, "Song", new Vector2(0f, 90f), new Vector2(600f, 400f));
        GlowIcon(songRt, "Music", VectorShape.Music, Vector2.Zero, new Vector2(260f, 260f), UiFactory.CYAN);
        // At -170 inside a group centred at 90, the button sits at -80 on the card. With a height
        // of 120 it ends at -140, clear of the doubling button, whose top is at -230 + 70 = -160.
        getSong = ScreenKit.IconButton(songRt, "GetSongButton", "PLAY IT", VectorShape.Play, new Vector2(0f, -170f), new Vector2(420f, 120f), UiFactory.CYAN);
        song = songRt.GameObject;
        song.SetActive(false);
        var roleRt = UiFactory.Centered(card, "Role", new Vector2(0f, 90f), new Vector2(600f, 400f));
        GlowIcon(roleRt, "Ball", VectorShape.Circle, Vector2.Zero, new Vector2(260f, 260f), UiFactory.MAGENTA);
        getRole = ScreenKit.IconButton(roleRt, "GetRoleButton", "WEAR IT", VectorShape.Check, new Vector2(0f, -170f), new Vector2(420f, 120f), UiFactory.MAGENTA);
        role = roleRt.GameObject;
        role.SetActive(false);

        twice = ScreenKit.IconButton(card, "DoubleRewardButton", "DOUBLE IT", VectorShape.Play, new Vector2(0f, -230f), new Vector2(520f, 140f), UiFactory.CYAN);
        collect = ScreenKit.TextButton(card, "GetRewardButton", "Collect", 44f, new Color(1f, 1f, 1f, 0.7f), new Vector2(0f, -360f), new Vector2(420f, 90f));
        // A child of the window, not of the card, so it lies over the window's scrim and goes when
        // the window is hidden. Its centre at -520 is below the card, whose lower edge is 40 - 450
        // = -410.
        doubleTap = ScreenKit.Notice(window, "DoubleTap", "No video available right now", new Vector2(0f, -520f));
        window.GameObject.SetActive(false);
        return window.GameObject;
    }
}
