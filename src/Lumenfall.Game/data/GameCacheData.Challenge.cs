using Lumenfall.Game.Config;

namespace Lumenfall.Game.Data;

public sealed partial class GameCacheData
{
    /// <summary>What "CurrentChallengeLevel_" holds before the first challenge song is drawn.</summary>
    public const string NO_CHALLENGE = "null";

    /// <summary>Today's best stars and crowns at which the challenge has nothing more to pay.</summary>
    public const int CHALLENGE_FULL_STARS = 9;

    /// <summary>1 while the level being played was entered as the daily challenge.</summary>
    public int ChallengeLevelPattern
    {
        get => Store.GetInt("ChallengeLevelPattern_", 0);
        set => Store.SetInt("ChallengeLevelPattern_", value);
    }

    /// <summary>The song id of today's challenge; <see cref="NO_CHALLENGE"/> before the first draw.</summary>
    public string CurrentChallengeLevel
    {
        get => Store.GetString("CurrentChallengeLevel_", NO_CHALLENGE);
        set => Store.SetString("CurrentChallengeLevel_", value);
    }

    /// <summary>Writes the day stamp of the last challenge day roll.</summary>
    public void SetChallengeLevelTimeUpdate(string value) => Store.SetString("ChallengeLevelTimeUpdate_", value);

    /// <summary>Automatic challenge pop-ups today.</summary>
    public int ChallengeLevelNumber
    {
        get => Store.GetInt("ChallengeLevelNumber_", 0);
        set => Store.SetInt("ChallengeLevelNumber_", value);
    }

    /// <summary>Reward tiers already paid today, 0 to 3.</summary>
    public int ChallengeLevelRewardNumber
    {
        get => Store.GetInt("ChallengeLevelRewardNumber_", 0);
        set => Store.SetInt("ChallengeLevelRewardNumber_", value);
    }

    /// <summary>1 once today's entry advertisement was watched.</summary>
    public int ChallengeLevelAdPlayNumber
    {
        get => Store.GetInt("ChallengeLevelAdPlayNumber_", 0);
        set => Store.SetInt("ChallengeLevelAdPlayNumber_", value);
    }

    /// <summary>Today's best stars and crowns in the challenge, 0 to 9.</summary>
    public int GetChallengeLevelMusicStar() => Store.GetInt("ChallengeLevelMusicStar_", 0);

    /// <summary>Keeps today's best: a higher count is written, -1 starts the day afresh at 0, anything else is ignored.</summary>
    public void SetChallengeLevelMusicStar(int count)
    {
        var best = GetChallengeLevelMusicStar();
        if (count > best) Store.SetInt("ChallengeLevelMusicStar_", count);
        else if (count == -1) Store.SetInt("ChallengeLevelMusicStar_", 0);
    }

    /// <summary>True on the first look of a challenge day: the roll has not happened today (or never).</summary>
    public bool IsShowChallengeLevelButton() => IsNewDayFor("ChallengeLevelTimeUpdate_");

    /// <summary>
    /// The challenge day roll: on a new day (or before the first) today's counters start afresh and true comes
    /// back; otherwise nothing changes and false comes back.
    /// </summary>
    public bool GetChallengeLevelTimeUpdate()
    {
        if (!IsShowChallengeLevelButton()) return false;
        ChallengeLevelNumber = 0;
        StampToday("ChallengeLevelTimeUpdate_");
        SetChallengeLevelMusicStar(-1);
        ChallengeLevelRewardNumber = 0;
        ChallengeLevelAdPlayNumber = 0;
        return true;
    }

    /// <summary>
    /// The scheduler's test: the challenge has nothing more to offer by itself today once five automatic openings
    /// were made or the best run reached every tier. A new challenge day is never used up. A catalogue without a
    /// song to challenge with has nothing to offer either, so no empty challenge opens by itself.
    /// </summary>
    public bool ChallengeLevelExhausted() =>
        !HasChallengeLevel()
        || (!IsShowChallengeLevelButton() && (ChallengeLevelNumber > 4 || GetChallengeLevelMusicStar() > CHALLENGE_FULL_STARS - 1));

    /// <summary>A song can be the challenge: today's stored one, or one the next draw could take.</summary>
    public bool HasChallengeLevel()
    {
        if (GetStoredChallengeLevel() is not null) return true;
        var candidates = new List<datatable_level>();
        ChallengeCandidates(candidates);
        return candidates.Count > 0;
    }

    /// <summary>
    /// Draws a challenge song: a locked free ordinary song of some difficulty, or when every such song is unlocked,
    /// one of them other than the current song; null when the catalogue has none. Withdrawn songs are never drawn:
    /// they cannot be loaded.
    /// </summary>
    public datatable_level? GetChallengeLevel()
    {
        var candidates = new List<datatable_level>();
        ChallengeCandidates(candidates);
        return candidates.Count == 0 ? null : candidates[Random.Next(candidates.Count)];
    }

    private void ChallengeCandidates(List<datatable_level> candidates)
    {
        foreach (var level in allMusicInfoItmes)
            if (!level.disable && GetMusicUnlock(level.musicPath) == 0 && level.difficultyType > 0 && level.gold == 0 && level.id < 900)
                candidates.Add(level);
        if (candidates.Count > 0) return;
        var current = PlayerPlayMusicID;
        foreach (var level in allMusicInfoItmes)
            if (!level.disable && GetMusicUnlock(level.musicPath) == 1 && level.difficultyType > 0 && level.musicPath != current
                && level.gold == 0 && level.id <= 899)
                candidates.Add(level);
    }

    /// <summary>
    /// Today's challenge song as stored, when the catalogue still offers it; looked up without the fallback of
    /// <see cref="GetMusicInfo"/>, which would make the guide song current.
    /// </summary>
    public datatable_level? GetStoredChallengeLevel()
    {
        var path = CurrentChallengeLevel;
        return allMusicInfoDic.TryGetValue(path, out var level) && !level.disable ? level : null;
    }

    /// <summary>After a challenge run the settlement goes back to the song played before it.</summary>
    public void SetChallengeLevelMextMusic() => nextPlayMusicInfoItemID = LastNameID;
}
