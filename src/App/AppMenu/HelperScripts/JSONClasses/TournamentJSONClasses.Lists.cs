/*
 * Holds the requests and replies for a player's tournament list, own scores, tournament standings
 * and joining a tournament. InitFromString and ToJObject pass each object to JsonRules, which
 * works through its ReadFrom and WriteTo. Requests leave out unset filters: a range or interval
 * whose IsNull is true, and paging numbers that are not above zero. The object that holds a range
 * makes that test, not the range itself. Most replies stop reading when ReadResult returns false,
 * which leaves their other properties untouched.
 */
using log4net;
using Newtonsoft.Json.Linq;

namespace Vizovudive.AppMenu.JSONClasses;

public static partial class TournamentJSONClasses
{
    /// <summary>A start and end date; an unset range is left out of the request that holds it.</summary>
    public class DateRange : IJsonReadable, IJsonWritable
    {
        /// <summary>
        /// A range made this way counts as unset, and assigning start or end later does not change
        /// that. Use the other constructor or clear IsNull as well, or the holding request will
        /// leave the range out.
        /// </summary>
        public DateRange() => IsNull = true;

        /// <summary>
        /// Marks the range as set whatever the dates are, so even two MinValue dates would be sent.
        /// </summary>
        public DateRange(DateTime start, DateTime end)
        {
            this.start = start;
            this.end = end;
            IsNull = false;
        }

        public DateTime start { get; set; } = DateTime.MinValue;
        public DateTime end { get; set; } = DateTime.MinValue;
        public int result { get; set; }
        /// <summary>
        /// Tells the holding request whether to write this range. It is separate from the dates and
        /// is never written to the JSON itself.
        /// </summary>
        public bool IsNull { get; set; }

        public void InitFromString(string _sJSON, TimeZoneInfo? zone = null) => JsonRules.Read(_sJSON, this, zone);

        public JObject ToJObject(TimeZoneInfo? zone = null) => JsonRules.Write(this, zone);

        /// <summary>
        /// Fills the dates but leaves IsNull alone, so a range created empty and filled through
        /// InitFromString still counts as unset. ReadSet is what clears the flag for ranges nested
        /// in a request.
        /// </summary>
        void IJsonReadable.ReadFrom(JsonIn json)
        {
            if (!json.ReadResult(v => result = v))
                return;
            start = json.Date("start");
            end = json.Date("end");
        }

        /// <summary>
        /// Writes both dates without looking at IsNull, so the caller must test the flag first.
        /// </summary>
        void IJsonWritable.WriteTo(JsonOut json) => json.Date("start", start).Date("end", end);

        // A range read from inside a request was sent because it was set.
        internal static T ReadSet<T>(JsonIn json, string key, T current) where T : DateRange, new()
        {
            // OptionalRecord gives back the very object passed as current when it has read no
            // record, so comparing references tells the two cases apart. Comparing dates would
            // not, because a range that was read may hold the same dates as the current one.
            var read = json.OptionalRecord(key, current);
            // Only a newly read range is marked as set. A current range that comes back keeps its
            // flag, so an unset one stays unset and a set one stays set.
            if (!ReferenceEquals(read, current))
                read.IsNull = false;
            return read;
        }
    }

    /// <summary>The window of games played; the session keeps one as the last sign-in window.</summary>
    public sealed class PlayedBetween : DateRange
    {
        /// <summary>
        /// The base constructor without arguments still runs, so this window starts out unset too.
        /// </summary>
        public PlayedBetween() { }

        public PlayedBetween(DateTime start, DateTime end) : base(start, end) { }
    }

    /// <summary>Body of the player's tournament summary list request.</summary>
    public sealed class MyTournamentsRequest : IJsonReadable, IJsonWritable
    {
        public int playerId { get; set; }
        /// <summary>
        /// The four ranges start as unset objects rather than null, because WriteTo reads IsNull on
        /// each without a null check. Put a new DateRange here to clear a filter, not null.
        /// </summary>
        public DateRange startedBetween { get; set; } = new();
        public DateRange endedBetween { get; set; } = new();
        public DateRange joinedBetween { get; set; } = new();
        public DateRange runningBetween { get; set; } = new();
        public List<TournamentStatus> tournamentStatus { get; set; } = new();
        public bool onlyWon { get; set; }
        public int resultsPerPage { get; set; }
        public int result { get; set; }
        public int page { get; set; }

        public void InitFromString(string _sJSON, TimeZoneInfo? zone = null) => JsonRules.Read(_sJSON, this, zone);

        public JObject ToJObject(TimeZoneInfo? zone = null) => JsonRules.Write(this, zone);

        void IJsonWritable.WriteTo(JsonOut json)
        {
            json.Int("playerId", playerId);
            // Each range is tested by itself, so any mix of filters can be sent. With only
            // endedBetween set, the body has playerId and endedBetween but none of the other three
            // range keys.
            if (!startedBetween.IsNull)
                json.Record("startedBetween", startedBetween);
            if (!endedBetween.IsNull)
                json.Record("endedBetween", endedBetween);
            if (!joinedBetween.IsNull)
                json.Record("joinedBetween", joinedBetween);
            if (!runningBetween.IsNull)
                json.Record("runningBetween", runningBetween);
            // No chosen status means no key, not an empty list. The statuses go out as their enum
            // numbers, so renumbering TournamentStatus would change what is sent.
            if (tournamentStatus.Count > 0)
                json.IntList("tournamentStatus", tournamentStatus.Select(s => (int)s));
            // Sent only when true; a missing key is how false is expressed.
            if (onlyWon)
                json.Flag("onlyWon", true);
            // Zero or less counts as not set and is left out. With resultsPerPage 20 and page 0
            // only the first is sent, so the lowest page number that can go out is 1.
            if (resultsPerPage > 0)
                json.Int("resultsPerPage", resultsPerPage);
            if (page > 0)
                json.Int("page", page);
        }

        void IJsonReadable.ReadFrom(JsonIn json)
        {
            if (!json.ReadResult(v => result = v))
                return;
            playerId = json.Int("playerId");
            // The cast does not check that the number is a defined member, so an unknown status is
            // kept as its bare number. Code that switches on the status needs a default case.
            json.IntList("tournamentStatus", tournamentStatus, v => (TournamentStatus)v);
            // The result must be assigned back, since ReadSet may return a different object from
            // the one passed in.
            startedBetween = DateRange.ReadSet(json, "startedBetween", startedBetween);
            endedBetween = DateRange.ReadSet(json, "endedBetween", endedBetween);
            joinedBetween = DateRange.ReadSet(json, "joinedBetween", joinedBetween);
            runningBetween = DateRange.ReadSet(json, "runningBetween", runningBetween);
            // The current value goes in as the fallback for a missing key. This matches WriteTo,
            // which leaves these three out when they are false or not above zero.
            onlyWon = json.OptionalFlag("onlyWon", onlyWon);
            resultsPerPage = json.OptionalInt("resultsPerPage", resultsPerPage);
            page = json.OptionalInt("page", page);
        }
    }

    /// <summary>Reply of the summary list request.</summary>
    public sealed class MyTournamentsResponse : IJsonReadable, IJsonWritable
    {
        private static readonly ILog Log = LogManager.GetLogger(typeof(MyTournamentsResponse));

        public List<TournamentSummary> tournaments { get; set; } = new();
        public int resultsPerPage { get; set; }
        public int page { get; set; }
        public int result { get; set; }

        public void InitFromString(string _sJSON, TimeZoneInfo? zone = null)
        {
            // Logs only the length, so player data stays out of the log; a null string counts as
            // 0. The parentheses are needed because + binds tighter than ??.
            Log.Debug("MyTournamentsResponse.InitFromString: " + (_sJSON?.Length ?? 0) + " characters");
            JsonRules.Read(_sJSON, this, zone);
        }

        public JObject ToJObject(TimeZoneInfo? zone = null) => JsonRules.Write(this, zone);

        void IJsonReadable.ReadFrom(JsonIn json)
        {
            if (!json.ReadResult(v => result = v))
                return;
            // The list is optional here, in step with WriteTo, which leaves the key out when there
            // are no tournaments.
            json.OptionalList("tournaments", tournaments);
            resultsPerPage = json.OptionalInt("resultsPerPage", resultsPerPage);
            page = json.OptionalInt("page", page);
        }

        void IJsonWritable.WriteTo(JsonOut json)
        {
            // The result code is written unconditionally, so a reply without tournaments or paging
            // still yields an object with this one key.
            json.Int("result", result);
            if (tournaments.Count > 0)
                json.List("tournaments", tournaments);
            if (resultsPerPage > 0)
                json.Int("resultsPerPage", resultsPerPage);
            if (page > 0)
                json.Int("page", page);
        }
    }

    /// <summary>Body of the player's own scores request.</summary>
    public sealed class MyScoresRequest : IJsonReadable, IJsonWritable
    {
        /// <summary>
        /// Marks the request as unset for whoever holds it. Setting playerId or other properties
        /// afterwards does not clear the mark.
        /// </summary>
        public MyScoresRequest() => IsNull = true;

        public MyScoresRequest(bool onlyBestScores)
        {
            this.onlyBestScores = onlyBestScores;
            IsNull = false;
        }

        public int playerId { get; set; }
        /// <summary>
        /// Unlike the ranges in MyTournamentsRequest this one may be null. Null and an unset window
        /// have the same effect: the key is not written.
        /// </summary>
        public PlayedBetween? playedBetween { get; set; }
        public bool onlyBestScores { get; set; }
        public int resultsPerPage { get; set; }
        public int page { get; set; }
        /// <summary>
        /// WriteTo does not look at this flag, so ToJObject builds a body even when it is true. A
        /// caller that wants to skip an unset request has to test it.
        /// </summary>
        public bool IsNull { get; set; }
        public int result { get; set; }

        public void InitFromString(string _sJSON, TimeZoneInfo? zone = null) => JsonRules.Read(_sJSON, this, zone);

        public JObject ToJObject(TimeZoneInfo? zone = null) => JsonRules.Write(this, zone);

        void IJsonWritable.WriteTo(JsonOut json)
        {
            json.Int("playerId", playerId);
            // The pattern is false for null as well as for an unset window, so no separate null
            // check is needed.
            if (playedBetween is { IsNull: false })
                json.Record("playedBetween", playedBetween);
            if (onlyBestScores)
                json.Flag("onlyBestScores", true);
            if (resultsPerPage > 0)
                json.Int("resultsPerPage", resultsPerPage);
            if (page > 0)
                json.Int("page", page);
        }

        void IJsonReadable.ReadFrom(JsonIn json)
        {
            if (!json.ReadResult(v => result = v))
                return;
            playerId = json.Int("playerId");
            // Without this check a missing key would replace the existing window, or null, with a
            // new empty PlayedBetween. The new object passed to ReadSet only serves as the
            // reference to compare with, and it fixes the type that is read.
            if (json.Has("playedBetween"))
                playedBetween = DateRange.ReadSet(json, "playedBetween", new PlayedBetween());
            onlyBestScores = json.OptionalFlag("onlyBestScores", onlyBestScores);
            resultsPerPage = json.OptionalInt("resultsPerPage", resultsPerPage);
            page = json.OptionalInt("page", page);
        }
    }

    /// <summary>One of the player's game scores.</summary>
    public sealed class Score : IJsonReadable, IJsonWritable
    {
        public DateTime gameTime { get; set; } = DateTime.MinValue;
        public string? category { get; set; }
        public int score { get; set; }
        public int scoreTime { get; set; }
        public int locationId { get; set; }
        public string? location { get; set; }

        public void InitFromString(string _sJSON, TimeZoneInfo? zone = null) => JsonRules.Read(_sJSON, this, zone);

        public JObject ToJObject(TimeZoneInfo? zone = null) => JsonRules.Write(this, zone);

        /// <summary>
        /// Reads no result code of its own, because a score arrives as an element of MyScores and
        /// the code belongs to that reply.
        /// </summary>
        void IJsonReadable.ReadFrom(JsonIn json)
        {
            gameTime = json.Date("gameTime");
            category = json.Text("category");
            score = json.Int("score");
            scoreTime = json.Int("scoreTime");
            locationId = json.Int("locationId");
            location = json.Text("location");
        }

        void IJsonWritable.WriteTo(JsonOut json) => json
            .Date("gameTime", gameTime)
            .Text("category", category)
            .Int("score", score)
            .Int("scoreTime", scoreTime)
            .Int("locationId", locationId)
            .Text("location", location);
    }

    /// <summary>Reply of the own scores request.</summary>
    public sealed class MyScores : IJsonReadable, IJsonWritable
    {
        public int playerId { get; set; }
        public string? playerName { get; set; }
        public int tournamentId { get; set; }
        public List<Score> scores { get; set; } = new();
        public int resultsPerPage { get; set; }
        public int page { get; set; }
        public int result { get; set; }

        public void InitFromString(string _sJSON, TimeZoneInfo? zone = null) => JsonRules.Read(_sJSON, this, zone);

        public JObject ToJObject(TimeZoneInfo? zone = null) => JsonRules.Write(this, zone);

        void IJsonReadable.ReadFrom(JsonIn json)
        {
            // A false return leaves the scores and player fields as they were, so check result
            // before using them on a reused object.
            if (!json.ReadResult(v => result = v))
                return;
            playerId = json.Int("playerId");
            playerName = json.Text("playerName");
            tournamentId = json.Int("tournamentId");
            json.List("scores", scores);
            resultsPerPage = json.OptionalInt("resultsPerPage", resultsPerPage);
            page = json.OptionalInt("page", page);
        }

        void IJsonWritable.WriteTo(JsonOut json)
        {
            // The calls can be chained because each returns the writer. The optional keys below
            // need separate statements, since each hangs on its own condition.
            json.Int("result", result)
                .Int("playerId", playerId)
                .Text("playerName", playerName)
                .Int("tournamentId", tournamentId);
            // An empty list is left out instead of being written as an empty array.
            if (scores.Count > 0)
                json.List("scores", scores);
            if (resultsPerPage > 0)
                json.Int("resultsPerPage", resultsPerPage);
            if (page > 0)
                json.Int("page", page);
        }
    }

    /// <summary>One row of a tournament's standings.</summary>
    public sealed class Standing : IJsonReadable, IJsonWritable
    {
        public int playerId { get; set; }
        public string? playerName { get; set; }
        public int currentScore { get; set; }
        public int currentScoreTime { get; set; }
        public int currentRank { get; set; }
        public int locationId { get; set; }
        public string? locationName { get; set; }
        public int lastGameResultId { get; set; }

        public void InitFromString(string _sJSON, TimeZoneInfo? zone = null) => JsonRules.Read(_sJSON, this, zone);

        public JObject ToJObject(TimeZoneInfo? zone = null) => JsonRules.Write(this, zone);

        /// <summary>
        /// Has no result code, as a row is read as part of TournamentStandings, which checks the
        /// code before it reaches the rows.
        /// </summary>
        void IJsonReadable.ReadFrom(JsonIn json)
        {
            playerId = json.Int("playerId");
            playerName = json.Text("playerName");
            currentScore = json.Int("currentScore");
            currentScoreTime = json.Int("currentScoreTime");
            currentRank = json.Int("currentRank");
            locationId = json.Int("locationId");
            locationName = json.Text("locationName");
            lastGameResultId = json.Int("lastGameResultId");
        }

        void IJsonWritable.WriteTo(JsonOut json) => json
            .Int("playerId", playerId)
            .Text("playerName", playerName)
            .Int("currentScore", currentScore)
            .Int("currentScoreTime", currentScoreTime)
            .Int("currentRank", currentRank)
            .Int("locationId", locationId)
            .Text("locationName", locationName)
            .Int("lastGameResultId", lastGameResultId);
    }

    /// <summary>Reply of the standings request.</summary>
    public sealed class TournamentStandings : IJsonReadable, IJsonWritable
    {
        public int result { get; set; }
        public int tournamentId { get; set; }
        public List<Standing> standings { get; set; } = new();
        public int resultsPerPage { get; set; }
        public int page { get; set; }

        public void InitFromString(string _sJSON, TimeZoneInfo? zone = null) => JsonRules.Read(_sJSON, this, zone);

        public JObject ToJObject(TimeZoneInfo? zone = null) => JsonRules.Write(this, zone);

        void IJsonReadable.ReadFrom(JsonIn json)
        {
            if (!json.ReadResult(v => result = v))
                return;
            tournamentId = json.Int("tournamentId");
            // Standings may be missing from the reply. The rows go into the existing list, and
            // their order is not changed here; currentRank carries the rank, so do not derive it
            // from the index.
            json.OptionalList("standings", standings);
            resultsPerPage = json.OptionalInt("resultsPerPage", resultsPerPage);
            page = json.OptionalInt("page", page);
        }

        void IJsonWritable.WriteTo(JsonOut json)
        {
            // These two are written even when zero, while the list and paging keys follow only if
            // they hold something.
            json.Int("result", result).Int("tournamentId", tournamentId);
            if (standings.Count > 0)
                json.List("standings", standings);
            if (resultsPerPage > 0)
                json.Int("resultsPerPage", resultsPerPage);
            if (page > 0)
                json.Int("page", page);
        }
    }

    /// <summary>A band of ranks; an unset interval is left out of the request.</summary>
    public sealed class RankInterval : IJsonWritable
    {
        /// <summary>
        /// Needed so that StandingsRequest can hold an interval from the start without sending
        /// ranks 0 to 0.
        /// </summary>
        public RankInterval() => IsNull = true;

        /// <summary>
        /// Takes the ranks as given and marks the interval as set. For example, 1 and 10 give
        /// startRank 1 and endRank 10 in the JSON.
        /// </summary>
        public RankInterval(int startRank, int endRank)
        {
            this.startRank = startRank;
            this.endRank = endRank;
            IsNull = false;
        }

        public int startRank { get; set; }
        public int endRank { get; set; }
        /// <summary>
        /// Assigning startRank or endRank does not clear this, so an interval from the empty
        /// constructor stays out of the request until the flag is set to false.
        /// </summary>
        public bool IsNull { get; set; }

        public JObject ToJObject(TimeZoneInfo? zone = null) => JsonRules.Write(this, zone);

        /// <summary>
        /// Writes both ranks whatever IsNull says; StandingsRequest makes the test before it calls
        /// for this record.
        /// </summary>
        void IJsonWritable.WriteTo(JsonOut json) => json.Int("startRank", startRank).Int("endRank", endRank);
    }

    /// <summary>The standings request as logged; it is sent as query parameters.</summary>
    public sealed class StandingsRequest : IJsonWritable
    {
        public int playerId { get; set; }
        /// <summary>
        /// Starts as an unset object because WriteTo reads its IsNull without a null check, so do
        /// not assign null.
        /// </summary>
        public RankInterval rankInterval { get; set; } = new();
        public bool onlyWinners { get; set; }
        public int resultsPerPage { get; set; }

        public JObject ToJObject(TimeZoneInfo? zone = null) => JsonRules.Write(this, zone);

        void IJsonWritable.WriteTo(JsonOut json)
        {
            // onlyWinners is written even when false, unlike onlyWon and onlyBestScores, which
            // appear only when true.
            json.Int("playerId", playerId).Flag("onlyWinners", onlyWinners);
            if (!rankInterval.IsNull)
                json.Record("rankInterval", rankInterval);
            if (resultsPerPage > 0)
                json.Int("resultsPerPage", resultsPerPage);
        }
    }

    /// <summary>Body of the tournament join request.</summary>
    public sealed class RequestPlayInTournament : IJsonReadable, IJsonWritable
    {
        public int playerId { get; set; }
        public int locationId { get; set; }
        public int amount { get; set; }
        public int transationID { get; set; }
        public int result { get; set; }

        public void InitFromString(string _sJSON, TimeZoneInfo? zone = null) => JsonRules.Read(_sJSON, this, zone);

        public JObject ToJObject(TimeZoneInfo? zone = null) => JsonRules.Write(this, zone);

        void IJsonReadable.ReadFrom(JsonIn json)
        {
            // When ReadResult returns false, the ids and the amount keep their earlier values.
            if (!json.ReadResult(v => result = v))
                return;
            playerId = json.Int("playerId");
            locationId = json.Int("locationId");
            amount = json.Int("amount");
            transationID = json.Int("transationID");
        }

        /// <summary>
        /// Writes the four values unconditionally, zeros included, so the caller must fill them
        /// before sending. The result code is left out, as it is only ever read here.
        /// </summary>
        void IJsonWritable.WriteTo(JsonOut json) => json
            .Int("playerId", playerId)
            .Int("locationId", locationId)
            .Int("amount", amount)
            .Int("transactionID", transationID);
    }

    /// <summary>Reply of the tournament join request.</summary>
    public sealed class ResponsePlayInTournament : IJsonReadable, IJsonWritable
    {
        public int result { get; set; }

        public void InitFromString(string _sJSON, TimeZoneInfo? zone = null) => JsonRules.Read(_sJSON, this, zone);

        public JObject ToJObject(TimeZoneInfo? zone = null) => JsonRules.Write(this, zone);

        /// <summary>
        /// The code is the whole reply, so it is read directly and there is nothing to skip when
        /// the join is refused.
        /// </summary>
        void IJsonReadable.ReadFrom(JsonIn json) => result = json.Int("result");

        void IJsonWritable.WriteTo(JsonOut json) => json.Int("result", result);
    }
}
