/*
 * Opens a window on the virtual display, runs a prompt in it and checks the outcome twice, by
 * geometry and by pixels. Layouts supplies the window size and prompt form, and Show turns the
 * form into a popup call. Inside the window callback the test shows both popups, steps the frames
 * and stores screen boxes in captured locals. Once WindowThread.Open has returned, it asserts on
 * those boxes and then on colours read from the saved screenshot. The box and sampling helpers
 * come from PopupWindowTests through the static using.
 */
using System.Numerics;
using App.Tests.Support;
using Vizovudive.AppMenu;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Rendering;
using Vizovudive.Engine.Windowing;
using Vizovudive.UI;
using static App.Tests.UI.PopupWindowTests;

namespace App.Tests.UI;

/// <summary>
/// The tournament prompts drawn by the real window under Xvfb, each over a general popup as they may be open
/// together: every text and button lies inside the prompt's panel, nothing overlaps, and the screenshot shows the
/// prompt's primary button in front of the general popup.
/// </summary>
[Collection(DisplayCollection.Name)]
public class TournamentPopupWindowTests
{
    private readonly XvfbDisplay _display;

    public TournamentPopupWindowTests(XvfbDisplay display)
    {
        _display = display;
    }

    /// <summary>
    /// Replace hands back its input unchanged when the exact snippet, spaces included, is not in
    /// SampleScreen. The test therefore checks that the tournament manager's name is in the result
    /// before using it.
    /// </summary>
    private static readonly string Screen = PopupWindowTests.SampleScreen.Replace(
        "{ \"type\": \"PopupMessageManager\" } ] } ] },",
        "{ \"type\": \"PopupMessageManager\" }, { \"type\": \"TournamentPopupMessageManager\" } ] } ] },",
        StringComparison.Ordinal);

    /// <summary>
    /// Join is tested in both orientations because the test ticks its terms box only in landscape:
    /// 540x960 covers the unticked prompt, 960x540 the ticked one.
    /// </summary>
    public static TheoryData<int, int, string> Layouts => new()
    {
        { 540, 960, "join" },
        { 540, 960, "one" },
        { 540, 960, "two" },
        { 540, 960, "win" },
        { 960, 540, "join" },
        { 960, 540, "win" },
    };

    private static void Show(TournamentPopupMessageManager popups, string form)
    {
        switch (form)
        {
            case "one": popups.ShowPopupTournamentOneButton(TournamentRequestManager.ServerIssuesMessage, "", "OK", ""); break;
            case "two": popups.ShowPopupTournamentTwoButton(TournamentRequestManager.ThanksMessage, "MyTournamentPopup", "View Now", "View Later", "ViewNowClicked", "ViewLaterClicked"); break;
            case "join": popups.ShowPopupTournamentTwoButtonJoin("JoinPopupPressed", "Cancel", "Enter Tournament", "JoinCancelPressed", "JoinOkPressed"); break;
            case "win": popups.ShowPopupTournamentWinTwoButton("MyTournamentPopup", "View Now", "View Later", "ViewNowClicked", "ViewLaterClicked"); break;
        }
    }

    [DisplayTheory]
    [MemberData(nameof(Layouts))]
    public void A_tournament_prompt_lies_inside_its_panel_in_front_of_a_general_popup(int width, int height, string form)
    {
        Assert.NotNull(_display.Name);
        Assert.Contains("TournamentPopupMessageManager", Screen, StringComparison.Ordinal);
        var shot = Path.Combine(Path.GetTempPath(), $"vz-tournament-{form}-{width}x{height}-{Environment.ProcessId}.png");
        // Removes a leftover shot of the same name, so the pixels checked later come from this
        // run. Delete does nothing when the file is absent.
        File.Delete(shot);
        var store = AppResources.Store();
        store.Register("Prefabs/Test/TournamentScreen.json", Screen);
        var options = new RaylibHostOptions { Width = width, Height = height, ScreenshotPath = shot, ScreenshotFrames = 8, FixedDelta = 1f / 60f };

        // The callback fills these three locals and the assertions read them after the window has
        // finished.
        var boxes = new List<(string Name, PixelRect Box)>();
        PixelRect panel = default;
        Vector2 primaryFace = default;
        var finished = WindowThread.Open(options, store, host =>
        {
            var screen = host.Stage.Instantiate("Prefabs/Test/TournamentScreen")!;
            var hud = screen.FindChild("MenuStateHolder/HUDCamera")!;
            // The general popup goes up first, so the prompt has something to cover when the
            // screenshot is checked.
            hud.GetComponent<PopupMessageManager>()!.ShowPopupTwoButton(PopupWindowTests.TwoButtonMessage, "MenuPopupButtonPressed",
                "Update Now", "Not Now", "Update", "Later");
            var popups = hud.GetComponent<TournamentPopupMessageManager>()!;
            Show(popups, form);
            var ticked = form == "join" && width > height;
            if (ticked)
            {
                // The terms box ticked: the entry button is lit up as the primary action.
                var box = popups.CurrentPopup!.FindChild("ButtonCheckmark")!.GetComponent<DragToggleButton3D>()!;
                box.ToggleState = true;
                box.ForceGraphicUpdate();
                // Setting ToggleState is followed by a direct call to the handler, with the box as
                // sender, in place of a click.
                popups.AccpetTermsButtonPressed(new Notification(box.Node, "AccpetTermsButtonPressed"));
            }
            // Boxes are measured only after the full run of screenshot frames, so they describe
            // the layout that the shot shows.
            for (var frame = 1; frame <= options.ScreenshotFrames; frame++)
                host.Frame();
            var camera = hud.GetComponent<Camera>()!;
            var popup = popups.CurrentPopup!;
            panel = ScreenBox(camera, popup.FindChild("Panel")!.GetComponent<Renderer>()!.WorldBounds);
            // Hidden and empty texts are left out, and so are texts under a Medal node, which are
            // exempt from the inside and overlap checks.
            foreach (var text in popup.GetComponentsInChildren<TextMesh>())
                if (text.IsVisible && !string.IsNullOrEmpty(text.Text) && !text.Node.Path.Contains("/Medal", StringComparison.Ordinal))
                    boxes.Add((text.Node.Path + " \"" + text.Text + "\"", ScreenBox(camera, text.WorldBounds)));
            foreach (var name in new[] { "ButtonOne", "ButtonTwo", "ButtonCheckmark", "ButtonRules" })
            {
                // A form need not have all four buttons; a missing one is skipped, not failed.
                if (popup.FindChild(name) is not { } b)
                    continue;
                var box = ScreenBox(camera, b.GetComponent<BoxCollider>()!.WorldBounds);
                boxes.Add((name, box));
                var primary = form == "join" ? "ButtonTwo" : "ButtonOne";
                // An unticked join prompt leaves primaryFace at its default, which later skips the
                // orange check. Otherwise the point is 6% in from the left edge at mid-height: a
                // box 200 wide starting at x 100 gives x 112.
                if (name == primary && (form != "join" || ticked))
                    primaryFace = new Vector2(box.XMin + box.Width * 0.06f, box.Center.Y);
            }
            return null;
        }, TimeSpan.FromSeconds(60), out var failure);
        Assert.True(finished, "the window did not finish");
        Assert.Null(failure);

        Assert.True(Inside(panel, new PixelRect(0, 0, width, height)), $"panel {panel} leaves the {width}x{height} window");
        foreach (var (name, box) in boxes)
            Assert.True(Inside(box, panel), $"{name} at {box} is not inside the panel {panel}");
        // Starting j at i + 1 compares each pair once, so 4 boxes give 6 comparisons. A label and
        // its own button are meant to overlap and are exempt.
        for (var i = 0; i < boxes.Count; i++)
            for (var j = i + 1; j < boxes.Count; j++)
                if (!IsLabelOf(boxes[i].Name, boxes[j].Name))
                    Assert.False(Overlap(boxes[i].Box, boxes[j].Box), $"{boxes[i].Name} overlaps {boxes[j].Name}");

        // The image lives in native memory that the garbage collector does not free, hence the
        // unload in finally, which also runs when an assertion throws.
        var image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(width, image.Width);
            // The panel is the tournament prompt's surface, not the general popup's white panel behind it.
            var surface = Sample(image, new Vector2(panel.XMin + 6, panel.Center.Y));
            // White, 255,255,255, fails on red, so a general popup drawn in front would be caught
            // here.
            Assert.True(surface.R < 80 && surface.B > 80, $"panel shows {surface.R},{surface.G},{surface.B}");
            if (primaryFace != default)
            {
                // The primary button, orange, in front of everything.
                var face = Sample(image, primaryFace);
                Assert.True(face.R > 200 && face.G > 130 && face.B < 130, $"primary button shows {face.R},{face.G},{face.B}");
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
