using Vizovudive.Engine.Core;

namespace Vizovudive.MenuStateMachine;

/// <summary>
/// The menu's screen state machine on "MenuStateHolder": one current screen under "StateHandler", moved by the
/// screen transition notifications. This is the part the session hub relies on; the moves are filled in with the
/// screen machinery.
/// </summary>
public sealed partial class MenuTransitioner : NodeComponent
{
    public SceneNode? m_CurrentState;
    public SceneNode? m_OldState;
    public SceneNode? m_OverflowMenu;
    public string m_sLastRootState = "StateLogin";

    /// <summary>The current screen's name, or empty when there is none or it has been destroyed.</summary>
    public string CurrentStateName => m_CurrentState is { IsAlive: true } ? m_CurrentState.Name : string.Empty;

    /// <summary>The name of the screen shown before the current one; empty before the first move.</summary>
    public string PreviousStateName { get; private set; } = string.Empty;
}
