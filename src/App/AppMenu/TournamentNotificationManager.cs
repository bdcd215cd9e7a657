using System.Globalization;
using log4net;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Rendering;
using Vizovudive.Engine.Settings;
using Vizovudive.UI;

namespace Vizovudive.AppMenu;

/// <summary>
/// The unread-tournament badge on "MenuStateHolder": reads the signed-in player's stored list of tournaments with
/// news ("{id}:TournamentNotifications", ids joined by "|", "NA" for none) and shows how many there are on the menu
/// root's circle and on the side menu's. Keeps the ids read, for the list items' own dots.
/// </summary>
public sealed class TournamentNotificationManager : NodeComponent
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(TournamentNotificationManager));

    public const string NothingUnread = "NA";
    public const string BadgeName = "TournamentNotificationCircle";
    public const string BadgeTextPath = "TournamentNotificationCircle/TextNumber";
    public const string SideMenuName = "OverflowMenu";

    private readonly List<int> m_TournamentIDs = new();

    /// <summary>The number shown by the last reading that found a list.</summary>
    public int NumNotifications { get; set; }

    protected override void OnCreated()
    {
        var bus = NotificationCenter.DefaultCenter;
        bus.AddObserver(Node, "UpdateNotifications");
        bus.AddObserver(Node, "UpdateOverFlowMenu");
        bus.AddObserver(Node, "DisableNotificationsOnSignOut");
        if (Stage.Services.Get<PrefStore>() is { } settings)
        {
            settings.SetString(Key(-1), NothingUnread);
            settings.SetString("TournamentNotifications", NothingUnread);
        }
        else
        {
            Log.Error("No stored settings; the unread-tournament list cannot be read");
        }
    }

    public static string Key(int playerId) =>
        string.Format(CultureInfo.InvariantCulture, TournamentRequestManager.NotificationsKey, playerId);

    /// <summary>Whether the tournament has news the player has not looked at.</summary>
    public bool CheckForNotification(int tournamentId) => m_TournamentIDs.Contains(tournamentId);

    public void UpdateNotifications(Notification? n = null)
    {
        if (IsForeign(n))
            return;
        var list = StoredList();
        Log.Debug("sTournamentNotifications: " + list);
        if (list == NothingUnread)
        {
            ShowBadge(Node, false);
            Reset();
            return;
        }
        if (list.Length == 0)
            return;
        Log.Debug(list);
        if (!ReadList(list))
            return;
        ShowCount(Node);
    }

    public void UpdateOverFlowMenu(Notification? n = null)
    {
        if (IsForeign(n))
            return;
        var list = StoredList();
        var sideMenu = Stage.Find(SideMenuName, includeInactive: true);
        if (list == NothingUnread)
        {
            ShowBadge(Node, false);
            if (sideMenu != null)
                ShowBadge(sideMenu, false);
            Reset();
            return;
        }
        if (list.Length == 0 || !ReadList(list))
            return;
        if (sideMenu != null)
            ShowCount(sideMenu);
    }

    public void DisableNotificationsOnSignOut(Notification? n = null)
    {
        if (IsForeign(n))
            return;
        ShowBadge(Node, false);
        if (Stage.Find(SideMenuName, includeInactive: true) is { } sideMenu)
            ShowBadge(sideMenu, false);
        Reset();
    }

    private void Reset()
    {
        m_TournamentIDs.Clear();
        NumNotifications = 0;
    }

    private string StoredList()
    {
        var hub = GetComponent<MenuManager>() ?? Stage.Find("MenuStateHolder")?.GetComponent<MenuManager>();
        var playerId = hub?.PelluxPlayerID ?? -1;
        return Stage.Services.Get<PrefStore>()?.GetString(Key(playerId), string.Empty) ?? string.Empty;
    }

    /// <summary>Counts the ids of the list; a token that is not a decimal id ends the reading, and false is returned.</summary>
    private bool ReadList(string list)
    {
        NumNotifications = 0;
        foreach (var token in list.Split('|'))
        {
            if (token == NothingUnread)
                continue;
            if (!int.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
            {
                Log.Warn("The unread-tournament list holds a token that is not an id; the badge is left as it was");
                return false;
            }
            m_TournamentIDs.Add(id);
            NumNotifications++;
        }
        return true;
    }

    private void ShowCount(SceneNode owner)
    {
        ShowBadge(owner, true);
        if (owner.FindChild(BadgeTextPath)?.GetComponent<TextMesh>() is { } number)
            number.Text = NumNotifications.ToString(CultureInfo.InvariantCulture);
        else
            Log.Warn("No badge number under " + owner.Name);
    }

    private static void ShowBadge(SceneNode owner, bool show) => owner.FindChild(BadgeName)?.SetActive(show);

    private bool IsForeign(Notification? n) => n?.sender != null && n.sender.Stage != Stage;
}
