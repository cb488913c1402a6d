namespace Lumenfall.Engine.Tests;

/// <summary>
/// Bytes a call allocates on this thread, as the fewest over several rounds of calls. A call that allocates does so
/// in every round; the runtime's own one-off work (recompiling a hot method on a busy machine) lands in one round
/// only, so it cannot fail a check that the steady path allocates nothing.
/// </summary>
internal static class AllocationProbe
{
    public static long Fewest(Action call, int rounds = 5, int callsPerRound = 100)
    {
        var fewest = long.MaxValue;
        for (var r = 0; r < rounds; r++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < callsPerRound; i++) call();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
            if (fewest == 0) return 0;
        }
        return fewest;
    }
}
