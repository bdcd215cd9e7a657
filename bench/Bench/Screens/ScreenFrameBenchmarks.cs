using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vizovudive.Engine.Hosting;
using Vizovudive.Engine.Presentation;
using Vizovudive.Engine.Windowing;

namespace Bench.Screens;

/// <summary>
/// One steady frame of the busiest real screens: the headless step and the frame drawn by the window host with
/// its default 4x multisampling. The drawn frame needs a display:
/// xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Bench -- --filter '*ScreenFrame*'
/// </summary>
[SimpleJob(RunStrategy.Throughput, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class ScreenFrameBenchmarks
{
    private HeadlessHost? _headless;
    private RaylibHost? _window;

    // The venue list needs the venue search's slot template; where it is missing its setup fails and it is reported as NA.
    [Params(ScreenRig.Empty, ScreenRig.AnswerPadResult, ScreenRig.ReportCard, ScreenRig.VenueList)]
    public string Screen { get; set; } = ScreenRig.AnswerPadResult;

    [GlobalSetup(Target = nameof(HeadlessFrame))]
    public void SetupHeadless()
    {
        var (w, h) = ScreenRig.SizeOf(ScreenRig.AnswerPadResult);
        _headless = new HeadlessHost(ScreenRig.Resources(), w, h);
        _headless.Script();
        ScreenRig.Build(_headless.Stage, Screen, n => _headless.StepFrames(n), _headless.Resize);
    }

    [Benchmark]
    public void HeadlessFrame() => _headless!.Step();

    [GlobalSetup(Target = nameof(DrawnFrame))]
    public void SetupWindow()
    {
        _window = ScreenWindow.Open(Screen, antialias: true);
    }

    [Benchmark]
    public void DrawnFrame() => _window!.Frame();

    [GlobalCleanup]
    public void Cleanup()
    {
        _window?.Close();
        _window = null;
        _headless = null;
    }
}

/// <summary>The window host on a measured screen.</summary>
internal static class ScreenWindow
{
    public static RaylibHost Open(string screen, bool antialias)
    {
        if (RaylibHost.MissingDisplay() is { } missing)
        {
            throw new InvalidOperationException("The drawn-frame benchmark needs a display (run it under xvfb-run): " + missing);
        }
        var (w, h) = ScreenRig.SizeOf(ScreenRig.AnswerPadResult);
        var window = new RaylibHost(new RaylibHostOptions { Width = w, Height = h, TargetFps = 0, FixedDelta = 1f / 60f, Antialias = antialias }, ScreenRig.Resources());
        if (!window.Open())
        {
            throw new InvalidOperationException("No window could be opened.");
        }
        ScreenRig.Build(window.Stage, screen, n =>
        {
            for (int i = 0; i < n; i++)
            {
                window.Frame();
            }
        }, (width, height) => Raylib_cs.Raylib.SetWindowSize(width, height));
        return window;
    }
}
