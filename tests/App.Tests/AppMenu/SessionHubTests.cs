/*
 * Drives MenuManager through whole flows on a headless menu and checks what the player sees, what
 * the hub posts and what reaches the local server. A test makes a MenuRig, scripts replies for a
 * path, calls the hub, steps frames until a reply or post has arrived, then reads the rig's
 * popups, indicators, settings and recorded posts. The server and its request log are shared by
 * the tests of the class, so scripted faults are cleared around each test and request counts are
 * compared with a count taken before the action.
 */
using LocalVenue.Http;
using LocalVenue.Operator;
using Newtonsoft.Json.Linq;
using QueltServices.Models;
using Vizovudive.AppMenu;
using Vizovudive.Engine.Device;
using Vizovudive.Engine.Presentation;
using Vizovudive.Engine.Rendering;
using Vizovudive.UI;

namespace App.Tests.AppMenu;

/// <summary>
/// The session hub against the local mobile server: set-up, version check, discovery and sign-out, with the
/// server's faults scripted per path and time stepped.
/// </summary>
[Collection("ProcessWideBus")]
public sealed class SessionHubTests : IClassFixture<OperatorPeersFixture>, IDisposable
{
    private readonly OperatorPeersFixture _f;
    /// <summary>
    /// Rigs made by the running test, in order of creation. Dispose tears them down, and
    /// ReplyToVersionCheck aims at the last one, so a test with two rigs must script a reply before
    /// it makes the next.
    /// </summary>
    private readonly List<MenuRig> _rigs = new();

    /// <summary>
    /// xUnit builds a new instance of this class for each test but keeps one fixture for them all,
    /// so faults left on the server would otherwise carry over into this test.
    /// </summary>
    public SessionHubTests(OperatorPeersFixture fixture)
    {
        _f = fixture;
        _f.Peers.Mobile.Faults.ClearAll();
    }

    /// <summary>
    /// Unused faults go first, then the rigs, whose own Dispose steps a last frame, removes the
    /// nodes and deletes the settings folder.
    /// </summary>
    public void Dispose()
    {
        _f.Peers.Mobile.Faults.ClearAll();
        foreach (var rig in _rigs)
            rig.Dispose();
    }

    /// <summary>
    /// Tests get their rigs here and not from the constructor, because only a rig in the list is
    /// disposed. The timeout is the request timeout in seconds.
    /// </summary>
    private MenuRig Rig(bool online = true, float timeout = 10f)
    {
        var rig = new MenuRig(_f, online, timeout);
        _rigs.Add(rig);
        return rig;
    }

    /// <summary>
    /// Counts what the shared server has logged for the path, earlier tests included where they use
    /// the same path; callers therefore compare against a count taken beforehand.
    /// </summary>
    private int Sent(string path) => _f.Peers.Mobile.Requests.ForPath(path).Count;

    // The rig made last: each rig checks a version of its own, so a late request of an earlier test never counts here.
    private void ReplyToVersionCheck(string body, int times = 1) =>
        _f.Peers.Mobile.Faults.Set(_rigs[^1].VersionPath, Fault.Status(200, body), times);

    // ---- set-up -----------------------------------------------------------------------------------------------------

    [Fact]
    public void Offline_set_up_shows_the_connection_prompt_sends_nothing_and_is_repeated_until_online()
    {
        var rig = Rig(online: false);
        var before = Sent(rig.VersionPath);
        // The second round shows that a failed set-up leaves m_bMenuManagerInited false and is
        // tried again, with the same prompt, on the next load.
        for (var load = 0; load < 2; load++)
        {
            rig.LoadSignIn();
            rig.Host.StepFrames(5);
            Assert.Equal(MenuManager.OfflineMessage, rig.PopupText);
            Assert.False(rig.Menu.m_bMenuManagerInited);
            Assert.False(rig.Busy.m_bBusyCircleActive);
            rig.PressPopupButton();
            Assert.Empty(rig.Posts.Lines);
        }
        Assert.Equal(before, Sent(rig.VersionPath));
        Assert.Empty(rig.Menu.m_dChannelTitles);

        // The same rig goes online, so the earlier offline loads must not block the set-up. They
        // sent nothing, which makes the reply awaited below the first.
        rig.Stage.Presentation().Reachability.Override = NetworkReachability.ReachableViaLocalAreaNetwork;
        rig.LoadSignIn();
        rig.StepUntilVersionReplies(1);
        Assert.True(rig.Menu.m_bMenuManagerInited);
        Assert.Equal("Trivia", rig.Menu.m_dChannelTitles["trivia"]);
        Assert.Same(rig.Popups, rig.Menu.m_pmmPopupManager);
        Assert.Same(rig.Submitter, rig.Menu.HttpSubmitter);
        Assert.Same(rig.Keyboard, rig.Menu.m_KeyboardManager);
        Assert.Same(rig.TournamentPopups, rig.Menu.m_TournamentPopupManager);
        Assert.Equal("BlackOverlay", rig.Menu.m_BlackOverlay?.Name);
        // The rig creates "Loading" switched off, so finding it active shows that the hub turned
        // it on.
        Assert.True(rig.Root.FindChild("HUDCamera/Loading")!.ActiveSelf);
    }

    [Fact]
    public void Each_online_load_sends_one_version_check_and_reports_to_the_sign_in_screen()
    {
        // The version label is put under StateLogin before the first load. LoadSignIn keeps an
        // existing StateLogin node, so the label survives all three loads.
        var rig = Rig();
        var label = rig.Stage.CreateNode("TextVersion", rig.Stage.CreateNode("MobileServerEntry", rig.ShowScreen("StateLogin")))
            .AddComponent<TextMesh>();
        var before = Sent(rig.VersionPath);
        for (var load = 1; load <= 3; load++)
        {
            rig.LoadSignIn();
            rig.StepUntilVersionReplies(load);
            // Waits past the one-second delay that a retry uses, so that an unwanted second check
            // would show up in the count below.
            rig.Host.StepSeconds(1.5);
            Assert.Equal(before + load, Sent(rig.VersionPath));
            // HubPosts writes the sender's node name when a post has no data, hence
            // "MenuStateHolder" at the end of the line. Lines add up over the loads, so load 3
            // expects three of them.
            Assert.Equal(Enumerable.Repeat("StateLoginVersionCheckFinished MenuStateHolder", load), rig.Posts.Lines);
        }
        Assert.Equal($"(version {rig.Version})", label.Text);
        Assert.True(rig.Menu.m_bPassedVersionCheck);
        Assert.Null(rig.Popups.CurrentPopup);
        // The version text is split into its three numbers: "6.4.4001", for example, gives 6, 4
        // and 4001.
        Assert.Equal((6, 4, rig.Revision), (rig.Menu.m_nBuiltMajorVersionNum, rig.Menu.m_nBuiltMinorVersionNum, rig.Menu.m_nBuiltRevisionVersionNum));
    }

    [Fact]
    public void Stored_addresses_replace_the_built_in_ones()
    {
        var rig = Rig();
        // CardTokenApiBase is static and outlives the rig, so the old value is kept here and put
        // back in the finally block even when an assertion fails.
        var cardTokens = WalletSettings.CardTokenApiBase;
        try
        {
            rig.Prefs.SetString("PelluxTVServer", "127.0.0.1:4567/false");
            rig.Prefs.SetString("ContentServer", "http://127.0.0.1:4568/");
            rig.Prefs.SetString("CardTokenServer", "http://127.0.0.1:4569/v1");
            // With the address emptied, the set-up has to fill it from the stored setting, which
            // the rig has pointed at the local server. LoadSignIn is not used because it would
            // assign the production address first.
            rig.Menu.m_sMobileServer = "";
            rig.Menu.InitMenuManager();
            Assert.Equal(("127.0.0.1:4567/false", "http://127.0.0.1:4568/", "http://127.0.0.1:4569/v1"),
                (rig.Menu.PelluxTVServer, rig.Menu.ContentServer, WalletSettings.CardTokenApiBase));
            Assert.Equal(_f.Peers.Mobile.MobileBaseAddress.ToString(), rig.Menu.m_sMobileServer);

            // Without settings: the production defaults, the router list with its secure flag.
            var bare = Rig();
            // Also deletes the mobile server address that the rig stored in its constructor, so
            // the built-in default applies to that one too.
            bare.Prefs.DeleteAll();
            bare.Menu.InitMenuManager();
            Assert.Equal((MenuManager.DefaultPelluxTVServer, MenuManager.DefaultContentServer, MenuManager.DefaultMobileServer),
                (bare.Menu.PelluxTVServer, bare.Menu.ContentServer, bare.Menu.m_sMobileServer));
            Assert.EndsWith("/false", MenuManager.DefaultPelluxTVServer);
            Assert.False(bare.Menu.IsQA);
            // IsQA follows the address in use at the time it is read, so changing the field is
            // enough and no new set-up is needed.
            bare.Menu.m_sMobileServer = "https://QA.example/mobileserver/mobile/";
            Assert.True(bare.Menu.IsQA);
        }
        finally
        {
            WalletSettings.CardTokenApiBase = cardTokens;
        }
    }

    // ---- version replies --------------------------------------------------------------------------------------------

    /// <summary>One reply on the sign-in screen: (reply body, passed, popup message, first button's response).</summary>
    public static TheoryData<string, bool, string?, string?> MenuReplies => new()
    {
        { """{"result": 0, "action": 0}""", true, null, null },
        { """{"result": 0, "action": 1}""", true, MenuManager.UpdateMessage, "GoToAppStorePressed" },
        { """{"result": 0, "action": 2}""", false, MenuManager.UpdateMessage, "GoToAppStorePressed" },
        { """{"result": 1}""", false, MenuManager.NoServerMessage, "VersionCheckFailed" },
        { """{"action": 0}""", false, MenuManager.NoServerMessage, "VersionCheckFailed" },
        { "<html>not json", false, MenuManager.NoServerMessage, "VersionCheckFailed" },
    };

    /// <summary>
    /// With result 0 the action decides: 0 passes silently, 1 passes but shows the update prompt, 2
    /// shows the same prompt without passing. Another result, a missing result and a body that is
    /// not JSON end alike, with the no-server prompt and its retry response.
    /// </summary>
    [Theory]
    [MemberData(nameof(MenuReplies))]
    public void A_version_reply_on_the_menu_passes_offers_requires_or_asks_to_retry(string body, bool passed, string? message, string? response)
    {
        var rig = Rig();
        var before = Sent(rig.VersionPath);
        // Scripted before the load, because the load itself sends the check. The fault is used up
        // by one request.
        ReplyToVersionCheck(body);
        rig.LoadSignIn();
        rig.StepUntilVersionReplies(1);

        Assert.Equal(passed, rig.Menu.m_bPassedVersionCheck);
        Assert.Equal(message, rig.PopupText);
        // Without a prompt there is no button to compare, so the row's null is matched by null and
        // the popup manager's field is left unread.
        Assert.Equal(response, message == null ? null : rig.Popups.m_sButtonOneResponse);
        Assert.False(rig.Busy.m_bBusyCircleActive);
        // The sign-in screen is told only of a pass; in the other rows the prompt alone holds the
        // guest, and no post may appear.
        Assert.Equal(passed ? ["StateLoginVersionCheckFinished MenuStateHolder"] : [], rig.Posts.Lines);
    }

    [Fact]
    public void The_optional_offer_shows_on_every_third_check_and_its_store_button_lets_the_guest_go_on()
    {
        var rig = Rig();
        var before = Sent(rig.VersionPath);
        // Four scripted replies cover the four checks of the loop, one each.
        ReplyToVersionCheck("""{"result": 0, "action": 1}""", times: 4);
        var shown = new List<bool>();
        for (var check = 1; check <= 4; check++)
        {
            rig.LoadSignIn();
            rig.StepUntilVersionReplies(check);
            shown.Add(rig.Popups.IsPopupActive);
            // The second button closes the offer. Left open, it would still count as active at the
            // next check and spoil the pattern.
            if (rig.Popups.IsPopupActive)
                rig.PressPopupButton("ButtonTwo");
        }
        Assert.Equal([true, false, false, true], shown);
        // The offer is due when the counter stands at 0. Four checks give shown, silent, silent,
        // shown, and leave it at 1, the same as after the first.
        Assert.Equal(1, rig.Prefs.GetInt("SuggestedDownloadCounter"));

        ReplyToVersionCheck("""{"result": 0, "action": 1}""");
        // The fifth check would be a silent one by that pattern; setting the counter to 0 makes
        // the offer due again.
        rig.Prefs.SetInt("SuggestedDownloadCounter", 0);
        rig.LoadSignIn();
        rig.StepUntilVersionReplies(5);
        rig.PressPopupButton();
        // No site path is stored in this test, so the address starts with the built-in one.
        // RecordingLinks only notes it, and no browser opens.
        Assert.Equal(["https://www.zevra.invalid/android-store/"], rig.Links.Opened);
        Assert.False(rig.Popups.IsPopupActive);
        Assert.True(rig.Menu.m_bPassedVersionCheck);
    }

    [Fact]
    public void A_required_update_keeps_the_guest_on_its_prompt_after_each_press()
    {
        var rig = Rig();
        // A stored path replaces the built-in site, and the hub appends "android-store/" to it, so
        // the path ends in a slash.
        rig.Prefs.SetString("ZevraTonightPath", "https://site.example/");
        var before = Sent(rig.VersionPath);
        ReplyToVersionCheck("""{"result": 0, "action": 2}""");
        rig.LoadSignIn();
        rig.StepUntilVersionReplies(1);
        // Two presses, since one would not show that the prompt comes back with a working button:
        // the link count must grow by one per press while message and response stay the same.
        for (var press = 1; press <= 2; press++)
        {
            rig.PressPopupButton();
            Assert.Equal(MenuManager.UpdateMessage, rig.PopupText);
            Assert.Equal("GoToAppStorePressed", rig.Popups.m_sButtonOneResponse);
            Assert.Equal(press, rig.Links.Opened.Count(l => l == "https://site.example/android-store/"));
        }
    }

    [Fact]
    public void The_retry_button_shows_the_busy_indicator_and_checks_again_one_second_later()
    {
        var rig = Rig();
        var before = Sent(rig.VersionPath);
        // Only the first check is refused. The retry finds no fault left and gets the server's own
        // answer, which passes.
        ReplyToVersionCheck("""{"result": 1}""");
        rig.LoadSignIn();
        rig.StepUntilVersionReplies(1);
        rig.PressPopupButton();
        Assert.True(rig.Busy.m_bBusyCircleActive);
        // Stops just short of the one-second delay: at 0.9 s the log must still hold the first
        // request alone.
        rig.Host.StepSeconds(0.9);
        Assert.Equal(before + 1, Sent(rig.VersionPath));
        // The count runs from the start of the rig, so 2 means the refused reply plus the one to
        // the retry.
        rig.StepUntilVersionReplies(2);
        Assert.True(rig.Menu.m_bPassedVersionCheck);
        Assert.False(rig.Popups.IsPopupActive);
    }

    public static TheoryData<string, string> GameReplies => new()
    {
        { """{"result": 0, "action": 0}""", "StartGameVersionCheckPassed MenuStateHolder" },
        { """{"result": 0, "action": 1}""", "StartGameVersionCheckPassed MenuStateHolder" },
        { """{"result": 0, "action": 2}""", "StartGameVersionCheckFailed MenuStateHolder" },
        { """{"result": 1}""", "StartGameVersionCheckFailed MenuStateHolder" },
        { "", "StartGameVersionCheckFailed MenuStateHolder" },
    };

    /// <summary>
    /// The game screen knows two outcomes only. Actions 0 and 1 both count as passed, while action
    /// 2, another result and an empty body count as failed.
    /// </summary>
    [Theory]
    [MemberData(nameof(GameReplies))]
    public void In_a_game_the_reply_reports_to_the_game_screen_and_never_offers_the_optional_update(string body, string report)
    {
        var rig = Rig();
        rig.LoadSignIn();
        rig.StepUntil(() => !rig.Busy.m_bBusyCircleActive);
        // Drops the report of the sign-in load, so that the list compared below holds the game's
        // report alone.
        rig.Posts.Lines.Clear();
        rig.ShowScreen("StatePlayingGame");
        rig.Host.Step();
        // Set after StatePlayingGame has become the current screen and a frame has run, because
        // the hub clears this flag when another screen is current, as the end of this test shows.
        rig.Menu.m_bCurrentlyInGame = true;
        var before = Sent(rig.VersionPath);
        // Scripted only now; set any earlier, the sign-in load's own check would have used up the
        // reply.
        ReplyToVersionCheck(body);
        rig.Menu.RequestAppVersionUpdate();
        // Reply 1 belonged to the sign-in load, reply 2 answers the request made here.
        rig.StepUntilVersionReplies(2);
        Assert.Equal([report], rig.Posts.Lines);
        // Only the optional-update row looks at the popup, since that same body opens the offer on
        // the menu.
        if (body.Contains("\"action\": 1", StringComparison.Ordinal))
            Assert.False(rig.Popups.IsPopupActive);

        // Leaving the game screen ends the game: the next reply goes to the menu again.
        rig.ShowScreen("StateLocationChannels");
        rig.Host.Step();
        Assert.False(rig.Menu.m_bCurrentlyInGame);
    }

    [Fact]
    public void Offline_in_a_game_the_lock_overlay_prompt_returns_to_the_venue_after_ten_seconds()
    {
        var rig = OfflineVersionCheckInGame();
        Assert.Equal(MenuManager.NoServerMessage, rig.PopupText);
        Assert.Equal("VersionCheckFailedInGame", rig.Popups.m_sButtonOneResponse);
        // Held on to by reference, because another prompt may be the current one by the time the
        // exit has run.
        var lockPopup = rig.Popups.CurrentPopup!;
        // The two steps bracket the ten-second limit: nothing may be posted at 9.8 s, and the exit
        // must have been posted by 10.2 s. The post carries the target screen as data, so the line
        // ends in that name and not the sender's.
        rig.Host.StepSeconds(9.8);
        Assert.Empty(rig.Posts.Lines);
        rig.Host.StepSeconds(0.4);
        Assert.Equal(["TransitionToRootState StateLocationChannels"], rig.Posts.Lines);
        // The lock prompt is gone; the move's own profile check may already have shown its prompt (nobody is signed in).
        Assert.False(lockPopup.IsAlive);
    }

    [Fact]
    public void The_forced_exit_is_dropped_when_its_prompt_is_answered_or_the_game_screen_is_left()
    {
        // Answered at 2 s and stepped to 14 s, well past the limit. Only the button's own post may
        // appear; a timer still running would add a TransitionToRootState line.
        var answered = OfflineVersionCheckInGame();
        answered.Host.StepSeconds(2);
        answered.PressPopupButton();
        answered.Host.StepSeconds(12);
        Assert.Equal(["TransitionToLastRootState MenuStateHolder"], answered.Posts.Lines);

        var left = OfflineVersionCheckInGame();
        left.Host.StepSeconds(2);
        left.ShowScreen("StateLocationSearch");
        // Taken after the change of screen, to show below that leaving the game cancels the exit
        // but does not close the prompt.
        var lockPopup = left.Popups.CurrentPopup;
        left.Host.StepSeconds(12);
        Assert.Empty(left.Posts.Lines);
        Assert.Same(lockPopup, left.Popups.CurrentPopup);
        Assert.False(left.Menu.m_bCurrentlyInGame);
    }

    /// <summary>A rig whose sign-in screen has loaded once (the hub is set up and has checked the version).</summary>
    private MenuRig SignInScreenShown()
    {
        var rig = Rig();
        rig.LoadSignIn();
        rig.StepUntilVersionReplies(1);
        // Removes the load's StateLoginVersionCheckFinished line, so callers can compare the whole
        // list with what they cause themselves.
        rig.Posts.Lines.Clear();
        return rig;
    }

    /// <summary>A game being played when the network goes and the version check runs.</summary>
    private MenuRig OfflineVersionCheckInGame()
    {
        var rig = SignInScreenShown();
        rig.ShowScreen("StatePlayingGame");
        rig.Host.Step();
        rig.Menu.m_bCurrentlyInGame = true;
        // The network is cut only after the sign-in load, which needs it to complete the set-up.
        rig.Stage.Presentation().Reachability.Override = NetworkReachability.NotReachable;
        rig.Menu.RequestAppVersionUpdate();
        // No frame is stepped after the request: the prompt is already open at this point, and
        // callers measure the ten seconds from here.
        return rig;
    }

    // ---- discovery ----------------------------------------------------------------------------------------------------

    [Fact]
    public void Discovery_stores_the_three_addresses_and_a_refusal_or_an_unreadable_reply_clears_them()
    {
        var rig = Rig();
        rig.LoadSignIn();
        rig.StepUntil(() => !rig.Busy.m_bBusyCircleActive);
        var path = MenuRig.MobilePath("config/getServices");

        rig.RunToEnd(rig.Menu.RequestTournamenServices());
        Assert.Equal(_f.Peers.Tournament.ServiceAddress, rig.Menu.TournamentServer);
        Assert.Equal(_f.Peers.GameStats.ServiceAddress, rig.Menu.GameStatsServer);
        Assert.Equal(_f.Peers.Content.ServiceAddress, rig.Menu.ZevraContentServer);
        // The addresses are also written to the settings; the key of the content server,
        // "zevraContent", does not follow the property's name.
        Assert.Equal((rig.Menu.TournamentServer, rig.Menu.GameStatsServer, rig.Menu.ZevraContentServer),
            (rig.Prefs.GetString("TournamentServer"), rig.Prefs.GetString("GameStatsServer"), rig.Prefs.GetString("zevraContent")));
        // Takes the latest request to this path, because the log is shared with the other tests.
        var sent = JObject.Parse(_f.Peers.Mobile.Requests.ForPath(path).Last().Body);
        Assert.Equal(new JArray(JSONClasses.Keys), sent["services"]);

        // A reply with status 200 can still refuse through its result code, and the addresses
        // found before must not survive it.
        _f.Peers.Mobile.Faults.Set(path, Fault.Status(200, """{"result": 9}"""), 1);
        rig.RunToEnd(rig.Menu.RequestTournamenServices());
        Assert.Equal(("", ""), (rig.Menu.TournamentServer, rig.Menu.GameStatsServer));

        // An unreadable reply ends the discovery and hides the busy indicator; the hub's other work goes on.
        rig.RunToEnd(rig.Menu.RequestTournamenServices());
        Assert.NotEmpty(rig.Menu.TournamentServer);
        // Runs on the hub itself, so it would end too if the failed discovery stopped all of the
        // hub's routines instead of only its own.
        var other = rig.Menu.StartRoutine(Forever());
        // Switched on by hand, so that the check below sees the discovery hide it.
        rig.Busy.ShowBusyCircle();
        _f.Peers.Mobile.Faults.Set(path, Fault.Garbage(), 1);
        rig.RunToEnd(rig.Menu.RequestTournamenServices());
        Assert.Equal(("", ""), (rig.Menu.TournamentServer, rig.Menu.GameStatsServer));
        Assert.False(rig.Busy.m_bBusyCircleActive);
        Assert.False(other.IsDone);
    }

    /// <summary>
    /// Yields once a frame and has no end of its own, so IsDone can turn true only if something
    /// stops it.
    /// </summary>
    private static System.Collections.IEnumerator Forever()
    {
        while (true)
            yield return null;
    }

    /// <summary>
    /// The keys in the order in which the request lists them, which the comparison depends on.
    /// Inside this test class the short name JSONClasses means this nested class, so the app's own
    /// has to be written out in full.
    /// </summary>
    private static class JSONClasses
    {
        public static readonly string[] Keys =
        [
            Vizovudive.AppMenu.JSONClasses.TournamentJSONClasses.JSONGetServicesResponse.TournamentKey,
            Vizovudive.AppMenu.JSONClasses.TournamentJSONClasses.JSONGetServicesResponse.GameStatsKey,
            Vizovudive.AppMenu.JSONClasses.TournamentJSONClasses.JSONGetServicesResponse.ContentKey,
        ];
    }

    // ---- sign-out -----------------------------------------------------------------------------------------------------

    public static TheoryData<string> LogoutAnswers => new() { "200", "500", "refused", "hang" };

    /// <summary>
    /// "200" scripts nothing and lets the server answer normally. The other three are an error
    /// status, an address where nothing listens and a reply that comes too late.
    /// </summary>
    [Theory]
    [MemberData(nameof(LogoutAnswers))]
    public void Sign_out_resets_every_session_field_whatever_the_server_answers(string answer)
    {
        // Two seconds is well below the eight that the hanging server waits, so the request ends
        // by timeout. With the default of ten, the late answer would still arrive.
        var rig = Rig(timeout: 2f);
        rig.LoadSignIn();
        rig.StepUntil(() => !rig.Busy.m_bBusyCircleActive);
        rig.Posts.Lines.Clear();
        rig.FillSession();
        var path = MenuRig.MobilePath("user/logout");
        var before = Sent(path);
        switch (answer)
        {
            case "500":
                _f.Peers.Mobile.Faults.Set(path, Fault.Status(500), 1);
                break;
            case "refused":
                // RefusedAddress returns a full version-check URL; cutting off its tail leaves the
                // base address, to which the hub appends its own paths.
                rig.Menu.m_sMobileServer = OperatorPeersFixture.RefusedAddress().Replace("version/check/1.0.0", "");
                break;
            case "hang":
                _f.Peers.Mobile.Faults.Set(path, Fault.Hang(TimeSpan.FromSeconds(8), answerAfter: true), 1);
                break;
        }
        // Read before the sign-out, which resets both fields, so that they can be compared with
        // the request the server logged.
        var (player, token) = (rig.Menu.PelluxPlayerID, rig.Menu.m_sAuthenticationTkn);
        // Shown first, so that its disappearance proves something. The sign-out swaps the two
        // indicators within the call, before a frame is stepped.
        rig.Searching.ShowBusyCircle();

        rig.Menu.PlayerSignOut();
        Assert.False(rig.Searching.m_bBusyCircleActive);
        Assert.True(rig.Busy.m_bBusyCircleActive);
        Assert.True(rig.StepUntil(() => rig.Posts.Lines.Count > 0), "the sign-out never finished");
        Assert.Equal(["TransitionToRootState StateLogin"], rig.Posts.Lines);
        Assert.False(rig.Busy.m_bBusyCircleActive);

        // A refused connection leaves nothing in the server's log. Otherwise Skip passes over the
        // logouts of earlier tests and Single demands that this one sent exactly one.
        if (answer != "refused")
        {
            var sent = JObject.Parse(_f.Peers.Mobile.Requests.ForPath(path).Skip(before).Single().Body);
            Assert.Equal(player, (int)sent["playerId"]!);
            Assert.Equal(token, (string?)sent["authentication"]);
        }
        // Only a normally answered request has to end the session on the server; the other rows
        // check the app's side alone. The lock guards the world shared with the running server.
        if (answer == "200")
        {
            lock (_f.Peers.World.Sync)
                Assert.False(_f.Peers.World.IsSessionValid(player, token));
        }
        AssertSignedOut(rig);
    }

    /// <summary>
    /// Counterpart of MenuRig.FillSession, which must have run first: it gives these fields values
    /// of their own, so an empty one here was really reset. A new session field belongs in both
    /// methods.
    /// </summary>
    private void AssertSignedOut(MenuRig rig)
    {
        var m = rig.Menu;
        Assert.Equal(("", "", "", "", "", ""), (m.m_sUsername, m.m_sPassword, m.m_sEMail, m.m_sSecQuestion, m.m_sAuthenticationTkn, m.DisplayName));
        Assert.Equal(-1, m.PelluxPlayerID);
        Assert.Null(m.PlayerProfile);
        Assert.Null(m.GenerateAuthorizationHeader());
        Assert.True(m.LastLoginDateInfo.IsNull);
        Assert.Equal(DateTime.MinValue, m.LastLoginDateInfo.start);
        Assert.False(m.m_bIsLocationManagerAccount);
        Assert.Empty(m.m_lLocationsManaged);
        Assert.All(new[] { m.m_sAddressOne, m.m_sAddressTwo, m.m_sBirthdayDay, m.m_sBirthdayMonth, m.m_sBirthdayYear, m.m_sCity, m.m_sCountry,
            m.m_sFirstName, m.m_sLastName, m.m_sPhone, m.m_sState, m.m_sZipcode }, Assert.Empty);
        Assert.False(m.m_bHasPersonalInfo);
        Assert.Equal("", m.m_aiCreateAccount.m_sEMail);
        Assert.Equal("", m.m_aiModifyAccount.m_sUsername);
        Assert.Null(m.SelectedLocation);
        Assert.False(m.IsSelectedLocationManagerForLoc());
        Assert.Equal("", m.m_sLocationSearch);
        Assert.Null(m.m_nLastNotificationSent);
        Assert.Equal((-1, 0, ""), (m.m_iCurrentTournamentID, m.TournamentIDs.Count, m.m_sTournamentReturnState));
        Assert.False(m.JoinTournamentPopUpEnabled);
        Assert.False(rig.Keyboard.m_bOverrideKeyboardExit);
        Assert.Equal(KeyboardManager.KeyboardTypingState.KS_HIDDEN, rig.Keyboard.m_ktsKeyboardState);
        // The fallback "x" tells a key stored with an empty text from one that is missing; the
        // sign-out is expected to leave an empty text.
        Assert.Equal(("", ""), (rig.Prefs.GetString("Username", "x"), rig.Prefs.GetString("ViewedTournaments", "x")));
        Assert.Contains("Password", rig.Vault.Removed);
        Assert.Null(rig.Vault.Load("Password"));
        // In the "refused" case the address was changed before the sign-out, so this also shows
        // that the stored one is restored.
        Assert.Equal(_f.Peers.Mobile.MobileBaseAddress.ToString(), m.m_sMobileServer);
        // What outlives a session.
        Assert.Equal(_f.Peers.Tournament.ServiceAddress, m.TournamentServer);
        Assert.Equal("Trivia", m.m_dChannelTitles["trivia"]);
        Assert.Equal(("StateTournamentDetails", true, "forgot@example.com"), (m.m_sPersonalInfoReturnState, m.ShowCompletedTournaments, m.m_sForgotPasswordEmail));
        Assert.True(m.m_bMenuManagerInited);
    }

    [Fact]
    public void A_force_logout_prompt_signs_the_player_out()
    {
        var rig = Rig();
        rig.LoadSignIn();
        rig.StepUntil(() => !rig.Busy.m_bBusyCircleActive);
        rig.Posts.Lines.Clear();
        rig.FillSession();
        // Returns false for this code and opens a prompt. The sign-out starts only when its button
        // is pressed, and must then end in the same state as a direct PlayerSignOut.
        Assert.False(rig.Results.ProcessReusltCode(ResultCode.InvalidAuthentication));
        rig.PressPopupButton();
        Assert.True(rig.StepUntil(() => rig.Posts.Lines.Count > 0));
        Assert.Equal(["TransitionToRootState StateLogin"], rig.Posts.Lines);
        AssertSignedOut(rig);
    }
}
