/*
 * Pins the JSON text of router control messages in both directions. The writing tests compare
 * asString, asBytes and ToString with exact literals, and the reading tests build a
 * RouterControlMessage from text or bytes and query it through GetField. Both directions meet in
 * the ordered Fields map, which holds each member as text or null, so a body that was read can be
 * written again in the same order.
 */
using System.Globalization;
using System.Text;
using Quelt.Pellux.Client.Core;

namespace Messaging.Tests.Core;

public class RouterControlMessageTests
{
    public static TheoryData<RouterControlMessage, string> Bodies => new()
    {
        { new ClientTypeMapRequest(), "{\"Command\":\"ClientTypeMapRequest\"}" },
        { new DeregisterClientMessage(42), "{\"Command\":\"DeregisterClient\",\"ClientId\":\"42\"}" },
        { new DeregisterClientMessage(-1), "{\"Command\":\"DeregisterClient\",\"ClientId\":\"-1\"}" },
        {
            new RegisterClientMessage("tv.loc.9", "GameChannel", GroupType.Broadcast, "guest", "pw", "0f8fad5b-d9cb-469f-a165-70867728950e"),
            "{\"Command\":\"RegisterClient\",\"ClientName\":\"tv.loc.9\",\"ClientType\":\"GameChannel\",\"GroupType\":\"Broadcast\","
            + "\"Username\":\"guest\",\"Password\":\"pw\",\"Message.Id\":\"0f8fad5b-d9cb-469f-a165-70867728950e\"}"
        },
        // An absent user name or password is written as null, not as text.
        {
            new RegisterClientMessage("n", "Jukebox", GroupType.Single, null, null, "id"),
            "{\"Command\":\"RegisterClient\",\"ClientName\":\"n\",\"ClientType\":\"Jukebox\",\"GroupType\":\"Single\","
            + "\"Username\":null,\"Password\":null,\"Message.Id\":\"id\"}"
        },
        { new NameResolutionMessage("caf\u00e9"), "{\"Command\":\"ResolveNames\",\"Name\":\"caf\\u00e9\"}" },
        { new NameResolutionMessage("\u00c9\u4e2d\U0001F600"), "{\"Command\":\"ResolveNames\",\"Name\":\"\\u00c9\\u4e2d\\ud83d\\ude00\"}" },
        { new NameResolutionMessage("q\"b\\s/\b\f\n\r\t\u0001\u007f~ "), "{\"Command\":\"ResolveNames\",\"Name\":\"q\\\"b\\\\s/\\b\\f\\n\\r\\t\\u0001\\u007f~ \"}" },
        { new ServerPingResponse("abc"), "{\"Command\":\"ServerPingResponse\",\"MessageId\":\"abc\"}" },
        { new SubscribeMessage("GameServer"), "{\"Command\":\"Subscribe\",\"ClientType\":\"GameServer\"}" },
        { new UnsubscribeMessage("GameServer"), "{\"Command\":\"Unsubscribe\",\"ClientType\":\"GameServer\"}" },
        {
            new RegisterClientResponseMessage(17, "Success", "n", "GameChannel", GroupType.Balanced, "m"),
            "{\"Command\":\"RegisterClient\",\"ClientId\":\"17\",\"Status\":\"Success\",\"ClientName\":\"n\",\"ClientType\":\"GameChannel\",\"GroupType\":\"Balanced\",\"Message.Id\":\"m\"}"
        },
        { new DeregisterClientResponseMessage(3, "Success"), "{\"Command\":\"DeregisterClient\",\"ClientId\":\"3\",\"Status\":\"Success\"}" },
        { new ClientTypeMapResponse("Unknown=0"), "{\"Command\":\"ClientTypeMapResponse\",\"Types\":\"Unknown=0\"}" },
        { new RouterControlMessage(), "{}" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Bodies_are_compact_ascii_json_in_field_order(RouterControlMessage message, string expected)
    {
        Assert.Equal(expected, message.asString());
        Assert.Equal(Encoding.ASCII.GetBytes(expected), message.asBytes());
        Assert.Equal(expected, message.ToString());
    }

    [Fact]
    public void The_type_map_request_is_34_bytes()
    {
        // The braces take 2 bytes, the quoted Command 9, the colon 1 and the quoted value 22,
        // which makes 34.
        Assert.Equal(34, new ClientTypeMapRequest().asBytes().Length);
    }

    [Fact]
    public void The_heart_beat_time_is_milliseconds_since_1970_in_invariant_form()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German formatting uses a comma for decimals, so a time written with the current
            // culture would show up here. The finally block restores the culture so that later
            // work on this thread is not affected.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            // One day is 86400000 ms, the half second adds 500, and 2500 ticks of 100 ns add 0.25,
            // giving 86400500.25.
            var beat = new HeartBeatMessage(new DateTime(1970, 1, 2, 0, 0, 0, 500, DateTimeKind.Utc).AddTicks(2500));
            Assert.Equal("{\"Command\":\"HeartBeat\",\"Time\":\"86400500.25\"}", beat.asString());

            // Without an argument the message takes the current time, so only a window of one
            // minute either side can be checked.
            var now = double.Parse(new HeartBeatMessage().GetField("Time")!, CultureInfo.InvariantCulture);
            Assert.InRange(now, (DateTime.UtcNow.AddMinutes(-1) - DateTime.UnixEpoch).TotalMilliseconds,
                (DateTime.UtcNow.AddMinutes(1) - DateTime.UnixEpoch).TotalMilliseconds);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Rows of body, key and expected text. Numbers keep their digits, booleans take the .NET
    /// spelling "True" or "False", and a time stays the string it was. A JSON null reads as empty
    /// text, whereas a missing key gives null. Keys are case-sensitive, and the last of two equal
    /// keys wins.
    /// </summary>
    public static TheoryData<string, string, string?> ReadFields => new()
    {
        { "{\"Command\":\"RegisterClient\",\"ClientId\":7}", "ClientId", "7" },
        { "{\"Status\":true}", "Status", "True" },
        { "{\"Status\":false}", "Status", "False" },
        { "{\"Status\":null}", "Status", "" },
        { "{\"ClientId\":-12345678901}", "ClientId", "-12345678901" },
        { "{\"Name\":\"caf\\u00e9\"}", "Name", "caf\u00e9" },
        { "{\"Name\":\"café\"}", "Name", "caf\u00e9" },
        { "{\"Time\":\"2026-01-01T00:00:00Z\"}", "Time", "2026-01-01T00:00:00Z" },
        { "{\"A\":\"1\",\"A\":\"2\"}", "A", "2" },
        { " { \"A\" : \"x\" } ", "A", "x" },
        { "{\"A\":\"x\"}", "a", null },
        { "{\"A\":\"x\"}", "Command", null },
    };

    [Theory]
    [MemberData(nameof(ReadFields))]
    public void Router_bodies_read_every_member_as_text(string json, string key, string? expected)
    {
        Assert.Equal(expected, new RouterControlMessage(json).GetField(key));
        Assert.Equal(expected, new RouterControlMessage(Encoding.UTF8.GetBytes(json)).GetField(key));
    }

    [Fact]
    public void Read_fields_keep_the_order_of_the_object()
    {
        var m = new RouterControlMessage("{\"Command\":\"ResolveNames\",\"Name\":\"n\",\"ClientId\":5,\"Status\":\"Success\",\"Name\":\"m\"}");
        // The repeated Name keeps the place of its first appearance but takes the later value "m".
        Assert.Equal(["Command", "Name", "ClientId", "Status"], m.Fields.Keys);
        // ClientId came in as the number 5 and goes out as the text "5", so writing a body back
        // need not reproduce the bytes that were read.
        Assert.Equal("{\"Command\":\"ResolveNames\",\"Name\":\"m\",\"ClientId\":\"5\",\"Status\":\"Success\"}", m.asString());
    }

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("\"Command\"")]
    [InlineData("42")]
    [InlineData("{\"Command\":")]
    [InlineData("{\"A\":\"x\"} {}")]
    [InlineData("")]
    [InlineData("not json")]
    public void A_body_that_is_not_one_object_fails(string json)
    {
        // Covers other JSON kinds, a truncated object, a second object after the first, empty text
        // and plain words. The exception type is left open, so callers should not rely on a
        // particular one.
        Assert.ThrowsAny<Exception>(() => new RouterControlMessage(json));
    }

    [Fact]
    public void Bytes_that_are_not_utf8_fail()
    {
        // Two braces around 0xFF, a byte that cannot occur in UTF-8.
        Assert.ThrowsAny<Exception>(() => new RouterControlMessage([0x7B, 0xFF, 0x7D]));
    }

    [Fact]
    public void A_given_map_is_used_as_it_is()
    {
        var map = new OrderedDictionary<string, string?> { ["Command"] = "X" };
        var m = new RouterControlMessage(map);
        // The message holds the caller's map itself and builds its text on each call, so an entry
        // added after construction still appears. Assigning Fields swaps the whole map.
        map["Extra"] = null;
        Assert.Equal("{\"Command\":\"X\",\"Extra\":null}", m.asString());
        m.Fields = new OrderedDictionary<string, string?> { ["B"] = "1" };
        Assert.Equal("{\"B\":\"1\"}", m.asString());
    }
}
