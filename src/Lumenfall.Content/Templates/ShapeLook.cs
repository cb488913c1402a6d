using Lumenfall.Engine;

namespace Lumenfall.Content.Templates;

/// <summary>
/// The art of a template object: a primitive shape with its colour. Renderers keep their state in properties,
/// which templates do not carry, so content describes a look in plain fields and this puts the renderer on.
/// </summary>
public sealed class ShapeLook : Component
{
    public PrimitiveMesh Primitive = PrimitiveMesh.Cube;
    public Color Color = Color.White;
    public Color Emission = Color.Black;
    public RenderMode Mode = RenderMode.Opaque;
    public bool Lit = true;

    protected override void Awake()
    {
        var renderer = GameObject.GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        renderer.Primitive = Primitive;
        renderer.SharedMaterial = new Material(GameObject.Name)
        {
            Color = Color,
            EmissionColor = Emission,
            RenderMode = Mode,
            Lit = Lit,
        };
    }
}

/// <summary>A trail behind a moving object (the ball's streak), described in plain fields.</summary>
public sealed class TrailLook : Component
{
    public float TrailTime = 0.35f;
    public float StartWidth = 0.4f;
    public float EndWidth;
    public Color StartColor = Color.White;
    public Color EndColor = new(1f, 1f, 1f, 0f);

    protected override void Awake()
    {
        var trail = GameObject.GetComponent<TrailRenderer>() ?? GameObject.AddComponent<TrailRenderer>();
        trail.TrailTime = TrailTime;
        trail.StartWidth = StartWidth;
        trail.EndWidth = EndWidth;
        trail.StartColor = StartColor;
        trail.EndColor = EndColor;
        trail.SharedMaterial = new Material(GameObject.Name) { Color = Color.White, RenderMode = RenderMode.Additive, Lit = false };
    }
}

/// <summary>The component types content templates use beyond the engine's and the game's.</summary>
public static class ContentTypes
{
    public static ComponentTypeRegistry Register(ComponentTypeRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        // Whoever plays this content's levels loads its songs, which are made from their recipes.
        AudioDecoder.Synthesizer ??= Songs.SongRecipe.TryMake;
        return registry.Register<ShapeLook>().Register<TrailLook>();
    }

    /// <summary>Everything a level map or ball template may name: engine, game and content types.</summary>
    public static ComponentTypeRegistry CreateRegistry()
    {
        var registry = new ComponentTypeRegistry()
            .RegisterAssembly(typeof(Component).Assembly)
            .RegisterAssembly(typeof(Lumenfall.Game.Gameplay.GameMap).Assembly);
        return Register(registry);
    }
}
