using System.Numerics;
using Lumenfall.Engine;
using Raylib_cs;
using Texture2D = Raylib_cs.Texture2D;

namespace Lumenfall.Desktop.Rendering;

/// <summary>
/// Bloom, colour grading and vignette from the active volume: the scene is drawn into an off-screen target, its
/// bright parts are blurred at a quarter of the size (cheap on a software renderer) and added back on the way to the
/// screen, in the same pass that lays the interface's layer over the picture.
/// </summary>
internal sealed class PostEffects : IDisposable
{
    private readonly Shader bright;
    private readonly Shader blur;
    private readonly Composite[] composites = new Composite[16];
    private readonly int locThreshold, locBrightStep, locStep, locBlurVignette, locBloomScale, locBloomMix;
    private RenderTexture2D scene;
    private RenderTexture2D bloomA;
    private RenderTexture2D bloomB;
    private int width;
    private int height;
    private readonly int scenePixels;

    /// <param name="scenePixels">
    /// The most pixels the 3D picture is drawn with; a larger screen gets a picture drawn smaller and stretched in the
    /// composite, the interface still at the screen's own size. 0 for no limit.
    /// </param>
    public PostEffects(int scenePixels = 0)
    {
        this.scenePixels = scenePixels;
        bright = Raylib.LoadShaderFromMemory(null, ShaderSources.BRIGHT_BLUR_FRAGMENT);
        blur = Raylib.LoadShaderFromMemory(null, ShaderSources.BLUR_FRAGMENT);
        locThreshold = Raylib.GetShaderLocation(bright, "uThreshold");
        locBrightStep = Raylib.GetShaderLocation(bright, "uStep");
        locStep = Raylib.GetShaderLocation(blur, "uStep");
        locBlurVignette = Raylib.GetShaderLocation(blur, "uVignette");
        locBloomScale = Raylib.GetShaderLocation(blur, "uBloomScale");
        locBloomMix = Raylib.GetShaderLocation(blur, "uBloomMix");
    }

    public int DrawCalls { get; private set; }

    /// <summary>
    /// The off-screen target the scene is drawn into for a screen of <paramref name="w"/> x <paramref name="h"/>:
    /// the screen's size, or within the pixel limit at the screen's shape.
    /// </summary>
    public RenderTexture2D SceneTarget(int w, int h)
    {
        if (w != width || h != height || scene.Id == 0)
        {
            Release();
            width = w;
            height = h;
            var (sw, sh) = SceneSize(w, h, scenePixels);
            scene = Raylib.LoadRenderTexture(sw, sh);
            var divisor = BloomDivisor(sh);
            bloomA = Raylib.LoadRenderTexture(Math.Max(1, sw / divisor), Math.Max(1, sh / divisor));
            bloomB = Raylib.LoadRenderTexture(Math.Max(1, sw / divisor), Math.Max(1, sh / divisor));
            foreach (var t in new[] { scene.Texture, bloomA.Texture, bloomB.Texture }) Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(bloomA.Texture, TextureWrap.Clamp);
            Raylib.SetTextureWrap(bloomB.Texture, TextureWrap.Clamp);
        }
        return scene;
    }

    /// <summary>The scene target's size for a screen of <paramref name="w"/> x <paramref name="h"/> under a limit of <paramref name="limit"/> pixels (0: none).</summary>
    internal static (int Width, int Height) SceneSize(int w, int h, int limit)
    {
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        if (limit <= 0 || (long)w * h <= limit) return (w, h);
        var scale = MathF.Sqrt(limit / ((float)w * h));
        return (Math.Max(1, (int)(w * scale)), Math.Max(1, (int)(h * scale)));
    }

    /// <summary>True when the scene target is smaller than the screen it is shown on.</summary>
    public bool Scaled => scene.Id != 0 && (scene.Texture.Width != width || scene.Texture.Height != height);

    /// <summary>
    /// How much smaller than the screen the bloom is worked out: a quarter up to the 960-pixel-high window, and kept
    /// at about 240 rows above it. The glow is a blur some dozens of pixels wide, so its own rows do not show; at
    /// 1080 x 1920 a quarter would make its two passes four times the work for the same picture.
    /// </summary>
    internal static int BloomDivisor(int height) => Math.Max(4, (int)MathF.Round(height / (float)BLOOM_ROWS));

    private const int BLOOM_ROWS = 240;

    /// <summary>
    /// Runs the effects of <paramref name="volume"/> on the scene target and composites the result, with the
    /// interface layer <paramref name="ui"/> over it, into <paramref name="area"/> of the window.
    /// </summary>
    /// <remarks>
    /// <paramref name="uiBands"/> says which horizontal bands of the screen (<see cref="UiRenderer.BANDS"/>, from the
    /// top) the interface draws in; the others are composited by a program that leaves the interface out, since
    /// during play most of the screen has none and its texel is one of the three each pixel reads.
    /// </remarks>
    public void Resolve(PostProcessVolume volume, ScreenArea area, Texture2D ui, ulong uiBands = ulong.MaxValue)
    {
        DrawCalls = 0;
        // Every pass writes whole opaque pixels, so none of them needs the target read back for blending.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        var weight = Math.Clamp(volume.Weight, 0f, 1f);
        var bloomOn = volume.Bloom.Enabled && volume.Bloom.Intensity > 0f && weight > 0f;
        var grade = Grade(volume.ColorGrading, weight);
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
            Raylib.SetShaderValue(blur, locBlurVignette, VignetteShape(volume.Vignette, weight), ShaderUniformDataType.Vec3);
            var t = volume.Bloom.Tint * (volume.Bloom.Intensity * weight / ShaderSources.BLOOM_RANGE);
            var tint = new Vector3(t.R, t.G, t.B);
            Raylib.SetShaderValue(blur, locBloomScale, grade.Scale * tint, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(blur, locBloomMix, grade.Mix * tint, ShaderUniformDataType.Vec3);
            Blit(bloomB.Texture, bw, bh);
            Raylib.EndShaderMode();
            Raylib.EndTextureMode();
        }
        StageProfile.Mark(5, "bloom");
        var v = volume.Vignette;
        // The passes above left the viewport on the whole window.
        if (area.Pillarboxed) area.Apply();
        // Runs of bands alike in having interface or not, each drawn with the program for it.
        var band = 0;
        while (band < UiRenderer.BANDS)
        {
            var withUi = (uiBands >> band & 1) != 0;
            var end = band + 1;
            while (end < UiRenderer.BANDS && ((uiBands >> end & 1) != 0) == withUi) end++;
            var c = CompositeFor(bloomOn, v.Enabled, Scaled, withUi);
            Raylib.BeginShaderMode(c.Shader);
            Raylib.SetShaderValue(c.Shader, c.Scale, grade.Scale, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(c.Shader, c.Mix, grade.Mix, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(c.Shader, c.Offset, grade.Offset, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(c.Shader, c.Origin, new Vector2(area.X, 0f), ShaderUniformDataType.Vec2);
            if (bloomOn) Raylib.SetShaderValueTexture(c.Shader, c.Bloom, bloomA.Texture);
            if (withUi) Raylib.SetShaderValueTexture(c.Shader, c.Ui, ui);
            if (v.Enabled)
            {
                Raylib.SetShaderValue(c.Shader, c.Vignette, VignetteShape(v, weight), ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(c.Shader, c.VignetteColor, new Vector3(v.Color.R, v.Color.G, v.Color.B), ShaderUniformDataType.Vec3);
            }
            BlitRows(scene.Texture, (int)((long)band * height / UiRenderer.BANDS), (int)((long)end * height / UiRenderer.BANDS));
            Raylib.EndShaderMode();
            band = end;
        }
        Rlgl.EnableColorBlend();
        GlFlush.Now();
    }

    /// <summary>Rows <paramref name="top"/> to <paramref name="bottom"/> (exclusive) of the screen, from the same rows of a render target.</summary>
    private void BlitRows(Texture2D source, int top, int bottom)
    {
        if (bottom <= top) return;
        var scaleY = source.Height / (float)height;
        // Render targets are stored upside down: the screen's top rows are the target's last ones, read flipped.
        var src = new Rectangle(0, (height - bottom) * scaleY, source.Width, -(bottom - top) * scaleY);
        Raylib.DrawTexturePro(source, src, new Rectangle(0, top, width, bottom - top), Vector2.Zero, 0f, Raylib_cs.Color.White);
        DrawCalls++;
    }

    /// <summary>
    /// Exposure, colour filter, contrast and saturation in one: each is linear in the colour, so together they are
    /// a scale per channel, one weighted sum of the channels added to each (the saturation's pull towards the
    /// luminance) and an offset. The luminance weights sum to one, so saturation leaves the contrast's grey offset
    /// where it was.
    /// </summary>
    internal static ColorGrade Grade(ColorGradingSettings g, float weight)
    {
        if (!g.Enabled) return new ColorGrade(Vector3.One, Vector3.Zero, Vector3.Zero);
        var filter = Engine.Color.Lerp(Engine.Color.White, g.ColorFilter, weight);
        var contrast = 1f + g.Contrast * weight;
        var gain = MathF.Pow(2f, g.PostExposure * weight) * contrast * new Vector3(filter.R, filter.G, filter.B);
        var s = 1f + g.Saturation * weight;
        var luma = new Vector3(0.2126f, 0.7152f, 0.0722f);
        return new ColorGrade(s * gain, (1f - s) * luma * gain, new Vector3(0.5f * (1f - contrast)));
    }

    /// <summary>The vignette as the shaders take it: how far from the centre counts (scaled by intensity), where it starts and where it is full.</summary>
    private static Vector3 VignetteShape(VignetteSettings v, float weight) => new(1f + v.Intensity * weight, 0.8f - MathF.Max(v.Smoothness, 0.01f), 0.8f);

    private Composite CompositeFor(bool bloom, bool vignette, bool scaled, bool ui)
    {
        var i = (bloom ? 1 : 0) | (vignette ? 2 : 0) | (scaled ? 4 : 0) | (ui ? 8 : 0);
        return composites[i] ??= new Composite(Raylib.LoadShaderFromMemory(null, ShaderSources.Composite(bloom, vignette, scaled, ui)));
    }

    private sealed class Composite(Shader shader)
    {
        public readonly Shader Shader = shader;
        public readonly int Scale = Raylib.GetShaderLocation(shader, "uScale");
        public readonly int Mix = Raylib.GetShaderLocation(shader, "uMix");
        public readonly int Offset = Raylib.GetShaderLocation(shader, "uOffset");
        public readonly int Origin = Raylib.GetShaderLocation(shader, "uOrigin");
        public readonly int Bloom = Raylib.GetShaderLocation(shader, "uBloom");
        public readonly int Ui = Raylib.GetShaderLocation(shader, "uUi");
        public readonly int Vignette = Raylib.GetShaderLocation(shader, "uVignette");
        public readonly int VignetteColor = Raylib.GetShaderLocation(shader, "uVignetteColor");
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
        foreach (var c in composites)
            if (c is not null) Raylib.UnloadShader(c.Shader);
    }
}

/// <summary>A colour grade as the shaders apply it: <c>Scale * c + dot(Mix, c) + Offset</c>.</summary>
internal readonly record struct ColorGrade(Vector3 Scale, Vector3 Mix, Vector3 Offset)
{
    public Vector3 Apply(Vector3 c) => Scale * c + new Vector3(Vector3.Dot(Mix, c)) + Offset;
}
