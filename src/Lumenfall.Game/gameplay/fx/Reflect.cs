namespace Lumenfall.Game.Gameplay.Fx;

/// <summary>
/// A planar mirror: each time a camera is about to draw the mirror, the scene is drawn once more through that
/// camera reflected in the mirror's plane, at half the screen's size, into a texture the mirror's material shows as
/// "_ReflectTex". The reflection is drawn only for cameras that have the mirror in view, so a world whose mirror
/// has left the picture pays nothing for it.
/// </summary>
/// <remarks>
/// The mirror's own layer ("Water") is left out of the reflection, and the reflection's near plane lies on the
/// mirror (an oblique projection), so nothing below the mirror shows up in it.
/// </remarks>
public sealed class Reflect : Component, IRenderCallback
{
    public const string CAMERA_NAME = "reflCamera";
    public const string WATER_LAYER = "Water";
    public const float RESOLUTION = 0.5f;

#pragma warning disable IDE1006
    public Camera? m_refCamera;
    public float m_clipPlaneOffset;
    public Transform? m_panel;
    public Material? m_refMat;
    public RenderTexture? m_reflTex;
#pragma warning restore IDE1006

    [NonCloned] private Renderer? mirrorRenderer;
    [NonCloned] private bool ownsCamera;
    [NonCloned] private bool registered;

    public Renderer? CallbackRenderer => mirrorRenderer;

    protected override void OnEnable()
    {
        mirrorRenderer ??= GetComponent<Renderer>();
        if (World is { } w && m_reflTex is not null)
        {
            RenderRegistry.Of(w).AddRenderCallback(this);
            registered = true;
        }
    }

    protected override void OnDisable()
    {
        if (registered && World is { } w) RenderRegistry.Of(w).RemoveRenderCallback(this);
        registered = false;
        // Without a reflection the mirror is drawn as a plain surface, not with the last picture it had.
        m_refMat?.SetTexture(ShaderNames.REFLECT_TEX, null);
    }

    /// <summary>Switches every mirror of <paramref name="world"/> on or off (the player's post-processing setting).</summary>
    public static void SetAll(World world, bool on)
    {
        foreach (var r in world.FindObjectsOfType<Reflect>(true)) r.Enabled = on;
    }

    protected override void Start() => Prepare();

    /// <summary>Makes the mirror's camera and picture, at its start or, for a look shown later in a run, while the level loads.</summary>
    protected override void Prepare()
    {
        if (m_reflTex is not null) return;
        m_panel = Transform;
        var world = World!;
        var registry = RenderRegistry.Of(world);
        var main = registry.MainCamera;
        if (m_refCamera is null)
        {
            var go = GameObject.Scene is { } scene ? scene.CreateObject(CAMERA_NAME) : world.CreateObject(CAMERA_NAME);
            var cam = go.AddComponent<Camera>();
            if (main is not null) cam.CopyFrom(main);
            // Drawn only on request, just before the mirror is; an enabled camera would draw every frame on its own.
            cam.Enabled = false;
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = new Color(0f, 0f, 0f, 0f);
            var water = world.Physics.Layers.NameToLayer(WATER_LAYER);
            cam.CullingMask = water >= 0 ? cam.CullingMask & ~(1u << water) : cam.CullingMask;
            m_refCamera = cam;
            ownsCamera = true;
        }
        mirrorRenderer ??= GetComponent<Renderer>();
        m_refMat = mirrorRenderer?.SharedMaterial;
        if (mirrorRenderer is null || m_refMat is null)
        {
            Log.Warning($"Reflect on '{Name}' has no renderer with a material to show the reflection on.");
            return;
        }
        var (w, h) = TextureSize(main);
        m_reflTex = new RenderTexture(w, h) { Name = "_ReflectTex " + Name };
        m_refCamera.TargetTexture = m_reflTex;
        // The material's slot for the picture is made now, empty: made when the first picture goes in or when the
        // mirror is switched off, in the middle of a run, it would be an allocation in a frame of play.
        m_refMat.SetTexture(ShaderNames.REFLECT_TEX, null);
        if (IsActiveAndEnabled && !registered)
        {
            registry.AddRenderCallback(this);
            registered = true;
        }
    }

    protected override void OnDestroy()
    {
        if (ownsCamera && m_refCamera is not null && !m_refCamera.IsDestroyed) World?.Destroy(m_refCamera.GameObject);
        m_reflTex?.Release();
    }

    /// <summary>Half the pixel size of <paramref name="camera"/>'s picture, at least one pixel each way.</summary>
    public static (int Width, int Height) TextureSize(Camera? camera)
    {
        var w = camera?.PixelWidth ?? 1;
        var h = camera?.PixelHeight ?? 1;
        return (Math.Max(1, (int)MathF.Floor(w * RESOLUTION)), Math.Max(1, (int)MathF.Floor(h * RESOLUTION)));
    }

    public void OnWillRenderObject(Camera current)
    {
        if (m_refCamera is null || m_reflTex is null || m_panel is null || m_refMat is null || World is not { } world) return;
        var registry = RenderRegistry.Of(world);
        // A reflection of a reflection: the mirror is on a layer the reflection leaves out, but another mirror may not be.
        if (registry.IsRenderingOnRequest || ReferenceEquals(current, m_refCamera)) return;
        var (tw, th) = TextureSize(current);
        m_reflTex.Resize(tw, th);
        var aspect = current.PixelWidth / (float)Math.Max(1, current.PixelHeight);

        var normal = m_panel.Up;
        var pos = m_panel.Position;
        var plane = new Vector4(normal, -Vector3.Dot(normal, pos) - m_clipPlaneOffset);
        var reflection = ReflectionMatrix(plane);
        var eye = Vector3.Transform(current.Transform.Position, reflection);
        m_refCamera.WorldToCameraMatrix = reflection * current.ViewMatrix;
        var clip = CameraSpacePlane(m_refCamera.WorldToCameraMatrix, pos + normal * m_clipPlaneOffset, normal, 1f);
        m_refCamera.SetProjectionMatrix(current.CalculateObliqueMatrix(clip, aspect));
        m_refCamera.SetCullingMatrix(current.ViewProjection(aspect));

        registry.InvertCulling = !registry.InvertCulling;
        var t = m_refCamera.Transform;
        var euler = current.Transform.EulerAngles;
        t.SetPositionAndRotation(eye, Mathx.Euler(-euler.X, euler.Y, euler.Z));
        m_refCamera.Render();
        t.Position = current.Transform.Position;
        registry.InvertCulling = !registry.InvertCulling;

        m_reflTex.WrapMode = TextureWrapMode.Repeat;
        m_refMat.SetTexture(ShaderNames.REFLECT_TEX, m_reflTex);
    }

    /// <summary>
    /// The reflection in <paramref name="plane"/> (normal a, b, c of unit length, distance d) in the row-vector form
    /// of System.Numerics: a point p maps to p − 2 (n·p + d) n.
    /// </summary>
    public static Matrix4x4 ReflectionMatrix(Vector4 plane)
    {
        float a = plane.X, b = plane.Y, c = plane.Z, d = plane.W;
        return new Matrix4x4(
            1f - 2f * a * a, -2f * a * b, -2f * a * c, 0f,
            -2f * b * a, 1f - 2f * b * b, -2f * b * c, 0f,
            -2f * c * a, -2f * c * b, 1f - 2f * c * c, 0f,
            -2f * d * a, -2f * d * b, -2f * d * c, 1f);
    }

    /// <summary>The plane through <paramref name="point"/> with <paramref name="normal"/> (world space) in the view space of <paramref name="worldToCamera"/>.</summary>
    public static Vector4 CameraSpacePlane(Matrix4x4 worldToCamera, Vector3 point, Vector3 normal, float sideSign)
    {
        var p = Vector3.Transform(point, worldToCamera);
        var n = Vector3.Normalize(Vector3.TransformNormal(normal, worldToCamera)) * sideSign;
        return new Vector4(n, -Vector3.Dot(p, n));
    }
}
