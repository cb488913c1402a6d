/*
 * Checks the planar mirror without real drawing. MirrorScene sets up a main camera, a floor on the
 * mirror layer and a Reflect component, and its render handler records the camera's position,
 * combined matrix and culling flag at the moment of each render. Draw announces that the main
 * camera is about to render, which makes a visible mirror pose its own camera, render and put the
 * transform back. The position used for the reflection therefore has to be read from Renders, not
 * from the camera afterwards.
 */
using System.Numerics;
using Lumenfall.Game.Gameplay.Fx;

namespace Lumenfall.Game.Tests.Gameplay.Fx;

/// <summary>The planar mirror: the reflected view and its clip plane, drawn only while the mirror is in view.</summary>
public class ReflectTests
{
    private sealed class MirrorScene
    {
        public readonly HeadlessHost Host = new(new HeadlessHostOptions { ScreenWidth = 540, ScreenHeight = 960 });
        public readonly Camera Main;
        public readonly Reflect Mirror;
        public readonly MeshRenderer Floor;
        public readonly RenderRegistry Registry;
        public readonly List<(Vector3 Position, Matrix4x4 ViewProjection, bool Inverted)> Renders = new();

        public MirrorScene(Vector3 eye, Vector3 lookAt)
        {
            var world = Host.World;
            Registry = RenderRegistry.Of(world);
            Main = world.CreateObject("Main").AddComponent<Camera>();
            Main.Transform.SetPositionAndRotation(eye, Mathx.LookRotation(lookAt - eye));
            var floorGo = world.CreateObject("Floor");
            // The floor goes on the layer that the reflection camera skips, so the mirror is not
            // drawn into its own reflection.
            floorGo.Layer = world.Physics.Layers.NameToLayer(Reflect.WATER_LAYER);
            Floor = floorGo.AddComponent<MeshRenderer>();
            Floor.Primitive = PrimitiveMesh.Plane;
            Floor.SharedMaterial = new Material("Mirror") { ShaderName = ShaderNames.MIRROR };
            Mirror = floorGo.AddComponent<Reflect>();
            // One frame lets the mirror start and create its camera and texture; Reflection
            // depends on that.
            Host.Step();
            // The handler is attached only after the first frame, so Renders holds nothing but
            // what later draws cause. View comes before projection because System.Numerics
            // multiplies row vectors.
            Registry.RenderHandler = c => Renders.Add((c.Transform.Position, c.ViewMatrix * c.ProjectionMatrix(Aspect), Registry.InvertCulling));
        }

        public float Aspect => 540f / 960f;
        public Camera Reflection => Mirror.m_refCamera!;

        public void Draw() => Registry.NotifyWillRender(Main, Aspect);

        /// <summary>Clip-space depth over w through the reflection camera: inside 0..1 is kept, below 0 is cut by the mirror plane.</summary>
        public float Depth(Vector3 world)
        {
            // Uses the latest recorded render, so a Draw that really rendered must come first;
            // with an empty list the index throws.
            var clip = Vector4.Transform(new Vector4(world, 1f), Renders[^1].ViewProjection);
            return clip.Z / clip.W;
        }
    }

    [Fact]
    public void Reflection_CameraAboveAMirrorAtHeightZero_IsReflectedBelowAndPutBackAfter()
    {
        var s = new MirrorScene(new Vector3(0f, 5f, -10f), new Vector3(0f, 0f, 10f));
        s.Draw();

        var (position, _, inverted) = Assert.Single(s.Renders);
        Assert.Equal(new Vector3(0f, -5f, -10f), position, new Vector3Comparer(1e-4f));
        // Mirroring reverses the winding of triangles, so culling is inverted during the
        // reflection render and must be restored for the main camera.
        Assert.True(inverted);
        Assert.False(s.Registry.InvertCulling);
        Assert.Equal(new Vector3(0f, 5f, -10f), s.Reflection.Transform.Position, new Vector3Comparer(1e-4f));
        // Through the reflection a point above the mirror is where the main camera would see its mirror image.
        var above = new Vector3(1f, 2f, 6f);
        // The view matrix stays reflected even though the transform is already back. Here the
        // point at height 2 is matched with the main camera's view of height -2.
        Assert.Equal(Vector3.Transform(above * new Vector3(1f, -1f, 1f), s.Main.ViewMatrix), Vector3.Transform(above, s.Reflection.ViewMatrix), new Vector3Comparer(1e-4f));
        Assert.Same(s.Mirror.m_reflTex, s.Floor.SharedMaterial!.GetTexture(ShaderNames.REFLECT_TEX));
        Assert.Equal(TextureWrapMode.Repeat, s.Mirror.m_reflTex!.WrapMode);
    }

    [Fact]
    public void ObliqueClip_PointsAboveAndBelowTheMirror_AreKeptAndCut()
    {
        var s = new MirrorScene(new Vector3(0f, 5f, -10f), new Vector3(0f, 0f, 10f));
        s.Draw();
        // The test points differ in which side of the plane y = 0 they lie on, near and far, so
        // the near clipping must follow the mirror rather than a fixed distance from the camera.
        Assert.InRange(s.Depth(new Vector3(0f, 0.5f, 8f)), 0f, 1f);
        Assert.InRange(s.Depth(new Vector3(2f, 3f, 30f)), 0f, 1f);
        Assert.True(s.Depth(new Vector3(0f, -0.5f, 8f)) < 0f);
        Assert.True(s.Depth(new Vector3(-2f, -3f, 30f)) < 0f);
    }

    [Fact]
    public void ReflectionCamera_MirrorInAndOutOfView_DrawsAtHalfSizeWithoutTheMirrorLayerOnlyWhileSeen()
    {
        var s = new MirrorScene(new Vector3(0f, 5f, -10f), new Vector3(0f, 5f, 10f));
        // Half of the 540 by 960 screen in each direction.
        Assert.Equal((270, 480), (s.Mirror.m_reflTex!.Width, s.Mirror.m_reflTex.Height));
        // The camera stays disabled, and its renders come from the mirror's own request when the
        // main camera draws.
        Assert.False(s.Reflection.Enabled);
        Assert.False(s.Reflection.DrawsLayer(s.Floor.GameObject.Layer));
        Assert.True(s.Reflection.DrawsLayer(0));
        Assert.Equal(Reflect.CAMERA_NAME, s.Reflection.GameObject.Name);

        // Looking straight up the plane of the mirror is out of the picture.
        s.Main.Transform.Rotation = Mathx.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        s.Draw();
        Assert.Empty(s.Renders);
        // The view is turned back down to the floor while its renderer is off, so this draw tests
        // the renderer's switch and not visibility.
        s.Floor.Enabled = false;
        s.Main.Transform.Rotation = Mathx.LookRotation(new Vector3(0f, -1f, 1f));
        s.Draw();
        Assert.Empty(s.Renders);
        s.Floor.Enabled = true;
        s.Draw();
        // Renders is not cleared between draws, so a single entry shows that only this last draw
        // produced a reflection.
        Assert.Single(s.Renders);
    }

    [Fact]
    public void ReflectionMatrix_PointsAndPlanes_MapToTheMirrorImages()
    {
        // plane normal and distance, a point, its image
        var cases = new (Vector3 N, float D, Vector3 P, Vector3 Image)[]
        {
            (Vector3.UnitY, 0f, new Vector3(0f, 5f, -10f), new Vector3(0f, -5f, -10f)),
            (Vector3.UnitY, 2f, new Vector3(1f, 1f, 1f), new Vector3(1f, -5f, 1f)),
            (Vector3.UnitX, -1f, new Vector3(3f, 2f, 0f), new Vector3(-1f, 2f, 0f)),
        };
        foreach (var (n, d, p, image) in cases)
        {
            // The plane is N·p + D = 0 with a unit normal. For N = Y and D = 2 it lies at y = -2,
            // so a point at y = 1, three above it, maps to y = -5.
            var r = Reflect.ReflectionMatrix(new Vector4(n, d));
            Assert.Equal(image, Vector3.Transform(p, r), new Vector3Comparer(1e-5f));
            Assert.Equal(Matrix4x4.CreateReflection(new Plane(n, d)), r);
        }
    }

    /// <summary>
    /// Compares by distance, since reflected positions carry rounding errors.
    /// </summary>
    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// A constant hash keeps the contract that equal values share a hash, which one computed
        /// from the coordinates would break for vectors that differ within the tolerance.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
