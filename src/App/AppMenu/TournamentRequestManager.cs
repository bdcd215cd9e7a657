using log4net;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Device;
using Vizovudive.UI;
using static Vizovudive.AppMenu.JSONClasses.TournamentJSONClasses;
using SummaryReply = Vizovudive.AppMenu.JSONClasses.TournamentJSONClasses.MyTournamentsResponse;

namespace Vizovudive.AppMenu;

/// <summary>
/// The tournament-server client on "MenuStateHolder", beside the session hub, and the keeper of what the server
/// answered: the details of a venue's tournaments, the player's summaries, own scores and standings. Every request
/// ends with a notification whose handler here reads the request layer's shared reply slot at once.
/// </summary>
public sealed partial class TournamentRequestManager : NodeComponent
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(TournamentRequestManager));

    /// <summary>The notifications this component answers, each with the method of the same name.</summary>
    public static readonly string[] ObservedNotifications =
    [
        "TournamentDetailsResponse", "MyTournamentsResponse", "TournamentsResponse", "TournamentMyScoresResponse",
        "TournamentStandingsResponse", "TournamentHistory", "CheckNotifications", "TournamentServerIssues",
        "JoinPlayerInTournamentResponse",
    ];

    public SummaryReply MyTournamentHistory { get; private set; } = new();
    public SummaryReply MyTournaments { get; private set; } = new();

    /// <summary>The details fetched by the current batch.</summary>
    public List<TournamentDetails> TournamentDetails { get; } = new();

    public TournamentDetails? m_CurrentTournamentDetails;
    public int m_iTournamentRequestsMade;
    public int m_iTournamentRequestsRecieved;
    public MyScores MyScores { get; private set; } = new();
    public TournamentStandings TournamentStandings { get; private set; } = new();
    public bool m_bTournamentServicesEnabled;
    public MenuManager? m_MenuManager;

    /// <summary>The device's local date and time; the running-tournament rules read it (tests set their own).</summary>
    public Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;

    protected override void OnCreated()
    {
        foreach (var name in ObservedNotifications)
            NotificationCenter.DefaultCenter.AddObserver(Node, name);
    }

    protected override void OnFirstTick() => m_MenuManager ??= GetComponent<MenuManager>();

    private MenuManager? Hub => m_MenuManager ??= GetComponent<MenuManager>();

    // ---- the current tournament and the running ones -----------------------------------------------------------------

    /// <summary>The last record of the list with that id becomes current; without one the current stays.</summary>
    public void SetCurrentTournament(int tournamentId)
    {
        var found = TournamentDetails.LastOrDefault(d => d.tournamentId == tournamentId);
        if (found != null)
            m_CurrentTournamentDetails = found;
    }

    /// <summary>The current tournament when it has that id, else the first record with it (which becomes current).</summary>
    public TournamentDetails? GetCurrentTournament(int tournamentId)
    {
        if (m_CurrentTournamentDetails != null && m_CurrentTournamentDetails.tournamentId == tournamentId)
            return m_CurrentTournamentDetails;
        var found = TournamentDetails.FirstOrDefault(d => d.tournamentId == tournamentId);
        if (found != null)
            m_CurrentTournamentDetails = found;
        return found;
    }

    public void ClearTournamentDetails()
    {
        m_CurrentTournamentDetails = null;
        TournamentDetails.Clear();
    }

    /// <summary>Appends the names of the joined tournaments that run now (both ends inclusive).</summary>
    public void GetTournaments(List<string> names)
    {
        foreach (var d in RunningJoined())
            names.Add(d.name ?? string.Empty);
    }

    /// <summary>Appends the joined tournaments that run now (both ends inclusive).</summary>
    public void GetTournamentDetails(List<TournamentDetails> details) => details.AddRange(RunningJoined());

    /// <summary>
    /// Whether the player is in a tournament that runs now and has more than a minute to go: a game started in its
    /// last minute would end after the tournament.
    /// </summary>
    public bool JoinedToTournament =>
        TournamentDetails.Any(d => d.playerStatus.joined && IsRunning(d, LocalNow(), TimeSpan.FromMinutes(1)));

    private List<TournamentDetails> RunningJoined()
    {
        var now = LocalNow();
        return TournamentDetails.Where(d => d.playerStatus.joined && IsRunning(d, now, TimeSpan.Zero)).ToList();
    }

    private static bool IsRunning(TournamentDetails d, DateTime now, TimeSpan endMargin) =>
        d.startTime <= now && SafeSubtract(d.endTime, endMargin) >= now;

    private static DateTime SafeSubtract(DateTime t, TimeSpan span) =>
        t.Ticks - DateTime.MinValue.Ticks < span.Ticks ? DateTime.MinValue : t - span;

    // ---- shared helpers ------------------------------------------------------------------------------------------------

    private bool NetworkReachable => Stage.Services.Get<ReachabilityService>()?.IsOnline ?? true;

    private HttpSubmitter? Submitter
    {
        get
        {
            var submitter = Hub?.HttpSubmitter ?? GetComponent<HttpSubmitter>();
            if (submitter == null)
                Log.Error("No request layer on " + Node.Name + "; the tournament request is dropped.");
            return submitter;
        }
    }

    private string Server => Hub?.TournamentServer ?? string.Empty;

    private int PlayerId => Hub?.PelluxPlayerID ?? -1;

    private int CurrentTournamentId => Hub?.m_iCurrentTournamentID ?? -1;

    private TournamentPopupMessageManager? Popups =>
        Hub?.m_TournamentPopupManager ?? Node.FindChild("HUDCamera")?.GetComponent<TournamentPopupMessageManager>();

    private void Post(string name, object? data = null) => NotificationCenter.DefaultCenter.PostNotification(Node, name, data);

    /// <summary>A post of another stage's component on the process-wide bus is not ours.</summary>
    private bool IsForeign(Notification? n) => n?.sender != null && n.sender.Stage != Stage;
}
