using System.Numerics;

namespace Lumenfall.Engine;

/// <summary>
/// One prepared view of a camera rig: it follows a target at an offset with per-axis damping and looks at
/// another. A <see cref="CameraDirector"/> decides which active virtual camera is live and blends between them.
/// </summary>
public sealed class VirtualCamera : Component
{
    /// <summary>What the camera position follows; null keeps the camera where it is.</summary>
    public Transform? Follow;

    /// <summary>What the camera looks at; null keeps its own rotation.</summary>
    public Transform? LookAt;

    /// <summary>World-space offset of the camera from the follow target.</summary>
    public Vector3 FollowOffset = new(0f, 3f, -6f);

    /// <summary>World-space offset of the aim point from the look-at target.</summary>
    public Vector3 LookAtOffset;

    /// <summary>Seconds per axis in which the camera closes about 63% of the gap to its desired place; 0 snaps.</summary>
    public Vector3 Damping = new(0.1f, 0.2f, 0f);

    public float FieldOfView = 60f;

    private bool placed;

    /// <summary>The pose this camera wants, as of the director's last step.</summary>
    public Vector3 PosePosition { get; private set; }

    public Quaternion PoseRotation { get; private set; } = Quaternion.Identity;

    /// <summary>Moves the pose one frame towards the follow and look-at targets.</summary>
    public void Step(float deltaTime)
    {
        var pos = placed ? PosePosition : Transform.Position;
        if (Follow is not null)
        {
            var desired = Follow.Position + FollowOffset;
            if (!placed) pos = desired;
            else pos = new Vector3(Damp(pos.X, desired.X, Damping.X, deltaTime), Damp(pos.Y, desired.Y, Damping.Y, deltaTime), Damp(pos.Z, desired.Z, Damping.Z, deltaTime));
        }
        var rot = placed ? PoseRotation : Transform.Rotation;
        if (LookAt is not null)
        {
            var dir = LookAt.Position + LookAtOffset - pos;
            if (dir.LengthSquared() > 1e-8f) rot = Mathx.LookRotation(dir, Vector3.UnitY);
        }
        PosePosition = pos;
        PoseRotation = rot;
        placed = true;
        Transform.SetPositionAndRotation(pos, rot);
    }

    /// <summary>Forgets the damped pose, so the next step starts at the desired place (after a cut or a respawn).</summary>
    public void Snap() => placed = false;

    private static float Damp(float current, float target, float seconds, float dt) =>
        seconds <= 0f || dt <= 0f ? (seconds <= 0f ? target : current) : current + (target - current) * (1f - MathF.Exp(-dt / seconds));

    protected internal override void OnEnable() => placed = false;
}
