using System.Globalization;
using System.Runtime.InteropServices;

namespace Lumenfall.Engine;

/// <summary>
/// What the game knows of the device: system language, a stable unique identifier, app version, model, OS and
/// whether this is a development build. The host fills it at start-up (the desktop head keeps the identifier in the
/// data folder); until then it describes the current process.
/// </summary>
public sealed record DeviceInfo(
    string SystemLanguage,
    string UniqueIdentifier,
    string AppVersion,
    string Model,
    string OperatingSystem,
    bool IsDevelopmentBuild)
{
    private static DeviceInfo current = FromProcess();

    /// <summary>The device the game runs on; process-wide because there is only one.</summary>
    public static DeviceInfo Current
    {
        get => Volatile.Read(ref current);
        set => Volatile.Write(ref current, value ?? throw new ArgumentNullException(nameof(value)));
    }

    public static DeviceInfo FromProcess()
    {
        var version = typeof(DeviceInfo).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
#if DEBUG
        const bool DEVELOPMENT = true;
#else
        const bool DEVELOPMENT = false;
#endif
        return new DeviceInfo(
            CultureInfo.CurrentUICulture.TwoLetterISOLanguageName,
            "unassigned",
            version,
            RuntimeInformation.OSArchitecture + " desktop",
            RuntimeInformation.OSDescription,
            DEVELOPMENT);
    }
}
