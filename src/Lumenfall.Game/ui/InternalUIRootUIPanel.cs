/*
 * Hands out the panels of a level scene through typed getters. Nearly all of them go through Get,
 * which returns a live cached panel or else has Copy build the object, ResetRectTransform put it
 * on its layer and Take find its component, before switching it on or off. One index ties a getter
 * to its row in the table and to its entry in panelTemplates, so the three must stay in step.
 * Awake has to run before the first getter, because it makes the layers; Init then stores the
 * level controller and builds the tokens panel at once.
 */
using Lumenfall.Game.Gameplay;
using Lumenfall.Game.UI.Crash;
using Lumenfall.Game.UI.Currency;
using Lumenfall.Game.UI.Hud;
using Lumenfall.Game.UI.Loading;
using Lumenfall.Game.UI.Meta.Challenge;
using Lumenfall.Game.UI.Meta.Dice;
using Lumenfall.Game.UI.Meta.Login;
using Lumenfall.Game.UI.Meta.Offer;
using Lumenfall.Game.UI.Meta.Rating;
using Lumenfall.Game.UI.Meta.Scratch;
using Lumenfall.Game.UI.Pause;
using Lumenfall.Game.UI.Settings;
using Lumenfall.Game.UI.Settlement;
using Lumenfall.Game.UI.Shop;
using Lumenfall.Game.UI.Skins;
using Lumenfall.Game.UI.Imports;
using Lumenfall.Game.UI.SongList;
using Lumenfall.Game.UI.Start;
using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.UI;

#pragma warning disable IDE1006 // field names are the system's own
/// <summary>
/// The one root of a level scene's screens: three layers and the ordered list of panel templates. Each panel is
/// made from its template the first time it is asked for, put on its layer, stretched over the screen and kept
/// for the rest of the scene; afterwards it is only shown and hidden.
/// </summary>
public class InternalUIRootUIPanel : Component
{
    /// <summary>
    /// Equals the number of rows in the table, whose indexes run from 0 to 23. A new panel needs a
    /// row, a template at the same index and a getter.
    /// </summary>
    public const int PANEL_COUNT = 24;

    /// <summary>
    /// Set by the root that woke last and null once that root is destroyed, so callers have to test
    /// it.
    /// </summary>
    public static InternalUIRootUIPanel? Instance;

    /// <summary>The layer of each template index, and whether the panel is switched off right after creation.</summary>
    private static readonly (UIPanelType Layer, bool Inactive)[] table =
    [
        (UIPanelType.Normal, false),       // 0 InternalUIController
        (UIPanelType.Normal, false),       // 1 InternalStartPlayUIPanel
        (UIPanelType.Notification, false), // 2 LoadUI
        (UIPanelType.Normal, false),       // 3 ThemeComboItem
        (UIPanelType.Normal, false),       // 4 SkillEffectAnimator
        (UIPanelType.Normal, false),       // 5 DeathUIPanel
        (UIPanelType.Normal, false),       // 6 SettlementUIPanel
        (UIPanelType.Null, false),         // 7 SoundWaveUI
        (UIPanelType.Normal, true),        // 8 StopUIPanel
        (UIPanelType.Normal, false),       // 9 NewInternalShopUIPanel
        (UIPanelType.Notification, false), // 10 SetUIPanel
        (UIPanelType.Normal, true),        // 11 NewMusicListUIPanel
        (UIPanelType.Normal, false),       // 12 NewSkinUIPanel
        (UIPanelType.Normal, false),       // 13 DailyRewardUIPanel
        (UIPanelType.Normal, false),       // 14 LoginRewardUIPanel
        (UIPanelType.Normal, false),       // 15 LevelProgressRewardUIPanel
        (UIPanelType.Notification, true),  // 16 PushUIPanel
        (UIPanelType.Normal, true),        // 17 ChallengeLevelUIPanel
        (UIPanelType.Notification, true),  // 18 RateUsUIPanel
        (UIPanelType.Normal, true),        // 19 MonopolyUIPanel
        (UIPanelType.Permanent, false),    // 20 TokensUIPanel
        (UIPanelType.Notification, true),  // 21 GoldUIPanel
        (UIPanelType.Normal, true),        // 22 PlayDiceUIPanel
        (UIPanelType.Normal, true),        // 23 SongFileBrowserUIPanel
    ];

    public List<UIPanelTemplate> panelTemplates = new();

    /// <summary>
    /// Optional: GetPosition falls back to the world's main camera while this is null.
    /// </summary>
    [NonCloned] public Camera? UICamera;
    [NonCloned] public Canvas? UICanvas;
    [NonCloned] public GameControllerForRuntime? gameControllerForRuntime;
    /// <summary>
    /// Awake makes a layer only where the field is still null, so a layer assigned earlier is kept.
    /// </summary>
    [NonCloned] public RectTransform? normalUIPanelParent;
    [NonCloned] public RectTransform? permanentUIPanelParent;
    [NonCloned] public RectTransform? notificationUIPanelParent;

    /// <summary>
    /// Each cache field is filled by its own getter on first use and stays null until then; read
    /// the panel through the getter, not the field.
    /// </summary>
    [NonCloned] private InternalUIController? internalUIController;
    [NonCloned] private InternalStartPlayUIPanel? internalStartUIPanel;
    [NonCloned] private LoadUI? loadUI;
    [NonCloned] private ThemeComboItem? themeComboItem;
    [NonCloned] private SkillEffectAnimator? skillEffectAnimator;
    [NonCloned] private DeathUIPanel? deathUIPanel;
    [NonCloned] private SettlementUIPanel? settlementUIPanel;
    [NonCloned] private SoundWaveUI? soundWaveUI;
    [NonCloned] private StopUIPanel? stopUIPanel;
    [NonCloned] private NewInternalShopUIPanel? newInternalShopUIPanel;
    [NonCloned] private SetUIPanel? setUIPanel;
    [NonCloned] private NewMusicListUIPanel? newMusicListUIPanel;
    [NonCloned] private NewSkinUIPanel? newSkinUIPanel;
    [NonCloned] private DailyRewardUIPanel? dailyRewardUIPanel;
    [NonCloned] private LoginRewardUIPanel? loginRewardUIPanel;
    [NonCloned] private LevelProgressRewardUIPanel? levelProgressRewardUIPanel;
    [NonCloned] private PushUIPanel? pushUIPanel;
    [NonCloned] private ChallengeLevelUIPanel? challengeLevelUIPanel;
    [NonCloned] private RateUsUIPanel? rateUsUIPanel;
    [NonCloned] private MonopolyUIPanel? monopolyUIPanel;
    [NonCloned] private TokensUIPanel? tokensUIPanel;
    [NonCloned] private GoldUIPanel? goldUIPanel;
    [NonCloned] private PlayDiceUIPanel? playDiceUIPanel;
    [NonCloned] private SongFileBrowserUIPanel? songFileBrowserUIPanel;

    /// <summary>The level controller handed over by <see cref="Init"/>.</summary>
    public GameControllerForRuntime? Controller => gameControllerForRuntime;

    protected override void Awake()
    {
        Instance = this;
        UICanvas ??= GetComponent<Canvas>();
        // The order of these three calls is the drawing order: each new layer becomes the last
        // sibling, so Permanent covers Normal and Notification covers both.
        normalUIPanelParent ??= Layer("Normal");
        permanentUIPanelParent ??= Layer("Permanent");
        notificationUIPanelParent ??= Layer("Notification");
    }

    private RectTransform Layer(string name)
    {
        var rt = UiFactory.Fill(Transform, name);
        rt.SetAsLastSibling();
        return rt;
    }

    protected override void OnDestroy()
    {
        // A newer root may have taken the field already; clearing it without this test would drop
        // the live one.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public virtual void Init(GameControllerForRuntime controller)
    {
        gameControllerForRuntime = controller;
        // Null names no layer, so the root keeps its parent and is only stretched over it.
        ResetRectTransform(GameObject, UIPanelType.Null);
        // Building the tokens panel here, not on demand, puts it on the Permanent layer from the
        // start of the level.
        GetTokensUIPanel().Init();
    }

    /// <summary>
    /// The number must match the table row and the template, and the type must be the component
    /// that template carries. Even a plain query through a getter builds the panel if it does not
    /// exist yet. Index 7 has a getter of its own further down.
    /// </summary>
    public InternalUIController GetInternalUIController() => Get(ref internalUIController, 0);
    public InternalStartPlayUIPanel GetInternalStartUIPanel() => Get(ref internalStartUIPanel, 1);
    public LoadUI GetloadUI() => Get(ref loadUI, 2);
    public ThemeComboItem GetThemeComboItem() => Get(ref themeComboItem, 3);
    public SkillEffectAnimator GetSkillEffectAnimator() => Get(ref skillEffectAnimator, 4);
    public DeathUIPanel GetDeathUIPanel() => Get(ref deathUIPanel, 5);
    public SettlementUIPanel GetSettlementUIPanel() => Get(ref settlementUIPanel, 6);
    public StopUIPanel GetStopUIPanel() => Get(ref stopUIPanel, 8);
    public NewInternalShopUIPanel GetNewInternalShopUIPanel() => Get(ref newInternalShopUIPanel, 9);
    public SetUIPanel GetSetUIPanel() => Get(ref setUIPanel, 10);
    public NewMusicListUIPanel GetNewMusicListUIPanel() => Get(ref newMusicListUIPanel, 11);
    public NewSkinUIPanel GetNewSkinUIPanel() => Get(ref newSkinUIPanel, 12);
    public DailyRewardUIPanel GetDailyRewardUIPanel() => Get(ref dailyRewardUIPanel, 13);
    public LoginRewardUIPanel GetLoginRewardUIPanel() => Get(ref loginRewardUIPanel, 14);
    public LevelProgressRewardUIPanel GetLevelProgressRewardUIPanel() => Get(ref levelProgressRewardUIPanel, 15);
    public PushUIPanel GetPushUIPanel() => Get(ref pushUIPanel, 16);
    public ChallengeLevelUIPanel GetChallengeLevelUIPanel() => Get(ref challengeLevelUIPanel, 17);
    public RateUsUIPanel GetRateUsUIPanel() => Get(ref rateUsUIPanel, 18);
    public MonopolyUIPanel GetMonopolyUIPanel() => Get(ref monopolyUIPanel, 19);
    public TokensUIPanel GetTokensUIPanel() => Get(ref tokensUIPanel, 20);
    public GoldUIPanel GetGoldUIPanel() => Get(ref goldUIPanel, 21);
    public PlayDiceUIPanel GetPlayDiceUIPanel() => Get(ref playDiceUIPanel, 22);
    public SongFileBrowserUIPanel GetSongFileBrowserUIPanel() => Get(ref songFileBrowserUIPanel, 23);

    /// <summary>The spectrum display lives outside the layers, far from the playing field.</summary>
    public SoundWaveUI GetSoundWaveUI()
    {
        if (soundWaveUI is not null) return soundWaveUI;
        var go = Copy(7);
        // Copy built the object under the canvas. It is detached first, so that the scale and
        // position set next are not relative to a layer.
        go.Transform.SetParent(null, false);
        go.Transform.LocalScale = Vector3.One;
        go.Transform.Position = new Vector3(1000f, 0f, 0f);
        soundWaveUI = Take<SoundWaveUI>(go, 7);
        go.SetActive(true);
        if (panelTemplates.Count > 7 && panelTemplates[7].StartsHidden) go.SetActive(false);
        return soundWaveUI;
    }

    /// <summary>True when none of the four screens that hold a run (crash, pause, start, settlement) is showing.</summary>
    public bool GetAllInternalUIPanelIsShow()
    {
        // The getters build any of the four that are missing. The default templates for them start
        // hidden, so a panel created by this very call does not count as showing.
        var death = GetDeathUIPanel().GameObject.ActiveInHierarchy;
        var stop = GetStopUIPanel().GameObject.ActiveInHierarchy;
        var start = GetInternalStartUIPanel().GameObject.ActiveInHierarchy;
        var settlement = GetSettlementUIPanel().GameObject.ActiveInHierarchy;
        return !death && !stop && !start && !settlement;
    }

    /// <summary>A world point as a point of the canvas, measured from its centre; (0, 0) when the camera cannot see it.</summary>
    public Vector2 GetPosition(Vector3 world)
    {
        var canvas = UICanvas;
        // A camera assigned to the root wins; without one the world's main camera is used, and
        // with no world there is none.
        var camera = UICamera ?? (World is { } w ? RenderRegistry.Of(w).MainCamera : null);
        if (canvas is null || camera is null) return Vector2.Zero;
        // The conversion depends on the canvas size, so the layout is brought up to date first.
        canvas.RefreshLayout();
        var p = canvas.WorldToCanvasPoint(camera, world, out var inFront);
        // A point behind the camera, or one that projects to infinity or NaN, would give a useless
        // place. Callers cannot tell this (0, 0) from a point that really lies at the centre.
        if (!inFront || !float.IsFinite(p.X) || !float.IsFinite(p.Y)) return Vector2.Zero;
        return UiSpace.FromCentre(canvas, p);
    }

    /// <summary>Attaches <paramref name="go"/> to a layer (last among its children, so it draws above them) and stretches it over the layer.</summary>
    public void ResetRectTransform(GameObject go, UIPanelType type)
    {
        var parent = type switch
        {
            UIPanelType.Normal => normalUIPanelParent,
            UIPanelType.Permanent => permanentUIPanelParent,
            UIPanelType.Notification => notificationUIPanelParent,
            _ => null,
        };
        if (parent is not null)
        {
            // Copy builds with the Normal layer as parent, so a Normal panel usually only changes
            // its order here, while the other layers need a real change of parent.
            if (ReferenceEquals(go.Transform.Parent, parent)) go.Transform.SetAsLastSibling();
            else go.Transform.SetParent(parent, false);
        }
        // An object without a RectTransform is still attached, but there is nothing to stretch.
        if (go.Transform is not RectTransform rt) return;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        // With the anchors on the parent's corners, the size is a difference from the parent: a
        // leftover 180 would make the panel 180 units wider than the screen, and zero makes it fit
        // exactly.
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        rt.LocalScale = Vector3.One;
    }

    /// <summary>
    /// Throws for an index outside 0 to 23.
    /// </summary>
    public static UIPanelType LayerOf(int index) => table[index].Layer;

    private T Get<T>(ref T? cache, int index) where T : Component, new()
    {
        // A destroyed component is still a non-null reference, so both tests are needed; a
        // destroyed panel is built anew and replaces the old reference.
        if (cache is not null && !cache.IsDestroyed) return cache;
        var go = Copy(index);
        var (layer, inactive) = table[index];
        ResetRectTransform(go, layer);
        // The cache is the caller's field, and it is filled before the panel is switched on. Code
        // that runs while the panel wakes and asks for it again gets this one, not a second copy.
        cache = Take<T>(go, index);
        // Waking the panel lets it register itself; one switched off at creation then waits for its own Show.
        go.SetActive(true);
        // Either source can switch the panel off. Row 5 says false, but its default template
        // starts hidden, so the crash screen ends up off; row 8 says true and is off even when its
        // template is missing.
        if (inactive || index < panelTemplates.Count && panelTemplates[index].StartsHidden) go.SetActive(false);
        return cache;
    }

    private GameObject Copy(int index)
    {
        // Before Awake there is no Normal layer, and the root's own transform serves; the cast
        // then requires it to be a RectTransform.
        var parent = normalUIPanelParent ?? (RectTransform)Transform;
        if (index < panelTemplates.Count && panelTemplates[index] is { } template) return template.Build(parent);
        Log.Error($"The UI root has no panel template at index {index}; an empty panel stands in");
        var rt = NeonUi.PanelRoot(parent, "Panel" + index);
        return rt.GameObject;
    }

    private static T Take<T>(GameObject go, int index) where T : Component, new()
    {
        // The panel's own object is searched first, then its children, so a template may carry the
        // component deeper down.
        var panel = go.GetComponent<T>() ?? go.GetComponentInChildren<T>(true);
        if (panel is not null) return panel;
        Log.Error($"The panel template at index {index} has no {typeof(T).Name}; the component is added bare");
        // Getters therefore never return null, but a bare component lacks the references a builder
        // would have filled in, such as LoadUI.goLoading.
        return go.AddComponent<T>();
    }
}
#pragma warning restore IDE1006
