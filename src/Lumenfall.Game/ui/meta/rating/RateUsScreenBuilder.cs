/*
 * Builds the rating prompt's object tree and hands its live parts to a RateUsUIPanel, which runs
 * the prompt from then on. Template wraps Build as the factory of a panel that starts hidden.
 * Build creates the card, stars, gift and buttons, then attaches the panel, its key handling and
 * the pop-in to the root. No reference is kept here, so a part the panel must reach has to be
 * passed to it in Build.
 */
using Lumenfall.Game.UI.Toolkit;
using static Lumenfall.Game.UI.Toolkit.NeonUi;

namespace Lumenfall.Game.UI.Meta.Rating;

/// <summary>Lays out the rating prompt: five stars to press, the gift on offer, submit and not-now, and the gift button that takes submit's place.</summary>
public static class RateUsScreenBuilder
{
    public static UIPanelTemplate Template() => new("RateUsUIPanel", Build, startsHidden: true);

    public static GameObject Build(Transform parent)
    {
        var root = PanelRoot(parent, "RateUsUIPanel");
        ScreenKit.Scrim(root, ScreenKit.SCRIM);
        var card = ScreenKit.Card(root, "Card", new Vector2(0f, 30f), new Vector2(900f, 1080f), ScreenKit.POPUP);
        Label(card, "Title", "ENJOYING LUMENFALL?", 64f, UiFactory.GOLD, new Vector2(0f, 430f), new Vector2(840f, 90f));
        Label(card, "Body", "Tell us with a few stars", 38f, UiFactory.DIM, new Vector2(0f, 355f), new Vector2(840f, 60f), FontStyle.Normal);

        var stars = new List<GameObject>();
        var starButtons = new List<Button>();
        for (var i = 0; i < 5; i++)
        {
            // Offsets run from the middle star: i = 0 to 4 gives x = -300, -150, 0, 150, 300,
            // leaving 14 units between stars 136 wide.
            var rt = UiFactory.Centered(card, "Star" + (i + 1), new Vector2((i - 2) * 150f, 190f), new Vector2(136f, 136f));
            var empty = UiFactory.Image(rt, ScreenKit.EMPTY, VectorShape.Star);
            var button = rt.GameObject.AddComponent<Button>();
            button.TargetGraphic = empty;
            var lit = UiFactory.Centered(rt, "Lit", Vector2.Zero, new Vector2(136f, 136f));
            // The lit star covers the empty one exactly, so it must not take the pointer: the
            // empty star is the button's target graphic.
            UiFactory.Image(lit, UiFactory.GOLD, VectorShape.Star).RaycastTarget = false;
            Icon(lit, "Glow", VectorShape.Star, Vector2.Zero, new Vector2(170f, 170f), UiFactory.GOLD.WithAlpha(0.2f));
            // Both lists must stay in left-to-right order, since the panel lights starList from
            // the front and gives starButtons[i] the value i + 1.
            stars.Add(lit.GameObject);
            starButtons.Add(button);
        }

        Label(card, "GiftCaption", "Rate us and collect a gift", 36f, UiFactory.TEXT, new Vector2(0f, 40f), new Vector2(840f, 60f), FontStyle.Normal);
        var gift = UiFactory.Centered(card, "Gift", new Vector2(0f, -40f), new Vector2(400f, 90f));
        var coin = UiFactory.Centered(gift, "Coin", new Vector2(-90f, 0f), new Vector2(76f, 76f));
        UiFactory.Image(coin, UiFactory.GOLD, VectorShape.Crystal).RaycastTarget = false;
        var rewards = Label(gift, "RewardsText", "X1000", 60f, UiFactory.GOLD, new Vector2(50f, 0f), new Vector2(260f, 90f));

        var submit = ScreenKit.IconButton(card, "SubmitButton", "SUBMIT", VectorShape.Star, new Vector2(0f, -210f), new Vector2(540f, 130f), UiFactory.CYAN);
        // Shares submit's place, so the two must not show together: OpenReview hides submit, and
        // ReviewEnded shows this holder once the flow has answered or failed.
        var goGet = UiFactory.Centered(card, "GoGet", new Vector2(0f, -210f), new Vector2(560f, 140f));
        var get = ScreenKit.IconButton(goGet, "GetButton", "COLLECT GIFT", VectorShape.Crystal, Vector2.Zero, new Vector2(540f, 130f), UiFactory.GOLD);
        NeonUi.Shine((Image)get.TargetGraphic!);
        goGet.GameObject.SetActive(false);
        var notNow = ScreenKit.TextButton(card, "NotNowButton", "Not now", 40f, UiFactory.DIM, new Vector2(0f, -360f), new Vector2(420f, 90f));

        // Filled before it is attached, because Awake wires the listeners once from these fields
        // and silently passes over a button that is null.
        var panel = new RateUsUIPanel
        {
            notNowButton = notNow,
            submitButton = submit,
            getButton = get,
            goGet = goGet.GameObject,
            diamondRectTransform = coin,
            rewardsText = rewards,
            starList = stars,
            starButtons = starButtons,
        };
        root.GameObject.AddComponent(panel);
        var keys = new PanelKeys { Cancel = notNow, Default = submit };
        keys.Buttons.AddRange(starButtons);
        keys.Buttons.AddRange([submit, get, notNow]);
        root.GameObject.AddComponent(keys);
        root.GameObject.AddComponent(new PopIn { Card = card });
        return root.GameObject;
    }
}
