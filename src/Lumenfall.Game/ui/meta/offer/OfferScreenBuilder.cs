/*
 * Builds the offer's object tree and hands its parts to a PushUIPanel, which draws the prize and
 * pays it. The hero area holds three views on the same spot, Gold, Role and Song; the panel
 * switches them off at each showing and then turns on the one that matches the draw. Build creates
 * the parts first and attaches the panel last, with its references already filled in.
 */
using Lumenfall.Game.UI.Toolkit;
using static Lumenfall.Game.UI.Toolkit.NeonUi;

namespace Lumenfall.Game.UI.Meta.Offer;

/// <summary>Lays out the package offer: the drawn prize large in the middle (gold, a skin's portrait or a song's cover) over the watch button.</summary>
public static class OfferScreenBuilder
{
    public static UIPanelTemplate Template() => new("PushUIPanel", Build, startsHidden: true);

    public static GameObject Build(Transform parent)
    {
        var root = PanelRoot(parent, "PushUIPanel");
        ScreenKit.Scrim(root, ScreenKit.SCRIM);
        var card = ScreenKit.Card(root, "Card", new Vector2(0f, 40f), new Vector2(900f, 1200f), ScreenKit.POPUP);
        NeonUi.Shine(card.GameObject.GetComponent<Image>()!, 1.2f, 0.1f, 4f);
        Label(card, "Title", "SPECIAL OFFER", 72f, UiFactory.MAGENTA, new Vector2(0f, 500f), new Vector2(780f, 100f));
        Label(card, "Subtitle", "Watch a short video to take it home", 36f, UiFactory.DIM, new Vector2(0f, 428f), new Vector2(780f, 60f), FontStyle.Normal);
        var close = ScreenKit.CloseButton(card, new Vector2(390f, 520f));

        var hero = UiFactory.Centered(card, "Hero", new Vector2(0f, 110f), new Vector2(520f, 520f));
        Icon(hero, "Rays", VectorShape.Star, Vector2.Zero, new Vector2(520f, 520f), UiFactory.MAGENTA.WithAlpha(0.1f));
        Icon(hero, "Halo", VectorShape.Circle, Vector2.Zero, new Vector2(400f, 400f), UiFactory.CYAN.WithAlpha(0.14f));

        var gold = UiFactory.Fill(hero, "Gold");
        // Handed over as goldRect: besides showing the prize, its position is where the paid
        // crystals start their flight to the balance.
        var coin = UiFactory.Centered(gold, "Coin", new Vector2(0f, 30f), new Vector2(240f, 240f));
        UiFactory.Image(coin, UiFactory.GOLD, VectorShape.Crystal).RaycastTarget = false;
        var goldText = Label(gold, "GoldText", "+0", 96f, UiFactory.GOLD, new Vector2(0f, -180f), new Vector2(500f, 120f));

        var role = UiFactory.Fill(hero, "Role");
        Icon(role, "Frame", VectorShape.Ring, new Vector2(0f, 30f), new Vector2(330f, 330f), UiFactory.MAGENTA);
        var headRole = Icon(role, "HeadRole", VectorShape.Circle, new Vector2(0f, 30f), new Vector2(290f, 290f), UiFactory.MAGENTA);
        Label(role, "Caption", "NEW SKIN", 56f, UiFactory.MAGENTA, new Vector2(0f, -200f), new Vector2(500f, 80f));

        var song = UiFactory.Fill(hero, "Song");
        // At 312 against the cover's 300, the frame shows as an edge of 6 on each side.
        Icon(song, "Frame", VectorShape.RoundedRect, new Vector2(0f, 50f), new Vector2(312f, 312f), UiFactory.CYAN, 0.12f);
        var headMusic = Icon(song, "HeadMusic", VectorShape.Music, new Vector2(0f, 50f), new Vector2(300f, 300f), UiFactory.CYAN, 0.12f);
        // Filled by the panel with the drawn song's name. The box is wider than the 520 hero but
        // stays inside the 900 card, and BestFit shrinks a long name into it.
        var nameText = Label(song, "NameText", "", 52f, UiFactory.TEXT, new Vector2(0f, -160f), new Vector2(760f, 70f));
        nameText.BestFit = true;
        Label(song, "Caption", "NEW SONG", 34f, UiFactory.CYAN, new Vector2(0f, -225f), new Vector2(500f, 50f));

        var watch = ScreenKit.IconButton(card, "AdButton", "WATCH & GET", VectorShape.Play, new Vector2(0f, -390f), new Vector2(580f, 140f), UiFactory.GOLD);
        NeonUi.Shine((Image)watch.TargetGraphic!);
        // The panel switches this notice off and on again to replay it when an advertisement
        // cannot be played.
        var tips = ScreenKit.Notice(card, "Tips", "No video right now, try again soon", new Vector2(0f, -520f));

        var panel = new PushUIPanel
        {
            adButton = watch,
            closeButton = close,
            goTips = tips,
            goldRect = coin,
            headRole = headRole,
            headMusic = headMusic,
            goGold = gold.GameObject,
            goRole = role.GameObject,
            goSong = song.GameObject,
            nameText = nameText,
            goldText = goldText,
        };
        // Awake hooks the two buttons once and passes over null ones, so both have to be assigned
        // before the component is attached.
        root.GameObject.AddComponent(panel);
        root.GameObject.AddComponent(new PanelKeys { Buttons = [watch, close], Cancel = close });
        root.GameObject.AddComponent(new PopIn { Card = card });
        return root.GameObject;
    }
}
