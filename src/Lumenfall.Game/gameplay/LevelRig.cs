namespace Lumenfall.Game.Gameplay;

/// <summary>
/// The moving part of a level scene: the railway that carries a run, the camera rig riding on it (a follow target,
/// the three prepared views and the director that blends them, with the scene camera on a lens under the director,
/// which the happy-time animation moves) and the two balls once a skin's templates are in. The level scenes, the level check, the theme previews and the tests all
/// build it here, so every one of them plays on the same rig.
/// </summary>
/// <remarks>
/// A scene builds it with <see cref="Build"/>, lays the railway at the start with <see cref="Lay"/> once the level
/// map knows its speed, and puts the balls on it with <see cref="Mount"/>; the level controller drives it from there.
/// </remarks>
public sealed class LevelRig
{
    public const float FIELD_OF_VIEW = 60f;
    public const float BLEND_TIME = 1f;

    /// <summary>Where both balls stand on the railway: on the centre line, resting on the tiles.</summary>
    public static readonly Vector3 ROLE_START = new(0f, 0.25f, 0f);

    /// <summary>Follow offsets of the views: 1 the normal view behind the ball, 2 higher and nearer, 3 low and far.</summary>
    public static readonly Vector3 VIEW1_OFFSET = new(0f, 3.2f, -5.5f);
    public static readonly Vector3 VIEW2_OFFSET = new(0f, 5.5f, -4.5f);
    public static readonly Vector3 VIEW3_OFFSET = new(0f, 1.6f, -6.5f);

    /// <summary>The views aim this far down the track past the target, so the ball sits low and the tiles ahead show.</summary>
    public static readonly Vector3 LOOK_AHEAD = new(0f, 0f, 4f);

    /// <summary>
    /// The happy-time move of the lens: a quick pull back and up, so the notes ahead turning into coins come into
    /// view, with a small roll either way, then an easy return to the view.
    /// </summary>
    public const float HAPPY_LENGTH = 1.1f;
    public const float HAPPY_PULL_BACK = 2.4f;
    public const float HAPPY_RISE = 1.0f;
    public const float HAPPY_ROLL = 5f;

    private LevelRig(Railway railway, CameraUtility camera, CameraDirector director, Camera sceneCamera)
    {
        Railway = railway;
        Camera = camera;
        Director = director;
        SceneCamera = sceneCamera;
    }

    public Railway Railway { get; }

    /// <summary>The rig's height follow and choice of view.</summary>
    public CameraUtility Camera { get; }

    /// <summary>Blends between the views; its transform is where the scene camera sits.</summary>
    public CameraDirector Director { get; }

    /// <summary>The scene camera the level is drawn through.</summary>
    public Camera SceneCamera { get; }

    /// <summary>Creates the railway and the camera rig on it at the root of <paramref name="scene"/>.</summary>
    public static LevelRig Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var railway = scene.CreateObject("Railway").AddComponent<Railway>();
        var rigGo = scene.CreateObject("CameraRig", railway.Transform);
        // Kept inactive while it is filled in: the rig's own start-up picks the first view, so its views must be there.
        rigGo.SetActive(false);
        var target = scene.CreateObject("Target", rigGo.Transform);
        target.Transform.LocalPosition = new Vector3(0f, CameraUtility.TARGET_Y, 0f);
        var brain = scene.CreateObject("Brain", rigGo.Transform);
        // The director writes the brain's pose every frame; the lens under it is free for the happy-time animation.
        var lens = scene.CreateObject("Happy", brain.Transform);
        var sceneCamera = lens.AddComponent<Camera>();
        sceneCamera.FieldOfView = FIELD_OF_VIEW;
        sceneCamera.CullingMask &= ~(1u << GameLayers.ROLE_PREVIEW);
        var director = brain.AddComponent<CameraDirector>();
        director.DefaultBlendTime = BLEND_TIME;
        var camera = rigGo.AddComponent<CameraUtility>();
        camera.Target = target.Transform;
        camera.brain = director;
        camera.Happy = HappyAnimator(lens);
        camera.c1 = VirtualCam(scene, rigGo, "CM1", target.Transform, VIEW1_OFFSET);
        camera.c2 = VirtualCam(scene, rigGo, "CM2", target.Transform, VIEW2_OFFSET);
        camera.c3 = VirtualCam(scene, rigGo, "CM3", target.Transform, VIEW3_OFFSET);
        director.Cameras.AddRange([camera.c1, camera.c2, camera.c3]);
        rigGo.SetActive(true);
        return new LevelRig(railway, camera, director, sceneCamera);
    }

    /// <summary>
    /// Puts the railway, standing, at the start of the level, to travel at <paramref name="speed"/> units a second,
    /// with the camera rig back on it: a won run lets the camera drift on alone.
    /// </summary>
    public void Lay(float speed)
    {
        Railway.SpeedForward = speed;
        Railway.Initialize();
        Camera.Transform.SetParent(Railway.Transform, false);
        Camera.Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>
    /// Puts the main ball and the twin on the railway at <see cref="ROLE_START"/>, points the camera at the main ball
    /// at the resting height and hides the twin until a two-ball passage shows it.
    /// </summary>
    public void Mount(BaseBall main, BaseBall sub)
    {
        ArgumentNullException.ThrowIfNull(main);
        ArgumentNullException.ThrowIfNull(sub);
        main.Initialize(Railway.Transform, ROLE_START);
        sub.Initialize(Railway.Transform, ROLE_START);
        Camera.Initialize(main.Transform);
        Camera.ResetY();
        if (sub is SubBall twin) twin.Hide();
    }

    private static Animator HappyAnimator(GameObject lens)
    {
        static Keyframe K(float t, float v) => new(t, v, KeyInterpolation.Smooth);
        var clip = new AnimationClip("Happy", HAPPY_LENGTH, false,
            new AnimationClipCurve("", AnimatedProperty.PositionZ, K(0f, 0f), K(0.18f, -HAPPY_PULL_BACK), K(0.5f, -HAPPY_PULL_BACK * 0.8f), K(HAPPY_LENGTH, 0f)),
            new AnimationClipCurve("", AnimatedProperty.PositionY, K(0f, 0f), K(0.18f, HAPPY_RISE), K(HAPPY_LENGTH, 0f)),
            new AnimationClipCurve("", AnimatedProperty.RotationZ, K(0f, 0f), K(0.15f, HAPPY_ROLL), K(0.45f, -HAPPY_ROLL * 0.6f), K(0.8f, HAPPY_ROLL * 0.2f), K(HAPPY_LENGTH, 0f)));
        var animator = lens.AddComponent<Animator>();
        // At rest the lens is left alone; the happy state plays once and hands back.
        animator.Controller = new AnimatorController("HappyCamera", new AnimatorLayer("Base",
            new AnimatorState("Idle", null),
            new AnimatorState("Happy", clip, new AnimatorTransition { To = "Idle", AtEnd = true })) { DefaultState = "Idle" });
        return animator;
    }

    private static VirtualCamera VirtualCam(Scene scene, GameObject rig, string name, Transform target, Vector3 offset)
    {
        var cam = scene.CreateObject(name, rig.Transform).AddComponent<VirtualCamera>();
        cam.Follow = target;
        cam.LookAt = target;
        cam.FollowOffset = offset;
        cam.LookAtOffset = LOOK_AHEAD;
        return cam;
    }
}
