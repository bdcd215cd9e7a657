using Vizovudive.Engine.Core;
using Vizovudive.Engine.Presentation;
using Vizovudive.UI;

namespace Vizovudive.AppMenu;

// The phone's back key (Escape on the desktop): it acts as the screen's back button, at most once per 0.5 s.
public sealed partial class MenuManager
{
    protected override void OnTick()
    {
        FollowScreen();
        if (Stage.Input().BackPressed)
            AndroidBackButtonPressed();
        if (!m_bAndroidBackActive)
        {
            m_fAndroidBackTimer -= Clock.DeltaTime;
            if (m_fAndroidBackTimer <= 0f)
            {
                m_bAndroidBackActive = true;
                m_fAndroidBackTimer = m_fAndroidBackTimerMax;
            }
        }
    }

    public void EnableAndroidBackButton(Notification n)
    {
        if (!Foreign(n))
            m_bAndroidBackButtonEnabled = true;
    }

    public void DisableAndroidBackButton(Notification n)
    {
        if (!Foreign(n))
            m_bAndroidBackButtonEnabled = false;
    }

    private void AndroidBackButtonPressed()
    {
        var state = CurrentStateName;
        if (!m_bAndroidBackButtonEnabled || !m_bAndroidBackActive || string.IsNullOrWhiteSpace(state))
            return;
        m_bAndroidBackActive = false;
        if (Popups?.IsPopupActive == true || (m_TournamentPopupManager ??= Node.FindChild("HUDCamera")?.GetComponent<TournamentPopupMessageManager>())?.IsPopupActive == true)
            return;

        var bus = NotificationCenter.DefaultCenter;
        if (state == PlayingGameState)
        {
            var back = Stage.Find("StatePlayingGame/DummyHolder/ButtonBack", includeInactive: true);
            if (back == null)
                return;
            // The landscape report card has pages of its own: back turns one.
            if (Stage.Find("TriviaControllerHorz") != null)
            {
                bus.PostNotification(back, "DetailsButtonPressed");
                return;
            }
            if (back.ActiveInHierarchy)
            {
                StopAllRoutines();
                bus.PostNotification(back, "HUDButtonPressed");
            }
            return;
        }

        // The side menu the screen machine holds as open: one still sliding out after its close is not, and the
        // key goes on to the screen under it.
        if (Transitioner is { } machine ? machine.m_OverflowMenu is { IsAlive: true } : Stage.Find("OverflowMenu") != null)
        {
            bus.PostNotification(Node, "TriggerOverflowMenu");
            return;
        }
        if (state == "StateLocationSearch")
            return;
        m_KeyboardManager ??= GetComponent<KeyboardManager>();
        m_KeyboardManager?.ForceCloseKeyboard();
        // The shown screen's own back button first; any live one else.
        var button = Transitioner?.m_CurrentState?.SelfAndDescendants(includeInactive: false).FirstOrDefault(c => c.Name == "ButtonBack")
            ?? Stage.Find("ButtonBack");
        if (button != null)
            bus.PostNotification(button, "HUDButtonPressed");
    }
}
