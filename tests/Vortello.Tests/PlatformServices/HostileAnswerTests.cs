/*
 * Runs the HTTP download client against a raw loopback server and checks how each request ends. In
 * the theory, Answers pairs a case name with the expected result, and Serve switches on that same
 * name to install the reply for "/x". The names must match exactly, because Serve has no default
 * branch and would leave "/x" without a reply. The test then runs the engine until the request
 * ends and checks result, body and log. The second test holds replies behind a semaphore to
 * measure how many downloads the server sees at once.
 */
using System.IO.Compression;
using System.Text;

namespace Vortello.Tests.PlatformServices;

/// <summary>Real bytes from a loopback server, sent the ways a hostile or broken server sends them: every request ends, with one log line when it fails.</summary>
public class HostileAnswerTests
{
    private static byte[] Gzip(byte[] data)
    {
        using var into = new MemoryStream();
        // The inner using closes the gzip stream before ToArray, because the last block and the
        // trailer are written only on closing. ToArray still works on a MemoryStream that has been
        // closed along the way.
        using (var z = new GZipStream(into, CompressionLevel.SmallestSize)) z.Write(data);
        return into.ToArray();
    }

    public static TheoryData<string, HttpResult> Answers => new()
    {
        { "a good compressed body", HttpResult.Success },
        { "a compressed body that is broken", HttpResult.ConnectionError },
        { "a body shorter than its declared length", HttpResult.ConnectionError },
        { "a connection dropped mid-body", HttpResult.ConnectionError },
        { "a compressed bomb", HttpResult.ConnectionError },
        { "an endless body", HttpResult.ConnectionError },
        { "headers and then silence", HttpResult.ConnectionError },
        { "no answer at all", HttpResult.ConnectionError },
        { "garbage instead of HTTP", HttpResult.ConnectionError },
    };

    private static void Serve(RawHttpServer server, string what)
    {
        byte[] text = Encoding.UTF8.GetBytes("<AppAds>" + new string('x', 500) + "</AppAds>");
        switch (what)
        {
            case "a good compressed body":
                server.Answer("/x", Gzip(text), "Content-Encoding: gzip");
                break;
            case "a compressed body that is broken":
                {
                    var z = Gzip(text);
                    // Skips the 10-byte gzip header and the 8-byte trailer, so the body still
                    // announces itself as gzip and fails only once its packed data is read.
                    for (int i = 12; i < z.Length - 8; i++) z[i] ^= 0x5A;
                    server.Answer("/x", z, "Content-Encoding: gzip");
                    break;
                }
            case "a body shorter than its declared length":
                server.Answer("/x", async (s, token) =>
                {
                    // Declares 5000 bytes while the next write sends 20, so the client can't take
                    // the end of the data for the end of the body.
                    await s.WriteAsync(RawHttpServer.Head(200, "Content-Encoding: gzip\r\nContent-Length: 5000"), token);
                    await s.WriteAsync(Gzip(text)[..20], token);
                });
                break;
            case "a connection dropped mid-body":
                server.Answer("/x", async (s, token) =>
                {
                    await s.WriteAsync(RawHttpServer.Head(200, "Content-Length: 100000"), token);
                    await s.WriteAsync(new byte[3000], token);
                    // Must come before Close: lingering for zero seconds makes Close abort the
                    // connection instead of ending it in order.
                    s.Socket.LingerState = new System.Net.Sockets.LingerOption(true, 0);
                    s.Socket.Close(); // a reset, as a server that crashed
                });
                break;
            case "a compressed bomb":
                // 64 MiB of zeros packs to far less than the 1 MiB cap set by the test, so the
                // download fails only if the cap counts unpacked bytes.
                server.Answer("/x", Gzip(new byte[64 * 1024 * 1024]), "Content-Encoding: gzip");
                break;
            case "an endless body":
                server.Answer("/x", async (s, token) =>
                {
                    // With no Content-Length the client can't refuse this body up front; it has to
                    // stop while reading.
                    await s.WriteAsync(RawHttpServer.Head(200, "Content-Type: text/plain"), token);
                    var chunk = new byte[64 * 1024];
                    while (!token.IsCancellationRequested) await s.WriteAsync(chunk, token);
                });
                break;
            case "headers and then silence":
                server.Answer("/x", async (s, token) =>
                {
                    await s.WriteAsync(RawHttpServer.Head(200, "Content-Length: 100"), token);
                    // Keeps the connection open without sending the 100 promised bytes, until the
                    // token is cancelled.
                    await Task.Delay(Timeout.Infinite, token);
                });
                break;
            case "no answer at all":
                server.Answer("/x", (_, token) => Task.Delay(Timeout.Infinite, token));
                break;
            case "garbage instead of HTTP":
                server.Answer("/x", async (s, token) => await s.WriteAsync(new byte[] { 0x16, 0x03, 0x01, 0xFF, 0x00, 0x42 }, token));
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Answers))]
    public void Every_download_finishes_with_an_outcome_and_a_failure_is_logged_once(string what, HttpResult expected)
    {
        // The cap is 1 MiB, well above the 517 bytes of the good body, and the short timeout keeps
        // the silent cases from holding up the run.
        using var t = new TestEngine(settingsJson: """{ "httpMaxBytes": 1048576, "httpTimeoutSeconds": 3 }""", gameStatics: false);
        using var server = new RawHttpServer();
        Serve(server, what);

        var r = t.RunToEnd(new HttpClientDownloads().Get(server.Url("/x")));

        Assert.Equal(expected, r.Result);
        var lines = t.Lines("Download of " + server.Url("/x") + " failed");
        if (expected == HttpResult.Success)
        {
            Assert.StartsWith("<AppAds>", r.Text);
            Assert.Empty(lines);
        }
        else
        {
            Assert.NotEmpty(r.Error);
            // Holds even when part of the body arrived, such as the 3000 bytes sent before the
            // reset: a failed request exposes no partial data.
            Assert.Empty(r.Bytes);
            Assert.Single(lines);
        }
    }

    [Fact]
    public void Only_a_few_downloads_run_at_once_and_every_one_finishes()
    {
        // A long timeout, since requests wait at the gate on purpose and must not fail for it.
        using var t = new TestEngine(settingsJson: """{ "httpTimeoutSeconds": 60 }""", gameStatics: false);
        using var server = new RawHttpServer();
        var gate = new SemaphoreSlim(0);
        // Counted from the handler, not from open sockets: a finished answer's socket can still be
        // closing on the server when the client has already started the next download.
        int held = 0, maxHeld = 0;
        server.Answer("/slow", async (s, token) =>
        {
            int now = Interlocked.Increment(ref held);
            // Raises the maximum without a lock. With now = 3 and seen = 2 the exchange stores 3;
            // if another handler stored 4 first, the exchange fails, the reread gives 4 and the
            // loop ends.
            for (int seen = Volatile.Read(ref maxHeld); now > seen; seen = Volatile.Read(ref maxHeld))
                Interlocked.CompareExchange(ref maxHeld, now, seen);
            // Counts down before the answer is written. Done afterwards, the client could finish
            // this request and start another while this one still counted, pushing maxHeld over
            // the limit.
            try { await gate.WaitAsync(token); }
            finally { Interlocked.Decrement(ref held); }
            await s.WriteAsync(RawHttpServer.Head(200, "Content-Length: 2"), token);
            await s.WriteAsync("ok"u8.ToArray(), token);
        });
        var http = new HttpClientDownloads();
        var requests = Enumerable.Range(0, 12).Select(i => http.Get(server.Url("/slow") + "?n=" + i)).ToList();

        Poll.Until(() => requests.All(r => r.IsDone), 60, () =>
        {
            // Let one answer go whenever the server holds as many as may run at once (or all that are left).
            int left = requests.Count(r => !r.IsDone) - gate.CurrentCount;
            // Permits released but not yet taken are subtracted from left, and a new one is given
            // only when none is waiting. With two requests unfinished and no spare permit, the
            // gate opens once the server holds the smaller of MaxInFlight and 2. Waiting for that
            // level lets maxHeld reach the true peak.
            if (Volatile.Read(ref held) >= Math.Min(HttpClientDownloads.MaxInFlight, left) && gate.CurrentCount == 0) gate.Release();
            t.RunFrames(1);
        });

        Assert.All(requests, r => Assert.True(r.Succeeded, r.Error));
        // The lower bound shows that the handler really counted; the upper one is the rule under
        // test.
        Assert.InRange(Volatile.Read(ref maxHeld), 1, HttpClientDownloads.MaxInFlight);
    }
}
