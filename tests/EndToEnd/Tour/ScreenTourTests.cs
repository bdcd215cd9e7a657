using LocalVenue.Operator;

namespace EndToEnd.Tour;

/// <summary>
/// The screen tour: the app in its real window, driven through every screen a guest meets, with what each screen
/// shows checked by its objects' texts. With VIZ_TOUR_DIR set (tools/screens.sh does) each stop writes a picture.
/// It shares the roads' venue, so it plays as the venue's manager (the roads play as the local player) and leaves the
/// game's clock where the roads expect it.
/// </summary>
[Collection(VenueCollection.Name)]
public sealed class ScreenTourTests : IClassFixture<XvfbDisplay>
{
    private readonly VenueFixture _venue;

    public ScreenTourTests(VenueFixture venue, XvfbDisplay display)
    {
        _venue = venue;
        _ = display;
    }

    private static string? ShotFolder => Environment.GetEnvironmentVariable("VIZ_TOUR_DIR") is { Length: > 0 } dir ? dir : null;

    [DisplayFact]
    public void A_guest_meets_every_screen()
    {
        using var tour = new WindowTour(_venue, ShotFolder);
        tour.OnScreen("StateLogin");
        Assert.Equal(VenueFixture.RememberedUser, tour.Text("StateLogin/UserName/Text"));
        tour.Shot("01-sign-in");

        // Sign-up and reset, each opened from sign-in and left again with its back button.
        tour.Tap("StateLogin/CreateAccount");
        tour.OnScreen("StateAccountCreation");
        tour.Shot("02-sign-up");
        tour.Tap("StateAccountCreation/TopStatusBar/ButtonBack");
        tour.OnScreen("StateLogin");
        tour.Tap("StateLogin/ForgotPassword");
        tour.OnScreen("StateForgotPassword");
        tour.Shot("03-password-reset");
        tour.Tap("StateForgotPassword/TopStatusBar/ButtonBack");
        tour.OnScreen("StateLogin");

        // Sign in as the venue's manager: the remembered name is replaced, the password typed.
        tour.Tap("StateLogin/UserName");
        tour.Type(OperatorWorld.ManagerName, replacing: true);
        Assert.Equal(OperatorWorld.ManagerName, tour.Text("StateLogin/UserName/Text"));
        tour.Tap("StateLogin/Password");
        tour.Type(OperatorWorld.ManagerPassword);
        Assert.Equal("********", tour.Text("StateLogin/Password/Text"));
        tour.Shot("04-sign-in-filled");
        tour.Tap("StateLogin/SignIn");
        tour.OnScreen("StateLocationSearch");
        tour.Shot("05-tournament-prompt");
        tour.DismissPrompt(waitSeconds: 4); // a tournament the player took part in may be announced
        tour.Until(() => tour.Stage.Find("StateLocationSearch/List/LocationSlotButton") != null, "the venues near by");
        tour.Frames(30);
        tour.Row("StateLocationSearch/List", "LocationSlotButton", "The Quiz Tavern");
        tour.Shot("05-venue-search");

        // The side menu, then the account screens it leads to.
        const string menuCamera = "MenuCamera";
        const string sideCamera = "OverflowCamera";
        tour.Tap("StateLocationSearch/TopStatusBar/ButtonOverFlow", menuCamera);
        tour.Shows("OverflowMenu/ButtonSignOut");
        tour.Frames(30);
        Assert.Equal(OperatorWorld.ManagerName, tour.Text("OverflowMenu/BaseLayers/TextName"));
        tour.Shot("06-side-menu");
        tour.Tap("OverflowMenu/ButtonMyAccount", sideCamera);
        tour.OnScreen("StateMyAccount");
        tour.Shot("07-my-account");
        tour.Tap("StateMyAccount/List/AccountSetupSlotButton");
        tour.OnScreen("StateEditAccountInformation");
        tour.Shot("08-account-settings");
        tour.Tap("StateEditAccountInformation/TopStatusBar/ButtonBack", menuCamera);
        tour.OnScreen("StateMyAccount");
        tour.Tap("StateMyAccount/List/PersonalInfoSlotButton");
        tour.OnScreen("StateEditPersonalInformation");
        tour.Shot("09-personal-information");
        tour.Tap("StateEditPersonalInformation/TopStatusBar/ButtonBack", menuCamera);
        tour.OnScreen("StateMyAccount");

        // The player's tournaments, by the side menu, on each tab.
        tour.Tap("StateMyAccount/TopStatusBar/ButtonOverFlow", menuCamera);
        tour.Shows("OverflowMenu/ButtonSignOut");
        tour.Frames(30);
        tour.Tap("OverflowMenu/ButtonMyTournaments", sideCamera);
        tour.OnScreen("StateMyTournaments");
        tour.Frames(60);
        tour.Shot("10-my-tournaments");
        tour.Tap("StateMyTournaments/CategoryBar/ButtonUpcoming", menuCamera);
        tour.Frames(60);
        tour.Shot("11-my-tournaments-upcoming");
        tour.Tap("StateMyTournaments/CategoryBar/ButtonCompleted", menuCamera);
        tour.Frames(60);
        tour.Shot("12-my-tournaments-completed");

        // Back to the venues, then the tavern's channels and tournaments.
        tour.Tap("StateMyTournaments/TopStatusBar/ButtonOverFlow", menuCamera);
        tour.Shows("OverflowMenu/ButtonSignOut");
        tour.Frames(30);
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
        tour.Shot("13-venue-channels");
        tour.Row("StateLocationChannels/ListAvailableChannels", "trivia_ChannelSelect", "Trivia");
        Assert.Equal(1, prompts); // the promotion of the tavern's new tournament, once

        // The tavern's tournaments, then one tournament's pages.
        const string activitiesList = "StateLocationActivities/Trivia/AvailableTournaments/CategoryBar/Trivia_AvailableTournaments/Lit/List";
        tour.TapNamed("StateLocationChannels/ListAvailableChannels", "tournament_ChannelSelect", "StateLocationChannels/ListAvailableChannels/Camera");
        tour.OnScreen("StateLocationActivities");
        tour.Until(() => tour.Stage.Find(activitiesList) is { } list && list.Children.Any(c => c.Name == "TournamentDetails"), "the tavern's tournaments");
        tour.Frames(30);
        tour.Shot("14-venue-tournaments");
        tour.TapNamed(activitiesList, "TournamentDetails", activitiesList + "/Camera");
        tour.OnScreen("StateTournamentDetails");
        tour.Frames(60);
        tour.Shot("15-tournament-rules");
        foreach (var (page, shot) in new[] { ("ButtonPrizes", "16-tournament-prizes"), ("ButtonStandings", "17-tournament-standings"), ("ButtonMyScore", "18-tournament-my-score") })
        {
            tour.Tap("StateTournamentDetails/TournamentNavigation/CategoryBar/" + page, menuCamera);
            tour.Frames(60);
            tour.Shot(shot);
        }
        tour.Tap("StateTournamentDetails/TopStatusBar/ButtonBack", menuCamera);
        tour.OnScreen("StateLocationActivities");
        tour.Shot("19-back-at-the-tournaments");

        // The venue's trivia game: the doors close, the answer pad loads and joins the game on the venue's television.
        tour.Tap("StateLocationActivities/TopStatusBar/ButtonBack", menuCamera);
        tour.OnScreen("StateLocationChannels");
        tour.DismissPrompt();
        tour.Frames(80);
        // Into the first question's answer window, where the roads' own steps begin too.
        var clockBefore = _venue.Clock.SecondsSinceStart;
        _venue.Clock.SetSecondsSinceStart(Math.Max(clockBefore, _venue.GameServer.Timings.StartOf("StateAnswer")!.Value + 1));
        tour.TapNamed("StateLocationChannels/ListAvailableChannels", "trivia_ChannelSelect", "StateLocationChannels/ListAvailableChannels/Camera");
        tour.Until(() => tour.Screen == "StatePlayingGame", "the game screen");
        tour.Frames(20);
        tour.Shot("20-doors-closing");
        tour.Until(() => tour.Stage.Find("DefaultController/TriviaController/VerticalInGame") != null, "the answer pad");
        tour.Until(() => tour.Stage.Find("DefaultController/TriviaController/VerticalInGame/ButtonZone/ButtonA") != null, "the answer buttons", limit: 3600 * 5);
        tour.Frames(120);
        tour.Shot("21-answer-pad");
        tour.Tap("DefaultController/TriviaController/VerticalInGame/ButtonZone/ButtonB", "DefaultController/TriviaController/VerticalCameraGroup/VerticalCamera");
        tour.Frames(30);
        tour.Shot("22-pick-made");

        // The back key leaves the game for the venue's channels.
        tour.Back();
        tour.Until(() => tour.Screen == "StateLocationChannels" && tour.Stage.Find("DefaultController") == null, "the way back from the game", limit: 3600 * 2);
        tour.Frames(60);
        tour.Shot("23-back-from-the-game");
    }
}
