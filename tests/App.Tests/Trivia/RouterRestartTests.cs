using System.Diagnostics;
using Quelt.Pellux.Client.Core;
using Vizovudive.Engine.Core;
using Vizovudive.TriviaController;
using Vizovudive.UI;

namespace App.Tests.Trivia;

/// <summary>Counts "PelluxReconnectSuccessful" posts of this stage.</summary>
internal sealed class ReconnectWatch : NodeComponent
{
    public int Heard;

    public void PelluxReconnectSuccessful(Notification n)
    {
        if (n.sender is null || n.sender.Stage == Stage) Heard++;
    }
}

/// <summary>
/// The venue's router goes away in the middle of a game and comes back on the same port: the pad keeps running on
/// its own clock, shows the slow-connection notice, the link comes back with its names, and the next answer report
/// carries the whole game so far, answers given while the router was away included.
/// </summary>
[Collection("ProcessWideBus")]
public sealed class RouterRestartTests
{
    private static readonly TimeSpan Hang = TimeSpan.FromSeconds(2);

    private static void Pick(ControllerRig rig, int question, bool right)
    {
        rig.AdvanceUntil(() => rig.CurrentState == "StateAnswer" && rig.Data.m_iRoundNumber == question, 40, "question " + question + "'s answer window");
        rig.Advance(2);
        char correct = rig.CorrectLetter;
        rig.Tap(right ? correct : (char)('A' + (correct - 'A' + 1) % 4));
        rig.AdvanceUntil(() => rig.CurrentState == "StateResult", 20, "question " + question + "'s result");
        Assert.Equal(right, rig.Data.m_QuestionData[question - 1].m_iScore > 0);
    }

    /// <summary>Frames of game time in which no frame may hang (a blocked engine thread is a frozen screen).</summary>
    private static void AdvanceWithoutFreezing(ControllerRig rig, double seconds, Func<bool>? until = null)
    {
        var longest = TimeSpan.Zero;
        int steps = (int)Math.Round(seconds / 0.1);
        for (int i = 0; i < steps && until?.Invoke() != true; i++)
        {
            var watch = Stopwatch.StartNew();
            rig.Advance(0.1);
            longest = watch.Elapsed > longest ? watch.Elapsed : longest;
        }
        Assert.True(longest < Hang, "a frame took " + longest.TotalMilliseconds + " ms: the screen froze");
    }

    [Fact]
    public void After_a_router_restart_mid_game_the_link_comes_back_and_the_next_report_holds_every_answer()
    {
        using var venue = VenueScope.ShortGames(o => o.ReconnectInterval = TimeSpan.FromMilliseconds(100));
        using var rig = new ControllerRig(venue);
        var watch = rig.Menu.AddComponent<ReconnectWatch>();
        NotificationCenter.DefaultCenter.AddObserver(rig.Menu, "PelluxReconnectSuccessful");
        rig.LaunchAndJoin();
        Pick(rig, 1, right: true);
        Pick(rig, 2, right: false);
        int eventIndex = rig.Data.m_iEventIndex;
        var link = rig.Link;
        string[] names = [link.PlayerRegistrationName, link.AllPlayersRegistrationName, link.VenuePlayersRegistrationName];

        // The router goes a few seconds before a ping is due, so the ping is lost with it.
        rig.AdvanceUntil(() => link.PingTimer >= 24f, 30, "the time before the next ping");
        var before = venue.Server.ReportOf(ControllerRig.PlayerId, eventIndex)!.Text;
        venue.StopRouter();
        Eventually.Holds(() => !venue.Server.RouterLinked && link.m_PelluxClient!.State != ConnectionState.Connected, "both ends to see the router gone");

        // Away: the timeline, the buttons and the scores go on; the lost ping raises the notice.
        Pick(rig, 3, right: true);
        AdvanceWithoutFreezing(rig, 40, () => link.PingWarningOn);
        Assert.True(link.PingWarningOn, "no slow-connection notice while the router was away");
        AdvanceWithoutFreezing(rig, 0.5);
        Assert.Equal(-440f, rig.Root.FindChild(TriviaPelluxManager.PingBarPath)!.LocalPosition.Y, 1f);
        Assert.Equal(before, venue.Server.ReportOf(ControllerRig.PlayerId, eventIndex)!.Text);

        // Back on the same port: the server and the phone register again, the screen keeps stepping meanwhile.
        venue.StartRouter();
        Assert.True(rig.Host.StepUntil(() => venue.Server.RouterLinked && watch.Heard == 1 && names.All(n => venue.Router.IdOf(n) is not null),
            TimeSpan.FromSeconds(30), 0f), "the link did not come back with its three names");
        Assert.True(link.Connected);

        // The next answer's report holds the whole game, the pick made while away too.
        int next = rig.Data.m_iRoundNumber + (rig.CurrentState == "StateAnswer" ? 0 : 1);
        Pick(rig, next, right: true);
        Assert.True(venue.Server.WaitFor(s => s.ReportOf(ControllerRig.PlayerId, eventIndex)?.Text == rig.Data.PlayerQuestionResultsForSubmitting),
            "the report after the restart is not the phone's whole game");
        var report = venue.Server.ReportOf(ControllerRig.PlayerId, eventIndex)!;
        Assert.True(report.Answers[2].Score > 0, "the answer given while the router was away is missing");
        Assert.Equal(rig.Data.m_QuestionData.Take(next).Sum(q => q.m_iScore), report.Score);

        // The server's messages reach the pad again, and the next ping's answer takes the notice away.
        int received = venue.Server.Sent.Count;
        rig.AdvanceUntil(() => link.WaitingForPingResponse || !link.PingWarningOn, 35, "the next ping");
        // The phone times the ping on its own clock: its answer is waited for without running engine time away.
        Assert.True(rig.Host.StepUntil(() => !link.WaitingForPingResponse, TimeSpan.FromSeconds(10), 0f), "the ping was not answered");
        rig.AdvanceUntil(() => !link.PingWarningOn, 2, "the notice to go once a ping is answered");
        Assert.True(venue.Server.Sent.Count > received);
        rig.AdvanceUntil(() => rig.CurrentState == "StateResult" && rig.Data.m_iRoundNumber == next + 1, 30, "the question after");
    }
}
