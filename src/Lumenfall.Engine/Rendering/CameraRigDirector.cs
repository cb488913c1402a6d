using System.Numerics;

namespace Lumenfall.Engine;

/// <summary>
/// The camera rig's director: of its virtual cameras the most recently activated one is live, and a change of
/// live camera blends the output from where it was to the new view over <see cref="DefaultBlendTime"/> seconds.
/// The output is this object's transform, where the scene's camera sits.
/// </summary>
public sealed class CameraDirector : Component
{
    /// <summary>The rig's virtual cameras, in priority order when several become active together (the last wins).</summary>
    public List<VirtualCamera> Cameras = new();

    /// <summary>Seconds a change of live camera takes; 0 cuts.</summary>
    public float DefaultBlendTime = 2f;

    [NonCloned] private bool[] wasActive = [];
    private Vector3 blendFromPosition;
    private Quaternion blendFromRotation = Quaternion.Identity;
    private float blendElapsed;
    private float blendDuration;

    public VirtualCamera? LiveCamera { get; private set; }

    public bool IsBlending => blendDuration > 0f && blendElapsed < blendDuration;

    /// <summary>Progress of the running blend in [0, 1]; 1 when no blend runs.</summary>
    public float BlendProgress => IsBlending ? blendElapsed / blendDuration : 1f;

    protected internal override void LateUpdate() => Step(Time.DeltaTime);

    /// <summary>Chooses the live camera, steps the active ones and writes the blended pose.</summary>
    public void Step(float deltaTime)
    {
        if (wasActive.Length != Cameras.Count) wasActive = new bool[Cameras.Count];
        VirtualCamera? newlyActive = null;
        VirtualCamera? firstActive = null;
        for (var i = 0; i < Cameras.Count; i++)
        {
            var cam = Cameras[i];
            var active = cam is not null && !cam.IsDestroyed && cam.GameObject.ActiveInHierarchy;
            if (active)
            {
                firstActive ??= cam;
                if (!wasActive[i]) newlyActive = cam;
                cam!.Step(deltaTime);
            }
            wasActive[i] = active;
        }
        var live = newlyActive ?? (LiveCamera is not null && LiveCamera.GameObject.ActiveInHierarchy ? LiveCamera : firstActive);
        if (!ReferenceEquals(live, LiveCamera))
        {
            var first = LiveCamera is null;
            LiveCamera = live;
            blendFromPosition = Transform.Position;
            blendFromRotation = Transform.Rotation;
            blendElapsed = 0f;
            blendDuration = first ? 0f : DefaultBlendTime;
        }
        else if (IsBlending) blendElapsed += deltaTime;
        if (LiveCamera is null) return;
        var t = IsBlending ? EaseInOut(blendElapsed / blendDuration) : 1f;
        var pos = Vector3.Lerp(blendFromPosition, LiveCamera.PosePosition, t);
        var rot = Quaternion.Slerp(blendFromRotation, LiveCamera.PoseRotation, t);
        Transform.SetPositionAndRotation(pos, rot);
    }

    private static float EaseInOut(float t)
    {
        t = Mathx.Clamp01(t);
        return t * t * (3f - 2f * t);
    }
}
