/*
 * Exercises PopupMessageManager in a headless host: it opens popup forms, taps their buttons, and
 * checks which notification goes out and when the popup dies. The constructor builds a small scene
 * with an input node, a PostRecorder and a HUD camera that carries the manager; xUnit runs it anew
 * for each test case, so no popup or recorded line carries over. Tests open a popup through
 * _popups, tap it through Press, and read the outcome from _posts.Lines and the manager's state.
 * Where timing inside a frame matters, the call runs through Stage.Post and _host.Step, which
 * separates the state right after it from the state once the frame is over.
 */
using System.Numerics;
using App.Tests.Support;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Hosting;
using Vizovudive.Engine.Presentation;
using Vizovudive.Engine.Rendering;
using Vizovudive.UI;

namespace App.Tests.UI;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which matters because
/// the recorder listens to a bus shared by the whole process.
/// </summary>
[Collection("ProcessWideBus")]
public class PopupTests
{
    private readonly HeadlessHost _host = new(AppResources.Store());
    private readonly PostRecorder _posts;
    private readonly PopupMessageManager _popups;

    public PopupTests()
    {
        var utils = _host.Stage.CreateNode("CrossPlatformUtils");
        utils.AddComponent<MenuCrossPlatformInput>();
        _host.Script();
        _posts = PostRecorder.On(_host.Stage);
        var root = _host.Stage.CreateNode("MenuStateHolder");
        var hud = _host.Stage.CreateNode("HUDCamera", root);
        hud.LocalPosition = new Vector3(0f, 0f, -100f);
        var camera = hud.AddComponent<Camera>();
        camera.Depth = 10;
        // The mask has the value 32, layer 5 alone. Popup nodes have to be on that layer, or this
        // camera would not draw them and Press would fail.
        camera.CullingMask = 1 << 5;
        hud.AddComponent<CustomCameraProperties>();
        _popups = hud.AddComponent<PopupMessageManager>();
    }

    /// <summary>
    /// Needs an open popup. A name missing from its template is not caught here: the null goes on
    /// to the caller.
    /// </summary>
    private SceneNode Button(string name) => _popups.CurrentPopup!.FindChild(name)!;

    /// <summary>Taps a button of the open popup through the touch input, as a guest does.</summary>
    private void Press(string name)
    {
        // The result only tells that a camera draws the node, not that its handler ran, so tests
        // check the effect on _posts or on the popup afterwards.
        Assert.True(_host.TapNode(Button(name)), $"no camera draws {name}");
    }

    /// <summary>
    /// The path names nested children separated by slashes. The string comes back as the mesh holds
    /// it, including line breaks put in by wrapping.
    /// </summary>
    private static string Text(SceneNode popup, string path) => popup.FindChild(path)!.GetComponent<TextMesh>()!.Text;

    [Fact]
    public void Pressing_the_button_posts_its_response_and_closes_the_popup_at_the_end_of_that_frame()
    {
        _popups.ShowPopupTwoButton("Leave the game?", "MenuPopupButtonPressed", "Leave", "Stay", "LeaveGame", "StayInGame");
        var popup = _popups.CurrentPopup!;
        Assert.True(_popups.IsPopupActive);
        Assert.Equal("Leave", Text(popup, "ButtonOne/Up/Label"));
        // Read under Lit here and under Up above: a button has a separate label node for each of
        // these looks, and both need the caption.
        Assert.Equal("Stay", Text(popup, "ButtonTwo/Lit/Label"));

        bool? aliveInHandler = null;
        // The hook runs while the notification is being delivered, so it captures the popup's
        // state at that moment. The variable starts as null, and Assert.True rejects null, so a
        // hook that did not run fails the test too.
        _posts.OnPopupResult = _ => aliveInHandler = popup.IsAlive && popup.ActiveInHierarchy;
        Press("ButtonTwo");
        Assert.Equal(["MenuPopupButtonPressed \"StayInGame\""], _posts.Lines);
        Assert.True(aliveInHandler);
        // The frame has ended by the time Press returns, so the popup that was alive in the
        // handler is gone here.
        Assert.False(popup.IsAlive);
        Assert.False(_popups.IsPopupActive);
        Assert.Null(_popups.CurrentPopup);

        _popups.ShowPopupTwoButton("Leave the game?", "MenuPopupButtonPressed", "Leave", "Stay", "LeaveGame", "StayInGame");
        Press("ButtonOne");
        Assert.Equal("MenuPopupButtonPressed \"LeaveGame\"", _posts.Lines[^1]);
    }

    [Fact]
    public void A_new_popup_replaces_the_open_one_silently()
    {
        // FirstTapped is among the names the recorder observes, so a result posted on behalf of
        // the replaced popup would appear as an extra line in the last check.
        _popups.ShowPopupOneButton("First", "FirstTapped", "OK", "one");
        var first = _popups.CurrentPopup!;
        _popups.ShowPopupOneButton("Second", "MenuPopupButtonPressed", "OK", "two");
        Assert.False(first.IsAlive);
        Assert.Single(_host.Stage.FindComponent<PopupMessageManager>()!.Node.Children, c => c.IsAlive);
        Press("ButtonOne");
        Assert.Equal(["MenuPopupButtonPressed \"two\""], _posts.Lines);
    }

    [Fact]
    public void An_empty_result_posts_nothing_but_still_closes()
    {
        _popups.ShowPopupOneButtonCCV("Got it");
        Assert.Equal("Got it", Text(_popups.CurrentPopup!, "ButtonOne/Up/Label"));
        Press("ButtonOne");
        Assert.Empty(_posts.Lines);
        Assert.False(_popups.IsPopupActive);

        // The form above takes no notification name at all, while this one gets an empty name
        // together with a response. Both must close without posting.
        _popups.ShowPopupOneButton("Nothing to report", "", "OK", "ignored");
        Press("ButtonOne");
        Assert.Empty(_posts.Lines);
        Assert.False(_popups.IsPopupActive);
    }

    [Fact]
    public void A_popup_opened_by_the_result_handler_stays_open()
    {
        _popups.ShowPopupOneButton("An update is required.", "MenuPopupButtonPressed", "Update", "GoToAppStorePressed");
        var pressed = _popups.CurrentPopup!;
        // The handler opens the next popup while the pressed one still waits to be closed. The
        // closing at the end of the frame must therefore hit the pressed popup and not whatever
        // CurrentPopup refers to by then, or the new one would vanish.
        _posts.OnPopupResult = n =>
        {
            if ((string?)n.data == "GoToAppStorePressed")
                _popups.ShowPopupOneButton("An update is required.", "MenuPopupButtonPressed", "Update", "GoToAppStorePressed");
        };
        Press("ButtonOne");
        Assert.False(pressed.IsAlive);
        Assert.True(_popups.IsPopupActive);
        Assert.NotSame(pressed, _popups.CurrentPopup);
        Assert.True(_popups.CurrentPopup!.ActiveInHierarchy);
        // The hook is still set, so this press opens a third popup: two lines are recorded and one
        // popup stays open.
        Press("ButtonOne");
        Assert.Equal(2, _posts.Lines.Count);
        Assert.True(_popups.IsPopupActive);
    }

    [Fact]
    public void Any_button_but_ButtonOne_selects_the_second_response_and_one_button_forms_clear_it()
    {
        _popups.ShowPopupOneButtonEmailVerificationRequired("guest@example.com", "MenuPopupButtonPressed", "OK", "Resend");
        Assert.Equal("guest@example.com", Text(_popups.CurrentPopup!, "TextEmail"));
        // The caller passes no response for the second button of this form; MyAccountPressed is
        // supplied by the manager.
        Press("ButtonTwo");
        Assert.Equal(["MenuPopupButtonPressed \"MyAccountPressed\""], _posts.Lines);

        // After a two-button popup, a one-button popup does not post the closed popup's second response.
        _popups.ShowPopupTwoButton("Sure?", "MenuPopupButtonPressed", "Yes", "No", "Yes", "No");
        _popups.ShowPopupOneButton("Saved.", "MenuPopupButtonPressed", "OK", "Saved");
        // A sender that is not named ButtonOne selects the second response. The one-button form
        // has reset that to an empty string, which the recorder writes as a pair of quotes; null
        // data would give the bare name.
        var extra = _host.Stage.CreateNode("ButtonExtra", _popups.CurrentPopup);
        _popups.PopupButtonPressed(new Notification(extra, "PopupButtonPressed"));
        Assert.Equal("MenuPopupButtonPressed \"\"", _posts.Lines[^1]);
    }

    [Fact]
    public void Destroying_is_immediate_and_disabling_waits_for_the_end_of_the_frame()
    {
        SceneNode? popup = null;
        bool? aliveAfterCall = null;
        _popups.ShowPopupOneButton("Bye", "MenuPopupButtonPressed", "OK", "");
        // The action runs inside Step, so aliveAfterCall holds the state directly after the call,
        // before the frame is over.
        _host.Stage.Post(() =>
        {
            popup = _popups.CurrentPopup;
            _popups.DestroyCurrentPopup();
            aliveAfterCall = popup!.IsAlive;
        });
        _host.Step();
        Assert.False(aliveAfterCall);
        Assert.Empty(_posts.Lines);

        _popups.ShowPopupOneButton("Bye", "MenuPopupButtonPressed", "OK", "");
        // With a sender that is already removed and false as second argument, DisableCurrentPopup
        // leaves the popup open, both right after the call and after the frame.
        var gone = _host.Stage.CreateNode("GoneSender");
        gone.Remove(atOnce: true);
        _host.Stage.Post(() =>
        {
            popup = _popups.CurrentPopup;
            _popups.DisableCurrentPopup(new Notification(gone, "Close"), false);
            aliveAfterCall = _popups.IsPopupActive;
        });
        _host.Step();
        Assert.True(aliveAfterCall);
        Assert.True(popup!.IsAlive);

        _host.Stage.Post(() =>
        {
            // With no sender and true, the popup does close, but it is still alive right after the
            // call and goes only when the frame ends, unlike with DestroyCurrentPopup.
            _popups.DisableCurrentPopup(null, true);
            aliveAfterCall = popup.IsAlive;
        });
        _host.Step();
        Assert.True(aliveAfterCall);
        Assert.False(popup.IsAlive);
        Assert.False(_popups.IsPopupActive);
        Assert.Empty(_posts.Lines);
    }

    /// <summary>
    /// Every form: its template, what it fills, and the popup's distance in front of the HUD camera. All stand 50 in
    /// front of it, between the camera and the screens (at 0), so no screen's collider takes a tap meant for a popup.
    /// </summary>
    public static TheoryData<string, string, float> Forms => new()
    {
        { "one", "TextMessage=Server is busy.|ButtonOne/Up/Label=OK", 50f },
        { "rich", "TextMessage=<b>Heads up</b> now|ButtonOne/Up/Label=OK", 50f },
        { "lock", "TextMessage=Try again later.|ButtonOne/Up/Label=OK", 50f },
        { "header", "TextHeader=Sorry|TextMessage=Server is busy.|ButtonOne/Up/Label=OK", 50f },
        { "email", "TextEmail=guest@example.com|ButtonOne/Up/Label=OK|ButtonTwo/Up/Label=My Account", 50f },
        { "created", "TextEmail=guest@example.com|ButtonOne/Up/Label=OK", 50f },
        { "cvc", "ButtonOne/Up/Label=OK", 50f },
        { "two", "TextMessage=Keep going?|ButtonOne/Up/Label=Yes|ButtonTwo/Up/Label=No", 50f },
        { "title", "TitleText=Update|TextMessage=Keep going?|ButtonOne/Up/Label=Yes|ButtonTwo/Up/Label=No", 50f },
        { "promo", "ButtonOne/Up/Label=View Tournaments|ButtonTwo/Up/Label=Not Now", 50f },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Every_form_fills_its_template(string form, string filled, float distance)
    {
        // Opened before the popup is shown, so that a warning logged while its template is loaded
        // or filled is caught as well.
        using var log = new EngineLogCapture();
        switch (form)
        {
            case "one": _popups.ShowPopupOneButton("Server is busy.", "R", "OK", "a"); break;
            case "rich": _popups.ShowPopupOneButtonRichText("<b>Heads up</b> now", "R", "OK", "a"); break;
            case "lock": _popups.ShowPopupOneButtonLockOverlay("Try again later.", "R", "OK", "a", "Trivia"); break;
            case "header": _popups.ShowPopupOneButtonWithHeader("Server is busy.", "Sorry", "R", "OK", "a"); break;
            case "email": _popups.ShowPopupOneButtonEmailVerificationRequired("guest@example.com", "R", "OK", "a"); break;
            case "created": _popups.ShowPopupOneButtonAccountCreationSuccessful("guest@example.com", "R", "OK", "a"); break;
            case "cvc": _popups.ShowPopupOneButtonCCV("OK"); break;
            case "two": _popups.ShowPopupTwoButton("Keep going?", "R", "Yes", "No", "a", "b"); break;
            case "title": _popups.ShowPopUpTwoButtonTitle("Keep going?", "R", "Yes", "No", "a", "b", "Update"); break;
            case "promo": _popups.ShowPopUpTwoButtonTournamentPromo("R", "a", "b"); break;
        }
        _host.Step();
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
        var popup = _popups.CurrentPopup!;
        Assert.Equal("CurrentPopup", popup.Name);
        Assert.Same(_popups.Node, popup.Parent);
        // The camera stands at z -100, so adding 100 turns world z into a distance: a popup at -50
        // gives 50.
        Assert.Equal(distance, popup.WorldPosition.Z + 100f, 3);
        foreach (var pair in filled.Split('|'))
        {
            // Cuts at the first equals sign, so "TitleText=Update" gives the path TitleText and
            // the text Update. A text may hold further equals signs, but no vertical bar, since
            // that separates the pairs.
            var (path, text) = (pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..]);
            // The comparison is exact, so the sample texts must stay short enough not to be
            // wrapped.
            Assert.Equal(text, Text(popup, path));
        }
        // The buttons report to the manager under one shared notification name; it is the sender's
        // name that tells them apart.
        foreach (var button in popup.GetComponentsInChildren<ButtonScript3D>())
            Assert.Equal(PopupMessageManager.ButtonPressedNotification, button.NormalObjectEventName);
        Assert.All(popup.SelfAndDescendants(), n => Assert.Equal(5, n.Layer));

        var bar = popup.FindChild("TitleText/TitleBar")?.GetComponent<Renderer>();
        // A form without a TitleBar gives null, which counts as not enabled, so the bar may show
        // on the title form alone.
        Assert.Equal(form == "title", bar?.Enabled ?? false);
        if (form == "title")
            Assert.Equal(TextAlignment.Left, popup.FindChild("TextMessage")!.GetComponent<TextMesh>()!.Alignment);
    }

    /// <summary>
    /// A popup is modal: the dimmed backdrop takes the touches meant for the screen behind it. The screen's camera
    /// stops at the backdrop's collider, which lies on the HUD layer it does not draw, so its button gets nothing
    /// while the popup is open, and is pressed again once the popup has gone.
    /// </summary>
    [Theory]
    [InlineData("one")]
    [InlineData("two")]
    [InlineData("email")]
    public void The_screen_behind_an_open_popup_takes_no_tap(string form)
    {
        var screenCamera = _host.Stage.CreateNode("MenuCamera");
        screenCamera.LocalPosition = new Vector3(0f, 0f, -100f);
        var camera = screenCamera.AddComponent<Camera>();
        // Draws all layers except 5, the exact complement of the HUD camera's mask.
        camera.CullingMask = ~(1 << 5);
        screenCamera.AddComponent<CustomCameraProperties>();
        var screenButton = _host.Stage.CreateNode("ScreenButton");
        // At z 400 the button is 500 away from its camera, while the popup at -50 is only 50 away,
        // so a ray towards the button meets the backdrop first.
        screenButton.LocalPosition = new Vector3(0f, 380f, 400f);
        screenButton.AddComponent<BoxCollider>().Size = new Vector3(300f, 80f, 1f);
        screenButton.AddComponent<ButtonScript3D>().NormalObjectEventName = "FirstTapped";
        _host.Step();

        switch (form)
        {
            case "one": _popups.ShowPopupOneButton("Server is busy.", "MenuPopupButtonPressed", "OK", "a"); break;
            case "two": _popups.ShowPopupTwoButton("Keep going?", "MenuPopupButtonPressed", "Yes", "No", "a", "b"); break;
            case "email": _popups.ShowPopupOneButtonEmailVerificationRequired("guest@example.com", "MenuPopupButtonPressed", "OK", "a"); break;
        }
        // True although the button receives nothing, because its camera still draws it.
        Assert.True(_host.TapNode(screenButton));
        Assert.Empty(_posts.Of("FirstTapped"));
        Assert.True(_popups.IsPopupActive);

        Press("ButtonOne");
        Assert.Equal(["MenuPopupButtonPressed \"a\""], _posts.Lines);
        // Repeating the same tap proves that the button works, so the silence before came from the
        // popup and not from a badly built button.
        Assert.True(_host.TapNode(screenButton));
        Assert.Single(_posts.Of("FirstTapped"));
    }

    /// <summary>
    /// The HUD camera keeps its view height, so a landscape screen would shrink a popup to about half: it is scaled
    /// back to its portrait size as far as the panel fits, refitted when the phone turns, and its buttons still
    /// take the tap where they are drawn.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1f)]
    [InlineData(1080, 1920, 1f)]
    [InlineData(960, 540, 1.7778f)]
    [InlineData(1080, 2400, 0.8f)]
    public void A_popup_keeps_its_portrait_size_on_any_screen(int width, int height, float scale)
    {
        // Opened before the resize, so the expected scale can only come from refitting a popup
        // that is already open.
        _popups.ShowPopupOneButton("Server is busy.", "MenuPopupButtonPressed", "OK", "a");
        var popup = _popups.CurrentPopup!;
        Assert.Equal(1f, popup.LocalScale.X, 3);
        _host.Resize(width, height);
        _host.Step();
        // At 960x540 the height falls from 960 to 540, and 960 / 540 = 1.7778 makes up for it. At
        // 1080x2400 the aspect ratio is 0.45 against 0.5625 for 9:16, and 0.45 / 0.5625 = 0.8 fits
        // the popup to the narrower view. The other two sizes are 9:16 and stay at 1.
        Assert.Equal(scale, popup.LocalScale.X, 3);
        Assert.Equal(scale, popup.LocalScale.Y, 3);
        Assert.Equal(1f, popup.LocalScale.Z);
        Assert.Equal(50f, popup.WorldPosition.Z + 100f, 3);
        Press("ButtonOne");
        Assert.Equal(["MenuPopupButtonPressed \"a\""], _posts.Lines);
    }

    [Fact]
    public void A_long_message_is_wrapped_into_lines_that_fit_the_panel()
    {
        _popups.ShowPopupOneButton(BusyCircleManager.TimeoutMessage, "R", "OK", "");
        var mesh = _popups.CurrentPopup!.FindChild("TextMessage")!.GetComponent<TextMesh>()!;
        var panel = _popups.CurrentPopup!.FindChild("Panel")!.GetComponent<QuadRenderer>()!;
        Assert.Contains('\n', mesh.Text);
        // A break takes the place of a space, so putting the spaces back must give the message
        // unchanged: wrapping may neither drop nor add a character.
        Assert.Equal(BusyCircleManager.TimeoutMessage, mesh.Text.Replace("\n", " "));
        Assert.True(mesh.WorldBounds.Size.X < panel.WorldBounds.Size.X, $"{mesh.WorldBounds.Size.X} wide in a panel of {panel.WorldBounds.Size.X}");
    }
}
