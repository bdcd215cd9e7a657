using System.Collections.Concurrent;
using System.Globalization;
using LocalVenue.Operator;
using Newtonsoft.Json.Linq;
using Quelt.Pellux.ClientWrapper;
using Vizovudive.AppMenu.JSONClasses;
using Vizovudive.Engine.Core;
using Vizovudive.TriviaController;
using Vizovudive.UI;

namespace EndToEnd;

/// <summary>
/// What the game data reads of the running controller (not built yet): the init record's values and the game
/// link's venue id, looked up on every read as the controller scene would answer them.
/// </summary>
internal sealed class InitRecordContext(ControllerInitData init, TriviaPelluxManager link) : ITriviaGameContext
{
    public long LocationID => link.LocationId;
    public int LocationMajorVersionNum => init.LocationMajorVersionNum;
    public int PlayerID => init.PlayerID;
    public string PlayerDisplayName => init.PlayerDisplayName;
    public string CurrentStateName => "StateAnswer";
}

/// <summary>
/// The least of the game controller and its message queue (neither built yet) on "PelluxNetworking": on
/// "InitMessageManagerSuccess" it sends the join request with the init record's values, as the controller does,
/// and hands what the game server sends to a queue drained on the engine thread, as the queue does.
/// </summary>
internal sealed class GameSideStandIn : NodeComponent
{
    private readonly ConcurrentQueue<PelluxMessage> _fromServer = new();
    public ControllerInitData Init = new();
    public int Ready;
    public readonly List<PelluxMessage> Received = new();

    public void InitMessageManagerSuccess(Notification n)
    {
        if (n.sender is { } s && s.Stage != Stage)
            return;
        Ready++;
        var link = Node.GetComponent<TriviaPelluxManager>()!;
        link.SendPelluxMessageToGameServer("PlayerConnectToGameServer", new object[]
        {
            "Name", Init.PlayerDisplayName, "PlayerId", Init.PlayerID, "LocationId", Init.LocationID, "Platform", "ios",
            "ProductVersionMajor", Init.LocationMajorVersionNum, "DemoMode", Init.DemoMode, "LocationName", Init.LocationName,
            "CityName", Init.LocationCityState, "IsTournamentEntry", Init.IsTournamentGame,
        }, false);
        link.m_PelluxClient!.OnMessageEvent += (_, m) => _fromServer.Enqueue(m);
    }

    protected override void OnTick()
    {
        while (_fromServer.TryDequeue(out var m))
            Received.Add(m);
    }
}

/// <summary>The road of one game and of one answer, from the signed-in session to the venue's game server.</summary>
[Collection(VenueCollection.Name)]
public sealed class GameRoadTests
{
    // The guest answers the first question 8.25 s after its answer window opens.
    private const float PressedAfter = 8.25f;

    private readonly VenueFixture _venue;

    public GameRoadTests(VenueFixture venue) => _venue = venue;

    [Fact]
    public void A_signed_in_guest_joins_the_venues_game_answers_comes_back_after_a_pause_and_sees_the_results()
    {
        // A guest whose phone writes "8,25": nothing on the road may depend on it.
        using var format = new RegionalFormat("de-DE");
        Assert.Equal("8,25", PressedAfter.ToString());
        using var app = new AppStage(_venue);
        app.SignIn(OperatorWorld.LocalPlayerPassword);
        var profile = app.Menu.PlayerProfile!;

        // Venue search at the device's position, then the venue's channels, as the two venue screens read them.
        var fix = app.DeviceFix();
        var search = JsonRules.ParseObject(app.Request(app.Submitter.Get(app.MobileServer + "location/nearGeo",
            ["lat", fix.Latitude, "lng", fix.Longitude, "deviceTypes", "4", "gameChannelOnly", "true"], "RequestLocationListResponce"),
            "RequestLocationListResponce"));
        var venue = (JObject)((JArray)search["locations"]!).First(v => (int)v["id"]! == OperatorWorld.TriviaVenueId);
        var (channel, major, demo) = TriviaChannelOf(JsonRules.ParseObject(app.Request(
            app.Submitter.Get(app.MobileServer + "location/id/" + (int)venue["id"]!, null, "RequestLocationChannelsAndActivitiesResponce"),
            "RequestLocationChannelsAndActivitiesResponce")));
        Assert.Equal(("trivia", 6), (channel, major));

        // The playing-game screen: the service list, then the 14-field start record.
        var (routerList, content) = app.ListServices(channel);
        string[] fields =
        [
            (string)venue["id"]!, (string)venue["name"]!, major.ToString(CultureInfo.InvariantCulture), demo ? "True" : "False",
            (string)venue["address1"]!, $"{venue["city"]}, {venue["state"]}, {venue["zipcode"]}", content,
            app.Menu.PelluxPlayerID.ToString(CultureInfo.InvariantCulture), profile.displayName ?? "", routerList, "False", "",
            channel, "False",
        ];
        var init = new ControllerInitData();
        var read = init.Read(string.Join("|", fields));
        Assert.True(read.Succeeded, read.Failure);
        Assert.Null(read.Warning);

        // Venue 1001 plays trivia from the moment it came up: into the first question's answer window.
        var answerOpens = _venue.GameServer.Timings.StartOf("StateAnswer")!.Value;
        _venue.Clock.SetSecondsSinceStart(answerOpens + PressedAfter);
        _venue.GameServer.Pump();

        var (link, _, joined) = Launch(app, init);
        var player = Assert.Single(_venue.GameServer.Players, p => p.PlayerId == OperatorWorld.LocalPlayerId);
        Assert.False(string.IsNullOrEmpty(profile.displayName));
        Assert.Equal((profile.displayName, (long)OperatorWorld.TriviaVenueId, (string)venue["name"]!, 6L),
            (player.Name, player.VenueId, player.LocationName, player.MajorVersion));
        Assert.Equal(1, joined.getInt("QuestionNumber"));
        Assert.Equal(answerOpens + PressedAfter, joined.getDouble("ElapsedTime"), 3);
        Assert.True(joined.getBoolean("PlayingGame"));
        var coming = new TriviaMessageData();
        TriviaServerTexts.SetGameNamesAndTimes(coming, joined.getString("GameName"));
        Assert.All(coming.m_sGameName, name => Assert.False(string.IsNullOrEmpty(name)));
        Assert.All(coming.m_sStartTime, time => Assert.Matches(@"^\d{1,2}:\d\d [AP]M$", time));

        // The answer pad: the shown order is the venue's shuffle; the guest presses the correct shown answer.
        var data = Restore(new TriviaControllerData(new InitRecordContext(init, link)), joined);
        Assert.Equal(TriviaControllerData.QuestionsPerGame, data.m_QuestionData.Count);
        Assert.Equal(TriviaControllerData.QuestionsPerGame, data.m_OriginalAnswerIndex.Count);
        var (shown, original) = (data.m_OriginalAnswerIndex[0].Key, data.m_OriginalAnswerIndex[0].Value);
        Assert.NotEqual(original, shown);   // the shuffle moved it, so the report's mapping back is what counts
        data.StorePress(PressedAfter);
        Assert.True(data.CheckForCorrect(data.GetCorrectIndex()));
        link.SendPelluxMessageToGameServer(TriviaControllerData.AnswerSubmittedMessageType, data.AnswerSubmittedStateData(), false);

        var eventIndex = joined.getInt("EventIndex");
        Assert.True(_venue.GameServer.WaitFor(s => s.ReportOf(OperatorWorld.LocalPlayerId, eventIndex) is not null), "no answer report arrived");
        var report = _venue.GameServer.ReportOf(OperatorWorld.LocalPlayerId, eventIndex)!;
        Assert.Equal(TriviaControllerData.SpeedScore(PressedAfter), data.m_QuestionData[0].m_iScore);
        Assert.Equal(data.m_QuestionData[0].m_iScore, report.Score);
        Assert.Equal((original, shown), (report.Answers[0].Answer, report.Answers[0].Selection));
        Assert.Equal(profile.displayName, report.PlayerName);

        Leave(app);

        // Back from a pause the controller is launched anew: the join reply gives the pick and score back.
        var (relaunched, game, rejoined) = Launch(app, init);
        Assert.Equal(eventIndex, rejoined.getInt("EventIndex"));
        var restored = Restore(new TriviaControllerData(new InitRecordContext(init, relaunched)), rejoined).m_QuestionData[0];
        Assert.Equal((shown, report.Score, PressedAfter), (restored.m_iSelectedIndex, restored.m_iScore, restored.m_fTimeToAnswer));

        // The game plays on to its round-over and results: the venue's ranking and the player's own result reach
        // the phone on its venue-players name and its own name.
        _venue.Clock.SetSecondsSinceStart(_venue.GameServer.Timings.StartOf("StateTopLocations")!.Value + 0.5);
        _venue.GameServer.Pump();
        Assert.True(app.Host.StepUntil(() => game.Received.Any(m => m.MessageType == "NetworkReceivePlayerAndLocationNationalData"),
            AppStage.ReplyDeadline), "no results arrived");
        Assert.Equal(Enumerable.Range(1, TriviaControllerData.QuestionsPerGame),
            game.Received.Where(m => m.MessageType == "PlayersShowAnswers").Select(m => m.getInt("QuestionNumber")));
        var ranking = game.Received.Single(m => m.MessageType == "NetworkReceivePlayerRankings");
        data.m_sSortedPlayers = ranking.getString("SortedPlayers");
        Assert.Equal(1, data.GetPlayerRanking());
        var results = game.Received.Single(m => m.MessageType == "NetworkReceivePlayerAndLocationNationalData");
        Assert.Equal(report.Score, results.getInt("Score"));
        Leave(app);
        app.AssertLogHoldsNoSecret(OperatorWorld.LocalPlayerPassword);
    }

    /// <summary>
    /// Starts the game link on a fresh "PelluxNetworking" from the start record, as the message queue's start does
    /// (the record's values copied in, then the link started with the router list and the player id), and steps
    /// until the game server's join reply has arrived.
    /// </summary>
    internal static (TriviaPelluxManager Link, GameSideStandIn Game, PelluxMessage Joined) Launch(AppStage app, ControllerInitData init)
    {
        var networking = app.Stage.CreateNode("PelluxNetworking");
        var link = networking.AddComponent<TriviaPelluxManager>();
        var game = networking.AddComponent<GameSideStandIn>();
        game.Init = init;
        NotificationCenter.DefaultCenter.AddObserver(networking, "InitMessageManagerSuccess");
        link.PelluxPlayerID = init.PlayerID;
        link.LocationId = init.LocationID;
        link.LocalDevelopment = init.LocalDev;
        link.LocalDevelopmentName = init.LocalDevName;
        link.LocationMajorVersionNum = init.LocationMajorVersionNum;
        link.PlayingChannelSource = () => init.PlayingChannelName;
        link.InitPelluxManager(init.PelluxServer, init.PlayerID.ToString(CultureInfo.InvariantCulture));
        Assert.True(app.Host.StepUntil(() => game.Ready > 0, AppStage.ReplyDeadline), "the game link did not become ready");
        Assert.True(app.Host.StepUntil(() => game.Received.Any(m => m.MessageType == "GameJoinedSuccessfully"), AppStage.ReplyDeadline),
            "no join reply");
        return (link, game, game.Received.First(m => m.MessageType == "GameJoinedSuccessfully"));
    }

    /// <summary>
    /// The join reply into the game data in the order the game side takes it: content and restored answers when
    /// the reply is handled, then the correct positions when the timeline takes its place in the game.
    /// </summary>
    internal static TriviaControllerData Restore(TriviaControllerData data, PelluxMessage joined)
    {
        data.m_iEventIndex = joined.getInt("EventIndex");
        data.ExtractContent(joined.getString("Content"));
        data.SetPlayerScoresOnJoin(joined.getString("AnswersAndScores"));
        data.SetCorrectIndexes(joined.getString("CorrectIndex"));
        data.SetRound(joined.getInt("QuestionNumber"));
        return data;
    }

    /// <summary>Leaves the game as the playing-game screen does, and waits until the game server has forgotten the player.</summary>
    private void Leave(AppStage app)
    {
        static int Goodbyes(LocalVenue.Game.VenueGameServer s) => s.Received.Count(m => m.Type == "PlayerDisconnectFromGameServer"
            && m.Envelope.Integer("PlayerId") == OperatorWorld.LocalPlayerId);
        var before = Goodbyes(_venue.GameServer);
        NotificationCenter.DefaultCenter.PostNotification(null, "LeaveGame");
        Assert.True(_venue.GameServer.WaitFor(s => Goodbyes(s) > before), "the game server saw no goodbye");
        Assert.True(_venue.GameServer.WaitFor(s => s.Players.All(p => p.PlayerId != OperatorWorld.LocalPlayerId)));
        app.Stage.Find("PelluxNetworking")!.Remove(atOnce: true);
    }

    /// <summary>
    /// The venue's trivia channel as the venue channels screen reads it: lower-cased identifier, the largest major
    /// version of its devices, and the demo flag of the devices.
    /// </summary>
    internal static (string Channel, int Major, bool Demo) TriviaChannelOf(JObject venue)
    {
        Assert.Equal("0", (string?)venue["result"]);
        string channel = "";
        int major = 0;
        bool demo = false;
        foreach (var device in ((JArray)venue["devices"]!).Cast<JObject>())
        {
            foreach (var c in ((JArray?)device["channels"] ?? []).Cast<JObject>())
            {
                if ((bool?)c["gameChannel"] != true || (string?)c["channelIdentifier"] is not { } id || (string?)c["channelVersion"] is not { } version)
                    continue;
                channel = id.ToLowerInvariant();
                major = Math.Max(major, int.Parse(version.Split('.')[0], CultureInfo.InvariantCulture));
            }
            demo = (bool?)device["isDemo"] ?? demo;
        }
        return (channel, major, demo);
    }
}
