/*
 * Runs one visit to the game as a chain of bus messages and delayed calls. LoadGame asks for the
 * version check, its success starts LoadAndLaunchDefaultController, GetServicesResult reads the
 * server addresses, and SendInitData posts the start record once the scene is loaded. BackPressed
 * closes the doors and queues RemovePlayerFromGame, which tells the game side, destroys the
 * controller and returns to the menu. The flags _backQueued, _leaving and _removed are set and not
 * cleared again, so an instance that has begun to leave cannot launch afresh. Pausing strips the
 * running controller, and resuming removes the rest and enters the chain again at the version
 * check.
 */
using System.Collections;
using System.Globalization;
using Newtonsoft.Json.Linq;
using Vizovudive.AppMenu;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Input;
using Vizovudive.Engine.Presentation;
using Vizovudive.Engine.Settings;
using Vizovudive.TriviaController;
using Vizovudive.UI;
using static Vizovudive.MenuStateMachine.States.VenueScreens;

namespace Vizovudive.MenuStateMachine.States;

/// <summary>
/// Hands the guest from the menu to the game controller and back: the doors close, the join time-out runs, the
/// version check and the service list come first, then the controller's scene loads beside the menu and gets its
/// start record. It owns the way out (back button and key, Q, the game side's failures, the time-out's OK) and
/// tears the controller down on pause and relaunches it on resume.
/// </summary>
public sealed class StatePlayingGame : MenuBaseState
{
    public const string ControllerSceneSuffix = "DefaultController";
    public const string TriviaChannel = "trivia";
    public const float BackDelay = 0.1f;
    public const float RemoveDelay = 0.1f;
    public const float InitDataDelay = 0.5f;
    public const float RelaunchDelay = 2f;
    public const string PelluxTVServerSetting = "PelluxTVServer";
    public const string ContentServerSetting = "ContentServer";

    private const string DoorsCamera = "LockOverlayCamera";
    private const string DoorsMessages = LoadingScreenAnimManager.MessagesPath;

    /// <summary>
    /// Each entry is also the name of a handler method below, "Cancle" included. Several handlers
    /// have a twin without a parameter that does the work and can be called directly.
    /// </summary>
    private static readonly string[] Observed =
    [
        "HUDButtonPressed", "StartGameVersionCheckPassed", "StartGameVersionCheckFailed", "GetServicesResult",
        "ServerTimeoutCancleCoroutines", "MenuPopupButtonPressed", "UnlockAndroidBack", "ServerSentRemoveFromGame",
        "ReceiveFailedToConnectToServer",
    ];

    /// <summary>Name of the controller scene's root object; every look-up of the controller goes through it.</summary>
    public string m_sControllerPrefabName = ControllerSceneSuffix;
    /// <summary>The child "LoadingDoors" with the lock-overlay doors.</summary>
    public SceneNode? m_LoadingScreenTop;
    /// <summary>The channel name of the selected venue's trivia channel.</summary>
    public string m_sChannelBeingPlayed = string.Empty;
    /// <summary>
    /// Taken from this node in OnPrefabLoaded. It stays null when the component is absent, so each
    /// use checks for that.
    /// </summary>
    public ServerTimeoutManager? m_ServerTimeoutManager;

    // Once a back press is taken, later presses are ignored; once the leave runs, the other triggers are too.
    private bool _backQueued;
    /// <summary>
    /// Set by BackPressed and by RemovePlayerFromGame. While it is set, further back presses, a
    /// late version check and a resume are all ignored.
    /// </summary>
    private bool _leaving;
    /// <summary>
    /// Lets the removal run once, although both the call queued by BackPressed and the time-out's
    /// answer can lead to it.
    /// </summary>
    private bool _removed;
    /// <summary>
    /// The scene last loaded with success, kept so that DestroyController knows which one to
    /// unload. It is a different name from the root object's in m_sControllerPrefabName.
    /// </summary>
    private string _loadedScene = string.Empty;

    private MenuManager? Hub => m_MenuManager;

    private LoadingScreenAnimManager? Doors => m_LoadingScreenTop?.GetComponent<LoadingScreenAnimManager>();

    private BusyCircleManager? Busy => Hub?.m_bBusyCircleManager;

    /// <summary>The controller's root, when one is loaded.</summary>
    public SceneNode? Controller => Stage.Find(m_sControllerPrefabName, includeInactive: true) is { IsAlive: true } c && c.Parent == null ? c : null;

    /// <summary>The scene that the launch loads for a channel.</summary>
    public static string ControllerSceneFor(string channel) =>
        (channel.Contains(TriviaChannel, StringComparison.Ordinal) ? TriviaChannel : channel) + ControllerSceneSuffix;

    /// <summary>
    /// A message without a sender counts as ours; only a sender on another stage is turned away.
    /// </summary>
    private bool Mine(Notification? n) => n?.sender == null || n.sender.Stage == Stage;

    // ---- loading ----------------------------------------------------------------------------------------------------

    public override void OnPrefabLoaded(string sName)
    {
        base.OnPrefabLoaded(sName);
        foreach (var name in Observed)
            Bus.AddObserver(Node, name);
        // Must come before LoadGame, which starts the join time-out through this field.
        m_ServerTimeoutManager = GetComponent<ServerTimeoutManager>();
        LoadGame();
        Stage.Find(MenuTransitioner.MenuRootName, includeInactive: true)?.FindChild("TournamentNotificationCircle")?.SetActive(false);
    }

    private void LoadGame()
    {
        // Started before anything else, so that the time-out also spans the version check, the
        // service request and the scene load.
        m_ServerTimeoutManager?.StartJoinServerTimeout();
        var hub = Hub;
        if (hub != null)
        {
            hub.m_bCurrentlyInGame = true;
            hub.CleanupChannelActivityPrefabs();
        }
        Popups(hub, Stage)?.DestroyCurrentPopup();
        m_sChannelBeingPlayed = hub?.SelectedLocation?.m_lLocationChannels.GetValueOrDefault(TriviaChannel)?.m_sChannelName ?? string.Empty;
        m_LoadingScreenTop = Node.FindChild("LoadingDoors");
        ShowDoorsOverlay(true);
        Doors?.CloseDoorsFromMenu();
        Doors?.StopForcedOverride();
        // Comes last because the answer, StartGameVersionCheckPassed or
        // StartGameVersionCheckFailed, works with the channel name and the doors set above.
        hub?.RequestAppVersionUpdate();
    }

    private void ShowDoorsOverlay(bool on)
    {
        m_LoadingScreenTop?.FindChild(DoorsCamera)?.SetActive(on);
        m_LoadingScreenTop?.FindChild(DoorsMessages)?.SetActive(on);
    }

    // ---- launch -----------------------------------------------------------------------------------------------------

    public void StartGameVersionCheckPassed(Notification n)
    {
        if (Mine(n))
            StartGameVersionCheckPassed();
    }

    public void StartGameVersionCheckPassed()
    {
        EngineLog.Info("StatePlayingGame.StartGameVersionCheckPassed");
        // A check that answers after the guest chose to leave must not bring a controller back.
        if (_backQueued || _leaving)
            return;
        StartRoutine(LoadAndLaunchDefaultController());
    }

    /// <summary>
    /// The launch proper, run as a routine so that it can wait for the service list. FailLaunch
    /// stops all routines, and that is what keeps this one from going on to load a scene after
    /// GetServicesResult has turned the reply down.
    /// </summary>
    public IEnumerator LoadAndLaunchDefaultController()
    {
        Busy?.HideBusyCircle();
        var hub = Hub;
        var submitter = hub?.HttpSubmitter ?? hub?.GetComponent<HttpSubmitter>();
        if (hub == null || submitter == null)
        {
            EngineLog.Error("StatePlayingGame: no session hub or request layer on the menu root.");
            FailLaunch();
            yield break;
        }
        yield return StartRoutine(submitter.Post(hub.m_sMobileServer + "config/listServices",
            ["authentication", MobileServerAuthenticationProviderImpl.generateAuthenticationstring()], "GetServicesResult"));

        m_LoadingScreenTop?.FindChild(DoorsMessages)?.SetActive(true);
        // A controller can still be there when a launch is repeated. It is shut down and loses its
        // game link first, so that it is no longer connected when its root is destroyed.
        if (Controller is { } survivor)
        {
            StopController(survivor);
            RemoveGameLink(survivor);
            // Two controllers must never run side by side: the survivor goes before the new one loads.
            DestroyController();
        }
        // A channel whose name contains "trivia" shares one scene: "trivia2" gives
        // "triviaDefaultController", while "sports" would give "sportsDefaultController". The test
        // is case-sensitive.
        var scene = ControllerSceneFor(m_sChannelBeingPlayed);
        EngineLog.Info("StatePlayingGame loading " + scene);
        // The name is kept only if the load succeeded, so a later clean-up does not try to unload
        // a scene that did not come up.
        if (Stage.LoadScene(scene, additive: true))
            _loadedScene = scene;
        // The start record is a single bus message and nothing here repeats it, so the new scene
        // gets half a second to come up and start listening.
        CallLater(nameof(SendInitData), InitDataDelay);
    }

    /// <summary>Reads the service list: the router servers of the channel and the content server.</summary>
    public void GetServicesResult(Notification n)
    {
        if (!Mine(n))
            return;
        if (Hub is not { } hub)
            return;
        try
        {
            // The notification carries no data that is used here; the body is read from the
            // request layer that sent the request.
            var reply = ParseObject((hub.HttpSubmitter ?? hub.GetComponent<HttpSubmitter>())?.GetReturnString ?? string.Empty);
            // The result is compared as text, and anything but "0" counts as a refusal and ends
            // the launch.
            if (Text(reply["result"]) != "0")
            {
                EngineLog.Warning("StatePlayingGame: the service list was refused.");
                FailLaunch();
                return;
            }
            var prefs = Stage.Services.Get<PrefStore>();
            // A filled "channelsConfig" gives the router server per channel; if the key is missing
            // or its list is empty, the top-level "tvPelluxServer" applies. A value that is
            // present but not a list, JSON null included, throws and ends in the catch below.
            if (reply.TryGetValue("channelsConfig", out var config) && (config as JArray ?? throw new FormatException("channelsConfig is not a list")).Count > 0)
            {
                foreach (var token in (JArray)config)
                {
                    var entry = token as JObject ?? throw new FormatException("a channelsConfig entry is not an object");
                    if (!EntryMatches(entry))
                        continue;
                    // The loop goes on after a match, so with two matching entries the later one's
                    // server stays. With no match the hub keeps the server it had.
                    hub.PelluxTVServer = Text(entry["tvPelluxServer"]);
                    EngineLog.Info("m_MenuManager.m_sPelluxTVServer is: " + hub.PelluxTVServer);
                    prefs?.SetString(PelluxTVServerSetting, hub.PelluxTVServer);
                }
            }
            else
            {
                hub.PelluxTVServer = Text(reply["tvPelluxServer"]);
                prefs?.SetString(PelluxTVServerSetting, hub.PelluxTVServer);
            }
            // The content server is read from the top level in both cases, whatever the channel
            // entries hold.
            hub.ContentServer = Text(reply["tvContentServer"]);
            prefs?.SetString(ContentServerSetting, hub.ContentServer);
            EngineLog.Info("m_MenuManager.m_sContentServer is: " + hub.ContentServer);
        }
        catch (Exception e)
        {
            // A malformed reply is treated like a refused one: the launch stops and the time-out
            // is shown, and the exception does not reach the caller.
            EngineLog.Warning("StatePlayingGame: the service list could not be read: " + e.Message);
            FailLaunch();
        }
    }

    // The first text value of the entry that names the channel decides; a value that is not a text before it fails.
    private bool EntryMatches(JObject entry)
    {
        // The order of the properties matters. For the channel "trivia", an entry with "name":
        // "Trivia HD" followed by "port": 5 matches before the number is looked at; with the port
        // first, the same entry throws.
        foreach (var property in entry.Properties())
        {
            if (property.Value is not JValue { Type: JTokenType.String } text)
                throw new FormatException("the channelsConfig entry holds a " + property.Value.Type + " under \"" + property.Name + "\"");
            if (((string)text!).ToLowerInvariant().Contains(m_sChannelBeingPlayed, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Common end of a launch that cannot go on. The routines stop first, so no half-done launch
    /// continues behind the time-out message; the guest's answer to that message then arrives in
    /// MenuPopupButtonPressed, which leaves the game.
    /// </summary>
    private void FailLaunch()
    {
        StopAllRoutines();
        m_ServerTimeoutManager?.ShowServerTimeout();
        Busy?.HideBusyCircle();
    }

    public void SendInitData()
    {
        var hub = Hub;
        var venue = hub?.SelectedLocation;
        var channel = venue?.m_lLocationChannels.GetValueOrDefault(TriviaChannel);
        EngineLog.Info("iGameServerVersionNum is: " + (channel?.m_iChannelMajorVersionNum ?? 0).ToString(CultureInfo.InvariantCulture));
        // The request manager is looked for two levels above this node first and on the hub
        // second; OnPrefabDestroying searches in the same order. If neither has it, the record
        // says the player is in no tournament.
        var tournaments = Node.Parent?.Parent?.GetComponent<TournamentRequestManager>() ?? hub?.GetComponent<TournamentRequestManager>();
        var record = BuildInitRecord(venue, channel, hub, m_sChannelBeingPlayed, tournaments?.JoinedToTournament ?? false);
        EngineLog.Info("Starting Controller by sending this data in ReceiveInitData message: " + record);
        Bus.PostNotification(Node, "ReceiveInitData", record);
    }

    /// <summary>
    /// The controller's start record: 14 fields joined by "|". A "|" inside a field becomes a blank, so no text from
    /// the servers can shift the fields after it.
    /// </summary>
    public static string BuildInitRecord(MenuManager.LocationDetails? venue, MenuManager.ChannelInfo? channel, MenuManager? hub,
        string channelName, bool inTournament)
    {
        // The record carries no field names, so position is all that identifies a value: adding or
        // moving a field here means changing the reader as well. Missing data keeps its place, so
        // without a channel the version is 0 and without a hub the player id is -1.
        static string Flag(bool b) => b ? "True" : "False";
        string[] fields =
        [
            venue?.m_sLocationID ?? string.Empty,
            venue?.m_sName ?? string.Empty,
            (channel?.m_iChannelMajorVersionNum ?? 0).ToString(CultureInfo.InvariantCulture),
            Flag(venue?.m_bDemoMode ?? false),
            venue?.m_sAddress ?? string.Empty,
            venue?.m_sCityStateZip ?? string.Empty,
            hub?.ContentServer ?? string.Empty,
            (hub?.PelluxPlayerID ?? -1).ToString(CultureInfo.InvariantCulture),
            hub?.DisplayName ?? string.Empty,
            hub?.PelluxTVServer ?? string.Empty,
            Flag(hub?.LocalDevelopment ?? false),
            hub?.LocalDevelopmentName ?? string.Empty,
            channelName,
            Flag(inTournament),
        ];
        return string.Join("|", fields.Select(f => f.Replace('|', ' ')));
    }

    // ---- presses ----------------------------------------------------------------------------------------------------

    public override bool HUDButtonPressed(Notification Note)
    {
        // This handler returns true on each path, also for presses that it ignores.
        if (!Mine(Note))
            return true;
        EngineLog.Info("Got HUDButtonPressed in StatePlayingGame");
        if (!base.HUDButtonPressed(Note) || _backQueued || _leaving)
            return true;
        var sender = Note.sender!;
        Utilities.AdjustCameraForKeyboard(sender, Hub?.MainMenuCam, Keyboard?.GetTouchScreenKeyboard());
        if (sender.Name is "BackPressed" or "ButtonBack")
        {
            EngineLog.Info("Back pressed!");
            // Set before the delayed call is queued, so that a second press within the 0.1 s does
            // nothing and a version check that passes meanwhile starts no launch.
            _backQueued = true;
            CallLater(nameof(BackPressed), BackDelay);
        }
        return true;
    }

    protected override void OnTick()
    {
        base.OnTick();
        // Q skips the short delay of the back button and goes straight to BackPressed. It is
        // ignored while the guest is typing, since the letter may belong to a text.
        if (Stage.Input().GetKeyDown(Key.Q) && Keyboard?.IsTyping != true)
            BackPressed();
    }

    // ---- leaving ----------------------------------------------------------------------------------------------------

    public void BackPressed()
    {
        if (_leaving)
            return;
        // Set before any other step, because several triggers end up here and only the first may
        // go on.
        _leaving = true;
        Doors?.ForceDoorsClosed(false);
        // The controller stays alive until the delayed removal, so its own back buttons are
        // disabled to take no more presses. These paths spell out "DefaultController" and do not
        // follow m_sControllerPrefabName, so a change of that name has to be made here too.
        foreach (var path in new[] { "DefaultController/TriviaController/VerticalInGame/TopBlack/ButtonBack", "DefaultController/TriviaController/LockOverlayMessages/ButtonBack" })
            Stage.Find(path, includeInactive: true)?.GetComponent<ButtonScript3D>()?.Disable();
        Controller?.FindChild("TriviaController/VerticalInGame")?.SetActive(false);
        Busy?.ShowBusyCircle();
        CallLater(nameof(RemovePlayerFromGame), RemoveDelay);
        LockPortrait();
    }

    public void RemovePlayerFromGame()
    {
        if (_removed)
            return;
        _removed = true;
        // Set here as well, because the time-out's answer comes straight to this method without
        // passing through BackPressed.
        _leaving = true;
        // Posted while the controller still exists; after the clean-up on the next line its
        // components could no longer react to it.
        Bus.PostNotification(Node, "LeaveGame");
        CleanUpControllerPrefabNoReload();
        LockPortrait();
        // Turned off before the transition, so that the join time-out does not go on running for a
        // game the guest has left.
        if (m_ServerTimeoutManager != null)
            m_ServerTimeoutManager.m_bRunServerTimeout = false;
        Doors?.OpenDoorsServerTimeout();
        EngineLog.Info("Trasitioning to last state");
        Bus.PostNotification(Node, "TransitionToLastRootState");
    }

    public void CleanUpControllerPrefabNoReload()
    {
        DestroyController();
        Doors?.StopForcedOverride();
    }

    /// <summary>
    /// Does nothing when no controller is loaded, which is why the launch, the ways out and the
    /// screen's own destruction can all call it without asking first.
    /// </summary>
    private void DestroyController()
    {
        if (Controller is not { } controller)
            return;
        EngineLog.Info("DESTROYING CONTROLLER PREFAB!");
        // Must go at once, because the test below counts the scene's living roots. The scene is
        // unloaded only when none is left: with two roots and one still alive, it stays loaded.
        controller.Remove(atOnce: true);
        Busy?.HideBusyCircle();
        // What the controller's scene held goes with it.
        if (_loadedScene.Length > 0 && Stage.Scenes.Any(s => s.Name == _loadedScene && s.Roots.All(r => !r.IsAlive)))
            Stage.UnloadScene(_loadedScene);
    }

    public void ServerSentRemoveFromGame(Notification n)
    {
        if (Mine(n))
            BackPressed();
    }

    /// <summary>
    /// The form for direct calls: there is no sender, so the stage check of the overload above
    /// falls away.
    /// </summary>
    public void ServerSentRemoveFromGame() => BackPressed();

    public void ReceiveFailedToConnectToServer(Notification n)
    {
        if (Mine(n))
            BackPressed();
    }

    public void ReceiveFailedToConnectToServer() => BackPressed();

    public void StartGameVersionCheckFailed(Notification n)
    {
        if (Mine(n))
            StartGameVersionCheckFailed();
    }

    /// <summary>
    /// Clears the controller and opens the doors but posts no transition and sets no leaving flag,
    /// so the guest stays on this screen and can still go back from it.
    /// </summary>
    public void StartGameVersionCheckFailed()
    {
        CleanUpControllerPrefabNoReload();
        Doors?.OpenDoorsServerTimeout();
        ShowDoorsOverlay(false);
        LockPortrait();
    }

    public void ServerTimeoutCancleCoroutines(Notification n)
    {
        if (Mine(n))
            StopAllRoutines();
    }

    public void UnlockAndroidBack(Notification n)
    {
        if (Mine(n))
            Node.FindChild("DummyHolder/ButtonBack")?.SetActive(true);
    }

    public override void MenuPopupButtonPressed(Notification Note)
    {
        if (!Mine(Note))
            return;
        // "GoToAppStorePressed" is the session hub's: it opens the store page and keeps the required update up.
        if (Note.data as string != ServerTimeoutManager.TimeoutResponse)
            return;
        // The time-out's answer leaves directly, without the door closing and the delay of
        // BackPressed. If the removal has already run, this call does nothing and only the lines
        // below take effect.
        RemovePlayerFromGame();
        Doors?.OpenDoorsServerTimeout();
        ShowDoorsOverlay(false);
        Busy?.HideBusyCircle();
    }

    public override void OnPrefabDestroying()
    {
        base.OnPrefabDestroying();
        // Queued calls are dropped first, so that no start record or relaunch fires for a screen
        // that is going away.
        CancelCall();
        // The clean-up is repeated here because the screen can also be destroyed without
        // RemovePlayerFromGame having run; after a normal exit it finds no controller.
        CleanUpControllerPrefabNoReload();
        (Node.Parent?.Parent?.GetComponent<TournamentRequestManager>() ?? Hub?.GetComponent<TournamentRequestManager>())?.ClearTournamentDetails();
        LockPortrait();
        if (m_ServerTimeoutManager != null)
            m_ServerTimeoutManager.m_bRunServerTimeout = false;
        Doors?.OpenDoorsServerTimeout();
    }

    // ---- pause and resume -------------------------------------------------------------------------------------------

    protected override void OnPause(bool paused)
    {
        base.OnPause(paused);
        if (paused)
            PauseGame();
        else
            ResumeGame();
    }

    private void PauseGame()
    {
        // Needs the channel name to be exactly "trivia", a narrower test than the one that picks
        // the scene, and a loaded controller. In any other case the pause changes nothing here.
        if (m_sChannelBeingPlayed != TriviaChannel || Controller is not { } controller)
            return;
        // Ends a launch in progress and a queued start record, so that neither reaches a
        // controller that is being taken apart.
        CancelCall();
        StopAllRoutines();
        // Posted before the link is taken down, so that listeners already ignore whatever messages
        // the shutdown sets off.
        Bus.PostNotification(Node, "IgnorePelluxMessages", true);
        if (controller.FindChild("TriviaController") is { } view)
        {
            // The view is told to shut down while it is still active, and hidden after that. The
            // controller's root outlives the pause; CleanUpControllerPrefab removes it on resume.
            StopController(controller);
            view.SetActive(false);
        }
        controller.FindChild("TriviaController/LockOverlayMessages")?.SetActive(false);
        controller.FindChild("TriviaController/TriviaControllerHorz")?.SetActive(false);
        RemoveGameLink(controller);
        Doors?.ForceDoorsClosed(true);
        ShowDoorsOverlay(true);
        Bus.PostNotification(Node, "DisableAndroidBackButton");
    }

    private void ResumeGame()
    {
        // A guest who is already on the way out must not get a new controller on return.
        if (_leaving)
            return;
        Doors?.ForceDoorsClosed(true);
        ShowDoorsOverlay(true);
        Bus.PostNotification(Node, "IgnoreGameMessages", true);
        CleanUpControllerPrefab();
        LockPortrait();
    }

    /// <summary>Removes the controller and relaunches it 2 s later from the version check; a later call replaces a pending relaunch.</summary>
    public void CleanUpControllerPrefab()
    {
        DestroyController();
        Doors?.StopForcedOverride();
        // Only the pending relaunch is cancelled, by name. If a second resume follows the first
        // after 1 s, the relaunch due at 2 s is dropped and a single one runs at 3 s.
        CancelCall(nameof(ReloadControllerAfterPause));
        StopAllRoutines();
        CallLater(nameof(ReloadControllerAfterPause), RelaunchDelay);
    }

    /// <summary>
    /// Enters the chain where LoadGame ends, so a relaunch runs the version check, service list and
    /// scene load again but does not restart the join time-out.
    /// </summary>
    public void ReloadControllerAfterPause() => Hub?.RequestAppVersionUpdate();

    /// <summary>
    /// Does nothing when the view or its script is missing. The loading state is set before the
    /// shutdown, so the view already shows it while it stops.
    /// </summary>
    private static void StopController(SceneNode controller)
    {
        if (controller.FindChild("TriviaController")?.GetComponent<TriviaControllerScript>() is not { } view)
            return;
        view.setLoading(true);
        view.ShutItDownOnPause();
    }

    /// <summary>Takes the game link off the controller: its two components disabled and removed, then their object.</summary>
    private static void RemoveGameLink(SceneNode controller)
    {
        if (controller.FindChild("PelluxNetworking") is not { } link)
            return;
        var pellux = link.GetComponent<TriviaPelluxManager>();
        var messages = link.GetComponent<TriviaNetworkMessageManager>();
        // Both components are switched off before either is removed, so that neither keeps running
        // while its partner is already gone.
        if (pellux != null)
            pellux.Enabled = false;
        if (messages != null)
            messages.Enabled = false;
        pellux?.Remove(atOnce: true);
        messages?.Remove(atOnce: true);
        link.Remove(atOnce: true);
    }

    /// <summary>
    /// Only ever sets the lock; nothing in this class releases it. Without an OrientationController
    /// instance the call has no effect.
    /// </summary>
    private static void LockPortrait()
    {
        if (OrientationController.Instance is { } orientation)
            orientation.LockToPortrait = true;
    }
}
