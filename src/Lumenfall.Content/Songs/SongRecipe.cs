using System.Text;
using Lumenfall.Content.Build;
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
        var magic = Encoding.ASCII.GetBytes(MAGIC);
        if (!bytes.AsSpan().StartsWith(magic)) return null;
        var parts = Encoding.ASCII.GetString(bytes, magic.Length, bytes.Length - magic.Length).Trim().Split(' ');
        if (parts.Length != 2 || parts[1] is not ("full" or "preview")) throw new AudioFormatException(name, "is a song recipe that cannot be read");
        var song = SongLibrary.All.FirstOrDefault(s => s.Id == parts[0]) ?? throw new AudioFormatException(name, $"is the recipe of '{parts[0]}', a song this build does not know");
        var rendered = SongRenderer.Render(song);
        return parts[1] == "preview" ? ContentBuilder.Preview(rendered) : rendered.ToClip();
    }
}
