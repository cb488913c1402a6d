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

    public bool DrawsLayer(int layer) => (CullingMask & (1u << (layer & 31))) != 0;

    public Matrix4x4 ViewMatrix => Transform.WorldToLocalMatrixNoScale();

    public Matrix4x4 ProjectionMatrix(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fieldOfView * MathF.PI / 180f, aspect <= 0f ? 1f : aspect, NearClipPlane, FarClipPlane);

    public Matrix4x4 ViewProjection(float aspect) => ViewMatrix * ProjectionMatrix(aspect);

    public Frustum GetFrustum(float aspect) => Frustum.FromViewProjection(ViewProjection(aspect));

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
