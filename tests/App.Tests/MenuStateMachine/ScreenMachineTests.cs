/*
 * Drives the menu's screen changes by posting notifications, stepping a headless host and checking
 * which screens are live, which clips play, what was posted and what was logged. Apart from the
 * first-scene test, each test builds its own MenuRig, brings it to a starting screen with GoTo,
 * posts a move or presses a button, then calls Settle before checking the outcome. The theories
 * take their rows from the static tables beside them. Notifications go through the process-wide
 * NotificationCenter.DefaultCenter, so the class sits in the "ProcessWideBus" collection, whose
 * tests xUnit does not run in parallel with one another.
 */
using App.Tests.AppMenu;
using App.Tests.Support;
using LocalVenue.Operator;
using Vizovudive.Engine.Animation;
using Vizovudive.Engine.Keyboard;
using Vizovudive.Engine.Presentation;
using Vizovudive.Engine.Rendering;
using Vizovudive.MenuStateMachine;
using Vizovudive.UI;
using static Vizovudive.AppMenu.KeyboardManager;

namespace App.Tests.MenuStateMachine;

/// <summary>
/// The screen state machine and the screen base on the menu scene with the app's own screen templates, the
/// profile check answered by the local mobile server.
/// </summary>
[Collection("ProcessWideBus")]
public sealed class ScreenMachineTests : IClassFixture<OperatorPeersFixture>
{
    /// <summary>
    /// xUnit creates one fixture for the class and hands it to a new test instance per case, so the
    /// local servers and their world are shared between tests while the rigs are not.
    /// </summary>
    private readonly OperatorPeersFixture _peers;

    public ScreenMachineTests(OperatorPeersFixture peers) => _peers = peers;

    /// <summary>
    /// These two strings are clip names in the Moves table and also the names of the notifications
    /// that start a forward or backward move, which is how the leaving-screen test uses Backward.
    /// </summary>
    private const string Forward = "TransitionToForwardState";
    private const string Backward = "TransitionToBackwardState";

    /// <summary>kind (notification and data), from, to, clip, posts in order (the profile check's own reply aside).</summary>
    public static TheoryData<string, string?, string, string, string, string[]> Moves => new()
    {
        { "TransitionToForwardState", null, "StateLogin", "StateLocationSearch", Forward,
            ["DisableListCamera", "PlayForwardListCamera", "UpdateNotifications", "UnlockStateMovement", "EnableListCamera"] },
        { "TransitionToForwardState", null, "StateLocationChannels", "StateLocationActivities", Forward,
            ["DisableListCamera", "PlayForwardListCamera", "UpdateNotifications", "UnlockStateMovement", "EnableListCamera"] },
        { "TransitionToBackwardState", null, "StateLocationChannels", "StateLocationSearch", Backward,
            ["DisableListCamera", "PlayBackwardListCamera", "UpdateNotifications", "UnlockStateMovement", "EnableListCamera"] },
        { "TransitionToPopupState", "StateMyAccount", "StateLocationSearch", "StateMyAccount", Forward,
            ["DisableListCamera", "PlayForwardListCamera", "UpdateNotifications", "UnlockStateMovement", "EnableListCamera"] },
        // The player's tournaments screen marks the news as seen when it loads: its own "UpdateNotifications".
        { "TransitionBackwardToPopupState", "StateMyTournaments", "StateMyAccount", "StateMyTournaments", Backward,
            ["DisableListCamera", "PlayBackwardListCamera", "UpdateNotifications", "UnlockStateMovement", "UpdateNotifications", "EnableListCamera"] },
        { "TransitionToRootState", "StateLocationChannels", "StateLocationSearch", "StateLocationChannels", Forward,
            ["DisableListCamera", "UpdateNotifications", "UnlockStateMovement", "EnableListCamera"] },
        { "TransitionToPopupStateFromOverflow", "StateMyTournaments", "StateLocationChannels", "StateMyTournaments", Forward,
            ["DisableListCamera", "UpdateNotifications", "UnlockStateMovement", "UpdateNotifications", "EnableListCamera"] },
        // From a screen whose own requests end in no post of their own (the venue activities' ask for news does).
        { "TransitionBackwardToRootState", "StateLocationSearch", "StateLocationChannels", "StateLocationSearch", Backward,
            ["DisableListCamera", "UpdateNotifications", "UnlockStateMovement", "EnableListCamera"] },
        { "TransitionToRootState", "StateLogin", "StateLocationChannels", "StateLogin", Forward,
            ["DisableListCamera", "UnlockStateMovement", "EnableListCamera"] },
        { "TransitionToLastRootState", null, "StateMyAccount", "StateLocationChannels", Backward,
            ["DisableListCamera", "UpdateNotifications", "UnlockStateMovement", "EnableListCamera"] },
    };

    /// <summary>
    /// Runs one row of Moves from start to finish. The row gives the expected clip and posts.
    /// Popup, root and last-root moves reuse the same two clips, so the clip alone does not tell
    /// the kinds apart; the posts and the target do.
    /// </summary>
    [Theory]
    [MemberData(nameof(Moves))]
    public void A_move_slides_to_its_target_with_one_live_screen_and_one_profile_check(
        string kind, string? data, string from, string to, string clip, string[] posts)
    {
        using var rig = new MenuRig(_peers);
        // The last-root row leaves StateMyAccount and must land on StateLocationChannels, so that
        // screen has to be visited first to become the remembered root.
        if (from == "StateMyAccount")
            rig.GoTo("StateLocationChannels");
        rig.GoTo(from);

        // The clip is checked before any frame is stepped, so the slide has to start within the
        // post itself.
        rig.Post(kind, data);
        Assert.True(rig.Clips.IsPlaying(clip), clip + " is not playing");
        // Half a second at 60 frames a second is about 30 steps. Checking inside the loop catches
        // a frame with no screen or two screens, which a check after Settle would miss.
        for (var t = 0f; t < 0.5f; t += 1f / 60f)
        {
            rig.Host.Step(1f / 60f);
            Assert.Single(rig.LiveScreens);
        }
        rig.Settle();

        Assert.Equal([to], rig.LiveScreens);
        Assert.Equal(to, rig.Transitioner.CurrentStateName);
        Assert.Equal(from, rig.Transitioner.PreviousStateName);
        // StateFinishedTransition depends on when the server's reply arrives, so it is taken out
        // here and checked separately below. The row's number of badge refreshes is passed on as
        // the limit for MachinePosts.
        var seen = MachinePosts(rig.Posts.Effects.Where(l => !l.StartsWith("StateFinishedTransition", StringComparison.Ordinal)),
            posts.Count(p => p == "UpdateNotifications"));
        // A screen that refreshes the badge itself may do so before or after the clean-up: its place is not the machine's.
        Assert.Equal(posts.Where(p => p != "UpdateNotifications"), seen.Where(p => p != "UpdateNotifications"));
        // MachinePosts has already cut the list down to the expected number, so this comparison
        // fails when there are too few refreshes.
        Assert.Equal(posts.Count(p => p == "UpdateNotifications"), seen.Count(p => p == "UpdateNotifications"));
        // Exactly one profile check, and only away from the signed-out screens; the local server accepts the session.
        // The sign-in screen, which gets none, says it has finished loading itself.
        Assert.Equal(["StateFinishedTransition " + to], rig.Posts.Of("StateFinishedTransition"));
        // The slide moves the screens' parent node, which must end exactly at the origin or the
        // next screen would appear off centre.
        Assert.Equal(Vector3Zero, rig.Root.FindChild("StateHandler")!.LocalPosition);
    }

    private static readonly System.Numerics.Vector3 Vector3Zero = System.Numerics.Vector3.Zero;

    /// <summary>
    /// The posts without those of the venue screens' tournament requests: the tournament client posts its own
    /// "UpdateNotifications" when a reply lists tournaments, after the move's own ones (<paramref name="own"/>).
    /// </summary>
    /// <summary>The posts without the venue search's own: its list camera switched on, its tournament replies.</summary>
    private static IEnumerable<string> WithoutScreenPosts(IEnumerable<string> lines) =>
        lines.Where(l => l is not ("EnableListCamera" or "UpdateNotifications"));

    /// <summary>
    /// Keeps the posts in order but lets through just the first "own" badge refreshes. With own =
    /// 1, the lines Update, Unlock, Update become Update, Unlock; with own = 0 no Update is kept.
    /// </summary>
    private static List<string> MachinePosts(IEnumerable<string> lines, int own)
    {
        var kept = new List<string>();
        foreach (var line in lines)
        {
            // The name is tested first, so the count goes down for badge refreshes alone. The
            // value is compared before it is lowered: own = 2 passes on 2 and 1, then drops from 0
            // on.
            if (line == "UpdateNotifications" && own-- <= 0)
                continue;
            kept.Add(line);
        }
        return kept;
    }

    /// <summary>
    /// Columns are the starting screen, the notification, its data and the start of the expected
    /// log line. The rows cover the two ends of the screen chain, a screen that names no
    /// neighbours, and target names without a screen template, including an empty one and a
    /// path-like one.
    /// </summary>
    public static TheoryData<string, string, string?, string> Refusals => new()
    {
        { "StateLocationActivities", "TransitionToForwardState", null, "You can't move forward any farther from: StateLocationActivities" },
        { "StateLogin", "TransitionToBackwardState", null, "You can't move back any farther from: StateLogin" },
        { "TestNoTargets", "TransitionToForwardState", null, "You don't have a forward state specified!" },
        { "TestNoTargets", "TransitionToBackwardState", null, "You don't have a backward state specified!" },
        { "StateLocationSearch", "TransitionToRootState", "StateNowhere", "No screen template for \"StateNowhere\"" },
        { "StateLocationSearch", "TransitionToPopupState", "", "No screen template for \"\"" },
        { "StateLocationSearch", "TransitionToPopupState", "UI/Button3D", "No screen template for \"UI/Button3D\"" },
    };

    /// <summary>
    /// A refused move must leave the machine usable: the same screen stays live, no clip starts,
    /// and transitions are allowed again. Without the unlock, a single bad request would block
    /// later moves.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_move_without_a_target_or_template_stays_and_unlocks(string from, string kind, string? data, string logged)
    {
        using var rig = new MenuRig(_peers);
        rig.GoTo(from);
        // Capturing starts after GoTo so that messages from loading the starting screen cannot
        // satisfy the check below.
        using var log = new EngineLogCapture();

        rig.Post(kind, data);
        // Checked before Settle, because a clip started by mistake would have finished by then and
        // gone unnoticed.
        Assert.False(rig.Clips.IsPlayingAny);
        rig.Settle();

        Assert.Contains(log.Messages, m => m.StartsWith(logged, StringComparison.Ordinal));
        Assert.Equal([from], rig.LiveScreens);
        // An exact list, so a refused move may not switch off the list camera or announce a slide
        // before it gives up.
        Assert.Equal(["UnlockStateMovement"], WithoutScreenPosts(rig.Posts.Effects));
        Assert.True(rig.Transitioner.m_bAllowStateTransitions);
    }

    [Fact]
    public void A_root_move_to_the_current_screen_opens_and_closes_the_side_menu()
    {
        // Asking for the root screen already shown acts as a toggle. The same notification is
        // posted twice: the first opens the side menu and the second closes it, with the screen
        // itself never replaced.
        using var rig = new MenuRig(_peers);
        // The venue search asks for no tournament results, whose replies would refresh the badge too.
        rig.Hub.LastLoginDateInfo.start = DateTime.Now.AddDays(1);
        rig.GoTo("StateLocationSearch");
        // The reference taken here stays valid for the whole test because the venue search is not
        // rebuilt, so one button can be checked both disabled and enabled again.
        var button = rig.Screen.FindChild(MenuBaseState.OverflowButtonPath)!.GetComponent<ButtonScript3D>()!;

        rig.Post("TransitionToRootState", "StateLocationSearch");
        Assert.True(rig.Clips.IsPlaying(MenuTransitioner.OverflowInClip));
        rig.Settle();
        Assert.NotNull(rig.Stage.Find(MenuTransitioner.OverflowMenuName));
        Assert.Equal(["DisableOverflowMenu", "PlayOverflowListCameraIn"], rig.Posts.Lines.Where(l => l != "EnableListCamera"));
        Assert.False(button.Enabled);
        Assert.True(rig.Root.LocalPosition.X < -300, "the menu did not move aside");

        // Clearing the record lets the closing posts be compared as a complete list of their own.
        rig.Posts.Clear();
        rig.Post("TransitionToRootState", "StateLocationSearch");
        Assert.True(rig.Clips.IsPlaying(MenuTransitioner.OverflowOutClip));
        rig.Settle();
        Assert.Null(rig.Stage.Find(MenuTransitioner.OverflowMenuName));
        // The side menu refreshes the badge as it goes; the venue search's list camera is its own.
        Assert.Equal(["PlayOverflowListCameraOut", "EnableOverflowMenu", "UpdateNotifications"], rig.Posts.Lines.Where(l => l != "EnableListCamera"));
        Assert.True(button.Enabled);
        // Compared exactly, not within a tolerance: a small offset left after closing would build
        // up each time the side menu was used.
        Assert.Equal(0f, rig.Root.LocalPosition.X);
        Assert.Equal(["StateLocationSearch"], rig.LiveScreens);
    }

    [Fact]
    public void A_move_with_the_side_menu_open_closes_it_and_puts_the_menu_back()
    {
        // Choosing an entry in the side menu causes two things at once, the menu closing and a
        // screen change. A single Settle has to bring both to an end, with the menu root back at
        // zero.
        using var rig = new MenuRig(_peers);
        rig.GoTo("StateLocationSearch");
        rig.Post("TriggerOverflowMenu");
        rig.Settle();

        // The side menu's own entry: the side menu posts the move with the state name.
        var entry = rig.Stage.Find(MenuTransitioner.OverflowMenuName + "/ButtonMyAccount")!;
        // The post carries the entry's node and no state name, so the target has to be worked out
        // from the button that was pressed.
        NotificationCenter.DefaultCenter.PostNotification(entry, "OverflowButtonPressed");
        rig.Settle();

        Assert.Null(rig.Stage.Find(MenuTransitioner.OverflowMenuName));
        Assert.Equal(0f, rig.Root.LocalPosition.X);
        Assert.Equal(["StateMyAccount"], rig.LiveScreens);
    }

    [Fact]
    public void Popups_keep_the_last_root_screen()
    {
        // Two popups in a row test that the second does not record the first as the root. Going
        // back therefore skips both popups and returns to StateLocationChannels.
        using var rig = new MenuRig(_peers);
        rig.GoTo("StateLocationChannels");
        rig.Post("TransitionToPopupState", "StateMyAccount");
        rig.Settle();
        rig.Post("TransitionToPopupState", "StateMyTournaments");
        rig.Settle();
        Assert.Equal("StateLocationChannels", rig.Transitioner.m_sLastRootState);

        rig.Post("TransitionToLastRootState");
        rig.Settle();
        Assert.Equal(["StateLocationChannels"], rig.LiveScreens);
        // The previous state is the screen actually left, here the second popup, and is tracked
        // separately from the last root.
        Assert.Equal("StateMyTournaments", rig.Transitioner.PreviousStateName);

        // Sign-up opened over sign-in goes back to sign-in.
        rig.GoTo("StateLogin");
        rig.Post("TransitionToPopupState", "StateAccountCreation");
        rig.Settle();
        rig.Post("TransitionToLastRootState");
        rig.Settle();
        Assert.Equal(["StateLogin"], rig.LiveScreens);
        // Moving between sign-up and sign-in refreshes no badge, in line with the Moves row that
        // ends on StateLogin.
        Assert.Empty(rig.Posts.Of("UpdateNotifications"));
    }

    /// <summary>Seconds into the first slide when the second move comes; whether the clip's clean-up comes late.</summary>
    public static TheoryData<float, bool> SecondMoves => new()
    {
        { 0.05f, false },
        { 0.2f, false },
        { 0.05f, true },
        { 0.2f, true },
    };

    /// <summary>
    /// A second move is accepted while the first slide is still running, and its target wins. The
    /// rows place it before or after the first slide's load, with both quick and late clean-up.
    /// </summary>
    [Theory]
    [MemberData(nameof(SecondMoves))]
    public void A_second_move_during_a_slide_leaves_one_live_screen(float after, bool lateCleanUp)
    {
        using var rig = new MenuRig(_peers);
        // The replacement takes the forward clip's name, so the forward slides below use it. Its
        // load comes at 0.1 s and its clean-up at 0.3 s: a second move at 0.05 s arrives before
        // the new screen exists, and one at 0.2 s arrives while both screens do.
        if (lateCleanUp)
        {
            // A slide whose clean-up comes well after its load leaves the old screen behind for a while.
            rig.Clips.AddClip(new AnimationClip
            {
                Name = MenuTransitioner.ForwardClip,
                Length = 0.35f,
                Events = [new ClipEvent(0.1f, "LoadForwardStatePrefab"), new ClipEvent(0.3f, "CleanUpOldState")],
            });
        }
        rig.GoTo("StateLogin");
        rig.Post("TransitionToForwardState");
        rig.Host.StepSeconds(after, 1f / 60f);
        rig.Post("TransitionToRootState", "StateMyTournaments");
        // Whatever the first move left behind is gone at once: only the screen being left is live.
        Assert.Single(rig.LiveScreens);
        // The half second outlasts the 0.35 s replacement clip, so the whole of the second slide
        // is watched, including the stretch between load and clean-up where two screens are
        // allowed.
        for (var t = 0f; t < 0.5f; t += 1f / 60f)
        {
            rig.Host.Step(1f / 60f);
            // The menu's own slide loads and cleans up together; a slow clean-up shows the leaving screen a while longer.
            Assert.True(rig.LiveScreens.Count <= (lateCleanUp ? 2 : 1), "live: " + string.Join(", ", rig.LiveScreens));
        }
        rig.Settle();
        Assert.Equal(["StateMyTournaments"], rig.LiveScreens);
    }

    [Fact]
    public void Presses_on_a_leaving_screen_are_ignored()
    {
        using var rig = new MenuRig(_peers);
        rig.GoTo("StateLocationChannels");
        // Kept because rig.Screen follows the current screen, while the second press must go to
        // the one on its way out.
        var leaving = rig.Screen;
        rig.Press("TopStatusBar/ButtonBack");
        Assert.Single(rig.Posts.Of(Backward));
        // One frame is enough to put the move under way without finishing it.
        rig.Host.Step();
        rig.Press("TopStatusBar/ButtonBack", leaving);
        rig.Settle();
        // Still one backward post in total, so the second press was swallowed by the screen and
        // not merely refused later by the machine.
        Assert.Single(rig.Posts.Of(Backward));
        Assert.Equal(["StateLocationSearch"], rig.LiveScreens);
    }

    /// <summary>Whether the stage has an on-screen keyboard service, and how long the press is held then.</summary>
    public static TheoryData<bool, float> HeldPresses => new() { { true, 0.2f }, { false, 0.1f } };

    /// <summary>
    /// While a field is being typed into, a press on another button waits in
    /// Hub.m_nLastNotificationSent until the delay has run out, then reaches the screen once. The
    /// test goes through the field itself, a held press, a second press and the delivery.
    /// </summary>
    [Theory]
    [MemberData(nameof(HeldPresses))]
    public void A_press_while_typing_is_held_until_the_keyboard_closes_and_delivered_once(bool withKeyboard, float delay)
    {
        using var rig = new MenuRig(_peers);
        rig.GoTo("StateLocationSearch");
        rig.Post("TransitionToPopupState", "TestRecordingState");
        rig.Settle();
        var screen = rig.Screen.GetComponent<TestRecordingState>()!;
        if (!withKeyboard)
            rig.Stage.Services.Remove<KeyboardService>();
        else
            rig.Stage.Keyboard().Open("abc");
        // The typing state and the field are set by hand, so the row without a keyboard service
        // still counts as typing.
        rig.Keyboard.m_ktsKeyboardState = KeyboardTypingState.KS_LOCATION_SEARCH;
        var field = rig.Screen.FindChild("FieldName")!;
        rig.Keyboard.m_bCurrentTypingButton = field;

        // The field being typed into is not a press at all; with a keyboard it is shown again.
        if (withKeyboard)
            rig.Stage.Keyboard().Current!.Active = false;
        // Pressing the field being edited must neither reach the screen nor be held, which is why
        // the hub's slot stays null.
        rig.Press("FieldName");
        Assert.Empty(screen.Reached);
        Assert.Null(rig.Hub.m_nLastNotificationSent);
        if (withKeyboard)
            Assert.True(rig.Stage.Keyboard().Visible);

        rig.Press("ButtonOne");
        Assert.Empty(screen.Reached);
        // The override flag and the filled slot together show that the press was held and not
        // lost.
        Assert.True(rig.Keyboard.m_bOverrideKeyboardExit);
        Assert.NotNull(rig.Hub.m_nLastNotificationSent);

        // A second press while the first is held acts at once.
        rig.Press("ButtonTwo");
        Assert.Equal(["ButtonTwo"], screen.Reached);

        // Brackets the delay from both sides. With 0.2 s the clock stands at about 0.18 s here and
        // 0.22 s after the next step; with 0.1 s it is 0.08 s and 0.12 s.
        rig.Host.StepSeconds(delay - 0.02f, 0.01f);
        Assert.Equal(["ButtonTwo"], screen.Reached);
        rig.Host.StepSeconds(0.04f, 0.01f);
        Assert.Equal(["ButtonTwo", "ButtonOne"], screen.Reached);
        // The slot must be empty again after delivery, or the next press while typing would be
        // treated as a second one and act at once.
        Assert.Null(rig.Hub.m_nLastNotificationSent);
        // Another half second shows that the held press does not repeat.
        rig.Host.StepSeconds(0.5f);
        Assert.Equal(["ButtonTwo", "ButtonOne"], screen.Reached);
    }

    [Fact]
    public void A_held_press_is_dropped_with_its_screen_and_the_next_one_can_be_held()
    {
        using var rig = new MenuRig(_peers);
        rig.GoTo("StateLocationSearch");
        rig.Post("TransitionToPopupState", "TestRecordingState");
        rig.Settle();
        // The open keyboard is enough to have a press held; this test sets no typing state itself.
        rig.Stage.Keyboard().Open("abc");
        rig.Press("ButtonOne");
        Assert.NotNull(rig.Hub.m_nLastNotificationSent);

        rig.Post("TransitionToLastRootState");
        rig.Settle();
        // Leaving the screen has to empty the slot as well, since a press made while it is filled
        // is delivered at once instead of being held.
        Assert.Null(rig.Hub.m_nLastNotificationSent);
        Assert.Empty(rig.Posts.Of("TriggerOverflowMenu"));
    }

    [Fact]
    public void The_side_menu_button_never_reaches_the_screen()
    {
        using var rig = new MenuRig(_peers);
        rig.GoTo("StateLocationSearch");
        rig.Post("TransitionToPopupState", "TestRecordingState");
        rig.Settle();
        // Drops the posts from reaching the test screen, so the three caused by the button can be
        // compared as an exact, ordered list.
        rig.Posts.Clear();
        var screen = rig.Screen.GetComponent<TestRecordingState>()!;

        rig.Press(MenuBaseState.OverflowButtonPath);
        Assert.Empty(screen.Reached);
        Assert.Equal(["TriggerOverflowMenu", "DisableOverflowMenu", "PlayOverflowListCameraIn"], rig.Posts.Lines);
        Assert.False(rig.Screen.FindChild(MenuBaseState.OverflowButtonPath)!.GetComponent<ButtonScript3D>()!.Enabled);
        // Other buttons on the screen go on working while the side menu is open; just the overflow
        // button is disabled.
        rig.Press("ButtonOne");
        Assert.Equal(["ButtonOne"], screen.Reached);

        // Coming back from the background closes the side menu.
        rig.Settle();
        rig.Host.Pause();
        rig.Host.Resume();
        rig.Settle();
        Assert.Null(rig.Stage.Find(MenuTransitioner.OverflowMenuName));
        Assert.Equal(0f, rig.Root.LocalPosition.X);
    }

    /// <summary>How the session is spoiled, the result the server gives, and the text shown.</summary>
    public static TheoryData<string, int, string> ProfileFailures => new()
    {
        { "token", 9, MenuTransitioner.SignedInElsewhereText },
        { "player", 26, MenuTransitioner.ProfileFailedText },
    };

    /// <summary>
    /// The move itself is allowed, but the profile check that follows it fails. The result code
    /// picks the popup text, and in both rows the popup's button leads to a forced logout.
    /// </summary>
    [Theory]
    [MemberData(nameof(ProfileFailures))]
    public void A_failed_profile_check_stops_the_screen_and_asks_to_sign_in_again(string spoil, int result, string text)
    {
        using var rig = new MenuRig(_peers);
        rig.GoTo("StateLocationSearch");
        using var log = new EngineLogCapture();
        // The token row sends a session the server does not know. The player row opens a session
        // for 9999 and sets the same player ID, so token and ID agree and the check fails with a
        // different result.
        if (spoil == "token")
            rig.Hub.m_sAuthenticationTkn = "not-the-session";
        else
        {
            // The world is shared with the running local server, so its lock is held while a
            // session is added.
            lock (_peers.Peers.World.Sync)
                rig.Hub.m_sAuthenticationTkn = _peers.Peers.World.OpenSession(9999);
            rig.Hub.PelluxPlayerID = 9999;
        }
        // Shown beforehand so that finding it inactive later proves the failure path hides it.
        rig.Hub.m_bBusyCircleManager!.ShowBusyCircle();

        rig.Post("TransitionToForwardState");
        rig.Settle();

        Assert.Equal(result, rig.Hub.PlayerProfile!.result);
        Assert.Contains("Failed to retrieve Player Profile data, result: " + result, log.Messages);
        Assert.False(rig.Hub.m_bBusyCircleManager.m_bBusyCircleActive);
        var popups = rig.Root.FindChild("HUDCamera")!.GetComponent<PopupMessageManager>()!;
        Assert.True(popups.IsPopupActive);
        // Line breaks in the displayed text are turned back into spaces, so the comparison does
        // not depend on where it was wrapped.
        Assert.Equal(text, popups.CurrentPopup!.FindChild("TextMessage")!.GetComponent<TextMesh>()!.Text.Replace("\n", " "));
        Assert.Equal(("MenuPopupButtonPressed", "ForcePlayerLogout"), (popups.CurrentResultNotification, popups.m_sButtonOneResponse));
        // A failed check must not report the screen as finished.
        Assert.Empty(rig.Posts.Of("StateFinishedTransition"));
    }

    [Fact]
    public void An_unreadable_profile_reply_changes_nothing()
    {
        // The server is made unreachable after the first screen has loaded its profile. The move
        // still completes, and the stored profile must remain the very same object, neither
        // cleared nor replaced.
        using var rig = new MenuRig(_peers);
        rig.GoTo("StateLocationSearch");
        var before = rig.Hub.PlayerProfile;
        Assert.NotNull(before);
        // Removing the version-check path leaves the base address, to which the requests add their
        // own paths.
        rig.Hub.m_sMobileServer = OperatorPeersFixture.RefusedAddress().Replace("version/check/1.0.0", "");

        rig.Post("TransitionToForwardState");
        rig.Settle();

        Assert.Same(before, rig.Hub.PlayerProfile);
        // The venue screen cannot reach the server either and says so in its own popup; the profile check adds none.
        var popups = rig.Root.FindChild("HUDCamera")!.GetComponent<PopupMessageManager>()!;
        Assert.True(!popups.IsPopupActive || popups.m_sButtonOneResponse == "RequestLocationChannelsFailureOK");
        Assert.Equal(["StateLocationChannels"], rig.LiveScreens);
    }

    [Fact]
    public void Returning_from_the_background_rebuilds_the_last_root_screen()
    {
        // A popup is open when the app is paused, so the test can tell the remembered root from
        // the screen last shown: the venue search comes back, not the account popup.
        using var rig = new MenuRig(_peers);
        rig.GoTo("StateLocationSearch");
        rig.Post("TransitionToPopupState", "StateMyAccount");
        rig.Settle();

        rig.Host.Pause();
        // Screens are removed on pause itself, without waiting for a frame.
        Assert.Empty(rig.LiveScreens);
        rig.Host.Resume();
        // Back on the venue search: its own busy indicator shows until the profile check has ended.
        Assert.True(rig.Hub.m_bBusySearchingManager!.m_bBusyCircleActive);
        Assert.False(rig.Hub.m_bBusyCircleManager!.m_bBusyCircleActive);
        rig.Settle();
        Assert.Equal(["StateLocationSearch"], rig.LiveScreens);
        Assert.False(rig.Hub.m_bBusySearchingManager.m_bBusyCircleActive);
        // The flag must be down again, or later moves would still be taken for a return from the
        // background.
        Assert.False(rig.Transitioner.m_bReloadFromPause);
    }

    [Fact]
    public void A_screen_without_a_class_logs_and_one_with_a_list_camera_switches_it_on_once()
    {
        // Capturing starts before the rig here, because the expected messages are logged while the
        // screen loads.
        using var log = new EngineLogCapture();
        using var rig = new MenuRig(_peers);
        rig.GoTo("TestNoTargets");
        Assert.Contains("Failed to find component of type: TestNoTargets", log.Messages);
        Assert.Contains("Your forward state is null!", log.Messages);
        Assert.Contains("Your backward state is null!", log.Messages);

        // The shared ending matches both the forward and the backward warning. Comparing this
        // count after two more seconds shows that the warnings are not repeated frame by frame.
        var warnings = log.Messages.Count(m => m.EndsWith("state is null!", StringComparison.Ordinal));
        rig.Post("TransitionToPopupState", "TestRecordingState");
        rig.Settle();
        rig.Posts.Clear();
        rig.Host.StepSeconds(2);
        Assert.Empty(rig.Posts.Of("EnableListCamera"));
        Assert.Equal(warnings, log.Messages.Count(m => m.EndsWith("state is null!", StringComparison.Ordinal)));
        Assert.Equal(1, log.Messages.Count(m => m == "Adding component of type: TestRecordingState"));

        // Once the screen has a list camera, it is switched on once, however long the screen stays.
        rig.Stage.CreateNode("Camera", rig.Stage.CreateNode("List", rig.Screen));
        rig.Host.StepSeconds(3);
        Assert.Single(rig.Posts.Of("EnableListCamera"));
    }

    [Fact]
    public void The_first_scene_goes_on_to_the_menu_and_its_first_screen()
    {
        // Built on a bare host because MenuRig starts on the menu, while this test needs the scene
        // that comes before it.
        var host = new Vizovudive.Engine.Hosting.HeadlessHost(AppResources.Store());
        PresentationLayer.Install(host.Stage);
        Assert.True(host.Stage.LoadScene(Vizovudive.Program.FirstScene));
        // The menu must be absent at 0.9 s and present at 1.2 s, which places the change of scene
        // between those two times.
        host.StepSeconds(0.9);
        Assert.Null(host.Stage.Find(MenuTransitioner.MenuRootName));
        host.StepSeconds(0.3);
        var root = host.Stage.Find(MenuTransitioner.MenuRootName)!;
        var transitioner = root.GetComponent<MenuTransitioner>()!;
        Assert.Equal("StateLogin", transitioner.CurrentStateName);
        Assert.Equal(transitioner.m_CurrentState, root.FindChild("StateHandler/StateLogin"));
        Assert.Equal(host.Stage.Find("MenuCamera"), root.GetComponent<Vizovudive.AppMenu.MenuManager>()!.MainMenuCam);
        Assert.NotNull(transitioner.m_CurrentState!.GetComponent<Vizovudive.MenuStateMachine.States.StateLogin>());
    }

    [Fact]
    public void The_arrow_keys_move_only_with_the_development_setting()
    {
        using var rig = new MenuRig(_peers);
        var script = new Vizovudive.Engine.Input.ScriptedInputSource();
        // Installs the presentation layer on the rig's stage with a scripted input source, so key
        // presses can be fed in by the test.
        PresentationLayer.Install(rig.Stage, script);
        rig.GoTo("StateLocationSearch");

        script.Key(Vizovudive.Engine.Input.Key.Right);
        rig.Settle();
        Assert.Equal("StateLocationSearch", rig.Transitioner.CurrentStateName);

        // Set while the menu is running, so the setting has to be read when a key arrives and not
        // once at start.
        rig.Prefs.SetInt(MenuTransitioner.DevelopmentKeysSetting, 1);
        script.Key(Vizovudive.Engine.Input.Key.Right);
        rig.Settle();
        Assert.Equal("StateLocationChannels", rig.Transitioner.CurrentStateName);
        script.Key(Vizovudive.Engine.Input.Key.Left);
        rig.Settle();
        Assert.Equal("StateLocationSearch", rig.Transitioner.CurrentStateName);
        // Moves started from the keyboard must release the transition lock like the posted ones.
        Assert.True(rig.Transitioner.m_bAllowStateTransitions);
    }
}
