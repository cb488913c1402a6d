using System.Numerics;

namespace Lumenfall.Engine;

public enum CameraClearFlags
{
    /// <summary>Clear to the background colour.</summary>
    SolidColor,

    /// <summary>Clear depth only and draw over what is there (an overlay camera).</summary>
    Depth,

    Nothing,
}

/// <summary>
/// A perspective view of the scene. It looks along its transform's +z with +y up and +x to the right; matrices
/// map view space to clip space with depth from 0 at the near plane to 1 at the far plane.
/// </summary>
public sealed class Camera : Component
{
    private float fieldOfView = 60f;

    /// <summary>Vertical field of view in degrees, 1 to 179.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = Math.Clamp(value, 1f, 179f);
    }

    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public Color BackgroundColor { get; set; } = new(0.02f, 0.02f, 0.06f);
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>Bit n set: objects on layer n are drawn.</summary>
    public uint CullingMask { get; set; } = uint.MaxValue;

    /// <summary>Cameras draw in rising depth order; the highest screen camera is the main one.</summary>
    public float Depth { get; set; }

    /// <summary>Draw into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    [NonCloned] private Matrix4x4? worldToCamera;
    [NonCloned] private Matrix4x4? projection;
    [NonCloned] private Matrix4x4? culling;

    public bool DrawsLayer(int layer) => (CullingMask & (1u << (layer & 31))) != 0;

    /// <summary>World to view: from the transform, unless <see cref="WorldToCameraMatrix"/> was set.</summary>
    public Matrix4x4 ViewMatrix => worldToCamera ?? Transform.WorldToLocalMatrixNoScale();

    /// <summary>
    /// World to view. Setting it puts the view on that matrix instead of the transform (a mirror's reflected view)
    /// until <see cref="ResetWorldToCameraMatrix"/>.
    /// </summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get => ViewMatrix;
        set => worldToCamera = value;
    }

    public bool HasCustomWorldToCamera => worldToCamera.HasValue;

    public void ResetWorldToCameraMatrix() => worldToCamera = null;

    /// <summary>The projection for a picture of <paramref name="aspect"/>: the perspective of the field of view, unless one was set with <see cref="SetProjectionMatrix"/>.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect) => projection ?? PerspectiveMatrix(aspect);

    public Matrix4x4 PerspectiveMatrix(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fieldOfView * MathF.PI / 180f, aspect <= 0f ? 1f : aspect, NearClipPlane, FarClipPlane);

    /// <summary>Draws through <paramref name="matrix"/> (an oblique projection, say) whatever the aspect, until <see cref="ResetProjectionMatrix"/>.</summary>
    public void SetProjectionMatrix(Matrix4x4 matrix) => projection = matrix;

    public void ResetProjectionMatrix() => projection = null;

    public Matrix4x4 ViewProjection(float aspect) => ViewMatrix * ProjectionMatrix(aspect);

    /// <summary>
    /// The world-space matrix what is drawn is culled with: the view-projection, unless one was set with
    /// <see cref="SetCullingMatrix"/>. An oblique projection makes a poor culling volume (its far plane tilts), so a
    /// camera drawn through one culls with another camera's matrix.
    /// </summary>
    public Matrix4x4 CullingMatrix(float aspect) => culling ?? ViewProjection(aspect);

    public void SetCullingMatrix(Matrix4x4 matrix) => culling = matrix;

    public void ResetCullingMatrix() => culling = null;

    public Frustum GetFrustum(float aspect) => Frustum.FromViewProjection(CullingMatrix(aspect));

    /// <summary>Pixels across the picture: the target texture's width, or the screen's.</summary>
    public int PixelWidth => TargetTexture?.Width ?? World?.Input.ScreenWidth ?? 1;

    public int PixelHeight => TargetTexture?.Height ?? World?.Input.ScreenHeight ?? 1;

    /// <summary>
    /// This camera's projection for <paramref name="aspect"/> with its near plane moved onto
    /// <paramref name="clipPlane"/>, a plane in view space (x, y, z the normal, w the distance) whose positive side
    /// is kept. The far plane is tilted as little as will still hold the whole view volume, which keeps what depth
    /// precision there is.
    /// </summary>
    /// <remarks>
    /// Depth runs 0..1 in clip space, so the near plane is the projection's third column alone: it becomes the clip
    /// plane, scaled so the far plane (fourth column minus third) passes through the corner of the view volume that
    /// lies farthest on the plane's far side.
    /// </remarks>
    public Matrix4x4 CalculateObliqueMatrix(Vector4 clipPlane, float aspect)
    {
        var p = ProjectionMatrix(aspect);
        if (!Matrix4x4.Invert(p, out var inverse)) return p;
        var corner = Vector4.Transform(new Vector4(MathF.Sign(clipPlane.X), MathF.Sign(clipPlane.Y), 1f, 1f), inverse);
        var along = Vector4.Dot(clipPlane, corner);
        if (MathF.Abs(along) < 1e-12f) return p;
        var w = new Vector4(p.M14, p.M24, p.M34, p.M44);
        var c = clipPlane * (Vector4.Dot(w, corner) / along);
        p.M13 = c.X;
        p.M23 = c.Y;
        p.M33 = c.Z;
        p.M43 = c.W;
        return p;
    }

    /// <summary>Takes the settings of <paramref name="other"/>: lens, clearing, layers, depth (not its target, matrices or transform).</summary>
    public void CopyFrom(Camera other)
    {
        ArgumentNullException.ThrowIfNull(other);
        FieldOfView = other.FieldOfView;
        NearClipPlane = other.NearClipPlane;
        FarClipPlane = other.FarClipPlane;
        BackgroundColor = other.BackgroundColor;
        ClearFlags = other.ClearFlags;
        CullingMask = other.CullingMask;
        Depth = other.Depth;
    }

    /// <summary>
    /// Draws this camera into its target texture now, whether it is enabled or not: how a disabled camera renders on
    /// request (a reflection drawn just before the mirror that shows it). Without a backend, or without a target, nothing is drawn.
    /// </summary>
    public void Render()
    {
        if (World is not { } w || TargetTexture is null) return;
        RenderRegistry.Of(w).RenderNow(this);
    }

    /// <summary>
    /// Screen position in pixels (origin bottom left, y up, as canvas space is) and the distance in front of the
    /// camera as z; z is negative for points behind it.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world, float screenWidth, float screenHeight)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix(screenWidth / screenHeight));
        var w = MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W;
        return new Vector3((clip.X / w * 0.5f + 0.5f) * screenWidth, (clip.Y / w * 0.5f + 0.5f) * screenHeight, view.Z);
    }

    /// <summary>The world-space ray through a screen pixel (origin bottom left).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen, float screenWidth, float screenHeight)
    {
        var ndc = new Vector2(screen.X / screenWidth * 2f - 1f, screen.Y / screenHeight * 2f - 1f);
        var tan = MathF.Tan(fieldOfView * MathF.PI / 360f);
        var local = new Vector3(ndc.X * tan * screenWidth / screenHeight, ndc.Y * tan, 1f);
        return (Transform.Position, Vector3.Normalize(Vector3.Transform(local, Transform.Rotation)));
    }

    protected internal override void OnEnable()
    {
        if (World is { } w) RenderRegistry.Of(w).CameraList.Add(this);
    }

    protected internal override void OnDisable()
    {
        if (World is { } w) RenderRegistry.Of(w).CameraList.Remove(this);
    }
}

internal static class CameraTransformExtensions
{
    /// <summary>World to view without the camera's scale, so a scaled rig does not squash the picture.</summary>
    public static Matrix4x4 WorldToLocalMatrixNoScale(this Transform t)
    {
        var world = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        return Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity;
    }
}
