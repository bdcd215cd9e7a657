using System.Collections;
using Vizovudive.Engine.Diagnostics;

namespace Vizovudive.Engine.Core;

/// <summary>
/// A step-wise task owned by a component: an <see cref="IEnumerator"/> resumed by the stage's frame loop. What it
/// yields decides when it resumes: null (next frame), <see cref="WaitSeconds"/>, <see cref="WaitFrames"/>,
/// <see cref="WaitEndOfFrame"/>, another <see cref="Routine"/> or any <see cref="IRoutineWait"/>, or a nested
/// <see cref="IEnumerator"/> (run as a child routine of the same owner that is stopped with this one).
/// A routine ends when its body ends, throws (logged) or is stopped; a routine waiting on one that is stopped
/// resumes as if it had ended.
/// </summary>
public sealed class Routine : IRoutineWait
{
    private enum WaitKind
    {
        NextFrames,
        Seconds,
        EndOfFrame,
        Condition,
    }

    private readonly IEnumerator _body;
    private WaitKind _kind;
    private long _resumeFrame;
    private double _resumeTime;
    private IRoutineWait? _condition;
    private Routine? _child;

    internal Routine(NodeComponent owner, IEnumerator body)
    {
        Owner = owner;
        _body = body;
    }

    public NodeComponent Owner { get; }

    /// <summary>The enumerator this routine runs (what <see cref="NodeComponent.StopRoutine(IEnumerator)"/> matches).</summary>
    public IEnumerator Body => _body;

    /// <summary>True once the body has ended, thrown or been stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when the routine was stopped before its body ended.</summary>
    public bool WasStopped { get; private set; }

    bool IRoutineWait.KeepWaiting => !IsDone;

    internal bool WaitsForEndOfFrame => !IsDone && _kind == WaitKind.EndOfFrame;

    internal void Stop()
    {
        if (IsDone)
            return;
        IsDone = true;
        WasStopped = true;
        _child?.Stop();
        _child = null;
    }

    /// <summary>Runs the body up to its next yield.</summary>
    internal void Step(FrameClock clock)
    {
        if (IsDone)
            return;
        bool more;
        try
        {
            more = _body.MoveNext();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"routine of {Owner.GetType().Name} on \"{Owner.NodeName}\"");
            more = false;
        }
        if (IsDone) // stopped from inside its own body
            return;
        if (!more)
        {
            IsDone = true;
            return;
        }
        Await(_body.Current, clock);
    }

    private void Await(object? yielded, FrameClock clock)
    {
        _condition = null;
        _child = null;
        _resumeFrame = clock.FrameCount + 1;
        switch (yielded)
        {
            case WaitSeconds s:
                _kind = WaitKind.Seconds;
                _resumeTime = clock.Time + s.Seconds;
                break;
            case WaitFrames f:
                _kind = WaitKind.NextFrames;
                _resumeFrame = clock.FrameCount + f.Frames;
                break;
            case WaitEndOfFrame:
                _kind = WaitKind.EndOfFrame;
                break;
            case IEnumerator nested:
                _kind = WaitKind.Condition;
                _child = Owner.StartRoutine(nested);
                _condition = _child;
                break;
            case IRoutineWait wait:
                _kind = WaitKind.Condition;
                _condition = wait;
                break;
            default:
                _kind = WaitKind.NextFrames;
                break;
        }
    }

    /// <summary>Whether the routine step of this frame should resume it.</summary>
    internal bool ReadyInRoutineStep(FrameClock clock)
    {
        if (IsDone || clock.FrameCount < _resumeFrame)
            return false;
        return _kind switch
        {
            WaitKind.NextFrames => true,
            WaitKind.Seconds => clock.Time >= _resumeTime - 1e-9,
            WaitKind.Condition => !_condition!.KeepWaiting,
            _ => false,
        };
    }
}

/// <summary>A method called by name after a delay, optionally repeating; see <see cref="NodeComponent.CallLater"/>.</summary>
internal sealed class DelayedCall(NodeComponent owner, string method, double dueTime, float period)
{
    public NodeComponent Owner { get; } = owner;
    public string Method { get; } = method;
    public double DueTime { get; set; } = dueTime;
    public float Period { get; } = period;
    public bool Cancelled { get; set; }
}
