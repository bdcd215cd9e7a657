/*
 * Drives the venue-side RouterClient against an engine endpoint, with a local router carrying the
 * frames between them. Each test opens an EngineScope, connects the client to the scope's router
 * port and then registers a name, exchanges messages or breaks the link. Frames, failures and the
 * close come back through events, so the handlers store them in blocking collections or set an
 * event, and the test waits on those with a time limit.
 */
using System.Collections.Concurrent;
using System.Text;
using LocalVenue.Router;
using Messaging.Tests.Support;
using Quelt.Pellux.Client.Core;

namespace Messaging.Tests.Core;

/// <summary>LocalVenue's own router client, as its venue peers use it, talking to our engine through the router.</summary>
public class RouterClientTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_venue_peer_and_an_engine_endpoint_talk_both_ways(bool secure)
    {
        using var scope = new EngineScope(secure, new RouterOptions { Types = ClientTypeTable.Extended });
        using var venue = new RouterClient();
        var received = new BlockingCollection<RouterFrame>();
        venue.FrameReceived += received.Add;
        venue.Connect(secure ? "localhost" : "127.0.0.1", scope.LocalRouter.Port, secure, TestCertificates.TrustOnly(TestCertificates.Localhost));
        // Checked straight after Connect with no wait, so the type table has to be in place by the
        // time Connect returns.
        Assert.Equal(16, venue.Types.IdOf("GameServer"));
        int gameId = venue.Register("tv.loc.9.game", "GameServer");

        var player = new TestEndpoint("tv.loc.9.player.1").RegisterOn(scope.Engine());
        player.Send("tv.loc.9.game", Encoding.UTF8.GetBytes("join"));
        Assert.True(received.TryTake(out var join, Wait.Default));
        Assert.Equal("join", Encoding.UTF8.GetString(join.Body));
        Assert.Equal(gameId, join.Dest);
        Assert.Equal(player.Id, join.Source);

        // Resolve gives the id the router assigned to a name, and null for a name nobody holds.
        Assert.Equal(player.Id, venue.Resolve("tv.loc.9.player.1", gameId));
        Assert.Null(venue.Resolve("nobody", gameId));
        // The destination comes first and the sender second, so the ids of the join frame are
        // swapped to answer it.
        venue.Send(join.Source, gameId, "GameServer", Encoding.UTF8.GetBytes("welcome"));
        var reply = player.NextMessage();
        Assert.Equal("welcome", Encoding.UTF8.GetString(reply.Body));
        Assert.Equal(PelluxClientType.GameServer, reply.ClientType);

        var refused = Assert.Throws<InvalidOperationException>(() => venue.Register("tv.loc.9.game", "GameServer"));
        Assert.Contains("NameInUse", refused.Message);

        // The test itself never answers this ping. The response with the same MessageId has to
        // come from the connected peer on its own.
        scope.LocalRouter.WaitForConnection(1).SendServerPing("venue-ping");
        scope.LocalRouter.WaitForFrame(f => f.Command == "ServerPingResponse" && f.Control!["MessageId"] == "venue-ping");
    }

    [Fact]
    public void A_throwing_frame_handler_loses_only_its_frame()
    {
        using var scope = new EngineScope();
        using var venue = new RouterClient();
        var received = new BlockingCollection<string>();
        var failures = new BlockingCollection<Exception>();
        venue.FrameReceived += f =>
        {
            var text = Encoding.UTF8.GetString(f.Body);
            if (text == "bad")
                throw new InvalidOperationException("handler failure");
            received.Add(text);
        };
        venue.HandlerFailed += (_, e) => failures.Add(e);
        venue.Connect("127.0.0.1", scope.LocalRouter.Port);
        venue.Register("tv.loc.3.game", "GameServer");
        var player = new TestEndpoint("tv.loc.3.player").RegisterOn(scope.Engine());

        // The bad message goes first, so the arrival of the good one shows that delivery went on
        // after the exception.
        player.Send("tv.loc.3.game", Encoding.UTF8.GetBytes("bad"));
        player.Send("tv.loc.3.game", Encoding.UTF8.GetBytes("good"));

        Assert.True(received.TryTake(out var text, Wait.Default));
        Assert.Equal("good", text);
        Assert.True(failures.TryTake(out var failure, Wait.Default));
        Assert.Equal("handler failure", failure!.Message);
        Assert.True(venue.IsConnected);
    }

    [Fact]
    public void A_dropped_link_ends_every_wait()
    {
        using var scope = new EngineScope();
        using var venue = new RouterClient { AnswerTimeout = TimeSpan.FromSeconds(5) };
        var closed = new ManualResetEventSlim();
        venue.Closed += closed.Set;
        venue.Connect("127.0.0.1", scope.LocalRouter.Port);
        scope.LocalRouter.MuteCommand("RegisterClient");
        var waiting = Task.Run(() => venue.Register("x", "GameServer"));
        // Waiting until the router has seen the request means the abort catches Register while it
        // waits for its muted answer, not before it has sent anything.
        scope.LocalRouter.WaitForCommand("RegisterClient");
        scope.LocalRouter.WaitForConnection().Abort();

        // GetResult rethrows the original exception instead of an AggregateException. A
        // TimeoutException is not an IOException, so merely running into AnswerTimeout would not
        // pass.
        Assert.ThrowsAny<IOException>(() => waiting.GetAwaiter().GetResult());
        Assert.True(closed.Wait(Wait.Default));
        Assert.False(venue.IsConnected);
        Assert.Throws<InvalidOperationException>(() => venue.Send(1, 2, "GameServer", []));
    }
}
