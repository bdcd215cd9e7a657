namespace Vizovudive.Engine.Core;

/// <summary>
/// Something a routine can yield to wait on: the routine resumes in the first routine step (of a later frame)
/// that finds <see cref="KeepWaiting"/> false. Routines, web calls and <see cref="WaitUntil"/> implement it.
/// </summary>
public interface IRoutineWait
{
    bool KeepWaiting { get; }
}

/// <summary>Resume once this many seconds of engine time have passed.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume after this many frames (1 is the same as yielding null: the next frame).</summary>
public sealed class WaitFrames(int frames)
{
    public int Frames { get; } = Math.Max(1, frames);
}

/// <summary>Resume at the end of this frame, after late ticks and before pending removals.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Resume once the condition holds (checked once per frame in the routine step).</summary>
public sealed class WaitUntil(Func<bool> condition) : IRoutineWait
{
    public bool KeepWaiting => !condition();
}

/// <summary>Resume once the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : IRoutineWait
{
    public bool KeepWaiting => condition();
}
