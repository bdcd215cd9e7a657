/*
 * Checks the theme in two ways. The headless tests load each building block on a HeadlessHost,
 * measure its text colours against the fills behind them, search the JSON resources for literal
 * colours and pin the theme's values. The window test registers the SampleScreen JSON in the
 * resource store, opens a real window on the shared display and runs a set number of frames. Its
 * callback only gathers screen boxes and log messages; the layout assertions run once the window
 * call has returned.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using App.Tests.Support;
using Newtonsoft.Json.Linq;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Hosting;
using Vizovudive.Engine.Presentation;
using Vizovudive.Engine.Rendering;
using Vizovudive.Engine.Windowing;
using Vizovudive.UI;

namespace App.Tests.UI;

/// <summary>The one theme: its looks are readable, its targets big enough, and the building blocks take every colour from it.</summary>
public class ThemeTests
{
    private static readonly string Resources = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>
    /// Turns each sRGB channel back into linear light, then adds them by weight. The weights sum to
    /// 1, so black gives 0 and white gives 1. Alpha plays no part in the result.
    /// </summary>
    private static double Luminance(Colour c)
    {
        static double Channel(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }

    /// <summary>
    /// Puts the lighter colour on top of the fraction, so the order of the arguments doesn't
    /// matter. Equal colours give 1; black on white gives (1 + 0.05) / (0 + 0.05) = 21.
    /// </summary>
    internal static double Contrast(Colour a, Colour b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>Every text of every building block against the fill right behind it, in each of its looks.</summary>
    [Theory]
    [InlineData("Prefabs/UI/Button3D")]
    [InlineData("Prefabs/UI/ButtonPrimary")]
    [InlineData("Prefabs/UI/ButtonSecondary")]
    [InlineData("Prefabs/UI/Toggle")]
    [InlineData("Prefabs/UI/TextField")]
    [InlineData("Prefabs/UI/ListRow")]
    [InlineData("Prefabs/UI/StatusBar")]
    [InlineData("Prefabs/UI/PopupButton")]
    [InlineData("Prefabs/UI/PopupButtonTwo")]
    public void Every_look_of_a_building_block_is_readable_and_big_enough_to_touch(string path)
    {
        // Has to be open before the block is instantiated, otherwise warnings raised while the
        // prefab loads would be missed.
        using var log = new EngineLogCapture();
        var host = new HeadlessHost(AppResources.Store());
        var block = host.Stage.Instantiate(path)!;
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);

        // A missing or unparsable value falls back to the default colour, and the ratios are then
        // measured against that.
        var background = Colour.TryParseHex(host.Stage.Resources.Values!.Get("colour.background", ""), out var bg) ? bg : default;
        // Inactive nodes are included because a block shows only some of its looks at a time, and
        // the hidden ones must be readable too.
        foreach (var text in block.GetComponentsInChildren<TextMesh>(includeInactive: true))
        {
            // Only text that is both bold and at least 24 px may use the lower limit: bold 26 px
            // needs 3.0, while regular 36 px still needs 4.5.
            var large = text.FontStyle == FontStyle.Bold && text.FontSize >= 24;
            foreach (var behind in FillsBehind(text, block, background))
            {
                var ratio = Contrast(text.Colour, behind);
                Assert.True(ratio >= (large ? 3.0 : 4.5), $"{text.Node.Path} {text.Colour.ToHex()} on {behind.ToHex()}: {ratio:0.00}");
            }
            Assert.True(text.FontSize >= 14, $"{text.Node.Path} is {text.FontSize} px");
        }
        // Touch targets of inactive looks count as well. Both limits are inclusive, so a box 48
        // wide and 64 high passes.
        foreach (var box in block.GetComponentsInChildren<BoxCollider>(includeInactive: true))
            Assert.True(box.Size.Y >= 64 && box.Size.X >= 48, $"{box.Node.Path} is {box.Size.X}x{box.Size.Y}");
    }

    /// <summary>
    /// The fill right behind a text: the quad of its own look (the nearest node above with one); a text that all
    /// looks share (a list row's) stands on each of the looks; otherwise the screen's background.
    /// </summary>
    private static IEnumerable<Colour> FillsBehind(TextMesh text, SceneNode block, Colour background)
    {
        // Starts at the text's own node and stops only after the block itself has been looked at,
        // so a quad on the block's root counts but nothing above it does. The first quad found
        // wins.
        for (var n = text.Node; n != null && n != block.Parent; n = n.Parent)
            if (n.GetComponent<QuadRenderer>() is { } quad)
                return [quad.Colour];
        // A look that is absent, or has no quad, yields null here, and OfType drops it.
        var shared = new[] { "Up", "Lit", "Disabled" }.Select(l => block.FindChild(l)?.GetComponent<QuadRenderer>()).OfType<QuadRenderer>().ToList();
        // Only a direct child of the block is treated as shared by the looks. A deeper text with
        // no quad above it is measured against the screen's background.
        return shared.Count > 0 && text.Node.Parent == block ? shared.Select(q => q.Colour) : [background];
    }

    [Fact]
    public void Building_blocks_and_popups_take_their_colours_from_the_theme_only()
    {
        var hex = new Regex("\"#[0-9A-Fa-f]{6}([0-9A-Fa-f]{2})?\"");
        var folders = new[] { "Prefabs/UI", "Prefabs/MenuPrefabs", "Prefabs/Trivia" }.Select(f => Path.Combine(Resources, f)).Where(Directory.Exists);
        // The folders are searched to their full depth, but the Prompt files only directly inside
        // Prefabs. The scene is appended without an existence check, so the test fails on reading
        // it if it is gone.
        var files = folders.SelectMany(f => Directory.GetFiles(f, "*.json", SearchOption.AllDirectories))
            .Concat(Directory.GetFiles(Path.Combine(Resources, "Prefabs"), "Prompt*.json"))
            .Append(Path.Combine(Resources, "Scenes", "triviaDefaultController.json")).ToList();
        Assert.NotEmpty(files);
        // One file is exempt, picked out by the end of its path with an exact, case-sensitive
        // comparison.
        var offenders = files.Where(f => hex.IsMatch(File.ReadAllText(f)) && !f.EndsWith("Prompt1ButtonCVC.json", StringComparison.Ordinal)).ToList();
        Assert.True(offenders.Count == 0, "colour literals in " + string.Join(", ", offenders.Select(Path.GetFileName)));
    }

    [Fact]
    public void The_top_status_bar_is_96_high_with_back_title_and_side_menu_in_order()
    {
        var host = new HeadlessHost(AppResources.Store());
        var screen = host.Stage.CreateNode("StateSample");
        var bar = host.Stage.Instantiate("Prefabs/UI/StatusBar", screen)!;
        // The node takes its name from the prefab's content, not from the last part of the path,
        // "StatusBar". The lookup on the next line depends on that name.
        Assert.Equal("TopStatusBar", bar.Name);
        Assert.NotNull(screen.FindChild("TopStatusBar/ButtonOverFlow"));
        Assert.Equal(96f, bar.FindChild("Bar")!.GetComponent<QuadRenderer>()!.Size.Y);
        var back = bar.FindChild("ButtonBack")!;
        var side = bar.FindChild("ButtonOverFlow")!;
        // Positions are relative to the bar, whose centre is x = 0: back lies left of it, the side
        // menu right of it and the title exactly on it.
        Assert.True(back.LocalPosition.X < 0 && side.LocalPosition.X > 0 && bar.FindChild("Title")!.LocalPosition.X == 0);
        Assert.Equal(("ButtonBack", "ButtonOverFlow"),
            (back.GetComponent<ButtonScript3D>()!.NormalObjectEventName, side.GetComponent<ButtonScript3D>()!.NormalObjectEventName));
    }

    [Fact]
    public void The_theme_keeps_the_look_of_the_guidelines()
    {
        // The fallbacks passed to Get below ("", 0 and an empty array) differ from what is
        // expected, so a missing key fails the test instead of slipping through.
        var values = AppResources.Store().Values!;
        Assert.Equal(("#1D3557", "#F4A261", "#F1FAEE"), (values.Get("colour.background", ""), values.Get("colour.primary", ""), values.Get("colour.text", "")));
        Assert.Equal((36, 26, 20, 16), (values.Get("type.title", 0), values.Get("type.heading", 0), values.Get("type.body", 0), values.Get("type.caption", 0)));
        // The button must fill the 540 px width less a margin on both sides; a margin of 20, for
        // example, would require a width of 500.
        Assert.Equal(540 - 2 * values.Get("space.margin", 0), values.Get<float[]>("button.size", [])[0]);
        Assert.Equal(112, values.Get("row.pitch", 0));
        // The row's height may not exceed the pitch of 112, otherwise rows placed one pitch apart
        // would overlap.
        Assert.True(values.Get<float[]>("row.size", [])[1] <= 112);
        Assert.Equal(96, values.Get("statusBar.height", 0));
        // Parsed directly, without the store. The dots in a kind are path steps, so
        // "button.primary.up" walks through three nested objects, and SelectToken returns null if
        // one of them is absent.
        var root = JObject.Parse(File.ReadAllText(Path.Combine(Resources, "Theme", "Theme.json")));
        foreach (var kind in new[] { "button.primary", "button.secondary", "toggle", "field", "row" })
            foreach (var look in new[] { "up", "lit", "disabled" })
                Assert.NotNull(root.SelectToken(kind + "." + look));
    }
}

/// <summary>A sample screen composed only of the building blocks, drawn by the real window and looked at.</summary>
[Collection(DisplayCollection.Name)]
public class ThemeWindowTests
{
    private readonly XvfbDisplay _display;

    /// <summary>
    /// xUnit passes in the display fixture that belongs to the collection.
    /// </summary>
    public ThemeWindowTests(XvfbDisplay display)
    {
        _display = display;
    }

    /// <summary>
    /// In a "set" block, "." addresses the template's own root and other keys are paths below it.
    /// The status bar at y 432, being 96 high, ends at 480, half the window's height; the two rows
    /// stand 112 apart, the theme's pitch. The test looks up "MenuCamera" and "FieldName" by name,
    /// so renaming either one breaks it.
    /// </summary>
    internal const string SampleScreen = """
    {
      "name": "StateSample",
      "children": [
        { "name": "MenuCamera", "position": [0, 0, -100],
          "components": [
            { "type": "Camera", "fields": { "OrthographicSize": 480, "Clear": "SolidColour", "Background": "@colour.background" } },
            { "type": "CustomCameraProperties" } ] },
        { "template": "Prefabs/UI/StatusBar", "position": [0, 432, 0], "set": { "Title": { "TextMesh": { "Text": "Venues" } } } },
        { "name": "TabNear", "template": "Prefabs/UI/Toggle", "position": [-88, 344, 0],
          "set": { "*/Label": { "TextMesh": { "Text": "Near me" } }, ".": { "ButtonScript3D": { "m_bStartToggledOn": true } } } },
        { "name": "TabAll", "template": "Prefabs/UI/Toggle", "position": [88, 344, 0], "set": { "*/Label": { "TextMesh": { "Text": "All" } } } },
        { "name": "TextTitle", "template": "Prefabs/UI/TextHeading", "position": [0, 280, 0], "set": { ".": { "TextMesh": { "Text": "Trivia tonight" } } } },
        { "name": "RowOne", "template": "Prefabs/UI/ListRow", "position": [0, 200, 0],
          "set": { "TextName": { "TextMesh": { "Text": "The Quiz Tavern" } }, "TextCaption": { "TextMesh": { "Text": "125 W Madison St" } },
                   "TextCaptionTwo": { "TextMesh": { "Text": "Trivia at 8:00 pm" } }, "TextFigure": { "TextMesh": { "Text": "0.4 mi" } } } },
        { "name": "RowTwo", "template": "Prefabs/UI/ListRow", "position": [0, 88, 0],
          "set": { "TextName": { "TextMesh": { "Text": "Harbour Lights Grill" } }, "TextCaption": { "TextMesh": { "Text": "48 E Wacker Dr" } },
                   "TextCaptionTwo": { "TextMesh": { "Text": "Next game in 25 min" } }, "TextFigure": { "TextMesh": { "Text": "1.2 mi" } } } },
        { "name": "TextCaptionName", "template": "Prefabs/UI/TextCaption", "position": [-246, -8, 0],
          "set": { ".": { "TextMesh": { "Text": "Table name", "Anchor": "MiddleLeft", "Alignment": "Left" } } } },
        { "name": "FieldName", "template": "Prefabs/UI/TextField", "position": [0, -56, 0] },
        { "name": "FieldDisabled", "template": "Prefabs/UI/TextField", "position": [0, -144, 0], "set": { ".": { "TextFieldButton": { "StartDisabled": true } } } },
        { "name": "ButtonMore", "template": "Prefabs/UI/ButtonSecondary", "position": [0, -240, 0], "set": { "*/Label": { "TextMesh": { "Text": "More venues" } } } },
        { "name": "ButtonLater", "template": "Prefabs/UI/ButtonSecondary", "position": [0, -320, 0],
          "set": { "*/Label": { "TextMesh": { "Text": "Not now" } }, ".": { "ButtonScript3D": { "m_bStartDisabled": true } } } },
        { "name": "ButtonJoin", "template": "Prefabs/UI/ButtonPrimary", "position": [0, -420, 0],
          "set": { "*/Label": { "TextMesh": { "Text": "Join the game" } }, ".": { "ButtonScript3D": { "m_sNormalObjectEventName": "ButtonJoin" } } } }
      ]
    }
    """;

    [DisplayFact]
    public void A_screen_of_building_blocks_fits_the_portrait_window_without_overlaps()
    {
        Assert.NotNull(_display.Name);
        // The process id keeps simultaneous runs from sharing a file when the variable isn't set.
        var shot = Environment.GetEnvironmentVariable("VIZ_THEME_SHOT") ?? Path.Combine(Path.GetTempPath(), $"vz-theme-{Environment.ProcessId}.png");
        // Removing an earlier picture lets the existence check at the end prove that this run
        // wrote one.
        File.Delete(shot);
        var store = AppResources.Store();
        // Makes the sample loadable by path without a file on disk. The later Instantiate call
        // names the same path without ".json".
        store.Register("Prefabs/Test/StateSample.json", SampleScreen);
        var options = new RaylibHostOptions { Width = 540, Height = 960, ScreenshotPath = shot, ScreenshotFrames = 6, FixedDelta = 1f / 60f };
        var texts = new List<(string Name, PixelRect Box, PixelRect Holder)>();
        var targets = new List<(string Name, PixelRect Box)>();
        var warnings = new List<string>();
        var finished = WindowThread.Open(options, store, host =>
        {
            // Instantiated ahead of the log capture, so whatever it logs is not counted among the
            // screen's warnings.
            host.Stage.Instantiate("Prefabs/CrossPlatformUtils");
            using var log = new EngineLogCapture();
            var screen = host.Stage.Instantiate("Prefabs/Test/StateSample")!;
            screen.FindChild("FieldName")!.GetComponent<TextFieldButton>()!.SetText("Quiz Whizzes");
            // Runs exactly as many frames as the screenshot setting asks for, which also gives the
            // layout time to settle before it is measured.
            for (var frame = 1; frame <= options.ScreenshotFrames; frame++)
                host.Frame();
            warnings.AddRange(log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message));
            var camera = screen.FindChild("MenuCamera")!.GetComponent<Camera>()!;
            // Unlike the contrast test, this leaves out inactive nodes, because only what is drawn
            // can overlap.
            foreach (var text in screen.GetComponentsInChildren<TextMesh>())
            {
                if (!text.IsVisible || text.Text.Length == 0)
                    continue;
                // The area a text must fit is the collider on its parent, as with a list row's
                // texts; failing that, the one on its grandparent, as with a label inside a
                // button's look. A text with neither is held to the whole 540 by 960 screen.
                var holder = text.Node.Parent!.GetComponent<BoxCollider>() is { } b ? b.WorldBounds
                    : text.Node.Parent.Parent?.GetComponent<BoxCollider>() is { } pb ? pb.WorldBounds
                    : new Bounds(Vector3.Zero, new Vector3(540, 960, 1));
                texts.Add((text.Node.Path, ScreenLayout.ScreenBox(camera, text.WorldBounds), ScreenLayout.ScreenBox(camera, holder)));
            }
            foreach (var box in screen.GetComponentsInChildren<BoxCollider>())
                targets.Add((box.Node.Path, ScreenLayout.ScreenBox(camera, box.WorldBounds)));
            return null;
        }, TimeSpan.FromSeconds(60), out var failure);
        // These checks come before the layout because a window that stopped early could leave the
        // lists empty or half filled, and the layout result would then mean nothing.
        Assert.True(finished, "the window did not finish");
        Assert.Null(failure);
        Assert.Empty(warnings);

        ScreenLayout.AssertLaidOut(texts, targets, new PixelRect(0, 0, 540, 960));
        Assert.True(File.Exists(shot));
    }
}
