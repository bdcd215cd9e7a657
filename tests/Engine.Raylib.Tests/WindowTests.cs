/*
 * Opens real windows through RaylibHost, runs small scenes for a few frames, and judges them by
 * the written PNG or by the host's state afterwards. Tests hand options, a ResourceStore and a
 * setup action to RunWindow, which runs the host on a window thread and returns its exit code and
 * the host. ToPixels turns world bounds caught during setup into pixel rectangles, which Count and
 * Share measure. Rectangles count y upwards from the bottom while image rows count downwards, so
 * reads based on a rectangle flip y.
 */
using System.Numerics;
using Raylib_cs;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Presentation;
using Vizovudive.Engine.Rendering;
using Material = Vizovudive.Engine.Rendering.Material;
using Vizovudive.Engine.Scenes;
using Vizovudive.Engine.Keyboard;
using Vizovudive.Engine.Windowing;

namespace Vizovudive.Engine.Raylib.Tests;

using WindowHost = Vizovudive.Engine.Windowing.RaylibHost;

/// <summary>
/// xUnit runs the tests of one collection one after another and passes the collection's shared
/// XvfbDisplay to the constructor, so these tests do not run their windows side by side.
/// </summary>
[Collection(DisplayCollection.Name)]
public class WindowTests
{
    private readonly XvfbDisplay _display;

    public WindowTests(XvfbDisplay display)
    {
        _display = display;
    }

    /// <summary>A sign-in card: a header, a paragraph over three lines and a button with a label.</summary>
    internal const string DemoTemplate = """
    {
      "name": "Demo",
      "children": [
        { "name": "Camera", "position": [0, 0, -100],
          "components": [ { "type": "Camera", "fields": { "OrthographicSize": 480, "Clear": "SolidColour", "Background": "#f3efe6" } } ] },
        { "name": "Header", "position": [0, 420, 10],
          "components": [ { "type": "QuadRenderer", "fields": { "Size": [540, 120], "Colour": "#1d3557" } } ],
          "children": [
            { "name": "Title", "position": [0, 0, -1],
              "components": [ { "type": "TextMesh", "fields": { "Text": "<b>Trivia Tonight</b>", "FontSize": 40, "Colour": "#ffffff" } } ] } ] },
        { "name": "Paragraph", "position": [-230, 250, 0],
          "components": [ { "type": "TextMesh", "fields": {
            "Text": "Welcome back! Sign in to join\nthe game on the big screen and\nplay along with your table.",
            "FontSize": 28, "Colour": "#222831", "Anchor": "UpperLeft", "Alignment": "Left" } } ] },
        { "name": "ButtonLogin", "position": [0, -100, 0],
          "components": [
            { "type": "BoxCollider", "fields": { "Size": [360, 96, 1] } },
            { "type": "QuadRenderer", "fields": { "Size": [360, 96], "Colour": "#e63946", "Roundness": 0.25 } } ],
          "children": [
            { "name": "Label", "position": [0, 0, -1],
              "components": [ { "type": "TextMesh", "fields": { "Text": "SIGN IN", "FontSize": 36, "Colour": "#ffffff", "FontStyle": "Bold" } } ] } ] },
        { "name": "Badge", "position": [170, -50, -2], "rotation": [0, 0, -20],
          "components": [
            { "type": "QuadRenderer", "fields": { "Size": [90, 36], "Colour": "#ffb703" } } ],
          "children": [
            { "name": "Text", "position": [0, 0, -1],
              "components": [ { "type": "TextMesh", "fields": { "Text": "<b>NEW</b>", "FontSize": 22, "Colour": "#023047" } } ] } ] },
        { "name": "Stripes", "position": [-190, -300, 0],
          "components": [ { "type": "QuadRenderer", "fields": { "Size": [120, 120], "Texture": "Textures/Checker" } } ] },
        { "name": "Tile", "position": [40, -300, 0], "rotation": [25, 35, 0],
          "components": [ { "type": "BoxRenderer", "fields": { "Size": [120, 120, 120], "Colour": "#457b9d" } } ] }
      ]
    }
    """;

    /// <summary>
    /// Makes a new folder on each call and registers the template as Prefabs/Demo.json, which the
    /// tests load as "Prefabs/Demo". The template's Stripes quad asks for "Textures/Checker", so
    /// the picture has to be written under that folder and name.
    /// </summary>
    internal static ResourceStore DemoStore()
    {
        var dir = Directory.CreateTempSubdirectory("vz-window-").FullName;
        var store = new ResourceStore(dir);
        store.Register("Prefabs/Demo.json", DemoTemplate);
        // A small checker texture, made here so the test ships no image file.
        Directory.CreateDirectory(Path.Combine(dir, "Textures"));
        // 64 pixels in squares of 32 give two squares each way, orange (255, 183, 3) first and
        // dark blue (2, 48, 71) beside it; the pixel checks rely on these colours. Raylib's image
        // functions work in main memory, so they can run before a window exists. The class name is
        // written in full because plain Raylib would mean the enclosing namespace here.
        var checker = Raylib_cs.Raylib.GenImageChecked(64, 64, 32, 32, new Color(255, 183, 3, 255), new Color(2, 48, 71, 255));
        Raylib_cs.Raylib.ExportImage(checker, Path.Combine(dir, "Textures", "Checker.png"));
        // Raylib images hold unmanaged memory that the garbage collector does not free.
        Raylib_cs.Raylib.UnloadImage(checker);
        return store;
    }

    /// <summary>Runs a window host on its own thread (the window lives on one thread) and waits for it with a deadline.</summary>
    internal static (int Exit, WindowHost Host) RunWindow(RaylibHostOptions options, ResourceStore store, Action<Stage> setup)
    {
        WindowHost? host = null;
        // Stays -1 unless Run returns, so a run that broke off cannot pass for exit code 0.
        int exit = -1;
        Exception? failure = null;
        var finished = WindowThread.Run(() =>
        {
            try
            {
                host = new WindowHost(options, store);
                exit = host.Run(setup);
            }
            catch (Exception e)
            {
                // Kept so that the test's own thread can report it once the window thread is done.
                failure = e;
            }
        }, TimeSpan.FromSeconds(90));
        // Checked before failure and host are read, because after a timeout the window thread may
        // still be writing them.
        Assert.True(finished, "the window host did not finish");
        if (failure != null)
        {
            throw new Xunit.Sdk.XunitException("window host failed: " + failure);
        }
        // With no failure the constructor has returned, so host is set here.
        return (exit, host!);
    }

    [DisplayFact]
    public void Screenshot_shows_the_button_and_crisp_wrapped_text_where_the_layout_put_them()
    {
        Assert.NotNull(_display.Name);
        var shot = Path.Combine(Path.GetTempPath(), $"vz-demo-{Environment.ProcessId}.png");
        // Removes a leftover of the same name, so the File.Exists check below can be met only by a
        // newly written picture. File.Delete accepts a missing file.
        File.Delete(shot);
        var options = RaylibHostOptions.Parse(["--screenshot", shot, "--frames", "5"]);
        // Filled in by the setup action and read after the run, since the bounds are known only
        // once the prefab is on a stage.
        Bounds paragraph = default, label = default, button = default, stripes = default;
        Camera? cam = null;
        var (exit, host) = RunWindow(options, DemoStore(), stage =>
        {
            var root = stage.Instantiate("Prefabs/Demo")!;
            cam = root.FindChild("Camera")!.GetComponent<Camera>();
            paragraph = root.FindChild("Paragraph")!.GetComponent<TextMesh>()!.WorldBounds;
            label = root.FindChild("ButtonLogin/Label")!.GetComponent<TextMesh>()!.WorldBounds;
            button = root.FindChild("ButtonLogin")!.GetComponent<QuadRenderer>()!.WorldBounds;
            var texQuad = root.FindChild("Stripes")!.GetComponent<QuadRenderer>()!;
            // Two squares in the texture times two repeats make the four squares a side on which
            // the cell size below rests.
            texQuad.Material.SetTextureScale(Material.MainTexture, new Vector2(2f, 2f));
            stripes = texQuad.WorldBounds;
        });
        Assert.Equal(0, exit);
        Assert.True(host.ScreenshotWritten);
        Assert.Equal(5, host.FrameCount);
        Assert.True(File.Exists(shot));

        var image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((540, 960), (image.Width, image.Height));
            // The camera's orthographic size of 480 spans 960 units over 960 pixels, so one unit
            // is one pixel and the world's origin is at (270, 480). The button, 360 x 96 at (0,
            // -100), comes to x 90 to 450 and y 332 to 428.
            var pRect = ToPixels(cam!, paragraph);
            var lRect = ToPixels(cam!, label);
            var bRect = ToPixels(cam!, button);

            // The paragraph's box holds dark ink, a fair share of it, and nothing dark just outside it.
            Assert.InRange(Share(image, pRect, IsInk), 0.04, 0.6);
            // Moves the box down by its own height plus a gap of 20 pixels, since y grows upwards.
            Assert.Equal(0.0, Share(image, pRect with { Y = pRect.Y - pRect.Height - 20 }, IsInk));
            // Three lines: ink in each third of the box.
            for (int line = 0; line < 3; line++)
            {
                var band = new PixelRect(pRect.X, pRect.YMax - (line + 1) * pRect.Height / 3f, pRect.Width, pRect.Height / 3f);
                Assert.True(Share(image, band, IsInk) > 0.03, $"line {line + 1} has no ink");
            }
            // The label is white on the button's red; the button's face around it is red.
            Assert.InRange(Share(image, lRect, IsWhite), 0.1, 0.8);
            // A strip at the button's left end, x 100 to 130 and y 338 to 422, clear of the
            // centred label and of the badge over the upper right corner.
            var face = new PixelRect(bRect.X + 10, bRect.Y + 6, 30, bRect.Height - 12);
            Assert.True(Share(image, face, IsRed) > 0.95);
            // The textured quad tiles its checker twice each way: four squares along each side, alternating.
            var sRect = ToPixels(cam!, stripes);
            // The quad runs from x 20 to 140, so a cell is 30 pixels wide. The samples sit at the
            // centres of the top row's first two cells, x 35 and 65 at y 225, away from the
            // borders where colours may blend.
            float cell = sRect.Width / 4f;
            var first = Raylib_cs.Raylib.GetImageColor(image, (int)(sRect.X + cell / 2), image.Height - 1 - (int)(sRect.YMax - cell / 2));
            var second = Raylib_cs.Raylib.GetImageColor(image, (int)(sRect.X + cell * 1.5f), image.Height - 1 - (int)(sRect.YMax - cell / 2));
            Assert.True(first.R > 200 && first.G > 140, $"first cell {first.R},{first.G},{first.B}");
            Assert.True(second.R < 40 && second.B > 50, $"second cell {second.R},{second.G},{second.B}");
            // Crisp: the label's strokes reach full white, not only a grey blur.
            Assert.True(Count(image, lRect, c => c.R > 250 && c.G > 250 && c.B > 250) > 100);
        }
        finally
        {
            // Placed in finally because a failed assertion throws past the rest of the test.
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    [DisplayFact]
    public void Turning_needs_the_policy_and_a_locked_window_turns_back_upright()
    {
        // The window starts on its side and the setup then forbids both landscape directions, so
        // the host has four frames to bring it upright.
        var options = new RaylibHostOptions { Width = 960, Height = 540, MaxFrames = 4, FixedDelta = 1f / 60f };
        int widthSeen = 0;
        var (exit, host) = RunWindow(options, DemoStore(), stage =>
        {
            stage.Presentation().Display.Policy.LandscapeLeft = false;
            stage.Presentation().Display.Policy.LandscapeRight = false;
        });
        widthSeen = host.Stage.ScreenWidth;
        Assert.Equal(0, exit);
        Assert.True(host.Stage.ScreenHeight > widthSeen, $"still {widthSeen} x {host.Stage.ScreenHeight}");
    }

    /// <summary>F2 from the frame's input (here a scripted source, as the screen tour presses it) turns the device, and only when landscape is allowed.</summary>
    [DisplayTheory]
    [InlineData(true, 960, 540)]
    [InlineData(false, 540, 960)]
    public void F2_turns_the_window_when_the_policy_allows_landscape(bool landscapeAllowed, int width, int height)
    {
        // MaxFrames of 8 leaves frames after the key press for the turn to take effect. Both rows
        // start at 540 x 960: with landscape allowed the sides must swap, otherwise they must
        // stay.
        var input = new Vizovudive.Engine.Input.ScriptedInputSource();
        input.Idle(2).Key(Vizovudive.Engine.Input.Key.F2);
        var options = new RaylibHostOptions { Width = 540, Height = 960, MaxFrames = 8, FixedDelta = 1f / 60f, InputSource = input };
        var (exit, host) = RunWindow(options, DemoStore(), stage =>
        {
            stage.Presentation().Display.Policy.LandscapeLeft = landscapeAllowed;
            stage.Presentation().Display.Policy.LandscapeRight = landscapeAllowed;
        });
        Assert.Equal(0, exit);
        Assert.Equal((width, height), (host.Stage.ScreenWidth, host.Stage.ScreenHeight));
    }

    [DisplayFact]
    public void Open_keyboard_draws_its_entry_line_over_a_dimmed_screen()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"vz-keyboard-{Environment.ProcessId}.png");
        File.Delete(shot);
        var options = RaylibHostOptions.Parse(["--screenshot", shot, "--frames", "3"]);
        var (exit, _) = RunWindow(options, DemoStore(), stage =>
        {
            stage.Instantiate("Prefabs/Demo");
            // A secure entry shows dots in place of its text, so the check below looks for dark
            // marks and not for letters.
            stage.Keyboard().Open("hunter22", secure: true);
        });
        Assert.Equal(0, exit);
        var image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            // The header's white title is dimmed to grey; the entry line near the bottom is near white with dark dots.
            var title = Raylib_cs.Raylib.GetImageColor(image, 270, 60);
            // The title's centre at world (0, 420) lies 900 pixels up, which is row 60 from the
            // top, as GetImageColor counts. Undimmed white would read 255.
            Assert.True(title.R < 200, $"title not dimmed: {title.R}");
            // Counted from the bottom, this strip covers y 35 to 75. It holds 480 x 40 = 19,200
            // pixels, of which more than 9,600 must be near white.
            var line = new PixelRect(30, 35, 480, 40);
            Assert.True(Share(image, line, c => c.R > 240 && c.G > 240) > 0.5, "no entry line");
            Assert.True(Count(image, line, IsInk) > 40, "no dots in the entry line");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Projects two opposite corners, then takes the smaller coordinates and absolute differences,
    /// so the size cannot turn negative if projection swaps the corners. Two corners are enough for
    /// a camera that faces the bounds squarely, as the demo's does.
    /// </summary>
    private static PixelRect ToPixels(Camera cam, Bounds b)
    {
        var min = cam.WorldToScreenPoint(b.Min);
        var max = cam.WorldToScreenPoint(b.Max);
        return new PixelRect(MathF.Min(min.X, max.X), MathF.Min(min.Y, max.Y), MathF.Abs(max.X - min.X), MathF.Abs(max.Y - min.Y));
    }

    /// <summary>A window over a stage built by <paramref name="setup"/>, its third frame written to a PNG.</summary>
    private (int Exit, WindowHost Host, string Shot) ThirdFrame(string name, Action<Stage> setup)
    {
        Assert.NotNull(_display.Name);
        var shot = Path.Combine(Path.GetTempPath(), $"vz-{name}-{Environment.ProcessId}.png");
        File.Delete(shot);
        var options = RaylibHostOptions.Parse(["--screenshot", shot, "--frames", "3"]);
        // Nothing is registered in this store, because the setup actions build their scenes from
        // nodes and not from prefabs.
        var (exit, host) = RunWindow(options, new ResourceStore(Path.GetTempPath()), setup);
        return (exit, host, shot);
    }

    [DisplayFact]
    public void A_camera_background_fills_only_its_viewport_over_what_earlier_cameras_drew()
    {
        var (exit, host, shot) = ThirdFrame("viewports", stage =>
        {
            // Each camera sees a single layer, for example 1 << 5 = 32 for layer 5. The band is
            // given no layer and is expected in the layer 0 camera's picture, so the cameras on
            // layers 5 and 6 contribute only their backgrounds.
            Camera Add(string name, float depth, PixelRect viewport, Colour background, int layer)
            {
                var node = stage.CreateNode(name);
                node.LocalPosition = new Vector3(0f, 0f, -100f);
                var cam = node.AddComponent<Camera>();
                cam.Depth = depth;
                cam.Viewport = viewport;
                cam.Clear = CameraClear.SolidColour;
                cam.Background = background;
                cam.CullingMask = 1 << layer;
                return cam;
            }
            // Green everywhere with a red band across the whole window; blue clears the right half over it;
            // a half-see-through white lies over the lower left quarter.
            Add("Back", 0f, PixelRect.FullViewport, new Colour(0f, 0.6f, 0f), 0);
            var band = stage.CreateNode("Band");
            var quad = band.AddComponent<QuadRenderer>();
            quad.Size = new Vector2(2000f, 200f);
            quad.Colour = new Colour(0.9f, 0.1f, 0.1f);
            // Viewports are fractions of the window: this one is x 270 to 540, and the veil covers
            // x 0 to 270 and y 0 to 240. Cameras draw in rising depth, so the blue must land on
            // top of the band.
            Add("Right", 1f, new PixelRect(0.5f, 0f, 0.5f, 1f), new Colour(0f, 0f, 0.8f), 5);
            Add("Veil", 2f, new PixelRect(0f, 0f, 0.5f, 0.25f), new Colour(1f, 1f, 1f, 0.5f), 6);
        });
        Assert.Equal(0, exit);
        Assert.True(host.ScreenshotWritten);
        var image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            // The last image row is Height - 1, so yUp 0 reads the bottom row.
            Color At(int x, int yUp) => Raylib_cs.Raylib.GetImageColor(image, x, image.Height - 1 - yUp);
            var green = At(100, 800);
            Assert.True(green.G > 140 && green.R < 30 && green.B < 30, $"left top {green.R},{green.G},{green.B}");
            var red = At(100, 480);
            Assert.True(IsRed(red), $"band on the left {red.R},{red.G},{red.B}");
            // Above, on and below the band: the middle point proves that the blue clear covered
            // the red.
            foreach (var (x, y) in new[] { (400, 800), (400, 480), (400, 100) })
            {
                var blue = At(x, y);
                Assert.True(blue.B > 190 && blue.R < 20 && blue.G < 20, $"right half at {x},{y}: {blue.R},{blue.G},{blue.B}");
            }
            var veiled = At(100, 100);
            // Half white over green (0, 0.6, 0) gives (0.5, 0.8, 0.5), about (128, 204, 128). A
            // clear that replaced the green instead of blending would fall outside these limits.
            Assert.True(veiled.R is > 110 and < 145 && veiled.G is > 180 and < 215 && veiled.B is > 110 and < 145, $"veiled {veiled.R},{veiled.G},{veiled.B}");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    [DisplayFact]
    public void Renderers_wholly_outside_the_view_are_not_drawn_and_one_that_reaches_in_is()
    {
        var (exit, host, shot) = ThirdFrame("culling", stage =>
        {
            var cam = stage.CreateNode("Camera");
            cam.LocalPosition = new Vector3(0f, 0f, -100f);
            cam.AddComponent<Camera>().Clear = CameraClear.SolidColour;
            void Quad(string name, float y)
            {
                var node = stage.CreateNode(name);
                node.LocalPosition = new Vector3(0f, y, 0f);
                var q = node.AddComponent<QuadRenderer>();
                q.Size = new Vector2(200f, 100f);
                q.Colour = new Colour(0.9f, 0.1f, 0.1f);
            }
            // The window shows y from -480 to 480: one row far below it, one whose top edge reaches 10 units in.
            Quad("Away", -2000f);
            // Spans y -570 to -470. Its centre is out of view, so culling by centre alone would
            // drop it.
            Quad("Edge", -520f);
            Quad("Shown", 0f);
        });
        Assert.Equal(0, exit);
        // Edge and Shown. The count is needed because the picture would look the same if Away, at
        // y -2050 to -1950, had been drawn.
        Assert.Equal(2, host.LastDrawnRenderers);
        var image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            // The edge row's top 10 pixels sit at the bottom of the window.
            Assert.True(IsRed(Raylib_cs.Raylib.GetImageColor(image, 270, image.Height - 5)), "the row reaching into the window is not drawn");
            Assert.True(IsRed(Raylib_cs.Raylib.GetImageColor(image, 270, 480)));
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Limits instead of exact colours, since smoothed glyph edges blend with what lies behind. The
    /// paragraph's (34, 40, 50) passes and the background's (243, 239, 230) does not.
    /// </summary>
    private static bool IsInk(Color c) => c.R < 110 && c.G < 110 && c.B < 120;

    private static bool IsWhite(Color c) => c.R > 235 && c.G > 235 && c.B > 235;

    /// <summary>
    /// Accepts both the button's (230, 57, 70) and the 0.9, 0.1, 0.1 of the quads built in code,
    /// about (230, 26, 26).
    /// </summary>
    private static bool IsRed(Color c) => c.R > 200 && c.G < 90 && c.B < 100;

    /// <summary>
    /// Truncates the edges to whole pixels and leaves out the upper ones, so y 35 to 75 is 40 rows.
    /// An empty rectangle gives 0.
    /// </summary>
    private static int Count(Image image, PixelRect r, Func<Color, bool> test)
    {
        int n = 0;
        for (int y = (int)r.Y; y < (int)r.YMax; y++)
        {
            for (int x = (int)r.X; x < (int)r.XMax; x++)
            {
                // Points outside the picture are skipped before any read; the row is flipped
                // because the rectangle counts from the bottom.
                if (x >= 0 && y >= 0 && x < image.Width && y < image.Height && test(Raylib_cs.Raylib.GetImageColor(image, x, image.Height - 1 - y)))
                {
                    n++;
                }
            }
        }
        return n;
    }

    /// <summary>
    /// Divides by the rectangle's own area, so any part outside the picture lowers the share. The
    /// minimum of 1 avoids dividing by zero when a side is under one pixel. With fractional edges
    /// Count may visit one more row or column than this area holds, so the result is approximate.
    /// </summary>
    private static double Share(Image image, PixelRect r, Func<Color, bool> test)
    {
        double area = Math.Max(1, (int)r.Width * (int)r.Height);
        return Count(image, r, test) / area;
    }
}
