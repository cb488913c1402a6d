/*
 * Builds the object tree of the settlement screen in code and hands the parts that change at run
 * time to a SettlementUIPanel. Build works from the top of the screen down, and most of what it
 * writes is a placeholder that the panel's Show fills in. Later siblings lie over earlier ones, so
 * the order of creation is also the order of drawing. The panel component is attached last, with
 * its fields already set, because its Awake wires the two payout buttons from them.
 */
using Lumenfall.Game.UI.Ads;
using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.UI.Settlement;

/// <summary>Lays out the settlement: the icon groups, the score, the song on offer, the multiplier slider and the payout buttons.</summary>
public static class SettlementScreenBuilder
{
    /// <summary>
    /// The order is a contract with the panel: the position here is the group number that
    /// StarReveal compares with the group from ScreenRules.IconGroup. The loop in Build runs to a
    /// fixed three, so another tier needs that bound changed too.
    /// </summary>
    private static readonly (VectorShape Shape, Color Color, string Name)[] tiers =
    [
        (VectorShape.Star, UiFactory.GOLD, "Stars"),
        (VectorShape.Crown, new Color(1f, 0.45f, 0.9f, 1f), "Crowns"),
        (VectorShape.Diamond, UiFactory.CYAN, "Trophies"),
    ];

    /// <summary>The zones under the pointer, left to right: (from x, to x, multiplier).</summary>
    private static readonly (float From, float To, int Multiple)[] zones =
    [
        (-370f, -250f, 2), (-250f, -130f, 3), (-130f, -36f, 4), (-36f, 36f, 5), (36f, 130f, 4), (130f, 250f, 3), (250f, 370f, 2),
    ];

    public static GameObject Build(Transform canvas)
    {
        var root = ScreenKit.Root(canvas, "SettlementUIPanel");
        ScreenKit.Scrim(root, new Color(0.02f, 0.01f, 0.07f, 0.94f));

        ScreenKit.Label(root, "Title", "SONG COMPLETE", 64f, UiFactory.CYAN, new Vector2(0f, 730f), 900f, FontStyle.Bold);
        var name = ScreenKit.Label(root, "MusicName", "", 72f, UiFactory.TEXT, new Vector2(0f, 640f), 960f, FontStyle.Bold);

        var icons = new List<StarCrownShowAnimator>();
        var groups = new List<GameObject>();
        // One audio source serves the nine icons; each StarCrownShowAnimator gets the same
        // reference.
        var sfx = new GameObject("StarAudio");
        sfx.Transform.SetParent(root, false);
        var starAudio = sfx.AddComponent<AudioSource>();
        for (var g = 0; g < 3; g++)
        {
            var group = UiFactory.Centered(root, tiers[g].Name, new Vector2(0f, 420f), new Vector2(760f, 280f));
            for (var i = 0; i < 3; i++)
            {
                var big = i == 1;
                var size = big ? 240f : 190f;
                // The middle icon is larger and higher: i = 0, 1, 2 gives x = -240, 0, 240, with
                // sizes 190, 240, 190.
                var pos = new Vector2((i - 1) * 240f, big ? 30f : -10f);
                var slot = UiFactory.Centered(group, "Icon" + i, pos, new Vector2(size, size));
                ScreenKit.Icon(slot, "Empty", tiers[g].Shape, Vector2.Zero, size, ScreenKit.EMPTY);
                // The ring is created between the empty and the filled shape, so it shows over the
                // first and behind the second. Both ring and filled shape start inactive, which
                // leaves just the empty shape in view.
                var effect = ScreenKit.Icon(slot, "Effect", VectorShape.Ring, Vector2.Zero, size * 1.2f, tiers[g].Color);
                effect.GameObject.SetActive(false);
                var filled = ScreenKit.Icon(slot, "Filled", tiers[g].Shape, Vector2.Zero, size, tiers[g].Color);
                filled.GameObject.SetActive(false);
                var icon = new StarCrownShowAnimator { goSatr = filled.GameObject, goEffect = effect.GameObject, image = filled, audioSource = starAudio };
                slot.GameObject.AddComponent(icon);
                // The list is flat, three icons to a group, and the panel finds an icon at group *
                // 3 + i: the last crown is 1 * 3 + 2 = 5. Adding icons in another order would
                // light the wrong ones.
                icons.Add(icon);
            }
            groups.Add(group.GameObject);
            group.GameObject.SetActive(g == 0);
        }

        ScreenKit.Label(root, "ScoreCaption", "SCORE", 40f, UiFactory.DIM, new Vector2(0f, 240f));
        var score = ScreenKit.Label(root, "Score", "0", 140f, UiFactory.TEXT, new Vector2(0f, 150f), 700f, FontStyle.Bold);
        var best = UiFactory.Centered(root, "Best", new Vector2(300f, 230f), new Vector2(230f, 70f));
        UiFactory.Image(best, UiFactory.MAGENTA, VectorShape.RoundedRect, 0.5f).RaycastTarget = false;
        ScreenKit.Label(best, "Text", "NEW BEST", 36f, UiFactory.NIGHT, Vector2.Zero, 210f, FontStyle.Bold).BestFit = true;
        // Stays hidden until the score has finished counting and proved to be a new maximum.
        best.GameObject.SetActive(false);

        var head = UiFactory.Centered(root, "RewardHead", new Vector2(0f, -40f), new Vector2(760f, 150f));
        var musicIcon = ScreenKit.Icon(head, "MusicIcon", VectorShape.Crystal, new Vector2(-300f, 0f), 120f, UiFactory.DIM);
        // The texts start clear of the cover, and a long song name shrinks rather than wrapping into the multipliers.
        var newSong = UiFactory.Centered(head, "NewMusic", new Vector2(80f, 0f), new Vector2(600f, 150f));
        ScreenKit.Label(newSong, "Caption", "UNLOCK A NEW SONG", 34f, UiFactory.GOLD, new Vector2(0f, 34f), 580f, FontStyle.Bold, TextAnchor.MiddleLeft);
        var songName = ScreenKit.Label(newSong, "Name", "", 48f, UiFactory.TEXT, new Vector2(0f, -28f), 580f, FontStyle.Normal, TextAnchor.MiddleLeft);
        songName.BestFit = true;
        newSong.GameObject.SetActive(false);

        var slider = UiFactory.Centered(root, "Slider", new Vector2(0f, -250f), new Vector2(740f, 80f));
        Text? centre = null;
        foreach (var (from, to, m) in zones)
        {
            // Each block is centred between its edges and drawn 6 narrower than its span, to leave
            // a gap: the x5 zone from -36 to 36 sits at 0 and is 66 wide. The table drives the
            // picture alone; the payout comes from ScreenRules.Multiplier, so the edges in both
            // places have to agree.
            var zone = UiFactory.Centered(slider, "Zone" + from, new Vector2((from + to) * 0.5f, 0f), new Vector2(to - from - 6f, 80f));
            // Maps the multipliers 2 to 5 onto 0 to 1 for the colour blend: x2 gives 0, x3 a
            // third, x5 gives 1.
            var heat = (m - 2) / 3f;
            UiFactory.Image(zone, Color.Lerp(new Color(0.3f, 0.25f, 0.7f, 1f), UiFactory.MAGENTA, heat), VectorShape.RoundedRect, 0.25f).RaycastTarget = false;
            var label = ScreenKit.Label(zone, "Label", "x" + m, 36f, UiFactory.TEXT, Vector2.Zero, to - from, FontStyle.Bold);
            // The panel keeps this label because Show rewrites it to "x1" when a song is on offer.
            if (m == 5) centre = label;
        }
        // Starts at the left end of the sweep, the negative of SWEEP_EDGE. The sweep changes x and
        // keeps this y, so the height above the band is decided here.
        var pointer = UiFactory.Centered(slider, "Pointer", new Vector2(-370f, 78f), new Vector2(60f, 60f));
        var tri = UiFactory.Image(pointer, UiFactory.GOLD, VectorShape.Triangle);
        tri.RaycastTarget = false;

        var ad = ScreenKit.IconButton(root, "AdButton", "", VectorShape.Play, new Vector2(0f, -460f), new Vector2(660f, 160f), UiFactory.CYAN);
        NeonUi.Shine((Image)ad.TargetGraphic!);
        // The caption is found by its child name, so a child called "Label" holding a Text must
        // exist under the button.
        var adLabel = ad.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
        adLabel.Value = "CLAIM";
        // The word and the amount each keep to their own span between the play mark and the coin, and shrink into it
        // (a long amount, larger text) rather than run into each other.
        var adLabelRect = (RectTransform)adLabel.Transform;
        // Worked spans: the word covers -195 to 25, the amount 34.5 to 239.5 and the coin 242 to
        // 298, so moving or widening one of them soon touches its neighbour.
        adLabelRect.AnchoredPosition = new Vector2(-85f, 0f);
        adLabelRect.SizeDelta = new Vector2(220f, 100f);
        adLabel.BestFit = true;
        var gold = ScreenKit.Label(ad.Transform, "PlayGold", "0", 60f, UiFactory.NIGHT, new Vector2(137f, 0f), 205f, FontStyle.Bold);
        gold.BestFit = true;
        ScreenKit.Icon(ad.Transform, "Coin", VectorShape.Crystal, new Vector2(270f, 0f), 56f, UiFactory.NIGHT);
        var mult = ScreenKit.Label(root, "Multiple", "x5", 64f, UiFactory.GOLD, new Vector2(0f, -350f), 300f, FontStyle.Bold);
        var noThanks = ScreenKit.TextButton(root, "NoThanksButton", "No thanks", 44f, new Color(1f, 1f, 1f, 0.6f), new Vector2(0f, -620f), new Vector2(500f, 100f));
        // Built before the notice so that the notice, when it shows, lies over the card.
        NativeAdCard.Build(root, new Vector2(0f, -830f));
        var tips = ScreenKit.Notice(root, "NewTips", "No video available right now", new Vector2(0f, -760f));
        // An almost sizeless marker at the centre of the advertisement button; Pay passes it to
        // ScreenHud.CoinsInto for either payout.
        var start = UiFactory.Centered(root, "GoldStart", new Vector2(0f, -460f), new Vector2(10f, 10f));

        var music = new GameObject("Music");
        music.Transform.SetParent(root, false);
        var source = music.AddComponent<AudioSource>();
        source.Bus = AudioBus.Music;

        noThanks.GameObject.AddComponent<MainButton>();
        var panel = new SettlementUIPanel
        {
            musicNameText = name,
            scoreText = score,
            goBest = best.GameObject,
            goStarList = icons,
            allGoStar = groups,
            rewardsImage = pointer,
            multipleText = mult,
            playGoldText = gold,
            ad_Button = ad,
            noThanksButton = noThanks,
            goGoldStartPosition = start,
            goNewTips = tips,
            goNewMusicIcon = newSong.GameObject,
            musicIcon = musicIcon,
            noMusicIcon = Sprite.FromShape(VectorShape.Crystal),
            rewardMusicName = songName,
            mainAudioSource = source,
            centreZoneText = centre,
        };
        root.GameObject.AddComponent(panel);
        return root.GameObject;
    }
}
