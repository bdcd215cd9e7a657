using Vizovudive.TriviaController;

namespace App.Tests.Trivia;

/// <summary>
/// A whole 12-question game played through the game data the way the timeline and the answer pad
/// drive it, checking every answer report that would go to the game server.
/// </summary>
public class FullGameReportTests
{
    // Venue 1000 shows the server's positions 0, 1, 2, 3 at 3, 1, 0, 2.
    private const string CorrectPositions = "2|0|3|1|1|2|0|3|2|1|0|3";
    private static readonly int[] ShownCorrect = [0, 3, 2, 1, 1, 0, 3, 2, 0, 1, 3, 2];

    // Worked out by hand. Each entry: answer in the server's positions, score, shown pick, milliseconds.
    // Questions not reached yet are in the list with no pick: -1,0,-1,0.
    private static readonly string[] ExpectedReports =
    [
        // Q1: correct (shown 0 = server 2) at 8.25 s.
        "2,825,0,8250:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0",
        // Q2: wrong at 4 s (not sent), then correct at 10 s: 650.
        "2,825,0,8250:0,650,3,10000:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0",
        // Q3: correct at 5.5 s (capped 1000), then changed to wrong 0 at 12 s, then the window closes.
        "2,825,0,8250:0,650,3,10000:3,1000,2,5500:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0",
        "2,825,0,8250:0,650,3,10000:0,0,0,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0",
        "2,825,0,8250:0,650,3,10000:0,0,0,-1000:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0",
        // Q4: no pick; sent when the window closes.
        "2,825,0,8250:0,650,3,10000:0,0,0,-1000:-1,0,-1,-1000:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0",
        // Q5: wrong pick 2 only; sent when the window closes.
        "2,825,0,8250:0,650,3,10000:0,0,0,-1000:-1,0,-1,-1000:2,0,2,-1000:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0",
        // Q6: correct at 16.25 s: 25 points, time capped at 16 s.
        "2,825,0,8250:0,650,3,10000:0,0,0,-1000:-1,0,-1,-1000:2,0,2,-1000:2,25,0,16000:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0",
        // Q7: correct at exactly 6.5 s: 1000.
        "2,825,0,8250:0,650,3,10000:0,0,0,-1000:-1,0,-1,-1000:2,0,2,-1000:2,25,0,16000:0,1000,3,6500:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0",
        // Q8: wrong 3 at 3 s (not sent), correct at 9.1 s: 16.5 - 9.1000004 = 7.3999996 in single precision, 739.
        "2,825,0,8250:0,650,3,10000:0,0,0,-1000:-1,0,-1,-1000:2,0,2,-1000:2,25,0,16000:0,1000,3,6500:3,739,2,9100:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0",
        // Q9: wrong at 2 s (not sent), correct at 2.5 s, wrong 3 at 14 s, correct again at 15 s: 150.
        "2,825,0,8250:0,650,3,10000:0,0,0,-1000:-1,0,-1,-1000:2,0,2,-1000:2,25,0,16000:0,1000,3,6500:3,739,2,9100:2,1000,0,2500:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0",
        "2,825,0,8250:0,650,3,10000:0,0,0,-1000:-1,0,-1,-1000:2,0,2,-1000:2,25,0,16000:0,1000,3,6500:3,739,2,9100:3,0,3,0:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0",
        "2,825,0,8250:0,650,3,10000:0,0,0,-1000:-1,0,-1,-1000:2,0,2,-1000:2,25,0,16000:0,1000,3,6500:3,739,2,9100:2,150,0,15000:-1,0,-1,0:-1,0,-1,0:-1,0,-1,0",
        // Q10: correct at 16.4 s: 10.
        "2,825,0,8250:0,650,3,10000:0,0,0,-1000:-1,0,-1,-1000:2,0,2,-1000:2,25,0,16000:0,1000,3,6500:3,739,2,9100:2,150,0,15000:1,10,1,16000:-1,0,-1,0:-1,0,-1,0",
        // Q11: wrong pick 0, which is the server's correct position, so it reports one on: 1.
        "2,825,0,8250:0,650,3,10000:0,0,0,-1000:-1,0,-1,-1000:2,0,2,-1000:2,25,0,16000:0,1000,3,6500:3,739,2,9100:2,150,0,15000:1,10,1,16000:1,0,0,-1000:-1,0,-1,0",
        // Q12: correct at 16.2 s: 29 in single precision.
        "2,825,0,8250:0,650,3,10000:0,0,0,-1000:-1,0,-1,-1000:2,0,2,-1000:2,25,0,16000:0,1000,3,6500:3,739,2,9100:2,150,0,15000:1,10,1,16000:1,0,0,-1000:3,29,2,16000",
    ];

    private static readonly (float Seconds, int Pick)[][] Presses =
    [
        [(8.25f, 0)],
        [(4f, 1), (10f, 3)],
        [(5.5f, 2), (12f, 0)],
        [],
        [(7f, 2)],
        [(16.25f, 0)],
        [(6.5f, 3)],
        [(3f, 3), (9.1f, 2)],
        [(2f, 1), (2.5f, 0), (14f, 3), (15f, 0)],
        [(16.4f, 1)],
        [(8f, 0)],
        [(16.2f, 2)],
    ];

    [Fact]
    public void Every_report_of_a_played_game_is_what_the_server_expects()
    {
        var data = new TestGameContext { LocationID = 1000, LocationMajorVersionNum = 6 }.DataWithQuestions(12);
        data.SetCorrectIndexes(CorrectPositions);
        var pad = new AnswerPad(data);

        for (int q = 0; q < 12; q++)
        {
            pad.QuestionNumberEnds();
            Assert.Equal(ShownCorrect[q], data.GetCorrectIndex());
            foreach (var (seconds, pick) in Presses[q])
            {
                pad.Press(seconds, pick);
            }

            pad.AnswerWindowEnds();
        }

        Assert.Equal(ExpectedReports, pad.Reports);
        Assert.Equal(
            new[] { 825, 650, 0, 0, 0, 25, 1000, 739, 150, 10, 0, 29 },
            data.m_QuestionData.Select(q => q.m_iScore));
    }

    /// <summary>The sequence in which the timeline and the answer pad use the game data.</summary>
    private sealed class AnswerPad(TriviaControllerData data)
    {
        private int _selection = -1;

        public List<string> Reports { get; } = [];

        public void QuestionNumberEnds()
        {
            data.m_iRoundScore = 0;
            data.m_fTimeToAnswer = -1;
            data.IncrementRound();
            _selection = -1;
        }

        public void Press(float seconds, int pick)
        {
            data.StorePress(seconds);
            _selection = pick;
            if (data.CheckForCorrect(pick))
            {
                Reports.Add(data.PlayerQuestionResultsForSubmitting);
            }
        }

        public void AnswerWindowEnds()
        {
            if (_selection != data.GetCorrectIndex())
            {
                data.m_iRoundScore = 0;
                data.m_fTimeToAnswer = -1;
                data.RecordScore(_selection, false);
                Reports.Add(data.PlayerQuestionResultsForSubmitting);
            }

            data.m_CurrentSelected = -1;
        }
    }
}
