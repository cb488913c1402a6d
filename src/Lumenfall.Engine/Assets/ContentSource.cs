using System.Net;

namespace Lumenfall.Engine;

/// <summary>Why a file could not be fetched from a content location; the message is what the log and the caller see.</summary>
public sealed class ContentFetchException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>A remote content location: a folder or an http(s) address holding a catalogue and its files.</summary>
public interface IContentSource : IDisposable
{
    /// <summary>A readable name of the location, for log lines.</summary>
    string Location { get; }

    /// <summary>
    /// Reads the file at <paramref name="relativePath"/>, refusing more than <paramref name="maxBytes"/> bytes.
    /// <paramref name="progress"/> gets the bytes read so far. Throws <see cref="ContentFetchException"/> on any failure.
    /// </summary>
    Task<byte[]> FetchAsync(string relativePath, long maxBytes, Action<long>? progress, CancellationToken cancellationToken);
}

public static class ContentSource
{
    /// <summary>
    /// The source for <paramref name="location"/> (an http(s) address or a folder) and its sub-folder
    /// <paramref name="remotePath"/> ("test" or "production").
    /// </summary>
    public static IContentSource FromLocation(string location, string remotePath, TimeSpan stallTimeout)
    {
        ArgumentException.ThrowIfNullOrEmpty(location);
        if (!ContentCatalogue.IsSafeRelativePath(remotePath)) throw new ArgumentException($"\"{remotePath}\" is not a plain folder name", nameof(remotePath));
        if (Uri.TryCreate(location, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            // Anyone on the path could rewrite a plain-http catalogue together with its hashes, so only this
            // machine may be spoken to without TLS.
            if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
                throw new ArgumentException($"\"{location}\" uses plain http; a remote content location must use https", nameof(location));
            var text = uri.AbsoluteUri.TrimEnd('/') + "/" + Uri.EscapeDataString(remotePath) + "/";
            return new HttpContentSource(new Uri(text), stallTimeout);
        }
        if (uri is not null && !uri.IsFile) throw new ArgumentException($"\"{location}\" is neither an http(s) address nor a folder", nameof(location));
        return new FolderContentSource(Path.Combine(uri?.LocalPath ?? location, remotePath));
    }
}

/// <summary>A content location on a local or mounted folder.</summary>
public sealed class FolderContentSource(string root) : IContentSource
{
    public string Location { get; } = Path.GetFullPath(root);

    public async Task<byte[]> FetchAsync(string relativePath, long maxBytes, Action<long>? progress, CancellationToken cancellationToken)
    {
        if (!ContentCatalogue.IsSafeRelativePath(relativePath)) throw new ContentFetchException($"\"{relativePath}\" leaves the content folder");
        var path = Path.Combine(Location, relativePath);
        try
        {
            await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true);
            return await BoundedRead.ReadAsync(stream, relativePath, maxBytes, progress, null, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentFetchException($"{relativePath} could not be read from {Location}: {ex.Message}", ex);
        }
    }

    public void Dispose() { }
}

/// <summary>
/// A content location served over http(s). Only a 200 answer with the file's bytes counts: other statuses, an HTML
/// page where a file was asked for, a body longer than allowed, a dropped connection and a connection that sends
/// nothing for the stall time all fail the fetch.
/// </summary>
public sealed class HttpContentSource : IContentSource
{
    private readonly HttpClient client;
    private readonly Uri baseUri;
    private readonly TimeSpan stallTimeout;

    public HttpContentSource(Uri baseUri, TimeSpan stallTimeout)
    {
        this.baseUri = baseUri;
        this.stallTimeout = stallTimeout;
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = stallTimeout,
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
            // Redirects are followed by hand, and only on the configured host: a redirect elsewhere would let whoever
            // answers the first request choose who answers the next.
            AllowAutoRedirect = false,
        };
        // Each read has its own stall limit; the client's whole-request limit would cut off a slow but moving download.
        client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public string Location => baseUri.ToString();

    public async Task<byte[]> FetchAsync(string relativePath, long maxBytes, Action<long>? progress, CancellationToken cancellationToken)
    {
        if (!ContentCatalogue.IsSafeRelativePath(relativePath)) throw new ContentFetchException($"\"{relativePath}\" leaves the content folder");
        var uri = new Uri(baseUri, string.Join('/', relativePath.Split('/').Select(Uri.EscapeDataString)));
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        stall.CancelAfter(stallTimeout);
        try
        {
            using var response = await GetFollowingRedirects(uri, relativePath, stall.Token).ConfigureAwait(false);
            if (response.StatusCode != HttpStatusCode.OK)
                throw new ContentFetchException($"{relativePath}: the server answered {(int)response.StatusCode} {response.ReasonPhrase}");
            var mediaType = response.Content.Headers.ContentType?.MediaType;
            if (mediaType is "text/html" or "application/xhtml+xml" && !relativePath.EndsWith(".html", StringComparison.OrdinalIgnoreCase) && !relativePath.EndsWith(".htm", StringComparison.OrdinalIgnoreCase))
                throw new ContentFetchException($"{relativePath}: the server sent an HTML page instead of the file");
            if (response.Content.Headers.ContentLength is { } length && length > maxBytes)
                throw new ContentFetchException($"{relativePath}: the server offers {length} bytes, more than the {maxBytes} expected");
            await using var stream = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
            return await BoundedRead.ReadAsync(stream, relativePath, maxBytes, progress, (stall, stallTimeout), cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException ex) when (!cancellationToken.IsCancellationRequested)
        {
            throw new ContentFetchException($"{relativePath}: the connection stalled for {stallTimeout.TotalSeconds:0.###} s", ex);
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException)
        {
            throw new ContentFetchException($"{relativePath}: the connection failed: {ex.Message}", ex);
        }
    }

    public void Dispose() => client.Dispose();

    public const int MAX_REDIRECTS = 3;

    private async Task<HttpResponseMessage> GetFollowingRedirects(Uri uri, string relativePath, CancellationToken token)
    {
        for (var hops = 0; ; hops++)
        {
            var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (status is < 300 or > 399 || response.Headers.Location is not { } location) return response;
            response.Dispose();
            var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
            if (!SameHost(next, baseUri))
                throw new ContentFetchException($"{relativePath}: the server redirected to {next.GetLeftPart(UriPartial.Authority)}, off the content host; the redirect is not followed");
            if (hops + 1 > MAX_REDIRECTS) throw new ContentFetchException($"{relativePath}: more than {MAX_REDIRECTS} redirects");
            uri = next;
        }
    }

    /// <summary>Same scheme, host and port: the one server the content location names.</summary>
    public static bool SameHost(Uri a, Uri b) =>
        string.Equals(a.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase)
        && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase)
        && a.Port == b.Port;
}

internal static class BoundedRead
{
    /// <summary>Reads a stream whole, failing as soon as it passes <paramref name="maxBytes"/>; each read restarts the stall timer.</summary>
    public static async Task<byte[]> ReadAsync(Stream stream, string name, long maxBytes, Action<long>? progress,
        (CancellationTokenSource Source, TimeSpan Timeout)? stall, CancellationToken cancellationToken)
    {
        var result = new MemoryStream();
        var buffer = new byte[81920];
        long total = 0;
        while (true)
        {
            stall?.Source.CancelAfter(stall.Value.Timeout);
            var token = stall?.Source.Token ?? cancellationToken;
            var n = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
            if (n == 0) break;
            total += n;
            if (total > maxBytes) throw new ContentFetchException($"{name}: more than the {maxBytes} bytes expected");
            result.Write(buffer, 0, n);
            progress?.Invoke(total);
        }
        return result.ToArray();
    }
}
