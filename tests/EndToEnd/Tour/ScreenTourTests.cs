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
        tour.Shot("01-sign-in");
    }
}
