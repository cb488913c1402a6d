using System.Text;
using Lumenfall.Content.Build;
using Lumenfall.Content.Songs.Synth;
using Lumenfall.Engine;

namespace Lumenfall.Content.Songs;

/// <summary>
/// A song stored as what it is made from: its name in the song library, and whether the whole song or its preview
/// is meant. The synthesiser renders a three-minute song in about half a second, about what decoding it from a
/// compressed file would take, so the content folder keeps recipes of a few bytes instead of 17 MB of samples a
/// song (no compressing encoder comes as a well-kept library for .NET), and the first start composes beat maps
/// alone, where it rendered every song at once (2.2 GB) to write them out.
/// </summary>
public static class SongRecipe
{
    public const string MAGIC = "lumenfall-song-recipe 1 ";

    public static byte[] Write(string song, bool preview) => Encoding.ASCII.GetBytes(MAGIC + song + (preview ? " preview" : " full") + "\n");

    /// <summary>The clip a recipe makes; null for bytes that are no recipe (the decoder's <see cref="AudioDecoder.Synthesizer"/>).</summary>
    /// <exception cref="AudioFormatException">A recipe of a song the library does not hold, or one that cannot be read.</exception>
    public static AudioClip? TryMake(byte[] bytes, string name)
    {
        if (Read(bytes, name) is not var (song, preview)) return null;
        var rendered = SongRenderer.Render(song);
        return preview ? ContentBuilder.Preview(rendered) : rendered.ToClip();
    }

    /// <summary>
    /// A silent clip exactly as long as the one <see cref="TryMake"/> renders, for the level checks of a build: the
    /// automatic player and the level's rules go by the song's clock, never by its sound, and rendering a song
    /// takes about 200 MB of buffers, which every check worker of a first start paid at once.
    /// </summary>
    public static AudioClip? TryMakeSilent(byte[] bytes, string name)
    {
        if (Read(bytes, name) is not var (song, preview)) return null;
        var frames = preview ? (long)(ContentBuilder.PREVIEW_SECONDS * Dsp.SAMPLE_RATE) : SongRenderer.FramesOf(song);
        // A thousand frames a second keeps the length to the millisecond in a few hundred kilobytes.
        var seconds = frames / (double)Dsp.SAMPLE_RATE;
        return new AudioClip(song.Id, new float[(int)Math.Ceiling(seconds * SILENT_RATE)], 1, SILENT_RATE);
    }

    private const int SILENT_RATE = 1000;

    private static (SongDescription Song, bool Preview)? Read(byte[] bytes, string name)
    {
        var magic = Encoding.ASCII.GetBytes(MAGIC);
        if (!bytes.AsSpan().StartsWith(magic)) return null;
        var parts = Encoding.ASCII.GetString(bytes, magic.Length, bytes.Length - magic.Length).Trim().Split(' ');
        if (parts.Length != 2 || parts[1] is not ("full" or "preview")) throw new AudioFormatException(name, "is a song recipe that cannot be read");
        var song = SongLibrary.All.FirstOrDefault(s => s.Id == parts[0]) ?? throw new AudioFormatException(name, $"is the recipe of '{parts[0]}', a song this build does not know");
        return (song, parts[1] == "preview");
    }
}
