/*
 * Drives the state timeline inside the real controller scene and checks which entry it plays, how
 * long that entry has left and which round is counted. The constructor wires the game data into
 * the controller and steps the host once. A test then loads a list of names and timings with
 * InitStateManager, jumps into it with Place and moves time on through the host. That order
 * matters, because Place looks the elapsed time up in the entries loaded before it. The timeline
 * and the pad's data are shared by the helpers and rebuilt for each test, since xUnit creates a
 * new instance per test.
 */
using App.Tests.Support;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Hosting;
using Vizovudive.Engine.Presentation;
using Vizovudive.Engine.Settings;
using Vizovudive.TriviaController;

namespace App.Tests.Trivia;

/// <summary>The timeline of the real controller scene on stepped time: its entries, placement, countdown and wrap.</summary>
[Collection("ProcessWideBus")]
public sealed class TimelineTests : IDisposable
{
    /// <summary>
    /// With a default delta of zero, a bare Step() runs a frame without using up any of the
    /// timeline; time passes where a test names an amount.
    /// </summary>
    private readonly HeadlessHost _host = new(AppResources.Store()) { DefaultDelta = 0f };
    private readonly AnswerPad _pad;
    private readonly TriviaStateManager _timeline;

    public TimelineTests()
    {
        _pad = new AnswerPad(_host.Stage);
        var controller = _pad.Root.FindChild("StateManager")!.GetComponent<TriviaGameController>()!;
        // The data and its context are handed over before the first step, so the components find
        // them when that frame runs.
        controller.GameData = _pad.Data;
        _pad.Data.Context = _pad.Context;
        _timeline = controller.GetComponent<TriviaStateManager>()!;
        _host.Step();
        // The tests count rounds from zero, so whatever the first frame did to the number is
        // cleared here.
        _pad.Data.m_iRoundNumber = 0;
    }

    public void Dispose() => _pad.Dispose();

    /// <summary>
    /// A list of pairs rather than a dictionary, because the order of the lines is kept and a name
    /// may occur twice, as StateResult does in the last entry case.
    /// </summary>
    private static List<KeyValuePair<string, float>> Timings(params (string Name, float Seconds)[] lines) =>
        lines.Select(l => new KeyValuePair<string, float>(l.Name, l.Seconds)).ToList();

    /// <summary>Question number 10, answer 20, result 5, twelve times.</summary>
    private void TwelveRounds()
    {
        // The order has 36 names, three per round, while the timings have 14 lines: one for each
        // numbered question and one each for StateAnswer and StateResult, which all rounds share.
        // A round lasts 35 s and the game 420 s.
        var names = Enumerable.Range(1, 12).SelectMany(q => new[] { "StateQuestionNumber" + q, "StateAnswer", "StateResult" }).ToList();
        var timings = Timings([.. Enumerable.Range(1, 12).Select(q => ("StateQuestionNumber" + q, 10f)), ("StateAnswer", 20f), ("StateResult", 5f)]);
        _timeline.InitStateManager(timings, names);
    }

    /// <summary>
    /// Sets the elapsed time first, because SetStartingState works from it to find the entry, the
    /// time left in it and the round.
    /// </summary>
    private void Place(float elapsed)
    {
        _timeline.m_fOveralElapsedTime = elapsed;
        _timeline.SetStartingState(false);
    }

    public static TheoryData<string[], (string, float)[], (string, float)[]> EntryCases => new()
    {
        // A numbered question-number name plays as the one state.
        { ["StateQuestionNumber7", "StateAnswer"], [("StateQuestionNumber7", 6), ("StateAnswer", 20)], [("StateQuestionNumber", 6), ("StateAnswer", 20)] },
        // Each name of the order takes its own timing line, so the sixth question may pause longer.
        { ["StateQuestionNumber1", "StateAnswer", "StateQuestionNumber2", "StateAnswer"], [("StateAnswer", 20), ("StateQuestionNumber1", 6), ("StateQuestionNumber2", 9)],
          [("StateQuestionNumber", 6), ("StateAnswer", 20), ("StateQuestionNumber", 9), ("StateAnswer", 20)] },
        // A name without a timing gets no entry; a name with two lines gets two entries.
        { ["StateMidGame", "StateResult", ""], [("StateResult", 5), ("StateResult", 7)], [("StateResult", 5), ("StateResult", 7)] },
    };

    [Theory]
    [MemberData(nameof(EntryCases))]
    public void Entries_pair_each_name_in_order_with_its_timings(string[] order, (string, float)[] timings, (string, float)[] expected)
    {
        _timeline.InitStateManager(Timings(timings), [.. order]);
        Assert.Equal(expected.Select(e => new KeyValuePair<string, float>(e.Item1, e.Item2)), _timeline.StateAndTimings);
    }

    /// <summary>
    /// 57 s is one full round of 35 s plus 22 s. The second question's number takes 10 of those,
    /// which leaves 12 s spent in the answer window at index 4 and 8 s to go.
    /// </summary>
    [Fact]
    public void The_servers_elapsed_time_places_the_timeline_in_the_right_entry_and_round()
    {
        TwelveRounds();
        Place(57);
        Assert.Equal(("StateAnswer", 4, 8f, 2), (_timeline.CurrentStateName, _timeline.m_iStateCurrentIndex, _timeline.StateTimer, _pad.Data.m_iRoundNumber));
        // The first question is marked as asked, while the second, whose window is still open, is
        // not.
        Assert.Equal([true, false], _pad.Data.m_QuestionData.Take(2).Select(q => q.m_bAsked));
        // The answer window began 12 s ago: 4.5 s before the buttons lock.
        var answer = _timeline.GetComponent<TriviaStateAnswer>()!;
        Assert.Equal(12f, answer.m_fTimer);
        // 12 + 4.4 is 16.4 s, just before the lock at 16.5 s; the next 0.2 s crosses it.
        _host.StepSeconds(4.4, 0.1f);
        Assert.True(_pad.HitArea('A'));
        _host.StepSeconds(0.2, 0.1f);
        Assert.False(_pad.HitArea('A'));
    }

    [Fact]
    public void An_elapsed_time_past_the_whole_game_leaves_the_timeline_where_it_is()
    {
        TwelveRounds();
        Place(57);
        // 421 s is one second more than the twelve rounds last, so no entry matches and the
        // earlier placement at 57 s must survive.
        Place(12 * 35 + 1);
        Assert.Equal(("StateAnswer", 4, 2), (_timeline.CurrentStateName, _timeline.m_iStateCurrentIndex, _pad.Data.m_iRoundNumber));
    }

    /// <summary>
    /// Index 0 and index 3 both play as StateQuestionNumber, so a check on the name alone would
    /// miss the move. 38 s is 3 s into the second round, which leaves 7 s, and leaving the state is
    /// what raises the round number.
    /// </summary>
    [Fact]
    public void Landing_on_the_current_state_leaves_and_enters_it_again_and_keeps_the_round()
    {
        TwelveRounds();
        Place(3);
        Assert.Equal(("StateQuestionNumber", 0), (_timeline.CurrentStateName, _pad.Data.m_iRoundNumber));
        // The next question's number, already inside it: the exit of the first one counts the round.
        Place(38);
        Assert.Equal(("StateQuestionNumber", 3, 7f, 1), (_timeline.CurrentStateName, _timeline.m_iStateCurrentIndex, _timeline.StateTimer, _pad.Data.m_iRoundNumber));
        _host.StepSeconds(7.05, 0.1f);
        Assert.Equal(("StateAnswer", 2), (_timeline.CurrentStateName, _pad.Data.m_iRoundNumber));
    }

    /// <summary>
    /// The entries last 2, 3 and 4 s. At 6 s the last one has 3 s left, so the 6 s stepped here
    /// cover those 3 s, the 2 s of the question number and about 1 s of the answer, which ends at
    /// index 1.
    /// </summary>
    [Fact]
    public void The_countdown_wraps_from_the_last_entry_to_the_first()
    {
        _timeline.InitStateManager(Timings(("StateQuestionNumber1", 2), ("StateAnswer", 3), ("StateEndOfGame", 4)), ["StateQuestionNumber1", "StateAnswer", "StateEndOfGame"]);
        Place(6);
        Assert.Equal("StateEndOfGame", _timeline.CurrentStateName);
        var seen = new List<string>();
        for (int i = 0; i < 60; i++)
        {
            _host.Step(0.1f);
            // Records a name only when it changes, so the list shows the order of states and not
            // the frames.
            if (seen.Count == 0 || seen[^1] != _timeline.CurrentStateName) seen.Add(_timeline.CurrentStateName);
        }
        Assert.Equal(["StateEndOfGame", "StateQuestionNumber", "StateAnswer"], seen);
        Assert.Equal(1, _timeline.m_iStateCurrentIndex);
    }

    [Fact]
    public void At_the_end_of_the_schedule_the_end_of_game_entry_shows_the_end_of_the_night_and_stands_still()
    {
        _timeline.InitStateManager(Timings(("StateResult", 1), ("StateEndOfGame", 4)), ["StateResult", "StateEndOfGame"]);
        _pad.Data.m_bEndOfSchedule = true;
        // Half a second of StateResult is left, so the 1 s that follows crosses into the
        // StateEndOfGame entry, where the flag brings up StateEndOfSchedule instead.
        Place(0.5f);
        _host.StepSeconds(1, 0.1f);
        Assert.Equal("StateEndOfSchedule", _timeline.CurrentStateName);
        float timer = _timeline.StateTimer;
        // 30 s is far longer than the 4 s entry; the unchanged timer shows that the countdown
        // itself has stopped.
        _host.StepSeconds(30, 0.5f);
        Assert.Equal(("StateEndOfSchedule", timer), (_timeline.CurrentStateName, _timeline.StateTimer));
        Assert.True(_pad.Shown("Doors/EndofNight"));
    }

    [Fact]
    public void Coming_games_that_arrive_after_the_end_of_game_view_opened_replace_the_game_just_played()
    {
        _timeline.InitStateManager(Timings(("StateResult", 1), ("StateEndOfGame", 4)), ["StateResult", "StateEndOfGame"]);
        _pad.Data.m_sGameName[0] = "MUSIC MIX";
        _pad.Data.m_sStartTime[0] = "8:00 PM";
        Place(1.5f);
        Assert.Equal("StateEndOfGame", _timeline.CurrentStateName);
        Assert.Equal("MUSIC MIX", _pad.Text("Doors/UpNext/TextGroupTop/Set1/TextLeft"));

        var coming = new TriviaMessageData();
        TriviaServerTexts.SetGameNamesAndTimes(coming, "MOVIE NIGHT~2026-12-29T20:12:00Z|SPORTS~2026-12-29T20:24:00Z");
        // The view is already open, so the new names can reach it only through this notification.
        // The state must stay the same while the texts change.
        Vizovudive.UI.NotificationCenter.DefaultCenter.PostNotification(_pad.Root, "EndOfGameMessage", coming);
        Assert.Equal("StateEndOfGame", _timeline.CurrentStateName);
        Assert.Equal("MOVIE NIGHT", _pad.Text("Doors/UpNext/TextGroupTop/Set1/TextLeft"));
        // Compared with the parsed record and not with a fixed text, so the test does not depend
        // on how the UTC time is written out.
        Assert.Equal(coming.m_sStartTime[0], _pad.Text("Doors/UpNext/TextGroupTop/Set1/TextRight"));
        Assert.Equal("SPORTS", _pad.Text("Doors/UpNext/TextGroupTop/Set2/TextLeft"));
    }

    [Fact]
    public void A_state_name_that_no_state_carries_is_refused_and_the_timeline_stays()
    {
        TwelveRounds();
        Place(57);
        Assert.False(_timeline.ChangeState("StateTopNational", false));
        // This name does have a timing, so it gets an entry and Place(1) lands in it; the refusal
        // comes when the state is looked up. The old state and its round then stay.
        _timeline.InitStateManager(Timings(("StateJoinBetween", 5)), ["StateJoinBetween"]);
        Place(1);
        Assert.Equal(("StateAnswer", 2), (_timeline.CurrentStateName, _pad.Data.m_iRoundNumber));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_N_key_skips_to_the_next_entry_only_with_the_development_keys_on(int setting, bool skips)
    {
        _pad.Settings.SetInt(TriviaStateManager.DevelopmentKeysSetting, setting);
        TwelveRounds();
        // The answer window still has 8 s left, so the 0.01 s step cannot end it and a change of
        // state must come from the key.
        Place(57);
        _host.PressKey(Vizovudive.Engine.Input.Key.N);
        _host.Step(0.01f);
        Assert.Equal(skips ? "StateResult" : "StateAnswer", _timeline.CurrentStateName);
    }
}
