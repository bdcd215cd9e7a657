/*
 * Mutes the router's handling of DeregisterClient and aborts the connection from a second task
 * while Disconnect blocks the test thread, then checks the elapsed time, the final state and the
 * recorded status changes.
 */
using Messaging.Tests.Support;
using Quelt.Pellux.Client.Core;

namespace Messaging.Tests.Core;

/// <summary>A disconnect waiting for deregistration answers stops waiting when the link goes.</summary>
public class DisconnectOnALostLinkTests
{
    [Fact]
    public void A_link_lost_during_the_wait_ends_it_without_the_time_out()
    {
        using var scope = new EngineScope();
        var status = new StatusRecorder();
        var pellux = scope.Engine(new PelluxOptions { DisconnectTimeout = 8000 }, status);
        new TestEndpoint("a").RegisterOn(pellux);
        scope.LocalRouter.MuteCommand("DeregisterClient");
        var peer = scope.LocalRouter.WaitForConnection();
        var drop = Task.Run(() =>
        {
            scope.LocalRouter.WaitForCommand("DeregisterClient");
            peer.Abort();
        });

        var watch = System.Diagnostics.Stopwatch.StartNew();
        pellux.Disconnect();
        watch.Stop();

        drop.Wait(Wait.Default);
        // Half of the 8000 ms limit, so a wait that ran to its time-out would fall well outside
        // the range.
        Assert.InRange(watch.ElapsedMilliseconds, 0, 4000);
        Assert.Equal(ConnectionState.Disconnected, pellux.State);
        Assert.Equal([(true, true), (false, true)], status.Changes);
    }
}
