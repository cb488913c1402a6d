using System.Security.Cryptography;
using System.Text.Json;

namespace Lumenfall.Engine;

/// <summary>One asset of a catalogue: its address, the file that holds it (relative to the content folder), size and SHA-256.</summary>
public sealed record CatalogueEntry(string Address, string File, long Size, string Sha256);

/// <summary>
/// The catalogue file: a content version and the entries of every asset. The content builder writes it next to the
/// files; the runtime reads it from the built-in content, the download cache and the remote location. A catalogue
/// published at a remote location also says until when it may be taken (<see cref="Expires"/>), inside the bytes
/// its signature covers.
/// <code>{ "contentVersion": 3, "expires": "2027-01-31T12:00:00Z", "entries": [ { "address": "...", "file": "Json/x.json", "size": 12, "sha256": "9f86..." } ] }</code>
/// </summary>
public sealed class ContentCatalogue
{
    public const string FILE_NAME = "catalog.json";

    /// <summary>How <see cref="Expires"/> is written: a UTC time to the second.</summary>
    public const string EXPIRES_FORMAT = "yyyy-MM-dd'T'HH:mm:ss'Z'";

    private readonly Dictionary<string, CatalogueEntry> byAddress;

    public ContentCatalogue(long contentVersion, IEnumerable<CatalogueEntry> entries, DateTimeOffset? expires = null)
    {
        ContentVersion = contentVersion;
        // Kept to the second, as it is written.
        Expires = expires is { } at ? new DateTimeOffset(at.UtcTicks - at.UtcTicks % TimeSpan.TicksPerSecond, TimeSpan.Zero) : null;
        Entries = entries.ToArray();
        byAddress = new Dictionary<string, CatalogueEntry>(StringComparer.Ordinal);
        foreach (var e in Entries) byAddress.TryAdd(e.Address, e);
    }

    /// <summary>A stamp that grows with every content build; a remote catalogue with a higher one is an update.</summary>
    public long ContentVersion { get; }

    public IReadOnlyList<CatalogueEntry> Entries { get; }

    /// <summary>
    /// After this time a remote location's catalogue is no longer taken: a server that keeps serving an old one, to
    /// hold back an update, is found out once it runs out. Null for the built-in content, which needs none.
    /// </summary>
    public DateTimeOffset? Expires { get; }

    /// <summary>The same catalogue running out at <paramref name="expires"/>.</summary>
    public ContentCatalogue WithExpiry(DateTimeOffset? expires) => new(ContentVersion, Entries, expires);

    /// <summary>
    /// The SHA-256 of what the catalogue says about its content (version and entries, written out afresh), whatever its
    /// expiry: the same content signed again with a later expiry is the same content.
    /// </summary>
    public string ContentsHash() => Hash(WithExpiry(null).ToJson());

    public bool TryGet(string address, out CatalogueEntry entry) => byAddress.TryGetValue(address, out entry!);

    /// <summary>
    /// Reads a catalogue. Entries whose file would leave the content folder, duplicate addresses and malformed entries
    /// are refused: they are not in the result and each is listed in <paramref name="refused"/>.
    /// </summary>
    /// <exception cref="InvalidDataException">The text is not a catalogue at all.</exception>
    public static ContentCatalogue Parse(ReadOnlySpan<byte> utf8, out IReadOnlyList<string> refused)
    {
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];
        var problems = new List<string>();
        refused = problems;
        // The JSON reader checks a string's UTF-8 only when the string is taken, and then throws what no caller expects.
        if (!System.Text.Unicode.Utf8.IsValid(utf8)) throw new InvalidDataException("the catalogue is not valid UTF-8");
        try
        {
            var reader = new Utf8JsonReader(utf8);
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a catalogue is a JSON object");
            if (!root.TryGetProperty("contentVersion", out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var version))
                throw new InvalidDataException("the catalogue has no whole-number \"contentVersion\"");
            DateTimeOffset? expires = null;
            if (root.TryGetProperty("expires", out var x))
            {
                if (x.ValueKind != JsonValueKind.String || !DateTimeOffset.TryParseExact(x.GetString(), EXPIRES_FORMAT, System.Globalization.CultureInfo.InvariantCulture,
                        System.Globalization.DateTimeStyles.AssumeUniversal | System.Globalization.DateTimeStyles.AdjustToUniversal, out var when))
                    throw new InvalidDataException("the catalogue's \"expires\" is not a UTC time such as 2027-01-31T12:00:00Z");
                expires = when;
            }
            if (!root.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException("the catalogue has no \"entries\" list");
            var entries = new List<CatalogueEntry>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var i = 0;
            foreach (var e in list.EnumerateArray())
            {
                var at = $"entry {i++}";
                if (e.ValueKind != JsonValueKind.Object
                    || !e.TryGetProperty("address", out var a) || a.ValueKind != JsonValueKind.String
                    || !e.TryGetProperty("file", out var f) || f.ValueKind != JsonValueKind.String
                    || !e.TryGetProperty("size", out var s) || s.ValueKind != JsonValueKind.Number || !s.TryGetInt64(out var size) || size < 0
                    || !e.TryGetProperty("sha256", out var h) || h.ValueKind != JsonValueKind.String)
                {
                    problems.Add($"{at}: needs address, file, size and sha256");
                    continue;
                }
                var address = a.GetString()!;
                var file = f.GetString()!;
                var hash = h.GetString()!.ToLowerInvariant();
                if (!IsSafeRelativePath(file))
                {
                    problems.Add($"{at} ({address}): the file \"{file}\" leaves the content folder");
                    continue;
                }
                if (hash.Length != 64 || !hash.All(char.IsAsciiHexDigit))
                {
                    problems.Add($"{at} ({address}): \"{hash}\" is not a SHA-256");
                    continue;
                }
                if (!seen.Add(address))
                {
                    problems.Add($"{at} ({address}): the address is listed twice");
                    continue;
                }
                entries.Add(new CatalogueEntry(address, file, size, hash));
            }
            return new ContentCatalogue(version, entries, expires);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"the catalogue is not valid JSON: {ex.Message}", ex);
        }
    }

    public byte[] ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("contentVersion", ContentVersion);
            if (Expires is { } expires) w.WriteString("expires", expires.UtcDateTime.ToString(EXPIRES_FORMAT, System.Globalization.CultureInfo.InvariantCulture));
            w.WriteStartArray("entries");
            foreach (var e in Entries)
            {
                w.WriteStartObject();
                w.WriteString("address", e.Address);
                w.WriteString("file", e.File);
                w.WriteNumber("size", e.Size);
                w.WriteString("sha256", e.Sha256);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>Builds a catalogue over files already in <paramref name="folder"/>, hashing each; the content builder's last step.</summary>
    public static ContentCatalogue Build(string folder, long contentVersion, IEnumerable<(string Address, string File)> assets)
    {
        var entries = new List<CatalogueEntry>();
        foreach (var (address, file) in assets)
        {
            if (!IsSafeRelativePath(file)) throw new ArgumentException($"the file \"{file}\" leaves the content folder", nameof(assets));
            var bytes = System.IO.File.ReadAllBytes(Path.Combine(folder, file));
            entries.Add(new CatalogueEntry(address, file, bytes.Length, Hash(bytes)));
        }
        return new ContentCatalogue(contentVersion, entries);
    }

    /// <summary>Writes <see cref="FILE_NAME"/> into <paramref name="folder"/>.</summary>
    public void Save(string folder) => System.IO.File.WriteAllBytes(Path.Combine(folder, FILE_NAME), ToJson());

    public static string Hash(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>
    /// A path made of plain names separated by "/": no "..", no ".", no empty parts, not rooted, no backslashes
    /// (a folder on another system would read them as separators) and no drive or colon tricks.
    /// </summary>
    public static bool IsSafeRelativePath(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 1024) return false;
        if (path.Contains('\\') || path.Contains(':') || path.Contains('\0') || path.StartsWith('/')) return false;
        if (Path.IsPathRooted(path)) return false;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..") return false;
            foreach (var ch in part)
                if (char.IsControl(ch)) return false;
        }
        return true;
    }
}
