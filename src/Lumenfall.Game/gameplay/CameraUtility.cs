namespace Lumenfall.Game.Gameplay;

/// <summary>
/// Keeps the camera rig's follow target at the right height and picks which of the three prepared views is live;
/// the rig's director does the framing and the blends.
/// </summary>
public class CameraUtility : Component
{
    public const float TARGET_Y = 0.25f;
    public const float FOLLOW_RATE = 9f;

    public static CameraUtility? Instance;

    public Transform? Role;
    public Transform? Target;
#pragma warning disable IDE1006
    public CameraDirector? brain;
    public VirtualCamera? c1;
    public VirtualCamera? c2;
    public VirtualCamera? c3;
    public Animator? Happy;
    public bool targetFollowY;
    public float ty = TARGET_Y;
#pragma warning restore IDE1006

    public bool TargetFollowY
    {
        get => targetFollowY;
        set => targetFollowY = value;
    }

    /// <summary>The director's default blend time, which camera-switch elements set before they switch.</summary>
    public float DefaultBlendTime
    {
        get => brain?.DefaultBlendTime ?? 0f;
        set
        {
            if (brain is not null) brain.DefaultBlendTime = value;
        }
    }

    protected override void Awake() => ResetCamera();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void Initialize(Transform role)
    {
        Instance = this;
        Role = role;
        targetFollowY = false;
        Only(1);
    }

    public void ResetY()
    {
        if (Target is not null) Target.Position = Target.Position with { Y = TARGET_Y };
        ty = TARGET_Y;
    }

    public void ResetCamera() => Only(1);

    public void ForceSwitch(int idx)
    {
        if (idx is >= 1 and <= 3) Only(idx);
    }

    public void CameraSwitch()
    {
        Toggle(c1);
        Toggle(c2);
    }

    public void PlayHappy() => Happy?.Play("Happy", 0, 0f);

    public void UpdateCamera()
    {
        if (Role is null || Target is null || World is null) return;
        if (targetFollowY) ty = Role.Position.Y;
        var p = Target.Position;
        Target.Position = p with { Y = Mathx.Lerp(p.Y, ty, Time.DeltaTime * FOLLOW_RATE) };
    }

    public void OnRevive()
    {
        if (Role is not null) ty = Role.Position.Y;
    }

    /// <summary>The live view: 1, 2 or 3, or 0 when none of them is active.</summary>
    public int LiveIndex => IsOn(c1) ? 1 : IsOn(c2) ? 2 : IsOn(c3) ? 3 : 0;

    private static bool IsOn(VirtualCamera? c) => c is not null && c.GameObject.ActiveSelf;

    private void Only(int idx)
    {
        c1?.GameObject.SetActive(idx == 1);
        c2?.GameObject.SetActive(idx == 2);
        c3?.GameObject.SetActive(idx == 3);
    }

    private static void Toggle(VirtualCamera? c) => c?.GameObject.SetActive(!c.GameObject.ActiveSelf);
}
