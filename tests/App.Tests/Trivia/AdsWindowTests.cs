/*
 * Draws a chalkboard ad or only the tournament ticker in a real window and checks that the text
 * fits. The window callback builds a small pad scene, switches on the requested ad, shows the
 * ticker by hand, runs the frames and records text boxes in screen pixels. The assertions run
 * after the window has closed, on the captured boxes: each text must lie inside its board or
 * ticker, and no two texts may overlap.
 */
using App.Tests.Support;
using Vizovudive.Engine.Rendering;
using Vizovudive.Engine.Windowing;
using Vizovudive.TriviaController;
using Vizovudive.AppMenu;
using static Vizovudive.TriviaController.ChalkboardAdManager;

namespace App.Tests.Trivia;

/// <summary>The chalkboard ads and the ticker drawn by the real window under Xvfb: every line inside the board.</summary>
[Collection(DisplayCollection.Name)]
public sealed class AdsWindowTests
{
    private readonly XvfbDisplay _display;

    public AdsWindowTests(XvfbDisplay display) => _display = display;

    /// <summary>
    /// The test finds nodes by these names and paths, so rename them in both places. The bar is 96
    /// high and centred at 432, so its top is at 432 + 48 = 480, the camera's OrthographicSize, and
    /// its 540 width equals the window's.
    /// </summary>
    private const string PadStandIn = """
    {
      "name": "DefaultController",
      "children": [
        { "name": "PadCamera", "position": [0, 0, -100],
          "components": [ { "type": "Camera", "fields": { "OrthographicSize": 480, "Clear": "SolidColour", "Background": "#1d3557" } } ] },
        { "name": "TriviaController", "children": [ { "name": "VerticalInGame", "children": [
          { "name": "Bar", "position": [0, 432, 10], "components": [ { "type": "QuadRenderer", "fields": { "Size": [540, 96], "Colour": "#24406a" } } ],
            "children": [ { "name": "Title", "position": [0, 0, -1], "components": [ { "type": "TextMesh", "fields": { "Text": "Question 3", "FontSize": 26, "FontStyle": "Bold", "Colour": "#f1faee" } } ] } ] },
          { "name": "TopBlack", "template": "Prefabs/Trivia/TournamentTicker", "position": [0, 432, 0] } ] } ] },
        { "name": "ChalkboardAds", "template": "Prefabs/Trivia/ChalkboardAds" }
      ]
    }
    """;

    [DisplayTheory]
    [InlineData("birthday")]
    [InlineData("drink")]
    [InlineData("ticker")]
    public void An_ad_and_the_ticker_read_inside_their_boxes(string form)
    {
        Assert.NotNull(_display.Name);
        var shot = Path.Combine(Path.GetTempPath(), $"vz-ad-{form}-{Environment.ProcessId}.png");
        File.Delete(shot);
        var store = AppResources.Store();
        // Registered with the .json ending but instantiated below without it.
        store.Register("Prefabs/Test/PadStandIn.json", PadStandIn);
        var options = new RaylibHostOptions { Width = 540, Height = 960, ScreenshotPath = shot, ScreenshotFrames = 30, FixedDelta = 1f / 60f };
        var texts = new List<(string Name, PixelRect Box)>();
        // Board stays at its default in the "ticker" form. That does no harm, as no ad text is
        // recorded then and only the ticker name is compared, against ticker.
        PixelRect board = default, ticker = default;
        var finished = WindowThread.Open(options, store, host =>
        {
            var pad = host.Stage.Instantiate("Prefabs/Test/PadStandIn")!;
            var ads = pad.FindChild("ChalkboardAds")!.GetComponent<ChalkboardAdManager>()!;
            var tick = pad.FindChild("TriviaController/VerticalInGame/TopBlack")!.GetComponent<TournamentUpdateAnimation>()!;
            if (form == "birthday")
            {
                ads.OnDemandAdDataList.Add(new OnDemandAdBirthday("Alexandra Montgomery", "Everyone at table nine"));
                ads.EnableBirthdayAd();
            }
            else if (form == "drink")
            {
                ads.OnDemandAdDataList.Add(new OnDemandAdDataDrinks(OnDemandAdDataDrinks.DrinkType.OnDemandMixed,
                    "Gin, fresh lime and soda over crushed ice, all night long", "Garden Fizz", "$6.50"));
                ads.EnableDrinkSpecialAd();
            }
            // The ticker's own start finds no joined tournament here (no menu) and hides; then it is shown by hand.
            host.Frame();
            var bkg = tick.Node.FindChild("TournamentBKG")!;
            bkg.SetActive(true);
            tick.TournamentNames.Add("Windy City Spring Championship");
            tick.NameToTournamentCallback();
            var animator = tick.Node.GetComponent<Vizovudive.Engine.Animation.Animator>()!;
            animator.SetBool("IfTournament", true);
            // With the single frame above this makes 31 frames, enough to pass the screenshot at
            // frame 30 before anything is measured.
            for (var frame = 1; frame <= options.ScreenshotFrames; frame++)
                host.Frame();
            var camera = pad.FindChild("PadCamera")!.GetComponent<Camera>()!;
            ticker = Screen(camera, bkg.GetComponent<Renderer>()!.WorldBounds);
            // Null in the "ticker" form, where no ad is enabled. SingleOrDefault throws if two ads
            // are active at once, which fails the test.
            if (ads.Node.Children.SingleOrDefault(c => c.ActiveSelf) is { } ad)
            {
                board = Screen(camera, ad.FindChild("Board")!.GetComponent<Renderer>()!.WorldBounds);
                foreach (var text in ad.GetComponentsInChildren<TextMesh>())
                    if (!string.IsNullOrEmpty(text.Text))
                        texts.Add((text.Node.Name + " \"" + text.Text + "\"", Screen(camera, text.WorldBounds)));
            }
            // This exact name selects the ticker as the outer box in the check below. Ad entries
            // contain a quoted text, so they cannot collide with it.
            texts.Add(("ticker name", Screen(camera, bkg.FindChild("TextTournamentName")!.GetComponent<TextMesh>()!.WorldBounds)));
            return null;
        }, TimeSpan.FromSeconds(60), out var failure);
        Assert.True(finished, "the window did not finish");
        Assert.Null(failure);
        Assert.True(File.Exists(shot));
        foreach (var (name, box) in texts)
        {
            var outer = name == "ticker name" ? ticker : board;
            // Edges are inclusive: a text that just touches the border of its box passes.
            Assert.True(box.XMin >= outer.XMin && box.XMax <= outer.XMax && box.YMin >= outer.YMin && box.YMax <= outer.YMax,
                $"{name} at {box} is not inside {outer}");
        }
        // Starting j at i + 1 checks each pair once and never a text against itself.
        for (var i = 0; i < texts.Count; i++)
            for (var j = i + 1; j < texts.Count; j++)
            {
                var (a, b) = (texts[i].Box, texts[j].Box);
                // The comparisons are strict, so boxes that only share an edge do not overlap:
                // spans 0 to 10 and 10 to 20 fail 10 < 10.
                Assert.False(a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax, $"{texts[i].Name} overlaps {texts[j].Name}");
            }
    }

    /// <summary>
    /// Projects two opposite corners and sorts them, since world up may be screen down. Corners
    /// landing at (100, 700) and (300, 640) give a box at (100, 640), 200 wide and 60 high.
    /// </summary>
    private static PixelRect Screen(Camera camera, Bounds world)
    {
        var a = camera.WorldToScreenPoint(world.Min);
        var b = camera.WorldToScreenPoint(world.Max);
        return new PixelRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }
}
