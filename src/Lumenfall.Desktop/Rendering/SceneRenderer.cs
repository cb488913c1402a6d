using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lumenfall.Engine;
using Raylib_cs;
using Color = Lumenfall.Engine.Color;
using Material = Lumenfall.Engine.Material;
using RlMaterial = Raylib_cs.Material;

namespace Lumenfall.Desktop.Rendering;

/// <summary>
/// Draws the 3D pass of one camera. Renderers that share a mesh, a material and a tint are drawn as one instanced
/// call, so a track of thousands of tiles costs a handful of draw calls; boxes outside the view or on layers the
/// camera does not draw are skipped before anything is batched.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly GpuCache cache;
    private readonly LitProgram?[] programs = new LitProgram?[48 * ShaderSources.SURFACE_KINDS];
    private RlMaterial material;
    private readonly Dictionary<BatchKey, Batch> batches = new(64);
    private readonly List<Batch> opaque = new(64);
    private readonly List<TransparentItem> transparent = new(256);
    private readonly List<Batch> pool = new(POOL);
    private readonly List<Matrix4x4[]> spareTransforms = new(POOL);

    /// <summary>
    /// Batches made at the start. Each look on screen takes one, and fades and flashes make new looks mid-run;
    /// a batch made then would be an allocation in a frame of play.
    /// </summary>
    private const int POOL = 256;
    private static readonly (int Size, int Count)[] spareSizes = [(128, 16), (256, 16), (512, 4), (1024, 2), (2048, 1)];
    private readonly ScreenOccluder[] occluders = new ScreenOccluder[4];
    private int poolUsed;
    private Matrix4x4[] scratch = new Matrix4x4[64];
    private const string UNLIT = "Unlit";

    private RenderSettings? fogOn;
    private int fogMode;
    private int pass;
    private Vector3 toLight, lightColor, ambient, cameraPos, fogParams, fogColor;

    public SceneRenderer(GpuCache cache)
    {
        this.cache = cache;
        material = Raylib.LoadMaterialDefault();
        for (var i = 0; i < POOL; i++) pool.Add(new Batch(spareTransforms));
        // A level's looks pass from 64 instances on screen to several hundred as the railway comes into view; the
        // arrays they grow into are made here rather than in the frames where each first grows (800 KB; the
        // longest level has up to fourteen looks of a few hundred at once).
        foreach (var (size, count) in spareSizes)
            for (var i = 0; i < count; i++) spareTransforms.Add(new Matrix4x4[size]);
    }

    /// <summary>Draw calls of the last <see cref="Draw"/>.</summary>
    public int DrawCalls { get; private set; }

    public int VisibleRenderers { get; private set; }

    /// <summary>Where the drawn area starts in the current target, in pixels from its left edge (a pillarboxed window).</summary>
    public int TargetOriginX { get; set; }
    /// <summary>
    /// Draw every opaque renderer with a call of its own instead of one call per look: the cost instancing saves,
    /// for the showcase benchmark to set beside the batched frames.
    /// </summary>
    public bool OneCallPerRenderer { get; set; }

    /// <summary>Renderers on <paramref name="layer"/> that the last <see cref="Draw"/> drew.</summary>
    public int VisibleOnLayer(int layer) => visibleByLayer[layer & 31];

    private readonly int[] visibleByLayer = new int[32];
    private readonly List<Engine.RenderTexture> sampled = new(4);

    /// <summary>Render textures the surfaces of the last <see cref="Draw"/> read.</summary>
    public IReadOnlyList<Engine.RenderTexture> SampledTargets => sampled;

    /// <summary>Draws what <paramref name="camera"/> sees into the current target of <paramref name="width"/> x <paramref name="height"/>.</summary>
    public void Draw(RenderRegistry registry, Camera camera, int width, int height, bool clear, List<ParticleSystem>? particles = null)
    {
        DrawCalls = 0;
        VisibleRenderers = 0;
        Array.Clear(visibleByLayer);
        sampled.Clear();
        var aspect = width / (float)Math.Max(1, height);
        if (clear && camera.ClearFlags == CameraClearFlags.SolidColor) Raylib.ClearBackground(ToRl(camera.BackgroundColor));

        var view = camera.ViewMatrix;
        var proj = camera.ProjectionMatrix(aspect);
        // The engine's projection puts depth in 0..1; GL wants -1..1.
        var toGl = Matrix4x4.Identity;
        toGl.M33 = 2f;
        toGl.M43 = -1f;
        var frustum = camera.GetFrustum(aspect);
        var camPos = camera.Transform.Position;
        targetSize = new Vector2(width, height);

        // Pixels across per world unit at a distance of one: what a bounding sphere covers tells how fine a mesh it needs.
        var pixelsPerUnit = height / (2f * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
        // The occluders are found from the transform's view; a view set through a matrix (a reflection) has another.
        var occluderCount = camera.HasCustomWorldToCamera ? 0 : FindOccluders(registry, camera, camPos);
        Collect(registry, camera, frustum, camPos, FogCullDistance(registry.Settings, camera), pixelsPerUnit, occluderCount);

        var dummy = new Camera3D { Position = Vector3.Zero, Target = Vector3.UnitZ, Up = Vector3.UnitY, FovY = 60, Projection = CameraProjection.Perspective };
        Raylib.BeginMode3D(dummy);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj * toGl));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        if (camera.ClearFlags == CameraClearFlags.Depth) Rlgl.ClearScreenBuffers();
        SetSceneUniforms(registry, camPos);
        if (registry.Readied.Count > 0) MakeReadied(registry.Readied);

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        var inverted = registry.InvertCulling;
        if (inverted) Rlgl.SetCullFace(CULL_FRONT);
        // Near first: the depth test then turns away most of the sky and floor behind the track before they are shaded.
        CollectionsMarshal.AsSpan(opaque).Sort(nearFirst);
        // Opaque surfaces replace what is under them: blending would only make the rasterizer read the target back.
        Rlgl.DisableColorBlend();
        for (var i = 0; i < opaque.Count; i++) DrawBatch(opaque[i]);
        Rlgl.EnableColorBlend();

        if (transparent.Count > 0) DrawTransparent();
        DrawTrails(registry, camera, camPos);
        DrawLines(registry, camera, frustum);
        if (particles is not null) DrawParticles(particles, camera, frustum);

        Rlgl.DrawRenderBatchActive();
        if (inverted) Rlgl.SetCullFace(CULL_BACK);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Beyond the end of linear fog a surface is drawn in the fog colour alone; when the camera clears to that colour it
    /// cannot be told from the background, so it is not drawn at all. A picture cleared to nothing (a mirror's) is
    /// culled there too: the main view never shows what lies past the fog against its fog-coloured sky, and a mirror
    /// that drew it would add fog-coloured shapes the world itself hides. Infinity when neither holds.
    /// </summary>
    public static float FogCullDistance(RenderSettings? settings, Camera camera)
    {
        if (settings is not { Fog: true, FogMode: FogMode.Linear } || camera.ClearFlags != CameraClearFlags.SolidColor) return float.PositiveInfinity;
        if (camera.BackgroundColor.A <= 0f && camera.TargetTexture is not null) return settings.FogEndDistance;
        var a = settings.FogColor;
        var b = camera.BackgroundColor;
        const float TOLERANCE = 1.5f / 255f;
        if (MathF.Abs(a.R - b.R) > TOLERANCE || MathF.Abs(a.G - b.G) > TOLERANCE || MathF.Abs(a.B - b.B) > TOLERANCE) return float.PositiveInfinity;
        return settings.FogEndDistance;
    }

    private void Collect(RenderRegistry registry, Camera camera, in Frustum frustum, Vector3 camPos, float fogCull, float pixelsPerUnit, int occluderCount)
    {
        // The looks change from frame to frame (fades, flashes), so the table is made afresh each frame from
        // batches that are kept, arrays and all, for the next.
        batches.Clear();
        opaque.Clear();
        transparent.Clear();
        poolUsed = 0;

        var list = registry.Renderers;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not MeshRenderer r) continue;
            var mat = r.SharedMaterial;
            if (mat is null || !camera.DrawsLayer(r.GameObject.Layer)) continue;
            var tint = r.Color;
            var alpha = mat.EffectiveAlpha * tint.A;
            if (alpha <= 0f) continue;
            var bounds = r.WorldBounds;
            if (!frustum.Intersects(bounds)) continue;
            if (fogCull < float.PositiveInfinity && NearestDistance(bounds, camPos) > fogCull) continue;
            if (occluderCount > 0 && Occluded(bounds, occluderCount)) continue;
            VisibleRenderers++;
            visibleByLayer[r.GameObject.Layer & 31]++;
            var detail = r.Mesh is null ? MeshBuilder.DetailFor(bounds, camPos, pixelsPerUnit) : 0;
            var faces = r.Mesh is null ? BoxFaces.Facing(r.Primitive, detail, r.Transform.LocalToWorldMatrix, camPos) : BoxFaces.ALL;
            // Inside a plain box every face turns its back: nothing of it would be drawn.
            if (faces == 0) continue;
            var key = BatchKey.Of(r, mat, tint, alpha, detail, faces);
            if (key.Texture is Engine.RenderTexture target && !sampled.Contains(target)) sampled.Add(target);
            if (key.Mode != RenderMode.Opaque)
            {
                transparent.Add(new TransparentItem(Vector3.DistanceSquared(bounds.Center, camPos), r, key));
                continue;
            }
            if (OneCallPerRenderer || !batches.TryGetValue(key, out var batch))
            {
                if (poolUsed == pool.Count) pool.Add(new Batch(spareTransforms));
                batch = pool[poolUsed++];
                batch.Key = key;
                batch.Count = 0;
                batch.Nearest = float.PositiveInfinity;
                if (!OneCallPerRenderer) batches[key] = batch;
                opaque.Add(batch);
            }
            batch.Nearest = MathF.Min(batch.Nearest, Vector3.DistanceSquared(bounds.Center, camPos));
            batch.Add(Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix));
        }
    }

    private const int CULL_FRONT = 0;
    private const int CULL_BACK = 1;
    private Vector2 targetSize;

    /// <summary>The plain opaque quads in front of the camera (sky backdrops, walls) that may hide what is behind them.</summary>
    private int FindOccluders(RenderRegistry registry, Camera camera, Vector3 camPos)
    {
        var found = 0;
        var forward = camera.Transform.Forward;
        var list = registry.Renderers;
        for (var i = 0; i < list.Count && found < occluders.Length; i++)
        {
            if (list[i] is not MeshRenderer { Mesh: null, Primitive: PrimitiveMesh.Quad } r) continue;
            var mat = r.SharedMaterial;
            if (mat is null || mat.IsTransparent || mat.MainTexture is not null || mat.EffectiveAlpha < 1f || r.Color.A < 1f) continue;
            if (!camera.DrawsLayer(r.GameObject.Layer)) continue;
            if (ScreenOccluder.TryCreate(r.Transform.LocalToWorldMatrix, camPos, forward, camera.NearClipPlane, out var o)) occluders[found++] = o;
        }
        return found;
    }

    private bool Occluded(in Bounds bounds, int count)
    {
        for (var i = 0; i < count; i++)
            if (occluders[i].Hides(bounds)) return true;
        return false;
    }

    private static float NearestDistance(in Bounds b, Vector3 p) => Vector3.Distance(Vector3.Clamp(p, b.Min, b.Max), p);

    private void DrawTransparent()
    {
        CollectionsMarshal.AsSpan(transparent).Sort(farFirst);
        Rlgl.DisableDepthMask();
        var mode = (RenderMode)(-1);
        for (var i = 0; i < transparent.Count;)
        {
            // Neighbours in the far-to-near order that look the same go in one call: instances draw in order,
            // so the blending comes out as it would one by one.
            var key = transparent[i].Key;
            var n = 0;
            while (i < transparent.Count && transparent[i].Key.Equals(key))
            {
                if (n == scratch.Length) Array.Resize(ref scratch, n * 2);
                scratch[n++] = Matrix4x4.Transpose(transparent[i].Renderer.Transform.LocalToWorldMatrix);
                i++;
            }
            if (key.Mode != mode)
            {
                mode = key.Mode;
                Rlgl.SetBlendMode(mode == RenderMode.Additive ? BlendMode.Additive : BlendMode.Alpha);
            }
            DrawInstances(key, scratch, n);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
    }

    private void DrawBatch(Batch b) => DrawInstances(b.Key, b.Transforms, b.Count);

    private void DrawInstances(in BatchKey key, Matrix4x4[] transforms, int count)
    {
        var e = key.Emission;
        var reveal = key.Reveal.W > 0f;
        var p = Program(key.Lit, key.Texture is not null, key.Mesh is null && MeshBuilder.HasFlatFaces(key.Primitive, key.Detail), reveal, key.Kind);
        Raylib.SetShaderValue(p.Shader, p.Color, key.Color.ToVector4(), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(p.Shader, p.Emission, new Vector3(e.R, e.G, e.B), ShaderUniformDataType.Vec3);
        if (reveal)
        {
            Raylib.SetShaderValue(p.Shader, p.Reveal, key.Reveal, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(p.Shader, p.Silhouette, new Vector3(key.Silhouette.R, key.Silhouette.G, key.Silhouette.B), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.Edge, new Vector3(key.Edge.R, key.Edge.G, key.Edge.B), ShaderUniformDataType.Vec3);
        }
        material.Shader = p.Shader;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = cache.Get(key.Texture);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
        if (key.Kind == ShaderSources.SURFACE_PULSE)
        {
            Raylib.SetShaderValue(p.Shader, p.Pulse, new Vector3(key.Params.X, key.Params.Y, key.Params.Z), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.BlendColor, new Vector3(key.Extra.R, key.Extra.G, key.Extra.B), ShaderUniformDataType.Vec3);
        }
        else if (key.Kind == ShaderSources.SURFACE_MIRROR)
        {
            Raylib.SetShaderValue(p.Shader, p.Mirror, new Vector4(1f / targetSize.X, 1f / targetSize.Y, TargetOriginX, key.Params.X), ShaderUniformDataType.Vec4);
            // The reflection rides in a second texture slot of the material; the draw binds every slot that has a texture.
            material.Maps[(int)MaterialMapIndex.Metalness].Texture = cache.Get(key.ExtraTexture);
        }
        var mesh = key.Mesh is not null ? cache.Get(key.Mesh) : cache.Primitive(key.Primitive, key.Detail, key.Faces);
        Raylib.DrawMeshInstanced(mesh, material, transforms, count);
        if (key.Kind == ShaderSources.SURFACE_MIRROR) material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
        if (StageProfile.On) StageProfile.Triangles += (long)mesh.TriangleCount * count;
        DrawCalls++;
    }

    private void SetSceneUniforms(RenderRegistry registry, Vector3 camPos)
    {
        var settings = registry.Settings;
        var ambient = settings?.AmbientLight ?? new Color(0.3f, 0.3f, 0.35f);
        var lightDir = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f));
        var lightColor = new Color(0, 0, 0);
        var strongest = -1f;
        var lights = registry.Lights;
        for (var i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Type == LightType.Ambient)
            {
                ambient += l.Color * l.Intensity;
                continue;
            }
            if (l.Intensity <= strongest) continue;
            strongest = l.Intensity;
            lightDir = Vector3.Normalize(l.Direction);
            lightColor = l.Color * l.Intensity;
        }
        toLight = -lightDir;
        this.lightColor = new Vector3(lightColor.R, lightColor.G, lightColor.B);
        this.ambient = new Vector3(ambient.R, ambient.G, ambient.B);
        cameraPos = camPos;
        fogMode = settings is not { Fog: true } ? 0 : settings.FogMode == FogMode.Exponential ? 2 : 1;
        var span = settings is null ? 1f : MathF.Max(settings.FogEndDistance - settings.FogStartDistance, 0.001f);
        fogParams = settings is null ? Vector3.Zero
            : new Vector3(1f / span, -settings.FogStartDistance / span, MathF.Max(settings.FogDensity, 1e-6f));
        var fc = settings?.FogColor ?? Color.Black;
        fogColor = new Vector3(fc.R, fc.G, fc.B);
        // Programs take the pass's light, camera and fog when first used in it.
        pass++;
        fogOn = settings is { Fog: true } ? settings : null;
    }

    /// <summary>Ribbons that face the camera, fading and narrowing from head to tail, blended additively for the glow.</summary>
    private void DrawTrails(RenderRegistry registry, Camera camera, Vector3 camPos)
    {
        var list = registry.Renderers;
        var any = false;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not TrailRenderer t || t.PositionCount == 0 || !camera.DrawsLayer(t.GameObject.Layer)) continue;
            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                Rlgl.SetBlendMode(BlendMode.Additive);
                any = true;
            }
            var prev = t.HeadPosition;
            var life = MathF.Max(t.TrailTime, 1e-3f);
            var tint = t.Color;
            Rlgl.Begin(DrawMode.Triangles);
            var prevT = 0f;
            for (var k = 0; k < t.PositionCount; k++)
            {
                var p = t.GetPoint(k, out var age);
                var f = Math.Clamp(age / life, 0f, 1f);
                if (Vector3.DistanceSquared(p, prev) < 1e-8f) continue;
                var dir = p - prev;
                var side = Vector3.Cross(dir, camPos - p);
                if (side.LengthSquared() < 1e-10f) continue;
                side = Vector3.Normalize(side);
                var w0 = Mathx.LerpUnclamped(t.StartWidth, t.EndWidth, prevT) * 0.5f;
                var w1 = Mathx.LerpUnclamped(t.StartWidth, t.EndWidth, f) * 0.5f;
                var c0 = Fogged(Color.LerpUnclamped(t.StartColor, t.EndColor, prevT) * tint, prev, camPos);
                var c1 = Fogged(Color.LerpUnclamped(t.StartColor, t.EndColor, f) * tint, p, camPos);
                Quad(prev + side * w0, prev - side * w0, p - side * w1, p + side * w1, c0, c1);
                prev = p;
                prevT = f;
            }
            Rlgl.End();
        }
        if (!any) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }

    /// <summary>The guide lines of tools, over the scene's depth so a line under a tile stays hidden.</summary>
    private void DrawLines(RenderRegistry registry, Camera camera, in Frustum frustum)
    {
        var list = registry.Renderers;
        var any = false;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not LineRenderer l || l.Segments.Count == 0 || !camera.DrawsLayer(l.GameObject.Layer)) continue;
            if (!frustum.Intersects(l.WorldBounds)) continue;
            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetBlendMode(BlendMode.Alpha);
                any = true;
            }
            if (!l.DepthTest)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthTest();
            }
            var m = l.Transform.LocalToWorldMatrix;
            var tint = l.Color;
            var segments = l.Segments;
            Rlgl.Begin(DrawMode.Lines);
            for (var k = 0; k < segments.Count; k++)
            {
                var s = segments[k];
                var c = ToRl(s.Color * tint);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                var a = Vector3.Transform(s.From, m);
                var b = Vector3.Transform(s.To, m);
                Rlgl.Vertex3f(a.X, a.Y, a.Z);
                Rlgl.Vertex3f(b.X, b.Y, b.Z);
            }
            Rlgl.End();
            if (!l.DepthTest)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableDepthTest();
            }
        }
        if (!any) return;
        Rlgl.DrawRenderBatchActive();
        DrawCalls++;
    }

    /// <summary>Each particle as a soft round glow facing the camera, added onto the picture.</summary>
    private void DrawParticles(List<ParticleSystem> systems, Camera camera, in Frustum frustum)
    {
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        var camPos = camera.Transform.Position;
        var started = false;
        for (var s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            if (ps.IsDestroyed || !ps.IsActiveAndEnabled || ps.ParticleCount == 0 || !camera.DrawsLayer(ps.GameObject.Layer)) continue;
            if (!started)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                Rlgl.SetBlendMode(BlendMode.Additive);
                Rlgl.SetTexture(cache.Glow.Id);
                Rlgl.Begin(DrawMode.Quads);
                started = true;
            }
            var toWorld = ps.ParticleToWorld;
            var list = ps.Particles;
            for (var i = 0; i < list.Length; i++)
            {
                ref readonly var p = ref list[i];
                var w = Vector3.Transform(p.Position, toWorld);
                var half = p.Size * 0.5f;
                if (!frustum.Intersects(new Bounds(w - new Vector3(half), w + new Vector3(half)))) continue;
                var c = Fogged(p.Color, w, camPos);
                Rlgl.Color4f(c.R * c.A, c.G * c.A, c.B * c.A, 1f);
                var r = right * half;
                var u = up * half;
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(w.X - r.X + u.X, w.Y - r.Y + u.Y, w.Z - r.Z + u.Z);
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(w.X - r.X - u.X, w.Y - r.Y - u.Y, w.Z - r.Z - u.Z);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(w.X + r.X - u.X, w.Y + r.Y - u.Y, w.Z + r.Z - u.Z);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(w.X + r.X + u.X, w.Y + r.Y + u.Y, w.Z + r.Z + u.Z);
            }
        }
        if (!started) return;
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        DrawCalls++;
    }

    private Color Fogged(Color c, Vector3 p, Vector3 camPos)
    {
        if (fogOn is null) return c;
        var f = fogOn.FogFactor(Vector3.Distance(p, camPos));
        // Additive blending: fog hides a glow by dimming it.
        return new Color(c.R * (1 - f), c.G * (1 - f), c.B * (1 - f), c.A * (1 - f));
    }

    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color ca, Color cc)
    {
        Vertex(a, ca); Vertex(b, ca); Vertex(c, cc);
        Vertex(a, ca); Vertex(c, cc); Vertex(d, cc);
    }

    private static void Vertex(Vector3 p, Color c)
    {
        Rlgl.Color4f(c.R * c.A, c.G * c.A, c.B * c.A, 1f);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public static Raylib_cs.Color ToRl(Color c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.G * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.A * 255f + 0.5f, 0f, 255f));

    /// <summary>
    /// Makes the programs, meshes and textures the readied renderers will draw with, under the fog in force: for every
    /// level of detail of a built-in mesh (the flat-faced cuts take a program of their own; the meshes themselves
    /// are made at the start), and for a mirror the plain program it shows before its first reflection as well as
    /// its own.
    /// </summary>
    /// <remarks>
    /// A few programs per pass: the level stands behind the start screen, and all of a level's programs at once held
    /// back the start screen's first frame; a few a frame are made while the player is still there.
    /// </remarks>
    private void MakeReadied(List<Renderer> readied)
    {
        var until = programsMade + READIED_PROGRAMS_PER_PASS;
        while (readied.Count > 0 && programsMade < until)
        {
            var r = readied[^1];
            readied.RemoveAt(readied.Count - 1);
            if (r is not MeshRenderer mr || mr.IsDestroyed || mr.SharedMaterial is not { } m) continue;
            var shader = m.ShaderName;
            var reveal = shader == RevealShader.NAME;
            var lit = reveal ? m.Lit : m.Lit && shader != UNLIT;
            var textured = m.MainTexture is not null;
            var kind = shader == ShaderNames.PULSE ? ShaderSources.SURFACE_PULSE : shader == ShaderNames.MIRROR ? ShaderSources.SURFACE_MIRROR : 0;
            if (textured) cache.Get(m.MainTexture);
            for (var detail = 0; detail < (mr.Mesh is null ? MeshBuilder.DETAIL_LEVELS : 1); detail++)
            {
                var flat = mr.Mesh is null && MeshBuilder.HasFlatFaces(mr.Primitive, detail);
                Program(lit, textured, flat, reveal, kind);
                if (kind == ShaderSources.SURFACE_MIRROR) Program(lit, textured, flat, reveal, 0);
            }
            if (mr.Mesh is not null) cache.Get(mr.Mesh);
        }
    }

    private const int READIED_PROGRAMS_PER_PASS = 2;
    private int programsMade;

    /// <summary>The surface program for a batch in this pass, made on first use, with the pass's uniforms set.</summary>
    private LitProgram Program(bool lit, bool textured, bool flat, bool reveal, int kind)
    {
        var i = kind * 48 + (reveal ? 24 : 0) + (flat && lit ? 12 : 0) + (lit ? 6 : 0) + (textured ? 3 : 0) + fogMode;
        var p = programs[i];
        if (p is null)
        {
            p = programs[i] = new LitProgram(lit, textured, fogMode, flat && lit, reveal, kind);
            programsMade++;
        }
        if (p.Pass == pass) return p;
        p.Pass = pass;
        var sh = p.Shader;
        if (p.CameraPos >= 0) Raylib.SetShaderValue(sh, p.CameraPos, cameraPos, ShaderUniformDataType.Vec3);
        if (lit)
        {
            Raylib.SetShaderValue(sh, p.ToLight, toLight, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, p.LightColor, lightColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, p.Ambient, ambient, ShaderUniformDataType.Vec3);
        }
        if (fogMode != 0)
        {
            Raylib.SetShaderValue(sh, p.Fog, fogParams, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, p.FogColor, fogColor, ShaderUniformDataType.Vec3);
        }
        return p;
    }

    public void Dispose()
    {
        foreach (var p in programs)
            if (p is not null) Raylib.UnloadShader(p.Shader);
    }

    private sealed class LitProgram
    {
        public readonly Shader Shader;
        public readonly int Color, Emission, ToLight, LightColor, Ambient, CameraPos, Fog, FogColor, Reveal, Silhouette, Edge, Pulse, BlendColor, Mirror;
        public int Pass = -1;

        public LitProgram(bool lit, bool textured, int fog, bool flat, bool reveal, int kind)
        {
            Shader = Raylib.LoadShaderFromMemory(ShaderSources.LitVertex(lit, textured, fog, flat, reveal, kind), ShaderSources.LitFragment(lit, textured, fog, flat, reveal, kind));
            Shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(Shader, "mvp");
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            Color = Raylib.GetShaderLocation(Shader, "uColor");
            Emission = Raylib.GetShaderLocation(Shader, "uEmission");
            ToLight = Raylib.GetShaderLocation(Shader, "uToLight");
            LightColor = Raylib.GetShaderLocation(Shader, "uLightColor");
            Ambient = Raylib.GetShaderLocation(Shader, "uAmbient");
            CameraPos = Raylib.GetShaderLocation(Shader, "uCameraPos");
            Fog = Raylib.GetShaderLocation(Shader, "uFog");
            FogColor = Raylib.GetShaderLocation(Shader, "uFogColor");
            Pulse = Raylib.GetShaderLocation(Shader, "uPulse");
            BlendColor = Raylib.GetShaderLocation(Shader, "uBlendColor");
            Mirror = Raylib.GetShaderLocation(Shader, "uMirror");
            if (kind == ShaderSources.SURFACE_MIRROR) Shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(Shader, "uReflect");
            Reveal = Raylib.GetShaderLocation(Shader, "uReveal");
            Silhouette = Raylib.GetShaderLocation(Shader, "uSilhouette");
            Edge = Raylib.GetShaderLocation(Shader, "uEdge");
        }
    }

    private readonly record struct TransparentItem(float DistanceSquared, MeshRenderer Renderer, BatchKey Key);

    // Held in a field: List.Sort with a comparer object makes a new delegate on every call.
    private static readonly Comparison<TransparentItem> farFirst = static (a, b) => b.DistanceSquared.CompareTo(a.DistanceSquared);
    private static readonly Comparison<Batch> nearFirst = static (a, b) => a.Nearest.CompareTo(b.Nearest);

    /// <summary>
    /// What one draw call needs: the mesh and the uniforms the shader gets. Renderers key on these values rather
    /// than on their material object, so the many objects a level makes with materials of their own still share a
    /// call when they look alike.
    /// </summary>
    private readonly struct BatchKey : IEquatable<BatchKey>
    {
        public readonly Engine.Mesh? Mesh;
        public readonly Texture? Texture;
        public readonly PrimitiveMesh Primitive;
        public readonly RenderMode Mode;
        public readonly bool Lit;
        public readonly byte Detail;
        public readonly byte Faces;
        public readonly Color Color;
        public readonly Color Emission;

        /// <summary>The silhouette reveal's uniform (how much, where it starts, one over its span, 1) or zero when the material has none.</summary>
        public readonly Vector4 Reveal;
        public readonly Color Silhouette;
        public readonly Color Edge;

        /// <summary>The surface program: plain, pulsing or mirror (<see cref="ShaderSources.SURFACE_KINDS"/>), with what it reads.</summary>
        public readonly byte Kind;
        public readonly Vector4 Params;
        public readonly Color Extra;
        public readonly Texture? ExtraTexture;

        private BatchKey(Engine.Mesh? mesh, PrimitiveMesh primitive, int detail, int faces, Texture? texture, RenderMode mode, bool lit, Color color, Color emission,
            Vector4 reveal = default, Color silhouette = default, Color edge = default, in SurfaceLook look = default)
        {
            Reveal = reveal;
            Silhouette = silhouette;
            Edge = edge;
            Kind = look.Kind;
            Params = look.Params;
            Extra = look.Extra;
            ExtraTexture = look.Texture;
            Detail = (byte)detail;
            Faces = (byte)faces;
            Mesh = mesh;
            Primitive = primitive;
            Texture = texture;
            Mode = mode;
            Lit = lit;
            Color = color;
            Emission = emission;
        }

        public static BatchKey Of(MeshRenderer r, Material m, Color tint, float alpha, int detail, int faces)
        {
            var c = m.Color * tint;
            c.A = alpha;
            // An opaque material under a see-through tint blends like a transparent one.
            var mode = m.RenderMode == RenderMode.Opaque && tint.A < 1f ? RenderMode.Transparent : m.RenderMode;
            var mesh = r.Mesh;
            var primitive = mesh is null ? r.Primitive : PrimitiveMesh.None;
            var shader = m.ShaderName;
            if (shader == RevealShader.NAME)
            {
                var low = m.GetFloat(RevealShader.LOW);
                var span = MathF.Max(m.GetFloat(RevealShader.HIGH) - low, 1e-4f);
                var reveal = new Vector4(Math.Clamp(m.GetFloat(RevealShader.LERP), 0f, 1f), low, 1f / span, 1f);
                return new BatchKey(mesh, primitive, detail, faces, m.MainTexture, mode, m.Lit, c, m.EmissionColor,
                    reveal, m.GetColor(RevealShader.SILHOUETTE), m.GetColor(RevealShader.EDGE));
            }
            return new BatchKey(mesh, primitive, detail, faces, m.MainTexture, mode, m.Lit && shader != UNLIT, c, m.EmissionColor, look: SurfaceLook.Of(m));
        }

        public bool Equals(BatchKey o) => ReferenceEquals(Mesh, o.Mesh) && Primitive == o.Primitive && ReferenceEquals(Texture, o.Texture)
            && Mode == o.Mode && Lit == o.Lit && Detail == o.Detail && Faces == o.Faces && Color == o.Color && Emission == o.Emission
            && Reveal == o.Reveal && Silhouette == o.Silhouette && Edge == o.Edge
            && Kind == o.Kind && Params == o.Params && Extra == o.Extra && ReferenceEquals(ExtraTexture, o.ExtraTexture);

        public override bool Equals(object? obj) => obj is BatchKey k && Equals(k);

        public override int GetHashCode() => HashCode.Combine(
            Mesh is null ? (int)Primitive : RuntimeHelpers.GetHashCode(Mesh),
            Texture is null ? 0 : RuntimeHelpers.GetHashCode(Texture), (int)Mode | (Lit ? 8 : 0) | (Detail << 4) | (Faces << 8) | (Kind << 12), Color, Emission, HashCode.Combine(Reveal, Params));
    }

    /// <summary>What the pulse and mirror programs read from a material; the plain program for every other material.</summary>
    private readonly record struct SurfaceLook(byte Kind, Vector4 Params, Color Extra, Texture? Texture)
    {
        public static SurfaceLook Of(Material m)
        {
            var name = m.ShaderName;
            if (ReferenceEquals(name, ShaderNames.PULSE) || name == ShaderNames.PULSE)
            {
                var scale = m.HasProperty(ShaderNames.SCALE) ? m.GetFloat(ShaderNames.SCALE) : 1f;
                return new SurfaceLook(ShaderSources.SURFACE_PULSE, new Vector4(scale, m.GetFloat(ShaderNames.EMISSION), m.GetFloat(ShaderNames.BLEND), 0f),
                    m.GetColor(ShaderNames.BLEND_COLOR), null);
            }
            if (ReferenceEquals(name, ShaderNames.MIRROR) || name == ShaderNames.MIRROR)
            {
                // Until the reflection has been drawn once there is nothing to show in it.
                if (m.GetTexture(ShaderNames.REFLECT_TEX) is not Engine.RenderTexture { RenderedFrames: > 0, IsReleased: false } tex) return default;
                return new SurfaceLook(ShaderSources.SURFACE_MIRROR, new Vector4(m.GetFloat(ShaderNames.REFLECTIVITY), 0f, 0f, 0f), default, tex);
            }
            return default;
        }
    }

    /// <summary>
    /// The instances of one look. A batch that outgrows its array trades it for a larger spare one, which the
    /// batches share: batches take looks in a different order from frame to frame, so a batch's own larger array
    /// would be outgrown again by another, and each time allocated anew.
    /// </summary>
    private sealed class Batch(List<Matrix4x4[]> spares)
    {
        public BatchKey Key;
        public Matrix4x4[] Transforms = new Matrix4x4[64];
        public int Count;
        public float Nearest;

        public void Add(in Matrix4x4 m)
        {
            if (Count == Transforms.Length) Grow();
            Transforms[Count++] = m;
        }

        private void Grow()
        {
            var best = -1;
            for (var i = 0; i < spares.Count; i++)
                if (spares[i].Length >= Count * 2 && (best < 0 || spares[i].Length < spares[best].Length)) best = i;
            var larger = best >= 0 ? spares[best] : new Matrix4x4[Count * 2];
            Array.Copy(Transforms, larger, Count);
            if (best >= 0) spares[best] = Transforms;
            else spares.Add(Transforms);
            Transforms = larger;
        }
    }
}
