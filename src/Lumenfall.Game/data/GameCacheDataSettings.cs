using System.Text.Json;
using System.Text.Json.Serialization;

namespace Lumenfall.Game.Data;

/// <summary>
/// The values a scene sets on the player data store: the guide song, timings, and the configuration lists of
/// skins, rewards and boards. Content ships them as a JSON text whose member names are these field names;
/// enumerations may be written by name or by value.
/// </summary>
public sealed class GameCacheDataSettings
{
    private static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: true) },
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    };

    public string GuideMusicName = "CoffinDanceMeme";
    public List<RoleAssets> Roles = new();
#pragma warning disable IDE1006 // names follow the store's own
    public int resurrectionTime = 3;
    public int InvincibleTime = 3;
    public int multiple = 5;
    public int goldUINumber = 3000;
    public List<int> comboCount = new();
    public List<LoginBonus> landRewards = new();
    public List<GuagualeReward> guagualeRewards = new();
    public List<PushDatas> pushDatas = new();
    public List<ChallengeLevelDatas> challengeLevelDatas = new();
    public List<MonopolyDatas> monopolyDatas = new();
    public List<PlayDiceDatas> playDiceDatas = new();
    public List<AtuoUIPanel> atuoUIPanel = new();
#pragma warning restore IDE1006

    public static bool TryParse(string text, out GameCacheDataSettings settings, out string error)
    {
        error = "";
        try
        {
            settings = JsonSerializer.Deserialize<GameCacheDataSettings>(text, options) ?? throw new JsonException("the text is null");
            if (settings.GuideMusicName is null) throw new JsonException("GuideMusicName is null");
            settings.Roles ??= new();
            settings.comboCount ??= new();
            settings.landRewards ??= new();
            settings.guagualeRewards ??= new();
            settings.pushDatas ??= new();
            settings.challengeLevelDatas ??= new();
            settings.monopolyDatas ??= new();
            settings.playDiceDatas ??= new();
            settings.atuoUIPanel ??= new();
            return true;
        }
        catch (JsonException e)
        {
            settings = new GameCacheDataSettings();
            error = e.Message;
            return false;
        }
    }

    public string ToJson() => JsonSerializer.Serialize(this, options);
}
