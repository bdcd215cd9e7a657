/*
 * Turns the queued events into effects on the engine thread: DispatchQueued passes them one by one
 * to Handle, which checks the parameter count and then picks a case by event name. A case stores
 * values in the shared GameData, posts a notification with Node as sender, queues a venue ad or
 * answers over the link. Parameters are read by position, so the positions and casts here must
 * stay in step with ParameterTable and ReadParameters. The larger cases have their own methods,
 * and those that announce a game state build a TriviaMessageData and send it through Post.
 */
using System.Globalization;
using Vizovudive.UI;

namespace Vizovudive.TriviaController;

public partial class TriviaNetworkMessageManager
{
    // Parameter counts of the events that have one; an event with another count is dropped with a warning.
    private static readonly Dictionary<string, int> ParameterCounts = new(StringComparer.Ordinal)
    {
        ["GameJoinedSuccessfully"] = 14,
        ["GameStarted"] = 6,
        ["PlayersShowAnswers"] = 4,
        ["EndOfGame"] = 4,
        ["EndOfGameSchedule"] = 3,
        ["NetworkReceivePlayerAndLocationNationalData"] = 8,
        ["NetworkReceivePlayerRankings"] = 1,
        ["FailedToJoinGame"] = 2,
        ["OnDemandAdBirthdayPhone"] = 2,
        ["OnDemandAdDrinkSpecialPhone"] = 4,
        ["NetworkReceiveTVShowQuestion"] = 2,
        ["testlatency"] = 3,
    };

    /// <summary>
    /// Values arrive boxed as int, double, bool or string, and each cast must name the exact boxed
    /// type or it throws. DispatchQueued catches whatever is thrown here, logs it and goes on with
    /// the next event, but values already written to GameData stay. A name without a case does
    /// nothing.
    /// </summary>
    private void Handle(TriviaPelluxEvent ev)
    {
        var name = ev.m_sEventName;
        var p = ev.m_lParameters;
        // Keeps the indexing below within range. GameJoinedSuccessfully, for example, has 12 table
        // entries plus the two values ReadParameters appends, which makes 14. Names without an
        // entry, such as ForcePlayerLogout, skip the check, so their cases must not index p.
        if (ParameterCounts.TryGetValue(name, out var count) && p.Count != count)
        {
            // Changes the spelling in the warning text only; the lookup and the switch use name.
            var shown = name == "NetworkReceiveTVShowQuestion" ? "NetworkRecieveTVShowQuestion" : name;
            Log.Warn(shown + " had the wrong number of params. Expecting " + count.ToString(CultureInfo.InvariantCulture)
                + " it had: " + p.Count.ToString(CultureInfo.InvariantCulture));
            return;
        }
        switch (name)
        {
            case "GameJoinedSuccessfully":
                GameJoinedSuccessfully(p);
                break;
            case "GameStarted":
                GameStarted(p);
                break;
            case "PlayersShowAnswers":
            {
                Log.Info("---> Received PelluxMessage: PlayersShowAnswers");
                // The elapsed time is boxed as a double, so it is unboxed as double before
                // narrowing; a direct cast to float would throw. The message carries no
                // coming-game list, so the names and times come from GameData.
                var data = new TriviaMessageData
                {
                    m_nQuestionNumber = (int)p[2]!,
                    m_fElapsedTime = (float)(double)p[3]!,
                };
                TriviaServerTexts.CopyExistingGameNamesAndTimes(data, GameData);
                Post("PlayersShowAnswers", data);
                break;
            }
            // One body serves both events because the end-of-day flag is at position 0 and the
            // coming games are at position 1 in each. Both go out as EndOfGameMessage, and
            // m_bEndOfSchedule carries the flag.
            case "EndOfGame":
            case "EndOfGameSchedule":
            {
                Log.Info("---> Received PelluxMessage: " + name);
                var data = new TriviaMessageData { m_bEndOfSchedule = (bool)p[0]! };
                SetGameNamesAndTimes(data, (string?)p[1]);
                Post("EndOfGameMessage", data);
                break;
            }
            case "NetworkReceivePlayerAndLocationNationalData":
                GameData.m_iLocationScore = (int)p[0]!;
                GameData.m_iLocationRank = (int)p[1]!;
                GameData.m_iNumNationalLocations = (int)p[2]!;
                GameData.m_iScore = (int)p[3]!;
                GameData.m_iNationalRank = (int)p[4]!;
                GameData.m_iNumNationalPlayers = (int)p[5]!;
                GameData.m_sPlayerOfTheHourInfo = (string?)p[6] ?? string.Empty;
                // The table types this value as Text, not Flag, so it is converted here.
                GameData.m_bFailedToPostGameStats = TriviaServerTexts.ReadFlag((string?)p[7]);
                break;
            case "NetworkReceivePlayerRankings":
                Log.Info("Received a list of sorted players: " + (string?)p[0]);
                GameData.m_sSortedPlayers = (string?)p[0];
                break;
            case "FailedToJoinGame":
                Log.Info("---> Received PelluxMessage: FailedToJoinGame");
                Log.Info("Failed to join game because: " + (string?)p[0]);
                break;
            case "ForcePlayerLogout":
                NotificationCenter.DefaultCenter.PostNotification(Node, "ServerSentRemoveFromGame");
                break;
            case "OnDemandAdBirthdayPhone":
                OnDemandAdBirthdayPhone(p);
                break;
            case "OnDemandAdDrinkSpecialPhone":
                OnDemandAdDrinkSpecialPhone(p);
                break;
            case "NetworkReceiveTVShowQuestion":
                break;
            case "testlatency":
                TestLatency((string?)p[0] ?? "testlatency.re", (int)p[1]!, (string?)p[2]);
                break;
            // ResponseEvent builds this name: "PlayerPingGameServer.re" loses its last three
            // characters and gains "_Response".
            case "PlayerPingGameServer_Response":
                Log.Info("---> Received PelluxMessage: PlayerPingGameServerResponse()");
                NotificationCenter.DefaultCenter.PostNotification(Node, "PlayerPingGameServerResponse");
                break;
        }
    }

    /// <summary>
    /// Every cast is done before GameData is touched, so a value of the wrong type drops the join
    /// without leaving it half applied.
    /// </summary>
    private void GameJoinedSuccessfully(List<object?> p)
    {
        var gameName = (string?)p[0];
        var content = (string?)p[1];
        var questionNumber = (int)p[2]!;
        var elapsed = (double)p[4]!;
        var beforeFirstEvent = (bool)p[5]!;
        var playingGame = (bool)p[6]!;
        var eventIndex = (int)p[7]!;
        var correctIndex = (string?)p[8];
        var connectedPlayers = (int)p[9]!;
        var sortedPlayers = (string?)p[10];
        var answersAndScores = (string?)p[11];
        var failedToPost = (string?)p[12];
        var scheduleId = (int)p[13]!;

        Log.Info("---> Received PelluxMessage: GameJoinedSuccessfully\n" + gameName + "\n"
            + questionNumber.ToString(CultureInfo.InvariantCulture) + "\n" + (beforeFirstEvent ? "True" : "False") + "\n"
            + (playingGame ? "True" : "False"));
        var data = new TriviaMessageData();
        // ReadParameters supplies -1 when the message has no ScheduleID, and then nothing is
        // registered.
        if (scheduleId != -1)
            (m_PelluxManager ?? GetComponent<TriviaPelluxManager>())?.AddRegistrationForScheduleID(scheduleId);

        var game = GameData;
        // Must run before the new index is stored, since it compares with the old one. With 7
        // stored, joining event 7 again keeps the question data, while joining event 8 clears it.
        if (eventIndex != game.m_iEventIndex)
        {
            game.m_QuestionData.Clear();
            game.m_sSortedPlayers = string.Empty;
        }
        game.m_iEventIndex = eventIndex;
        game.m_iConnectPlayersAtMyLocation = connectedPlayers;
        game.m_sSortedPlayers = sortedPlayers;
        game.m_bFailedToPostGameStats = TriviaServerTexts.ReadFlag(failedToPost);

        data.m_fElapsedTime = (float)elapsed;
        data.m_sContent = content ?? string.Empty;
        data.m_nCorrectIndex = correctIndex ?? string.Empty;
        data.m_nQuestionNumber = questionNumber;
        // False only when the first event has begun and a game is being played; a join with both
        // flags false therefore still gives true.
        data.m_bBeforeFirstEvent = beforeFirstEvent || !playingGame;
        SetGameNamesAndTimes(data, gameName);

        // GameData is filled before the post, so a receiver of the notification that reads it
        // finds the joined game's content and scores.
        game.ExtractContent(content);
        game.SetPlayerScoresOnJoin(answersAndScores);
        Post("GameJoinedSuccessfully", data);
        NotificationCenter.DefaultCenter.PostNotification(Node, "UnlockAndroidBack");
    }

    /// <summary>
    /// Unlike a join, a start clears the question data even when the event index is unchanged. The
    /// game name is only logged.
    /// </summary>
    private void GameStarted(List<object?> p)
    {
        var gameName = (string?)p[0];
        var eventIndex = (int)p[1]!;
        var content = (string?)p[2];
        var questionNumber = (int)p[3]!;
        var elapsed = (double)p[4]!;
        var correctIndex = (string?)p[5];
        Log.Info("---> Received PelluxMessage: GameStarted \n" + gameName + "\n" + eventIndex.ToString(CultureInfo.InvariantCulture)
            + "\n" + questionNumber.ToString(CultureInfo.InvariantCulture) + "\n" + elapsed.ToString(CultureInfo.InvariantCulture));
        Log.Info("Data._CorrectIndex = " + correctIndex);

        // A missing ticker node or component skips this step, and the start goes on.
        Stage.Find(TickerPath)?.GetComponent<TournamentUpdateAnimation>()?.CheckTournamentInfo();

        var game = GameData;
        game.ResetQuestionsAsked();
        game.m_QuestionData.Clear();
        game.m_sSortedPlayers = string.Empty;

        var data = new TriviaMessageData();
        game.m_iEventIndex = eventIndex;
        // The arrays are shared, not copied: writing to a slot through data would change GameData
        // as well.
        CopyExistingGameNamesAndTimes(data);
        data.m_sContent = content ?? string.Empty;
        data.m_nCorrectIndex = correctIndex ?? string.Empty;
        data.m_nQuestionNumber = questionNumber;
        data.m_fElapsedTime = (float)elapsed;
        Post("GameStarted", data);
    }

    /// <summary>
    /// Position 0 is the recipient and position 1 the sender. The ad joins the list before it is
    /// enabled; without an ad manager the event is dropped silently.
    /// </summary>
    private void OnDemandAdBirthdayPhone(List<object?> p)
    {
        Log.Warn("OnDemandAdBirthdayPhone called from message received.");
        var ads = ChalkboardAdManager.GetInstance(Stage);
        if (ads is null) return;
        ads.OnDemandAdDataList.Add(new ChalkboardAdManager.OnDemandAdBirthday((string?)p[0] ?? string.Empty, (string?)p[1] ?? string.Empty));
        ads.EnableBirthdayAd();
    }

    private void OnDemandAdDrinkSpecialPhone(List<object?> p)
    {
        Log.Warn("OnDemandAdDrinkSpecialPhone called from message received.");
        var kindText = (string?)p[0];
        // Read before the ad manager is looked up, so an unknown type is logged even where there
        // is none, and no ad is queued.
        if (!ChalkboardAdManager.OnDemandAdDataDrinks.TryReadDrinkType(kindText, out var kind))
        {
            Log.Error("Unknown drink type \"" + kindText + "\": no drink special shown");
            return;
        }
        var ads = ChalkboardAdManager.GetInstance(Stage);
        if (ads is null) return;
        ads.OnDemandAdDataList.Add(new ChalkboardAdManager.OnDemandAdDataDrinks(
            kind, (string?)p[1] ?? string.Empty, (string?)p[2] ?? string.Empty, (string?)p[3] ?? string.Empty));
        ads.EnableDrinkSpecialAd();
    }

    /// <summary>
    /// The reply type and destination come from the response that ReadParameters generated from the
    /// incoming message. The received data goes back unchanged, with null sent as empty text;
    /// without a link component nothing is sent.
    /// </summary>
    private void TestLatency(string replyType, int destinationId, string? data)
    {
        Log.Info("testlatency received, sending testlatency.re ---> type: " + replyType + ", destinationId: "
            + destinationId.ToString(CultureInfo.InvariantCulture) + ", data: " + data);
        (m_PelluxManager ?? GetComponent<TriviaPelluxManager>())?.SendPelluxMessage(replyType, destinationId, new object?[] { "data", data ?? string.Empty }, false);
    }

    private void Post(string name, TriviaMessageData data) => NotificationCenter.DefaultCenter.PostNotification(Node, name, data);

    // ---------- Texts ----------

    /// <summary>Fills the data's four coming-game slots from a coming-games text.</summary>
    public void SetGameNamesAndTimes(TriviaMessageData data, string? games) =>
        TriviaServerTexts.SetGameNamesAndTimes(data, games, LocalZone);

    /// <summary>The data shares the game data's very name and time arrays.</summary>
    public void CopyExistingGameNamesAndTimes(TriviaMessageData data) =>
        TriviaServerTexts.CopyExistingGameNamesAndTimes(data, GameData);

    /// <summary>Splits a content text into question and answer lists.</summary>
    public void ExtractContent(string? content, List<string> questions, List<string> answers) =>
        TriviaServerTexts.ExtractContent(content, questions, answers);
}
