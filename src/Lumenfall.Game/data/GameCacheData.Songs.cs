using Lumenfall.Game.Config;
using Lumenfall.Game.Services;

namespace Lumenfall.Game.Data;

public sealed partial class GameCacheData
{
    public const string NEVER_MUSIC = "-1";

    // ---- Catalogue indexes ----------------------------------------------------------------------------------

    /// <summary>Indexes the level table and the skins; called once the configuration tables are in.</summary>
    public void InitData()
    {
        allMusicInfoDic.Clear();
        foreach (var level in DataCfg.datatable_levels.Values)
        {
            allMusicInfoDic.TryAdd(level.musicPath, level);
            // A song the player brought is theirs from the start.
            if (level.IsImported && GetMusicUnlock(level.musicPath) == 0) SetMusicUnlock(level.musicPath, 1);
        }
        allRoleInfoDic.Clear();
        foreach (var role in Roles)
            allRoleInfoDic.TryAdd(role.Name, role);
        Init();
    }

    /// <summary>Builds the group lists and the store order: special and event songs first, then ordinary ones, each by id.</summary>
    public void Init()
    {
        allMusicInfoItmes.Clear();
        musicInfoDic.Clear();
        // Stable sorts: two records with the same id keep the table's order.
        var working = DataCfg.datatable_levels.Values.OrderBy(l => l.id).ToList();
        foreach (var level in working)
        {
            if (!musicInfoDic.TryGetValue(level.group, out var list))
            {
                list = new List<datatable_level>();
                musicInfoDic.Add(level.group, list);
            }
            list.Add(level);
        }

        var special = new List<datatable_level>();
        var ordinary = new List<datatable_level>();
        foreach (var list in musicInfoDic.Values)
            foreach (var level in list)
                (level.id > 899 ? special : ordinary).Add(level);
        allMusicInfoItmes.AddRange(special.OrderBy(l => l.id));
        allMusicInfoItmes.AddRange(ordinary.OrderBy(l => l.id));
    }

    // ---- Song lookup ----------------------------------------------------------------------------------------

    /// <summary>
    /// The id itself when it names an enabled song; otherwise the guide song, which then becomes current
    /// (persistently) and <see cref="isMusicDisable"/> asks the start screen to open the song list.
    /// </summary>
    public string MusicInfoHandle(string name)
    {
        if (allMusicInfoDic.Count == 0) return name;
        if (name is not null && allMusicInfoDic.TryGetValue(name, out var level) && !level.disable) return name;
        isMusicDisable = true;
        Store.SetString("PlayerPlayMusicID_", GuideMusicName);
        return GuideMusicName;
    }

    public datatable_level? GetMusicInfo(string name) => allMusicInfoDic.GetValueOrDefault(MusicInfoHandle(name));

    public datatable_level? GetMusicInfoItem(string id)
    {
        foreach (var level in allMusicInfoItmes)
            if (level.musicPath == id) return level;
        return null;
    }

    /// <summary>The current song's record, looked up in the level table itself rather than the indexes.</summary>
    public datatable_level? GetPlayMusicInfoItem()
    {
        var current = PlayerPlayMusicID;
        foreach (var level in DataCfg.datatable_levels.Values)
            if (level.musicPath == current) return level;
        return null;
    }

    public int GetThreeStarNumber()
    {
        var count = 0;
        foreach (var level in allMusicInfoItmes)
            if (GetMusicStarCrownCount(level.musicPath) > 2) count++;
        return count;
    }

    // ---- Song selection -------------------------------------------------------------------------------------

    /// <summary>The song to play now; every read is validated, so a withdrawn song reads as the guide song.</summary>
    public string PlayerPlayMusicID
    {
        get => MusicInfoHandle(Store.GetString("PlayerPlayMusicID_", GuideMusicName));
        set => Store.SetString("PlayerPlayMusicID_", value);
    }

    public string LastNameID
    {
        get => Store.GetString("_LastNameID_", "");
        set => Store.SetString("_LastNameID_", value);
    }

    /// <summary>The last free ordinary song that was started; "-1" before any.</summary>
    public string GetNextOrdinaryMusic
    {
        get => Store.GetString("NextOrdinaryMusic_", NEVER_MUSIC);
        set => Store.SetString("NextOrdinaryMusic_", value);
    }

    public string SpecialNextMusicID
    {
        get => Store.GetString("SpecialNextMusicID_", "null");
        set => Store.SetString("SpecialNextMusicID_", value);
    }

    public string SpecialNextMusicNone
    {
        get => Store.GetString("SpecialNextMusicNone_", "null");
        set => Store.SetString("SpecialNextMusicNone_", value);
    }

    public string GetGuideNextMusic => Store.GetString("GuideNextMusic", "");

    /// <summary>Records the enabled song that follows the current one; the first enabled song's follower when the current one is not found.</summary>
    public void SetGuideNextMusic()
    {
        var current = PlayerPlayMusicID;
        var enabled = new List<datatable_level>();
        foreach (var level in allMusicInfoItmes)
            if (!level.disable) enabled.Add(level);
        var index = enabled.FindIndex(l => l.musicPath == current);
        if (index < 0) index = 0;
        if (index + 1 >= enabled.Count) return;
        Store.SetString("GuideNextMusic", enabled[index + 1].musicPath);
    }

    public void SetPlayMusic(string nameId)
    {
        LastNameID = PlayerPlayMusicID;
        PlayerPlayMusicID = nameId;
    }

    /// <summary>Makes <paramref name="name"/> current, or the song <see cref="NextMusicInfo"/> chose when it is empty.</summary>
    public void SetNextMusicInfo(string name)
    {
        LastNameID = PlayerPlayMusicID;
        if (string.IsNullOrEmpty(name)) name = nextPlayMusicInfoItemID ?? "";
        PlayerPlayMusicID = name;
    }

    /// <summary>Chooses the song after a won run into <see cref="nextPlayMusicInfoItemID"/>, unlocking it when winning earns it.</summary>
    public void NextMusicInfo()
    {
        var current = GetMusicInfoItem(PlayerPlayMusicID);
        var choice = ChooseNextMusic(allMusicInfoItmes, current, GetMusicUnlock, GetNextOrdinaryMusic, GuideMusicName, Random);
        nextPlayMusicInfoItemID = choice.MusicPath;
        if (!choice.Unlock) return;
        SetMusicUnlock(choice.MusicPath, 1);
        AnalyticsUtility.Track_Unclock_Suc(choice.MusicPath, "WinNext", 2, IsDayNew());
        MusicUnlockRedPoint = 1;
    }

    /// <summary>The next-song rule on its own: which song follows <paramref name="current"/>, and whether winning unlocks it.</summary>
    public static (string MusicPath, bool Unlock) ChooseNextMusic(IReadOnlyList<datatable_level> catalogue, datatable_level? current,
        Func<string, int> unlockOf, string nextOrdinary, string guide, Random random)
    {
        if (current is not null && (current.id >= 900 || current.gold != 0))
            return (nextOrdinary == NEVER_MUSIC ? guide : nextOrdinary, false);

        var candidates = new List<datatable_level>();
        foreach (var level in catalogue)
            if (!level.disable && level.id < 900 && level.gold == 0) candidates.Add(level);
        // A catalogue without a free ordinary song has nowhere to go on to but the guide song.
        if (candidates.Count == 0) return (guide, false);

        var position = current is null ? -1 : candidates.FindIndex(l => l.musicPath == current.musicPath);
        var start = position + 1;
        if (position < 0) start = 1;

        var allUnlocked = true;
        foreach (var c in candidates)
            if (unlockOf(c.musicPath) == 0)
            {
                allUnlocked = false;
                break;
            }
        if (allUnlocked) return (candidates[random.Next(candidates.Count)].musicPath, false);

        if (start < candidates.Count)
        {
            for (var i = start; i < candidates.Count; i++)
            {
                var c = candidates[i];
                if (unlockOf(c.musicPath) == 1) return (c.musicPath, false);
                if (c.ad == 1) return (c.musicPath, true);
            }
            return (candidates[0].musicPath, false);
        }

        foreach (var c in candidates)
            if (unlockOf(c.musicPath) != 1 && c.ad == 1) return (c.musicPath, true);
        return (candidates[0].musicPath, false);
    }

    /// <summary>Unlocks every free song, once: nothing happens when the guide song is already unlocked.</summary>
    public void UnlockAllMusic()
    {
        if (GetMusicUnlock(GuideMusicName) != 0) return;
        foreach (var level in allMusicInfoItmes)
            if (level.musicUnlockType == (int)MusicUnlockType.None) SetMusicUnlock(level.musicPath, 1);
        if (GetMusicUnlock(GuideMusicName) == 0)
            Log.Warning("Guide song " + GuideMusicName + " is not a free song of the catalogue; free songs will be unlocked again at the next settlement");
    }

    // ---- Event and special songs ----------------------------------------------------------------------------

    /// <summary>The locked event or gold-priced song with the lowest id, or null.</summary>
    public datatable_level? GetActivitesMusicInfo()
    {
        datatable_level? best = null;
        foreach (var level in allMusicInfoItmes)
            if ((level.IsEvent || level.gold != 0) && GetMusicUnlock(level.musicPath) == 0 && (best is null || level.id < best.id))
                best = level;
        return best;
    }

    /// <summary>The locked event song with the lowest id, or null.</summary>
    public datatable_level? GetIntermalStartActivitesMusicInfo()
    {
        datatable_level? best = null;
        foreach (var level in allMusicInfoItmes)
            if (level.IsEvent && GetMusicUnlock(level.musicPath) == 0 && (best is null || level.id < best.id))
                best = level;
        return best;
    }

    /// <summary>The locked special songs, in store order.</summary>
    public List<datatable_level> GetSpecialMusicInfos()
    {
        var list = new List<datatable_level>();
        foreach (var level in allMusicInfoItmes)
            if (level.id >= 900 && level.id <= 9999 && GetMusicUnlock(level.musicPath) == 0) list.Add(level);
        return list;
    }

    /// <summary>A random locked song with an ordinary id (disabled and priced ones included), or (null, false).</summary>
    public (datatable_level? Level, bool Found) GetRandomNotUnlockedMusic()
    {
        var list = new List<datatable_level>();
        foreach (var level in allMusicInfoItmes)
            if (level.id <= 899 && GetMusicUnlock(level.musicPath) == 0) list.Add(level);
        return list.Count == 0 ? (null, false) : (list[Random.Next(list.Count)], true);
    }
}
