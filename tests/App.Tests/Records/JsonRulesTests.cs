using Newtonsoft.Json.Linq;
using Vizovudive.AppMenu.JSONClasses;
using static Vizovudive.AppMenu.JSONClasses.TournamentJSONClasses;

namespace App.Tests.Records;

public class JsonRulesTests
{
    private static readonly TimeZoneInfo Zone = TestZones.Central;

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("null")]
    [InlineData("42")]
    [InlineData("\"text\"")]
    [InlineData("[]")]
    [InlineData("[{\"result\":0}]")]
    [InlineData("{")]
    [InlineData("{\"result\":0} {\"result\":0}")]
    [InlineData("<html>Bad gateway</html>")]
    public void A_text_that_is_not_one_JSON_object_is_refused(string text)
    {
        Assert.Throws<JsonRecordException>(() => JsonRules.ParseObject(text));
        Assert.Throws<JsonRecordException>(() => JsonRules.ParseObject(null));
    }

    [Fact]
    public void Date_texts_stay_texts_while_parsing()
    {
        var json = JsonRules.ParseObject("{\"startTime\":\"2026-03-29T01:30:00+02:00\"}");
        Assert.Equal(JTokenType.String, json["startTime"]!.Type);
        Assert.Equal("2026-03-29T01:30:00+02:00", (string?)json["startTime"]);
    }

    // Integer keys take a JSON number or a text of digits; anything else fails the read.
    [Theory]
    [InlineData("42", 42)]
    [InlineData("\"42\"", 42)]
    [InlineData("\"-7\"", -7)]
    [InlineData("\"0042\"", 42)]
    [InlineData("-2147483648", int.MinValue)]
    [InlineData("\"2147483647\"", int.MaxValue)]
    [InlineData("3.0", 3)]
    [InlineData("4.5", null)]
    [InlineData("\"4.5\"", null)]
    [InlineData("\"12a\"", null)]
    [InlineData("\" 12\"", null)]
    [InlineData("\"\"", null)]
    [InlineData("2147483648", null)]
    [InlineData("99999999999999999999", null)]
    [InlineData("true", null)]
    [InlineData("null", null)]
    [InlineData("{}", null)]
    [InlineData("[1]", null)]
    public void Integer_keys_accept_numbers_and_digit_texts(string value, int? expected)
    {
        var prize = new Prize();
        var text = "{\"startRank\":" + value + ",\"endRank\":1}";
        if (expected is null)
        {
            var e = Assert.Throws<JsonRecordException>(() => JsonRules.Read(text, prize, Zone));
            Assert.Contains("startRank", e.Message);
        }
        else
        {
            JsonRules.Read(text, prize, Zone);
            Assert.Equal(expected, prize.startRank);
        }
    }

    // "joined" is an optional flag: absent or null keeps the current value, a present non-boolean fails.
    [Theory]
    [InlineData(",\"joined\":true", "true")]
    [InlineData(",\"joined\":false", "false")]
    [InlineData("", "unchanged")]
    [InlineData(",\"joined\":null", "unchanged")]
    [InlineData(",\"joined\":\"true\"", "fails")]
    [InlineData(",\"joined\":1", "fails")]
    public void Flag_keys_accept_only_JSON_booleans(string member, string outcome)
    {
        var text = "{\"playerId\":1,\"currentScore\":0,\"currentRank\":0,\"currentScoreTime\":0" + member + "}";
        var status = new PlayerStatus { joined = true };
        if (outcome == "fails")
        {
            Assert.Throws<JsonRecordException>(() => JsonRules.Read(text, status, Zone));
            return;
        }
        JsonRules.Read(text, status, Zone);
        Assert.Equal(outcome != "false", status.joined);
    }

    // A text key is absent when missing or null, keeps strings as they are, and takes other plain values as their JSON text.
    [Theory]
    [InlineData(",\"prize\":\"Gift card\"", "Gift card", false)]
    [InlineData(",\"prize\":\"\"", "", false)]
    [InlineData(",\"prize\":null", null, false)]
    [InlineData("", null, false)]
    [InlineData(",\"prize\":25", "25", false)]
    [InlineData(",\"prize\":true", "true", false)]
    [InlineData(",\"prize\":{}", null, true)]
    [InlineData(",\"prize\":[\"a\"]", null, true)]
    public void Text_keys_are_optional_and_never_fail_on_plain_values(string member, string? expected, bool fails)
    {
        var prize = new Prize();
        var text = "{\"startRank\":1,\"endRank\":3" + member + "}";
        if (fails)
            Assert.Throws<JsonRecordException>(() => JsonRules.Read(text, prize, Zone));
        else
        {
            JsonRules.Read(text, prize, Zone);
            Assert.Equal(expected, prize.prize);
        }
    }

    [Fact]
    public void A_failure_names_the_path_of_the_key_but_not_the_reply()
    {
        const string text = "{\"result\":0,\"tournaments\":[{\"tournamentId\":1,\"status\":1,\"startTime\":\"2026-01-01T10:00:00\"," +
                            "\"endTime\":\"2026-01-02T10:00:00\",\"entryFee\":0,\"entryType\":0," +
                            "\"playerStatus\":{\"playerId\":\"secret-ish\"}}]}";
        var e = Assert.Throws<JsonRecordException>(() => JsonRules.Read(text, new MyTournamentsResponse(), Zone));
        Assert.Contains("tournaments[0].playerStatus.playerId", e.Message);
        Assert.DoesNotContain("secret-ish", e.Message);
    }

    // Reading: an offset converts to the zone's local time (each instant with the offset in force then);
    // no offset is local time unchanged, even inside the hour that summer time skips.
    [Theory]
    [InlineData("2026-03-29T00:59:59Z", "2026-03-29 01:59:59")]
    [InlineData("2026-03-29T01:00:00Z", "2026-03-29 03:00:00")]
    [InlineData("2026-03-29T01:30:00+0000", "2026-03-29 03:30:00")]
    [InlineData("2026-03-29T03:30:00+02:00", "2026-03-29 03:30:00")]
    [InlineData("2026-07-01T12:00:00-04:00", "2026-07-01 18:00:00")]
    [InlineData("2026-07-01T12:00:00+05", "2026-07-01 09:00:00")]
    [InlineData("2026-10-25T00:30:00Z", "2026-10-25 02:30:00")]
    [InlineData("2026-10-25T01:30:00Z", "2026-10-25 02:30:00")]
    [InlineData("2026-12-31T23:30:00-01:00", "2027-01-01 01:30:00")]
    [InlineData("2026-03-29T02:30:00", "2026-03-29 02:30:00")]
    [InlineData("2026-01-15T08:05:09.123", "2026-01-15 08:05:09.123")]
    [InlineData("2026-01-15T08:05:09.1234567891+01:00", "2026-01-15 08:05:09.1234567")]
    [InlineData("2026-01-15 08:05", "2026-01-15 08:05:00")]
    [InlineData("2026-01-15", "2026-01-15 00:00:00")]
    public void Read_dates_are_local_times_of_the_zone(string text, string expectedLocal)
    {
        var date = JsonRules.ParseDate(text, Zone);
        Assert.Equal(DateTime.Parse(expectedLocal, System.Globalization.CultureInfo.InvariantCulture), date);
        Assert.NotEqual(DateTimeKind.Utc, date.Kind);
    }

    [Theory]
    [InlineData("")]
    [InlineData("tomorrow")]
    [InlineData("15/01/2026")]
    [InlineData("2026-13-01T00:00:00")]
    [InlineData("2026-02-30T00:00:00")]
    [InlineData("2026-01-15T25:00:00")]
    [InlineData("2026-01-15T10:00:00+1500")]
    [InlineData("2026-01-15T10:00:00+01:75")]
    [InlineData("2026-01-15T10:00:00 +01:00")]
    [InlineData("0001-01-01T00:30:00+01:00")]
    public void Texts_that_are_no_date_fail(string text)
    {
        Assert.Throws<JsonRecordException>(() => JsonRules.ParseDate(text, Zone));
    }

    // Writing: local time to the second and the offset in force at that very date, sign and four digits.
    [Theory]
    [InlineData("2026-03-28 12:00:00", "Central", "2026-03-28T12:00:00+0100")]
    [InlineData("2026-03-29 01:59:59", "Central", "2026-03-29T01:59:59+0100")]
    [InlineData("2026-03-29 03:00:00", "Central", "2026-03-29T03:00:00+0200")]
    [InlineData("2026-10-25 03:00:00", "Central", "2026-10-25T03:00:00+0100")]
    [InlineData("2026-10-24 23:00:00", "Central", "2026-10-24T23:00:00+0200")]
    [InlineData("2026-07-04 09:08:07.999", "Central", "2026-07-04T09:08:07+0200")]
    [InlineData("2026-01-01 00:00:00", "MinusThreeThirty", "2026-01-01T00:00:00-0330")]
    public void Written_dates_carry_the_offset_in_force_at_that_date(string local, string zone, string expected)
    {
        var tz = zone == "Central" ? TestZones.Central : TestZones.MinusThreeThirty;
        var date = DateTime.Parse(local, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(expected, JsonRules.FormatDate(date, tz));
        Assert.Equal(expected, JsonRules.FormatDate(DateTime.SpecifyKind(date, DateTimeKind.Unspecified), tz));
    }

    [Fact]
    public void A_UTC_date_is_written_as_the_zones_local_time()
    {
        var utc = new DateTime(2026, 7, 1, 10, 0, 0, DateTimeKind.Utc);
        Assert.Equal("2026-07-01T12:00:00+0200", JsonRules.FormatDate(utc, Zone));
    }

    [Fact]
    public void A_written_date_reads_back_as_the_same_local_time_on_both_sides_of_the_change()
    {
        foreach (var local in new[] { new DateTime(2026, 3, 29, 1, 15, 0), new DateTime(2026, 3, 29, 3, 15, 0),
                     new DateTime(2026, 10, 25, 3, 15, 0), new DateTime(2026, 10, 24, 12, 0, 0) })
        {
            Assert.Equal(local, JsonRules.ParseDate(JsonRules.FormatDate(local, Zone), Zone));
        }
    }

    [Fact]
    public void Dates_read_in_the_devices_own_zone_are_marked_local()
    {
        Assert.Equal(DateTimeKind.Local, JsonRules.ParseDate("2026-01-15T10:00:00Z").Kind);
        Assert.Equal(DateTimeKind.Unspecified, JsonRules.ParseDate("2026-01-15T10:00:00Z", Zone).Kind);
    }
}
