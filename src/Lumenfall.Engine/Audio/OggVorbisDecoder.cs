using System.Buffers.Binary;
using NVorbis;

namespace Lumenfall.Engine;

/// <summary>
/// Decodes Ogg Vorbis through NVorbis. The Ogg pages are walked and their checksums verified first, so a cut or
/// damaged file is reported as such instead of decoding to a shorter song without a word.
/// </summary>
public static class OggVorbisDecoder
{
    private static readonly uint[] crcTable = BuildCrcTable();

    public static bool LooksLikeOgg(ReadOnlySpan<byte> bytes) => bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8);

    public static AudioClip Decode(byte[] bytes, string fileName)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0) throw new AudioFormatException(fileName, "is empty");
        if (!LooksLikeOgg(bytes)) throw new AudioFormatException(fileName, "is not an Ogg file (no OggS page)");
        CheckPages(bytes, fileName);
        try
        {
            using var reader = new VorbisReader(new MemoryStream(bytes, false), true);
            var channels = reader.Channels;
            var rate = reader.SampleRate;
            if (channels is < 1 or > 8 || rate is < 1000 or > 384_000)
                throw new AudioFormatException(fileName, $"has an unusable stream ({channels} channels at {rate} Hz)");
            var expected = reader.TotalSamples;
            var pcm = new List<float>(expected > 0 && expected < int.MaxValue / channels ? (int)expected * channels : 1 << 16);
            var block = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(block, 0, block.Length)) > 0)
            {
                for (var i = 0; i < read; i++) pcm.Add(block[i]);
            }
            var frames = pcm.Count / channels;
            return new AudioClip(Path.GetFileNameWithoutExtension(fileName), pcm.GetRange(0, frames * channels).ToArray(), channels, rate);
        }
        catch (AudioFormatException)
        {
            throw;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new AudioFormatException(fileName, $"is not valid Ogg Vorbis: {ex.Message}", ex);
        }
    }

    // Every page must be whole, carry a correct checksum, and the last one must close the stream.
    private static void CheckPages(ReadOnlySpan<byte> bytes, string fileName)
    {
        var pos = 0;
        var pages = 0;
        var sawEnd = false;
        while (pos < bytes.Length)
        {
            if (bytes.Length - pos < 27) throw new AudioFormatException(fileName, $"is truncated inside the header of page {pages}");
            if (!bytes.Slice(pos, 4).SequenceEqual("OggS"u8)) throw new AudioFormatException(fileName, $"is corrupt: page {pages} does not start with OggS");
            var segments = bytes[pos + 26];
            var headerLength = 27 + segments;
            if (bytes.Length - pos < headerLength) throw new AudioFormatException(fileName, $"is truncated inside the header of page {pages}");
            var bodyLength = 0;
            for (var i = 0; i < segments; i++) bodyLength += bytes[pos + 27 + i];
            var pageLength = headerLength + bodyLength;
            if (bytes.Length - pos < pageLength) throw new AudioFormatException(fileName, $"is truncated inside page {pages}");
            var page = bytes.Slice(pos, pageLength);
            var stored = BinaryPrimitives.ReadUInt32LittleEndian(page[22..]);
            if (Crc(page) != stored) throw new AudioFormatException(fileName, $"is corrupt: page {pages} fails its checksum");
            sawEnd = (page[5] & 0x04) != 0;
            pos += pageLength;
            pages++;
        }
        if (!sawEnd) throw new AudioFormatException(fileName, "is truncated: its last page does not end the stream");
    }

    private static uint Crc(ReadOnlySpan<byte> page)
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
