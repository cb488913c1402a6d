using Lumenfall.Game.Boot;
using Lumenfall.Game.Gameplay;
using Lumenfall.Game.UI.Currency;
using Lumenfall.Game.UI.Skins;
using Lumenfall.Game.UI.Start;
using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.UI.Shop;

#pragma warning disable IDE1006 // field names are the system's own
/// <summary>
/// The skin shop: a grid with a cell per skin on offer (skins earned by playing always last, event skins only once
/// their event has run long enough), the selected skin turning in a live preview above it, and the gold in the bar.
/// Closing it puts the worn skin on the level's balls.
/// </summary>
public class NewInternalShopUIPanel : UIPanel, IStartDoor, IKeyScreen
{
    public static NewInternalShopUIPanel? Instance;

    /// <summary>Whole days an event skin waits after its event started before the shop offers it.</summary>
    public const int EVENT_ROLE_DAYS = 15;

    /// <summary>Where the shop's stage stands, far below any level and apart from the reveal's.</summary>
    public static readonly Vector3 STAGE_POSITION = new(0f, -700f, 0f);

    public UIListView? uIListView;
    [NonCloned] public List<GameObject> goAllItem = new();
    [NonCloned] public GameObject? goRole;
    [NonCloned] public Transform? goParent;
    public Button? hideButton;
    public Sprite? goSprite;
    [NonCloned] public List<RoleAssets> allRoleList = new();
    [NonCloned] public List<RoleAssets> allGameNumberRoleList = new();
    [NonCloned] public bool isStart;

    public RawImage? previewImage;
    public Text? previewName;
    public Text? previewBonus;
    public RectTransform? body;
    public ScrollRect? scroll;

    [NonCloned] private RolePreviewStage? stage;
    [NonCloned] private RoleModels? models;
    [NonCloned] private readonly Dictionary<string, AssetOperation<Sprite>> heads = new(StringComparer.Ordinal);
    [NonCloned] private string wantedModel = "";
    [NonCloned] private int focus = -1;
    [NonCloned] private bool wired;

    protected override bool ComesToFront => true;

    /// <summary>The cells of the open shop, in their order.</summary>
    public IReadOnlyList<CellRoleItem> Cells => cells;

    [NonCloned] private readonly List<CellRoleItem> cells = new();

    /// <summary>The name of the skin whose model the preview shows ("" for none).</summary>
    public string PreviewRole => goRole is { IsDestroyed: false } ? previewRole : "";

    [NonCloned] private string previewRole = "";

    public RenderTexture? PreviewTexture => stage?.Texture;

    private static GameCacheData Data => GameCacheData.Instance ?? throw new InvalidOperationException("the player data store is not in the scene");

    public void OpenFromStartDoor() => Show();

    protected override void Awake()
    {
        Instance = this;
        if (wired) return;
        wired = true;
        hideButton?.OnClick.AddListener(HideButtonClick);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        models?.Dispose();
        foreach (var h in heads.Values) h.Release();
        heads.Clear();
        if (stage is not null && !stage.IsDestroyed) World?.Destroy(stage.GameObject);
    }

    public override void Show()
    {
        allRoleList.Clear();
        allGameNumberRoleList.Clear();
        base.Show();
        isStart = true;
        var data = Data;
        if (data.RoleUnlockRedPoint == 1)
        {
            data.RoleUnlockRedPoint = 0;
            InternalStartPlayUIPanel.Instance?.HideRedPoint(2);
        }
        EnsureStage();
        stage!.SetShown(true);
        InternalUIRootUIPanel.Instance?.GetTokensUIPanel().ShowHide(true);

        foreach (var role in data.Roles)
        {
            if (data.GetRoleUnlock(role.Name) == 1)
            {
                (role.UnlockType == RoleUnlockType.GameNumber ? allGameNumberRoleList : allRoleList).Add(role);
                continue;
            }
            switch (role.UnlockType)
            {
                case RoleUnlockType.None:
                    data.SetRoleUnlock(role.Name, 1);
                    allRoleList.Add(role);
                    break;
                case RoleUnlockType.Gold:
                case RoleUnlockType.Advertising:
                    allRoleList.Add(role);
                    break;
                case RoleUnlockType.GameNumber:
                    allGameNumberRoleList.Add(role);
                    break;
                case RoleUnlockType.Monopoly:
                    if (data.Store.GetInt(MONOPOLY_PLAY_DICE_NUMBER, 0) != 0 || EventRan(data, SIEVE_NUMBER_TIME)) allRoleList.Add(role);
                    break;
                case RoleUnlockType.PlayDice:
                    if (data.Store.GetInt(MONOPOLY_PLAY_DICE_NUMBER, 0) == 1 && EventRan(data, SIEVE_PLAY_DICE_NUMBER_TIME)) allRoleList.Add(role);
                    break;
            }
        }
        allRoleList.AddRange(allGameNumberRoleList);
        if (Launch.Instance is { IsDebug: true })
            foreach (var role in data.Roles) data.SetRoleUnlock(role.Name, 1);

        ClearCells();
        uIListView?.Reserve(allRoleList.Count);
        foreach (var role in allRoleList) Init(role);
        if (scroll is not null) scroll.NormalizedPosition = new Vector2(0f, 1f);
        focus = -1;
        for (var i = 0; i < cells.Count; i++)
            if (cells[i].isSelected) focus = i;
        if (focus < 0 && cells.Count > 0) focus = 0;
        ShowFocus(scroll: true);
        KeyboardShortcuts.Of(World)?.Open(this);
        PlayIn();
    }

    // The two dice boards' keys (their screens own them); the shop only reads them.
    private const string MONOPOLY_PLAY_DICE_NUMBER = "MonopolyPlayDiceNumber_";
    private const string SIEVE_NUMBER_TIME = "SieveNumberTime_";
    private const string SIEVE_PLAY_DICE_NUMBER_TIME = "SievePlayDiceNumberTime_";

    /// <summary>The event whose start day the key holds began at least <see cref="EVENT_ROLE_DAYS"/> whole days ago.</summary>
    private static bool EventRan(GameCacheData data, string key)
    {
        var stamp = data.Store.GetString(key, DayStamp.NEVER);
        if (stamp == DayStamp.NEVER || !DayStamp.TryParse(stamp, out var midnight)) return false;
        return DayStamp.DaysSince(midnight, data.Clock.Now) >= EVENT_ROLE_DAYS;
    }

    /// <summary>Makes the cell of one skin at the next place of the grid.</summary>
    public void Init(RoleAssets roleAssets)
    {
        var template = uIListView?.CellTemplate;
        var content = uIListView?.Content;
        if (template is null || content is null)
        {
            Log.Error("The shop has no cell template to list skins with");
            return;
        }
        var go = World!.Instantiate(template, content);
        go.SetActive(true);
        go.Transform.LocalScale = Vector3.One;
        uIListView!.PlaceAt((RectTransform)go.Transform, goAllItem.Count);
        goAllItem.Add(go);
        var cell = go.GetComponent<CellRoleItem>();
        if (cell is null)
        {
            Log.Error("The shop's cell template has no skin cell");
            return;
        }
        cells.Add(cell);
        cell.Init(roleAssets, this);
    }

    public override void Hide()
    {
        KeyboardShortcuts.Of(World)?.Close(this);
        base.Hide();
        stage?.SetShown(false);
        ClearCells();
        (InternalUIRootUIPanel.Instance?.Controller ?? BaseGameController.theCtrl as GameControllerForRuntime)?.RefreshRole();
        InternalStartPlayUIPanel.Instance?.GoldUpdate();
    }

    public void HideButtonClick() => Hide();

    private void ClearCells()
    {
        foreach (var go in goAllItem)
            if (!go.IsDestroyed) World?.Destroy(go);
        goAllItem.Clear();
        cells.Clear();
    }

    // ---- The preview --------------------------------------------------------------------------------------------

    private void EnsureStage()
    {
        if (stage is not null) return;
        var scene = GameObject.Scene ?? World!.Scenes.ActiveScene;
        stage = RolePreviewStage.Create(scene, "SkinShopStage", STAGE_POSITION);
        goParent = stage.Turntable;
        if (previewImage is not null) previewImage.Texture = stage.Texture;
        models = new RoleModels(World!);
    }

    /// <summary>Replaces the preview with a copy of <paramref name="go"/> on the preview layer.</summary>
    public void Create(GameObject go, string name)
    {
        if (goRole is not null && !goRole.IsDestroyed) World!.Destroy(goRole);
        if (goParent is null) EnsureStage();
        var copy = World!.Instantiate(go, goParent);
        RolePreviewStage.ToPreviewLayer(copy);
        RolePreviewStage.LightForCloseUp(copy);
        copy.Transform.LocalScale = Vector3.One;
        copy.Transform.LocalPosition = Vector3.Zero;
        // Two models were made lying down and stand up only tipped forward.
        copy.Transform.LocalRotation = name is "49" or "50"
            ? Quaternion.CreateFromYawPitchRoll(0f, -30f * MathF.PI / 180f, 0f)
            : Quaternion.CreateFromYawPitchRoll(MathF.PI, 0f, 0f);
        goRole = copy;
        previewRole = name;
    }

    /// <summary>Shows a skin in the preview once its ball has loaded, unless another was asked for meanwhile.</summary>
    public void ShowModel(RoleAssets role)
    {
        wantedModel = role.Name;
        if (previewName is not null) previewName.Value = role.DisplayName;
        if (previewBonus is not null) previewBonus.Value = BonusLine(role);
        EnsureStage();
        for (var i = 0; i < cells.Count; i++)
            if (ReferenceEquals(cells[i].roleAssets, role) && i != focus)
            {
                focus = i;
                ShowFocus(scroll: false);
            }
        models!.Get(role, ball =>
        {
            // A model that arrives after the shop has closed would wake up off the stage; the next opening asks again.
            if (IsDestroyed || !IsShown || wantedModel != role.Name) return;
            if (RoleModels.ModelOf(ball) is { } model) Create(model, role.Name);
        });
    }

    public static string BonusLine(RoleAssets role) => role.RoleAttributeType switch
    {
        AttributeType.Hp => string.Format(CultureInfo.InvariantCulture, "Starts with {0} hearts", role.HP),
        AttributeType.Gold => string.Format(CultureInfo.InvariantCulture, "Crystal Collection +{0}%", (int)MathF.Round(role.CoinPercent * 100f)),
        _ => "",
    };

    /// <summary>Hands <paramref name="done"/> the skin's portrait; each is loaded once while the scene lasts.</summary>
    public void LoadHead(RoleAssets role, Action<Sprite?> done)
    {
        if (role.Head.Length == 0 || World is null || !World.Services.TryGet<AssetCatalogue>(out var catalogue))
        {
            done(null);
            return;
        }
        if (!heads.TryGetValue(role.Head, out var op))
        {
            op = catalogue.LoadAssetAsync<Sprite>(role.Head);
            heads[role.Head] = op;
            op.Completed += o =>
            {
                if (o.Result is null) Log.Warning("Skin " + role.Name + " portrait could not be loaded: " + o.Error);
            };
        }
        op.Completed += o => done(o.Result);
    }

    // ---- What the cells call back -------------------------------------------------------------------------------

    public void Selected()
    {
        foreach (var cell in cells) cell.SelectedShowHide(false);
    }

    public void UpdateData()
    {
        foreach (var cell in cells) cell.UpdateData();
    }

    public void UpdateGold() => InternalUIRootUIPanel.Instance?.GetTokensUIPanel().UpDateCurrencyData();

    private void PlayIn()
    {
        if (body is null) return;
        var world = World!;
        world.Tweens.KillTarget(body);
        body.AnchoredPosition = new Vector2(0f, -160f);
        world.Tweens.To(() => body.AnchoredPosition, v => body.AnchoredPosition = v, Vector2.Zero, 0.35f).SetEase(Ease.OutCubic).SetUpdate(true).SetTarget(body);
    }

    // ---- The keyboard -------------------------------------------------------------------------------------------

    /// <summary>Space or Enter presses the focused cell's button, Escape closes the shop; over the gold offer, Escape closes the offer.</summary>
    public bool OnKeyCommand(KeyCommand command)
    {
        if (OfferOnTop() is { } offer)
        {
            if (command != KeyCommand.Back) return false;
            offer.CloseButton();
            return true;
        }
        switch (command)
        {
            case KeyCommand.Confirm:
                if (focus >= 0 && focus < cells.Count && cells[focus].Action is { } action) action.OnPointerClick(KeyPointer);
                return true;
            case KeyCommand.Back:
                hideButton?.OnPointerClick(KeyPointer);
                return true;
            default:
                return true;
        }
    }

    /// <summary>The arrows and the pad's d-pad move the focus over the grid, and the focused cell is selected.</summary>
    protected override void Update()
    {
        if (cells.Count == 0 || OfferOnTop() is not null) return;
        var input = World!.Input;
        var columns = Math.Max(1, uIListView?.Columns ?? 1);
        var move = input.GetKeyDown(Key.Right) || input.GetPadButtonDown(PadButton.DpadRight) ? 1
            : input.GetKeyDown(Key.Left) || input.GetPadButtonDown(PadButton.DpadLeft) ? -1
            : input.GetKeyDown(Key.Down) || input.GetPadButtonDown(PadButton.DpadDown) ? columns
            : input.GetKeyDown(Key.Up) || input.GetPadButtonDown(PadButton.DpadUp) ? -columns : 0;
        if (move == 0) return;
        focus = Math.Clamp(focus + move, 0, cells.Count - 1);
        ShowFocus(scroll: true);
        cells[focus].button?.OnPointerClick(KeyPointer);
    }

    private static GoldUIPanel? OfferOnTop() => InternalUIRootUIPanel.Instance?.GetGoldUIPanel() is { GameObject.ActiveInHierarchy: true } offer ? offer : null;

    private void ShowFocus(bool scroll)
    {
        for (var i = 0; i < cells.Count; i++) cells[i].FocusShowHide(i == focus);
        if (!scroll || focus < 0 || this.scroll?.Content is not { } content || uIListView is null || this.scroll.Viewport is not { } view) return;
        // Keep the focused row in sight, scrolled by whole rows so that no row shows cut through its middle at the top.
        var columns = Math.Max(1, uIListView.Columns);
        var pitch = uIListView.CellSize.Y + uIListView.Spacing.Y;
        var row = focus / columns;
        var fits = Math.Max(1, (int)((view.Size.Y - uIListView.PaddingTop) / pitch));
        var first = (int)MathF.Round(content.AnchoredPosition.Y / pitch);
        if (row < first) first = row;
        else if (row >= first + fits) first = row - fits + 1;
        var max = MathF.Max(0f, content.Size.Y - view.Size.Y);
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, Math.Clamp(first * pitch, 0f, max));
    }

    private static readonly PointerEventData KeyPointer = new();
}
#pragma warning restore IDE1006
