/*
 * Serves a folder over raw TCP so that tests can break a response at the byte level, below what an
 * ordinary HTTP server would allow. The constructor starts an accept loop in the background, and
 * each connection gets its own task that reads one request, records its path, and answers with a
 * redirect, a file or a chosen misbehaviour. Tests fill Behaviour and Redirects before the client
 * asks and read Requests afterwards; these are concurrent collections because handlers run on
 * other threads. Dispose ends the loop and any connection still held open.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lumenfall.Engine.Tests.Assets;

/// <summary>How the test server answers one path.</summary>
public enum Serve
{
    /// <summary>
    /// Turns into NotFound when the file does not exist.
    /// </summary>
    File,
    NotFound,
    /// <summary>
    /// Sent with status 200, so the status alone does not give the page away.
    /// </summary>
    Html,
    /// <summary>
    /// Declares the full length, sends half and closes.
    /// </summary>
    Truncated,
    Dropped,
    /// <summary>
    /// Sends half, then keeps the connection open and silent until the server is disposed.
    /// </summary>
    Stalled,
    Oversized,
    Tampered,
}

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 that serves a folder and can misbehave per path, the way broken networks
/// and captive portals do. One request per connection; every connection is closed when the server is disposed.
/// </summary>
public sealed class LoopbackContentServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so several servers can run at once. Address reads
    /// the chosen one.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly string root;
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentBag<TcpClient> clients = new();

    public LoopbackContentServer(string root)
    {
        this.root = root;
        // Listening begins before the constructor returns, so Address has its real port and early
        // connections queue.
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Address => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";

    /// <summary>Paths (below the root, with "/") and how to answer them; the rest is served as files.</summary>
    public ConcurrentDictionary<string, Serve> Behaviour { get; } = new();

    /// <summary>
    /// Holds unescaped paths without the leading slash, in the order handled. A path is added
    /// before it is answered, so redirected and failed requests count too.
    /// </summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>Paths answered with a 302 to the given location (absolute, or relative to this server).</summary>
    public ConcurrentDictionary<string, string> Redirects { get; } = new();

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                // Cancelling the token or stopping the listener ends the wait with an exception,
                // which is the normal way out.
                return;
            }
            clients.Add(client);
            // Not awaited, so a stalled connection does not hold up the next one.
            _ = Task.Run(() => Handle(client));
        }
    }

    private async Task Handle(TcpClient client)
    {
        try
        {
            using var _ = client;
            var stream = client.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII, false, 1024, leaveOpen: true);
            var requestLine = await reader.ReadLineAsync(stop.Token);
            if (requestLine is null) return;
            // Skips the headers up to the blank line that ends them; nothing in them affects the
            // answer.
            while (!string.IsNullOrEmpty(await reader.ReadLineAsync(stop.Token)))
            {
            }
            // "GET /production/Json/a.json HTTP/1.1" gives "production/Json/a.json", the form used
            // as key in Behaviour and Redirects.
            var path = Uri.UnescapeDataString(requestLine.Split(' ')[1].TrimStart('/'));
            Requests.Enqueue(path);
            if (Redirects.TryGetValue(path, out var location))
            {
                var head = $"HTTP/1.1 302 Found\r\nLocation: {location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                await stream.FlushAsync();
                return;
            }
            var file = Path.Combine(root, path);
            var mode = Behaviour.GetValueOrDefault(path, Serve.File);
            if (mode == Serve.File && !File.Exists(file)) mode = Serve.NotFound;
            var body = File.Exists(file) ? await File.ReadAllBytesAsync(file) : [];
            switch (mode)
            {
                case Serve.File:
                    await Write(stream, 200, "application/octet-stream", body, body.Length);
                    break;
                case Serve.NotFound:
                    await Write(stream, 404, "text/plain", "not here"u8.ToArray(), 8);
                    break;
                case Serve.Html:
                    var page = "<!doctype html><html><body>Please sign in to the network</body></html>"u8.ToArray();
                    await Write(stream, 200, "text/html; charset=utf-8", page, page.Length);
                    break;
                case Serve.Truncated:
                    // A 12-byte file is announced as 12 bytes but only 6 are sent.
                    await Write(stream, 200, "application/octet-stream", body[..(body.Length / 2)], body.Length);
                    break;
                case Serve.Dropped:
                    await Write(stream, 200, "application/octet-stream", body[..(body.Length / 2)], body.Length);
                    // Lingering for zero seconds makes the close a connection reset instead of the
                    // orderly end that Truncated gives.
                    client.Client.LingerState = new LingerOption(true, 0);
                    client.Client.Close();
                    break;
                case Serve.Stalled:
                    await Write(stream, 200, "application/octet-stream", body[..(body.Length / 2)], body.Length);
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    break;
                case Serve.Oversized:
                    // The declared length grows as well, so the response is valid HTTP and only
                    // the size listed in the catalogue shows it is wrong.
                    var bigger = body.Concat(new byte[4096]).ToArray();
                    await Write(stream, 200, "application/octet-stream", bigger, bigger.Length);
                    break;
                case Serve.Tampered:
                    var copy = body.ToArray();
                    // Flips one bit and keeps the length, so "a" becomes "A" and only the hash can
                    // tell. The file needs at least one byte.
                    copy[0] ^= 0x20;
                    await Write(stream, 200, "application/octet-stream", copy, copy.Length);
                    break;
            }
        }
        catch (Exception)
        {
            // The client went away or the server is stopping; either way this connection is done.
        }
    }

    /// <summary>
    /// The declared length is separate from the body so that callers can promise more than they
    /// send.
    /// </summary>
    private static async Task Write(NetworkStream stream, int status, string type, byte[] body, long declaredLength)
    {
        var head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Not Found")}\r\nContent-Type: {type}\r\nContent-Length: {declaredLength}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await stream.WriteAsync(body);
        await stream.FlushAsync();
    }

    public void Dispose()
    {
        // Cancelling comes first, so the loop and stalled handlers wake up. Disposing the clients
        // then closes connections whose handlers are still busy.
        stop.Cancel();
        listener.Stop();
        foreach (var c in clients) c.Dispose();
    }
}
