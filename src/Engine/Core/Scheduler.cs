/*
 * Keeps delayed calls and routines and advances them at two points of Stage.RunFrame: RunStep
 * after the ticks, RunEndOfFrame after the late ticks. Stopping and cancelling only set flags;
 * entries leave the lists when a pass ends, so indices stay valid while running code stops or adds
 * work. Each loop fixes its count first, so entries added during it wait for a later loop.
 */
using Vizovudive.Engine.Diagnostics;

namespace Vizovudive.Engine.Core;

/// <summary>The stage's routines and delayed calls, in the order they were started.</summary>
internal sealed class Scheduler
{
    private readonly List<Routine> _routines = new();
    private readonly List<DelayedCall> _calls = new();

    /// <summary>
    /// Done routines stay listed until a pass ends, so they are filtered out here.
    /// </summary>
    public int RoutineCount => _routines.Count(r => !r.IsDone);

    public void Add(Routine routine) => _routines.Add(routine);

    public void AddCall(DelayedCall call) => _calls.Add(call);

    public void StopWhere(Func<Routine, bool> match)
    {
        // Stopping only marks routines (and their nested ones) as done, so the list can be walked as it is.
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsDone && match(r))
                r.Stop();
        }
    }

    public void CancelCalls(NodeComponent owner, string? method)
    {
        foreach (var c in _calls)
            if (c.Owner == owner && (method == null || c.Method == method))
                c.Cancelled = true;
    }

    public bool HasCall(NodeComponent owner, string? method) =>
        _calls.Any(c => !c.Cancelled && c.Owner == owner && (method == null || c.Method == method));

    /// <summary>Drops everything a removed component owned.</summary>
    public void Forget(NodeComponent owner)
    {
        StopWhere(r => r.Owner == owner);
        CancelCalls(owner, null);
    }

    /// <summary>Delayed calls that are due, then routines that are ready.</summary>
    public void RunStep(FrameClock clock)
    {
        var callCount = _calls.Count;
        for (var i = 0; i < callCount && i < _calls.Count; i++)
        {
            var call = _calls[i];
            if (call.Cancelled || clock.Time < call.DueTime - 1e-9)
                continue;
            if (!call.Owner.IsAlive)
            {
                call.Cancelled = true;
                continue;
            }
            // Updated before delivery, so a method that cancels its own repeating call is obeyed.
            // Only one period is added per pass: due at 1.0 with period 0.25 and the clock at 1.6,
            // the call runs once, moves to 1.25 and runs again next frame.
            if (call.Period > 0)
                call.DueTime += call.Period;
            else
                call.Cancelled = true;
            if (!MessageDelivery.Deliver(call.Owner, call.Method, false, null))
                EngineLog.Warning($"Delayed call: {call.Owner.GetType().Name} has no method \"{call.Method}\".");
        }
        _calls.RemoveAll(c => c.Cancelled);

        // Counted after the calls ran, so a routine started by one can step in this same pass.
        var count = _routines.Count;
        for (var i = 0; i < count && i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.ReadyInRoutineStep(clock))
                r.Step(clock);
        }
        _routines.RemoveAll(r => r.IsDone);
    }

    public void RunEndOfFrame(FrameClock clock)
    {
        var count = _routines.Count;
        for (var i = 0; i < count && i < _routines.Count; i++)
        {
            var r = _routines[i];
            // A routine that waits for the end of frame again resumes next frame, as each index is
            // visited once.
            if (r.WaitsForEndOfFrame)
                r.Step(clock);
        }
        _routines.RemoveAll(r => r.IsDone);
    }
}
