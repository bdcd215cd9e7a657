/*
 * Presses tournament popups through the touch input and checks what they post, show and leave
 * open. A test shows a popup through the manager or a notification, takes it from CurrentPopup,
 * taps a named child, then reads the lines the rig recorded. The notification center is one shared
 * object for the process, so the class sits in the "ProcessWideBus" collection instead of running
 * beside other tests in it. Assertions on recorded lines depend on the rig listening to
 * "ProbeResult", the name most of these popups are told to answer to.
 */
using Vizovudive.AppMenu;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Presentation;
using Vizovudive.Engine.Rendering;
using Vizovudive.UI;

namespace App.Tests.AppMenu;

/// <summary>The tournament popups on the HUD camera, pressed through the touch input, beside the general popup.</summary>
[Collection("ProcessWideBus")]
public sealed class TournamentPopupTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case starts with its
    /// own stage, settings folder and empty list of posts.
    /// </summary>
    private readonly TournamentRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private TournamentPopupMessageManager Popups => _rig.Popups;

    /// <summary>
    /// The tap goes through the host and must land on a node some camera draws, so a hidden or
    /// misplaced button fails here and not in a later assertion.
    /// </summary>
    private void Press(SceneNode popup, string button) =>
        Assert.True(_rig.Host.TapNode(popup.FindChild(button)!), $"no camera draws {button}");

    private static string Label(SceneNode popup, string button) => popup.FindChild(button + "/Up/Label")!.GetComponent<TextMesh>()!.Text;

    /// <summary>
    /// Line breaks in the displayed text become spaces, so a wrapped message can be compared with
    /// its one-line constant.
    /// </summary>
    private static string Message(SceneNode popup) => popup.FindChild("TextMessage")!.GetComponent<TextMesh>()!.Text.Replace("\n", " ");

    /// <summary>
    /// The first value selects the call made in Show; the second is the template the resulting
    /// popup must come from.
    /// </summary>
    public static TheoryData<string, string> Forms => new()
    {
        { "one", "Prompt1ButtonTournament" },
        { "two", "Prompt2ButtonTournamentUpdate" },
        { "join", "Prompt2ButtonTournament" },
        { "win", "Prompt2ButtonTournamentWinner" },
    };

    /// <summary>
    /// The last arguments are the button responses: "ok" for the single button, otherwise "now" for
    /// ButtonOne and "later" for ButtonTwo. An unknown form shows nothing, so a new row in Forms
    /// needs a case here too.
    /// </summary>
    private void Show(string form)
    {
        switch (form)
        {
            case "one": Popups.ShowPopupTournamentOneButton(TournamentRequestManager.ServerIssuesMessage, "ProbeResult", "OK", "ok"); break;
            case "two": Popups.ShowPopupTournamentTwoButton(TournamentRequestManager.ThanksMessage, "ProbeResult", "View Now", "View Later", "now", "later"); break;
            case "join": Popups.ShowPopupTournamentTwoButtonJoin("ProbeResult", "Cancel", "Enter Tournament", "now", "later"); break;
            case "win": Popups.ShowPopupTournamentWinTwoButton("ProbeResult", "View Now", "View Later", "now", "later"); break;
        }
    }

    [Theory]
    [MemberData(nameof(Forms))]
    public void Each_form_shows_its_template_and_a_press_posts_the_button_response_then_closes(string form, string template)
    {
        Show(form);
        var popup = Popups.CurrentPopup!;

        Assert.True(Popups.IsPopupActive);
        Assert.Equal("CurrentPopup", popup.Name);
        Assert.Same(_rig.Popups.Node, popup.Parent);
        Assert.Equal(template, TournamentClientTests.PopupTemplateOf(popup));
        // The join and win calls take no message argument, so only the other two forms have a text
        // to compare.
        if (form is "one" or "two")
            Assert.Equal(form == "one" ? TournamentRequestManager.ServerIssuesMessage : TournamentRequestManager.ThanksMessage, Message(popup));
        Assert.Equal(form switch { "one" => "OK", "join" => "Cancel", _ => "View Now" }, Label(popup, "ButtonOne"));

        Press(popup, "ButtonOne");

        // A recorded line is the notification name, a space and the response, so form "one" gives
        // "ProbeResult ok" and the others "ProbeResult now".
        Assert.Equal(["ProbeResult " + (form == "one" ? "ok" : "now")], _rig.Posts.Of("ProbeResult"));
        Assert.False(popup.IsAlive);
        Assert.False(Popups.IsPopupActive);
    }

    [Fact]
    public void A_second_popup_replaces_the_first_silently_and_a_stale_second_response_is_not_posted()
    {
        Popups.ShowPopupTournamentTwoButton("first", "ProbeResult", "A", "B", "a", "b");
        var first = Popups.CurrentPopup!;
        Popups.ShowPopupTournamentOneButton("second", "ProbeResult", "OK", "ok");
        // A frame runs before the checks, so a post delayed until the next frame would also show
        // up in the list.
        _rig.Host.Step();

        Assert.False(first.IsAlive);
        Assert.Single(Popups.Node.Children, c => c.IsAlive);
        // The first popup stored "b" for its second button; the one-button popup must clear it, or
        // the old answer would outlive its popup.
        Assert.Equal("", Popups.m_sButtonTwoResponse);
        Assert.Empty(_rig.Posts.Lines);
    }

    [Fact]
    public void The_server_issue_prompt_posts_nothing_and_just_closes()
    {
        // The popup is read on the next line with no frame between, so the notification has to be
        // handled during the post itself.
        NotificationCenter.DefaultCenter.PostNotification(_rig.Root, "TournamentServerIssues");
        var popup = Popups.CurrentPopup!;
        Assert.Equal(TournamentRequestManager.ServerIssuesMessage, Message(popup));
        Assert.Equal("OK", Label(popup, "ButtonOne"));

        Press(popup, "ButtonOne");

        // "TournamentServerIssues" is not among the names the recorder listens to, so the list
        // stays empty unless the button press posts something.
        Assert.Empty(_rig.Posts.Lines);
        Assert.False(Popups.IsPopupActive);
    }

    [Fact]
    public void Destroying_the_popup_removes_it_at_once_without_a_post()
    {
        Show("two");
        var popup = Popups.CurrentPopup!;
        Popups.DestroyCurrentPopup();

        // Checked before any frame runs, which proves the removal is immediate; the step below
        // then leaves room for a late post.
        Assert.False(popup.IsAlive);
        Assert.Null(Popups.CurrentPopup);
        _rig.Host.Step();
        Assert.Empty(_rig.Posts.Lines);
    }

    [Theory]
    [InlineData("ButtonOne", true)]
    [InlineData("ButtonTwo", false)]
    public void View_now_opens_the_completed_tournaments_and_view_later_changes_nothing(string button, bool viewNow)
    {
        Popups.ShowPopupTournamentWinTwoButton("MyTournamentPopup", "View Now", "View Later", "ViewNowClicked", "ViewLaterClicked");
        var popup = Popups.CurrentPopup!;

        Press(popup, button);

        // The button's own response must come first, because View Now leads to a further post, the
        // transition checked next.
        Assert.Equal(viewNow ? "MyTournamentPopup ViewNowClicked" : "MyTournamentPopup ViewLaterClicked", _rig.Posts.Lines[0]);
        Assert.Equal(viewNow ? ["TransitionToPopupState StateMyTournaments"] : [], _rig.Posts.Of("TransitionToPopupState"));
        Assert.Equal(viewNow, _rig.Hub.ShowCompletedTournaments);
        Assert.False(popup.IsAlive);
    }

    [Fact]
    public void A_tournament_prompt_over_a_general_popup_takes_the_touches_and_leaves_the_general_one_open()
    {
        _rig.General.ShowPopupTwoButton("General question", "ProbeResult", "Yes", "No", "yes", "no");
        var general = _rig.General.CurrentPopup!;
        Show("join");
        var tournament = Popups.CurrentPopup!;

        // Both sit where the general popup's buttons are; the tournament prompt is in front.
        Press(tournament, "ButtonOne");

        // Just one response arrives, so the tap did not also reach the general popup's button
        // behind.
        Assert.Equal(["ProbeResult now"], _rig.Posts.Of("ProbeResult"));
        Assert.False(tournament.IsAlive);
        Assert.True(general.IsAlive);
        Assert.True(_rig.General.IsPopupActive);

        // With the tournament prompt gone, a tap on the general popup's button gets through, and
        // its answer is the last line recorded.
        Press(general, "ButtonOne");
        Assert.Equal("ProbeResult yes", _rig.Posts.Lines[^1]);
    }

    [Fact]
    public void The_account_link_closes_the_general_popup_and_opens_the_account_screen()
    {
        _rig.General.ShowPopupOneButton("Verify your e-mail", "ProbeResult", "OK", "ok");
        var general = _rig.General.CurrentPopup!;
        Show("two");

        NotificationCenter.DefaultCenter.PostNotification(_rig.Root, "MyAccountPressed");
        _rig.Host.Step();

        Assert.False(general.IsAlive);
        // Only the general popup closes; the tournament popup that was open at the time stays up.
        Assert.True(Popups.IsPopupActive);
        Assert.Equal(["TransitionToPopupState StateMyAccount"], _rig.Posts.Of("TransitionToPopupState"));
    }

    [Fact]
    public void Ticking_the_terms_box_enables_the_entry_button_and_unticking_disables_it_even_beside_a_general_popup()
    {
        // The general popup comes first under the HUD camera and carries a "ButtonTwo" of its own.
        _rig.General.ShowPopupTwoButton("General question", "ProbeResult", "Yes", "No", "yes", "no");
        Show("join");
        var popup = Popups.CurrentPopup!;
        var enter = popup.FindChild("ButtonTwo")!.GetComponent<ButtonScript3D>()!;
        var generalTwo = _rig.General.CurrentPopup!.FindChild("ButtonTwo")!.GetComponent<ButtonScript3D>()!;
        // The terms box starts unticked, and after one frame the entry button must already be
        // disabled.
        _rig.Host.Step();
        Assert.False(enter.Enabled);

        Press(popup, "ButtonCheckmark");
        Assert.True(popup.FindChild("ButtonCheckmark")!.GetComponent<DragToggleButton3D>()!.ToggleState);
        Assert.True(enter.Enabled);
        // The button shows its state through child nodes: "Up" is active while it is enabled,
        // "Disabled" while it is not.
        Assert.True(popup.FindChild("ButtonTwo/Up")!.ActiveSelf);

        Press(popup, "ButtonCheckmark");
        Assert.False(enter.Enabled);
        Assert.True(popup.FindChild("ButtonTwo/Disabled")!.ActiveSelf);
        // The general popup's button has the same name, so this fails if the tick box looks up
        // "ButtonTwo" from the camera node instead of from its own popup.
        Assert.True(generalTwo.Enabled);

        // The third press ticks the box again, since a disabled entry button could not answer.
        // Entry is the second button of this form, so its response is "later".
        Press(popup, "ButtonCheckmark");
        Press(popup, "ButtonTwo");
        Assert.Equal(["ProbeResult later"], _rig.Posts.Of("ProbeResult"));
    }

    /// <summary>
    /// The expected address is the server, "/tournament/getlegalterms/html/" and the tournament id.
    /// Null means that nothing may be opened, as for an empty server or a scheme other than http
    /// and https.
    /// </summary>
    public static TheoryData<string, int, string?> Rules => new()
    {
        { "http://127.0.0.1:5000", 504, "http://127.0.0.1:5000/tournament/getlegalterms/html/504" },
        { "https://tournaments.example.com", 7, "https://tournaments.example.com/tournament/getlegalterms/html/7" },
        { "", 504, null },
        { "file:///etc", 504, null },
        { "javascript:alert(1)//", 504, null },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void The_rules_link_opens_the_current_tournament_terms_page_only_at_a_web_address(string server, int id, string? opened)
    {
        _rig.Hub.TournamentServer = server;
        _rig.Hub.m_iCurrentTournamentID = id;
        Show("join");

        Press(Popups.CurrentPopup!, "ButtonRules");

        Assert.Equal(opened == null ? [] : [opened], _rig.Links.Opened);
        // Following the link is not an answer to the prompt, so the popup stays open.
        Assert.True(Popups.IsPopupActive);
    }
}
