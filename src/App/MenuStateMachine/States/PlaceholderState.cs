using Vizovudive.UI;

namespace Vizovudive.MenuStateMachine.States;

/// <summary>
/// A screen that only says what it will be: its "ButtonForward" goes on along the chain, its "ButtonBack" goes
/// back (a popup returns to the last root screen). The real screens replace these one by one.
/// </summary>
public abstract class PlaceholderState : MenuBaseState
{
    public override void OnPrefabLoaded(string sName)
    {
        base.OnPrefabLoaded(sName);
        var settings = GetComponent<StatePrefabManager>();
        // Back only where there is somewhere to go back to.
        if (settings is { m_bIsPopupState: false } && string.IsNullOrEmpty(settings.m_sStateToMoveBackwardTo))
            Node.FindChild("TopStatusBar/ButtonBack")?.SetActive(false);
        Bus.AddObserver(Node, "HUDButtonPressed");
        Bus.AddObserver(Node, "MenuPopupButtonPressed");
    }

    public override bool HUDButtonPressed(Notification Note)
    {
        if (!base.HUDButtonPressed(Note))
            return false;
        switch (Note.sender!.Name)
        {
            case "ButtonForward":
                Bus.PostNotification(Node, "TransitionToForwardState");
                return true;
            case "ButtonBack":
                var popup = GetComponent<StatePrefabManager>()?.m_bIsPopupState == true;
                Bus.PostNotification(Node, popup ? "TransitionToLastRootState" : "TransitionToBackwardState");
                return true;
        }
        return false;
    }
}
