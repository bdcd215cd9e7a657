/*
 * Covers the snapshot of a player's pick that TriviaControllerData keeps across a pause, and its
 * conversion of time texts. StorePress comes first and sets the time and score; SaveButtonState
 * then copies them, with the pick, round, event and correct place, into the OnPause fields.
 * RecordScoreOnPause writes that snapshot into the question of the current round, and
 * ClearButtonState puts the fields back to their starting values.
 */
using Vizovudive.TriviaController;

namespace App.Tests.Trivia;

public class PauseSnapshotTests
{
    // Venue 1000: server positions 2 and 0 are shown at 0 and 3.
    private static TriviaControllerData InAnswerWindow(int round)
    {
        var data = new TestGameContext { LocationID = 1000 }.DataWithQuestions(3);
        data.SetCorrectIndexes("2|0|2");
        // Rounds count from 1, so round 2 is question index 1, whose server position 0 is shown at
        // place 3. That makes 3 the correct pick in the tests below.
        data.m_iRoundNumber = round;
        data.m_iEventIndex = 31;
        return data;
    }

    [Fact]
    public void Saving_keeps_the_pick_score_time_round_and_correct_place()
    {
        var data = InAnswerWindow(2);
        // The score expected from this press is 825, a hundred times the 8.25 passed in.
        data.StorePress(8.25f);

        data.SaveButtonState(3, "ButtonD", 2);

        Assert.Equal(
            ("ButtonD", 825, 8.25f, 31, 2, 3, 2, 3),
            (data.m_sBttnNameOnPause, data.m_iScoreOnPause, data.m_fTimeToAnswerOnPause, data.m_iEventOnPause,
                data.m_iIndexOnPause, data.m_iSelectedOnPause, data.m_iRoundOnPause, data.m_iCorrectIndexOnPause));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void Saving_without_a_button_keeps_nothing(string? name)
    {
        var data = InAnswerWindow(2);
        data.StorePress(8.25f);

        data.SaveButtonState(3, name, 2);

        // The press itself was stored, but without a button name none of it reaches the snapshot,
        // which keeps its starting values.
        Assert.Equal((-1, 0, -1f, -1), (data.m_iSelectedOnPause, data.m_iScoreOnPause, data.m_fTimeToAnswerOnPause, data.m_iCorrectIndexOnPause));
    }

    [Theory]
    [InlineData(3, 825, 8.25f)]  // the correct place keeps its score
    [InlineData(1, 0, -1f)]      // a wrong pick counts as missed
    public void Recording_after_a_pause_writes_the_kept_pick_back(int pick, int score, float seconds)
    {
        var data = InAnswerWindow(2);
        data.StorePress(8.25f);
        data.SaveButtonState(pick, "Button", 2);

        data.RecordScoreOnPause();

        var question = data.m_QuestionData[1];
        // The wrong pick is still written as the selected index 1; it is the score and time that
        // fall back to 0 and -1.
        Assert.Equal((pick, score, seconds), (question.m_iSelectedIndex, question.m_iScore, question.m_fTimeToAnswer));
        Assert.True(data.m_QuestionData[0].m_bAsked);
    }

    [Fact]
    public void Recording_after_a_pause_outside_the_questions_changes_no_question()
    {
        var data = InAnswerWindow(2);
        data.SaveButtonState(3, "Button", 2);
        // Round 5 would be index 4, past the three questions, so nothing is written and the
        // selected indexes stay at -1.
        data.m_iRoundNumber = 5;

        data.RecordScoreOnPause();

        Assert.All(data.m_QuestionData, q => Assert.Equal(-1, q.m_iSelectedIndex));
    }

    [Fact]
    public void Clearing_returns_to_the_initial_values()
    {
        var data = InAnswerWindow(2);
        data.StorePress(8.25f);
        data.SaveButtonState(3, "ButtonD", 2);

        data.ClearButtonState();

        // The pick and the correct place return to -1, because 0 is a real place on the pad.
        Assert.Equal(
            (string.Empty, 0, -1f, 0, 0, -1, 0, -1),
            (data.m_sBttnNameOnPause, data.m_iScoreOnPause, data.m_fTimeToAnswerOnPause, data.m_iEventOnPause,
                data.m_iIndexOnPause, data.m_iSelectedOnPause, data.m_iRoundOnPause, data.m_iCorrectIndexOnPause));
    }

    /// <summary>
    /// Without the flag five hours come off, so 7:30 PM becomes 2:30 PM. With it the result is two
    /// hours later for 7:30 PM but one hour later for 8:00 PM. The texts 19:30 and 7:3x PM come
    /// back unchanged.
    /// </summary>
    [Theory]
    [InlineData("7:30 PM", false, "2:30 PM")]
    [InlineData("7:30 PM", true, "4:30 PM")]
    [InlineData("8:00 PM", false, "3:00 PM")]
    [InlineData("8:00 PM", true, "4:00 PM")]
    [InlineData("19:30", false, "19:30")]
    [InlineData("7:3x PM", false, "7:3x PM")]
    public void Time_texts_become_times_of_today(string text, bool addHour, string expected)
    {
        var data = new TriviaControllerData();

        // The current time is passed in, so the result does not hang on the moment the test runs.
        string converted = data.ConvertTimeStringToLocalTimeZone(text, addHour, new DateTime(2026, 12, 29, 14, 10, 0));

        Assert.Equal(expected, converted);
    }
}
