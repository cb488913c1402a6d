using Lumenfall.Game.Config;

namespace Lumenfall.Game.Services.Ads;

/// <summary>What a house advertisement promotes: one of the game's own songs or skins.</summary>
public sealed record HouseAdCreative(string Kind, string Id, string Title, string Tagline, Color Accent)
{
    public const string KIND_SONG = "song";
    public const string KIND_SKIN = "skin";

    private static readonly Color[] accents =
    [
        new(0.1f, 0.95f, 1f),
        new(1f, 0.2f, 0.85f),
        new(0.55f, 1f, 0.25f),
        new(1f, 0.75f, 0.1f),
        new(0.6f, 0.4f, 1f),
    ];

    /// <summary>One card per song of the level table, plus any extra (skins) the game adds; never empty.</summary>
    public static List<HouseAdCreative> FromCatalogue(IEnumerable<HouseAdCreative>? extra = null)
    {
        var list = new List<HouseAdCreative>();
        foreach (var level in DataCfg.datatable_levels.Values)
        {
            if (level.disable || string.IsNullOrEmpty(level.musicPath)) continue;
            var title = string.IsNullOrWhiteSpace(level.musicName) ? level.musicPath : level.musicName;
            var by = string.IsNullOrWhiteSpace(level.artName) ? "Play it now" : "by " + level.artName;
            list.Add(new HouseAdCreative(KIND_SONG, level.musicPath, title, by, accents[list.Count % accents.Length]));
        }
        if (extra is not null) list.AddRange(extra);
        if (list.Count == 0) list.Add(new HouseAdCreative(KIND_SONG, "", "Lumenfall", "New songs to roll through", accents[0]));
        return list;
    }
}
