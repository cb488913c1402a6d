using System.Reflection;
using System.Text.Json;

namespace Lumenfall.Game.Config;

/// <summary>The registry of loaded configuration tables; <see cref="hasInit"/> turns true once every registered table is in.</summary>
public static class DataCfg
{
    public const string LEVEL_TABLE = "datatable_level";

    private static readonly Dictionary<string, bool> flags = new(StringComparer.Ordinal);

#pragma warning disable IDE1006 // names follow the tables' own
    public static Dictionary<int, datatable_level> datatable_levels = new();

    public static bool hasInit
    {
        get
        {
            foreach (var loaded in flags.Values)
                if (!loaded) return false;
            return true;
        }
    }
#pragma warning restore IDE1006

    private static readonly Dictionary<string, FieldInfo> levelFields = LoadLevelFields();

    /// <summary>Registers the level table and starts loading it; once per process.</summary>
    public static void Init()
    {
        if (!flags.TryAdd(LEVEL_TABLE, false))
        {
            Log.Error("Table " + LEVEL_TABLE + " is already registered");
            return;
        }
        ConfigLoader.Load(LEVEL_TABLE, OnLevelTableLoaded);
    }

    private static void OnLevelTableLoaded(string text)
    {
        if (!TryParseLevels(text, out var levels, out var error))
        {
            ConfigLoader.Fail(LEVEL_TABLE, error, () => ConfigLoader.Load(LEVEL_TABLE, OnLevelTableLoaded));
            return;
        }
        // The imported songs may have been read first: they join whichever table comes in.
        Data.MySongs.MergeInto(levels);
        datatable_levels = levels;
        flags[LEVEL_TABLE] = true;
    }

    /// <summary>
    /// Reads the level table: an object whose member names are integer keys and whose values are level records.
    /// Members that name no field are ignored; a value that does not fit its field fails the whole text, so a
    /// half-read catalogue never reaches the game.
    /// </summary>
    public static bool TryParseLevels(string text, out Dictionary<int, datatable_level> levels, out string error)
    {
        levels = new Dictionary<int, datatable_level>();
        error = "";
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "the text is not a JSON object";
                return false;
            }
            foreach (var entry in document.RootElement.EnumerateObject())
            {
                if (!int.TryParse(entry.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var key))
                {
                    error = "level key \"" + entry.Name + "\" is not an integer";
                    return false;
                }
                if (entry.Value.ValueKind != JsonValueKind.Object)
                {
                    error = "level " + entry.Name + " is not an object";
                    return false;
                }
                var level = new datatable_level();
                foreach (var member in entry.Value.EnumerateObject())
                {
                    if (!levelFields.TryGetValue(member.Name, out var field)) continue;
                    if (!ConfigValue.TryConvert(member.Value, field.FieldType, out var value))
                    {
                        error = "level " + entry.Name + " field " + member.Name + " cannot hold " + member.Value;
                        return false;
                    }
                    field.SetValue(level, value);
                }
                levels[key] = level;
            }
            return true;
        }
        catch (JsonException e)
        {
            levels = new Dictionary<int, datatable_level>();
            error = "the text is not valid JSON: " + e.Message;
            return false;
        }
    }

    /// <summary>Back to the state of a fresh process: nothing registered, an empty level table.</summary>
    internal static void Reset()
    {
        flags.Clear();
        datatable_levels = new Dictionary<int, datatable_level>();
    }

    private static Dictionary<string, FieldInfo> LoadLevelFields()
    {
        var map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var field in typeof(datatable_level).GetFields(BindingFlags.Public | BindingFlags.Instance)) map[field.Name] = field;
        return map;
    }
}
