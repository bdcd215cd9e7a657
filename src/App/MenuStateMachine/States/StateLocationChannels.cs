namespace Vizovudive.MenuStateMachine.States;

/// <summary>Stands in for the screen of this name until it is built.</summary>
public sealed class StateLocationChannels : PlaceholderState
{
}
