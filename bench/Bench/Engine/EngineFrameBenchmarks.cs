using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vizovudive.Engine.Hosting;
using Vizovudive.Engine.Presentation;
using Vizovudive.Engine.Windowing;


namespace Bench.Engine;

/// <summary>
/// Cost of one frame for a 300-node scene (100 texts): the headless step, and the drawn frame of the window host.
/// The drawn frame needs a display: run under xvfb-run (or with DISPLAY set); without one it is reported as NA.
/// Run: xvfb-run -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Bench -- --filter '*EngineFrame*'
/// </summary>
[SimpleJob(RunStrategy.Throughput, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private HeadlessHost? _headless;
    private RaylibHost? _window;

    [GlobalSetup(Target = nameof(HeadlessStep))]
    public void SetupHeadless()
    {
        _headless = new HeadlessHost();
        _headless.Script(); // the presentation layer with scripted (empty) input, as tests run it
        FrameScene.Build(_headless.Stage);
        _headless.StepFrames(10);
    }

    [Benchmark]
    public void HeadlessStep() => _headless!.Step();

    /// <summary>Multisampled edges on or off (software GL pays for every sample).</summary>
    [Params(true, false)]
    public bool Antialias { get; set; }

    [GlobalSetup(Target = nameof(DrawnFrame))]
    public void SetupWindow()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException("The drawn-frame benchmark needs a display (run it under xvfb-run).");
        }
        _window = new RaylibHost(new RaylibHostOptions { TargetFps = 0, FixedDelta = 1f / 60f, Antialias = Antialias });
        if (!_window.Open())
        {
            throw new InvalidOperationException("No window could be opened.");
        }
        FrameScene.Build(_window.Stage);
        for (int i = 0; i < 10; i++)
        {
            _window.Frame();
        }
    }

    [Benchmark]
    public void DrawnFrame() => _window!.Frame();

    [GlobalCleanup]
    public void Cleanup()
    {
        _window?.Close();
        _window = null;
    }
}
