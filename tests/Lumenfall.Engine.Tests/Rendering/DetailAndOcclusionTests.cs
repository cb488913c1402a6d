using System.Numerics;

namespace Lumenfall.Engine.Tests.Rendering;

public class DetailAndOcclusionTests
{
    [Theory]
    [InlineData(PrimitiveMesh.Sphere)]
    [InlineData(PrimitiveMesh.Cylinder)]
    [InlineData(PrimitiveMesh.Cone)]
    [InlineData(PrimitiveMesh.Torus)]
    [InlineData(PrimitiveMesh.RoundedBox)]
    public void CoarserCuts_StayInsideThePrimitiveBox_WithFewerTriangles(PrimitiveMesh kind)
    {
        // Culling uses the primitive's box whatever cut is drawn, so no cut may reach outside it.
        var box = MeshRenderer.PrimitiveBounds(kind);
        var full = MeshBuilder.Create(kind).TriangleCount;
        var previous = full;
        for (var detail = 1; detail < MeshBuilder.DETAIL_LEVELS; detail++)
        {
            var coarse = MeshBuilder.Create(kind, detail);
            Assert.True(coarse.TriangleCount <= previous, $"{kind} at detail {detail}: {coarse.TriangleCount} triangles, more than {previous}");
            previous = coarse.TriangleCount;
            foreach (var v in coarse.Vertices)
                Assert.True(Vector3.Clamp(v, box.Min - new Vector3(1e-4f), box.Max + new Vector3(1e-4f)) == v, $"{kind} at detail {detail}: vertex {v} outside {box.Min}..{box.Max}");
        }
        Assert.True(previous * 3 <= full, $"{kind}: the coarsest cut has {previous} of {full} triangles");
        Assert.Equal(MeshBuilder.Create(PrimitiveMesh.Cube).TriangleCount, MeshBuilder.Create(PrimitiveMesh.Cube, 2).TriangleCount);
    }

    [Fact]
    public void MeshesWithFlatFaces_GiveEachTriangleOneUnitNormal()
    {
        // The flat program skips making normals unit length per pixel: a curve it is used on would shade darker between vertices.
        var flat = 0;
        foreach (var kind in Enum.GetValues<PrimitiveMesh>())
            for (var detail = 0; detail < MeshBuilder.DETAIL_LEVELS; detail++)
            {
                if (kind == PrimitiveMesh.None || !MeshBuilder.HasFlatFaces(kind, detail)) continue;
                flat++;
                var mesh = MeshBuilder.Create(kind, detail);
                var n = mesh.Normals!;
                var t = mesh.Triangles;
                for (var i = 0; i < t.Length; i += 3)
                {
                    Assert.True(MathF.Abs(n[t[i]].Length() - 1f) < 1e-4f, $"{kind} at detail {detail}: normal {n[t[i]]}");
                    Assert.True(n[t[i]] == n[t[i + 1]] && n[t[i]] == n[t[i + 2]], $"{kind} at detail {detail}: triangle {i / 3} turns its normal");
                }
            }
        Assert.Equal(4 * MeshBuilder.DETAIL_LEVELS - 2, flat);
    }

    [Theory]
    [InlineData(PrimitiveMesh.RoundedBox, 0)]
    [InlineData(PrimitiveMesh.RoundedBox, 1)]
    [InlineData(PrimitiveMesh.Cube, 0)]
    public void Boxes_AtEveryCut_AreClosed(PrimitiveMesh kind, int detail)
    {
        // A missing bevel or corner shows as a hole the background glows through: every edge must join two triangles.
        var mesh = MeshBuilder.Create(kind, detail);
        var edges = new Dictionary<(Vector3, Vector3), int>();
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
            for (var e = 0; e < 3; e++)
            {
                var a = Vector3.Round(mesh.Vertices[t[i + e]] * 1e4f);
                var b = Vector3.Round(mesh.Vertices[t[i + (e + 1) % 3]] * 1e4f);
                var key = a.X < b.X || (a.X == b.X && (a.Y < b.Y || (a.Y == b.Y && a.Z < b.Z))) ? (a, b) : (b, a);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        Assert.All(edges, kv => Assert.True(kv.Value == 2, $"{kind} at detail {detail}: edge {kv.Key} joins {kv.Value} triangles"));
    }

    [Theory]
    // box size, distance from the camera, expected detail (960 pixels high at 60 degrees: about 831 pixels per unit at distance one)
    [InlineData(1f, 3f, 0)]
    [InlineData(1f, 12f, 1)]
    [InlineData(1f, 40f, 2)]
    [InlineData(10f, 40f, 0)]
    [InlineData(1f, 0f, 0)]
    public void Detail_FollowsHowManyPixelsAnObjectCovers(float size, float distance, int expected)
    {
        var pixelsPerUnit = 960f / (2f * MathF.Tan(MathF.PI / 6f));
        var bounds = BoundsExtensions.FromCenterSize(new Vector3(0f, 0f, distance), new Vector3(size));
        Assert.Equal(expected, MeshBuilder.DetailFor(bounds, Vector3.Zero, pixelsPerUnit));
    }

    private static Matrix4x4 Backdrop(float z, float width, float height, float yawDegrees = 0f) =>
        Matrix4x4.CreateScale(width, height, 1f) * Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(0f, 0f, z);

    [Theory]
    // box centre and size behind or before a 40 x 40 backdrop at z = 50 that a camera at the origin looks at along +z
    [InlineData(0f, 0f, 80f, 2f, true)]
    [InlineData(15f, 10f, 120f, 4f, true)]
    [InlineData(0f, 0f, 30f, 2f, false)]    // in front of the backdrop
    [InlineData(0f, 0f, 50f, 2f, false)]    // through its plane
    [InlineData(0f, 0f, 50.5f, 1f, false)]  // standing on it
    [InlineData(60f, 0f, 80f, 2f, false)]   // beside it: seen past its edge
    [InlineData(24f, 0f, 60f, 4f, false)]   // partly past its edge
    public void Backdrop_HidesOnlyBoxes_WhollyBehindItAndSeenThroughIt(float x, float y, float z, float size, bool hidden)
    {
        Assert.True(ScreenOccluder.TryCreate(Backdrop(50f, 40f, 40f), Vector3.Zero, Vector3.UnitZ, 0.3f, out var occluder));
        Assert.Equal(hidden, occluder.Hides(BoundsExtensions.FromCenterSize(new Vector3(x, y, z), new Vector3(size))));
    }

    [Fact]
    public void Backdrop_TurnedAwayOrReachingPastTheNearPlane_HidesNothing()
    {
        // Seen from behind it is culled, so it hides nothing.
        Assert.False(ScreenOccluder.TryCreate(Backdrop(50f, 40f, 40f, 180f), Vector3.Zero, Vector3.UnitZ, 0.3f, out _));
        // Turned almost edge on, a wide wall reaches back past the camera: part of it is clipped away.
        Assert.False(ScreenOccluder.TryCreate(Backdrop(5f, 400f, 40f, 80f), Vector3.Zero, Vector3.UnitZ, 0.3f, out _));
        // Mirrored by a negative scale its triangles wind the other way round, and so does its front.
        var mirrored = Matrix4x4.CreateScale(-40f, 40f, 1f) * Matrix4x4.CreateTranslation(0f, 0f, 50f);
        Assert.False(ScreenOccluder.TryCreate(mirrored, Vector3.Zero, Vector3.UnitZ, 0.3f, out _));
    }

    [Fact]
    public void TurnedBackdrop_HidesWhatLiesBehindItsSlant()
    {
        Assert.True(ScreenOccluder.TryCreate(Backdrop(50f, 60f, 40f, 30f), Vector3.Zero, Vector3.UnitZ, 0.3f, out var occluder));
        Assert.True(occluder.Hides(BoundsExtensions.FromCenterSize(new Vector3(0f, 0f, 70f), new Vector3(2f))));
        // Beyond the backdrop's centre, but on the side that slants away, so still in front of it.
        Assert.False(occluder.Hides(BoundsExtensions.FromCenterSize(new Vector3(-12f, 0f, 52f), new Vector3(2f))));
    }
}
