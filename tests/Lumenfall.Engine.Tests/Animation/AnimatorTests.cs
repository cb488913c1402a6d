using System.Numerics;

namespace Lumenfall.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    private sealed class Tint : Component, IColorTarget
    {
        public Color Color { get; set; } = Color.White;
    }

    private const float EPS = 1e-4f;

    private static Keyframe K(float t, float v, KeyInterpolation i = KeyInterpolation.Linear) => new(t, v, i);

    // Idle loops a 1 s bob; "Hit" takes it to Hurt, which plays 0.5 s once and goes back to Idle by itself.
    // "Jump" waits for the end of Idle's current loop. Open plays 2 s once and stays.
    private static AnimatorController Controller() => new("Tile", new AnimatorLayer("Base",
        new AnimatorState("Idle", new AnimationClip("Idle", 1f, true, new AnimationClipCurve("", AnimatedProperty.PositionY, K(0, 0), K(1, 1))),
            new AnimatorTransition("Hurt", "Hit"), new AnimatorTransition("Jumping", "Jump", atEnd: true)),
        new AnimatorState("Hurt", new AnimationClip("Hurt", 0.5f, false, new AnimationClipCurve("", AnimatedProperty.ScaleX, K(0, 1), K(0.5f, 2))),
            new AnimatorTransition("Idle", atEnd: true)),
        new AnimatorState("Open", new AnimationClip("Open", 2f, false, new AnimationClipCurve("", AnimatedProperty.ScaleX, K(0, 1), K(2, 3)))),
        new AnimatorState("Jumping", null)));

    private readonly HeadlessHost host = new(new HeadlessHostOptions { FrameTime = 0.1f });

    private Animator Make(AnimatorController controller, string name = "Tile")
    {
        var go = host.World.CreateObject(name);
        var animator = go.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    [Fact]
    public void Animator_StartsInTheDefaultState_AndPlayJumpsToAStateAtANormalizedTime()
    {
        var a = Make(Controller());
        Assert.Equal("Idle", a.GetCurrentStateName(0));

        a.Play("Open", 0, 0.5f);
        Assert.True(a.IsInState("Open"));
        Assert.Equal(0.5f, a.GetNormalizedTime(0), EPS);
        Assert.Equal(2f, a.Transform.LocalScale.X, EPS); // the pose shows at once, not one frame later

        host.Step(5);
        Assert.Equal(0.75f, a.GetNormalizedTime(0), EPS);
        Assert.Equal(2.5f, a.Transform.LocalScale.X, EPS);
        host.Step(10);
        Assert.Equal(3f, a.Transform.LocalScale.X, EPS); // a clip that does not loop holds its last pose
        Assert.True(a.GetNormalizedTime(0) > 1f);

        a.Play("Jumping", -1);
        Assert.True(a.IsInState("Jumping", -1));
    }

    [Fact]
    public void Play_WithAnUnknownStateOrLayer_IsReportedAndChangesNothing()
    {
        var a = Make(Controller());
        a.Play("Open", 0, 0.25f);
        using var log = Log.Capture();
        a.Play("Opne");
        a.Play("Idle", 3);
        Assert.True(log.Contains("state 'Opne' could not be found", LogLevel.Warning));
        Assert.True(log.Contains("no layer 3", LogLevel.Warning));
        Assert.Equal("Open", a.GetCurrentStateName());
        Assert.Equal(0.25f, a.GetNormalizedTime(), EPS);
    }

    [Fact]
    public void Trigger_TakesItsTransitionAndIsConsumed_AndAResetTriggerDoesNothing()
    {
        var a = Make(Controller());
        a.SetTrigger("Hit");
        a.ResetTrigger("Hit");
        host.Step();
        Assert.Equal("Idle", a.GetCurrentStateName());

        a.SetTrigger("Hit");
        host.Step();
        Assert.Equal("Hurt", a.GetCurrentStateName());
        Assert.False(a.IsTriggerSet("Hit"));
        Assert.Equal(0.2f, a.GetNormalizedTime(), EPS); // the frame that switched already plays the new state

        // A trigger no transition of the current state listens to stays set until one does.
        a.SetTrigger("Unused");
        host.Step();
        Assert.True(a.IsTriggerSet("Unused"));
    }

    [Fact]
    public void ClipEnd_TakesItsEndTransition_AndTheRestOfTheFramePlaysTheNextState()
    {
        var a = Make(Controller());
        a.Play("Hurt", 0, 0.5f); // 0.25 s in, 0.25 s to go
        host.Step(2);
        Assert.Equal("Hurt", a.GetCurrentStateName());
        host.FrameTime = 0.15f;
        host.Step(); // crosses the end 0.1 s before the frame ends
        Assert.Equal("Idle", a.GetCurrentStateName());
        Assert.Equal(0.1f, a.GetNormalizedTime(), EPS);
        Assert.Equal(0.1f, a.Transform.LocalPosition.Y, EPS);
        Assert.Equal(2f, a.Transform.LocalScale.X, EPS); // Hurt's last pose was written before it left
    }

    [Fact]
    public void TriggerOnAnEndTransition_WaitsForTheEndOfTheLoop()
    {
        var a = Make(Controller());
        host.Step(3); // 0.3 s into Idle
        a.SetTrigger("Jump");
        host.Step(6);
        Assert.Equal("Idle", a.GetCurrentStateName());
        host.Step(2);
        Assert.Equal("Jumping", a.GetCurrentStateName());
        Assert.False(a.IsTriggerSet("Jump"));
    }

    [Fact]
    public void Curves_DrivePositionRotationScaleColourAndActiveFlag_OfChildrenByPath()
    {
        var clip = new AnimationClip("Glow", 1f, false,
            new AnimationClipCurve("Model/Light", AnimatedProperty.Alpha, K(0, 1, KeyInterpolation.Smooth), K(1, 0)),
            new AnimationClipCurve("Model/Light", AnimatedProperty.ColorG, K(0, 1), K(1, 0)),
            new AnimationClipCurve("Model", AnimatedProperty.RotationY, K(0, 0), K(1, 90)),
            new AnimationClipCurve("Model", AnimatedProperty.PositionZ, K(0, 0), K(1, -4)),
            new AnimationClipCurve("Model", AnimatedProperty.ScaleY, K(0, 1), K(1, 3)),
            new AnimationClipCurve("Model/Flash", AnimatedProperty.Active, K(0, 0, KeyInterpolation.Constant), K(0.5f, 1)));
        var a = Make(new AnimatorController("Glow", new AnimatorLayer("Base", new AnimatorState("Glow", clip))));
        var model = host.World.CreateObject("Model", a.Transform);
        model.Transform.LocalPosition = new Vector3(2, 0, 0);
        var light = host.World.CreateObject("Light", model.Transform).AddComponent<Tint>();
        var flash = host.World.CreateObject("Flash", model.Transform);
        a.Rebind(); // children came after the animator bound its clips

        a.Play("Glow", 0, 0.25f);
        // Smooth: flat at both ends, so a quarter in it has moved less than the straight line would.
        Assert.Equal(0.84375f, light.Color.A, EPS);
        Assert.Equal(0.75f, light.Color.G, EPS);
        Assert.Equal(1f, light.Color.R, EPS); // channels without a curve keep their value
        Assert.Equal(22.5f, model.Transform.LocalEulerAngles.Y, 1e-3f);
        Assert.Equal(new Vector3(2, 0, -1), model.Transform.LocalPosition); // x is not animated and stays
        Assert.Equal(1.5f, model.Transform.LocalScale.Y, EPS);
        Assert.False(flash.ActiveSelf);

        a.Play("Glow", 0, 0.75f);
        Assert.Equal(0.15625f, light.Color.A, EPS);
        Assert.True(flash.ActiveSelf);
    }

    [Fact]
    public void MissingTargetOrColour_IsReportedWhenTheClipBinds_AndTheRestStillPlays()
    {
        var clip = new AnimationClip("Broken", 1f, false,
            new AnimationClipCurve("Nowhere", AnimatedProperty.PositionX, K(0, 0), K(1, 1)),
            new AnimationClipCurve("", AnimatedProperty.Alpha, K(0, 0), K(1, 1)),
            new AnimationClipCurve("", AnimatedProperty.PositionY, K(1, 1), K(0, 0)),
            new AnimationClipCurve("", AnimatedProperty.ScaleZ, K(0, 1), K(1, 5)));
        using var log = Log.Capture();
        var a = Make(new AnimatorController("B", new AnimatorLayer("Base", new AnimatorState("Broken", clip))));
        a.Play("Broken", 0, 0.5f);
        Assert.True(log.Contains("'Nowhere'", LogLevel.Warning));
        Assert.True(log.Contains("no colour to animate", LogLevel.Warning));
        Assert.True(log.Contains("out of time order", LogLevel.Warning));
        Assert.Equal(3f, a.Transform.LocalScale.Z, EPS);
        Assert.Equal(0f, a.Transform.LocalPosition.Y);
    }

    [Fact]
    public void SpeedTimeScaleAndUnscaledMode_DecideHowFastStatesPlay()
    {
        var normal = Make(Controller(), "Normal");
        var ui = Make(Controller(), "Ui");
        ui.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        var fast = Make(Controller(), "Fast");
        fast.Speed = 2f;
        host.World.Time.TimeScale = 0f;
        host.Step(2);
        Assert.Equal(0f, normal.GetNormalizedTime(), EPS);
        Assert.Equal(0.2f, ui.GetNormalizedTime(), EPS);
        host.World.Time.TimeScale = 1f;
        host.Step(2);
        Assert.Equal(0.4f, fast.GetNormalizedTime(), EPS);
        fast.Enabled = false;
        host.Step(2);
        Assert.Equal(0.4f, fast.GetNormalizedTime(), EPS);
    }

    [Fact]
    public void ReEnabling_StartsFromTheDefaultStateUnlessToldToKeepIt_AndCopiesPlayOnTheirOwn()
    {
        var a = Make(Controller());
        a.Play("Open", 0, 0.5f);
        var copy = host.World.Instantiate(a.GameObject).GetComponent<Animator>()!;
        Assert.Equal("Idle", copy.GetCurrentStateName());
        copy.SetTrigger("Hit");
        Assert.False(a.IsTriggerSet("Hit"));

        a.GameObject.SetActive(false);
        a.GameObject.SetActive(true);
        Assert.Equal("Idle", a.GetCurrentStateName());

        a.KeepStateOnDisable = true;
        a.Play("Open", 0, 0.5f);
        a.Enabled = false;
        a.Enabled = true;
        Assert.Equal("Open", a.GetCurrentStateName());
        Assert.Equal(0.5f, a.GetNormalizedTime(), EPS);
    }

    [Fact]
    public void Clips_FollowTheChildrenThereAreWhenAStatePlays_EvenWhenTheyChangedAfterBinding()
    {
        var grow = new AnimationClip("Grow", 1f, false, new AnimationClipCurve("Model", AnimatedProperty.ScaleY, K(0, 1), K(1, 3)));
        var a = Make(new AnimatorController("G", new AnimatorLayer("Base", new AnimatorState("Idle", null), new AnimatorState("Grow", grow))));
        // The child comes after the animator was switched on, before the state first plays.
        var first = host.World.CreateObject("Model", a.Transform);
        a.Play("Grow", 0, 0.5f);
        Assert.Equal(2f, first.Transform.LocalScale.Y, EPS);

        // While the animator is off, its target is replaced by a new child of the same name.
        a.GameObject.SetActive(false);
        host.World.DestroyImmediate(first);
        var second = host.World.CreateObject("Model", a.Transform);
        a.GameObject.SetActive(true);
        a.Play("Grow", 0, 1f);
        Assert.Equal(3f, second.Transform.LocalScale.Y, EPS);

        // A state whose clip was bound ahead of its first play finds a target replaced in between as well.
        var owner = host.World.CreateObject("B");
        var early = host.World.CreateObject("Model", owner.Transform);
        var b = owner.AddComponent<Animator>();
        b.Controller = new AnimatorController("G", new AnimatorLayer("Base", new AnimatorState("Idle", null), new AnimatorState("Grow", grow)));
        Assert.Equal("Idle", b.GetCurrentStateName());
        host.World.DestroyImmediate(early);
        var late = host.World.CreateObject("Model", owner.Transform);
        b.Play("Grow", 0, 0.5f);
        Assert.Equal(2f, late.Transform.LocalScale.Y, EPS);
    }

    // What another writer changes on a target while the animator holds its last pose: the animator puts it back.
    [Theory]
    [InlineData("scale")]
    [InlineData("colour")]
    [InlineData("active")]
    [InlineData("rotation")]
    public void HeldPose_StillWinsOverOtherWriters(string what)
    {
        var clip = new AnimationClip("Show", 0.5f, false,
            new AnimationClipCurve("", AnimatedProperty.ScaleX, K(0, 1), K(0.5f, 2)),
            new AnimationClipCurve("Part", AnimatedProperty.Alpha, K(0, 0), K(0.5f, 1)),
            new AnimationClipCurve("Part", AnimatedProperty.Active, K(0, 0, KeyInterpolation.Constant), K(0.5f, 1)),
            new AnimationClipCurve("Part", AnimatedProperty.RotationY, K(0, 0), K(0.5f, 30)));
        var a = Make(new AnimatorController("S", new AnimatorLayer("Base", new AnimatorState("Show", clip))));
        var part = host.World.CreateObject("Part", a.Transform);
        var tint = part.AddComponent<Tint>();
        a.Rebind();
        a.Play("Show");
        host.Step(10); // well past the end: the pose is held
        switch (what)
        {
            case "scale": a.Transform.LocalScale = new Vector3(5, 1, 1); break;
            case "colour": tint.Color = new Color(1, 1, 1, 0.25f); break;
            case "active": part.SetActive(false); break;
            case "rotation": part.Transform.LocalEulerAngles = new Vector3(0, 90, 0); break;
        }
        host.Step();
        Assert.Equal(2f, a.Transform.LocalScale.X, EPS);
        Assert.Equal(1f, tint.Color.A, EPS);
        Assert.True(part.ActiveSelf);
        Assert.Equal(30f, part.Transform.LocalEulerAngles.Y, 1e-3f);
    }

    [Fact]
    public void HeldPose_IsNotRewritten_SoCollidersUnderAFinishedAnimationComeToRest()
    {
        var a = Make(Controller());
        a.GameObject.AddComponent<BoxCollider>();
        a.Play("Open");
        host.Step(25); // the 2 s clip is over and holds its last pose
        var version = a.Transform.Version;
        host.Step(20);
        Assert.Equal(version, a.Transform.Version);
        Assert.Equal(0, host.World.Physics.MovingCount);
        Assert.Equal(new Vector3(3, 1, 1), a.GetComponent<BoxCollider>()!.WorldBounds.Size);
    }

    // Keys, time, expected value: holds before the first and after the last key; constant holds until the next key.
    public static TheoryData<Keyframe[], float, float> Curves => new()
    {
        { [K(0, 2), K(1, 4)], -1f, 2f },
        { [K(0, 2), K(1, 4)], 5f, 4f },
        { [K(0, 2), K(1, 4)], 0.25f, 2.5f },
        { [K(0, 2, KeyInterpolation.Constant), K(1, 4)], 0.99f, 2f },
        { [K(0, 0, KeyInterpolation.Smooth), K(1, 1)], 0.5f, 0.5f },
        // Smooth through middle keys takes the slope of their neighbours, so keys on a line give the line itself.
        { [K(0, 0, KeyInterpolation.Smooth), K(1, 1, KeyInterpolation.Smooth), K(2, 2, KeyInterpolation.Smooth), K(3, 3)], 1.25f, 1.25f },
        { [K(0, 7)], 3f, 7f },
        { [], 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void Curve_EvaluatedAtATime_GivesTheKeyedValue(Keyframe[] keys, float time, float expected) =>
        Assert.Equal(expected, new AnimationClipCurve("", AnimatedProperty.PositionX, keys).Evaluate(time), EPS);
}
