/*
 * Builds altered copies of an Ogg Vorbis file held in memory, working on raw page headers and
 * leaving the caller's array untouched. PageOffsets walks the file once to find where each page
 * starts, and the edits index into that list, so page numbers are positions in the file counted
 * from 0. ShiftGranule patches a single header field, while MoveFirstAudioPageOntoHeaders rebuilds
 * the start of the stream through Bytes and Page, then renumbers what follows. Whichever way a
 * page is changed, Seal has to run last on it, because the checksum covers the whole page.
 */
using System.Buffers.Binary;

namespace Lumenfall.Engine.Tests.Audio;

/// <summary>Page edits of a one-stream Ogg Vorbis file, each leaving the file valid (checksums recomputed).</summary>
internal static class OggEditor
{
    public static int PageCount(byte[] bytes) => PageOffsets(bytes).Count;

    /// <summary>The first page after the last header page.</summary>
    public static int FirstAudioPage(byte[] bytes) => OggPageReader.ReadVorbisLinks(bytes, "edit")[0].Packets[2].EndPage + 1;

    /// <summary>Moves the granule position of one page by <paramref name="delta"/>.</summary>
    public static byte[] ShiftGranule(byte[] bytes, int page, long delta)
    {
        var copy = (byte[])bytes.Clone();
        var offsets = PageOffsets(copy);
        // The granule position is a 64-bit little-endian field at byte 6 of the page header.
        var at = offsets[page] + 6;
        BinaryPrimitives.WriteInt64LittleEndian(copy.AsSpan(at), BinaryPrimitives.ReadInt64LittleEndian(copy.AsSpan(at)) + delta);
        Seal(copy, offsets[page]);
        return copy;
    }

    /// <summary>
    /// Puts the comment and setup headers and every packet of the first audio page on one page, as some encoders
    /// did; the pages after it are renumbered.
    /// </summary>
    public static byte[] MoveFirstAudioPageOntoHeaders(byte[] bytes)
    {
        var packets = OggPageReader.ReadVorbisLinks(bytes, "edit")[0].Packets;
        var offsets = PageOffsets(bytes);
        var audioPage = packets[2].EndPage + 1;
        // Bit 0 of the flags byte marks a page that opens with the rest of an earlier packet. Such
        // a packet would be split between the merged page and a page that is only renumbered, so
        // the edit refuses it.
        if ((bytes[offsets[audioPage + 1] + 5] & 1) != 0) throw new InvalidOperationException("the first audio page ends inside a packet");
        var moved = new List<byte[]> { Bytes(packets[1]), Bytes(packets[2]) };
        moved.AddRange(packets.Where(p => p.BeginPage == audioPage).Select(Bytes));
        var granule = BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(offsets[audioPage] + 6));
        var serial = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(14));

        var result = new List<byte>(bytes.Length);
        // The first page, with the identification header, stays as it is; the merged page follows
        // it as sequence 1.
        result.AddRange(bytes.AsSpan(0, offsets[1]).ToArray());
        result.AddRange(Page(serial, 1, granule, moved));
        for (var page = audioPage + 1; page < offsets.Count; page++)
        {
            var end = page + 1 < offsets.Count ? offsets[page + 1] : bytes.Length;
            var copy = bytes[offsets[page]..end];
            // The page after the old first audio page becomes sequence 2. With audioPage at 2,
            // page 3 gets 3 - 2 + 1 = 2.
            BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(18), page - audioPage + 1);
            Seal(copy, 0);
            result.AddRange(copy);
        }
        return [.. result];
    }

    private static byte[] Bytes(OggPacket packet)
    {
        // Rewinds before reading so the copy starts at the first bit, and again afterwards so the
        // packet can be read anew.
        packet.Reset();
        var data = new byte[packet.Length];
        for (var i = 0; i < data.Length; i++) data[i] = (byte)((NVorbis.Contracts.IPacket)packet).ReadBits(8);
        packet.Reset();
        return data;
    }

    private static byte[] Page(int serial, int sequence, long granule, List<byte[]> packets)
    {
        var lacing = new List<byte>();
        foreach (var packet in packets)
        {
            // A packet is stored as segments of 255 bytes closed by one shorter than 255. 600
            // bytes give 255, 255, 90, and 510 give 255, 255, 0: the closing zero is needed, or
            // the packet would seem to run on.
            for (var left = packet.Length; ; left -= 255)
            {
                lacing.Add((byte)Math.Min(left, 255));
                if (left < 255) break;
            }
        }
        // The segment count is a single byte in the header, so a page holds at most 255 lacing
        // values.
        if (lacing.Count > 255) throw new InvalidOperationException("too many packets for one page");
        var page = new byte[27 + lacing.Count + packets.Sum(p => p.Length)];
        "OggS"u8.CopyTo(page);
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        BinaryPrimitives.WriteInt32LittleEndian(page.AsSpan(14), serial);
        BinaryPrimitives.WriteInt32LittleEndian(page.AsSpan(18), sequence);
        page[26] = (byte)lacing.Count;
        lacing.CopyTo(page, 27);
        var at = 27 + lacing.Count;
        foreach (var packet in packets)
        {
            packet.CopyTo(page, at);
            at += packet.Length;
        }
        Seal(page, 0);
        return page;
    }

    private static void Seal(byte[] bytes, int pageStart)
    {
        var length = 27 + bytes[pageStart + 26];
        for (var i = 0; i < bytes[pageStart + 26]; i++) length += bytes[pageStart + 27 + i];
        // The checksum is defined over the page with its own field zeroed, so the old value must
        // be cleared before Crc runs.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(pageStart + 22), 0);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(pageStart + 22), OggPageReader.Crc(bytes.AsSpan(pageStart, length)));
    }

    private static List<int> PageOffsets(byte[] bytes)
    {
        var offsets = new List<int>();
        // Needs pages that lie back to back from byte 0: each start is the previous start plus 27
        // header bytes, the lacing table and the sum of its values.
        for (var pos = 0; pos < bytes.Length;)
        {
            offsets.Add(pos);
            var segments = bytes[pos + 26];
            var length = 27 + segments;
            for (var i = 0; i < segments; i++) length += bytes[pos + 27 + i];
            pos += length;
        }
        return offsets;
    }
}
