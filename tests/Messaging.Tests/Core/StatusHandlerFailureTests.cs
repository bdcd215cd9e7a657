using System.Collections.Concurrent;
using Messaging.Tests.Support;
using Quelt.Pellux.Client.Core;
using Quelt.Pellux.Client.Core.Impl;

namespace Messaging.Tests.Core;

/// <summary>A status handler that throws must neither end the process nor leave a half-open link.</summary>
public class StatusHandlerFailureTests
{
    private sealed class ThrowingHandler
    {
        private readonly ConcurrentQueue<bool> _heard = new();

        public bool ThrowOnConnect { get; set; }
        public bool ThrowOnLoss { get; set; }

        public bool[] Heard => _heard.ToArray();

        public void OnStatus(bool connected)
        {
            _heard.Enqueue(connected);
            if (connected ? ThrowOnConnect : ThrowOnLoss)
                throw new InvalidOperationException("status handler failure");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_throwing_loss_report_on_the_reader_is_contained(bool secure)
    {
        using var scope = new RouterScope(secure);
        var handler = new ThrowingHandler { ThrowOnLoss = true };
        var frames = new BlockingCollection<Message>();
        var connection = new ServerConnection(frames.Add, handler.OnStatus);
        RouterScope.Trust(connection);
        try
        {
            Assert.True(connection.Connect([scope.Entry]));
            scope.Router.WaitForConnection(1).Abort();
            Wait.Until(() => connection.State == ConnectionState.Disconnected, "the loss to be seen");
            Wait.Until(() => handler.Heard.Length == 2, "the loss report");

            // Still alive, and the next link works.
            Assert.True(connection.Connect([scope.Entry]));
            scope.Router.WaitForConnection(2).SendRaw(new LocalVenue.Router.RouterFrame { Dest = 1, Body = [42] }.Encode());
            Assert.True(frames.TryTake(out var m, Wait.Default));
            Assert.Equal([42], m!.Body);
            Assert.Equal([true, false, true], handler.Heard);
        }
        finally
        {
            connection.Disconnect(2000);
        }
    }

    [Fact]
    public void A_throwing_connect_report_fails_the_attempt_and_closes_the_link()
    {
        using var scope = new RouterScope(false);
        var handler = new ThrowingHandler { ThrowOnConnect = true };
        var connection = new ServerConnection(_ => { }, handler.OnStatus);

        Assert.False(connection.Connect([scope.Entry]));
        Assert.Equal(ConnectionState.Unconnected, connection.State);
        // Told of the link, so told of its end; the router sees it close.
        Assert.Equal([true, false], handler.Heard);
        var first = scope.Router.WaitForConnection(1);
        Wait.Until(() => first.IsClosed, "the router to see the close");

        handler.ThrowOnConnect = false;
        Assert.True(connection.Connect([scope.Entry]));
        Assert.Equal(ConnectionState.Connected, connection.State);
        connection.Disconnect(2000);
        Assert.Equal([true, false, true, false], handler.Heard);
    }
}

/// <summary>The loss of one link is reported before a new link is reported up.</summary>
public class LossBeforeReconnectTests
{
    [Fact]
    public void A_connect_while_the_old_reader_reports_its_loss_waits_for_that_report()
    {
        using var scope = new RouterScope(false);
        var heard = new ConcurrentQueue<bool>();
        var lossEntered = new ManualResetEventSlim();
        var releaseLoss = new ManualResetEventSlim();
        var connection = new ServerConnection(_ => { }, connected =>
        {
            if (!connected && !lossEntered.IsSet)
            {
                lossEntered.Set();
                releaseLoss.Wait(Wait.Default);
            }
            heard.Enqueue(connected);
        });
        try
        {
            Assert.True(connection.Connect([scope.Entry]));
            scope.Router.WaitForConnection(1).Abort();
            Assert.True(lossEntered.Wait(Wait.Default));
            Assert.Equal(ConnectionState.Disconnected, connection.State);

            var reconnect = Task.Run(() => connection.Connect([scope.Entry]));
            // Given a moment a connect that does not wait would finish now; one that waits does not.
            reconnect.Wait(TimeSpan.FromMilliseconds(200));
            releaseLoss.Set();
            Assert.True(reconnect.Wait(Wait.Default) && reconnect.Result);
            Assert.Equal([true, false, true], heard.ToArray());
        }
        finally
        {
            releaseLoss.Set();
            connection.Disconnect(2000);
        }
    }
}
