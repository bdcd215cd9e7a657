/*
 * Swaps menu screens when a notification on the shared bus asks for a move. BeginMove records the
 * target and the outgoing screen and starts a slide clip; the clip's events then call StartLoad,
 * which runs LoadState, and CleanUpOldState, which removes the outgoing screen. Between those
 * events both screens are alive, told apart by m_OldState and m_CurrentState. A load ends with a
 * profile request whose reply arrives in SyncPlayerProfileResponse. Pausing drops the screens,
 * except a running game, and resuming loads one again through the forward clip. Handlers are
 * registered in OnFirstTick, so moves posted earlier go unanswered.
 */
using System.Collections;
using System.Numerics;
using System.Text.RegularExpressions;
using Vizovudive.AppMenu;
using Vizovudive.AppMenu.JSONClasses;
using Vizovudive.Engine.Animation;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Input;
using Vizovudive.Engine.Keyboard;
using Vizovudive.Engine.Settings;
using Vizovudive.UI;

namespace Vizovudive.MenuStateMachine;

/// <summary>
/// The menu's screen state machine on "MenuStateHolder": exactly one current screen under "StateHandler". A move
/// plays a slide clip on the menu root whose events load the new screen and remove the old one; every load but
/// the sign-in screens' is followed by a check of the player's profile. It also opens and closes the side menu
/// and rebuilds the screen when the application comes back from the background.
/// </summary>
public sealed partial class MenuTransitioner : NodeComponent
{
    public const string MenuRootName = "MenuStateHolder";
    public const string ScreenTemplateFolder = "Prefabs/MenuPrefabs/";
    public const string OverflowMenuTemplate = "Prefabs/MenuPrefabs/OverflowMenu";
    public const string OverflowMenuName = "OverflowMenu";
    /// <summary>
    /// PlayClip compares a missing clip's name with this and BackwardClip to decide whether to load
    /// the screen at once, and in which direction. The side-menu clips match neither, so without
    /// them the side menu still opens and closes, just with no slide.
    /// </summary>
    public const string ForwardClip = "TransitionToForwardState";
    public const string BackwardClip = "TransitionToBackwardState";
    public const string OverflowInClip = "CameraOverflowIn";
    public const string OverflowOutClip = "CameraOverflowOut";
    public const string SideMenuOutClip = "OverflowOut";
    public const string PlayingGameState = "StatePlayingGame";
    public const string SearchState = "StateLocationSearch";
    public const string DevelopmentKeysSetting = "DevelopmentScreenKeys";
    public const string ProfileReply = "SyncPlayerProfileResponse";
    public const string SignedInElsewhereText = "This username is currently signed in on another device. Please log in again.";
    public const string ProfileFailedText = "We were unable to retrieve your player information. Please try again in a few minutes.";

    /// <summary>
    /// Each name is also the name of the handler method in this class, so a name and its method
    /// must be renamed together.
    /// </summary>
    private static readonly string[] Observed =
    [
        "TransitionToForwardState", "TransitionToBackwardState", "TransitionToPopupState", "TransitionBackwardToPopupState",
        "TransitionToRootState", "TransitionToPopupStateFromOverflow", "TransitionBackwardToRootState", "TransitionToLastRootState",
        "TriggerOverflowMenu", "DestroyOverflowMenu", "UnlockStateMovement", ProfileReply,
    ];

    /// <summary>Screens shown before a session exists: no profile check follows their load.</summary>
    private static readonly HashSet<string> SignedOutStates = new(StringComparer.Ordinal)
    {
        "StateLogin", "StateAccountCreation", "StateForgotPassword",
    };

    /// <summary>
    /// A name becomes part of a resource path, so one with a slash or a dot, such as "../Other", is
    /// refused before the resources are asked.
    /// </summary>
    private static readonly Regex StateNamePattern = new("^[A-Za-z0-9_]+$", RegexOptions.CultureInvariant);

    public string m_sFirstStateName = "StateLogin";
    public string m_sLastStateName = "StateLocationActivities";
    /// <summary>
    /// Written when a move or a resume begins and read later by LoadState, when the clip's event
    /// fires; a newer move in between simply replaces the target.
    /// </summary>
    public string m_sNextStateToInst = string.Empty;
    public SceneNode? m_CurrentState;
    /// <summary>
    /// Equal to m_CurrentState from the start of a move until the new screen is loaded, then the
    /// screen sliding out, and null once the move is cleaned up. Code that destroys it must first
    /// check that it is not still the current screen.
    /// </summary>
    public SceneNode? m_OldState;
    public SceneNode? StateObjHolder;
    /// <summary>
    /// Gates only the arrow keys in OnTick. Moves asked for by notification go ahead while it is
    /// false.
    /// </summary>
    public bool m_bAllowStateTransitions;
    /// <summary>
    /// LoadState updates this for screens that are not popups. The first screen is made without
    /// LoadState, so the starting value has to name it.
    /// </summary>
    public string m_sLastRootState = "StateLogin";
    public SceneNode? m_OverflowMenu;
    public MenuManager? m_MenuManager;
    /// <summary>
    /// Set on resume and cleared by LoadState. While set, a load counts as a restore:
    /// PreviousStateName is kept and the busy indicator is taken down at the end.
    /// </summary>
    public bool m_bReloadFromPause;

    private Routine? _load;
    /// <summary>
    /// Kept as text because the screen itself may be destroyed before the load finishes. It becomes
    /// PreviousStateName only when the new screen has really been made.
    /// </summary>
    private string _shownBeforeMove = string.Empty;

    /// <summary>The current screen's name, or empty when there is none or it has been destroyed.</summary>
    public string CurrentStateName => m_CurrentState is { IsAlive: true } ? m_CurrentState.Name : string.Empty;

    /// <summary>The name of the screen shown before the current one; empty before the first move.</summary>
    public string PreviousStateName { get; private set; } = string.Empty;

    /// <summary>True while a load (and the profile check after it) runs.</summary>
    public bool IsLoading => _load is { IsDone: false };

    /// <summary>Whether <paramref name="screen"/> is the screen a running move is replacing.</summary>
    public bool IsLeaving(SceneNode screen) => screen == m_OldState && screen.IsAlive;

    private static NotificationCenter Bus => NotificationCenter.DefaultCenter;

    private AnimationPlayer? Clips => GetComponent<AnimationPlayer>();

    private KeyboardManager? Keyboard => m_MenuManager?.m_KeyboardManager ?? GetComponent<KeyboardManager>();

    private HttpSubmitter? Http => m_MenuManager?.HttpSubmitter ?? GetComponent<HttpSubmitter>();

    private PopupMessageManager? Popups =>
        m_MenuManager?.m_pmmPopupManager ?? Node.FindChild("HUDCamera")?.GetComponent<PopupMessageManager>();

    private TournamentPopupMessageManager? TournamentPopups =>
        m_MenuManager?.m_TournamentPopupManager ?? Node.FindChild("HUDCamera")?.GetComponent<TournamentPopupMessageManager>();

    // ---- start -------------------------------------------------------------------------------------------------------

    protected override void OnFirstTick()
    {
        m_MenuManager ??= GetComponent<MenuManager>();
        // A holder or hub assigned before the first tick is kept; the lookup only fills what is
        // still null.
        StateObjHolder ??= Node.FindChild(StatePrefabManager.StateHolderName);
        m_CurrentState = InstantiateScreen(m_sFirstStateName);
        if (m_CurrentState == null)
            EngineLog.Error("The first screen could not be made: " + m_sFirstStateName);
        m_bAllowStateTransitions = true;
        foreach (var name in Observed)
            Bus.AddObserver(Node, name);
    }

    // ---- the observed notifications -------------------------------------------------------------------------------------

    public void TransitionToForwardState(Notification n)
    {
        if (Mine(n))
            MoveForward();
    }

    public void TransitionToBackwardState(Notification n)
    {
        if (Mine(n))
            MoveBackward();
    }

    public void TransitionToPopupState(Notification n)
    {
        if (!Mine(n))
            return;
        CloseKeyboard();
        BeginMove(StateNameOf(n.data), ForwardClip, "PlayForwardListCamera");
    }

    public void TransitionBackwardToPopupState(Notification n)
    {
        if (!Mine(n))
            return;
        CloseKeyboard();
        BeginMove(StateNameOf(n.data), BackwardClip, "PlayBackwardListCamera");
    }

    public void TransitionToRootState(Notification n)
    {
        if (Mine(n))
            MoveToRoot(StateNameOf(n.data), ForwardClip);
    }

    public void TransitionToPopupStateFromOverflow(Notification n)
    {
        if (Mine(n))
            MoveToRoot(StateNameOf(n.data), ForwardClip);
    }

    public void TransitionBackwardToRootState(Notification n)
    {
        if (Mine(n))
            MoveToRoot(StateNameOf(n.data), BackwardClip);
    }

    public void TransitionToLastRootState(Notification n)
    {
        if (!Mine(n))
            return;
        CloseKeyboard();
        EngineLog.Info("In TransitionToLastRootState m_sLastRootState is: " + m_sLastRootState);
        // A popup's load leaves m_sLastRootState alone, so from a popup this leads back to the
        // last root screen, however many popups were opened on the way.
        BeginMove(m_sLastRootState, BackwardClip, null);
    }

    public void TriggerOverflowMenu(Notification n)
    {
        if (Mine(n))
            ToggleOverflowMenu();
    }

    public void DestroyOverflowMenu(Notification n)
    {
        if (Mine(n))
            CloseOverflowMenuAtOnce();
    }

    public void UnlockStateMovement(Notification n)
    {
        if (Mine(n))
            m_bAllowStateTransitions = true;
    }

    // ---- moves ----------------------------------------------------------------------------------------------------------

    private void MoveForward()
    {
        CloseKeyboard();
        // A screen without StatePrefabManager, or no living screen at all, gives an empty target
        // and ends in the refusal below.
        var target = CurrentSettings?.m_sStateToMoveForwardTo ?? string.Empty;
        if (target.Length == 0)
        {
            if (CurrentStateName == m_sLastStateName)
                EngineLog.Warning("You can't move forward any farther from: " + CurrentStateName);
            else
                EngineLog.Error("You don't have a forward state specified!");
            // An arrow key takes the lock before calling this, and with no slide to follow
            // CleanUpOldState would not release it; the refusal has to do so itself.
            Unlock();
            return;
        }
        BeginMove(target, ForwardClip, "PlayForwardListCamera");
    }

    private void MoveBackward()
    {
        CloseKeyboard();
        var target = CurrentSettings?.m_sStateToMoveBackwardTo ?? string.Empty;
        if (target.Length == 0)
        {
            if (CurrentStateName == m_sFirstStateName)
                EngineLog.Warning("You can't move back any farther from: " + CurrentStateName);
            else
                EngineLog.Error("You don't have a backward state specified!");
            Unlock();
            return;
        }
        BeginMove(target, BackwardClip, "PlayBackwardListCamera");
    }

    private void MoveToRoot(string? target, string clip)
    {
        CloseKeyboard();
        // Choosing the screen already on show, for example from the side menu, only toggles that
        // menu: an open one closes and no reload happens. An empty target falls through to
        // BeginMove, which refuses it.
        if (!string.IsNullOrEmpty(target) && target == CurrentStateName)
        {
            ToggleOverflowMenu();
            return;
        }
        BeginMove(target, clip, null);
    }

    /// <summary>The steps every move shares once it is known to go ahead.</summary>
    private void BeginMove(string? target, string clip, string? listCameraNotification)
    {
        // The check comes before any change of state, so a null, malformed or unknown name leaves
        // the current screen, its list camera and the side menu as they were.
        if (!HasScreenTemplate(target))
        {
            EngineLog.Error($"No screen template for \"{target}\"; staying on \"{CurrentStateName}\".");
            Unlock();
            return;
        }
        Post("DisableListCamera");
        m_sNextStateToInst = target!;
        EngineLog.Info("Next state: " + target);

        // Moves are not queued: a move during a slide drops the screen the earlier move left behind.
        if (m_OldState is { IsAlive: true } && m_OldState != m_CurrentState)
            DestroyScreen(m_OldState);
        // Stops a load still waiting for its profile reply as well. Example: during a slide from A
        // to B with B already loaded, a move to C destroys A, ends B's load and makes B the
        // outgoing screen. Had B not been loaded yet, A would stay as both old and current.
        StopLoad();
        _shownBeforeMove = CurrentStateName;
        m_OldState = m_CurrentState;

        // Must come before the slide starts: it stops the side-menu clips and sets the menu root
        // back to zero, and the slide plays on that same root.
        CloseOverflowMenuAtOnce();
        PlayClip(clip);
        if (listCameraNotification != null)
            Post(listCameraNotification);
    }

    private void PlayClip(string clip)
    {
        var clips = Clips;
        if (clips != null && clips.Has(clip))
        {
            // Stopped first so that a repeated move in the same direction restarts the clip, and
            // with it the events that load and clean up.
            clips.Stop(clip);
            clips.Play(clip);
            return;
        }
        // A menu root without its clips still changes screens, only without the slide.
        EngineLog.Warning($"The menu root has no clip \"{clip}\"; changing screens without it.");
        if (clip != ForwardClip && clip != BackwardClip)
            return;
        // With no clip there are no events, so the two steps they would trigger are made here, in
        // the same order.
        StartLoad(forward: clip == ForwardClip);
        CleanUpOldState();
    }

    // ---- clip events ----------------------------------------------------------------------------------------------------

    public void LoadForwardStatePrefab() => StartLoad(forward: true);

    /// <summary>
    /// Called, like its forward twin, by an event in the slide clip; nothing in this class calls it
    /// by name, so renaming it would break the clip.
    /// </summary>
    public void LoadBackwardStatePrefab() => StartLoad(forward: false);

    /// <summary>
    /// The last step of a move. After a failed load m_OldState is already null, so nothing is
    /// destroyed, but the arrow keys are still unlocked.
    /// </summary>
    public void CleanUpOldState()
    {
        if (m_OldState is { IsAlive: true })
            DestroyScreen(m_OldState);
        m_OldState = null;
        Unlock();
    }

    public void EnableListCamera() => Post("EnableListCamera");

    private void StartLoad(bool forward)
    {
        CloseKeyboard();
        StopLoad();
        _load = StartRoutine(LoadState(forward));
    }

    private void StopLoad()
    {
        StopRoutine(_load);
        _load = null;
    }

    private IEnumerator LoadState(bool forward)
    {
        CloseKeyboard();
        // Copied because the routine waits further down, and another move may change the field
        // meanwhile.
        var name = m_sNextStateToInst;
        EngineLog.Info((forward ? "Loading forward state prefab: " : "Loading backward state prefab: ") + name);
        var screen = InstantiateScreen(name);
        if (screen == null)
        {
            EngineLog.Error($"No screen template for \"{name}\"; staying on \"{CurrentStateName}\".");
            // The screen on show was also marked as outgoing. Without this the slide's cleanup
            // event would destroy it and leave the menu with no screen.
            if (m_OldState == m_CurrentState)
                m_OldState = null;
            if (m_bReloadFromPause)
                HideBusyIndicators();
            m_bReloadFromPause = false;
            Unlock();
            yield break;
        }
        if (!m_bReloadFromPause)
            PreviousStateName = _shownBeforeMove;
        m_CurrentState = screen;
        // A screen without StatePrefabManager also passes this test and counts as a root screen.
        if (screen.GetComponent<StatePrefabManager>() is not { m_bIsPopupState: true })
            m_sLastRootState = CurrentStateName;

        // The load counts as running until the profile request ends, so after a resume the busy
        // indicator stays up until then.
        yield return CheckPlayerProfile(name);

        if (forward && m_bReloadFromPause)
        {
            var busy = CurrentStateName == SearchState ? m_MenuManager?.m_bBusySearchingManager : m_MenuManager?.m_bBusyCircleManager;
            busy?.HideBusyCircle();
            m_bReloadFromPause = false;
        }
    }

    // ---- profile check --------------------------------------------------------------------------------------------------

    private IEnumerator CheckPlayerProfile(string loaded)
    {
        if (SignedOutStates.Contains(loaded))
            yield break;
        // Posted before the request layer is looked up, so listeners hear it even when the profile
        // cannot be checked.
        Post("UpdateNotifications");
        var http = Http;
        if (http == null || m_MenuManager == null)
        {
            EngineLog.Warning("No request layer on the menu root; the player profile is not checked.");
            yield break;
        }
        // The list alternates field names and values. The last argument names the notification
        // that brings the reply to SyncPlayerProfileResponse.
        yield return http.Post(m_MenuManager.m_sMobileServer + "user/get",
            ["playerId", m_MenuManager.PelluxPlayerID, "authentication", m_MenuManager.m_sAuthenticationTkn], ProfileReply);
    }

    public void SyncPlayerProfileResponse(Notification n)
    {
        if (!Mine(n) || m_MenuManager == null)
            return;
        var profile = new PlayerProfileJSONClasses.PlayerProfile();
        try
        {
            // The reply sits in a slot that requests share, so it is read straight away. Text that
            // cannot be parsed leaves the stored profile untouched and posts no
            // StateFinishedTransition.
            profile.InitFromString(Http?.GetReturnString ?? string.Empty);
        }
        catch (FormatException e)
        {
            EngineLog.Warning("The player profile reply could not be read: " + e.Message);
            return;
        }
        // Stored before the notification below, so its listeners already see the new profile. This
        // happens for a failed result too.
        m_MenuManager.PlayerProfile = profile;
        if (profile.result == JsonRules.ResultOk)
        {
            Bus.PostNotification(Node, "StateFinishedTransition", CurrentStateName);
            return;
        }
        EngineLog.Error("Failed to retrieve Player Profile data, result: " + profile.result);
        HideBusyIndicators();
        // Delayed calls and routines of the screen are cancelled before the popup appears, so they
        // cannot go on working behind it. Result 9 picks the text about another device; other
        // failures share the general one.
        CurrentScreen?.StopEverything();
        Popups?.ShowPopupOneButton(profile.result == 9 ? SignedInElsewhereText : ProfileFailedText,
            "MenuPopupButtonPressed", "OK", "ForcePlayerLogout");
    }

    // ---- side menu ------------------------------------------------------------------------------------------------------

    private static void SetLayer(SceneNode node, int layer)
    {
        // The layer is set node by node, so children added to the menu after this call keep their
        // own.
        node.Layer = layer;
        foreach (var child in node.Children)
            SetLayer(child, layer);
    }

    private void ToggleOverflowMenu()
    {
        if (m_OverflowMenu is not { IsAlive: true })
        {
            m_OverflowMenu = Stage.Instantiate(OverflowMenuTemplate);
            if (m_OverflowMenu == null)
            {
                // The press that opened the menu has already disabled the side-menu button in
                // MenuBaseState. With no menu to close, the button must be enabled again here or
                // it would stay dead.
                Post("EnableOverflowMenu");
                return;
            }
            m_OverflowMenu.Name = OverflowMenuName;
            // Drawn by a camera of its own above the screens' list cameras, so no list shows through it.
            SetLayer(m_OverflowMenu, OverflowMenuManger.DrawLayer);
            PlayClip(OverflowInClip);
            Post("DisableOverflowMenu");
            Post("PlayOverflowListCameraIn");
            return;
        }
        var menu = m_OverflowMenu;
        // Forgotten before its closing clip plays, so a further toggle during the clip opens a new
        // menu instead of closing this one twice.
        m_OverflowMenu = null;
        if (menu.GetComponent<AnimationPlayer>() is { } clips && clips.Has(SideMenuOutClip))
            clips.Play(SideMenuOutClip);
        else
            menu.GetComponent<OverflowMenuManger>()?.CleanupMenu();
        PlayClip(OverflowOutClip);
        Post("PlayOverflowListCameraOut");
    }

    /// <summary>Closes an open side menu without its clip and puts the menu back in place.</summary>
    private void CloseOverflowMenuAtOnce()
    {
        if (m_OverflowMenu is { IsAlive: true } menu && menu.GetComponent<OverflowMenuManger>() is { } manager)
            manager.CleanupMenu();
        m_OverflowMenu = null;
        var clips = Clips;
        clips?.Stop(OverflowInClip);
        clips?.Stop(OverflowOutClip);
        // A side-menu clip stopped halfway can leave the root shifted, and the next slide would
        // start from there.
        Node.LocalPosition = Vector3.Zero;
    }

    // ---- pause and resume -----------------------------------------------------------------------------------------------

    protected override void OnPause(bool paused)
    {
        // Runs for pause and resume alike. With the clips stopped, their load and cleanup events
        // no longer come, so a move under way is abandoned.
        StopLoad();
        StopAllRoutines();
        Clips?.Stop();
        CloseKeyboard();
        if (m_MenuManager == null)
            return;
        if (paused)
        {
            if (m_CurrentState is { IsAlive: true } current && CurrentStateName != PlayingGameState)
            {
                DropScreen(current);
                m_CurrentState = null;
            }
            // If a move away from the running game had begun but not loaded, old and current are
            // the same node; the comparison keeps the game alive.
            if (m_OldState is { IsAlive: true } old && old != m_CurrentState)
                DropScreen(old);
            m_OldState = null;
            return;
        }
        if (m_CurrentState is { IsAlive: true } && CurrentStateName == PlayingGameState)
            return;

        // Pausing usually cleared the current screen, so this falls back to the last root screen.
        // Example: a pause on a popup opened over StateLocationActivities resumes on
        // StateLocationActivities, not on the popup.
        var restore = m_CurrentState is { IsAlive: true } ? CurrentStateName : m_sLastRootState;
        EngineLog.Info("Restoring state after resume: " + restore);
        m_sNextStateToInst = restore;
        var searching = restore == SearchState;
        (searching ? m_MenuManager.m_bBusySearchingManager : m_MenuManager.m_bBusyCircleManager)?.ShowBusyCircle();
        (searching ? m_MenuManager.m_bBusyCircleManager : m_MenuManager.m_bBusySearchingManager)?.HideBusyCircle();
        if (m_CurrentState is { IsAlive: true } shown)
            DropScreen(shown);
        m_CurrentState = null;
        if (m_OldState is { IsAlive: true } left)
            DropScreen(left);
        m_OldState = null;
        CloseOverflowMenuAtOnce();
        // Has to be set before PlayClip, which starts the load at once when the clip is missing.
        // BeginMove is bypassed here, so an unknown name is only noticed in LoadState.
        m_bReloadFromPause = true;
        PlayClip(ForwardClip);
        Popups?.DestroyCurrentPopup();
        TournamentPopups?.DestroyCurrentPopup();
    }

    // ---- arrow keys (development only) ----------------------------------------------------------------------------------

    protected override void OnTick()
    {
        if (!m_bAllowStateTransitions || CurrentStateName == PlayingGameState)
            return;
        var input = Stage.Services.Get<InputState>();
        if (input == null)
            return;
        var left = input.GetKeyDown(Key.Left);
        var right = input.GetKeyDown(Key.Right);
        if (!left && !right)
            return;
        // On a desktop the arrow keys would skip sign-in: only a development setting turns them on.
        if (Stage.Services.Get<PrefStore>()?.GetInt(DevelopmentKeysSetting) != 1 || Stage.Services.Get<KeyboardService>()?.Visible == true)
            return;
        if (left)
        {
            // Locked before the move, not after: a refused move unlocks at once, and locking
            // afterwards would leave the keys dead.
            m_bAllowStateTransitions = false;
            MoveBackward();
        }
        if (right)
        {
            m_bAllowStateTransitions = false;
            MoveForward();
        }
    }

    // ---- screens --------------------------------------------------------------------------------------------------------

    private StatePrefabManager? CurrentSettings => m_CurrentState is { IsAlive: true } s ? s.GetComponent<StatePrefabManager>() : null;

    private MenuBaseState? CurrentScreen => m_CurrentState is { IsAlive: true } s ? s.GetComponent<MenuBaseState>() : null;

    private bool HasScreenTemplate(string? name) =>
        !string.IsNullOrEmpty(name) && StateNamePattern.IsMatch(name) && Stage.Resources.Exists(ScreenTemplateFolder + name + ".json");

    private SceneNode? InstantiateScreen(string name)
    {
        if (!HasScreenTemplate(name))
            return null;
        var template = Stage.Resources.LoadTemplate(ScreenTemplateFolder + name);
        if (template == null)
            return null;
        var holder = StateObjHolder is { IsAlive: true } ? StateObjHolder : Node.FindChild(StatePrefabManager.StateHolderName);
        var screen = Stage.Instantiate(template, holder, keepWorld: false);
        // CurrentStateName and the comparisons with state names read the node's name, so it must
        // be exactly the state name.
        screen.Name = name;
        return screen;
    }

    private static void DestroyScreen(SceneNode screen)
    {
        // The screen is told while its node still exists; removal follows at once, so IsAlive
        // checks made afterwards in the same call see it gone.
        screen.GetComponent<StatePrefabManager>()?.OnStateDestroy();
        screen.Remove(atOnce: true);
    }

    /// <summary>Stops what the screen runs and removes it at once (pause and resume).</summary>
    private static void DropScreen(SceneNode screen)
    {
        screen.GetComponent<MenuBaseState>()?.StopEverything();
        DestroyScreen(screen);
    }

    private void HideBusyIndicators()
    {
        m_MenuManager?.m_bBusyCircleManager?.HideBusyCircle();
        m_MenuManager?.m_bBusySearchingManager?.HideBusyCircle();
    }

    private void CloseKeyboard() => Keyboard?.ForceCloseKeyboard();

    /// <summary>A state name travels as a text, or in the data record of the button that posted the move.</summary>
    private static string? StateNameOf(object? data) => data as string ?? (data as DataToBeSent)?.StringToBeSent;

    /// <summary>
    /// Goes over the bus rather than setting the flag, so other observers of the notification hear
    /// it as well as the handler above.
    /// </summary>
    private void Unlock() => Post("UnlockStateMovement");

    private void Post(string name) => Bus.PostNotification(Node, name);

    /// <summary>The bus is process-wide: only posts made on this stage move this menu.</summary>
    private bool Mine(Notification? n) => n?.sender == null || n.sender.Stage == Stage;
}
