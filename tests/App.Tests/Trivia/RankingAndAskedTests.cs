/*
 * Checks how TriviaControllerData works out a player's rank at the venue, which questions count as
 * asked, and whether a round is an ad break or the end of the game. The answers come from state
 * set beforehand: the ':'-separated player list, the round number with the current state name, and
 * m_AdBreaks. A TestGameContext supplies the player and state name; without one, the object falls
 * back to defaults.
 */
using Vizovudive.TriviaController;

namespace App.Tests.Trivia;

public class RankingAndAskedTests
{
    /// <summary>
    /// The rank is the 1-based position of player 17 in the list, where empty entries count and a
    /// leading space is ignored, so "42::17" gives 3. A player who is not listed gets the player
    /// count held before the call, 5 for "42:x:5". An empty or null list gives rank 1 and leaves
    /// the count alone.
    /// </summary>
    [Theory]
    [InlineData("", 1, 5, 5)]
    [InlineData(null, 1, 5, 5)]
    [InlineData("42:17:5", 2, 5, 3)]
    [InlineData("17", 1, 5, 1)]
    [InlineData("42::17", 3, 1, 3)]
    [InlineData(" 17:42", 1, 5, 2)]
    [InlineData("42:x:5", 5, 5, 3)]
    [InlineData("42:5", 5, 5, 2)]
    [InlineData("42:5", -1, -1, 2)]
    public void Rank_at_the_venue(string? sorted, int rank, int playersBefore, int playersAfter)
    {
        var data = new TriviaControllerData(new TestGameContext { PlayerID = 17 })
        {
            m_sSortedPlayers = sorted,
            m_iConnectPlayersAtMyLocation = playersBefore,
        };

        Assert.Equal(rank, data.GetPlayerRanking());
        // GetPlayerRanking also replaces this count with the number of entries, so it has to be
        // called before the count is checked.
        Assert.Equal(playersAfter, data.m_iConnectPlayersAtMyLocation);
    }

    /// <summary>
    /// Round 3 marks indexes 0 to 2, but during StateAnswer the third question is still open and
    /// only 0 and 1 are marked. Round 9 runs past the four questions and marks them all.
    /// </summary>
    [Theory]
    [InlineData("StateResult", 3, new[] { true, true, true, false })]
    [InlineData("StateAnswer", 3, new[] { true, true, false, false })]
    [InlineData("", 0, new[] { false, false, false, false })]
    [InlineData("StateAnswer", 9, new[] { true, true, true, true })]
    public void Questions_up_to_the_round_are_asked_except_one_being_answered(string state, int round, bool[] asked)
    {
        var context = new TestGameContext { CurrentStateName = state };
        var data = context.DataWithQuestions(4);
        data.m_iRoundNumber = round;

        data.UpdateQuestionsAsked();

        Assert.Equal(asked, data.m_QuestionData.Select(q => q.m_bAsked));
    }

    [Fact]
    public void Asked_marks_set_reset_and_find_the_last()
    {
        var data = new TestGameContext().DataWithQuestions(4);
        Assert.Equal(-1, data.GetLastAskedQuestion());

        data.SetQuestionsAnswered(2);
        Assert.Equal(1, data.GetLastAskedQuestion());
        // A count above the number of questions stops at the last one, index 3.
        data.SetQuestionsAnswered(10);
        Assert.Equal(3, data.GetLastAskedQuestion());

        data.ResetQuestionsAsked();
        Assert.All(data.m_QuestionData, q => Assert.False(q.m_bAsked));
    }

    [Fact]
    public void Display_name_is_upper_case_and_defaults_hold_without_a_controller()
    {
        Assert.Equal("QUIZ WHIZ", new TriviaControllerData(new TestGameContext()).GetDisplayName());

        var alone = new TriviaControllerData();
        Assert.Equal(string.Empty, alone.GetDisplayName());
        alone.SetCorrectIndexes("2|0");
        // Without a context the answer places are not rearranged, so each server position maps to
        // itself.
        Assert.Equal(new[] { KeyValuePair.Create(2, 2), KeyValuePair.Create(0, 0) }, alone.m_OriginalAnswerIndex);
    }

    [Fact]
    public void Ad_breaks()
    {
        var data = new TriviaControllerData { m_iRoundNumber = 6 };
        Assert.False(data.IsAddBreak());
        Assert.False(data.IsEndOfGame());

        // Round 6 is in the list, so it is a break, but the game ends at 12, the last entry.
        data.m_AdBreaks.AddRange([3, 6, 12]);
        Assert.True(data.IsAddBreak());
        Assert.False(data.IsEndOfGame());
        data.m_iRoundNumber = 12;
        Assert.True(data.IsEndOfGame());
    }
}
