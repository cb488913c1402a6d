using Lumenfall.Game.Services;
using Lumenfall.Game.Services.Ads;
using Lumenfall.Game.UI.Loading;
using Lumenfall.Game.UI.Settlement;
using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.UI.Skins;

#pragma warning disable IDE1006 // field names are the system's own
/// <summary>
/// The reveal after a settlement: the skin earned by playing fills from its silhouette by a fifth per game. A
/// watched advertisement adds one more fifth; at five fifths the skin can be taken for one more advertisement or
/// declined, and either way the next song follows.
/// </summary>
public class NewSkinUIPanel : UIPanel, IKeyScreen
{
    public static NewSkinUIPanel? Instance;

    /// <summary>Each game, and each advertisement watched here, fills this much of the skin.</summary>
    public const float STEP = 0.2f;

    public const float FILL_SECONDS = 0.5f;

    /// <summary>Where the reveal's stage stands, far below any level.</summary>
    public static readonly Vector3 STAGE_POSITION = new(0f, -600f, 0f);

    public Button? unLock;
    public Button? noThanks;
    public Button? adButton;
    public Button? nextLevelButton;
    public Text? roleProgressText;
    public RawImage? roleImage;
    public Image? roleProgressImage;
    public GameObject? goTapAd;
    public GameObject? goTapUnLock;
    [NonCloned] public List<GameObject> settlementLsit = new();
    [NonCloned] public List<NewSkinMaterial> settlementMaterial = new();
    [NonCloned] public List<Material> roleMaterial = new();
    [NonCloned] public GameObject? goRole;
    public GameObject? goSkill;
    public Image? skillIcon;
    public Text? cotentText;
    public RectTransform? card;
    [NonCloned] public RoleAssets? roleAssets;
    [NonCloned] public string musicID = "";

    [NonCloned] private RolePreviewStage? stage;
    [NonCloned] private RoleModels? models;
    [NonCloned] private bool[] prepared = [];
    [NonCloned] private bool[] loaded = [];
    [NonCloned] private float lerp;
    [NonCloned] private int shownIndex = -1;
    [NonCloned] private bool adRunning;
    [NonCloned] private bool leaving;
    [NonCloned] private Tween? fill;
    [NonCloned] private bool wired;

    /// <summary>The "_Lerp" value last written to the shown preview.</summary>
    public float Lerp => lerp;

    /// <summary>An advertisement is running, the fill is still rising, the preview is still loading, or the screen is on its way out.</summary>
    public bool IsBusy => adRunning || leaving || fill is { IsActive: true } || (shownIndex >= 0 && shownIndex < loaded.Length && !loaded[shownIndex]);

    /// <summary>The preview's render texture (also what <see cref="roleImage"/> shows).</summary>
    public RenderTexture? PreviewTexture => stage?.Texture;

    protected override bool ComesToFront => true;

    private static GameCacheData Data => GameCacheData.Instance ?? throw new InvalidOperationException("the player data store is not in the scene");

    protected override void Awake()
    {
        Instance = this;
        if (wired) return;
        wired = true;
        adButton?.OnClick.AddListener(AdButtonClick);
        unLock?.OnClick.AddListener(UnLockClick);
        noThanks?.OnClick.AddListener(NoThanksClick);
        nextLevelButton?.OnClick.AddListener(NextLevelClick);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        models?.Dispose();
        if (stage is not null && !stage.IsDestroyed) World?.Destroy(stage.GameObject);
    }

    public override void Show() => Log.Warning("The skin reveal opens for a skin: Show(role)");

    public void Show(RoleAssets role)
    {
        goTapAd?.SetActive(false);
        goTapUnLock?.SetActive(false);
        roleAssets = role;
        leaving = false;
        adRunning = false;
        fill?.Kill();
        SetButtons(unlock: false, next: false);
        roleProgressText?.GameObject.SetActive(false);

        ShowPreview(role);

        base.Show();
        var data = Data;
        musicID = data.PlayerPlayMusicID;
        data.ShowBanner("AdSettle", musicID);

        var p = data.GetRoleProgress(role.Name);
        if (p > 4)
        {
            SetButtons(unlock: true, next: false);
            SetLerp(1f);
            AnalyticsUtility.Track_Ads_Show("AdSkinReward", musicID);
        }
        else
        {
            SetButtons(unlock: false, next: true);
            roleProgressText?.GameObject.SetActive(true);
            SetLerp(p * STEP);
            WriteProgress(p * STEP);
            AnalyticsUtility.Track_Ads_Show("AdSkinRate", musicID);
        }
        ShowBonus(role);
        KeyboardShortcuts.Of(World)?.Open(this);
        PlayIn();
    }

    public override void Hide()
    {
        fill?.Kill();
        fill = null;
        stage?.SetShown(false);
        KeyboardShortcuts.Of(World)?.Close(this);
        base.Hide();
    }

    /// <summary>
    /// Starts loading the previews before the screen is needed (the settlement calls it when it opens), so the skin
    /// is on its stage when the reveal comes up rather than appearing a moment later.
    /// </summary>
    public void Preload() => EnsurePreviews();

    // ---- The preview --------------------------------------------------------------------------------------------

    private void ShowPreview(RoleAssets role)
    {
        EnsurePreviews();
        foreach (var go in settlementLsit) go.SetActive(false);
        var index = role.SettlementId - 1;
        if (index < 0 || index >= settlementLsit.Count)
        {
            Log.Warning("Skin " + role.Name + " has no reveal preview (presentation " + role.SettlementId + ")");
            shownIndex = -1;
            roleMaterial = new List<Material>();
            stage?.SetShown(false);
            return;
        }
        shownIndex = index;
        stage?.SetShown(true);
        settlementLsit[index].SetActive(true);
        Prepare(index);
        roleMaterial = settlementMaterial[index].allMaterial;
    }

    /// <summary>One empty holder per presentation on the stage, each filled with its skin's model once that has loaded.</summary>
    private void EnsurePreviews()
    {
        if (stage is not null) return;
        var scene = GameObject.Scene ?? World!.Scenes.ActiveScene;
        stage = RolePreviewStage.Create(scene, "SkinRevealStage", STAGE_POSITION);
        goRole = stage.Turntable!.GameObject;
        if (roleImage is not null) roleImage.Texture = stage.Texture;
        models = new RoleModels(World!);
        var roles = Data.Roles;
        var count = 0;
        foreach (var r in roles) count = Math.Max(count, r.SettlementId);
        prepared = new bool[count];
        loaded = new bool[count];
        for (var i = 0; i < count; i++)
        {
            var holder = scene.CreateObject("Preview" + (i + 1), stage.Turntable);
            holder.Layer = Gameplay.GameLayers.ROLE_PREVIEW;
            holder.SetActive(false);
            settlementLsit.Add(holder);
            settlementMaterial.Add(new NewSkinMaterial());
        }
        foreach (var r in roles)
        {
            var index = r.SettlementId - 1;
            if (index < 0 || index >= count || settlementLsit[index].Transform.ChildCount > 0) continue;
            var holder = settlementLsit[index];
            var name = r.Name;
            models.Get(r, ball =>
            {
                if (IsDestroyed || holder.IsDestroyed || holder.Transform.ChildCount > 0) return;
                loaded[index] = true;
                var model = RoleModels.ModelOf(ball);
                if (model is null)
                {
                    Log.Warning("Skin " + name + " has no model to reveal");
                    return;
                }
                var copy = World!.Instantiate(model, holder.Transform);
                copy.Transform.LocalPosition = Vector3.Zero;
                copy.Transform.LocalScale = Vector3.One;
                copy.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(MathF.PI, 0f, 0f);
                RolePreviewStage.ToPreviewLayer(copy);
                if (holder.ActiveInHierarchy) Prepare(index);
            });
        }
    }

    /// <summary>
    /// Swaps a shown preview's materials for reveal copies (its looks make their renderers only once awake, so this
    /// waits for the first showing) and gives them the current fill.
    /// </summary>
    private void Prepare(int index)
    {
        if (prepared[index] || settlementLsit[index].Transform.ChildCount == 0) return;
        prepared[index] = true;
        RolePreviewStage.LightForCloseUp(settlementLsit[index]);
        var renderers = settlementLsit[index].GetComponentsInChildren<MeshRenderer>();
        var low = float.PositiveInfinity;
        var high = float.NegativeInfinity;
        foreach (var r in renderers)
        {
            if (r.SharedMaterial is not { RenderMode: not RenderMode.Additive }) continue;
            var b = r.WorldBounds;
            low = MathF.Min(low, b.Min.Y);
            high = MathF.Max(high, b.Max.Y);
        }
        if (!float.IsFinite(low)) (low, high) = (STAGE_POSITION.Y - 0.5f, STAGE_POSITION.Y + 0.5f);
        var list = settlementMaterial[index].allMaterial;
        foreach (var r in renderers)
        {
            // Glows stay as they are: a silhouette of a halo would only be a grey cloud. A glass shell is hidden too,
            // or the skin would show through it.
            if (r.SharedMaterial is not { RenderMode: not RenderMode.Additive } m) continue;
            var copy = RevealShader.Copy(m, low, high);
            r.SharedMaterial = copy;
            list.Add(copy);
        }
        if (index == shownIndex) SetLerp(lerp);
    }

    /// <summary>Writes the blend of silhouette and skin on every material of the shown preview.</summary>
    public void SetLerp(float value)
    {
        lerp = value;
        foreach (var m in roleMaterial) m.SetFloat(RevealShader.LERP, value);
        if (roleProgressImage is not null) roleProgressImage.FillAmount = value;
    }

    private void WriteProgress(float value)
    {
        if (roleProgressText is not null)
            roleProgressText.Value = string.Format(CultureInfo.InvariantCulture, "{0}%", (int)MathF.Round(value * 100f));
    }

    private void ShowBonus(RoleAssets role)
    {
        switch (role.RoleAttributeType)
        {
            case AttributeType.Hp:
                goSkill?.SetActive(true);
                if (cotentText is not null) cotentText.Value = string.Format(CultureInfo.InvariantCulture, "HP : {0}", role.HP);
                if (skillIcon is not null) skillIcon.Sprite = Sprite.FromShape(VectorShape.Heart);
                break;
            case AttributeType.Gold:
                // Shown as well: a bonus line written but left hidden after a skin without one told the player nothing.
                goSkill?.SetActive(true);
                if (cotentText is not null)
                    cotentText.Value = string.Format(CultureInfo.InvariantCulture, "Crystal Collection +{0}%", (int)MathF.Round(role.CoinPercent * 100f));
                if (skillIcon is not null) skillIcon.Sprite = Sprite.FromShape(VectorShape.Coin);
                break;
            default:
                goSkill?.SetActive(false);
                break;
        }
    }

    private void SetButtons(bool unlock, bool next)
    {
        unLock?.GameObject.SetActive(unlock);
        noThanks?.GameObject.SetActive(unlock);
        adButton?.GameObject.SetActive(next);
        nextLevelButton?.GameObject.SetActive(next);
    }

    private void PlayIn()
    {
        if (card is null) return;
        var world = World!;
        world.Tweens.KillTarget(card);
        card.LocalScale = new Vector3(0.85f, 0.85f, 1f);
        world.Tweens.To(() => card.LocalScale, v => card.LocalScale = v, Vector3.One, 0.35f).SetEase(Ease.OutBack).SetUpdate(true).SetTarget(card);
    }

    // ---- The buttons --------------------------------------------------------------------------------------------

    public void AdButtonClick()
    {
        if (adRunning || leaving || roleAssets is null) return;
        var ads = AdvertisingVideoController.Instance;
        if (ads is null)
        {
            Restart(goTapAd);
            return;
        }
        adRunning = true;
        ads.PlayAdvertisingDataTrack("AdSkinRate", musicID, SceneType.Internal);
        ads.PlayAdvertising(RewardADScene.Settle_Skin, ProgressRewarded, () =>
        {
            adRunning = false;
            Restart(goTapAd);
        }, null, () => adRunning = false, () => adRunning = false);
    }

    /// <summary>The advertisement for one more fifth was watched: the fill rises to it, and a full skin can be taken.</summary>
    private void ProgressRewarded()
    {
        adRunning = false;
        var role = roleAssets;
        if (role is null || !IsShown) return;
        adButton?.GameObject.SetActive(false);
        var data = Data;
        data.SetRoleProgress(role.Name);
        var p = data.GetRoleProgress(role.Name);
        fill?.Kill();
        fill = World!.Tweens.Value((p - 1) * STEP, p * STEP, FILL_SECONDS, v =>
        {
            SetLerp(v);
            WriteProgress(v);
        }).SetUpdate(true).SetTarget(this);
        fill.OnComplete(() =>
        {
            SetLerp(p * STEP);
            WriteProgress(p * STEP);
            if (p > 4) SetButtons(unlock: true, next: false);
        });
    }

    public void UnLockClick()
    {
        if (adRunning || leaving || roleAssets is null) return;
        var ads = AdvertisingVideoController.Instance;
        if (ads is null)
        {
            Restart(goTapUnLock);
            return;
        }
        adRunning = true;
        ads.PlayAdvertisingDataTrack("AdSkinReward", musicID, SceneType.Internal);
        ads.PlayAdvertising(RewardADScene.Settle_Skin, Taken, () =>
        {
            adRunning = false;
            Restart(goTapUnLock);
        }, null, () => adRunning = false, () => adRunning = false);
    }

    /// <summary>The skin is the player's and is put on.</summary>
    private void Taken()
    {
        adRunning = false;
        var role = roleAssets;
        if (role is null || !IsShown) return;
        var data = Data;
        data.HideBanner();
        AnalyticsUtility.Track_Skin_Get(role, "Level");
        data.SetRoleUnlock(role.Name, 1);
        data.SetSelectedRole(role.Name);
        AnalyticsUtility.Track_Skin_Use(role, "Level");
        GoOn();
    }

    public void NoThanksClick()
    {
        if (adRunning || leaving) return;
        Data.HideBanner();
        GoOn();
        Data.RoleUnlockRedPoint = 1;
    }

    public void NextLevelClick()
    {
        if (adRunning || leaving) return;
        Data.HideBanner();
        GoOn();
    }

    /// <summary>Behind the loading veil, on to the next song.</summary>
    private void GoOn()
    {
        if (leaving) return;
        leaving = true;
        LoadingUIPanel.Instance?.Show();
        XTimer.FrameNext(this, () =>
        {
            Hide();
            if (SettlementUIPanel.Instance is { } settlement) settlement.NextButtonCilck();
            else Log.Error("No settlement screen to go on from the skin reveal");
        });
    }

    private static void Restart(GameObject? notice)
    {
        if (notice is null) return;
        notice.SetActive(false);
        notice.SetActive(true);
    }

    // ---- The keyboard -------------------------------------------------------------------------------------------

    /// <summary>Space or Enter takes the offer on screen (one more fifth, the finished skin), else goes on; Escape goes on.</summary>
    public bool OnKeyCommand(KeyCommand command)
    {
        if (adRunning || leaving) return true;
        switch (command)
        {
            case KeyCommand.Confirm:
                Press(Shown(unLock) ?? Shown(adButton) ?? Shown(nextLevelButton));
                return true;
            case KeyCommand.Back:
                Press(Shown(noThanks) ?? Shown(nextLevelButton));
                return true;
            default:
                // Nothing runs under the reveal to pause.
                return true;
        }
    }

    private static Button? Shown(Button? b) => b is { GameObject.ActiveSelf: true } ? b : null;

    private static void Press(Button? button)
    {
        if (button is { IsActiveAndEnabled: true }) button.OnPointerClick(KeyPointer);
    }

    private static readonly PointerEventData KeyPointer = new();
}
#pragma warning restore IDE1006
