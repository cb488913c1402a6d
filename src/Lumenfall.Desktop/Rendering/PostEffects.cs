using System.Numerics;
using Lumenfall.Engine;
using Raylib_cs;
using Texture2D = Raylib_cs.Texture2D;

namespace Lumenfall.Desktop.Rendering;

/// <summary>
/// Bloom, colour grading and vignette from the active volume: the scene is drawn into an off-screen target, its
/// bright parts are blurred at a quarter of the size (cheap on a software renderer) and added back on the way to the screen.
/// </summary>
internal sealed class PostEffects : IDisposable
{
    private readonly Shader bright;
    private readonly Shader blur;
    private readonly Shader composite;
    private readonly int locThreshold, locBrightStep, locStep, locBloom, locBloomTint, locGrade, locFilter, locVignette, locVignetteColor;
    private RenderTexture2D scene;
    private RenderTexture2D bloomA;
    private RenderTexture2D bloomB;
    private int width;
    private int height;

    public PostEffects()
    {
        bright = Raylib.LoadShaderFromMemory(null, ShaderSources.BRIGHT_BLUR_FRAGMENT);
        blur = Raylib.LoadShaderFromMemory(null, ShaderSources.BLUR_FRAGMENT);
        composite = Raylib.LoadShaderFromMemory(null, ShaderSources.COMPOSITE_FRAGMENT);
        locThreshold = Raylib.GetShaderLocation(bright, "uThreshold");
        locBrightStep = Raylib.GetShaderLocation(bright, "uStep");
        locStep = Raylib.GetShaderLocation(blur, "uStep");
        locBloom = Raylib.GetShaderLocation(composite, "uBloom");
        locBloomTint = Raylib.GetShaderLocation(composite, "uBloomTint");
        locGrade = Raylib.GetShaderLocation(composite, "uGrade");
        locFilter = Raylib.GetShaderLocation(composite, "uFilter");
        locVignette = Raylib.GetShaderLocation(composite, "uVignette");
        locVignetteColor = Raylib.GetShaderLocation(composite, "uVignetteColor");
    }

    public int DrawCalls { get; private set; }

    /// <summary>The off-screen target the scene is drawn into, sized to the screen.</summary>
    public RenderTexture2D SceneTarget(int w, int h)
    {
        if (w != width || h != height || scene.Id == 0)
        {
            Release();
            width = w;
            height = h;
            scene = Raylib.LoadRenderTexture(w, h);
            bloomA = Raylib.LoadRenderTexture(Math.Max(1, w / 4), Math.Max(1, h / 4));
            bloomB = Raylib.LoadRenderTexture(Math.Max(1, w / 4), Math.Max(1, h / 4));
            foreach (var t in new[] { scene.Texture, bloomA.Texture, bloomB.Texture }) Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(bloomA.Texture, TextureWrap.Clamp);
            Raylib.SetTextureWrap(bloomB.Texture, TextureWrap.Clamp);
        }
        return scene;
    }

    /// <summary>Runs the effects of <paramref name="volume"/> on the scene target and draws the result to the current (screen) target.</summary>
    public void Resolve(PostProcessVolume volume)
    {
        DrawCalls = 0;
        var weight = Math.Clamp(volume.Weight, 0f, 1f);
        var bloomOn = volume.Bloom.Enabled && volume.Bloom.Intensity > 0f && weight > 0f;
        if (bloomOn)
        {
            var bw = bloomA.Texture.Width;
            var bh = bloomA.Texture.Height;
            // Bright parts, blurred across into B, then down into A: three passes in all with the composite.
            var spread = MathF.Max(0.75f, volume.Bloom.Radius * bh / 2.5f);
            Raylib.BeginTextureMode(bloomB);
            Raylib.BeginShaderMode(bright);
            Raylib.SetShaderValue(bright, locThreshold, volume.Bloom.Threshold, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(bright, locBrightStep, new Vector2(spread / bw, 0f), ShaderUniformDataType.Vec2);
            Blit(scene.Texture, bw, bh);
            Raylib.EndShaderMode();
            Raylib.EndTextureMode();
            Raylib.BeginTextureMode(bloomA);
            Raylib.BeginShaderMode(blur);
            Raylib.SetShaderValue(blur, locStep, new Vector2(0f, spread / bh), ShaderUniformDataType.Vec2);
            Blit(bloomB.Texture, bw, bh);
            Raylib.EndShaderMode();
            Raylib.EndTextureMode();
        }
        Raylib.BeginShaderMode(composite);
        var tint = volume.Bloom.Tint;
        Raylib.SetShaderValue(composite, locBloomTint, new Vector4(tint.R, tint.G, tint.B, bloomOn ? volume.Bloom.Intensity * weight : 0f), ShaderUniformDataType.Vec4);
        var g = volume.ColorGrading;
        Raylib.SetShaderValue(composite, locGrade, new Vector4(g.PostExposure * weight, g.Contrast * weight, g.Saturation * weight, g.Enabled ? 1f : 0f), ShaderUniformDataType.Vec4);
        var f = Engine.Color.Lerp(Engine.Color.White, g.ColorFilter, weight);
        Raylib.SetShaderValue(composite, locFilter, new Vector3(f.R, f.G, f.B), ShaderUniformDataType.Vec3);
        var v = volume.Vignette;
        Raylib.SetShaderValue(composite, locVignette, new Vector4(v.Intensity * weight, v.Smoothness, v.Enabled ? 1f : 0f, 0f), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(composite, locVignetteColor, new Vector3(v.Color.R, v.Color.G, v.Color.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValueTexture(composite, locBloom, bloomA.Texture);
        Blit(scene.Texture, width, height);
        Raylib.EndShaderMode();
    }

    /// <summary>Draws the scene target unchanged (no volume, or the player switched effects off).</summary>
    public void Present()
    {
        Blit(scene.Texture, width, height);
        DrawCalls = 1;
    }

    private void Blit(Texture2D source, int w, int h)
    {
        // Render targets are stored upside down, hence the negative source height.
        Raylib.DrawTexturePro(source, new Rectangle(0, 0, source.Width, -source.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
        DrawCalls++;
    }

    private void Release()
    {
        if (scene.Id != 0) Raylib.UnloadRenderTexture(scene);
        if (bloomA.Id != 0) Raylib.UnloadRenderTexture(bloomA);
        if (bloomB.Id != 0) Raylib.UnloadRenderTexture(bloomB);
        scene = default;
        bloomA = default;
        bloomB = default;
    }

    public void Dispose()
    {
        Release();
        Raylib.UnloadShader(bright);
        Raylib.UnloadShader(blur);
        Raylib.UnloadShader(composite);
    }
}
