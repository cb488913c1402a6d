namespace Lumenfall.Content.Songs;

/// <summary>Writes interleaved float PCM as a 16-bit WAV file, which every decoder the game uses can read.</summary>
public static class WavFile
{
    public static byte[] Encode16(float[] interleaved, int channels, int sampleRate)
    {
        var dataBytes = interleaved.Length * 2;
        var bytes = new byte[44 + dataBytes];
        using var stream = new MemoryStream(bytes);
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(sampleRate);
        w.Write(sampleRate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in interleaved)
        {
            // Rounding, not truncation: truncation adds a half-step of DC and distortion on quiet passages.
            var v = (int)Math.Round(Math.Clamp(s, -1f, 1f) * 32767f);
            w.Write((short)v);
        }
        return bytes;
    }

    public static void Write16(string path, float[] interleaved, int channels, int sampleRate) =>
        File.WriteAllBytes(path, Encode16(interleaved, channels, sampleRate));
}
