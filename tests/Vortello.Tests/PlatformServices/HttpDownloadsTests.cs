/*
 * Checks the download client's results without a network, by giving its HttpClient a handler that
 * returns prepared responses. Each test builds a TestEngine with the settings it needs, starts a
 * request with Get and runs the engine until it is done. The handler's list of seen addresses
 * shows whether a request got as far as being sent, which is how the refusal tests prove that
 * nothing left the client. UnknownLengthStream supplies a body whose size can't be known in
 * advance.
 */
using System.Net;

namespace Vortello.Tests.PlatformServices;

public class HttpDownloadsTests
{
    /// <summary>Answers every request with what the test gives, on the thread pool like a real network.</summary>
    private sealed class CannedHandler(Func<HttpRequestMessage, HttpResponseMessage> answer) : HttpMessageHandler
    {
        public List<Uri> Seen { get; } = new();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // The lock is needed because a List can't take additions from several threads, and an
            // HttpClient may send requests in parallel.
            lock (Seen) Seen.Add(request.RequestUri!);
            // Makes the method return an unfinished task, so the answer can't arrive synchronously
            // inside the call that sent the request.
            await Task.Yield();
            return answer(request);
        }
    }

    public enum Outcome { Body, NotFound, TooLarge }

    [Theory]
    [InlineData(Outcome.Body, HttpResult.Success, 200)]
    [InlineData(Outcome.NotFound, HttpResult.ProtocolError, 404)]
    [InlineData(Outcome.TooLarge, HttpResult.ConnectionError, 200)]
    public void A_download_ends_with_its_outcome(Outcome outcome, HttpResult result, int status)
    {
        // The 2048-byte cap lies between the 9 bytes of the good body and the 4096 bytes of the
        // large one.
        using var t = new TestEngine(settingsJson: """{ "httpMaxBytes": 2048 }""", gameStatics: false);
        var handler = new CannedHandler(_ => outcome switch
        {
            Outcome.Body => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("<AppAds/>") },
            Outcome.NotFound => new HttpResponseMessage(HttpStatusCode.NotFound) { Content = new StringContent("missing") },
            _ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(new byte[4096]) },
        });
        var http = new HttpClientDownloads(new HttpClient(handler));

        var r = t.RunToEnd(http.Get("https://files.example.com/a.txt"));

        Assert.Equal(result, r.Result);
        // An oversized body still reports status 200, because the server did answer; only Result
        // tells that the download failed.
        Assert.Equal(status, r.StatusCode);
        if (outcome == Outcome.Body) Assert.Equal("<AppAds/>", r.Text);
        else Assert.NotEmpty(r.Error);
        if (outcome == Outcome.TooLarge) Assert.Empty(r.Bytes);
    }

    [Fact]
    public void A_body_without_a_declared_length_is_still_capped()
    {
        using var t = new TestEngine(settingsJson: """{ "httpMaxBytes": 1024 }""", gameStatics: false);
        // StreamContent can't work out a length for a stream that doesn't seek, so no
        // Content-Length is set and the 1024-byte cap must act during reading.
        var handler = new CannedHandler(_ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StreamContent(new UnknownLengthStream(10_000)) });
        var r = t.RunToEnd(new HttpClientDownloads(new HttpClient(handler)).Get("https://files.example.com/big"));
        Assert.Equal(HttpResult.ConnectionError, r.Result);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://files.example.com/x")]
    [InlineData("not a link")]
    public void Addresses_other_than_http_and_https_are_never_requested(string url)
    {
        using var t = new TestEngine(gameStatics: false);
        var handler = new CannedHandler(_ => new HttpResponseMessage(HttpStatusCode.OK));

        var r = t.RunToEnd(new HttpClientDownloads(new HttpClient(handler)).Get(url));

        Assert.Equal(HttpResult.ConnectionError, r.Result);
        // The refusal has to come before sending: an address the handler had seen would be in this
        // list even if the request failed later.
        Assert.Empty(handler.Seen);
    }

    [Fact]
    public void Nothing_is_requested_while_the_game_is_set_offline()
    {
        using var t = new TestEngine(settingsJson: """{ "offline": true }""", gameStatics: false);
        var handler = new CannedHandler(_ => new HttpResponseMessage(HttpStatusCode.OK));

        var r = t.RunToEnd(new HttpClientDownloads(new HttpClient(handler)).Get("https://files.example.com/x"));

        Assert.Equal(HttpResult.ConnectionError, r.Result);
        Assert.Empty(handler.Seen);
        // The platform info reads as unreachable under the same offline setting, so game code that
        // asks first gets an answer that agrees with the downloads.
        Assert.Equal(InternetReachability.NotReachable, new DesktopPlatformInfo().InternetReachability);
    }

    [Fact]
    public void Results_complete_on_the_main_loop_only()
    {
        using var t = new TestEngine(gameStatics: false);
        var handler = new CannedHandler(_ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("x") });
        var r = new HttpClientDownloads(new HttpClient(handler)).Get("https://files.example.com/x");

        // The answer is in and handed to the main loop, yet the request waits for the next frame.
        var queue = MainLoopQueue.For(t.Engine);
        // Waits without running a frame, so the finished answer stays in the queue. Running frames
        // here would complete the request and leave nothing for the next assertion to prove.
        Assert.True(Poll.Until(() => queue.Pending == 1, 5), "the answer never reached the main loop");
        Assert.False(r.IsDone);
        t.RunToEnd(r);
        Assert.True(r.Succeeded);
    }

    private sealed class UnknownLengthStream(int length) : Stream
    {
        private int left = length;
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        /// <summary>
        /// Length and Position throw, so code that tries to learn the size from the stream fails
        /// instead of getting a number.
        /// </summary>
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count)
        {
            // Hands out at most what is left and leaves the buffer as it was, since only the count
            // matters. With 10,000 bytes and a 4096-byte buffer the reads return 4096, 4096, 1808
            // and then 0, which ends the body.
            int n = Math.Min(count, left);
            left -= n;
            return n;
        }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
