using System.Collections.Concurrent;
using System.Diagnostics;
using Messaging.Tests.Logging;
using Messaging.Tests.Support;
using Quelt.Pellux.Client.Core;
using Quelt.Pellux.Client.Wrapper;
using Status = Quelt.Pellux.Client.Wrapper.PelluxConnectionStatus;
using Target = Quelt.Pellux.Client.Wrapper.PelluxMessenger.TargetStatuses;

namespace Messaging.Tests.Service;

public class MessengerConnectionTests
{
    [Fact]
    public void Connect_connects_once_and_a_second_connect_makes_no_run()
    {
        using var scope = new MessengerScope();
        var rig = scope.Rig();
        var m = rig.Messenger;
        Assert.Equal(Status.Disconnected, m.ConnectionStatus);
        Assert.Equal(Target.Disconnected, m.TargetStatus);

        Assert.True(m.Connect());
        rig.WaitConnected();
        Assert.Equal(Target.Connected, m.TargetStatus);
        Assert.True(m.Connect());

        Assert.Equal(new[] { Status.Connecting, Status.Connected }, rig.Statuses);
        Assert.Equal(1, rig.Attempts);
        scope.LocalRouter.WaitForConnection(1);
        Assert.Single(scope.LocalRouter.Connections);
    }

    [Fact]
    public void A_refused_port_answers_false_and_is_not_tried_again()
    {
        using var scope = new MessengerScope();
        var rig = scope.Rig(servers: [MessengerScope.RefusedEntry()]);
        var m = rig.Messenger;

        Assert.False(m.Connect());

        // The decision after the run is taken before Connect answers: nothing is left to run.
        Assert.False(m.IsRunActive);
        Assert.Equal(Status.Disconnected, m.ConnectionStatus);
        Assert.Equal(Target.Disconnected, m.TargetStatus);
        Assert.Equal(new[] { Status.Connecting, Status.Disconnected }, rig.Statuses);
        Assert.Equal(1, rig.Attempts);
    }

    [Fact]
    public void A_killed_socket_reconnects_once_with_fresh_ids_names_and_subscriptions()
    {
        using var scope = new MessengerScope();
        var router = scope.LocalRouter;
        var rig = scope.Rig();
        var m = rig.Messenger;
        m.AddRegistration("alpha");
        m.AddRegistration("beta");
        m.Subscribe(PelluxClientType.GameChannel);
        m.Subscribe(PelluxClientType.TvServer, "beta");
        Assert.True(m.Connect());
        rig.WaitConnected();
        int alpha = m.GetRegistrationId("alpha");
        int beta = m.GetRegistrationId("beta");
        Assert.Equal(alpha, router.IdOf("alpha"));
        router.WaitFor(() => router.SubscriptionsOf(beta).Contains(PelluxClientType.TvServer), what: "beta's subscription");

        Assert.True(router.KillConnectionOf(alpha));
        Wait.Until(() => rig.Statuses.Length == 5 && m.ConnectionStatus == Status.Connected && !m.IsRunActive, "the reconnection");

        Assert.Equal(new[] { Status.Connecting, Status.Connected, Status.WaitingToReconnect, Status.Connecting, Status.Connected }, rig.Statuses);
        int alpha2 = m.GetRegistrationId("alpha");
        int beta2 = m.GetRegistrationId("beta");
        Assert.NotEqual(alpha, alpha2);
        Assert.NotEqual(beta, beta2);
        Assert.Equal(alpha2, router.IdOf("alpha"));
        Assert.Equal(beta2, router.IdOf("beta"));
        // The messenger is connected once the replay is sent; the router applies it a moment later.
        scope.WaitSubscribed("alpha", PelluxClientType.GameChannel);
        scope.WaitSubscribed("beta", PelluxClientType.TvServer);
        Assert.Equal(new[] { PelluxClientType.GameChannel }, router.SubscriptionsOf(alpha2));
        Assert.Equal(new[] { PelluxClientType.TvServer }, router.SubscriptionsOf(beta2));
        router.WaitFor(() => router.CountFrames("Subscribe") >= 4, what: "the replayed subscriptions");
        Assert.Equal(4, router.CountFrames("Subscribe"));
        Assert.Equal(4, router.CountFrames("RegisterClient"));
        // One loss, one reconnection: the loss our own disposal of the dead engine reports is not another.
        Assert.Equal(2, rig.Attempts);
        Assert.Equal(2, router.Connections.Count);
        Assert.Equal("alpha", m.DefaultRegistration);
    }

    [Fact]
    public void The_back_off_hook_counts_failed_attempts_and_starts_again_after_a_success()
    {
        using var scope = new MessengerScope();
        var router = scope.LocalRouter;
        var rig = scope.Rig();
        var m = rig.Messenger;
        var seen = new ConcurrentQueue<(int Interval, int Attempt)>();
        m.ReconnectBehavior = (interval, attempt) =>
        {
            seen.Enqueue((interval, attempt));
            if (attempt == 3)
                router.RestartListening();
            return 10;
        };
        m.AddRegistration("alpha");
        Assert.True(m.Connect());
        rig.WaitConnected();
        Assert.Empty(seen);

        router.StopListening();
        router.KillConnectionOf(m.GetRegistrationId("alpha"));
        Wait.Until(() => seen.Count == 3 && m.ConnectionStatus == Status.Connected && !m.IsRunActive, "three attempts");
        router.KillConnectionOf(m.GetRegistrationId("alpha"));
        Wait.Until(() => seen.Count == 4 && m.ConnectionStatus == Status.Connected && !m.IsRunActive, "the next reconnection");

        Assert.Equal(new[] { (50, 1), (50, 2), (50, 3), (50, 1) }, seen.ToArray());
        Assert.Equal(5, rig.Attempts);
        Assert.Equal(3, router.Connections.Count);
    }

    public enum Hook
    {
        Throws,
        AnswersNegative,
        AnswersZero,
        NoneWithZeroInterval,
    }

    [Theory]
    [InlineData(Hook.Throws, true)]
    [InlineData(Hook.AnswersNegative, true)]
    [InlineData(Hook.AnswersZero, false)]
    [InlineData(Hook.NoneWithZeroInterval, false)]
    public void A_misbehaving_hook_falls_back_to_the_interval_and_a_zero_wait_gives_up(Hook hook, bool reconnects)
    {
        using var scope = new MessengerScope();
        using var log = new LogCapture(typeof(PelluxMessenger));
        var rig = scope.Rig();
        var m = rig.Messenger;
        m.ReconnectBehavior = hook switch
        {
            Hook.Throws => (_, _) => throw new InvalidOperationException("broken hook"),
            Hook.AnswersNegative => (_, _) => -5,
            Hook.AnswersZero => (_, _) => 0,
            _ => null,
        };
        if (hook == Hook.NoneWithZeroInterval)
            m.ReconnectInterval = 0;
        m.AddRegistration("alpha");
        Assert.True(m.Connect());
        rig.WaitConnected();

        scope.LocalRouter.KillConnectionOf(m.GetRegistrationId("alpha"));
        if (reconnects)
        {
            Wait.Until(() => rig.Attempts == 2 && m.ConnectionStatus == Status.Connected && !m.IsRunActive, "the reconnection");
            Assert.Contains(log.From(m.WorkerName), e => e.RenderedMessage == "ReconnectBehavior error");
            Assert.Equal(Target.Connected, m.TargetStatus);
        }
        else
        {
            Wait.Until(() => m.ConnectionStatus == Status.Disconnected && !m.IsRunActive, "the give-up");
            Assert.Equal(1, rig.Attempts);
            Assert.Equal(Target.Disconnected, m.TargetStatus);
            Assert.Contains(log.From(m.WorkerName), e => e.RenderedMessage == "ConnectManagementAction: Reconnect interval is 0, not attempting to reconnect");
        }
    }

    [Fact]
    public void Disconnect_during_a_reconnect_wait_ends_it_and_the_attempt_is_followed_by_a_disconnect()
    {
        using var scope = new MessengerScope();
        var router = scope.LocalRouter;
        var rig = scope.Rig();
        var m = rig.Messenger;
        m.ReconnectInterval = 60000;
        m.AddRegistration("alpha");
        Assert.True(m.Connect());
        rig.WaitConnected();

        router.KillConnectionOf(m.GetRegistrationId("alpha"));
        rig.WaitForStatus(Status.WaitingToReconnect);
        var watch = Stopwatch.StartNew();
        m.Disconnect();
        Wait.Until(() => m.ConnectionStatus == Status.Disconnected && !m.IsRunActive, "the disconnection");

        Assert.True(watch.ElapsedMilliseconds < 3000, $"took {watch.ElapsedMilliseconds} ms");
        Assert.Equal(Target.Disconnected, m.TargetStatus);
        Assert.Equal(2, rig.Attempts);
        Assert.Equal(
            new[] { Status.Connecting, Status.Connected, Status.WaitingToReconnect, Status.Connecting, Status.Connected, Status.Disconnected },
            rig.Statuses);
        router.WaitFor(() => router.Connections.All(c => c.IsClosed), what: "every link closed");
        Assert.Equal(2, router.Connections.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Disconnect_ends_disconnected_and_nothing_reconnects(bool withRegistration)
    {
        using var scope = new MessengerScope();
        var router = scope.LocalRouter;
        var rig = scope.Rig();
        var m = rig.Messenger;
        if (withRegistration)
            m.AddRegistration("alpha");
        Assert.True(m.Connect());
        rig.WaitConnected();
        router.WaitForConnection(1);

        m.Disconnect();
        Wait.Until(() => m.ConnectionStatus == Status.Disconnected && !m.IsRunActive, "the disconnection");

        // An engine without endpoints reports its closing as unexpected; it was ours to close.
        Assert.Equal(Target.Disconnected, m.TargetStatus);
        Assert.Equal(new[] { Status.Connecting, Status.Connected, Status.Disconnected }, rig.Statuses);
        Assert.Equal(1, rig.Attempts);
        router.WaitFor(() => router.Connections.All(c => c.IsClosed), what: "the link closed");
        Assert.Single(router.Connections);
        Assert.Equal(withRegistration ? 1 : 0, router.CountFrames("DeregisterClient"));
    }

    [Fact]
    public void Close_raises_closed_once_and_refuses_everything_after()
    {
        using var scope = new MessengerScope();
        var router = scope.LocalRouter;
        var rig = scope.Connected("alpha");
        var m = rig.Messenger;

        Assert.True(m.Close());
        Assert.False(m.Connect());
        m.Disconnect();
        m.ReconnectAsync();
        Assert.True(m.Close());
        m.Dispose();

        Assert.Equal(Status.Closed, m.ConnectionStatus);
        Assert.Equal(Target.Closed, m.TargetStatus);
        Assert.Single(rig.Statuses, s => s == Status.Closed);
        Assert.Equal(Status.Closed, rig.Statuses[^1]);
        Assert.Equal(1, rig.Attempts);
        router.WaitFor(() => router.Connections.All(c => c.IsClosed), what: "the link closed");
        Assert.Throws<InvalidOperationException>(() => m.SendMessage("x", new PelluxMessage("ping")));
    }

    [Fact]
    public void Close_from_a_handler_on_the_worker_does_not_wait_for_itself()
    {
        using var scope = new MessengerScope();
        var rig = scope.Connected("alice");
        var sender = scope.Connected("bob");
        var outcome = new Inbox<(bool Ended, long Ms)>();
        rig.Messenger.Message += (_, _) =>
        {
            var watch = Stopwatch.StartNew();
            bool ended = rig.Messenger.Close();
            outcome.Add((ended, watch.ElapsedMilliseconds));
        };

        sender.Messenger.SendMessage("alice", new PelluxMessage("close"));

        var (ended, ms) = outcome.Next();
        Assert.False(ended);
        Assert.True(ms < 2000, $"took {ms} ms");
        Assert.Equal(Status.Closed, rig.Messenger.ConnectionStatus);
    }

    public enum BlockedHandler
    {
        WaitingForAResponse,
        WaitingForAPendingRun,
    }

    [Theory]
    [InlineData(BlockedHandler.WaitingForAResponse, typeof(TimeoutException), "Timed out waiting for message response: ")]
    [InlineData(BlockedHandler.WaitingForAPendingRun, typeof(InvalidOperationException), "Not connected")]
    public void Close_ends_a_handler_blocked_on_the_worker_and_returns_at_once(BlockedHandler blocked, Type kind, string text)
    {
        using var scope = new MessengerScope();
        var rig = scope.Connected("alice");
        var bob = scope.Connected("bob");
        var m = rig.Messenger;
        // Waits far longer than the messenger takes to close: a Close that waits for them would take seconds.
        m.ConnectWaitTimeout = 20000;
        m.CloseJoinTimeout = 20000;
        var entered = new Inbox<bool>();
        var failure = new Inbox<Exception>();
        m.Message += (_, _) =>
        {
            try
            {
                if (blocked == BlockedHandler.WaitingForAResponse)
                {
                    entered.Add(true);
                    m.SendMessageAndWait("bob", new PelluxMessage("never-answered"), 20000);
                }
                else
                {
                    // The run is queued behind this handler, so the send waits for a run that cannot start.
                    m.ReconnectAsync();
                    entered.Add(true);
                    m.SendMessage("bob", new PelluxMessage("after-the-run"));
                }
            }
            catch (Exception e)
            {
                failure.Add(e);
            }
        };

        bob.Messenger.SendMessage("alice", new PelluxMessage("block"));
        entered.Next();
        if (blocked == BlockedHandler.WaitingForAResponse)
        {
            // The request is out, so the handler waits for its answer (or is about to).
            Assert.Equal("never-answered", bob.Messages.Next().Message!.MessageType);
        }
        var watch = Stopwatch.StartNew();
        bool ended = m.Close();
        long ms = watch.ElapsedMilliseconds;

        Assert.True(ended);
        Assert.True(ms < 2000, $"took {ms} ms");
        var e = failure.Next();
        Assert.IsType(kind, e);
        Assert.StartsWith(text, e.Message);
        Assert.Equal(Status.Closed, m.ConnectionStatus);
        Assert.Equal(1, rig.Attempts);
    }

    [Fact]
    public void Close_during_a_long_reconnect_wait_returns_at_once_without_an_attempt()
    {
        using var scope = new MessengerScope();
        var router = scope.LocalRouter;
        var rig = scope.Connected("alpha");
        var m = rig.Messenger;
        m.ReconnectInterval = 300000;

        router.KillConnectionOf(m.GetRegistrationId("alpha"));
        rig.WaitForStatus(Status.WaitingToReconnect);
        var watch = Stopwatch.StartNew();
        Assert.True(m.Close());

        Assert.True(watch.ElapsedMilliseconds < 2000, $"took {watch.ElapsedMilliseconds} ms");
        Assert.Equal(1, rig.Attempts);
        Assert.Single(router.Connections);
        Assert.Equal(Status.Closed, m.ConnectionStatus);
    }

    [Theory]
    [InlineData("guest", 1)]
    [InlineData("other", 2)]
    public void A_changed_user_name_reconnects_with_it_and_the_same_one_does_nothing(string username, int attempts)
    {
        using var scope = new MessengerScope();
        var router = scope.LocalRouter;
        var rig = scope.Connected("alpha");
        var m = rig.Messenger;

        m.Username = username;
        Wait.Until(() => rig.Attempts == attempts && m.ConnectionStatus == Status.Connected && !m.IsRunActive, "the settled connection");

        Assert.Equal(attempts, router.Connections.Count);
        var last = router.Frames.Last(f => f.Command == "RegisterClient");
        Assert.Equal(username, last.Control!["Username"]);
    }

    [Fact]
    public void A_changed_user_name_while_disconnected_waits_for_the_next_connect()
    {
        using var scope = new MessengerScope();
        var router = scope.LocalRouter;
        var rig = scope.Rig();
        var m = rig.Messenger;
        m.AddRegistration("alpha");

        m.Username = "other";
        Assert.Equal(0, rig.Attempts);
        Assert.True(m.Connect());
        rig.WaitConnected();

        Assert.Equal("other", router.WaitForCommand("RegisterClient").Control!["Username"]);
        Assert.Equal(1, rig.Attempts);
    }

    [Fact]
    public void A_negative_reconnect_interval_is_refused()
    {
        using var scope = new MessengerScope();
        var m = scope.Rig().Messenger;
        var e = Assert.Throws<Exception>(() => m.ReconnectInterval = -1);
        Assert.Equal("ReconnectInterval must not be negative.", e.Message);
        Assert.Equal(50, m.ReconnectInterval);
    }
}
