using System.Collections.Concurrent;
using System.Globalization;
using LocalVenue.Game;
using LocalVenue.Router;
using Quelt.Pellux.Client.Core;
using Quelt.Pellux.ClientWrapper;

namespace App.Tests.Trivia;

/// <summary>Polls a condition until it holds or a deadline passes.</summary>
internal static class Eventually
{
    public static readonly TimeSpan Default = TimeSpan.FromSeconds(5);

    public static void Holds(Func<bool> condition, string what, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? Default);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("Timed out waiting for " + what + ".");
            Thread.Sleep(2);
        }
    }
}

/// <summary>A clock that moves only when the test moves it.</summary>
internal sealed class SteppedClock
{
    private long _ticks = new DateTimeOffset(2026, 6, 5, 18, 0, 0, TimeSpan.Zero).UtcTicks;

    public DateTimeOffset Now => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    public void Advance(double seconds) => Interlocked.Add(ref _ticks, TimeSpan.FromSeconds(seconds).Ticks);
}

/// <summary>
/// A local router and a venue game server on it, with a stepped clock, a small timeline and a small question
/// set unless the test asks for others. Stops both on dispose.
/// </summary>
internal sealed class VenueScope : IDisposable
{
    /// <summary>Three questions a game: question number 5 s, answer 20 s, result 5 s; then 10, 10 and 30 s.</summary>
    public const string SmallTimeline = """
        StateQuestionNumber:5
        StateAnswer:20
        StateResult:5
        StateQuestionNumber:5
        StateAnswer:20
        StateResult:5
        StateQuestionNumber:5
        StateAnswer:20
        StateResult:5
        StateRoundOver:10
        StateTopLocations:10
        StateEndOfGame:30
        """;

    public const string SmallGames = """
        [First Round]
        One?|a|b|c|d|C
        Two?|a|b|c|d|A
        Three?|a|b|c|d|D
        [Second Round]
        Four?|a|b|c|d|B
        Five?|a|b|c|d|B
        Six?|a|b|c|d|A
        """;

    public VenueScope(Action<GameServerOptions>? configure = null)
    {
        Router = new LocalRouter();
        Router.Start(0);
        var options = new GameServerOptions
        {
            RouterPort = () => Router.Port,
            Timings = GameTimings.Parse(SmallTimeline),
            Games = QuestionFile.Parse(SmallGames),
            Clock = () => Clock.Now,
        };
        configure?.Invoke(options);
        Server = new VenueGameServer(options);
        try
        {
            Server.StartAsync().GetAwaiter().GetResult();
        }
        catch
        {
            Router.Dispose();
            throw;
        }
    }

    /// <summary>The shipped games on the short timeline, the first five seconds after start, a day without end.</summary>
    public static VenueScope ShortGames(Action<GameServerOptions>? more = null) => new(o =>
    {
        o.Timings = GameTimings.Short;
        o.Games = QuestionFile.Default;
        o.FirstGameDelay = TimeSpan.FromSeconds(5);
        o.GamesPerDay = 0;
        more?.Invoke(o);
    });

    public LocalRouter Router { get; private set; }
    public VenueGameServer Server { get; }

    /// <summary>Stops the router as a router process ends: every connection dropped, nothing kept.</summary>
    public void StopRouter() => Router.Dispose();

    /// <summary>A fresh router on the port the stopped one had.</summary>
    public void StartRouter()
    {
        int port = Router.Port;
        Router = new LocalRouter();
        Router.Start(port);
    }
    public SteppedClock Clock { get; } = new();

    public string ServerList => Router.Address + "/false";

    /// <summary>Moves the clock and lets the server play everything that became due.</summary>
    public void Advance(double seconds)
    {
        Clock.Advance(seconds);
        Server.Pump();
    }

    public void Dispose()
    {
        Server.StopAsync().GetAwaiter().GetResult();
        Router.Dispose();
    }
}

/// <summary>
/// A phone made of the messaging library's session engine: the three router names of a player and the
/// envelope of the client library, so the game server is checked against the client's own wire code.
/// </summary>
internal sealed class EnginePhone : IDisposable
{
    private readonly Pellux _engine;
    private readonly BlockingCollection<PelluxMessage> _inbox = new();
    private readonly List<PelluxMessage> _all = new();

    public EnginePhone(VenueScope venue, int playerId, long venueId, string tail = "trivia6")
    {
        PlayerId = playerId;
        VenueId = venueId;
        ServerName = "tv.server." + tail;
        _engine = new Pellux([new ServerData(venue.Router.Address, false)]);
        if (!_engine.Connect()) throw new InvalidOperationException("The phone could not reach the router.");
        Player = Register(new Endpoint(this, $"tv.player.{playerId}.{tail}", GroupType.Single));
        Register(new Endpoint(this, "tv.player.all." + tail, GroupType.Broadcast));
        Register(new Endpoint(this, $"tv.loc.{venueId}.player.all.{tail}", GroupType.Broadcast));
    }

    public int PlayerId { get; }
    public long VenueId { get; }
    public string ServerName { get; }
    private Endpoint Player { get; }

    public IReadOnlyList<PelluxMessage> All
    {
        get { lock (_all) return _all.ToArray(); }
    }

    public void Send(string type, params (string Key, object Value)[] fields)
    {
        var m = new PelluxMessage(type);
        foreach (var (key, value) in fields)
        {
            switch (value)
            {
                case bool b: m.put(key, b); break;
                case int i: m.put(key, i); break;
                case long l: m.put(key, l); break;
                case double d: m.put(key, d); break;
                default: m.put(key, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
            }
        }
        Player.Send(ServerName, m.toBytes());
    }

    public void SendRaw(byte[] body) => Player.Send(ServerName, body);

    public void Join(string name = "Quiz Whiz") => Send("PlayerConnectToGameServer",
        ("Name", name), ("PlayerId", PlayerId), ("LocationId", VenueId), ("Platform", "ios"), ("ProductVersionMajor", 6),
        ("DemoMode", false), ("LocationName", "The Quiz Tavern"), ("CityName", "Chicago, IL"), ("IsTournamentEntry", false));

    public void Report(string answers, int eventIndex, string name = "Quiz Whiz") => Send("PelluxClientAnswerSubmitted",
        ("PlayerName", name), ("PlayerId", PlayerId), ("PlayerAnswers", answers), ("EventIndex", eventIndex));

    /// <summary>The next message of a type; others received meanwhile are kept in <see cref="All"/> only.</summary>
    public PelluxMessage Next(string type, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? Eventually.Default);
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !_inbox.TryTake(out var m, left))
                throw new TimeoutException("No " + type + " arrived.");
            if (m.MessageType == type) return m;
        }
    }

    /// <summary>Answers the latency test as a phone does: a new "testlatency.re" message to the requester's id.</summary>
    public void EchoLatency(PelluxMessage request)
    {
        var echo = new PelluxMessage("testlatency.re");
        echo.put("data", request.getString("data"));
        Player.Send(request.SourceId, echo.toBytes());
    }

    public void Dispose() => _engine.Dispose();

    private Endpoint Register(Endpoint endpoint)
    {
        _engine.RegisterClient(endpoint);
        Eventually.Holds(() => endpoint.IsRegistered, "registration of " + endpoint.Name);
        return endpoint;
    }

    private void Receive(Message frame)
    {
        var m = PelluxMessage.parse(frame);
        lock (_all) _all.Add(m);
        _inbox.Add(m);
    }

    private sealed class Endpoint(EnginePhone phone, string name, GroupType group)
        : PelluxClientBase(name, "GameChannel", group, null, null)
    {
        public override void OnRegistered()
        {
        }

        public override void OnDeregistered()
        {
        }

        public override void OnMessage(Message m) => phone.Receive(m);

        public override void OnError(Error error)
        {
        }
    }
}
