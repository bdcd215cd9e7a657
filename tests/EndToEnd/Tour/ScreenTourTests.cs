namespace EndToEnd.Tour;

/// <summary>
/// The screen tour: the app in its real window, driven through every screen a guest meets, with what each screen
/// shows checked by its objects' texts. With VIZ_TOUR_DIR set (tools/screens.sh does) each stop writes a picture.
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

        // Sign in as the seeded player: the remembered name is there, the password is typed.
        tour.Tap("StateLogin/Password");
        tour.Type("trivia4u");
        Assert.Equal("********", tour.Text("StateLogin/Password/Text"));
        tour.Shot("04-sign-in-filled");
        tour.Tap("StateLogin/SignIn");
        tour.OnScreen("StateLocationSearch");
        tour.Shot("05-venue-search");
    }
}
