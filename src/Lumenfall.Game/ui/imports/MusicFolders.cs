namespace Lumenfall.Game.UI.Imports;

/// <summary>One line of the file browser: a folder to go into or a sound file to pick.</summary>
public sealed record FolderEntry(string Path, string Name, bool IsFolder, long Bytes);

/// <summary>Where the file browser starts and what it lists.</summary>
public static class MusicFolders
{
    /// <summary>
    /// The player's music folder: <c>XDG_MUSIC_DIR</c>, else the one the desktop's user-dirs.dirs names, else
    /// ~/Music, else the home folder. Only a folder that exists is returned.
    /// </summary>
    public static string Start(Func<string, string?> environment, string home)
    {
        foreach (var candidate in Candidates(environment, home))
            if (!string.IsNullOrEmpty(candidate) && Directory.Exists(candidate)) return candidate;
        return Directory.Exists(home) ? home : Path.GetPathRoot(home) is { Length: > 0 } root ? root : "/";
    }

    private static IEnumerable<string?> Candidates(Func<string, string?> environment, string home)
    {
        yield return Expand(environment("XDG_MUSIC_DIR"), home);
        var config = environment("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(home, ".config");
        yield return FromUserDirs(Path.Combine(config, "user-dirs.dirs"), home);
        yield return Path.Combine(home, "Music");
    }

    /// <summary>The XDG_MUSIC_DIR line of a user-dirs.dirs file ("$HOME/Music" or an absolute path), or null.</summary>
    public static string? FromUserDirs(string file, string home)
    {
        try
        {
            if (!File.Exists(file)) return null;
            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                if (!line.StartsWith("XDG_MUSIC_DIR=", StringComparison.Ordinal)) continue;
                return Expand(line["XDG_MUSIC_DIR=".Length..].Trim().Trim('"'), home);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return null;
    }

    private static string? Expand(string? path, string home)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        if (path.StartsWith("$HOME", StringComparison.Ordinal)) path = home + path[5..];
        else if (path.StartsWith('~')) path = home + path[1..];
        return Path.IsPathRooted(path) ? path : null;
    }

    /// <summary>
    /// The folders and sound files of <paramref name="folder"/>, folders first, each part by name; hidden entries
    /// (a leading dot) are left out. False with the reason when the folder cannot be read.
    /// </summary>
    public static bool TryList(string folder, out List<FolderEntry> entries, out string error)
    {
        entries = new List<FolderEntry>();
        error = "";
        try
        {
            var dir = new DirectoryInfo(folder);
            var folders = new List<FolderEntry>();
            var files = new List<FolderEntry>();
            foreach (var item in dir.EnumerateFileSystemInfos("*", new EnumerationOptions { IgnoreInaccessible = false, AttributesToSkip = 0 }))
            {
                if (item.Name.StartsWith('.')) continue;
                if (item is DirectoryInfo) folders.Add(new FolderEntry(item.FullName, item.Name, true, 0));
                else if (item is FileInfo f && SongImports.SOUND_EXTENSIONS.Contains(f.Extension.ToLowerInvariant()))
                    files.Add(new FolderEntry(f.FullName, f.Name, false, SafeLength(f)));
            }
            folders.Sort(static (a, b) => string.Compare(a.Name, b.Name, StringComparison.OrdinalIgnoreCase));
            files.Sort(static (a, b) => string.Compare(a.Name, b.Name, StringComparison.OrdinalIgnoreCase));
            entries.AddRange(folders);
            entries.AddRange(files);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            entries.Clear();
            error = ex is UnauthorizedAccessException ? "the game may not look inside it" : ex is DirectoryNotFoundException ? "it is not there any more" : ex.Message;
            return false;
        }
    }

    private static long SafeLength(FileInfo f)
    {
        try
        {
            return f.Length;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>A file's size as a row shows it: "3.2 MB".</summary>
    public static string Size(long bytes) => bytes >= 1 << 20
        ? (bytes / (double)(1 << 20)).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " MB"
        : Math.Max(1, bytes >> 10).ToString(System.Globalization.CultureInfo.InvariantCulture) + " KB";
}
