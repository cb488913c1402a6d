/*
 * Converts between RIFF WAVE bytes and the interleaved float samples of an AudioClip. Decode walks
 * the chunks from byte 12, keeps the fields of the format chunk and hands the first data chunk to
 * DecodeData, which checks those fields before it converts a sample. DeclaredSeconds makes a
 * similar walk but answers null where Decode would throw. Encode and WriteFile both go through
 * Write, which puts out a 44-byte header, the samples in blocks and, for an odd byte count, one
 * pad byte. Nothing is kept between calls.
 */
using System.Buffers.Binary;

namespace Lumenfall.Engine;

/// <summary>Sample encodings the WAV writer can produce.</summary>
public enum WavSampleFormat
{
    /// <summary>
    /// Stored unsigned with silence at 128, whereas the 16 and 24-bit formats are signed, low byte
    /// first.
    /// </summary>
    Pcm8,
    Pcm16,
    Pcm24,
    Float32,
}

/// <summary>
/// Reads and writes RIFF WAVE: integer PCM of 8, 16, 24 or 32 bits and 32-bit float, plain or in the extensible
/// header. Every size in the file is checked against the bytes that are really there before it is used.
/// </summary>
public static class WavCodec
{
    private const ushort FORMAT_PCM = 1;
    private const ushort FORMAT_FLOAT = 3;
    /// <summary>
    /// Marks a longer format chunk whose real tag sits in its sub-format field; Decode swaps that
    /// tag in before DecodeData sees it.
    /// </summary>
    private const ushort FORMAT_EXTENSIBLE = 0xFFFE;

    /// <summary>
    /// The length test comes first so that neither slice can throw on a short input. The size in
    /// bytes 4 to 7 is not looked at here.
    /// </summary>
    public static bool LooksLikeWav(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes.Slice(8, 4).SequenceEqual("WAVE"u8);

    /// <summary>
    /// The length in seconds of the audio the file holds, from its format chunk and the size of its data chunk (no
    /// more than the bytes there), without decoding; null when the header does not tell.
    /// </summary>
    public static double? DeclaredSeconds(ReadOnlySpan<byte> bytes)
    {
        if (!LooksLikeWav(bytes)) return null;
        long blockAlign = 0, rate = 0;
        // A long, because a chunk size can reach 4294967295 and adding it would overflow an int.
        // The loop condition ends the walk before such a position is cast back.
        var pos = 12L;
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice((int)pos, 4);
            var size = (long)BinaryPrimitives.ReadUInt32LittleEndian(bytes[(int)(pos + 4)..]);
            var body = pos + 8;
            // A format chunk that is too short or cut off is skipped, so rate stays 0 and the data
            // chunk then gives null.
            if (id.SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= bytes.Length)
            {
                rate = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(int)(body + 4)..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(int)(body + 12)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (rate <= 0 || blockAlign <= 0) return null;
                // The first division is in whole numbers and drops a partial frame; only the
                // second is in floating point. With 176400 bytes, 4 bytes a frame and 44100 Hz
                // that is 44100 frames, so 1.0 second.
                return Math.Min(size, bytes.Length - body) / blockAlign / (double)rate;
            }
            pos = body + size + (size & 1);
        }
        return null;
    }

    /// <summary>Decodes a whole WAV file; throws <see cref="AudioFormatException"/> naming <paramref name="fileName"/>.</summary>
    public static AudioClip Decode(ReadOnlySpan<byte> bytes, string fileName)
    {
        if (bytes.IsEmpty) throw new AudioFormatException(fileName, "is empty");
        if (!LooksLikeWav(bytes)) throw new AudioFormatException(fileName, "is not a WAV file (no RIFF/WAVE header)");
        // The stored size leaves out the first 8 bytes, hence the 8. Once riffEnd is known to fit
        // the input, it bounds every later slice, and bytes after it are ignored.
        var riffEnd = 8L + BinaryPrimitives.ReadUInt32LittleEndian(bytes[4..]);
        if (riffEnd > bytes.Length) throw new AudioFormatException(fileName, $"is truncated: the header promises {riffEnd} bytes, the file has {bytes.Length}");

        int channels = 0, rate = 0, bits = 0;
        var format = 0;
        var haveFormat = false;
        var pos = 12L;
        while (pos + 8 <= riffEnd)
        {
            var id = bytes.Slice((int)pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(int)(pos + 4)..]);
            var body = pos + 8;
            // The sum is made in long, so a huge size cannot wrap round and pass. After this check
            // both casts to int below hold.
            if (body + size > riffEnd) throw new AudioFormatException(fileName, $"is truncated: chunk '{ChunkName(id)}' runs past the end of the file");
            var chunk = bytes.Slice((int)body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new AudioFormatException(fileName, "has a format chunk that is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                // Capped so that a rate above int.MaxValue does not turn negative; DecodeData then
                // refuses it as too high.
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                if (format == FORMAT_EXTENSIBLE)
                {
                    if (size < 40) throw new AudioFormatException(fileName, "has an extensible format chunk that is too short");
                    // The sub-format GUID begins with the plain format tag.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new AudioFormatException(fileName, "has its data before its format chunk");
                // The first data chunk ends the walk, so chunks behind it are not read.
                return DecodeData(chunk, format, channels, rate, bits, fileName);
            }
            // Chunks are padded to an even length.
            pos = body + size + (size & 1);
        }
        throw new AudioFormatException(fileName, haveFormat ? "has no data chunk" : "has no format chunk");
    }

    /// <summary>
    /// Relies on the checks standing before the arithmetic: with 1 to 8 channels and 8 to 32 bits,
    /// frameBytes lies between 1 and 32 and can't be a zero divisor. Empty data passes and gives a
    /// clip without samples.
    /// </summary>
    private static AudioClip DecodeData(ReadOnlySpan<byte> data, int format, int channels, int rate, int bits, string fileName)
    {
        if (channels is < 1 or > 8) throw new AudioFormatException(fileName, $"has {channels} channels (1 to 8 are supported)");
        if (rate is < 1000 or > 384_000) throw new AudioFormatException(fileName, $"has a sample rate of {rate} Hz");
        var isFloat = format == FORMAT_FLOAT;
        if (format != FORMAT_PCM && !isFloat) throw new AudioFormatException(fileName, $"uses encoding {format}; only PCM and float are supported");
        if (isFloat ? bits != 32 : bits is not (8 or 16 or 24 or 32))
            throw new AudioFormatException(fileName, $"has {bits}-bit {(isFloat ? "float" : "PCM")} samples, which are not supported");
        var bytesPerSample = bits / 8;
        var frameBytes = bytesPerSample * channels;
        if (data.Length % frameBytes != 0) throw new AudioFormatException(fileName, "is truncated: its data ends inside a frame");
        // Counts samples over all channels, not frames: 12 bytes of 16-bit stereo are 6 samples in
        // 3 frames.
        var count = data.Length / bytesPerSample;
        var pcm = new float[count];
        for (var i = 0; i < count; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            // Integers are divided by half their range, so 8-bit 0 becomes -1 and 128 becomes 0.
            // The 24-bit shift up and back down spreads the sign: bytes 00 00 80 give -8388608, so
            // -1. The float arm must precede the last one, as both have 32 bits; floats are taken
            // as they are, even beyond 1.
            pcm[i] = bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ when isFloat => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return new AudioClip(Path.GetFileNameWithoutExtension(fileName), pcm, channels, rate);
    }

    /// <summary>
    /// Unprintable bytes become '?', so a damaged id can't garble the error message.
    /// </summary>
    private static string ChunkName(ReadOnlySpan<byte> id)
    {
        Span<char> c = stackalloc char[4];
        for (var i = 0; i < 4; i++) c[i] = id[i] is >= 32 and < 127 ? (char)id[i] : '?';
        return new string(c);
    }

    /// <summary>The clip as WAV bytes. Integer formats clip samples to [-1, 1] and round to the nearest step.</summary>
    public static byte[] Encode(AudioClip clip, WavSampleFormat format = WavSampleFormat.Pcm16)
    {
        // The sum is only a starting capacity, with 3 bytes a sample covering every integer
        // format; ToArray returns just the bytes written.
        using var stream = new MemoryStream(44 + clip.Data.Length * (format == WavSampleFormat.Float32 ? 4 : 3) + 1);
        Write(stream, clip, format);
        return stream.ToArray();
    }

    /// <summary>
    /// Checks its arguments before the first byte goes out, and leaves the stream open for the
    /// caller.
    /// </summary>
    public static void Write(Stream stream, AudioClip clip, WavSampleFormat format = WavSampleFormat.Pcm16)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(clip);
        var bytesPerSample = format switch
        {
            WavSampleFormat.Pcm8 => 1,
            WavSampleFormat.Pcm16 => 2,
            WavSampleFormat.Pcm24 => 3,
            WavSampleFormat.Float32 => 4,
            _ => throw new ArgumentOutOfRangeException(nameof(format)),
        };
        var pcm = clip.Data;
        var dataBytes = (long)pcm.Length * bytesPerSample;
        // The header's size fields are 32 bits wide; counting all 44 header bytes also leaves room
        // for the pad byte.
        if (dataBytes + 44 > uint.MaxValue) throw new ArgumentException("the clip is too long for a WAV file", nameof(clip));
        Span<byte> header = stackalloc byte[44];
        "RIFF"u8.CopyTo(header);
        // File length less 8, pad included, while the data size further down leaves the pad out.
        // Three 8-bit mono samples give 36 + 3 + 1 = 40 here and 3 there.
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], (uint)(36 + dataBytes + (dataBytes & 1)));
        "WAVE"u8.CopyTo(header[8..]);
        "fmt "u8.CopyTo(header[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(header[20..], format == WavSampleFormat.Float32 ? FORMAT_FLOAT : FORMAT_PCM);
        BinaryPrimitives.WriteUInt16LittleEndian(header[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(header[24..], (uint)clip.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(header[28..], (uint)(clip.SampleRate * clip.Channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(header[32..], (ushort)(clip.Channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(header[34..], (ushort)(bytesPerSample * 8));
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[40..], (uint)dataBytes);
        stream.Write(header);

        // One buffer serves every block. Blocks count samples, so one may end inside a frame; the
        // next simply carries on.
        var block = new byte[4096 * bytesPerSample];
        for (var start = 0; start < pcm.Length; start += 4096)
        {
            var n = Math.Min(4096, pcm.Length - start);
            if (format == WavSampleFormat.Pcm16)
            {
                // Songs are minutes long; the common format gets a loop of its own.
                for (var i = 0; i < n; i++)
                {
                    var v = pcm[start + i];
                    // Clamp would let NaN through to the integer cast, so it is turned into
                    // silence first.
                    v = float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);
                    // The second clamp is needed because 1 scales to 32768, one above the largest
                    // short; it is stored as 32767, while -1 fits exactly as -32768.
                    var s16 = (short)Math.Clamp((int)MathF.Round(v * 32768f), short.MinValue, short.MaxValue);
                    block[2 * i] = (byte)s16;
                    block[2 * i + 1] = (byte)(s16 >> 8);
                }
                stream.Write(block, 0, n * 2);
                continue;
            }
            for (var i = 0; i < n; i++)
            {
                var v = pcm[start + i];
                var dst = block.AsSpan(i * bytesPerSample);
                if (format == WavSampleFormat.Float32)
                {
                    // Written unclamped, so values beyond 1 and NaN survive in a float file.
                    BinaryPrimitives.WriteSingleLittleEndian(dst, v);
                    continue;
                }
                v = float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);
                switch (format)
                {
                    case WavSampleFormat.Pcm8:
                        // Shifts the signed step to the unsigned range: -1 gives 0, 0 gives 128,
                        // and 1 gives 256, which is held at 255.
                        dst[0] = (byte)Math.Clamp((int)MathF.Round(v * 128f) + 128, 0, 255);
                        break;
                    case WavSampleFormat.Pcm16:
                        BinaryPrimitives.WriteInt16LittleEndian(dst, (short)Math.Clamp((int)MathF.Round(v * 32768f), short.MinValue, short.MaxValue));
                        break;
                    default:
                        // Only Pcm24 gets here, since Float32 has already continued and unknown
                        // formats were refused at the top.
                        var s24 = Math.Clamp((int)Math.Round(v * 8388608.0), -8388608, 8388607);
                        dst[0] = (byte)s24;
                        dst[1] = (byte)(s24 >> 8);
                        dst[2] = (byte)(s24 >> 16);
                        break;
                }
            }
            stream.Write(block, 0, n * bytesPerSample);
        }
        // Only 8 and 24-bit data with an odd number of samples needs this; the RIFF size has
        // already counted it.
        if ((dataBytes & 1) != 0) stream.WriteByte(0);
    }

    /// <summary>
    /// Replaces a file already at the path, and closes it even when Write throws.
    /// </summary>
    public static void WriteFile(string path, AudioClip clip, WavSampleFormat format = WavSampleFormat.Pcm16)
    {
        using var file = File.Create(path);
        Write(file, clip, format);
    }
}
