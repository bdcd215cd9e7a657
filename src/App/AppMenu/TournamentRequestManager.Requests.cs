using System.Collections;
using System.Globalization;
using Newtonsoft.Json.Linq;
using Vizovudive.AppMenu.JSONClasses;
using Vizovudive.Engine.Settings;
using Vizovudive.UI;
using static Vizovudive.AppMenu.JSONClasses.TournamentJSONClasses;
using SummaryReply = Vizovudive.AppMenu.JSONClasses.TournamentJSONClasses.MyTournamentsResponse;

namespace Vizovudive.AppMenu;

public sealed partial class TournamentRequestManager
{
    public const string DetailsPath = "/tournamentplayer/details/getwithplayerrevenue/{0}/";
    public const string SummaryListPath = "/tournamentplayer/summary/getlist";
    public const string ScoresPath = "/tournamentplayer/details/getscores/{0}/";
    public const string StandingsPath = "/tournament/details/getstandings/";
    public const string JoinPath = "/tournamentplayer/purchase/join/{0}/";
    public const string NotificationsKey = "{0}:TournamentNotifications";
    public const string ServerIssuesMessage = "Unable to connect to the tournament servers. Please try again later";
    public const string ThanksMessage = "Thanks for participating in our recent tournaments. View My Tournaments to see final standings.";
    public const int MinStandingsRank = 15;
    public const int StandingsPerPage = 15;

    // Each details batch has a number; a reply is handled with the number of the batch that sent it, so a reply of
    // an earlier batch is counted but never lands in the new list (it may be another venue's tournament).
    private int m_iDetailsBatch;
    private int? m_iReplyBatch;

    // ---- requests -------------------------------------------------------------------------------------------------

    public void StartInitTournamentServices() => StartRoutine(InitTournamentServices());

    public void StartRequestTournamentDetails() => StartRoutine(RequestTournamentDetails());

    public void StartTournamentsRequest(DateRange startedBetween, bool useStarted, DateRange endedBetween, bool useEnded,
        DateRange joinedBetween, bool useJoined, DateRange runningBetween, bool useRunning, List<int> tournamentStatus,
        bool onlyWins, string callback) =>
        StartRoutine(TournamentsRequest(startedBetween, useStarted, endedBetween, useEnded, joinedBetween, useJoined,
            runningBetween, useRunning, tournamentStatus, onlyWins, callback, false));

    public void StartRequestTournamentMyScores(int numPerPage) => StartRoutine(RequestTournamentMyScores(numPerPage));

    public void StartRequestTournamentStandings() => StartRoutine(RequestTournamentStandings());

    public void StartRequestJoinPlayerInTournament(int locationId, int amount, int transactionId) =>
        StartRoutine(RequestJoinPlayerInTournament(locationId, amount, transactionId));

    private IEnumerator InitTournamentServices()
    {
        yield return DiscoverServices();
        m_bTournamentServicesEnabled = true;
    }

    private IEnumerator ServiceStep()
    {
        Log.Info("Tournament Services not enabled");
        yield return DiscoverServices();
        m_bTournamentServicesEnabled = true;
    }

    private IEnumerator RequestTournamentDetails()
    {
        ClearTournamentDetails();
        var batch = ++m_iDetailsBatch;
        if (!m_bTournamentServicesEnabled)
            yield return ServiceStep();

        var ids = Hub?.TournamentIDs.ToList() ?? [];
        Log.Info("Number of tournament IDs " + ids.Count.ToString(CultureInfo.InvariantCulture));
        foreach (var id in ids)
            Log.Info(id.ToString(CultureInfo.InvariantCulture));
        var submitter = ids.Count > 0 ? Submitter : null;
        if (submitter == null)
            yield break;
        foreach (var id in ids)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Requesting Tournament details for {0}", id));
            if (!NetworkReachable)
                continue;
            m_iTournamentRequestsMade++;
            var url = Server + string.Format(CultureInfo.InvariantCulture, DetailsPath, id);
            StartRoutine(OfBatch(batch, submitter.GetWithAuthHeader(url,
                ["playerId", PlayerId, "includeLegalTermsSummary", "True"], "TournamentDetailsResponse")));
        }
    }

    /// <summary>Runs a details request step by step, marking the reply it posts with its batch.</summary>
    private IEnumerator OfBatch(int batch, IEnumerator request)
    {
        while (true)
        {
            bool more;
            m_iReplyBatch = batch;
            try
            {
                more = request.MoveNext();
            }
            finally
            {
                m_iReplyBatch = null;
            }
            if (!more)
                yield break;
            yield return request.Current;
        }
    }

    private IEnumerator TournamentsRequest(DateRange startedBetween, bool useStarted, DateRange endedBetween, bool useEnded,
        DateRange joinedBetween, bool useJoined, DateRange runningBetween, bool useRunning, List<int> tournamentStatus,
        bool onlyWins, string callback, bool loadingWheel)
    {
        if (loadingWheel)
            Hub?.m_bBusyCircleManager?.ShowBusyCircle();
        if (!m_bTournamentServicesEnabled)
            yield return ServiceStep();

        var request = new MyTournamentsRequest { playerId = PlayerId, onlyWon = onlyWins };
        if (useStarted && startedBetween != null)
            request.startedBetween = startedBetween;
        if (useEnded && endedBetween != null)
            request.endedBetween = endedBetween;
        if (useJoined && joinedBetween != null)
            request.joinedBetween = joinedBetween;
        if (useRunning && runningBetween != null)
            request.runningBetween = runningBetween;
        request.tournamentStatus.AddRange((tournamentStatus ?? []).Select(s => (TournamentStatus)s));
        var body = BodyOf(request);
        Log.Debug("Setting m_sDebugJSONRequest: " + body);

        if (Submitter is { } submitter)
            yield return submitter.PostWithAuthHeader(Server + SummaryListPath, body, callback);
    }

    private IEnumerator RequestTournamentMyScores(int numPerPage)
    {
        var path = string.Format(CultureInfo.InvariantCulture, ScoresPath, CurrentTournamentId);
        if (!NetworkReachable)
            yield break;
        var current = m_CurrentTournamentDetails;
        if (current == null)
        {
            Log.Warn("RequestTournamentMyScores: no current tournament");
            yield break;
        }
        var request = new MyScoresRequest(true)
        {
            playerId = PlayerId,
            playedBetween = new PlayedBetween(current.startTime, current.endTime),
            resultsPerPage = ScoresPerPage(numPerPage),
            page = 1,
        };
        var body = BodyOf(request);
        Log.Warn("RequestTournamentMyScores m_sDebugJSONRequest: " + body);
        if (Submitter is { } submitter)
            yield return submitter.PostWithAuthHeader(Server + path, body, "TournamentMyScoresResponse");
    }

    /// <summary>Results per page for the screen's page-size choice 1, 2 or 3; anything else asks the largest page.</summary>
    public static int ScoresPerPage(int numPerPage) => numPerPage switch
    {
        1 => 3,
        2 => 5,
        _ => 10,
    };

    private IEnumerator RequestTournamentStandings()
    {
        var path = StandingsPath + CurrentTournamentId.ToString(CultureInfo.InvariantCulture) + "/";
        if (!NetworkReachable)
            yield break;
        var current = m_CurrentTournamentDetails;
        if (current == null)
        {
            Log.Warn("RequestTournamentStandings: no current tournament");
            yield break;
        }
        var endRank = StandingsEndRank(current);
        var onlyWinners = current.status is TournamentStatus.Awarding or TournamentStatus.Complete;
        var request = new StandingsRequest { playerId = PlayerId, onlyWinners = onlyWinners, resultsPerPage = StandingsPerPage };
        Log.Warn("Setting m_sDebugJSONRequest: " + BodyOf(request));
        if (Submitter is { } submitter)
            yield return submitter.GetWithAuthHeader(Server + path,
                ["rankIntervalStart", 1, "rankIntervalEnd", endRank, "onlyWinners", onlyWinners ? "True" : "False",
                    "resultsPerPage", StandingsPerPage, "page", 0],
                "TournamentStandingsResponse");
    }

    /// <summary>Standings reach at least rank 15, and further when the last prize band does.</summary>
    public static int StandingsEndRank(TournamentDetails tournament) =>
        tournament.prizes.Count == 0 ? MinStandingsRank : Math.Max(MinStandingsRank, tournament.prizes[^1].endRank);

    private IEnumerator RequestJoinPlayerInTournament(int locationId, int amount, int transactionId)
    {
        var path = string.Format(CultureInfo.InvariantCulture, JoinPath, CurrentTournamentId);
        if (!NetworkReachable)
            yield break;
        var request = new RequestPlayInTournament
        {
            playerId = PlayerId,
            locationId = locationId,
            amount = amount,
            transationID = transactionId,
        };
        var body = BodyOf(request);
        Log.Warn("Setting JSONSRequestPlay: " + body);
        if (Submitter is { } submitter)
            yield return submitter.PostWithAuthHeader(Server + path, body, "JoinPlayerInTournamentResponse");
    }

    private static string BodyOf(IJsonWritable request)
    {
        try
        {
            return JsonRules.ToRequestText(request);
        }
        catch (Exception e)
        {
            Log.Error("Building the tournament request failed: " + e.Message);
            return string.Empty;
        }
    }

    // ---- reply handlers -------------------------------------------------------------------------------------------

    public void TournamentDetailsResponse(Notification n)
    {
        if (IsForeign(n))
            return;
        if (m_iReplyBatch is not { } batch)
        {
            // Only replies of the requests sent here are counted, or a batch would never see its count complete.
            Log.Warn("TournamentDetailsResponse without a request of a details batch; ignored");
            return;
        }
        var reply = ReplyText();
        var details = new TournamentDetails();
        try
        {
            details.InitFromString(reply);
            if (batch == m_iDetailsBatch)
                TournamentDetails.Add(details);
            else
                Log.Info("Dropped the details of tournament " + details.tournamentId.ToString(CultureInfo.InvariantCulture) + " from an earlier batch");
        }
        catch (Exception e)
        {
            Log.Warn("TournamentDetailsResponse could not be read: " + e.Message);
        }
        m_iTournamentRequestsRecieved++;
        if (m_iTournamentRequestsMade != 0 && m_iTournamentRequestsRecieved == m_iTournamentRequestsMade)
        {
            m_iTournamentRequestsMade = 0;
            m_iTournamentRequestsRecieved = 0;
            Post("RecievedTournamentDetails");
        }
    }

    public void TournamentsResponse(Notification n)
    {
        if (IsForeign(n))
            return;
        Hub?.m_bBusyCircleManager?.HideBusyCircle();
        MoveLastLoginWindow();
        if (ReadSummaries("TournamentsResponse") is not { } reply)
            return;
        if (reply.tournaments.Count == 0)
        {
            Log.Info("You werent in any tournaments continue on with location search");
            return;
        }
        SetTournamentNotifications(reply);
        Hub?.m_bBusySearchingManager?.HideBusyCircle();

        var popups = Popups;
        if (popups == null)
        {
            Log.Error("No tournament popup manager; the end-of-tournament notice is not shown");
            return;
        }
        if (reply.tournaments.Any(t => t.playerStatus.HasWonPrize()))
            popups.ShowPopupTournamentWinTwoButton(TournamentPopupMessageManager.MyTournamentPopupNotification, "View Now", "View Later",
                TournamentPopupMessageManager.ViewNowResponse, "ViewLaterClicked");
        else
            popups.ShowPopupTournamentTwoButton(ThanksMessage, TournamentPopupMessageManager.MyTournamentPopupNotification, "View Now",
                "View Later", TournamentPopupMessageManager.ViewNowResponse, "ViewLaterClicked");
    }

    public void CheckNotifications(Notification n)
    {
        if (IsForeign(n))
            return;
        MoveLastLoginWindow();
        if (ReadSummaries("CheckNotifications") is { tournaments.Count: > 0 } reply)
            SetTournamentNotifications(reply);
    }

    public void MyTournamentsResponse(Notification n)
    {
        if (IsForeign(n))
            return;
        Hub?.m_bBusyCircleManager?.HideBusyCircle();
        var text = ReplyText();
        Log.Debug("sResponseBody: " + Describe(text));
        MyTournaments = new SummaryReply();
        try
        {
            MyTournaments.InitFromString(text);
            MyTournaments.tournaments = MyTournaments.tournaments.OrderByDescending(t => t.endTime).ToList();
        }
        catch (Exception e)
        {
            Log.Warn("MyTournamentsResponse could not be read: " + e.Message);
        }
        Post("RecievedMyTournamentsResponse");
    }

    public void TournamentHistory(Notification n)
    {
        if (IsForeign(n))
            return;
        var text = ReplyText();
        Log.Debug("TournamentHistory sResponseBody: " + Describe(text));
        MyTournamentHistory = new SummaryReply();
        try
        {
            MyTournamentHistory.InitFromString(text);
            MyTournamentHistory.tournaments = MyTournamentHistory.tournaments.OrderBy(t => t.endTime).ToList();
        }
        catch (Exception e)
        {
            Log.Warn("TournamentHistory could not be read: " + e.Message);
        }
    }

    public void TournamentMyScoresResponse(Notification n)
    {
        if (IsForeign(n))
            return;
        MyScores = new MyScores();
        if (TryRead(MyScores, "TournamentMyScoresResponse"))
            Post("RecievedTournamentMyScores");
    }

    public void TournamentStandingsResponse(Notification n)
    {
        if (IsForeign(n))
            return;
        TournamentStandings = new TournamentStandings();
        if (TryRead(TournamentStandings, "TournamentStandingsResponse"))
            Post("RecievedTournamentStandings");
    }

    public void JoinPlayerInTournamentResponse(Notification n)
    {
        if (IsForeign(n))
            return;
        var reply = new ResponsePlayInTournament();
        if (!TryRead(reply, "JoinPlayerInTournamentResponse"))
            return;
        if (reply.result != JsonRules.ResultOk)
            Log.Warn("JoinPlayerInTournamentResponse result " + reply.result.ToString(CultureInfo.InvariantCulture));
        Post("TransitionToRootState", "StateLocationActivities");
    }

    public void TournamentServerIssues(Notification n)
    {
        if (IsForeign(n))
            return;
        Popups?.ShowPopupTournamentOneButton(ServerIssuesMessage, string.Empty, "OK", string.Empty);
    }

    /// <summary>
    /// Adds the summaries' tournament ids to the player's stored unread list ("7|9", "NA|7|9"), each id once, and
    /// tells the badge.
    /// </summary>
    public void SetTournamentNotifications(SummaryReply reply)
    {
        var settings = Stage.Services.Get<PrefStore>();
        if (settings == null)
        {
            Log.Error("SetTournamentNotifications: no stored settings");
            return;
        }
        var key = string.Format(CultureInfo.InvariantCulture, NotificationsKey, PlayerId);
        var list = settings.GetString(key, string.Empty);
        var tokens = new HashSet<string>(list.Split('|'), StringComparer.Ordinal);
        foreach (var summary in reply.tournaments)
        {
            var id = summary.tournamentId.ToString(CultureInfo.InvariantCulture);
            if (!tokens.Add(id))
                continue;
            list = list.Length == 0 ? id : string.Format(CultureInfo.InvariantCulture, "{0}|{1}", list, id);
        }
        settings.SetString(key, list);
        Post("UpdateNotifications");
    }

    // ---- reading replies ------------------------------------------------------------------------------------------

    private string ReplyText() => Submitter?.GetReturnString ?? string.Empty;

    /// <summary>What may be logged of a reply: its size and result, never its text.</summary>
    private static string Describe(string reply)
    {
        var result = "none";
        try
        {
            if (JsonRules.ParseObject(reply).TryGetValue("result", out var r) && r.Type != JTokenType.Null)
                result = r.ToString();
        }
        catch (JsonRecordException)
        {
            result = "unreadable";
        }
        return string.Format(CultureInfo.InvariantCulture, "{0} characters, result {1}", reply.Length, result);
    }

    private SummaryReply? ReadSummaries(string handler)
    {
        var reply = new SummaryReply();
        return TryRead(reply, handler) ? reply : null;
    }

    private bool TryRead(IJsonReadable record, string handler)
    {
        var text = ReplyText();
        Log.Debug(handler + ": " + Describe(text));
        try
        {
            JsonRules.Read(text, record);
            return true;
        }
        catch (Exception e)
        {
            Log.Warn(handler + " could not be read: " + e.Message);
            return false;
        }
    }
}
