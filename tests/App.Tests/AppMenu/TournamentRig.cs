/*
 * Builds a small menu scene without a window and records the notifications it posts, so tests can
 * drive the popups, the tournament client and the badge. The constructor creates the host first,
 * then the services, the recorder and the scene nodes, wires the hub by hand and runs one frame.
 * Tests then act on the exposed components, step frames with Until or Settle, and read the
 * recorded lines from Posts. Dispose removes the temporary settings folder.
 */
using System.Numerics;
using App.Tests.Support;
using Vizovudive.AppMenu;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Device;
using Vizovudive.Engine.Hosting;
using Vizovudive.Engine.Presentation;
using Vizovudive.Engine.Rendering;
using Vizovudive.Engine.Settings;
using Vizovudive.UI;
using static Vizovudive.AppMenu.JSONClasses.TournamentJSONClasses;

namespace App.Tests.AppMenu;

/// <summary>Catches the tournament notifications of one stage as "name" or "name data" lines.</summary>
internal sealed class TournamentPosts : NodeComponent
{
    /// <summary>
    /// The constructor registers the recorder once for each of these names, and each has a handler
    /// method of the same name below. A further notification needs both an entry here and a method.
    /// </summary>
    public static readonly string[] Names =
    [
        "RecievedTournamentDetails", "RecievedMyTournamentsResponse", "RecievedTournamentMyScores", "RecievedTournamentStandings",
        "UpdateNotifications", "TransitionToRootState", "TransitionToPopupState", "MyTournamentPopup", "JoinPopupPressed",
        "ProbeResult",
    ];

    /// <summary>
    /// Lines stay in order of arrival, which tests rely on when they read the first or the last
    /// one.
    /// </summary>
    public readonly List<string> Lines = new();

    /// <summary>
    /// The space after the name keeps longer names out: "ProbeResult" matches "ProbeResult ok" but
    /// would not match "ProbeResults ok". The query is lazy, so it reads the list when enumerated.
    /// </summary>
    public IEnumerable<string> Of(string name) => Lines.Where(l => l == name || l.StartsWith(name + " ", StringComparison.Ordinal));

    private void Catch(Notification n)
    {
        // The notification center is shared by the whole process, so posts sent from another stage
        // are dropped. A post without a sender cannot be placed and is kept.
        if (n.sender != null && n.sender.Stage != Stage)
            return;
        // Without data the line is the bare name; with data it reads like "TransitionToPopupState
        // StateMyAccount".
        Lines.Add(n.data == null ? n.name : n.name + " " + n.data);
    }

    public void RecievedTournamentDetails(Notification n) => Catch(n);
    public void RecievedMyTournamentsResponse(Notification n) => Catch(n);
    public void RecievedTournamentMyScores(Notification n) => Catch(n);
    public void RecievedTournamentStandings(Notification n) => Catch(n);
    public void UpdateNotifications(Notification n) => Catch(n);
    public void TransitionToRootState(Notification n) => Catch(n);
    public void TransitionToPopupState(Notification n) => Catch(n);
    public void MyTournamentPopup(Notification n) => Catch(n);
    public void JoinPopupPressed(Notification n) => Catch(n);
    public void ProbeResult(Notification n) => Catch(n);
}

/// <summary>
/// A headless menu root as the menu scene has it: "MenuStateHolder" with the request layer, the session hub, the
/// tournament client and the badge, the badge circle, and "HUDCamera" with both popup managers; stored settings in
/// a temporary folder, the network reachable, a recording browser.
/// </summary>
internal sealed class TournamentRig : IDisposable
{
    /// <summary>
    /// Each rig gets its own folder, so stored settings cannot leak from one test into another.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("viz-tournament-").FullName;

    public TournamentRig()
    {
        // Stage reads through Host, so this assignment has to come before any node is created.
        Host = new HeadlessHost(AppResources.Store());
        var utils = Stage.CreateNode("CrossPlatformUtils");
        utils.AddComponent<MenuCrossPlatformInput>();
        Host.Script();
        Settings = new PrefStore(Path.Combine(_folder, "settings.json"));
        // Services are registered before the menu components are added, so a lookup made while a
        // component is attached or in the first frame finds these and not a missing service.
        Stage.Services.Set(Settings);
        Stage.Services.Set(new ReachabilityService { Override = NetworkReachability.ReachableViaLocalAreaNetwork });
        Stage.Services.Set<ILinkOpener>(Links);

        var postsNode = Stage.CreateNode("TournamentPosts");
        Posts = postsNode.AddComponent<TournamentPosts>();
        // The recorder listens before the menu nodes exist, so posts made during the rest of the
        // setup are caught too.
        foreach (var name in TournamentPosts.Names)
            NotificationCenter.DefaultCenter.AddObserver(postsNode, name);

        Root = Stage.CreateNode("MenuStateHolder");
        var badge = Stage.CreateNode(TournamentNotificationManager.BadgeName, Root);
        badge.AddComponent<QuadRenderer>();
        Stage.CreateNode("TextNumber", badge).AddComponent<TextMesh>();
        var hud = Stage.CreateNode("HUDCamera", Root);
        hud.LocalPosition = new Vector3(0f, 0f, -100f);
        var camera = hud.AddComponent<Camera>();
        camera.Depth = 10;
        // Only bit 5 is set, so this camera draws nodes on layer 5 and no others.
        camera.CullingMask = 1 << 5;
        hud.AddComponent<CustomCameraProperties>();
        // Both managers share the camera node, so popups of either kind can be open side by side
        // beneath it.
        General = hud.AddComponent<PopupMessageManager>();
        Popups = hud.AddComponent<TournamentPopupMessageManager>();

        Submitter = Root.AddComponent<HttpSubmitter>();
        Submitter.m_fRequestTimeoutSeconds = 10f;
        Hub = Root.AddComponent<MenuManager>();
        // The hub's references are assigned by hand and must be in place before the frame at the
        // end of the constructor.
        Hub.HttpSubmitter = Submitter;
        Hub.m_TournamentPopupManager = Popups;
        Hub.m_pmmPopupManager = General;
        Client = Root.AddComponent<TournamentRequestManager>();
        Client.m_bTournamentServicesEnabled = true;
        Badge = Root.AddComponent<TournamentNotificationManager>();
        // One frame runs once everything is wired, so tests receive components that have been
        // through their first update.
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public Stage Stage => Host.Stage;
    public PrefStore Settings { get; }
    public RecordingLinks Links { get; } = new();
    public TournamentPosts Posts { get; }
    public SceneNode Root { get; }
    public PopupMessageManager General { get; }
    public TournamentPopupMessageManager Popups { get; }
    public HttpSubmitter Submitter { get; }
    public MenuManager Hub { get; }
    public TournamentRequestManager Client { get; }
    public TournamentNotificationManager Badge { get; }

    public SceneNode BadgeNode => Root.FindChild(TournamentNotificationManager.BadgeName)!;

    /// <summary>
    /// The text is looked up again on each read, so it shows the badge as it is at that moment.
    /// </summary>
    public string BadgeText => Root.FindChild(TournamentNotificationManager.BadgeTextPath)!.GetComponent<TextMesh>()!.Text;

    /// <summary>Signs the local player in against the peers' world and points the hub at their tournament server.</summary>
    public TournamentRig SignIn(OperatorPeersFixture peers)
    {
        // The session's id goes to both the hub and the profile so that the two agree. Returning
        // the rig lets a test chain this onto the constructor.
        var (id, token) = peers.LocalSession();
        Hub.PelluxPlayerID = id;
        Hub.m_sAuthenticationTkn = token;
        Hub.PlayerProfile = new Vizovudive.AppMenu.JSONClasses.PlayerProfileJSONClasses.PlayerProfile { id = id };
        Hub.TournamentServer = peers.Peers.Tournament.ServiceAddress;
        return this;
    }

    /// <summary>Steps frames until the condition holds (10 s of wall clock at most).</summary>
    public void Until(Func<bool> condition, string what) =>
        Assert.True(Host.StepUntil(condition, TimeSpan.FromSeconds(10)), "timed out waiting for " + what);

    /// <summary>Steps until the request layer has nothing in flight on the client, then a few frames more.</summary>
    public void Settle(int count, string name)
    {
        // The count is the total since the rig was built, not the number of new posts: to wait for
        // a second reply of the same name, pass 2. The extra frames let follow-up work from the
        // last post run.
        Until(() => Posts.Of(name).Count() >= count, name);
        Host.StepFrames(3);
    }

    /// <summary>A record as the details reply gives it, for the cache rules.</summary>
    public static TournamentDetails Details(int id, DateTime start, DateTime end, bool joined = true, string? name = null,
        Vizovudive.AppMenu.JSONClasses.TournamentStatus status = Vizovudive.AppMenu.JSONClasses.TournamentStatus.Running,
        params int[] prizeBandEnds)
    {
        // Without a name the record is called "T" plus its id, so id 7 gives "T7".
        var d = new TournamentDetails { tournamentId = id, name = name ?? "T" + id, startTime = start, endTime = end, status = status };
        d.playerStatus.joined = joined;
        // Each band starts one rank after the previous end, so ends 1, 3, 10 give ranks 1-1, 2-3
        // and 4-10. Ends must be passed in rising order; passing none adds no prizes.
        var from = 1;
        foreach (var end2 in prizeBandEnds)
        {
            d.prizes.Add(new Prize { startRank = from, endRank = end2, prize = "prize" });
            from = end2 + 1;
        }
        return d;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
