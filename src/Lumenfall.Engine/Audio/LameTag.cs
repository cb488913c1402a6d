namespace Lumenfall.Engine;

/// <summary>
/// The Xing/Info frame an encoder puts first in an MP3, and the LAME extension in it that says how many samples
/// of encoder delay lead the audio and how many of padding trail it. The frame itself holds no audio.
/// </summary>
internal readonly record struct LameTag(int Frames, int EncoderDelay, int Padding, bool HasGapless)
{
    /// <summary>mpg123's figure for the layer III decoder's own delay, which gapless decoding also skips.</summary>
    public const int DECODER_DELAY = 529;

    /// <summary>The tag in the frame at <paramref name="start"/>, or null when the frame is audio.</summary>
    public static LameTag? Read(ReadOnlySpan<byte> bytes, int start, int frameLength)
    {
        var frame = bytes.Slice(start, frameLength);
        var mpeg1 = ((frame[1] >> 3) & 3) == 3;
        var mono = frame[3] >> 6 == 3;
        var sideInfo = mpeg1 ? (mono ? 17 : 32) : (mono ? 9 : 17);
        var at = 4 + ((frame[1] & 1) == 0 ? 2 : 0) + sideInfo;
        if (frame.Length < at + 8) return null;
        var magic = frame.Slice(at, 4);
        if (!magic.SequenceEqual("Xing"u8) && !magic.SequenceEqual("Info"u8)) return null;
        var flags = frame[at + 7];
        var p = at + 8;
        var frames = 0;
        if ((flags & 1) != 0)
        {
            if (frame.Length < p + 4) return null;
            frames = frame[p] << 24 | frame[p + 1] << 16 | frame[p + 2] << 8 | frame[p + 3];
            p += 4;
        }
        if ((flags & 2) != 0) p += 4;
        if ((flags & 4) != 0) p += 100;
        if ((flags & 8) != 0) p += 4;
        // The LAME extension: a nine-byte encoder name, then delay and padding as two 12-bit fields at bytes 21-23.
        if (frame.Length < p + 24) return new LameTag(frames, 0, 0, false);
        var encoder = frame.Slice(p, 4);
        var known = encoder.SequenceEqual("LAME"u8) || encoder.SequenceEqual("Lavc"u8) || encoder.SequenceEqual("Lavf"u8) || encoder.SequenceEqual("L3.9"u8);
        if (!known) return new LameTag(frames, 0, 0, false);
        var delay = frame[p + 21] << 4 | frame[p + 22] >> 4;
        var padding = (frame[p + 22] & 0x0F) << 8 | frame[p + 23];
        return new LameTag(frames, delay, padding, frames > 0);
    }

    /// <summary>
    /// The span of decoded samples mpg123 keeps in gapless mode: the encoder and decoder delays skipped at the start,
    /// the padding (less the decoder delay, which shifted it) dropped at the end, never past what was decoded.
    /// </summary>
    public (long Start, long End) Keep(int samplesPerFrame, long decoded)
    {
        if (!HasGapless) return (0, decoded);
        var start = Math.Min((long)EncoderDelay + DECODER_DELAY, decoded);
        var end = Math.Clamp((long)Frames * samplesPerFrame - Padding + DECODER_DELAY, start, decoded);
        return (start, end);
    }
}
