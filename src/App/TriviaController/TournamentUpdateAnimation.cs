/*
 * Keeps a list of running tournament names and an index into it, and lets animation clips step
 * through that list. A refresh refills the names from the tournament client, then either switches
 * the background and animator on or hides the ticker. The clip callbacks share the list and index:
 * each writes one name and advances, and the end of the list blanks the text and rewinds.
 * Refreshing leaves the index alone, so a listing under way continues at the same position in the
 * new list.
 */
using log4net;
using Vizovudive.AppMenu;
using Vizovudive.Engine.Animation;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Rendering;
using Vizovudive.UI;

namespace Vizovudive.TriviaController;

/// <summary>
/// The tournament ticker in the pad's top bar: the icon and, one after the other, the names of the joined
/// tournaments that run now, from the tournament client's cached details. Its animator's clips call
/// <see cref="NameToTournamentCallback"/> and <see cref="TournamentToTournamentCallback"/>.
/// </summary>
public class TournamentUpdateAnimation : NodeComponent
{
    public const string MenuRootName = "MenuStateHolder";

    private static readonly ILog Log = LogManager.GetLogger(typeof(TournamentUpdateAnimation));

    public List<string> TournamentNames = new();
    /// <summary>
    /// Index of the next name to show; it equals the count once the last name is up.
    /// </summary>
    public int TournamentTracker;

    protected override void OnFirstTick()
    {
        NotificationCenter.DefaultCenter.AddObserver(Node, "TournamentDetailsResponse");
        NotificationCenter.DefaultCenter.AddObserver(Node, "UpdateTournamentInfo");
        // Draws from details already cached; no request is sent here.
        UpdateTournamentInfo();
    }

    /// <summary>The tournament client on the menu root, or null outside the menu (a lone game scene).</summary>
    public TournamentRequestManager? Tournaments =>
        Stage.Find(MenuRootName)?.GetComponent<MenuManager>()?.Node.GetComponent<TournamentRequestManager>();

    public void UpdateTournamentInfo()
    {
        TournamentNames.Clear();
        var tournaments = Tournaments;
        tournaments?.GetTournaments(TournamentNames);
        if (tournaments is null || !tournaments.JoinedToTournament)
        {
            DisableTournamentIcons();
            return;
        }
        Background?.SetActive(true);
        if (TickerAnimator is { } animator)
        {
            animator.Enabled = true;
            animator.SetBool("IfTournament", true);
        }
    }

    public void UpdateTournamentInfo(Notification notification) => UpdateTournamentInfo();

    public void TournamentDetailsResponse(Notification notification)
    {
        // Cancelling first restarts the half second, so a burst of replies causes one refresh,
        // after the last of them.
        CancelCall(nameof(UpdateTournamentInfo));
        CallLater(nameof(UpdateTournamentInfo), 0.5f);
    }

    /// <summary>Drops the cached details and fetches them again; the reply redraws the ticker.</summary>
    public void CheckTournamentInfo()
    {
        if (Tournaments is not { } tournaments)
        {
            Log.Info("No tournament client: the ticker stays as it is");
            return;
        }
        tournaments.ClearTournamentDetails();
        tournaments.StartRequestTournamentDetails();
    }

    public void DisableTournamentIcons()
    {
        TournamentNames.Clear();
        Background?.SetActive(false);
        TickerAnimator?.SetBool("IfTournament", false);
    }

    public void NameToTournamentCallback()
    {
        if (TournamentTracker < TournamentNames.Count)
        {
            SetName(TournamentNames[TournamentTracker]);
            TournamentTracker++;
        }
        // True only when a refresh left fewer names than were already shown, such as index 2 with
        // 1 name; right after the last name the two are equal and this stays false.
        TickerAnimator?.SetBool("DoneListing", TournamentTracker > TournamentNames.Count);
    }

    /// <summary>
    /// With names A and B and A already shown, the first call shows B and moves the index to 2; the
    /// second blanks the text, sets DoneListing and returns the index to 0.
    /// </summary>
    public void TournamentToTournamentCallback()
    {
        if (TournamentTracker < TournamentNames.Count)
        {
            SetName(TournamentNames[TournamentTracker]);
            TournamentTracker++;
            return;
        }
        SetName(string.Empty);
        TickerAnimator?.SetBool("DoneListing", true);
        TournamentTracker = 0;
    }

    private SceneNode? Background => Node.FindChild("TournamentBKG");

    /// <summary>
    /// Inactive children are searched too, so an animator under a switched-off object is still
    /// found.
    /// </summary>
    private Animator? TickerAnimator => Node.GetComponent<Animator>() ?? Node.GetComponentInChildren<Animator>(includeInactive: true);

    private TextMesh? NameText =>
        Node.SelfAndDescendants().FirstOrDefault(n => n.Name == "TextTournamentName")?.GetComponent<TextMesh>();

    private void SetName(string name)
    {
        if (NameText is { } text) text.Text = name;
    }
}
