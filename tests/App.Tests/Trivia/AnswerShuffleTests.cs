/*
 * Checks how SetCorrectIndexes turns the server's list of correct answers into the places shown on
 * the pad. It keeps the server's positions in m_iCorrectIndex and, in the same order, pairs of
 * shown place and server position in m_OriginalAnswerIndex. From major version 5 the venue id
 * seeds one permutation for all questions; below that the two numbers are equal. GetCorrectIndex
 * and the picks restored on joining depend on these pairs.
 */
using Vizovudive.TriviaController;

namespace App.Tests.Trivia;

// Shown positions come from legacy_random_reference.py (seed = venue id x 1664525 wrapped to 32 bits).
public class AnswerShuffleTests
{
    /// <summary>
    /// The array is indexed by server position and gives the shown place. The seed keeps the low 32
    /// bits as a signed number: 123456 x 1664525 is 205495598400, which leaves 3632135488 and, less
    /// 2^32, -662831808.
    /// </summary>
    [Theory]
    [InlineData(1L, 1664525, new[] { 1, 0, 3, 2 })]
    [InlineData(-1L, -1664525, new[] { 1, 0, 3, 2 })]
    [InlineData(7L, 11651675, new[] { 0, 3, 1, 2 })]
    [InlineData(1000L, 1664525000, new[] { 3, 1, 0, 2 })]
    [InlineData(123456L, -662831808, new[] { 2, 3, 0, 1 })]
    [InlineData(5000000000L, 582568448, new[] { 2, 0, 1, 3 })]
    [InlineData(2147483648L, int.MinValue, new[] { 0, 3, 1, 2 })]
    public void Servers_from_major_version_5_see_the_venue_permutation(long venue, int seed, int[] shownForCorrect)
    {
        Assert.Equal(seed, TriviaControllerData.ShuffleSeed(venue));
        foreach (int major in new[] { 5, 6 })
        {
            var data = new TriviaControllerData(new TestGameContext { LocationID = venue, LocationMajorVersionNum = major });

            // Positions 2 and 0 come twice to show that a repeated position gets the same place,
            // whichever question it belongs to.
            data.SetCorrectIndexes("0|1|2|3|2|0");

            Assert.Equal(new[] { 0, 1, 2, 3, 2, 0 }, data.m_iCorrectIndex);
            Assert.Equal(
                new[] { 0, 1, 2, 3, 2, 0 }.Select(c => KeyValuePair.Create(shownForCorrect[c], c)),
                data.m_OriginalAnswerIndex);
        }
    }

    [Theory]
    [InlineData(4)]
    [InlineData(3)]
    public void Servers_up_to_major_version_4_see_no_shuffle(int major)
    {
        var data = new TriviaControllerData(new TestGameContext { LocationID = 1000, LocationMajorVersionNum = major });

        data.SetCorrectIndexes("2|0|3|1");

        Assert.Equal(
            new[] { KeyValuePair.Create(2, 2), KeyValuePair.Create(0, 0), KeyValuePair.Create(3, 3), KeyValuePair.Create(1, 1) },
            data.m_OriginalAnswerIndex);
    }

    [Fact]
    public void Every_phone_of_a_venue_computes_the_same_positions()
    {
        var first = new TriviaControllerData(new TestGameContext { LocationID = 123456 });
        var second = new TriviaControllerData(new TestGameContext { LocationID = 123456 });

        first.SetCorrectIndexes("3|1|0|2|2|1|0|3|1|2|0|3");
        second.SetCorrectIndexes("3|1|0|2|2|1|0|3|1|2|0|3");
        // Setting the list again must replace the twelve pairs, not add to them, and must not
        // carry the random sequence on from the first call.
        first.SetCorrectIndexes("3|1|0|2|2|1|0|3|1|2|0|3");

        Assert.Equal(second.m_OriginalAnswerIndex, first.m_OriginalAnswerIndex);
        Assert.Equal(12, first.m_OriginalAnswerIndex.Count);
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData(null)]
    public void An_empty_list_means_no_positions(string? text)
    {
        var data = new TriviaControllerData(new TestGameContext());
        // Filled first, so that the empty lists below show that the old positions were cleared.
        data.SetCorrectIndexes("1|2");

        data.SetCorrectIndexes(text);

        Assert.Empty(data.m_iCorrectIndex);
        Assert.Empty(data.m_OriginalAnswerIndex);
    }

    [Fact]
    public void An_unusable_position_keeps_the_others_in_place()
    {
        var context = new TestGameContext { LocationID = 1000 };
        var data = context.DataWithQuestions(4);

        // \"x\" is no number and 7 lies outside 0 to 3. Both become -1 but keep their slots, since
        // dropping them would move the last answer to the wrong question. Round 2 reads the second
        // slot and so has no correct answer.
        data.SetCorrectIndexes("2|x|7|0");
        data.m_iRoundNumber = 2;

        Assert.Equal(new[] { 2, -1, -1, 0 }, data.m_iCorrectIndex);
        Assert.Equal(
            new[] { KeyValuePair.Create(0, 2), KeyValuePair.Create(-1, -1), KeyValuePair.Create(-1, -1), KeyValuePair.Create(3, 0) },
            data.m_OriginalAnswerIndex);
        Assert.Equal(-1, data.GetCorrectIndex());
    }

    [Fact]
    public void Fewer_positions_than_questions_give_no_correct_answer_for_the_rest()
    {
        var data = new TestGameContext().DataWithQuestions(3);
        data.SetCorrectIndexes("1");
        // The list covers question 1 only, so round 3 has no entry to read.
        data.m_iRoundNumber = 3;

        Assert.Equal(-1, data.GetCorrectIndex());
        // Tries all four places, as a missing position must not make any of them score.
        for (int pick = 0; pick < 4; pick++)
        {
            data.StorePress(7f);
            data.CheckForCorrect(pick);
            Assert.Equal(0, data.m_QuestionData[2].m_iScore);
        }
    }

    // Venue 1000 shows server positions 0,1,2,3 at 3,1,0,2. Picks restored on join are in server
    // positions: the correct one moves to its shown place, a pick on that shown place moves one on.
    [Theory]
    [InlineData(2, 0)]  // the correct answer (server 2) is shown at 0
    [InlineData(0, 1)]  // a pick on the correct answer's shown place moves on
    [InlineData(1, 1)]  // any other pick stays
    [InlineData(3, 3)]
    [InlineData(-1, -1)]
    public void Restored_picks_are_mapped_to_shown_positions(int restored, int shown)
    {
        var data = new TestGameContext { LocationID = 1000 }.DataWithQuestions(1);
        // The pick is set before the correct indexes, as it is after a join. With server answer 2
        // shown at 0, a restored 2 becomes 0, while a restored 0 was wrong and must leave that
        // place, so it becomes 1.
        data.m_QuestionData[0].m_iSelectedIndex = restored;

        data.SetCorrectIndexes("2");

        Assert.Equal(shown, data.m_QuestionData[0].m_iSelectedIndex);
    }

    [Fact]
    public void A_pick_on_the_last_shown_place_wraps_to_the_first()
    {
        // Venue 1000 shows server position 0 at 3.
        var data = new TestGameContext { LocationID = 1000 }.DataWithQuestions(1);
        // The restored pick 3 was wrong, as the server's answer is 0, but 3 is where that answer
        // is shown. One further on is 4, which wraps to 0 and keeps the pick wrong.
        data.m_QuestionData[0].m_iSelectedIndex = 3;

        data.SetCorrectIndexes("0");

        Assert.Equal(0, data.m_QuestionData[0].m_iSelectedIndex);
    }
}
