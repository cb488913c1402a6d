namespace Lumenfall.Game.UI.SongList;

#pragma warning disable IDE1006 // field names are the system's own
/// <summary>One item of the song list; the kind decides the cell template and its height.</summary>
public class Data
{
}

/// <summary>A group's heading.</summary>
public sealed class HeaderData : Data
{
    public int groupType;
}

/// <summary>A star reward strip of a group.</summary>
public sealed class StarData : Data
{
    public int groupType;
    public int starReward;
}

/// <summary>The way into the file browser, at the top of My songs.</summary>
public sealed class AddSongsData : Data
{
}

/// <summary>A skin shown among the songs.</summary>
public sealed class RoleData : Data
{
}

/// <summary>One song row, filled from the song's table record and the player's records.</summary>
public sealed class RowData : Data
{
    public int indexId;
    public string id = "";
    public string musicName = "";
    public string authorName = "";
    public int starNumber;
    public LabelType labelType;
    public DifficultyType difficultyType;
    public MusicUnlockType musicUnlockType;
    public bool isGold;
    public int tokenNumber;
    public string iconSprite = "";
    public int ad;
    public InitMusicItemType initMusicItemType;

    /// <summary>The price as the row shows it, written once so that scrolling a row into sight makes no text.</summary>
    public string tokenText = "";

    /// <summary>The song's price in <see cref="isGold"/> (gold) or diamonds, 0 for none, by its unlock way and table price.</summary>
    public static int Price(MusicUnlockType way, int gold) => way switch
    {
        MusicUnlockType.Gold or MusicUnlockType.GoldOrAdvertising or MusicUnlockType.Diamond or MusicUnlockType.DiamondOrAdvertising => Math.Max(0, gold),
        _ => 0,
    };

    /// <summary>Gold is the currency of the two gold ways; the two diamond ways are paid in diamonds.</summary>
    public static bool PaidInGold(MusicUnlockType way) => way is MusicUnlockType.Gold or MusicUnlockType.GoldOrAdvertising;

    public static RowData From(Config.datatable_level level, int stars, InitMusicItemType kind)
    {
        var way = (MusicUnlockType)level.musicUnlockType;
        var price = Price(way, level.gold);
        return new RowData
        {
            indexId = level.id,
            id = level.musicPath,
            musicName = level.musicName ?? "",
            authorName = level.artName ?? "",
            starNumber = stars,
            labelType = (LabelType)level.labelType,
            difficultyType = (DifficultyType)level.difficultyType,
            musicUnlockType = way,
            isGold = PaidInGold(way),
            tokenNumber = price,
            tokenText = price.ToString(CultureInfo.InvariantCulture),
            iconSprite = level.headSprite ?? "",
            ad = level.ad,
            initMusicItemType = kind,
        };
    }
}
#pragma warning restore IDE1006
