/*
 * Checks how HttpSubmitter turns an alternating key and value list into request text:
 * FormatPostParamList for a JSON body, FormatGetParamList for a query string. Two tables feed
 * theories that compare the whole text, and separate facts cover quotes in typed text and the
 * current culture. The formatters are static, so no server or stage is involved.
 */
using System.Globalization;
using Newtonsoft.Json.Linq;
using Vizovudive.AppMenu;

namespace App.Tests.AppMenu;

public sealed class RequestFormattingTests
{
    /// <summary>
    /// The value's type decides: integers, zero included, and non-empty strings are written, while
    /// an empty string, bool, double, null or date drops its pair, and so does a key without a
    /// value.
    /// </summary>
    public static TheoryData<object?[], string> PostBodies => new()
    {
        { [], "{}" },
        { ["playerId", 42, "authentication", "tok-en"], "{\"playerId\": 42,\"authentication\": \"tok-en\"}" },
        { ["zero", 0, "empty", ""], "{\"zero\": 0}" },
        { ["flag", true, "real", 1.5, "empty", "", "none", null, "date", new DateTime(2026, 1, 1)], "{}" },
        { ["big", 5_000_000_000L, "small", (short)-3, "byte", (byte)7], "{\"big\": 5000000000,\"small\": -3,\"byte\": 7}" },
        { ["a", 1, "lonely"], "{\"a\": 1}" },
        { ["quote", "say \"hi\"\\ now\n"], "{\"quote\": \"say \\\"hi\\\"\\\\ now\\n\"}" },
        { ["key\"x", "v"], "{\"key\\\"x\": \"v\"}" },
        { ["name", "Zoë"], "{\"name\": \"Zoë\"}" },
    };

    [Theory]
    [MemberData(nameof(PostBodies))]
    public void The_key_value_body_writes_integers_bare_non_empty_texts_escaped_and_leaves_out_the_rest(object?[] pairs, string body)
    {
        var text = HttpSubmitter.FormatPostParamList(pairs);

        Assert.Equal(body, text);
        Assert.IsType<JObject>(JToken.Parse(text));
    }

    [Fact]
    public void A_typed_text_cannot_add_members_to_the_body()
    {
        // Pasted in unescaped, this text would close the string and add playerId as a second
        // member.
        var typed = "x\", \"playerId\": 1, \"y\": \"";

        var body = JObject.Parse(HttpSubmitter.FormatPostParamList(["email", typed]));

        Assert.Single(body.Properties());
        Assert.Equal(typed, (string)body["email"]!);
    }

    /// <summary>
    /// Unlike the body, the query keeps an empty value ("empty=") and writes a bool; a key without
    /// a value leaves just its separator, as in "?a=1&amp;".
    /// </summary>
    public static TheoryData<object?[], string> Queries => new()
    {
        { [], "" },
        { ["lat", 41.8827, "lng", -87.6233], "?lat=41.8827&lng=-87.6233" },
        { ["address", "Chicago+IL", "sensor", "false"], "?address=Chicago+IL&sensor=false" },
        { ["q", "a&b=c d"], "?q=a%26b%3Dc%20d" },
        { ["q", "A-z_0.9~"], "?q=A-z_0.9~" },
        { ["q", "é/?#%"], "?q=%C3%A9%2F%3F%23%25" },
        { ["id", 7, "empty", ""], "?id=7&empty=" },
        { ["a", 1, "lonely"], "?a=1&" },
        { ["lonely"], "?" },
        { ["flag", true], "?flag=True" },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public void The_query_joins_pairs_and_percent_encodes_all_but_unreserved_characters_and_plus(object?[] pairs, string query)
    {
        Assert.Equal(query, HttpSubmitter.FormatGetParamList(pairs));
    }

    [Fact]
    public void Numbers_are_written_the_same_under_any_culture()
    {
        // The German culture would write 41.5 as "41,5"; the finally block restores the thread's
        // culture for later tests.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal("?lat=41.5&n=-1200", HttpSubmitter.FormatGetParamList(["lat", 41.5, "n", -1200]));
            Assert.Equal("{\"n\": -1200}", HttpSubmitter.FormatPostParamList(["n", -1200]));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
