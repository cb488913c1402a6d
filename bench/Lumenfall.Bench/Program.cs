using BenchmarkDotNet.Running;

namespace Lumenfall.Bench;

public static class Program
{
    /// <summary>
    /// `-- list` names both kinds of benchmark. `-- run NAME [ARGS]` runs one of the quick measurement loops
    /// (<see cref="QuickBenchmarks"/>), which print their own figures and targets. Anything else goes to
    /// BenchmarkDotNet, for the kernels of the hot paths: `-- --filter '*Mixer*'` (or `'*'` for all of them). A kernel
    /// run is short unless a job is named (`--job dry` runs each kernel once, to check that it runs; `--job default`
    /// for figures to compare), and runs inside this process, so the engine is measured as this build compiled it.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length >= 1 && args[0] == "run") return QuickBenchmarks.Run(args.Length > 1 ? args[1] : "", args.Skip(2).ToArray());
        if (args.Length == 0 || args[0] == "list")
        {
            Console.WriteLine("quick measurement loops (-- run NAME):");
            foreach (var name in QuickBenchmarks.Names) Console.WriteLine("  " + name);
            Console.WriteLine("BenchmarkDotNet kernels (-- --filter '*NAME*' [--job dry|short|default]):");
            foreach (var kernel in Kernels) Console.WriteLine("  " + kernel.Name);
            return 0;
        }
        var switcher = BenchmarkSwitcher.FromTypes(Kernels);
        var summaries = switcher.Run(WithDefaults(args));
        // A kernel that threw has no results: the run failed, whatever BenchmarkDotNet printed.
        return summaries.Any(s => s.HasCriticalValidationErrors || s.Reports.Any(r => !r.Success)) ? 1 : 0;
    }

    public static readonly Type[] Kernels = [typeof(MixerKernel), typeof(PhysicsKernel), typeof(TemplateKernel), typeof(BeatMapKernel)];

    /// <summary>The command line with a short job and the in-process toolchain, unless it names its own.</summary>
    public static string[] WithDefaults(string[] args)
    {
        var list = new List<string>(args);
        if (!args.Any(a => a is "--job" or "-j")) list.AddRange(["--job", "short"]);
        if (!args.Any(a => a is "--inProcess" or "-i")) list.Add("--inProcess");
        return list.ToArray();
    }
}
