using Lumenfall.Game.Config;
using Lumenfall.Game.Gameplay;
using Lumenfall.Game.Services;
using Lumenfall.Game.Services.Ads;
using Lumenfall.Game.Services.Analytics;
using Lumenfall.Game.Services.Notifications;
using Lumenfall.Game.Services.Platform;
using Lumenfall.Game.UI;
using Lumenfall.Game.UI.Crash;
using Lumenfall.Game.UI.Hud;
using Lumenfall.Game.UI.Imports;
using Lumenfall.Game.UI.Loading;
using Lumenfall.Game.UI.Meta.Auto;
using Lumenfall.Game.UI.Meta.Challenge;
using Lumenfall.Game.UI.Meta.Scratch;
using Lumenfall.Game.UI.Pause;
using Lumenfall.Game.UI.Settlement;
using Lumenfall.Game.UI.Shop;
using Lumenfall.Game.UI.Skins;
using Lumenfall.Game.UI.SongList;
using Lumenfall.Game.UI.Start;

namespace Lumenfall.Game.Boot;

/// <summary>
/// The game's process-wide state in one list: the singletons its components register, the configuration
/// tables, the analytics and notification fronts and the hooks between them. The boot puts them back as a fresh
/// process has them before it wires a world, and so does every test fixture and content validator around its
/// game: a world dropped without destroying its objects leaves its singletons behind, and some of them (the
/// launch, the game manager) refuse to hand over to a newcomer while the old one looks alive.
/// </summary>
public static class GameStatics
{
    /// <summary>
    /// Everything back to a fresh start. <see cref="LocalServices.Installed"/> stays: the desktop head subscribes
    /// to it once, before the first boot, to hand its command-line options to every install.
    /// </summary>
    public static void ResetAll()
    {
        BaseGameController.theCtrl = null;
        BaseBall.theBall = null;
        BaseBall.theSubBall = null;
        Railway.theRailway = null;
        CameraUtility.Instance = null;
        InputController.instance = null;
        InputController.InputDeltaMovement = 0f;
        InputController.ResetSharedInput();
        AudioUtility.InitializeAudio(null, null);

        ConfigLoader.Reset();
        DataCfg.Reset();
        MySongs.Reset();
        GameConst.Reset();

        GameCacheData.Instance = null;
        Launch.Instance = null;
        GameManager.Instance = null;
        GameManager.LaunchNotificationId = null;
        AAManager.Instance = null;
        AAManager.debugFlag = false;
        SwitchSceneUtility.Instance = null;
        // An empty language hands the choice back to the device.
        Utilitys.DeviceLanguage = "";

        InternalUIRootUIPanel.Instance = null;
        InternalUIController.Instance = null;
        InternalStartPlayUIPanel.Instance = null;
        LoadingUIPanel.Instance = null;
        StopUIPanel.Instance = null;
        SettlementUIPanel.Instance = null;
        DeathUIPanel.Instance = null;
        NewMusicListUIPanel.Instance = null;
        NewSkinUIPanel.Instance = null;
        NewInternalShopUIPanel.Instance = null;
        SkillEffectAnimator.Instance = null;
        LevelProgressRewardUIPanel.Instance = null;
        ChallengeLevelUIPanel.Instance = null;
        AutoUIPanelController.Reset();
        SongFileBrowserUIPanel.Instance = null;

        ADUtility.Instance = null;
        AdvertisingVideoController.Instance = null;
        NativeAdView.Instance = null;
        AnalyticsUtility.Reset();
        AttributionUtility.Service = null;
        AppAnalyticsUtility.App = null;
        AndroidNotificationSender.Reset();
        ServiceHooks.Reset();
        HapticsService.Instance = new HapticsService();
        SocialService.Instance = new SocialService();
    }
}
