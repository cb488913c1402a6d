using Lumenfall.Game.UI.Loading;

namespace Lumenfall.Game.UI.Meta.Auto;

#pragma warning disable IDE1006 // field names are the system's own
/// <summary>
/// Opens up to two feature pop-ups by themselves each time the start screen shows: of the slots in the store's
/// <see cref="GameCacheData.atuoUIPanel"/> order, those that are due, one after the other as each closes. A pop-up
/// the scheduler opened is told so (<c>isAuto</c>) and calls <see cref="NextAutoUIPanel"/> when it closes; one the
/// player opened never does. The once-a-day rules live in the keys the pop-ups write when they open by themselves.
/// </summary>
public sealed class AutoUIPanelController
{
    private static AutoUIPanelController? instance;

    public static AutoUIPanelController Instance => instance ??= new AutoUIPanelController();

    /// <summary>Forgets the scheduler with its memory-only counts, as a fresh process would have it.</summary>
    public static void Reset() => instance = null;

    public readonly List<AllAutoUIPanel> plainSequenceList = new();
    public int number;
    public int count = 2;
    public InternalUIRootUIPanel? internalUIRootUI;
    public int levelNumber;

    /// <summary>Songs finished since the last automatic offer or challenge; the settlement adds one per song.</summary>
    public int LevelNumber
    {
        get => levelNumber;
        set => levelNumber = value;
    }

    private static GameCacheData? Data => GameCacheData.Instance;

    /// <summary>Builds this showing's sequence of due pop-ups and opens the first.</summary>
    public void Init()
    {
        if (Data is not { } data) return;
        if (data.GuideInternalStart == 0 || data.ChallengeLevelPattern == 1) return;
        // The root held from an earlier level scene went with that scene.
        if (internalUIRootUI is null || internalUIRootUI.IsDestroyed) internalUIRootUI = InternalUIRootUIPanel.Instance;
        number = 0;
        plainSequenceList.Clear();
        foreach (var slot in data.atuoUIPanel)
        {
            var due = slot.allAutoUIPanel switch
            {
                AllAutoUIPanel.LoginUIPanel => GetLoginUIPanelAuto(),
                AllAutoUIPanel.MonopolyUIPanel => GetMonopolyUIPanelAuto(),
                AllAutoUIPanel.PlayDiceUIPanel => GetPlayDiceUIPanelAuto(),
                AllAutoUIPanel.LotteryUIPanel => GetLotteryUIPanelAuto(),
                AllAutoUIPanel.PushOrChallengeUIPanel => GetPushUIPanelAuto(),
                AllAutoUIPanel.RateUIPanel => GetRateUIPanelAuto(),
                _ => false,
            };
            if (due) plainSequenceList.Add(slot.allAutoUIPanel);
        }
        NextAutoUIPanel();
    }

    /// <summary>Opens the next due pop-up, unless two were already asked for since <see cref="Init"/>.</summary>
    public void NextAutoUIPanel()
    {
        number++;
        if (number > count) return;
        if (plainSequenceList.Count == 0) return;
        var root = internalUIRootUI is { IsDestroyed: false } held ? held : InternalUIRootUIPanel.Instance;
        if (root is null) return;
        var next = plainSequenceList[0];
        plainSequenceList.RemoveAt(0);
        switch (next)
        {
            case AllAutoUIPanel.LoginUIPanel:
                root.GetLoginRewardUIPanel().Show(true);
                break;
            case AllAutoUIPanel.MonopolyUIPanel:
                root.GetMonopolyUIPanel().Show(true);
                break;
            case AllAutoUIPanel.PlayDiceUIPanel:
                root.GetPlayDiceUIPanel().Show(true);
                break;
            case AllAutoUIPanel.LotteryUIPanel:
                root.GetLevelProgressRewardUIPanel().Show(true);
                break;
            case AllAutoUIPanel.PushOrChallengeUIPanel:
                AutoPushOrChallenge();
                break;
            case AllAutoUIPanel.RateUIPanel:
                root.GetRateUsUIPanel().Show(true);
                break;
        }
    }

    // ---- Due tests ------------------------------------------------------------------------------------------

    public bool GetLoginUIPanelAuto() => Data is { } data && data.IsNewDayFor("AutoLoginUIPanelTimer_");

    /// <summary>The first dice board, while it is the one on, once a day until it is finished or its event day 15.</summary>
    public bool GetMonopolyUIPanelAuto() => Data is { } data && data.MonopolyPlayDiceNumber == 0 && DiceDue(data, data.MonopolyBoard, data.monopolyDatas.Count);

    /// <summary>The second dice board, the same once it has taken over.</summary>
    public bool GetPlayDiceUIPanelAuto() => Data is { } data && data.MonopolyPlayDiceNumber == 1 && DiceDue(data, data.PlayDiceBoard, data.playDiceDatas.Count);

    private static bool DiceDue(GameCacheData data, DiceBoardState board, int cells)
    {
        if (board.AutoTimer == DayStamp.Today(data.Clock)) return false;
        if (board.Position >= cells) return false;
        return !board.Started || board.EventDay() < 15;
    }

    public bool GetLotteryUIPanelAuto() => Data is { } data && LotteryDue(data);

    /// <summary>The scratch-card visit due at every fifth finished song, once per multiple of five.</summary>
    public static bool LotteryDue(GameCacheData data)
    {
        var played = data.PlayLevelNumber;
        return played > 0 && played % 5 == 0 && played != data.GetDailyRewardSumNumber();
    }

    public bool GetPushUIPanelAuto() => LoadingUIPanel.Instance is { isFirstLoading: true } || levelNumber > 1;

    public bool GetRateUIPanelAuto() => Data is { } data && data.PlayLevelNumber >= 3 && data.RateUsNumber == 0;

    /// <summary>
    /// The offer or the daily challenge, alternating by the parity of the store's count of them; when the preferred
    /// one is used up for today the other opens, and when both are nothing opens and the sequence ends.
    /// </summary>
    public void AutoPushOrChallenge()
    {
        if (Data is not { } data) return;
        var root = internalUIRootUI is { IsDestroyed: false } held ? held : InternalUIRootUIPanel.Instance;
        if (root is null) return;
        data.GetPushNumberTime();
        var offersExhausted = data.PushNumber > 4;
        var challengeExhausted = data.ChallengeLevelExhausted();
        var offerFirst = data.pushChallengeLevelNumber % 2 != 0;
        if (offerFirst)
        {
            if (!offersExhausted) root.GetPushUIPanel().Show(true);
            else if (!challengeExhausted) root.GetChallengeLevelUIPanel().AutoShow();
        }
        else if (!challengeExhausted) root.GetChallengeLevelUIPanel().AutoShow();
        else if (!offersExhausted) root.GetPushUIPanel().Show(true);
    }

    /// <summary>
    /// At start-up: a scratch-card visit due at the last finished song is counted as made, so a restart does not
    /// bring it back.
    /// </summary>
    public void LotterySpecialTreatment()
    {
        if (Data is not { } data) return;
        if (LotteryDue(data)) data.SetDailyRewardSumNumber(data.PlayLevelNumber);
    }
}
#pragma warning restore IDE1006
