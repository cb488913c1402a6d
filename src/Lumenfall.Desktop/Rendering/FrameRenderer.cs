using System.Globalization;
using Lumenfall.Engine;
using Raylib_cs;

namespace Lumenfall.Desktop.Rendering;

/// <summary>
/// Draws a whole frame: the interface's layer where it changed, the cameras with render textures that something
/// shows, then the screen camera, through the effects when a volume is on, with the interface laid over it.
/// </summary>
internal sealed class FrameRenderer : IDisposable
{
    private readonly GpuCache cache = new();
    private readonly SceneRenderer scene;
    private readonly PostEffects post;
    private readonly UiRenderer ui;
    private readonly GuiRenderer gui;
    private readonly List<Camera> offscreen = new(4);
    private readonly List<ParticleSystem> particles = new(32);
    private int frames;
    private bool hooked;
    private readonly Action<Camera> renderOnRequest;
    private int requestedDrawCalls;

    public FrameRenderer(FontSet fonts)
    {
        Fonts = fonts;
        cache.WarmPrimitives();
        scene = new SceneRenderer(cache);
        post = new PostEffects(ScenePixelLimit());
        ui = new UiRenderer(cache, fonts);
        renderOnRequest = RenderOnRequest;
        gui = new GuiRenderer(fonts);
    }

    /// <summary>
    /// A software rasterizer shades every pixel on the processor, and at 1080 x 1920 the 3D picture alone would take
    /// most of a frame: there it is drawn with at most 1.3 million pixels (about 850 x 1520) and stretched, while the
    /// interface, where sharpness shows most, keeps every pixel. A graphics card draws the picture at full size.
    /// LUMENFALL_SCENE_PIXELS sets another limit (0 for none).
    /// </summary>
    private static int ScenePixelLimit()
    {
        if (int.TryParse(Environment.GetEnvironmentVariable("LUMENFALL_SCENE_PIXELS"), NumberStyles.None, CultureInfo.InvariantCulture, out var set)) return set;
        var renderer = GlInfo.Renderer();
        return GlInfo.IsSoftware(renderer) ? SOFTWARE_SCENE_PIXELS : 0;
    }

    private const int SOFTWARE_SCENE_PIXELS = 1_300_000;

    public FontSet Fonts { get; }
    public int DrawCalls { get; private set; }
    public int VisibleRenderers { get; private set; }

    /// <summary>Share of the drawn area whose interface the last frame drew again (0 when nothing changed, 1 for all of it).</summary>
    public double InterfaceRedrawn { get; private set; }

    /// <summary>Draws each opaque renderer of the screen camera with a call of its own (see <see cref="SceneRenderer.OneCallPerRenderer"/>).</summary>
    public bool OneCallPerRenderer
    {
        get => scene.OneCallPerRenderer;
        set => scene.OneCallPerRenderer = value;
    }

    /// <summary>Renderers on <paramref name="layer"/> the screen camera drew in the last frame.</summary>
    public int VisibleOnLayer(int layer) => visibleOnLayer[layer & 31];

    private readonly int[] visibleOnLayer = new int[32];
    private readonly List<Engine.RenderTexture> sampledLastFrame = new(4);

    /// <summary>Draws <paramref name="world"/> into the current frame; call between BeginDrawing and EndDrawing.</summary>
    /// <remarks>Only <paramref name="area"/> of the window is drawn in (the bars beside it are painted black).</remarks>
    public void Draw(World world, ScreenArea area)
    {
        var width = area.Width;
        var height = area.Height;
        if (StageProfile.On && !hooked)
        {
            hooked = true;
            world.FrameStarted += _ => StageProfile.Mark(0, "swap+eof");
        }
        StageProfile.Mark(1, "update", false);
        var registry = RenderRegistry.Of(world);
        registry.RenderHandler = renderOnRequest;
        requestedDrawCalls = 0;
        DrawCalls = 0;
        // Particle systems are few and long-lived; finding them twice a second is plenty.
        if (frames++ % 30 == 0)
        {
            FindParticles(world);
            cache.SweepReleased();
        }
        var main = registry.MainCamera;
        var volume = registry.ActiveVolume;
        // Under a screen-filling interface image the 3D picture would be drawn only to be painted over.
        if (ui.Prepare(registry, width, height)) main = null;
        StageProfile.Mark(2, "uiprepare", false);
        offscreen.Clear();
        var cameras = registry.Cameras;
        for (var i = 0; i < cameras.Count; i++)
            if (cameras[i].TargetTexture is { } texture && Wanted(texture)) offscreen.Add(cameras[i]);
        for (var i = 0; i < offscreen.Count; i++)
        {
            var c = offscreen[i];
            var rt = cache.Target(c.TargetTexture!);
            Raylib.BeginTextureMode(rt);
            scene.Draw(registry, c, c.TargetTexture!.Width, c.TargetTexture.Height, true, particles);
            Raylib.EndTextureMode();
            c.TargetTexture.RenderedFrames++;
            DrawCalls += scene.DrawCalls;
        }
        StageProfile.Mark(3, "offscreen");
        ui.Refresh();
        InterfaceRedrawn = ui.RedrawnPixels / (double)Math.Max(1, width * height);
        StageProfile.Mark(8, "ui");
        if (area.Pillarboxed) area.Apply();
        if (main is null)
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            ui.Present();
            VisibleRenderers = 0;
            Array.Clear(visibleOnLayer);
        }
        else if (volume is not null)
        {
            registry.NotifyWillRender(main, width / (float)height);
            StageProfile.Mark(9, "reflect");
            var target = post.SceneTarget(width, height);
            Raylib.BeginTextureMode(target);
            scene.TargetOriginX = 0;
            scene.Draw(registry, main, target.Texture.Width, target.Texture.Height, true, particles);
            Raylib.EndTextureMode();
            CountLayers();
            StageProfile.Mark(4, "scene");
            post.Resolve(volume, area, ui.Layer, ui.Bands);
            StageProfile.Mark(6, "composite");
            DrawCalls += scene.DrawCalls + post.DrawCalls;
            VisibleRenderers = scene.VisibleRenderers;
        }
        else
        {
            registry.NotifyWillRender(main, width / (float)height);
            StageProfile.Mark(9, "reflect");
            // The reflections above left the viewport on their own targets.
            if (area.Pillarboxed) area.Apply();
            scene.TargetOriginX = area.Pillarboxed ? area.X : 0;
            scene.Draw(registry, main, width, height, true, particles);
            scene.TargetOriginX = 0;
            CountLayers();
            ui.Present();
            DrawCalls += scene.DrawCalls;
            VisibleRenderers = scene.VisibleRenderers;
        }
        if (main is not null)
        {
            sampledLastFrame.Clear();
            var sampled = scene.SampledTargets;
            for (var i = 0; i < sampled.Count; i++) sampledLastFrame.Add(sampled[i]);
        }
        ui.PresentOverlay();
        // The immediate-mode interface (the level editor's) changes every frame it is up, and goes straight onto the screen.
        DrawCalls += requestedDrawCalls;
        gui.Draw(world.Gui, area.X);
        area.FinishBars();
        StageProfile.Mark(7, "bars");
        StageProfile.EndFrame();
        DrawCalls += ui.DrawCalls + gui.DrawCalls;
    }

    /// <summary>
    /// Draws a camera into its target at once, for a component that asked (a mirror about to be drawn wants its
    /// reflection): between the other passes, never inside one.
    /// </summary>
    private void RenderOnRequest(Camera camera)
    {
        var texture = camera.TargetTexture;
        if (texture is null || texture.IsReleased) return;
        var registry = camera.World is { } w ? RenderRegistry.Of(w) : null;
        if (registry is null) return;
        var rt = cache.Target(texture);
        Raylib.BeginTextureMode(rt);
        scene.TargetOriginX = 0;
        scene.Draw(registry, camera, texture.Width, texture.Height, true, particles);
        Raylib.EndTextureMode();
        texture.RenderedFrames++;
        requestedDrawCalls += scene.DrawCalls;
    }

    /// <summary>
    /// A camera that draws into a texture is drawn when something will show its picture: an interface image this
    /// frame, a surface of the last frame's 3D pass, or nothing yet (its first picture). A preview whose screen is
    /// closed costs nothing.
    /// </summary>
    private bool Wanted(Engine.RenderTexture texture) =>
        texture.RenderedFrames == 0 || ui.Shows(texture) || sampledLastFrame.Contains(texture);

    private void CountLayers()
    {
        for (var i = 0; i < visibleOnLayer.Length; i++) visibleOnLayer[i] = scene.VisibleOnLayer(i);
    }

    private void FindParticles(World world)
    {
        particles.Clear();
        var scenes = world.Scenes.LoadedScenes;
        for (var i = 0; i < scenes.Count; i++)
        {
            var roots = scenes[i].RootObjects;
            for (var j = 0; j < roots.Count; j++) roots[j].GetComponentsInChildren(particles);
        }
    }

    public void Dispose()
    {
        StageProfile.Print();
        ui.Dispose();
        post.Dispose();
        scene.Dispose();
        cache.Dispose();
    }
}
