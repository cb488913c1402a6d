/*
 * Runs the settings card: it shows and flips three stored switches, counts taps on two debug
 * buttons and hands the rest to the SettingsPages component on the same object. Start attaches the
 * button listeners once. Show then brings every switch up to date, clears the tap counts, opens
 * the pages and registers the card for key commands, and Hide takes that registration back. Key
 * commands reach the pages first, and the card acts on what they leave. The switch values live in
 * GameCacheData, so the panel holds no copy of them.
 */
using Lumenfall.Game.Boot;
using Lumenfall.Game.Gameplay;
using Lumenfall.Game.Services.Ads;
using Lumenfall.Game.UI.Start;
using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.UI.Settings;

/// <summary>
/// The settings pop-up: three stored switches (sound, vibration, post-processing), two hidden tap counters for
/// developers (the asset-catalogue debug flag and the ad mediation service's debugging screen), and the pages of
/// the player's own settings (sound, controls, display, accessibility).
/// </summary>
public class SetUIPanel : UIPanel, IKeyScreen, IStartDoor
{
    public const int AA_DEBUG_TAPS = 20;
    public const int SDK_DEBUG_TAPS = 30;
    public const float AA_TWEEN_SECONDS = 0.5f;

    public static readonly Color AA_OFF_COLOR = new(1f, 0f, 0f, 1f);
    public static readonly Color AA_ON_COLOR = new(0f, 1f, 0f, 1f);

#pragma warning disable IDE1006 // the scene's field names
    public Button? voiceButton;
    public Button? shockButton;
    public Button? postButton;
    public Button? hideButton;
    public Button? aaDebugButton;
    public Button? sdkDebugButton;
    public Button? doneButton;
    public List<GameObject> goVoiceList = new();
    public List<GameObject> goShockList = new();
    public List<GameObject> goPostList = new();
    public RectTransform? window;

    /// <summary>
    /// Both counts go back to zero in Show, so the taps have to fall within one opening of the
    /// card.
    /// </summary>
    [NonCloned] public int aaDebugClickCount;
    [NonCloned] public int sdkDebugClickCount;
#pragma warning restore IDE1006

    [NonCloned] private bool wired;
    /// <summary>
    /// Holds whichever half of the flash is running, to the colour or back to clear, so one Kill
    /// stops either.
    /// </summary>
    [NonCloned] private Tween? aaTween;
    [NonCloned] private Tween? openTween;

    protected override bool ComesToFront => true;

    private static GameCacheData? Data => GameCacheData.Instance;

    /// <summary>The pages of the player's own settings below the switches; none in a bare panel.</summary>
    public SettingsPages? Pages => GameObject.GetComponent<SettingsPages>();

    protected override void Awake()
    {
        // The switches tell the stored state from the start, before the panel was ever opened.
        RefreshSwitches();
    }

    protected override void Start()
    {
        // A second run would add each listener twice, and one click would then flip a switch and
        // flip it back.
        if (wired) return;
        wired = true;
        voiceButton?.OnClick.AddListener(VoiceButtonClick);
        shockButton?.OnClick.AddListener(ShockButtonClick);
        postButton?.OnClick.AddListener(PostButtonClick);
        hideButton?.OnClick.AddListener(Hide);
        doneButton?.OnClick.AddListener(Hide);
        aaDebugButton?.OnClick.AddListener(OnAADebugClick);
        sdkDebugButton?.OnClick.AddListener(SdkDebugButtonClick);
    }

    /// <summary>The settings door on the start screen.</summary>
    public void OpenFromStartDoor() => Show();

    public override void Show()
    {
        base.Show();
        RefreshSwitches();
        aaDebugClickCount = 0;
        sdkDebugClickCount = 0;
        Pages?.Opened();
        KeyboardShortcuts.Of(World)?.Open(this);
        PlayOpen();
    }

    public override void Hide()
    {
        // An open calibration is closed first, while the card is still active, with false as its
        // result.
        if (Pages?.calibration is { IsOpen: true } calibration) calibration.Close(false);
        KeyboardShortcuts.Of(World)?.Close(this);
        GameObject.SetActive(false);
    }

    /// <summary>The card grows out of a slightly smaller, clear copy of itself.</summary>
    private void PlayOpen()
    {
        if (window is null || World is null) return;
        var group = window.GameObject.GetComponent<CanvasGroup>() ?? window.GameObject.AddComponent<CanvasGroup>();
        // Reopening within 0.22 seconds would otherwise leave two tweens writing the same scale
        // and alpha.
        openTween?.Kill();
        // The start values are set here as well as in the tween, so the card does not depend on
        // the tween's first step to leave full size.
        window.LocalScale = new System.Numerics.Vector3(0.92f, 0.92f, 1f);
        group.Alpha = 0f;
        openTween = World.Tweens.Value(0f, 1f, 0.22f, t =>
        {
            // The scale runs from 0.92 at t = 0 through 0.96 at t = 0.5 to 1 at t = 1.
            var s = 0.92f + 0.08f * t;
            window.LocalScale = new System.Numerics.Vector3(s, s, 1f);
            group.Alpha = t;
        }).SetEase(Ease.OutCubic).SetUpdate(true).SetTarget(this);
    }

    /// <summary>Escape closes the card; Space and Enter go to the lit line, else to DONE.</summary>
    public bool OnKeyCommand(KeyCommand command)
    {
        // The pages come first so that Escape can end a wait for a key or go to the calibration
        // screen without closing the card.
        if (Pages?.OnKeyCommand(command) == true) return true;
        if (command == KeyCommand.Back) Hide();
        // Confirm is the one command reported as unhandled, which lets it press DONE.
        return command != KeyCommand.Confirm;
    }

    private void RefreshSwitches()
    {
        VoiceUIShow();
        ShockUIShow();
        PostUIShow();
    }

    /// <summary>
    /// Without cache data the stored value counts as 0, so the switch shows "on".
    /// </summary>
    public void VoiceUIShow() => ShowSwitch(goVoiceList, Data?.SetVoice ?? 0);
    public void ShockUIShow() => ShowSwitch(goShockList, Data?.SetShock ?? 0);
    public void PostUIShow() => ShowSwitch(goPostList, Data?.SetPost ?? 0);

    /// <summary>Entry 0 is the "on" graphic, entry 1 the "off" graphic; a non-zero value is "off".</summary>
    private static void ShowSwitch(List<GameObject> list, int stored)
    {
        if (list.Count < 2) return;
        list[0].SetActive(stored == 0);
        list[1].SetActive(stored != 0);
    }

    /// <summary>
    /// Any non-zero value becomes 0, so the result is 0 or 1 whatever was stored.
    /// </summary>
    private static int Flip(int stored) => stored != 0 ? 0 : 1;

    public void VoiceButtonClick()
    {
        if (Data is not { } data) return;
        data.SetVoice = Flip(data.SetVoice);
        VoiceUIShow();
    }

    public void ShockButtonClick()
    {
        if (Data is not { } data) return;
        data.SetShock = Flip(data.SetShock);
        ShockUIShow();
        (BaseGameController.theCtrl as GameControllerForRuntime)?.RefreshVibration();
    }

    public void PostButtonClick()
    {
        if (Data is not { } data) return;
        data.SetPost = Flip(data.SetPost);
        PostUIShow();
        (BaseGameController.theCtrl as GameControllerForRuntime)?.RefreshVolume();
    }

    public void OnAADebugClick()
    {
        aaDebugClickCount++;
        // With no cache data the count is kept, so the next tap after the data appears does the
        // switching.
        if (aaDebugClickCount < AA_DEBUG_TAPS || Data is not { } data) return;
        aaDebugClickCount = 0;
        // A missing flag reads as 0, and anything but 1 is switched to 1.
        var was = data.Store.GetInt(AAManager.DEBUG_KEY, 0);
        data.Store.SetInt(AAManager.DEBUG_KEY, was == 1 ? 0 : 1);
        Log.Info($"asset catalogue debug flag is now {(was == 1 ? 0 : 1)}; it takes effect at the next start");
        // The flag is stored by now; what follows is just the visible answer on the button.
        if (aaDebugButton?.TargetGraphic is not { } image) return;
        aaTween?.Kill();
        // Red for off or green for on fades in over half a second, then fades to clear in another
        // half.
        aaTween = World!.Tweens.To(() => image.Color, c => image.Color = c, was == 1 ? AA_OFF_COLOR : AA_ON_COLOR, AA_TWEEN_SECONDS)
            .SetUpdate(true).SetTarget(this)
            .OnComplete(() => aaTween = World!.Tweens.To(() => image.Color, c => image.Color = c, Color.Clear, AA_TWEEN_SECONDS).SetUpdate(true).SetTarget(this));
    }

    public void SdkDebugButtonClick()
    {
        sdkDebugClickCount++;
        if (sdkDebugClickCount < SDK_DEBUG_TAPS) return;
        // Cleared before the service is looked up, so a failed try also costs another 30 taps.
        sdkDebugClickCount = 0;
        if (ADUtility.Instance is { } ads) ads.ShowMediationDebugger();
        else Log.Warning("the ad mediation service is not running; its debugging screen cannot open");
    }
}
