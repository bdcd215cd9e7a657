namespace Vizovudive.Engine.Core;

/// <summary>
/// Engine time. The host gives each frame's elapsed seconds; nothing here reads the wall clock, so a test that
/// steps frames controls every wait and time-out exactly.
/// </summary>
public sealed class FrameClock
{
    /// <summary>Seconds the current frame covers (as the host gave them, never negative).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds of engine time since the stage started (the sum of all deltas so far).</summary>
    public double Time { get; private set; }

    /// <summary>Number of the current frame; 0 before the first frame, 1 during the first.</summary>
    public long FrameCount { get; private set; }

    internal void Advance(float delta)
    {
        if (float.IsNaN(delta) || delta < 0)
            delta = 0;
        DeltaTime = delta;
        Time += delta;
        FrameCount++;
    }
}
