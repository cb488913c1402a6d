namespace Lumenfall.Engine;

/// <summary>
/// Finds the folder that holds the player's data. An explicit folder (the command line's) wins, then the
/// <see cref="ENVIRONMENT_VARIABLE"/>, then <c>$XDG_DATA_HOME/lumenfall</c>, then <c>~/.local/share/lumenfall</c>.
/// </summary>
public static class DataDirectory
{
    public const string ENVIRONMENT_VARIABLE = "LUMENFALL_DATA_DIR";
    public const string APP_FOLDER = "lumenfall";

    /// <summary>The folder to use, without creating it.</summary>
    /// <param name="explicitPath">A folder chosen by the caller (for example <c>--data-dir</c>); null or empty when none was given.</param>
    /// <param name="environment">Reads an environment variable; tests pass their own so that parallel runs do not share the process's variables.</param>
    public static string Resolve(string? explicitPath = null, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrWhiteSpace(explicitPath)) return Path.GetFullPath(explicitPath);
        var fromEnvironment = environment(ENVIRONMENT_VARIABLE);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return Path.GetFullPath(fromEnvironment);
        // The XDG rules say a relative XDG_DATA_HOME is invalid and must be ignored.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, APP_FOLDER);
        // The framework's special-folder lookup answers an empty path while the folder does not exist yet,
        // so the home folder is the only thing taken from it.
        var home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", APP_FOLDER);
    }

    /// <summary>Resolves the folder as <see cref="Resolve"/> does and creates it.</summary>
    public static string Ensure(string? explicitPath = null, Func<string, string?>? environment = null)
    {
        var path = Resolve(explicitPath, environment);
        Directory.CreateDirectory(path);
        return path;
    }
}
