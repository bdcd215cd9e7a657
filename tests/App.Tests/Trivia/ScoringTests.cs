/*
 * Checks how an answer press becomes a recorded selection, score and time. A press takes two calls
 * in a fixed order: StorePress keeps the time, then CheckForCorrect judges the picked position
 * against the current round's question and says whether it recorded anything. The score comes from
 * SpeedScore, which is also tested alone at its limits.
 */
using Vizovudive.TriviaController;

namespace App.Tests.Trivia;

public class ScoringTests
{
    // Worked out in single precision: 16.2f is 16.2000008, so (16.5 - t) x 100 is 29.9999 and truncates to 29.
    [Theory]
    [InlineData(0f, 1000)]
    [InlineData(3.7f, 1000)]
    [InlineData(6.49f, 1000)]
    [InlineData(6.5f, 1000)]
    [InlineData(8.25f, 825)]
    [InlineData(12.34f, 416)]
    [InlineData(16.2f, 29)]
    [InlineData(16.25f, 25)]
    [InlineData(16.4f, 10)]
    [InlineData(16.5f, 0)]
    [InlineData(16.6f, 0)]
    [InlineData(40f, 0)]
    public void Speed_score_counts_down_from_6_5_seconds(float seconds, int score)
    {
        // At 8.25 seconds the result is (16.5 - 8.25) x 100 = 825. Times up to 6.5 seconds are
        // held at 1000, and from 16.5 seconds on the score stays 0 instead of going negative.
        Assert.Equal(score, TriviaControllerData.SpeedScore(seconds));
    }

    // Venue 1000 with a major version 6 server shows server position 2 at 0 (see AnswerShuffleTests).
    private static TriviaControllerData OneQuestionAnswerWindow()
    {
        var data = new TestGameContext { LocationID = 1000 }.DataWithQuestions(1);
        data.SetCorrectIndexes("2");
        // Rounds count from 1, so round 1 is m_QuestionData[0]. In this window position 0 is the
        // correct press and the others are wrong.
        data.m_iRoundNumber = 1;
        return data;
    }

    [Fact]
    public void Wrong_then_correct_is_recorded_once_at_the_correct_press()
    {
        var data = OneQuestionAnswerWindow();

        data.StorePress(3f);
        bool wrongRecorded = data.CheckForCorrect(1);
        data.StorePress(8.25f);
        bool correctRecorded = data.CheckForCorrect(0);

        Assert.False(wrongRecorded);
        Assert.True(correctRecorded);
        var question = data.m_QuestionData[0];
        // The wrong press at 3 seconds leaves no trace: score and time both come from the press at
        // 8.25.
        Assert.Equal((0, 825, 8.25f), (question.m_iSelectedIndex, question.m_iScore, question.m_fTimeToAnswer));
        Assert.Equal(0, data.m_CurrentSelected);
    }

    [Fact]
    public void Correct_then_wrong_is_recorded_twice_the_second_as_wrong()
    {
        var data = OneQuestionAnswerWindow();

        data.StorePress(5f);
        bool correctRecorded = data.CheckForCorrect(0);
        // Copies the values now, because the next press overwrites the same question record.
        var afterCorrect = (data.m_QuestionData[0].m_iScore, data.m_QuestionData[0].m_fTimeToAnswer);
        data.StorePress(9f);
        bool wrongRecorded = data.CheckForCorrect(3);
        // A second wrong pick no longer replaces a correct one.
        data.StorePress(10f);
        bool thirdRecorded = data.CheckForCorrect(1);

        Assert.True(correctRecorded);
        Assert.Equal((1000, 5f), afterCorrect);
        Assert.True(wrongRecorded);
        Assert.False(thirdRecorded);
        var question = data.m_QuestionData[0];
        // The wrong pick stores a time of 0, not its own 9 seconds, and takes away the 1000
        // points.
        Assert.Equal((3, 0, 0f), (question.m_iSelectedIndex, question.m_iScore, question.m_fTimeToAnswer));
    }

    [Fact]
    public void A_late_correct_press_is_recorded_with_the_time_capped_at_16_seconds()
    {
        var data = OneQuestionAnswerWindow();

        data.StorePress(16.25f);
        data.CheckForCorrect(0);

        // Only the stored time is capped. The score uses the real 16.25 seconds and gives 25,
        // where the capped 16 would have given 50.
        Assert.Equal((25, 16f), (data.m_QuestionData[0].m_iScore, data.m_QuestionData[0].m_fTimeToAnswer));
    }

    /// <summary>
    /// Round 0 is before the first question and round 2 is past the only one. Both give a correct
    /// index of -1 and leave the question's selection at -1.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Presses_outside_the_game_questions_are_not_recorded(int round)
    {
        var data = OneQuestionAnswerWindow();
        data.m_iRoundNumber = round;

        data.StorePress(4f);

        Assert.False(data.CheckForCorrect(0));
        Assert.Equal(-1, data.GetCorrectIndex());
        Assert.Equal(-1, data.m_QuestionData[0].m_iSelectedIndex);
    }

    [Fact]
    public void Rounds_count_and_compare()
    {
        var data = new TriviaControllerData();

        data.IncrementRound();
        data.IncrementRound();

        Assert.True(data.CheckRound(2));
        data.SetRound(7);
        Assert.False(data.CheckRound(2));
        Assert.Equal(7, data.m_iRoundNumber);
    }
}
