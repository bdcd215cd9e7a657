/*
 * Tests the busy indicator, the join time-out and the loading doors by stepping a headless host,
 * so that waits of 30 seconds can be checked to the step. The constructor builds the hierarchy for
 * popups: a root holding the game type, and below it a HUD camera node with the popup manager.
 * Tests act through direct calls or through the static notification centre, then read the recorded
 * posts, the popup's text or the state of the doors. Because that centre is shared by the process,
 * the class joins the collection without parallel neighbours.
 */
using App.Tests.Support;
using Vizovudive.Engine.Animation;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Hosting;
using Vizovudive.Engine.Rendering;
using Vizovudive.UI;

namespace App.Tests.UI;

/// <summary>Busy indicator, join time-out and the loading doors, on stepped engine time.</summary>
[Collection("ProcessWideBus")]
public class OverlayTests
{
    private readonly HeadlessHost _host = new(AppResources.Store());
    /// <summary>
    /// Holds selected notifications, not all traffic: the join tests post StartJoinServerTimeout
    /// and still expect Lines to be empty.
    /// </summary>
    private readonly PostRecorder _posts;
    private readonly PopupMessageManager _popups;
    private readonly SceneNode _root;

    /// <summary>The session's side of the time-out: only the game type is read.</summary>
    private sealed class GameTypeHolder : NodeComponent, ICurrentGameTypeSource
    {
        public object? CurrentGameType => "Trivia";
    }

    public OverlayTests()
    {
        _posts = PostRecorder.On(_host.Stage);
        _root = _host.Stage.CreateNode("MenuStateHolder");
        _root.AddComponent<GameTypeHolder>();
        var hud = _host.Stage.CreateNode("HUDCamera", _root);
        hud.AddComponent<Camera>();
        _popups = hud.AddComponent<PopupMessageManager>();
    }

    /// <summary>
    /// Line breaks in the displayed text become spaces again, so it can be compared with the
    /// one-line message constants. Without a popup the result is null, and a comparison fails on
    /// the value instead of throwing.
    /// </summary>
    private string? PopupMessage => _popups.CurrentPopup?.FindChild("TextMessage")?.GetComponent<TextMesh>()?.Text.Replace("\n", " ");

    private BusyCircleManager Busy()
    {
        var node = _host.Stage.CreateNode("BusyCircle", _popups.Node);
        var busy = node.AddComponent<BusyCircleManager>();
        // Switched off after the component has been added, so the indicator starts hidden and
        // ShowBusyCircle has to activate the node.
        node.SetActive(false);
        return busy;
    }

    [Fact]
    public void Busy_indicator_gives_up_after_30_seconds()
    {
        var busy = Busy();
        busy.ShowBusyCircle();
        Assert.True(busy.Node.ActiveSelf);
        // Stops at 29.9 and then goes on to 30.1 seconds. The margin on both sides absorbs the
        // rounding that builds up when 0.1f is summed hundreds of times.
        _host.StepSeconds(29.9, 0.1f);
        Assert.Empty(_posts.Lines);
        Assert.False(_popups.IsPopupActive);
        _host.StepSeconds(0.2, 0.1f);
        Assert.False(busy.Node.ActiveSelf);
        Assert.False(busy.m_bBusyCircleActive);
        Assert.Equal(["CancelAllCoroutines"], _posts.Lines);
        Assert.Equal(BusyCircleManager.TimeoutMessage, PopupMessage);
        Assert.Equal("CurrentPopup", _popups.CurrentPopup!.Name);

        // The popup's OK posts the result with the empty response.
        _popups.PopupButtonPressed(new Notification(_popups.CurrentPopup.FindChild("ButtonOne"), "PopupButtonPressed"));
        Assert.Equal(["CancelAllCoroutines", "MenuPopupButtonPressed \"\""], _posts.Lines);
    }

    [Fact]
    public void Busy_indicator_shown_again_every_10_seconds_never_gives_up_and_hides_on_request()
    {
        var busy = Busy();
        // Ten rounds of 10 seconds make 100 seconds, far beyond the limit of 30. Nothing is posted
        // because each ShowBusyCircle restarts the count.
        for (var i = 0; i < 10; i++)
        {
            busy.ShowBusyCircle();
            _host.StepSeconds(10, 0.25f);
        }
        Assert.Empty(_posts.Lines);
        Assert.True(busy.Node.ActiveSelf);
        busy.HideBusyCircle();
        // 40 seconds would be enough for a count that was still running, so the empty list shows
        // that hiding cancels it.
        _host.StepSeconds(40, 0.5f);
        Assert.Empty(_posts.Lines);

        // The scene's cancel button under the indicator asks the venue search to stop.
        busy.ShowBusyCircle();
        NotificationCenter.DefaultCenter.PostNotification(_root, "BusyButtonPressed");
        Assert.Equal(["CancelSearch"], _posts.Lines);
    }

    /// <summary>
    /// The node stands outside the popup manager's branch, so the manager has to be found through
    /// the stage and not through a parent.
    /// </summary>
    private ServerTimeoutManager Timeout()
    {
        var screen = _host.Stage.CreateNode("StatePlayingGame");
        return screen.AddComponent<ServerTimeoutManager>();
    }

    [Fact]
    public void Join_timeout_expires_30_seconds_after_the_first_start()
    {
        using var log = new EngineLogCapture();
        var timeout = Timeout();
        Assert.Same(_popups, timeout.m_pmmPopupManager);
        NotificationCenter.DefaultCenter.PostNotification(_root, "StartJoinServerTimeout");
        _host.StepSeconds(20, 0.5f);
        // A start while the count is running is ignored: 20 + 9.5 + 0.5 reaches 30 seconds from
        // the first start. A restart would move the end to 50 seconds, which is how the busy
        // indicator behaves.
        NotificationCenter.DefaultCenter.PostNotification(_root, "StartJoinServerTimeout");
        _host.StepSeconds(9.5, 0.5f);
        Assert.Empty(_posts.Lines);
        // Steps of 0.5 are exact in binary, so the sum meets 30 precisely and the test can tell
        // 29.5 from 30.
        _host.StepSeconds(0.5, 0.5f);
        Assert.Equal(["IgnorePelluxMessages true", "ServerTimeoutCancleCoroutines true"], _posts.Lines);
        Assert.True(log.Has("Hit server timeout"));
        Assert.False(timeout.m_bRunServerTimeout);
        Assert.Equal(ServerTimeoutManager.TimeoutMessage, PopupMessage);
        // The popup keeps these two for its button: the response is the data, and the result
        // notification is the name it is posted under. The busy indicator's test shows the same
        // pair with an empty response.
        Assert.Equal("ServerJoinTimeout", _popups.m_sButtonOneResponse);
        Assert.Equal("MenuPopupButtonPressed", _popups.CurrentResultNotification);

        // The time-out is spent after it fires; another minute must not add to the two posts.
        _host.StepSeconds(60, 1f);
        Assert.Equal(2, _posts.Lines.Count);
    }

    [Fact]
    public void Stopped_join_timeout_counts_a_full_30_seconds_on_the_next_start()
    {
        var timeout = Timeout();
        timeout.StartJoinServerTimeout();
        _host.StepSeconds(25, 0.5f);
        NotificationCenter.DefaultCenter.PostNotification(_root, "StopJoinServerTimeout");
        // With 25 seconds already counted, a timer that ignored the stop would fire 5 seconds into
        // this pause, and one that merely paused would fire 5 seconds after the next start.
        // Neither may happen: the second start has to run its full 30.
        _host.StepSeconds(10, 0.5f);
        timeout.StartJoinServerTimeout();
        _host.StepSeconds(29.5, 0.5f);
        Assert.Empty(_posts.Lines);
        _host.StepSeconds(0.5, 0.5f);
        Assert.Equal(2, _posts.Lines.Count);
    }

    [Fact]
    public void Time_outs_find_a_popup_manager_set_up_after_them()
    {
        // Needs a stage of its own, because the constructor has already put a popup manager on the
        // shared one.
        var host = new HeadlessHost(AppResources.Store());
        var posts = PostRecorder.On(host.Stage);
        var timeout = host.Stage.CreateNode("StatePlayingGame").AddComponent<ServerTimeoutManager>();
        var busyNode = host.Stage.CreateNode("BusyCircle");
        var busy = busyNode.AddComponent<BusyCircleManager>();
        // Both components look for the manager when they are set up and find none, so they have to
        // look again later, by the time they expire.
        Assert.Null(timeout.m_pmmPopupManager);
        Assert.Null(busy.m_pmmPopupManager);

        var root = host.Stage.CreateNode("MenuStateHolder");
        root.AddComponent<GameTypeHolder>();
        var hud = host.Stage.CreateNode("HUDCamera", root);
        hud.AddComponent<Camera>();
        var popups = hud.AddComponent<PopupMessageManager>();
        // Brings the indicator under the popup manager's node, where Busy() creates it; the join
        // time-out stays outside that branch.
        busyNode.SetParent(hud, keepWorld: false);

        timeout.StartJoinServerTimeout();
        host.StepSeconds(30.5, 0.5f);
        Assert.Equal(ServerTimeoutManager.TimeoutMessage, popups.CurrentPopup?.FindChild("TextMessage")?.GetComponent<TextMesh>()?.Text.Replace("\n", " "));
        Assert.Equal("ServerJoinTimeout", popups.m_sButtonOneResponse);

        // The join popup is still up and unanswered here, so this also shows that a later popup
        // takes its place as CurrentPopup.
        busy.ShowBusyCircle();
        host.StepSeconds(30.5, 0.5f);
        Assert.Equal(BusyCircleManager.TimeoutMessage, popups.CurrentPopup?.FindChild("TextMessage")?.GetComponent<TextMesh>()?.Text.Replace("\n", " "));
        // A search instead of an exact list, since the posts of the join time-out have been
        // recorded as well.
        Assert.Contains("CancelAllCoroutines", posts.Lines);
    }

    // ---- doors -------------------------------------------------------------------------------------------------

    /// <summary>
    /// Operation, then the doors' state and the clip it started ("-" when none). Each row starts from doors that
    /// the listed set-up left: "open", "closed" (closed by the menu) or "forced" (forced closed with the text).
    /// </summary>
    public static TheoryData<string, string, string, string> DoorRows => new()
    {
        { "open", "CloseDoors", "closed", "LockOverlayClose" },
        { "closed", "CloseDoors", "closed", "-" },
        { "open", "CloseDoorsFromMenu", "closed", "LockOverlayCloseTVMenu" },
        { "closed", "CloseDoorsFromMenu", "closed", "-" },
        { "open", "CloseDoorsFromGamePause", "closed", "LockOverlayCloseGamePause" },
        { "closed", "CloseDoorsFromGamePause", "closed", "-" },
        { "closed", "OpenDoors", "open", "LockOverlayOpen" },
        { "open", "OpenDoors", "open", "-" },
        { "forced", "OpenDoors", "forced", "-" },
        { "closed", "OpenDoorsInstant", "open", "LockOverlayOpenInstant" },
        { "forced", "OpenDoorsInstant", "open+forced", "LockOverlayOpenInstant" },
        { "open", "OpenDoorsInstant", "open", "-" },
        { "forced", "OpenDoorsServerTimeout", "open+forced", "LockOverlayOpenTimeout" },
        { "open", "OpenDoorsServerTimeout", "open", "-" },
        { "open", "ForceDoorsClosed", "forced", "LockOverlayCloseGamePause" },
        { "closed", "ForceDoorsClosed", "forced", "LockOverlayCloseGamePause" },
        { "forced", "StopForcedOverride", "closed", "-" },
        { "open", "DebugStartDoorsClosed", "closed", "LockOverlayClose" },
        { "closed", "DebugStartDoorsClosed", "closed", "LockOverlayClose" },
    };

    /// <summary>
    /// Open and forced are separate flags. OpenDoorsInstant and OpenDoorsServerTimeout open forced
    /// doors without clearing the force, which gives "open+forced"; StopForcedOverride clears the
    /// force and leaves the doors closed.
    /// </summary>
    private static string State(LoadingScreenAnimManager d) =>
        d.m_bIsOpen ? (d.m_bForcedClosed ? "open+forced" : "open") : d.m_bForcedClosed ? "forced" : "closed";

    /// <summary>
    /// The rows pin down which operations are guarded. OpenDoors does nothing on forced doors,
    /// while OpenDoorsInstant opens them. CloseDoors does nothing on closed doors, while
    /// DebugStartDoorsClosed and ForceDoorsClosed start their clip again.
    /// </summary>
    [Theory]
    [MemberData(nameof(DoorRows))]
    public void Door_guards_and_forced_flag(string start, string operation, string state, string clip)
    {
        var doors = _host.Stage.Instantiate("Prefabs/LoadingDoors")!.GetComponent<LoadingScreenAnimManager>()!;
        var player = doors.GetComponent<AnimationPlayer>()!;
        // "open" has no branch because the prefab starts that way; the check of the start state
        // below confirms it.
        if (start == "closed")
            doors.CloseDoorsFromMenu();
        else if (start == "forced")
            doors.ForceDoorsClosed(true);
        // Lets the set-up clip run out. Otherwise it could still be playing at the end and be
        // taken for the clip of the tested operation, and the "-" rows would fail.
        _host.StepSeconds(1, 0.1f);
        Assert.False(player.IsPlayingAny);
        Assert.Equal(start, State(doors));

        // Operations that notifications reach go over the bus; the others are calls from the screen.
        if (operation is "CloseDoors" or "CloseDoorsFromGamePause" or "OpenDoors" or "OpenDoorsInstant" or "DebugStartDoorsClosed")
            NotificationCenter.DefaultCenter.PostNotification(_root, operation, "ignored");
        else if (operation == "ForceDoorsClosed")
            doors.ForceDoorsClosed(false);
        else
            doors.Node.Deliver(operation);
        Assert.Equal(state, State(doors));
        // Read without stepping after the operation, while a clip that it started is still
        // enabled.
        Assert.Equal(clip, player.States.FirstOrDefault(s => s.Enabled)?.Name ?? "-");
    }

    [Fact]
    public void Door_clips_move_the_leaves_show_the_messages_and_report_their_end()
    {
        var doors = _host.Stage.Instantiate("Prefabs/LoadingDoors")!.GetComponent<LoadingScreenAnimManager>()!;
        var left = doors.Node.FindChild("DoorLeft")!;
        var messages = doors.Node.FindChild(LoadingScreenAnimManager.MessagesPath)!;
        Assert.NotNull(doors.Node.FindChild("LockOverlayCamera")!.GetComponent<Camera>());
        Assert.False(messages.ActiveSelf);

        doors.CloseDoorsFromMenu();
        // Long enough for the closing clip to finish. The left leaf then rests at -500, against
        // -1500 when open, and the end of the clip is posted under the clip's own name.
        _host.StepSeconds(0.6, 0.05f);
        Assert.Equal(-500f, left.LocalPosition.X, 1);
        Assert.True(messages.ActiveSelf);
        Assert.Equal(["MenuAnimFinished \"LockOverlayCloseTVMenu\""], _posts.Lines);

        doors.OpenDoorsServerTimeout();
        // Checked before any step: the messages go as soon as opening starts, not when the leaves
        // have moved.
        Assert.False(messages.ActiveSelf);
        _host.StepSeconds(0.6, 0.05f);
        Assert.Equal(-1500f, left.LocalPosition.X, 1);
        // Looks at the last line because the report of the closing clip is still in the list.
        Assert.Equal("MenuAnimFinished \"LockOverlayOpenTimeout\"", _posts.Lines[^1]);

        // Forced closed without the text keeps the messages hidden, even though closing normally shows them.
        doors.ForceDoorsClosed(false);
        _host.StepSeconds(0.6, 0.05f);
        Assert.False(messages.ActiveSelf);
        // The leaf's position proves that the doors did close, so the hidden messages are not just
        // the result of a clip that never ran.
        Assert.Equal(-500f, left.LocalPosition.X, 1);
    }

    [Fact]
    public void Menu_doors_twin_shows_the_paused_doors_at_once()
    {
        var node = _host.Stage.Instantiate("Prefabs/LoadingDoors")!;
        // Both components react to the same notifications and would drive the same player.
        // Removing the first at once leaves the twin as the one that answers.
        node.GetComponent<LoadingScreenAnimManager>()!.Remove(atOnce: true);
        var twin = node.AddComponent<MenuAnimManager>();
        var left = node.FindChild("DoorLeft")!;
        twin.CloseDoorsFromGamePause();
        // A single step of 0.02 seconds already has the leaf at its closed position; there is no
        // slide to wait for.
        _host.Step(0.02f);
        Assert.Equal(-500f, left.LocalPosition.X, 1);
        Assert.False(twin.m_bIsOpen);
        NotificationCenter.DefaultCenter.PostNotification(_root, "OpenDoorsInstant");
        // Unlike LoadingScreenAnimManager, the twin stays closed on OpenDoorsInstant and opens on
        // OpenDoors.
        Assert.False(twin.m_bIsOpen);
        NotificationCenter.DefaultCenter.PostNotification(_root, "OpenDoors");
        Assert.True(twin.m_bIsOpen);
        Assert.True(node.GetComponent<AnimationPlayer>()!.IsPlaying("LockOverlayOpen"));
    }
}
