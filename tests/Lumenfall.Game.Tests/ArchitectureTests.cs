using System.Reflection;

namespace Lumenfall.Game.Tests;

public sealed class ArchitectureTests
{
    [Theory]
    [InlineData("Lumenfall.Engine")]
    [InlineData("Lumenfall.Game")]
    public void Only_the_desktop_head_references_the_window_library(string assemblyName)
    {
        var asm = Assembly.Load(assemblyName);
        var refs = asm.GetReferencedAssemblies().Select(a => a.Name ?? "").ToList();
        Assert.DoesNotContain(refs, r => r.Contains("Raylib", StringComparison.OrdinalIgnoreCase));

        // The project files must not pull it in either (a transitive reference would slip past the check above).
        var root = FindRepoRoot();
        var csproj = File.ReadAllText(Path.Combine(root, "src", assemblyName, assemblyName + ".csproj"));
        Assert.DoesNotContain("Raylib", csproj, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("Lumenfall.Desktop", csproj, StringComparison.OrdinalIgnoreCase);
    }

    internal static string FindRepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Lumenfall.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }
}
