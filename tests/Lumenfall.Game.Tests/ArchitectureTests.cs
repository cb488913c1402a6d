using System.Reflection;
using System.Xml.Linq;

namespace Lumenfall.Game.Tests;

public sealed class ArchitectureTests
{
    // Project under src/, and a project or package it must never reach, directly or through one of its references:
    // the layers point down only (Desktop above Content above Game above Engine), the window library stays in the
    // desktop head, and the test support stays out of everything that ships.
    [Theory]
    [InlineData("Lumenfall.Engine", "Lumenfall.Game")]
    [InlineData("Lumenfall.Engine", "Lumenfall.Content")]
    [InlineData("Lumenfall.Engine", "Lumenfall.Desktop")]
    [InlineData("Lumenfall.Engine", "Raylib-cs")]
    [InlineData("Lumenfall.Engine", "Lumenfall.Testing")]
    [InlineData("Lumenfall.Game", "Lumenfall.Content")]
    [InlineData("Lumenfall.Game", "Lumenfall.Desktop")]
    [InlineData("Lumenfall.Game", "Raylib-cs")]
    [InlineData("Lumenfall.Game", "Lumenfall.Testing")]
    [InlineData("Lumenfall.Content", "Lumenfall.Desktop")]
    [InlineData("Lumenfall.Content", "Raylib-cs")]
    [InlineData("Lumenfall.Content", "Lumenfall.Testing")]
    [InlineData("Lumenfall.Desktop", "Lumenfall.Testing")]
    public void Project_NeverReaches_AForbiddenReference(string project, string forbidden)
    {
        Assert.DoesNotContain(forbidden, Reached(project));
        // The compiled assembly says the same, for the projects beside this one (the desktop head is not).
        if (Load(project) is { } assembly) Assert.DoesNotContain(assembly.GetReferencedAssemblies(), a => a.Name == forbidden);
    }

    [Theory]
    [InlineData("Lumenfall.Desktop", "Raylib-cs")]
    [InlineData("Lumenfall.Desktop", "Lumenfall.Engine")]
    [InlineData("Lumenfall.Content", "Lumenfall.Game")]
    public void Project_Reaches_WhatItBuildsOn(string project, string reference) => Assert.Contains(reference, Reached(project));

    /// <summary>The projects and packages a project under src/ references, and theirs in turn.</summary>
    private static HashSet<string> Reached(string project)
    {
        var reached = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<string>();
        pending.Push(Path.Combine(FindRepoRoot(), "src", project, project + ".csproj"));
        while (pending.Count > 0)
        {
            var file = pending.Pop();
            var xml = XDocument.Load(file);
            foreach (var package in xml.Descendants("PackageReference")) reached.Add((string)package.Attribute("Include")!);
            foreach (var reference in xml.Descendants("ProjectReference"))
            {
                var path = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, ((string)reference.Attribute("Include")!).Replace('\\', '/')));
                if (reached.Add(Path.GetFileNameWithoutExtension(path))) pending.Push(path);
            }
        }
        return reached;
    }

    private static Assembly? Load(string name)
    {
        try
        {
            return Assembly.Load(name);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
    }

    private static string FindRepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Lumenfall.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }
}
