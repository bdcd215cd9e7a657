/*
 * Gives a messaging test its own local router and the clients that talk to it, with helpers to see
 * what those clients receive. A test creates the scope, asks it for clients, and attaches an inbox
 * to a client before the traffic it wants to see, because the inbox collects only from the moment
 * it subscribes. The client's handlers fill thread-safe collections, and the test takes from them
 * with a bounded wait. Disposing the scope ends the clients first and the router last.
 */
using System.Collections.Concurrent;
using LocalVenue.Router;
using Messaging.Tests.Support;
using Quelt.Pellux.Client.Core;
using Quelt.Pellux.ClientWrapper;

namespace Messaging.Tests.ClientWrapper
{
    /// <summary>A local router and the clients of one test, with short waits; everything stops with the scope.</summary>
    internal sealed class PelluxClientScope : IDisposable
    {
        private readonly List<PelluxClient> _clients = new();

        internal PelluxClientScope(bool secure = false, RouterOptions? routerOptions = null)
        {
            Router = new RouterScope(secure, routerOptions);
        }

        internal RouterScope Router { get; }

        internal LocalRouter LocalRouter => Router.Router;

        /// <summary>A client of type "GameChannel" with short engine, registration and close waits; connected unless told not to.</summary>
        internal PelluxClient Client(bool connect = true, int registrationTimeout = 2000, PelluxOptions? options = null)
        {
            // Only a call without options gets the 1000 ms disconnect timeout; options passed in
            // keep their own value.
            options ??= new PelluxOptions { DisconnectTimeout = 1000 };
            // Fills in trust for the test certificate only where the caller set none. This changes
            // the caller's own options object, which keeps the roots if it is used for another
            // client.
            options.TrustedRoots ??= TestCertificates.TrustOnly(TestCertificates.Localhost);
            var client = new PelluxClient([Router.Entry], PelluxClientType.GameChannel, "guest", "secret", options)
            {
                RegistrationTimeout = registrationTimeout,
                CloseTimeout = 2000,
                ReconnectRandom = new FixedRandom(1),
            };
            // Added before connecting, so a client whose connect assertion fails is still disposed
            // with the scope. The lock lets several threads of a test ask for clients.
            lock (_clients) _clients.Add(client);
            if (connect)
                Assert.True(client.Connect());
            return client;
        }

        /// <summary>A connected client with one default registration.</summary>
        internal PelluxClient Registered(string name, int registrationTimeout = 2000)
        {
            var client = Client(registrationTimeout: registrationTimeout);
            client.AddRegistration(name);
            return client;
        }

        /// <summary>The router's live id for the name.</summary>
        internal int IdOf(string name) => LocalRouter.IdOf(name) ?? throw new InvalidOperationException("No holder of " + name);

        public void Dispose()
        {
            PelluxClient[] clients;
            // The copy lets the clients be disposed without holding the lock.
            lock (_clients) clients = _clients.ToArray();
            foreach (var c in clients)
                c.Dispose();
            // Stopped last, so the clients close while their router is still there.
            Router.Dispose();
        }
    }

    /// <summary>A random source that always gives the same number (kept inside the asked range) and records every range asked.</summary>
    internal sealed class FixedRandom : Random
    {
        private readonly ConcurrentQueue<(int Min, int Max)> _asked = new();

        internal FixedRandom(int value)
        {
            Value = value;
        }

        internal int Value { get; set; }

        internal (int Min, int Max)[] Asked => _asked.ToArray();

        public override int Next(int minValue, int maxValue)
        {
            _asked.Enqueue((minValue, maxValue));
            // The upper bound is exclusive, hence the minus one. With Value 1, Next(0, 10) gives
            // 1, Next(5, 10) gives 5 and Next(0, 1) gives 0.
            return Math.Max(minValue, Math.Min(Value, maxValue - 1));
        }
    }

    /// <summary>Everything a client hands its handlers, in arrival order, for a test to wait on.</summary>
    internal sealed class ClientInbox
    {
        private readonly BlockingCollection<(string Name, PelluxMessage Message)> _messages = new();
        private readonly BlockingCollection<(string Name, PelluxResponseMessage Message)> _responses = new();
        private readonly BlockingCollection<(string Name, PelluxEvent Event)> _events = new();
        private readonly BlockingCollection<(string Name, Error Error)> _errors = new();
        private readonly ConcurrentQueue<(bool IsError, string Text)> _logs = new();
        /// <summary>
        /// Raised by the client's handler and read by the test thread, so both sides go through
        /// atomic or volatile access.
        /// </summary>
        private int _reconnected;

        internal ClientInbox(PelluxClient client)
        {
            client.OnMessageEvent += (name, m) => _messages.Add((name, m));
            client.OnResponseMessageEvent += (name, m) => _responses.Add((name, m));
            client.OnEventEvent += (name, e) => _events.Add((name, e));
            client.OnErrorEvent += (name, e) => _errors.Add((name, e));
            client.OnLogEvent += (isError, text) => _logs.Enqueue((isError, text));
            client.OnReconnectedEvent += () => Interlocked.Increment(ref _reconnected);
        }

        internal int Reconnected => Volatile.Read(ref _reconnected);

        internal (bool IsError, string Text)[] Logs => _logs.ToArray();

        internal (string Name, PelluxMessage Message) NextMessage() => Take(_messages, "message");

        internal (string Name, PelluxResponseMessage Message) NextResponse() => Take(_responses, "response");

        internal (string Name, PelluxEvent Event) NextEvent() => Take(_events, "event");

        internal (string Name, Error Error) NextError() => Take(_errors, "error");

        /// <summary>
        /// Counts what has arrived and has not been taken yet, so each NextMessage lowers it. Zero
        /// speaks only for the moment of the read.
        /// </summary>
        internal int MessageCount => _messages.Count;

        internal int ResponseCount => _responses.Count;

        internal int ErrorCount => _errors.Count;

        private static T Take<T>(BlockingCollection<T> from, string what)
        {
            // Fails with the kind of item that was missing, so a test never goes on with a default
            // value.
            if (!from.TryTake(out var item, Wait.Default))
                throw new TimeoutException($"No {what} arrived.");
            return item;
        }
    }
}

namespace Messaging.Tests.ClientWrapper
{
    internal static class Absence
    {
        /// <summary>Polls for a bounded span; true as soon as the condition holds, false when it never did.</summary>
        internal static bool Within(Func<bool> condition, TimeSpan span)
        {
            var deadline = DateTime.UtcNow + span;
            while (DateTime.UtcNow < deadline)
            {
                if (condition())
                    return true;
                Thread.Sleep(5);
            }
            // A last look after the deadline catches a condition that turned true during the final
            // sleep, and gives a zero span one check.
            return condition();
        }
    }
}
