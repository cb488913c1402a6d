using NLayer;

namespace Lumenfall.Engine;

/// <summary>
/// Decodes MPEG audio (layer III and the older layers) through NLayer. The frame headers are walked first, so a
/// file that is not MPEG audio, has garbage between frames or ends inside a frame is reported, not decoded blindly.
/// </summary>
public static class Mp3Decoder
{
    // Kilobits per second by [version row, layer row, index]; version row 0 = MPEG-1, 1 = MPEG-2/2.5.
    private static readonly int[,,] bitrates =
    {
        {
            { 0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448, 0 },
            { 0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384, 0 },
            { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 0 },
        },
        {
            { 0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256, 0 },
            { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160, 0 },
            { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160, 0 },
        },
    };

    private static readonly int[] sampleRates = [44100, 48000, 32000];

    /// <summary>An ID3v2 tag or an MPEG frame header at the start.</summary>
    public static bool LooksLikeMp3(ReadOnlySpan<byte> bytes) =>
        (bytes.Length >= 10 && bytes[..3].SequenceEqual("ID3"u8)) || (bytes.Length >= 4 && FrameLength(bytes, out _) > 0);

    public static AudioClip Decode(byte[] bytes, string fileName)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0) throw new AudioFormatException(fileName, "is empty");
        var frames = CheckFrames(bytes, fileName);
        try
        {
            using var file = new MpegFile(new MemoryStream(bytes, false));
            var channels = file.Channels;
            var rate = file.SampleRate;
            if (channels is < 1 or > 2 || rate is < 8000 or > 48000)
                throw new AudioFormatException(fileName, $"has an unusable stream ({channels} channels at {rate} Hz)");
            // A layer III frame holds at most 1152 samples per channel; the bound keeps a confused decoder from running on.
            var limit = (long)frames * 1152 * channels;
            var pcm = new List<float>((int)Math.Min(limit, 1 << 24));
            var block = new float[1152 * 2 * 4];
            int read;
            while (pcm.Count < limit && (read = file.ReadSamples(block, 0, block.Length)) > 0)
            {
                for (var i = 0; i < read; i++) pcm.Add(block[i]);
            }
            var whole = pcm.Count / channels;
            return new AudioClip(Path.GetFileNameWithoutExtension(fileName), pcm.GetRange(0, whole * channels).ToArray(), channels, rate);
        }
        catch (AudioFormatException)
        {
            throw;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new AudioFormatException(fileName, $"is not valid MPEG audio: {ex.Message}", ex);
        }
    }

    private static int CheckFrames(ReadOnlySpan<byte> bytes, string fileName)
    {
        var pos = 0;
        if (bytes.Length >= 10 && bytes[..3].SequenceEqual("ID3"u8))
        {
            // The tag size is four 7-bit bytes; a footer adds ten more.
            var size = (bytes[6] & 0x7F) << 21 | (bytes[7] & 0x7F) << 14 | (bytes[8] & 0x7F) << 7 | (bytes[9] & 0x7F);
            pos = 10 + size + ((bytes[5] & 0x10) != 0 ? 10 : 0);
            if (pos > bytes.Length) throw new AudioFormatException(fileName, "is truncated inside its ID3 tag");
        }
        var end = bytes.Length;
        if (end - pos >= 128 && bytes.Slice(end - 128, 3).SequenceEqual("TAG"u8)) end -= 128;
        var frames = 0;
        int? firstRate = null;
        while (pos < end)
        {
            var length = FrameLength(bytes[pos..end], out var rate);
            if (length <= 0)
            {
                if (frames == 0) throw new AudioFormatException(fileName, "is not MPEG audio (no frame header)");
                if (end - pos < 4) throw new AudioFormatException(fileName, "is truncated inside a frame header");
                throw new AudioFormatException(fileName, $"is corrupt: no frame header after frame {frames}");
            }
            firstRate ??= rate;
            if (rate != firstRate) throw new AudioFormatException(fileName, $"is corrupt: frame {frames} changes the sample rate");
            if (pos + length > end) throw new AudioFormatException(fileName, $"is truncated inside frame {frames}");
            pos += length;
            frames++;
        }
        if (frames == 0) throw new AudioFormatException(fileName, "holds no audio frames");
        return frames;
    }

    /// <summary>The byte length of the frame whose header starts <paramref name="b"/>, or 0 when it is no valid header.</summary>
    private static int FrameLength(ReadOnlySpan<byte> b, out int sampleRate)
    {
        sampleRate = 0;
        if (b.Length < 4 || b[0] != 0xFF || (b[1] & 0xE0) != 0xE0) return 0;
        var version = (b[1] >> 3) & 3; // 0 = 2.5, 2 = 2, 3 = 1
        var layer = (b[1] >> 1) & 3;   // 1 = III, 2 = II, 3 = I
        var bitrateIndex = b[2] >> 4;
        var rateIndex = (b[2] >> 2) & 3;
        var padding = (b[2] >> 1) & 1;
        if (version == 1 || layer == 0 || bitrateIndex is 0 or 15 || rateIndex == 3) return 0;
        var mpeg1 = version == 3;
        var kbps = bitrates[mpeg1 ? 0 : 1, 3 - layer, bitrateIndex];
        sampleRate = sampleRates[rateIndex] >> (version switch { 3 => 0, 2 => 1, _ => 2 });
        var bps = kbps * 1000;
        return layer switch
        {
            3 => (12 * bps / sampleRate + padding) * 4,
            2 => 144 * bps / sampleRate + padding,
            _ => (mpeg1 ? 144 : 72) * bps / sampleRate + padding,
        };
    }
}
