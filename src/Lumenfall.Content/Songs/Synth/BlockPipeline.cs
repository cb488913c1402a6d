namespace Lumenfall.Content.Songs.Synth;

/// <summary>
/// Runs a chain of block-by-block stages over one song, each stage on its own thread: a stage works on block k
/// once the stage before it has finished block k, so the chain's stages run side by side on consecutive blocks
/// while each still sees its blocks in order, as a single pass would. The result does not depend on timing.
/// </summary>
internal sealed class BlockPipeline(int length, int block)
{
    private readonly List<Action<int, int, int>> stages = [];
    private readonly List<(int Stage, int On, int Lead)> waits = [];
    private int[] progress = [];
    private object[] gates = [];
    private int[] sleepers = [];
    private volatile bool failed;

    public int Blocks => (length + block - 1) / block;

    /// <summary>Adds a stage after the last one; it is called with (block index, first sample, sample count).</summary>
    public int Stage(Action<int, int, int> work)
    {
        stages.Add(work);
        var index = stages.Count - 1;
        if (index > 0) waits.Add((index, index - 1, 0));
        return index;
    }

    /// <summary>
    /// <paramref name="producer"/> stays at most <paramref name="slots"/> blocks ahead of <paramref name="consumer"/>,
    /// for a ring of that many blocks between them.
    /// </summary>
    public void Throttle(int producer, int consumer, int slots) => waits.Add((producer, consumer, slots));

    public void Run()
    {
        progress = new int[stages.Count];
        sleepers = new int[stages.Count];
        gates = new object[stages.Count];
        for (var s = 0; s < gates.Length; s++) gates[s] = new object();
        Exception? error = null;
        var threads = new Thread[stages.Count];
        for (var s = 0; s < stages.Count; s++)
        {
            var stage = s;
            threads[s] = new Thread(() =>
            {
                try
                {
                    RunStage(stage);
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref error, e, null);
                    failed = true;
                    foreach (var g in gates)
                        lock (g) Monitor.PulseAll(g);
                }
            }) { IsBackground = true, Name = "song stage " + s };
            threads[s].Start();
        }
        foreach (var t in threads) t.Join();
        if (error is not null) throw new AggregateException(error);
    }

    private void RunStage(int stage)
    {
        var mine = waits.Where(w => w.Stage == stage).ToArray();
        var work = stages[stage];
        for (var k = 0; k < Blocks; k++)
        {
            foreach (var w in mine)
                if (!WaitFor(w.On, k + 1 - w.Lead)) return;
            var from = k * block;
            work(k, from, Math.Min(block, length - from));
            // A full fence: the sleeper count must be read after the progress is seen, or a sleeper could miss it.
            Interlocked.Exchange(ref progress[stage], k + 1);
            if (Volatile.Read(ref sleepers[stage]) > 0)
                lock (gates[stage]) Monitor.PulseAll(gates[stage]);
        }
    }

    /// <summary>Spins briefly (a block takes well under a millisecond), then sleeps until that stage reports progress.</summary>
    private bool WaitFor(int stage, int done)
    {
        var spin = new SpinWait();
        while (Volatile.Read(ref progress[stage]) < done)
        {
            if (failed) return false;
            if (spin.Count < 50)
            {
                spin.SpinOnce(sleep1Threshold: -1);
                continue;
            }
            lock (gates[stage])
            {
                Interlocked.Increment(ref sleepers[stage]);
                if (Volatile.Read(ref progress[stage]) < done && !failed) Monitor.Wait(gates[stage]);
                Interlocked.Decrement(ref sleepers[stage]);
            }
        }
        return true;
    }
}
