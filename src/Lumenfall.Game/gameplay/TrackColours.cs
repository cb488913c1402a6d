namespace Lumenfall.Game.Gameplay;

/// <summary>
/// Draws a level's tiles, notes and enemies in a colour-blind palette, or back in the theme's own colours. Each
/// part keeps its shading: a part drawn at 60 % of its element's brightest colour is drawn at 60 % of the palette's
/// colour. The colours the level was built with are remembered on the map, so palettes can be switched back and forth.
/// </summary>
public sealed class TrackColours : Component
{
    /// <summary>The colours of one palette: tile, tile on a beat, the beat strip, note, enemy.</summary>
    public readonly record struct Palette(Color Tile, Color TileEdge, Color Beat, Color Note, Color Enemy);

    // Chosen from colour sets that stay apart for each kind of colour vision (Okabe and Ito's, among others):
    // tiles and notes differ in lightness as well as hue, and enemies never share a hue with notes.
    private static readonly Palette deuteranopia = new(
        new Color(0.05f, 0.16f, 0.38f), new Color(0.34f, 0.71f, 0.91f), Color.White, new Color(0.94f, 0.89f, 0.26f), new Color(0.84f, 0.37f, 0f));
    private static readonly Palette protanopia = new(
        new Color(0.04f, 0.14f, 0.34f), new Color(0f, 0.45f, 0.7f), Color.White, new Color(0.95f, 0.95f, 1f), new Color(0.9f, 0.62f, 0f));
    private static readonly Palette tritanopia = new(
        new Color(0.1f, 0.2f, 0.22f), new Color(0f, 0.62f, 0.45f), Color.White, new Color(1f, 0.55f, 0.75f), new Color(0.85f, 0.1f, 0.1f));

    public static Palette? Of(TrackPalette palette) => palette switch
    {
        TrackPalette.Deuteranopia => deuteranopia,
        TrackPalette.Protanopia => protanopia,
        TrackPalette.Tritanopia => tritanopia,
        _ => null,
    };

    /// <summary>Names shown in the settings.</summary>
    public static string Title(TrackPalette palette) => palette switch
    {
        TrackPalette.Deuteranopia => "Deuteranopia (green-weak)",
        TrackPalette.Protanopia => "Protanopia (red-weak)",
        TrackPalette.Tritanopia => "Tritanopia (blue-weak)",
        _ => "Theme colours",
    };

    private readonly struct Part(MeshRenderer renderer, Color color, Color emission, int role, float shade, float glow)
    {
        public readonly MeshRenderer Renderer = renderer;
        public readonly Color Color = color;
        public readonly Color Emission = emission;
        public readonly int Role = role;
        public readonly float Shade = shade;
        public readonly float Glow = glow;
    }

    private const int TILE = 0, TILE_EDGE = 1, BEAT = 2, NOTE = 3, ENEMY = 4;

    [NonCloned] private readonly List<Part> parts = new();
    [NonCloned] private bool collected;

    /// <summary>The palette the map is drawn in now.</summary>
    public TrackPalette Current { get; private set; }

    /// <summary>Recolours <paramref name="map"/>'s tiles, notes and enemies for <paramref name="palette"/>.</summary>
    public static void Apply(GameMap map, TrackPalette palette)
    {
        var colours = map.GameObject.GetComponent<TrackColours>() ?? map.GameObject.AddComponent<TrackColours>();
        colours.Set(palette);
    }

    public void Set(TrackPalette palette)
    {
        if (!collected) Collect();
        if (collected && palette == Current) return;
        Current = palette;
        var p = Of(palette);
        foreach (var part in parts)
        {
            if (part.Renderer.IsDestroyed || part.Renderer.Material is not { } m) continue;
            if (p is not { } pal)
            {
                m.Color = part.Color;
                m.EmissionColor = part.Emission;
                continue;
            }
            var c = part.Role switch { TILE => pal.Tile, TILE_EDGE => pal.TileEdge, BEAT => pal.Beat, NOTE => pal.Note, _ => pal.Enemy };
            m.Color = new Color(c.R * part.Shade, c.G * part.Shade, c.B * part.Shade, part.Color.A);
            m.EmissionColor = new Color(c.R * part.Glow, c.G * part.Glow, c.B * part.Glow, part.Emission.A);
        }
    }

    private void Collect()
    {
        collected = true;
        var renderers = new List<MeshRenderer>();
        foreach (var tile in GameObject.GetComponentsInChildren<Tile>(true))
        {
            renderers.Clear();
            tile.GameObject.GetComponentsInChildren(renderers, true);
            var onBeat = tile.Transform.Find("Beat") is not null;
            foreach (var r in renderers)
            {
                // Only the tile's own body and beat strip: pads and props keep their look.
                if (r.GameObject.Name == "Beat") Add(r, BEAT, null);
                else if (ReferenceEquals(r.Transform.Parent, tile.Transform) && r.GameObject.Name == "Node1") Add(r, onBeat ? TILE_EDGE : TILE, null);
            }
        }
        foreach (var note in GameObject.GetComponentsInChildren<Pickable>(true))
            AddUnder(note.Transform.Find("Node1"), NOTE, renderers);
        foreach (var enemy in GameObject.GetComponentsInChildren<Enemy>(true))
            AddUnder(enemy.Transform.Find("Node1"), ENEMY, renderers);
    }

    /// <summary>Every part under <paramref name="root"/>, shaded against the brightest of them.</summary>
    private void AddUnder(Transform? root, int role, List<MeshRenderer> renderers)
    {
        if (root is null) return;
        renderers.Clear();
        root.GameObject.GetComponentsInChildren(renderers, true);
        var brightest = 0f;
        foreach (var r in renderers)
            if (r.SharedMaterial is { } m) brightest = MathF.Max(brightest, Max(m.Color));
        foreach (var r in renderers) Add(r, role, brightest);
    }

    private void Add(MeshRenderer r, int role, float? brightest)
    {
        if (r.SharedMaterial is not { } m) return;
        var reference = brightest ?? Max(m.Color);
        var shade = reference > 0f ? Max(m.Color) / reference : 1f;
        var glow = reference > 0f ? Max(m.EmissionColor) / reference : 0f;
        parts.Add(new Part(r, m.Color, m.EmissionColor, role, shade, glow));
    }

    private static float Max(Color c) => MathF.Max(c.R, MathF.Max(c.G, c.B));
}
