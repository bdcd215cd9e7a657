/*
 * Checks how the tournament, schedule, profile and service records read JSON text, and how the
 * request records write it. A test hands text to JsonRules.Read or to a record's InitFromString
 * together with one fixed time zone, then looks at the fields or at the JsonRecordException.
 * Details supplies a complete tournament reply from which tests remove, replace or merge single
 * keys, while Make pairs a new record with a way to read back its result. Records and JSON trees
 * are built anew inside each test, so the tests can run in any order.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Vizovudive.AppMenu.JSONClasses;
using static Vizovudive.AppMenu.JSONClasses.TournamentJSONClasses;

namespace App.Tests.Records;

public class TournamentRecordTests
{
    /// <summary>
    /// UTC+1 in winter and UTC+2 in summer. The expected clock times and offsets below are worked
    /// out for this zone, so changing it breaks them.
    /// </summary>
    private static readonly TimeZoneInfo Zone = TestZones.Central;

    /// <summary>
    /// Parses the text anew on each call, so a caller may change the tree without touching another
    /// test. Parse turns ISO date text into date tokens, and ToString may then write startTime and
    /// endTime with the machine's own offset. They still name the same instants, and
    /// lastGameTimestamp keeps its Z.
    /// </summary>
    internal static JObject Details() => JObject.Parse("""
        {"result":0,"tournamentId":31,"companyId":2,"status":3,"name":"Spring Cup","description":"Eight weeks",
         "channel":"trivia","scoreType":1,"scoreTypeDescription":"Best 5","sponsorName":"Brewery","minAge":"21",
         "claimPrizeDetails":"Ask the bar","startTime":"2026-03-01T19:00:00+01:00","endTime":"2026-04-26T23:00:00+02:00",
         "currency":"USD","lastGameTimestamp":"2026-04-01T20:15:00Z",
         "prizes":[{"startRank":1,"endRank":1,"prize":"$100"},{"startRank":2,"endRank":5,"prize":"T-shirt"}],
         "contactInfo":{"proprietorName":"Ann","address":"1 Main St","city":"Springfield","state":"IL","zipCode":"62701",
                        "country":"US","phone":"555","email":"ann@example.org"},
         "playerStatus":{"playerId":1017,"joined":true,"joinMode":1,"totalPlays":4,"currentScore":8120,"currentRank":3,
                         "currentScoreTime":91000,"prizeWon":"","prizeClaimed":false},
         "entryType":0,"entryFee":0,"entryPlaysLimit":10,"legalTermsSummary":"Be nice"}
        """);

    // The "result" rule across every record read as a whole reply: read first, stored, and a non-zero
    // result ends the read without failure; a missing result fails.
    public static TheoryData<string> ResultRuleRecords => new()
    {
        "PlayerProfile", "ScheduleRequest", "TournamentDetails", "TournamentDetailsRequest", "MyTournamentsRequest",
        "MyTournamentsResponse", "DateRange", "PlayedBetween", "MyScoresRequest", "MyScores", "TournamentStandings",
        "RequestPlayInTournament", "ResponsePlayInTournament", "JSONGetServicesResponse", "PlayerStatsOnDemandResponse",
    };

    /// <summary>
    /// Returns the record under its common interface together with a closure over the concrete
    /// variable, through which its result field can be read. The closure reads the field when it is
    /// called, so it must be called after the record has been read.
    /// </summary>
    private static (IJsonReadable record, Func<int> result) Make(string name)
    {
        // The cases must match the names in ResultRuleRecords. Braces give each case its own
        // scope, so r can have a different type in each.
        switch (name)
        {
            case "PlayerProfile": { var r = new PlayerProfileJSONClasses.PlayerProfile(); return (r, () => r.result); }
            case "ScheduleRequest": { var r = new ScheduleJSONClasses.ScheduleRequest(); return (r, () => r.result); }
            case "TournamentDetails": { var r = new TournamentDetails(); return (r, () => r.result); }
            case "TournamentDetailsRequest": { var r = new TournamentDetailsRequest(); return (r, () => r.result); }
            case "MyTournamentsRequest": { var r = new MyTournamentsRequest(); return (r, () => r.result); }
            case "MyTournamentsResponse": { var r = new MyTournamentsResponse(); return (r, () => r.result); }
            case "DateRange": { var r = new DateRange(); return (r, () => r.result); }
            case "PlayedBetween": { var r = new PlayedBetween(); return (r, () => r.result); }
            case "MyScoresRequest": { var r = new MyScoresRequest(); return (r, () => r.result); }
            case "MyScores": { var r = new MyScores(); return (r, () => r.result); }
            case "TournamentStandings": { var r = new TournamentStandings(); return (r, () => r.result); }
            case "RequestPlayInTournament": { var r = new RequestPlayInTournament(); return (r, () => r.result); }
            case "ResponsePlayInTournament": { var r = new ResponsePlayInTournament(); return (r, () => r.result); }
            case "JSONGetServicesResponse": { var r = new JSONGetServicesResponse(); return (r, () => r.result); }
            case "PlayerStatsOnDemandResponse": { var r = new PlayerStatsOnDemandResponse(); return (r, () => r.result); }
            // A name added to ResultRuleRecords without a case here ends in this exception and
            // fails the theory, so it cannot pass unnoticed.
            default: throw new ArgumentException(name);
        }
    }

    /// <summary>
    /// Runs once for each name, with three texts that must be read and four that must be refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(ResultRuleRecords))]
    public void The_result_rule(string name)
    {
        // These texts lack the keys that a full reply needs, so a quiet return shows that reading
        // stopped at the non-zero result. A number in quotes counts as a number: "9" gives 9. In
        // the last text, page holds a letter, which a numeric page could not take if the read went
        // on.
        foreach (var (text, expected) in new[] { ("{\"result\":9}", 9), ("{\"result\":\"9\"}", 9), ("{\"result\":-1,\"page\":\"x\"}", -1) })
        {
            // A new record for each text, so that a 9 left from the first text cannot satisfy the
            // check for the second.
            var (record, result) = Make(name);
            JsonRules.Read(text, record, Zone);
            Assert.Equal(expected, result());
        }
        // Absent, null, a word and a boolean are four separate ways to have no usable number.
        // Assert.Throws wants exactly JsonRecordException, so an ArgumentException from Make would
        // not pass here.
        foreach (var text in new[] { "{}", "{\"result\":null}", "{\"result\":\"ok\"}", "{\"result\":true}" })
            Assert.Throws<JsonRecordException>(() => JsonRules.Read(text, Make(name).record, Zone));
    }

    /// <summary>
    /// The text carries tournamentId 31 and name "x" beside result 9, so the 0 and the null below
    /// show that neither was taken over.
    /// </summary>
    [Fact]
    public void A_failed_details_reply_keeps_every_default()
    {
        var d = new TournamentDetails();
        d.InitFromString("{\"result\":9,\"tournamentId\":31,\"name\":\"x\"}", Zone);
        Assert.Equal((9, 0, (string?)null, DateTime.MinValue, DateTime.MinValue), (d.result, d.tournamentId, d.name, d.startTime, d.endTime));
        Assert.Empty(d.prizes);
        // The nested records exist although the read never reached them, so callers can look into
        // contactInfo and playerStatus after a failed reply without a null check.
        Assert.Null(d.contactInfo.proprietorName);
        Assert.Equal((0, (string?)null), (d.playerStatus.playerId, d.playerStatus.prizeWon));
    }

    [Fact]
    public void Nested_records_read_no_result()
    {
        // Neither the summary nor the ranges inside a request need or take a "result" of their own.
        var list = new MyTournamentsResponse();
        // The inner result of 7 is passed over. Were it read and obeyed, the summary would hold 7
        // and the keys after it would be skipped.
        list.InitFromString("""
            {"result":0,"tournaments":[{"result":7,"tournamentId":1,"status":5,"startTime":"2026-01-01T10:00:00",
              "endTime":"2026-01-02T10:00:00","entryFee":0,"entryType":0}]}
            """, Zone);
        Assert.Equal(0, list.tournaments[0].result);

        var request = new MyTournamentsRequest();
        // The range has no result and is still read, although a DateRange read as a whole reply
        // needs one. Offsets without a colon, such as +0100, are accepted. The absent endedBetween
        // stays a null range and causes no failure.
        request.InitFromString("""
            {"result":0,"playerId":4,"tournamentStatus":[],"startedBetween":{"start":"2026-01-01T00:00:00+0100","end":"2026-01-31T00:00:00+0100"}}
            """, Zone);
        Assert.Equal((0, false), (request.startedBetween.result, request.startedBetween.IsNull));
        Assert.True(request.endedBetween.IsNull);
    }

    /// <summary>
    /// Takes one key out of an otherwise complete reply. With fails set to true the read must
    /// throw, otherwise it must finish and leave the other values as they were.
    /// </summary>
    [Theory]
    [InlineData("prizes", true)]
    [InlineData("contactInfo", true)]
    [InlineData("playerStatus", true)]
    [InlineData("startTime", true)]
    [InlineData("endTime", true)]
    [InlineData("tournamentId", true)]
    [InlineData("minAge", true)]
    [InlineData("entryFee", true)]
    [InlineData("lastGameTimestamp", false)]
    [InlineData("entryPlaysLimit", false)]
    [InlineData("name", false)]
    [InlineData("legalTermsSummary", false)]
    public void Details_keys_required_and_optional(string key, bool fails)
    {
        var json = Details();
        json.Remove(key);
        var d = new TournamentDetails();
        if (fails)
        {
            var e = Assert.Throws<JsonRecordException>(() => d.InitFromString(json.ToString(), Zone));
            // The message has to name the key, so a failure with some other cause does not count
            // as a pass.
            Assert.Contains(key, e.Message);
            return;
        }
        d.InitFromString(json.ToString(), Zone);
        // 20:15Z on 1 April falls in summer time, so it is stored as 22:15 zone time. Without the
        // key the field stays at DateTime.MinValue.
        Assert.Equal(key == "lastGameTimestamp" ? DateTime.MinValue : new DateTime(2026, 4, 1, 22, 15, 0), d.lastGameTimestamp);
        // The limit is 0 when its own key was removed and 10 in the other optional rows, which
        // shows that one missing key does not disturb its neighbours.
        Assert.Equal(key == "entryPlaysLimit" ? 0 : 10, d.entryPlaysLimit);
    }

    [Theory]
    [InlineData("{\"prizes\":{}}")]
    [InlineData("{\"contactInfo\":[]}")]
    [InlineData("{\"playerStatus\":\"none\"}")]
    [InlineData("{\"prizes\":[{\"startRank\":1}]}")]
    [InlineData("{\"status\":\"running\"}")]
    [InlineData("{\"lastGameTimestamp\":\"yesterday\"}")]
    [InlineData("{\"entryPlaysLimit\":\"ten\"}")]
    public void Details_with_a_value_of_the_wrong_shape_fail(string replacement)
    {
        // Merge replaces a value when the kinds differ, so {} takes the place of the prizes array.
        // Two arrays are joined instead: the row with startRank alone becomes a third prize after
        // two good ones, and that one incomplete element must fail the whole read.
        var json = Details();
        json.Merge(JObject.Parse(replacement));
        Assert.Throws<JsonRecordException>(() => new TournamentDetails().InitFromString(json.ToString(), Zone));
    }

    [Fact]
    public void An_unknown_status_number_is_kept_as_read()
    {
        // A number outside the known statuses must not fail the read, unlike the text "running" in
        // the theory above. Code that switches on status therefore has to expect values such as
        // 42.
        var json = Details();
        json["status"] = 42;
        var d = new TournamentDetails();
        d.InitFromString(json.ToString(), Zone);
        Assert.Equal((TournamentStatus)42, d.status);
    }

    // A prize that is absent, null or empty is no win; only absent reads as the empty text.
    [Theory]
    [InlineData("", "", false)]
    [InlineData(",\"prizeWon\":null", null, false)]
    [InlineData(",\"prizeWon\":\"\"", "", false)]
    [InlineData(",\"prizeWon\":\"$100\"", "$100", true)]
    public void Prize_won_absent_null_and_empty_are_alike(string member, string? expected, bool won)
    {
        var status = new PlayerStatus();
        // member is pasted after the last number and brings its own leading comma, so the empty
        // string leaves valid JSON with no prizeWon at all. PlayerStatus is read here without a
        // result.
        status.InitFromString("{\"playerId\":1,\"currentScore\":0,\"currentRank\":2,\"currentScoreTime\":0" + member + "}", Zone);
        Assert.Equal(expected, status.prizeWon);
        Assert.Equal(won, status.HasWonPrize());
    }

    [Fact]
    public void A_summary_without_player_status_keeps_an_empty_one()
    {
        const string summary = """
            {"tournamentId":1,"status":4,"startTime":"2026-01-01T10:00:00","endTime":"2026-01-02T10:00:00","entryFee":0,"entryType":0}
            """;
        var s = new TournamentSummary();
        // Taken before the read, so that Assert.Same can tell the object made at construction from
        // a replacement that is just as empty.
        var constructed = s.playerStatus;
        s.InitFromString(summary, Zone);
        Assert.Same(constructed, s.playerStatus);
        // Null here, not the empty text: that default belongs to reading a status that lacks the
        // member, and this status was never read.
        Assert.Null(s.playerStatus.prizeWon);
        Assert.False(s.playerStatus.HasWonPrize());
    }

    /// <summary>
    /// page comes after the tournaments and is 1, so a test can tell whether the read got past the
    /// list.
    /// </summary>
    private static string SummaryList(params string[] tournaments) =>
        "{\"result\":0,\"tournaments\":[" + string.Join(",", tournaments) + "],\"page\":1}";

    /// <summary>
    /// Builds one complete summary. Passing an endTime that is no date makes just that row
    /// unreadable. Doubled braces stand for single ones in the interpolated part, while the second
    /// literal is plain, so its closing pair ends playerStatus and then the summary.
    /// </summary>
    private static string Summary(int id, string endTime = "2026-01-02T10:00:00") =>
        $"{{\"tournamentId\":{id},\"status\":5,\"name\":\"T{id}\",\"startTime\":\"2026-01-01T10:00:00\",\"endTime\":\"{endTime}\"," +
        "\"entryFee\":0,\"entryType\":0,\"playerStatus\":{\"playerId\":9,\"currentScore\":1,\"currentRank\":1,\"currentScoreTime\":1}}";

    [Fact]
    public void A_failing_third_summary_keeps_the_two_before_it()
    {
        var list = new MyTournamentsResponse();
        // Rows are read in order and added one at a time. The third fails, so the fourth is never
        // reached, and the message gives the path with a zero-based index, tournaments[2].
        var e = Assert.Throws<JsonRecordException>(() =>
            list.InitFromString(SummaryList(Summary(1), Summary(2), Summary(3, endTime: "never"), Summary(4)), Zone));
        Assert.Contains("tournaments[2].endTime", e.Message);
        Assert.Equal(new[] { 1, 2 }, list.tournaments.Select(t => t.tournamentId));
        // The text says 1, so a 0 shows that the exception ended the read before the paging was
        // taken.
        Assert.Equal(0, list.page);
    }

    [Fact]
    public void A_summary_list_without_tournaments_is_empty()
    {
        // A successful reply may leave out the list and the paging. Callers then get an empty list
        // and zeros, not null or an exception.
        var list = new MyTournamentsResponse();
        list.InitFromString("{\"result\":0}", Zone);
        Assert.Empty(list.tournaments);
        Assert.Equal((0, 0), (list.page, list.resultsPerPage));
    }

    [Fact]
    public void A_standings_reply_reads_its_rows_and_optional_paging()
    {
        var s = new TournamentStandings();
        // tournamentId is given as the text "31" and read as the number 31. In the second row a
        // null playerName and a missing locationName both come out as null.
        s.InitFromString("""
            {"result":0,"tournamentId":"31","standings":[
              {"playerId":1,"playerName":"Ann","currentScore":900,"currentScoreTime":1000,"currentRank":1,"locationId":88,"locationName":"Bar","lastGameResultId":7},
              {"playerId":2,"playerName":null,"currentScore":800,"currentScoreTime":1200,"currentRank":2,"locationId":88,"lastGameResultId":8}],
             "resultsPerPage":25}
            """, Zone);
        Assert.Equal((31, 25, 0), (s.tournamentId, s.resultsPerPage, s.page));
        Assert.Equal(new[] { "Ann", null }, s.standings.Select(r => r.playerName));
        Assert.Null(s.standings[1].locationName);
        // Result 0 with an empty standings list is not enough: the text has no tournamentId, and
        // the read must fail.
        Assert.Throws<JsonRecordException>(() => new TournamentStandings().InitFromString("{\"result\":0,\"standings\":[]}", Zone));
    }

    [Fact]
    public void The_summary_list_request_with_nothing_set_writes_only_the_player()
    {
        // Unset ranges and filters are left out, and so is result. Comparing the whole text also
        // fixes the order of the keys.
        Assert.Equal("{\"playerId\":1017}", new MyTournamentsRequest { playerId = 1017 }.ToJObject(Zone).ToString(Formatting.None));
        Assert.Equal("{\"playerId\":1017}", new MyScoresRequest { playerId = 1017 }.ToJObject(Zone).ToString(Formatting.None));
        // A plain boolean has no unset state to leave out, so onlyWinners is written even when it
        // is false.
        Assert.Equal("{\"playerId\":1017,\"onlyWinners\":false}",
            new StandingsRequest { playerId = 1017 }.ToJObject(Zone).ToString(Formatting.None));
    }

    [Fact]
    public void A_range_from_winter_to_summer_carries_each_dates_own_offset()
    {
        // Both ends are 08:00 on the clock, but 1 March is in winter time and 1 June in summer
        // time. The offset has to be worked out for each date, not once for the range.
        var range = new DateRange(new DateTime(2026, 3, 1, 8, 0, 0), new DateTime(2026, 6, 1, 8, 0, 0));
        Assert.False(range.IsNull);
        Assert.True(new DateRange().IsNull);
        Assert.Equal("{\"start\":\"2026-03-01T08:00:00+0100\",\"end\":\"2026-06-01T08:00:00+0200\"}",
            range.ToJObject(Zone).ToString(Formatting.None));
        // Summer time ends at 03:00 on 25 October 2026, between these two times. The first gets
        // +0200 and the second +0100, so the range spans six hours on the clock and seven in fact.
        var played = new PlayedBetween(new DateTime(2026, 10, 24, 22, 0, 0), new DateTime(2026, 10, 25, 4, 0, 0));
        Assert.Equal("{\"start\":\"2026-10-24T22:00:00+0200\",\"end\":\"2026-10-25T04:00:00+0100\"}",
            played.ToJObject(Zone).ToString(Formatting.None));
    }

    // Service addresses are taken as the plain text of whatever value the directory gives.
    [Theory]
    [InlineData("\"https://t.example/\"", "https://t.example/")]
    [InlineData("null", "")]
    [InlineData("\"\"", "")]
    [InlineData("8080", "8080")]
    [InlineData("{\"a\":1}", "{\"a\":1}")]
    [InlineData(null, null)]
    public void Service_directory_addresses(string? value, string? expected)
    {
        // A C# null leaves the key out, while the string "null" writes a JSON null: the first
        // keeps the field null, the second gives the empty text. value is pasted as raw JSON, so a
        // text value must bring its own quotes.
        var text = value is null
            ? "{\"result\":0}"
            : "{\"result\":0,\"quelt.services.tvtournament.http.url\":" + value + "}";
        var reply = new JSONGetServicesResponse();
        reply.InitFromString(text, Zone);
        Assert.Equal(expected, reply.tvtournamenturl);
        // No row mentions this service, so its address must stay null whatever the other one
        // holds.
        Assert.Null(reply.gamestatsurl);
    }

    [Fact]
    public void Every_reader_refuses_a_text_that_is_not_a_JSON_object()
    {
        // Holds records that need a result as well as nested ones that do not, because the check
        // for a JSON object comes before the rules of any single record. A new readable record has
        // to be added here by hand.
        var readers = new IJsonReadable[]
        {
            new PlayerProfileJSONClasses.PlayerProfile(), new PlayerProfileJSONClasses.ReSendEmailValidationResponse(),
            new ScheduleJSONClasses.ScheduleRequest(), new ScheduleJSONClasses.ScheduleResponse(),
            new ScheduleJSONClasses.LocationSchedules(), new ScheduleJSONClasses.Day(), new ScheduleJSONClasses.GameEvent(),
            new PlayerStatus(), new TournamentSummary(), new Prize(), new ContactInfo(), new TournamentDetails(),
            new TournamentDetailsRequest(), new MyTournamentsRequest(), new DateRange(), new MyTournamentsResponse(),
            new PlayedBetween(), new MyScoresRequest(), new Score(), new MyScores(), new Standing(), new TournamentStandings(),
            new RequestPlayInTournament(), new ResponsePlayInTournament(), new JSONGetServicesResponse(),
            new PlayerStatsOnDemandResponse(), new JSONSecureLocationStats(), new JSONPOHPlayerData(),
        };
        // The texts are empty, an array, a JSON string that merely contains braces, and an object
        // cut off before its end. The last holds a readable result of 0 and must still be refused.
        foreach (var reader in readers)
        foreach (var text in new[] { "", "[]", "\"{}\"", "{\"result\":0" })
            Assert.Throws<JsonRecordException>(() => JsonRules.Read(text, reader, Zone));
    }
}
