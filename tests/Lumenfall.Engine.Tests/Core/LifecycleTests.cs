/*
 * Pins down when components receive their lifecycle calls, and in which order. Small private
 * components record or provoke calls, and HeadlessHost.Step advances the world by whole frames, so
 * each test can compare the exact list after a known number of frames. Awake and OnEnable come at
 * once when a component becomes active in a scene, Start waits for a frame, and destruction is
 * completed at the end of one. The later tests cover components added in mid-frame, components
 * that stop their own updates, and exceptions.
 */
namespace Lumenfall.Engine.Tests.Core;

public sealed class LifecycleTests
{
    /// <summary>
    /// Writes each call to one list in order of arrival, so a single comparison catches missing,
    /// repeated and misplaced calls.
    /// </summary>
    private sealed class Recorder : Component
    {
        public List<string> Calls = new();
        public string Tag = "";

        protected internal override void Awake() => Calls.Add(Tag + "Awake");
        protected internal override void OnEnable() => Calls.Add(Tag + "OnEnable");
        protected internal override void Start() => Calls.Add(Tag + "Start");
        protected internal override void Update() => Calls.Add(Tag + "Update");
        protected internal override void LateUpdate() => Calls.Add(Tag + "LateUpdate");
        protected internal override void OnDisable() => Calls.Add(Tag + "OnDisable");
        protected internal override void OnDestroy() => Calls.Add(Tag + "OnDestroy");
    }

    [Fact]
    public void Calls_FromCreationToDestroy_ArriveInTheFixedOrder()
    {
        var host = new HeadlessHost();
        var go = host.World.CreateObject("A");
        var r = go.AddComponent<Recorder>();
        Assert.Equal(["Awake", "OnEnable"], r.Calls);

        host.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], r.Calls);

        // Cleared so that the next list holds only what happens from Destroy onwards.
        r.Calls.Clear();
        host.World.Destroy(go);
        Assert.False(go.IsDestroyed); // still usable until the frame ends
        host.Step();
        // The object still gets its full last frame; OnDisable and OnDestroy follow LateUpdate.
        Assert.Equal(["Update", "LateUpdate", "OnDisable", "OnDestroy"], r.Calls);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void ObjectsOutsideAScene_GetNoCalls_UntilPlaced()
    {
        var host = new HeadlessHost();
        var template = new GameObject("Template");
        var r = template.AddComponent<Recorder>();
        Assert.Empty(r.Calls);

        // Joining a scene is what brings the component to life, and both calls arrive during Add,
        // without a Step.
        host.World.Scenes.ActiveScene.Add(template);
        Assert.Equal(["Awake", "OnEnable"], r.Calls);
    }

    [Fact]
    public void InactiveParent_DefersAwake_AndTogglingFiresEnableAndDisable()
    {
        var host = new HeadlessHost();
        var parent = host.World.CreateObject("P");
        parent.SetActive(false);
        var child = host.World.CreateObject("C", parent.Transform);
        var r = child.AddComponent<Recorder>();
        Assert.Empty(r.Calls);
        // The child's own flag is still on; only the parent holds it back, which is why switching
        // the parent is enough to wake it.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        host.Step();
        Assert.Empty(r.Calls);

        parent.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], r.Calls);
        parent.SetActive(false);
        Assert.Equal(["Awake", "OnEnable", "OnDisable"], r.Calls);
        host.Step();
        Assert.DoesNotContain("Start", r.Calls); // Start waits for the first frame it is running

        parent.SetActive(true);
        host.Step();
        // Awake appears once although the object was enabled twice, while OnEnable is repeated for
        // each activation.
        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnEnable", "Start", "Update", "LateUpdate"], r.Calls);
    }

    [Fact]
    public void DisabledComponent_SkipsUpdate_ButKeepsItsObjectAlive()
    {
        var host = new HeadlessHost();
        var r = host.World.CreateObject("A").AddComponent<Recorder>();
        host.Step();
        r.Calls.Clear();
        r.Enabled = false;
        host.Step();
        Assert.Equal(["OnDisable"], r.Calls);
        r.Enabled = true;
        host.Step();
        // Enabling again brings OnEnable but no second Start, since Start already ran in the first
        // frame.
        Assert.Equal(["OnDisable", "OnEnable", "Update", "LateUpdate"], r.Calls);
    }

    [Fact]
    public void Component_AddedDuringUpdate_StartsOnTheNextFrame()
    {
        var host = new HeadlessHost();
        var go = host.World.CreateObject("A");
        Recorder? late = null;
        // The component is added from inside another one's Update, while the frame is under way.
        go.AddComponent<Spawner>().OnFirstUpdate = () => late = go.AddComponent<Recorder>();
        host.Step();
        Assert.NotNull(late);
        // Awake and OnEnable run at once, but the rest of the current frame, LateUpdate included,
        // passes the newcomer by.
        Assert.Equal(["Awake", "OnEnable"], late!.Calls);
        host.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], late.Calls);
    }

    private sealed class Spawner : Component
    {
        public Action? OnFirstUpdate;

        protected internal override void Update()
        {
            OnFirstUpdate?.Invoke();
            // Cleared after the call so that later frames do not add another component.
            OnFirstUpdate = null;
        }
    }

    private sealed class Sleeper : Component
    {
        public int Updates;
        public bool Sleep;

        protected internal override void Update()
        {
            Updates++;
            // Takes effect after the current call, so the update that asks for sleep is still
            // counted.
            if (Sleep) SetReceivesUpdates(false);
        }

        public void Wake() => SetReceivesUpdates(true);
    }

    [Fact]
    public void SleepingComponent_GetsNoUpdateUntilWoken_AndKeepsItsLifecycle()
    {
        var host = new HeadlessHost();
        var s = host.World.CreateObject("S").AddComponent<Sleeper>();
        s.Sleep = true;
        host.Step(3);
        // Of the three frames only the first reaches Update, which puts the component to sleep.
        Assert.Equal(1, s.Updates);
        Assert.Equal(0, host.World.UpdatingCount);

        // Switching the object off and on again does not wake it: only the component decides.
        s.GameObject.SetActive(false);
        s.GameObject.SetActive(true);
        host.Step(2);
        Assert.Equal(1, s.Updates);

        // Must be cleared before waking, or the next Update would put the component back to sleep
        // and the count would stop at 2.
        s.Sleep = false;
        s.Wake();
        host.Step(2);
        // One update before sleeping plus two after waking.
        Assert.Equal(3, s.Updates);
        Assert.Equal(1, host.World.UpdatingCount);
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void ExceptionInOneComponent_IsLogged_AndTheFrameGoesOn()
    {
        using var log = Log.Capture();
        // With this option off, a component's exception is logged and collected and Step returns
        // normally; the default, tried below, makes Step throw.
        var host = new HeadlessHost(new HeadlessHostOptions { FailOnComponentException = false });
        host.World.CreateObject("Bad").AddComponent<Thrower>();
        // Created after the throwing component, so its Update shows that the frame carried on past
        // the failure.
        var ok = host.World.CreateObject("Good").AddComponent<Recorder>();
        host.Step();
        Assert.Contains("Update", ok.Calls);
        Assert.True(log.Contains("Thrower", LogLevel.Error));
        Assert.Single(host.World.ComponentExceptions);

        var strict = new HeadlessHost();
        strict.World.CreateObject("Bad").AddComponent<Thrower>();
        Assert.Throws<AggregateException>(() => strict.Step());
    }
}
