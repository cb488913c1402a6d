namespace Lumenfall.Engine;

public sealed class HeadlessHostOptions
{
    /// <summary>Seconds per frame when no script decides; 1/60 by default.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    public int RandomSeed { get; set; } = 12345;
    public DateTime StartDate { get; set; } = new(2026, 3, 14, 12, 0, 0, DateTimeKind.Local);
    public int ScreenWidth { get; set; } = 1080;
    public int ScreenHeight { get; set; } = 1920;

    /// <summary>Throw after a frame in which a component callback threw, so a test cannot pass over a broken frame.</summary>
    public bool FailOnComponentException { get; set; } = true;
}

/// <summary>
/// Runs the world's frame loop with no window and no sound card: a fixed or scripted frame time, scripted input
/// and a manual calendar clock. Gameplay tests and whole-level benchmarks run through it, frame for frame as in the window.
/// </summary>
public sealed class HeadlessHost
{
    private int reportedExceptions;

    public HeadlessHost(HeadlessHostOptions? options = null)
    {
        Options = options ?? new HeadlessHostOptions();
        Clock = new ManualClock(Options.StartDate);
        Input = new ScriptedInput { ScreenWidth = Options.ScreenWidth, ScreenHeight = Options.ScreenHeight };
        World = new World(Clock, Options.RandomSeed, Input);
        FrameTime = Options.FrameTime;
    }

    public HeadlessHostOptions Options { get; }
    public World World { get; }
    public ScriptedInput Input { get; }
    public ManualClock Clock { get; }

    /// <summary>Seconds of the next frames, unless <see cref="FrameTimeScript"/> decides.</summary>
    public float FrameTime { get; set; }

    /// <summary>Frame time by frame number (1-based), for tests that vary it (spikes, slow devices).</summary>
    public Func<int, float>? FrameTimeScript { get; set; }

    public int FrameCount => World.Time.FrameCount;

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            var next = World.Time.FrameCount + 1;
            World.Frame(FrameTimeScript?.Invoke(next) ?? FrameTime);
            if (Options.FailOnComponentException && World.ComponentExceptions.Count > reportedExceptions)
            {
                var fresh = World.ComponentExceptions.GetRange(reportedExceptions, World.ComponentExceptions.Count - reportedExceptions);
                reportedExceptions = World.ComponentExceptions.Count;
                throw new AggregateException($"a component threw in frame {World.Time.FrameCount}", fresh);
            }
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of scaled time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        var end = World.Time.UnscaledTimeAsDouble + seconds - 1e-6;
        while (World.Time.UnscaledTimeAsDouble < end) Step();
    }

    /// <summary>Runs frames until the condition holds; returns false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }
}
