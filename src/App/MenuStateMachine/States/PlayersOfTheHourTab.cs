using System.Collections;
using System.Globalization;
using Vizovudive.AppMenu;
using Vizovudive.AppMenu.JSONClasses;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.UI;
using static Vizovudive.AppMenu.JSONClasses.TournamentJSONClasses;
using static Vizovudive.MenuStateMachine.States.VenueScreens;

namespace Vizovudive.MenuStateMachine.States;

/// <summary>
/// The venue screen's players-of-the-hour panel: the first time it is shown it asks the game-statistics server for
/// the venue's best five players of the last hours and fills three hourly tables with names, scores and shared ranks.
/// </summary>
public sealed class PlayersOfTheHourTab : NodeComponent
{
    public const string ReplyNotification = "ReceivePlayerOfTheHourData";
    public const string RequestPath = "/secure/onDemand/latestLocationStats";
    public const int Tables = 3;

    // Settings of the panel's template; the tab's steps do not read them.
    public string m_TriviaPlayerOfTheHourHeaderPrefab = string.Empty;
    public string m_TriviaPlayerOfTheHourPlayerPrefab = string.Empty;
    public SceneNode? m_TriviaPlayerOfTheHourStartingPos;
    public float m_YBetweenPlayersOfTheHour;

    public MenuManager? m_MenuManager;
    /// <summary>Hour index (0 = most recent) to its (player name, score) pairs.</summary>
    public Dictionary<int, List<(string Name, int Score)>> m_dPlayersAndScoresOfTheHour = new();

    /// <summary>The device's local clock; tests give their own.</summary>
    public Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;

    // The screen runs the request and relays the reply: the panel may be hidden before the reply comes.
    private MenuBaseState? Screen => Node.Parent?.GetComponent<MenuBaseState>();

    protected override void OnCreated()
    {
        m_MenuManager = Stage.Find(MenuTransitioner.MenuRootName, includeInactive: true)?.GetComponent<MenuManager>();
        NotificationCenter.DefaultCenter.AddObserver(Screen?.Node ?? Node, ReplyNotification);
        RequestPlayerOfTheHourData();
    }

    public void RequestPlayerOfTheHourData()
    {
        var hub = m_MenuManager;
        hub?.m_bBusyCircleManager?.ShowBusyCircle();
        try
        {
            var request = new PlayerStatsOnDemandRequest
            {
                channel = "trivia",
                type = "HOURLY",
                top = 5,
                interval = 10,
                locationIDs = { int.Parse(hub?.SelectedLocation?.m_sLocationID ?? string.Empty, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture) },
            };
            var body = JsonRules.ToRequestText(request);
            EngineLog.Info("sRequestBody: " + body);
            var submitter = hub!.HttpSubmitter ?? hub.GetComponent<HttpSubmitter>()!;
            var owner = (NodeComponent?)Screen ?? this;
            owner.StartRoutine(PostWhenServicesKnown(hub, submitter, body));
        }
        catch (Exception e)
        {
            EngineLog.Error("Exception in RequestTriviaPlayerOfTheHourData() Message: " + e.Message + ", StackTrace: " + e.StackTrace);
        }
    }

    // The venue screen's tournament client may be finding the service addresses as the tab opens, and that empties
    // the statistics address until its reply: the request waits for it instead of going to no server.
    private static IEnumerator PostWhenServicesKnown(MenuManager hub, HttpSubmitter submitter, string body)
    {
        while (hub.DiscoveringServices)
            yield return null;
        yield return submitter.PostWithAuthHeader(hub.GameStatsServer + RequestPath, body, ReplyNotification);
    }

    public void ReceivePlayerOfTheHourData(Notification? n)
    {
        if (n?.sender != null && n.sender.Stage != Stage)
            return;
        var hub = m_MenuManager;
        hub?.m_bBusyCircleManager?.HideBusyCircle();
        var text = (hub?.HttpSubmitter ?? hub?.GetComponent<HttpSubmitter>())?.GetReturnString ?? string.Empty;
        EngineLog.Info("POH On-Demand sReceivedData: " + text);
        var reply = new PlayerStatsOnDemandResponse();
        try
        {
            reply.InitFromString(text);
        }
        catch (Exception e)
        {
            EngineLog.Warning("Players of the hour: the reply could not be read: " + e.Message);
            return;
        }

        var hours = reply.result == 0 ? reply.topPlayersForLocations : [];
        for (var k = 0; k < hours.Count; k++)
            m_dPlayersAndScoresOfTheHour[k] = hours[k].topPlayers.Where(p => p != null)
                .Select(p => (p.playerName ?? string.Empty, p.score)).ToList();

        var now = LocalNow();
        var labels = HourLabels(now);
        SetText(Node, "CurrentHour/Tab/TextCurrentHour", labels[0] + " (Current Hour)");
        SetText(Node, "CurrentHour/Tab/TextDescription", CheckBackText(now));
        for (var n1 = 1; n1 <= Tables; n1++)
        {
            var k = n1 - 1;
            SetText(Node, n1.ToString(CultureInfo.InvariantCulture) + "Hour/Tab/TextHour", labels[k]);
            if (hours.Count < n1 || !m_dPlayersAndScoresOfTheHour.TryGetValue(k, out var players))
                continue;
            var i = 1;
            foreach (var (name, score, rank) in DenseRanks(players))
            {
                var line = n1.ToString(CultureInfo.InvariantCulture) + "Hour/Line" + i.ToString(CultureInfo.InvariantCulture);
                SetText(Node, line + "/TextPlayerName", name);
                SetText(Node, line + "/TextScore", score.ToString(CultureInfo.InvariantCulture));
                SetText(Node, line + "/TextRank", "#" + rank.ToString(CultureInfo.InvariantCulture));
                i++;
            }
        }
    }

    /// <summary>Highest score first; the rank rises by one whenever the score differs from the one before.</summary>
    public static List<(string Name, int Score, int Rank)> DenseRanks(IEnumerable<(string Name, int Score)> players)
    {
        var result = new List<(string, int, int)>();
        var rank = 0;
        int? previous = null;
        foreach (var (name, score) in players.OrderByDescending(p => p.Score))
        {
            if (previous != score)
                rank++;
            previous = score;
            result.Add((name, score, rank));
        }
        return result;
    }

    /// <summary>The labels of the current and the three hours before it ("2pm - 3pm" at 15:25).</summary>
    public static string[] HourLabels(DateTime now) =>
        Enumerable.Range(0, 4).Select(k => HourText(now.AddHours(-(k + 1))) + " - " + HourText(now.AddHours(-k))).ToArray();

    /// <summary>The hour of the 12-hour clock and the marker, in lower case: "3pm".</summary>
    public static string HourText(DateTime time) => FormatDate(time);

    public static string CheckBackText(DateTime now) =>
        "Check back for results after the " + ((now.Hour + 11) % 12 + 1).ToString(CultureInfo.InvariantCulture) + ":40 game.";

    public static string FormatDate(DateTime time) => time.ToString("htt", CultureInfo.GetCultureInfo("en-US")).ToLowerInvariant();

    /// <summary>
    /// A time text of three parts (":" or blanks between) as today's date at the current hour (the next one when the
    /// minutes are "00") with those minutes, in the short en-US form; any other text comes back as it is.
    /// </summary>
    public string ConvertTimeStringToLocalTimeZone(string time)
    {
        var parts = time.Split([':', ' '], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 3 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var minutes) || minutes > 59)
        {
            EngineLog.Error("Data was not formattable (1)... returning param passed in.");
            return time;
        }
        var now = LocalNow();
        var at = now.Date.AddHours(now.Hour + (parts[1] == "00" ? 1 : 0)).AddMinutes(minutes);
        return at.ToString("h:mm tt", CultureInfo.GetCultureInfo("en-US"));
    }
}
