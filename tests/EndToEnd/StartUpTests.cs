using LocalVenue.Operator;
using Quelt.Pellux.Client.Core;
using Vizovudive.AppMenu;
using Vizovudive.AppMenu.JSONClasses;
using Vizovudive.TriviaController;

namespace EndToEnd;

/// <summary>
/// Start-up and the service directory: the app's first scene, the stored settings the venue wrote, the sign-in,
/// the profile and both directory requests, and the run's log file afterwards.
/// </summary>
[Collection(VenueCollection.Name)]
public sealed class StartUpTests
{
    private readonly VenueFixture _venue;

    public StartUpTests(VenueFixture venue) => _venue = venue;

    [Fact]
    public void The_app_signs_in_finds_its_servers_and_logs_no_secret()
    {
        using var app = new AppStage(_venue);

        // The first scene set up this run's log file in the data folder.
        var logFile = QueltLog4Net.LogFilePath;
        Assert.NotNull(logFile);
        Assert.Equal(_venue.DataFolder, Path.GetDirectoryName(logFile));
        Assert.Matches(@"^\d{4}-\d\d-\d\d-\d\d-\d\d-\d\d-\d{3}-Vizovudive\.log$", Path.GetFileName(logFile));
        Assert.True(File.Exists(Path.Combine(_venue.DataFolder, "queltlog4net.xml")));

        // The venue's settings joined what the app kept.
        Assert.Equal(VenueFixture.RememberedUser, app.Prefs.GetString("Username"));
        Assert.EndsWith("mobileserver/mobile/", app.MobileServer, StringComparison.Ordinal);

        var login = app.SignIn(OperatorWorld.LocalPlayerPassword);
        var profile = app.Menu.PlayerProfile!;
        Assert.Equal((OperatorWorld.LocalPlayerId, OperatorWorld.LocalPlayerName), (profile.id, profile.username));
        Assert.Equal(OperatorWorld.LocalPlayerId, app.Menu.PelluxPlayerID);
        Assert.True(profile.accountValidated);
        Assert.InRange(app.Menu.LastLoginDateInfo.start, DateTime.Now.AddDays(-4), DateTime.Now.AddMinutes(1));

        var services = app.GetServices();
        Assert.Equal(0, services.result);
        Assert.Equal(app.Prefs.GetString("TournamentServer"), services.tvtournamenturl);
        Assert.Equal(app.Prefs.GetString("GameStatsServer"), services.gamestatsurl);
        Assert.Equal(app.Prefs.GetString("zevraContent"), services.contenturl);

        // The router list for the trivia channel names the router that runs, and a client gets onto it.
        var (routerList, content) = app.ListServices("trivia");
        Assert.Equal(app.Prefs.GetString("ContentServer"), content);
        var server = Assert.Single(PelluxServerList.Parse(routerList));
        Assert.Equal(("127.0.0.1:" + _venue.Venue.Router.Port, false), (server.Server, server.IsSecure));
        using (var engine = new Pellux([server]))
            Assert.True(engine.Connect(), "nothing to connect to at " + server.Server);

        // The log holds the requests, never a password, token or authorization header.
        var log = AppStage.ReadLog();
        Assert.Contains("POST OK " + app.MobileServer + "user/login", log);
        Assert.Contains("POST-1 OK " + app.MobileServer + "config/getServices", log);
        app.AssertLogHoldsNoSecret(OperatorWorld.LocalPlayerPassword);
        Assert.Equal(app.Menu.m_sAuthenticationTkn, (string)login["authentication"]!);
    }

    [Fact]
    public void Signing_out_ends_the_session_on_the_server_and_a_new_sign_in_opens_another()
    {
        using var app = new AppStage(_venue);
        app.SignIn(OperatorWorld.LocalPlayerPassword);
        var (player, token) = (app.Menu.PelluxPlayerID, app.Menu.m_sAuthenticationTkn);
        var tournaments = app.GetServices().tvtournamenturl!;
        var staleHeader = app.Menu.GenerateAuthorizationHeader();

        // Sign-out through the session hub: the server's answer, and every field of the session gone.
        var bye = JsonRules.ParseObject(app.SignOut());
        Assert.Equal("0", (string?)bye["result"]);
        Assert.Equal(["TransitionToRootState"], app.Replies.Seen.Select(s => s.Name).Where(n => n == "TransitionToRootState"));
        var menu = app.Menu;
        Assert.Equal((-1, "", "", "", ""), (menu.PelluxPlayerID, menu.m_sAuthenticationTkn, menu.m_sUsername, menu.m_sPassword, menu.DisplayName));
        Assert.Null(menu.PlayerProfile);
        Assert.Null(menu.GenerateAuthorizationHeader());
        Assert.True(menu.LastLoginDateInfo.IsNull);
        Assert.Equal("", app.Prefs.GetString("Username", "x"));
        Assert.Equal(app.Prefs.GetString("MobileServerBaseAddress"), menu.m_sMobileServer);
        Assert.Equal(tournaments, menu.TournamentServer);
        app.Prefs.SetString("Username", VenueFixture.RememberedUser);

        // The old session is gone: the profile is refused and an authorised request ends with an empty slot.
        var profile = new PlayerProfileJSONClasses.PlayerProfile();
        profile.InitFromString(app.Request(app.Submitter.Post(app.MobileServer + "user/get",
            ["playerId", player, "authentication", token], "GetPlayerDataResponce"), "GetPlayerDataResponce"));
        Assert.Equal(9, profile.result);
        Assert.Equal("", app.Request(app.Submitter.GetWithAuthHeader(tournaments + "/tournamentplayer/details/getwithplayerrevenue/501/",
            ["playerId", player, "includeLegalTermsSummary", "True"], "RecievedTournamentDetails"), "RecievedTournamentDetails"));

        app.SignIn(OperatorWorld.LocalPlayerPassword);
        Assert.NotEqual(token, app.Menu.m_sAuthenticationTkn);
        Assert.NotEqual(staleHeader, app.Menu.GenerateAuthorizationHeader());
        app.AssertLogHoldsNoSecret(OperatorWorld.LocalPlayerPassword, token, staleHeader!);
    }
}
