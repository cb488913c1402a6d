using Lumenfall.Engine;
using Lumenfall.Game.Services;
using Lumenfall.Game.Services.Ads;
using Lumenfall.Game.UI.Ads;

namespace Lumenfall.Bench;

/// <summary>
/// The local services run every frame of a run (the ad network's clock, the reminders, the overlay with a banner
/// on screen); this measures their cost and what they allocate per frame once settled.
/// </summary>
public static class ServicesBenchmark
{
    [QuickBenchmark("services-frame")]
    public static int Run(string[] _)
    {
        var dir = Path.Combine(Path.GetTempPath(), "lumenfall-bench-services-" + Guid.NewGuid().ToString("N"));
        try
        {
            var host = new HeadlessHost(new HeadlessHostOptions { FrameTime = 1f / 60f });
            var store = new MemoryPreferenceStore();
            var settings = new ServiceSettings { DeviceLanguage = "ru" };
            settings.Ads.LoadLatencySeconds = 0.2f;
            using var services = LocalServices.Install(host.World, dir, settings, store);
            services.CreateBootObject();
            host.World.CreateObject("Overlay").AddComponent<HouseAdOverlay>();
            host.Step();
            ADUtility.Instance!.InitAD();
            host.StepSeconds(2);
            ADUtility.Instance.ShowBanner();
            host.StepSeconds(1);

            const int FRAMES = 20_000;
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = MonotonicClock.Seconds;
            // Shorter than a banner refresh, so the frames measured are the steady ones.
            host.FrameTime = 1e-3f;
            host.Step(FRAMES);
            var seconds = MonotonicClock.Seconds - start;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"services-frame: {FRAMES} frames, {seconds * 1e6 / FRAMES:0.00} us/frame, {bytes / (double)FRAMES:0.0} bytes allocated per frame");
            return 0;
        }
        finally
        {
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
