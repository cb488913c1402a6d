using Lumenfall.Engine;

namespace Lumenfall.StoreProbe;

/// <summary>
/// A child process for crash tests: "write DIR START" opens the preference store in DIR and writes keys from START
/// on, printing each index once its write has returned, until it is killed.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 3 || args[0] != "write" || !int.TryParse(args[2], out var start))
        {
            Console.Error.WriteLine("usage: write DIR START");
            return 2;
        }
        var result = SqlitePreferenceStore.Open(args[1], new ManualClock());
        if (!result.IsClean)
        {
            Console.Error.WriteLine($"open: {result.Problem}: {result.Detail}");
            return 3;
        }
        using var store = result.Store;
        var stdout = Console.Out;
        for (var i = start; i < start + 1_000_000; i++)
        {
            store.SetInt("n" + i, i);
            store.SetString("s" + i, "value " + i);
            if (store.LastError is not null)
            {
                Console.Error.WriteLine(store.LastError);
                return 4;
            }
            stdout.WriteLine(i);
            stdout.Flush();
        }
        return 0;
    }
}
