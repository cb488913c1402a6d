/*
 * Builds the object trees of the two gold panels in code and hands their working parts to the
 * panel components. Tokens and Gold each pair a panel name with a builder. A builder makes the
 * root, adds the component, then creates the children and stores in its fields the buttons, texts
 * and nodes that the component's methods use later. TokensUIPanel and GoldUIPanel check those
 * fields for null before using them, so a field left unset makes a control do nothing instead of
 * throwing.
 */
using Lumenfall.Game.UI.Toolkit;
using static Lumenfall.Game.UI.Toolkit.NeonUi;

namespace Lumenfall.Game.UI.Currency;

/// <summary>The gold counter of the top bar, its flying coin, and the gold offer card.</summary>
public static class CurrencyTemplates
{
    public static UIPanelTemplate Tokens() => new("TokensUIPanel", BuildTokens);

    /// <summary>
    /// The offer starts hidden because GoldUIPanel.Init decides from the day's count whether it may
    /// appear, and only then does Show switch it on.
    /// </summary>
    public static UIPanelTemplate Gold() => new("GoldUIPanel", BuildGold, startsHidden: true);

    public static GameObject BuildTokens(Transform parent)
    {
        var root = PanelRoot(parent, "TokensUIPanel");
        var panel = root.GameObject.AddComponent<TokensUIPanel>();
        // As wide as the top bar allows beside the start screen's logo; the digits get the whole span between the
        // coin and the plus, and the panel shrinks a long balance into it.
        var w = TokensUIPanel.COUNTER_WIDTH;
        // Anchored to the top right corner. With w = 266 the x offset is -14 - 133 = -147, the
        // middle of the pill, so its right edge stands 14 units in from the screen edge.
        var pill = UiFactory.Rect(root, "Counter", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-14 - w / 2, -95), new Vector2(w, 80));
        var bg = UiFactory.Image(pill, UiFactory.PANEL, VectorShape.RoundedRect, 0.5f);
        Icon(pill, "Edge", VectorShape.RoundedRect, Vector2.Zero, new Vector2(w, 80), UiFactory.GOLD.WithAlpha(0.18f), 0.5f);
        panel.coinsButton = pill.GameObject.AddComponent<Button>();
        panel.coinsButton.TargetGraphic = bg;
        var icon = GlowIcon(pill, "GoldIcon", VectorShape.Crystal, new Vector2(-w / 2 + 34, 0), new Vector2(48, 48), UiFactory.GOLD);
        // The parent of the returned image is kept, not the image. TokensUIPanel.GoldAnimator
        // reads this node's canvas point as the place where each flight ends.
        panel.goldIcon = (RectTransform)icon.Transform.Parent!;
        const float TEXT_LEFT = 66f, TEXT_RIGHT = 56f;
        // The box is 266 - 66 - 56 = 144 wide and its middle is shifted by (66 - 56) / 2 = 5, so
        // it runs from -67 to 77 and clears the coin and the plus. TokensUIPanel.WriteCoins
        // measures digits against this width: a balance 200 wide drops the font from 44 to 31.
        panel.coinsText = Label(pill, "Coins", "0", TokensUIPanel.COINS_FONT_SIZE, UiFactory.TEXT, new Vector2((TEXT_LEFT - TEXT_RIGHT) / 2, 0),
            new Vector2(w - TEXT_LEFT - TEXT_RIGHT, 70));
        // Larger text in the accessibility settings shrinks back into the box rather than over the plus.
        panel.coinsText.BestFit = true;
        var plus = UiFactory.Centered(pill, "Plus", new Vector2(w / 2 - 29, 0), new Vector2(38, 38));
        // The plus and the red point do not take the pointer; the button's target graphic is the
        // pill behind them.
        UiFactory.Image(plus, UiFactory.GOLD, VectorShape.Circle).RaycastTarget = false;
        Label(plus, "Sign", "+", 36, UiFactory.NIGHT, new Vector2(0, 2), new Vector2(38, 38));
        var dot = UiFactory.Centered(pill, "RedPoint", new Vector2(w / 2 - 7, 34), new Vector2(26, 26));
        UiFactory.Image(dot, HEART, VectorShape.Circle).RaycastTarget = false;
        // TokensUIPanel.Init shows this point while fewer than five offers are used, and
        // GoldUIPanel hides it after the day's last one.
        panel.goRad = dot.GameObject;

        // Flying coins are parented here, and TokensUIPanel.Settle searches only this node for
        // them. A coin placed elsewhere would not be landed when a run starts.
        panel.tokenParent = UiFactory.Fill(root, "Flights");
        var coin = UiFactory.Centered(panel.tokenParent, "MoveGold", Vector2.Zero, new Vector2(60, 60));
        Icon(coin, "Halo", VectorShape.Circle, Vector2.Zero, new Vector2(96, 96), UiFactory.GOLD.WithAlpha(0.25f));
        Icon(coin, "Coin", VectorShape.Crystal, Vector2.Zero, new Vector2(56, 56), UiFactory.GOLD);
        coin.GameObject.AddComponent<GoldMoveAnimator>();
        // This coin is the pattern that GoldAnimator instantiates; it stays inactive while each
        // copy is switched on. It sits among the copies, so Settle skips it by comparing with
        // goMoveGold, the field set next.
        coin.GameObject.SetActive(false);
        panel.goMoveGold = coin.GameObject;
        return root.GameObject;
    }

    public static GameObject BuildGold(Transform parent)
    {
        var root = PanelRoot(parent, "GoldUIPanel");
        var panel = root.GameObject.AddComponent<GoldUIPanel>();
        // The veil takes the pointer, so nothing under the offer can be pressed while it is open.
        UiFactory.Image(UiFactory.Fill(root, "Veil"), UiFactory.NIGHT.WithAlpha(0.78f), VectorShape.None);

        var card = UiFactory.Centered(root, "BG", new Vector2(0, 60), new Vector2(860, 980));
        // The card is stored apart from the root because Init moves it and Show scales it. What
        // belongs to the offer must hang under the card to follow, while the veil stays under the
        // root and keeps covering the screen.
        panel.goBG = card;
        Icon(card, "Glow", VectorShape.RoundedRect, Vector2.Zero, new Vector2(920, 1040), UiFactory.GOLD.WithAlpha(0.12f), 0.08f);
        Icon(card, "Edge", VectorShape.RoundedRect, Vector2.Zero, new Vector2(860, 980), UiFactory.GOLD, 0.08f);
        // Ten units smaller than Edge both ways, so a gold rim of 5 units shows around the dark
        // inside.
        UiFactory.Image(UiFactory.Centered(card, "Inner", Vector2.Zero, new Vector2(850, 970)), new Color(0.06f, 0.05f, 0.14f, 1f), VectorShape.RoundedRect, 0.08f);
        Label(card, "Title", "FREE CRYSTALS", 64, UiFactory.GOLD, new Vector2(0, 380), new Vector2(800, 90));
        Label(card, "Hint", "Watch a short video to collect", 36, UiFactory.DIM, new Vector2(0, 305), new Vector2(800, 60), FontStyle.Normal);

        var hero = UiFactory.Centered(card, "Hero", new Vector2(0, 90), new Vector2(320, 320));
        Icon(hero, "Rays", VectorShape.Star, Vector2.Zero, new Vector2(380, 380), UiFactory.GOLD.WithAlpha(0.14f));
        Icon(hero, "Halo", VectorShape.Circle, Vector2.Zero, new Vector2(300, 300), UiFactory.GOLD.WithAlpha(0.2f));
        Icon(hero, "Coin", VectorShape.Crystal, Vector2.Zero, new Vector2(200, 200), UiFactory.GOLD);
        // The paid coins burst from the middle of this picture: PlayVideoRewards passes it to
        // TokensUIPanel.GoldAnimator, which turns its pivot into an offset from the canvas centre.
        panel.startVec = hero;
        var amount = UiFactory.Centered(card, "Amount", new Vector2(0, -135), new Vector2(500, 100));
        Icon(amount, "Coin", VectorShape.Crystal, new Vector2(-120, 0), new Vector2(64, 64), UiFactory.GOLD);
        // Start and Init both overwrite this text with goldUINumber, the amount PlayVideoRewards
        // pays, so the card and the payment agree.
        panel.goldText = Label(amount, "Gold", "3000", 72, UiFactory.TEXT, new Vector2(40, 0), new Vector2(320, 100));

        var get = UiFactory.Centered(card, "GetButton", new Vector2(0, -300), new Vector2(520, 130));
        var getBg = UiFactory.Image(get, UiFactory.GOLD, VectorShape.RoundedRect, 0.5f);
        panel.getButton = get.GameObject.AddComponent<Button>();
        panel.getButton.TargetGraphic = getBg;
        Icon(get, "Play", VectorShape.Play, new Vector2(-170, 0), new Vector2(52, 52), UiFactory.NIGHT);
        Label(get, "Label", "WATCH", 56, UiFactory.NIGHT, new Vector2(30, 0), new Vector2(360, 120));
        var badge = UiFactory.Centered(get, "Red", new Vector2(240, 56), new Vector2(64, 64));
        UiFactory.Image(badge, HEART, VectorShape.Circle).RaycastTarget = false;
        panel.redText = Label(badge, "Count", "5", 36, UiFactory.TEXT, new Vector2(0, 2), new Vector2(64, 64));
        // The badge is a child of the button, so it disappears with it when Init finds no offers
        // left. Its number is the count of offers still open today.
        panel.goRed = badge.GameObject;

        var close = UiFactory.Centered(card, "CloseButton", new Vector2(370, 430), new Vector2(84, 84));
        var closeBg = UiFactory.Image(close, UiFactory.PANEL, VectorShape.Circle);
        Icon(close, "Ring", VectorShape.Ring, Vector2.Zero, new Vector2(84, 84), UiFactory.DIM);
        Icon(close, "Cross", VectorShape.Cross, Vector2.Zero, new Vector2(34, 34), UiFactory.TEXT);
        panel.closeButton = close.GameObject.AddComponent<Button>();
        panel.closeButton.TargetGraphic = closeBg;

        var tips = UiFactory.Centered(card, "Tips", new Vector2(0, -430), new Vector2(700, 76));
        UiFactory.Image(tips, HEART.WithAlpha(0.9f), VectorShape.RoundedRect, 0.5f).RaycastTarget = false;
        Label(tips, "Text", "No video right now, try again soon", 34, UiFactory.TEXT, Vector2.Zero, new Vector2(690, 70));
        tips.GameObject.AddComponent<UINoticePop>();
        // The notice waits switched off. FilailTips switches it off and on to restart it, and Init
        // switches it off again so an old failure does not show in a newly opened offer.
        tips.GameObject.SetActive(false);
        panel.goTips = tips.GameObject;
        return root.GameObject;
    }
}
