using Vizovudive.Engine.Core;

namespace Vizovudive.TriviaController;

/// <summary>
/// One state of the game timeline, a component on "StateManager" beside the timeline. Switching the component on
/// (<see cref="NodeComponent.Enabled"/>) runs <see cref="EnterState"/>, switching it off runs <see cref="ExitState"/>,
/// also when the game scene is torn down. States start switched off in the scene.
/// </summary>
public abstract class TriviaContrBaseState : NodeComponent
{
    public const string ViewObjectName = "TriviaController";

    /// <summary>The name the timeline finds this state by.</summary>
    public string Name = string.Empty;

    /// <summary>Called by the timeline every frame while this state is current.</summary>
    public virtual void UpdateState()
    {
    }

    public virtual void RemoveState()
    {
    }

    public virtual void ResetTimer()
    {
    }

    /// <summary>The entry operation.</summary>
    protected virtual void EnterState()
    {
    }

    /// <summary>The exit operation.</summary>
    protected virtual void ExitState()
    {
    }

    protected sealed override void OnActivated() => EnterState();

    protected sealed override void OnDeactivated() => ExitState();

    protected TriviaStateManager? Manager => GetComponent<TriviaStateManager>();

    /// <summary>The game data of the running controller.</summary>
    protected TriviaControllerData Data => Manager?.Data ?? TriviaControllerData.GetInstance();

    /// <summary>The answer pad view, or null when its object is gone.</summary>
    protected TriviaControllerScript? View =>
        Stage.Find(ViewObjectName, includeInactive: true)?.GetComponent<TriviaControllerScript>();
}
