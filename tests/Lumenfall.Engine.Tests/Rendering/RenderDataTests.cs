/*
 * Checks the data a renderer reads: the registry of enabled components, materials, meshes, trails,
 * fog and PNG headers. The tests are independent of each other and build their own host where a
 * world is needed. Registry and trail tests step that host, because destroyed objects leave and
 * trail points age as frames pass; the others check values directly after setting them.
 */
using System.Numerics;

namespace Lumenfall.Engine.Tests.Rendering;

public class RenderDataTests
{
    [Fact]
    public void Registry_TracksWhatIsEnabled_AndPicksTheScreenCameraAndVolume()
    {
        var host = new HeadlessHost();
        var world = host.World;
        var reg = RenderRegistry.Of(world);
        var low = world.CreateObject("Low").AddComponent<Camera>();
        var high = world.CreateObject("High").AddComponent<Camera>();
        high.Depth = 5;
        var offscreen = world.CreateObject("Preview").AddComponent<Camera>();
        // Has the greatest depth of the three but draws into a texture, so it must not be chosen
        // as the screen's camera. Among the others the greater depth wins, and Low takes over once
        // High is inactive.
        offscreen.Depth = 9;
        offscreen.TargetTexture = new RenderTexture(64, 64);
        Assert.Same(high, reg.MainCamera);
        high.GameObject.SetActive(false);
        Assert.Same(low, reg.MainCamera);

        var volumeObject = world.CreateObject("PostProcess");
        var volume = volumeObject.AddComponent<PostProcessVolume>();
        Assert.Same(volume, reg.ActiveVolume);
        volumeObject.SetActive(false);
        Assert.Null(reg.ActiveVolume);

        var tiles = new List<MeshRenderer>();
        for (var i = 0; i < 5; i++) tiles.Add(world.CreateObject($"Tile{i}").AddComponent<MeshRenderer>());
        tiles[1].Enabled = false;
        world.Destroy(tiles[3].GameObject);
        // The destroyed tile leaves at the end of a frame, so the step is needed before counting:
        // five tiles less one disabled and one destroyed make 3. Enabling a tile again, further
        // down, shows in the registry without a step.
        host.Step();
        Assert.Equal(3, reg.Renderers.Count);
        Assert.DoesNotContain(tiles[1], reg.Renderers);
        Assert.DoesNotContain(tiles[3], reg.Renderers);
        tiles[1].Enabled = true;
        Assert.Contains(tiles[1], reg.Renderers);
    }

    [Fact]
    public void Material_FadePropertyScalesAlpha_AndRenderersGetPrivateCopies()
    {
        var shared = new Material("Tile") { Color = new Color(1, 0, 0, 0.8f) };
        Assert.Equal(0.8f, shared.EffectiveAlpha, 4);
        // The fade multiplies the colour's alpha: 0.8 * 0.5 = 0.4. The value 3 below is limited to
        // 1, so alpha returns to 0.8 and never exceeds the colour's own.
        shared.SetFloat("_Trans", 0.5f);
        Assert.Equal(0.4f, shared.EffectiveAlpha, 4);
        shared.SetFloat("_Trans", 3f);
        Assert.Equal(0.8f, shared.EffectiveAlpha, 4);
        shared.SetColor("_EmissionColor", Color.Blue);
        Assert.Equal(Color.Blue, shared.EmissionColor);

        var host = new HeadlessHost();
        var a = host.World.CreateObject("A").AddComponent<MeshRenderer>();
        var b = host.World.CreateObject("B").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        // Reading Material gives this renderer its own copy, which also replaces its
        // SharedMaterial. The change therefore shows on a but not on b, which still uses the
        // shared one. Later reads must return that same copy, or earlier changes would be lost.
        a.Material!.Color = Color.Green;
        Assert.Equal(Color.Green, a.SharedMaterial!.Color);
        Assert.Equal(new Color(1, 0, 0, 0.8f), b.SharedMaterial!.Color);
        Assert.Same(a.Material, a.Material);
    }

    [Fact]
    public void Mesh_WithIndicesOutsideItsVertices_IsRejected()
    {
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        // Three vertices allow the indices 0 to 2, so 3 is refused on assignment. The next line
        // fails for another reason: two indices do not make a whole triangle. Vertices have to be
        // set first, since the indices are checked against them.
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1, 3]);
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1]);
        mesh.Triangles = [0, 1, 2];
        mesh.RecalculateNormals();
        Assert.Equal(1f, mesh.Normals![0].Length(), 4);
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(1, 1, 0)), mesh.Bounds);
    }

    /// <summary>
    /// Each step is 0.1 seconds. The move to 0.2 is shorter than the 0.5 minimum and adds no point;
    /// the stops at 1, 2 and 3 add one each, making four. Index 0 is the newest point.
    /// </summary>
    [Fact]
    public void Trail_KeepsPointsApartByTheMinimumDistance_AndForgetsOldOnes()
    {
        var host = new HeadlessHost(new HeadlessHostOptions { FrameTime = 0.1f });
        var ball = host.World.CreateObject("Ball");
        var trail = ball.AddComponent<TrailRenderer>();
        trail.TrailTime = 1f;
        trail.MinVertexDistance = 0.5f;
        host.Step();
        Assert.Equal(1, trail.PositionCount);
        ball.Transform.Position = new Vector3(0, 0, 0.2f);
        host.Step();
        Assert.Equal(1, trail.PositionCount);
        for (var i = 1; i <= 3; i++)
        {
            ball.Transform.Position = new Vector3(0, 0, i);
            host.Step();
        }
        Assert.Equal(4, trail.PositionCount);
        Assert.Equal(new Vector3(0, 0, 3), trail.GetPoint(0, out var age));
        Assert.Equal(0f, age, 4);
        trail.Emitting = false;
        // Points keep ageing after emission stops. Seven steps on, the first point is 1.1 seconds
        // old and gone, while the others are 0.9, 0.8 and 0.7. Five more steps bring the newest to
        // 1.2, past the limit of 1.
        host.Step(7);
        Assert.Equal(3, trail.PositionCount);
        host.Step(5);
        Assert.Equal(0, trail.PositionCount);
        // Even with no points left the bounds must still cover the object itself.
        Assert.True(trail.WorldBounds.Contains(ball.Transform.Position));
    }

    /// <summary>
    /// Linear fog is (distance - start) / (end - start), held between 0 and 1: (20 - 10) / 20 =
    /// 0.5. With start equal to end that would divide by zero, so the expected result is a hard
    /// edge at 30. Exponential fog is 1 - exp(-density * distance), here 1 - exp(-1) = 0.632.
    /// </summary>
    [Theory]
    // mode, start, end, density, distance, expected fog amount
    [InlineData(FogMode.Linear, 10f, 30f, 0f, 5f, 0f)]
    [InlineData(FogMode.Linear, 10f, 30f, 0f, 20f, 0.5f)]
    [InlineData(FogMode.Linear, 10f, 30f, 0f, 45f, 1f)]
    [InlineData(FogMode.Linear, 30f, 30f, 0f, 29f, 0f)]
    [InlineData(FogMode.Linear, 30f, 30f, 0f, 30f, 1f)]
    [InlineData(FogMode.Exponential, 0f, 0f, 0.1f, 10f, 0.6321f)]
    public void Fog_AmountByDistance(FogMode mode, float start, float end, float density, float distance, float expected)
    {
        var s = new RenderSettings { FogMode = mode, FogStartDistance = start, FogEndDistance = end, FogDensity = density };
        Assert.Equal(expected, s.FogFactor(distance), 3);
        s.Fog = false;
        Assert.Equal(0f, s.FogFactor(distance));
    }

    [Fact]
    public void PngHeader_GivesTheSize_AndOtherBytesAreRefused()
    {
        // Stops after the header with no image data, so the size has to come from the header
        // alone.
        byte[] png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 1, 0, 0, 0, 0, 64, 8, 6, 0, 0, 0];
        var tex = Texture2D.FromPng(png, "icon");
        Assert.NotNull(tex);
        Assert.Equal((256, 64), (tex!.Width, tex.Height));
        // Capture starts before the bad call because the failure is reported by a null result and
        // a logged error, not by an exception.
        using var log = Log.Capture();
        Assert.Null(Texture2D.FromPng([1, 2, 3], "broken"));
        Assert.True(log.Contains("texture 'broken' is not a PNG image", LogLevel.Error));
    }
}
