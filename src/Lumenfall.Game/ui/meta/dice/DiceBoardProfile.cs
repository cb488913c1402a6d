using Lumenfall.Game.Services;
using Lumenfall.Game.Services.Ads;

namespace Lumenfall.Game.UI.Meta.Dice;

/// <summary>
/// What sets the two dice boards apart; everything else they do alike. The second board stops for a crystal
/// pop-up from 500 crystals rather than 1000, takes the currency bar away while its pop-ups show, words a crystal
/// skin's bonus its own way, and reports its own advertisement scene and events.
/// </summary>
public sealed class DiceBoardProfile
{
    /// <summary>0 for the first board, 1 for the second: the value of "MonopolyPlayDiceNumber_" that puts it on.</summary>
    public required int Number { get; init; }

    public required Func<GameCacheData, DiceBoardState> Board { get; init; }

    public required Func<GameCacheData, IReadOnlyList<IDiceCell>> Cells { get; init; }

    /// <summary>A crystal cell of at least this many crystals stops the token with its pop-up.</summary>
    public required int PopUpGold { get; init; }

    public required bool HideBarDuringPopUps { get; init; }

    /// <summary>The skin pop-up's line for a crystal skin, with the bonus in percent.</summary>
    public required string GoldSkinText { get; init; }

    public required RewardADScene AdScene { get; init; }

    public required Action<string> TrackIn { get; init; }
    public required Action<string> TrackQuit { get; init; }
    public required Action TrackRoll { get; init; }

    /// <summary>The first board puts its die away as it opens, the second a frame later when it sets the board up.</summary>
    public required bool HideDieOnOpen { get; init; }

    public static readonly DiceBoardProfile First = new()
    {
        Number = 0,
        Board = static d => d.MonopolyBoard,
        Cells = static d => d.monopolyDatas,
        PopUpGold = 1000,
        HideBarDuringPopUps = false,
        GoldSkinText = "Crystal Collection +{0}%",
        AdScene = RewardADScene.Monopoly,
        TrackIn = AnalyticsUtility.Track_ChrisActivity_In,
        TrackQuit = AnalyticsUtility.Track_ChrisActivity_Quit,
        TrackRoll = AnalyticsUtility.Track_ChrisDice_Roll,
        HideDieOnOpen = true,
    };

    public static readonly DiceBoardProfile Second = new()
    {
        Number = 1,
        Board = static d => d.PlayDiceBoard,
        Cells = static d => d.playDiceDatas,
        PopUpGold = 500,
        HideBarDuringPopUps = true,
        GoldSkinText = "Crystal Bonus +{0}%",
        AdScene = RewardADScene.PlayDice,
        TrackIn = AnalyticsUtility.Track_EventsActivity_In,
        TrackQuit = AnalyticsUtility.Track_EventsActivity_Quit,
        TrackRoll = AnalyticsUtility.Track_EventsDice_Roll,
        HideDieOnOpen = false,
    };
}
