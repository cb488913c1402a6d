using System.Numerics;

namespace Lumenfall.Engine;

/// <summary>
/// Builds the built-in meshes: a unit cube and rounded box centred on the origin, a sphere of diameter 1, a cylinder
/// and cone of diameter 1 and height 2 along y, a 10 x 10 plane facing up, a unit quad facing -z and a torus of
/// radius 0.5 with a 0.15 tube.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<int> indices = new();

    /// <summary>How many coarser cuts of the curved built-in meshes <see cref="Create(PrimitiveMesh, int)"/> offers.</summary>
    public const int DETAIL_LEVELS = 3;

    public static Mesh Create(PrimitiveMesh kind) => Create(kind, 0);

    /// <summary>
    /// A built-in mesh at a level of detail: 0 is the full mesh, 1 and 2 cut the curves more coarsely for objects
    /// that cover few pixels, where the triangles cost more than they show. The shape keeps its size and bounds at
    /// every level; the cube, plane and quad are the same at all levels, and the rounded box becomes a cube at level 2.
    /// </summary>
    public static Mesh Create(PrimitiveMesh kind, int detail) => Math.Clamp(detail, 0, DETAIL_LEVELS - 1) switch
    {
        0 => Full(kind),
        1 => kind switch
        {
            PrimitiveMesh.RoundedBox => ChamferedBox(0.12f),
            PrimitiveMesh.Sphere => Sphere(14, 10),
            PrimitiveMesh.Cylinder => Cylinder(0.5f, 0.5f, 14),
            PrimitiveMesh.Cone => Cylinder(0.5f, 0f, 14),
            PrimitiveMesh.Torus => Torus(0.5f, 0.15f, 18, 8),
            _ => Full(kind),
        },
        _ => kind switch
        {
            PrimitiveMesh.RoundedBox => Box(0f),
            PrimitiveMesh.Sphere => Sphere(8, 6),
            PrimitiveMesh.Cylinder => Cylinder(0.5f, 0.5f, 8),
            PrimitiveMesh.Cone => Cylinder(0.5f, 0f, 8),
            PrimitiveMesh.Torus => Torus(0.5f, 0.15f, 10, 5),
            _ => Full(kind),
        },
    };

    /// <summary>
    /// Whether every face of the built-in mesh at <paramref name="detail"/> is flat, with one normal for all its
    /// vertices (the cube, plane and quad, and the rounded box once it is cut down to a plain box).
    /// </summary>
    public static bool HasFlatFaces(PrimitiveMesh kind, int detail) => kind switch
    {
        PrimitiveMesh.Cube or PrimitiveMesh.Plane or PrimitiveMesh.Quad => true,
        PrimitiveMesh.RoundedBox => detail >= 2,
        _ => false,
    };

    /// <summary>
    /// The level of detail for a built-in mesh filling <paramref name="bounds"/>, from how many pixels across it shows
    /// (<paramref name="pixelsPerUnit"/>: screen pixels per world unit at a distance of one). The thresholds are where the
    /// coarser cuts' corners stray about two pixels from the true curve.
    /// </summary>
    public static int DetailFor(in Bounds bounds, Vector3 cameraPosition, float pixelsPerUnit)
    {
        var diameter = (bounds.Max - bounds.Min).Length();
        var distance = MathF.Max(Vector3.Distance(bounds.Center, cameraPosition), 1e-3f);
        var pixels = diameter / distance * pixelsPerUnit;
        return pixels >= FULL_DETAIL_PIXELS ? 0 : pixels >= MEDIUM_DETAIL_PIXELS ? 1 : 2;
    }

    private const float FULL_DETAIL_PIXELS = 160f;
    private const float MEDIUM_DETAIL_PIXELS = 60f;

    private static Mesh Full(PrimitiveMesh kind) => kind switch
    {
        PrimitiveMesh.Cube => Box(0f),
        PrimitiveMesh.RoundedBox => Box(0.12f),
        PrimitiveMesh.Sphere => Sphere(24, 16),
        PrimitiveMesh.Cylinder => Cylinder(0.5f, 0.5f, 24),
        PrimitiveMesh.Cone => Cylinder(0.5f, 0f, 24),
        PrimitiveMesh.Plane => Grid(10f, 10),
        PrimitiveMesh.Quad => Quad(),
        PrimitiveMesh.Torus => Torus(0.5f, 0.15f, 32, 12),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "no mesh for this kind"),
    };

    private int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        positions.Add(p);
        normals.Add(n);
        uvs.Add(uv);
        return positions.Count - 1;
    }

    private void Tri(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    private Mesh Build(string name)
    {
        var mesh = new Mesh(name) { Vertices = positions.ToArray() };
        mesh.Normals = normals.ToArray();
        mesh.Uv = uvs.ToArray();
        mesh.Triangles = indices.ToArray();
        mesh.OrientToNormals();
        return mesh;
    }

    /// <summary>
    /// A unit box whose edges are cut by a single bevel of <paramref name="radius"/> and whose corners are single
    /// triangles: the rounded box's look from a distance (its smooth normals still turn across each bevel) in 44
    /// triangles instead of 108.
    /// </summary>
    public static Mesh ChamferedBox(float radius)
    {
        var b = new MeshBuilder();
        var flat = 0.5f - radius;
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var start = b.positions.Count;
            for (var j = -1; j <= 1; j += 2)
                for (var i = -1; i <= 1; i += 2)
                    b.Vertex(n * 0.5f + u * (i * flat) + v * (j * flat), n, new Vector2(i * flat + 0.5f, j * flat + 0.5f));
            b.Tri(start, start + 1, start + 2);
            b.Tri(start + 1, start + 3, start + 2);
        }
        // Each edge joins the two rows of face corners that face each other across it.
        Span<int> rowA = stackalloc int[2];
        Span<int> rowB = stackalloc int[2];
        for (var fa = 0; fa < 6; fa++)
            for (var fb = fa + 1; fb < 6; fb++)
            {
                var na = axes[fa];
                var nb = axes[fb];
                if (MathF.Abs(Vector3.Dot(na, nb)) > 0.5f) continue;
                var along = Vector3.Cross(na, nb);
                b.Row(fa, nb, along, rowA);
                b.Row(fb, na, along, rowB);
                b.Tri(rowA[0], rowA[1], rowB[1]);
                b.Tri(rowA[0], rowB[1], rowB[0]);
            }
        // Each corner closes with the three face corners nearest it.
        Span<int> three = stackalloc int[3];
        for (var c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? -1f : 1f, (c & 2) == 0 ? -1f : 1f, (c & 4) == 0 ? -1f : 1f);
            var k = 0;
            for (var f = 0; f < 6; f++)
            {
                if (Vector3.Dot(axes[f], corner) <= 0f) continue;
                for (var q = 0; q < 4; q++)
                {
                    var p = b.positions[f * 4 + q];
                    if (MathF.Sign(p.X) == MathF.Sign(corner.X) && MathF.Sign(p.Y) == MathF.Sign(corner.Y) && MathF.Sign(p.Z) == MathF.Sign(corner.Z)) three[k++] = f * 4 + q;
                }
            }
            b.Tri(three[0], three[1], three[2]);
        }
        return b.Build("RoundedBox");
    }

    /// <summary>The two corners of face <paramref name="face"/> on its side towards <paramref name="towards"/>, in order along <paramref name="along"/>.</summary>
    private void Row(int face, Vector3 towards, Vector3 along, Span<int> row)
    {
        var k = 0;
        for (var q = 0; q < 4; q++)
            if (Vector3.Dot(positions[face * 4 + q], towards) > 0f) row[k++] = face * 4 + q;
        if (Vector3.Dot(positions[row[0]], along) > Vector3.Dot(positions[row[1]], along)) (row[0], row[1]) = (row[1], row[0]);
    }

    /// <summary>A unit box; with a radius the edges are rounded by pushing a finely cut cube onto an inner box's shell.</summary>
    public static Mesh Box(float radius)
    {
        var b = new MeshBuilder();
        // One cut each side of the flat part: the bevel is a single band whose smooth normals read as rounded at tile size.
        float[] cuts = radius <= 0f ? [-0.5f, 0.5f] : [-0.5f, -0.5f + radius, 0.5f - radius, 0.5f];
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        var inner = new Vector3(0.5f - radius);
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var start = b.positions.Count;
            var count = cuts.Length;
            for (var j = 0; j < count; j++)
                for (var i = 0; i < count; i++)
                {
                    var p = n * 0.5f + u * cuts[i] + v * cuts[j];
                    var normal = n;
                    if (radius > 0f)
                    {
                        var core = Vector3.Clamp(p, -inner, inner);
                        var d = p - core;
                        normal = d.LengthSquared() > 1e-10f ? Vector3.Normalize(d) : n;
                        p = core + normal * radius;
                    }
                    b.Vertex(p, normal, new Vector2(cuts[i] + 0.5f, cuts[j] + 0.5f));
                }
            for (var j = 0; j < count - 1; j++)
                for (var i = 0; i < count - 1; i++)
                {
                    var a = start + j * count + i;
                    b.Tri(a, a + 1, a + count);
                    b.Tri(a + 1, a + count + 1, a + count);
                }
        }
        return b.Build(radius > 0f ? "RoundedBox" : "Cube");
    }

    public static Mesh Sphere(int slices, int stacks)
    {
        var b = new MeshBuilder();
        for (var j = 0; j <= stacks; j++)
        {
            var phi = MathF.PI * j / stacks;
            for (var i = 0; i <= slices; i++)
            {
                var theta = 2f * MathF.PI * i / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Vertex(n * 0.5f, n, new Vector2((float)i / slices, (float)j / stacks));
            }
        }
        b.GridIndices(slices, stacks);
        return b.Build("Sphere");
    }

    public static Mesh Cylinder(float bottomRadius, float topRadius, int slices)
    {
        var b = new MeshBuilder();
        var slope = (bottomRadius - topRadius) / 2f;
        for (var j = 0; j <= 1; j++)
        {
            var r = j == 0 ? bottomRadius : topRadius;
            for (var i = 0; i <= slices; i++)
            {
                var theta = 2f * MathF.PI * i / slices;
                var dir = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
                var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
                b.Vertex(dir * r + new Vector3(0, j * 2f - 1f, 0), n, new Vector2((float)i / slices, j));
            }
        }
        b.GridIndices(slices, 1);
        b.Cap(bottomRadius, -1f, slices);
        if (topRadius > 0f) b.Cap(topRadius, 1f, slices);
        return b.Build(topRadius > 0f ? "Cylinder" : "Cone");
    }

    private void Cap(float radius, float y, int slices)
    {
        var n = new Vector3(0, MathF.Sign(y), 0);
        var centre = Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        var first = positions.Count;
        for (var i = 0; i <= slices; i++)
        {
            var theta = 2f * MathF.PI * i / slices;
            var c = MathF.Cos(theta);
            var s = MathF.Sin(theta);
            Vertex(new Vector3(c * radius, y, s * radius), n, new Vector2(0.5f + c * 0.5f, 0.5f + s * 0.5f));
        }
        for (var i = 0; i < slices; i++) Tri(centre, first + i, first + i + 1);
    }

    public static Mesh Grid(float size, int cells)
    {
        var b = new MeshBuilder();
        for (var j = 0; j <= cells; j++)
            for (var i = 0; i <= cells; i++)
            {
                var u = (float)i / cells;
                var v = (float)j / cells;
                b.Vertex(new Vector3((u - 0.5f) * size, 0, (v - 0.5f) * size), Vector3.UnitY, new Vector2(u, v));
            }
        b.GridIndices(cells, cells);
        return b.Build("Plane");
    }

    public static Mesh Quad()
    {
        var b = new MeshBuilder();
        var n = -Vector3.UnitZ;
        b.Vertex(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 1));
        b.Vertex(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 1));
        b.Vertex(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 0));
        b.Vertex(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 0));
        b.Tri(0, 1, 2);
        b.Tri(1, 3, 2);
        return b.Build("Quad");
    }

    public static Mesh Torus(float radius, float tube, int segments, int sides)
    {
        var b = new MeshBuilder();
        for (var j = 0; j <= segments; j++)
        {
            var u = 2f * MathF.PI * j / segments;
            var ring = new Vector3(MathF.Cos(u), 0, MathF.Sin(u));
            for (var i = 0; i <= sides; i++)
            {
                var v = 2f * MathF.PI * i / sides;
                var n = ring * MathF.Cos(v) + Vector3.UnitY * MathF.Sin(v);
                b.Vertex(ring * radius + n * tube, n, new Vector2((float)j / segments, (float)i / sides));
            }
        }
        b.GridIndices(sides, segments);
        return b.Build("Torus");
    }

    /// <summary>Two triangles per cell of a (columns + 1) x (rows + 1) vertex grid laid out row by row.</summary>
    private void GridIndices(int columns, int rows)
    {
        var stride = columns + 1;
        for (var j = 0; j < rows; j++)
            for (var i = 0; i < columns; i++)
            {
                var a = j * stride + i;
                Tri(a, a + 1, a + stride);
                Tri(a + 1, a + stride + 1, a + stride);
            }
    }
}
