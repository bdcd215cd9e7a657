using System.Numerics;
using Vizovudive.Engine.Animation;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Device;
using Vizovudive.Engine.Display;
using Vizovudive.Engine.Input;
using Vizovudive.Engine.Keyboard;
using Vizovudive.Engine.Rendering;
using Vizovudive.Engine.Scenes;

namespace Vizovudive.Engine.Presentation;

/// <summary>
/// The presentation services of a stage and their place in its frame: input is read at the start of the frame
/// (then the on-screen keyboard takes its keys, the display follows the screen size and the location service
/// steps), clips advance in the clip step. Both hosts install it; drawing is the window host's present step.
/// </summary>
public sealed class PresentationLayer : IFrameSystem
{
    static PresentationLayer()
    {
        ColourConverter.Ensure();
    }

    private PresentationLayer(Stage stage, IInputSource? source, string[] args)
    {
        Stage = stage;
        Input = new InputState { Source = source };
        Keyboard = new KeyboardService();
        Display = new DisplayService(stage.ScreenWidth, stage.ScreenHeight);
        Reachability = new ReachabilityService();
        Haptics = new HapticsService();
        Application = new ApplicationService();
        Location = LocationService.FromSources(args, () => null);
        Links = new DesktopLinkOpener();
        Vault = new ForgetfulVault();
        RenderSettings = new RenderSettings();
        stage.Services.Set(this);
        stage.Services.Set(Input);
        stage.Services.Set(Keyboard);
        stage.Services.Set(Display);
        stage.Services.Set(Reachability);
        stage.Services.Set(Haptics);
        stage.Services.Set(Application);
        stage.Services.Set(Location);
        stage.Services.Set<ILinkOpener>(Links);
        stage.Services.Set<ICredentialVault>(Vault);
        stage.Services.Set(RenderSettings);
        Application.Quitting += stage.RequestQuit;
        stage.AddSystem(this);
    }

    public Stage Stage { get; }
    public InputState Input { get; }
    public KeyboardService Keyboard { get; }
    public DisplayService Display { get; }
    public ReachabilityService Reachability { get; }
    public HapticsService Haptics { get; }
    public ApplicationService Application { get; }
    public RenderSettings RenderSettings { get; }
    public LocationService Location { get; private set; }
    public ILinkOpener Links { get; private set; }
    public ICredentialVault Vault { get; private set; }

    /// <summary>The stage's layer, installed on first use (with no input source).</summary>
    public static PresentationLayer Of(Stage stage) => stage.Services.Get<PresentationLayer>() ?? Install(stage);

    /// <summary>Installs the layer on a stage once; a second call only swaps the input source when one is given.</summary>
    public static PresentationLayer Install(Stage stage, IInputSource? source = null, string[]? args = null)
    {
        var existing = stage.Services.Get<PresentationLayer>();
        if (existing != null)
        {
            if (source != null)
            {
                existing.Input.Source = source;
            }
            return existing;
        }
        return new PresentationLayer(stage, source, args ?? []);
    }

    public void UseLocation(LocationService location)
    {
        Location = location;
        Stage.Services.Set(location);
    }

    public void UseLinks(ILinkOpener links)
    {
        Links = links;
        Stage.Services.Set(links);
    }

    public void UseVault(ICredentialVault vault)
    {
        Vault = vault;
        Stage.Services.Set(vault);
    }

    public void UseGlyphMetrics(IGlyphMetrics metrics) => Stage.Services.Set(metrics);

    void IFrameSystem.PollInput(Stage stage)
    {
        Display.Resize(stage.ScreenWidth, stage.ScreenHeight);
        if (stage.IsPaused)
        {
            Input.ResetInputAxes();
        }
        else
        {
            Input.Poll();
        }
        Keyboard.Update(Input);
        Location.Update(stage.Clock.Time);
    }

    void IFrameSystem.AdvanceClips(Stage stage) => AnimationRegistry.Of(stage).Step(stage.Clock.DeltaTime);
}

/// <summary>Short ways to the presentation services of a stage.</summary>
public static class StagePresentation
{
    public static PresentationLayer Presentation(this Stage stage) => PresentationLayer.Of(stage);

    public static InputState Input(this Stage stage) => PresentationLayer.Of(stage).Input;

    public static DisplayService Display(this Stage stage) => PresentationLayer.Of(stage).Display;

    public static KeyboardService Keyboard(this Stage stage) => PresentationLayer.Of(stage).Keyboard;

    /// <summary>The camera that draws a node (the highest-depth camera whose mask holds its layer).</summary>
    public static Camera? CameraFor(this Stage stage, SceneNode node) =>
        Camera.AllCameras(stage).LastOrDefault(c => c.Sees(node.Layer));

    /// <summary>The screen pixel (bottom-left origin) where a node's origin appears, through the camera that draws it.</summary>
    public static Vector2? PixelOf(this Stage stage, SceneNode node, Camera? camera = null)
    {
        camera ??= stage.CameraFor(node);
        if (camera == null)
        {
            return null;
        }
        var p = camera.WorldToScreenPoint(node.WorldPosition);
        return new Vector2(p.X, p.Y);
    }
}

/// <summary>Template values for colours: "#rrggbb", "#rrggbbaa", [r, g, b] or [r, g, b, a] from 0 to 1, or {"R":..}.</summary>
internal static class ColourConverter
{
    private static int _registered;

    public static void Ensure()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 0)
        {
            TemplateValues.RegisterConverter(Read);
        }
    }

    public static Colour Read(Newtonsoft.Json.Linq.JToken token)
    {
        switch (token)
        {
            case Newtonsoft.Json.Linq.JValue { Type: Newtonsoft.Json.Linq.JTokenType.String } s:
                return Colour.TryParseHex((string?)s.Value, out var c) ? c : throw new FormatException($"not a colour: {s}");
            case Newtonsoft.Json.Linq.JArray { Count: 3 or 4 } a:
                return new Colour((float)a[0], (float)a[1], (float)a[2], a.Count == 4 ? (float)a[3] : 1f);
            case Newtonsoft.Json.Linq.JObject o:
                return new Colour(o.Value<float?>("R") ?? 1f, o.Value<float?>("G") ?? 1f, o.Value<float?>("B") ?? 1f, o.Value<float?>("A") ?? 1f);
        }
        throw new FormatException($"not a colour: {token}");
    }
}
