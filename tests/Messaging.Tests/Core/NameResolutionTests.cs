using System.Text;
using Messaging.Tests.Support;
using Quelt.Pellux.Client.Core;

namespace Messaging.Tests.Core;

/// <summary>Sends by name: resolution, the ordered queue, failures, bounces and the re-send timer.</summary>
public class NameResolutionTests
{
    private static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);
    private static string Text(Message m) => Encoding.UTF8.GetString(m.Body);

    private static readonly TimeSpan Period = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Returns once the router has read every frame the engine wrote before: a type map request written now
    /// travels behind them on the same stream.
    /// </summary>
    private static void Barrier(EngineScope scope, Pellux pellux)
    {
        int before = scope.LocalRouter.CountFrames("ClientTypeMapRequest");
        pellux.Send(new Message(0, 0, PelluxClientType.Unknown, 0, Message.FLG_CTRL, Message.ERR_NONE, new ClientTypeMapRequest().asBytes()));
        scope.LocalRouter.WaitFor(() => scope.LocalRouter.CountFrames("ClientTypeMapRequest") > before, what: "the barrier");
    }

    [Fact]
    public void A_body_to_a_name_leaves_before_a_later_body_to_an_id()
    {
        using var scope = new EngineScope();
        var a = new TestEndpoint("a").RegisterOn(scope.Engine());
        var b = new TestEndpoint("b").RegisterOn(scope.Engine());
        scope.LocalRouter.DelayCommand("ResolveNames", TimeSpan.FromMilliseconds(200));

        a.Send("b", Text("by name"));
        a.Send(b.Id, Text("by id"));
        Assert.Equal(2, a.QueuedCount);

        Assert.Equal("by name", Text(b.NextMessage()));
        Assert.Equal("by id", Text(b.NextMessage()));
        Assert.Equal(0, a.QueuedCount);

        var request = scope.LocalRouter.WaitForCommand("ResolveNames");
        Assert.Equal(a.Id, request.Frame.Source);
        Assert.Equal("{\"Command\":\"ResolveNames\",\"Name\":\"b\"}", Encoding.ASCII.GetString(request.Frame.Body));
    }

    [Fact]
    public void Bodies_to_one_unknown_name_share_one_request_and_leave_in_order()
    {
        using var scope = new EngineScope();
        var pellux = scope.Engine();
        var a = new TestEndpoint("a").RegisterOn(pellux);
        var b = new TestEndpoint("b").RegisterOn(scope.Engine());
        scope.LocalRouter.DelayCommand("ResolveNames", TimeSpan.FromMilliseconds(100));

        a.Send("b", Text("1"));
        a.Send("b", Text("2"));
        a.Send("b", Text("3"));

        Assert.Equal(["1", "2", "3"], new[] { b.NextMessage(), b.NextMessage(), b.NextMessage() }.Select(Text));
        Assert.Equal(1, scope.LocalRouter.CountFrames("ResolveNames"));
        Assert.Equal(b.Id, pellux.GetClientIdForName("b"));

        // Cached now: the next body goes at once, with no new request.
        a.Send("b", Text("4"));
        Assert.Equal("4", Text(b.NextMessage()));
        Assert.Equal(1, scope.LocalRouter.CountFrames("ResolveNames"));
    }

    [Fact]
    public void Every_body_to_a_name_that_fails_gets_a_name_error()
    {
        using var scope = new EngineScope();
        var time = new SteppedTime();
        var pellux = scope.Engine(new PelluxOptions { NameResolutionPeriod = Period, TimeProvider = time });
        var a = new TestEndpoint("a").RegisterOn(pellux);
        scope.LocalRouter.DelayCommand("ResolveNames", TimeSpan.FromMilliseconds(20));

        foreach (var body in new[] { "1", "2", "3" })
            a.Send("nobody", Text(body));

        var errors = new[] { a.NextError(), a.NextError(), a.NextError() };
        Assert.All(errors, e =>
        {
            Assert.Equal(PelluxErrorType.NameError, e.Type);
            Assert.Equal("nobody", e.Description);
        });
        Assert.Equal(["1", "2", "3"], errors.Select(e => Encoding.UTF8.GetString(e.Body!)));
        // On a slow machine a refusal can come back before the next send, which then asks anew: count from here.
        int asked = scope.LocalRouter.CountFrames("ResolveNames");
        Assert.True(asked >= 1, "no name request went out");
        time.Advance(Period);
        time.Advance(Period);
        Barrier(scope, pellux);
        Assert.True(a.NoErrorWithin(TimeSpan.FromMilliseconds(50)));
        Assert.Equal(0, a.QueuedCount);
        Assert.DoesNotContain(scope.LocalRouter.Frames, f => !f.Frame.IsControl);
        // A refusal is final: the timer does not ask for the name again.
        Assert.Equal(asked, scope.LocalRouter.CountFrames("ResolveNames"));
        Assert.Null(pellux.GetClientIdForName("nobody"));
    }

    [Fact]
    public void A_refusal_with_an_unusable_id_still_ends_the_wait()
    {
        using var scope = new EngineScope();
        var time = new SteppedTime();
        var pellux = scope.Engine(new PelluxOptions { NameResolutionPeriod = Period, TimeProvider = time });
        var a = new TestEndpoint("a").RegisterOn(pellux);
        scope.LocalRouter.MuteCommand("ResolveNames");
        a.Send("ghost", Text("x"));
        scope.LocalRouter.WaitForCommand("ResolveNames");

        scope.LocalRouter.WaitForConnection().SendControl(a.Id, new LocalVenue.Router.ControlBody("ResolveNames")
        {
            { "Name", "ghost" }, { "ClientId", "none" }, { "Status", "NotFound" },
        });
        Assert.Equal(PelluxErrorType.NameError, a.NextError().Type);
        int asked = scope.LocalRouter.CountFrames("ResolveNames");
        time.Advance(Period);
        time.Advance(Period);
        Barrier(scope, pellux);
        Assert.Equal(asked, scope.LocalRouter.CountFrames("ResolveNames"));
    }

    [Fact]
    public void Unanswered_requests_are_repeated_only_while_pending_and_only_with_an_endpoint()
    {
        using var scope = new EngineScope();
        var time = new SteppedTime();
        var pellux = scope.Engine(new PelluxOptions { NameResolutionPeriod = Period, TimeProvider = time });
        var a = new TestEndpoint("a").RegisterOn(pellux);
        var b = new TestEndpoint("b").RegisterOn(scope.Engine());
        scope.LocalRouter.MuteCommand("ResolveNames");

        a.Send("b", Text("late"));
        time.Advance(Period - TimeSpan.FromMilliseconds(1));
        Barrier(scope, pellux);
        Assert.Equal(1, scope.LocalRouter.CountFrames("ResolveNames"));
        time.Advance(TimeSpan.FromMilliseconds(1));
        time.Advance(Period);
        Barrier(scope, pellux);
        Assert.Equal(3, scope.LocalRouter.CountFrames("ResolveNames"));
        Assert.All(scope.LocalRouter.Frames.Where(f => f.Command == "ResolveNames"), f => Assert.Equal(a.Id, f.Frame.Source));

        // With no endpoint registered the timer keeps ticking but sends nothing.
        a.Deregister();
        Wait.Until(() => pellux.NumClients == 0, "a to leave");
        time.Advance(Period);
        time.Advance(Period);
        Barrier(scope, pellux);
        Assert.Equal(3, scope.LocalRouter.CountFrames("ResolveNames"));

        a.RegisterOn(pellux);
        scope.LocalRouter.UnmuteCommand("ResolveNames");
        time.Advance(Period);
        Assert.Equal("late", Text(b.NextMessage()));

        // Answered: the next tick switches the timer off, and later ones never come.
        int answered = scope.LocalRouter.CountFrames("ResolveNames");
        time.Advance(Period);
        time.Advance(Period);
        Barrier(scope, pellux);
        Assert.Equal(answered, scope.LocalRouter.CountFrames("ResolveNames"));
    }

    [Fact]
    public void A_bounce_for_a_cached_id_reaches_the_new_holder_without_an_error()
    {
        using var scope = new EngineScope();
        var a = new TestEndpoint("a").RegisterOn(scope.Engine());
        var bEngine = scope.Engine();
        var b = new TestEndpoint("b").RegisterOn(bEngine);
        a.Send("b", Text("first"));
        Assert.Equal("first", Text(b.NextMessage()));
        int oldId = b.Id;

        b.Deregister();
        Wait.Until(() => bEngine.NumClients == 0, "b to leave");
        b.RegisterOn(bEngine);
        Assert.NotEqual(oldId, b.Id);

        // The cache still says oldId: the router bounces, the engine asks for the name again and re-sends.
        a.Send("b", Text("second"));
        var m = b.NextMessage();
        Assert.Equal("second", Text(m));
        Assert.Equal(b.Id, m.Dest);
        Assert.True(a.NoErrorWithin(TimeSpan.FromMilliseconds(50)));
        Assert.Equal(2, scope.LocalRouter.CountFrames("ResolveNames"));

        var toOldId = scope.LocalRouter.Frames.Where(f => !f.Frame.IsControl && f.Frame.Dest == oldId).ToList();
        Assert.Equal(["first", "second"], toOldId.Select(f => Encoding.UTF8.GetString(f.Frame.Body)));
    }

    [Fact]
    public void A_bounce_for_an_id_never_resolved_is_a_delivery_error()
    {
        using var scope = new EngineScope();
        var a = new TestEndpoint("a").RegisterOn(scope.Engine());
        a.Send(987654, Text("nowhere"));
        var error = a.NextError();
        Assert.Equal(PelluxErrorType.DeliveryError, error.Type);
        Assert.Equal(string.Empty, error.Description);
        Assert.NotNull(error.Message);
        Assert.Equal(Message.ERR_NODEST, error.Message!.Error);
        Assert.Equal(987654, error.Message.Source);
        Assert.Equal(a.Id, error.Message.Dest);
        Assert.Equal("nowhere", Text(error.Message));
    }
}
