/*
 * Holds the shape to draw, its own mesh or a built-in one, and supplies the world box that
 * RenderRegistry tests against a camera's view. That box is cached and reworked on read once the
 * transform's or mesh's version differs. Prepare queues the renderer in its world's Readied list.
 */
namespace Lumenfall.Engine;

/// <summary>Draws a built-in mesh or a mesh of its own with a material.</summary>
public sealed class MeshRenderer : Renderer
{
    private Mesh? mesh;
    private PrimitiveMesh primitive = PrimitiveMesh.Cube;
    [NonCloned] private int boundsVersion = -1;
    [NonCloned] private int boundsMeshVersion = -1;
    [NonCloned] private Bounds worldBounds;

    /// <summary>A mesh of its own; when set it wins over <see cref="Primitive"/>.</summary>
    public Mesh? Mesh
    {
        get => mesh;
        // Version counts changes per mesh, so two meshes can share a number (each one from
        // MeshBuilder leaves Build at 5); without this reset a swap could keep the old box.
        set { mesh = value; boundsVersion = -1; }
    }

    public PrimitiveMesh Primitive
    {
        get => primitive;
        set { primitive = value; boundsVersion = -1; }
    }

    /// <summary>Local bounds of what this renderer draws.</summary>
    public Bounds LocalBounds => mesh?.Bounds ?? PrimitiveBounds(primitive);

    public override Bounds WorldBounds
    {
        get
        {
            var t = Transform;
            var mv = mesh?.Version ?? 0;
            if (t.Version != boundsVersion || mv != boundsMeshVersion)
            {
                worldBounds = LocalBounds.Transformed(t.LocalToWorldMatrix);
                boundsVersion = t.Version;
                boundsMeshVersion = mv;
            }
            return worldBounds;
        }
    }

    protected internal override void Prepare()
    {
        if (World is { } w) RenderRegistry.Of(w).Readied.Add(this);
    }

    /// <summary>
    /// These sizes must match what MeshBuilder makes: the torus spans 2 x (0.5 + 0.15) = 1.3 across
    /// and 2 x 0.15 = 0.3 in height.
    /// </summary>
    public static Bounds PrimitiveBounds(PrimitiveMesh kind) => kind switch
    {
        PrimitiveMesh.Cylinder or PrimitiveMesh.Cone => BoundsExtensions.FromCenterSize(default, new(1f, 2f, 1f)),
        PrimitiveMesh.Plane => BoundsExtensions.FromCenterSize(default, new(10f, 0f, 10f)),
        PrimitiveMesh.Quad => BoundsExtensions.FromCenterSize(default, new(1f, 1f, 0f)),
        PrimitiveMesh.Torus => BoundsExtensions.FromCenterSize(default, new(1.3f, 0.3f, 1.3f)),
        PrimitiveMesh.None => default,
        _ => BoundsExtensions.FromCenterSize(default, new(1f, 1f, 1f)),
    };
}
