using System.Collections;
using Vizovudive.Engine.Diagnostics;

namespace Vizovudive.Engine.Core;

/// <summary>
/// Base of every component. Lifecycle, all on the engine thread:
/// <list type="number">
/// <item><see cref="OnCreated"/> once, when the component is attached (or its template is built) while its node is
/// active in the tree, else at the node's first activation; it runs even when <see cref="Enabled"/> is false.</item>
/// <item><see cref="OnActivated"/> each time it becomes enabled and active in the tree; <see cref="OnDeactivated"/>
/// each time it stops being so (also just before removal).</item>
/// <item><see cref="OnFirstTick"/> once, in the first-tick step of the first frame that finds it activated.</item>
/// <item><see cref="OnTick"/> and <see cref="OnLateTick"/> every frame while activated and started.</item>
/// <item><see cref="OnRemoved"/> once, when it or its node is removed (only if <see cref="OnCreated"/> ran).</item>
/// <item><see cref="OnPause"/> when the application pauses (true) or resumes (false), to activated components.</item>
/// </list>
/// An exception thrown by a callback is logged and does not stop the frame. Routines stop when the node leaves
/// the active tree or is removed (not when only <see cref="Enabled"/> is cleared); delayed calls run while the
/// node is alive, active or not.
/// </summary>
public abstract class NodeComponent
{
    private bool _enabled = true;
    internal bool Created;
    internal bool Activated;
    internal bool Started;
    internal bool StartQueued;
    internal bool Removed;
    internal bool RemovalPending;
    internal bool LifecycleDeferred;

    /// <summary>The node this component is attached to.</summary>
    public SceneNode Node { get; internal set; } = null!;

    public Stage Stage => Node.Stage;

    /// <summary>Engine time of the stage (elapsed seconds of this frame and so on).</summary>
    public FrameClock Clock => Node.Stage.Clock;

    internal string NodeName => Node?.Name ?? "?";

    /// <summary>Whether the component takes part in ticks; clearing it deactivates, setting it activates.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (!Removed)
                RefreshActivation();
        }
    }

    /// <summary>True while neither this component nor its node has been removed.</summary>
    public bool IsAlive => !Removed && Node is { IsAlive: true };

    /// <summary>Enabled and its node active in the tree.</summary>
    public bool IsActiveAndEnabled => Activated;

    protected internal virtual void OnCreated() { }

    protected internal virtual void OnActivated() { }

    protected internal virtual void OnFirstTick() { }

    protected internal virtual void OnTick() { }

    protected internal virtual void OnLateTick() { }

    protected internal virtual void OnDeactivated() { }

    protected internal virtual void OnRemoved() { }

    protected internal virtual void OnPause(bool paused) { }

    /// <summary>
    /// Runs on a copy made from a live node once the original's field values are in: engine components drop
    /// run-time state (players, caches) that the copy must not share with the original.
    /// </summary>
    internal virtual void OnCopied() { }

    // ---- look-ups on the own node -------------------------------------------------------------------------

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    // ---- removal --------------------------------------------------------------------------------------------

    /// <summary>Removes this component at the end of the frame (<paramref name="atOnce"/>: now).</summary>
    public void Remove(bool atOnce = false) => Node.RemoveComponent(this, atOnce);

    // ---- routines ---------------------------------------------------------------------------------------------

    /// <summary>
    /// Starts a routine owned by this component and runs it at once up to its first yield. On a node that is not
    /// active in the tree nothing runs: a warning is logged and the returned routine is already done.
    /// </summary>
    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(this, body);
        if (!IsAlive || !Node.ActiveInHierarchy)
        {
            EngineLog.Warning($"Routine not started: \"{NodeName}\" is inactive or removed ({GetType().Name}).");
            routine.Stop();
            return routine;
        }
        Stage.Scheduler.Add(routine);
        routine.Step(Stage.Clock);
        return routine;
    }

    /// <summary>Stops one routine of this component (a routine of another component is left alone).</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this)
            routine.Stop();
    }

    /// <summary>Stops this component's routines that run the given enumerator.</summary>
    public void StopRoutine(IEnumerator body) => Stage.Scheduler.StopWhere(r => r.Owner == this && r.Body == body);

    /// <summary>Stops every routine of this component and of no other.</summary>
    public void StopAllRoutines() => Node?.Stage.Scheduler.StopWhere(r => r.Owner == this);

    // ---- delayed calls ------------------------------------------------------------------------------------------

    /// <summary>
    /// Calls this component's parameterless method <paramref name="method"/> after <paramref name="delaySeconds"/>
    /// of engine time, and then every <paramref name="repeatSeconds"/> when that is above 0.
    /// </summary>
    public void CallLater(string method, float delaySeconds, float repeatSeconds = 0)
    {
        if (!MessageDelivery.HasParameterless(GetType(), method))
            EngineLog.Warning($"CallLater: {GetType().Name} has no method \"{method}\" without parameters.");
        Stage.Scheduler.AddCall(new DelayedCall(this, method, Stage.Clock.Time + Math.Max(0, delaySeconds), repeatSeconds));
    }

    /// <summary>Cancels the pending delayed calls of <paramref name="method"/>, or all of this component's when null.</summary>
    public void CancelCall(string? method = null) => Node?.Stage.Scheduler.CancelCalls(this, method);

    public bool IsCallPending(string? method = null) => Stage.Scheduler.HasCall(this, method);

    // ---- lifecycle plumbing ---------------------------------------------------------------------------------------

    /// <summary>Brings the callbacks in line with the current enabled flag and the node's place in the active tree.</summary>
    internal void RefreshActivation()
    {
        if (Removed || LifecycleDeferred || Node == null)
            return;
        var nodeActive = Node.ActiveInHierarchy;
        if (!nodeActive)
            Stage.Scheduler.StopWhere(r => r.Owner == this);
        if (nodeActive && !Created)
        {
            Created = true;
            Invoke(OnCreated, nameof(OnCreated));
            if (Removed || Node == null)
                return;
            nodeActive = Node.ActiveInHierarchy;
        }
        var want = nodeActive && _enabled;
        if (want && !Activated)
        {
            Activated = true;
            if (!Started && !StartQueued)
            {
                StartQueued = true;
                Stage.QueueFirstTick(this);
            }
            Invoke(OnActivated, nameof(OnActivated));
        }
        else if (!want && Activated)
        {
            Activated = false;
            Invoke(OnDeactivated, nameof(OnDeactivated));
        }
    }

    internal enum Step { FirstTick, Tick, LateTick }

    // The frame loop's calls, without a delegate per call (a frame must not allocate).
    internal void RunStep(Step step)
    {
        try
        {
            switch (step)
            {
                case Step.FirstTick: OnFirstTick(); break;
                case Step.Tick: OnTick(); break;
                default: OnLateTick(); break;
            }
        }
        catch (Exception e)
        {
            var name = step switch { Step.FirstTick => nameof(OnFirstTick), Step.Tick => nameof(OnTick), _ => nameof(OnLateTick) };
            EngineLog.Exception(e, $"{GetType().Name}.{name} on \"{NodeName}\"");
        }
    }

    internal void Invoke(Action callback, string name)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"{GetType().Name}.{name} on \"{NodeName}\"");
        }
    }
}
