/*
 * Turns service lookups and hourly player statistics between C# objects and JSON. Callers use
 * InitFromString or ToJObject, which hand the object and an optional time zone to JsonRules; the
 * key-by-key work sits in ReadFrom and WriteTo, implemented explicitly so they are reachable only
 * through the interfaces. The two top-level replies check their result code before reading
 * anything else. Statistics nest three deep: the reply holds venue records, and each venue holds
 * its player records, all with the same read and write pattern. A key name appears in both
 * directions of a record, so a rename has to be made in both.
 */
using Newtonsoft.Json.Linq;

namespace Vizovudive.AppMenu.JSONClasses;

public static partial class TournamentJSONClasses
{
    /// <summary>Body of "config/getServices": the app token and the names of the wanted services.</summary>
    public sealed class JSONGetServicesRequest : IJsonWritable
    {
        public string? authentication;
        /// <summary>
        /// Must not be set to null, because WriteTo reads Count before it decides whether to write
        /// the list.
        /// </summary>
        public List<string> services = new();

        public JObject ToJObject(TimeZoneInfo? zone = null) => JsonRules.Write(this, zone);

        void IJsonWritable.WriteTo(JsonOut json)
        {
            json.Text("authentication", authentication);
            // An empty list adds no "services" key at all, rather than an empty array; one name is
            // enough to have it written.
            if (services.Count > 0)
                json.TextList("services", services);
        }
    }

    /// <summary>Reply of "config/getServices": the base addresses of the servers found through it.</summary>
    public sealed class JSONGetServicesResponse : IJsonReadable
    {
        public const string TournamentKey = "quelt.services.tvtournament.http.url";
        public const string GameStatsKey = "quelt.services.gamestats.http.url";
        public const string ContentKey = "quelt.services.zevraContent.http.url";

        public string? tvtournamenturl { get; set; }
        public string? gamestatsurl { get; set; }
        public string? contenturl { get; set; }
        public int result { get; set; }

        public void InitFromString(string _sJSON, TimeZoneInfo? zone = null) => JsonRules.Read(_sJSON, this, zone);

        void IJsonReadable.ReadFrom(JsonIn json)
        {
            // The lambda stores the code in result. When ReadResult returns false the method ends
            // here, so the three addresses keep the values they had before, which on a reused
            // object are those of an earlier read.
            if (!json.ReadResult(v => result = v))
                return;
            // The current address goes in with the key, and whatever PlainText returns replaces
            // it.
            tvtournamenturl = json.PlainText(TournamentKey, tvtournamenturl);
            gamestatsurl = json.PlainText(GameStatsKey, gamestatsurl);
            contenturl = json.PlainText(ContentKey, contenturl);
        }
    }

    /// <summary>Body of the players-of-the-hour request to the game-statistics server.</summary>
    public sealed class PlayerStatsOnDemandRequest : IJsonWritable
    {
        public string? channel { get; set; }
        public string? type { get; set; }
        public int interval { get; set; }
        public int top { get; set; }
        public List<int> locationIDs { get; set; } = new();

        public JObject ToJObject(TimeZoneInfo? zone = null) => JsonRules.Write(this, zone);

        void IJsonWritable.WriteTo(JsonOut json)
        {
            // Both numbers are passed on unconditionally, so a top or interval of 0 still reaches
            // the writer, unlike an empty locationIDs.
            json.Text("channel", channel)
                .Text("type", type)
                .Int("top", top)
                .Int("interval", interval);
            if (locationIDs.Count > 0)
                json.IntList("locationIDs", locationIDs);
        }
    }

    /// <summary>Reply of the players-of-the-hour request: one entry per hour, most recent first.</summary>
    public sealed class PlayerStatsOnDemandResponse : IJsonReadable, IJsonWritable
    {
        public string? channel { get; set; }
        public string? type { get; set; }
        public int result { get; set; }
        public List<JSONSecureLocationStats> topPlayersForLocations { get; set; } = new();

        public void InitFromString(string _sJSON, TimeZoneInfo? zone = null) => JsonRules.Read(_sJSON, this, zone);

        public JObject ToJObject(TimeZoneInfo? zone = null) => JsonRules.Write(this, zone);

        void IJsonReadable.ReadFrom(JsonIn json)
        {
            // On a false return channel, type and the venue list stay untouched; check result
            // before using them.
            if (!json.ReadResult(v => result = v))
                return;
            channel = json.Text("channel");
            type = json.Text("type");
            // The existing list is handed over to be filled and the property is not reassigned, so
            // references taken earlier still point at the same list.
            json.List("topPlayersForLocations", topPlayersForLocations);
        }

        void IJsonWritable.WriteTo(JsonOut json)
        {
            json.Text("channel", channel).Text("type", type);
            if (topPlayersForLocations.Count > 0)
                json.List("topPlayersForLocations", topPlayersForLocations);
        }
    }

    /// <summary>One venue's top players over one hour.</summary>
    public sealed class JSONSecureLocationStats : IJsonReadable, IJsonWritable
    {
        public int locationId { get; set; }
        /// <summary>
        /// Starts at DateTime.MinValue, so a record that was never read shows year 1 and not a
        /// believable time.
        /// </summary>
        public DateTime startTimestamp { get; set; } = DateTime.MinValue;
        public DateTime lastGameTimestamp { get; set; } = DateTime.MinValue;
        public List<JSONPOHPlayerData> topPlayers { get; set; } = new();
        public int result { get; set; }

        public void InitFromString(string _sJSON, TimeZoneInfo? zone = null) => JsonRules.Read(_sJSON, this, zone);

        public JObject ToJObject(TimeZoneInfo? zone = null) => JsonRules.Write(this, zone);

        void IJsonReadable.ReadFrom(JsonIn json)
        {
            // No result check here: a venue is an entry of the reply's list, and the reply has
            // already checked its own code.
            locationId = json.Int("locationId");
            startTimestamp = json.Date("startTimestamp");
            lastGameTimestamp = json.Date("lastGameTimestamp");
            // WriteTo leaves this key out for a venue without players, so such a record has to be
            // read with the optional form.
            json.OptionalList("topPlayers", topPlayers);
        }

        void IJsonWritable.WriteTo(JsonOut json)
        {
            json.Int("locationId", locationId)
                .Date("startTimestamp", startTimestamp)
                .Date("lastGameTimestamp", lastGameTimestamp);
            if (topPlayers.Count > 0)
                json.List("topPlayers", topPlayers);
        }
    }

    /// <summary>One player of the hour.</summary>
    public sealed class JSONPOHPlayerData : IJsonReadable, IJsonWritable
    {
        public int playerId { get; set; }
        public string? playerName { get; set; }
        public int score { get; set; }
        public int result { get; set; }

        public void InitFromString(string _sJSON, TimeZoneInfo? zone = null) => JsonRules.Read(_sJSON, this, zone);

        public JObject ToJObject(TimeZoneInfo? zone = null) => JsonRules.Write(this, zone);

        void IJsonReadable.ReadFrom(JsonIn json)
        {
            playerId = json.Int("playerId");
            playerName = json.Text("playerName");
            score = json.Int("score");
        }

        /// <summary>
        /// Written without conditions, so a score of 0 is passed to the writer like any other.
        /// </summary>
        void IJsonWritable.WriteTo(JsonOut json) => json
            .Int("playerId", playerId)
            .Text("playerName", playerName)
            .Int("score", score);
    }
}
