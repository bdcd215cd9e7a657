using System.Collections;
using System.Text;
using System.Text.RegularExpressions;
using Newtonsoft.Json.Linq;
using Vizovudive.AppMenu;
using Vizovudive.AppMenu.JSONClasses;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Device;
using Vizovudive.Engine.Hosting;
using Vizovudive.Engine.Presentation;
using Vizovudive.Engine.Scenes;
using Vizovudive.Engine.Settings;
using Vizovudive.MenuStateMachine;
using Vizovudive.Engine.Rendering;
using Vizovudive.UI;
using static Vizovudive.AppMenu.JSONClasses.PlayerProfileJSONClasses;
using static Vizovudive.AppMenu.JSONClasses.TournamentJSONClasses;

namespace EndToEnd;

/// <summary>Owns the request routines, as the screen that starts a request does.</summary>
internal sealed class ScreenStandIn : NodeComponent
{
}

/// <summary>
/// Handles the finished notifications of the requests the roads make and keeps what the shared reply slot held
/// when each arrived (the handler must read it at once).
/// </summary>
internal sealed class ReplyReader : NodeComponent
{
    public static readonly string[] Names =
    [
        "LogPlayerInResponce", "GetPlayerDataResponce", "ListServicesResult", "GetServicesResult", "RequestLocationListResponce",
        "RequestLocationChannelsAndActivitiesResponce", "RecievedTournamentDetails", "PlayerSignoutResponse", "StateLoginVersionCheckFinished",
        "TransitionToRootState",
    ];

    public readonly List<(string Name, string Slot)> Seen = new();

    public void LogPlayerInResponce(Notification n) => Keep(n);

    public void GetPlayerDataResponce(Notification n) => Keep(n);

    public void ListServicesResult(Notification n) => Keep(n);

    public void GetServicesResult(Notification n) => Keep(n);

    public void RequestLocationListResponce(Notification n) => Keep(n);

    public void RequestLocationChannelsAndActivitiesResponce(Notification n) => Keep(n);

    public void RecievedTournamentDetails(Notification n) => Keep(n);

    public void PlayerSignoutResponse(Notification n) => Keep(n);

    public void StateLoginVersionCheckFinished(Notification n) => Keep(n);

    public void TransitionToRootState(Notification n) => Keep(n);

    private void Keep(Notification n)
    {
        if (n.sender?.Stage != Stage)
            return;
        Seen.Add((n.name, Stage.Find("MenuStateHolder")!.GetComponent<HttpSubmitter>()!.GetReturnString));
    }
}

/// <summary>
/// The app on the headless host: its first scene (logging into the data folder), the venue's settings file as
/// the stored settings, the desktop location from the setting "DeviceLocation" as the window host wires it, and
/// the menu root "MenuStateHolder" as the Menu scene lays it out (request layer, keyboard, screen state machine,
/// session hub, result-code handler; "StateHandler", "HUDCamera" with the popups and busy indicator,
/// "BlackOverlay"). The sign-in screen is not here yet: the stage does what its load and its sign-in do.
/// </summary>
internal sealed class AppStage : IDisposable
{
    public static readonly TimeSpan ReplyDeadline = TimeSpan.FromSeconds(10);

    public AppStage(VenueFixture venue)
    {
        Host = new HeadlessHost(new ResourceStore(Path.Combine(AppContext.BaseDirectory, "Resources")));
        var layer = PresentationLayer.Install(Stage);
        layer.Application.DataFolder = venue.DataFolder;
        layer.Application.Version = typeof(Vizovudive.Program).Assembly.GetName().Version!.ToString(3);
        // The peers are on 127.0.0.1: reachable whatever network the machine has.
        layer.Reachability.Override = NetworkReachability.ReachableViaLocalAreaNetwork;
        Prefs = new PrefStore(venue.SettingsPath);
        Stage.Services.Set(Prefs);
        layer.UseLocation(LocationService.FromSources([], () => Prefs.HasKey("DeviceLocation") ? Prefs.GetString("DeviceLocation") : null));
        Assert.True(Stage.LoadScene(Vizovudive.Program.FirstScene), "the first scene did not load");
        // The roads drive the request layer on a stand-in menu root of their own: the first scene stays put.
        Stage.FindComponent<LoadingScript>()!.Enabled = false;

        MenuRoot = Stage.CreateNode("MenuStateHolder");
        MenuRoot.KeepAcrossLoads();
        Submitter = MenuRoot.AddComponent<HttpSubmitter>();
        MenuRoot.AddComponent<KeyboardManager>();
        Transitioner = MenuRoot.AddComponent<MenuTransitioner>();
        MenuRoot.AddComponent<QueltServicesResultCodeHandler>();
        var screens = Stage.CreateNode("StateHandler", MenuRoot);
        var hud = Stage.CreateNode("HUDCamera", MenuRoot);
        hud.AddComponent<PopupMessageManager>();
        hud.AddComponent<TournamentPopupMessageManager>();
        var busy = Stage.CreateNode("BusyCircle", hud).AddComponent<BusyCircleManager>();
        Stage.CreateNode("BlackOverlay", MenuRoot).AddComponent<QuadRenderer>();
        Menu = MenuRoot.AddComponent<MenuManager>();
        Menu.m_bBusyCircleManager = busy;
        Screen = Stage.CreateNode("StandInScreen").AddComponent<ScreenStandIn>();
        var readerNode = Stage.CreateNode("ReplyReader");
        Replies = readerNode.AddComponent<ReplyReader>();
        foreach (var name in ReplyReader.Names)
            NotificationCenter.DefaultCenter.AddObserver(readerNode, name);
        Host.Step();
        busy.HideBusyCircle();

        // The sign-in screen's load: the production mobile server, then the hub's set-up and version check.
        Transitioner.m_CurrentState = Stage.CreateNode("StateLogin", screens);
        Menu.m_sMobileServer = Menu.ProductionMobileServer;
        Menu.InitMenuManager();
        Assert.True(Host.StepUntil(() => Replies.Seen.Any(s => s.Name == "StateLoginVersionCheckFinished"), ReplyDeadline),
            "the version check did not pass");
    }

    public HeadlessHost Host { get; }
    public Stage Stage => Host.Stage;
    public PrefStore Prefs { get; }
    public SceneNode MenuRoot { get; }
    public HttpSubmitter Submitter { get; }
    public MenuTransitioner Transitioner { get; }
    public MenuManager Menu { get; }
    public ScreenStandIn Screen { get; }
    public ReplyReader Replies { get; }

    /// <summary>The mobile server's base address the hub uses, ending "mobileserver/mobile/".</summary>
    public string MobileServer => Menu.m_sMobileServer;

    /// <summary>Runs a request on the screen, steps frames until its notification has come and returns the slot then.</summary>
    public string Request(IEnumerator request, string notification)
    {
        var before = Replies.Seen.Count(s => s.Name == notification);
        Screen.StartRoutine(request);
        Assert.True(Host.StepUntil(() => Replies.Seen.Count(s => s.Name == notification) > before, ReplyDeadline),
            "no " + notification + " arrived");
        return Replies.Seen.Last(s => s.Name == notification).Slot;
    }

    /// <summary>
    /// Signs in with the remembered user name and the typed password, as the sign-in screen does ("user/login",
    /// then "user/get" into the profile), and fills the hub's session. Returns the sign-in reply.
    /// </summary>
    public JObject SignIn(string password)
    {
        Menu.m_sUsername = Prefs.GetString("Username");
        Menu.m_sPassword = password;
        var login = JsonRules.ParseObject(Request(Submitter.Post(MobileServer + "user/login",
            ["id", Menu.m_sUsername, "password", Menu.m_sPassword, "app", "Zevra"], "LogPlayerInResponce"), "LogPlayerInResponce"));
        Assert.Equal("0", (string?)login["result"]);
        Menu.m_sAuthenticationTkn = (string)login["authentication"]!;
        Menu.PelluxPlayerID = (int)login["playerId"]!;
        // The last sign-in, in the app's date reading; "now" when the reply has none.
        Menu.setLastLoginDate(login["lastLogin"] is JValue last ? JsonRules.ParseDate((string)last!) : DateTime.Now);

        var reply = Request(Submitter.Post(MobileServer + "user/get",
            ["playerId", Menu.PelluxPlayerID, "authentication", Menu.m_sAuthenticationTkn], "GetPlayerDataResponce"), "GetPlayerDataResponce");
        var profile = new PlayerProfile();
        profile.InitFromString(reply);
        Assert.Equal(0, profile.result);
        Menu.PlayerProfile = profile;
        (Menu.DisplayName, Menu.m_sEMail, Menu.m_sSecQuestion) = (profile.displayName ?? "", profile.email ?? "", profile.question ?? "");
        Menu.m_bHasPersonalInfo = JsonRules.ParseObject(reply)["birthDate"] != null;
        return login;
    }

    /// <summary>The hub's service discovery run to its end, as the tournament client runs it; the reply it read.</summary>
    public JSONGetServicesResponse GetServices()
    {
        var before = Replies.Seen.Count(s => s.Name == "ListServicesResult");
        var discovery = Screen.StartRoutine(Menu.RequestTournamenServices());
        Assert.True(Host.StepUntil(() => discovery.IsDone, ReplyDeadline), "the discovery did not end");
        var reply = new JSONGetServicesResponse();
        reply.InitFromString(Replies.Seen.Where(s => s.Name == "ListServicesResult").Skip(before).Single().Slot);
        Assert.Equal((reply.tvtournamenturl, reply.gamestatsurl, reply.contenturl), (Menu.TournamentServer, Menu.GameStatsServer, Menu.ZevraContentServer));
        return reply;
    }

    /// <summary>Signs out through the hub and steps until it has sent the guest back to the sign-in screen.</summary>
    public string SignOut()
    {
        var before = Replies.Seen.Count(s => s.Name == "TransitionToRootState");
        Menu.PlayerSignOut();
        Assert.True(Host.StepUntil(() => Replies.Seen.Count(s => s.Name == "TransitionToRootState") > before, ReplyDeadline),
            "the sign-out did not finish");
        return Replies.Seen.Last(s => s.Name == "PlayerSignoutResponse").Slot;
    }

    /// <summary>
    /// "config/listServices" as the playing-game screen asks it (the app token as the one pair), and the router
    /// server list and content server it takes for the channel being played.
    /// </summary>
    public (string PelluxTVServer, string ContentServer) ListServices(string channel)
    {
        var reply = JsonRules.ParseObject(Request(Submitter.Post(MobileServer + "config/listServices",
            ["authentication", MobileServerAuthenticationProviderImpl.generateAuthenticationstring()], "GetServicesResult"), "GetServicesResult"));
        Assert.Equal("0", (string?)reply["result"]);
        string? router = null;
        if (reply["channelsConfig"] is JArray { Count: > 0 } entries)
        {
            foreach (var entry in entries.Cast<JObject>())
            {
                var matches = entry.Properties().FirstOrDefault(p => p.Value.Type == JTokenType.String
                    && ((string)p.Value!).ToLowerInvariant().Contains(channel, StringComparison.Ordinal));
                if (matches != null)
                    router = (string?)entry["tvPelluxServer"];
            }
        }
        else
        {
            router = (string?)reply["tvPelluxServer"];
        }
        Assert.False(string.IsNullOrEmpty(router), "no router list for the channel " + channel);
        var content = (string?)reply["tvContentServer"] ?? "";
        // What the playing-game screen keeps of it.
        (Menu.PelluxTVServer, Menu.ContentServer) = (router!, content);
        Prefs.SetString("PelluxTVServer", router!);
        Prefs.SetString("ContentServer", content);
        return (router!, content);
    }

    /// <summary>The device position, from the location service once it has started and read its fix.</summary>
    public LocationFix DeviceFix()
    {
        var location = Stage.Services.Get<LocationService>()!;
        location.Start();
        Host.Step();
        Assert.Equal(LocationServiceStatus.Running, location.Status);
        return location.LastData;
    }

    /// <summary>This run's log file as it stands.</summary>
    public static string ReadLog()
    {
        Assert.NotNull(QueltLog4Net.LogFilePath);
        using var stream = new FileStream(QueltLog4Net.LogFilePath!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// <summary>The log holds neither the session's token nor its header (raw or encoded), nor an app token, nor the texts given.</summary>
    public void AssertLogHoldsNoSecret(params string[] more)
    {
        var log = ReadLog();
        Assert.NotEmpty(Menu.m_sAuthenticationTkn);
        var header = Menu.GenerateAuthorizationHeader()!;
        var encoded = header["Basic ".Length..];
        foreach (var secret in more.Concat([Menu.m_sAuthenticationTkn, header, encoded, Encoding.UTF8.GetString(Convert.FromBase64String(encoded))]))
            Assert.DoesNotContain(secret, log);
        Assert.DoesNotMatch(new Regex("Authorization|Basic [A-Za-z0-9+/=]{8,}"), log);
        // An app token is 76 Base64 characters.
        Assert.DoesNotMatch(new Regex("[A-Za-z0-9+/]{75}="), log);
    }

    public void Dispose()
    {
        Host.Step();
        foreach (var root in Stage.Roots().ToList())
            root.Remove(atOnce: true);
    }
}
