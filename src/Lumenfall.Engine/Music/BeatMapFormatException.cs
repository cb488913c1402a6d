namespace Lumenfall.Engine;

/// <summary>A beat-map text that cannot be read: bad JSON, a missing field or an impossible value, with where it is.</summary>
public sealed class BeatMapFormatException(string source, string problem, Exception? inner = null)
    : Exception($"beat map '{source}': {problem}", inner)
{
    /// <summary>The file or address the text came from.</summary>
    public string Origin { get; } = source;

    public string Problem { get; } = problem;
}
