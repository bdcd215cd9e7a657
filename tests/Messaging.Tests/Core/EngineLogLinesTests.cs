/*
 * Drives an engine through one session and compares the level of the lines it writes with a table.
 * Three log captures cover the engine, the endpoint base class and the server connection, and they
 * must be open before the first engine connects. Each step in the session brings out certain
 * lines, and waits between the steps make sure a line is written before the next step ends the
 * state it depends on. A second test covers the base class's own handling of an event.
 */
using System.Text;
using log4net.Core;
using LocalVenue.Router;
using Messaging.Tests.Logging;
using Messaging.Tests.Support;
using Quelt.Pellux.Client.Core;
using Quelt.Pellux.Client.Core.Impl;

namespace Messaging.Tests.Core;

/// <summary>
/// The engine's log lines at the levels a log configuration filters on: operations write IN and OUT at
/// debug, the chatty per-frame lines go to trace so a debug log is not flooded by them.
/// </summary>
public class EngineLogLinesTests
{
    // Prefix of the rendered line, and the level every such line must have.
    private static readonly (string Prefix, Level Level)[] Expected =
    [
        ("Connect:  IN", Level.Debug),
        ("Connect:  OUT", Level.Debug),
        ("RegisterClient:  IN", Level.Debug),
        ("RegisterClient:  OUT", Level.Debug),
        ("ResolveName:  IN", Level.Debug),
        ("ResolveName:  OUT", Level.Debug),
        ("DeregisterClient:  IN", Level.Debug),
        ("DeregisterClient:  OUT", Level.Debug),
        ("Reconnect:  IN", Level.Debug),
        ("Reconnect:  OUT", Level.Debug),
        ("Disconnect:  IN", Level.Debug),
        ("Disconnect:  OUT", Level.Debug),
        ("Dispose:  IN", Level.Debug),
        ("Dispose:  OUT", Level.Debug),
        ("handleControlMessage:  Received heart beat message:  {\"Command\":\"HeartBeat\"}", Level.Trace),
        ("HandleNameResolutionResponse:  Adding mapping b -> ", Level.Trace),
        ("NameResolverTimerCallback:  Disabled timer.", Level.Trace),
        ("SetRegistrationData:  Resubscribing 1 subscriptions.", Level.Trace),
        ("NameCallback:  Sending message to ", Level.Trace),
        ("NameCallback:  Calling OnError callback for m=", Level.Trace),
        ("Reconnect:  Disconnecting...", Level.Trace),
        ("Reconnect:  Connecting...", Level.Trace),
        ("SocketReader:  EOF on socket stream.", Level.Trace),
    ];

    [Fact]
    public void Operations_log_at_debug_and_per_frame_lines_at_trace()
    {
        using var engineLog = new LogCapture(typeof(Pellux));
        using var endpointLog = new LogCapture(typeof(PelluxClientBase));
        using var connectionLog = new LogCapture(typeof(ServerConnection));
        // The scope closes before the events are collected, while the captures stay open around
        // it, so lines written during clean-up are included.
        using (var scope = new EngineScope())
        {
            // The short resolution period makes the resolver timer fire soon, so its "Disabled
            // timer." line does not hold up the test.
            var options = new PelluxOptions { DisconnectTimeout = 2000, NameResolutionPeriod = TimeSpan.FromMilliseconds(50) };
            var pellux = scope.Engine(options);
            var a = new TestEndpoint("a");
            // Subscribing before registration gives the registration one subscription to send,
            // hence "Resubscribing 1 subscriptions." in the table.
            a.Subscribe(PelluxClientType.Jukebox);
            a.RegisterOn(pellux);
            var b = new TestEndpoint("b").RegisterOn(scope.Engine());

            a.Send("b", Encoding.UTF8.GetBytes("queued for a name"));
            b.NextMessage();
            // No endpoint holds this name, so the lookup fails and takes the OnError branch of the
            // name callback, where the send to "b" took the sending branch.
            a.Send("nobody", Encoding.UTF8.GetBytes("lost"));
            a.NextError();
            // Connection 1 is the engine under test, since it was the first to connect; the engine
            // of "b" has connection 2.
            scope.LocalRouter.WaitForConnection(1).SendControl(0, new ControlBody("HeartBeat"));
            engineLog.WaitFor(e => e.RenderedMessage!.StartsWith("handleControlMessage:", StringComparison.Ordinal));
            engineLog.WaitFor(e => e.RenderedMessage == "NameResolverTimerCallback:  Disabled timer.");

            pellux.DeregisterClient(b);
            // Reconnect opens connection 3, the number the next two router calls rely on. An extra
            // engine created earlier in the test would shift it.
            Assert.True(pellux.Reconnect());
            // A router that closes in order ends the stream; with nothing left unread, so the close is not a reset.
            scope.LocalRouter.WaitForFrame(f => f.Connection.Number == 3 && f.Command == "ClientTypeMapRequest");
            scope.LocalRouter.WaitForConnection(3).Close();
            connectionLog.WaitFor(e => e.RenderedMessage == "SocketReader:  EOF on socket stream.");
            pellux.Disconnect();
            pellux.Dispose();
        }

        var events = engineLog.Events.Concat(endpointLog.Events).Concat(connectionLog.Events).ToList();
        foreach (var (prefix, level) in Expected)
        {
            // The match starts at the first character, so "Connect:  IN" does not pick up lines
            // beginning with "Reconnect:  IN". The double space after the colon is part of the
            // prefix.
            var lines = events.Where(e => e.RenderedMessage!.StartsWith(prefix, StringComparison.Ordinal)).ToList();
            // All on an empty list would pass, so a line that was not written has to be caught
            // here.
            Assert.True(lines.Count > 0, "no line " + prefix);
            Assert.All(lines, e => Assert.True(e.Level == level, prefix + " written at " + e.Level));
        }
    }

    /// <summary>
    /// Derives straight from the base class and does not override OnEvent, so an event ends in the
    /// base implementation, whose lines are checked.
    /// </summary>
    private sealed class PlainEndpoint(string name) : PelluxClientBase(name, PelluxClientType.MobileGameDevice, "guest", "secret")
    {
        /// <summary>
        /// Raised by the registration callback and polled by the test, which needs the id before it
        /// can go on.
        /// </summary>
        public int Registered;

        public override void OnRegistered() => Interlocked.Increment(ref Registered);
        public override void OnDeregistered() { }
        public override void OnMessage(Message m) { }
        public override void OnError(Error error) { }
    }

    [Fact]
    public void An_endpoint_that_does_not_take_events_logs_them_at_debug()
    {
        using var endpointLog = new LogCapture(typeof(PelluxClientBase));
        using var scope = new EngineScope();
        var plain = new PlainEndpoint("plain-listener");
        plain.Subscribe(PelluxClientType.GameChannel);
        scope.Engine().RegisterClient(plain);
        Wait.Until(() => plain.Registered == 1, "the registration");
        scope.LocalRouter.WaitFor(() => scope.LocalRouter.SubscriptionsOf(plain.Id).Count == 1);
        var game = scope.Engine();
        var publisher = new TestEndpoint("plain-publisher", PelluxClientType.GameChannel).RegisterOn(game);

        game.Send(new Message(0, publisher.Id, PelluxClientType.GameChannel, 0, Message.FLG_EVENT, Message.ERR_NONE, [1, 2, 3]));

        // Flags are 8 because FLG_EVENT is the only flag set, and the length is 3 for the bytes 1,
        // 2, 3. The destination is the listener's id although the frame was sent with 0.
        var expected = $"OnEvent:  IN - message=<Message dest=\"{plain.Id}\" source=\"{publisher.Id}\" flags=\"8\" error=\"0\" bodyLength=\"3\" />";
        var first = endpointLog.WaitFor(e => e.RenderedMessage == expected);
        // The OUT line names no message, so the thread name ties it to the IN line found above.
        var out_ = endpointLog.WaitFor(e => e.RenderedMessage == "OnEvent:  OUT" && e.ThreadName == first.ThreadName);
        Assert.Equal(Level.Debug, first.Level);
        Assert.Equal(Level.Debug, out_.Level);
    }
}
