/*
 * Opens a real window for a layout, instantiates SampleScreen, shows one popup form and measures
 * it while the window runs, then judges the results once the call has returned. The callback given
 * to WindowThread.Open fills captured locals with the panel's box, the named boxes of texts and
 * buttons, the points on the button faces and the line pitch. The checks on finished and failure
 * have to come first, because a callback that broke off leaves those locals partly filled.
 * ScreenBox yields window pixels counted from the bottom left, Inside and Overlap compare them,
 * and Sample converts them to image rows.
 */
using System.Numerics;
using App.Tests.Support;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Presentation;
using Vizovudive.Engine.Rendering;
using Vizovudive.Engine.Windowing;
using Vizovudive.UI;

namespace App.Tests.UI;

/// <summary>
/// Popups drawn by the real window under Xvfb over a sample screen, in portrait and landscape: the wrapped message
/// and every button lie inside the panel and the window, and the screenshot shows them above the screen.
/// </summary>
[Collection(DisplayCollection.Name)]
public class PopupWindowTests
{
    /// <summary>
    /// Supplied by the collection fixture. The test only checks its name, as proof that there is a
    /// display to open the window on.
    /// </summary>
    private readonly XvfbDisplay _display;

    public PopupWindowTests(XvfbDisplay display)
    {
        _display = display;
    }

    /// <summary>A venue list behind the popup; its camera does not draw the HUD layer.</summary>
    internal const string SampleScreen = """
    {
      "name": "SampleScreen",
      "children": [
        { "name": "MenuCamera", "position": [0, 0, -100],
          "components": [
            { "type": "Camera", "fields": { "Depth": 0, "OrthographicSize": 480, "Clear": "SolidColour", "Background": "#f3efe6", "CullingMask": -33 } },
            { "type": "CustomCameraProperties" } ] },
        { "name": "Header", "position": [0, 420, 10],
          "components": [ { "type": "QuadRenderer", "fields": { "Size": [2000, 120], "Colour": "#1d3557" } } ],
          "children": [ { "name": "Title", "position": [0, 0, -1],
            "components": [ { "type": "TextMesh", "fields": { "Text": "Venues near you", "FontSize": 38, "Colour": "#ffffff", "FontStyle": "Bold" } } ] } ] },
        { "name": "Row1", "position": [0, 250, 10], "components": [ { "type": "QuadRenderer", "fields": { "Size": [500, 110], "Colour": "#ffffff", "Roundness": 0.1 } } ],
          "children": [ { "name": "Label", "position": [0, 0, -1], "components": [ { "type": "TextMesh", "fields": { "Text": "The Crooked Tap", "FontSize": 30, "Colour": "#222831" } } ] } ] },
        { "name": "Row2", "position": [0, 120, 10], "components": [ { "type": "QuadRenderer", "fields": { "Size": [500, 110], "Colour": "#ffffff", "Roundness": 0.1 } } ],
          "children": [ { "name": "Label", "position": [0, 0, -1], "components": [ { "type": "TextMesh", "fields": { "Text": "Harbour Lights Grill", "FontSize": 30, "Colour": "#222831" } } ] } ] },
        { "name": "Row3", "position": [0, -10, 10], "components": [ { "type": "QuadRenderer", "fields": { "Size": [500, 110], "Colour": "#ffffff", "Roundness": 0.1 } } ],
          "children": [ { "name": "Label", "position": [0, 0, -1], "components": [ { "type": "TextMesh", "fields": { "Text": "Quiz Night at Milo's", "FontSize": 30, "Colour": "#222831" } } ] } ] },
        { "name": "MenuStateHolder",
          "children": [
            { "name": "HUDCamera", "position": [0, 0, -100],
              "components": [
                { "type": "Camera", "fields": { "Depth": 10, "OrthographicSize": 480, "Clear": "DepthOnly", "CullingMask": 32 } },
                { "type": "CustomCameraProperties" },
                { "type": "PopupMessageManager" } ] } ] },
        { "name": "CrossPlatformUtils", "template": "Prefabs/CrossPlatformUtils" }
      ]
    }
    """;

    /// <summary>
    /// Long enough to need wrapping, so that the fit of several lines is tested and not just that
    /// of one.
    /// </summary>
    public const string LongMessage = "Unable to communicate with server. Please verify your internet connection and try again.";
    public const string TwoButtonMessage = "A newer version of Zevra is available. Update now to keep playing trivia at your venue?";

    /// <summary>
    /// Window width, window height and the form name that Show understands. A new form needs a case
    /// in Show and, if it has two buttons or no TextMessage, a change to the expectations in the
    /// test.
    /// </summary>
    public static TheoryData<int, int, string> Layouts => new()
    {
        { 540, 960, "one" },
        { 540, 960, "two" },
        { 960, 540, "one" },
        { 960, 540, "two" },
        { 540, 960, "header" },
        { 540, 960, "lock" },
        { 540, 960, "email" },
        { 540, 960, "created" },
        { 540, 960, "cvc" },
        { 540, 960, "promo" },
        { 960, 540, "email" },
        { 960, 540, "header" },
        { 960, 540, "cvc" },
        { 960, 540, "lock" },
    };

    /// <summary>
    /// A form name without a case shows nothing, which leaves CurrentPopup null for the measuring
    /// code. The response strings have no effect here, since no button is pressed.
    /// </summary>
    private static void Show(PopupMessageManager popups, string form)
    {
        switch (form)
        {
            case "one": popups.ShowPopupOneButton(LongMessage, "MenuPopupButtonPressed", "OK", ""); break;
            case "two": popups.ShowPopupTwoButton(TwoButtonMessage, "MenuPopupButtonPressed", "Update Now", "Not Now", "Update", "Later"); break;
            case "header": popups.ShowPopupOneButtonWithHeader(LongMessage, "Connection problem", "MenuPopupButtonPressed", "OK", ""); break;
            case "lock": popups.ShowPopupOneButtonLockOverlay(LockMessage, "MenuPopupButtonPressed", "OK", "ServerJoinTimeout"); break;
            // The address and the labels are longer than in the headless tests, to put the width
            // of the panel and the buttons under strain.
            case "email": popups.ShowPopupOneButtonEmailVerificationRequired("jordan.mcallister@example.com", "MenuPopupButtonPressed", "Resend E-mail", "Resend"); break;
            case "created": popups.ShowPopupOneButtonAccountCreationSuccessful("alexandra.montgomery-fitzgerald@trivia-night-example.com", "MenuPopupButtonPressed", "Start Playing", "Done"); break;
            case "cvc": popups.ShowPopupOneButtonCCV("Got It"); break;
            case "promo": popups.ShowPopUpTwoButtonTournamentPromo("MenuPopupButtonPressed", "Tournaments", "Later"); break;
        }
    }

    public const string LockMessage = "Zevra is currently experiencing technical difficulties. Please try joining a game in a few minutes.";

    [DisplayTheory]
    [MemberData(nameof(Layouts))]
    public void Popup_message_and_buttons_lie_inside_the_panel_and_the_window(int width, int height, string form)
    {
        Assert.NotNull(_display.Name);
        // Form, size and process id make the name distinct, so neither another layout nor a
        // parallel test process overwrites the picture.
        var shot = Path.Combine(Path.GetTempPath(), $"vz-popup-{form}-{width}x{height}-{Environment.ProcessId}.png");
        // Removes a leftover picture, so that the later File.Exists check proves this run wrote
        // one. Deleting a file that does not exist is not an error.
        File.Delete(shot);
        var store = AppResources.Store();
        store.Register("Prefabs/Test/SampleScreen.json", SampleScreen);
        // Eight frames at a fixed 1/60 second advance the scene by about 0.13 seconds, whatever
        // the real speed of the machine.
        var options = new RaylibHostOptions { Width = width, Height = height, ScreenshotPath = shot, ScreenshotFrames = 8, FixedDelta = 1f / 60f };

        var boxes = new List<(string Name, PixelRect Box)>();
        PixelRect panel = default;
        var buttonFaces = new List<Vector2>();
        // Stays 0 for a form without a visible TextMessage, and the readability check is then
        // skipped.
        var messageLinePitch = 0f;
        var finished = WindowThread.Open(options, store, host =>
        {
            var screen = host.Stage.Instantiate("Prefabs/Test/SampleScreen")!;
            var hud = screen.FindChild("MenuStateHolder/HUDCamera")!;
            var popups = hud.GetComponent<PopupMessageManager>()!;
            Show(popups, form);
            // Runs as many frames as the screenshot waits for, so that the boxes measured
            // afterwards describe the layout seen in the picture.
            for (var frame = 1; frame <= options.ScreenshotFrames; frame++)
                host.Frame();
            var camera = hud.GetComponent<Camera>()!;
            var popup = popups.CurrentPopup!;
            panel = ScreenBox(camera, popup.FindChild("Panel")!.GetComponent<Renderer>()!.WorldBounds);
            // Hidden and empty texts are left out, such as the label of a button look that is not
            // showing; it would otherwise count as overlapping its visible twin.
            foreach (var text in popup.GetComponentsInChildren<TextMesh>())
                if (text.IsVisible && !string.IsNullOrEmpty(text.Text))
                {
                    // The name begins with the node's path, which IsLabelOf later searches for the
                    // button the text belongs to.
                    boxes.Add((text.Node.Path + " \"" + text.Text + "\"", ScreenBox(camera, text.WorldBounds)));
                    // The number of lines is the number of breaks plus one: a box 96 pixels high
                    // with two breaks gives 96 / 3 = 32 pixels a line.
                    if (text.Node.Name == "TextMessage")
                        messageLinePitch = ScreenBox(camera, text.WorldBounds).Height / (text.Text.Count(c => c == '\n') + 1);
                }
            foreach (var name in new[] { "ButtonOne", "ButtonTwo" })
            {
                // One-button forms may lack ButtonTwo. It is skipped here, and the count of faces
                // is checked against the form below.
                if (popup.FindChild(name) is not { } b)
                    continue;
                // Measures the collider, so the later checks cover the area that takes the tap.
                var box = ScreenBox(camera, b.GetComponent<BoxCollider>()!.WorldBounds);
                boxes.Add((name, box));
                // Left of the label, on the button's face.
                buttonFaces.Add(new Vector2(box.XMin + box.Width * 0.08f, box.Center.Y));
            }
            return null;
        }, TimeSpan.FromSeconds(60), out var failure);
        // False when the window did not get done within the 60 seconds. This is checked before
        // failure, which says nothing about a run that is still going.
        Assert.True(finished, "the window did not finish");
        Assert.Null(failure);

        Assert.True(Inside(panel, new PixelRect(0, 0, width, height)), $"panel {panel} leaves the {width}x{height} window");
        // Comfortably readable in either orientation: the landscape screen does not shrink the message.
        if (messageLinePitch > 0f)
            Assert.True(messageLinePitch >= 28f, $"message lines are {messageLinePitch:0.#} px apart");
        // Makes sure that the form's main text was really measured; without it, a popup with a
        // missing message would pass the loops below.
        Assert.Contains(boxes, b => b.Name.Contains(form is "email" or "created" ? "TextEmail" : form == "cvc" ? "TextHeader" : "TextMessage", StringComparison.Ordinal));
        Assert.Equal(form is "two" or "promo" or "email" ? 2 : 1, buttonFaces.Count);
        // The panel has already been found inside the window, so lying inside the panel covers the
        // window as well.
        foreach (var (name, box) in boxes)
            Assert.True(Inside(box, panel), $"{name} at {box} is not inside the panel {panel}");
        // No two of them overlap: the message does not run into a button, the buttons not into each other.
        for (var i = 0; i < boxes.Count; i++)
            for (var j = i + 1; j < boxes.Count; j++)
                if (!IsLabelOf(boxes[i].Name, boxes[j].Name))
                    Assert.False(Overlap(boxes[i].Box, boxes[j].Box), $"{boxes[i].Name} overlaps {boxes[j].Name}");

        Assert.True(File.Exists(shot));
        // LoadImage reads the file into ordinary memory and needs no open window. That memory is
        // not garbage collected, hence the finally block.
        var image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(width, image.Width);
            // The buttons' faces are drawn above the dimmed screen: red for the first, blue for the second.
            var first = Sample(image, buttonFaces[0]);
            // The limits are loose, so that shading or smoothing of the face does not matter while
            // another hue still fails.
            Assert.True(first.R > 180 && first.G < 100, $"first button shows {first.R},{first.G},{first.B}");
            if (buttonFaces.Count == 2)
            {
                var second = Sample(image, buttonFaces[1]);
                Assert.True(second.B > 120 && second.R < 120, $"second button shows {second.R},{second.G},{second.B}");
            }
            // The backdrop dims the screen around the panel.
            var corner = Sample(image, new Vector2(4, 4));
            // The screen's background #f3efe6 has a red value of 243, so a value below 150 here
            // needs the backdrop on top. The bottom corner is used because the header at the top
            // is dark by itself.
            Assert.True(corner.R < 150, $"corner shows {corner.R},{corner.G},{corner.B}");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Image rows count from the top, so y is flipped: in a picture 960 high, y 4 becomes row 960 -
    /// 1 - 4 = 955.
    /// </summary>
    internal static Raylib_cs.Color Sample(Raylib_cs.Image image, Vector2 bottomLeftPixel) =>
        Raylib_cs.Raylib.GetImageColor(image, (int)bottomLeftPixel.X, image.Height - 1 - (int)bottomLeftPixel.Y);

    /// <summary>
    /// A label lies on its own button by design, so that pair is exempt from the overlap check.
    /// "ButtonOne" matches a path holding "/ButtonOne/", in either argument order, but not one
    /// under ButtonTwo.
    /// </summary>
    internal static bool IsLabelOf(string a, string b) =>
        (a.StartsWith("Button", StringComparison.Ordinal) && b.Contains("/" + a + "/", StringComparison.Ordinal))
        || (b.StartsWith("Button", StringComparison.Ordinal) && a.Contains("/" + b + "/", StringComparison.Ordinal));

    /// <summary>
    /// Projects two opposite corners and sorts them, so the width and height are not negative. This
    /// is exact as long as the camera is not rotated against the world axes.
    /// </summary>
    internal static PixelRect ScreenBox(Camera camera, Bounds world)
    {
        var a = camera.WorldToScreenPoint(world.Min);
        var b = camera.WorldToScreenPoint(world.Max);
        return new PixelRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>
    /// Allows half a pixel on each side for rounding in the projection.
    /// </summary>
    internal static bool Inside(PixelRect inner, PixelRect outer) =>
        inner.XMin >= outer.XMin - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMin >= outer.YMin - 0.5f && inner.YMax <= outer.YMax + 0.5f;

    /// <summary>
    /// The comparisons are strict, so boxes that merely share an edge do not overlap.
    /// </summary>
    internal static bool Overlap(PixelRect a, PixelRect b) =>
        a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;
}
