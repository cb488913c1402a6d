using System.Reflection;

namespace Lumenfall.Bench;

/// <summary>Marks a static method <c>int Name(string[] args)</c> as a quick measurement loop run by name.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class QuickBenchmarkAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>
/// Measurement loops that report their own figures (per-step cost, allocated bytes), for targets that a whole
/// BenchmarkDotNet run would take too long to check.
/// </summary>
public static class QuickBenchmarks
{
    private static Dictionary<string, MethodInfo> Discover()
    {
        var found = new Dictionary<string, MethodInfo>(StringComparer.OrdinalIgnoreCase);
        foreach (var type in typeof(QuickBenchmarks).Assembly.GetTypes())
            foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                if (m.GetCustomAttribute<QuickBenchmarkAttribute>() is { } a) found[a.Name] = m;
        return found;
    }

    public static IEnumerable<string> Names => Discover().Keys.Order();

    public static int Run(string name, string[] args)
    {
        var all = Discover();
        if (all.TryGetValue(name, out var m)) return (int)m.Invoke(null, [args])!;
        Console.Error.WriteLine($"unknown benchmark '{name}'; known: {string.Join(", ", all.Keys.Order())}");
        return 2;
    }
}
