using Messaging.Tests.Support;
using Quelt.Pellux.Client.Core;
using Quelt.Pellux.Client.Core.Impl;

namespace Messaging.Tests.Core;

/// <summary>Which router a connection picks from its list: parsing, shuffling, order and TLS refusals.</summary>
public class ServerListTests
{
    [Theory]
    [InlineData("router.example", true, "router.example", 1234)]
    [InlineData("router.example:8080", true, "router.example", 8080)]
    [InlineData("router.example:40000", true, "router.example", 40000)]
    [InlineData("router.example:65535", true, "router.example", 65535)]
    [InlineData("router.example:1", true, "router.example", 1)]
    [InlineData("router.example:0", false, "", 0)]
    [InlineData("router.example:65536", false, "", 0)]
    [InlineData("router.example:-5", false, "", 0)]
    [InlineData("router.example:+80", false, "", 0)]
    [InlineData("router.example:", false, "", 0)]
    [InlineData("router.example:http", false, "", 0)]
    [InlineData("a:1:2", false, "", 0)]
    [InlineData("", false, "", 0)]
    [InlineData(":80", false, "", 0)]
    public void Server_texts_are_parsed_to_host_and_port(string server, bool ok, string host, int port)
    {
        Assert.Equal(ok, ServerConnection.TryParseServer(server, out var gotHost, out var gotPort, out var problem));
        if (ok)
        {
            Assert.Equal(host, gotHost);
            Assert.Equal(port, gotPort);
        }
        else
        {
            Assert.NotEmpty(problem);
        }
    }

    [Fact]
    public void A_malformed_host_is_reported_with_the_whole_text()
    {
        Assert.False(ServerConnection.TryParseServer("a:b:c", out _, out _, out var problem));
        Assert.Equal("Connect:  Invalid host format.  host = \"a:b:c\"", problem);
    }

    [Fact]
    public void An_empty_list_fails_without_changing_state()
    {
        var client = new RecordingConnection();
        Assert.False(client.Connection.Connect([]));
        Assert.Equal(ConnectionState.Unconnected, client.Connection.State);
        Assert.Empty(client.Statuses);
        client.Connection.Disconnect(100);
        Assert.Empty(client.Statuses);
    }

    [Fact]
    public void Malformed_and_dead_entries_are_skipped_and_the_next_is_tried()
    {
        using var scope = new RouterScope(false);
        var dead = new RouterScope(false);
        var deadEntry = dead.Entry;
        dead.Dispose();

        using var client = new RecordingConnection();
        client.Connection.RandomFactory = () => new KeepOrderRandom();
        ServerData[] list = [new("a:b:c", false), new("127.0.0.1:99999", false), deadEntry, scope.Entry];
        Assert.True(client.Connection.Connect(list));
        Assert.Same(scope.Router.WaitForConnection(), scope.Router.Connections.Single());
    }

    [Fact]
    public void A_failed_walk_leaves_the_state_as_it_was()
    {
        using var client = new RecordingConnection();
        Assert.False(client.Connection.Connect([new("a:b:c", false), new("x:0", false)]));
        Assert.Equal(ConnectionState.Unconnected, client.Connection.State);
        Assert.Empty(client.Statuses);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_certificate_for_another_host_is_refused_and_the_next_server_tried(bool trustAnchorsSet)
    {
        using var wrong = new RouterScope(true, wrongHostCertificate: true);
        using var right = new RouterScope(true);
        using var client = new RecordingConnection();
        client.Connection.RandomFactory = () => new KeepOrderRandom();
        if (trustAnchorsSet)
            RouterScope.Trust(client.Connection);

        bool connected = client.Connection.Connect([wrong.Entry, right.Entry]);

        // Without the test anchors neither self-signed chain is trusted; with them the name still decides.
        Assert.Equal(trustAnchorsSet, connected);
        // Under TLS 1.3 the router may finish its side before the client refuses; it never gets a frame.
        wrong.Router.WaitFor(() => wrong.Router.Connections.All(c => c.IsClosed), what: "the refused link to close");
        Assert.Empty(wrong.Router.Frames);
        if (trustAnchorsSet)
        {
            right.Router.WaitForConnection();
            Assert.Equal([true], client.Statuses);
        }
        else
        {
            right.Router.WaitFor(() => right.Router.Connections.All(c => c.IsClosed), what: "the refused link to close");
            Assert.Empty(right.Router.Frames);
            Assert.Empty(client.Statuses);
        }
    }

    [Fact]
    public void The_list_is_shuffled_in_place_and_a_reconnect_keeps_that_order()
    {
        var scopes = Enumerable.Range(0, 3).Select(_ => new RouterScope(false)).ToArray();
        try
        {
            using var client = new RecordingConnection();
            client.Connection.RandomFactory = () => new Random(7);
            ServerData[] list = scopes.Select(s => s.Entry).ToArray();
            var given = list.ToArray();

            Assert.True(client.Connection.Connect(list));
            Assert.NotEqual(given, list);
            Assert.Equal(given.OrderBy(e => e.Server), list.OrderBy(e => e.Server));
            RouterScope ScopeOf(ServerData e) => scopes.Single(s => s.Entry.Equals(e));
            ScopeOf(list[0]).Router.WaitForConnection();

            // The first router goes away: a reconnect walks the same order and lands on the second.
            var afterShuffle = list.ToArray();
            ScopeOf(list[0]).Router.Dispose();
            Assert.True(client.Connection.Reconnect());
            Assert.Equal(afterShuffle, list);
            ScopeOf(list[1]).Router.WaitForConnection();
            Assert.Empty(ScopeOf(list[2]).Router.Connections);
        }
        finally
        {
            foreach (var s in scopes) s.Dispose();
        }
    }

    [Fact]
    public void The_shuffle_reaches_every_order()
    {
        var random = new Random(1);
        var seen = new HashSet<string>();
        for (int i = 0; i < 300; i++)
        {
            var items = new[] { 'a', 'b', 'c' };
            ServerConnection.Shuffle(items, random);
            seen.Add(new string(items));
        }
        Assert.Equal(6, seen.Count);

        var one = new[] { 'a' };
        ServerConnection.Shuffle(one, random);
        Assert.Equal(['a'], one);
    }
}
