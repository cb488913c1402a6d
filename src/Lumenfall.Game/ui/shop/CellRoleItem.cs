/*
 * Drives one cell of the skin grid, from drawing a skin's state to paying for it and putting it
 * on. The shop instantiates the cell and calls Init, which stores the skin and the shop that the
 * refresh helpers rely on. What the cell draws is derived from the GameCacheData store, so a tap
 * writes there first and then has the shop refresh its cells through UpdateData. A purchase or the
 * last needed advertisement ends in UseButtonClick, so a newly unlocked skin is worn at once.
 * Selection is flagged on the cell, but clearing it goes through the shop, which reaches all its
 * cells.
 */
using Lumenfall.Game.Boot;
using Lumenfall.Game.Services;
using Lumenfall.Game.Services.Ads;

namespace Lumenfall.Game.UI.Shop;

#pragma warning disable IDE1006 // field names are the system's own
/// <summary>
/// One skin of the shop: its portrait, bonus and state, and the one button its state allows: put it on, buy it with
/// gold, or watch the advertisements it needs. A skin earned by playing stays a mystery until it is due.
/// </summary>
public sealed class CellRoleItem : Component
{
    public const string NO_ADVERTISING = "No Advertising";

    /// <summary>The notice when the gold does not reach (two spaces, as the screens have always written it).</summary>
    public const string NO_CRYSTAL = "No  Crystal";

    [NonCloned] public RoleAssets? roleAssets;
    [NonCloned] public NewInternalShopUIPanel? shopUI;
    [NonCloned] public string id = "";
    /// <summary>
    /// Blocks a repeated tap in ButtonClick; the shop also reads it after filling the grid to
    /// decide which cell gets the focus.
    /// </summary>
    [NonCloned] public bool isSelected;
    [NonCloned] public bool isUnlock;
    [NonCloned] public string musicID = "";

    public Image? head;
    public Text? nameText;
    public Text? mysteryText;
    public GameObject? goSelected;
    public GameObject? goFocus;
    public Button? button;
    public Button? inUseButton;
    public Button? useButton;
    public Button? lockButton;
    public Button? goldButton;
    public Text? goldText;
    public Text? goldNumber;
    public Text? adNumber;
    public GameObject? goTips;
    public Text? goTipsText;
    public GameObject? goGold;
    public Text? goGoldText;
    public GameObject? goHp;
    public Text? goHpText;

    /// <summary>
    /// Keeps a second Awake from adding the listeners again, which would make one tap buy or watch
    /// twice.
    /// </summary>
    [NonCloned] private bool wired;
    /// <summary>
    /// True from the request for an advertisement until one of its callbacks arrives; further taps
    /// on the watch button are dropped meanwhile.
    /// </summary>
    [NonCloned] private bool adRunning;

    /// <summary>
    /// Shared by the cells and compared by reference in ShowHead, where it marks a portrait that is
    /// still awaited.
    /// </summary>
    private static readonly Sprite placeholder = Sprite.FromShape(VectorShape.Circle);

    private static GameCacheData Data => GameCacheData.Instance ?? throw new InvalidOperationException("the player data store is not in the scene");

    /// <summary>The button the cell offers now (use, buy or watch), or null when it offers none.</summary>
    public Button? Action => useButton is { GameObject.ActiveSelf: true } ? useButton
        : goldButton is { GameObject.ActiveSelf: true } ? goldButton
        : lockButton is { GameObject.ActiveSelf: true } ? lockButton
        : null;

    /// <summary>A games-played skin not yet due: shown as a mystery, and a tap does nothing.</summary>
    public bool IsMystery => roleAssets is { UnlockType: RoleUnlockType.GameNumber } r && Data.GetRoleProgress(r.Name) <= 4;

    protected override void Awake()
    {
        if (wired) return;
        wired = true;
        button?.OnClick.AddListener(ButtonClick);
        useButton?.OnClick.AddListener(UseButtonClick);
        lockButton?.OnClick.AddListener(LockButtonClick);
        goldButton?.OnClick.AddListener(GoldButtonClick);
    }

    /// <summary>
    /// The three fields are set before any drawing because UnlockType can call straight back into
    /// the shop, whose ShowModel finds this cell by its roleAssets.
    /// </summary>
    public void Init(RoleAssets role, NewInternalShopUIPanel shop)
    {
        roleAssets = role;
        shopUI = shop;
        id = role.Name;
        var data = Data;
        isUnlock = data.GetRoleUnlock(id) == 1;
        // A skin without an unlock condition is recorded as owned here, so it takes the unlocked
        // branch below instead of falling to the advertisement case.
        if (!isUnlock && role.UnlockType == RoleUnlockType.None)
        {
            data.SetRoleUnlock(id, 1);
            isUnlock = true;
        }
        UnlockType(role.UnlockType, isUnlock);
        RoleAttribute();
        goTips?.SetActive(false);
    }

    public void UpdateData()
    {
        if (roleAssets is null) return;
        isUnlock = Data.GetRoleUnlock(id) == 1;
        UnlockType(roleAssets.UnlockType, isUnlock);
        RoleAttribute();
    }

    /// <summary>
    /// Hiding also clears isSelected, but showing does not set it; a caller that shows the mark has
    /// to set the flag itself.
    /// </summary>
    public void SelectedShowHide(bool show)
    {
        goSelected?.SetActive(show);
        if (!show) isSelected = false;
    }

    public void FocusShowHide(bool show) => goFocus?.SetActive(show);

    /// <summary>
    /// Everything is switched off first, so each path below turns on only what its state needs and
    /// no button survives from the previous state.
    /// </summary>
    private void UnlockType(RoleUnlockType type, bool unlocked)
    {
        useButton?.GameObject.SetActive(false);
        inUseButton?.GameObject.SetActive(false);
        lockButton?.GameObject.SetActive(false);
        goldButton?.GameObject.SetActive(false);
        adNumber?.GameObject.SetActive(false);
        var data = Data;
        ShowHead(mystery: !unlocked && type == RoleUnlockType.GameNumber && data.GetRoleProgress(id) < GameCacheData.ROLE_PROGRESS_DUE);
        if (unlocked)
        {
            // The worn skin gets the in-use mark and also becomes the selected cell, which is how
            // the preview is filled when the shop opens.
            if (id == data.GetSelectedRole())
            {
                inUseButton?.GameObject.SetActive(true);
                goSelected?.SetActive(true);
                ShowPreview();
                isSelected = true;
            }
            else useButton?.GameObject.SetActive(true);
            return;
        }
        switch (type)
        {
            case RoleUnlockType.Gold:
                goldButton?.GameObject.SetActive(true);
                if (goldNumber is not null) goldNumber.Value = "x" + roleAssets!.GoldNumber.ToString(CultureInfo.InvariantCulture);
                return;
            case RoleUnlockType.GameNumber:
                // Not yet due, so no button is shown and Action gives null.
                if (data.GetRoleProgress(id) < GameCacheData.ROLE_PROGRESS_DUE) return;
                lockButton?.GameObject.SetActive(true);
                InitAdNumber();
                return;
            // Advertising skins and the event skins, Monopoly and PlayDice, share this case.
            default:
                lockButton?.GameObject.SetActive(true);
                InitAdNumber();
                // The shop raises isStart on opening and the first cell to get here lowers it, so
                // the event is reported at most once per opening, however many such cells there
                // are.
                if (shopUI is { isStart: true } shop)
                {
                    AnalyticsUtility.Track_Ads_Show("AdSkinStore", data.PlayerPlayMusicID);
                    shop.isStart = false;
                }
                return;
        }
    }

    private void ShowHead(bool mystery)
    {
        mysteryText?.GameObject.SetActive(mystery);
        if (nameText is not null) nameText.Value = mystery ? "???" : roleAssets!.DisplayName;
        if (head is null) return;
        if (mystery)
        {
            head.Sprite = shopUI?.goSprite;
            head.Color = RevealShader.DEFAULT_SILHOUETTE;
            return;
        }
        var role = roleAssets!;
        var target = head;
        // A faint disc stands in until the portrait has loaded, or if it cannot be.
        target.Sprite = placeholder;
        target.Color = new Color(1f, 1f, 1f, 0.15f);
        shopUI?.LoadHead(role, sprite =>
        {
            // Each refresh may ask for the portrait again. The first to arrive replaces the disc
            // and later ones are ignored, as is one that arrives after the head has turned into a
            // mystery. A null sprite leaves the disc in place.
            if (IsDestroyed || sprite is null || !ReferenceEquals(target.Sprite, placeholder)) return;
            target.Sprite = sprite;
            target.Color = Color.White;
        });
    }

    /// <summary>Shows the advertisements watched of those needed; true when enough are watched.</summary>
    public bool InitAdNumber()
    {
        var role = roleAssets!;
        // At least one view is needed even if the skin's number is zero: AdNumber 0 with none
        // watched shows "0/1" and returns false, while AdNumber 3 with three watched shows "3/3"
        // and returns true.
        var needed = Math.Max(1, role.AdNumber);
        var watched = Data.GetAdUnlockRoleNumber(role.Name);
        if (adNumber is not null)
        {
            adNumber.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", watched, needed);
            adNumber.GameObject.SetActive(true);
        }
        return watched >= needed;
    }

    private void RoleAttribute()
    {
        goGold?.SetActive(false);
        goHp?.SetActive(false);
        var role = roleAssets!;
        if (role.UnlockType == RoleUnlockType.GameNumber && Data.GetRoleProgress(role.Name) < GameCacheData.ROLE_PROGRESS_DUE) return;
        switch (role.RoleAttributeType)
        {
            case AttributeType.Hp:
                goHp?.SetActive(true);
                if (goHpText is not null) goHpText.Value = string.Format(CultureInfo.InvariantCulture, " : {0}", role.HP);
                break;
            case AttributeType.Gold:
                goGold?.SetActive(true);
                // CoinPercent is a fraction, rounded before the cast because the cast alone would
                // cut decimals off: 0.126 gives 12.6 and shows "+13%".
                if (goGoldText is not null) goGoldText.Value = string.Format(CultureInfo.InvariantCulture, "+{0}%", (int)MathF.Round(role.CoinPercent * 100f));
                break;
        }
    }

    private void ShowPreview()
    {
        if (roleAssets is { } role) shopUI?.ShowModel(role);
    }

    // ---- Taps ---------------------------------------------------------------------------------------------------

    /// <summary>A tap on the cell itself: it becomes the selected one and its model turns in the preview.</summary>
    public void ButtonClick()
    {
        if (roleAssets is null || IsMystery || isSelected) return;
        // Selected clears the mark and flag on the shop's cells, this one included, so it has to
        // run before they are set here.
        shopUI?.Selected();
        goSelected?.SetActive(true);
        isSelected = true;
        ShowPreview();
    }

    public void UseButtonClick()
    {
        var role = roleAssets;
        if (role is null) return;
        // Stored before the refresh, because UnlockType compares each cell's id with the stored
        // role to move the in-use mark from the old skin to this one.
        Data.SetSelectedRole(role.Name);
        AnalyticsUtility.Track_Skin_Use(role, "Store");
        shopUI?.UpdateData();
        // The refresh has just flagged this cell as selected, which would make ButtonClick return
        // early. Clearing the flag lets it run and take the mark off the previously selected cell.
        isSelected = false;
        ButtonClick();
    }

    public void LockButtonClick()
    {
        var role = roleAssets;
        if (role is null || adRunning) return;
        var data = Data;
        musicID = data.PlayerPlayMusicID;
        // In debug mode a tap counts as a watched advertisement without playing one.
        if (Launch.Instance is { IsDebug: true })
        {
            AdRewarded();
            return;
        }
        // Written ahead because the paths that show the notice only restart goTips; the same text
        // object also carries the gold message.
        if (goTipsText is not null) goTipsText.Value = NO_ADVERTISING;
        var ads = AdvertisingVideoController.Instance;
        if (ads is null)
        {
            Restart(goTips);
            return;
        }
        adRunning = true;
        ads.PlayAdvertisingDataTrack("AdSkinStore", musicID);
        // A local copy, so the failure report names the song current at this tap even if musicID
        // is overwritten later.
        var song = musicID;
        // Each callback passed here lowers adRunning; one that did not would leave this cell's
        // watch button dead.
        ads.PlayAdvertising(RewardADScene.Skin_Store, AdRewarded, () =>
        {
            adRunning = false;
            Restart(goTips);
        }, null, () => adRunning = false, () =>
        {
            adRunning = false;
            AnalyticsUtility.Unclock_Fail(song, "Ad", 2, data.IsDayNew());
        });
    }

    private void AdRewarded()
    {
        adRunning = false;
        var role = roleAssets;
        if (role is null || IsDestroyed) return;
        var data = Data;
        data.SetAdUnlockRoleNumber(role.Name);
        // InitAdNumber reads the count back after the view is recorded. With 1 of 2 watched the
        // label is refreshed and the skin stays locked; at 2 of 2 it is unlocked and put on.
        if (!InitAdNumber()) return;
        adNumber?.GameObject.SetActive(false);
        data.SetRoleUnlock(role.Name, 1);
        AnalyticsUtility.Track_Skin_Get(role, "Store");
        UseButtonClick();
    }

    public void GoldButtonClick()
    {
        var role = roleAssets;
        if (role is null) return;
        var data = Data;
        // Debug mode unlocks without a charge or any purchase tracking.
        if (Launch.Instance is { IsDebug: true }) data.SetRoleUnlock(role.Name, 1);
        else
        {
            // Gold equal to the price is enough: 500 buys a skin at 500, while 499 shows the
            // notice, opens the gold panel and changes nothing in the store.
            if (data.PlayerGold < role.GoldNumber)
            {
                if (goTipsText is not null) goTipsText.Value = NO_CRYSTAL;
                Restart(goTips);
                InternalUIRootUIPanel.Instance?.GetGoldUIPanel().Init(true);
                return;
            }
            data.PlayerGoldUpdate(IncreaseOrDecrease.Decrease, role.GoldNumber);
            shopUI?.UpdateGold();
            // PlayerGold is read after the deduction, so the order of these calls decides which
            // balance is reported.
            AnalyticsUtility.Track_Coins_Use(data.PlayerGold, 4, role.GoldNumber, "UnlockSkin", data.PlayerPlayMusicID);
            data.SetRoleUnlock(role.Name, 1);
            AnalyticsUtility.Track_Skin_Get(role, "Store");
        }
        // The unlock must already be stored, since the refresh this triggers reads it and would
        // otherwise show the gold button again.
        UseButtonClick();
    }

    private static void Restart(GameObject? notice)
    {
        if (notice is null) return;
        // Switching off first makes a notice that is still up become active anew; setting an
        // active object active would change nothing.
        notice.SetActive(false);
        notice.SetActive(true);
    }
}
#pragma warning restore IDE1006
