/*
 * Plays trivia games against an in-process router and game server to show whether live memory
 * grows from game to game and whether the server's reports match the phone's. Run owns the peers,
 * the manual clock and the temporary folder, and Play builds the phone's scene, joins the venue
 * and loops. Each pass steps the engine, advances the clock by the same amount, pumps the server,
 * waits until its messages have arrived, and runs a zero-length frame to handle them. Only then
 * does it tap an answer or measure a finished game.
 */
using System.Diagnostics;
using System.Globalization;
using LocalVenue.Game;
using LocalVenue.Router;
using Quelt.Pellux.ClientWrapper;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Hosting;
using Vizovudive.Engine.Presentation;
using Vizovudive.Engine.Scenes;
using Vizovudive.Engine.Settings;
using Vizovudive.TriviaController;
using Vizovudive.UI;

namespace Bench.Trivia;

/// <summary>
/// A headless soak: one phone plays game after game of the local game server on the short timeline, engine and
/// server time stepped together as fast as the machine runs them. After each game it prints the bytes allocated
/// during the game, the managed heap after a full collection, and whether the server recorded the phone's report.
/// Run with <c>-- --game-soak [HOURS]</c> (game time; 2 by default).
/// </summary>
public static class GameSoak
{
    /// <summary>
    /// Both ids go into the init record and also pick out the messages and the report that belong
    /// to this phone, so the uses must agree.
    /// </summary>
    private const int PlayerId = 42;
    private const int VenueId = 317;
    private const float Step = 0.1f;

    /// <summary>
    /// The sending and the receiving counter both filter by this set. A type counted on one side
    /// only would make the wait time out or end too early.
    /// </summary>
    private static readonly HashSet<string> GameMessages =
    [
        "GameJoinedSuccessfully", "GameStarted", "PlayersShowAnswers", "EndOfGame", "EndOfGameSchedule",
        "NetworkReceivePlayerRankings", "NetworkReceivePlayerAndLocationNationalData",
    ];

    /// <summary>
    /// Game time that moves only through Advance. The ticks are read and added atomically, so other
    /// threads can read Now; a 0.1 s step adds 1,000,000 ticks.
    /// </summary>
    private sealed class Clock
    {
        private long _ticks = new DateTimeOffset(2026, 6, 5, 18, 0, 0, TimeSpan.Zero).UtcTicks;
        public DateTimeOffset Now => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);
        public void Advance(double seconds) => Interlocked.Add(ref _ticks, TimeSpan.FromSeconds(seconds).Ticks);
    }

    public static int Run(double hours)
    {
        EngineLog.EchoToConsole = false;
        var folder = Directory.CreateTempSubdirectory("viz-soak-").FullName;
        var clock = new Clock();
        // The peers run in this process: their records are kept small so that what grows is the phone's.
        using var router = new LocalRouter(new RouterOptions { MaxRecordedFrames = 100 });
        // The router starts before the server, which asks for its port through the RouterPort
        // callback.
        router.Start(0);
        var server = new VenueGameServer(new GameServerOptions
        {
            RouterPort = () => router.Port,
            Timings = GameTimings.Short,
            Games = QuestionFile.Default,
            Clock = () => clock.Now,
            FirstGameDelay = TimeSpan.FromSeconds(5),
            GamesPerDay = 0,
            MaxRecords = 100,
        });
        server.StartAsync().GetAwaiter().GetResult();
        try
        {
            return Play(hours, folder, clock, router, server);
        }
        finally
        {
            server.StopAsync().GetAwaiter().GetResult();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static int Play(double hours, string folder, Clock clock, LocalRouter router, VenueGameServer server)
    {
        // A zero default delta lets the setup frames run without adding engine time while the
        // server's clock stands still.
        var host = new HeadlessHost(new ResourceStore(Path.Combine(AppContext.BaseDirectory, "Resources"))) { DefaultDelta = 0f };
        var stage = host.Stage;
        var settings = new PrefStore(Path.Combine(folder, "settings.json"));
        // The phone's timeline gets its lengths from the server's own timings, stored before the
        // scene loads, so both sides change state on the same schedule.
        foreach (var (key, value) in PhoneTimings.From(server.Timings).Settings())
            settings.SetString(key, value);
        stage.Services.Set(settings);
        var menu = stage.CreateNode("MenuStateHolder");
        stage.Instantiate("Prefabs/CrossPlatformUtils", menu);
        menu.AddComponent<OrientationController>();
        if (!stage.LoadScene("triviaDefaultController", additive: true))
            throw new InvalidOperationException("the controller scene did not load");
        host.Step();
        // These lookups depend on the scene's node names; a renamed node surfaces here as a null
        // reference.
        var root = stage.Find("/DefaultController", includeInactive: true)!;
        var controller = root.FindChild("StateManager")!.GetComponent<TriviaGameController>()!;
        var timeline = controller.GetComponent<TriviaStateManager>()!;
        var link = root.FindChild("PelluxNetworking")!.GetComponent<TriviaPelluxManager>()!;
        var data = new TriviaControllerData();
        // The loop reads the round, event index and results from this same object, so it must stay
        // the controller's data.
        controller.GameData = data;

        // Fields are positional and separated by "|": venue id first, player id eighth, router
        // address tenth. No value may contain the separator.
        var record = string.Join("|", VenueId.ToString(CultureInfo.InvariantCulture), "The Quiz Tavern", "6", "False", "1 Main St", "Chicago, IL",
            "http://content.invalid", PlayerId.ToString(CultureInfo.InvariantCulture), "Quiz Whiz", router.Address + "/false", "False", "", "trivia", "False");
        NotificationCenter.DefaultCenter.PostNotification(menu, "ReceiveInitData", record);
        host.Step();
        if (!host.StepUntil(() => timeline.m_bGotGameJoinedSuccess, TimeSpan.FromSeconds(10)))
            throw new InvalidOperationException("the join reply did not come");

        // Every game message the server sends the phone is waited for before the next step, so the clocks never part.
        int received = 1;
        // Counts with Interlocked because the event may be raised on another thread than the
        // loop's.
        link.m_PelluxClient!.OnMessageEvent += (_, m) =>
        {
            if (m.MessageType is { } type && GameMessages.Contains(type)) Interlocked.Increment(ref received);
        };
        // The three destinations this phone listens to: all players, its venue's players, and
        // itself. Counting any other would make the loop wait for a message that never arrives.
        bool Ours(SentGameMessage s) => s.Destination == server.Options.AllPlayersName || s.Destination == server.Options.VenuePlayersName(VenueId)
            || s.Destination == server.Options.PlayerName(PlayerId);
        int ours = 0;
        server.MessageSent += s =>
        {
            if (GameMessages.Contains(s.Type) && Ours(s)) Interlocked.Increment(ref ours);
        };

        Console.WriteLine($"soak: {hours:0.##} h of game time on the short timeline ({server.Timings.Total:0} s a game), one phone, {Step} s steps");
        Console.WriteLine("game | event | allocated during the game | live managed objects after it (heap size) | report recorded and equal | wall s");
        // Seconds of game time: 2 hours give a limit of 7200, about 72,000 steps.
        double gameTime = 0, limit = hours * 3600;
        int games = 0, missing = 0, lastEvent = -1, pickedRound = -1;
        string lastState = timeline.CurrentStateName;
        var wall = Stopwatch.StartNew();
        var gameWall = Stopwatch.StartNew();
        long allocatedAtStart = GC.GetTotalAllocatedBytes(precise: true);
        var heaps = new List<long>();
        while (gameTime < limit)
        {
            host.Step(Step);
            clock.Advance(Step);
            server.Pump();
            gameTime += Step;
            // The limit is in real time, since the game clock does not move during the wait.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            // The counters start at 1 and 0, and the added 1 cancels that difference: after three
            // sends, ours is 3 and received must reach 4.
            while (Volatile.Read(ref received) < Volatile.Read(ref ours) + 1)
            {
                if (DateTime.UtcNow > deadline) throw new TimeoutException("the phone did not receive the server's messages");
                Thread.Yield();
            }
            // Handles the messages that have just arrived without moving the engine ahead of the
            // server.
            host.Step(0f);

            var state = timeline.CurrentStateName;
            // A pick early in each answer window: the correct one, a wrong one every third question.
            if (state == "StateAnswer" && data.m_iRoundNumber != pickedRound && lastState == "StateAnswer")
            {
                pickedRound = data.m_iRoundNumber;
                int correct = data.GetCorrectIndex();
                // The wrong pick is the next button, wrapping round: in round 3 with correct index
                // 3, (3 + 1) % 4 gives 0, button A. In round 4 the correct index is used as it is.
                int pick = pickedRound % 3 == 0 ? (correct + 1) % 4 : correct;
                host.TapNode(root.FindChild("TriviaController/VerticalInGame/ButtonZone/Button" + (char)('A' + pick))!);
            }
            // True only on entering the end state, for an event not yet counted and with questions
            // loaded, so each game adds one row.
            if (state == "StateEndOfGame" && lastState != "StateEndOfGame" && data.m_iEventIndex != lastEvent && data.m_QuestionData.Count > 0)
            {
                lastEvent = data.m_iEventIndex;
                games++;
                var report = server.ReportOf(PlayerId, lastEvent);
                // A report that was never recorded counts as missing, just like one whose text
                // differs.
                bool equal = report is not null && report.Text == data.PlayerQuestionResultsForSubmitting;
                if (!equal) missing++;
                // Covers the whole process, router and server included, and is taken before the
                // measuring below allocates anything.
                long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedAtStart;
                // The first collection finds objects with finalizers, the wait lets those run, and
                // the second collection frees what they held.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                // What survives a full collection (the live managed objects) and the heap's size with its free space.
                var info = GC.GetGCMemoryInfo(GCKind.FullBlocking);
                long heap = info.PromotedBytes;
                heaps.Add(heap);
                Console.WriteLine($"{games,4} | {lastEvent,5} | {allocated / 1024.0 / 1024.0,8:0.00} MB | {heap / 1024.0 / 1024.0,8:0.00} MB ({info.HeapSizeBytes / 1024.0 / 1024.0:0.00} MB heap) | {(equal ? "yes" : "NO"),3} | {gameWall.Elapsed.TotalSeconds,5:0.0}");
                // Restarted after the row is printed, so the measuring is not charged to the next
                // game.
                allocatedAtStart = GC.GetTotalAllocatedBytes(precise: true);
                gameWall.Restart();
            }
            lastState = state;
        }
        // Removing a root changes the collection, so the loop walks a copy.
        foreach (var r in stage.Roots().ToList()) r.Remove(atOnce: true);
        Console.WriteLine($"soak: {games} games in {gameTime / 3600:0.##} h of game time, {wall.Elapsed.TotalSeconds:0} s of wall time; reports missing or different: {missing}");
        if (heaps.Count > 2)
        {
            // The first game is left out as warm-up: with 5 games the figures cover games 2 to 5.
            var later = heaps.Skip(1).ToList();
            Console.WriteLine($"soak: live objects after game 2 {later[0] / 1024.0 / 1024.0:0.00} MB, after the last {later[^1] / 1024.0 / 1024.0:0.00} MB, least {later.Min() / 1024.0 / 1024.0:0.00} MB, most {later.Max() / 1024.0 / 1024.0:0.00} MB");
        }
        // Run's using declaration disposes the router again later, so Dispose must accept a second
        // call.
        router.Dispose();
        // The exit code reflects the reports only; memory growth is printed for the reader to
        // judge.
        return missing == 0 ? 0 : 1;
    }
}
