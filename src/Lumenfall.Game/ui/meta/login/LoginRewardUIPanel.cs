using Lumenfall.Game.Boot;
using Lumenfall.Game.Gameplay;
using Lumenfall.Game.Services;
using Lumenfall.Game.Services.Ads;
using Lumenfall.Game.UI.Hud;
using Lumenfall.Game.UI.Meta.Auto;
using Lumenfall.Game.UI.Start;

namespace Lumenfall.Game.UI.Meta.Login;

#pragma warning disable IDE1006 // field names are the system's own
/// <summary>
/// The seven-day login reward: one prize per calendar day on which the player claims, crystals (doubled for a
/// rewarded advertisement), a skin or a song; after the seventh claim the next claim day starts the following
/// week. Missed days do not reset the track. A large preview shows the week's highlight: the second day's prize
/// until two days are claimed, then the seventh's.
/// </summary>
public class LoginRewardUIPanel : UIPanel, IStartDoor
{
    public const string DOUBLE_PLACEMENT = "AdDailyDouble";

    /// <summary>The render layer of the skin preview: only the preview camera draws it.</summary>
    public const int PREVIEW_LAYER = 12;

    public Button? rewardButton;
    public Button? doubleRewardButton;
    public Button? closeButton;
    public GameObject? goItem;
    public RectTransform? parent;
    public Image? bgImage;
    public RawImage? rawImage;
    public Transform? goParent;
    public GameObject? goTips;

    /// <summary>The words under the preview and the line that sends the player away until tomorrow.</summary>
    public Text? previewText;
    public GameObject? goComeBack;

    [NonCloned] public bool isReward;
    [NonCloned] public bool isClose;
    [NonCloned] public bool isAuto;
    [NonCloned] public LoginBonus? loginBonus;
    [NonCloned] public LoginRewardItem? loginRewardItem;
    [NonCloned] public List<LoginRewardItem> alItem = new();
    [NonCloned] public GameObject? goRole;

    [NonCloned] private bool wired;
    [NonCloned] private GameObject? previewRig;
    [NonCloned] private AssetOperation<ObjectTemplate>? modelHandle;
    [NonCloned] private string modelSkin = "";

    public bool IsReward
    {
        get => isReward;
        set => isReward = value;
    }

    /// <summary>Days claimed this week as the screen last showed them.</summary>
    public int Index { get; private set; }

    private static GameCacheData Data => GameCacheData.Instance ?? throw new InvalidOperationException("the player data store is not in the scene");

    protected override void Awake()
    {
        if (wired) return;
        wired = true;
        rewardButton?.OnClick.AddListener(RewardButtonClick);
        doubleRewardButton?.OnClick.AddListener(DoubleRewardButtonClick);
        closeButton?.OnClick.AddListener(CloseButtonClick);
    }

    protected override void OnDestroy()
    {
        modelHandle?.Release();
        if (previewRig is not null && !previewRig.IsDestroyed) World?.Destroy(previewRig);
    }

    public void OpenFromStartDoor() => Show(false);

    /// <summary>A claim is waiting: none yet, or the last one was on an earlier day (the door's red dot).</summary>
    public static bool IsClaimable(GameCacheData data) => DayStamp.IsNewDay(data.GetLoginReward(), data.Clock.Now);

    public override void Show() => Show(false);

    public void Show(bool isAuto)
    {
        var data = Data;
        this.isAuto = isAuto;
        ScreenHud.GoldUpdate();
        goTips?.SetActive(false);
        Transform.SetAsLastSibling();
        GameObject.SetActive(true);

        var index = Math.Clamp(data.GetLoginRewardUnlockNumber(), 0, 7);
        isReward = false;
        isClose = false;
        var stamp = data.GetLoginReward();
        if (stamp == DayStamp.NEVER) isReward = true;
        else if (DayStamp.IsNewDay(stamp, data.Clock.Now))
        {
            isReward = true;
            if (index > 6)
            {
                data.SetLoginRewardWeek();
                data.SetResetLoginRewardUnlockNumber();
                index = data.GetLoginRewardUnlockNumber();
            }
        }
        Index = index;
        ShowButtons();
        if (isAuto) data.StampToday("AutoLoginUIPanelTimer_");

        if (data.landRewards.Count == 0)
        {
            Log.Error("The login reward has no weeks configured; nothing can be claimed");
            isReward = false;
            ShowButtons();
            return;
        }
        var week = Math.Clamp(data.GetLoginRewardWeek(), 0, data.landRewards.Count - 1);
        loginBonus = data.landRewards[week];

        MakeCells();
        loginRewardItem = null;
        for (var k = 0; k < alItem.Count; k++) alItem[k].Init(k, this, index, loginBonus[k]);
        UpdateModel(index);

        if (isReward && Today is { landRweardType: LandRweardType.Diamond })
        {
            doubleRewardButton?.GameObject.SetActive(true);
            AnalyticsUtility.Track_Ads_Show(DOUBLE_PLACEMENT, data.PlayerPlayMusicID);
        }
        if (isAuto) AnalyticsUtility.Track_LoginUI(index + 1, Kind(index < 7 ? loginBonus[index] : null));
    }

    /// <summary>The reward of the day being claimed (or that would be next), none once the week is complete.</summary>
    public LandReward? Today => loginBonus is { } week && Index < 7 ? week[Index] : null;

    private void ShowButtons()
    {
        rewardButton?.GameObject.SetActive(isReward);
        doubleRewardButton?.GameObject.SetActive(false);
        closeButton?.GameObject.SetActive(!isReward);
        goComeBack?.SetActive(!isReward);
    }

    private void MakeCells()
    {
        if (alItem.Count > 0 || goItem is null || parent is null) return;
        for (var k = 0; k < 7; k++)
        {
            var go = World!.Instantiate(goItem, parent);
            go.Name = "Day" + (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            go.Transform.LocalScale = Vector3.One;
            if (go.Transform is RectTransform rt) LoginRewardScreenBuilder.PlaceCell(rt, k);
            go.SetActive(true);
            if (go.GetComponent<LoginRewardItem>() is { } item) alItem.Add(item);
        }
    }

    public static string Kind(LandReward? reward) => reward?.landRweardType switch
    {
        LandRweardType.Diamond => "Gold",
        LandRweardType.Role => "Skin",
        LandRweardType.Music => "Song",
        _ => "",
    };

    // ---- The preview ----------------------------------------------------------------------------------------

    /// <summary>The second day's prize until two days are claimed, then the seventh's.</summary>
    public static int HighlightDay(int index) => index < 2 ? 1 : 6;

    public void UpdateModel(int index)
    {
        if (loginBonus is null) return;
        var day = HighlightDay(index);
        var reward = loginBonus[day];
        var name = "DAY " + (day + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + " PRIZE";
        switch (reward.landRweardType)
        {
            case LandRweardType.Diamond:
                ShowFlat(reward);
                SetPreviewText(name + " · " + reward.diamondNumber.ToString(System.Globalization.CultureInfo.InvariantCulture) + " CRYSTALS");
                break;
            case LandRweardType.Role:
                ShowSkin(reward.roleIdName, day == 1 ? 1.5f : 1f);
                SetPreviewText(name + " · NEW SKIN");
                break;
            case LandRweardType.Music:
                // A song has no model of its own: its cover stands in the preview.
                ShowFlat(reward);
                SetPreviewText(name + " · NEW SONG");
                break;
        }
    }

    private void SetPreviewText(string text)
    {
        if (previewText is not null) previewText.Value = text;
    }

    private void ShowFlat(LandReward reward)
    {
        rawImage?.GameObject.SetActive(false);
        if (bgImage is null) return;
        bgImage.GameObject.SetActive(true);
        LoginRewardItem.ShowHead(bgImage, reward);
    }

    /// <summary>
    /// Builds the body of the skin's main ball (its "Model" part, without the ball's behaviour) in front of the
    /// preview camera, facing it, and shows the camera's picture.
    /// </summary>
    private void ShowSkin(string skin, float scale)
    {
        var role = Data.allRoleInfoDic.GetValueOrDefault(skin);
        if (role is null)
        {
            Log.Error("Login reward skin " + skin + " is not among the skins; it cannot be previewed");
            return;
        }
        EnsurePreviewRig();
        bgImage?.GameObject.SetActive(false);
        rawImage?.GameObject.SetActive(true);
        if (goRole is not null && !goRole.IsDestroyed && modelSkin == skin)
        {
            goRole.Transform.LocalScale = new Vector3(scale);
            return;
        }
        if (World is null || !World.Services.TryGet<AssetCatalogue>(out var catalogue)) return;
        modelHandle?.Release();
        var op = catalogue.LoadAssetAsync<ObjectTemplate>(role.Main);
        modelHandle = op;
        modelSkin = skin;
        op.Completed += done =>
        {
            if (!ReferenceEquals(done, modelHandle) || IsDestroyed || goParent is null) return;
            if (done.Result is null)
            {
                Log.Warning("Skin " + skin + " could not be loaded for the preview: " + done.Error);
                return;
            }
            var model = done.Result.Build().Transform.Find("Model");
            if (model is null)
            {
                Log.Warning("Skin " + skin + " has no Model part to preview");
                return;
            }
            if (goRole is not null && !goRole.IsDestroyed) World!.Destroy(goRole);
            goRole = model.GameObject;
            // The ball's landing burst is no part of its look: played on waking it would cloud the preview.
            foreach (var burst in goRole.GetComponentsInChildren<ParticleSystem>(true)) burst.PlayOnAwake = false;
            SetLayer(model, PREVIEW_LAYER);
            model.SetParent(goParent, false);
            model.LocalPosition = Vector3.Zero;
            model.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            model.LocalScale = new Vector3(scale);
        };
    }

    /// <summary>The previewed skin turns slowly, so its shape shows from every side.</summary>
    protected override void Update()
    {
        if (goRole is { IsDestroyed: false } model && rawImage is { GameObject.ActiveSelf: true })
            model.Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, PREVIEW_TURN * Time.UnscaledDeltaTime);
    }

    private const float PREVIEW_TURN = 0.8f;

    private static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        for (var i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }

    /// <summary>A camera far under the level that sees only the preview layer and draws into the preview's picture.</summary>
    private void EnsurePreviewRig()
    {
        if (previewRig is not null && !previewRig.IsDestroyed) return;
        var scene = GameObject.Scene;
        previewRig = scene is not null ? scene.CreateObject("LoginSkinPreview") : World!.CreateObject("LoginSkinPreview");
        previewRig.Transform.Position = new Vector3(0f, -2000f, 0f);
        var camGo = World!.CreateObject("Camera", previewRig.Transform);
        camGo.Transform.LocalPosition = new Vector3(0f, 0.05f, -3.2f);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 28f;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 20f;
        cam.CullingMask = 1u << PREVIEW_LAYER;
        cam.Depth = -10f;
        cam.BackgroundColor = new Color(0.05f, 0.03f, 0.14f);
        cam.TargetTexture = new RenderTexture(512, 512) { Name = "LoginSkinPreview" };
        goParent ??= World.CreateObject("Model", previewRig.Transform).Transform;
        if (rawImage is not null) rawImage.Texture = cam.TargetTexture;
    }

    // ---- Claiming -------------------------------------------------------------------------------------------

    public void RewardButtonClick() => Claim(false);

    public void DoubleRewardButtonClick()
    {
        if (!isReward || isClose) return;
        if (ServiceHooks.IsDebug())
        {
            Claim(true);
            return;
        }
        var front = AdvertisingVideoController.Instance;
        if (front is null)
        {
            FilailTips();
            return;
        }
        front.PlayAdvertisingDataTrack(DOUBLE_PLACEMENT, Data.PlayerPlayMusicID, SceneType.Internal);
        front.PlayAdvertising(RewardADScene.Login_Reward, () => Claim(true), FilailTips);
    }

    /// <summary>No advertisement to double with: the notice plays again, and the plain claim is still there.</summary>
    public void FilailTips()
    {
        if (goTips is null) return;
        goTips.SetActive(false);
        goTips.SetActive(true);
    }

    /// <summary>
    /// Pays today's prize once: an advertisement's reward that arrives after the day was claimed, or a second press,
    /// finds no claim left.
    /// </summary>
    private void Claim(bool doubled)
    {
        if (!isReward || isClose || loginBonus is null) return;
        var data = Data;
        isClose = true;
        isReward = false;
        rewardButton?.GameObject.SetActive(false);
        doubleRewardButton?.GameObject.SetActive(false);
        data.StampToday("LoginReward_");
        var claimed = data.GetLoginRewardUnlockNumber();
        data.SetLoginRewardUnlockNumber();
        var reward = loginBonus[Math.Clamp(claimed, 0, 6)];
        loginRewardItem?.MarkClaimed();
        var song = data.PlayerPlayMusicID;

        switch (reward.landRweardType)
        {
            case LandRweardType.Diamond:
            {
                var amount = doubled ? reward.diamondNumber * 2 : reward.diamondNumber;
                var balance = data.PlayerGoldUpdate(IncreaseOrDecrease.Increase, amount);
                var from = loginRewardItem?.Transform as RectTransform ?? Transform as RectTransform;
                ScreenHud.CoinsInto(from, Finish);
                AnalyticsUtility.Track_Coins_Get(balance, amount, "LoginFree", song, doubled);
                break;
            }
            case LandRweardType.Role:
                GrantSkin(data, reward.roleIdName);
                Finish();
                break;
            case LandRweardType.Music:
                data.SetMusicUnlock(reward.musicName, 1);
                AnalyticsUtility.Track_Unclock_Suc(reward.musicName, "LoginFree", 1, GameManager.Instance?.isDayNew ?? false);
                Finish();
                break;
            default:
                // A kind the login track does not pay; the day still counts, so the player is not held here.
                Log.Warning("Login reward day " + (claimed + 1) + " is of kind " + reward.landRweardType + ", which pays nothing");
                Finish();
                break;
        }
        AnalyticsUtility.Track_Login_Bonus(claimed + 1, Kind(reward));
    }

    private void GrantSkin(GameCacheData data, string skin)
    {
        data.SetRoleUnlock(skin, 1);
        InternalStartPlayUIPanel.Instance?.LoginRoleAnimator(ScreenHud.FromCentre(rawImage?.Transform as RectTransform));
        if (data.allRoleInfoDic.TryGetValue(skin, out var role))
        {
            AnalyticsUtility.Track_Skin_Get(role, "Loginfree");
            data.SetSelectedRole(skin);
            AnalyticsUtility.Track_Skin_Use(role, "Loginfree");
            (BaseGameController.theCtrl as GameControllerForRuntime)?.RefreshRole();
        }
        else Log.Error("Login reward skin " + skin + " is not among the skins; it was granted but cannot be worn");
    }

    private void Finish()
    {
        isClose = false;
        Hide();
    }

    public void CloseButtonClick()
    {
        if (isClose) return;
        Hide();
    }

    public override void Hide()
    {
        if (!GameObject.ActiveSelf) return;
        GameObject.SetActive(false);
        InternalStartPlayUIPanel.Instance?.RefreshDoors();
        if (!isAuto) return;
        isAuto = false;
        AutoUIPanelController.Instance.NextAutoUIPanel();
    }
}
#pragma warning restore IDE1006
