/*
 * Answers HTTP requests on a loopback socket, one request per connection. The constructor starts
 * the accept loop, which hands each client to its own unawaited task. That task reads the request
 * head, looks up the path and runs the conversation registered for it, or sends a 404. The route
 * table is shared under a lock, the counters through atomic operations, and disposal cancels the
 * token that accepting, reading and conversations all use.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vortello.Tests.Support;

/// <summary>
/// A real HTTP server on 127.0.0.1 that answers each path with the raw bytes a test gives, or runs
/// a test's own conversation on the socket (to drop a connection mid-body or never answer).
/// </summary>
internal sealed class RawHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which Url reads back once the listener has started.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, Func<NetworkStream, CancellationToken, Task>> routes = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stop = new();
    private int open, maxOpen, served;

    public RawHttpServer()
    {
        listener.Start();
        _ = AcceptLoop();
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{path}";

    /// <summary>The most connections that were open at the same time.</summary>
    public int MaxOpen => Volatile.Read(ref maxOpen);

    public int Open => Volatile.Read(ref open);

    /// <summary>
    /// Conversations that ran to their end, 404 answers included; one that throws is not counted.
    /// </summary>
    public int Served => Volatile.Read(ref served);

    /// <summary>
    /// A second call for the same path replaces the first. Paths match by case and without the
    /// query, so register "/a", not "/a?x=1".
    /// </summary>
    public void Answer(string path, Func<NetworkStream, CancellationToken, Task> conversation)
    {
        lock (routes) routes[path] = conversation;
    }

    /// <summary>Answers with a status line, the headers and the body as given.</summary>
    public void Answer(string path, byte[] body, string headers = "Content-Type: application/octet-stream", int status = 200) =>
        Answer(path, async (s, token) =>
        {
            await s.WriteAsync(Head(status, $"{headers}\r\nContent-Length: {body.Length}"), token);
            await s.WriteAsync(body, token);
        });

    /// <summary>
    /// Needs at least one header: an empty string would leave a blank line that ends the head
    /// before "Connection: close".
    /// </summary>
    public static byte[] Head(int status, string headers) =>
        Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\n{headers}\r\nConnection: close\r\n\r\n");

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        int now = Interlocked.Increment(ref open);
        int seen;
        // Raises the maximum without a lock. With now 3 and seen 2 it stores 3; if another
        // connection has stored 4 meanwhile, the exchange fails, 4 is read and the loop ends.
        while (now > (seen = Volatile.Read(ref maxOpen)) && Interlocked.CompareExchange(ref maxOpen, now, seen) != seen) { }
        try
        {
            using (client)
            {
                var s = client.GetStream();
                string path = await ReadRequestPath(s);
                Func<NetworkStream, CancellationToken, Task>? conversation;
                lock (routes) routes.TryGetValue(path, out conversation);
                if (conversation == null) await s.WriteAsync(Head(404, "Content-Length: 0"), stop.Token);
                else await conversation(s, stop.Token);
                Interlocked.Increment(ref served);
            }
        }
        catch (Exception)
        {
            // The client went away or the server stops.
        }
        finally
        {
            Interlocked.Decrement(ref open);
        }
    }

    private async Task<string> ReadRequestPath(NetworkStream s)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        // Reads byte by byte so that nothing after the blank line is consumed; a request body
        // stays on the socket for the conversation.
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await s.ReadAsync(one, stop.Token) == 0) break;
            head.Append((char)one[0]);
        }
        // "GET /a?x=1 HTTP/1.1" gives "/a"; a client that closes without sending anything gives
        // "".
        var first = head.ToString().Split("\r\n")[0].Split(' ');
        return first.Length > 1 ? first[1].Split('?')[0] : "";
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }
}
