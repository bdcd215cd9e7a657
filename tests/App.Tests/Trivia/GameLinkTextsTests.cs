/*
 * Checks the text the game link produces and reads, with no router running: parsed server lists,
 * router names built from the link's properties, and the JSON body made from a flat key and value
 * array. The static parser and message builder are called directly, while the name tests read
 * properties of a link that NewLink places on a fresh headless stage. The link is started in one
 * test alone, where a bad list makes the start throw.
 */
using Newtonsoft.Json.Linq;
using Vizovudive.Engine.Hosting;
using Vizovudive.TriviaController;

namespace App.Tests.Trivia;

/// <summary>The server list text, the router names and the typed values of sent messages.</summary>
public sealed class GameLinkTextsTests
{
    /// <summary>
    /// Entries are split at commas and each entry at slashes, so a port stays part of the address.
    /// The flag ignores case and surrounding blanks, but the address keeps its own, as " host"
    /// shows. Empty text and a trailing comma each count as one empty entry and give one warning.
    /// </summary>
    public static TheoryData<string, string[], string[]> ServerLists => new()
    {
        { "routerA:443/true", ["routerA:443 secure"], [] },
        { "routerA:443/true,routerB/false", ["routerA:443 secure", "routerB plain"], [] },
        { "host/ TRUE ", ["host secure"], [] },
        { "host/False", ["host plain"], [] },
        { " host/false", [" host plain"], [] },
        { "routerB", [], ["did not contain all the required pieces! Either an isSecure or address were omitted! data: routerB"] },
        { "a/b/true,c/false", ["c plain"], ["contained too many pieces! It should only contain an isSecure and address! data: a/b/true"] },
        { "", [], ["did not contain all the required pieces"] },
        { "host/true,", ["host secure"], ["did not contain all the required pieces"] },
    };

    [Theory]
    [MemberData(nameof(ServerLists))]
    public void Server_lists_keep_good_entries_in_order_and_skip_malformed_ones(string text, string[] servers, string[] warnings)
    {
        var seen = new List<string>();
        // A malformed entry costs one callback and is then skipped, so "a/b/true,c/false" gives
        // one warning and still returns c.
        var parsed = PelluxServerList.Parse(text, seen.Add);
        Assert.Equal(servers, parsed.Select(s => s.Server + (s.IsSecure ? " secure" : " plain")));
        Assert.Equal(warnings.Length, seen.Count);
        for (int i = 0; i < warnings.Length; i++) Assert.Contains(warnings[i], seen[i]);
    }

    /// <summary>
    /// Unlike a wrong number of pieces, a flag that is not a boolean throws, and a good entry
    /// before it is lost too. The warning callback may be left out.
    /// </summary>
    [Theory]
    [InlineData("host/yes")]
    [InlineData("good/true,host/1")]
    [InlineData("host/")]
    public void A_bad_secure_flag_fails_the_whole_list_and_the_start(string text)
    {
        Assert.Throws<FormatException>(() => PelluxServerList.Parse(text));
        var host = new HeadlessHost();
        var link = host.Stage.CreateNode("PelluxNetworking").AddComponent<TriviaPelluxManager>();
        Assert.Throws<FormatException>(() => link.InitPelluxManager(text, "42"));
        Assert.Null(link.m_PelluxClient);
    }

    /// <summary>
    /// The tail is channel name plus major version, "trivia" and 6 giving "trivia6". The third row
    /// sets a suffix with local development off, and it must not show up.
    /// </summary>
    [Theory]
    [InlineData(false, "", "tv.player.42.trivia6", "tv.player.all.trivia6", "tv.loc.317.player.all.trivia6", "tv.server.trivia6")]
    [InlineData(true, "_jo", "tv.player.42.trivia6_jo", "tv.player.all.trivia6_jo", "tv.loc.317.player.all.trivia6_jo", "tv.server.trivia6_jo")]
    [InlineData(false, "_jo", "tv.player.42.trivia6", "tv.player.all.trivia6", "tv.loc.317.player.all.trivia6", "tv.server.trivia6")]
    public void Router_names_carry_the_suffix_only_in_local_development(bool local, string suffix, string player, string all, string venue, string server)
    {
        var link = NewLink(local, suffix);
        Assert.Equal(player, link.PlayerRegistrationName);
        Assert.Equal(all, link.AllPlayersRegistrationName);
        Assert.Equal(venue, link.VenuePlayersRegistrationName);
        Assert.Equal(server, link.GameServerDestination);
        // This name stays without the suffix even in local development, unlike
        // GameServerDestination.
        Assert.Equal("tv.server.trivia6", link.RegisterGameServerName);
        Assert.Equal("tv.schedule.9.player.all.trivia6" + (local ? suffix : ""), link.ScheduleRegistrationName(9));
    }

    [Fact]
    public void A_venue_id_outside_32_bits_cannot_name_the_venue_group()
    {
        var link = NewLink(false, "");
        // 1L << 32 is 4294967296, whose low 32 bits are zero, so an unchecked cast would quietly
        // name venue 0 instead of throwing.
        link.LocationId = 1L << 32;
        Assert.Throws<OverflowException>(() => link.VenuePlayersRegistrationName);
        link.LocationId = -5;
        Assert.Equal("tv.loc.-5.player.all.trivia6", link.VenuePlayersRegistrationName);
    }

    [Fact]
    public void Each_value_type_picks_its_json_kind_and_unsupported_ones_are_left_out()
    {
        // The array alternates key and value. The float and decimal are dropped together with
        // their keys, and so is "Last", which has no value after it.
        var message = TriviaPelluxManager.BuildMessage("Typed", "tv.server.trivia6", new object[]
        {
            "Flag", true, "Double", 2.0, "Int", 7, "Long", 9_000_000_000L, "Text", "a \"b\"", "List", new List<object> { 1, "x", false },
            "Float", 1.5f, "Decimal", 2.5m, "Last",
        })!;
        var json = JObject.Parse(message.ToString());
        Assert.Equal(["message.type", "message.id", "Flag", "Double", "Int", "Long", "Text", "List"], json.Properties().Select(p => p.Name));
        Assert.Equal(JTokenType.Boolean, json["Flag"]!.Type);
        Assert.Equal(JTokenType.Float, json["Double"]!.Type);
        // The fraction must be written out, or a reader would take 2 for an integer.
        Assert.Contains("\"Double\": 2.0", message.ToString());
        Assert.Equal(JTokenType.Integer, json["Int"]!.Type);
        Assert.Equal(9_000_000_000L, (long)json["Long"]!);
        Assert.Equal("a \"b\"", (string?)json["Text"]);
        Assert.Equal(["1", "x", "False"], json["List"]!.Select(t => t.ToString()));
    }

    [Fact]
    public void Missing_state_data_or_a_missing_value_sends_nothing_and_an_empty_list_sends_only_type_and_id()
    {
        Assert.Null(TriviaPelluxManager.BuildMessage("T", "d", null));
        // One null value voids the whole message, including the valid pair before it.
        Assert.Null(TriviaPelluxManager.BuildMessage("T", "d", new object?[] { "A", 1, "B", null }));
        var empty = JObject.Parse(TriviaPelluxManager.BuildMessage("T", "d", Array.Empty<object>())!.ToString());
        Assert.Equal(["message.type", "message.id"], empty.Properties().Select(p => p.Name));
    }

    [Fact]
    public void Numbers_are_written_the_same_under_any_regional_format()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German format writes 57.25 with a comma, which would break the JSON number.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            var link = NewLink(false, "");
            link.LocationId = -1234567;
            Assert.Equal("tv.loc.-1234567.player.all.trivia6", link.VenuePlayersRegistrationName);
            var text = TriviaPelluxManager.BuildMessage("T", "d", new object[] { "D", 57.25, "L", 1234567L })!.ToString();
            Assert.Contains("\"D\": 57.25", text);
            Assert.Contains("\"L\": 1234567", text);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Sets the values the expected names rely on: player 42, venue 317 and tail "trivia6". Names
    /// are worked out when read, so a test may change LocationId afterwards.
    /// </summary>
    private static TriviaPelluxManager NewLink(bool local, string suffix)
    {
        var link = new HeadlessHost().Stage.CreateNode("PelluxNetworking").AddComponent<TriviaPelluxManager>();
        link.PelluxPlayerID = 42;
        link.LocationId = 317;
        link.LocationMajorVersionNum = 6;
        link.LocalDevelopment = local;
        link.LocalDevelopmentName = suffix;
        link.PlayingChannelName = "trivia";
        return link;
    }
}
