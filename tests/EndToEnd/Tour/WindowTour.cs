using System.Numerics;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Device;
using Vizovudive.Engine.Input;
using Vizovudive.Engine.Presentation;
using Vizovudive.Engine.Rendering;
using Vizovudive.Engine.Scenes;
using Vizovudive.Engine.Settings;
using Vizovudive.Engine.Windowing;
using Vizovudive.MenuStateMachine;

namespace EndToEnd.Tour;

/// <summary>
/// The app in the real window host, as the run command opens it, driven by scripted input instead of the mouse
/// and keyboard: taps land where the window draws a node, typed text goes through the entry line, and each step
/// runs frames until what it waits for is on screen. Frames run on a fixed 1/60 s step as fast as they draw.
/// </summary>
internal sealed class WindowTour : IDisposable
{
    /// <summary>Frames a step may run before it gives up (a minute of engine time).</summary>
    public const int StepFrameLimit = 3600;

    private readonly VenueFixture _venue;
    private readonly string? _shots;
    private readonly string _shotPrefix;
    private readonly string _settingsBefore;

    public WindowTour(VenueFixture venue, string? shotFolder, int width = 540, int height = 960, string shotPrefix = "")
    {
        _venue = venue;
        _shots = shotFolder;
        _shotPrefix = shotPrefix;
        if (_shots != null)
            Directory.CreateDirectory(_shots);
        // The roads that share the venue read the same settings file: what the tour's guest leaves there goes again.
        _settingsBefore = File.ReadAllText(venue.SettingsPath);
        Input = new ScriptedInputSource();
        var stage = new Stage(new ResourceStore(Path.Combine(AppContext.BaseDirectory, "Resources")));
        Prefs = new PrefStore(venue.SettingsPath);
        stage.Services.Set(Prefs);
        Host = new RaylibHost(stage, new RaylibHostOptions
        {
            Width = width,
            Height = height,
            FixedDelta = 1f / 60f,
            TargetFps = 0,
            InputSource = Input,
        });
        Assert.True(Host.Open(), "the window did not open");
        var layer = Stage.Presentation();
        layer.Application.DataFolder = venue.DataFolder;
        layer.Application.Version = typeof(Vizovudive.Program).Assembly.GetName().Version!.ToString(3);
        layer.Reachability.Override = NetworkReachability.ReachableViaLocalAreaNetwork;
        Links = new RecordingLinks();
        layer.UseLinks(Links);
        Assert.True(Stage.LoadScene(Vizovudive.Program.FirstScene), "the first scene did not load");
    }

    public RaylibHost Host { get; }
    public Stage Stage => Host.Stage;
    public ScriptedInputSource Input { get; }
    public PrefStore Prefs { get; }
    public RecordingLinks Links { get; }

    /// <summary>The pictures written so far, by name.</summary>
    public List<string> Shots { get; } = new();

    public string Screen => Stage.FindComponent<MenuTransitioner>()?.CurrentStateName ?? string.Empty;

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Assert.True(Host.Frame(), "the window closed");
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails with <paramref name="what"/> after the limit.</summary>
    public void Until(Func<bool> condition, string what, int limit = StepFrameLimit)
    {
        var wall = DateTime.UtcNow + TimeSpan.FromMinutes(2);
        for (var i = 0; !condition(); i++)
        {
            Assert.True(i < limit && DateTime.UtcNow < wall, $"waited in vain for {what} (screen \"{Screen}\")");
            Frames(1);
            // A reply from a peer comes on its own clock: let it arrive without running engine time away.
            if (i % 30 == 29)
                Thread.Sleep(1);
        }
    }

    /// <summary>Waits until <paramref name="screen"/> is the current screen, no slide runs and no busy indicator shows.</summary>
    public void OnScreen(string screen)
    {
        Until(() => Screen == screen && Stage.FindComponent<MenuTransitioner>() is { IsLoading: false }, $"the screen {screen}");
        Frames(30);
    }

    public SceneNode Node(string path) =>
        Stage.Find(path) ?? throw new Xunit.Sdk.XunitException($"no node \"{path}\" on screen \"{Screen}\"");

    /// <summary>
    /// A click where the window draws the node's origin, through the camera at <paramref name="camera"/> when given
    /// (a list camera sees the same layer as the menu's, so a node outside the list names the menu camera).
    /// </summary>
    public void Tap(string path, string? camera = null)
    {
        var node = Node(path);
        var through = camera == null ? null : Node(camera).GetComponent<Camera>();
        var pixel = Stage.PixelOf(node, through) ?? throw new Xunit.Sdk.XunitException($"\"{path}\" is seen by no camera");
        Input.MouseClick(pixel, holdFrames: 2);
        Until(() => Input.Pending == 0, $"the tap on {path}");
        Frames(10);
    }

    /// <summary>Types text into the open entry line and completes it with Enter.</summary>
    public void Type(string text, bool replacing = false)
    {
        // The entry line opens on the field's text: backspaces take it away first.
        if (replacing)
            Input.Type(new string('\b', 40));
        Input.Type(text);
        Input.Key(Key.Enter);
        Until(() => Input.Pending == 0, "the typing");
        Frames(10);
    }

    /// <summary>
    /// The live node named <paramref name="rowName"/> under <paramref name="under"/> whose texts include
    /// <paramref name="text"/> (rows of a list share one name and differ by what they show).
    /// </summary>
    public SceneNode Row(string under, string rowName, string text) =>
        Node(under).GetComponentsInChildren<TextMesh>()
            .Where(t => RichText.StripTags(t.Text ?? string.Empty).Contains(text, StringComparison.Ordinal))
            .Select(t => Ancestor(t.Node, rowName))
            .FirstOrDefault(n => n != null)
        ?? throw new Xunit.Sdk.XunitException($"no {rowName} showing \"{text}\" under \"{under}\"");

    private static SceneNode? Ancestor(SceneNode node, string name)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n.Name == name)
                return n;
        return null;
    }

    /// <summary>The first live descendant of <paramref name="under"/> named <paramref name="name"/>, at any depth.</summary>
    public SceneNode Named(string under, string name) =>
        Find(Node(under), name) ?? throw new Xunit.Sdk.XunitException($"no {name} under \"{under}\"");

    private static SceneNode? Find(SceneNode node, string name)
    {
        foreach (var child in node.Children)
        {
            if (child.IsAlive && child.ActiveInHierarchy && child.Name == name)
                return child;
            if (Find(child, name) is { } found)
                return found;
        }
        return null;
    }

    /// <summary>A click on the node <see cref="Named"/> finds, through <paramref name="camera"/>.</summary>
    public void TapNamed(string under, string name, string camera)
    {
        var node = Named(under, name);
        var pixel = Stage.PixelOf(node, Node(camera).GetComponent<Camera>()) ?? throw new Xunit.Sdk.XunitException($"{name} is not drawn");
        Input.MouseClick(pixel, holdFrames: 2);
        Until(() => Input.Pending == 0, $"the tap on {name}");
        Frames(10);
    }

    /// <summary>A click on a list row found by <see cref="Row"/>, through the list's own camera.</summary>
    public void TapRow(string under, string rowName, string text, string camera)
    {
        var node = Row(under, rowName, text);
        var pixel = Stage.PixelOf(node, Node(camera).GetComponent<Camera>()) ?? throw new Xunit.Sdk.XunitException($"the row \"{text}\" is not drawn");
        Input.MouseClick(pixel, holdFrames: 2);
        Until(() => Input.Pending == 0, $"the tap on \"{text}\"");
        Frames(10);
    }

    /// <summary>
    /// Closes, with its second button ("View Later", "Not Now"), a two-button prompt that may greet the guest (a win,
    /// the recent tournaments, a promotion); true when there was one.
    /// </summary>
    public bool DismissPrompt(double waitSeconds = 1)
    {
        // The prompt follows peers' replies, which come on their own clock: wait for them in wall time, at 60 frames a second.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(waitSeconds);
        while (DateTime.UtcNow < until && Stage.Find("HUDCamera/CurrentPopup/ButtonTwo") == null)
        {
            Frames(1);
            Thread.Sleep(16);
        }
        Frames(20);
        if (Stage.Find("HUDCamera/CurrentPopup/ButtonTwo") is not { } two)
            return false;
        Tap("HUDCamera/CurrentPopup/ButtonTwo", "HUDCamera");
        Frames(30);
        return true;
    }

    /// <summary>Opens the side menu by the status bar's button of <paramref name="screen"/> and waits for its slide.</summary>
    public void OpenSideMenu(string screen)
    {
        Tap(screen + "/TopStatusBar/ButtonOverFlow", "MenuCamera");
        Shows("OverflowMenu/ButtonSignOut");
        Frames(30);
    }

    /// <summary>Waits until a node at <paramref name="path"/> is active in the scene.</summary>
    public void Shows(string path) => Until(() => Stage.Find(path) != null, $"\"{path}\" to show");

    public void Back()
    {
        Input.Frame(s => s.Back());
        Until(() => Input.Pending == 0, "the back key");
        Frames(40);
    }

    /// <summary>Turns the device with F2, as a person at the window does, and waits for the window to take the new size.</summary>
    public void Turn()
    {
        var portrait = Stage.ScreenHeight > Stage.ScreenWidth;
        Input.Key(Key.F2);
        Until(() => Input.Pending == 0 && portrait != Stage.ScreenHeight > Stage.ScreenWidth, portrait ? "the turn to landscape" : "the turn to portrait");
        Frames(30);
    }

    /// <summary>Every text shown under <paramref name="under"/>, without rich-text tags, in scene order.</summary>
    public List<string> Texts(string under) =>
        Node(under).GetComponentsInChildren<TextMesh>()
            .Where(t => t.IsVisible && !string.IsNullOrWhiteSpace(t.Text))
            .Select(t => RichText.StripTags(t.Text!))
            .ToList();

    /// <summary>The text a node's text mesh shows, without rich-text tags.</summary>
    public string Text(string path) => RichText.StripTags(Node(path).GetComponent<TextMesh>()?.Text ?? string.Empty);

    /// <summary>
    /// Writes the next frame as "{prefix}NN-{name}.png" in the picture folder (when there is one), NN counting the
    /// stops, so the pictures sort in the tour's order and two tours' pictures do not mix.
    /// </summary>
    public void Shot(string name)
    {
        name = $"{_shotPrefix}{Shots.Count + 1:00}-{name}";
        if (_shots == null)
        {
            Shots.Add(name);
            return;
        }
        var file = Path.Combine(_shots, name + ".png");
        Host.RequestScreenshot(file);
        Frames(1);
        Assert.True(Host.LastScreenshotWritten, $"the picture {name} was not written");
        Shots.Add(name);
    }

    public void Dispose()
    {
        Host.Close();
        foreach (var root in Stage.Roots().ToList())
            root.Remove(atOnce: true);
        File.WriteAllText(_venue.SettingsPath, _settingsBefore);
    }
}

/// <summary>Addresses the app asks the system browser to open, kept instead of opened.</summary>
internal sealed class RecordingLinks : ILinkOpener
{
    public List<string> Opened { get; } = new();

    public bool Open(string address)
    {
        Opened.Add(address);
        return true;
    }
}
