using System.Buffers.Binary;

namespace Lumenfall.Engine;

/// <summary>
/// Walks the pages of an Ogg file and gathers the packets of its Vorbis streams. Every page must be whole and carry
/// a correct checksum, and each stream's pages must come in sequence and close with an end-of-stream page, so a cut
/// or damaged file is reported as such instead of decoding to a shorter song without a word. Packets are put
/// together as libogg puts them together, since the reference decoder's sample counts follow from that.
/// </summary>
internal static class OggPageReader
{
    private const int HEADER_LENGTH = 27;
    private const byte CONTINUED = 0x01;
    private const byte BEGINS_STREAM = 0x02;
    private const byte ENDS_STREAM = 0x04;

    private static readonly uint[] crcTable = BuildCrcTable();

    /// <summary>The Vorbis streams of the file in playing order; other multiplexed streams are passed over.</summary>
    public static List<OggVorbisLink> ReadVorbisLinks(byte[] bytes, string fileName)
    {
        var links = new List<OggVorbisLink>();
        var ignored = new HashSet<int>();
        OggVorbisLink? open = null;
        // The packet that runs on past the end of the last page: its pieces and the page it began on.
        var pieces = new List<(int Offset, int Length)>();
        var pieceStart = 0;
        var pos = 0;
        var page = 0;
        while (pos < bytes.Length)
        {
            var length = CheckPage(bytes, pos, page, fileName);
            var flags = bytes[pos + 5];
            var granule = BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(pos + 6));
            var serial = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos + 14));
            var sequence = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos + 18));
            var segments = bytes[pos + 26];
            if ((flags & BEGINS_STREAM) != 0)
            {
                if (open is null && LooksLikeVorbisStart(bytes, pos))
                {
                    open = new OggVorbisLink(serial);
                    links.Add(open);
                    pieces.Clear();
                }
                else if (open is null || open.Serial != serial)
                {
                    ignored.Add(serial);
                }
                else
                {
                    throw new AudioFormatException(fileName, $"is corrupt: page {page} begins its stream a second time");
                }
            }
            if (open is null || serial != open.Serial)
            {
                if (!ignored.Contains(serial))
                {
                    throw new AudioFormatException(fileName, links.Count == 0
                        ? "is not valid Ogg Vorbis: it holds no Vorbis stream"
                        : $"is corrupt: page {page} belongs to no stream that began");
                }
                pos += length;
                page++;
                continue;
            }
            if (open.Pages == 0) open.FirstSequence = sequence;
            else if (sequence != open.FirstSequence + open.Pages) throw new AudioFormatException(fileName, $"is corrupt: page {page} is out of sequence (a page is missing)");

            var body = pos + HEADER_LENGTH + segments;
            var segment = 0;
            if ((flags & CONTINUED) == 0 && pieces.Count > 0)
            {
                // libogg drops a packet that the next page does not continue.
                pieces.Clear();
            }
            else if ((flags & CONTINUED) != 0 && pieces.Count == 0)
            {
                // ...and skips the tail of a packet whose beginning it never saw.
                while (segment < segments)
                {
                    var lace = bytes[pos + HEADER_LENGTH + segment++];
                    body += lace;
                    if (lace < 255) break;
                }
            }
            for (; segment < segments; segment++)
            {
                var lace = bytes[pos + HEADER_LENGTH + segment];
                if (pieces.Count == 0) pieceStart = open.Pages;
                pieces.Add((body, lace));
                body += lace;
                if (lace == 255) continue;
                var last = segment == segments - 1;
                open.Packets.Add(Assemble(bytes, pieces, pieceStart, open.Pages, last ? granule : -1, last && (flags & ENDS_STREAM) != 0));
                pieces.Clear();
            }
            open.Pages++;
            if ((flags & ENDS_STREAM) != 0)
            {
                open.Ended = true;
                open = null;
                pieces.Clear();
            }
            pos += length;
            page++;
        }
        if (links.Count == 0) throw new AudioFormatException(fileName, "is not valid Ogg Vorbis: it holds no Vorbis stream");
        if (!links[^1].Ended) throw new AudioFormatException(fileName, "is truncated: its last page does not end the stream");
        return links;
    }

    private static bool LooksLikeVorbisStart(byte[] bytes, int pos)
    {
        var segments = bytes[pos + 26];
        var body = pos + HEADER_LENGTH + segments;
        return segments > 0 && bytes[pos + HEADER_LENGTH] >= 7 && body + 7 <= bytes.Length && bytes.AsSpan(body, 7).SequenceEqual("\u0001vorbis"u8);
    }

    private static OggPacket Assemble(byte[] bytes, List<(int Offset, int Length)> pieces, int beginPage, int endPage, long granule, bool endsStream)
    {
        if (pieces.Count == 1) return new OggPacket(bytes, pieces[0].Offset, pieces[0].Length, beginPage, endPage, granule, endsStream);
        // Only a packet that spans pages (or fills whole segments) is copied; most packets stay views of the file.
        var length = 0;
        foreach (var piece in pieces) length += piece.Length;
        var data = new byte[length];
        var at = 0;
        foreach (var piece in pieces)
        {
            Buffer.BlockCopy(bytes, piece.Offset, data, at, piece.Length);
            at += piece.Length;
        }
        return new OggPacket(data, 0, length, beginPage, endPage, granule, endsStream);
    }

    /// <summary>The byte length of the page at <paramref name="pos"/> once it is found whole and unharmed.</summary>
    private static int CheckPage(byte[] bytes, int pos, int page, string fileName)
    {
        var rest = bytes.Length - pos;
        if (rest < HEADER_LENGTH) throw new AudioFormatException(fileName, $"is truncated inside the header of page {page}");
        if (!bytes.AsSpan(pos, 4).SequenceEqual("OggS"u8)) throw new AudioFormatException(fileName, $"is corrupt: page {page} does not start with OggS");
        var segments = bytes[pos + 26];
        var headerLength = HEADER_LENGTH + segments;
        if (rest < headerLength) throw new AudioFormatException(fileName, $"is truncated inside the header of page {page}");
        var bodyLength = 0;
        for (var i = 0; i < segments; i++) bodyLength += bytes[pos + HEADER_LENGTH + i];
        var pageLength = headerLength + bodyLength;
        if (rest < pageLength) throw new AudioFormatException(fileName, $"is truncated inside page {page}");
        var span = bytes.AsSpan(pos, pageLength);
        if (Crc(span) != BinaryPrimitives.ReadUInt32LittleEndian(span[22..])) throw new AudioFormatException(fileName, $"is corrupt: page {page} fails its checksum");
        if (span[4] != 0) throw new AudioFormatException(fileName, $"is corrupt: page {page} has Ogg version {span[4]}");
        return pageLength;
    }

    internal static uint Crc(ReadOnlySpan<byte> page)
    {
        var crc = 0u;
        for (var i = 0; i < page.Length; i++)
        {
            // The checksum field itself counts as zeros.
            var b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ crcTable[((crc >> 24) ^ b) & 0xFF];
        }
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (var i = 0u; i < 256; i++)
        {
            var r = i << 24;
            for (var j = 0; j < 8; j++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            table[i] = r;
        }
        return table;
    }
}
