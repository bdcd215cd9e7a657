/*
 * Checks how PelluxMessenger keeps its named registrations in step with the router through
 * connecting, refusal, replacement, removal and loss of the link. A MessengerScope supplies a
 * local router; Rig gives a messenger that is not yet connected, and Connected gives one already
 * registered under a name. Tests act on the messenger and then compare its view, the registration
 * ids and the default name, with the router's own records of names, subscriptions and frames. The
 * router may handle a frame after the messenger's call has returned, so several checks wait for
 * its state first.
 */
using System.Diagnostics;
using Messaging.Tests.Support;
using Quelt.Pellux.Client.Core;
using Quelt.Pellux.Client.Wrapper;
using Status = Quelt.Pellux.Client.Wrapper.PelluxConnectionStatus;

namespace Messaging.Tests.Service;

public class MessengerRegistrationTests
{
    [Fact]
    public void A_registration_stored_while_disconnected_is_registered_and_subscribed_on_connect()
    {
        using var scope = new MessengerScope();
        var router = scope.LocalRouter;
        var rig = scope.Rig();
        var m = rig.Messenger;

        // The first name added becomes the default, and Subscribe without a name applies to the
        // default. The registration must therefore come first, or Subscribe would throw for an
        // invalid name.
        m.AddRegistration("alpha");
        m.Subscribe(PelluxClientType.GameChannel);
        m.Subscribe(PelluxClientType.GameChannel);
        Assert.Equal("alpha", m.DefaultRegistration);
        // An id of -1 means that the name is held here but not confirmed by the router. A name
        // that is not held throws instead.
        Assert.Equal(-1, m.GetRegistrationId("alpha"));
        Assert.Equal(0, rig.Attempts);

        Assert.True(m.Connect());
        int id = m.GetRegistrationId("alpha");
        Assert.Equal(id, router.IdOf("alpha"));
        // The id is ready when Connect returns, but the subscription may reach the router later.
        // Waiting for it also makes the frame count below meaningful: two equal Subscribe calls
        // produce one frame.
        router.WaitFor(() => router.SubscriptionsOf(id).Contains(PelluxClientType.GameChannel), what: "the subscription");
        Assert.Equal(1, router.CountFrames("Subscribe"));
    }

    [Fact]
    public void A_second_registration_of_a_waiting_name_is_refused_and_the_first_completes()
    {
        using var scope = new MessengerScope();
        var router = scope.LocalRouter;
        var rig = scope.Rig();
        var m = rig.Messenger;
        Assert.True(m.Connect());
        rig.WaitConnected();
        // Holding back the router's handling for 300 ms keeps the first call waiting long enough
        // for the second to find the name pending.
        router.DelayCommand("RegisterClient", TimeSpan.FromMilliseconds(300));

        var first = Task.Run(() => m.AddRegistration("x"));
        // Without this wait the second call might run before the background task and become the
        // first registration itself.
        router.WaitForFrame(f => f.Command == "RegisterClient" && f.Control!["ClientName"] == "x");
        var e = Assert.Throws<Exception>(() => m.AddRegistration("x"));
        Assert.Equal("Registration x already waiting", e.Message);

        Assert.True(first.Wait(Wait.Default));
        Assert.Equal(router.IdOf("x"), m.GetRegistrationId("x"));
        // The duplicate was turned down inside the messenger, so the router saw only the first
        // call's frame.
        Assert.Equal(1, router.CountFrames("RegisterClient"));
    }

    [Fact]
    public void A_refused_registration_throws_the_routers_answer_and_can_be_removed_at_once()
    {
        using var scope = new MessengerScope();
        var router = scope.LocalRouter;
        var rig = scope.Connected("alpha");
        var m = rig.Messenger;
        router.RefuseName("bad", "NotAllowed");

        // The caller is waiting for the answer, so the refusal is thrown to it and does not also
        // appear on the error event. The name stays held with id -1 until it is removed.
        var refusal = Assert.Throws<PelluxError>(() => m.AddRegistration("bad"));
        Assert.Equal("NotAllowed", refusal.Message);
        Assert.Equal(PelluxErrorType.RegistrationError, refusal.Type);
        Assert.True(rig.Errors.NoneWithin(TimeSpan.FromMilliseconds(100)));
        Assert.Equal(-1, m.GetRegistrationId("bad"));

        // Never confirmed by the router: removed here, with no deregistration to wait for.
        var watch = Stopwatch.StartNew();
        m.RemoveRegistration("bad");
        Assert.True(watch.ElapsedMilliseconds < 1000, $"took {watch.ElapsedMilliseconds} ms");
        Assert.Equal("Invalid name - bad", Assert.Throws<Exception>(() => m.GetRegistrationId("bad")).Message);
        Assert.Equal(0, router.CountFrames("DeregisterClient"));
    }

    [Fact]
    public void A_refusal_while_registering_again_after_a_loss_reaches_the_error_event()
    {
        using var scope = new MessengerScope();
        var router = scope.LocalRouter;
        var rig = scope.Connected("alpha");
        var m = rig.Messenger;
        // The refusal is set before the connection is cut, so that the automatic registration
        // after the loss meets it. No caller is waiting at that point, which is why the error
        // event carries the refusal.
        router.RefuseName("alpha", "NotNow");

        router.KillConnectionOf(m.GetRegistrationId("alpha"));
        var error = rig.Errors.Next();
        Assert.Equal("alpha", error.Name);
        Assert.Equal("NotNow", error.Error!.Message);

        // Once the name is allowed, the messenger recovers by itself: the test calls neither
        // Connect nor AddRegistration again.
        router.AllowName("alpha");
        Wait.Until(() => m.ConnectionStatus == Status.Connected && !m.IsRunActive, "the reconnection");
        Assert.Equal(router.IdOf("alpha"), m.GetRegistrationId("alpha"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_default_moves_to_the_first_remaining_name_on_removal(bool connected)
    {
        using var scope = new MessengerScope();
        var router = scope.LocalRouter;
        var rig = scope.Rig();
        var m = rig.Messenger;
        if (connected)
        {
            Assert.True(m.Connect());
            rig.WaitConnected();
        }
        m.AddRegistration("a");
        m.AddRegistration("b");
        m.AddRegistration("c");
        Assert.Equal("a", m.DefaultRegistration);

        // Starting from a, b, c with default a: removing a moves the default to b, removing c
        // leaves it, the unknown name is ignored, and removing b leaves no name and a null
        // default.
        m.RemoveRegistration("a");
        Assert.Equal("b", m.DefaultRegistration);
        m.RemoveRegistration("c");
        Assert.Equal("b", m.DefaultRegistration);
        m.RemoveRegistration("nobody");
        m.RemoveRegistration("b");
        Assert.Null(m.DefaultRegistration);

        // While connected, a, c and b each cost one DeregisterClient frame and "nobody" costs
        // none, which makes 3. While disconnected the removals are purely local, so the count is
        // 0.
        Assert.Equal(connected ? 3 : 0, router.CountFrames("DeregisterClient"));
        Assert.Empty(router.Registrations);
    }

    [Fact]
    public void Registering_a_held_name_again_replaces_its_endpoint_and_keeps_the_default_unless_asked()
    {
        using var scope = new MessengerScope();
        var router = scope.LocalRouter;
        var rig = scope.Connected("a");
        var m = rig.Messenger;
        m.AddRegistration("b");
        int before = m.GetRegistrationId("b");

        // Adding a held name again creates a new endpoint with a new id instead of failing. Ids
        // saved earlier by a caller are then out of date.
        m.AddRegistration("b");
        int after = m.GetRegistrationId("b");
        Assert.NotEqual(before, after);
        Assert.Equal(after, router.IdOf("b"));
        Assert.Equal("a", m.DefaultRegistration);
        // The old endpoint may outlive the call for a moment, so the test waits until the router
        // holds just a and the new b.
        router.WaitFor(() => router.Registrations.Count == 2, what: "the old endpoint gone");

        m.AddRegistration("b", true);
        Assert.Equal("b", m.DefaultRegistration);
    }

    /// <summary>
    /// Each row gives a label, a call, the exact exception type and its text, for a messenger with
    /// no registrations and no connection. The rows also fix the order of checks: a destination id
    /// of 0 is reported even though "a" is not registered and nothing is connected. Only calls with
    /// a usable destination get as far as "Not connected".
    /// </summary>
    public static TheoryData<string, Action<PelluxMessenger>, Type, string> Misuse => new()
    {
        { "subscribe, unknown name", m => m.Subscribe("GameChannel", "zed"), typeof(Exception), "Invalid registration name - zed" },
        { "subscribe, no default", m => m.Subscribe("GameChannel"), typeof(Exception), "Invalid registration name - " },
        { "registration id", m => m.GetRegistrationId("zed"), typeof(Exception), "Invalid name - zed" },
        { "default", m => m.DefaultRegistration = "zed", typeof(Exception), "The name 'zed' is not in the registration collection" },
        { "name for id", m => m.LookupNameForRegistrationId(7), typeof(NotImplementedException), "LookupNameForRegistrationId" },
        { "id for name", m => m.LookupRegistrationIdForName("zed"), typeof(InvalidOperationException), "Not Connected" },
        { "no destination", m => m.SendMessage(new PelluxMessage("ping")), typeof(Exception), "Either Destination ID or Destination Name must be supplied" },
        { "waiting, no destination", m => m.SendMessageAndWait(new PelluxMessage("ping"), 100), typeof(Exception), "Either Destination ID or Destination Name must be supplied" },
        { "id 0", m => m.SendMessage(0, new PelluxMessage("ping")), typeof(Exception), "Destination ID must not be 0" },
        { "id 0, named registration", m => m.SendMessage(0, new PelluxMessage("ping"), "a"), typeof(Exception), "Destination ID must not be 0" },
        { "waiting, id 0", m => m.SendMessageAndWait(0, new PelluxMessage("ping"), "a", 100), typeof(Exception), "Destination ID must not be 0" },
        { "waiting, id 0, default registration", m => m.SendMessageAndWait(0, new PelluxMessage("ping"), 100), typeof(Exception), "Destination ID must not be 0" },
        { "empty name", m => m.SendMessage("", new PelluxMessage("ping")), typeof(Exception), "Destination Name must not be null or empty" },
        { "no name", m => m.SendMessage((string)null!, new PelluxMessage("ping"), "a"), typeof(Exception), "Destination Name must not be null or empty" },
        { "not connected", m => m.SendMessage("bob", new PelluxMessage("ping")), typeof(InvalidOperationException), "Not connected" },
        { "waiting, not connected", m => m.SendMessageAndWait(5, new PelluxMessage("ping"), 100), typeof(InvalidOperationException), "Not connected" },
    };

    [Theory]
    [MemberData(nameof(Misuse))]
    public void Misuse_while_disconnected_fails_with_its_text(string what, Action<PelluxMessenger> call, Type kind, string text)
    {
        using var scope = new MessengerScope();
        var m = scope.Rig().Messenger;
        // ThrowsAny also accepts derived types, so the exact type is compared separately, with the
        // row's label in the failure text.
        var e = Assert.ThrowsAny<Exception>(() => call(m));
        Assert.True(e.GetType() == kind, what + ": " + e.GetType().Name);
        Assert.Equal(text, e.Message);
    }

    [Fact]
    public void Unsubscribing_an_unknown_name_while_disconnected_does_nothing_but_fails_while_connected()
    {
        using var scope = new MessengerScope();
        var rig = scope.Rig();
        var m = rig.Messenger;
        // Passes by not throwing. The same call below fails once the messenger is connected, so
        // callers cannot rely on unknown names being ignored.
        m.Unsubscribe("GameChannel", "zed");

        m.AddRegistration("a");
        Assert.True(m.Connect());
        rig.WaitConnected();
        Assert.Equal("Invalid registration name - zed", Assert.Throws<Exception>(() => m.Unsubscribe("GameChannel", "zed")).Message);
        Assert.Equal("Invalid registration name - zed", Assert.Throws<Exception>(() => m.SendMessage("a", new PelluxMessage("ping"), "zed")).Message);
    }

    [Fact]
    public void Registrations_racing_disconnects_and_reconnects_never_lock_up()
    {
        using var scope = new MessengerScope();
        var router = scope.LocalRouter;
        var rig = scope.Connected("base");
        var m = rig.Messenger;
        // Limits how long a registration caught by a disconnect can wait, so that the churn loop
        // can end within the 5 seconds allowed below.
        m.RegistrationTimeout = 1000;
        var until = DateTime.UtcNow.AddMilliseconds(600);
        var churn = Task.Run(() =>
        {
            for (int i = 0; DateTime.UtcNow < until; i++)
            {
                // Cycles through n0, n1 and n2. If an add or remove fails, its name may stay held,
                // and a later round then meets it again as an existing registration.
                var name = "n" + (i % 3);
                try
                {
                    m.AddRegistration(name);
                    m.RemoveRegistration(name);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // Refusals while the link comes and goes are expected; a hang is not.
                }
            }
        });
        var toggle = Task.Run(() =>
        {
            while (DateTime.UtcNow < until)
            {
                m.Disconnect();
                m.ReconnectAsync();
            }
        });

        // WaitAll returns false when time runs out, which is how a deadlock would show. An
        // exception escaping the toggle task would surface here too.
        Assert.True(Task.WaitAll([churn, toggle], TimeSpan.FromSeconds(5)), "the racing calls did not finish");
        // The race may have stopped just after either call, so a connection is requested once more
        // before the test waits for a settled state.
        m.ReconnectAsync();
        Wait.Until(() => m.ConnectionStatus == Status.Connected && !m.IsRunActive, "a settled connection");
        // Shows that the messenger still accepts new names after the race and that the "base"
        // registration was restored under an id the router agrees with.
        m.AddRegistration("final");
        Assert.Equal(router.IdOf("final"), m.GetRegistrationId("final"));
        Assert.Equal(router.IdOf("base"), m.GetRegistrationId("base"));
    }

    [Fact]
    public void An_unsubscribed_type_is_not_replayed_after_a_reconnection()
    {
        using var scope = new MessengerScope();
        var router = scope.LocalRouter;
        var rig = scope.Rig();
        var m = rig.Messenger;
        m.AddRegistration("a");
        m.Subscribe(PelluxClientType.GameChannel);
        m.Subscribe(PelluxClientType.TvServer);
        Assert.True(m.Connect());
        rig.WaitConnected();
        m.Unsubscribe(PelluxClientType.GameChannel);
        // The router must have received the command before the link is cut; otherwise the frame
        // could be lost with the connection and the test would prove less.
        router.WaitForCommand("Unsubscribe");

        router.KillConnectionOf(m.GetRegistrationId("a"));
        // Two attempts are the first connect and one reconnect. Without that condition, the status
        // left from before the loss could satisfy the wait at once.
        Wait.Until(() => rig.Attempts == 2 && m.ConnectionStatus == Status.Connected && !m.IsRunActive, "the reconnection");
        int id = m.GetRegistrationId("a");
        // Only TvServer should be replayed: GameChannel was stored before the first connect but
        // dropped by Unsubscribe, so one subscription remains for the new id.
        router.WaitFor(() => router.SubscriptionsOf(id).Count == 1, what: "the replay");
        Assert.Equal(new[] { PelluxClientType.TvServer }, router.SubscriptionsOf(id));
    }
}
