/*
 * Covers the answer list a phone submits and the one it takes back on joining a game. A report has
 * twelve entries joined by colons, each holding the reported answer, the score, the shown pick and
 * the milliseconds, or just \"-1,0\" where there is no question. SetPlayerScoresOnJoin reads picks
 * in the server's positions, and SetCorrectIndexes then turns them into shown places, so a restore
 * has to come before it. The report turns them back.
 */
using Vizovudive.TriviaController;

namespace App.Tests.Trivia;

public class AnswerReportTests
{
    /// <summary>
    /// Completes a single first entry to the twelve that a report holds.
    /// </summary>
    private static readonly string ElevenMissing = string.Concat(Enumerable.Repeat(":-1,0", 11));

    [Fact]
    public void An_empty_game_reports_twelve_missing_entries()
    {
        var data = new TriviaControllerData(new TestGameContext());

        Assert.Equal("-1,0" + ElevenMissing, data.PlayerQuestionResultsForSubmitting);
    }

    [Fact]
    public void One_question_picked_at_8_25_seconds_reports_server_position_and_padding()
    {
        // Venue 1000 shows server position 0 at 3 and 2 at 0; use a venue where 0 shows at 2.
        var context = new TestGameContext { LocationID = 123456 };
        var data = context.DataWithQuestions(1);
        data.SetCorrectIndexes("0");
        // GetCorrectIndex looks up the current round, counted from 1, so the round must be set
        // before it is asked.
        data.m_iRoundNumber = 1;
        Assert.Equal(2, data.GetCorrectIndex());

        // The time is stored first because the score is worked out from it: 8.25 seconds give 825
        // points and 8250 milliseconds. The entry reports server position 0 although the pick was
        // shown place 2.
        data.StorePress(8.25f);
        data.CheckForCorrect(2);

        Assert.Equal("0,825,2,8250" + ElevenMissing, data.PlayerQuestionResultsForSubmitting);
    }

    // The reported answer is in the server's positions: the correct shown place reports the server's
    // position, a pick on the server's position reports one on, any other pick itself.
    // Venue 1000, server position 2 is shown at 0.
    [Theory]
    [InlineData(0, 1000, 5f, "2,1000,0,5000")]
    [InlineData(2, 0, 0f, "3,0,2,0")]
    [InlineData(1, 0, 0f, "1,0,1,0")]
    [InlineData(3, 0, -1f, "3,0,3,-1000")]
    [InlineData(-1, 0, -1f, "-1,0,-1,-1000")]
    [InlineData(0, 999, 6.5005f, "2,999,0,6501")]  // rounded, not truncated
    [InlineData(0, 998, 6.5004f, "2,998,0,6500")]
    public void Entries_carry_reported_answer_score_shown_pick_and_milliseconds(int shown, int score, float seconds, string entry)
    {
        var data = new TestGameContext { LocationID = 1000 }.DataWithQuestions(1);
        data.SetCorrectIndexes("2");
        var question = data.m_QuestionData[0];
        // Set after the correct indexes, because that call would move a pick already present.
        // Shown place 0 is the correct one and reports 2; a pick on place 2 would look correct to
        // the server, so it reports 3. For the times, 6.5005 seconds are 6500.5 milliseconds and
        // round to 6501.
        question.m_iSelectedIndex = shown;
        question.m_iScore = score;
        question.m_fTimeToAnswer = seconds;

        Assert.Equal(entry + ElevenMissing, data.PlayerQuestionResultsForSubmitting);
    }

    [Fact]
    public void A_pick_on_server_position_3_wraps_to_0_in_the_report()
    {
        // Venue 1000 shows server position 3 at 2, so a pick on place 3 is wrong and reports as 0.
        var data = new TestGameContext { LocationID = 1000 }.DataWithQuestions(1);
        data.SetCorrectIndexes("3");
        // Place 3 equals the server's correct position without being the correct place, so it
        // reports one further on: 3 + 1 = 4, which wraps to 0.
        data.m_QuestionData[0].m_iSelectedIndex = 3;

        Assert.StartsWith("0,0,3,0:-1,0", data.PlayerQuestionResultsForSubmitting);
    }

    [Fact]
    public void The_report_message_carries_name_id_report_and_event_index_in_order()
    {
        var data = new TestGameContext { PlayerDisplayName = "Quiz Whiz", PlayerID = 17 }.DataWithQuestions(0);
        data.m_iEventIndex = 31;
        string report = "-1,0" + ElevenMissing;

        Assert.Equal(
            new object[] { "PlayerName", "Quiz Whiz", "PlayerId", 17, "PlayerAnswers", report, "EventIndex", 31 },
            data.AnswerSubmittedStateData());
        // Item 7 is the value after the \"EventIndex\" name; an index passed in takes the place of
        // the stored 31.
        Assert.Equal(30, data.AnswerSubmittedStateData(eventIndex: 30)[7]);
    }

    [Fact]
    public void Only_the_first_twelve_questions_are_reported()
    {
        // One question more than a report holds. None is answered, yet each gives all four fields,
        // unlike the two-field entry for a question that does not exist.
        var data = new TestGameContext { LocationMajorVersionNum = 4 }.DataWithQuestions(13);

        string[] entries = data.PlayerQuestionResultsForSubmitting.Split(':');

        Assert.Equal(12, entries.Length);
        Assert.All(entries, e => Assert.Equal("-1,0,-1,0", e));
    }

    /// <summary>
    /// An entry holds pick, score and milliseconds. Without the third field the time counts as -1
    /// millisecond, hence -0.001 seconds, and 12000.4 loses its fraction to give 12 seconds.
    /// </summary>
    [Theory]
    [InlineData("2,500", 2, 500, -0.001f)]
    [InlineData("1,825,8250", 1, 825, 8.25f)]
    [InlineData("0,300,12000.4", 0, 300, 12f)]
    [InlineData("-1,0,-1000", -1, 0, -1f)]
    public void Join_entries_restore_pick_score_and_time(string entry, int selected, int score, float seconds)
    {
        // Major version 4 keeps the restored pick where the server put it.
        var data = new TestGameContext { LocationMajorVersionNum = 4 }.DataWithQuestions(1);

        data.SetPlayerScoresOnJoin(entry);

        var question = data.m_QuestionData[0];
        Assert.Equal((selected, score, seconds), (question.m_iSelectedIndex, question.m_iScore, question.m_fTimeToAnswer));
    }

    [Fact]
    public void Join_restore_then_shuffle_reports_what_the_server_sent()
    {
        // Venue 1000: server position 2 is shown at 0, server position 1 at 1.
        var data = new TestGameContext { LocationID = 1000 }.DataWithQuestions(3);

        // The server's pick 2 is correct and moves to shown place 0, pick 1 is wrong and stays,
        // and -1 remains no pick. The report turns place 0 back into 2, so the server gets its own
        // values again.
        data.SetPlayerScoresOnJoin("2,825,8250:1,0,0:-1,0,-1000");
        data.SetCorrectIndexes("2|2|1");

        Assert.Equal(new[] { 0, 1, -1 }, data.m_QuestionData.Select(q => q.m_iSelectedIndex));
        Assert.Equal(
            "2,825,0,8250:1,0,1,0:-1,0,-1,-1000" + string.Concat(Enumerable.Repeat(":-1,0", 9)),
            data.PlayerQuestionResultsForSubmitting);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_join_list_restores_nothing(string? text)
    {
        var data = new TestGameContext().DataWithQuestions(2);

        data.SetPlayerScoresOnJoin(text);

        // No pick, no score and no time are the values a question starts with, so nothing was
        // written.
        Assert.All(data.m_QuestionData, q => Assert.Equal((-1, 0, 0f), (q.m_iSelectedIndex, q.m_iScore, q.m_fTimeToAnswer)));
    }

    [Fact]
    public void A_bad_join_entry_costs_only_its_own_question()
    {
        var data = new TestGameContext { LocationMajorVersionNum = 4 }.DataWithQuestions(4);

        // \"x,5\" has no numeric pick and \"2\" has no score, so questions 2 and 3 keep their
        // starting values while question 4 is still read in its place. The fifth entry has no
        // question and is dropped.
        data.SetPlayerScoresOnJoin("1,900,7000:x,5:2:3,100,9000:0,1000,1000");

        Assert.Equal(new[] { 1, -1, -1, 3 }, data.m_QuestionData.Select(q => q.m_iSelectedIndex));
        Assert.Equal(new[] { 900, 0, 0, 100 }, data.m_QuestionData.Select(q => q.m_iScore));
    }
}
