/*
 * Builds what the tournament screen tests stand on: local servers, a signed-in menu scene and
 * recorders for what passes through it. For each test TournamentPeersTest starts VenuePeers, then
 * creates a TournamentScreenRig whose constructor points the hub at those servers, signs in and
 * chooses the venue. The rig registers ReplyTap and ScreenPosts with the shared
 * NotificationCenter, and each keeps to its own stage. Tests then open a screen with OpenDetails
 * or a post, act with Tap or Press, and wait with Until, which steps frames until a condition
 * holds. Teardown runs the other way: first the rig, then the servers.
 */
using System.Collections;
using System.Globalization;
using App.Tests.AppMenu;
using App.Tests.MenuStateMachine;
using MenuRig = App.Tests.MenuStateMachine.MenuRig;
using LocalVenue.Operator;
using LocalVenue.Wallet;
using Newtonsoft.Json.Linq;
using Vizovudive.AppMenu;
using Vizovudive.AppMenu.JSONClasses;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Device;
using Vizovudive.Engine.Presentation;
using Vizovudive.MenuStateMachine.States;
using Vizovudive.UI;
using static Vizovudive.AppMenu.JSONClasses.PlayerProfileJSONClasses;

namespace App.Tests.Tournaments;

/// <summary>The operator's peers with the wallet's endpoints on its mobile server, started on free ports.</summary>
public sealed class VenuePeers : IAsyncDisposable
{
    /// <summary>
    /// Private, so that callers go through StartAsync and receive servers that are already running.
    /// The wallet is attached to the operator before the operator starts.
    /// </summary>
    private VenuePeers()
    {
        Operator = new OperatorPeers(OperatorOptions.FromEnvironment());
        Wallet = new WalletPeers(Operator);
    }

    public OperatorPeers Operator { get; }
    public WalletPeers Wallet { get; }

    public static async Task<VenuePeers> StartAsync()
    {
        var peers = new VenuePeers();
        await peers.Operator.StartAsync();
        return peers;
    }

    /// <summary>
    /// Tests use this path both to find the recorded purchase and to set a fault on it, so the two
    /// cannot drift apart.
    /// </summary>
    public string PurchasePath => Wallet.Transactions.PathOf(TransactionEndpoints.PurchaseWithPayment);

    /// <summary>
    /// Disposing the operator is enough, because the wallet's endpoints live on its mobile server.
    /// </summary>
    public ValueTask DisposeAsync() => Operator.DisposeAsync();
}

/// <summary>Each test: the peers started, the menu signed in, an English number and date format.</summary>
public abstract class TournamentPeersTest : IAsyncLifetime
{
    /// <summary>
    /// Read while the test object is built, before InitializeAsync changes the culture, so
    /// DisposeAsync can put it back.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    /// <summary>
    /// Filled by InitializeAsync and therefore null in the constructors and field initializers of
    /// derived classes.
    /// </summary>
    private protected VenuePeers _peers = null!;
    private protected TournamentScreenRig _rig = null!;

    public async Task InitializeAsync()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        _peers = await VenuePeers.StartAsync();
        // The servers must be running by now, since the rig's constructor signs in against them
        // and waits for the replies.
        _rig = new TournamentScreenRig(_peers);
    }

    public async Task DisposeAsync()
    {
        _rig.Dispose();
        // The authentication is kept in a process-wide instance, so it is cleared here and does
        // not reach the next test.
        QueltServices.Models.ServerConfig.Instance.ClearAuthentication();
        await _peers.DisposeAsync();
        CultureInfo.CurrentCulture = _culture;
    }
}
/// <summary>Keeps what the request layer's reply slot held when each named notification arrived.</summary>
internal sealed class ReplyTap : NodeComponent
{
    public readonly List<(string Name, string Slot)> Seen = new();

    /// <summary>
    /// The observer is registered by name only, so this method and the next must be called exactly
    /// like the notifications given to the requests.
    /// </summary>
    public void TestLoginReply(Notification n) => Keep(n);

    public void TestProfileReply(Notification n) => Keep(n);

    private void Keep(Notification n)
    {
        // A notification from another stage, or without a sender, is dropped. The slot's text is
        // taken during delivery, because a later request can replace it.
        if (n.sender?.Stage == Stage)
            Seen.Add((n.name, Stage.FindComponent<HttpSubmitter>()!.GetReturnString));
    }
}

/// <summary>Records the posts of the tournament screens on one stage ("name" or "name data").</summary>
internal sealed class ScreenPosts : NodeComponent
{
    /// <summary>
    /// Each name needs a method of the same name below. To record a further notification, add it in
    /// both places.
    /// </summary>
    public static readonly string[] Names =
    [
        "TransitionToPopupState", "TransitionToPopupStateFromOverflow", "TransitionBackwardToRootState", "TransitionToBackwardState",
        "TransitionToLastRootState", "DisableAndroidBackButton", "UpdateNotifications", "RecievedTournamentDetails",
        "RecievedMyTournamentsResponse",
    ];

    public readonly List<string> Lines = new();

    /// <summary>
    /// The blank after the name matters: "TransitionToPopupState" must not also match
    /// "TransitionToPopupStateFromOverflow".
    /// </summary>
    public IEnumerable<string> Of(string name) => Lines.Where(l => l == name || l.StartsWith(name + " ", StringComparison.Ordinal));

    private void Catch(Notification n)
    {
        // Unlike ReplyTap, this keeps posts that have no sender and drops only those known to come
        // from another stage.
        if (n.sender != null && n.sender.Stage != Stage)
            return;
        // Only text data is written down. A post with other data, or with none, leaves just its
        // name.
        Lines.Add(n.data is string s ? n.name + " " + s : n.name);
    }

    public void TransitionToPopupState(Notification n) => Catch(n);
    public void TransitionToPopupStateFromOverflow(Notification n) => Catch(n);
    public void TransitionBackwardToRootState(Notification n) => Catch(n);
    public void TransitionToBackwardState(Notification n) => Catch(n);
    public void TransitionToLastRootState(Notification n) => Catch(n);
    public void DisableAndroidBackButton(Notification n) => Catch(n);
    public void UpdateNotifications(Notification n) => Catch(n);
    public void RecievedTournamentDetails(Notification n) => Catch(n);
    public void RecievedMyTournamentsResponse(Notification n) => Catch(n);
}

/// <summary>
/// The menu scene on the headless host, signed in as the seeded local player through the mobile server's own
/// requests, with "The Quiz Tavern" chosen as the venue channels screen leaves it: the venue's running tournaments
/// listed and the trivia channel selected.
/// </summary>
internal sealed class TournamentScreenRig : IDisposable
{
    public const int Tavern = OperatorWorld.TriviaVenueId;
    public static readonly int[] TavernTournaments = [501, 502, 503];

    /// <summary>
    /// The order matters: the scene comes first, then the recorders, then the hub's services and
    /// server addresses, and only then the sign-in that uses them. With signIn false the hub keeps
    /// no player, but the venue is still chosen.
    /// </summary>
    public TournamentScreenRig(VenuePeers peers, bool signIn = true)
    {
        Peers = peers;
        Menu = new MenuRig(mobileServer: peers.Operator.Mobile.MobileBaseAddress.ToString());
        // The network is fixed as reachable, so the tests do not depend on the connection of the
        // machine they run on.
        Stage.Services.Set(new ReachabilityService { Override = NetworkReachability.ReachableViaLocalAreaNetwork });
        Stage.Services.Set<ILinkOpener>(Links);
        Menu.Host.Script();
        // The input component is added only when the scene has none, so there are never two.
        if (Stage.FindComponent<MenuCrossPlatformInput>() == null)
            Stage.CreateNode("CrossPlatformUtils").AddComponent<MenuCrossPlatformInput>();
        var tap = Stage.CreateNode("ReplyTap");
        Replies = tap.AddComponent<ReplyTap>();
        // Observers are registered before the sign-in below, whose replies they have to catch.
        NotificationCenter.DefaultCenter.AddObserver(tap, "TestLoginReply");
        NotificationCenter.DefaultCenter.AddObserver(tap, "TestProfileReply");
        var postsNode = Stage.CreateNode("ScreenPosts");
        Posts = postsNode.AddComponent<ScreenPosts>();
        foreach (var name in ScreenPosts.Names)
            NotificationCenter.DefaultCenter.AddObserver(postsNode, name);

        // The sign-in screen loaded first, before the network was marked reachable: its prompt and checks end here.
        Menu.Settle();
        Stage.FindComponent<PopupMessageManager>()?.DestroyCurrentPopup();
        Hub.m_bBusyCircleManager?.HideBusyCircle();
        // What the scene has already wired is kept, and only the gaps are filled. The same holds
        // for the two popup managers below.
        Hub.HttpSubmitter ??= Menu.Root.GetComponent<HttpSubmitter>();
        Hub.HttpSubmitter!.m_fRequestTimeoutSeconds = 20f;
        Hub.m_pmmPopupManager ??= Stage.FindComponent<PopupMessageManager>();
        Hub.m_TournamentPopupManager ??= Stage.FindComponent<TournamentPopupMessageManager>();
        // SignIn appends "user/login" directly to this address, so it has to end with a slash.
        Hub.m_sMobileServer = peers.Operator.Mobile.MobileBaseAddress.ToString();
        Hub.TournamentServer = peers.Operator.Tournament.ServiceAddress;
        Client.m_bTournamentServicesEnabled = true;
        if (signIn)
            SignIn(OperatorWorld.LocalPlayerName, OperatorWorld.LocalPlayerPassword);
        ChooseTavern();
    }

    public VenuePeers Peers { get; }
    public MenuRig Menu { get; }
    public Stage Stage => Menu.Stage;
    public MenuManager Hub => Menu.Hub;
    public TournamentRequestManager Client => Menu.Root.GetComponent<TournamentRequestManager>()!;
    public RecordingLinks Links { get; } = new();
    public ReplyTap Replies { get; }
    public ScreenPosts Posts { get; }
    /// <summary>
    /// Read from the menu on each use, so after a transition it gives the new screen. A node kept
    /// from before may belong to the old one.
    /// </summary>
    public SceneNode Screen => Menu.Screen;
    public PopupMessageManager Popups => Stage.FindComponent<PopupMessageManager>()!;
    public TournamentPopupMessageManager TournamentPopups => Stage.FindComponent<TournamentPopupMessageManager>()!;

    /// <summary>
    /// Starts a request and returns the reply recorded for its notification. The replies are
    /// counted first and one more is awaited, so an older reply of the same name is not taken for
    /// the new one.
    /// </summary>
    private string Request(IEnumerator request, string notification)
    {
        var before = Replies.Seen.Count(s => s.Name == notification);
        Menu.Root.GetComponent<HttpSubmitter>()!.StartRoutine(request);
        Until(() => Replies.Seen.Count(s => s.Name == notification) > before, notification);
        return Replies.Seen.Last(s => s.Name == notification).Slot;
    }

    /// <summary>Signs in as the sign-in screen does: "user/login", then "user/get" into the profile.</summary>
    public void SignIn(string user, string password)
    {
        var submitter = Hub.HttpSubmitter!;
        // The list holds names and values in turn: "id" with the user, "password" with the
        // password, and so on.
        var login = JsonRules.ParseObject(Request(submitter.Post(Hub.m_sMobileServer + "user/login",
            ["id", user, "password", password, "app", "Zevra"], "TestLoginReply"), "TestLoginReply"));
        Assert.Equal("0", (string?)login["result"]);
        Hub.m_sUsername = user;
        // The token and the player id from the login are needed by the "user/get" request that
        // follows.
        Hub.m_sAuthenticationTkn = (string)login["authentication"]!;
        Hub.PelluxPlayerID = (int)login["playerId"]!;
        Hub.setLastLoginDate(DateTime.Now.AddDays(-1));
        var reply = Request(submitter.Post(Hub.m_sMobileServer + "user/get",
            ["playerId", Hub.PelluxPlayerID, "authentication", Hub.m_sAuthenticationTkn], "TestProfileReply"), "TestProfileReply");
        var profile = new PlayerProfile();
        profile.InitFromString(reply);
        Assert.Equal(0, profile.result);
        Hub.PlayerProfile = profile;
        Hub.DisplayName = profile.displayName ?? string.Empty;
        // A missing birth date and a written null both read as null here, and then the player
        // counts as having no personal information.
        var birth = (string?)JsonRules.ParseObject(reply)["birthDate"];
        Hub.m_bHasPersonalInfo = birth != null;
        if (birth != null)
        {
            // A date such as "1990-05-17" gives the year "1990", the month "05" and the day "17",
            // kept as text with their leading zeros.
            var parts = birth.Split('-');
            (Hub.m_sBirthdayYear, Hub.m_sBirthdayMonth, Hub.m_sBirthdayDay) = (parts[0], parts[1], parts[2]);
        }
    }

    /// <summary>
    /// The id is text so that a test can pass one that is no number. Calling this again replaces
    /// the venue chosen by the constructor.
    /// </summary>
    public void ChooseTavern(string id = "1001", int triviaVersion = 6)
    {
        var venue = new MenuManager.LocationDetails { m_sName = "The Quiz Tavern", m_sLocationID = id, m_bIsRunningTournament = true };
        // The key must be the one set as the selected channel below, or the hub would point at a
        // channel the venue lacks.
        venue.m_lLocationChannels["trivia"] = new MenuManager.ChannelInfo { m_sChannelName = "Trivia", m_iChannelMajorVersionNum = triviaVersion };
        Hub.SelectedLocation = venue;
        Hub.m_sSelectedChannel = "trivia";
        // Cleared first, so that a second call does not pile the ids on top of the earlier ones.
        Hub.ClearTournamentIds();
        foreach (var t in TavernTournaments)
            Hub.AddTournamentId(t);
    }

    /// <summary>Steps frames until the condition holds (20 s of wall clock at most).</summary>
    public void Until(Func<bool> condition, string what) =>
        Assert.True(Menu.Host.StepUntil(condition, TimeSpan.FromSeconds(20)), "timed out waiting for " + what);

    /// <summary>Opens the details of <paramref name="tournament"/> as <paramref name="from"/> does, and waits for them.</summary>
    public StateTournamentDetails OpenDetails(int tournament, string from = "StateLocationActivities")
    {
        // The return state and the id are set before the post, as the screen takes from them which
        // tournament to load and how to present it.
        Hub.m_sTournamentReturnState = from;
        Hub.m_iCurrentTournamentID = tournament;
        Menu.Post("TransitionToPopupState", "StateTournamentDetails");
        Menu.Settle();
        var screen = Screen.GetComponent<StateTournamentDetails>()!;
        // The screen exists before its details arrive, so the wait is for the loaded record to
        // carry the id asked for.
        Until(() => screen.m_TournamentDetails.tournamentId == tournament, "the details of " + tournament);
        Menu.Host.StepFrames(2);
        return screen;
    }

    /// <summary>
    /// Being on the page is not enough: the search sign must be gone too. A screen without a
    /// "Searching" node counts as settled.
    /// </summary>
    public void WaitForSettledPage(StateTournamentDetails screen, StateTournamentDetails.SubStates page) =>
        Until(() => screen.m_CurrentState == page && Screen.FindChild("Searching")?.ActiveSelf != true, "page " + page);

    /// <summary>The name of the one action area shown in the header.</summary>
    public string ShownArea() =>
        string.Join(",", Screen.FindChild(StateTournamentDetails.NavigationPath)!.Children
            .Where(c => c.Name.StartsWith("Button", StringComparison.Ordinal) && c.ActiveSelf).Select(c => c.Name));

    public string Text(string path) => VenueScreens.TextOf(Screen, path);

    /// <summary>
    /// Posts the press straight from the node without going through a camera, so it works for a
    /// button that no camera draws. No frames are stepped afterwards.
    /// </summary>
    public void Press(string path) => NotificationCenter.DefaultCenter.PostNotification(Screen.FindChild(path)!, "HUDButtonPressed");

    /// <summary>A tap on the node, through the cameras, as the guest's finger.</summary>
    public void Tap(SceneNode? node)
    {
        // A path that finds nothing fails here, at the tap, and not as a later timeout.
        Assert.NotNull(node);
        Assert.True(Menu.Host.TapNode(node), "no camera draws " + node.Path);
        // Two frames let the screen act on the tap before the test looks at it.
        Menu.Host.StepFrames(2);
    }

    /// <summary>A popup's button pressed as the guest presses it.</summary>
    public static void PressPopup(SceneNode? popup, string button)
    {
        Assert.NotNull(popup);
        var b = popup.FindChild(button)!.GetComponent<ButtonScript3D>()!;
        // The press needs both halves, down and then up. It bypasses the cameras and steps no
        // frames, so callers wait for the effect themselves.
        b.QueltOnMouseDown();
        b.QueltOnMouseUp();
    }

    /// <summary>
    /// A missing token and a JSON null both give "null".
    /// </summary>
    public static string Json(JToken? t) => t?.ToString(Newtonsoft.Json.Formatting.None) ?? "null";

    public static string Invariant(int i) => i.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Only the menu is disposed. The servers belong to whoever passed them in.
    /// </summary>
    public void Dispose() => Menu.Dispose();
}
