using System.Numerics;
using Lumenfall.Engine;

namespace Lumenfall.Desktop.Rendering;

/// <summary>
/// The faces of a plain box that can face the camera. A box shows at most three faces, those on whose outer side
/// the camera is; the others are culled as back faces, but on a software renderer only after their vertices are
/// shaded and their triangles set up, which for a field of thousands of tiles is most of the 3D pass. A box is
/// drawn with the faces it can show alone, one bit a face in the order the mesh builder lays them: +x, -x, +y, -y,
/// +z, -z.
/// </summary>
internal static class BoxFaces
{
    public const int ALL = 0b111111;

    /// <summary>Every set of faces a camera outside a box can see: on each axis, the plus face, the minus face or neither.</summary>
    public static readonly int[] Seen = MakeSeen();

    /// <summary>True for the meshes that are plain boxes of six flat faces of four vertices each.</summary>
    public static bool Applies(PrimitiveMesh kind, int detail) =>
        kind == PrimitiveMesh.Cube || (kind == PrimitiveMesh.RoundedBox && detail >= MeshBuilder.DETAIL_LEVELS - 1);

    /// <summary>
    /// The faces of a unit box placed by <paramref name="localToWorld"/> that can face <paramref name="camera"/>;
    /// <see cref="ALL"/> for other meshes, and for a box whose axes are not square to each other (a sheared
    /// placement), where the test below would not hold.
    /// </summary>
    public static int Facing(PrimitiveMesh kind, int detail, in Matrix4x4 localToWorld, Vector3 camera)
    {
        if (!Applies(kind, detail)) return ALL;
        var x = new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13);
        var y = new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23);
        var z = new Vector3(localToWorld.M31, localToWorld.M32, localToWorld.M33);
        var xx = x.LengthSquared();
        var yy = y.LengthSquared();
        var zz = z.LengthSquared();
        if (xx < 1e-12f || yy < 1e-12f || zz < 1e-12f) return ALL;
        const float SQUARE = 1e-4f;
        if (MathF.Abs(Vector3.Dot(x, y)) > SQUARE * MathF.Sqrt(xx * yy) || MathF.Abs(Vector3.Dot(y, z)) > SQUARE * MathF.Sqrt(yy * zz)
            || MathF.Abs(Vector3.Dot(x, z)) > SQUARE * MathF.Sqrt(xx * zz)) return ALL;
        // The camera in the box's own units; a face can be seen from outside its plane only. The margin keeps a face
        // seen edge-on, where rounding could go either way.
        var d = camera - localToWorld.Translation;
        const float EDGE = 0.5f - 1e-3f;
        var lx = Vector3.Dot(d, x) / xx;
        var ly = Vector3.Dot(d, y) / yy;
        var lz = Vector3.Dot(d, z) / zz;
        return (lx > EDGE ? 1 : 0) | (lx < -EDGE ? 2 : 0) | (ly > EDGE ? 4 : 0) | (ly < -EDGE ? 8 : 0) | (lz > EDGE ? 16 : 0) | (lz < -EDGE ? 32 : 0);
    }

    /// <summary>The box mesh with the faces of <paramref name="faces"/> alone; other meshes, and all faces, as they are.</summary>
    public static Mesh Keep(Mesh box, int faces)
    {
        if (faces == ALL) return box;
        if (box.Vertices.Length != 24 || box.Triangles.Length != 36) throw new ArgumentException($"'{box.Name}' is not a plain box", nameof(box));
        var n = System.Numerics.BitOperations.PopCount((uint)faces);
        var positions = new Vector3[n * 4];
        var normals = new Vector3[n * 4];
        var uv = new Vector2[n * 4];
        var triangles = new int[n * 6];
        var k = 0;
        for (var f = 0; f < 6; f++)
        {
            if ((faces & (1 << f)) == 0) continue;
            for (var v = 0; v < 4; v++)
            {
                positions[k * 4 + v] = box.Vertices[f * 4 + v];
                normals[k * 4 + v] = box.Normals![f * 4 + v];
                uv[k * 4 + v] = box.Uv![f * 4 + v];
            }
            for (var t = 0; t < 6; t++) triangles[k * 6 + t] = box.Triangles[f * 6 + t] - f * 4 + k * 4;
            k++;
        }
        return new Mesh(box.Name + "-faces" + faces) { Vertices = positions, Normals = normals, Uv = uv, Triangles = triangles };
    }

    private static int[] MakeSeen()
    {
        var list = new List<int>();
        foreach (var x in new[] { 0, 1, 2 })
            foreach (var y in new[] { 0, 4, 8 })
                foreach (var z in new[] { 0, 16, 32 })
                    if ((x | y | z) != 0) list.Add(x | y | z);
        return list.ToArray();
    }
}
