/*
 * Checks which cached tournaments count as running, how ended ones are merged into a stored unread
 * list, and how the badges read that list. The list is a setting whose key starts with the player
 * ID and whose IDs are separated by bars. The client writes it and posts UpdateNotifications; the
 * badge tests write the setting themselves and post by hand, so the two halves meet only in that
 * text. Posts travel through the process-wide NotificationCenter, which is why the class belongs
 * to a shared test collection, whose tests do not run in parallel.
 */
using Vizovudive.AppMenu;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Rendering;
using Vizovudive.UI;
using static Vizovudive.AppMenu.JSONClasses.TournamentJSONClasses;

namespace App.Tests.AppMenu;

/// <summary>The tournament cache's rules on an injected clock, the stored unread list and the badges.</summary>
[Collection("ProcessWideBus")]
public sealed class TournamentCacheAndBadgeTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so the settings, cache and badge state held by
    /// the rig do not carry over.
    /// </summary>
    private readonly TournamentRig _rig = new();

    /// <summary>
    /// The player ID is set directly, with no sign-in. It decides the settings key, here
    /// 4242:TournamentNotifications.
    /// </summary>
    public TournamentCacheAndBadgeTests()
    {
        _rig.Hub.PelluxPlayerID = 4242;
    }

    public void Dispose() => _rig.Dispose();

    private string Stored => _rig.Settings.GetString("4242:TournamentNotifications");

    // ---- running tournaments --------------------------------------------------------------------------------------

    private static readonly DateTime Start = new(2026, 5, 4, 10, 0, 0);
    private static readonly DateTime End = new(2026, 5, 4, 12, 0, 0);

    /// <summary>
    /// Both ends of the listed span are inclusive: 10:00:00 and 12:00:00 are in, and one tick
    /// (0.0000001 s) past noon is out. A game needs a minute left, so its last good moment is
    /// exactly 11:59:00. The last row shows that a tournament not joined is left out even in
    /// mid-run.
    /// </summary>
    public static TheoryData<string, bool, bool, bool> Moments => new()
    {
        // local time, joined, JoinedToTournament, listed by GetTournaments
        { "09:59:59", true, false, false },
        { "10:00:00", true, true, true },
        { "11:59:00", true, true, true },
        { "11:59:00.0000001", true, false, true },
        { "11:59:30", true, false, true },
        { "12:00:00", true, false, true },
        { "12:00:00.0000001", true, false, false },
        { "11:00:00", false, false, false },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void A_joined_tournament_runs_from_its_start_to_its_end_and_counts_for_a_game_until_a_minute_before(string time,
        bool joined, bool inGame, bool listed)
    {
        var now = Start.Date + TimeSpan.Parse(time, System.Globalization.CultureInfo.InvariantCulture);
        // A fixed clock lets a row hit a boundary to the tick.
        _rig.Client.LocalNow = () => now;
        _rig.Client.TournamentDetails.Add(TournamentRig.Details(7, Start, End, joined, "Noon Cup"));
        // This one is joined but long over, so a rule that looked only at the joined flag would
        // list it and fail.
        _rig.Client.TournamentDetails.Add(TournamentRig.Details(8, Start.AddDays(-3), Start.AddDays(-1), true, "Last Week"));

        Assert.Equal(inGame, _rig.Client.JoinedToTournament);
        // The list starts with an entry to show that GetTournaments appends to the caller's list
        // and does not clear it.
        var names = new List<string> { "kept" };
        _rig.Client.GetTournaments(names);
        Assert.Equal(listed ? ["kept", "Noon Cup"] : ["kept"], names);
        var details = new List<TournamentDetails>();
        _rig.Client.GetTournamentDetails(details);
        Assert.Equal(listed ? [7] : [], details.Select(d => d.tournamentId));
    }

    [Fact]
    public void No_records_means_no_running_tournament()
    {
        Assert.False(_rig.Client.JoinedToTournament);
        var names = new List<string>();
        _rig.Client.GetTournaments(names);
        Assert.Empty(names);
    }

    [Fact]
    public void The_current_tournament_is_the_first_record_of_an_id_to_get_and_the_last_to_set()
    {
        var first = TournamentRig.Details(7, Start, End);
        var last = TournamentRig.Details(7, Start, End);
        var other = TournamentRig.Details(9, Start, End);
        _rig.Client.TournamentDetails.AddRange([first, other, last]);

        Assert.Same(first, _rig.Client.GetCurrentTournament(7));
        Assert.Same(first, _rig.Client.m_CurrentTournamentDetails);
        _rig.Client.SetCurrentTournament(7);
        Assert.Same(last, _rig.Client.m_CurrentTournamentDetails);
        // The same call returned the first record above. Once the current record already has the
        // ID asked for, that record is the answer and the list order no longer matters.
        Assert.Same(last, _rig.Client.GetCurrentTournament(7));
        Assert.Null(_rig.Client.GetCurrentTournament(5));
        // An ID without a record leaves the current tournament in place; it is not reset to null.
        _rig.Client.SetCurrentTournament(5);
        Assert.Same(last, _rig.Client.m_CurrentTournamentDetails);

        _rig.Client.ClearTournamentDetails();
        Assert.Null(_rig.Client.m_CurrentTournamentDetails);
        Assert.Empty(_rig.Client.TournamentDetails);
    }

    // ---- the stored unread list -------------------------------------------------------------------------------------

    public static TheoryData<string?, int[], string> Appends => new()
    {
        { null, [7, 9], "7|9" },
        { "", [7, 9], "7|9" },
        { "NA", [7, 9], "NA|7|9" },
        { "3", [7, 9], "3|7|9" },
        { "7", [7, 9], "7|9" },
        { "NA|9|7", [7, 9], "NA|9|7" },
        { null, [7, 7, 9], "7|9" },
        { "NA", [], "NA" },
    };

    /// <summary>
    /// An ID goes in once, whether the repeat is in the stored text or in the reply: "7" with 7 and
    /// 9 gives "7|9", and so does an unset key with 7, 7, 9. Existing entries keep their order, NA
    /// stays in front like any other entry, and an unset or empty list gets no leading bar.
    /// </summary>
    [Theory]
    [MemberData(nameof(Appends))]
    public void Ended_tournaments_are_added_to_the_stored_list_once_each(string? stored, int[] ids, string expected)
    {
        // A null row leaves the key unset, which is a separate case from a stored empty string.
        if (stored != null)
            _rig.Settings.SetString("4242:TournamentNotifications", stored);
        var reply = new MyTournamentsResponse();
        foreach (var id in ids)
            reply.tournaments.Add(new TournamentSummary { tournamentId = id });

        _rig.Client.SetTournamentNotifications(reply);

        Assert.Equal(expected, Stored);
        // The post is sent once per reply, even when nothing was added, as in the rows with no IDs
        // or known ones.
        Assert.Equal(["UpdateNotifications"], _rig.Posts.Of("UpdateNotifications"));
    }

    // ---- the badges -------------------------------------------------------------------------------------------------

    [Fact]
    public void At_start_the_signed_out_list_and_the_unused_key_read_nothing_unread()
    {
        // The signed-out player has the ID -1. This test writes neither key, so NA has to come
        // from start-up.
        Assert.Equal("NA", _rig.Settings.GetString("-1:TournamentNotifications"));
        Assert.Equal("NA", _rig.Settings.GetString("TournamentNotifications"));
    }

    /// <summary>
    /// NA is not counted but duplicates are: "7|9|7" shows 3 although it names two tournaments. For
    /// "NA" the badge is hidden and its text is not rewritten, so it still reads the 5 of the
    /// earlier list.
    /// </summary>
    public static TheoryData<string, bool, string, int[], int[]> Readings => new()
    {
        // stored list, badge shown, badge text, ids with news, ids without
        { "NA|7|9", true, "2", [7, 9], [8] },
        { "7|9|7", true, "3", [7, 9], [8] },
        { "12", true, "1", [12], [7] },
        { "NA", false, "5", [], [7, 9, 12] },
    };

    [Theory]
    [MemberData(nameof(Readings))]
    public void The_badge_shows_how_many_tournaments_the_stored_list_holds(string stored, bool shown, string text, int[] news, int[] none)
    {
        // An earlier reading of other ids, shown as 5.
        _rig.Settings.SetString("4242:TournamentNotifications", "1|2|3|4|5");
        Post("UpdateNotifications");
        Assert.Equal("5", _rig.BadgeText);

        _rig.Settings.SetString("4242:TournamentNotifications", stored);
        Post("UpdateNotifications");

        Assert.Equal(shown, _rig.BadgeNode.ActiveSelf);
        Assert.Equal(text, _rig.BadgeText);
        Assert.All(news, id => Assert.True(_rig.Badge.CheckForNotification(id), $"{id} has news"));
        Assert.All(none, id => Assert.False(_rig.Badge.CheckForNotification(id), $"{id} has no news"));
        // In the hidden row the count drops to 0 while the text stays at 5, so the expected count
        // cannot be taken from the text there.
        Assert.Equal(shown ? int.Parse(text, System.Globalization.CultureInfo.InvariantCulture) : 0, _rig.Badge.NumNotifications);
    }

    /// <summary>
    /// The list "7|9" first sets the badge to 2. A missing key, an empty text or an entry that is
    /// no number must then leave that reading alone, neither hiding the badge nor zeroing it.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("7|x|9")]
    public void A_missing_or_unreadable_list_leaves_the_badge_as_it_was(string? stored)
    {
        _rig.Settings.SetString("4242:TournamentNotifications", "7|9");
        Post("UpdateNotifications");
        if (stored == null)
            _rig.Settings.DeleteKey("4242:TournamentNotifications");
        else
            _rig.Settings.SetString("4242:TournamentNotifications", stored);

        Post("UpdateNotifications");

        Assert.True(_rig.BadgeNode.ActiveSelf);
        Assert.Equal("2", _rig.BadgeText);
        Assert.True(_rig.Badge.CheckForNotification(9));
    }

    [Fact]
    public void The_side_menu_badge_follows_the_list_and_sign_out_hides_both_without_touching_it()
    {
        var side = SideMenu();
        _rig.Settings.SetString("4242:TournamentNotifications", "NA|7");
        Post("UpdateOverFlowMenu");
        Assert.True(side.FindChild("TournamentNotificationCircle")!.ActiveSelf);
        Assert.Equal("1", side.FindChild("TournamentNotificationCircle/TextNumber")!.GetComponent<TextMesh>()!.Text);
        Post("UpdateNotifications");
        Assert.True(_rig.BadgeNode.ActiveSelf);

        // Sign-out drops the IDs held in memory as well as hiding the badges, but the stored text
        // stays, and the badge is rebuilt from it at the next sign-in.
        Post("DisableNotificationsOnSignOut");

        Assert.False(_rig.BadgeNode.ActiveSelf);
        Assert.False(side.FindChild("TournamentNotificationCircle")!.ActiveSelf);
        Assert.False(_rig.Badge.CheckForNotification(7));
        Assert.Equal(0, _rig.Badge.NumNotifications);
        Assert.Equal("NA|7", Stored);

        // The same player signing in again sees the stored count again.
        Post("UpdateNotifications");
        Assert.True(_rig.BadgeNode.ActiveSelf);
        Assert.Equal("1", _rig.BadgeText);

        _rig.Settings.SetString("4242:TournamentNotifications", "NA");
        // The main badge was showing just before, so this post alone has to hide it, not only the
        // circle in the side menu.
        Post("UpdateOverFlowMenu");
        Assert.False(_rig.BadgeNode.ActiveSelf);
        Assert.False(side.FindChild("TournamentNotificationCircle")!.ActiveSelf);
    }

    [Fact]
    public void Nobody_signed_in_reads_the_signed_out_list_which_is_nothing_unread()
    {
        // With this ID the key becomes -1:TournamentNotifications, which holds NA from start-up.
        // The list stored for 4242 is there to show that it is not read.
        _rig.Hub.PelluxPlayerID = -1;
        _rig.Settings.SetString("4242:TournamentNotifications", "7|9");
        Post("UpdateNotifications");

        Assert.False(_rig.BadgeNode.ActiveSelf);
        Assert.Equal(0, _rig.Badge.NumNotifications);
    }

    /// <summary>
    /// Builds the nodes that the side-menu count is written to. The circle starts inactive, so if
    /// it is active later, a post has switched it on.
    /// </summary>
    private SceneNode SideMenu()
    {
        var side = _rig.Stage.CreateNode("OverflowMenu");
        var circle = _rig.Stage.CreateNode("TournamentNotificationCircle", side);
        circle.SetActive(false);
        _rig.Stage.CreateNode("TextNumber", circle).AddComponent<TextMesh>();
        return side;
    }

    /// <summary>
    /// Posts are handled before this returns: the tests check the badges straight after it without
    /// stepping a frame.
    /// </summary>
    private void Post(string name) => NotificationCenter.DefaultCenter.PostNotification(_rig.Root, name);
}
