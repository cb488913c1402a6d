using NLayer;

namespace Lumenfall.Engine;

/// <summary>
/// Decodes MPEG audio (layer III and the older layers) to the samples mpg123 gives. The frame headers are walked
/// first, so a file that is not MPEG audio, has garbage between frames or ends inside a frame is reported, not
/// decoded blindly; NLayer's frame decoder then decodes the audio frames one by one. A LAME/Xing information frame
/// is not played, and its encoder delay and padding are cut as mpg123 cuts them in gapless mode
/// (<see cref="LameTag"/>): NLayer's own reader skipped the encoder delay but not the decoder's 529 samples, so
/// every LAME file came out 12 ms late.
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

    /// <summary>
    /// The length in seconds of the frames the file holds, from their headers alone (each says its layer, rate and
    /// size), without decoding; the walk stops at the first place that is no frame. Null when no frame is found.
    /// </summary>
    public static double? DeclaredSeconds(ReadOnlySpan<byte> bytes)
    {
        var pos = 0;
        if (bytes.Length >= 10 && bytes[..3].SequenceEqual("ID3"u8))
            pos = 10 + ((bytes[6] & 0x7F) << 21 | (bytes[7] & 0x7F) << 14 | (bytes[8] & 0x7F) << 7 | (bytes[9] & 0x7F)) + ((bytes[5] & 0x10) != 0 ? 10 : 0);
        long samples = 0;
        var rate = 0;
        while (pos >= 0 && pos < bytes.Length)
        {
            var length = FrameLength(bytes[pos..], out var frameRate);
            if (length <= 0 || pos + length > bytes.Length) break;
            var version = (bytes[pos + 1] >> 3) & 3;
            var layer = (bytes[pos + 1] >> 1) & 3;
            samples += layer == 3 ? 384 : layer == 1 && version != 3 ? 576 : 1152;
            rate = frameRate;
            pos += length;
        }
        return rate > 0 ? samples / (double)rate : null;
    }

    public static AudioClip Decode(byte[] bytes, string fileName)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0) throw new AudioFormatException(fileName, "is empty");
        var frames = CheckFrames(bytes, fileName);
        try
        {
            var first = new MpegAudioFrame(bytes, frames[0].Start, frames[0].Length);
            var tag = first.Layer == MpegLayer.LayerIII ? LameTag.Read(bytes, frames[0].Start, frames[0].Length) : null;
            var audioStart = tag is null ? 0 : 1;
            if (audioStart >= frames.Count) throw new AudioFormatException(fileName, "holds no audio frames (only its information frame)");
            var head = new MpegAudioFrame(bytes, frames[audioStart].Start, frames[audioStart].Length);
            var channels = head.Channels;
            var rate = head.SampleRate;
            var samplesPerFrame = head.SampleCount;
            if (rate is < 8000 or > 48000) throw new AudioFormatException(fileName, $"has an unusable stream ({channels} channels at {rate} Hz)");

            var decoder = new MpegFrameDecoder();
            if (head.Layer == MpegLayer.LayerIII) MendDecoder(decoder, bytes, frames, audioStart, rate);
            // Every frame yields its full share (silence when it cannot be decoded), so the kept span is known
            // before decoding and the samples go straight to their place.
            var decoded = (long)(frames.Count - audioStart) * samplesPerFrame;
            var (keepStart, keepEnd) = tag?.Keep(samplesPerFrame, decoded) ?? (0, decoded);
            var pcm = new float[(keepEnd - keepStart) * channels];
            var block = new float[1152 * 2];
            long frameStart = 0;
            for (var i = audioStart; i < frames.Count && frameStart < keepEnd; i++, frameStart += samplesPerFrame)
            {
                var frame = new MpegAudioFrame(bytes, frames[i].Start, frames[i].Length);
                if (frame.Channels != channels || frame.SampleCount != samplesPerFrame)
                    throw new AudioFormatException(fileName, $"is corrupt: frame {i} changes its channels or frame size");
                int read;
                try
                {
                    read = decoder.DecodeFrame(frame, block, 0);
                }
                catch (Exception ex) when (ex is InvalidDataException or EndOfStreamException)
                {
                    decoder.Reset();
                    read = 0;
                }
                // A frame the decoder cannot use (its bit reservoir reaches back before the first frame, or its data
                // is damaged) plays as silence, as in mpg123, so that everything after it stays in step.
                var share = samplesPerFrame * channels;
                if (read != share) block.AsSpan(0, share).Clear();
                var from = Math.Max(keepStart, frameStart);
                var to = Math.Min(keepEnd, frameStart + samplesPerFrame);
                if (to > from) block.AsSpan((int)(from - frameStart) * channels, (int)(to - from) * channels).CopyTo(pcm.AsSpan((int)(from - keepStart) * channels));
            }
            return new AudioClip(Path.GetFileNameWithoutExtension(fileName), pcm, channels, rate);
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

    internal static int BitRateKbps(bool mpeg1, MpegLayer layer, int index) => bitrates[mpeg1 ? 0 : 1, (int)layer - 1, index];

    // The decoder builds the table NLayerShortBlockFix completes on the first frame it decodes in full; that frame is
    // decoded once beforehand and the decoder set back, so the real pass starts with the table whole.
    private static void MendDecoder(MpegFrameDecoder decoder, byte[] bytes, List<(int Start, int Length)> frames, int audioStart, int rate)
    {
        var block = new float[1152 * 2];
        for (var i = audioStart; i < frames.Count; i++)
        {
            try
            {
                decoder.DecodeFrame(new MpegAudioFrame(bytes, frames[i].Start, frames[i].Length), block, 0);
            }
            catch (Exception ex) when (ex is InvalidDataException or EndOfStreamException)
            {
                decoder.Reset();
            }
            if (NLayerShortBlockFix.TryApply(decoder, rate)) break;
        }
        decoder.Reset();
    }

    private static List<(int Start, int Length)> CheckFrames(ReadOnlySpan<byte> bytes, string fileName)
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
        var frames = new List<(int Start, int Length)>();
        int? firstRate = null;
        while (pos < end)
        {
            var length = FrameLength(bytes[pos..end], out var rate);
            if (length <= 0)
            {
                if (frames.Count == 0) throw new AudioFormatException(fileName, "is not MPEG audio (no frame header)");
                if (end - pos < 4) throw new AudioFormatException(fileName, "is truncated inside a frame header");
                throw new AudioFormatException(fileName, $"is corrupt: no frame header after frame {frames.Count}");
            }
            firstRate ??= rate;
            if (rate != firstRate) throw new AudioFormatException(fileName, $"is corrupt: frame {frames.Count} changes the sample rate");
            if (pos + length > end) throw new AudioFormatException(fileName, $"is truncated inside frame {frames.Count}");
            frames.Add((pos, length));
            pos += length;
        }
        if (frames.Count == 0) throw new AudioFormatException(fileName, "holds no audio frames");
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
