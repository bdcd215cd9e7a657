using System.Globalization;
using Raylib_cs;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Device;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Presentation;
using Vizovudive.Engine.Scenes;

namespace Vizovudive.Engine.Windowing;

/// <summary>Start-up choices of the window host; <see cref="Parse"/> reads them from the command line.</summary>
public sealed class RaylibHostOptions
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public string Title { get; set; } = "Vizovudive";
    public int TargetFps { get; set; } = 60;

    /// <summary>Smooth the edges of shapes with multisampling (costly on software GL; text is smooth either way).</summary>
    public bool Antialias { get; set; } = true;

    /// <summary>Write a PNG of the window here after <see cref="ScreenshotFrames"/> frames, then end.</summary>
    public string? ScreenshotPath { get; set; }

    public int ScreenshotFrames { get; set; } = 30;

    /// <summary>End after this many frames (0 runs until the window closes or the app quits).</summary>
    public int MaxFrames { get; set; }

    /// <summary>Elapsed time of every frame instead of the measured one (repeatable screenshots); 0 measures.</summary>
    public float FixedDelta { get; set; }

    /// <summary>The stored location setting ("DeviceLocation"), read when the location service starts.</summary>
    public Func<string?>? StoredLocation { get; set; }

    public string[] Arguments { get; set; } = [];

    /// <summary>Where the frame's input comes from instead of the window's mouse and keyboard (a scripted tour).</summary>
    public Input.IInputSource? InputSource { get; set; }

    /// <summary>What the command line accepts, printed by "--help" and with a refused option.</summary>
    public const string Usage = """
        Usage: Vizovudive [options]
          --screenshot FILE   write a PNG of the window after the frames given by --frames (default 30), then exit
          --frames N          with --screenshot: the frame to capture; otherwise: the frames to run, then exit
          --size WxH          the window's size in pixels (default 540x960; each side at least 100)
          --location LAT,LON  the device's location fix, in decimal degrees
          --no-antialias      draw without multisampling (faster on software GL)
          --help              print this text and exit

        """;

    /// <summary>As <see cref="TryParse"/>, but an option it refuses is skipped.</summary>
    public static RaylibHostOptions Parse(string[] args)
    {
        TryParse(args, out var options, out _);
        return options;
    }

    /// <summary>
    /// Reads "--screenshot FILE", "--frames N" (with a screenshot: the frame to capture; else the frames to run),
    /// "--size WxH", "--no-antialias" and checks "--location LAT,LON" (read again by the location service), keeping
    /// every argument. False with the reason in <paramref name="error"/> for an unknown option or a bad value;
    /// "--help" gives false with an empty error. The options hold what was read either way.
    /// </summary>
    public static bool TryParse(string[] args, out RaylibHostOptions options, out string? error)
    {
        var o = new RaylibHostOptions { Arguments = args };
        options = o;
        error = null;
        int? frames = null;
        for (int i = 0; i < args.Length; i++)
        {
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            string arg = args[i];
            switch (arg)
            {
                case "--help" or "-h":
                    error = string.Empty;
                    return false;
                case "--no-antialias":
                    o.Antialias = false;
                    continue;
                case "--screenshot" or "--frames" or "--size" or "--location" when next == null:
                    error ??= $"{arg} needs a value.";
                    continue;
                case "--screenshot":
                    o.ScreenshotPath = next;
                    break;
                case "--frames" when int.TryParse(next, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0:
                    frames = n;
                    break;
                case "--frames":
                    error ??= $"--frames needs a whole number above 0, not \"{next}\".";
                    break;
                case "--size" when TryReadSize(next!, out int w, out int h):
                    o.Width = w;
                    o.Height = h;
                    break;
                case "--size":
                    error ??= $"--size needs WxH with each side at least 100, not \"{next}\".";
                    break;
                case "--location" when LocationService.TryParse(next, out _, out _):
                    break;
                case "--location":
                    error ??= $"--location needs LAT,LON in decimal degrees, not \"{next}\".";
                    break;
                default:
                    error ??= $"unknown option: {arg}";
                    continue;
            }
            i++;
        }
        if (frames is { } f)
        {
            if (o.ScreenshotPath != null)
            {
                o.ScreenshotFrames = f;
                o.FixedDelta = 1f / 60f;
            }
            else
            {
                o.MaxFrames = f;
            }
        }
        else if (o.ScreenshotPath != null)
        {
            o.FixedDelta = 1f / 60f;
        }
        return error == null;
    }

    private static bool TryReadSize(string text, out int w, out int h)
    {
        w = h = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w >= 100 && h >= 100;
    }
}

/// <summary>
/// The desktop window: a resizable 540 × 960 window at 60 frames per second running the stage's frame loop.
/// The left mouse button is the one finger, Escape the back key, F2 turns the device (swaps width and height)
/// while the rotation policy allows landscape, and minimising the window pauses the application.
/// Only one window can exist in a process at a time; run it on one thread from start to end.
/// </summary>
public sealed class RaylibHost : IFrameSystem
{
    /// <summary>The stored setting that gives the desktop its location fix ("LAT,LON").</summary>
    public const string DeviceLocationKey = "DeviceLocation";

    private readonly RaylibHostOptions _options;
    private FontCache? _fonts;
    private TextureCache? _textures;
    private SceneDrawer? _drawer;
    private int _frame;
    private bool _screenshotTaken;
    private bool _minimised;
    private bool _open;

    public RaylibHost(RaylibHostOptions? options = null, ResourceStore? resources = null)
        : this(new Stage(resources), options ?? new RaylibHostOptions())
    {
    }

    /// <summary>A window over a stage made elsewhere (its scenes may be loaded already).</summary>
    public RaylibHost(Stage stage, RaylibHostOptions options)
    {
        _options = options;
        Stage = stage;
        Stage.SetScreenSize(_options.Width, _options.Height);
    }

    public RaylibHost(Stage stage, int width = 540, int height = 960, string title = "Vizovudive")
        : this(stage, new RaylibHostOptions { Width = width, Height = height, Title = title })
    {
    }

    /// <summary>Where a screenshot is written (see <see cref="Run(int)"/>); the same as the option.</summary>
    public string? ScreenshotPath
    {
        get => _options.ScreenshotPath;
        set => _options.ScreenshotPath = value;
    }

    public Stage Stage { get; }
    public RaylibHostOptions Options => _options;

    /// <summary>Frames run so far.</summary>
    public int FrameCount => _frame;

    /// <summary>
    /// Writes a PNG of the next drawn frame to <paramref name="path"/>, beside the screenshot of the options; a
    /// later request before that frame replaces this one. <see cref="LastScreenshotWritten"/> tells how it went.
    /// </summary>
    public void RequestScreenshot(string path)
    {
        _requestedShot = path;
        LastScreenshotWritten = null;
    }

    /// <summary>Whether the last <see cref="RequestScreenshot"/> was written (null while one is pending).</summary>
    public bool? LastScreenshotWritten { get; private set; }

    private string? _requestedShot;

    /// <summary>Whether the screenshot asked for was written.</summary>
    public bool ScreenshotWritten { get; private set; }

    /// <summary>Renderers drawn in the last frame (all cameras).</summary>
    public int LastDrawnRenderers => _drawer?.DrawnRenderers ?? 0;

    /// <summary>
    /// Opens the window, lets <paramref name="setup"/> build the first scene (fonts and metrics are ready by
    /// then), runs frames until the window closes, the app quits, or the screenshot or frame limit is reached.
    /// Returns 0, or 1 when a screenshot was asked for and could not be written.
    /// </summary>
    public int Run(Action<Stage>? setup = null)
    {
        if (!Open())
        {
            return 2;
        }
        try
        {
            setup?.Invoke(Stage);
            while (Frame())
            {
            }
        }
        finally
        {
            Close();
        }
        return _options.ScreenshotPath != null && !ScreenshotWritten ? 1 : 0;
    }

    /// <summary>
    /// Runs at most <paramref name="maxFrames"/> frames (0: until closed); with <see cref="ScreenshotPath"/> set, the
    /// last of them is written as a PNG.
    /// </summary>
    public int Run(int maxFrames)
    {
        if (maxFrames > 0)
        {
            if (_options.ScreenshotPath != null)
            {
                _options.ScreenshotFrames = maxFrames;
            }
            else
            {
                _options.MaxFrames = maxFrames;
            }
        }
        return Run();
    }

    /// <summary>Opens the window and installs the services; false when no window could be opened.</summary>
    public bool Open()
    {
        // Without a display the native window library crashes the process instead of failing.
        if (MissingDisplay() is { } missing)
        {
            EngineLog.Error(missing);
            return false;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(_options.Antialias ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib.IsWindowReady())
        {
            EngineLog.Error("The window could not be opened (is there a display?).");
            return false;
        }
        _open = true;
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the back key, not "close"
        Raylib.SetWindowMinSize(200, 200);
        // A screenshot run steps a fixed time, so it need not wait for the clock between frames.
        Raylib.SetTargetFPS(_options.ScreenshotPath != null && _options.FixedDelta > 0f ? 0 : _options.TargetFps);
        _fonts = new FontCache(FontCache.DefaultFolder);
        _textures = new TextureCache(Stage.Resources.RootFolder);
        _drawer = new SceneDrawer(_fonts, _textures);
        InstallServices();
        Stage.AddSystem(this);
        SyncSize();
        return true;
    }

    /// <summary>
    /// Why no window can be opened here, or null when a display is named: neither DISPLAY nor WAYLAND_DISPLAY is set.
    /// </summary>
    public static string? MissingDisplay(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string? x = environment("DISPLAY");
        if (!string.IsNullOrWhiteSpace(x))
        {
            return X11Probe.CanOpen(x) ? null
                : $"The X display \"{x}\" (DISPLAY) does not answer. Start it, or run under a virtual display: xvfb-run -a bash tools/run-local.sh";
        }
        if (!string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY")))
        {
            return null;
        }
        return "No display: neither DISPLAY nor WAYLAND_DISPLAY is set. Run it in a desktop session, or under a virtual display: xvfb-run -a bash tools/run-local.sh";
    }

    /// <summary>Runs one frame (or, while minimised, only keeps the window answering); false when the run should end.</summary>
    public bool Frame()
    {
        if (!_open || Raylib.WindowShouldClose() || Stage.QuitRequested)
        {
            return false;
        }
        HandleWindow();
        if (_minimised)
        {
            // Paused: no frames run, but the window keeps answering.
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
            return true;
        }
        float dt = _options.FixedDelta > 0f ? _options.FixedDelta : Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f);
        Stage.RunFrame(dt);
        return !((_options.ScreenshotPath != null && _screenshotTaken) || (_options.MaxFrames > 0 && _frame >= _options.MaxFrames));
    }

    /// <summary>Closes the window and frees what it loaded.</summary>
    public void Close()
    {
        if (!_open)
        {
            return;
        }
        _open = false;
        Stage.RemoveSystem(this);
        _textures?.Dispose();
        _fonts?.Dispose();
        Raylib.CloseWindow();
    }

    private void InstallServices()
    {
        var layer = PresentationLayer.Install(Stage, _options.InputSource ?? new RaylibInputSource(), _options.Arguments);
        layer.UseGlyphMetrics(_fonts!);
        // The fix: the command line, else the stored setting "DeviceLocation" (from the options or the stage's settings).
        var stored = _options.StoredLocation ?? (() =>
        {
            var prefs = Stage.Services.Get<Settings.PrefStore>();
            return prefs != null && prefs.HasKey(DeviceLocationKey) ? prefs.GetString(DeviceLocationKey) : null;
        });
        layer.UseLocation(LocationService.FromSources(_options.Arguments, stored));
        if (FindOnPath("secret-tool") is { } tool)
        {
            layer.UseVault(new SecretToolVault(tool: tool));
        }
    }

    private void HandleWindow()
    {
        bool minimised = Raylib.IsWindowMinimized();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            Stage.SetPaused(minimised);
        }
        var display = Stage.Presentation().Display;
        // F2 as the frame's input saw it, so a scripted source turns the device as the keyboard does.
        if (Stage.Input().GetKeyDown(Input.Key.F2) && display.TurnTarget() is { } target)
        {
            Raylib.SetWindowSize(target.Width, target.Height);
        }
        else if (!display.Policy.AllowsLandscape && Raylib.GetScreenWidth() > Raylib.GetScreenHeight())
        {
            // Locked to portrait while held sideways: the picture turns back upright.
            Raylib.SetWindowSize(Raylib.GetScreenHeight(), Raylib.GetScreenWidth());
        }
        SyncSize();
    }

    private void SyncSize()
    {
        int w = Raylib.GetScreenWidth();
        int h = Raylib.GetScreenHeight();
        if (w > 0 && h > 0 && (w != Stage.ScreenWidth || h != Stage.ScreenHeight))
        {
            Stage.SetScreenSize(w, h);
        }
    }

    void IFrameSystem.Present(Stage stage)
    {
        Raylib.BeginDrawing();
        _drawer!.Draw(stage);
        _frame++;
        if (_options.ScreenshotPath != null && !_screenshotTaken && _frame >= _options.ScreenshotFrames)
        {
            _screenshotTaken = true;
            Rlgl.DrawRenderBatchActive();
            ScreenshotWritten = WriteScreenshot(_options.ScreenshotPath);
        }
        if (_requestedShot is { } requested)
        {
            _requestedShot = null;
            Rlgl.DrawRenderBatchActive();
            LastScreenshotWritten = WriteScreenshot(requested);
        }
        Raylib.EndDrawing();
    }

    private static bool WriteScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok)
            {
                EngineLog.Info($"Screenshot written: {full}");
            }
            else
            {
                EngineLog.Error($"Screenshot could not be written: {full}");
            }
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            EngineLog.Error($"Screenshot could not be written: {e.Message}");
            return false;
        }
    }

    private static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, program)))
            {
                return Path.Combine(dir, program);
            }
        }
        return null;
    }
}
