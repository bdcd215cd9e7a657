using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using LocalVenue.Http;

namespace LocalVenue.Tests;

public sealed class HttpPeerTests : IAsyncLifetime
{
    private readonly HttpPeer _peer = new("test");
    private readonly HttpClient _client = new() { Timeout = TimeSpan.FromSeconds(10) };

    public HttpPeerTests()
    {
        _peer.Map("GET", "/items/{id}/", r => PeerResponse.Text("item " + r.Route("id") + " q=" + r.QueryValue("q")));
        _peer.Map("POST", "/echo", r => PeerResponse.Text(r.Body));
    }

    public Task InitializeAsync() => _peer.StartAsync();

    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _peer.StopAsync();
    }

    private string Url(string path) => _peer.BaseAddress.ToString().TrimEnd('/') + path;

    [Fact]
    public async Task Binds_a_free_loopback_port_and_releases_it_on_stop()
    {
        await using var other = new HttpPeer("other");
        await other.StartAsync();
        Assert.NotEqual(0, other.Port);
        Assert.NotEqual(_peer.Port, other.Port);
        Assert.Equal("127.0.0.1", other.BaseAddress.Host);
        var port = other.Port;
        await other.StopAsync();
        await other.StopAsync(); // a second stop is harmless
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        var refused = await Assert.ThrowsAsync<SocketException>(() => socket.ConnectAsync(IPAddress.Loopback, port));
        Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
    }

    [Fact]
    public async Task Routes_by_template_and_records_method_target_headers_and_body()
    {
        Assert.Equal("item 42 q=a b", await _client.GetStringAsync(Url("/items/42/?q=a+b")));
        Assert.Equal("item 7 q=", await _client.GetStringAsync(Url("//items/7"))); // repeated slashes and no trailing slash
        using var post = new HttpRequestMessage(HttpMethod.Post, Url("/echo")) { Content = new StringContent("{\"a\": \"é\"}", Encoding.UTF8, "application/json") };
        post.Headers.Add("X-Probe", "yes");
        using var echoed = await _client.SendAsync(post);
        Assert.Equal("{\"a\": \"é\"}", await echoed.Content.ReadAsStringAsync());

        var seen = _peer.Requests.Snapshot();
        Assert.Equal(3, seen.Count);
        Assert.Equal(("GET", "/items/42/?q=a+b"), (seen[0].Method, seen[0].Target));
        Assert.Equal("/items/7", seen[1].Path);
        Assert.Equal("POST", seen[2].Method);
        Assert.Equal("{\"a\": \"é\"}", seen[2].Body);
        Assert.Equal("yes", seen[2].Header("x-probe"));
        Assert.StartsWith("application/json", seen[2].Header("Content-Type"));
        Assert.True(seen[0].Sequence < seen[1].Sequence && seen[1].Sequence < seen[2].Sequence);
    }

    [Theory]
    [InlineData("GET", "/nowhere", 404)]
    [InlineData("GET", "/echo", 405)]
    [InlineData("DELETE", "/items/1/", 405)]
    public async Task Unknown_paths_and_methods_are_answered_and_recorded(string method, string path, int status)
    {
        using var response = await _client.SendAsync(new HttpRequestMessage(new HttpMethod(method), Url(path)));
        Assert.Equal(status, (int)response.StatusCode);
        Assert.Contains(_peer.Requests.Snapshot(), r => r.Method == method && r.Path == path);
    }

    [Fact]
    public async Task A_body_over_the_limit_is_refused()
    {
        _peer.MaxBodyBytes = 64;
        using var response = await _client.PostAsync(Url("/echo"), new StringContent(new string('x', 65)));
        Assert.Equal(413, (int)response.StatusCode);
    }

    public static TheoryData<string> FaultKinds => new() { "status", "garbage", "truncated", "drop", "hang" };

    [Theory]
    [MemberData(nameof(FaultKinds))]
    public async Task Each_fault_script_takes_the_place_of_the_answer_then_ends(string kind)
    {
        var fault = kind switch
        {
            "status" => Fault.Status(503, "busy"),
            "garbage" => Fault.Garbage("<html>oops"),
            "truncated" => Fault.TruncatedBody(),
            "drop" => Fault.Drop(),
            _ => Fault.Hang(TimeSpan.FromSeconds(20)),
        };
        _peer.Faults.Set("/echo", fault, times: 1);
        using var shortClient = new HttpClient { Timeout = TimeSpan.FromMilliseconds(300) };
        var client = kind == "hang" ? shortClient : _client;

        switch (kind)
        {
            case "status":
            {
                using var r = await client.PostAsync(Url("/echo"), new StringContent("hi"));
                Assert.Equal(503, (int)r.StatusCode);
                Assert.Equal("busy", await r.Content.ReadAsStringAsync());
                break;
            }
            case "garbage":
            {
                using var r = await client.PostAsync(Url("/echo"), new StringContent("hi"));
                Assert.Equal(200, (int)r.StatusCode);
                Assert.Equal("<html>oops", await r.Content.ReadAsStringAsync());
                break;
            }
            case "hang":
                await Assert.ThrowsAsync<TaskCanceledException>(() => client.PostAsync(Url("/echo"), new StringContent("hi")));
                break;
            default: // a truncated body and a dropped connection both fail the exchange
                await Assert.ThrowsAnyAsync<Exception>(async () =>
                {
                    using var r = await client.PostAsync(Url("/echo"), new StringContent("hi"));
                    await r.Content.ReadAsStringAsync();
                });
                break;
        }

        // The script covered one request: the next one is answered normally, and both were recorded.
        using var next = await _client.PostAsync(Url("/echo"), new StringContent("again"));
        Assert.Equal("again", await next.Content.ReadAsStringAsync());
        Assert.Equal(new[] { "hi", "again" }, _peer.Requests.ForPath("/echo").Select(r => r.Body));
    }

    [Fact]
    public async Task A_standing_fault_holds_until_cleared_and_a_bounded_hang_may_answer_late()
    {
        _peer.Faults.Set("/items/1/", Fault.Status(500));
        for (var i = 0; i < 2; i++)
        {
            using var r = await _client.GetAsync(Url("/items/1/"));
            Assert.Equal(500, (int)r.StatusCode);
        }
        _peer.Faults.Set("/items/1/", Fault.Hang(TimeSpan.FromMilliseconds(200), answerAfter: true));
        var clock = Stopwatch.StartNew();
        Assert.Equal("item 1 q=", await _client.GetStringAsync(Url("/items/1/")));
        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(150), "the answer came before the hang ended");
        _peer.Faults.Clear("/items/1/");
        Assert.Equal("item 1 q=", await _client.GetStringAsync(Url("/items/1/")));
    }

    [Fact]
    public async Task A_fault_for_a_template_covers_every_matching_path_but_an_exact_one_wins()
    {
        _peer.Faults.Set("/items/{id}/", Fault.Status(502));
        _peer.Faults.Set("/items/9", Fault.Status(418)); // no trailing slash: the same resource
        foreach (var (path, status) in new[] { ("/items/1/", 502), ("/items/2", 502), ("/items/9/", 418) })
        {
            using var r = await _client.GetAsync(Url(path));
            Assert.Equal(status, (int)r.StatusCode);
        }
        using var other = await _client.PostAsync(Url("/echo"), new StringContent("x"));
        Assert.Equal(200, (int)other.StatusCode);
    }

    [Fact]
    public async Task The_log_keeps_the_latest_requests_up_to_its_capacity()
    {
        _peer.Requests.Capacity = 3;
        for (var i = 0; i < 5; i++) await _client.GetStringAsync(Url($"/items/{i}/"));
        Assert.Equal(new[] { "/items/2/", "/items/3/", "/items/4/" }, _peer.Requests.Snapshot().Select(r => r.Path));
        await Assert.ThrowsAsync<TimeoutException>(() => _peer.Requests.WaitForAsync(r => r.Path == "/items/0/", TimeSpan.FromMilliseconds(100)));
    }

    [Fact]
    public async Task Stopping_ends_a_hanging_request_at_once()
    {
        await using var peer = new HttpPeer("hanger");
        peer.Map("GET", "/slow", _ => PeerResponse.Text("late"));
        await peer.StartAsync();
        peer.Faults.Set("/slow", Fault.Hang(TimeSpan.FromMinutes(5)));
        var pending = _client.GetAsync(new Uri(peer.BaseAddress, "/slow"));
        await peer.Requests.WaitForAsync(r => r.Path == "/slow", TimeSpan.FromSeconds(5));
        var clock = Stopwatch.StartNew();
        await peer.StopAsync();
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(4), "stop waited for the hang");
        await Assert.ThrowsAnyAsync<Exception>(() => pending);
    }

    [Fact]
    public async Task The_request_log_carries_no_body_query_or_header()
    {
        var lines = new List<string>();
        _peer.Log = l =>
        {
            lock (lines) lines.Add(l);
        };
        using var post = new HttpRequestMessage(HttpMethod.Post, Url("/echo?key=SECRETQUERY")) { Content = new StringContent("SECRETBODY") };
        post.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Basic", "U0VDUkVU");
        using var _ = await _client.SendAsync(post);
        lock (lines)
        {
            var line = Assert.Single(lines);
            Assert.Contains("POST /echo", line);
            Assert.DoesNotContain("SECRET", line);
            Assert.DoesNotContain("U0VDUkVU", line);
        }
    }
}
