using BenchmarkDotNet.Running;

namespace Lumenfall.Bench;

public static class Program
{
    /// <summary>
    /// `dotnet run -c Release --project bench/Lumenfall.Bench -- --filter '*Physics*'` runs BenchmarkDotNet suites;
    /// `-- run NAME` runs one of the quick measurement loops registered in <see cref="QuickBenchmarks"/>.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length >= 1 && args[0] == "run") return QuickBenchmarks.Run(args.Length > 1 ? args[1] : "", args.Skip(2).ToArray());
        if (args.Length >= 1 && args[0] == "list")
        {
            foreach (var name in QuickBenchmarks.Names) Console.WriteLine(name);
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
