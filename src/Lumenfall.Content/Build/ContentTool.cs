namespace Lumenfall.Content.Build;

/// <summary>The content tool's own executable, which builds, validates and imports in processes of its own.</summary>
public static class ContentTool
{
    /// <summary>The executable beside this assembly, or null when it was not installed with it.</summary>
    public static string? Locate()
    {
        var dir = Path.GetDirectoryName(typeof(ContentTool).Assembly.Location);
        if (string.IsNullOrEmpty(dir)) return null;
        foreach (var name in new[] { "Lumenfall.Content", "Lumenfall.Content.exe" })
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path) && File.Exists(Path.Combine(dir, "Lumenfall.Content.runtimeconfig.json"))) return path;
        }
        return null;
    }
}
