/*
 * Drives a sign-in card in a real window with pointer events sent through the X server, and checks
 * what the button posts and how it looks. Card describes the screen, and SignInProbe, added to the
 * card's root, records the notification with the touch behind it. The test registers the probe's
 * node as observer and names the button's event before any frame runs, then moves, presses and
 * releases the pointer at fixed frames. The callback fills the captured probe and list of looks,
 * which are asserted after the window has finished.
 */
using System.Numerics;
using App.Tests.Support;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Presentation;
using Vizovudive.Engine.Rendering;
using Vizovudive.Engine.Windowing;
using Vizovudive.UI;

namespace App.Tests.UI;

/// <summary>A real window under Xvfb: the X server's pointer clicks a button, through the window host's mouse input.</summary>
[Collection(DisplayCollection.Name)]
public class WindowClickTests
{
    private readonly XvfbDisplay _display;

    public WindowClickTests(XvfbDisplay display)
    {
        _display = display;
    }

    /// <summary>
    /// Welcome and Status start with empty text: the test fills the first before the frames run,
    /// the probe the second when the button's notification arrives.
    /// </summary>
    private const string Card = """
    {
      "name": "SignInCard",
      "children": [
        { "name": "MenuCamera", "position": [0, 0, -100],
          "components": [
            { "type": "Camera", "fields": { "OrthographicSize": 480, "Clear": "SolidColour", "Background": "#f3efe6" } },
            { "type": "CustomCameraProperties" } ] },
        { "name": "Header", "position": [0, 420, 10],
          "components": [ { "type": "QuadRenderer", "fields": { "Size": [540, 120], "Colour": "#1d3557" } } ],
          "children": [
            { "name": "Title", "position": [0, 0, -1],
              "components": [ { "type": "TextMesh", "fields": { "Text": "<b>Trivia Tonight</b>", "FontSize": 40, "Colour": "#ffffff" } } ] } ] },
        { "name": "Welcome", "position": [0, 290, 0],
          "components": [
            { "type": "TextMesh", "fields": { "Text": "", "FontSize": 28, "Colour": "#222831", "Anchor": "UpperCenter" } },
            { "type": "TextMeshWrapping", "fields": { "m_CharPerLine": 30 } } ] },
        { "name": "FieldEmail", "template": "Prefabs/UI/TextField", "position": [0, 60, 0] },
        { "name": "ButtonSignIn", "template": "Prefabs/UI/Button3D", "position": [0, -100, 0] },
        { "name": "Status", "position": [0, -230, 0],
          "components": [ { "type": "TextMesh", "fields": { "Text": "", "FontSize": 26, "Colour": "#2a9d8f" } } ] },
        { "name": "CrossPlatformUtils", "template": "Prefabs/CrossPlatformUtils" }
      ]
    }
    """;

    /// <summary>Receives the sign-in button's notification on the card.</summary>
    private sealed class SignInProbe : NodeComponent
    {
        public readonly List<string> Seen = new();

        /// <summary>
        /// The method name must equal the notification name passed to AddObserver. The touch is
        /// read during the call, while the press that caused it can still be looked up. If there is
        /// no touch, its id and source come out blank and the expected entry does not match.
        /// </summary>
        public void ButtonSignInPressed(Notification n)
        {
            var touch = MenuCrossPlatformInput.GetInstance(Stage)?.Touches.FirstOrDefault();
            Seen.Add($"{n.sender?.Name} {touch?.Id} {touch?.Source}");
            Node.FindChild("Status")!.GetComponent<TextMesh>()!.Text = "Signed in. Enjoy the game!";
        }
    }

    [WindowInputFact]
    public void A_click_in_the_window_presses_the_button_and_posts_its_notification()
    {
        Assert.NotNull(_display.Name);
        var shot = Path.Combine(Path.GetTempPath(), $"vz-ui-click-{Environment.ProcessId}.png");
        File.Delete(shot);
        var store = AppResources.Store();
        store.Register("Prefabs/Test/SignInCard.json", Card);
        // With 24 frames and the release at frame 14, ten more frames run after the release frame,
        // giving the button time to return to its normal look.
        var options = new RaylibHostOptions { ScreenshotPath = shot, ScreenshotFrames = 24, FixedDelta = 1f / 60f };

        var looks = new List<string>();
        SignInProbe? probe = null;
        var finished = WindowThread.Open(options, store, host =>
        {
            var card = host.Stage.Instantiate("Prefabs/Test/SignInCard")!;
            probe = card.AddComponent<SignInProbe>();
            NotificationCenter.DefaultCenter.AddObserver(card, "ButtonSignInPressed");
            card.FindChild("Welcome")!.GetComponent<TextMeshWrapping>()!
                .UpdateText("Welcome back! Sign in to join the game on the big screen and play along with your table.", false);
            card.FindChild("FieldEmail")!.GetComponent<TextFieldButton>()!.SetText("guest@example.com");
            var button = card.FindChild("ButtonSignIn")!.GetComponent<ButtonScript3D>()!;
            // Ties the button to the probe: this is the name the card was registered for above.
            button.NormalObjectEventName = "ButtonSignInPressed";
            button.SetText("SIGN IN", setAll: true);

            using var pointer = X11Pointer.Open(out var reason);
            // The reason returned here becomes the failure, so a pointer that cannot be opened
            // fails the test with its cause.
            if (pointer == null)
            {
                return reason;
            }
            for (var frame = 1; frame <= options.ScreenshotFrames; frame++)
            {
                // Pointer events are sent before that frame is stepped. The pointer rests on the
                // button from frame 3 until the press at 8, and the button is held through frame
                // 13.
                switch (frame)
                {
                    case 3:
                        // The button's centre in window pixels (top-left origin), then on the X screen.
                        var pixel = host.Stage.PixelOf(button.Node)!.Value;
                        var origin = Raylib_cs.Raylib.GetWindowPosition();
                        // PixelOf counts y upwards from the bottom while X counts downwards from
                        // the top, hence the flip. In a window 960 high, a pixel y of 380 becomes
                        // 580, to which the window's own position is added.
                        pointer.MoveTo((int)(origin.X + pixel.X), (int)(origin.Y + host.Stage.ScreenHeight - pixel.Y));
                        break;
                    case 8:
                        pointer.Button(press: true);
                        break;
                    case 14:
                        pointer.Button(press: false);
                        break;
                }
                host.Frame();
                // Sampled after the frame, so entry 0 belongs to frame 1 and the last entry shows
                // the state after the release.
                looks.Add(button.LitObject!.ActiveSelf ? "Lit" : "Up");
            }
            return null;
        }, TimeSpan.FromSeconds(60), out var failure);
        Assert.True(finished, "the window did not finish");
        Assert.Null(failure);

        // Posted once, by the mouse acting as the finger, and lit only while the button was held.
        Assert.Equal(["ButtonSignIn -52 IS_MOUSE"], probe!.Seen);
        // Proves that the press reached the button's look at some frame; the next check proves
        // that it did not stay lit.
        Assert.Contains("Lit", looks);
        Assert.Equal("Up", looks[^1]);
        Assert.True(File.Exists(shot));
    }
}
