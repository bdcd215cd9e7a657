/*
 * Runs the chalkboard ads and the tournament ticker from their templates on a headless stage,
 * where time passes only when the host is stepped. For ads, a test adds a record to
 * OnDemandAdDataList, calls the matching Enable method and reads which child nodes are active and
 * what they say; one test sends the ads through a local venue server instead. For the ticker,
 * names are put in directly and the animation callbacks are called by hand, then played by the
 * animator.
 */
using App.Tests.Support;
using LocalVenue.Game;
using Vizovudive.AppMenu;
using Vizovudive.Engine.Animation;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Hosting;
using Vizovudive.Engine.Rendering;
using Vizovudive.TriviaController;
using Vizovudive.UI;
using static Vizovudive.TriviaController.ChalkboardAdManager;

namespace App.Tests.Trivia;

/// <summary>The tournament ticker and the chalkboard ads, built from their templates on a headless stage.</summary>
[Collection("ProcessWideBus")]
public sealed class TickerAndAdsTests
{
    private static (HeadlessHost Host, ChalkboardAdManager Ads) AdStage()
    {
        // The result is dropped; the line only reads DefaultCenter before the host is built.
        NotificationCenter.DefaultCenter.ToString();
        // Each frame is a tenth of a second, so stepping 9.9 seconds takes about 99 frames.
        var host = new HeadlessHost(AppResources.Store()) { DefaultDelta = 0.1f };
        var ads = host.Stage.Instantiate("Prefabs/Trivia/ChalkboardAds")!.GetComponent<ChalkboardAdManager>()!;
        host.Step();
        return (host, ads);
    }

    /// <summary>
    /// The "!" marks only quiet the compiler: a wrong path or a node without a TextMesh throws here
    /// and fails the test.
    /// </summary>
    private static string Text(SceneNode ad, string path) => ad.FindChild(path)!.GetComponent<TextMesh>()!.Text;

    private static SceneNode Ad(ChalkboardAdManager ads, string name) => ads.Node.FindChild(name)!;

    /// <summary>
    /// Reads each child's own active flag, in child order, so tests can compare the whole set of
    /// ads that are up. An empty array means a blank board.
    /// </summary>
    private static string[] Shown(ChalkboardAdManager ads) =>
        ads.Node.Children.Where(c => c.ActiveSelf).Select(c => c.Name).ToArray();

    [Fact]
    public void A_birthday_shows_its_greeting_for_ten_seconds_and_a_sender_only_when_given()
    {
        var (host, ads) = AdStage();
        Assert.Same(ads, GetInstance(host.Stage));
        Assert.Empty(Shown(ads));

        // The record must be in the list before the Enable call, which takes its texts from there.
        // Birthday names are shown in capitals.
        ads.OnDemandAdDataList.Add(new OnDemandAdBirthday("Sam", "The Crew"));
        ads.EnableBirthdayAd();
        var ad = Ad(ads, BirthdayAd);
        Assert.Equal([BirthdayAd], Shown(ads));
        Assert.Equal(("SAM", "THE CREW"), (Text(ad, "Ad/TextName"), Text(ad, "Ad/TextFrom")));
        Assert.Empty(ads.OnDemandAdDataList);   // shown records leave the list

        host.StepSeconds(9.9);
        Assert.True(ad.ActiveSelf);
        // 9.9 and 0.3 seconds add up to 10.2, just past the ten-second limit.
        host.StepSeconds(0.3);
        Assert.False(ad.ActiveSelf);

        // Without a sender only the name line changes: the scene's own line comes back, not the last sender.
        ads.OnDemandAdDataList.Add(new OnDemandAdBirthday("jo", ""));
        ads.EnableBirthdayAd();
        // "THE STAFF" is the template's own text. It has to be remembered, because the first ad
        // wrote "THE CREW" over it.
        Assert.Equal(("JO", "THE STAFF"), (Text(ad, "Ad/TextName"), Text(ad, "Ad/TextFrom")));
    }

    [Fact]
    public void A_drink_special_shows_the_ad_of_its_kind_and_the_latest_record_and_a_touch_skips_it()
    {
        var (host, ads) = AdStage();
        // Two kinds are waiting. The later record decides both the ad and its texts, and the older
        // one is discarded with it, as the empty list below shows. Drink texts keep their case,
        // unlike birthday names.
        ads.OnDemandAdDataList.Add(new OnDemandAdDataDrinks(OnDemandAdDataDrinks.DrinkType.OnDemandMixed, "old", "Old One", "$1"));
        ads.OnDemandAdDataList.Add(new OnDemandAdDataDrinks(OnDemandAdDataDrinks.DrinkType.OnDemandShot, "Lime and salt", "Tequila Time", "$4"));
        ads.EnableDrinkSpecialAd();
        var shot = Ad(ads, ShotAd);
        Assert.Equal([ShotAd], Shown(ads));
        Assert.Equal(("Tequila Time", "$4", "Lime and salt"), (Text(shot, "Ad/TextName"), Text(shot, "Ad/TextPrice"), Text(shot, "Ad/TextDescription")));
        Assert.Empty(ads.OnDemandAdDataList);

        // Showing it again changes nothing while it is up.
        ads.OnDemandAdDataList.Add(new OnDemandAdDataDrinks(OnDemandAdDataDrinks.DrinkType.OnDemandShot, "", "Second", ""));
        // The shot ad is still up, so this call leaves its texts alone and the new record stays in
        // the list for a later call.
        ads.EnableDrinkSpecialAd();
        Assert.Equal("Tequila Time", Text(shot, "Ad/TextName"));

        host.Step();
        NotificationCenter.DefaultCenter.PostNotification(shot, "SkipAd");
        // The touch does not hide the ad at once: it is still active after the post and goes only
        // with the next frame.
        Assert.True(shot.ActiveSelf);
        host.Step();
        Assert.False(shot.ActiveSelf);

        // The waiting record shows next time, without a price or description: the scene's (empty) lines and no price tag.
        ads.EnableDrinkSpecialAd();
        Assert.Equal(("Second", "", ""), (Text(shot, "Ad/TextName"), Text(shot, "Ad/TextPrice"), Text(shot, "Ad/TextDescription")));
        Assert.False(shot.FindChild("Ad/PriceTag")!.ActiveSelf);
    }

    /// <summary>
    /// Names match in any case, and the numbers 0 to 2 are accepted too. "3" and "-1" must be
    /// refused explicitly, because a plain enum parse accepts any integer, even one without a named
    /// member.
    /// </summary>
    public static TheoryData<string?, bool, string> DrinkKinds => new()
    {
        { "OnDemandBeer", true, BeerAd },
        { "ondemandmixed", true, MixedDrinkAd },
        { "ONDEMANDSHOT", true, ShotAd },
        { "0", true, BeerAd },
        { "2", true, ShotAd },
        { "3", false, "" },
        { "-1", false, "" },
        { "Wine", false, "" },
        { null, false, "" },
    };

    [Theory]
    [MemberData(nameof(DrinkKinds))]
    public void Drink_kinds_read_by_name_in_any_case_or_number_and_nothing_else(string? text, bool known, string ad)
    {
        Assert.Equal(known, OnDemandAdDataDrinks.TryReadDrinkType(text, out var kind));
        // The kind has a meaning only when the read succeeded, so the ad name is not checked for
        // refused texts.
        if (known) Assert.Equal(ad, OnDemandAdDataDrinks.AdObjectOf(kind));
    }

    [Fact]
    public void Ads_from_the_server_reach_the_board_and_an_unknown_drink_shows_nothing()
    {
        using var venue = new VenueScope();
        using var rig = new DispatchRig(venue);
        rig.StepUntilSeen("GameJoinedSuccessfully");

        // The unknown drink is sent ahead of the birthday, so anything it caused would show on the
        // board or remain in the list when the birthday is checked.
        venue.Server.SendDrinkSpecialAd(DispatchRig.VenueId, "Wine", "d", "n", "c");
        venue.Server.SendBirthdayAd(DispatchRig.VenueId, "Ann", "");
        rig.Queued("OnDemandAdBirthdayPhone");
        // The message is waiting in the queue at this point; stepping the host is what puts the ad
        // on the board.
        rig.Host.Step();
        Assert.Equal([BirthdayAd], Shown(rig.Ads));
        Assert.Empty(rig.Ads.OnDemandAdDataList);
        Assert.Equal("ANN", Text(Ad(rig.Ads, BirthdayAd), "Ad/TextName"));

        venue.Server.SendDrinkSpecialAd(DispatchRig.VenueId, "onDemandBeer", "Any pint", "Happy Hour", "$3");
        rig.Queued("OnDemandAdDrinkSpecialPhone");
        rig.Host.Step();
        // The birthday's ten seconds are not over, so ads of different kinds can be up together.
        Assert.Equal([BirthdayAd, BeerAd], Shown(rig.Ads));
        Assert.Equal("Happy Hour", Text(Ad(rig.Ads, BeerAd), "Ad/TextName"));
    }

    [Fact]
    public void Without_the_ads_object_the_manager_is_not_found_and_found_again_once_it_exists()
    {
        var host = new HeadlessHost(AppResources.Store());
        Assert.Null(GetInstance(host.Stage));
        var ads = host.Stage.Instantiate("Prefabs/Trivia/ChalkboardAds")!.GetComponent<ChalkboardAdManager>();
        Assert.Same(ads, GetInstance(host.Stage));
        // Removed at once, without a frame in between, so the lookup must not return a manager it
        // found earlier.
        ads!.Node.Remove(atOnce: true);
        Assert.Null(GetInstance(host.Stage));
    }

    // ---------- The ticker ----------

    private static (HeadlessHost Host, TournamentUpdateAnimation Ticker, TournamentRequestManager Tournaments) TickerStage()
    {
        NotificationCenter.DefaultCenter.ToString();
        var host = new HeadlessHost(AppResources.Store()) { DefaultDelta = 0.05f };
        var menu = host.Stage.CreateNode("MenuStateHolder");
        menu.AddComponent<MenuManager>();
        var tournaments = menu.AddComponent<TournamentRequestManager>();
        var root = host.Stage.CreateNode("DefaultController");
        // The inner CreateNode runs first, giving
        // DefaultController/TriviaController/VerticalInGame. The ticker must hang under this path
        // for the lookup through TickerPath to find it.
        var vertical = host.Stage.CreateNode("VerticalInGame", host.Stage.CreateNode("TriviaController", root));
        var ticker = host.Stage.Instantiate("Prefabs/Trivia/TournamentTicker", vertical)!.GetComponent<TournamentUpdateAnimation>()!;
        host.Step();
        return (host, ticker, tournaments);
    }

    [Fact]
    public void With_no_joined_tournament_running_the_ticker_hides_and_a_details_reply_redraws_half_a_second_later()
    {
        var (host, ticker, _) = TickerStage();
        var animator = ticker.Node.GetComponent<Animator>()!;
        Assert.False(ticker.Node.FindChild("TournamentBKG")!.ActiveSelf);
        Assert.False(animator.GetBool("IfTournament"));

        // A false name and a forced-on background make the redraw visible: both are gone only if
        // it really ran.
        ticker.TournamentNames.Add("stale");
        ticker.Node.FindChild("TournamentBKG")!.SetActive(true);
        NotificationCenter.DefaultCenter.PostNotification(ticker.Node, "TournamentDetailsResponse");
        host.StepSeconds(0.4);
        Assert.True(ticker.Node.FindChild("TournamentBKG")!.ActiveSelf);
        // 0.4 and 0.2 seconds add up to 0.6, so the half-second delay ends between the two checks.
        host.StepSeconds(0.2);
        Assert.False(ticker.Node.FindChild("TournamentBKG")!.ActiveSelf);
        Assert.Empty(ticker.TournamentNames);

        // Reached through the dispatch's path at each game start: asks the client, never throws without one.
        Assert.Same(ticker, host.Stage.Find(TriviaNetworkMessageManager.TickerPath)!.GetComponent<TournamentUpdateAnimation>());
        ticker.CheckTournamentInfo();
    }

    [Fact]
    public void Two_names_cycle_through_the_animation_events()
    {
        var (host, ticker, _) = TickerStage();
        var animator = ticker.Node.GetComponent<Animator>()!;
        var text = ticker.Node.FindChild("TournamentBKG/TextTournamentName")!.GetComponent<TextMesh>()!;
        ticker.TournamentNames.AddRange(["Spring Cup", "Pub League"]);

        ticker.NameToTournamentCallback();
        // TournamentTracker holds the index of the next name, so it is 1 once the first name,
        // index 0, is on screen.
        Assert.Equal(("Spring Cup", 1, false), (text.Text, ticker.TournamentTracker, animator.GetBool("DoneListing")));
        ticker.TournamentToTournamentCallback();
        Assert.Equal(("Pub League", 2), (text.Text, ticker.TournamentTracker));
        ticker.TournamentToTournamentCallback();
        // The tracker had reached 2, the number of names. The callback then clears the text,
        // returns to 0 and sets DoneListing to end the round.
        Assert.Equal(("", 0, true), (text.Text, ticker.TournamentTracker, animator.GetBool("DoneListing")));

        // Played by the animator: the clips' events list the names in turn, the icon between rounds.
        animator.SetBool("DoneListing", false);
        animator.SetBool("IfTournament", true);
        ticker.Node.FindChild("TournamentBKG")!.SetActive(true);
        var seen = new List<string>();
        // 400 frames of 0.05 seconds are 20 seconds of play, enough for two full rounds.
        for (var i = 0; i < 400; i++)
        {
            host.Step();
            // Keeps a text only when it differs from the last one, so a name held for many frames
            // counts once. The empty-list test comes first because seen[^1] would throw on the
            // first frame.
            if (seen.Count == 0 || seen[^1] != text.Text) seen.Add(text.Text);
        }
        // Only the first seven changes are compared, as the play may already have begun a third
        // round.
        Assert.Equal(["", "Spring Cup", "Pub League", "", "Spring Cup", "Pub League", ""], seen.Take(7));

        ticker.DisableTournamentIcons();
        // The animator needs a frame to move to its "Off" state.
        host.Step();
        Assert.Equal(("Off", false), (animator.CurrentState, ticker.Node.FindChild("TournamentBKG")!.ActiveSelf));
    }
}
