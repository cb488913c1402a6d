using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.UI.Start;

/// <summary>
/// Lays out the start screen: the song card over the top of the track, the level strip, the mode switch, the play
/// button low where the thumb rests, the activity song, the tutorial hint and the backdrop of the continue form.
/// </summary>
public static class StartScreenBuilder
{
    private static readonly Color crownPink = new(1f, 0.45f, 0.9f, 1f);

    public static GameObject Build(Transform canvas)
    {
        var root = ScreenKit.Root(canvas, "InternalStartPlayUIPanel");

        // Shades at the top and bottom keep the texts readable over the track and leave the middle to the level; each
        // fades out into the middle, so no edge runs across the picture.
        var topShade = new Color(0.02f, 0.01f, 0.07f, 0.72f);
        var top = UiFactory.Rect(root, "TopShade", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -350f), new Vector2(0f, 700f));
        UiFactory.Image(top, topShade, VectorShape.None).RaycastTarget = false;
        UiFactory.Fade(UiFactory.Rect(root, "TopFade", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -925f), new Vector2(0f, 450f)), topShade, true);
        var bottomShade = new Color(0.02f, 0.01f, 0.07f, 0.6f);
        var bottom = UiFactory.Rect(root, "BottomShade", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 310f), new Vector2(0f, 620f));
        UiFactory.Image(bottom, bottomShade, VectorShape.None).RaycastTarget = false;
        UiFactory.Fade(UiFactory.Rect(root, "BottomFade", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 845f), new Vector2(0f, 450f)), bottomShade, false);

        var goBG = UiFactory.Fill(root, "ContinueBackdrop");
        UiFactory.Image(goBG, new Color(0.02f, 0.01f, 0.07f, 0.55f), VectorShape.None).RaycastTarget = true;
        ScreenKit.Label(goBG, "Ready", "READY?", 110f, UiFactory.TEXT, new Vector2(0f, -100f), 900f, FontStyle.Bold);
        goBG.GameObject.SetActive(false);

        var goStart = UiFactory.Centered(root, "Home", Vector2.Zero, new Vector2(1080f, 1920f));
        // The logo shares its height with the gold counter at the right edge: it keeps to the middle, and larger
        // text in the accessibility settings shrinks it back rather than under the counter.
        var logo = ScreenKit.Label(goStart, "Logo", "LUMENFALL", 84f, UiFactory.CYAN, new Vector2(0f, 840f), 500f, FontStyle.Bold);
        logo.BestFit = true;
        var line = UiFactory.Centered(goStart, "LogoLine", new Vector2(0f, 780f), new Vector2(420f, 6f));
        UiFactory.Image(line, UiFactory.MAGENTA, VectorShape.RoundedRect, 0.5f).RaycastTarget = false;

        // The song card, under the HUD's row of hearts (which shows through the start screen) rather than over it.
        var card = ScreenKit.Card(root, "SongCard", new Vector2(0f, 460f), new Vector2(940f, 440f));
        var disc = ScreenKit.Icon(card, "Disc", VectorShape.Circle, new Vector2(-330f, 70f), 200f, new Color(1f, 1f, 1f, 0.1f));
        ScreenKit.Icon(disc.Transform, "Note", VectorShape.Music, Vector2.Zero, 110f, UiFactory.CYAN);
        var musicName = ScreenKit.Label(card, "MusicName", "", 62f, UiFactory.TEXT, new Vector2(110f, 120f), 620f, FontStyle.Bold, TextAnchor.MiddleLeft);
        musicName.BestFit = true;
        var artName = ScreenKit.Label(card, "ArtName", "", 40f, UiFactory.DIM, new Vector2(110f, 50f), 620f, FontStyle.Normal, TextAnchor.MiddleLeft);
        ScreenKit.Label(card, "BestCaption", "BEST", 34f, UiFactory.DIM, new Vector2(110f, -20f), 620f, FontStyle.Bold, TextAnchor.MiddleLeft);
        var maxText = ScreenKit.Label(card, "Max", "0", 46f, UiFactory.GOLD, new Vector2(230f, -20f), 380f, FontStyle.Bold, TextAnchor.MiddleLeft);

        ScreenKit.Label(card, "NormalCaption", "NORMAL", 30f, UiFactory.DIM, new Vector2(-230f, -110f), 300f, FontStyle.Bold);
        var normalStars = new List<GameObject>();
        for (var i = 0; i < 3; i++)
        {
            var pos = new Vector2(-320f + i * 90f, -170f);
            ScreenKit.Icon(card, "NormalEmpty" + i, VectorShape.Star, pos, 76f, ScreenKit.EMPTY);
            normalStars.Add(ScreenKit.Icon(card, "NormalStar" + i, VectorShape.Star, pos, 76f, UiFactory.GOLD).GameObject);
        }
        ScreenKit.Label(card, "EndlessCaption", "ENDLESS", 30f, UiFactory.DIM, new Vector2(230f, -110f), 300f, FontStyle.Bold);
        var endlessGroups = new List<GameObject>();
        var endlessIcons = new List<GameObject>();
        var shapes = new[] { (VectorShape.Star, UiFactory.GOLD), (VectorShape.Crown, crownPink), (VectorShape.Diamond, UiFactory.CYAN) };
        for (var g = 0; g < 3; g++)
        {
            var group = UiFactory.Centered(card, "Endless" + g, new Vector2(230f, -170f), new Vector2(300f, 80f));
            for (var i = 0; i < 3; i++)
            {
                var pos = new Vector2(-90f + i * 90f, 0f);
                ScreenKit.Icon(group, "Empty" + i, shapes[g].Item1, pos, 72f, ScreenKit.EMPTY);
                endlessIcons.Add(ScreenKit.Icon(group, "Icon" + i, shapes[g].Item1, pos, 72f, shapes[g].Item2).GameObject);
            }
            endlessGroups.Add(group.GameObject);
        }
        var goScore = UiFactory.Centered(card, "EndlessBest", new Vector2(350f, -110f), new Vector2(200f, 50f));
        var endlessScore = ScreenKit.Label(goScore, "Score", "0", 32f, UiFactory.GOLD, Vector2.Zero, 200f, FontStyle.Bold, TextAnchor.MiddleLeft);

        // The level strip: this block of five runs and how far into it the player is.
        var strip = UiFactory.Centered(root, "LevelProgress", new Vector2(0f, 110f), new Vector2(860f, 120f));
        var barBack = UiFactory.Centered(strip, "Bar", Vector2.Zero, new Vector2(760f, 18f));
        UiFactory.Image(barBack, ScreenKit.EMPTY, VectorShape.RoundedRect, 0.5f).RaycastTarget = false;
        var fill = UiFactory.Image(UiFactory.Centered(strip, "Fill", Vector2.Zero, new Vector2(760f, 18f)), UiFactory.CYAN, VectorShape.RoundedRect, 0.5f);
        fill.RaycastTarget = false;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        var levelTexts = new List<Text>();
        for (var i = 0; i < 5; i++)
        {
            var dot = UiFactory.Centered(strip, "Level" + i, new Vector2(-380f + i * 190f, 0f), new Vector2(96f, 96f));
            UiFactory.Image(dot, new Color(0.1f, 0.08f, 0.25f, 1f), VectorShape.Circle).RaycastTarget = false;
            ScreenKit.Icon(dot, "Ring", VectorShape.Ring, Vector2.Zero, 96f, ScreenKit.CARD_EDGE);
            levelTexts.Add(ScreenKit.Label(dot, "Number", "1", 40f, UiFactory.TEXT, Vector2.Zero, 96f, FontStyle.Bold));
        }
        var lv = ScreenKit.Label(root, "Lv", "Lv.0", 40f, UiFactory.CYAN, new Vector2(0f, 214f), 400f, FontStyle.Bold);

        // The mode switch.
        var pattern = UiFactory.Centered(root, "Pattern", new Vector2(0f, 20f), new Vector2(640f, 100f));
        UiFactory.Image(pattern, new Color(1f, 1f, 1f, 0.08f), VectorShape.RoundedRect, 0.5f).RaycastTarget = false;
        pattern.GameObject.AddComponent<ToggleGroup>();
        var toggleRoot = new UIToggleRoot { toggleType = ToggleType.Radio };
        ModeToggle(pattern, "Normal", "NORMAL", -160f);
        ModeToggle(pattern, "Endless", "ENDLESS", 160f);
        pattern.GameObject.AddComponent(toggleRoot);
        pattern.GameObject.SetActive(false);

        // The activity song.
        var activity = UiFactory.Centered(root, "ActivitesButton", new Vector2(0f, -150f), new Vector2(700f, 130f));
        var activityBg = UiFactory.Image(activity, new Color(0.25f, 0.1f, 0.35f, 0.95f), VectorShape.RoundedRect, 0.5f);
        var activityButton = activity.GameObject.AddComponent<Button>();
        activityButton.TargetGraphic = activityBg;
        var head = ScreenKit.Icon(activity, "Head", VectorShape.Music, new Vector2(-280f, 0f), 90f, UiFactory.GOLD);
        // The texts start clear of the cover, and shrink rather than wrap (larger text, a long song name) over each other.
        var activityCaption = ScreenKit.Label(activity, "Caption", "EVENT SONG · FREE WITH A VIDEO", 28f, UiFactory.GOLD, new Vector2(70f, 28f), 520f, FontStyle.Bold, TextAnchor.MiddleLeft);
        activityCaption.BestFit = true;
        var activityName = ScreenKit.Label(activity, "Name", "", 40f, UiFactory.TEXT, new Vector2(70f, -24f), 520f, FontStyle.Normal, TextAnchor.MiddleLeft);
        activityName.BestFit = true;
        activity.GameObject.SetActive(false);
        var activityTips = ScreenKit.Notice(root, "ActivitesTips", "No video available right now", new Vector2(0f, -290f));

        // The play button, low where the thumb rests, above the row of doors and the banner under it.
        var play = UiFactory.Centered(root, "PlayButton", new Vector2(0f, -410f), new Vector2(260f, 260f));
        var halo = ScreenKit.Icon(play, "Halo", VectorShape.Ring, Vector2.Zero, 312f, new Color(0.2f, 0.95f, 1f, 0.35f));
        var playBg = UiFactory.Image(play, UiFactory.CYAN, VectorShape.Circle);
        NeonUi.Shine(playBg);
        var playButton = play.GameObject.AddComponent<Button>();
        playButton.TargetGraphic = playBg;
        ScreenKit.Icon(play, "Play", VectorShape.Play, new Vector2(12f, 0f), 112f, UiFactory.NIGHT);
        play.GameObject.AddComponent<PulseScale>().Target = halo.Transform;
        // A desktop is played with the mouse, or the keyboard: the hint says both.
        ScreenKit.Label(root, "PlayHint", "CLICK OR PRESS SPACE", 40f, UiFactory.TEXT, new Vector2(0f, -590f), 640f, FontStyle.Bold);

        // The doors, part of the home decorations: whatever hides those (a revive, the tutorial, a challenge) hides them.
        var doorRow = DoorRow(goStart, out var musicDot, out var shopDot, out var loginDot, out var monopolyDot, out var playDiceDot);

        // The tutorial hint over everything else.
        var guide = UiFactory.Fill(root, "Guide");
        var guideScrim = UiFactory.Image(guide, new Color(0.02f, 0.01f, 0.07f, 0.7f), VectorShape.None);
        var guideClose = guide.GameObject.AddComponent<Button>();
        guideClose.TargetGraphic = guideScrim;
        guideClose.Transition = SelectionTransition.None;
        var hand = UiFactory.Centered(guide, "Hand", new Vector2(0f, -120f), new Vector2(140f, 140f));
        UiFactory.Image(hand, UiFactory.TEXT, VectorShape.Circle).RaycastTarget = false;
        // The hand sways between the arrows, never onto them.
        hand.GameObject.AddComponent<SwayX>().Amplitude = 150f;
        ScreenKit.Icon(guide, "Left", VectorShape.ArrowLeft, new Vector2(-300f, -120f), 100f, UiFactory.CYAN);
        ScreenKit.Icon(guide, "Right", VectorShape.ArrowRight, new Vector2(300f, -120f), 100f, UiFactory.CYAN);
        ScreenKit.Label(guide, "Title", "HOLD & SLIDE", 96f, UiFactory.TEXT, new Vector2(0f, 150f), 1000f, FontStyle.Bold);
        ScreenKit.Label(guide, "Body", "Keep the button held and slide sideways\nto land the ball on the tiles", 44f, UiFactory.DIM, new Vector2(0f, 30f), 1000f);
        var gotIt = UiFactory.Button(guide, "GuideButton", "GOT IT", new Vector2(0f, -260f), new Vector2(440f, 140f), UiFactory.MAGENTA, static () => { });
        guide.GameObject.SetActive(false);

        // Discs that fly to the song list and the shop when a song or a skin is awarded.
        var from = UiFactory.Centered(root, "DiscStart", new Vector2(0f, 0f), new Vector2(10f, 10f));
        // The discs' ends follow the song and shop doors wherever the row puts them.
        var toSongs = UiFactory.Centered(root, "DiscSongs", new Vector2(0f, DOOR_Y), new Vector2(10f, 10f));
        var toShop = UiFactory.Centered(root, "DiscShop", new Vector2(0f, DOOR_Y), new Vector2(10f, 10f));
        var musicCD = UiFactory.Centered(root, "MusicCD", Vector2.Zero, new Vector2(160f, 160f));
        UiFactory.Image(musicCD, UiFactory.CYAN, VectorShape.Music).RaycastTarget = false;
        musicCD.GameObject.SetActive(false);
        var roleCD = UiFactory.Centered(root, "RoleCD", Vector2.Zero, new Vector2(160f, 160f));
        UiFactory.Image(roleCD, UiFactory.MAGENTA, VectorShape.Circle).RaycastTarget = false;
        roleCD.GameObject.SetActive(false);

        var panel = new InternalStartPlayUIPanel
        {
            musicNameText = musicName,
            musicArtNameText = artName,
            maxText = maxText,
            allNormalStar = normalStars,
            allEndlessStar = endlessIcons,
            allEndlessList = endlessGroups,
            scoreText = endlessScore,
            goScoreText = goScore.GameObject,
            playButton = playButton,
            musicButton = doorRow.Door(StartDoor.Music),
            shopButton = doorRow.Door(StartDoor.Shop),
            setButton = doorRow.Door(StartDoor.Set),
            loginRewardButton = doorRow.Door(StartDoor.LoginReward),
            challengeLevelButton = doorRow.Door(StartDoor.ChallengeLevel),
            monopolyButton = doorRow.Door(StartDoor.Monopoly),
            playDiceButton = doorRow.Door(StartDoor.PlayDice),
            doorRow = doorRow,
            goMusicRedPoint = musicDot,
            goShopRedPoint = shopDot,
            goLoginRedPoint = loginDot,
            goMonopolyRedPoint = monopolyDot,
            goPlayDiceRedPoint = playDiceDot,
            activitesButton = activityButton,
            guideButton = gotIt,
            guideCloseButton = guideClose,
            goStart = goStart.GameObject,
            goBG = goBG.GameObject,
            goGuide = guide.GameObject,
            goHand = hand.GameObject,
            goPattern = pattern.GameObject,
            patternUIToggleRoot = toggleRoot,
            goLevelProgress = strip.GameObject,
            levelText = levelTexts,
            progressImage = fill,
            lvText = lv,
            activitesMusicHead = head,
            activitesMusicName = activityName,
            goActivitesTips = activityTips,
            musicCD = musicCD,
            roleCD = roleCD,
            stratAnimator = from,
            endMuaicAnimator = toSongs,
            endRoleAnimator = toShop,
        };
        root.GameObject.AddComponent(panel);
        return root.GameObject;
    }

    /// <summary>Centre line of the row of doors, clear of the banner that covers the bottom 160 units.</summary>
    public const float DOOR_Y = -690f;

    private static StartDoorRow DoorRow(RectTransform parent, out GameObject musicDot, out GameObject shopDot, out GameObject loginDot,
        out GameObject monopolyDot, out GameObject playDiceDot)
    {
        var rt = UiFactory.Centered(parent, "Doors", new Vector2(0f, DOOR_Y), new Vector2(StartDoorRow.PITCH * StartDoors.PLACES, 200f));
        var row = new StartDoorRow();
        musicDot = shopDot = loginDot = monopolyDot = playDiceDot = null!;
        foreach (var slot in StartDoors.All)
        {
            var door = UiFactory.Centered(rt, slot.Door + "Door", Vector2.Zero, new Vector2(150f, 190f));
            UiFactory.Image(door, Color.Clear, VectorShape.None);
            var face = UiFactory.Centered(door, "Face", new Vector2(0f, 22f), new Vector2(116f, 116f));
            var faceImage = UiFactory.Image(face, new Color(0.12f, 0.08f, 0.3f, 0.95f), VectorShape.Circle);
            faceImage.RaycastTarget = false;
            ScreenKit.Icon(face, "Ring", VectorShape.Ring, Vector2.Zero, 116f, ScreenKit.CARD_EDGE);
            ScreenKit.Icon(face, "Icon", slot.Icon, Vector2.Zero, 60f, UiFactory.CYAN);
            // Narrower than the pitch, and shrinking into it, so neighbouring captions never meet.
            var caption = ScreenKit.Label(door, "Caption", slot.Caption, 26f, UiFactory.TEXT, new Vector2(0f, -64f), StartDoorRow.PITCH - StartDoorRow.CAPTION_GAP, FontStyle.Bold);
            caption.BestFit = true;
            var dot = ScreenKit.Icon(face, "RedPoint", VectorShape.Circle, new Vector2(42f, 42f), 30f, new Color(1f, 0.2f, 0.3f, 1f)).GameObject;
            dot.SetActive(false);
            if (slot.Door == StartDoor.Music) musicDot = dot;
            if (slot.Door == StartDoor.Shop) shopDot = dot;
            if (slot.Door == StartDoor.LoginReward) loginDot = dot;
            if (slot.Door == StartDoor.Monopoly) monopolyDot = dot;
            if (slot.Door == StartDoor.PlayDice) playDiceDot = dot;
            var button = door.GameObject.AddComponent<Button>();
            button.TargetGraphic = faceImage;
            row.Doors.Add(button);
            row.Captions.Add(caption);
            // Nothing shows until the screen behind the door exists and says so.
            door.GameObject.SetActive(false);
        }
        rt.GameObject.AddComponent(row);
        return row;
    }

    private static void ModeToggle(RectTransform parent, string name, string caption, float x)
    {
        // Off: a dim caption on the switch's track; on: a lit pill with a dark caption over it.
        var rt = UiFactory.Centered(parent, name, new Vector2(x, 0f), new Vector2(300f, 84f));
        var back = UiFactory.Image(rt, Color.Clear, VectorShape.None);
        ScreenKit.Label(rt, "Label", caption, 38f, UiFactory.DIM, Vector2.Zero, 300f, FontStyle.Bold);
        var on = UiFactory.Image(UiFactory.Centered(rt, "On", Vector2.Zero, new Vector2(300f, 84f)), UiFactory.CYAN, VectorShape.RoundedRect, 0.5f);
        on.RaycastTarget = false;
        ScreenKit.Label(on.Transform, "OnLabel", caption, 38f, UiFactory.NIGHT, Vector2.Zero, 300f, FontStyle.Bold);
        var toggle = rt.GameObject.AddComponent<XUIToggle>();
        toggle.TargetGraphic = back;
        toggle.Graphic = on;
    }
}

/// <summary>Breathes a halo in and out so the eye finds the button.</summary>
public sealed class PulseScale : Component
{
    public Transform? Target;
    [NonCloned] private float t;

    protected override void Update()
    {
        if (Target is null) return;
        t += Time.UnscaledDeltaTime;
        var s = 1f + 0.08f * MathF.Sin(t * 3.2f);
        Target.LocalScale = new Vector3(s, s, 1f);
    }
}

/// <summary>Slides its object from side to side, as a finger steering the ball would.</summary>
public sealed class SwayX : Component
{
    public float Amplitude = 220f;
    [NonCloned] private float t;

    protected override void Update()
    {
        t += Time.UnscaledDeltaTime;
        if (Transform is RectTransform rt) rt.AnchoredPosition = new Vector2(Amplitude * MathF.Sin(t * 2.2f), rt.AnchoredPosition.Y);
    }
}
