/*
 * Plays answer windows on the pad and checks both what the pad shows and which reports reach the
 * local game server. The constructor builds the pad, configures the scene's own game link and
 * waits until it is connected, so each test starts online. Tests then open a window, press or
 * leave the buttons, close it, and step the host so that messages can travel.
 */
using App.Tests.Support;
using Quelt.Pellux.Client.Core;
using Quelt.Pellux.ClientWrapper;
using Vizovudive.Engine.Hosting;
using Vizovudive.TriviaController;

namespace App.Tests.Trivia;

/// <summary>
/// The pad's answer reports as the venue's game server receives them, through the scene's own game link, the
/// local router and the local game server on 127.0.0.1.
/// </summary>
[Collection("ProcessWideBus")]
public class AnswerPadLiveTests : IDisposable
{
    private readonly VenueScope _venue = new();
    private readonly HeadlessHost _host = new(AppResources.Store());
    private readonly AnswerPad _pad;
    private readonly TriviaPelluxManager _link;

    public AnswerPadLiveTests()
    {
        _pad = new AnswerPad(_host.Stage);
        _pad.Context.LocationMajorVersionNum = 4;           // no shuffle: question 1's correct answer shows at C
        // Replaces the indexes the pad was built with, which start at 0. The first entry, 2, is C
        // when counted from A as 0.
        _pad.Data.SetCorrectIndexes("2|0|1|3|2|0|1|3|2|0|1|3");
        _link = _pad.Root.FindChild("PelluxNetworking")!.GetComponent<TriviaPelluxManager>()!;
        _link.PelluxPlayerID = _pad.Context.PlayerID;
        _link.LocationId = 317;
        _link.LocationMajorVersionNum = 6;
        _link.PlayingChannelSource = () => "trivia";
        _link.ClientOptions = new PelluxOptions { DisconnectTimeout = 1000 };
        _link.RegistrationTimeout = 3000;
        _host.Step();
        _link.InitPelluxManager(_venue.ServerList, _pad.Context.PlayerID.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(_host.StepUntil(() => _link.Connected, Eventually.Default, 0.05f), "the game link did not connect");
    }

    /// <summary>
    /// The link is shut down while its scene node and the server still exist; the pad then removes
    /// the nodes, and the venue goes last.
    /// </summary>
    public void Dispose()
    {
        _link.ShutPelluxDown();
        _pad.Dispose();
        _venue.Dispose();
    }

    /// <summary>
    /// Reads the server's list afresh on each call. A report without PlayerAnswers is kept as an
    /// empty string, so it still counts.
    /// </summary>
    private string[] Reports() => _venue.Server.Received.Where(m => m.Type == TriviaControllerData.AnswerSubmittedMessageType)
        .Select(m => m.Envelope.Text("PlayerAnswers") ?? "").ToArray();

    /// <summary>
    /// Returns on at least count reports, so extra ones pass here; the tests check the exact number
    /// with Assert.Single.
    /// </summary>
    private string[] WaitForReports(int count)
    {
        Assert.True(_host.StepUntil(() => Reports().Length >= count, Eventually.Default, 0.01f), "the server has " + Reports().Length + " reports");
        return Reports();
    }

    [Fact]
    public void Picking_B_then_C_in_one_window_reports_C()
    {
        _pad.OpenAnswerWindow(1);
        _pad.Press('B', 3f);
        // A picked button's hit area is off while it is the choice, and comes back when another
        // letter is picked.
        Assert.False(_pad.HitArea('B'));
        _pad.Press('C', 7.5f);
        Assert.True(_pad.HitArea('B'));
        Assert.False(_pad.HitArea('C'));
        Assert.True(_pad.Shown("VerticalInGame/TextLetter/C"));
        Assert.False(_pad.Shown("VerticalInGame/TextLetter/B"));
        Assert.Equal("C for 900 Points", _pad.Text("VerticalInGame/TextSelectedPoints").Replace("\n", " "));

        var reports = WaitForReports(1);
        // The press at 7.5 seconds is reported as 7500 milliseconds, with the 900 points shown on
        // the pad. The colon starts the next round's entry, still unanswered at -1,0.
        Assert.StartsWith("2,900,2,7500:-1,0", reports[0]);
        // The correct pick stands at the window's end: nothing more is sent.
        _pad.CloseIntoResult();
        // Gives a surplus report half a second to arrive before the count is checked.
        _host.StepSeconds(0.5, 0.05f);
        Assert.Single(Reports());
        Assert.True(_pad.Shown("VerticalInGame/TextCorrect"));
    }

    [Fact]
    public void A_window_closed_without_a_pick_sends_one_report_and_shows_the_missed_banner()
    {
        _pad.OpenAnswerWindow(1);
        _host.StepSeconds(0.5, 0.05f);
        Assert.Empty(Reports());
        _pad.CloseIntoResult();
        var reports = WaitForReports(1);
        // Only the first round's entry is compared. Its -1000 is the unanswered time of -1 second,
        // set when the window opened, in milliseconds.
        Assert.Equal("-1,0,-1,-1000", reports[0].Split(':')[0]);
        _host.StepSeconds(0.5, 0.05f);
        Assert.Single(Reports());
        Assert.True(_pad.Shown("VerticalInGame/TextMissed"));
        Assert.False(_pad.Shown("VerticalInGame/TextCorrect"));
        Assert.True(_pad.Shown("VerticalInGame/Highlight/Missed"));
        Assert.Equal("0 POINTS EARNED!", _pad.Text("VerticalInGame/ValueMessage/Panel/TextPointsEarned"));
    }
}
