/*
 * Pins down how ControllerInitData.Read turns a text of 14 fields joined by '|' into typed values.
 * Record builds the input by joining a copy of Good after an optional edit, such as one made by
 * With, and the tests then look at the returned result and at the filled object. A wrong field
 * count gives a warning and reading goes on, while a field that is missing or does not convert
 * gives a failure naming its position. Values read before the failure stay in the object.
 */
using Vizovudive.TriviaController;

namespace App.Tests.Trivia;

public class InitRecordTests
{
    /// <summary>
    /// Positions count from 0: 0, 2 and 7 are integers, 3, 10 and 13 are flags, and the others are
    /// text. Tests below expect these exact values, so an entry cannot change alone.
    /// </summary>
    private static readonly string[] Good =
    [
        "4242", "The Crown", "6", "False", "12 High St", "Springfield, IL", "http://content.example",
        "17", "Quiz Whiz", "127.0.0.1:5000/false", "true", "-dev", "Trivia Live", "TRUE",
    ];

    /// <summary>
    /// ToArray gives each call its own copy, which an edit may overwrite without changing the
    /// shared Good array.
    /// </summary>
    private static string Record(Func<string[], string[]>? change = null) => string.Join("|", (change ?? (f => f))(Good.ToArray()));

    private static string[] With(string[] fields, int index, string value)
    {
        // Changes the array it was given and returns that same array, so the call can serve as the
        // edit passed to Record.
        fields[index] = value;
        return fields;
    }

    [Fact]
    public void A_record_of_14_fields_fills_every_value()
    {
        var data = new ControllerInitData();

        var result = data.Read(Record());

        Assert.Equal(new ControllerInitReadResult(true, null, null), result);
        Assert.Equal(4242, data.LocationID);
        Assert.Equal("The Crown", data.LocationName);
        Assert.Equal(6, data.LocationMajorVersionNum);
        Assert.False(data.DemoMode);
        Assert.Equal("12 High St", data.LocationAddress);
        Assert.Equal("Springfield, IL", data.LocationCityState);
        Assert.Equal(17, data.PlayerID);
        Assert.Equal("Quiz Whiz", data.PlayerDisplayName);
        Assert.Equal("127.0.0.1:5000/false", data.PelluxServer);
        Assert.True(data.LocalDev);
        Assert.Equal("-dev", data.LocalDevName);
        Assert.Equal("Trivia Live", data.PlayingChannelName);
        Assert.True(data.IsTournamentGame);
    }

    [Fact]
    public void Values_before_a_record_are_the_creation_values()
    {
        var data = new ControllerInitData();

        Assert.Equal((-1, -1, 3, false, false, false), (data.LocationID, data.PlayerID, data.LocationMajorVersionNum, data.DemoMode, data.LocalDev, data.IsTournamentGame));
        Assert.Equal(ControllerInitData.DevelopmentPelluxServer, data.PelluxServer);
        // The joined text is empty just when all four strings are empty or null.
        Assert.Equal(string.Empty, data.PlayerDisplayName + data.LocationName + data.LocalDevName + data.PlayingChannelName);
    }

    [Theory]
    [InlineData(3, "true", true)]
    [InlineData(3, "TRUE", true)]
    [InlineData(3, "tRuE", true)]
    [InlineData(3, "false", false)]
    [InlineData(10, "False", false)]
    [InlineData(13, "FALSE", false)]
    public void Flags_read_in_any_letter_case(int field, string text, bool expected)
    {
        var data = new ControllerInitData();

        // A false flag equals the creation value, so in the false rows this success check is what
        // shows that the text was accepted.
        Assert.True(data.Read(Record(f => With(f, field, text))).Succeeded);

        bool actual = field switch { 3 => data.DemoMode, 10 => data.LocalDev, _ => data.IsTournamentGame };
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Flags take neither digits nor words such as yes, integers take no trailing letters or group
    /// separators, empty text converts to neither, and 99999999999 is beyond the int maximum of
    /// 2147483647.
    /// </summary>
    [Theory]
    [InlineData(3, "1")]
    [InlineData(10, "yes")]
    [InlineData(13, "")]
    [InlineData(0, "42a")]
    [InlineData(0, "4,242")]
    [InlineData(2, "")]
    [InlineData(7, "99999999999")]
    public void A_value_that_does_not_convert_fails_at_its_field(int field, string text)
    {
        var data = new ControllerInitData();

        var result = data.Read(Record(f => With(f, field, text)));

        Assert.False(result.Succeeded);
        Assert.Null(result.Warning);
        // The space after the number keeps field 1 from matching field 10. In the rows with empty
        // text the next check holds for any message, so this one decides.
        Assert.Contains($"field {field} ", result.Failure);
        Assert.Contains(text, result.Failure);
    }

    [Fact]
    public void Fifteen_fields_warn_and_use_the_first_fourteen()
    {
        var data = new ControllerInitData();

        var result = data.Read(Record() + "|extra");

        Assert.True(result.Succeeded);
        Assert.Equal("Incorrect number of arguments sent in Notification ReceiveSelectedLocationData(), received: 15", result.Warning);
        // The flag starts as false and field 13 is TRUE, so this shows that the last regular field
        // was still read.
        Assert.True(data.IsTournamentGame);
    }

    [Fact]
    public void Thirteen_fields_warn_then_fail_at_field_13_keeping_what_was_read()
    {
        var data = new ControllerInitData();

        // Fields 0 to 12 remain, so the count gives a warning and the read then runs out at field
        // 13. One result carries both texts.
        var result = data.Read(string.Join("|", Good.Take(13)));

        Assert.False(result.Succeeded);
        Assert.Equal("Incorrect number of arguments sent in Notification ReceiveSelectedLocationData(), received: 13", result.Warning);
        Assert.Contains("field 13 ", result.Failure);
        // Field 12 was stored before the failure, while the flag of field 13 keeps its creation
        // value.
        Assert.Equal("Trivia Live", data.PlayingChannelName);
        Assert.False(data.IsTournamentGame);
    }

    [Theory]
    [InlineData("")]
    [InlineData("anything at all")]
    [InlineData("   ")]
    public void The_content_server_field_is_not_read(string field6)
    {
        var data = new ControllerInitData();

        Assert.True(data.Read(Record(f => With(f, 6, field6))).Succeeded);
        // Field 7 follows the unread one, so the right player number shows that later positions do
        // not shift.
        Assert.Equal(17, data.PlayerID);
    }

    [Fact]
    public void Numbers_read_the_same_under_any_regional_format()
    {
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        // The negative number below brings in the sign, which a culture may write in its own way,
        // so parsing must not depend on the current one.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("ar-SA");
        try
        {
            var data = new ControllerInitData();
            Assert.True(data.Read(Record(f => With(f, 0, "-7"))).Succeeded);
            Assert.Equal(-7, data.LocationID);
        }
        finally
        {
            // Restored even when an assertion throws, so that later code on this thread does not
            // inherit the changed culture.
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void No_record_is_a_failure()
    {
        // Null is reported through the result, not by an exception.
        var result = new ControllerInitData().Read(null);

        Assert.False(result.Succeeded);
        Assert.NotNull(result.Failure);
    }
}
