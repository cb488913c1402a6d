namespace Lumenfall.Engine;

/// <summary>
/// Something in a template that could not be read or written. <see cref="Path"/> says where it stands:
/// the object path from the root ("Map/Tiles/Tile3"), then ":" and the component type, then "." and the field,
/// with "[i]" for list items, for example "Map/Tiles/Tile3:Tile.targets[2]".
/// </summary>
public readonly record struct TemplateProblem(string Path, string Message)
{
    public override string ToString() => $"{Path}: {Message}";
}

/// <summary>The outcome of reading a template: the template (null when the text could not be read at all) and every problem met.</summary>
public sealed class TemplateLoadResult
{
    internal TemplateLoadResult(ObjectTemplate? template, IReadOnlyList<TemplateProblem> problems)
    {
        Template = template;
        Problems = problems;
    }

    public ObjectTemplate? Template { get; }
    public IReadOnlyList<TemplateProblem> Problems { get; }

    /// <summary>True when the whole text was understood: a template and no problems.</summary>
    public bool Ok => Template is not null && Problems.Count == 0;

    /// <summary>The template, or an exception listing every problem with its path.</summary>
    public ObjectTemplate GetTemplateOrThrow() =>
        Ok ? Template! : throw new TemplateFormatException(Problems);
}

/// <summary>Thrown by loaders that need a template whole; the message lists each problem with its path.</summary>
public sealed class TemplateFormatException(IReadOnlyList<TemplateProblem> problems)
    : Exception("the template has problems: " + string.Join("; ", problems))
{
    public IReadOnlyList<TemplateProblem> Problems { get; } = problems;
}

/// <summary>The outcome of writing a template: the text and every value that could not be written.</summary>
public sealed class TemplateSaveResult
{
    internal TemplateSaveResult(string json, IReadOnlyList<TemplateProblem> problems)
    {
        Json = json;
        Problems = problems;
    }

    public string Json { get; }
    public IReadOnlyList<TemplateProblem> Problems { get; }
    public bool Ok => Problems.Count == 0;
}
