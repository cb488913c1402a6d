using System.Text;

namespace Lumenfall.Content.Import;

/// <summary>A song's title and artist as its file names them; either may be empty.</summary>
public readonly record struct SongTags(string Title, string Artist);

/// <summary>
/// Reads the title and artist a sound file carries: ID3v2 (2.2 to 2.4) and ID3v1 in MP3 files, Vorbis comments in
/// Ogg files, the INFO list of WAV files. A tag that is damaged is skipped, never trusted halfway: the file name is
/// what a player sees then.
/// </summary>
public static class AudioTags
{
    /// <summary>Titles and artists longer than this are cut: a tag is outside input and a row has room for a line.</summary>
    public const int MAX_LENGTH = 120;

    /// <summary>No title and no artist (a record's default would hold nulls).</summary>
    private static readonly SongTags none = new("", "");

    public static SongTags Read(ReadOnlySpan<byte> bytes)
    {
        var tags = none;
        if (bytes.Length >= 10 && bytes[0] == 'I' && bytes[1] == 'D' && bytes[2] == '3') tags = Id3v2(bytes);
        else if (bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8)) tags = Vorbis(bytes);
        else if (bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes[8..12].SequenceEqual("WAVE"u8)) tags = WavInfo(bytes);
        if ((tags.Title.Length == 0 || tags.Artist.Length == 0) && bytes.Length >= 128 && bytes[^128..^125].SequenceEqual("TAG"u8))
        {
            var v1 = Id3v1(bytes[^128..]);
            tags = new SongTags(tags.Title.Length > 0 ? tags.Title : v1.Title, tags.Artist.Length > 0 ? tags.Artist : v1.Artist);
        }
        return new SongTags(Clean(tags.Title), Clean(tags.Artist));
    }

    /// <summary>
    /// The title and artist a file name gives: "Artist - Title.mp3" is read as both, anything else as the title, with
    /// underscores read as spaces.
    /// </summary>
    public static SongTags FromFileName(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path).Replace('_', ' ').Trim();
        var dash = name.IndexOf(" - ", StringComparison.Ordinal);
        if (dash > 0 && dash < name.Length - 3) return new SongTags(Clean(name[(dash + 3)..]), Clean(name[..dash]));
        return new SongTags(Clean(name), "");
    }

    private static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var b = new StringBuilder(Math.Min(text.Length, MAX_LENGTH));
        foreach (var ch in text)
        {
            if (b.Length >= MAX_LENGTH) break;
            // Control characters (line breaks, NULs of padded tags) would break a row's one line.
            b.Append(char.IsControl(ch) ? ' ' : ch);
        }
        return b.ToString().Trim();
    }

    // ---- ID3v2 ------------------------------------------------------------------------------------------------

    private static SongTags Id3v2(ReadOnlySpan<byte> bytes)
    {
        var major = bytes[3];
        var flags = bytes[5];
        if (major is < 2 or > 4) return none;
        var size = Syncsafe(bytes[6..10]);
        if (size < 0 || 10 + size > bytes.Length) return none;
        var tag = bytes.Slice(10, size).ToArray();
        // Whole-tag unsynchronisation (2.2 and 2.3): every FF 00 stands for FF.
        if ((flags & 0x80) != 0 && major < 4) tag = Resync(tag);
        var pos = 0;
        if (major == 3 && (flags & 0x40) != 0 && tag.Length >= 4) pos = 4 + BigEndian(tag.AsSpan(0, 4));
        if (major == 4 && (flags & 0x40) != 0 && tag.Length >= 4) pos = Syncsafe(tag.AsSpan(0, 4));
        string title = "", artist = "";
        var idLength = major == 2 ? 3 : 4;
        var headerLength = major == 2 ? 6 : 10;
        while (pos >= 0 && pos + headerLength <= tag.Length && tag[pos] != 0)
        {
            var id = Encoding.ASCII.GetString(tag, pos, idLength);
            var frameSize = major switch
            {
                2 => (tag[pos + 3] << 16) | (tag[pos + 4] << 8) | tag[pos + 5],
                3 => BigEndian(tag.AsSpan(pos + 4, 4)),
                _ => Syncsafe(tag.AsSpan(pos + 4, 4)),
            };
            var frameFlags = major == 2 ? 0 : (tag[pos + 8] << 8) | tag[pos + 9];
            var start = pos + headerLength;
            if (frameSize < 0 || start + frameSize > tag.Length) break;
            // Compressed or encrypted frames are passed over; a title is rarely stored so.
            var plain = major == 3 ? (frameFlags & 0x00C0) == 0 : major != 4 || (frameFlags & 0x000C) == 0;
            if (plain && frameSize > 1)
            {
                var body = tag.AsSpan(start, frameSize);
                if (major == 4 && (frameFlags & 0x0001) != 0 && body.Length >= 4) body = body[4..];
                if (id is "TIT2" or "TT2" && title.Length == 0) title = Id3Text(body);
                else if (id is "TPE1" or "TP1" && artist.Length == 0) artist = Id3Text(body);
                else if (id is "TPE2" or "TP2" && artist.Length == 0) artist = Id3Text(body);
            }
            pos = start + frameSize;
        }
        return new SongTags(title, artist);
    }

    private static string Id3Text(ReadOnlySpan<byte> body)
    {
        var encoding = body[0];
        var text = body[1..];
        var value = encoding switch
        {
            0 => Encoding.Latin1.GetString(text),
            1 => Utf16(text, bom: true),
            2 => Encoding.BigEndianUnicode.GetString(text[..(text.Length & ~1)]),
            3 => Encoding.UTF8.GetString(text),
            _ => "",
        };
        // Several values are separated by NULs (2.4); the first one is the song's.
        var nul = value.IndexOf('\0');
        return nul >= 0 ? value[..nul] : value;
    }

    private static string Utf16(ReadOnlySpan<byte> text, bool bom)
    {
        var big = false;
        if (bom && text.Length >= 2)
        {
            if (text[0] == 0xFE && text[1] == 0xFF) big = true;
            if ((text[0] == 0xFE && text[1] == 0xFF) || (text[0] == 0xFF && text[1] == 0xFE)) text = text[2..];
        }
        text = text[..(text.Length & ~1)];
        return (big ? Encoding.BigEndianUnicode : Encoding.Unicode).GetString(text);
    }

    private static byte[] Resync(byte[] tag)
    {
        var output = new List<byte>(tag.Length);
        for (var i = 0; i < tag.Length; i++)
        {
            output.Add(tag[i]);
            if (tag[i] == 0xFF && i + 1 < tag.Length && tag[i + 1] == 0) i++;
        }
        return output.ToArray();
    }

    private static int Syncsafe(ReadOnlySpan<byte> b)
    {
        if ((b[0] | b[1] | b[2] | b[3]) >= 0x80) return -1;
        return (b[0] << 21) | (b[1] << 14) | (b[2] << 7) | b[3];
    }

    private static int BigEndian(ReadOnlySpan<byte> b)
    {
        var v = ((long)b[0] << 24) | ((long)b[1] << 16) | ((long)b[2] << 8) | b[3];
        return v > int.MaxValue ? -1 : (int)v;
    }

    private static SongTags Id3v1(ReadOnlySpan<byte> tag) =>
        new(Latin1Field(tag.Slice(3, 30)), Latin1Field(tag.Slice(33, 30)));

    private static string Latin1Field(ReadOnlySpan<byte> field)
    {
        var end = field.IndexOf((byte)0);
        return Encoding.Latin1.GetString(end >= 0 ? field[..end] : field).Trim();
    }

    // ---- Vorbis comments --------------------------------------------------------------------------------------

    /// <summary>
    /// The comment header is the stream's second packet, which may run over several pages: the payloads of the first
    /// pages are joined by their lacing until the packet ends.
    /// </summary>
    private static SongTags Vorbis(ReadOnlySpan<byte> bytes)
    {
        var packets = new List<byte[]>();
        var current = new List<byte>();
        var pos = 0;
        var serial = -1L;
        // A comment header larger than a megabyte holds pictures, not a title worth the wait.
        while (packets.Count < 2 && pos + 27 <= bytes.Length && pos < 1 << 20)
        {
            if (!bytes.Slice(pos, 4).SequenceEqual("OggS"u8)) return none;
            var pageSerial = (long)BitConverter.ToUInt32(bytes.Slice(pos + 14, 4));
            var segments = bytes[pos + 26];
            if (pos + 27 + segments > bytes.Length) return none;
            var table = bytes.Slice(pos + 27, segments);
            var data = pos + 27 + segments;
            var length = 0;
            foreach (var s in table) length += s;
            if (data + length > bytes.Length) return none;
            if (serial < 0) serial = pageSerial;
            if (pageSerial == serial)
            {
                var at = data;
                foreach (var s in table)
                {
                    current.AddRange(bytes.Slice(at, s).ToArray());
                    at += s;
                    if (s < 255)
                    {
                        packets.Add(current.ToArray());
                        current.Clear();
                        if (packets.Count == 2) break;
                    }
                }
            }
            pos = data + length;
        }
        if (packets.Count < 2) return none;
        var c = packets[1];
        if (c.Length < 7 || c[0] != 3 || !c.AsSpan(1, 6).SequenceEqual("vorbis"u8)) return none;
        var p = 7;
        if (!TryReadLength(c, ref p, out var vendor) || p + vendor > c.Length) return none;
        p += vendor;
        if (!TryReadLength(c, ref p, out var count)) return none;
        string title = "", artist = "";
        for (var i = 0; i < count; i++)
        {
            if (!TryReadLength(c, ref p, out var n) || p + n > c.Length) break;
            var comment = Encoding.UTF8.GetString(c, p, n);
            p += n;
            var eq = comment.IndexOf('=');
            if (eq <= 0) continue;
            var key = comment[..eq].ToUpperInvariant();
            var value = comment[(eq + 1)..];
            if (key == "TITLE" && title.Length == 0) title = value;
            else if (key == "ARTIST" && artist.Length == 0) artist = value;
            else if (key == "ALBUMARTIST" && artist.Length == 0) artist = value;
        }
        return new SongTags(title, artist);
    }

    private static bool TryReadLength(byte[] c, ref int p, out int value)
    {
        value = 0;
        if (p + 4 > c.Length) return false;
        var v = BitConverter.ToUInt32(c, p);
        p += 4;
        if (v > int.MaxValue) return false;
        value = (int)v;
        return true;
    }

    // ---- WAV INFO -----------------------------------------------------------------------------------------------

    private static SongTags WavInfo(ReadOnlySpan<byte> bytes)
    {
        string title = "", artist = "";
        var pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            var size = BitConverter.ToUInt32(bytes.Slice(pos + 4, 4));
            var start = pos + 8;
            if (size > (uint)(bytes.Length - start)) break;
            if (id.SequenceEqual("LIST"u8) && size >= 4 && bytes.Slice(start, 4).SequenceEqual("INFO"u8))
            {
                var q = start + 4;
                var end = start + (int)size;
                while (q + 8 <= end)
                {
                    var sub = bytes.Slice(q, 4);
                    var n = (int)Math.Min(BitConverter.ToUInt32(bytes.Slice(q + 4, 4)), (uint)(end - q - 8));
                    var value = Encoding.UTF8.GetString(bytes.Slice(q + 8, n)).TrimEnd('\0');
                    if (sub.SequenceEqual("INAM"u8)) title = value;
                    else if (sub.SequenceEqual("IART"u8)) artist = value;
                    q += 8 + n + (n & 1);
                }
            }
            pos = start + (int)size + (int)(size & 1);
        }
        return new SongTags(title, artist);
    }
}
