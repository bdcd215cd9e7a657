/*
 * Drives the landscape report card through the real scene on a headless host. A test writes
 * question or player data into the pad, calls ShowHorzController, then reads node names,
 * positions, visibility and texts back from the scene tree. A button press is imitated by posting
 * a notification whose sender is the button's node, since the sender tells the card which button
 * was meant. Data has to be set before the card is shown, because the rows are built from it at
 * that moment. The ordinal, capitals and search query helpers are static and are called directly.
 */
using App.Tests.Support;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Hosting;
using Vizovudive.TriviaController;
using Vizovudive.UI;

namespace App.Tests.Trivia;

/// <summary>The landscape report card of the real controller scene on the headless host.</summary>
[Collection("ProcessWideBus")]
public class ReportCardTests : IDisposable
{
    /// <summary>
    /// Parent of the row nodes. Row paths append "/QuestionButton" and a number that starts at 1,
    /// while m_QuestionData starts at 0.
    /// </summary>
    private const string Rows = "TriviaControllerHorz/HorizontalInGame/MyReportCard/GameStats/Questions";
    private const string Details = "TriviaControllerHorz/HorizontalInGame/QuestionDetails";

    private readonly HeadlessHost _host = new(AppResources.Store());
    private readonly AnswerPad _pad;

    /// <summary>
    /// xUnit makes a new instance for each test case, so every case starts with its own host and
    /// pad. One frame is stepped before a test touches them.
    /// </summary>
    public ReportCardTests()
    {
        _pad = new AnswerPad(_host.Stage);
        _host.Step();
    }

    public void Dispose() => _pad.Dispose();

    /// <summary>
    /// Marks the first count questions as asked, so the pad must hold at least that many. Without a
    /// score function each is worth 100; a function that returns 0 keeps its 0, because ?? replaces
    /// only null.
    /// </summary>
    private void Ask(int count, Func<int, int>? score = null)
    {
        for (int q = 0; q < count; q++)
        {
            _pad.Data.m_QuestionData[q].m_bAsked = true;
            _pad.Data.m_QuestionData[q].m_iScore = score?.Invoke(q) ?? 100;
        }
    }

    /// <summary>
    /// Counts only living children, so a destroyed row that is still listed would not be counted.
    /// The name prefix leaves out other children, and the list keeps child order, which the layout
    /// test relies on.
    /// </summary>
    private List<SceneNode> RowNodes() => _pad.Pad(Rows).Children.Where(c => c.IsAlive && c.Name.StartsWith("QuestionButton", StringComparison.Ordinal)).ToList();

    [Fact]
    public void Eight_asked_questions_fill_six_rows_of_the_first_column_and_two_of_the_second()
    {
        Ask(8);
        _pad.Card.ShowHorzController();
        var rows = RowNodes();
        Assert.Equal(Enumerable.Range(1, 8).Select(n => "QuestionButton" + n), rows.Select(r => r.Name));
        var firstX = rows[0].LocalPosition.X;
        // Rows 1 to 6 share one X. Rows 7 and 8 have another, and row 7 begins level with row 1,
        // so the second column starts at the top.
        Assert.All(rows.Take(6), r => Assert.Equal(firstX, r.LocalPosition.X));
        Assert.All(rows.Skip(6), r => Assert.NotEqual(firstX, r.LocalPosition.X));
        Assert.Equal(rows[0].LocalPosition.Y, rows[6].LocalPosition.Y);
        // Y falls as the rows go down.
        Assert.True(rows[1].LocalPosition.Y < rows[0].LocalPosition.Y);
        // Eight questions at the default 100 points make 800.
        Assert.Equal("800", _pad.Text("TriviaControllerHorz/HorizontalInGame/MyReportCard/GameStats/Total/TextScore"));
        Assert.Equal("3.", _pad.Text(Rows + "/QuestionButton3/TextNumber"));
        Assert.Equal("Q3", _pad.Text(Rows + "/QuestionButton3/ButtonQuestion/Up/Label"));
    }

    [Fact]
    public void Showing_twice_adds_no_rows_and_hiding_destroys_them()
    {
        Ask(3);
        _pad.Card.ShowHorzController();
        // A second show without a hide must leave 3 rows, not 6.
        _pad.Card.ShowHorzController();
        Assert.Equal(3, RowNodes().Count);
        _pad.Card.HideHorzController();
        Assert.Empty(RowNodes());
        _pad.Card.ShowHorzController();
        Assert.Equal(3, RowNodes().Count);
    }

    [Fact]
    public void A_question_scored_0_shows_InCorrect_on_its_row_and_in_its_details()
    {
        // The function gets the index from 0, so q == 1 is question 2: the scores are 930 and 0.
        Ask(2, q => q == 1 ? 0 : 930);
        _pad.Card.ShowHorzController();
        Assert.True(_pad.Shown(Rows + "/QuestionButton1/Correct"));
        Assert.False(_pad.Shown(Rows + "/QuestionButton2/Correct"));
        Assert.True(_pad.Shown(Rows + "/QuestionButton2/InCorrect"));
        Assert.Equal("0", _pad.Text(Rows + "/QuestionButton2/InCorrect/TextNumber"));

        // The sender is the button inside row 2, and that alone selects question 2 for the
        // details.
        NotificationCenter.DefaultCenter.PostNotification(_pad.Pad(Rows + "/QuestionButton2/ButtonQuestion"), "QuestionButtonPressed");
        Assert.True(_pad.Shown(Details));
        Assert.False(_pad.Shown("TriviaControllerHorz/HorizontalInGame/MyReportCard/GameStats"));
        Assert.True(_pad.Shown(Details + "/PointsEarned/InCorrect"));
        Assert.False(_pad.Shown(Details + "/PointsEarned/Correct"));
        Assert.Equal("QUESTION 2 DETAILS", _pad.Text(Details + "/TextQuestionNumber"));
        // The shadow is a text node of its own and has to be given the same words as the title.
        Assert.Equal("QUESTION 2 DETAILS", _pad.Text(Details + "/TextQuestionNumber/TextShadow"));
        Assert.Equal("A2", _pad.Text(Details + "/TextAnswerContent"));

        // The back button builds the rows again from the current list and returns to the card.
        _pad.Data.m_QuestionData[2].m_bAsked = true;
        NotificationCenter.DefaultCenter.PostNotification(_pad.Pad(Details + "/ButtonBack"), "DetailsButtonPressed");
        Assert.False(_pad.Shown(Details));
        Assert.Equal(3, RowNodes().Count);
    }

    /// <summary>
    /// The position in the colon-separated list gives the rank: 17 stands second in "9:17", so it
    /// reads "2nd". An empty list still reads "1st" here, with one connected player.
    /// </summary>
    [Theory]
    [InlineData("17", "1st", true)]
    [InlineData("9:17", "2nd", true)]
    [InlineData("", "1st", true)]
    public void The_rank_comes_from_the_sorted_players(string sorted, string rank, bool shown)
    {
        _pad.Data.m_sSortedPlayers = sorted;
        // Splitting an empty string gives one empty piece, so the count is 1 for the empty list
        // and 2 for "9:17".
        _pad.Data.m_iConnectPlayersAtMyLocation = sorted.Split(':').Length;
        _pad.Card.ShowHorzController();
        Assert.Equal(shown, _pad.Shown("TriviaControllerHorz/HorizontalInGame/MyReportCard/GameStats/NameRank/TextRank"));
        Assert.Equal(rank, _pad.Text("TriviaControllerHorz/HorizontalInGame/MyReportCard/GameStats/NameRank/TextRank"));
    }

    [Fact]
    public void An_unknown_rank_hides_the_rank_and_its_label()
    {
        // The list does not hold 17 and the count is -1, unlike the empty list above, whose count
        // of 1 still gives a rank.
        _pad.Data.m_sSortedPlayers = "5:9";
        _pad.Data.m_iConnectPlayersAtMyLocation = -1;
        _pad.Card.ShowHorzController();
        Assert.False(_pad.Shown("TriviaControllerHorz/HorizontalInGame/MyReportCard/GameStats/NameRank/TextRank"));
        Assert.False(_pad.Shown("TriviaControllerHorz/HorizontalInGame/MyReportCard/GameStats/NameRank/TextLocal"));
    }

    /// <summary>
    /// 11, 12 and 13 take "th" in spite of their last digit, and so do 112 and 113, so the last two
    /// digits must be looked at first. 21 and 22 follow the last digit.
    /// </summary>
    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(13, "13th")]
    [InlineData(21, "21st")]
    [InlineData(22, "22nd")]
    [InlineData(112, "112th")]
    [InlineData(113, "113th")]
    public void Ranks_read_with_their_ordinal(int rank, string expected) =>
        Assert.Equal(expected, TriviaControllerHorzManager.GetOrdinal(rank));

    /// <summary>
    /// Each back quote switches the case and is itself dropped. A span that is never closed runs to
    /// the end of the text, as in "open `end".
    /// </summary>
    [Theory]
    [InlineData("Which `Beatle` sang?", "WHICH beatle SANG?")]
    [InlineData("a `b` c `d` e", "A b C d E")]
    [InlineData("no marks", "NO MARKS")]
    [InlineData("open `end", "OPEN end")]
    [InlineData("", "")]
    public void Back_quoted_spans_show_in_lower_case_and_the_rest_in_capitals(string text, string expected) =>
        Assert.Equal(expected, TriviaControllerHorzManager.ParseString(text));

    /// <summary>
    /// "&amp;" becomes the word "and", the apostrophe is dropped and spaces become "+". A plus sign
    /// in the answer must therefore be escaped as %2B, or it would read as a space. The ü becomes
    /// its two UTF-8 bytes, C3 and BC.
    /// </summary>
    [Theory]
    [InlineData("Rock & Roll's", "Rock+and+Rolls")]
    [InlineData("C++ in Zürich?", "C%2B%2B+in+Z%C3%BCrich%3F")]
    [InlineData("a#b/c", "a%23b%2Fc")]
    public void The_search_query_is_encoded_as_utf8(string answer, string query) =>
        Assert.Equal(query, TriviaControllerHorzManager.SearchQuery(answer));

    [Fact]
    public void The_search_buttons_open_the_search_pages_for_an_asked_question_only()
    {
        Ask(1);
        _pad.Data.m_QuestionData[0].m_sAnswer = "Rock & Roll's";
        _pad.Card.ShowHorzController();
        NotificationCenter.DefaultCenter.PostNotification(_pad.Pad(Rows + "/QuestionButton1/ButtonQuestion"), "QuestionButtonPressed");
        NotificationCenter.DefaultCenter.PostNotification(_pad.Pad(Details + "/ButtonGoogleInfo"), "DetailsButtonPressed");
        NotificationCenter.DefaultCenter.PostNotification(_pad.Pad(Details + "/ButtonYoutubeInfo"), "DetailsButtonPressed");
        Assert.Equal(["https://www.google.com/search?q=Rock+and+Rolls", "https://www.youtube.com/results?search_query=Rock+and+Rolls"], _pad.Links.Opened);

        // A search page that is not a web address is never handed to the browser.
        _pad.Settings.SetString(TriviaControllerHorzManager.WebSearchSetting, "javascript:alert(1)//");
        NotificationCenter.DefaultCenter.PostNotification(_pad.Pad(Details + "/ButtonGoogleInfo"), "DetailsButtonPressed");
        // The flag is cleared while the details are open, so a card that looked at it only on
        // opening would still open a page.
        _pad.Data.m_QuestionData[0].m_bAsked = false;
        NotificationCenter.DefaultCenter.PostNotification(_pad.Pad(Details + "/ButtonYoutubeInfo"), "DetailsButtonPressed");
        // The count stays at the two links opened earlier, so neither of the last two presses
        // opened one.
        Assert.Equal(2, _pad.Links.Opened.Count);
    }
}
