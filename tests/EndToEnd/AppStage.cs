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
using Vizovudive.UI;
using static Vizovudive.AppMenu.JSONClasses.PlayerProfileJSONClasses;
using static Vizovudive.AppMenu.JSONClasses.TournamentJSONClasses;

namespace EndToEnd;

/// <summary>
/// The least of the session hub (not built yet) that the roads need: the signed-in player's id, session token
/// and profile, and the player's Basic header for the request layer's authorised forms.
/// </summary>
internal sealed class SignedInSession : NodeComponent, IAuthorizationHeaderSource
{
    public int PelluxPlayerID = -1;
    public string m_sAuthenticationTkn = "";
    public PlayerProfile? PlayerProfile;
    public DateTime LastLogin;

    public string? GenerateAuthorizationHeader() =>
        PlayerProfile is null || m_sAuthenticationTkn.Length == 0 ? null : PlayerAuthorizationHeader.Build(PlayerProfile.id, m_sAuthenticationTkn);
}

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
        "RequestLocationChannelsAndActivitiesResponce", "RecievedTournamentDetails", "PlayerSignoutResponse",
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
/// the menu root "MenuStateHolder" with the request layer and the signed-in session.
/// </summary>
internal sealed class AppStage : IDisposable
{
    public static readonly TimeSpan ReplyDeadline = TimeSpan.FromSeconds(10);

    public AppStage(VenueFixture venue)
    {
        Host = new HeadlessHost(new ResourceStore(Path.Combine(AppContext.BaseDirectory, "Resources")));
        var layer = PresentationLayer.Install(Stage);
        layer.Application.DataFolder = venue.DataFolder;
        Prefs = new PrefStore(venue.SettingsPath);
        Stage.Services.Set(Prefs);
        layer.UseLocation(LocationService.FromSources([], () => Prefs.HasKey("DeviceLocation") ? Prefs.GetString("DeviceLocation") : null));
        Assert.True(Stage.LoadScene(Vizovudive.Program.FirstScene), "the first scene did not load");
        // The roads drive the request layer on a stand-in menu root of their own: the first scene stays put.
        Stage.FindComponent<LoadingScript>()!.Enabled = false;

        MenuRoot = Stage.CreateNode("MenuStateHolder");
        MenuRoot.KeepAcrossLoads();
        Submitter = MenuRoot.AddComponent<HttpSubmitter>();
        Session = MenuRoot.AddComponent<SignedInSession>();
        Screen = Stage.CreateNode("StandInScreen").AddComponent<ScreenStandIn>();
        var readerNode = Stage.CreateNode("ReplyReader");
        Replies = readerNode.AddComponent<ReplyReader>();
        foreach (var name in ReplyReader.Names)
            NotificationCenter.DefaultCenter.AddObserver(readerNode, name);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public Stage Stage => Host.Stage;
    public PrefStore Prefs { get; }
    public SceneNode MenuRoot { get; }
    public HttpSubmitter Submitter { get; }
    public SignedInSession Session { get; }
    public ScreenStandIn Screen { get; }
    public ReplyReader Replies { get; }

    /// <summary>The mobile server's base address from the stored settings, ending "mobileserver/mobile/".</summary>
    public string MobileServer => Prefs.GetString("MobileServer");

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
    /// then "user/get" into the profile), and keeps the session. Returns the sign-in reply.
    /// </summary>
    public JObject SignIn(string password)
    {
        var login = JsonRules.ParseObject(Request(Submitter.Post(MobileServer + "user/login",
            ["id", Prefs.GetString("Username"), "password", password, "app", "Zevra"], "LogPlayerInResponce"), "LogPlayerInResponce"));
        Assert.Equal("0", (string?)login["result"]);
        Session.m_sAuthenticationTkn = (string)login["authentication"]!;
        Session.PelluxPlayerID = (int)login["playerId"]!;
        // The last sign-in, in the app's date reading; "now" when the reply has none.
        Session.LastLogin = login["lastLogin"] is JValue last ? JsonRules.ParseDate((string)last!) : DateTime.Now;

        var profile = new PlayerProfile();
        profile.InitFromString(Request(Submitter.Post(MobileServer + "user/get",
            ["playerId", Session.PelluxPlayerID, "authentication", Session.m_sAuthenticationTkn], "GetPlayerDataResponce"), "GetPlayerDataResponce"));
        Assert.Equal(0, profile.result);
        Session.PlayerProfile = profile;
        return login;
    }

    /// <summary>"config/getServices" with a fresh app token, read into the app's reply record.</summary>
    public JSONGetServicesResponse GetServices()
    {
        var request = new JSONGetServicesRequest
        {
            authentication = MobileServerAuthenticationProviderImpl.generateAuthenticationstring(),
            services = { JSONGetServicesResponse.TournamentKey, JSONGetServicesResponse.GameStatsKey, JSONGetServicesResponse.ContentKey },
        };
        var reply = new JSONGetServicesResponse();
        reply.InitFromString(Request(Submitter.Post(MobileServer + "config/getServices", JsonRules.ToRequestText(request), "ListServicesResult"),
            "ListServicesResult"));
        return reply;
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
        Assert.NotEmpty(Session.m_sAuthenticationTkn);
        var header = Session.GenerateAuthorizationHeader()!;
        var encoded = header["Basic ".Length..];
        foreach (var secret in more.Concat([Session.m_sAuthenticationTkn, header, encoded, Encoding.UTF8.GetString(Convert.FromBase64String(encoded))]))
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
