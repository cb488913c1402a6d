/*
 * Creates the song list's objects in code and wires them to the components that run them. Build
 * makes the panel root, title, close button and tabs, then the four cell templates for
 * RecyclingListView, and last hands the references to MultipleCellTypes and NewMusicListUIPanel.
 * The templates stay inactive with placeholder contents; CellViewRow and AddSongsCell hold the
 * parts to be switched at run time. BuildSoundWave is a separate entry that sets up the spectrum
 * ring and its camera for SoundWaveUI. Positions are offsets from the parent's centre, and later
 * siblings are drawn over earlier ones.
 */
using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.UI.SongList;

/// <summary>
/// Lays out the song list: a title with its close mark, the four tabs, and the list, whose rows are copies of one
/// song-row template; and the spectrum ring with the camera that draws it into the rows.
/// </summary>
public static class SongListBuilder
{
    /// <summary>
    /// Used for the row template and for MultipleCellTypes.rowHeight, so the height the list
    /// reckons with matches what is drawn. With the spacing of 14 set in Build, rows follow each
    /// other every 250 units, about six to the 1520 unit viewport.
    /// </summary>
    public const float ROW_HEIGHT = 236f;
    /// <summary>
    /// The viewport in Build is 40 wider, which leaves 20 on either side for the select and hover
    /// rims that stand out past the row.
    /// </summary>
    private const float ROW_WIDTH = 1000f;

    private static readonly Color bonusFill = new(0.04f, 0.2f, 0.26f, 0.96f);
    private static readonly Color eventFill = new(0.24f, 0.07f, 0.26f, 0.96f);
    private static readonly Color orange = new(1f, 0.55f, 0.2f, 1f);
    private static readonly Color red = new(1f, 0.25f, 0.35f, 1f);

    /// <summary>
    /// The position of a caption is its tab index, so the order has to agree with the
    /// MultipleCellTypes tab constants. The panel's StepTab takes its upper limit from this length
    /// too.
    /// </summary>
    public static readonly string[] TAB_CAPTIONS = ["FOR YOU", "EVENTS", "HOT", "NEW", "MY SONGS"];

    /// <summary>
    /// Five tabs of 196 with gaps of 4 take 996 of the strip's 1000 units. A sixth would need 1196,
    /// so a new caption calls for a narrower tab.
    /// </summary>
    private const float TAB_WIDTH = 196f;

    public static GameObject Build(Transform parent)
    {
        var root = NeonUi.PanelRoot(parent, "NewMusicListUIPanel");
        var source = root.GameObject.AddComponent<AudioSource>();
        // The previews are songs: the music volume sets them, as it does the level's song.
        source.Bus = AudioBus.Music;
        // The scrim hangs on the root and not on the body, so it stays put while the panel's
        // opening and closing tween fades and slides the body.
        ScreenKit.Scrim(root, UiFactory.NIGHT);

        var body = UiFactory.Fill(root, "Body");
        // Handed to the panel as bodyGroup, through which one alpha fades the whole body and one
        // switch stops its raycasts.
        var group = body.GameObject.AddComponent<CanvasGroup>();

        ScreenKit.Label(body, "Title", "SONGS", 80f, UiFactory.CYAN, new Vector2(0f, 830f), 700f, FontStyle.Bold);
        var line = UiFactory.Centered(body, "TitleLine", new Vector2(0f, 772f), new Vector2(300f, 6f));
        UiFactory.Image(line, UiFactory.MAGENTA, VectorShape.RoundedRect, 0.5f).RaycastTarget = false;
        // Back to the start screen at the top left: the gold counter holds the top right.
        var close = UiFactory.Centered(body, "HideButton", new Vector2(-440f, 830f), new Vector2(120f, 120f));
        var closeBg = UiFactory.Image(close, new Color(1f, 1f, 1f, 0.1f), VectorShape.Circle);
        // No listener is attached here; the panel adds its own at its first Show.
        var hideButton = close.GameObject.AddComponent<Button>();
        hideButton.TargetGraphic = closeBg;
        ScreenKit.Icon(close, "Back", VectorShape.ArrowLeft, new Vector2(-4f, 0f), 60f, UiFactory.TEXT);

        // The tabs: a radio group, each tab lighting its pill when on.
        var tabs = UiFactory.Centered(body, "Tabs", new Vector2(0f, 680f), new Vector2(1000f, 100f));
        UiFactory.Image(tabs, new Color(1f, 1f, 1f, 0.07f), VectorShape.RoundedRect, 0.5f).RaycastTarget = false;
        tabs.GameObject.AddComponent<ToggleGroup>();
        GameObject? redPoint = null;
        for (var i = 0; i < TAB_CAPTIONS.Length; i++)
        {
            // Centres the tabs about the middle of the strip: with five captions the factor runs
            // from -2 to 2 and the step is 200, giving x = -400, -200, 0, 200 and 400.
            var dot = Tab(tabs, i, (i - (TAB_CAPTIONS.Length - 1) * 0.5f) * (TAB_WIDTH + 4f));
            // Each tab comes with a dot that starts switched off. The events tab's dot is the one
            // kept, so the others stay dark.
            if (i == MultipleCellTypes.TAB_ACTIVITES) redPoint = dot;
        }
        var toggleRoot = new UIToggleRoot { toggleType = ToggleType.Radio };
        tabs.GameObject.AddComponent(toggleRoot);

        // The list: a masked viewport with the content that scrolls in it.
        var (viewport, content, scroll) = ScreenKit.ScrollList(body, new Vector2(0f, -150f), new Vector2(ROW_WIDTH + 40f, 1520f), 0.12f);

        // The holder is parked 5000 units to the side and switched off once the templates are in
        // it, so they are neither seen nor hit.
        var templates = UiFactory.Centered(body, "Templates", new Vector2(5000f, 0f), new Vector2(ROW_WIDTH, ROW_HEIGHT));
        var header = HeaderTemplate(templates);
        var row = RowTemplate(templates);
        var footer = FooterTemplate(templates);
        var add = AddSongsTemplate(templates);
        templates.GameObject.SetActive(false);

        var view = viewport.GameObject.AddComponent<RecyclingListView>();
        // Position is the key handed over with the templates, so a new kind belongs at the end,
        // where it leaves 0 to 3 as they are.
        view.Templates = [header, row, footer, add];
        view.Content = content;
        view.Scroll = scroll;
        view.Spacing = 14f;

        var cells = new MultipleCellTypes { scroller = view, rowHeight = ROW_HEIGHT, uIType = UIType.InternalUI };
        root.GameObject.AddComponent(cells);

        // The fields are filled before the component is added, so the panel's Awake finds
        // multipleCellTypes and can hook its RowFilled.
        var panel = new NewMusicListUIPanel
        {
            hideButton = hideButton,
            multipleCellTypes = cells,
            mainAudioSource = source,
            uIToggleRootMusicList = toggleRoot,
            goRedPoint = redPoint,
            body = body,
            bodyGroup = group,
        };
        root.GameObject.AddComponent(panel);
        return root.GameObject;
    }

    /// <summary>
    /// Builds one toggle and returns its notification dot. The clear image takes the press over the
    /// full 196 by 84 area, while the cyan pill above it is the graphic the toggle switches and
    /// lets raycasts through.
    /// </summary>
    private static GameObject Tab(RectTransform parent, int index, float x)
    {
        var rt = UiFactory.Centered(parent, "Tab" + index, new Vector2(x, 0f), new Vector2(TAB_WIDTH, 84f));
        var back = UiFactory.Image(rt, Color.Clear, VectorShape.None);
        var on = UiFactory.Image(UiFactory.Centered(rt, "On", Vector2.Zero, new Vector2(TAB_WIDTH, 84f)), UiFactory.CYAN, VectorShape.RoundedRect, 0.5f);
        on.RaycastTarget = false;
        var label = ScreenKit.Label(rt, "Label", TAB_CAPTIONS[index], 34f, UiFactory.TEXT, Vector2.Zero, TAB_WIDTH - 12f, FontStyle.Bold);
        // The label is 12 narrower than the tab, and a caption too long for that width is shrunk
        // to fit.
        label.BestFit = true;
        var toggle = rt.GameObject.AddComponent<XUIToggle>();
        toggle.TargetGraphic = back;
        toggle.Graphic = on;
        var dot = ScreenKit.Icon(rt, "RedPoint", VectorShape.Circle, new Vector2(TAB_WIDTH * 0.5f - 16f, 30f), 26f, red).GameObject;
        dot.SetActive(false);
        return dot;
    }

    private static GameObject HeaderTemplate(RectTransform parent)
    {
        var rt = UiFactory.Centered(parent, "HeaderCell", Vector2.Zero, new Vector2(ROW_WIDTH, 90f));
        ScreenKit.Label(rt, "Caption", "", 40f, UiFactory.DIM, Vector2.Zero, ROW_WIDTH, FontStyle.Bold, TextAnchor.MiddleLeft);
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    /// <summary>The top of My songs: a wide button into the file browser and a line on dropping files.</summary>
    private static GameObject AddSongsTemplate(RectTransform parent)
    {
        var rt = UiFactory.Centered(parent, "AddSongsCell", Vector2.Zero, new Vector2(ROW_WIDTH, 200f));
        // Made before the button, so it lies behind it. At 1005 by 125 against 1000 by 120, it
        // shows as a rim of 2.5 units when the panel lights this cell.
        var hover = UiFactory.Image(UiFactory.Centered(rt, "Hover", new Vector2(0f, 22f), new Vector2(ROW_WIDTH + 5f, 125f)), new Color(0.75f, 0.7f, 1f, 0.7f), VectorShape.RoundedRect, 0.5f);
        hover.RaycastTarget = false;
        hover.GameObject.SetActive(false);
        var pill = UiFactory.Centered(rt, "AddButton", new Vector2(0f, 22f), new Vector2(ROW_WIDTH, 120f));
        var bg = UiFactory.Image(pill, UiFactory.CYAN, VectorShape.RoundedRect, 0.5f);
        var button = pill.GameObject.AddComponent<Button>();
        button.TargetGraphic = bg;
        ScreenKit.Icon(pill, "Icon", VectorShape.Plus, new Vector2(-200f, 0f), 64f, UiFactory.NIGHT);
        ScreenKit.Label(pill, "Label", "ADD SONGS", 50f, UiFactory.NIGHT, new Vector2(40f, 0f), 500f, FontStyle.Bold).RaycastTarget = false;
        ScreenKit.Label(rt, "Hint", "Your own music: pick files, or drop them onto the window", 30f, UiFactory.DIM, new Vector2(0f, -72f), ROW_WIDTH).RaycastTarget = false;
        // The panel looks for this component to tell the add cell from a song row: it switches
        // hover with the focus and calls Open on Enter.
        rt.GameObject.AddComponent(new AddSongsCell { button = button, hover = hover.GameObject });
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    private static GameObject FooterTemplate(RectTransform parent)
    {
        var rt = UiFactory.Centered(parent, "FooterCell", Vector2.Zero, new Vector2(ROW_WIDTH, 140f));
        UiFactory.Image(rt, new Color(1f, 1f, 1f, 0.05f), VectorShape.RoundedRect, 0.2f).RaycastTarget = false;
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    /// <summary>One song row: every face and mark is there, and the row switches on what its song needs.</summary>
    private static GameObject RowTemplate(RectTransform parent)
    {
        var rt = UiFactory.Centered(parent, "MusicLevelItem", Vector2.Zero, new Vector2(ROW_WIDTH, ROW_HEIGHT));
        var cell = new CellViewRow();

        // The five faces are stacked from back to front. Select is 10 larger than the backgrounds
        // and hover 5, so they show as rims of 5 and 2.5 units; with both on, hover covers the
        // inner half of the select rim.
        var select = Fill(rt, "Select", UiFactory.CYAN, 0.12f, 10f);
        var hover = Fill(rt, "Hover", new Color(0.75f, 0.7f, 1f, 0.7f), 0.12f, 5f);
        var bg = Fill(rt, "BG", UiFactory.PANEL, 0.12f, 0f);
        var newBg = Fill(rt, "NewBG", bonusFill, 0.12f, 0f);
        var eventBg = Fill(rt, "ActivitesBg", eventFill, 0.12f, 0f);
        // Fill turns raycasts off, so the three backgrounds get them back. The pointer then hits
        // something over the row's whole face, from which the panel finds the CellViewRow among
        // the parents.
        bg.GetComponent<Image>()!.RaycastTarget = true;
        newBg.GetComponent<Image>()!.RaycastTarget = true;
        eventBg.GetComponent<Image>()!.RaycastTarget = true;

        // The icon with the spectrum ring drawn around it while its song is previewed.
        // The camera sees 330 units either side of the ring's centre: the ring (radius 190) meets the icon's edge
        // and its tallest bars reach the row's edge.
        var ring = UiFactory.Centered(rt, "PlayMusicRawImage", new Vector2(-395f, 0f), new Vector2(262f, 262f));
        var raw = ring.GameObject.AddComponent<RawImage>();
        raw.RaycastTarget = false;
        // Off until a preview runs, since there is no picture to show before that.
        raw.Enabled = false;
        var iconFrame = UiFactory.Centered(rt, "Icon", new Vector2(-395f, 0f), new Vector2(136f, 136f));
        var icon = UiFactory.Image(iconFrame, UiFactory.CYAN, VectorShape.Music);
        icon.RaycastTarget = false;

        var name = ScreenKit.Label(rt, "MusicName", "", 46f, UiFactory.TEXT, new Vector2(-90f, 56f), 400f, FontStyle.Bold, TextAnchor.MiddleLeft);
        name.BestFit = true;
        // Centre and width change together to keep the left edges in line: -90 − 200 for the name
        // and -70 − 220 here both give -290.
        var artist = ScreenKit.Label(rt, "ArtName", "", 32f, UiFactory.DIM, new Vector2(-70f, 4f), 440f, FontStyle.Normal, TextAnchor.MiddleLeft);
        artist.BestFit = true;

        var stars = new List<GameObject>();
        var shapes = new[] { (VectorShape.Star, UiFactory.GOLD), (VectorShape.Crown, new Color(1f, 0.45f, 0.9f, 1f)), (VectorShape.Diamond, UiFactory.CYAN) };
        for (var i = 0; i < 3; i++) ScreenKit.Icon(rt, "StarEmpty" + i, VectorShape.Star, new Vector2(-265f + i * 52f, -60f), 44f, ScreenKit.EMPTY);
        // Three sets of three marks share the slots of the empty stars: i / 3 picks the shape and
        // i % 3 the slot. For i = 4 that is the second crown, at x = -265 + 52 = -213. The row
        // addresses them by this index, so the order of the loop matters.
        for (var i = 0; i < 9; i++)
        {
            var (shape, colour) = shapes[i / 3];
            stars.Add(ScreenKit.Icon(rt, "Star" + i, shape, new Vector2(-265f + (i % 3) * 52f + (i / 3) * 0f, -60f), 44f, colour).GameObject);
        }

        // The two pills of each list share one spot, so one of them at a time can be read. Their
        // place in the list is the index the row gets to know them by.
        var labels = new List<GameObject> { Pill(rt, "LabelNew", "NEW", UiFactory.CYAN, new Vector2(-60f, -60f)), Pill(rt, "LabelHot", "HOT", UiFactory.MAGENTA, new Vector2(-60f, -60f)) };
        var marks = new List<GameObject> { Pill(rt, "Difficulty", "HARD", orange, new Vector2(50f, -60f)), Pill(rt, "Expert", "EXPERT", red, new Vector2(50f, -60f)) };

        var collection = UiFactory.Centered(rt, "CollectionButton", new Vector2(170f, 56f), new Vector2(72f, 72f));
        ScreenKit.Icon(collection, "Filled", VectorShape.Heart, Vector2.Zero, 48f, UiFactory.MAGENTA);
        // The grey heart lies over the filled one, and it is the one the row is given: taking it
        // away uncovers the filled heart.
        var collectionImage = UiFactory.Image(UiFactory.Centered(collection, "Empty", Vector2.Zero, new Vector2(48f, 48f)), new Color(0.35f, 0.33f, 0.5f, 1f), VectorShape.Heart);
        collectionImage.RaycastTarget = false;
        // A clear image over the full 72 units takes the press, so the target is larger than the
        // 48 unit heart.
        var collectionHit = UiFactory.Image(collection, Color.Clear, VectorShape.None);
        var collectionButton = collection.GameObject.AddComponent<Button>();
        collectionButton.TargetGraphic = collectionHit;

        // Unlocked: preview and play.
        var unlock = UiFactory.Centered(rt, "Unlock", new Vector2(330f, 0f), new Vector2(320f, 200f));
        var preview = RoundButton(unlock, "MusicPlayButton", new Vector2(-70f, 0f), 120f, new Color(1f, 1f, 1f, 0.12f), VectorShape.Music, UiFactory.TEXT);
        // Sits over the preview button in the same spot and size. Its disc lets raycasts through,
        // so a press there can still reach the button beneath.
        var playing = UiFactory.Centered(unlock, "MusicPlay", new Vector2(-70f, 0f), new Vector2(120f, 120f));
        UiFactory.Image(playing, UiFactory.CYAN.WithAlpha(0.25f), VectorShape.Circle).RaycastTarget = false;
        for (var i = 0; i < 3; i++)
            NeonUi.Icon(playing, "Level" + i, VectorShape.RoundedRect, new Vector2(-26f + i * 26f, 0f), new Vector2(16f, 30f + 18f * (i % 2 == 0 ? 1 : 2)), UiFactory.CYAN, 0.5f);
        playing.GameObject.SetActive(false);
        var loading = UiFactory.Centered(unlock, "LoadAniamtor", new Vector2(-70f, 0f), new Vector2(130f, 130f));
        ScreenKit.Icon(loading, "Ring", VectorShape.Ring, Vector2.Zero, 130f, UiFactory.GOLD);
        // A disc in the panel colour covers the top of the ring. Without this gap a turning ring
        // would look still.
        ScreenKit.Icon(loading, "Gap", VectorShape.Circle, new Vector2(0f, 58f), 30f, UiFactory.PANEL);
        loading.GameObject.AddComponent<PreviewSpinner>();
        loading.GameObject.SetActive(false);
        var play = RoundButton(unlock, "PlayButton", new Vector2(80f, 0f), 140f, UiFactory.CYAN, VectorShape.Play, UiFactory.NIGHT);

        // Locked: a lock, and a price or a video.
        var locked = UiFactory.Centered(rt, "Lock", new Vector2(330f, 0f), new Vector2(320f, 200f));
        ScreenKit.Icon(locked, "LockIcon", VectorShape.Lock, new Vector2(-115f, 0f), 62f, UiFactory.DIM);
        var token = UiFactory.Centered(locked, "TokenUnlockButton", new Vector2(45f, 0f), new Vector2(210f, 96f));
        var tokenBg = UiFactory.Image(token, UiFactory.GOLD, VectorShape.RoundedRect, 0.5f);
        var tokenButton = token.GameObject.AddComponent<Button>();
        tokenButton.TargetGraphic = tokenBg;
        var coin = ScreenKit.Icon(token, "Currency", VectorShape.Crystal, new Vector2(-62f, 0f), 56f, UiFactory.NIGHT);
        var price = ScreenKit.Label(token, "Price", "0", 40f, UiFactory.NIGHT, new Vector2(28f, 0f), 130f, FontStyle.Bold);
        // Shares its place with the token button, so the row has to show one or the other. The
        // panel's Enter key follows the same choice, looking at the token button first.
        var video = UiFactory.Centered(locked, "VideoUnlockButton", new Vector2(45f, 0f), new Vector2(210f, 96f));
        var videoBg = UiFactory.Image(video, UiFactory.MAGENTA, VectorShape.RoundedRect, 0.5f);
        var videoButton = video.GameObject.AddComponent<Button>();
        videoButton.TargetGraphic = videoBg;
        ScreenKit.Icon(video, "Play", VectorShape.Play, new Vector2(-62f, 0f), 44f, UiFactory.NIGHT);
        ScreenKit.Label(video, "Caption", "FREE", 38f, UiFactory.NIGHT, new Vector2(28f, 0f), 130f, FontStyle.Bold);
        // The template starts with the lock hidden and the unlock part showing; the row switches
        // the two to suit its song.
        locked.GameObject.SetActive(false);

        // Made last, so both notices lie over the buttons and labels they cover.
        var tips = RowNotice(rt, "Tips", "No video available right now");
        var goldTips = RowNotice(rt, "GoldTips", "Not enough gold");

        cell.goLcok = locked.GameObject;
        cell.goUnlock = unlock.GameObject;
        cell.goBG = bg;
        cell.goNewBG = newBg;
        cell.goActivitesBg = eventBg;
        cell.goStarList = stars;
        cell.goLabelType = labels;
        cell.goDifficultyType = marks;
        cell.goSelect = select;
        cell.goHover = hover;
        cell.goMusicPlay = playing.GameObject;
        cell.goLoadAniamtor = loading.GameObject;
        cell.goTips = tips;
        cell.goGoldTips = goldTips;
        cell.playButton = play;
        cell.musicPlayButton = preview;
        cell.videoUnlockButton = videoButton;
        cell.tokenUnlockButton = tokenButton;
        cell.collectionButton = collectionButton;
        cell.collectionImage = collectionImage;
        cell.tokenUnlockImage = coin;
        cell.tokenUnlockBackground = tokenBg;
        cell.goldButtonColor = UiFactory.GOLD;
        cell.diamondButtonColor = NeonUi.DIAMOND;
        cell.tokenUnlockText = price;
        cell.goldSprite = Sprite.FromShape(VectorShape.Crystal);
        cell.diamondSprite = Sprite.FromShape(VectorShape.Diamond);
        // Both currencies tint their icon alike, so shape and button colour are what tell them
        // apart.
        cell.goldColor = UiFactory.NIGHT;
        cell.diamondColor = UiFactory.NIGHT;
        cell.musicNameText = name;
        cell.authorNameText = artist;
        cell.iconImage = icon;
        cell.IconDefSprite = Sprite.FromShape(VectorShape.Music);
        cell.IconDefColor = UiFactory.CYAN;
        cell.PlayMusicRawImage = raw;
        rt.GameObject.AddComponent(cell);
        rt.GameObject.Tag = CellViewRow.TAG;
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    /// <summary>
    /// Sized from the row less 14 units of height, so a plain face is 1000 by 222 and the select
    /// rim, at 232, still fits into the row's 236. Starts hidden; the row switches on the faces it
    /// needs.
    /// </summary>
    private static GameObject Fill(RectTransform parent, string name, Color color, float corner, float grow)
    {
        var rt = UiFactory.Centered(parent, name, Vector2.Zero, new Vector2(ROW_WIDTH + grow, ROW_HEIGHT - 14f + grow));
        UiFactory.Image(rt, color, VectorShape.RoundedRect, corner).RaycastTarget = false;
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    private static GameObject Pill(RectTransform parent, string name, string caption, Color color, Vector2 position)
    {
        var rt = UiFactory.Centered(parent, name, position, new Vector2(104f, 40f));
        UiFactory.Image(rt, color, VectorShape.RoundedRect, 0.5f).RaycastTarget = false;
        ScreenKit.Label(rt, "Text", caption, 24f, UiFactory.NIGHT, Vector2.Zero, 104f, FontStyle.Bold);
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    private static Button RoundButton(RectTransform parent, string name, Vector2 position, float size, Color color, VectorShape shape, Color iconColor)
    {
        var rt = UiFactory.Centered(parent, name, position, new Vector2(size, size));
        var bg = UiFactory.Image(rt, color, VectorShape.Circle);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = bg;
        // A triangle centred by its box has its weight towards the flat side, so the play mark
        // moves right by a twentieth of the button: 7 units at a size of 140.
        var offset = shape == VectorShape.Play ? size * 0.05f : 0f;
        ScreenKit.Icon(rt, "Icon", shape, new Vector2(offset, 0f), size * 0.45f, iconColor);
        return button;
    }

    private static GameObject RowNotice(RectTransform parent, string name, string text)
    {
        var card = UiFactory.Centered(parent, name, new Vector2(150f, 0f), new Vector2(560f, 80f));
        UiFactory.Image(card, new Color(0.9f, 0.2f, 0.45f, 0.95f), VectorShape.RoundedRect, 0.5f).RaycastTarget = false;
        ScreenKit.Label(card, "Text", text, 32f, UiFactory.TEXT, Vector2.Zero, 540f, FontStyle.Bold);
        // The card stays inactive until the row has something to tell; NoticeFade goes with it in
        // every copy.
        card.GameObject.AddComponent<NoticeFade>();
        card.GameObject.SetActive(false);
        return card.GameObject;
    }

    // ---- The spectrum ring ------------------------------------------------------------------------------------

    /// <summary>The ring's four arcs, its bar template and the camera that draws it, all on a layer of their own.</summary>
    public static GameObject BuildSoundWave(Transform parent)
    {
        var root = new GameObject("SoundWaveUI") { Layer = SoundWaveUI.LAYER };
        root.Transform.SetParent(parent, false);
        // The bars and the circle share this one material, and SoundWaveUI gets it as barMaterial,
        // so a colour set on it changes the whole ring at once.
        var material = new Material("SoundWaveBar") { Lit = false, Color = SoundWaveUI.PHASE_GREY, EmissionColor = SoundWaveUI.PHASE_GREY };

        // The ring is laid out in its own units (radius 190) a hundredth of a world unit each: seen from nine units
        // away the level's fog, which thickens with distance, leaves it untouched.
        var ring = Child(root.Transform, "Ring");
        ring.Transform.LocalScale = new Vector3(RING_SCALE, RING_SCALE, RING_SCALE);

        var template = Child(ring.Transform, "Bar");
        var body = Child(template.Transform, "Sprite");
        // A bar grows outward from the ring; at its highest (5.5) it is 132 units long.
        body.Transform.LocalPosition = new Vector3(0f, 12f, 0f);
        // Half of the height 24 is the offset of 12 above, which puts the foot of the bar at the
        // template's origin. Stretching the template in y then moves the tip and not the foot: 24
        // × 5.5 = 132, and with the radius of 190 the tip reaches 322, inside the 330 the camera
        // sees.
        body.Transform.LocalScale = new Vector3(2.4f, 24f, 2.4f);
        var renderer = body.AddComponent<MeshRenderer>();
        renderer.Primitive = PrimitiveMesh.Cube;
        renderer.SharedMaterial = material;
        template.SetActive(false);

        // A thin circle under the bars, so the ring reads as one even while the music is quiet.
        var circle = Child(ring.Transform, "Circle");
        // The quarter turn stands the circle upright in the plane of the bars, so the camera on
        // the z axis sees it face on.
        circle.Transform.LocalRotation = Mathx.Euler(90f, 0f, 0f);
        var circleRenderer = circle.AddComponent<MeshRenderer>();
        circleRenderer.Mesh = MeshBuilder.Torus(190f, 2.5f, 96, 6);
        circleRenderer.SharedMaterial = material;

        // 330 ring units either side of the centre fill the picture: a 40 degree view from 907 units away.
        var camera = Child(root.Transform, "Camera").AddComponent<Camera>();
        // Half of the 40 degree view is 20, and 330 / tan 20° is about 907. Field of view and
        // distance hang together: changing one alone crops or shrinks the ring.
        camera.Transform.LocalPosition = new Vector3(0f, 0f, -907f * RING_SCALE);
        camera.FieldOfView = 40f;
        camera.NearClipPlane = 1f;
        camera.FarClipPlane = 20f;
        // Draws the ring's layer and nothing else, so the level does not appear in the row's
        // picture.
        camera.CullingMask = 1u << SoundWaveUI.LAYER;
        // With an alpha of 0 the space around the bars stays transparent, and the row's background
        // shows through.
        camera.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        camera.Depth = -10f;

        // The template, the four empty arc parents, the material and the camera are in place
        // before the component is added, so it finds them whenever it wakes.
        var wave = new SoundWaveUI
        {
            obj = template,
            parentLeft = Child(ring.Transform, "Left").Transform,
            parentRight = Child(ring.Transform, "Right").Transform,
            parentLeftTwo = Child(ring.Transform, "LeftTwo").Transform,
            parentRightTwo = Child(ring.Transform, "RightTwo").Transform,
            uIType = UIType.InternalUI,
            isInternal = true,
            // The ring reads bands from 5.5 to 11 kHz of the previews, which sit around 0.001 to 0.005 where the
            // default of 50 was set for 0.02: six times the push keeps the bars moving over their whole length.
            intensityValue = 300f,
            barMaterial = material,
            waveCamera = camera,
        };
        root.AddComponent(wave);
        return root;
    }

    /// <summary>
    /// Scales the ring and the camera's distance together, so the framing stays the same at other
    /// values. The clip planes do not follow: at 0.01 the ring is 9.07 away, between 1 and 20, but
    /// at 0.03 it would be 27.2 away and past the far plane.
    /// </summary>
    private const float RING_SCALE = 0.01f;

    /// <summary>
    /// Sets the layer on each object because a child does not take it from its parent, and the
    /// ring's camera would leave out a part on another layer.
    /// </summary>
    private static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name) { Layer = SoundWaveUI.LAYER };
        go.Transform.SetParent(parent, false);
        return go;
    }
}
