/*
 * Walks one world's beat map registry through registering, lookup, replacement and removal. The
 * steps share a single registry and build on each other, so their order matters.
 */
namespace Lumenfall.Engine.Tests.Music;

public class BeatMapRegistryTests
{
    [Fact]
    public void Registry_RegistersUnregistersAndAnswersQueries()
    {
        var world = new HeadlessHost().World;
        var registry = BeatMapRegistry.Of(world);
        // Asking again for the same world gives the same registry, so separate callers share their
        // maps.
        Assert.Same(registry, BeatMapRegistry.Of(world));
        var a = new BeatMap("a", 44100, "a.wav");
        var b = new BeatMap("b", 44100, "b.wav");
        registry.Register(b);
        registry.Register(a);
        // Registering the same instance again changes nothing, so the count stays at 2.
        registry.Register(a);
        Assert.Equal(2, registry.Count);
        Assert.Same(a, registry.Get("a"));
        Assert.Null(registry.Get("c"));
        var all = new List<BeatMap>();
        registry.GetAll(all);
        // The maps come back as a, b although b was registered first.
        Assert.Equal(["a", "b"], all.Select(m => m.Name));

        // A newer map of the same name replaces the old one, and the old instance can no longer remove it.
        var a2 = new BeatMap("a", 48000, "a2.wav");
        using (var log = Log.Capture())
        {
            registry.Register(a2);
            Assert.True(log.Contains("replaces", LogLevel.Warning));
        }
        Assert.False(registry.Unregister(a));
        Assert.Same(a2, registry.Get("a"));
        Assert.True(registry.Unregister(a2));
        Assert.False(registry.Contains("a"));
        Assert.True(registry.Unregister("b"));
        // The name is already gone, which is reported as false and not as an exception.
        Assert.False(registry.Unregister("b"));
        // Puts a map back so that UnregisterAll has something to remove.
        registry.Register(a);
        registry.UnregisterAll();
        Assert.Equal(0, registry.Count);
    }
}
