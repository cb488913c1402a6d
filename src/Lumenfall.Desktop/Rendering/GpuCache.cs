/*
 * Turns engine meshes, textures and render targets into Raylib handles. Each versioned lookup
 * follows one path: find the entry by object, return its handle if the stored version equals the
 * object's, otherwise unload the old handle, upload again and store the new pair. Built-in shapes
 * carry no version and stay until Dispose. The cache owns every handle it returns, and a refresh
 * frees the old one, so callers ask again for each draw instead of keeping a copy. Raylib's window
 * must be open from the constructor through Dispose, since both make graphics calls.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineMesh = Lumenfall.Engine.Mesh;
using EngineRenderTexture = Lumenfall.Engine.RenderTexture;
using EngineTexture = Lumenfall.Engine.Texture;
using EngineTexture2D = Lumenfall.Engine.Texture2D;

namespace Lumenfall.Desktop.Rendering;

/// <summary>GPU copies of engine meshes and textures, made on first use and refreshed when their version moves.</summary>
internal sealed unsafe class GpuCache : IDisposable
{
    /// <summary>
    /// Keyed by shape, level of detail and face mask, so a box with some faces cut away is a
    /// separate upload from the full box.
    /// </summary>
    private readonly Dictionary<(Engine.PrimitiveMesh, int, int), Mesh> primitives = new();
    /// <summary>
    /// Keys compare by reference: two meshes with equal contents get an upload each, and a mesh
    /// edited in place still finds its own entry.
    /// </summary>
    private readonly Dictionary<EngineMesh, (Mesh Mesh, int Version)> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineTexture2D, (Texture2D Texture, int Version)> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineRenderTexture, (RenderTexture2D Target, int Version)> targets = new(ReferenceEqualityComparer.Instance);
    private Texture2D white;
    private Texture2D glow;

    public GpuCache()
    {
        var img = Raylib.GenImageColor(4, 4, Raylib_cs.Color.White);
        white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        // Black adds nothing under additive blending, so the square's dark corners leave no
        // visible edge.
        var dot = Raylib.GenImageGradientRadial(64, 64, 0.15f, Raylib_cs.Color.White, Raylib_cs.Color.Black);
        glow = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);
        Raylib.SetTextureFilter(glow, TextureFilter.Bilinear);
    }

    public Texture2D White => white;

    /// <summary>A soft round dot (white centre fading to black), drawn additively for particles.</summary>
    public Texture2D Glow => glow;

    /// <summary>A built-in mesh at a level of detail (see <see cref="Engine.MeshBuilder.Create(Engine.PrimitiveMesh, int)"/>).</summary>
    /// <remarks>A plain box may be asked for with only some of its faces (see <see cref="BoxFaces"/>).</remarks>
    public Mesh Primitive(Engine.PrimitiveMesh kind, int detail = 0, int faces = BoxFaces.ALL)
    {
        if (primitives.TryGetValue((kind, detail, faces), out var m)) return m;
        // The shape is built in full first, then cut down to the faces asked for.
        m = Upload(BoxFaces.Keep(Engine.MeshBuilder.Create(kind, detail), faces));
        primitives[(kind, detail, faces)] = m;
        return m;
    }

    /// <summary>
    /// Builds and uploads every built-in mesh at every level of detail, so that a shape first seen up close in the
    /// middle of a run is not built (and its arrays allocated) inside a frame.
    /// </summary>
    public void WarmPrimitives()
    {
        foreach (var kind in Enum.GetValues<Engine.PrimitiveMesh>())
        {
            if (kind == Engine.PrimitiveMesh.None) continue;
            for (var d = 0; d < Engine.MeshBuilder.DETAIL_LEVELS; d++)
            {
                // Called only to fill the cache; the default mask uploads the shape with all its
                // faces.
                Primitive(kind, d);
                if (!BoxFaces.Applies(kind, d)) continue;
                foreach (var faces in BoxFaces.Seen) Primitive(kind, d, faces);
            }
        }
    }

    public Mesh Get(EngineMesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var e) && e.Version == mesh.Version) return e.Mesh;
        // On a first request the failed lookup leaves e at its default, whose VaoId is 0, so only
        // a stale mesh is unloaded.
        if (e.Mesh.VaoId != 0) Raylib.UnloadMesh(e.Mesh);
        var m = Upload(mesh);
        meshes[mesh] = (m, mesh.Version);
        return m;
    }

    /// <summary>The texture to sample for an engine texture; white for none, and a render target's colour for render textures.</summary>
    public Texture2D Get(EngineTexture? texture)
    {
        switch (texture)
        {
            case EngineTexture2D t:
                if (textures.TryGetValue(t, out var e) && e.Version == t.Version) return e.Texture;
                if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
                var tex = Load(t);
                textures[t] = (tex, t.Version);
                return tex;
            case EngineRenderTexture r:
                // Sampling a render texture that nothing has drawn into yet also creates its
                // target here.
                return Target(r).Texture;
            default:
                return white;
        }
    }

    /// <summary>
    /// A changed version replaces the whole target at the current width and height, so the earlier
    /// picture is lost and must be drawn again.
    /// </summary>
    public RenderTexture2D Target(EngineRenderTexture r)
    {
        if (targets.TryGetValue(r, out var e) && e.Version == r.Version) return e.Target;
        if (e.Target.Id != 0) Raylib.UnloadRenderTexture(e.Target);
        var rt = Raylib.LoadRenderTexture(r.Width, r.Height);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        targets[r] = (rt, r.Version);
        return rt;
    }

    private static Texture2D Load(EngineTexture2D t)
    {
        Texture2D tex;
        if (t.Encoded is { } bytes)
        {
            var img = Raylib.LoadImageFromMemory(".png", bytes);
            if (img.Data == null)
            {
                Engine.Log.Error($"texture '{t.Name}' could not be decoded");
                img = Raylib.GenImageColor(1, 1, Raylib_cs.Color.Magenta);
            }
            tex = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
        }
        else
        {
            // The image borrows the managed pixels, four bytes each, pinned only while they are
            // uploaded. UnloadImage must not be called on it, as it would free memory Raylib does
            // not own.
            fixed (byte* p = t.Pixels)
            {
                var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = Raylib.LoadTextureFromImage(img);
            }
        }
        // The filter mode is read only at upload, so a later change shows once the version moves.
        Raylib.SetTextureFilter(tex, t.FilterMode == Engine.FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        return tex;
    }

    private static Mesh Upload(EngineMesh source)
    {
        var v = source.Vertices;
        // Indices are 16-bit: 65535 vertices pass, with 65534 as the highest index, and 65536
        // throw before anything is allocated.
        if (v.Length > ushort.MaxValue)
            throw new InvalidOperationException($"mesh '{source.Name}' has {v.Length} vertices; the renderer takes at most {ushort.MaxValue}");
        var mesh = new Mesh { VertexCount = v.Length, TriangleCount = source.TriangleCount };
        // These arrays are native because Raylib keeps the pointers in the mesh, and UnloadMesh
        // frees them with the GPU buffers.
        mesh.Vertices = (float*)NativeMemory.AllocZeroed((nuint)(v.Length * 3 * sizeof(float)));
        mesh.Normals = (float*)NativeMemory.AllocZeroed((nuint)(v.Length * 3 * sizeof(float)));
        mesh.TexCoords = (float*)NativeMemory.AllocZeroed((nuint)(v.Length * 2 * sizeof(float)));
        mesh.Indices = (ushort*)NativeMemory.AllocZeroed((nuint)(source.Triangles.Length * sizeof(ushort)));
        var n = source.Normals;
        var uv = source.Uv;
        for (var i = 0; i < v.Length; i++)
        {
            mesh.Vertices[i * 3] = v[i].X;
            mesh.Vertices[i * 3 + 1] = v[i].Y;
            mesh.Vertices[i * 3 + 2] = v[i].Z;
            // Missing or short normals fall back to straight up, and missing texture coordinates
            // to zero. Vertex 2 fills floats 6 to 8 here and 4 to 5 in TexCoords.
            var ni = n is not null && i < n.Length ? n[i] : Vector3.UnitY;
            mesh.Normals[i * 3] = ni.X;
            mesh.Normals[i * 3 + 1] = ni.Y;
            mesh.Normals[i * 3 + 2] = ni.Z;
            var ti = uv is not null && i < uv.Length ? uv[i] : Vector2.Zero;
            mesh.TexCoords[i * 2] = ti.X;
            mesh.TexCoords[i * 2 + 1] = ti.Y;
        }
        for (var i = 0; i < source.Triangles.Length; i++) mesh.Indices[i] = (ushort)source.Triangles[i];
        // Passed by reference because the upload writes the buffer ids into the struct; a copy
        // taken earlier would lack them.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var m in primitives.Values) Raylib.UnloadMesh(m);
        foreach (var m in meshes.Values) Raylib.UnloadMesh(m.Mesh);
        foreach (var t in textures.Values) Raylib.UnloadTexture(t.Texture);
        foreach (var t in targets.Values) Raylib.UnloadRenderTexture(t.Target);
        Raylib.UnloadTexture(white);
        Raylib.UnloadTexture(glow);
        primitives.Clear();
        meshes.Clear();
        textures.Clear();
        targets.Clear();
    }
}
