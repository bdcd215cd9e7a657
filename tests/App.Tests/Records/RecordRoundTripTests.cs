using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Vizovudive.AppMenu.JSONClasses;
using static Vizovudive.AppMenu.JSONClasses.PlayerProfileJSONClasses;
using static Vizovudive.AppMenu.JSONClasses.ScheduleJSONClasses;
using static Vizovudive.AppMenu.JSONClasses.TournamentJSONClasses;

namespace App.Tests.Records;

/// <summary>Every request record written as the servers expect it, every reply record read from a full reply.</summary>
public class RecordRoundTripTests
{
    private static readonly TimeZoneInfo Zone = TestZones.Central;

    private static string Compact(IJsonWritable record) => JsonRules.Write(record, Zone).ToString(Formatting.None);

    public static TheoryData<string, string> Requests()
    {
        var winter = new DateTime(2026, 2, 1, 0, 0, 0);
        var summer = new DateTime(2026, 7, 1, 23, 59, 59);
        var data = new TheoryData<string, string>
        {
            {
                Compact(new ReSendEmailValidation { playerId = 1017, authentication = "tok" }),
                """{"playerId":1017,"authentication":"tok"}"""
            },
            {
                Compact(new ScheduleRequest { LocationIDs = { 88 }, IncludeInfo = true, IncludeDetails = true }),
                """{"locationIds":[88],"includeInfo":true,"includeDetails":true}"""
            },
            {
                Compact(new MyTournamentsRequest
                {
                    playerId = 1017, startedBetween = new DateRange(winter, summer), endedBetween = new DateRange(winter, summer),
                    joinedBetween = new DateRange(winter, summer), runningBetween = new DateRange(winter, summer),
                    tournamentStatus = { TournamentStatus.Running, TournamentStatus.Complete }, onlyWon = true,
                    resultsPerPage = 20, page = 2,
                }),
                """{"playerId":1017,"startedBetween":{"start":"2026-02-01T00:00:00+0100","end":"2026-07-01T23:59:59+0200"},"endedBetween":{"start":"2026-02-01T00:00:00+0100","end":"2026-07-01T23:59:59+0200"},"joinedBetween":{"start":"2026-02-01T00:00:00+0100","end":"2026-07-01T23:59:59+0200"},"runningBetween":{"start":"2026-02-01T00:00:00+0100","end":"2026-07-01T23:59:59+0200"},"tournamentStatus":[3,5],"onlyWon":true,"resultsPerPage":20,"page":2}"""
            },
            {
                Compact(new MyTournamentsRequest { playerId = 5, runningBetween = new DateRange(winter, winter) }),
                """{"playerId":5,"runningBetween":{"start":"2026-02-01T00:00:00+0100","end":"2026-02-01T00:00:00+0100"}}"""
            },
            {
                Compact(new MyScoresRequest(true) { playerId = 1017, playedBetween = new PlayedBetween(winter, summer), resultsPerPage = 10, page = 1 }),
                """{"playerId":1017,"playedBetween":{"start":"2026-02-01T00:00:00+0100","end":"2026-07-01T23:59:59+0200"},"onlyBestScores":true,"resultsPerPage":10,"page":1}"""
            },
            {
                Compact(new MyScoresRequest(false) { playerId = 1017, playedBetween = new PlayedBetween() }),
                """{"playerId":1017}"""
            },
            {
                Compact(new StandingsRequest { playerId = 1017, rankInterval = new RankInterval(1, 25), onlyWinners = true, resultsPerPage = 25 }),
                """{"playerId":1017,"onlyWinners":true,"rankInterval":{"startRank":1,"endRank":25},"resultsPerPage":25}"""
            },
            {
                Compact(new RequestPlayInTournament { playerId = 1017, locationId = 88, amount = 0, transationID = 555 }),
                """{"playerId":1017,"locationId":88,"amount":0,"transactionID":555}"""
            },
            {
                Compact(new TournamentDetailsRequest { playerId = 2044 }),
                """{"playerId":2044}"""
            },
            {
                Compact(new JSONGetServicesRequest
                {
                    authentication = "app-token",
                    services = { JSONGetServicesResponse.TournamentKey, JSONGetServicesResponse.GameStatsKey, JSONGetServicesResponse.ContentKey },
                }),
                """{"authentication":"app-token","services":["quelt.services.tvtournament.http.url","quelt.services.gamestats.http.url","quelt.services.zevraContent.http.url"]}"""
            },
            {
                Compact(new JSONGetServicesRequest()),
                """{"authentication":null}"""
            },
            {
                Compact(new PlayerStatsOnDemandRequest { channel = "trivia", type = "HOURLY", top = 5, interval = 10, locationIDs = { 88 } }),
                """{"channel":"trivia","type":"HOURLY","top":5,"interval":10,"locationIDs":[88]}"""
            },
            {
                Compact(new PlayerStatsOnDemandRequest { channel = "trivia", type = "HOURLY", top = 5, interval = 10 }),
                """{"channel":"trivia","type":"HOURLY","top":5,"interval":10}"""
            },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(Requests))]
    public void Requests_are_written_with_their_keys_in_order(string written, string expected)
    {
        Assert.Equal(expected, written);
    }

    [Fact]
    public void Requests_are_sent_as_indented_text()
    {
        var text = JsonRules.ToRequestText(new ReSendEmailValidation { playerId = 1, authentication = "t" }, Zone);
        Assert.Equal("{\n  \"playerId\": 1,\n  \"authentication\": \"t\"\n}", text.Replace("\r\n", "\n"));
    }

    [Fact]
    public void A_profile_reply()
    {
        var p = new PlayerProfile();
        p.InitFromString("""
            {"result":0,"id":1017,"guid":"g-1","username":"quizfan","displayName":"Quiz Fan","email":"fan@example.org",
             "cannotAddFunds":true,"accountValidated":false,"question":"Pet?","country":"US","agreeToTerms":true,"balance":"250"}
            """, Zone);
        Assert.Equal((1017, "g-1", "quizfan", "Quiz Fan", "fan@example.org", true, false, "Pet?", "US", true, 250),
            (p.id, p.guid, p.username, p.displayName, p.email, p.cannotAddFunds, p.accountValidated, p.question, p.country,
                p.agreeToTerms, p.balance));
    }

    [Fact]
    public void A_tournament_details_reply()
    {
        var d = new TournamentDetails();
        d.InitFromString(TournamentRecordTests.Details().ToString(), Zone);
        Assert.Equal((31, 2, TournamentStatus.Running, "Spring Cup", "Eight weeks", "trivia", 1, "Best 5", "Brewery", 21, "Ask the bar"),
            (d.tournamentId, d.companyId, d.status, d.name, d.description, d.channel, d.scoreType, d.scoreTypeDescription,
                d.sponsorName, d.minAge, d.claimPrizeDetails));
        Assert.Equal(new DateTime(2026, 3, 1, 19, 0, 0), d.startTime);
        Assert.Equal(new DateTime(2026, 4, 26, 23, 0, 0), d.endTime);
        Assert.Equal(new DateTime(2026, 4, 1, 22, 15, 0), d.lastGameTimestamp);
        Assert.Null(d.currency); // the reply's currency is not read
        Assert.Equal(new[] { (1, 1, "$100"), (2, 5, "T-shirt") }, d.prizes.Select(p => (p.startRank, p.endRank, p.prize!)));
        var c = d.contactInfo;
        Assert.Equal(("Ann", "1 Main St", "Springfield", "IL", "62701", "US", "555", "ann@example.org"),
            (c.proprietorName, c.address, c.city, c.state, c.zipCode, c.country, c.phone, c.email));
        var s = d.playerStatus;
        Assert.Equal((1017, true, 1, 4, 8120, 3, 91000, "", false),
            (s.playerId, s.joined, s.joinMode, s.totalPlays, s.currentScore, s.currentRank, s.currentScoreTime, s.prizeWon, s.prizeClaimed));
        Assert.Equal((0, 0, 10, "Be nice"), (d.entryType, d.entryFee, d.entryPlaysLimit, d.legalTermsSummary));
    }

    [Fact]
    public void A_summary_list_reply()
    {
        var list = new MyTournamentsResponse();
        list.InitFromString("""
            {"result":0,"tournaments":[
              {"tournamentId":31,"status":5,"name":"Spring Cup","startTime":"2026-03-01T19:00:00+01:00","endTime":"2026-04-26T23:00:00+02:00",
               "currency":"USD","entryFee":0,"entryType":1,
               "playerStatus":{"playerId":1017,"currentScore":8120,"currentRank":1,"currentScoreTime":91000,"prizeWon":"$100","prizeClaimed":true}},
              {"tournamentId":32,"status":1,"name":"Summer Cup","startTime":"2026-07-01T19:00:00","endTime":"2026-08-01T19:00:00",
               "entryFee":"0","entryType":0}],
             "resultsPerPage":20,"page":1}
            """, Zone);
        Assert.Equal((0, 20, 1), (list.result, list.resultsPerPage, list.page));
        var first = list.tournaments[0];
        Assert.Equal((31, TournamentStatus.Complete, "Spring Cup", "USD", 0, 1), (first.tournamentId, first.status, first.name, first.currency, first.entryFee, first.entryType));
        Assert.Equal((new DateTime(2026, 3, 1, 19, 0, 0), new DateTime(2026, 4, 26, 23, 0, 0)), (first.startTime, first.endTime));
        Assert.True(first.playerStatus.HasWonPrize());
        Assert.True(first.playerStatus.prizeClaimed);
        Assert.Equal((32, TournamentStatus.Scheduled, (string?)null), (list.tournaments[1].tournamentId, list.tournaments[1].status, list.tournaments[1].currency));
        Assert.False(list.tournaments[1].playerStatus.HasWonPrize());
    }

    [Fact]
    public void A_scores_reply()
    {
        var s = new MyScores();
        s.InitFromString("""
            {"result":0,"playerId":1017,"playerName":"Quiz Fan","tournamentId":31,"scores":[
              {"gameTime":"2026-03-28T20:00:00Z","category":"Music","score":912,"scoreTime":4100,"locationId":88,"location":"The Bar"},
              {"gameTime":"2026-03-29T20:00:00Z","category":null,"score":"800","scoreTime":5000,"locationId":88}],
             "page":3}
            """, Zone);
        Assert.Equal((1017, "Quiz Fan", 31, 0, 3), (s.playerId, s.playerName, s.tournamentId, s.resultsPerPage, s.page));
        Assert.Equal(new[] { new DateTime(2026, 3, 28, 21, 0, 0), new DateTime(2026, 3, 29, 22, 0, 0) }, s.scores.Select(x => x.gameTime));
        Assert.Equal(("Music", 912, 4100, 88, "The Bar"), (s.scores[0].category, s.scores[0].score, s.scores[0].scoreTime, s.scores[0].locationId, s.scores[0].location));
        Assert.Equal((null, 800, (string?)null), (s.scores[1].category, s.scores[1].score, s.scores[1].location));
    }

    [Fact]
    public void A_service_directory_reply()
    {
        var r = new JSONGetServicesResponse();
        r.InitFromString("""
            {"result":"0","quelt.services.tvtournament.http.url":"http://127.0.0.1:5101","quelt.services.gamestats.http.url":"http://127.0.0.1:5102",
             "quelt.services.zevraContent.http.url":"http://127.0.0.1:5103/"}
            """, Zone);
        Assert.Equal(("http://127.0.0.1:5101", "http://127.0.0.1:5102", "http://127.0.0.1:5103/"), (r.tvtournamenturl, r.gamestatsurl, r.contenturl));
    }

    [Fact]
    public void A_players_of_the_hour_reply()
    {
        var r = new PlayerStatsOnDemandResponse();
        r.InitFromString("""
            {"result":0,"channel":"trivia","type":"HOURLY","topPlayersForLocations":[
              {"locationId":88,"startTimestamp":"2026-03-29T03:00:00+02:00","lastGameTimestamp":"2026-03-29T03:45:00+02:00",
               "topPlayers":[{"playerId":1,"playerName":"Ann","score":4000},{"playerId":2,"playerName":"Bob","score":"3900"}]},
              {"locationId":88,"startTimestamp":"2026-03-29T01:00:00+01:00","lastGameTimestamp":"2026-03-29T01:50:00+01:00"}]}
            """, Zone);
        Assert.Equal(("trivia", "HOURLY"), (r.channel, r.type));
        Assert.Equal(2, r.topPlayersForLocations.Count);
        var hour = r.topPlayersForLocations[0];
        Assert.Equal((88, new DateTime(2026, 3, 29, 3, 0, 0), new DateTime(2026, 3, 29, 3, 45, 0)), (hour.locationId, hour.startTimestamp, hour.lastGameTimestamp));
        Assert.Equal(new[] { ("Ann", 4000), ("Bob", 3900) }, hour.topPlayers.Select(p => (p.playerName!, p.score)));
        Assert.Empty(r.topPlayersForLocations[1].topPlayers);
        Assert.Throws<JsonRecordException>(() => new PlayerStatsOnDemandResponse().InitFromString("{\"result\":0}", Zone));
    }

    [Fact]
    public void A_join_reply()
    {
        var r = new ResponsePlayInTournament();
        r.InitFromString("{\"result\":4,\"message\":\"ignored\"}", Zone);
        Assert.Equal(4, r.result);
    }

    // Records whose writer and reader share a form read their own output back to the same text,
    // dates on both sides of summer time included.
    public static TheoryData<string, string> SameTextBothWays => new()
    {
        { "PlayerStatus", """{"playerId":1,"joined":true,"joinMode":2,"totalPlays":3,"currentScore":4,"currentRank":5,"currentScoreTime":6,"prizeWon":null,"prizeClaimed":true}""" },
        { "Prize", """{"startRank":1,"endRank":3,"prize":"Mug"}""" },
        { "ContactInfo", """{"proprietorName":"A","address":"B","city":"C","state":"D","zipCode":"E","country":"F","phone":"G","email":"H"}""" },
        { "Score", """{"gameTime":"2026-03-29T03:30:00+0200","category":"Art","score":700,"scoreTime":3000,"locationId":88,"location":"Bar"}""" },
        { "Standing", """{"playerId":1,"playerName":"Ann","currentScore":9,"currentScoreTime":8,"currentRank":1,"locationId":88,"locationName":"Bar","lastGameResultId":77}""" },
        { "JSONPOHPlayerData", """{"playerId":1,"playerName":"Ann","score":4000}""" },
        { "JSONSecureLocationStats", """{"locationId":88,"startTimestamp":"2026-03-29T01:00:00+0100","lastGameTimestamp":"2026-03-29T03:10:00+0200","topPlayers":[{"playerId":1,"playerName":"Ann","score":4000}]}""" },
        { "TournamentSummary", """{"tournamentId":31,"status":5,"startTime":"2026-03-01T19:00:00+0100","endTime":"2026-04-26T23:00:00+0200","currency":"USD","entryFee":0,"entryType":1,"playerStatus":{"playerId":1,"joined":false,"joinMode":0,"totalPlays":0,"currentScore":4,"currentRank":5,"currentScoreTime":6,"prizeWon":"","prizeClaimed":false}}""" },
        { "MyTournamentsResponse", """{"result":0,"tournaments":[{"tournamentId":31,"status":5,"startTime":"2026-03-01T19:00:00+0100","endTime":"2026-04-26T23:00:00+0200","currency":null,"entryFee":0,"entryType":1,"playerStatus":{"playerId":1,"joined":false,"joinMode":0,"totalPlays":0,"currentScore":4,"currentRank":5,"currentScoreTime":6,"prizeWon":"$5","prizeClaimed":false}}],"resultsPerPage":20,"page":1}""" },
        { "MyScores", """{"result":0,"playerId":1,"playerName":"Ann","tournamentId":31,"scores":[{"gameTime":"2026-10-25T02:30:00+0100","category":null,"score":1,"scoreTime":2,"locationId":3,"location":null}],"page":2}""" },
        { "TournamentStandings", """{"result":0,"tournamentId":31,"standings":[{"playerId":1,"playerName":"Ann","currentScore":9,"currentScoreTime":8,"currentRank":1,"locationId":88,"locationName":null,"lastGameResultId":77}],"resultsPerPage":25}""" },
        { "ResponsePlayInTournament", """{"result":0}""" },
    };

    [Theory]
    [MemberData(nameof(SameTextBothWays))]
    public void Read_then_write_gives_the_same_text(string name, string text)
    {
        IJsonReadable record = name switch
        {
            "PlayerStatus" => new PlayerStatus(),
            "Prize" => new Prize(),
            "ContactInfo" => new ContactInfo(),
            "Score" => new Score(),
            "Standing" => new Standing(),
            "JSONPOHPlayerData" => new JSONPOHPlayerData(),
            "JSONSecureLocationStats" => new JSONSecureLocationStats(),
            "TournamentSummary" => new TournamentSummary(),
            "MyTournamentsResponse" => new MyTournamentsResponse(),
            "MyScores" => new MyScores(),
            "TournamentStandings" => new TournamentStandings(),
            "ResponsePlayInTournament" => new ResponsePlayInTournament(),
            _ => throw new ArgumentException(name),
        };
        JsonRules.Read(text, record, Zone);
        Assert.Equal(text, JsonRules.Write((IJsonWritable)record, Zone).ToString(Formatting.None));
    }

    [Fact]
    public void Requests_read_back_into_the_same_request()
    {
        var winter = new DateTime(2026, 1, 5, 8, 0, 0);
        var summer = new DateTime(2026, 6, 5, 8, 0, 0);
        var tournaments = new MyTournamentsRequest
        {
            playerId = 7, joinedBetween = new DateRange(winter, summer), tournamentStatus = { TournamentStatus.Awarding },
            onlyWon = true, page = 3,
        };
        var written = JsonRules.Write(tournaments, Zone);
        written.AddFirst(new JProperty("result", 0));
        var read = new MyTournamentsRequest();
        read.InitFromString(written.ToString(), Zone);
        Assert.Equal(Compact(tournaments), Compact(read));

        var scores = new MyScoresRequest(true) { playerId = 7, playedBetween = new PlayedBetween(winter, summer), resultsPerPage = 4 };
        var scoresWritten = JsonRules.Write(scores, Zone);
        scoresWritten.AddFirst(new JProperty("result", 0));
        var scoresRead = new MyScoresRequest();
        scoresRead.InitFromString(scoresWritten.ToString(), Zone);
        Assert.Equal(Compact(scores), Compact(scoresRead));
    }

    [Fact]
    public void The_details_writer_emits_each_field_once_in_its_order()
    {
        var d = new TournamentDetails();
        d.InitFromString(TournamentRecordTests.Details().ToString(), Zone);
        var keys = d.ToJObject(Zone).Properties().Select(p => p.Name);
        Assert.Equal(new[]
        {
            "startTime", "endTime", "tournamentId", "companyId", "status", "name", "description", "channel", "scoreType",
            "entryType", "entryFee", "entryPlaysLimit", "scoreTypeDescription", "sponsorName", "minAge", "claimPrizeDetails",
            "currency", "lastGameTimestamp", "contactInfo", "playerStatus", "legalTermsSummary", "prizes",
        }, keys);
        Assert.Equal(JTokenType.Date, d.ToJObject(Zone)["lastGameTimestamp"]!.Type);
        Assert.Equal("2026-03-01T19:00:00+0100", (string?)d.ToJObject(Zone)["startTime"]);
        Assert.DoesNotContain("prizes", new TournamentDetails().ToJObject(Zone).Properties().Select(p => p.Name));
    }
}
