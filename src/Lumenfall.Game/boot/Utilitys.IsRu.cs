namespace Lumenfall.Game.Boot;

public static partial class Utilitys
{
    private static string? deviceLanguage;

    /// <summary>
    /// The device's system language as a two-letter code. A value from the service settings wins; otherwise the
    /// device's own (on Linux the UI culture, which follows LANGUAGE/LC_ALL/LANG).
    /// </summary>
    public static string DeviceLanguage
    {
        get => deviceLanguage ?? DeviceInfo.Current.SystemLanguage;
        set => deviceLanguage = string.IsNullOrWhiteSpace(value) ? null : value.Trim();
    }

    /// <summary>The device's system language is Russian.</summary>
    public static bool IsRu => DeviceLanguage.StartsWith("ru", StringComparison.OrdinalIgnoreCase);
}
