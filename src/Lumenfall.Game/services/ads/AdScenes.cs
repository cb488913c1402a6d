namespace Lumenfall.Game.Services.Ads;

/// <summary>The place of a rewarded advertisement; its name is sent as the placement.</summary>
public enum RewardADScene
{
    Unlock_Main_Level = 0,
    Unlock_Settle_Level = 1,
    Unlock_Settle_Next_Level = 2,
    Death_Resurrection = 3,
    Add_Hp = 4,
    Diamond_Collection = 5,
    Shop_Diamond_Collection = 6,
    Daily_Reward = 7,
    New_Song_Recommendation = 8,
    Star_Double_Rewards = 9,
    Lucky_Turntable = 10,
    Settle_Gold_Coin_Chest = 11,
    Settle_Diamond_Chest = 12,
    Settle_Lucky_Turntable = 13,
    Unlock_Scene_Theme = 14,
    Settle_Skin = 15,
    Skin_Store = 16,
    Level_Progress_Reward = 17,
    Login_Reward = 18,
    Push_Reward = 19,
    Challenge_Level = 20,
    Monopoly = 21,
    Activites = 22,
    GoldUI = 23,
    PlayDice = 24,
}

/// <summary>The place of an interstitial; its name is sent as the placement.</summary>
public enum InterstitialADScene
{
    StartUI_Return_Home = 0,
    Stop_Return_Settle = 1,
    Death_Return_Settle = 2,
    Game_Success_Return_Settle = 3,
}

/// <summary>The formats an ad service delivers.</summary>
public enum AdFormat
{
    Rewarded,
    Interstitial,
    Banner,
    MRec,
    AppOpen,
    Native,
}

/// <summary>What an ad service reports about one of its units.</summary>
public enum AdEventKind
{
    Loaded,
    LoadFailed,
    Displayed,
    DisplayFailed,
    Clicked,
    Hidden,
    RewardReceived,
    RevenuePaid,
    Expanded,
    Collapsed,
}

/// <summary>
/// One notification of an ad service: which unit, and for revenue the amount and the network that paid. A value, so
/// that a load answering in the middle of a run allocates nothing.
/// </summary>
public readonly record struct AdEvent(AdEventKind Kind, AdFormat Format, string UnitId)
{
    public string Placement { get; init; } = "";
    public string NetworkName { get; init; } = "";
    public double Revenue { get; init; }
    public int ErrorCode { get; init; }
    public string Error { get; init; } = "";
}
