/*
 * Checks the camera's mapping from world to screen, the winding of the built-in meshes, frustum
 * culling and the world bounds that culling relies on. Most tests take a camera at the origin
 * looking along +z and feed it points, meshes or boxes whose place in the view is easy to work out
 * by hand. The image is 540 by 960, so the screen centre is (270, 480) and the aspect ratio is 540
 * / 960.
 */
using System.Numerics;

namespace Lumenfall.Engine.Tests.Rendering;

public class CameraAndCullingTests
{
    /// <summary>
    /// Sets the field of view explicitly so the expected values do not hang on the default. The
    /// transform is left untouched, which gives the view along +z that the tests count on.
    /// </summary>
    private static (HeadlessHost Host, Camera Camera) CameraAtOrigin()
    {
        var host = new HeadlessHost();
        var cam = host.World.CreateObject("Camera").AddComponent<Camera>();
        cam.FieldOfView = 60f;
        return (host, cam);
    }

    [Theory]
    // world point, expected screen side: x sign and y sign relative to the centre (0 = on the centre line)
    [InlineData(0f, 0f, 10f, 0, 0)]
    [InlineData(2f, 0f, 10f, 1, 0)]
    [InlineData(-2f, 0f, 10f, -1, 0)]
    [InlineData(0f, 2f, 10f, 0, 1)]
    [InlineData(0f, -2f, 10f, 0, -1)]
    public void WorldPoints_LandOnTheSideOfTheScreen_TheyStandOn(float x, float y, float z, int sideX, int sideY)
    {
        var (_, cam) = CameraAtOrigin();
        var s = cam.WorldToScreenPoint(new Vector3(x, y, z), 540, 960);
        // Rounding to two decimals before taking the sign lets a point on the centre line count as
        // 0 despite float error. Screen y grows upwards: a point with positive world y must land
        // above 480. The returned Z is the distance along the view in world units, not a 0 to 1
        // depth.
        Assert.Equal(sideX, Math.Sign(MathF.Round(s.X - 270f, 2)));
        Assert.Equal(sideY, Math.Sign(MathF.Round(s.Y - 480f, 2)));
        Assert.Equal(z, s.Z, 3);
    }

    [Fact]
    public void PointBehindTheCamera_ReportsNegativeDepth_AndRotationTurnsTheView()
    {
        var (_, cam) = CameraAtOrigin();
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5), 540, 960).Z < 0);
        // The turn takes the view from +z to +x, so a point at x 10 must land on the centre column
        // with depth 10.
        cam.Transform.Rotation = Mathx.Euler(0, 90, 0); // now looking along +x
        var s = cam.WorldToScreenPoint(new Vector3(10, 0, 0), 540, 960);
        Assert.Equal(270f, s.X, 1);
        Assert.Equal(10f, s.Z, 3);
    }

    [Fact]
    public void FrontFacesOfBuiltInMeshes_ProjectCounterClockwise()
    {
        // The backend culls by screen winding, so every outward face seen from outside must wind the same way.
        var (_, cam) = CameraAtOrigin();
        var vp = cam.ViewProjection(540f / 960f);
        foreach (var kind in new[] { PrimitiveMesh.Cube, PrimitiveMesh.RoundedBox, PrimitiveMesh.Sphere, PrimitiveMesh.Cylinder, PrimitiveMesh.Cone, PrimitiveMesh.Torus, PrimitiveMesh.Quad })
        for (var detail = 0; detail < MeshBuilder.DETAIL_LEVELS; detail++)
        {
            var mesh = MeshBuilder.Create(kind, detail);
            // A pure translation, so the mesh normals can be used below without being transformed.
            // It also puts the whole mesh in front of the camera, as Project requires.
            var model = Matrix4x4.CreateTranslation(0, 0, 6);
            int front = 0, wrong = 0;
            for (var t = 0; t < mesh.Triangles.Length; t += 3)
            {
                var ia = mesh.Triangles[t];
                var a = Project(mesh.Vertices[ia], model, vp);
                var b = Project(mesh.Vertices[mesh.Triangles[t + 1]], model, vp);
                var c = Project(mesh.Vertices[mesh.Triangles[t + 2]], model, vp);
                // Twice the signed area of the projected triangle: with y pointing up it is
                // positive for counter-clockwise corners and negative for clockwise ones.
                var area = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
                var n = mesh.Normals![ia];
                // The camera is at the origin, so the direction back to it is the negated position
                // of the vertex.
                var toCamera = -Vector3.Normalize(Vector3.Transform(mesh.Vertices[ia], model));
                // Skips faces that are turned away or seen nearly edge on, and triangles too thin
                // for their sign to mean anything. The margin of 0.3 is needed on curved meshes,
                // where a vertex normal can still lean towards the camera while its triangle
                // already faces away.
                if (Vector3.Dot(n, toCamera) < 0.3f || MathF.Abs(area) < 1e-7f) continue;
                front++;
                if (area < 0) wrong++;
            }
            // Without this check a mesh whose triangles were all skipped would pass.
            Assert.True(front > 0, $"{kind} at detail {detail}: no face towards the camera");
            Assert.True(wrong == 0, $"{kind} at detail {detail}: {wrong} of {front} front faces wind clockwise");
        }
    }

    /// <summary>
    /// Gives the position after the perspective divide. There is no clipping, so it only holds for
    /// points in front of the camera, where W is positive.
    /// </summary>
    private static Vector2 Project(Vector3 p, Matrix4x4 model, Matrix4x4 vp)
    {
        var clip = Vector4.Transform(new Vector4(Vector3.Transform(p, model), 1), vp);
        return new Vector2(clip.X / clip.W, clip.Y / clip.W);
    }

    /// <summary>
    /// The box at z 100.4 starts at 99.9, just inside the far plane, and is kept. The one at x 4.5
    /// spans 2.5 to 6.5 and is cut by the right edge of the view: its centre lies outside but its
    /// near side does not.
    /// </summary>
    [Theory]
    // box centre, box size, visible to a camera at the origin looking along +z (near 0.3, far 100)
    [InlineData(0f, 0f, 10f, 1f, true)]
    [InlineData(0f, 0f, -10f, 1f, false)]
    [InlineData(0f, 0f, 150f, 1f, false)]
    [InlineData(0f, 0f, 100.4f, 1f, true)]
    [InlineData(40f, 0f, 10f, 1f, false)]
    [InlineData(4.5f, 0f, 10f, 4f, true)]
    public void Frustum_KeepsBoxes_ThatTouchTheView(float x, float y, float z, float size, bool visible)
    {
        var (_, cam) = CameraAtOrigin();
        cam.FarClipPlane = 100f;
        var frustum = cam.GetFrustum(540f / 960f);
        Assert.Equal(visible, frustum.Intersects(BoundsExtensions.FromCenterSize(new Vector3(x, y, z), new Vector3(size))));
    }

    /// <summary>
    /// The cube spans -0.5 to 0.5, so a scale of 2 at x 3 gives 2 to 4. Turned by 45 degrees, its 2
    /// by 1 footprint needs (2 + 1) * 0.7071 = 2.12 along both x and z, while the centre stays in
    /// place.
    /// </summary>
    [Fact]
    public void WorldBounds_FollowTheTransform_AndATurnedBoxGrows()
    {
        var host = new HeadlessHost();
        var r = host.World.CreateObject("Tile").AddComponent<MeshRenderer>();
        r.Primitive = PrimitiveMesh.Cube;
        r.Transform.Position = new Vector3(3, 0, 20);
        r.Transform.LocalScale = new Vector3(2, 1, 1);
        var b = r.WorldBounds;
        Assert.Equal(new Vector3(2, -0.5f, 19.5f), b.Min);
        Assert.Equal(new Vector3(4, 0.5f, 20.5f), b.Max);
        r.Transform.Rotation = Mathx.Euler(0, 45, 0);
        var turned = r.WorldBounds;
        Assert.True(turned.Size.Z > 2f && turned.Size.X > 2f);
        Assert.Equal(3f, turned.Center.X, 3);
    }
}
