/*
 * Drives the trivia controller's answer pad on a headless host and reads back what a player would
 * see. The constructor builds the pad on the host's stage and steps it once; a test then calls the
 * view's state methods or posts notifications, and finds texts, visibility, cameras and animations
 * by scene path. Where an animation, a door or a delay is involved, the host has to be stepped
 * before the outcome is checked. The notifications go through the process-wide default centre, so
 * the class belongs to a named collection, whose tests xUnit does not run in parallel with each
 * other.
 */
using System.Globalization;
using Vizovudive.Engine.Animation;
using Vizovudive.Engine.Device;
using Vizovudive.Engine.Hosting;
using Vizovudive.Engine.Rendering;
using Vizovudive.TriviaController;
using Vizovudive.UI;
using App.Tests.Support;

namespace App.Tests.Trivia;

/// <summary>The answer pad on the headless host with the real controller scene, in stepped time.</summary>
[Collection("ProcessWideBus")]
public class AnswerPadTests : IDisposable
{
    /// <summary>
    /// Built by the field initialiser, so its stage exists when the constructor body needs it.
    /// xUnit makes a new instance of the class for each test case, so neither settings nor round
    /// data carry over.
    /// </summary>
    private readonly HeadlessHost _host = new(AppResources.Store());
    private readonly AnswerPad _pad;

    public AnswerPadTests()
    {
        _pad = new AnswerPad(_host.Stage);
        // Runs one frame on the new scene before a test touches it.
        _host.Step();
    }

    public void Dispose() => _pad.Dispose();

    [Fact]
    public void A_correct_pick_shows_the_correct_highlight_and_its_points()
    {
        _pad.OpenAnswerWindow(1);
        var correct = _pad.CorrectLetter;
        // The 8.25 given here comes back as 825, a hundred points per unit, in the selection text,
        // the result message and the stored score.
        _pad.Press(correct, 8.25f);
        Assert.Equal(correct + " for 825 Points", _pad.Text("VerticalInGame/TextSelectedPoints").Replace("\n", " "));
        // The picked letter stops taking hits, so pressing it again cannot replace the stored
        // time.
        Assert.False(_pad.HitArea(correct));

        _pad.CloseIntoResult();
        // The clips are checked before any stepping: closing the window must start them at once,
        // and the circle's clip is chosen by the letter picked.
        var highlight = _pad.Pad("VerticalInGame/Highlight").GetComponent<AnimationPlayer>()!;
        Assert.True(highlight.IsPlaying("HighlightCorrect"));
        Assert.True(_pad.Pad("VerticalInGame/CirlceHighlight").GetComponent<AnimationPlayer>()!.IsPlaying("Button" + correct + "Circle"));
        // Half a second at sixty frames a second, so the clips started above can reach the look
        // checked below.
        _host.StepFrames(30);
        Assert.True(_pad.Shown("VerticalInGame/Highlight/Correct"));
        Assert.True(_pad.Shown("VerticalInGame/TextCorrect"));
        Assert.False(_pad.Shown("VerticalInGame/TextMissed"));
        Assert.Equal("825 POINTS EARNED!", _pad.Text("VerticalInGame/ValueMessage/Panel/TextPointsEarned"));
        // The shadow is a node with its own text, so it has to be set along with the main one or
        // the old points would show behind the new.
        Assert.Equal("825 POINTS EARNED!", _pad.Text("VerticalInGame/ValueMessage/Panel/TextPointsEarned/TextShadow"));
        // Question numbers count from 1 and the array from 0, so the window opened for question 1
        // scores into entry 0.
        Assert.Equal(825, _pad.Data.m_QuestionData[0].m_iScore);
        // The result state gives every hit area back for the next window.
        Assert.All("ABCD", c => Assert.True(_pad.HitArea(c)));

        // Leaving the result clears the pick to -1, and the letter display goes back to its \"-\"
        // node.
        _pad.View.DisableStateResult();
        _host.StepFrames(30);
        Assert.Equal(-1, _pad.View.m_iSelectedIndex);
        Assert.True(_pad.Shown("VerticalInGame/TextLetter/-"));
        Assert.False(_pad.Shown("VerticalInGame/TextLetter/" + correct));
        Assert.False(_pad.Shown("VerticalInGame/Highlight/Correct"));
        Assert.False(_pad.Shown("VerticalInGame/TextCorrect"));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void The_answer_window_vibrates_only_while_the_setting_is_on(int setting, int vibrations)
    {
        // Stored before the window opens, because opening it is the moment at which the setting
        // decides about the vibration.
        _pad.Settings.SetInt(TriviaControllerScript.VibrateSetting, setting);
        var haptics = _host.Stage.Services.Get<HapticsService>()!;
        // Comparing with a count taken beforehand leaves out vibrations from the scene's start.
        int before = haptics.VibrateCount;
        _pad.OpenAnswerWindow(1);
        Assert.Equal(vibrations, haptics.VibrateCount - before);
        // The setting governs the vibration alone; the buttons appear in both cases.
        Assert.True(_pad.Shown("VerticalInGame/ButtonZone"));
    }

    [Fact]
    public void The_vibrate_button_flips_the_stored_setting_and_its_look_follows_it()
    {
        // The button starts lit although this test has stored nothing, so vibration counts as on
        // by default.
        var vibrate = _pad.Pad("VerticalInGame/TopBlack/ButtonVibrate");
        Assert.True(vibrate.FindChild("Lit")!.ActiveSelf);
        NotificationCenter.DefaultCenter.PostNotification(vibrate, "VibrateButtonPressed");
        // The fallback of 1 differs from the expected 0, so this holds only if the press really
        // stored a value.
        Assert.Equal(0, _pad.Settings.GetInt(TriviaControllerScript.VibrateSetting, 1));
        Assert.False(vibrate.FindChild("Lit")!.ActiveSelf);
        NotificationCenter.DefaultCenter.PostNotification(vibrate, "VibrateButtonPressed");
        Assert.Equal(1, _pad.Settings.GetInt(TriviaControllerScript.VibrateSetting, 1));
        Assert.True(vibrate.FindChild("Lit")!.ActiveSelf);
    }

    /// <summary>
    /// Each row holds a method name, the headline and the sub line; null means that the sub line is
    /// hidden. The names are looked up by reflection, so the methods must stay public and take no
    /// arguments.
    /// </summary>
    public static TheoryData<string, string, string?> StateTexts => new()
    {
        { nameof(TriviaControllerScript.EnableStateQuestionNumber), "GET READY", "Question 5 coming up." },
        { nameof(TriviaControllerScript.EnableStateAnswer), "QUESTION 4 OF 12", "Choose a correct answer." },
        { nameof(TriviaControllerScript.EnableStateResult), "QUESTION 4 OF 12", null },
        { nameof(TriviaControllerScript.EnableStateMidGame), "MID-GAME INTERMISSION", "Results being shown" },
        { nameof(TriviaControllerScript.EnableStateRoundOver), "THANKS FOR PLAYING!", "Results being shown" },
    };

    [Theory]
    [MemberData(nameof(StateTexts))]
    public void Each_state_shows_its_headline_and_sub_line(string operation, string top, string? bottom)
    {
        // With round 4 stored, the question-number state announces the next question, 4 + 1 = 5,
        // while the answer and result states name question 4 itself.
        _pad.Data.m_iRoundNumber = 4;
        typeof(TriviaControllerScript).GetMethod(operation)!.Invoke(_pad.View, null);
        Assert.Equal(top, _pad.Text("VerticalInGame/TextTopMessage"));
        // Visibility is checked for every row, but the text only where a sub line is expected,
        // since a hidden node may keep old text.
        Assert.Equal(bottom != null, _pad.Shown("VerticalInGame/TextBottomMessage"));
        if (bottom != null)
            Assert.Equal(bottom, _pad.Text("VerticalInGame/TextBottomMessage"));
        Assert.Equal("QUIZ WHIZ", _pad.Text("VerticalInGame/TopBlack/TextDisplayName"));
        // Only the start of the game name is compared, and the round-over state is left out of
        // this check.
        if (operation != nameof(TriviaControllerScript.EnableStateRoundOver))
            Assert.StartsWith("THURSDAY N", _pad.Text("VerticalInGame/TopBlack/TextGameName"));
        // The pad's doors open for every one of these states.
        _host.StepFrames(30);
        Assert.True(_pad.Pad("Doors").GetComponent<TriviaDoors>()!.m_DoorsOpen);
    }

    /// <summary>
    /// The minutes are those within the hour: 3725 seconds are 1 hour, 2 minutes and 5 seconds, and
    /// read 2:05 just as 125 seconds do. A negative count reads as zero.
    /// </summary>
    [Theory]
    [InlineData(125, "Game resuming in 2:05")]
    [InlineData(59, "Game resuming in 0:59")]
    [InlineData(3725, "Game resuming in 2:05")]
    [InlineData(0, "Game resuming in 0:00")]
    [InlineData(-3, "Game resuming in 0:00")]
    public void The_resuming_countdown_reads_minutes_and_two_digit_seconds(int seconds, string expected)
    {
        _pad.View.EnableStateResuming();
        _pad.View.UpdateStateResuming(seconds);
        Assert.True(_pad.Shown("Doors/ResumingIn"));
        // The label breaks over two lines, so the break is turned into a space before comparing.
        Assert.Equal(expected, _pad.Text("Doors/ResumingIn/TextResumingIn").Replace("\n", " "));
        _pad.View.DisableStateResuming();
        Assert.False(_pad.Shown("Doors/ResumingIn"));
        // Leaving the state must also take away the lock overlay's message, or it would stay over
        // the next state.
        Assert.False(_pad.Shown("Doors/LockOverlayMessage"));
    }

    /// <summary>
    /// Records are separated by \"|\" with the latest hour first, and only the part before the
    /// first comma is shown, so \"Bob,12,3\" gives Bob. Each further record lies one hour earlier.
    /// A leading asterisk marks a tie and stays in the shown name.
    /// </summary>
    public static TheoryData<int, string, string[], bool> HourRanges => new()
    {
        // At 8:39 the hour that ended last is 7pm - 8pm; from 8:40 the running hour counts.
        { 39, "Ann|Bob,12,3|Cy|Di", ["Ann 7pm - 8pm", "Bob 6pm - 7pm", "Cy 5pm - 6pm", "Di 4pm - 5pm"], false },
        { 40, "Ann|Bob", ["Ann 8pm - 9pm", "Bob 7pm - 8pm", " ", " "], false },
        { 5, "*Tie Team", ["*Tie Team 7pm - 8pm", " ", " ", " "], true },
    };

    [Theory]
    [MemberData(nameof(HourRanges))]
    public void The_player_of_the_hour_rows_show_names_with_their_hours(int minute, string info, string[] rows, bool tie)
    {
        // The view's clock is replaced before the rows are built, because their hour ranges are
        // counted back from it.
        _pad.View.Now = () => new DateTime(2026, 6, 5, 20, minute, 0);
        _pad.Data.m_sPlayerOfTheHourInfo = info;
        _pad.View.EnableStateTopLocations();
        // Called after the state is entered: with a record present it swaps the national rank
        // panel for the hourly one.
        _pad.View.PlayerOfTheHour();
        Assert.True(_pad.Shown("Doors/PlayerOfTheHour"));
        Assert.False(_pad.Shown("Doors/LocalRank"));
        Assert.Equal(tie, _pad.Shown("Doors/PlayerOfTheHour/TextTie"));
        for (int n = 1; n <= 4; n++)
        {
            var row = $"Doors/PlayerOfTheHour/TextGroupTop/Set{n}/";
            // Left and right text are joined by one space, so a row without a record, with both
            // texts empty, compares equal to \" \".
            Assert.Equal(rows[n - 1], _pad.Text(row + "TextLeft") + " " + _pad.Text(row + "TextRight"));
        }
    }

    [Fact]
    public void No_player_of_the_hour_record_leaves_the_national_results()
    {
        // The same two calls as with a record, but with none set, so the second call must leave
        // the rank panel up.
        _pad.View.EnableStateTopLocations();
        _pad.View.PlayerOfTheHour();
        Assert.True(_pad.Shown("Doors/LocalRank"));
        Assert.False(_pad.Shown("Doors/PlayerOfTheHour"));
    }

    /// <summary>
    /// The cases give demo mode, venue score and venue rank, then the four right-hand texts. Rows 3
    /// and 4 read unavailable in the first case because no player figures are set. A value of -1
    /// counts as missing, and demo mode hides even figures that are present.
    /// </summary>
    [Theory]
    [InlineData(false, 48250, 12, "48,250", "12 of 1310", "Unavailable", "Unavailable")]
    [InlineData(true, 48250, 12, "Unavailable in demo", "Unavailable in demo", "Unavailable in demo", "Unavailable in demo")]
    [InlineData(false, -1, -1, "Unavailable", "Unavailable", "Unavailable", "Unavailable")]
    public void National_results_read_unavailable_when_missing_and_in_demo(bool demo, int venueScore, int venueRank,
        string row1, string row2, string row3, string row4)
    {
        var d = _pad.Data;
        _pad.Context.DemoMode = demo;
        d.m_iLocationScore = venueScore;
        d.m_iLocationRank = venueRank;
        d.m_iNumNationalLocations = 1310;
        _pad.View.EnableStateTopLocations();
        var right = Enumerable.Range(1, 4).Select(n => _pad.Text($"Doors/LocalRank/TextGroupTop/Set{n}/TextRight")).ToArray();
        string[] expected = [row1, row2, row3, row4];
        // The score is grouped by the current culture, so the expected text is formatted the same
        // way; the literal 48,250 would fail where the separator is not a comma.
        if (!demo && venueScore >= 0)
            expected[0] = venueScore.ToString("N0", CultureInfo.CurrentCulture);
        Assert.Equal(expected, right);
        Assert.Equal("Your Venue's National Rank", _pad.Text("Doors/LocalRank/TextGroupTop/Set2/TextLeft"));
        Assert.True(_pad.Shown("Doors/LockOverlayMessage"));
        // The doors take time to close, so their state is read only after these frames.
        _host.StepFrames(30);
        Assert.False(_pad.Pad("Doors").GetComponent<TriviaDoors>()!.m_DoorsOpen);

        // Leaving the state puts the figures back to -1, so the next visit reads unavailable until
        // new ones arrive instead of showing old ones.
        _pad.View.DisableStateTopLocations();
        Assert.Equal(-1, d.m_iLocationScore);
        Assert.Equal(-1, d.m_iNumNationalPlayers);
        Assert.False(_pad.Shown("Doors/LockOverlayMessage"));
    }

    [Fact]
    public void The_end_of_game_lists_the_coming_games_and_resets_the_round()
    {
        var d = _pad.Data;
        // A round other than 0 is needed first, or the reset checked below would prove nothing.
        d.m_iRoundNumber = 12;
        // Entry 1 of the game list fills Set2, as the sets count from 1. Entry 2 is left without a
        // name, so Set3 must stay hidden.
        d.m_sGameName[1] = "MUSIC MIX";
        d.m_sStartTime[1] = "9:30 PM";
        _pad.View.EnableStateEndOfGame();
        Assert.Equal(0, d.m_iRoundNumber);
        Assert.True(_pad.Shown("Doors/UpNext"));
        Assert.Equal("MUSIC MIX", _pad.Text("Doors/UpNext/TextGroupTop/Set2/TextLeft"));
        Assert.Equal("9:30 PM", _pad.Text("Doors/UpNext/TextGroupTop/Set2/TextRight"));
        Assert.False(_pad.Shown("Doors/UpNext/TextGroupTop/Set3"));
        _pad.View.DisableStateEndOfGame();
        Assert.False(_pad.Shown("Doors/UpNext"));
    }

    [Fact]
    public void Turning_to_landscape_hands_over_to_the_report_card_and_back()
    {
        // An asked question gives the report card something to list, which the last check then
        // expects to be gone.
        _pad.Data.m_QuestionData[0].m_bAsked = true;
        // The notification carries true for portrait and false for landscape. In landscape the
        // portrait, overlay and background cameras must all be off, or they would draw along with
        // the card.
        NotificationCenter.DefaultCenter.PostNotification(null, "OrientationChanged", false);
        Assert.True(_pad.Card.IsShown);
        Assert.False(_pad.Pad("VerticalCameraGroup/VerticalCamera").GetComponent<Camera>()!.Enabled);
        Assert.False(_pad.Pad("Doors/LockOverlayCamera").GetComponent<Camera>()!.Enabled);
        Assert.False(_pad.Root.FindChild("BKG/BKGCamera")!.GetComponent<Camera>()!.Enabled);

        NotificationCenter.DefaultCenter.PostNotification(null, "OrientationChanged", true);
        Assert.False(_pad.Card.IsShown);
        Assert.True(_pad.Pad("VerticalCameraGroup/VerticalCamera").GetComponent<Camera>()!.Enabled);
        Assert.True(_pad.Root.FindChild("BKG/BKGCamera")!.GetComponent<Camera>()!.Enabled);
        // The row is looked for one frame after turning back, so its removal may take effect
        // within that frame.
        _host.Step();
        Assert.Null(_pad.Pad("TriviaControllerHorz/HorizontalInGame/MyReportCard/GameStats/Questions").FindChild("QuestionButton1"));
    }

    [Fact]
    public void The_turn_button_shows_and_landscape_is_allowed_two_seconds_after_loading()
    {
        var turn = _pad.Pad("VerticalInGame/TopBlack/TurnButton");
        Assert.False(turn.ActiveSelf);
        _pad.View.setLoading(false);
        // Steps of 0.1 stop at 1.9 seconds, just short of the two-second wait, and the next 0.2
        // carry it to 2.1, just past it.
        _host.StepSeconds(1.9, 0.1f);
        Assert.False(turn.ActiveSelf);
        _host.StepSeconds(0.2, 0.1f);
        Assert.True(turn.ActiveSelf);
    }

    [Fact]
    public void The_visit_us_buttons_open_only_web_addresses()
    {
        var web = _pad.Pad("Doors/EndofNight/ButtonVisitUsWeb");
        // Both buttons post the same message; the node given as sender tells the view which page
        // is meant.
        NotificationCenter.DefaultCenter.PostNotification(web, "HUDButtonPressed");
        Assert.Equal([Vizovudive.AppMenu.MenuManager.DefaultWebSite], _pad.Links.Opened);
        // This address has no web scheme, so pressing the button must add nothing: the list still
        // holds the single entry from the first press.
        _pad.View.m_sSocialMediaPage = "file:///etc/passwd";
        NotificationCenter.DefaultCenter.PostNotification(_pad.Pad("Doors/EndofNight/ButtonVisitUsFacebook"), "HUDButtonPressed");
        Assert.Single(_pad.Links.Opened);
    }
}
