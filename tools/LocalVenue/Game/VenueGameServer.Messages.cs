/*
 * Handles traffic between the game server and its phones. Incoming frames reach OnFrame as queued
 * work; it parses and records them, then hands them by message type to the join, ping, answer or
 * leave handler. Those handlers keep the joined players and judged answers under _sync, and the
 * text helpers turn both into rankings and game lists. What goes out passes through SendToId,
 * directly or after SendToName has resolved a router name, and is dropped while the link is down.
 */
using System.Globalization;
using LocalVenue.Router;

namespace LocalVenue.Game;

public sealed partial class VenueGameServer
{
    private void OnFrame(RouterFrame frame)
    {
        // An error frame is one of the server's own sends coming back, so it is traced but neither
        // parsed nor recorded as received.
        if (frame.IsError)
        {
            Trace($"frame to {frame.Source} came back undelivered");
            return;
        }
        if (!GameEnvelope.TryParse(frame.Body, out var message))
        {
            Trace($"unreadable message body from {frame.Source}");
            return;
        }
        // Recorded before the dispatch, so message types that are ignored below are kept too.
        lock (_sync) Keep(_received, new ReceivedGameMessage(message.Type, frame.Source, message, Now()));
        switch (message.Type)
        {
            case "PlayerConnectToGameServer":
                OnJoin(message, frame.Source);
                break;
            case "PlayerPingGameServer":
                OnPing(message, frame.Source);
                break;
            case "PelluxClientAnswerSubmitted":
                OnAnswerReport(message);
                break;
            case "PlayerDisconnectFromGameServer":
                OnLeave(message);
                break;
            case "testlatency.re":
                Trace($"latency echo from {frame.Source}: {message.Text("data")}");
                break;
            default:
                Trace($"ignored message {message.Type} from {frame.Source}");
                break;
        }
        // Signalled after the handler, so whoever reacts to it finds the handler's effects in
        // place.
        Changed();
    }

    private void OnJoin(GameEnvelope request, int source)
    {
        // The reply reads the event state, so that state must first be brought up to the clock;
        // otherwise a join just after a game change would be told about the finished game.
        PumpTimeline();
        var id = request.Integer("PlayerId");
        // Ids arrive as 64-bit integers but players are keyed by int. A missing id or one such as
        // 2147483648 gets a refusal, and no player is stored.
        if (id is not { } playerId64 || playerId64 is < int.MinValue or > int.MaxValue)
        {
            SendToId(source, new GameEnvelope("FailedToJoinGame")
                .With("Message", "The join request carries no usable player id.")
                .With("NextGameStartTime", Iso(NextGameStart())));
            return;
        }
        int playerId = (int)playerId64;
        GamePlayer player;
        lock (_sync)
        {
            // A player who joins again without leaving keeps the old place in the join order,
            // which breaks ties in Ranking. After a goodbye the entry is gone, so the next join
            // takes a new number.
            long order = _players.TryGetValue(playerId, out var known) ? known.JoinOrder : ++_joinCounter;
            player = new GamePlayer(
                playerId,
                request.Text("Name") ?? string.Empty,
                request.Integer("LocationId") ?? -1,
                source,
                request.Text("Platform") ?? string.Empty,
                request.Integer("ProductVersionMajor") ?? 0,
                request["DemoMode"] is true,
                request.Text("LocationName") ?? string.Empty,
                request.Text("CityName") ?? string.Empty,
                request["IsTournamentEntry"] is true,
                order);
            // Replaces the whole record, so later sends go to the client id of the latest join. It
            // is stored before the reply is built so that ConnectedPlayers and SortedPlayers
            // include this player.
            _players[playerId] = player;
        }
        SendToId(source, JoinReply(player));
        Trace($"player {playerId} ({player.Name}) joined from venue {player.VenueId}");
    }

    /// <summary>The join reply: where the game stands, its content, and the player's answers and scores so far.</summary>
    private GameEnvelope JoinReply(GamePlayer player)
    {
        var now = Now();
        bool before;
        int eventIndex;
        double elapsed;
        // The three values are read under one lock so that they describe the same event.
        lock (_sync)
        {
            before = !_eventBegun;
            eventIndex = before ? _options.FirstEventIndex : _eventIndex;
            elapsed = before ? 0 : (now - _eventStart).TotalSeconds;
        }
        var game = GameOf(eventIndex);
        // A timeline without an end-of-game state counts as being in play for its whole length.
        double endOfPlay = _timings.StartOf("StateEndOfGame") ?? _timings.Total;
        bool playing = !before && elapsed < endOfPlay;
        // Chooses where the list of coming games starts: the first game before any event, the
        // running game during play, and the following one once the end-of-game state is reached.
        // With play ending at 870 s of 900, a join at 880 s lists from the next event, while
        // EventIndex still names the current one.
        var comingFrom = before ? (eventIndex, _firstGameStart) : playing ? (eventIndex, _eventStart) : (eventIndex + 1, _eventStart + TotalSpan);
        var record = ReportOf(player.PlayerId, eventIndex);

        var reply = new GameEnvelope("GameJoinedSuccessfully")
            .With("GameName", ComingGames(comingFrom.Item1, comingFrom.Item2))
            .With("Content", before ? string.Empty : game.Content)
            .With("QuestionNumber", before ? 0 : _timings.RoundAt(elapsed))
            .With("TimeStartOfNextGame", Iso(NextGameStart()))
            .With("ElapsedTime", elapsed)
            .With("BeforeFirstEvent", before)
            .With("PlayingGame", playing)
            .With("EventIndex", eventIndex)
            .With("CorrectIndex", before ? string.Empty : game.CorrectIndexes)
            .With("ConnectedPlayers", PlayersAt(player.VenueId).Count)
            .With("SortedPlayers", before ? string.Empty : Ranking(player.VenueId, eventIndex))
            .With("AnswersAndScores", record?.ToJoinText(game.Questions.Count) ?? string.Empty)
            .With("FailedToPostGameStats", "false");
        // The key is left out altogether when no schedule is configured.
        if (_options.ScheduleId is { } schedule) reply["ScheduleID"] = schedule;
        return reply;
    }

    private void OnPing(GameEnvelope ping, int source)
    {
        // The reply is built when the ping arrives, so holding or delaying it changes only when it
        // is sent.
        var reply = _options.PingReplyAsMessage
            ? new GameEnvelope("PlayerPingGameServer_Response").With("PlayerId", ping.Integer("PlayerId") ?? -1)
            : ping.Response();
        void Send() => SendToId(source, reply);
        // Holding takes precedence over the configured delay.
        if (_holdPings)
        {
            lock (_sync) _heldPings.Add(Send);
        }
        else if (_options.PingReplyDelay > TimeSpan.Zero)
        {
            // The wait runs on a timer instead of blocking the work queue, and the send is then
            // queued as work like other jobs. A reply that falls due after the queue has closed is
            // dropped.
            _ = Task.Delay(_options.PingReplyDelay).ContinueWith(_ =>
            {
                if (!_work.IsAddingCompleted) _work.Add(Send);
            }, TaskScheduler.Default);
        }
        else
        {
            Send();
        }
    }

    private void OnAnswerReport(GameEnvelope report)
    {
        var player = report.Integer("PlayerId");
        var eventIndex = report.Integer("EventIndex");
        var text = report.Text("PlayerAnswers");
        // The report needs all three parts, with both numbers inside the int range, because they
        // are cast below to form the storage key.
        if (player is not { } p || p is < int.MinValue or > int.MaxValue ||
            eventIndex is not { } e || e is < int.MinValue or > int.MaxValue || text is null)
        {
            Trace("answer report without player, event or answers: ignored");
            return;
        }
        // Events before the first index have no game, so Judge receives null for them.
        var game = e >= _options.FirstEventIndex ? GameOf((int)e) : null;
        var record = AnswerRecord.Judge((int)p, report.Text("PlayerName") ?? string.Empty, (int)e, text, game);
        // A later report for the same player and event replaces the earlier one. The player need
        // not have joined.
        lock (_sync) _reports[((int)p, (int)e)] = record;
        Trace($"answers of player {p} for event {e}: score {record.Score}");
    }

    private void OnLeave(GameEnvelope goodbye)
    {
        if (goodbye.Integer("PlayerId") is not { } id) return;
        bool removed;
        // The range check comes before the cast, since a large id could otherwise wrap round to
        // another player's. Answer reports of the leaving player stay.
        lock (_sync) removed = id is >= int.MinValue and <= int.MaxValue && _players.Remove((int)id);
        Trace(removed ? $"player {id} left" : $"goodbye from unknown player {id}");
    }

    // ---------- Sending ----------

    private void SendToId(int clientId, GameEnvelope message, string? name = null)
    {
        // Router and server id are taken as a pair, so a reconnection in between cannot mix the
        // old client with the new id.
        var (router, serverId) = Link();
        if (!LinkUp(router, message.Type)) return;
        try
        {
            router.Send(clientId, serverId, _options.ClientType, message.ToBytes());
        }
        catch (IOException)
        {
            // Called only for its once-per-outage trace. The message is lost and not recorded as
            // sent.
            LinkUp(router, message.Type);
            return;
        }
        // Built only after Send has returned. Without a router name, the record shows the client
        // id as its target.
        var record = new SentGameMessage(message.Type, name ?? clientId.ToString(CultureInfo.InvariantCulture), clientId, message);
        lock (_sync) Keep(_sent, record);
        // Raised after the lock above is released, so a slow subscriber does not hold up other
        // users of _sync.
        MessageSent?.Invoke(record);
        Changed();
    }

    /// <summary>
    /// Names whose last lookup found no holder, guarded by _sync. A name leaves the set when it
    /// resolves again, and a reconnection empties it.
    /// </summary>
    private readonly HashSet<string> _unheldNames = new(StringComparer.Ordinal);

    /// <summary>Sends to a router name (a player or a group); false when nobody holds it.</summary>
    private bool SendToName(string name, GameEnvelope message)
    {
        var (router, serverId) = Link();
        if (!LinkUp(router, message.Type)) return false;
        int? id;
        try
        {
            id = router.Resolve(name, serverId);
        }
        catch (IOException)
        {
            LinkUp(router, message.Type);
            return false;
        }
        if (id is not { } clientId)
        {
            // Groups stay empty for long stretches: say so once until someone holds the name again.
            bool first;
            lock (_sync) first = _unheldNames.Add(name);
            if (first)
                Trace($"nobody holds {name}; {message.Type} and later sends to it not sent");
            return false;
        }
        // Forgotten here so that the next time the name falls vacant it is traced again.
        lock (_sync) _unheldNames.Remove(name);
        SendToId(clientId, message, name);
        // True means that the name was held; SendToId may still drop the message if the link fails
        // in between.
        return true;
    }

    private void SendToPlayer(int playerId, GameEnvelope message)
    {
        GamePlayer? player;
        lock (_sync) player = _players.GetValueOrDefault(playerId);
        // A joined player is reached by the client id of the join, which saves a lookup; others
        // are looked up by name. Both ways record the send under the player name.
        if (player is not null) SendToId(player.ClientId, message, _options.PlayerName(playerId));
        else SendToName(_options.PlayerName(playerId), message);
    }

    // ---------- Texts ----------

    private List<GamePlayer> PlayersAt(long venueId)
    {
        // ToList runs inside the lock, so callers get a snapshot they can go through without
        // holding it.
        lock (_sync) return _players.Values.Where(p => p.VenueId == venueId).OrderBy(p => p.JoinOrder).ToList();
    }

    /// <summary>
    /// A player without a report for the event counts as 0 and so still appears in rankings.
    /// </summary>
    private int ScoreOf(int playerId, int eventIndex) => ReportOf(playerId, eventIndex)?.Score ?? 0;

    /// <summary>The venue's player ids by score in the event, best first; ties keep the order of joining.</summary>
    private string Ranking(long venueId, int eventIndex) => string.Join(":",
        PlayersAt(venueId).OrderByDescending(p => ScoreOf(p.PlayerId, eventIndex))
            .Select(p => p.PlayerId.ToString(CultureInfo.InvariantCulture)));

    /// <summary>Up to four coming games from an event on: name "~" start time (UTC), joined by "|".</summary>
    private string ComingGames(int fromEvent, DateTimeOffset start) => string.Join("|",
        Enumerable.Range(0, 4).Select(k => GameOf(fromEvent + k).Name + "~" + Iso(start + k * TotalSpan)));

    /// <summary>
    /// Length of one whole game, which is also the distance between two starts, as games follow
    /// each other without a gap.
    /// </summary>
    private TimeSpan TotalSpan => TimeSpan.FromSeconds(_timings.Total);

    private DateTimeOffset NextGameStart()
    {
        // Before the first event this is the planned first start; afterwards it is the end of the
        // running event.
        lock (_sync) return _eventBegun ? _eventStart + TotalSpan : _firstGameStart;
    }

    /// <summary>
    /// Converts to UTC and cuts off fractions: 14:00:00.9 at +02:00 becomes 12:00:00Z.
    /// </summary>
    private static string Iso(DateTimeOffset t) =>
        t.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
}
