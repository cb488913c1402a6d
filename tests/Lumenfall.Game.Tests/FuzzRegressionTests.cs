using Lumenfall.Fuzz;

namespace Lumenfall.Game.Tests;

/// <summary>
/// Every input kept under fuzz/regressions (each crash the fuzzer found, and the hostile files found by hand) is read
/// by its reader exactly as the fuzzer feeds it: a reader may refuse it in its own words, but nothing else escapes.
/// </summary>
public class FuzzRegressionTests
{
    private static string Folder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Lumenfall.slnx"))) return Path.Combine(dir.FullName, "fuzz", "regressions");
        throw new DirectoryNotFoundException("the repository's fuzz/regressions folder was not found above " + AppContext.BaseDirectory);
    }

    public static TheoryData<string, string> Inputs()
    {
        var data = new TheoryData<string, string>();
        foreach (var target in Directory.GetDirectories(Folder()).OrderBy(d => d, StringComparer.Ordinal))
            foreach (var file in Directory.GetFiles(target).OrderBy(f => f, StringComparer.Ordinal))
                data.Add(Path.GetFileName(target), Path.GetFileName(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void KeptInput_IsRefusedOrReadNeverThrownOut(string target, string file)
    {
        Assert.True(FuzzTargets.All.TryGetValue(target, out var read), $"fuzz/regressions/{target} names no fuzz target");
        read!(File.ReadAllBytes(Path.Combine(Folder(), target, file)));
    }

    [Fact]
    public void EveryTarget_HasInputsKept()
    {
        var kept = Directory.GetDirectories(Folder()).Select(Path.GetFileName).ToHashSet(StringComparer.Ordinal);
        Assert.All(FuzzTargets.All.Keys, t => Assert.Contains(t, kept));
    }
}
