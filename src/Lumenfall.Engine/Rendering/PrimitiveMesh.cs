namespace Lumenfall.Engine;

/// <summary>Meshes every renderer can use without content. Sizes follow the usual unit shapes (see <see cref="MeshBuilder"/>).</summary>
public enum PrimitiveMesh
{
    None,
    Cube,
    RoundedBox,
    Sphere,
    Cylinder,
    Cone,
    Plane,
    Quad,
    Torus,
}
