/*
 * Builds the engine's device record by overriding two fields of the process's own: the system
 * language and an identifier persisted in the data folder. Describe is the entry that joins them;
 * the identifier part reads and may write the disk, while the language part only reads environment
 * and culture.
 */
using System.Globalization;
using Lumenfall.Engine;

namespace Lumenfall.Desktop.Platform;

/// <summary>Fills the engine's device information from this machine and the data folder.</summary>
internal static class DeviceIdentity
{
    public const string ID_FILE = "device-id";

    /// <summary>The identifier kept in <paramref name="dataDir"/>; made once and reused, remade only when the file is unreadable.</summary>
    public static string LoadOrCreateId(string dataDir)
    {
        var path = Path.Combine(dataDir, ID_FILE);
        try
        {
            if (File.Exists(path))
            {
                string text;
                try
                {
                    text = DataFile.ReadText(path, 1024, dataDir).Trim();
                }
                catch (DataFileException ex)
                {
                    // The message stands in for the content; not being a GUID, it falls through to
                    // the set-aside path below.
                    text = ex.Message;
                }
                if (Guid.TryParseExact(text, "N", out _)) return text;
                DataFile.KeepAside(path, SystemClock.Instance, "the device id is unreadable; a new id is made");
            }
            var id = Guid.NewGuid().ToString("N");
            // Writing beside the target and then renaming means an interrupted write leaves a
            // partial temp file, not a partial id.
            var temp = path + ".tmp";
            File.WriteAllText(temp, id);
            File.Move(temp, path, true);
            return id;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"device id could not be stored in {dataDir}: {ex.Message}");
            // This value is not stored, so the next start tries the file again.
            return "unassigned";
        }
    }

    /// <summary>The two-letter language the system asks for: LC_ALL, LC_MESSAGES or LANG before the culture.</summary>
    public static string SystemLanguage(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = environment(name);
            if (string.IsNullOrEmpty(v) || v is "C" or "POSIX" || v.StartsWith("C.", StringComparison.Ordinal)) continue;
            // "pt_BR.UTF-8" gives "pt"; a first part of any other length than 2 or 3 moves on to
            // the next variable.
            var lang = v.Split('_', '.', '@', '-')[0].ToLowerInvariant();
            if (lang.Length is 2 or 3) return lang;
        }
        var culture = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
        // "iv" is what the invariant culture reports, which names no real language.
        return culture == "iv" ? "en" : culture;
    }

    public static DeviceInfo Describe(string dataDir)
    {
        var process = DeviceInfo.FromProcess();
        return process with { SystemLanguage = SystemLanguage(), UniqueIdentifier = LoadOrCreateId(dataDir) };
    }
}
