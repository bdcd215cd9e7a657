using App.Tests.Support;
using Vizovudive.AppMenu;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Presentation;
using Vizovudive.Engine.Windowing;
using Vizovudive.UI;
using KS = Vizovudive.AppMenu.KeyboardManager.KeyboardTypingState;

namespace App.Tests.Keyboard;

/// <summary>
/// A real window under Xvfb: the X server's mouse and keyboard sign in on a small sign-in screen. The user name
/// and the password go into their fields through the window's entry line, the password shown as dots there and
/// as "*" in its field; the screenshot is taken while the password is typed.
/// </summary>
[Collection(DisplayCollection.Name)]
public class KeyboardWindowTests
{
    private readonly XvfbDisplay _display;

    public KeyboardWindowTests(XvfbDisplay display)
    {
        _display = display;
    }

    /// <summary>
    /// The test finds its nodes by these names, such as StateHandler/StateLogin/UserName below
    /// MenuStateHolder, so a rename here must be carried into the lookups. The hub, the keyboard
    /// manager and the tap handling are added in code.
    /// </summary>
    private const string Menu = """
    {
      "name": "Menu",
      "children": [
        { "name": "MenuCamera", "position": [0, 0, -100],
          "components": [
            { "type": "Camera", "fields": { "OrthographicSize": 480, "Clear": "SolidColour", "Background": "#1d3557" } },
            { "type": "CustomCameraProperties" } ] },
        { "name": "MenuStateHolder",
          "children": [
            { "name": "BlackOverlay", "position": [0, 0, -50], "active": false,
              "components": [ { "type": "QuadRenderer", "fields": { "Size": [2000, 2000], "Colour": "#00000040" } } ] },
            { "name": "StateHandler",
              "children": [
                { "name": "StateLogin",
                  "children": [
                    { "name": "Title", "position": [0, 330, 0],
                      "components": [ { "type": "TextMesh", "fields": { "Text": "Sign in", "FontSize": 36, "FontStyle": "Bold", "Colour": "#f1faee" } } ] },
                    { "name": "LabelUser", "position": [-220, 205, 0],
                      "components": [ { "type": "TextMesh", "fields": { "Text": "User name", "FontSize": 20, "Colour": "#a8dadc", "Anchor": "MiddleLeft", "Alignment": "Left" } } ] },
                    { "name": "UserName", "template": "Prefabs/UI/TextField", "position": [0, 150, 0] },
                    { "name": "LabelPassword", "position": [-220, 55, 0],
                      "components": [ { "type": "TextMesh", "fields": { "Text": "Password", "FontSize": 20, "Colour": "#a8dadc", "Anchor": "MiddleLeft", "Alignment": "Left" } } ] },
                    { "name": "Password", "template": "Prefabs/UI/TextField", "position": [0, 0, 0] },
                    { "name": "SignIn", "template": "Prefabs/UI/Button3D", "position": [0, -150, 0] } ] } ] } ] },
        { "name": "CrossPlatformUtils", "template": "Prefabs/CrossPlatformUtils" }
      ]
    }
    """;

    /// <summary>The sign-in screen's part in typing: a tap on a field starts typing into it.</summary>
    private sealed class SignInStandIn : NodeComponent
    {
        /// <summary>
        /// Must be set before the first tap, since the handlers use it without a null check.
        /// </summary>
        public KeyboardManager? Keyboard;

        public void UserNameTapped(Notification n) => Keyboard!.BeginTyping(KS.KS_LOGIN_USER_NAME);

        public void PasswordTapped(Notification n) => Keyboard!.BeginTyping(KS.KS_LOGIN_PASSWORD);
    }

    [WindowInputFact]
    public void A_guest_types_a_user_name_and_a_password_with_the_mouse_and_the_keyboard()
    {
        Assert.NotNull(_display.Name);
        var shot = Path.Combine(Path.GetTempPath(), $"vz-keyboard-signin-{Environment.ProcessId}.png");
        // A file left under this name would satisfy the final File.Exists check without a new
        // screenshot; deleting a missing file is no error.
        File.Delete(shot);
        var store = AppResources.Store();
        store.Register("Prefabs/Test/KeyboardMenu.json", Menu);
        var options = new RaylibHostOptions { ScreenshotPath = shot, ScreenshotFrames = 70, FixedDelta = 1f / 60f };

        MenuManager? hub = null;
        ButtonScript3D? signIn = null;
        string passwordShown = "", entryShown = "", userShown = "";
        var finished = WindowThread.Open(options, store, host =>
        {
            var menu = host.Stage.Instantiate("Prefabs/Test/KeyboardMenu")!;
            var root = menu.FindChild("MenuStateHolder")!;
            hub = root.AddComponent<MenuManager>();
            var keyboard = root.AddComponent<KeyboardManager>();
            hub.m_KeyboardManager = keyboard;
            hub.m_BlackOverlay = root.FindChild("BlackOverlay");
            var screen = root.FindChild("StateHandler/StateLogin")!;
            screen.AddComponent<SignInStandIn>().Keyboard = keyboard;
            // The name a field posts has to equal the name of a SignInStandIn method on the
            // observing node, or the tap would start no typing.
            foreach (var (field, name) in new[] { ("UserName", "UserNameTapped"), ("Password", "PasswordTapped") })
            {
                screen.FindChild(field)!.GetComponent<TextFieldButton>()!.m_sNormalObjectEventName = name;
                NotificationCenter.DefaultCenter.AddObserver(screen, name);
            }
            // Empty fields show their placeholders, as the sign-in screen leaves them.
            keyboard.FitTextToTextBox("StateHandler/StateLogin/UserName/Text", "Quelt Account Login", false, "");
            keyboard.FitTextToTextBox("StateHandler/StateLogin/Password/Text", "Password", false, "");
            signIn = screen.FindChild("SignIn")!.GetComponent<ButtonScript3D>()!;
            signIn.SetText("SIGN IN", setAll: true);
            signIn.Disable();

            using var pointer = X11Pointer.Open(out var reason);
            // The reason ends up in failure, so the test fails at Assert.Null with that text; a
            // null result means the callback ran through.
            if (pointer == null)
                return reason;

            // One script step per frame: pointer moves and clicks, then keys pressed and released on alternate frames.
            var script = new List<Action>();
            // Takes six frames: move, idle, press, idle, release, idle. The empty steps give the
            // window one more frame to take in a change before the next one.
            void Click(string field)
            {
                script.Add(() =>
                {
                    // Worked out when the step runs, not when it is queued. The subtraction turns
                    // a Y counted from the bottom into one counted from the top: with a screen
                    // height of 900, a pixel Y of 600 lies 300 below the window's origin.
                    var pixel = host.Stage.PixelOf(screen.FindChild(field)!)!.Value;
                    var origin = Raylib_cs.Raylib.GetWindowPosition();
                    pointer.MoveTo((int)(origin.X + pixel.X), (int)(origin.Y + host.Stage.ScreenHeight - pixel.Y));
                });
                script.Add(() => { });
                script.Add(() => pointer.Button(press: true));
                script.Add(() => { });
                script.Add(() => pointer.Button(press: false));
                script.Add(() => { });
            }
            void Type(string text)
            {
                foreach (var c in text)
                {
                    // Two frames per character; the release in between lets the double z of
                    // "quizzer" count as two presses. The newline goes the same way and ends the
                    // user name entry before the password field is clicked.
                    var symbol = X11Pointer.SymbolOf(c);
                    script.Add(() => pointer.Key(symbol, press: true));
                    script.Add(() => pointer.Key(symbol, press: false));
                }
            }
            Click("UserName");
            Type("quizzer\n");
            Click("Password");
            Type("s3cret");
            // The script has 6 + 16 + 6 + 12 = 40 steps, so the shot falls on frame 46, after six
            // frames without new input. This replaces the 70 set before the length was known.
            var shotFrame = script.Count + 6;
            options.ScreenshotFrames = shotFrame;
            for (var frame = 1; frame <= shotFrame + 12; frame++)
            {
                if (frame - 1 < script.Count)
                    script[frame - 1]();
                // Return goes down on frame 48 and up on frame 49, after the readings of frame 46,
                // because those need the password entry still open. The loop runs on to frame 58
                // so that the hub can receive the password.
                if (frame == shotFrame + 2)
                    pointer.Key(X11Pointer.Return, press: true);
                if (frame == shotFrame + 3)
                    pointer.Key(X11Pointer.Return, press: false);
                host.Frame();
                if (frame == shotFrame)
                {
                    passwordShown = screen.FindChild("Password/Text")!.GetComponent<Vizovudive.Engine.Rendering.TextMesh>()!.Text;
                    entryShown = host.Stage.Keyboard().Current?.DisplayText ?? "(none)";
                    userShown = screen.FindChild("UserName/Text")!.GetComponent<Vizovudive.Engine.Rendering.TextMesh>()!.Text;
                }
            }
            return null;
        }, TimeSpan.FromSeconds(90), out var failure);
        Assert.True(finished, "the window did not finish");
        Assert.Null(failure);

        Assert.Equal("quizzer", userShown);
        // A trailing "|" is cut off, so the check holds whether or not the field ends with one in
        // that frame; "s3cret" leaves six asterisks.
        Assert.Equal("******", passwordShown.TrimEnd('|'));
        Assert.Equal(new string('\u2022', 6), entryShown);
        Assert.Equal("quizzer", hub!.m_sUsername);
        Assert.Equal("s3cret", hub.m_sPassword);
        Assert.True(signIn!.Enabled);
        Assert.True(File.Exists(shot));
    }
}
