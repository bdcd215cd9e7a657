using LocalVenue.Game;
using Vizovudive.Engine.Rendering;
using Vizovudive.TriviaController;

namespace App.Tests.Trivia;

/// <summary>
/// A whole game from the playing-game screen's start record to the end of the game, against LocalVenue's game server
/// on the short timeline, every answer pressed on the pad's buttons; the guest leaves and joins again mid-game.
/// </summary>
[Collection("ProcessWideBus")]
public sealed class WholeGameTests
{
    /// <summary>The guest's plan: a wrong pick every third question, none at question 5, the rest correct.</summary>
    private static char? Pick(ControllerRig rig, int question)
    {
        if (question == 5) return null;
        char correct = rig.CorrectLetter;
        return question % 3 == 0 ? (char)('A' + (correct - 'A' + 1) % 4) : correct;
    }

    private static void PlayQuestion(ControllerRig rig, int question)
    {
        rig.AdvanceUntil(() => rig.CurrentState == "StateAnswer" && rig.Data.m_iRoundNumber == question, 40, "question " + question + "'s answer window");
        rig.Advance(1 + 0.5 * question);
        if (Pick(rig, question) is { } letter)
        {
            rig.Tap(letter);
            Assert.Equal(letter - 'A', rig.Root.FindChild("TriviaController")!.GetComponent<TriviaControllerScript>()!.m_iSelectedIndex);
        }
        rig.AdvanceUntil(() => rig.CurrentState == "StateResult", 20, "question " + question + "'s result");
        var asked = rig.Data.m_QuestionData[question - 1];
        bool right = question % 3 != 0 && question != 5;
        Assert.True(right == (asked.m_iScore > 0), $"question {question}: score {asked.m_iScore}");
        Assert.Equal(right, rig.Root.FindChild("TriviaController/VerticalInGame/TextCorrect")!.ActiveInHierarchy);
    }

    [Fact]
    public void A_guest_plays_a_whole_game_on_the_pad_and_the_server_keeps_the_same_scores()
    {
        using var venue = VenueScope.ShortGames();
        using var rig = new ControllerRig(venue);

        // Joined before the first event: parked behind the end-of-game view.
        rig.LaunchAndJoin();
        Assert.Equal(("StateEndOfGame", true), (rig.CurrentState, rig.Timeline.m_bIgnoreUpdate));
        for (int q = 1; q <= 6; q++)
            PlayQuestion(rig, q);
        rig.AdvanceUntil(() => rig.CurrentState == "StateQuestionNumber" && rig.Data.m_iRoundNumber == 6, 10, "question 7's number");
        Assert.Contains("StateMidGame", rig.StatesSeen);
        rig.Advance(0.3);
        // What the server can give back: each score and whether the pick was the correct one (a wrong pick travels as
        // a wrong position of the server's own, not as the letter shown).
        List<(bool, int, bool)> Restorable(TriviaControllerData d) => d.m_QuestionData.Take(6)
            .Select((q, i) => (q.m_iSelectedIndex == d.m_OriginalAnswerIndex[i].Key, q.m_iScore, q.m_iSelectedIndex >= 0)).ToList();
        var earlier = Restorable(rig.Data);
        int eventIndex = rig.Data.m_iEventIndex;

        // The guest leaves and joins the same game again, with nothing kept on the phone.
        rig.Leave();
        Eventually.Holds(() => venue.Server.Players.Count == 0, "the server to forget the player");
        rig.Load(new TriviaControllerData());
        rig.LaunchAndJoin();
        Assert.Equal(("StateQuestionNumber", 6, eventIndex), (rig.CurrentState, rig.Data.m_iRoundNumber, rig.Data.m_iEventIndex));
        Assert.Equal(earlier, Restorable(rig.Data));
        Assert.Equal(3, earlier.Count(e => e.Item1));

        for (int q = 7; q <= 12; q++)
            PlayQuestion(rig, q);
        rig.AdvanceUntil(() => rig.CurrentState == "StateTopLocations", 20, "the national results");
        rig.Advance(0.5);
        int padScore = rig.Data.m_QuestionData.Take(12).Sum(q => q.m_iScore);
        var report = venue.Server.ReportOf(ControllerRig.PlayerId, eventIndex);
        Assert.NotNull(report);
        Assert.Equal(rig.Data.PlayerQuestionResultsForSubmitting, report.Text);
        Assert.Equal(padScore, report.Score);
        Assert.Equal(padScore, rig.Data.m_iScore);
        var shown = rig.Root.GetComponentsInChildren<TextMesh>().Where(t => t.IsVisible).Select(t => t.Text).ToList();
        Assert.True(shown.Any(t => t.Contains(padScore.ToString("N0", System.Globalization.CultureInfo.CurrentCulture), StringComparison.Ordinal)),
            "the national results do not show the score: " + string.Join(" | ", shown));

        rig.AdvanceUntil(() => rig.CurrentState == "StateEndOfGame", 20, "the end of the game");
        Assert.Equal(["StateRoundOver", "StateTopLocations", "StateEndOfGame"], rig.StatesSeen.TakeLast(3));
        Assert.Equal(0, rig.Data.m_iRoundNumber);
        // The next game starts from the server's clock, not the phone's.
        rig.AdvanceUntil(() => rig.CurrentState == "StateQuestionNumber", 10, "the next game");
        Assert.Equal(eventIndex + 1, rig.Data.m_iEventIndex);
    }
}
