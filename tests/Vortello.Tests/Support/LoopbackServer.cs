/*
 * Listens from construction until disposal: one background loop accepts connections and hands each
 * to its own task, so a delayed answer does not hold up the others. An answer reads the request
 * head, logs its target, looks up the route and writes one response before closing the connection.
 * Tests and answering tasks share the routes and the request log, hence the concurrent
 * collections. A route has to be registered before its request arrives, or the client gets a 404.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vortello.Tests.Support;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 with a port the system picks, serving canned answers by path.
/// Tests use it so every download is real but never leaves this machine.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    public sealed record Route(int Status, byte[] Body, int DelayMs = 0);

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentDictionary<string, Route> routes = new(StringComparer.Ordinal);

    public LoopbackServer()
    {
        listener.Start();
        // Port 0 asks the system for a free port, so the real number is known only after Start.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>Paths requested so far (with their query), in arrival order.</summary>
    public ConcurrentQueue<string> Requested { get; } = new();

    public string Url(string pathAndQuery) => $"http://127.0.0.1:{Port}{pathAndQuery}";

    /// <summary>
    /// Serving the same path again replaces its answer for later requests.
    /// </summary>
    public void Serve(string path, int status, byte[] body, int delayMs = 0) => routes[path] = new Route(status, body, delayMs);

    public void Serve(string path, int status, string body, int delayMs = 0) => Serve(path, status, Encoding.UTF8.GetBytes(body), delayMs);

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Answer(client));
        }
    }

    private async Task Answer(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var buffer = new byte[1];
                // Reading byte by byte stops exactly at the blank line that ends the head; the
                // size cap bounds a head that never ends.
                while (head.Length < 16384 && !head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
                {
                    int n = await stream.ReadAsync(buffer, stop.Token);
                    if (n == 0) return;
                    head.Append((char)buffer[0]);
                }
                string[] requestLine = head.ToString().Split("\r\n")[0].Split(' ');
                string target = requestLine.Length > 1 ? requestLine[1] : "/";
                // Logged before the lookup and the delay, so unknown and still waiting requests
                // show up too.
                Requested.Enqueue(target);
                int q = target.IndexOf('?');
                // The exact target wins, then the path without its query: "/app?id=1" falls back
                // to a route for "/app".
                if (!routes.TryGetValue(target, out var route) && (q < 0 || !routes.TryGetValue(target[..q], out route)))
                    route = new Route(404, Encoding.UTF8.GetBytes("<html><body>404 Not Found</body></html>"));
                if (route.DelayMs > 0) await Task.Delay(route.DelayMs, stop.Token);
                string reason = route.Status == 200 ? "OK" : route.Status == 404 ? "Not Found" : "Error";
                // The length counts body bytes, not characters, and "close" matches the single
                // answer per connection.
                var header = Encoding.ASCII.GetBytes($"HTTP/1.1 {route.Status} {reason}\r\nContent-Length: {route.Body.Length}\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(header, stop.Token);
                await stream.WriteAsync(route.Body, stop.Token);
            }
            catch (Exception) { /* the client went away or the server stopped */ }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }
}
