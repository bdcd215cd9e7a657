using Vizovudive.Engine.Core;
using Vizovudive.Engine.Diagnostics;

namespace Vizovudive.MenuStateMachine;

/// <summary>
/// Sits on the root of every screen template: the screen's forward and backward targets and popup flag, and the
/// start step that attaches the screen class named like the root object and hands the screen to "StateHandler".
/// </summary>
public sealed class StatePrefabManager : NodeComponent
{
    public const string StateHolderName = "StateHandler";

    public string m_sStateToMoveForwardTo = string.Empty;
    public string m_sStateToMoveBackwardTo = string.Empty;
    public bool m_bIsPopupState;
    public string m_FirstStateName = "StateLogin";
    public string m_LastStateName = "StateLocationActivities";
    public SceneNode? m_StateHolder;

    /// <summary>The screen class attached by the start step, or none before it ran (or when no class matched).</summary>
    public MenuBaseState? State { get; private set; }

    protected override void OnFirstTick()
    {
        var name = Node.Name;
        if (string.IsNullOrEmpty(m_sStateToMoveForwardTo) && name != m_LastStateName && !m_bIsPopupState)
            EngineLog.Warning("Your forward state is null!");
        if (string.IsNullOrEmpty(m_sStateToMoveBackwardTo) && name != m_FirstStateName && !m_bIsPopupState)
            EngineLog.Warning("Your backward state is null!");

        var type = ScreenClasses.Find(name);
        if (type == null)
        {
            EngineLog.Error("Failed to find component of type: " + name);
            return;
        }
        EngineLog.Info("Adding component of type: " + type.Name);
        State = (MenuBaseState)Node.AddComponent(type);
        State.OnPrefabLoaded(name);
        if (!IsAlive)
            return;

        m_StateHolder = Stage.Find(StateHolderName);
        if (m_StateHolder != null && Node.Parent != m_StateHolder)
            Node.SetParent(m_StateHolder, keepWorld: false);
    }

    /// <summary>Called by the state machine just before it destroys the screen.</summary>
    public void OnStateDestroy() => (State ?? Node.GetComponent<MenuBaseState>())?.OnPrefabDestroying();
}

/// <summary>The screen classes by name: every concrete <see cref="MenuBaseState"/> of the loaded assemblies.</summary>
public static class ScreenClasses
{
    /// <summary>The screen class whose name is <paramref name="name"/>, or null.</summary>
    public static Type? Find(string name)
    {
        var type = ComponentRegistry.Find(name);
        return type != null && typeof(MenuBaseState).IsAssignableFrom(type) && !type.IsAbstract ? type : null;
    }
}
