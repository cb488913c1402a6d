namespace Lumenfall.Game.Config;

/// <summary>
/// Where configuration texts come from: the asset catalogue, with the app's built-in resources behind it.
/// Every callback arrives once, on the main thread.
/// </summary>
public interface IConfigTextSource
{
    /// <summary>Bytes still to download for <paramref name="address"/>; 0 when the file is present (or the size is unknown).</summary>
    void GetDownloadSize(string address, Action<long> onDone);

    /// <summary>Loads the text at <paramref name="address"/>, downloading it first when needed.</summary>
    void LoadText(string address, Action<ConfigTextResult> onDone);

    /// <summary>The built-in copy at <paramref name="path"/>, or null when the app ships none.</summary>
    string? LoadBuiltInText(string path);
}

public readonly record struct ConfigTextResult(string? Text, ResourceError? Error)
{
    public bool Succeeded => Text is not null;

    public static ConfigTextResult Loaded(string text) => new(text, null);
    public static ConfigTextResult Failed(ResourceError error) => new(null, error);
}

/// <summary>
/// Why a catalogue load failed, in the shape the download report wants: a web request's status, error text and
/// address when the failure came from a remote request, else the full text of the underlying error.
/// </summary>
public sealed record ResourceError(string Message, string? Detail = null, long? ResponseCode = null, string? RequestError = null, string? Url = null)
{
    public override string ToString() => Detail is null ? Message : Message + ": " + Detail;
}

/// <summary>A table that could not be brought in; the boot flow shows it and offers <see cref="ConfigLoader.Retry"/>.</summary>
public sealed record ConfigLoadFailure(string TableName, string Message);
