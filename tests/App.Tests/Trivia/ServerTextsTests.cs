/*
 * Checks how the server's texts become questions, coming games and plain values. Lists separate
 * entries with "|" and fields with "~"; the question reader drops a malformed entry, while the
 * game reader keeps the name and leaves the time empty. Several tests switch the thread's culture,
 * to show that results do not depend on the region, and put it back in a finally block.
 */
using System.Globalization;
using Vizovudive.TriviaController;

namespace App.Tests.Trivia;

public class ServerTextsTests
{
    /// <summary>
    /// A fixed offset without daylight saving keeps the expected times the same on any machine.
    /// </summary>
    private static readonly TimeZoneInfo FiveBehind =
        TimeZoneInfo.CreateCustomTimeZone("Test-05", TimeSpan.FromHours(-5), "Test-05", "Test-05");

    /// <summary>
    /// An entry needs exactly one "~". "no answer" has none and "Q3~A~B" has two, so both are
    /// dropped, while "Q4~" stays with an empty answer.
    /// </summary>
    [Theory]
    [InlineData("Q1 text~Answer one|Q2 text~Answer two", new[] { "Q1 text", "Q2 text" }, new[] { "Answer one", "Answer two" })]
    [InlineData("|Q1~A1||Q2~A2|", new[] { "Q1", "Q2" }, new[] { "A1", "A2" })]
    [InlineData("Q1~A1|no answer|Q3~A~B|Q4~", new[] { "Q1", "Q4" }, new[] { "A1", "" })]
    [InlineData("", new string[0], new string[0])]
    [InlineData(null, new string[0], new string[0])]
    public void Content_becomes_questions_skipping_empty_and_malformed_pieces(string? content, string[] questions, string[] answers)
    {
        var data = new TriviaControllerData();
        // Both targets start with an old entry, so the test fails if a reader adds to what is
        // there instead of replacing it.
        data.m_QuestionData.Add(new TriviaQuestionData { m_sQuestion = "old" });
        var listQuestions = new List<string> { "old" };
        var listAnswers = new List<string>();

        data.ExtractContent(content);
        TriviaServerTexts.ExtractContent(content, listQuestions, listAnswers);

        Assert.Equal(questions, data.m_QuestionData.Select(q => q.m_sQuestion));
        Assert.Equal(answers, data.m_QuestionData.Select(q => q.m_sAnswer));
        // A selected index of -1 means nothing is picked yet, since 0 is a real answer position.
        Assert.All(data.m_QuestionData, q => Assert.Equal((-1, 0, 0f, false), (q.m_iSelectedIndex, q.m_iScore, q.m_fTimeToAnswer, q.m_bAsked)));
        Assert.Equal(content ?? string.Empty, data.m_sContent);
        Assert.Equal(questions, listQuestions);
        Assert.Equal(answers, listAnswers);
    }

    /// <summary>
    /// Times without a zone are read as UTC: 03:00 becomes 10:00 PM the evening before at five
    /// hours behind. A given offset is honoured, so 12:00+01:00 is 11:00 UTC and shows as 6:00 AM.
    /// A fifth game is dropped, and text after a second "~" is ignored.
    /// </summary>
    public static TheoryData<string?, string[], string[]> ComingGames => new()
    {
        {
            "Trivia Night~2026-12-29T01:30:00Z|Music Round~2026-12-29T03:00:00",
            ["TRIVIA NIGHT", "MUSIC ROUND", "", ""],
            ["8:30 PM", "10:00 PM", "", ""]
        },
        {
            "a~12/29/2026 17:05:00|b~2026-12-29T12:00:00+01:00|c~2026-12-29 05:00|d~2026-12-29T04:59:00Z|e~2026-12-30T00:00:00Z",
            ["A", "B", "C", "D"],
            ["12:05 PM", "6:00 AM", "12:00 AM", "11:59 PM"]
        },
        {
            "No Time|Bad Time~soon|Extra~2026-12-29T01:30:00Z~tail",
            ["NO TIME", "BAD TIME", "EXTRA", ""],
            ["", "", "8:30 PM", ""]
        },
        { "", ["", "", "", ""], ["", "", "", ""] },
        { null, ["", "", "", ""], ["", "", "", ""] },
    };

    [Theory]
    [MemberData(nameof(ComingGames))]
    public void Coming_games_fill_four_slots_in_local_time(string? games, string[] names, string[] times)
    {
        var data = new TriviaMessageData();
        // Fills the last slot beforehand, because slots without a game must be emptied, not left
        // as they were.
        data.m_sGameName[3] = "STALE";
        data.m_sStartTime[3] = "9:00 PM";

        TriviaServerTexts.SetGameNamesAndTimes(data, games, FiveBehind);

        Assert.Equal(names, data.m_sGameName);
        Assert.Equal(times, data.m_sStartTime);
    }

    [Fact]
    public void Start_times_read_the_same_under_any_regional_format()
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            // The month comes first in this text. Read the German way, day first, it would have a
            // month 29 and fail.
            Assert.Equal("8:30 PM", TriviaServerTexts.LocalStartTime("12/29/2026 01:30:00", FiveBehind));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Shared_games_are_the_game_data_arrays_themselves()
    {
        var game = new TriviaControllerData();
        var data = new TriviaMessageData();

        TriviaServerTexts.CopyExistingGameNamesAndTimes(data, game);
        // Written after the call on purpose: the new name shows up in the message data only
        // because the array is shared, not copied.
        game.m_sGameName[0] = "LATER";

        Assert.Same(game.m_sGameName, data.m_sGameName);
        Assert.Same(game.m_sStartTime, data.m_sStartTime);
        Assert.Equal("LATER", data.m_sGameName[0]);
    }

    [Fact]
    public void New_message_data_has_its_own_empty_slots()
    {
        var one = new TriviaMessageData();
        var two = new TriviaMessageData();

        // With one default array for all instances, a name written to one message would appear in
        // the next.
        Assert.NotSame(one.m_sGameName, two.m_sGameName);
        Assert.Equal(new[] { "", "", "", "" }, one.m_sGameName);
        Assert.Equal(new[] { "", "", "", "" }, one.m_sStartTime);
    }

    /// <summary>
    /// Null reads as 0 and spaces around the digits are allowed. The case runs under another
    /// region's culture, so the sign and digits must be read independently of it.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData("42", 42)]
    [InlineData("-7", -7)]
    [InlineData(" 12 ", 12)]
    public void Integers(string? text, int expected)
    {
        Assert.Equal(expected, WithCulture("ar-SA", () => TriviaServerTexts.ReadInteger(text)));
    }

    [Theory]
    [InlineData(null, 0.0)]
    [InlineData("16.5", 16.5)]
    [InlineData("-0.25", -0.25)]
    [InlineData("1e3", 1000.0)]
    [InlineData("123", 123.0)]
    public void Doubles_use_the_point_whatever_the_region(string? text, double expected)
    {
        // In German format the point groups thousands, so a reader that followed the region would
        // turn "16.5" into 165.
        Assert.Equal(expected, WithCulture("de-DE", () => TriviaServerTexts.ReadDouble(text)));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("true", true)]
    [InlineData("True", true)]
    [InlineData("FALSE", false)]
    public void Flags(string? text, bool expected)
    {
        Assert.Equal(expected, TriviaServerTexts.ReadFlag(text));
    }

    /// <summary>
    /// Null gives a default value in each reader, but an empty text is an error for integers and
    /// flags.
    /// </summary>
    [Theory]
    [InlineData("ReadInteger", "4.5")]
    [InlineData("ReadInteger", "")]
    [InlineData("ReadDouble", "abc")]
    [InlineData("ReadFlag", "1")]
    [InlineData("ReadFlag", "")]
    public void Texts_that_do_not_convert_fail(string reader, string text)
    {
        // The reader is chosen by name because attribute arguments cannot hold delegates. Any name
        // other than the first two falls to ReadFlag, so a new reader needs its own arm.
        Action read = reader switch
        {
            "ReadInteger" => () => TriviaServerTexts.ReadInteger(text),
            "ReadDouble" => () => TriviaServerTexts.ReadDouble(text),
            _ => () => TriviaServerTexts.ReadFlag(text),
        };

        Assert.Throws<FormatException>(read);
    }

    [Fact]
    public void An_integer_beyond_32_bits_fails()
    {
        // One more than the largest int, 2147483647. It must throw and not wrap round to a
        // negative number.
        Assert.Throws<OverflowException>(() => TriviaServerTexts.ReadInteger("2147483648"));
    }

    /// <summary>
    /// The culture belongs to the current thread, so read has to do its work before it returns. The
    /// finally block restores the old culture even when read throws.
    /// </summary>
    private static T WithCulture<T>(string name, Func<T> read)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(name);
        try
        {
            return read();
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }
}
