namespace Lumenfall.Engine;

/// <summary>A sound file that cannot be decoded: empty, truncated, corrupt, or not in the format it claims.</summary>
public sealed class AudioFormatException : Exception
{
    public AudioFormatException(string fileName, string problem, Exception? inner = null)
        : base($"audio file '{fileName}' {problem}", inner)
    {
        FileName = fileName;
        Problem = problem;
    }

    /// <summary>The file (or name) the bytes came from.</summary>
    public string FileName { get; }

    /// <summary>What is wrong with it, without the file name.</summary>
    public string Problem { get; }
}
