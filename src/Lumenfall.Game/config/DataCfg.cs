namespace Lumenfall.Game;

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
}
