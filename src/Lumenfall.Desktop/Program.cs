using System.Numerics;
using Lumenfall.Engine;

namespace Lumenfall.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Until the window backend exists, the run command plays a short headless scene and reports what it did.
        var host = new HeadlessHost(new HeadlessHostOptions { FailOnComponentException = true });
        var sink = new ConsoleSink();
        Log.AddSink(sink);
        var ball = host.World.CreateObject("Ball");
        ball.AddComponent<DemoRoller>();
        host.StepSeconds(3f);
        Console.WriteLine($"ran {host.FrameCount} frames; the ball travelled to z = {ball.Transform.Position.Z:0.00}");
        return 0;
    }

    private sealed class ConsoleSink : ILogSink
    {
        public void Write(in LogEntry entry) => Console.WriteLine($"[{entry.Level}] {entry.Message}");
    }

    private sealed class DemoRoller : Component
    {
        protected override void Start() => StartCoroutine(Beats());

        protected override void Update() => Transform.Position += new Vector3(0, 0, 10f * Time.DeltaTime);

        private System.Collections.IEnumerator Beats()
        {
            for (var beat = 1; beat <= 6; beat++)
            {
                yield return new WaitForSeconds(0.5f);
                Log.Info($"beat {beat} at {Time.Time:0.000} s, z = {Transform.Position.Z:0.00}");
            }
        }
    }
}
