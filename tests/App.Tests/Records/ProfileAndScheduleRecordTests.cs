using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Vizovudive.AppMenu.JSONClasses;
using static Vizovudive.AppMenu.JSONClasses.PlayerProfileJSONClasses;
using static Vizovudive.AppMenu.JSONClasses.ScheduleJSONClasses;

namespace App.Tests.Records;

public class ProfileAndScheduleRecordTests
{
    private static readonly TimeZoneInfo Zone = TestZones.Central;

    private static JObject Profile() => JObject.Parse("""
        {"result":0,"id":"1017","guid":"5f1c","username":"quizfan","displayName":"Quiz Fan","email":"fan@example.org",
         "cannotAddFunds":false,"accountValidated":true,"question":"First pet?","country":"DE","agreeToTerms":true,"balance":250}
        """);

    [Fact]
    public void A_profile_reply_fills_every_field_and_takes_the_id_from_a_digit_text()
    {
        var p = new PlayerProfile();
        p.InitFromString(Profile().ToString(), Zone);
        Assert.Equal((0, 1017, "5f1c", "quizfan", "Quiz Fan", "fan@example.org"), (p.result, p.id, p.guid, p.username, p.displayName, p.email));
        Assert.Equal((false, true, "First pet?", "DE", true, 250),
            (p.cannotAddFunds, p.accountValidated, p.question, p.country, p.agreeToTerms, p.balance));
    }

    // Integers and flags are required, texts optional; a failing read keeps what it read before the failure.
    [Theory]
    [InlineData("email", false)]
    [InlineData("guid", false)]
    [InlineData("question", false)]
    [InlineData("balance", true)]
    [InlineData("id", true)]
    [InlineData("accountValidated", true)]
    [InlineData("agreeToTerms", true)]
    [InlineData("result", true)]
    public void Profile_keys_required_and_optional(string key, bool fails)
    {
        var json = Profile();
        json.Remove(key);
        var p = new PlayerProfile();
        if (fails)
            Assert.Throws<JsonRecordException>(() => p.InitFromString(json.ToString(), Zone));
        else
            p.InitFromString(json.ToString(), Zone);
        if (key == "balance")
            Assert.Equal(("DE", true), (p.country, p.agreeToTerms));
        if (!fails)
            Assert.Null(typeof(PlayerProfile).GetProperty(key)!.GetValue(p));
    }

    [Fact]
    public void A_profile_reply_with_a_failing_result_stores_only_the_result()
    {
        var p = new PlayerProfile { id = 5, username = "kept", balance = 10 };
        p.InitFromString("{\"result\":9,\"id\":77,\"username\":\"other\"}", Zone);
        Assert.Equal((9, 5, "kept", 10), (p.result, p.id, p.username, p.balance));
    }

    [Fact]
    public void The_profile_writer_puts_result_last_and_leaves_out_the_email()
    {
        var p = new PlayerProfile { id = 3, username = "u", email = "not@sent", balance = 4 };
        Assert.Equal(
            "{\"id\":3,\"guid\":null,\"username\":\"u\",\"displayName\":null,\"cannotAddFunds\":false,\"accountValidated\":false," +
            "\"question\":null,\"country\":null,\"agreeToTerms\":false,\"balance\":4,\"result\":0}",
            p.ToJObject(Zone).ToString(Formatting.None));
    }

    [Theory]
    [InlineData(new int[0], "{\"includeInfo\":true,\"includeDetails\":false}")]
    [InlineData(new[] { 12 }, "{\"locationIds\":[12],\"includeInfo\":true,\"includeDetails\":false}")]
    [InlineData(new[] { 12, 3, 40 }, "{\"locationIds\":[12,3,40],\"includeInfo\":true,\"includeDetails\":false}")]
    public void A_schedule_request_leaves_out_an_empty_venue_list(int[] ids, string expected)
    {
        var request = new ScheduleRequest { IncludeInfo = true };
        request.LocationIDs.AddRange(ids);
        Assert.Equal(expected, request.ToJObject(Zone).ToString(Formatting.None));
    }

    [Fact]
    public void The_schedule_request_reader_applies_the_result_rule_and_reads_ids_as_integers()
    {
        var request = new ScheduleRequest();
        request.InitFromString("{\"result\":0,\"locationIds\":[4,\"5\"],\"includeInfo\":true,\"includeDetails\":true}", Zone);
        Assert.Equal(new[] { 4, 5 }, request.LocationIDs);
        Assert.True(request.IncludeInfo && request.IncludeDetails);

        var failed = new ScheduleRequest();
        failed.InitFromString("{\"result\":2}", Zone);
        Assert.Equal((2, 0), (failed.result, failed.LocationIDs.Count));
    }

    private const string Schedule = """
        {"locationSchedules":[
          {"locationId":"88","scheduleId":4,"scheduleName":"Weekly","days":[
            {"day":"MO","events":[
              {"startTime":"2026-03-29T18:30:00+02:00","startTimeHours":18,"startTimeMinutes":"30","event":"Pub Quiz"},
              {"startTimeHours":21,"startTimeMinutes":0,"event":null}]},
            {"day":"TU","events":[]}]},
          {"locationId":89,"scheduleId":5,"days":[]}]}
        """;

    [Fact]
    public void A_schedule_reply_reads_venues_days_and_games_in_order()
    {
        var reply = new ScheduleResponse();
        reply.InitFromString(Schedule, Zone);
        Assert.Equal(new[] { 88, 89 }, reply.m_LocationSchedules.Select(s => s.locationId));
        var first = reply.m_LocationSchedules[0];
        Assert.Equal((4, "Weekly", 0), (first.scheduleId, first.scheduleName, first.result));
        Assert.Null(reply.m_LocationSchedules[1].scheduleName);
        Assert.Equal(new[] { "MO", "TU" }, first.days.Select(d => d.day));
        Assert.Empty(first.days[1].GameEvents);
        var games = first.days[0].GameEvents;
        Assert.Equal((new DateTime(2026, 3, 29, 18, 30, 0), 18, 30, "Pub Quiz"),
            (games[0].m_startTime, games[0].m_startTimeHours, games[0].m_startTimeMinutes, games[0].m_event));
        Assert.Equal((DateTime.MinValue, 21, (string?)null), (games[1].m_startTime, games[1].m_startTimeHours, games[1].m_event));
    }

    [Theory]
    [InlineData("{\"locationSchedules\":[]}", null)]
    [InlineData("{}", "locationSchedules")]
    [InlineData("{\"locationSchedules\":{}}", "locationSchedules")]
    [InlineData("{\"locationSchedules\":[{\"locationId\":1,\"scheduleId\":2}]}", "days")]
    [InlineData("{\"locationSchedules\":[{\"locationId\":1,\"scheduleId\":2,\"days\":[{\"day\":\"MO\"}]}]}", "events")]
    [InlineData("{\"locationSchedules\":[{\"locationId\":1,\"scheduleId\":2,\"days\":[{\"events\":[{\"startTimeHours\":1}]}]}]}", "startTimeMinutes")]
    [InlineData("{\"locationSchedules\":[{\"locationId\":1,\"scheduleId\":2,\"days\":[{\"events\":[{\"startTime\":\"soon\",\"startTimeHours\":1,\"startTimeMinutes\":2}]}]}]}", "startTime")]
    public void Schedule_replies_that_miss_a_required_part_fail(string text, string? failingKey)
    {
        var reply = new ScheduleResponse();
        if (failingKey is null)
        {
            reply.InitFromString(text, Zone);
            Assert.Empty(reply.m_LocationSchedules);
            return;
        }
        var e = Assert.Throws<JsonRecordException>(() => reply.InitFromString(text, Zone));
        Assert.Contains(failingKey, e.Message);
        // The venue whose read failed is not appended.
        Assert.Empty(reply.m_LocationSchedules);
    }

    [Fact]
    public void The_validation_resend_request_and_reply()
    {
        var request = new ReSendEmailValidation { playerId = 1017, authentication = "sess-token" };
        Assert.Equal("{\"playerId\":1017,\"authentication\":\"sess-token\"}", request.ToJObject(Zone).ToString(Formatting.None));
        var reply = new ReSendEmailValidationResponse();
        reply.InitFromString("{\"result\":\"3\"}", Zone);
        Assert.Equal(3, reply.result);
        Assert.Throws<JsonRecordException>(() => new ReSendEmailValidationResponse().InitFromString("{}", Zone));
    }
}
