/*
 * Runs WebSender calls against a real HTTP server on the loopback address and checks what the
 * WebCall holds once it has ended. TinyServer works on background tasks and chooses its reply by
 * path, while the test thread steps the host, because a finished call is handed over during a
 * frame. SendAndWait joins the two sides by sending a request and stepping until IsDone or the
 * deadline. Server and host are instance fields, so xunit gives each test a new pair, and Dispose
 * stops the server afterwards.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Web;

namespace Vizovudive.Engine.Tests;

public sealed class WebSenderTests : IDisposable
{
    /// <summary>A small HTTP/1.1 server on 127.0.0.1 with a free port; one request per connection.</summary>
    private sealed class TinyServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so parallel runs do not collide.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// Ends the accept loop, the endless wait of "/hang" and pending reads and writes when the
        /// server is disposed.
        /// </summary>
        private readonly CancellationTokenSource _stop = new();
        /// <summary>
        /// Filled by the accept loop and walked by Dispose on another thread, hence the lock around
        /// both.
        /// </summary>
        private readonly List<TcpClient> _open = new();
        public readonly List<string> Seen = new();

        public TinyServer()
        {
            // Listening starts before the constructor returns, so Base can already report the port
            // that was really assigned.
            _listener.Start();
            _ = Task.Run(AcceptLoop);
        }

        public string Base => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

        private async Task AcceptLoop()
        {
            // Normally ends through the exception that a cancelled accept throws; the condition
            // covers a stop that comes between two accepts.
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await _listener.AcceptTcpClientAsync(_stop.Token);
                }
                catch (Exception)
                {
                    return;
                }
                lock (_open)
                    _open.Add(client);
                // Serving runs in its own task so that a connection stuck in "/hang" does not keep
                // the next one from being accepted.
                _ = Task.Run(() => Serve(client));
            }
        }

        private async Task Serve(TcpClient client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                // Reading one byte at a time ends the head exactly at the blank line. A larger
                // buffer could swallow the start of the body, which is read separately below.
                var buf = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n"))
                {
                    // Zero bytes means that the client closed the connection before finishing its
                    // head.
                    if (await stream.ReadAsync(buf, _stop.Token) == 0)
                        return;
                    head.Append((char)buf[0]);
                }
                var lines = head.ToString().Split("\r\n");
                var parts = lines[0].Split(' ');
                var headers = lines.Skip(1).Where(l => l.Contains(':'))
                    .ToDictionary(l => l[..l.IndexOf(':')].Trim().ToLowerInvariant(), l => l[(l.IndexOf(':') + 1)..].Trim());
                var body = new byte[headers.TryGetValue("content-length", out var len) ? int.Parse(len) : 0];
                var read = 0;
                // One read may bring just part of the body, so reading goes on until the declared
                // length is filled.
                while (read < body.Length)
                    read += await stream.ReadAsync(body.AsMemory(read), _stop.Token);
                lock (Seen)
                    Seen.Add($"{parts[0]} {parts[1]}");

                // Drops the query for choosing the reply; StreamBody gets the full target because
                // its size and framing are in the query.
                var path = parts[1].Split('?')[0];
                if (path == "/hang")
                {
                    // Holds the connection open without a reply, so the client has to time out or
                    // abort.
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                }
                if (path is "/large" or "/endless")
                {
                    await StreamBody(stream, parts[1]);
                    return;
                }
                var (status, text) = path switch
                {
                    "/ok" => ("200 OK", "hello ü"),
                    "/echo" => ("201 Created", $"{parts[0]}|{headers.GetValueOrDefault("authorization")}|{headers.GetValueOrDefault("content-type")}|{Encoding.UTF8.GetString(body)}"),
                    _ => ("404 Not Found", "nope"),
                };
                // Content-Length counts bytes, not characters: "hello ü" has 7 characters but 8
                // bytes in UTF-8.
                var bytes = Encoding.UTF8.GetBytes(text);
                var reply = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(reply, _stop.Token);
                await stream.WriteAsync(bytes, _stop.Token);
                await stream.FlushAsync(_stop.Token);
            }
            catch (Exception)
            {
                // The test ended or the client gave up.
            }
            finally
            {
                client.Dispose();
            }
        }

        /// <summary>
        /// "/large?bytes=N" with its length declared, "/large?bytes=N&amp;chunked=1" without, "/endless" chunked for as
        /// long as the client reads.
        /// </summary>
        private async Task StreamBody(NetworkStream stream, string target)
        {
            // Turns "bytes=5&chunked=1" into two entries; without a question mark the dictionary
            // is empty, which leads to the endless reply.
            var query = target.Contains('?') ? target[(target.IndexOf('?') + 1)..].Split('&').Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1]) : new();
            long? size = query.TryGetValue("bytes", out var b) ? long.Parse(b) : null;
            var chunked = size is null || query.ContainsKey("chunked");
            var head = "HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nConnection: close\r\n"
                + (chunked ? "Transfer-Encoding: chunked\r\n" : $"Content-Length: {size}\r\n") + "\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
            var filler = Enumerable.Repeat((byte)'x', 64 * 1024).ToArray();
            long sent = 0;
            while (size is null || sent < size)
            {
                // Cuts the last piece to what remains. For 16777217 bytes that is 256 pieces of
                // 65536 and then a single byte. An endless reply measures against the largest
                // long, so it sends full pieces.
                var n = (int)Math.Min(filler.Length, (size ?? long.MaxValue) - sent);
                // A chunk is led by its size in hexadecimal, so 65536 goes out as "10000", and is
                // closed by a line break after the data.
                if (chunked)
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"{n:x}\r\n"), _stop.Token);
                await stream.WriteAsync(filler.AsMemory(0, n), _stop.Token);
                if (chunked)
                    await stream.WriteAsync("\r\n"u8.ToArray(), _stop.Token);
                sent += n;
            }
            // A chunk of size zero marks the end of the body. The loop never sends one itself,
            // since it runs only while bytes remain.
            if (chunked)
                await stream.WriteAsync("0\r\n\r\n"u8.ToArray(), _stop.Token);
            await stream.FlushAsync(_stop.Token);
        }

        public void Dispose()
        {
            // Cancels before closing, so the accept loop and waiting replies end first; closing
            // the clients then breaks whatever is still using a connection.
            _stop.Cancel();
            _listener.Stop();
            lock (_open)
                foreach (var c in _open)
                    c.Dispose();
        }
    }

    private sealed class Poller : NodeComponent
    {
        public WebCall? Call;
        /// <summary>
        /// The starting -1 cannot be mistaken for a frame number, so a value of zero or more shows
        /// that the routine went on after its wait.
        /// </summary>
        public long DoneFrame = -1;

        public IEnumerator Fetch(WebSender sender, string url)
        {
            // Stored before the yield, so the test can reach the call even while the routine is
            // waiting on it.
            Call = sender.Send(WebCallRequest.Get(url));
            yield return Call;
            DoneFrame = Clock.FrameCount;
        }
    }

    private readonly TinyServer _server = new();
    private readonly Vizovudive.Engine.Hosting.HeadlessHost _host = TestSupport.NewHost();
    /// <summary>
    /// Bounds each wait, so a call that never ends fails its test instead of blocking the run.
    /// </summary>
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(10);

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Sends a request and steps the host until the call is done. The stepping is needed: without
    /// it the completion would stay queued and IsDone would remain false.
    /// </summary>
    private WebCall SendAndWait(WebCallRequest request, Action<WebCall>? onDone = null)
    {
        var call = new WebSender(_host.Stage).Send(request, onDone);
        Assert.True(_host.StepUntil(() => call.IsDone, Deadline), "the call did not end");
        return call;
    }

    public static TheoryData<string, int, string, bool> ReplyCases => new()
    {
        { "/ok?secret=1", 200, "hello ü", true },
        { "/missing", 404, "nope", false },
    };

    [Theory]
    [MemberData(nameof(ReplyCases))]
    public void A_reply_brings_status_and_text(string path, int status, string text, bool success)
    {
        var call = SendAndWait(WebCallRequest.Get(_server.Base + path));
        // A 404 is still a reply: the call is not a success, but it carries status and text and
        // has no Error.
        Assert.Equal((status, text, success, (string?)null, false), (call.StatusCode, call.Text, call.IsSuccess, call.Error, call.TimedOut));
        // The form for logs leaves out the query, so "secret=1" from the first case does not
        // appear in it.
        Assert.Equal(_server.Base + path.Split('?')[0], call.Request.UrlForLog);
    }

    private const int Cap = ReplyBody.MaxBytes;

    /// <summary>
    /// The cap is tested with a length declared up front, with chunks that go one byte over, and
    /// with a body that has no end. In the chunked cases the size shows only as bytes arrive.
    /// </summary>
    public static TheoryData<string, string> OversizedReplies => new()
    {
        { "declared past the cap", $"/large?bytes={Cap + 1}" },
        { "chunked past the cap", $"/large?bytes={Cap + 1}&chunked=1" },
        { "endless chunked body", "/endless" },
    };

    [Theory]
    [MemberData(nameof(OversizedReplies))]
    public void A_reply_body_past_the_cap_fails_the_call_at_once(string name, string path)
    {
        var started = DateTime.UtcNow;
        // The timeout is far longer than the ten seconds allowed below, so a quick end must come
        // from the cap and not from the timeout.
        var call = SendAndWait(WebCallRequest.Get(_server.Base + path).WithTimeout(TimeSpan.FromSeconds(60)));

        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(10), name + ": ended only after " + (DateTime.UtcNow - started));
        // Although the server sent a 200 status and a good part of the body, nothing of it is
        // passed on: the status is 0 and HasReply is false.
        Assert.Equal((0, "", 0, false, false), (call.StatusCode, call.Text, call.Bytes.Length, call.TimedOut, call.HasReply));
        Assert.IsType<ReplyTooLargeException>(call.Exception);
        Assert.Equal($"the reply body of {_server.Base}{path.Split('?')[0]} runs past the cap of 16 MiB", call.Error);
    }

    /// <summary>
    /// 16777216 is 16 times 1024 times 1024, the same as Cap. The number is written out here, so a
    /// change of the cap needs these paths changed too. Together with the oversized cases, which
    /// are one byte longer, this pins down the exact limit.
    /// </summary>
    [Theory]
    [InlineData("/large?bytes=16777216")]
    [InlineData("/large?bytes=16777216&chunked=1")]
    public void A_reply_body_of_exactly_the_cap_is_taken_whole(string path)
    {
        var call = SendAndWait(WebCallRequest.Get(_server.Base + path));
        // Text and Bytes have equal lengths because the filler letter "x" takes one byte in UTF-8.
        Assert.Equal((200, Cap, Cap, (string?)null), (call.StatusCode, call.Bytes.Length, call.Text.Length, call.Error));
    }

    [Fact]
    public void Method_headers_and_body_reach_the_server()
    {
        var request = WebCallRequest.Post(_server.Base + "/echo", "{\"a\":\"ü\"}").WithHeader("Authorization", "Basic dGVzdA==");
        var call = SendAndWait(request);
        Assert.Equal(201, call.StatusCode);
        // The server joins method, authorization, content type and body with bars. The request
        // never names a content type, so the JSON one comes from Post, and the "ü" shows that the
        // body travelled as UTF-8.
        Assert.Equal("POST|Basic dGVzdA==|application/json; charset=utf-8|{\"a\":\"ü\"}", call.Text);
    }

    [Fact]
    public void The_outcome_arrives_only_on_the_engine_thread_during_a_frame()
    {
        var engineThread = Environment.CurrentManagedThreadId;
        var callbackThread = -1;
        long callbackFrame = -1;
        var call = new WebSender(_host.Stage).Send(WebCallRequest.Get(_server.Base + "/ok"), c =>
        {
            callbackThread = Environment.CurrentManagedThreadId;
            callbackFrame = _host.Stage.Clock.FrameCount;
        });

        // Wait (without stepping) until the completion has been handed over: still not done.
        var until = DateTime.UtcNow + Deadline;
        while (_host.Stage.PendingPostCount == 0 && DateTime.UtcNow < until)
            Thread.Sleep(5);
        // The reply is in and its completion is queued, yet the call still looks unfinished. This
        // is what lets engine code read a call without locks between frames.
        Assert.Equal(1, _host.Stage.PendingPostCount);
        Assert.False(call.IsDone);
        Assert.Equal(0, call.StatusCode);

        _host.Step();
        Assert.True(call.IsDone);
        // The callback ran on the thread that stepped the host, during the first frame, so the
        // frame count it saw is 1.
        Assert.Equal((engineThread, 1L), (callbackThread, callbackFrame));
    }

    [Fact]
    public void A_routine_waits_on_a_call()
    {
        var poller = _host.Stage.CreateNode("P").AddComponent<Poller>();
        poller.StartRoutine(poller.Fetch(new WebSender(_host.Stage), _server.Base + "/ok"));
        // Stepping drives both the handover of the reply and the routine, which goes on once the
        // call it yielded is done.
        Assert.True(_host.StepUntil(() => poller.DoneFrame >= 0, Deadline));
        Assert.Equal("hello ü", poller.Call!.Text);
    }

    [Fact]
    public void A_hanging_server_times_out_and_a_refused_or_bad_address_fails()
    {
        var hung = SendAndWait(WebCallRequest.Get(_server.Base + "/hang").WithTimeout(TimeSpan.FromMilliseconds(300)));
        Assert.True(hung.TimedOut);
        Assert.Equal(0, hung.StatusCode);
        Assert.False(hung.HasReply);
        Assert.Contains("timed out", hung.Error);

        // Opening and closing a listener yields a port that was free a moment ago, so connecting
        // to it is refused at once instead of reaching some other server.
        var closedPort = new TcpListener(IPAddress.Loopback, 0);
        closedPort.Start();
        var port = ((IPEndPoint)closedPort.LocalEndpoint).Port;
        closedPort.Stop();
        var refused = SendAndWait(WebCallRequest.Get($"http://127.0.0.1:{port}/x"));
        Assert.False(refused.TimedOut);
        Assert.NotNull(refused.Error);
        Assert.Equal(0, refused.StatusCode);

        // An unusable address does not make Send throw; it ends the call with an error through the
        // same stepping as a failed connection.
        var bad = SendAndWait(WebCallRequest.Get("file:///etc/passwd"));
        Assert.Contains("not an absolute http or https address", bad.Error);
    }

    [Fact]
    public void An_aborted_call_ends_with_an_error()
    {
        var call = new WebSender(_host.Stage).Send(WebCallRequest.Get(_server.Base + "/hang"));
        // Aborted before any step, the call is still waited for by stepping. TimedOut stays false,
        // which sets an abort apart from a timeout.
        call.Abort();
        Assert.True(_host.StepUntil(() => call.IsDone, Deadline));
        Assert.Equal(("aborted", false), (call.Error, call.TimedOut));

        // A screen that gives up on its requests when it closes may abort one that has already ended.
        var finished = SendAndWait(WebCallRequest.Get(_server.Base + "/ok"));
        // Aborting after the end changes nothing: status, text and the missing error stay as the
        // reply left them.
        finished.Abort();
        Assert.Equal((200, "hello ü", (string?)null), (finished.StatusCode, finished.Text, finished.Error));
    }
}
