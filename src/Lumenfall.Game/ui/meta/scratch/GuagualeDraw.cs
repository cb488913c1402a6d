using Lumenfall.Game.Config;
using Lumenfall.Game.Services;

namespace Lumenfall.Game.UI.Meta.Scratch;

#pragma warning disable IDE1006 // field names are the system's own
/// <summary>
/// The prize pool of one visit to the scratch card and its draw rules: a weighted draw from the store's prize
/// table, a song on the very first deal, and a skin or a song on the favoured card once the player has waited
/// long enough without a rare prize (3 deals after the first rare prize, 4 after the second, 10 to 15 later on).
/// What a revealed prize pays into the store is here too; the screen around it only shows.
/// </summary>
public sealed class GuagualeDraw
{
    /// <summary>Crystal prizes of these sizes open the big-prize window (and may be doubled) instead of flying at once.</summary>
    public static bool IsBigCrystals(int amount) => amount is 3000 or 5000 or 10000;

    /// <summary>The top crystal prize, which counts as a rare prize.</summary>
    public const int RARE_CRYSTALS = 10000;

    public readonly List<GuagualeReward> allGuagualeReward = new();
    public readonly List<datatable_level> datatable_Levels = new();
    public readonly List<RoleAssets> roleAssetsList = new();
    public readonly List<int> probability = new();

    /// <summary>The skin and the song on offer in this visit, shown beside the cards; null shows the placeholder.</summary>
    public RoleAssets? OfferedRole { get; private set; }

    /// <inheritdoc cref="OfferedRole"/>
    public datatable_level? OfferedSong { get; private set; }

    /// <summary>The favoured card of the last deal, 1 or 2.</summary>
    public int Favoured { get; private set; }

    /// <summary>Builds this visit's pool from the store's prize table.</summary>
    public void Data(GameCacheData data)
    {
        allGuagualeReward.Clear();
        datatable_Levels.Clear();
        roleAssetsList.Clear();
        OfferedRole = null;
        OfferedSong = null;
        foreach (var row in data.guagualeRewards)
        {
            switch (row.landRweardType)
            {
                case LandRweardType.Role:
                    AddRole(data, row);
                    break;
                case LandRweardType.Music:
                    AddMusic(data, row);
                    break;
                case LandRweardType.DiamondAndRole:
                    break;
                default:
                    allGuagualeReward.Add(Copy(row));
                    break;
            }
        }
    }

    /// <summary>A skin prize again for every skin row, drawn among the skins still locked.</summary>
    public void RoleDataUpdate(GameCacheData data)
    {
        foreach (var row in data.guagualeRewards)
            if (row.landRweardType == LandRweardType.Role) AddRole(data, row);
    }

    /// <summary>A song prize again for every song row, drawn among the special songs still locked.</summary>
    public void MusicDataUpdate(GameCacheData data)
    {
        foreach (var row in data.guagualeRewards)
            if (row.landRweardType == LandRweardType.Music) AddMusic(data, row);
    }

    private void AddRole(GameCacheData data, GuagualeReward row)
    {
        roleAssetsList.Clear();
        foreach (var role in data.Roles)
            if (role.UnlockType == RoleUnlockType.Lottery && data.GetRoleUnlock(role.Name) == 0) roleAssetsList.Add(role);
        if (roleAssetsList.Count == 0)
        {
            OfferedRole = null;
            return;
        }
        var pick = roleAssetsList[data.Random.Next(roleAssetsList.Count)];
        allGuagualeReward.Add(new GuagualeReward
        {
            id = row.id, landRweardType = LandRweardType.Role, roleIdName = pick.Name, head = pick.Head, probability = row.probability,
        });
        OfferedRole = pick;
    }

    private void AddMusic(GameCacheData data, GuagualeReward row)
    {
        datatable_Levels.Clear();
        datatable_Levels.AddRange(data.GetSpecialMusicInfos());
        if (datatable_Levels.Count == 0)
        {
            OfferedSong = null;
            return;
        }
        var pick = datatable_Levels[data.Random.Next(datatable_Levels.Count)];
        allGuagualeReward.Add(new GuagualeReward
        {
            id = row.id, landRweardType = LandRweardType.Music, musicName = pick.musicPath, headName = pick.headSprite, probability = row.probability,
        });
        OfferedSong = pick;
    }

    // The table's rows are the scene's; a deal writes its text into the prize, so the pool holds its own copies.
    private static GuagualeReward Copy(GuagualeReward row) => new()
    {
        id = row.id, landRweardType = row.landRweardType, diamondNumber = row.diamondNumber, roleIdName = row.roleIdName,
        musicName = row.musicName, headName = row.headName, head = row.head, probability = row.probability, cotent = row.cotent,
    };

    /// <summary>Before a deal: a song or skin won earlier in this visit makes way for a fresh candidate of its kind.</summary>
    public void Refresh(GameCacheData data, bool isMusic, bool isRole)
    {
        if (isMusic)
        {
            allGuagualeReward.RemoveAll(static p => p.landRweardType == LandRweardType.Music);
            MusicDataUpdate(data);
        }
        if (isRole)
        {
            allGuagualeReward.RemoveAll(static p => p.landRweardType == LandRweardType.Role);
            RoleDataUpdate(data);
        }
    }

    /// <summary>
    /// Deals the two cards: one of them (1 or 2 at random) is favoured by the pacing rules. A skin or song dealt
    /// leaves the pool so the other card cannot show it too. A pool with nothing to draw deals an empty card.
    /// </summary>
    public (GuagualeReward One, GuagualeReward Two) RandomData(GameCacheData data)
    {
        var random = data.Random;
        Favoured = random.Next(1, 3);
        var one = Take(data, 1);
        var two = Take(data, 2);
        return (one, two);
    }

    private GuagualeReward Take(GameCacheData data, int card)
    {
        probability.Clear();
        foreach (var p in allGuagualeReward) probability.Add(p.probability);
        var index = RandomNum(allGuagualeReward, probability, Favoured, card, data.GetRewardNumber, data.LuckDrawNumber, data.Random);
        if (index < 0)
        {
            Log.Warning("The scratch card's prize pool has nothing to draw; the card is dealt empty");
            return new GuagualeReward { landRweardType = LandRweardType.None };
        }
        var prize = allGuagualeReward[index];
        if (prize.landRweardType is LandRweardType.Role or LandRweardType.Music) allGuagualeReward.RemoveAt(index);
        return prize;
    }

    /// <summary>
    /// The pool index a card is dealt: on the favoured card (<paramref name="sunNum"/> = <paramref name="num"/>) the
    /// very first deal shows the pool's first song, and a wait of <see cref="Threshold"/> deals without a rare prize
    /// brings a skin or song picked evenly; otherwise, and when the pool has none, a draw weighted by
    /// <paramref name="rate"/>. -1 when no weight is above 0.
    /// </summary>
    public static int RandomNum(IReadOnlyList<GuagualeReward> pool, IReadOnlyList<int> rate, int num, int sunNum, int getRewardNumber,
        int luckDrawNumber, Random random)
    {
        var tickets = 0;
        for (var i = 0; i < pool.Count && i < rate.Count; i++) tickets += Math.Max(0, rate[i]);
        var a = random.Next(10, 16);
        if (sunNum == num)
        {
            if (getRewardNumber == 0)
            {
                if (luckDrawNumber == 0)
                    for (var i = 0; i < pool.Count; i++)
                        if (pool[i].landRweardType == LandRweardType.Music) return i;
            }
            else if (luckDrawNumber >= Threshold(getRewardNumber, a))
            {
                var rare = 0;
                for (var i = 0; i < pool.Count; i++)
                    if (IsRare(pool[i])) rare++;
                if (rare > 0)
                {
                    var pick = random.Next(rare);
                    for (var i = 0; i < pool.Count; i++)
                        if (IsRare(pool[i]) && pick-- == 0) return i;
                }
            }
        }
        if (tickets == 0) return -1;
        var ticket = random.Next(tickets);
        for (var i = 0; i < pool.Count && i < rate.Count; i++)
        {
            ticket -= Math.Max(0, rate[i]);
            if (ticket < 0) return i;
        }
        return -1;
    }

    /// <summary>Deals without a rare prize after which the favoured card brings one: 3 after the first, 4 after the second, then <paramref name="a"/>.</summary>
    public static int Threshold(int getRewardNumber, int a) => getRewardNumber switch
    {
        1 => 3,
        2 => 4,
        _ => a,
    };

    private static bool IsRare(GuagualeReward p) => p.landRweardType is LandRweardType.Music or LandRweardType.Role;

    /// <summary>
    /// Pays a revealed prize into the store and answers the label the reward is reported with. A skin, a song and
    /// the top crystal prize count as rare and start the wait for the next one afresh.
    /// </summary>
    public static string Award(GameCacheData data, GuagualeReward prize)
    {
        var song = data.PlayerPlayMusicID;
        switch (prize.landRweardType)
        {
            case LandRweardType.Diamond:
                var balance = data.PlayerGoldUpdate(IncreaseOrDecrease.Increase, prize.diamondNumber);
                if (prize.diamondNumber == RARE_CRYSTALS) CountRare(data);
                if (!IsBigCrystals(prize.diamondNumber)) AnalyticsUtility.Track_Coins_Get(balance, prize.diamondNumber, "ticket", song, false);
                return "Gold";
            case LandRweardType.Role:
                data.SetRoleUnlock(prize.roleIdName, 1);
                if (data.allRoleInfoDic.TryGetValue(prize.roleIdName, out var role)) AnalyticsUtility.Track_Skin_Get(role, "Ticket");
                else AnalyticsUtility.Track_Skin_Get(prize.roleIdName, (int)RoleUnlockType.Lottery, "Ticket");
                CountRare(data);
                return "Skin";
            case LandRweardType.Music:
                data.SetMusicUnlock(prize.musicName, 1);
                AnalyticsUtility.Track_Unclock_Suc(prize.musicName, "Ticket", 1, data.IsDayNew());
                CountRare(data);
                return "Song";
            case LandRweardType.Free:
                return "Again";
            default:
                return "Thanks";
        }
    }

    private static void CountRare(GameCacheData data)
    {
        data.GetRewardNumber += 1;
        data.LuckDrawNumber = 0;
    }
}
#pragma warning restore IDE1006
