/*
 * Reads a level file, parses it with the registry of known component types and keeps the template
 * for later calls. The files must lie under Gameplay/Levels in the test output folder.
 */
using Lumenfall.Game.Gameplay;

namespace Lumenfall.Game.Tests.Gameplay;

/// <summary>Loads the hand-written level templates next to the tests, through the template format.</summary>
public static class TestLevels
{
    private static readonly Dictionary<string, ObjectTemplate> cache = new();

    /// <summary>
    /// Engine components are registered first, then the gameplay types are added to that same
    /// registry.
    /// </summary>
    public static ComponentTypeRegistry Registry { get; } =
        GameplayTemplateTypes.Register(new ComponentTypeRegistry().RegisterAssembly(typeof(Component).Assembly));

    public static ObjectTemplate Load(string file)
    {
        if (cache.TryGetValue(file, out var t)) return t;
        var json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Gameplay", "Levels", file));
        var result = TemplateSerializer.Load(json, Registry);
        // A failed load stops here, before the cache is written, so a broken template is never
        // handed to a later caller.
        Assert.True(result.Ok, string.Join("\n", result.Problems));
        cache[file] = result.Template!;
        return result.Template!;
    }
}
