/*
 * Holds the colours, fog distances, light strengths and post-processing amounts of the game's
 * worlds as immutable records, built once and then only read. Each world pairs a single-ball look
 * with a twin-ball look, and both go through the same small helpers, which turn packed hex numbers
 * into engine colours. Callers reach a world by its one-based number: LevelDresser.Dress fetches
 * the record and builds fog, lights, props and bloom from it. Scene names are turned into such a
 * number first, with world 1 as the fallback, which is how ThemePreview finds a level belonging to
 * each world.
 */
using Lumenfall.Engine;

namespace Lumenfall.Content.Themes;

/// <summary>The kind of props a theme lines the track with.</summary>
public enum PropKind { Pillars, Crystals, Arches, Dunes, Towers, Lanterns, Rings, Pines, Reefs, Monoliths, Stars }

/// <summary>One look of a world: the single-ball look or the twin-ball look.</summary>
public sealed record ThemeLook(Color Sky, Color Fog, float FogStart, float FogEnd, Color Ambient, Color Sun, float SunIntensity, Color Rim, Color Prop, Color PropGlow);

/// <summary>A scene theme: its two looks and the colours of the track pieces laid in its levels.</summary>
public sealed record Theme(
    int Index,
    string Title,
    ThemeLook One,
    ThemeLook Two,
    Color Tile,
    Color TileEdge,
    Color Beat,
    Color Note,
    Color Enemy,
    Color Pad,
    PropKind Props,
    float Bloom,
    float Saturation,
    float Vignette);

/// <summary>The eleven worlds the levels are played in, "Lumenfall1" to "Lumenfall11".</summary>
public static class ThemeLibrary
{
    /// <summary>
    /// Unpacks 0xRRGGBB by shifting each byte down, masking it and dividing by 255f, so channels
    /// run from 0 to 1; the float divisor matters, as integer division would leave only 0 or 1. For
    /// 0xFF3FD0 the bytes 255, 63 and 208 give about 1.0, 0.247 and 0.816. Bits above the lowest 24
    /// are masked away, so an alpha byte put there has no effect.
    /// </summary>
    private static Color Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);

    /// <summary>
    /// Arguments follow the order of ThemeLook. The colours are plain ints, and an int also
    /// converts silently to float, so two swapped values still compile and only show on screen.
    /// Keep start below end, since the fog is linear between them. The end also places the
    /// backdrop: with 110, LevelDresser puts the sky 106 units ahead of the ball and the horizon
    /// 105.
    /// </summary>
    private static ThemeLook Look(int sky, int fog, float start, float end, int ambient, int sun, float intensity, int rim, int prop, int glow) =>
        new(Hex(sky), Hex(fog), start, end, Hex(ambient), Hex(sun), intensity, Hex(rim), Hex(prop), Hex(glow));

    /// <summary>
    /// Rows must stay in number order without gaps, because Get looks them up by position and does
    /// not check Index. Dress has its own limit of 11 and turns higher numbers into 1, so a twelfth
    /// row needs that limit raised too. The first look's sky also decides the bloom threshold:
    /// world 3's 0xD86A50 has a brightness of about 0.53, above 0.35, so its threshold is 0.85
    /// instead of 0.55.
    /// </summary>
    public static IReadOnlyList<Theme> All { get; } =
    [
        new(1, "Violet Boulevard",
            Look(0x140A2E, 0x2A1050, 25, 110, 0x3A2C66, 0xFFD6F5, 1.0f, 0xFF3FD0, 0x24124A, 0xFF4FD8),
            Look(0x051A2E, 0x0A3050, 25, 110, 0x20405C, 0xC8F0FF, 1.0f, 0x3FE8FF, 0x0C2A44, 0x40F0FF),
            Hex(0x2B1B5A), Hex(0xFF59E1), Hex(0xFFFFFF), Hex(0xFFE45C), Hex(0xFF2E4D), Hex(0x59FFD5), PropKind.Pillars, 1.1f, 0.15f, 0.3f),
        new(2, "Crystal Caverns",
            Look(0x04141C, 0x06303A, 18, 90, 0x1A3A44, 0xA0FFF0, 0.8f, 0x00FFC8, 0x0B2E36, 0x30FFD8),
            Look(0x1C0414, 0x3A0630, 18, 90, 0x441A3A, 0xFFA0E0, 0.8f, 0xFF30B0, 0x360B2E, 0xFF40C8),
            Hex(0x0F3A44), Hex(0x3CFFE0), Hex(0xD8FFFF), Hex(0xFFB347), Hex(0xFF3B3B), Hex(0xFFFFFF), PropKind.Crystals, 1.3f, 0.25f, 0.45f),
        new(3, "Sunset Arches",
            Look(0xD86A50, 0xE89070, 30, 140, 0x7A4A48, 0xFFE2B0, 1.0f, 0xFFD080, 0x6A2A30, 0xFFB060),
            Look(0x5C3AFF, 0x7A60FF, 30, 140, 0x50509A, 0xC0C8FF, 1.1f, 0xA0B0FF, 0x30307A, 0x90A0FF),
            Hex(0x5A2A40), Hex(0xFFB050), Hex(0xFFF0C0), Hex(0x3C7AFF), Hex(0x2A0E2C), Hex(0xFFD23C), PropKind.Arches, 0.5f, 0.2f, 0.2f),
        new(4, "Glass Desert",
            Look(0xC8A878, 0xD8C098, 35, 150, 0x806A48, 0xFFF0C8, 1.1f, 0xFFFFFF, 0xA07048, 0xFFE0A0),
            Look(0x203048, 0x304060, 30, 130, 0x405070, 0xD0E0FF, 0.9f, 0x80C0FF, 0x304060, 0x80D0FF),
            Hex(0x8A6A50), Hex(0x4AD0E0), Hex(0xE0FFFF), Hex(0xE04060), Hex(0x4A2A18), Hex(0x40D0A0), PropKind.Dunes, 0.4f, 0.05f, 0.25f),
        new(5, "Midnight Towers",
            Look(0x02040C, 0x081020, 20, 100, 0x182038, 0x8090FF, 0.7f, 0x4060FF, 0x0A1020, 0x5080FF),
            Look(0x0C0402, 0x201008, 20, 100, 0x382018, 0xFFB080, 0.7f, 0xFF7040, 0x20100A, 0xFF9050),
            Hex(0x101828), Hex(0x4C7CFF), Hex(0x9CC0FF), Hex(0xFFFFFF), Hex(0xFF3050), Hex(0xFFC040), PropKind.Towers, 1.5f, 0.1f, 0.5f),
        new(6, "Lantern Garden",
            Look(0x1A0E08, 0x3A1E10, 22, 100, 0x4A3020, 0xFFC890, 1.0f, 0xFF8C30, 0x3A2010, 0xFFA040),
            Look(0x081A10, 0x103A20, 22, 100, 0x204A30, 0xB0FFC8, 1.0f, 0x40FF90, 0x103A20, 0x50FFA0),
            Hex(0x5A2A14), Hex(0xFFB040), Hex(0xFFE0A0), Hex(0xFF5070), Hex(0x201010), Hex(0x80FF90), PropKind.Lanterns, 1.2f, 0.3f, 0.35f),
        new(7, "Orbit Rings",
            Look(0x000000, 0x0A0A14, 30, 160, 0x202030, 0xFFFFFF, 1.1f, 0xC0C0FF, 0x181828, 0xE0E0FF),
            Look(0x140000, 0x2A0A0A, 30, 160, 0x302020, 0xFFE0E0, 1.1f, 0xFF6060, 0x281818, 0xFF8080),
            Hex(0x303040), Hex(0xFFFFFF), Hex(0xC8C8FF), Hex(0x40FFFF), Hex(0xFF6020), Hex(0xFF40FF), PropKind.Rings, 1.0f, -0.1f, 0.55f),
        new(8, "Frost Pines",
            Look(0x6F90B8, 0x8AA8CC, 25, 120, 0x506A88, 0xE8F4FF, 0.9f, 0xE0F4FF, 0x2A4A60, 0xE8F8FF),
            Look(0x2A1A40, 0x403060, 25, 120, 0x605080, 0xE8D8FF, 1.0f, 0xC0A0FF, 0x302050, 0xD0B0FF),
            Hex(0x34506E), Hex(0x9ADCFF), Hex(0xFFFFFF), Hex(0xFF6A8A), Hex(0x1A2A3A), Hex(0xFFD060), PropKind.Pines, 0.4f, -0.05f, 0.2f),
        new(9, "Coral Deep",
            Look(0x002838, 0x004858, 12, 80, 0x106070, 0x80FFE0, 0.8f, 0x40FFD0, 0x00404A, 0xFF70A0),
            Look(0x200838, 0x381058, 12, 80, 0x502070, 0xD0A0FF, 0.8f, 0xB060FF, 0x30104A, 0x70FFD0),
            Hex(0x0A5A6A), Hex(0xFF8AB0), Hex(0x70FFE0), Hex(0xFFF07A), Hex(0xFF4A30), Hex(0xFFFFFF), PropKind.Reefs, 1.2f, 0.35f, 0.4f),
        new(10, "Ember Monoliths",
            Look(0x1A0500, 0x3A0C00, 18, 95, 0x4A2010, 0xFFA060, 1.2f, 0xFF4A00, 0x200800, 0xFF6A10),
            Look(0x000A1A, 0x00183A, 18, 95, 0x10304A, 0x60C0FF, 1.0f, 0x00A0FF, 0x000820, 0x10A0FF),
            Hex(0x2A1008), Hex(0xFF5A10), Hex(0xFFD040), Hex(0xFFFFFF), Hex(0x80FF30), Hex(0xFF2A6A), PropKind.Monoliths, 1.4f, 0.2f, 0.5f),
        new(11, "Starfield Choir",
            Look(0x0A0018, 0x180030, 30, 150, 0x301050, 0xF0D0FF, 1.0f, 0xD080FF, 0x200840, 0xFFE070),
            Look(0x001808, 0x003018, 30, 150, 0x105030, 0xD0FFE0, 1.0f, 0x80FFB0, 0x084020, 0xFFE070),
            Hex(0x281040), Hex(0xFFE070), Hex(0xFFFFFF), Hex(0x80E0FF), Hex(0xFF3080), Hex(0xC080FF), PropKind.Stars, 1.6f, 0.3f, 0.4f),
    ];

    /// <summary>
    /// Number 1 reads All[0] and 11 reads All[10]; 0 or 12 throws, unlike IndexOfScene, which falls
    /// back to 1. Dress replaces numbers outside the range before calling.
    /// </summary>
    public static Theme Get(int index) =>
        index >= 1 && index <= All.Count ? All[index - 1] : throw new ArgumentOutOfRangeException(nameof(index), index, "themes are numbered 1 to 11");

    /// <summary>The theme number of a scene name such as "Lumenfall7"; 1 for anything else.</summary>
    public static int IndexOfScene(string scene) =>
        scene.StartsWith("Lumenfall", StringComparison.Ordinal) && int.TryParse(scene.AsSpan(9), out var i) && i >= 1 && i <= All.Count ? i : 1;
}
