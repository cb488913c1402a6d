/*
 * Checks how title and artist are read from a song's bytes, or from its file name. The helpers
 * build tiny ID3, Ogg and WAV files by hand, holding little beyond the tags, and the Files table
 * pairs each with the tags expected of it. Read is given nothing but the bytes, so it has to tell
 * the format from them.
 */
using System.Text;
using Lumenfall.Content.Import;

namespace Lumenfall.Content.Tests.Import;

public class AudioTagsTests
{
    private static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    private static byte[] Be32(int v) => [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];

    /// <summary>
    /// Seven bits to a byte, the top bit clear: 10,000 is 78 * 128 + 16 and becomes 0, 0, 78, 16.
    /// </summary>
    private static byte[] Syncsafe(int v) => [(byte)((v >> 21) & 0x7F), (byte)((v >> 14) & 0x7F), (byte)((v >> 7) & 0x7F), (byte)(v & 0x7F)];

    private static byte[] Le32(int v) => BitConverter.GetBytes(v);

    private static byte[] Id3v2(byte major, params (string Id, byte Encoding, byte[] Text)[] frames)
    {
        // A frame's size counts its encoding byte. Version 4 writes that size syncsafe and version
        // 3 as a plain integer, which differ from 128 up: 512 is 0, 0, 2, 0 in version 3 but 0, 0,
        // 4, 0 in version 4.
        var body = Concat(frames.Select(f =>
        {
            var content = Concat([f.Encoding], f.Text);
            return Concat(Encoding.ASCII.GetBytes(f.Id), major == 4 ? Syncsafe(content.Length) : Be32(content.Length), [0, 0], content);
        }).ToArray());
        // The tag's own size is syncsafe in both versions, and leaves out the 64 zero bytes that
        // follow the body.
        return Concat("ID3"u8.ToArray(), [major, 0, 0], Syncsafe(body.Length), body, new byte[64]);
    }

    private static byte[] Id3v1(string title, string artist)
    {
        // The tag is the file's last 128 bytes, with the title at 3 and the artist at 33, so a
        // title over 30 bytes would be partly overwritten by the artist.
        var tag = new byte[128];
        "TAG"u8.CopyTo(tag);
        Encoding.Latin1.GetBytes(title).CopyTo(tag, 3);
        Encoding.Latin1.GetBytes(artist).CopyTo(tag, 33);
        return Concat(new byte[500], tag);
    }

    /// <summary>An Ogg stream's first two pages: a stand-in identification packet, then the comments over two segments.</summary>
    private static byte[] Ogg(params string[] comments)
    {
        var vendor = "test encoder"u8.ToArray();
        var packet = Concat([3], "vorbis"u8.ToArray(), Le32(vendor.Length), vendor, Le32(comments.Length),
            Concat(comments.Select(c => Concat(Le32(Encoding.UTF8.GetByteCount(c)), Encoding.UTF8.GetBytes(c))).ToArray()), [1]);
        // Sequence number and checksum stay zero, so these pages are readable only while the
        // reader does not insist on either.
        byte[] Page(byte[] payload, byte[] lacing) => Concat("OggS"u8.ToArray(), new byte[10], Le32(1), new byte[8], [(byte)lacing.Length], lacing, payload);
        var ident = Concat([1], "vorbis"u8.ToArray(), new byte[23]);
        var lacingTwo = new List<byte>();
        // A lacing value of 255 means that the packet goes on, and a smaller one ends it. The
        // 372-byte packet of the table's row gives 255, 117; one of exactly 255 would need 255, 0.
        for (var left = packet.Length; ; left -= 255)
        {
            lacingTwo.Add((byte)Math.Min(255, left));
            if (left < 255) break;
        }
        return Concat(Page(ident, [(byte)ident.Length]), Page(packet, lacingTwo.ToArray()));
    }

    private static byte[] Wav(string title, string artist)
    {
        byte[] Sub(string id, string text)
        {
            var bytes = Concat(Encoding.UTF8.GetBytes(text), [0]);
            // Chunks start on even offsets: "Wave Title" with its terminator is 11 bytes and is
            // padded to 12, and the size written counts the padding.
            if (bytes.Length % 2 == 1) bytes = Concat(bytes, [0]);
            return Concat(Encoding.ASCII.GetBytes(id), Le32(bytes.Length), bytes);
        }
        var info = Concat("INFO"u8.ToArray(), Sub("INAM", title), Sub("IART", artist));
        var list = Concat("LIST"u8.ToArray(), Le32(info.Length), info);
        var body = Concat("WAVE"u8.ToArray(), list);
        return Concat("RIFF"u8.ToArray(), Le32(body.Length), body);
    }

    /// <summary>
    /// Beyond the encodings, the rows cover an artist frame ahead of the title, TPE2 standing in
    /// for a missing TPE1, and a second value dropped after the zero character. Missing or damaged
    /// tags must give empty strings, not an exception.
    /// </summary>
    public static TheoryData<string, byte[], string, string> Files => new()
    {
        // what the file holds | its bytes | title | artist
        { "ID3v2.3 Latin-1", Id3v2(3, ("TIT2", 0, Encoding.Latin1.GetBytes("Café Nights")), ("TPE1", 0, Encoding.Latin1.GetBytes("Élan"))), "Café Nights", "Élan" },
        { "ID3v2.3 UTF-16 with BOM", Id3v2(3, ("TPE1", 1, Concat([0xFF, 0xFE], Encoding.Unicode.GetBytes("歌手"))), ("TIT2", 1, Concat([0xFF, 0xFE], Encoding.Unicode.GetBytes("夜の歌")))), "夜の歌", "歌手" },
        { "ID3v2.4 UTF-8, two values", Id3v2(4, ("TIT2", 3, Encoding.UTF8.GetBytes("Ünder\0Other")), ("TPE2", 3, Encoding.UTF8.GetBytes("Band"))), "Ünder", "Band" },
        { "ID3v1 only", Id3v1("Old Tag Title", "Old Artist"), "Old Tag Title", "Old Artist" },
        { "Vorbis comments", Ogg("title=Río Abajo", "ARTIST=Duo", "ALBUM=" + new string('x', 300)), "Río Abajo", "Duo" },
        { "WAV INFO", Wav("Wave Title", "Wave Artist"), "Wave Title", "Wave Artist" },
        { "no tags", new byte[300], "", "" },
        { "ID3v2 size past the end", Concat("ID3"u8.ToArray(), [3, 0, 0], Syncsafe(10_000), "TIT2"u8.ToArray()), "", "" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Read_FindsTitleAndArtist_AndSkipsWhatIsDamaged(string what, byte[] bytes, string title, string artist)
    {
        // The label only names the case in the test's output.
        _ = what;
        Assert.Equal(new SongTags(title, artist), AudioTags.Read(bytes));
    }

    // file name | title | artist
    [Theory]
    [InlineData("/music/Test Band - Night Drive.mp3", "Night Drive", "Test Band")]
    [InlineData("/music/night_drive_final.ogg", "night drive final", "")]
    [InlineData("/music/- leading dash.wav", "- leading dash", "")]
    public void FromFileName_ReadsArtistDashTitle_ElseTheTitle(string path, string title, string artist) =>
        Assert.Equal(new SongTags(title, artist), AudioTags.FromFileName(path));

    [Fact]
    public void Read_CutsLongTagsAndTakesOutLineBreaks()
    {
        // The text is 511 characters long, well over the limit, and its line break must come back
        // as one space.
        var tags = AudioTags.Read(Id3v2(3, ("TIT2", 0, Encoding.Latin1.GetBytes("Line\nbreak " + new string('z', 500)))));
        Assert.Equal(AudioTags.MAX_LENGTH, tags.Title.Length);
        Assert.StartsWith("Line break", tags.Title);
    }
}
