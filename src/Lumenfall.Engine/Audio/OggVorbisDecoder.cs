using System.Buffers.Binary;
using NVorbis;

namespace Lumenfall.Engine;

/// <summary>
/// Decodes Ogg Vorbis to the samples libvorbis (libvorbisfile, as oggdec and most players use it) gives for the
/// same file: same count, same alignment. The pages are walked and checked by <see cref="OggPageReader"/>, the
/// packets decoded by NVorbis's stream decoder, and the granule cuts made as libvorbis makes them
/// (<see cref="VorbisTrim"/>). Everything is managed code, so the window and the headless host decode alike.
/// </summary>
public static class OggVorbisDecoder
{
    public static bool LooksLikeOgg(ReadOnlySpan<byte> bytes) => bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8);

    /// <summary>
    /// The length in seconds the file's last page gives (its granule position over the sample rate of the first
    /// stream's identification header), without decoding; null when the pages do not tell. Of chained streams only
    /// the last one's length is told.
    /// </summary>
    public static double? DeclaredSeconds(ReadOnlySpan<byte> bytes)
    {
        if (!LooksLikeOgg(bytes) || bytes.Length < 27) return null;
        // The identification packet opens the first page: type 1, "vorbis", a version, the channels, the rate.
        var data = 27 + bytes[26];
        if (data + 16 > bytes.Length || bytes[data] != 1 || !bytes.Slice(data + 1, 6).SequenceEqual("vorbis"u8)) return null;
        var rate = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(data + 12)..]);
        if (rate == 0) return null;
        for (var at = bytes.Length - 27; at >= 0; at--)
        {
            if (bytes[at] != (byte)'O' || !bytes.Slice(at, 4).SequenceEqual("OggS"u8) || bytes[at + 4] != 0) continue;
            var granule = BinaryPrimitives.ReadInt64LittleEndian(bytes[(at + 6)..]);
            // −1: no packet ends on this page.
            if (granule >= 0) return granule / (double)rate;
        }
        return null;
    }

    public static AudioClip Decode(byte[] bytes, string fileName)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0) throw new AudioFormatException(fileName, "is empty");
        if (!LooksLikeOgg(bytes)) throw new AudioFormatException(fileName, "is not an Ogg file (no OggS page)");
        var links = OggPageReader.ReadVorbisLinks(bytes, fileName);
        try
        {
            var parts = new List<float[]>(links.Count);
            int channels = 0, rate = 0;
            for (var i = 0; i < links.Count; i++)
            {
                var pcm = DecodeLink(links[i], i == 0, fileName, out var linkChannels, out var linkRate);
                if (i == 0)
                {
                    channels = linkChannels;
                    rate = linkRate;
                }
                else if (linkChannels != channels || linkRate != rate)
                {
                    throw new AudioFormatException(fileName, $"changes from {channels} channels at {rate} Hz to {linkChannels} at {linkRate} Hz between its chained streams");
                }
                parts.Add(pcm);
            }
            var all = parts.Count == 1 ? parts[0] : Concat(parts);
            return new AudioClip(Path.GetFileNameWithoutExtension(fileName), all, channels, rate);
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

    private static float[] DecodeLink(OggVorbisLink link, bool first, string fileName, out int channels, out int rate)
    {
        var packets = link.Packets;
        if (packets.Count < 3 || packets[0].FirstByte != 1 || packets[1].FirstByte != 3 || packets[2].FirstByte != 5)
            throw new AudioFormatException(fileName, "is not valid Ogg Vorbis: its stream does not open with the three Vorbis headers");
        // libvorbisfile starts the first stream's audio on the page after the last header page, so audio packets
        // an encoder squeezed onto that page are never heard; in later chained streams it plays them.
        var setupEnd = packets[2].EndPage;
        var audio = new List<OggPacket>(packets.Count - 3);
        for (var i = 3; i < packets.Count; i++)
        {
            if (!first || packets[i].BeginPage > setupEnd) audio.Add(packets[i]);
        }
        var source = new VorbisPacketSource(link.Serial, packets.GetRange(0, 3), audio);
        using var decoder = new StreamDecoder(source);
        channels = decoder.Channels;
        rate = decoder.SampleRate;
        if (channels is < 1 or > 8 || rate is < 1000 or > 384_000)
            throw new AudioFormatException(fileName, $"has an unusable stream ({channels} channels at {rate} Hz)");
        try
        {
            decoder.SeekTo(0, SeekOrigin.Begin);
        }
        catch (InvalidOperationException) when (source.AudioPackets < 2)
        {
            // A stream of one audio packet yields no samples at all; the decoder only says it found no second one.
            return [];
        }
        var trim = source.Trim;
        // The decoder gives libvorbis's samples one for one, so the kept ones go straight to their place and only
        // the cut ranges are passed over; a five-minute song is not held twice.
        var end = trim.Total - trim.EndCut;
        var cutEnd = trim.CutAt + trim.CutLength;
        var pcm = new float[trim.Length * channels];
        var block = new float[4096 * channels];
        long frame = 0;
        var written = 0;
        int read;
        while (frame < end && (read = decoder.Read(block, 0, block.Length)) > 0)
        {
            var blockEnd = Math.Min(frame + read / channels, end);
            written += Keep(block, frame, frame, Math.Min(blockEnd, trim.CutAt), pcm, written, channels);
            written += Keep(block, frame, Math.Max(frame, cutEnd), blockEnd, pcm, written, channels);
            frame += read / channels;
        }
        return written == pcm.Length ? pcm : pcm[..written];
    }

    /// <summary>Copies frames [from, to) of a block that starts at frame <paramref name="blockStart"/>; returns the samples copied.</summary>
    private static int Keep(float[] block, long blockStart, long from, long to, float[] pcm, int at, int channels)
    {
        if (to <= from) return 0;
        var count = (int)(to - from) * channels;
        block.AsSpan((int)(from - blockStart) * channels, count).CopyTo(pcm.AsSpan(at));
        return count;
    }

    private static float[] Concat(List<float[]> parts)
    {
        var total = 0;
        foreach (var part in parts) total += part.Length;
        var all = new float[total];
        var at = 0;
        foreach (var part in parts)
        {
            part.CopyTo(all, at);
            at += part.Length;
        }
        return all;
    }
}
