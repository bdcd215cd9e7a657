/*
 * Plays the games on the clock. PumpTimeline compares the time with the running event's list of
 * moments, fires those due and starts the next event when one ends; BeginEvent sets the shared
 * event state under _sync and has Moments build the new list. Each moment calls one of the Send
 * methods, which read the event index and start set there. Starts are computed from the planned
 * first start, so a late pump does not shift the schedule.
 */
namespace LocalVenue.Game;

public sealed partial class VenueGameServer
{
    /// <summary>
    /// Brings the game up to the clock: fires every moment of the running event that is due, in order, and moves
    /// on to the next event when one ends. Whole games that the clock jumped over are skipped unplayed.
    /// </summary>
    private void PumpTimeline()
    {
        // Read once, so the whole pass works towards one fixed instant.
        var now = Now();
        if (!_eventBegun)
        {
            if (now < _firstGameStart) return;
            // Begins at the planned time, not at now, so the moments missed since then fire in the
            // loop below.
            BeginEvent(_options.FirstEventIndex, _firstGameStart);
        }
        while (true)
        {
            // The index moves on before Fire runs, so a moment that throws is not fired a second
            // time.
            while (_nextMoment < _moments.Count && _eventStart + TimeSpan.FromSeconds(_moments[_nextMoment].Offset) <= now)
                _moments[_nextMoment++].Fire();
            var end = _eventStart + TotalSpan;
            if (now < end) return;
            int index = _eventIndex + 1;
            // Skips games that are wholly over. With 900 s games, event 1 started at 0 and the
            // clock at 3000, the end moves from 900 to 2700 and the index from 2 to 4: event 4
            // begins 300 s in, and events 2 and 3 are not played.
            while (now >= end + TotalSpan)
            {
                end += TotalSpan;
                index++;
            }
            BeginEvent(index, end);
        }
    }

    private void BeginEvent(int eventIndex, DateTimeOffset start)
    {
        // Index, start and moments change together, so a join reply cannot pair one event's number
        // with another's start time.
        lock (_sync)
        {
            _eventBegun = true;
            _eventIndex = eventIndex;
            _eventStart = start;
            _nextMoment = 0;
            _moments = Moments();
        }
        Trace($"event {eventIndex}: {GameOf(eventIndex).Name}");
    }

    /// <summary>
    /// The moments of one game: the start, the answers after each answer state, the venue rankings when the
    /// round is over, the national results before the top-locations view, and the end of the game.
    /// </summary>
    private List<(double Offset, Action Fire)> Moments()
    {
        var moments = new List<(double Offset, Action Fire)> { (0, SendGameStarted) };
        int question = 0;
        double lastAnswerEnd = 0;
        for (int i = 0; i < _timings.Entries.Count; i++)
        {
            if (_timings.Entries[i].State != "StateAnswer") continue;
            // A copy for the lambda to capture; capturing the counter itself would make every
            // moment send the last question's number.
            int n = ++question;
            lastAnswerEnd = _timings.Starts[i] + _timings.Entries[i].Seconds;
            moments.Add((lastAnswerEnd, () => SendShowAnswers(n)));
        }
        // Without a round-over state, the rankings follow the last answer state.
        double rankings = _timings.StartOf("StateRoundOver") ?? lastAnswerEnd;
        moments.Add((rankings, SendRankings));
        // A moment before the view opens, so a phone on time already has the results it shows.
        double topLocations = _timings.StartOf("StateTopLocations") ?? rankings;
        // Goes out one second ahead of the view, or half the gap when that is shorter, but not
        // before the rankings. With rankings at 600, a view at 610 gives 609 and one at 601 gives
        // 600.5; with no such view it is 600.
        moments.Add((Math.Max(rankings, topLocations - Math.Min(1, (topLocations - rankings) / 2)), SendNationalData));
        moments.Add((_timings.StartOf("StateEndOfGame") ?? _timings.Total, SendEndOfGame));
        // PumpTimeline stops at the first moment not yet due, so the list must be in time order.
        // The sort is stable: at equal offsets the rankings still precede the national results.
        return moments.OrderBy(m => m.Offset).ToList();
    }

    /// <summary>
    /// Measured from the planned start, so a message sent late carries its real position in the
    /// game.
    /// </summary>
    private double Elapsed() => (Now() - _eventStart).TotalSeconds;

    private void SendGameStarted()
    {
        // Question number and elapsed time are taken at the time of sending, so a start fired late
        // places phones at the current point instead of at zero.
        var game = GameOf(_eventIndex);
        double elapsed = Elapsed();
        SendToName(_options.AllPlayersName, new GameEnvelope("GameStarted")
            .With("GameName", ComingGames(_eventIndex, _eventStart))
            .With("EventIndex", _eventIndex)
            .With("Content", game.Content)
            .With("QuestionNumber", _timings.RoundAt(elapsed))
            .With("ElapsedTime", elapsed)
            .With("CorrectIndex", game.CorrectIndexes));
    }

    private void SendShowAnswers(int question)
    {
        var game = GameOf(_eventIndex);
        // Question numbers start at 1 and the list at 0. If the timeline has more answer states
        // than the game has questions, the extra ones send -1.
        SendToName(_options.AllPlayersName, new GameEnvelope("PlayersShowAnswers")
            .With("GameName", game.Name)
            .With("CorrectIndex", question <= game.Questions.Count ? game.Questions[question - 1].Correct : -1)
            .With("QuestionNumber", question)
            .With("ElapsedTime", Elapsed()));
    }

    private void SendRankings()
    {
        // Only venues with a joined player get a message, one for each venue's group name.
        foreach (var venue in Players.Select(p => p.VenueId).Distinct())
        {
            SendToName(_options.VenuePlayersName(venue),
                new GameEnvelope("NetworkReceivePlayerRankings").With("SortedPlayers", Ranking(venue, _eventIndex)));
        }
    }

    /// <summary>Each player's own national results: venue score and rank, personal score and rank, player of the hour.</summary>
    private void SendNationalData()
    {
        // Read once, so scores, venue totals and counts below rest on the same set of players.
        var players = Players;
        var scores = players.ToDictionary(p => p.PlayerId, p => ScoreOf(p.PlayerId, _eventIndex));
        var venues = players.GroupBy(p => p.VenueId).ToDictionary(g => g.Key, g => g.Sum(p => scores[p.PlayerId]));
        foreach (var p in players)
        {
            int venueScore = venues[p.VenueId];
            var best = players.Where(o => o.VenueId == p.VenueId).OrderByDescending(o => scores[o.PlayerId]).First();
            var bestScore = scores[best.PlayerId];
            bool tie = players.Count(o => o.VenueId == p.VenueId && scores[o.PlayerId] == bestScore) > 1;
            // The venue's best player and score, such as "Bo,300", or "*Bo,300" when several share
            // that score. It stays empty when the best score is 0.
            string hour = bestScore > 0
                ? (tie ? "*" : string.Empty) + best.Name + "," + bestScore.ToString(System.Globalization.CultureInfo.InvariantCulture)
                : string.Empty;
            // Ranks are one plus the number of strictly better scores, so equals share a rank: 50,
            // 50 and 30 rank 1, 1 and 3.
            SendToId(p.ClientId, new GameEnvelope("NetworkReceivePlayerAndLocationNationalData")
                .With("YourLocationScore", venueScore)
                .With("YourLocationNationalRank", 1 + venues.Values.Count(v => v > venueScore))
                .With("NumNationalLocations", venues.Count)
                .With("Score", scores[p.PlayerId])
                .With("NationalRank", 1 + scores.Values.Count(s => s > scores[p.PlayerId]))
                .With("NumNationalPlayers", players.Count)
                .With("POHData", hour)
                .With("FailedToPostGameStats", "false"), _options.PlayerName(p.PlayerId));
        }
    }

    private void SendEndOfGame()
    {
        // Counts from the first event, skipped games included. With first index 1 and four games a
        // day, events 4 and 8 end a day.
        int played = _eventIndex - _options.FirstEventIndex + 1;
        // The test for a positive count also keeps the remainder from dividing by zero.
        bool endOfDay = _options.GamesPerDay > 0 && played % _options.GamesPerDay == 0;
        var next = ComingGames(_eventIndex + 1, _eventStart + TotalSpan);
        // The end-of-day message has its own type and key for the coming games, and leaves out the
        // next start time as a separate field.
        var message = endOfDay
            ? new GameEnvelope("EndOfGameSchedule").With("EndOfDay", true).With("UpNextGames", next)
            : new GameEnvelope("EndOfGame").With("EndOfDay", false).With("UpNextGameName", next)
                .With("TimeStartOfNextGame", Iso(_eventStart + TotalSpan));
        SendToName(_options.AllPlayersName, message.With("ElapsedTime", Elapsed()));
    }
}
