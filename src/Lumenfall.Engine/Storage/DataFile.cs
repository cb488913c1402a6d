using System.Globalization;

namespace Lumenfall.Engine;

/// <summary>A file of the data folder that cannot be used: too large, not a plain file, or reached through a link that leaves its folder.</summary>
public sealed class DataFileException(string message) : IOException(message);

/// <summary>
/// Reading the player's own small files (settings, schedules, profiles) with limits, and keeping a bad one aside.
/// Another program, a careless edit or a full disk can leave anything at these paths, so nothing here trusts a
/// file's size or kind, and nothing reads more than its limit to find out what is wrong.
/// </summary>
public static class DataFile
{
    /// <summary>The limit of the settings-sized files: far above anything the game writes, far below what hurts.</summary>
    public const long DEFAULT_MAX_BYTES = 1 << 20;

    private const int MAX_LINK_DEPTH = 40;

    /// <summary>
    /// Reads <paramref name="path"/> whole, refusing it (with <see cref="DataFileException"/>) when it holds more than
    /// <paramref name="maxBytes"/>, is a folder, or, when <paramref name="root"/> is given, leads out of that folder
    /// through a symbolic link. Devices and other endless files are cut off at the limit like a large file.
    /// </summary>
    public static byte[] ReadBounded(string path, long maxBytes = DEFAULT_MAX_BYTES, string? root = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        if (root is not null) EnsureInside(path, root);
        if (Directory.Exists(path)) throw new DataFileException($"{path} is a folder");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
        // A plain file says its size up front; a device or a pipe says nothing and is counted as it is read.
        if (stream.CanSeek && stream.Length > maxBytes) throw TooLarge(path, stream.Length.ToString(CultureInfo.InvariantCulture), maxBytes);
        var buffer = new byte[(int)Math.Min(maxBytes + 1, stream.CanSeek && stream.Length > 0 ? stream.Length + 1 : 64 * 1024)];
        var total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes) throw TooLarge(path, "more than " + maxBytes.ToString(CultureInfo.InvariantCulture), maxBytes);
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, (long)buffer.Length * 2));
            }
            var n = stream.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total > maxBytes) throw TooLarge(path, "more than " + maxBytes.ToString(CultureInfo.InvariantCulture), maxBytes);
        Array.Resize(ref buffer, total);
        return buffer;
    }

    /// <summary><see cref="ReadBounded"/> as UTF-8 text (a byte order mark is dropped).</summary>
    public static string ReadText(string path, long maxBytes = DEFAULT_MAX_BYTES, string? root = null)
    {
        var bytes = ReadBounded(path, maxBytes, root);
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }

    /// <summary>Refuses <paramref name="path"/> when, with every symbolic link on its way followed, it is not inside <paramref name="root"/>.</summary>
    public static void EnsureInside(string path, string root)
    {
        if (!IsInside(path, root)) throw new DataFileException($"{path} leads out of {root} through a symbolic link");
    }

    /// <summary>True when <paramref name="path"/>, every symbolic link on its way followed, lies inside <paramref name="root"/> (also followed).</summary>
    public static bool IsInside(string path, string root)
    {
        var realRoot = RealPath(root).TrimEnd(Path.DirectorySeparatorChar);
        var real = RealPath(path);
        return real.Length > realRoot.Length && real.StartsWith(realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    /// <summary>The path with each symbolic link along it replaced by what it points at; parts that do not exist stay as they are.</summary>
    public static string RealPath(string path) => RealPath(Path.GetFullPath(path), 0);

    private static string RealPath(string full, int depth)
    {
        if (depth > MAX_LINK_DEPTH) throw new DataFileException($"{full}: too many symbolic links");
        var root = Path.GetPathRoot(full) ?? "/";
        var current = root;
        foreach (var part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (info.LinkTarget is { } target)
            {
                var resolved = Path.IsPathRooted(target) ? target : Path.Combine(current, target);
                next = RealPath(Path.GetFullPath(resolved), depth + 1);
            }
            current = next;
        }
        return current;
    }

    /// <summary>
    /// Renames <paramref name="path"/> (a file or a folder) to "&lt;name&gt;.broken-&lt;yyyyMMdd-HHmmss&gt;", adding a counter when
    /// that name is taken, and logs why. Answers the new path; null when there was nothing there or it could not be moved.
    /// </summary>
    public static string? KeepAside(string path, IClock clock, string reason)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(clock);
        var isFolder = Directory.Exists(path);
        // A dangling link is still something in the way.
        if (!isFolder && !File.Exists(path) && new FileInfo(path).LinkTarget is null) return null;
        var stamp = clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.broken-{stamp}";
        for (var n = 2; File.Exists(target) || Directory.Exists(target); n++) target = $"{path}.broken-{stamp}-{n}";
        try
        {
            if (isFolder) Directory.Move(path, target);
            else File.Move(path, target);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{path} ({reason}) could not be moved aside: {ex.Message}");
            return null;
        }
        Log.Error($"{path}: {reason}; kept aside as {Path.GetFileName(target)}");
        return target;
    }

    private static DataFileException TooLarge(string path, string size, long maxBytes) =>
        new($"{path} holds {size} bytes, more than the {maxBytes.ToString(CultureInfo.InvariantCulture)} a file of its kind may have");
}
