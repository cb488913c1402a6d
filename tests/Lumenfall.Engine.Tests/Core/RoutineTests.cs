/*
 * Runs coroutines on a headless host stepped by hand and checks the exact frame in which they
 * resume. Waiter starts a timed wait from its Start and records the frame it fires in; Sequence,
 * started by a test, logs a letter and the frame number at each stage. Waiter's settings must be
 * assigned before the first Step, because Start reads them then.
 */
using System.Collections;

namespace Lumenfall.Engine.Tests.Core;

public sealed class RoutineTests
{
    private sealed class Waiter : Component
    {
        /// <summary>
        /// Stays -1 until the wait fires; the first Step is frame 1, so no real frame can match it.
        /// </summary>
        public int FiredFrame = -1;
        public float Seconds = 0.5f;
        public bool Realtime;
        public List<string> Steps = new();

        protected internal override void Start() => StartCoroutine(Wait());

        private IEnumerator Wait()
        {
            yield return Realtime ? new WaitForSecondsRealtime(Seconds) : new WaitForSeconds(Seconds);
            FiredFrame = Time.FrameCount;
        }

        public IEnumerator Sequence(Func<bool> gate)
        {
            Steps.Add($"a{Time.FrameCount}");
            yield return null;
            Steps.Add($"b{Time.FrameCount}");
            yield return WaitForEndOfFrame.Instance;
            Steps.Add($"c{Time.FrameCount}");
            yield return new WaitUntil(gate);
            Steps.Add($"d{Time.FrameCount}");
            // The inner enumerator starts in this same frame, and when it ends Sequence goes on
            // without losing another one.
            yield return Inner();
            Steps.Add($"f{Time.FrameCount}");
        }

        private IEnumerator Inner()
        {
            Steps.Add($"e{Time.FrameCount}");
            yield return null;
        }
    }

    [Theory]
    // frames per second, frame (counted from the one that started the wait) on which 0.5 s is crossed
    [InlineData(30, 15)]
    [InlineData(60, 30)]
    [InlineData(144, 72)]
    public void HalfSecondWait_Fires_OnTheFrameThatCrossesIt(int fps, int frames)
    {
        var host = new HeadlessHost { FrameTime = 1f / fps };
        var w = host.World.CreateObject("W").AddComponent<Waiter>();
        host.Step(); // Start runs in frame 1 and begins the wait
        // At 30 fps this stops on frame 15, 14 frames or 0.467 s into the wait; the next Step
        // reaches 0.5 s on frame 16.
        host.Step(frames - 1);
        Assert.Equal(-1, w.FiredFrame);
        host.Step();
        Assert.Equal(1 + frames, w.FiredFrame);
    }

    [Fact]
    public void ScaledWaits_StopWithTime_AndRealtimeWaitsDoNot()
    {
        var host = new HeadlessHost { FrameTime = 0.1f };
        host.World.Time.TimeScale = 0f;
        var scaled = host.World.CreateObject("S").AddComponent<Waiter>();
        var real = host.World.CreateObject("R").AddComponent<Waiter>();
        real.Realtime = true;
        host.Step(10);
        Assert.Equal(-1, scaled.FiredFrame);
        // Begun in frame 1, the wait needs five more frames of 0.1 s, whatever the time scale.
        Assert.Equal(6, real.FiredFrame);
    }

    [Fact]
    public void Steps_ResumeInTheirPhases_AndNestedRoutinesRunInline()
    {
        var host = new HeadlessHost();
        var w = host.World.CreateObject("W").AddComponent<Waiter>();
        w.Seconds = 100f;
        host.Step();
        var open = false;
        // Started between steps, so the first stage runs at once, with the frame count still at 1.
        w.StartCoroutine(w.Sequence(() => open));
        host.Step(3);
        Assert.Equal(["a1", "b2", "c2"], w.Steps);
        // The closed gate held Sequence through frames 3 and 4; now frame 5 passes it, and Inner's
        // yield puts f in frame 6.
        open = true;
        host.Step(2);
        Assert.Equal(["a1", "b2", "c2", "d5", "e5", "f6"], w.Steps);
    }

    [Fact]
    public void DestroyingOrDeactivatingTheOwner_StopsItsRoutines()
    {
        var host = new HeadlessHost();
        var a = host.World.CreateObject("A").AddComponent<Waiter>();
        var b = host.World.CreateObject("B").AddComponent<Waiter>();
        host.Step();
        Assert.Equal(2, host.World.Routines.Count);
        host.World.Destroy(a.GameObject);
        b.GameObject.SetActive(false);
        // 60 default frames last about a second, twice the wait, so a surviving routine would have
        // fired.
        host.Step(60);
        Assert.Equal(-1, a.FiredFrame);
        Assert.Equal(-1, b.FiredFrame);
        Assert.Equal(0, host.World.Routines.Count);
    }
}
