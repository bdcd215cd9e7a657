using Vizovudive.Engine.Core;
using Vizovudive.Engine.Scenes;

namespace Vizovudive.Engine.Hosting;

/// <summary>
/// Runs the stage's frame loop with no window. A test chooses each frame's elapsed time, so waits and time-outs
/// run without sleeping; input comes from whatever <see cref="IFrameSystem"/> the test adds to the stage
/// (its <see cref="IFrameSystem.PollInput"/> runs first in every frame, as the window host's does).
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(ResourceStore? resources = null, int width = 540, int height = 960)
    {
        Stage = new Stage(resources);
        Stage.SetScreenSize(width, height);
    }

    public HeadlessHost(string resourcesFolder, int width = 540, int height = 960)
        : this(new ResourceStore(resourcesFolder), width, height)
    {
    }

    public Stage Stage { get; }

    /// <summary>Elapsed seconds of a frame when a step names none (1/60 s).</summary>
    public float DefaultDelta { get; set; } = 1f / 60f;

    /// <summary>Runs one frame.</summary>
    public void Step(float? deltaSeconds = null) => Stage.RunFrame(deltaSeconds ?? DefaultDelta);

    /// <summary>Runs <paramref name="frames"/> frames of the same elapsed time.</summary>
    public void StepFrames(int frames, float? deltaSeconds = null)
    {
        for (var i = 0; i < frames; i++)
            Step(deltaSeconds);
    }

    /// <summary>Runs frames of <paramref name="deltaSeconds"/> until at least <paramref name="seconds"/> of engine time have passed.</summary>
    public void StepSeconds(double seconds, float? deltaSeconds = null)
    {
        var delta = deltaSeconds ?? DefaultDelta;
        if (delta <= 0)
            throw new ArgumentOutOfRangeException(nameof(deltaSeconds), "a frame must cover some time");
        var end = Stage.Clock.Time + seconds - 1e-9;
        while (Stage.Clock.Time < end)
            Step(delta);
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds; for work that completes on other threads (network),
    /// with a wall-clock deadline. Returns whether the condition was met.
    /// </summary>
    public bool StepUntil(Func<bool> condition, TimeSpan deadline, float? deltaSeconds = null)
    {
        var until = DateTime.UtcNow + deadline;
        while (!condition())
        {
            if (DateTime.UtcNow > until)
                return false;
            Step(deltaSeconds);
            Thread.Sleep(1);
        }
        return true;
    }

    public void Resize(int width, int height) => Stage.SetScreenSize(width, height);

    public void Pause() => Stage.SetPaused(true);

    public void Resume() => Stage.SetPaused(false);
}
