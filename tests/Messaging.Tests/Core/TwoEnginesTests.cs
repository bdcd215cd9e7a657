using System.Text;
using Messaging.Tests.Support;
using Quelt.Pellux.Client.Core;

namespace Messaging.Tests.Core;

/// <summary>Two engines on one router, end to end: the whole life of a link.</summary>
public class TwoEnginesTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_engines_resolve_each_other_exchange_in_order_survive_a_bounce_and_close_when_silent(bool secure)
    {
        using var scope = new EngineScope(secure);
        var period = TimeSpan.FromSeconds(60);
        var timeA = new SteppedTime();
        var statusA = new StatusRecorder();
        var engineA = scope.Engine(new PelluxOptions { InactivityPeriod = period, TimeProvider = timeA }, statusA);
        var engineB = scope.Engine();
        var alpha = new TestEndpoint("alpha").RegisterOn(engineA);
        var beta = new TestEndpoint("beta").RegisterOn(engineB);

        // Both directions by name first, so each side resolves the other.
        alpha.Send("beta", Encoding.UTF8.GetBytes("hello beta"));
        beta.Send("alpha", Encoding.UTF8.GetBytes("hello alpha"));
        Assert.Equal("hello beta", Encoding.UTF8.GetString(beta.NextMessage().Body));
        Assert.Equal("hello alpha", Encoding.UTF8.GetString(alpha.NextMessage().Body));
        Assert.Equal(beta.Id, engineA.GetClientIdForName("beta"));
        Assert.Equal(alpha.Id, engineB.GetClientIdForName("alpha"));

        // A thousand bodies from two threads of alpha, each thread's own sequence, must arrive in order.
        const int count = 1000;
        var senders = Enumerable.Range(0, 2).Select(t => new Thread(() =>
        {
            for (int i = t; i < count; i += 2)
                alpha.Send("beta", Encoding.UTF8.GetBytes($"{t}:{i}"));
        })).ToList();
        senders.ForEach(s => s.Start());
        senders.ForEach(s => s.Join());
        var last = new[] { -1, -1 };
        for (int n = 0; n < count; n++)
        {
            var parts = Encoding.UTF8.GetString(beta.NextMessage().Body).Split(':');
            int thread = int.Parse(parts[0]), index = int.Parse(parts[1]);
            Assert.True(index > last[thread], $"body {index} of thread {thread} after {last[thread]}");
            last[thread] = index;
        }
        Assert.Equal([count - 2, count - 1], last);

        // Beta comes back under a new id; alpha's cached id bounces and the body still reaches it.
        int oldId = beta.Id;
        beta.Deregister();
        // The engine forgets the endpoint before the endpoint clears its id: wait for both.
        Wait.Until(() => engineB.NumClients == 0 && !beta.IsRegistered, "beta to leave");
        beta.RegisterOn(engineB);
        Assert.NotEqual(oldId, beta.Id);
        alpha.Send("beta", Encoding.UTF8.GetBytes("after the move"));
        var moved = beta.NextMessage();
        Assert.Equal("after the move", Encoding.UTF8.GetString(moved.Body));
        Assert.Equal(beta.Id, moved.Dest);
        Assert.Equal(0, alpha.ErrorCount);
        Assert.Equal(beta.Id, engineA.GetClientIdForName("beta"));

        // The router goes quiet: beats at one and two periods, then alpha's engine closes the link at the third.
        scope.LocalRouter.MuteCommand("HeartBeat");
        int MutedBeats() => scope.LocalRouter.Frames.Count(f => f.Command == "HeartBeat" && f.Muted && f.Connection.Number == 1);
        timeA.Advance(period);
        scope.LocalRouter.WaitFor(() => MutedBeats() == 1, what: "the first beat");
        timeA.Advance(period);
        scope.LocalRouter.WaitFor(() => MutedBeats() == 2, what: "the second beat");
        Assert.Equal(ConnectionState.Connected, engineA.State);
        timeA.Advance(period);
        Assert.Equal(ConnectionState.Disconnected, engineA.State);
        Assert.Equal(2, MutedBeats());
        Assert.Equal([(true, true), (false, false)], statusA.Changes);
        Assert.Equal(1, alpha.DeregisteredCount);
        Assert.False(alpha.IsRegistered);
    }
}
