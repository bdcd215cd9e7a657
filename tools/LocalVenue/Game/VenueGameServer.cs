using System.Collections.Concurrent;
using System.Globalization;
using LocalVenue.Http;
using LocalVenue.Router;

namespace LocalVenue.Game;

/// <summary>
/// The venue's game server on the local router: registers the game server's name, runs the trivia games of the
/// question file on a loop along its timeline, answers joins and pings, records and scores answer reports, and
/// sends the game's events to the all-players group, the venue groups and single players.
/// All game work runs on one thread of its own, in arrival order; readers of the records take the lock.
/// </summary>
public sealed partial class VenueGameServer : IPeer
{
    private readonly GameServerOptions _options;
    private readonly object _sync = new();
    private readonly BlockingCollection<Action> _work = new();
    private readonly Dictionary<int, GamePlayer> _players = new();
    private readonly Dictionary<(int Player, int Event), AnswerRecord> _reports = new();
    private readonly List<ReceivedGameMessage> _received = new();
    private readonly List<SentGameMessage> _sent = new();
    private readonly List<Action> _heldPings = new();
    private RouterClient? _router;
    private Thread? _thread;
    private GameTimings _timings = null!;
    private IReadOnlyList<TriviaGame> _games = null!;
    private DateTimeOffset _firstGameStart;
    private int _serverId = -1;
    private long _joinCounter;
    private volatile bool _holdPings;

    // Timeline cursor: the game event now running and the next of its scheduled moments.
    private bool _eventBegun;
    private int _eventIndex;
    private DateTimeOffset _eventStart;
    private int _nextMoment;
    private IReadOnlyList<(double Offset, Action Fire)> _moments = [];

    public VenueGameServer(GameServerOptions? options = null)
    {
        _options = options ?? new GameServerOptions();
    }

    public string Name => "game";

    public GameServerOptions Options => _options;

    /// <summary>The server's router client id; -1 before start.</summary>
    public int ClientId => _serverId;

    public GameTimings Timings => _timings;

    public IReadOnlyList<TriviaGame> Games => _games;

    public bool IsRunning => _thread is not null;

    public Task StartAsync(CancellationToken cancellationToken = default)
    {
        if (_thread is not null) return Task.CompletedTask;
        _timings = _options.Timings ?? GameTimings.Standard;
        _games = _options.Games ?? QuestionFile.Default;
        if (_games.Count == 0) throw new InvalidOperationException("The game server has no games to play.");

        _stopping = false;
        _stopped.Reset();
        var (router, id) = ConnectRouter();
        lock (_sync) (_router, _serverId) = (router, id);
        _firstGameStart = Now() + _options.FirstGameDelay;
        _thread = new Thread(RunWork) { IsBackground = true, Name = "VenueGameServer" };
        _thread.Start();
        Trace($"registered {_options.ServerName} as {_serverId}; {_games.Count} games, {_timings.Total:0.##} s each");
        return Task.CompletedTask;
    }

    public Task StopAsync()
    {
        var thread = _thread;
        if (thread is null) return Task.CompletedTask;
        _thread = null;
        _stopping = true;
        _stopped.Set();
        _work.Add(() => throw new OperationCanceledException());
        thread.Join(_options.AnswerTimeout);
        RouterClient? router;
        lock (_sync) (router, _router) = (_router, null);
        router?.Dispose();
        return Task.CompletedTask;
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    public string Describe() =>
        $"game       {_options.ServerName} on router {_options.RouterHost}:{_options.RouterPort().ToString(CultureInfo.InvariantCulture)}";

    // ---------- What tests and the operator look at ----------

    public IReadOnlyList<GamePlayer> Players
    {
        get { lock (_sync) return _players.Values.OrderBy(p => p.JoinOrder).ToArray(); }
    }

    public IReadOnlyList<ReceivedGameMessage> Received
    {
        get { lock (_sync) return _received.ToArray(); }
    }

    public IReadOnlyList<SentGameMessage> Sent
    {
        get { lock (_sync) return _sent.ToArray(); }
    }

    /// <summary>Raised on the server's thread after each message it sent.</summary>
    public event Action<SentGameMessage>? MessageSent;

    // Under _sync. A server that plays all night keeps only its newest records; over the cap the oldest tenth goes at once.
    private void Keep<T>(List<T> records, T record)
    {
        records.Add(record);
        int cap = Math.Max(1, _options.MaxRecords);
        if (records.Count > cap)
            records.RemoveRange(0, Math.Min(records.Count - 1, Math.Max(records.Count - cap, cap / 10)));
    }

    /// <summary>The latest answer report of a player for a game event, or null.</summary>
    public AnswerRecord? ReportOf(int playerId, int eventIndex)
    {
        lock (_sync) return _reports.GetValueOrDefault((playerId, eventIndex));
    }

    /// <summary>The event index of the game now running (or, before the first, the one to come).</summary>
    public int CurrentEventIndex
    {
        get { lock (_sync) return _eventBegun ? _eventIndex : _options.FirstEventIndex; }
    }

    /// <summary>The game played at an event index.</summary>
    public TriviaGame GameOf(int eventIndex)
    {
        int n = _games.Count;
        int k = ((eventIndex - _options.FirstEventIndex) % n + n) % n;
        return _games[k];
    }

    /// <summary>Waits until a condition over the server's records holds, or the time-out passes.</summary>
    public bool WaitFor(Func<VenueGameServer, bool> condition, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? _options.AnswerTimeout);
        while (true)
        {
            if (condition(this)) return true;
            if (DateTime.UtcNow >= deadline) return false;
            lock (_sync) Monitor.Wait(_sync, 10);
        }
    }

    /// <summary>Waits for a received message of a type (and, optionally, a match), or null after the time-out.</summary>
    public ReceivedGameMessage? WaitForMessage(string type, Func<ReceivedGameMessage, bool>? match = null, TimeSpan? timeout = null)
    {
        ReceivedGameMessage? found = null;
        WaitFor(s => (found = s.Received.FirstOrDefault(m => m.Type == type && (match is null || match(m)))) is not null, timeout);
        return found;
    }

    // ---------- On request ----------

    /// <summary>Runs the timeline up to the clock now, on the server's thread, and returns once it has.</summary>
    public void Pump() => Run(PumpTimeline);

    /// <summary>Holds ping replies until <see cref="ReleasePings"/> (a link as slow as the test wants).</summary>
    public bool HoldPings
    {
        get => _holdPings;
        set => _holdPings = value;
    }

    /// <summary>Sends the held ping replies.</summary>
    public void ReleasePings() => Run(() =>
    {
        Action[] held;
        lock (_sync)
        {
            held = _heldPings.ToArray();
            _heldPings.Clear();
        }
        foreach (var reply in held) reply();
    });

    /// <summary>Asks a player's phone for a latency echo; the echo lands in <see cref="Received"/> as "testlatency.re".</summary>
    public void SendTestLatency(int playerId, string data) =>
        Run(() => SendToPlayer(playerId, new GameEnvelope("testlatency").With("data", data)));

    public void SendBirthdayAd(long venueId, string to, string from) =>
        Run(() => SendToName(_options.VenuePlayersName(venueId),
            new GameEnvelope("OnDemandAdBirthdayPhone").With("To", to).With("From", from)));

    public void SendDrinkSpecialAd(long venueId, string drinkType, string description, string specialName, string cost) =>
        Run(() => SendToName(_options.VenuePlayersName(venueId),
            new GameEnvelope("OnDemandAdDrinkSpecialPhone").With("DrinkType", drinkType).With("Description", description)
                .With("SpecialName", specialName).With("Cost", cost)));

    public void ForceLogout(int playerId) => Run(() => SendToPlayer(playerId, new GameEnvelope("ForcePlayerLogout")));

    // ---------- The server's thread ----------

    private void RunWork()
    {
        while (true)
        {
            Action? item;
            try
            {
                if (!_work.TryTake(out item, _options.PumpInterval))
                    item = PumpTimeline;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            try
            {
                item();
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e)
            {
                Trace("game server work failed: " + e);
            }
        }
    }

    /// <summary>Runs an action on the server's thread and waits for it (bounded).</summary>
    private void Run(Action action)
    {
        if (_thread is null) throw new InvalidOperationException("The game server is not running.");
        if (Thread.CurrentThread == _thread)
        {
            action();
            return;
        }
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try
            {
                action();
                done.TrySetResult();
            }
            catch (Exception e)
            {
                done.TrySetException(e);
            }
        });
        if (!done.Task.Wait(_options.AnswerTimeout + _options.AnswerTimeout))
            throw new TimeoutException("The game server did not finish the request in time.");
        if (done.Task.Exception is { } failure) throw failure.InnerException ?? failure;
    }

    private DateTimeOffset Now() => _options.Clock();

    private void Trace(string line) => _options.Log?.Invoke("game: " + line);

    private void Changed()
    {
        lock (_sync) Monitor.PulseAll(_sync);
    }
}
