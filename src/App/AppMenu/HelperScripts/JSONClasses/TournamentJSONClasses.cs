/*
 * Maps tournament lists, tournament details and their nested parts (standing, prizes, contact
 * data) to and from JSON. InitFromString and ToJObject pass the object and an optional time zone
 * to JsonRules, and the explicitly implemented ReadFrom and WriteTo name the keys.
 * TournamentSummary and TournamentDetails both embed a PlayerStatus, so a change to that record
 * affects both. Properties start with usable defaults (empty lists, empty nested records,
 * DateTime.MinValue), and several optional reads are given the current value along with the key.
 * The details record also checks a result code first, so its other properties mean something only
 * after a read that got past that check.
 */
using System.Globalization;
using log4net;
using Newtonsoft.Json.Linq;

namespace Vizovudive.AppMenu.JSONClasses;

/// <summary>Life stage of a tournament; any integer the server sends is kept as read.</summary>
public enum TournamentStatus
{
    /// <summary>
    /// These numbers are the ones exchanged as JSON integers, so renumbering a member changes the
    /// meaning of what is read and sent. Zero is also the enum's default, which makes Invalid the
    /// status of a record that has not been read.
    /// </summary>
    Invalid = 0,
    Scheduled = 1,
    Starting = 2,
    Running = 3,
    Awarding = 4,
    Complete = 5,
}

/// <summary>Records of the tournament server, the service directory and the game-statistics server.</summary>
public static partial class TournamentJSONClasses
{
    /// <summary>The player's standing in one tournament.</summary>
    public sealed class PlayerStatus : IJsonReadable, IJsonWritable
    {
        public int playerId { get; set; }
        public bool joined { get; set; }
        public int joinMode { get; set; }
        public int totalPlays { get; set; }
        public int currentScore { get; set; }
        public int currentRank { get; set; }
        /// <summary>
        /// Kept as the plain integer from the JSON; unlike the DateTime properties of the other
        /// records, it goes through no date or zone conversion.
        /// </summary>
        public int currentScoreTime { get; set; }
        /// <summary>
        /// Null until a read, and the empty string after a read whose JSON lacks the key. Test it
        /// with HasWonPrize instead of comparing with null.
        /// </summary>
        public string? prizeWon { get; set; }
        public bool prizeClaimed { get; set; }

        /// <summary>
        /// Whether the player won a prize. A prize that is absent, null or empty all mean no prize,
        /// whichever of them the reply happened to use.
        /// </summary>
        public bool HasWonPrize() => !string.IsNullOrEmpty(prizeWon);

        public void InitFromString(string _sJSON, TimeZoneInfo? zone = null) => JsonRules.Read(_sJSON, this, zone);

        public JObject ToJObject(TimeZoneInfo? zone = null) => JsonRules.Write(this, zone);

        void IJsonReadable.ReadFrom(JsonIn json)
        {
            playerId = json.Int("playerId");
            // The optional reads receive the present value with the key, while playerId, the
            // score, the rank and the score time are read by key alone.
            joined = json.OptionalFlag("joined", joined);
            joinMode = json.OptionalInt("joinMode", joinMode);
            totalPlays = json.OptionalInt("totalPlays", totalPlays);
            currentScore = json.Int("currentScore");
            currentRank = json.Int("currentRank");
            currentScoreTime = json.Int("currentScoreTime");
            // ContainsKey tests only that the key is there. A missing key gives the empty string,
            // while a key holding a JSON null still goes through json.Text; HasWonPrize treats
            // null and empty alike.
            prizeWon = json.Object.ContainsKey("prizeWon") ? json.Text("prizeWon") : "";
            prizeClaimed = json.OptionalFlag("prizeClaimed", prizeClaimed);
        }

        /// <summary>
        /// Every property is passed on, false flags and zeros included, so a player who has not
        /// joined still gives a full record.
        /// </summary>
        void IJsonWritable.WriteTo(JsonOut json) => json
            .Int("playerId", playerId)
            .Flag("joined", joined)
            .Int("joinMode", joinMode)
            .Int("totalPlays", totalPlays)
            .Int("currentScore", currentScore)
            .Int("currentRank", currentRank)
            .Int("currentScoreTime", currentScoreTime)
            .Text("prizeWon", prizeWon)
            .Flag("prizeClaimed", prizeClaimed);
    }

    /// <summary>One tournament of the player's summary list.</summary>
    public sealed class TournamentSummary : IJsonReadable, IJsonWritable
    {
        public int tournamentId { get; set; }
        public TournamentStatus status { get; set; }
        public string? name { get; set; }
        public DateTime startTime { get; set; } = DateTime.MinValue;
        public DateTime endTime { get; set; } = DateTime.MinValue;
        public string? currency { get; set; }
        public int entryFee { get; set; }
        public int entryType { get; set; }
        /// <summary>
        /// Starts as an empty record, so code can read playerStatus.joined on a new summary without
        /// a null check and gets false.
        /// </summary>
        public PlayerStatus playerStatus { get; set; } = new();
        public int result { get; set; }

        public void InitFromString(string _sJSON, TimeZoneInfo? zone = null) => JsonRules.Read(_sJSON, this, zone);

        public JObject ToJObject(TimeZoneInfo? zone = null) => JsonRules.Write(this, zone);

        void IJsonReadable.ReadFrom(JsonIn json)
        {
            tournamentId = json.Int("tournamentId");
            // The cast does no range check: 3 becomes Running, and 9 stays a TournamentStatus of 9
            // with no named member. A switch over status therefore needs a default branch.
            status = (TournamentStatus)json.Int("status");
            name = json.Text("name");
            startTime = json.Date("startTime");
            endTime = json.Date("endTime");
            currency = json.Text("currency");
            entryFee = json.Int("entryFee");
            entryType = json.Int("entryType");
            // Whatever OptionalRecord returns becomes the new standing; the current one is passed
            // in with the key.
            playerStatus = json.OptionalRecord("playerStatus", playerStatus);
        }

        /// <summary>
        /// The status is cast back to its integer, so Running is written as 3 and an unnamed value
        /// such as 9 goes out unchanged.
        /// </summary>
        void IJsonWritable.WriteTo(JsonOut json) => json
            .Int("tournamentId", tournamentId)
            .Int("status", (int)status)
            .Date("startTime", startTime)
            .Date("endTime", endTime)
            .Text("currency", currency)
            .Int("entryFee", entryFee)
            .Int("entryType", entryType)
            .Record("playerStatus", playerStatus);
    }

    /// <summary>One prize band of a tournament.</summary>
    public sealed class Prize : IJsonReadable, IJsonWritable
    {
        /// <summary>
        /// Both bounds are stored as read, with no check of their order or of overlap with other
        /// bands; code that looks up a rank cannot take either for granted.
        /// </summary>
        public int startRank { get; set; }
        public int endRank { get; set; }
        /// <summary>
        /// Kept as text and not parsed into an amount.
        /// </summary>
        public string? prize { get; set; }

        public void InitFromString(string _sJSON, TimeZoneInfo? zone = null) => JsonRules.Read(_sJSON, this, zone);

        public JObject ToJObject(TimeZoneInfo? zone = null) => JsonRules.Write(this, zone);

        void IJsonReadable.ReadFrom(JsonIn json)
        {
            startRank = json.Int("startRank");
            endRank = json.Int("endRank");
            prize = json.Text("prize");
        }

        void IJsonWritable.WriteTo(JsonOut json) => json
            .Int("startRank", startRank)
            .Int("endRank", endRank)
            .Text("prize", prize);
    }

    /// <summary>The organiser's contact data.</summary>
    public sealed class ContactInfo : IJsonReadable, IJsonWritable
    {
        /// <summary>
        /// These texts are nullable and stay null until a read fills them, so code that displays
        /// them has to allow for null.
        /// </summary>
        public string? proprietorName { get; set; }
        public string? address { get; set; }
        public string? city { get; set; }
        public string? state { get; set; }
        public string? zipCode { get; set; }
        public string? country { get; set; }
        public string? phone { get; set; }
        public string? email { get; set; }

        public void InitFromString(string _sJSON, TimeZoneInfo? zone = null) => JsonRules.Read(_sJSON, this, zone);

        public JObject ToJObject(TimeZoneInfo? zone = null) => JsonRules.Write(this, zone);

        void IJsonReadable.ReadFrom(JsonIn json)
        {
            proprietorName = json.Text("proprietorName");
            address = json.Text("address");
            city = json.Text("city");
            state = json.Text("state");
            zipCode = json.Text("zipCode");
            country = json.Text("country");
            phone = json.Text("phone");
            email = json.Text("email");
        }

        void IJsonWritable.WriteTo(JsonOut json) => json
            .Text("proprietorName", proprietorName)
            .Text("address", address)
            .Text("city", city)
            .Text("state", state)
            .Text("zipCode", zipCode)
            .Text("country", country)
            .Text("phone", phone)
            .Text("email", email);
    }

    /// <summary>The full record of one tournament, the reply of the details request.</summary>
    public sealed class TournamentDetails : IJsonReadable, IJsonWritable
    {
        /// <summary>
        /// log4net names this logger after the type's full name, where a nested class follows its
        /// outer class with a plus sign; a logging filter for this record has to use that form.
        /// </summary>
        private static readonly ILog Log = LogManager.GetLogger(typeof(TournamentDetails));

        public int tournamentId { get; set; }
        public int companyId { get; set; }
        public TournamentStatus status { get; set; }
        public string? name { get; set; }
        public string? description { get; set; }
        public string? channel { get; set; }
        public int scoreType { get; set; }
        public string? scoreTypeDescription { get; set; }
        public string? sponsorName { get; set; }
        public int minAge { get; set; }
        public string? claimPrizeDetails { get; set; }
        public DateTime startTime { get; set; } = DateTime.MinValue;
        public DateTime endTime { get; set; } = DateTime.MinValue;
        public string? currency { get; set; }
        public DateTime lastGameTimestamp { get; set; } = DateTime.MinValue;
        public List<Prize> prizes { get; set; } = new();
        /// <summary>
        /// Never null on a new object, but a successful read replaces it with another instance, so
        /// a reference taken before the read goes stale.
        /// </summary>
        public ContactInfo contactInfo { get; set; } = new();
        public PlayerStatus playerStatus { get; set; } = new();
        public int entryType { get; set; }
        public int entryFee { get; set; }
        public int entryPlaysLimit { get; set; }
        public string? legalTermsSummary { get; set; }
        public int result { get; set; }

        public void InitFromString(string _sJSON, TimeZoneInfo? zone = null)
        {
            // Only the length is logged, which keeps the contact data and the player's standing
            // out of the log. A null text and an empty one both show as 0 characters, and the text
            // is then handed to JsonRules.Read as it came.
            Log.Debug("TournamentJSONClasses.InitFromString: " + (_sJSON?.Length ?? 0) + " characters");
            JsonRules.Read(_sJSON, this, zone);
        }

        public JObject ToJObject(TimeZoneInfo? zone = null) => JsonRules.Write(this, zone);

        void IJsonReadable.ReadFrom(JsonIn json)
        {
            // When ReadResult returns false only the code has been taken in, and every other
            // property keeps its earlier value. On a reused object that means the previous
            // tournament's data, so look at result first.
            if (!json.ReadResult(v => result = v))
                return;
            tournamentId = json.Int("tournamentId");
            companyId = json.Int("companyId");
            status = (TournamentStatus)json.Int("status");
            name = json.Text("name");
            description = json.Text("description");
            channel = json.Text("channel");
            scoreType = json.Int("scoreType");
            scoreTypeDescription = json.Text("scoreTypeDescription");
            sponsorName = json.Text("sponsorName");
            minAge = json.Int("minAge");
            claimPrizeDetails = json.Text("claimPrizeDetails");
            startTime = json.Date("startTime");
            // Written between the two dates, so its presence in the log shows that reading got
            // past startTime. The date follows the current culture and its form varies between
            // machines.
            Log.Debug(string.Format(CultureInfo.CurrentCulture, "InitFromString: parsed StartTime = {0}", startTime));
            endTime = json.Date("endTime");
            lastGameTimestamp = json.OptionalDate("lastGameTimestamp", lastGameTimestamp);
            // Fills the existing list, whereas the two nested records below are assigned from what
            // Record returns.
            json.List("prizes", prizes);
            contactInfo = json.Record<ContactInfo>("contactInfo");
            // Read with Record and no current value, unlike the summary, which passes its present
            // standing to OptionalRecord.
            playerStatus = json.Record<PlayerStatus>("playerStatus");
            entryType = json.Int("entryType");
            entryFee = json.Int("entryFee");
            legalTermsSummary = json.Text("legalTermsSummary");
            // The present limit is passed in with the key, so on a new object the value offered is
            // 0.
            entryPlaysLimit = json.OptionalInt("entryPlaysLimit", entryPlaysLimit);
        }

        void IJsonWritable.WriteTo(JsonOut json)
        {
            // The order differs from ReadFrom without harm, because members of a JSON object are
            // found by name and not by position.
            json.Date("startTime", startTime)
                .Date("endTime", endTime)
                .Int("tournamentId", tournamentId)
                .Int("companyId", companyId)
                .Int("status", (int)status)
                .Text("name", name)
                .Text("description", description)
                .Text("channel", channel)
                .Int("scoreType", scoreType)
                .Int("entryType", entryType)
                .Int("entryFee", entryFee)
                .Int("entryPlaysLimit", entryPlaysLimit)
                .Text("scoreTypeDescription", scoreTypeDescription)
                .Text("sponsorName", sponsorName)
                .Int("minAge", minAge)
                .Text("claimPrizeDetails", claimPrizeDetails)
                .Text("currency", currency)
                .NativeDate("lastGameTimestamp", lastGameTimestamp)
                .Record("contactInfo", contactInfo)
                .Record("playerStatus", playerStatus)
                .Text("legalTermsSummary", legalTermsSummary);
            // Stands apart from the chain because it is conditional: a tournament without prizes
            // gets no "prizes" key. The property must not be null here, since Count is read first.
            if (prizes.Count > 0)
                json.List("prizes", prizes);
        }
    }

    /// <summary>A details request body; the details are fetched by address instead.</summary>
    public sealed class TournamentDetailsRequest : IJsonReadable, IJsonWritable
    {
        public int playerId { get; set; }
        public int result { get; set; }

        public void InitFromString(string _sJSON, TimeZoneInfo? zone = null) => JsonRules.Read(_sJSON, this, zone);

        public JObject ToJObject(TimeZoneInfo? zone = null) => JsonRules.Write(this, zone);

        void IJsonReadable.ReadFrom(JsonIn json)
        {
            // A false return leaves playerId as it was, with only the code taken in.
            if (!json.ReadResult(v => result = v))
                return;
            playerId = json.Int("playerId");
        }

        /// <summary>
        /// The body carries playerId alone; result is set when reading and is not sent.
        /// </summary>
        void IJsonWritable.WriteTo(JsonOut json) => json.Int("playerId", playerId);
    }
}
