using Vizovudive.AppMenu;
using Vizovudive.Engine.Animation;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Keyboard;
using Vizovudive.UI;

namespace Vizovudive.MenuStateMachine;

/// <summary>
/// The base of every menu screen: attached to the screen's root by <see cref="StatePrefabManager"/>. It gives
/// each screen the side-menu button, the list-camera clips, the delayed switch-on of the list camera and the
/// press filter that holds a press back while the keyboard closes. Screens override the five virtual operations
/// and receive bus notifications in methods named like them.
/// </summary>
public abstract class MenuBaseState : NodeComponent
{
    public const string OverflowButtonPath = "TopStatusBar/ButtonOverFlow";
    public const string OverflowButtonName = "ButtonOverFlow";
    public const string ListCameraPath = "List/Camera";
    public const float HeldPressDelay = 0.2f;
    public const float HeldPressDelayWithoutKeyboard = 0.1f;

    public string m_sName = string.Empty;
    public MenuManager? m_MenuManager;
    public float m_fListCameraTurnOnTimer = 1.2f;
    public bool m_bSentTurnOn;

    // This screen put the press in the hub's slot and must clear it, even when it goes before delivering it.
    private bool _holdsPress;

    protected static NotificationCenter Bus => NotificationCenter.DefaultCenter;

    protected KeyboardManager? Keyboard =>
        m_MenuManager == null ? null : m_MenuManager.m_KeyboardManager ?? m_MenuManager.GetComponent<KeyboardManager>();

    /// <summary>True while the state machine is moving away from this screen: its presses are ignored.</summary>
    public bool IsLeaving =>
        (m_MenuManager?.GetComponent<MenuTransitioner>() ?? Stage.FindComponent<MenuTransitioner>()) is { } t && t.IsLeaving(Node);

    // ---- the five operations ---------------------------------------------------------------------------------------

    public virtual void OnPrefabLoaded(string sName)
    {
        m_sName = sName;
        m_MenuManager = Node.Parent?.Parent?.GetComponent<MenuManager>() ?? Stage.Find(MenuTransitioner.MenuRootName)?.GetComponent<MenuManager>();
        foreach (var name in new[] { "EnableOverflowMenu", "DisableOverflowMenu", "PlayForwardListCamera", "PlayBackwardListCamera",
                     "PlayOverflowListCameraIn", "PlayOverflowListCameraOut" })
            Bus.AddObserver(Node, name);
    }

    public virtual void OnPrefabDestroying() { }

    /// <summary>True when the screen may act on the press; false when the press has been dealt with here.</summary>
    public virtual bool HUDButtonPressed(Notification Note)
    {
        var sender = Note?.sender;
        if (sender == null || sender.Stage != Stage)
            return false;
        EngineLog.Info("HudButtonPressed: " + sender.Name);
        if (IsLeaving)
            return false;

        var keyboard = Keyboard;
        var platform = Stage.Services.Get<KeyboardService>();
        if (keyboard != null && sender == keyboard.m_bCurrentTypingButton)
        {
            if (sender.Tag == "KeyboardButton" && platform?.Current is { } open)
                open.Active = true;
            return false;
        }

        if (keyboard != null && m_MenuManager != null && m_MenuManager.m_nLastNotificationSent == null)
        {
            // Without an on-screen keyboard service (a development stage) the typing state alone tells.
            var typing = platform != null
                ? platform.Current is { Active: true } || keyboard.m_bCurrentTypingButton != null
                : keyboard.IsTyping;
            if (typing)
            {
                keyboard.m_bOverrideKeyboardExit = true;
                m_MenuManager.m_nLastNotificationSent = Note;
                _holdsPress = true;
                CallLater(nameof(FakeHUDButtonPressed), platform != null ? HeldPressDelay : HeldPressDelayWithoutKeyboard);
                return false;
            }
        }

        if (sender.Name == OverflowButtonName)
        {
            DisableOverflowMenu();
            Bus.PostNotification(Node, "TriggerOverflowMenu");
            return false;
        }
        return true;
    }

    public virtual void MenuPopupButtonPressed(Notification Note) { }

    /// <summary>Cancels every delayed call and step-wise task this screen started.</summary>
    public virtual void StopEverything()
    {
        CancelCall();
        StopAllRoutines();
        ReleaseHeldPress();
    }

    /// <summary>Hands the press held while the keyboard closed to the screen's own button handling.</summary>
    public void FakeHUDButtonPressed()
    {
        var held = m_MenuManager?.m_nLastNotificationSent;
        if (held != null)
            HUDButtonPressed(held);
        ReleaseHeldPress();
    }

    private void ReleaseHeldPress()
    {
        if (!_holdsPress)
            return;
        _holdsPress = false;
        if (m_MenuManager != null)
            m_MenuManager.m_nLastNotificationSent = null;
    }

    protected override void OnRemoved() => ReleaseHeldPress();

    // ---- side-menu button ----------------------------------------------------------------------------------------------

    public void EnableOverflowMenu() => Node.FindChild(OverflowButtonPath)?.GetComponent<ButtonScript3D>()?.Enable();

    public void DisableOverflowMenu() => Node.FindChild(OverflowButtonPath)?.GetComponent<ButtonScript3D>()?.Disable();

    // ---- list cameras --------------------------------------------------------------------------------------------------

    /// <summary>The list cameras the slide clips play on; screens with other lists name theirs.</summary>
    protected virtual IEnumerable<string> ListCameraPaths(bool overflow) => [ListCameraPath];

    public void PlayForwardListCamera() => PlayListCamera("ListCameraToForwardState", overflow: false);

    public void PlayBackwardListCamera() => PlayListCamera("ListCameraToBackwardState", overflow: false);

    public void PlayOverflowListCameraIn() => PlayListCamera("ListCameraOverflowIn", overflow: true);

    public void PlayOverflowListCameraOut() => PlayListCamera("ListCameraOverflowOut", overflow: true);

    private void PlayListCamera(string clip, bool overflow)
    {
        foreach (var path in ListCameraPaths(overflow))
            Node.FindChild(path)?.GetComponent<AnimationPlayer>()?.Play(clip);
    }

    protected override void OnTick()
    {
        if (m_bSentTurnOn)
            return;
        m_fListCameraTurnOnTimer -= Clock.DeltaTime;
        if (m_fListCameraTurnOnTimer <= 0f && Node.FindChild(ListCameraPath) != null)
        {
            m_bSentTurnOn = true;
            Bus.PostNotification(Node, "EnableListCamera");
        }
    }

    protected override void OnPause(bool paused)
    {
        if (!paused)
            Bus.PostNotification(Node, "DestroyOverflowMenu");
    }
}
