/*
 * Takes the game from boot into its first level. Init counts the login, starts the ads and has
 * AAManager prepare the catalogue; its completion event leads to InitDataTables, which starts the
 * table loads. Update then polls until the tables, settings and imported songs are in, or a load
 * has failed, with dataTableFlag as the state between them. On success the player data is
 * initialised, the analytics session is opened and GotoLevel switches to the scene of the current
 * song. RefreshDay must run before InitSDK, which reports the login count and day flags it sets.
 */
using Lumenfall.Game.Config;
using Lumenfall.Game.Gameplay;
using Lumenfall.Game.Services;
using Lumenfall.Game.Services.Ads;
using Lumenfall.Game.Services.Platform;
using Lumenfall.Game.UI.Loading;

namespace Lumenfall.Game.Boot;

/// <summary>The start-up sequence, the login-day bookkeeping and the way into a level scene.</summary>
public sealed class GameManager : Component
{
    public const string KEY_LOGIN_TIME = "KEY_LOGIN_TIME";
    public const string KEY_LOGIN_FIRST_DAY = "KEY_LOGIN_FIRST_DAY";
    public const string KEY_LOGIN_DAY_FIRST_TIME = "KEY_LOGIN_DAY_FIRST_TIME";

    public static GameManager? Instance;

#pragma warning disable IDE1006
    public GameObject? cameraWeDontUse;
    [NonCloned] public bool isStart;
    /// <summary>
    /// Three states: null means Update has nothing to wait for (before loading or after a failure),
    /// false means loads are being polled, and true means start-up went on.
    /// </summary>
    [NonCloned] public bool? dataTableFlag;

    public int loginTime { get; private set; }
    public bool isDayNew { get; private set; }
    public bool isDayFirst { get; private set; }
#pragma warning restore IDE1006

    /// <summary>The id of the notification the app was opened from, if it was (the command line's --notification).</summary>
    public static int? LaunchNotificationId { get; set; }

    /// <summary>The configuration texts could not be read: the loading panel shows the failure with a retry.</summary>
    public string? TableFailure { get; private set; }

    protected override void Awake()
    {
        // The first living manager keeps the slot; a later one takes it only if the holder has
        // been destroyed.
        if (Instance is not null && !ReferenceEquals(Instance, this) && !Instance.IsDestroyed) return;
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private static IPreferenceStore Store => GameCacheData.Instance!.Store;

    public void Init()
    {
        LoadingUIPanel.Instance?.ShowInit();
        RefreshDay();
        ADUtility.Instance?.InitAD();
        InitAA();
    }

    /// <summary>Short date text of the device's culture, the form the login-day keys are stored in.</summary>
    private static string ShortDate(DateTime d) => d.ToString("d", CultureInfo.CurrentCulture);

    /// <summary>
    /// Tries the device's culture first, then the invariant one, since the device's culture may
    /// have changed after the date was stored. If both fail, callers treat the date as missing.
    /// </summary>
    private static bool TryParseShortDate(string text, out DateTime date) =>
        DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out date)
        || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    /// <summary>
    /// Counts calendar days, not 24-hour spans, by measuring from the stored day's midnight: from
    /// the 1st to 00:30 on the 2nd is 24.5 hours, so 1. A day in the future gives a negative
    /// number.
    /// </summary>
    private static int DaysSince(DateTime day, DateTime now) => (int)Math.Floor((now - day.Date).TotalDays);

    public void RefreshDay()
    {
        var now = World!.Clock.Now;
        var today = ShortDate(now);
        loginTime = Store.GetInt(KEY_LOGIN_TIME, 0);
        // A count of zero marks the first login, so the first day is written before the count goes
        // up to 1.
        if (loginTime == 0) Store.SetString(KEY_LOGIN_FIRST_DAY, today);
        loginTime = Counter.Add(loginTime, 1);
        Store.SetInt(KEY_LOGIN_TIME, loginTime);

        var firstText = Store.GetString(KEY_LOGIN_FIRST_DAY, "");
        DateTime first;
        if (firstText.Length == 0 || !TryParseShortDate(firstText, out first))
        {
            // A missing or unreadable first day is taken as today, as a fresh install would have it.
            Store.SetString(KEY_LOGIN_FIRST_DAY, today);
            first = now.Date;
        }
        isDayNew = DaysSince(first, now) <= 0;
        AnalyticsUtility.SetDynamicIsNew(isDayNew);

        var lastText = Store.GetString(KEY_LOGIN_DAY_FIRST_TIME, "");
        // Only a later calendar day renews the stored date. A second login on the same day, or one
        // with the clock set back, gives 0 or less and is not a first login.
        if (lastText.Length == 0 || !TryParseShortDate(lastText, out var last) || DaysSince(last, now) > 0)
        {
            Store.SetString(KEY_LOGIN_DAY_FIRST_TIME, today);
            isDayFirst = true;
        }
        else isDayFirst = false;
    }

    public void InitAA()
    {
        var aa = AAManager.Instance;
        if (aa is null)
        {
            OnAAInitCompleted();
            return;
        }
        aa.onAAInitCompleted += OnAAInitCompleted;
        aa.AAInit();
    }

    public void OnAAInitCompleted()
    {
        // Unsubscribes first, so running InitAA again does not leave two handlers that would each
        // start the table loads.
        if (AAManager.Instance is { } aa) aa.onAAInitCompleted -= OnAAInitCompleted;
        InitDataTables();
    }

    public void InitDataTables()
    {
        TableFailure = null;
        // Cleared before the loads start, so that a settings callback from this round is not
        // overwritten. Setting dataTableFlag to false comes last and starts the polling in Update.
        settingsLoaded = false;
        GameConst.Init();
        DataCfg.Init();
        ConfigLoader.Load(GameScenes.SETTINGS_TABLE, OnSettingsLoaded);
        MySongs.Load(World);
        dataTableFlag = false;
    }

    [NonCloned] private bool settingsLoaded;

    /// <summary>The player-data settings (skins, prices, the first song), a table like the others and checked as they are.</summary>
    private void OnSettingsLoaded(string text)
    {
        if (!GameCacheDataSettings.TryParse(text, out var settings, out var error))
        {
            // Registers the failure with an action that loads this table again through the same
            // callback. settingsLoaded stays false, so Update cannot go on with unchecked
            // settings.
            ConfigLoader.Fail(GameScenes.SETTINGS_TABLE, error, () => ConfigLoader.Load(GameScenes.SETTINGS_TABLE, OnSettingsLoaded));
            return;
        }
        GameCacheData.Instance?.ApplySettings(settings);
        settingsLoaded = true;
    }

    private void RetryTables()
    {
        TableFailure = null;
        // Puts Update back to polling, which a failure had stopped.
        dataTableFlag = false;
        ConfigLoader.Retry();
    }

    protected override void Update()
    {
        if (dataTableFlag != false) return;
        if (ConfigLoader.HasFailed)
        {
            var failure = ConfigLoader.Failures[0];
            TableFailure = failure.TableName + ": " + failure.Message;
            // Stops the polling, so the failure is logged and shown once instead of every frame
            // until the player retries.
            dataTableFlag = null;
            Log.Error("Configuration could not be read: " + TableFailure);
            LoadingUIPanel.Instance?.ShowFailed(RetryTables);
            return;
        }
        // The imported songs are in before the current song is looked up, or an imported one would read as withdrawn.
        if (!GameConst.hasInit || !DataCfg.hasInit || !settingsLoaded || !MySongs.Loaded) return;
        // Set before the call, so the completion step runs once and is not entered again on the
        // next frame.
        dataTableFlag = true;
        OnDataTablesInitCompleted();
    }

    private void OnDataTablesInitCompleted()
    {
        var data = GameCacheData.Instance!;
        data.InitData();
        InitSDK();
        LoadingUIPanel.Instance?.HideInit();
        // While the guide value is 0, the guide song is made current before GotoLevel looks the
        // song up. InitSDK has already started the analytics services by the time the level event
        // is sent.
        if (data.ExternalGuide == 0)
        {
            data.SetPlayMusic(data.GuideMusicName);
            data.playLevelType = "guide";
            data.LastNameID = data.ExternalResurrectionGuide != 0 ? "None" : "New";
            AnalyticsUtility.Track_Level_In(data.GuideMusicName, isDayNew, "guide", "Normal");
        }
        GotoLevel();
    }

    public void InitSDK()
    {
        var device = DeviceInfo.Current;
        AnalyticsUtility.StartServices(device.UniqueIdentifier);
        // RefreshDay has already added this login, so 1 means the very first one.
        if (loginTime == 1) AnalyticsUtility.UserSetOnce_FirstLogin(World!.Clock.Now, device.AppVersion);
        if (isDayFirst) AnalyticsUtility.UserAdd_PlayDays(1);
        AnalyticsUtility.UserSet_Device(device.Model, device.OperatingSystem, device.AppVersion, World!.Clock.Now);
        AnalyticsUtility.UserAdd_AppOpen(1);
        var pushId = LaunchNotificationId;
        // Without a notification id the login is logged as "App" with id 0; with one, as "Push"
        // with that id.
        var logType = pushId is null ? "App" : "Push";
        AnalyticsUtility.Track_Login(isDayNew, isDayFirst, logType, pushId ?? 0, GameCacheData.Instance!.LoginDayNumber);
        isStart = true;
        SocialService.Instance.Initialize();
    }

    /// <summary>Enters the scene of the store's current song (the guide song stands in for a withdrawn one).</summary>
    public void GotoLevel()
    {
        var info = GameCacheData.Instance!.GetMusicInfo(GameCacheData.Instance!.PlayerPlayMusicID);
        if (info is null)
        {
            Log.Error("No level to enter for " + GameCacheData.Instance!.PlayerPlayMusicID);
            return;
        }
        var switcher = SwitchSceneUtility.Instance;
        if (switcher is null)
        {
            Log.Error("No scene switcher: start-up did not run");
            return;
        }
        switcher.SwitchTo(info.scene,
            _ => LoadingUIPanel.Instance?.Show(),
            (_, _) => LoadingUIPanel.Instance?.Progress(0f),
            _ =>
            {
                // The field is emptied after the destroy, so later level entries skip this and go
                // straight to initialising the controller.
                if (cameraWeDontUse is not null && !cameraWeDontUse.IsDestroyed)
                {
                    World!.Destroy(cameraWeDontUse);
                    cameraWeDontUse = null;
                }
                BaseGameController.theCtrl?.Initialize();
            });
    }
}
