using Lumenfall.Engine;

namespace Lumenfall.StoreProbe;

/// <summary>
/// A child process for crash tests. "write DIR START" opens the preference store in DIR and writes keys from START
/// on, printing each index once its write has returned, until it is killed. "update BUILTIN CACHE REMOTE KEY" updates an
/// asset catalogue from a remote folder, printing "updating" when it starts and "done" when the update is applied.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 5 && args[0] == "update") return Update(args[1], args[2], args[3], Convert.FromHexString(args[4]));
        if (args.Length != 3 || args[0] != "write" || !int.TryParse(args[2], out var start))
        {
            Console.Error.WriteLine("usage: write DIR START | update BUILTIN CACHE REMOTE PUBLIC-KEY-HEX");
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

    private static int Update(string builtIn, string cache, string remote, byte[] publicKey)
    {
        var host = new HeadlessHost();
        using var catalogue = new AssetCatalogue(new AssetCatalogueOptions { BuiltInFolder = builtIn, CacheFolder = cache, RemoteLocation = remote, CataloguePublicKey = publicKey }, host.World);
        if (!Finish(host, catalogue.Initialize()))
        {
            Console.Error.WriteLine("initialise failed");
            return 3;
        }
        Console.Out.WriteLine("updating");
        Console.Out.Flush();
        var update = catalogue.UpdateCatalogs();
        if (!Finish(host, update))
        {
            Console.Error.WriteLine(update.Error);
            return 4;
        }
        Console.Out.WriteLine("done");
        Console.Out.Flush();
        return 0;
    }

    private static bool Finish(HeadlessHost host, AssetOperation op)
    {
        while (!op.IsDone)
        {
            host.Step();
            Thread.Sleep(1);
        }
        return op.Status == AssetStatus.Succeeded;
    }
}
