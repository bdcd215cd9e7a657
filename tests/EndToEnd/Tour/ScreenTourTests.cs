using LocalVenue.Game;
using LocalVenue.Operator;
using System.Globalization;
using Vizovudive.Engine.Input;
using Vizovudive.MenuStateMachine.States;
using Vizovudive.TriviaController;

namespace EndToEnd.Tour;

/// <summary>
/// The screen tour: the app in its real window, driven through every screen a guest meets, with what each screen
/// shows checked by its objects' texts. With VIZ_TOUR_DIR set (tools/screens.sh does) each stop writes a picture.
/// It shares the roads' venue, so it plays as the venue's manager (the roads play as the local player), plays its game
/// at the grill on a game server of its own (<see cref="TourGame"/>) and joins a tournament that no road uses.
/// </summary>
[Collection(VenueCollection.Name)]
public sealed class ScreenTourTests : IClassFixture<XvfbDisplay>
{
    // "Lakeshore Open" at Lakeview Lanes in Evanston: the tournament the tour joins, which no road uses.
    private const int LakeshoreOpen = 506;

    private readonly VenueFixture _venue;

    public ScreenTourTests(VenueFixture venue, XvfbDisplay display)
    {
        _venue = venue;
        _ = display;
    }

    private static bool IsGameTime(string text) =>
        System.Text.RegularExpressions.Regex.IsMatch(text, @"^\d{1,2}:\d\d [AP]M( - Now Playing)?$");

    private static string? ShotFolder => Environment.GetEnvironmentVariable("VIZ_TOUR_DIR") is { Length: > 0 } dir ? dir : null;

    [DisplayFact]
    public void A_guest_meets_every_screen()
    {
        using var tour = new WindowTour(_venue, ShotFolder);
        tour.OnScreen("StateLogin");
        Assert.Equal(VenueFixture.RememberedUser, tour.Text("StateLogin/UserName/Text"));
        tour.Shot("sign-in");

        // Sign-up and reset, each opened from sign-in and left again with its back button.
        tour.Tap("StateLogin/CreateAccount");
        tour.OnScreen("StateAccountCreation");
        tour.Shot("sign-up");
        tour.Tap("StateAccountCreation/TopStatusBar/ButtonBack");
        tour.OnScreen("StateLogin");
        tour.Tap("StateLogin/ForgotPassword");
        tour.OnScreen("StateForgotPassword");
        tour.Shot("password-reset");
        tour.Tap("StateForgotPassword/TopStatusBar/ButtonBack");
        tour.OnScreen("StateLogin");

        // Sign in as the venue's manager: the remembered name is replaced, the password typed.
        tour.Tap("StateLogin/UserName");
        tour.Type(OperatorWorld.ManagerName, replacing: true);
        Assert.Equal(OperatorWorld.ManagerName, tour.Text("StateLogin/UserName/Text"));
        tour.Tap("StateLogin/Password");
        tour.Type(OperatorWorld.ManagerPassword);
        Assert.Equal("********", tour.Text("StateLogin/Password/Text"));
        tour.Shot("sign-in-filled");
        tour.Tap("StateLogin/SignIn");
        tour.OnScreen("StateLocationSearch");
        tour.Shot("searching-for-venues");
        tour.DismissPrompt(waitSeconds: 4); // a tournament the player took part in may be announced
        tour.Until(() => tour.Stage.Find("StateLocationSearch/List/LocationSlotButton") != null, "the venues near by");
        tour.Frames(30);
        tour.Row("StateLocationSearch/List", "LocationSlotButton", "The Quiz Tavern");
        tour.Shot("venue-search");

        // The side menu, then the account screens it leads to.
        const string menuCamera = "MenuCamera";
        const string sideCamera = "OverflowCamera";
        tour.OpenSideMenu("StateLocationSearch");
        Assert.Equal(OperatorWorld.ManagerName, tour.Text("OverflowMenu/BaseLayers/TextName"));
        tour.Shot("side-menu");
        tour.Tap("OverflowMenu/ButtonMyAccount", sideCamera);
        tour.OnScreen("StateMyAccount");
        tour.Shot("my-account");
        tour.Tap("StateMyAccount/List/AccountSetupSlotButton");
        tour.OnScreen("StateEditAccountInformation");
        tour.Shot("account-settings");
        tour.Tap("StateEditAccountInformation/TopStatusBar/ButtonBack", menuCamera);
        tour.OnScreen("StateMyAccount");
        tour.Tap("StateMyAccount/List/PersonalInfoSlotButton");
        tour.OnScreen("StateEditPersonalInformation");
        tour.Shot("personal-information");
        tour.Tap("StateEditPersonalInformation/TopStatusBar/ButtonBack", menuCamera);
        tour.OnScreen("StateMyAccount");

        // The player's tournaments, by the side menu, on each tab.
        tour.OpenSideMenu("StateMyAccount");
        tour.Tap("OverflowMenu/ButtonMyTournaments", sideCamera);
        tour.OnScreen("StateMyTournaments");
        tour.Frames(60);
        tour.Shot("my-tournaments");
        tour.Tap("StateMyTournaments/CategoryBar/ButtonUpcoming", menuCamera);
        tour.Frames(60);
        tour.Shot("my-tournaments-upcoming");
        tour.Tap("StateMyTournaments/CategoryBar/ButtonCompleted", menuCamera);
        tour.Frames(60);
        tour.Shot("my-tournaments-completed");

        // Back to the venues, then the tavern's channels and tournaments.
        tour.OpenSideMenu("StateMyTournaments");
        tour.Tap("OverflowMenu/ButtonLocationSearch", sideCamera);
        tour.OnScreen("StateLocationSearch");
        tour.DismissPrompt();
        tour.Until(() => tour.Stage.Find("StateLocationSearch/List/LocationSlotButton") != null, "the venues near by");
        tour.Frames(30);
        tour.TapRow("StateLocationSearch/List", "LocationSlotButton", "The Quiz Tavern", "StateLocationSearch/List/Camera");
        tour.OnScreen("StateLocationChannels");
        var prompts = 0;
        while (prompts < 3 && tour.DismissPrompt(waitSeconds: 6))
            prompts++;
        tour.Frames(80); // the screen takes no tap for a second after a prompt
        tour.Shot("venue-channels");
        tour.Row("StateLocationChannels/ListAvailableChannels", "trivia_ChannelSelect", "Trivia");
        Assert.Equal(1, prompts); // the promotion of the tavern's new tournament, once

        // The tavern's players of the hour and this week's schedule.
        tour.Tap("StateLocationChannels/Trivia/ButtonPlayerOfTheHour", menuCamera);
        tour.Until(() => tour.Stage.Find("StateLocationChannels/ListPOH") != null && tour.Texts("StateLocationChannels/ListPOH").Contains("localplayer"), "the players of the hour");
        tour.Frames(30);
        var hours = tour.Texts("StateLocationChannels/ListPOH");
        Assert.Contains(hours, t => t.EndsWith("(Current Hour)", StringComparison.Ordinal));
        // The current hour's table: two players share the top score, so both rank first.
        Assert.Equal(["#1", "localplayer", "940"], hours.Skip(hours.IndexOf("localplayer") - 1).Take(3));
        tour.Shot("venue-top-players");
        tour.Tap("StateLocationChannels/Trivia/ButtonSchedule", menuCamera);
        tour.Until(() => tour.Stage.Find("StateLocationChannels/ListSchedule") != null && tour.Texts("StateLocationChannels/ListSchedule").Any(IsGameTime), "the schedule");
        tour.Frames(30);
        var week = tour.Texts("StateLocationChannels/ListSchedule");
        Assert.Equal(["Sun", "Mon", "Tue", "Wed", "Thu", "Fri", "Sat"], week.Take(7));
        // Today's games at the tavern, one at twenty to each hour from 11:40 AM to 11:40 PM, each under its time
        // (the one playing now, if any, with its description too).
        var times = week.Where(IsGameTime).ToList();
        Assert.Equal(13, times.Count);
        Assert.StartsWith("11:40 AM", times[0], StringComparison.Ordinal);
        Assert.All(times, t => Assert.NotEqual(string.Empty, week[week.IndexOf(t) + 1]));
        tour.Shot("venue-schedule");
        tour.Tap("StateLocationChannels/Trivia/ButtonAvailableChannels", menuCamera);
        tour.Frames(30);

        // The tavern's tournaments, then one tournament's pages.
        const string activitiesList = "StateLocationActivities/Trivia/AvailableTournaments/CategoryBar/Trivia_AvailableTournaments/Lit/List";
        tour.TapNamed("StateLocationChannels/ListAvailableChannels", "tournament_ChannelSelect", "StateLocationChannels/ListAvailableChannels/Camera");
        tour.OnScreen("StateLocationActivities");
        tour.Until(() => tour.Stage.Find(activitiesList) is { } list && list.Children.Any(c => c.Name == "TournamentDetails"), "the tavern's tournaments");
        tour.Frames(30);
        tour.Shot("venue-tournaments");
        tour.TapNamed(activitiesList, "TournamentDetails", activitiesList + "/Camera");
        tour.OnScreen("StateTournamentDetails");
        tour.Frames(60);
        tour.Shot("tournament-rules");
        foreach (var (page, shot) in new[] { ("ButtonPrizes", "tournament-prizes"), ("ButtonStandings", "tournament-standings"), ("ButtonMyScore", "tournament-my-score") })
        {
            tour.Tap("StateTournamentDetails/TournamentNavigation/CategoryBar/" + page, menuCamera);
            tour.Frames(60);
            tour.Shot(shot);
        }
        tour.Tap("StateTournamentDetails/TopStatusBar/ButtonBack", menuCamera);
        tour.OnScreen("StateLocationActivities");
        tour.Shot("back-at-the-tournaments");

        // Back to the venues, for the grill's game.
        tour.Tap("StateLocationActivities/TopStatusBar/ButtonBack", menuCamera);
        tour.OnScreen("StateLocationChannels");
        tour.DismissPrompt();
        tour.Frames(80);
        tour.Tap("StateLocationChannels/TopStatusBar/ButtonBack", menuCamera);
        tour.OnScreen("StateLocationSearch");
        tour.DismissPrompt();
        tour.Until(() => tour.Stage.Find("StateLocationSearch/List/LocationSlotButton") != null, "the venues near by");
        tour.Frames(30);
        OpenVenue(tour, "Harbor Lights Grill");
        tour.Row("StateLocationChannels/ListAvailableChannels", "trivia_ChannelSelect", "Trivia");

        // The grill's trivia game on the tour's own game server: the doors close, the answer pad joins in the first question.
        using var game = new TourGame(_venue);
        game.At(game.Server.Timings.StartOf("StateQuestionNumber")!.Value + 1);
        tour.TapNamed("StateLocationChannels/ListAvailableChannels", "trivia_ChannelSelect", "StateLocationChannels/ListAvailableChannels/Camera");
        tour.Until(() => tour.Screen == "StatePlayingGame", "the game screen");
        tour.Frames(20);
        tour.Shot("doors-closing");
        const string pad = "DefaultController/TriviaController/VerticalInGame";
        tour.Until(() => tour.Stage.Find(pad) != null && game.Server.Players.Any(p => p.PlayerId == OperatorWorld.ManagerId), "the answer pad to join");
        tour.Frames(60);
        Assert.Equal(["GET READY", "Question 1 coming up."], tour.Texts(pad).SkipWhile(t => t != "GET READY").Take(2));
        tour.Shot("question");
        // Into the answer window, the server's clock going with the pad's.
        game.Play(tour, game.Server.Timings.StartOf("StateAnswer")!.Value + 2);
        tour.Shows(pad + "/ButtonZone/ButtonA");
        tour.Frames(30);
        Assert.Contains("QUESTION 1 OF 12", tour.Texts(pad));
        Assert.Contains("Choose a correct answer.", tour.Texts(pad));
        tour.Shot("answer-pad");
        // The guest knows the answer: the letter the pad shows it under.
        var correct = tour.Stage.FindComponent<TriviaGameController>()!.GameData.GetCorrectIndex();
        Assert.InRange(correct, 0, 3);
        tour.Tap(pad + "/ButtonZone/Button" + (char)('A' + correct), "DefaultController/TriviaController/VerticalCameraGroup/VerticalCamera");
        tour.Frames(30);
        Assert.Contains("YOUR PICK", tour.Texts(pad + "/ButtonZone/Button" + (char)('A' + correct)));
        tour.Shot("pick-made");
        Assert.True(game.Server.WaitFor(s => s.ReportOf(OperatorWorld.ManagerId, s.CurrentEventIndex) is not null), "no answer report arrived");
        var score = game.Server.ReportOf(OperatorWorld.ManagerId, game.Server.CurrentEventIndex)!.Score;
        Assert.InRange(score, 1, 1000);

        // The answer window closes: the venue shows the answer and the pad its result.
        game.Play(tour, game.Server.Timings.StartOf("StateResult")!.Value + 1);
        Assert.Contains("CORRECT!", tour.Texts(pad));
        Assert.Contains($"{score} POINTS EARNED!", tour.Texts(pad));
        tour.Shot("result");

        // Turned sideways the pad hands over to the report card; turned back it is the pad again.
        tour.Turn();
        tour.Frames(30);
        const string card = "DefaultController/TriviaController/TriviaControllerHorz/HorizontalInGame/MyReportCard";
        var reportCard = tour.Texts(card);
        Assert.Equal(["MY REPORT CARD", game.Server.GameOf(game.Server.CurrentEventIndex).Name.ToUpperInvariant()], reportCard.Take(2));
        Assert.Equal(["TOTAL POINTS", score.ToString("N0", CultureInfo.CurrentCulture)], reportCard.SkipWhile(t => t != "TOTAL POINTS").Take(2));
        Assert.Contains("1.", reportCard);
        tour.Shot("report-card");
        tour.Turn();
        Assert.False(tour.Stage.Find(card) != null && tour.Texts(card).Count > 0, "the report card stayed after the turn back");

        // The game plays on to the round's end (the pad catches up from the server's answers), its results and its end.
        game.At(game.Server.Timings.StartOf("StateTopLocations")!.Value - 0.5);
        tour.Frames(10);
        game.Play(tour, game.Server.Timings.StartOf("StateTopLocations")!.Value + 1);
        var results = tour.Texts("DefaultController/TriviaController/Doors");
        Assert.Contains("NATIONAL RESULTS", results);
        // Alone at the grill and on the tour's server: the guest's own score, first of one.
        Assert.Equal(["Your Personal Score", score.ToString("N0", CultureInfo.CurrentCulture), "Your Personal Rank", "1 of 1"],
            results.SkipWhile(t => t != "Your Personal Score").Take(4));
        tour.Shot("game-results");
        game.Play(tour, game.Server.Timings.StartOf("StateEndOfGame")!.Value + 2);
        var upNext = tour.Texts("DefaultController/TriviaController/Doors");
        Assert.Contains("UP NEXT", upNext);
        // The coming games begin with the next one, not the game just played.
        var next = game.Server.GameOf(game.Server.CurrentEventIndex + 1).Name.ToUpperInvariant();
        Assert.Equal(next, upNext.SkipWhile(t => !t.StartsWith("Thanks for playing", StringComparison.Ordinal)).Skip(1).First());
        tour.Shot("end-of-game");

        // The back key leaves the game for the venue's channels.
        tour.Back();
        tour.Until(() => tour.Screen == "StateLocationChannels" && tour.Stage.Find("DefaultController") == null, "the way back from the game", limit: 3600 * 2);
        tour.Frames(60);
        tour.Shot("back-from-the-game");

        // A typed place: the venues around Evanston, where the roads never go.
        tour.Tap("StateLocationChannels/TopStatusBar/ButtonBack", menuCamera);
        tour.OnScreen("StateLocationSearch");
        tour.DismissPrompt();
        tour.Until(() => tour.Stage.Find("StateLocationSearch/List/LocationSlotButton") != null, "the venues near by");
        tour.Frames(30);
        tour.Tap("StateLocationSearch/SearchField", menuCamera);
        tour.Input.Type("Evanston");
        tour.Frames(20);
        tour.Shot("typing-a-place");
        tour.Input.Key(Key.Enter);
        // Nearest first, now from Evanston.
        tour.Until(() => tour.Stage.Find("StateLocationSearch/List") != null
            && tour.Texts("StateLocationSearch/List").FirstOrDefault() == "Lakeview Lanes", "the venues around Evanston");
        tour.Frames(30);
        var elsewhere = tour.Texts("StateLocationSearch/List");
        Assert.True(elsewhere.IndexOf("Lakeview Lanes") < elsewhere.IndexOf("The Quiz Tavern"));
        tour.Shot("venues-elsewhere");

        // Lakeview Lanes' tournament, joined, then found among the player's tournaments.
        OpenVenue(tour, "Lakeview Lanes");
        tour.TapNamed("StateLocationChannels/ListAvailableChannels", "tournament_ChannelSelect", "StateLocationChannels/ListAvailableChannels/Camera");
        tour.OnScreen("StateLocationActivities");
        tour.Until(() => tour.Stage.Find(activitiesList) is { } list && list.Children.Any(c => c.Name == "TournamentDetails"), "the lanes' tournaments");
        tour.Frames(30);
        tour.TapRow(activitiesList, "TournamentDetails", "Lakeshore Open", activitiesList + "/Camera");
        tour.OnScreen("StateTournamentDetails");
        tour.Frames(60);
        Assert.Equal("Lakeshore Open", tour.Text("StateTournamentDetails/TournamentNavigation/TextName"));
        Assert.Contains("Join now - it's free", tour.Texts("StateTournamentDetails/TournamentNavigation"));
        tour.Tap("StateTournamentDetails/TournamentNavigation/ButtonJoinNowFree", menuCamera);
        tour.Shows("HUDCamera/CurrentPopup/ButtonTwo");
        tour.Frames(30);
        Assert.Equal("Enter Tournament", tour.Texts("HUDCamera/CurrentPopup")[0]);
        tour.Tap("HUDCamera/CurrentPopup/ButtonCheckmark", "HUDCamera");
        tour.Frames(20);
        tour.Shot("join-a-tournament");
        tour.Tap("HUDCamera/CurrentPopup/ButtonTwo", "HUDCamera");
        tour.Until(() => tour.Stage.Find("HUDCamera/CurrentPopup") != null && tour.Stage.Find("HUDCamera/CurrentPopup/ButtonCheckmark") == null, "the entry's answer");
        tour.Frames(30);
        Assert.StartsWith("Tournament Entry Accepted", tour.Text("HUDCamera/CurrentPopup/TextMessage"), StringComparison.Ordinal);
        tour.Shot("entry-accepted");
        tour.Tap("HUDCamera/CurrentPopup/ButtonOne", "HUDCamera");
        tour.OnScreen("StateTournamentDetails");
        tour.Shows("StateTournamentDetails/TournamentNavigation/ButtonJoined");
        tour.Frames(60);
        tour.Shot("tournament-joined");

        tour.OpenSideMenu("StateTournamentDetails");
        tour.Tap("OverflowMenu/ButtonMyTournaments", sideCamera);
        tour.OnScreen("StateMyTournaments");
        tour.Frames(60);
        var joined = tour.Row("StateMyTournaments", StateMyTournaments.RowName, "Lakeshore Open");
        Assert.Contains(joined.GetComponentsInChildren<Vizovudive.Engine.Rendering.TextMesh>(), t => t.Text.StartsWith("My Rank: ", StringComparison.Ordinal));
        lock (_venue.Venue.Operator.World.Sync)
            Assert.Contains(_venue.Venue.Operator.World.Tournaments.Single(t => t.Id == LakeshoreOpen).Players, p => p.PlayerId == OperatorWorld.ManagerId);
        tour.Shot("my-tournaments-joined");
    }

    /// <summary>Taps a venue of the search's list and waits for its channels, past the tournament news that may greet the guest.</summary>
    private static void OpenVenue(WindowTour tour, string venue)
    {
        tour.TapRow("StateLocationSearch/List", "LocationSlotButton", venue, "StateLocationSearch/List/Camera");
        tour.OnScreen("StateLocationChannels");
        for (var i = 0; i < 3 && tour.DismissPrompt(waitSeconds: 3); i++)
        {
        }
        tour.Frames(80);
        Assert.Contains(venue, tour.Texts("StateLocationChannels/TopStatusBar"));
    }
}

/// <summary>
/// A game server of the tour's own, for the grill's older trivia channel, on the venue's router and on a clock of
/// its own: the shared server's timeline only moves forward, so a game the tour played there to its end would
/// already be over for the roads that follow.
/// </summary>
internal sealed class TourGame : IDisposable
{
    private readonly GameClock _clock = new();

    public TourGame(VenueFixture venue)
    {
        Server = new VenueGameServer(new GameServerOptions
        {
            RouterPort = () => venue.Venue.Router.Port,
            MajorVersion = GrillMajorVersion,
            Timings = GameTimings.Standard,
            Clock = () => _clock.Now,
        });
        Server.StartAsync().GetAwaiter().GetResult();
    }

    /// <summary>The major version of the grill's trivia channel ("5.2.0").</summary>
    public const int GrillMajorVersion = 5;

    public VenueGameServer Server { get; }

    /// <summary>Puts the game at <paramref name="seconds"/> after its start and lets the server send what is due.</summary>
    public void At(double seconds)
    {
        _clock.SetSecondsSinceStart(seconds);
        Server.Pump();
    }

    /// <summary>Runs the window until the game is at <paramref name="seconds"/>, the server's clock moving with the frames.</summary>
    public void Play(WindowTour tour, double seconds)
    {
        while (_clock.SecondsSinceStart < seconds)
        {
            tour.Frames(6);
            _clock.SetSecondsSinceStart(_clock.SecondsSinceStart + 0.1);
        }
        Server.Pump();
        // What the server sent on the last step arrives.
        tour.Frames(30);
    }

    public void Dispose() => Server.StopAsync().GetAwaiter().GetResult();
}
