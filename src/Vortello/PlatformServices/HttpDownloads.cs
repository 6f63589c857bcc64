using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Vortello.Core;
using Vortello.Engine.Core;
using Vortello.Engine.Routines;

namespace Vortello.PlatformServices;

/// <summary>How a download ended.</summary>
public enum HttpResult
{
    InProgress,
    Success,
    /// <summary>No answer: no network, refused address, timeout, or a body over the size cap.</summary>
    ConnectionError,
    /// <summary>The server answered with an error status.</summary>
    ProtocolError,
}

/// <summary>A download; completes on the main loop, so routines can wait on it.</summary>
public sealed class HttpRequest : AsyncOperation
{
    public HttpRequest(string url) => Url = url;

    public string Url { get; }

    public HttpResult Result { get; private set; } = HttpResult.InProgress;

    /// <summary>HTTP status code, 0 without an answer.</summary>
    public int StatusCode { get; private set; }

    /// <summary>What went wrong, empty on success.</summary>
    public string Error { get; private set; } = "";

    public byte[] Bytes { get; private set; } = [];

    /// <summary>The body as UTF-8 text.</summary>
    public string Text => Encoding.UTF8.GetString(Bytes);

    public bool Succeeded => Result == HttpResult.Success;

    /// <summary>Ends the request with its outcome. Call on the main loop only.</summary>
    public void Finish(HttpResult result, int statusCode, byte[] body, string error)
    {
        Result = result;
        StatusCode = statusCode;
        Bytes = body;
        Error = error;
        Complete();
    }
}

/// <summary>HTTP downloads of texts and pictures.</summary>
public interface IHttpDownloads
{
    HttpRequest Get(string url);
}

/// <summary>
/// Downloads with <see cref="HttpClient"/>: http and https only, a timeout and a body-size cap from the
/// settings; the outcome is handed to the main loop and completes the request there.
/// </summary>
/// <remarks>
/// At most <see cref="MaxInFlight"/> downloads run at once (the others wait, inside their own
/// timeout), and the cap counts the body after decompression, so hostile answers on every link at
/// once stay within a few caps of memory. Every request finishes, whatever fails underneath (a
/// broken compressed body, a dropped connection, a stalled server), and a failure writes one log line.
/// </remarks>
public sealed class HttpClientDownloads : IHttpDownloads
{
    /// <summary>Downloads allowed to run at the same time, in the whole process.</summary>
    public const int MaxInFlight = 4;

    private static readonly SemaphoreSlim InFlight = new(MaxInFlight, MaxInFlight);

    private static readonly Lazy<HttpClient> SharedClient = new(CreateClient);

    private readonly HttpClient? client;

    public HttpClientDownloads() { }

    /// <summary>Test seam: a client over a fake handler.</summary>
    public HttpClientDownloads(HttpClient client) => this.client = client;

    private HttpClient Client => client ?? SharedClient.Value;

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            ConnectTimeout = TimeSpan.FromSeconds(10),
            AutomaticDecompression = DecompressionMethods.All,
        };
        // Per-request timeouts are applied below; the client's own stays out of the way.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public HttpRequest Get(string url)
    {
        var request = new HttpRequest(url);
        var engine = EngineCore.Current;
        var queue = MainLoopQueue.For(engine);
        var settings = GameSettings.Current;
        if (settings.Offline)
        {
            queue.Post(() => request.Finish(HttpResult.ConnectionError, 0, [], "the game is set to play offline"));
            return request;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            queue.Post(() => request.Finish(HttpResult.ConnectionError, 0, [], $"not an http or https address: \"{url}\""));
            return request;
        }
        var timeout = TimeSpan.FromSeconds(settings.HttpTimeoutSeconds);
        long cap = settings.HttpMaxBytes;
        var http = Client;
        var log = engine.Log;
        _ = Task.Run(async () =>
        {
            (HttpResult result, int status, byte[] body, string error) outcome;
            try
            {
                outcome = await Fetch(http, uri, timeout, cap).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                outcome = (HttpResult.ConnectionError, 0, [], $"{e.GetType().Name}: {e.Message}");
            }
            queue.Post(() =>
            {
                if (outcome.result != HttpResult.Success) log.Warning($"Download of {url} failed: {outcome.error}");
                request.Finish(outcome.result, outcome.status, outcome.body, outcome.error);
            });
        });
        return request;
    }

    private static async Task<(HttpResult, int, byte[], string)> Fetch(HttpClient http, Uri uri, TimeSpan timeout, long cap)
    {
        using var cts = new CancellationTokenSource(timeout);
        bool entered = false;
        try
        {
            await InFlight.WaitAsync(cts.Token).ConfigureAwait(false);
            entered = true;
            using var response = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (response.Content.Headers.ContentLength is long declared && declared > cap)
                return (HttpResult.ConnectionError, status, [], $"the answer is larger than {cap} bytes");
            var body = await ReadCapped(response.Content, cap, cts.Token).ConfigureAwait(false);
            if (body == null) return (HttpResult.ConnectionError, status, [], $"the answer is larger than {cap} bytes");
            if (!response.IsSuccessStatusCode)
                return (HttpResult.ProtocolError, status, body, $"HTTP/{response.Version} {status} {response.ReasonPhrase}");
            return (HttpResult.Success, status, body, "");
        }
        catch (OperationCanceledException)
        {
            return (HttpResult.ConnectionError, 0, [], $"no answer within {timeout.TotalSeconds:0.#} seconds");
        }
        catch (HttpRequestException e)
        {
            return (HttpResult.ConnectionError, 0, [], e.Message);
        }
        catch (IOException e)
        {
            return (HttpResult.ConnectionError, 0, [], e.Message);
        }
        catch (Exception e)
        {
            // A broken compressed body (InvalidDataException) and whatever else the stack throws.
            return (HttpResult.ConnectionError, 0, [], $"{e.GetType().Name}: {e.Message}");
        }
        finally
        {
            if (entered) InFlight.Release();
        }
    }

    private static async Task<byte[]?> ReadCapped(HttpContent content, long cap, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var into = new MemoryStream();
        var buffer = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
            if (n == 0) break;
            if (into.Length + n > cap) return null;
            into.Write(buffer, 0, n);
        }
        return into.ToArray();
    }
}

/// <summary>Work handed to the main loop from other threads, run at the end of every frame.</summary>
public sealed class MainLoopQueue : IEngineSystem
{
    private readonly ConcurrentQueue<Action> queue = new();

    /// <summary>The queue of <paramref name="engine"/>, added on first use.</summary>
    public static MainLoopQueue For(EngineCore engine)
    {
        var q = engine.GetSystem<MainLoopQueue>();
        if (q == null)
        {
            q = new MainLoopQueue();
            engine.AddSystem(q);
        }
        return q;
    }

    public int Order => 1000;

    public void Post(Action action) => queue.Enqueue(action);

    /// <summary>Work posted and not yet run (it runs at the end of the next frame).</summary>
    public int Pending => queue.Count;

    public void FrameEnd(EngineCore engine)
    {
        while (queue.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { engine.Log.Error($"A completion handed to the main loop failed: {e.GetType().Name}: {e.Message}"); }
        }
    }
}
