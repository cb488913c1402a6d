namespace Lumenfall.Engine;

/// <summary>
/// Turns sound files into clips. The format is told by the bytes, and a file whose extension names another
/// format is refused: a mislabelled file usually means the wrong file was shipped.
/// </summary>
public static class AudioDecoder
{
    /// <summary>
    /// Makes a clip from a recipe (sound the content makes when it is loaded rather than stores), or answers null
    /// for bytes that are no recipe; set by the content tools, which know the recipes. Runs on the loading thread.
    /// </summary>
    public static Func<byte[], string, AudioClip?>? Synthesizer { get; set; }

    /// <summary>Reads and decodes a file; throws <see cref="AudioFormatException"/> naming it when it cannot.</summary>
    public static AudioClip Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new AudioFormatException(path, $"cannot be read: {ex.Message}", ex);
        }
        return Decode(bytes, Path.GetFileName(path));
    }

    /// <summary>Decodes the bytes of a file named <paramref name="fileName"/> (the name is for the extension check and messages).</summary>
    public static AudioClip Decode(byte[] bytes, string fileName)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        fileName ??= "";
        if (bytes.Length == 0) throw new AudioFormatException(fileName, "is empty");
        // A recipe is no sound file, whatever its address says it stands for.
        if (Synthesizer?.Invoke(bytes, fileName) is { } made) return made;
        var claimed = Path.GetExtension(fileName).ToLowerInvariant();
        var actual = WavCodec.LooksLikeWav(bytes) ? ".wav"
            : OggVorbisDecoder.LooksLikeOgg(bytes) ? ".ogg"
            : Mp3Decoder.LooksLikeMp3(bytes) ? ".mp3"
            : null;
        if (claimed is ".wav" or ".ogg" or ".mp3")
        {
            if (actual != claimed) throw new AudioFormatException(fileName, $"is not a {Describe(claimed)} file{(actual is null ? "" : $" (it holds {Describe(actual)})")}");
        }
        else if (actual is null) throw new AudioFormatException(fileName, "is in no known sound format (WAV, Ogg Vorbis, MP3)");
        return actual switch
        {
            ".wav" => WavCodec.Decode(bytes, fileName),
            ".ogg" => OggVorbisDecoder.Decode(bytes, fileName),
            _ => Mp3Decoder.Decode(bytes, fileName),
        };
    }

    /// <summary>
    /// How long the sound in a WAV, Ogg Vorbis or MP3 file is, from its headers and without decoding it (cheap even
    /// for an hour of audio); null when the bytes are none of these or their headers do not tell. A damaged file may
    /// tell more than it holds: decoding has the last word.
    /// </summary>
    public static double? DeclaredSeconds(ReadOnlySpan<byte> bytes) =>
        WavCodec.LooksLikeWav(bytes) ? WavCodec.DeclaredSeconds(bytes)
        : OggVorbisDecoder.LooksLikeOgg(bytes) ? OggVorbisDecoder.DeclaredSeconds(bytes)
        : Mp3Decoder.LooksLikeMp3(bytes) ? Mp3Decoder.DeclaredSeconds(bytes)
        : null;

    /// <summary>Like <see cref="Load"/>, but reports the problem instead of throwing.</summary>
    public static bool TryLoad(string path, out AudioClip? clip, out string? error)
    {
        try
        {
            clip = Load(path);
            error = null;
            return true;
        }
        catch (AudioFormatException ex)
        {
            clip = null;
            error = ex.Message;
            return false;
        }
    }

    public static bool TryDecode(byte[] bytes, string fileName, out AudioClip? clip, out string? error)
    {
        try
        {
            clip = Decode(bytes, fileName);
            error = null;
            return true;
        }
        catch (AudioFormatException ex)
        {
            clip = null;
            error = ex.Message;
            return false;
        }
    }

    private static string Describe(string extension) => extension switch
    {
        ".wav" => "WAV",
        ".ogg" => "Ogg Vorbis",
        _ => "MP3",
    };
}
