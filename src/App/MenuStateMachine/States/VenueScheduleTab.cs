/*
 * Draws a venue's games for one weekday from a stored server reply. OpenTab shows the panel,
 * selects today through SetSchedule and posts a request when the day's list is empty;
 * ScheduleResponse then stores the reply in m_ScheduleInfo and calls DisplaySchedule. Day buttons
 * go through SetSchedule, which redraws from the stored reply without a new request.
 * DisplaySchedule reads the day code SetSchedule left in m_sDayID and rebuilds both the event list
 * and the slot nodes. Slot taps look their text up in the table OpenTab loaded.
 */
using System.Globalization;
using System.Numerics;
using Vizovudive.AppMenu;
using Vizovudive.AppMenu.JSONClasses;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Settings;
using Vizovudive.UI;
using static Vizovudive.AppMenu.JSONClasses.ScheduleJSONClasses;
using static Vizovudive.MenuStateMachine.States.VenueScreens;

namespace Vizovudive.MenuStateMachine.States;

/// <summary>
/// The venue screen's weekly schedule panel ("ListSchedule"): on first opening it asks the content server for the
/// venue's trivia schedule, then lists the games of the chosen weekday as time slots, marks the game playing now and
/// explains a game in a popup when its slot is tapped.
/// </summary>
public sealed class VenueScheduleTab : NodeComponent
{
    /// <summary>
    /// Sent along with the post as the name for its reply; the handler method ScheduleResponse
    /// bears the same name.
    /// </summary>
    public const string ReplyNotification = "ScheduleResponse";
    public const string RequestPath = "triviaScheduleExt/getForLocations/trivia";
    public const string DescriptionsSetting = "GameDescriptions";
    public const string DescriptionsResource = "Trivia/GameDescriptions";
    public const string SlotTemplate = "Prefabs/MenuPrefabs/StateLocationChannels/ScheduleTimeSlot";
    public const string NowPlayingTemplate = "Prefabs/MenuPrefabs/StateLocationChannels/ScheduleTimeSlotNowPlaying";
    public const string SlotName = "EventSlot";
    public const float SlotPitch = 62f;
    public const float NowPlayingPitch = 230f;
    public const float ScrollTargetDrop = 104f;
    public static readonly TimeSpan NowPlayingWindow = TimeSpan.FromMinutes(20);

    /// <summary>
    /// The two letters after "Button" are the day code SetSchedule cuts out, and the rest must
    /// equal the English DayOfWeek name, because TodayButton builds the same strings.
    /// </summary>
    public static readonly string[] DayButtons =
        ["ButtonSunday", "ButtonMonday", "ButtonTuesday", "ButtonWednesday", "ButtonThursday", "ButtonFriday", "ButtonSaturday"];

    /// <summary>Two-letter code of the shown weekday.</summary>
    public string m_sDayID = string.Empty;
    /// <summary>
    /// Null until the first reply has been handled, which SetSchedule takes as nothing to draw yet;
    /// an unreadable reply leaves an empty object here, not null.
    /// </summary>
    public ScheduleResponse? m_ScheduleInfo;
    /// <summary>The games of the shown day.</summary>
    public List<GameEvent> m_ListOfEvents = new();
    /// <summary>
    /// The slot nodes made by the last DisplaySchedule, which removes them before the next drawing.
    /// It can be shorter than m_ListOfEvents, since a slot that could not be made is left out.
    /// </summary>
    public List<SceneNode> ListEventsSlots = new();
    public List<(string Name, string Description)> m_GameDescriptions = new();

    /// <summary>The device's local clock; tests give their own.</summary>
    public Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;

    /// <summary>
    /// Fixed so that the AM/PM marker in ShortTime does not change with the device's language.
    /// </summary>
    private static readonly CultureInfo Us = CultureInfo.GetCultureInfo("en-US");

    /// <summary>
    /// Looked up on the direct parent, so the panel's node has to sit immediately below the
    /// screen's node.
    /// </summary>
    private MenuBaseState? Screen => Node.Parent?.GetComponent<MenuBaseState>();

    private MenuManager? Hub =>
        Screen?.m_MenuManager ?? Stage.Find(MenuTransitioner.MenuRootName, includeInactive: true)?.GetComponent<MenuManager>();

    private SceneNode SlotParent => Node.FindChild("ScheduleStartingPos") ?? Node;

    /// <summary>The button names this tab answers.</summary>
    public static bool Handles(string buttonName) => buttonName is "ButtonSchedule" or SlotName || DayButtons.Contains(buttonName);

    /// <summary>The screen's press of one of this tab's buttons.</summary>
    public void ButtonPressed(SceneNode sender)
    {
        switch (sender.Name)
        {
            case "ButtonSchedule":
                OpenTab();
                break;
            case SlotName:
                EventSlotPressed(sender);
                break;
            default:
                // Tapping today's own button counts as today too, which keeps the "Now Playing"
                // label on a redraw.
                if (DayButtons.Contains(sender.Name))
                    SetSchedule(sender.Name, sender.Name == TodayButton(LocalNow()));
                break;
        }
    }

    /// <summary>The weekday the venue's night belongs to: the local time five hours earlier.</summary>
    public static string TodayButton(DateTime now) => "Button" + now.AddHours(-5).DayOfWeek.ToString();

    public void OpenTab()
    {
        // The node's own active flag doubles as the "already open" mark, so pressing the schedule
        // button again neither redraws nor asks the server.
        if (Node.ActiveSelf)
            return;
        LoadGameDescriptions();
        var screen = Node.Parent;
        Toggle(screen, "Trivia/ButtonSchedule", true);
        Toggle(screen, "Trivia/ButtonPlayerOfTheHour", false);
        Toggle(screen, "Trivia/ButtonAvailableChannels", false);
        Node.SetActive(true);
        screen?.FindChild("ListAvailableChannels")?.SetActive(false);
        screen?.FindChild("ListPOH")?.SetActive(false);
        // On the first opening there is no reply yet, so this sets just the day code and the
        // toggles; the list stays empty and the check below sends the request. Later openings draw
        // from the stored reply and ask again if today has no games.
        SetSchedule(TodayButton(LocalNow()), true);
        if (m_ListOfEvents.Count == 0)
            RequestSchedule();
    }

    private void RequestSchedule()
    {
        var hub = Hub;
        string body;
        try
        {
            var request = new ScheduleRequest { IncludeInfo = true, IncludeDetails = true };
            // A missing or non-numeric venue id makes int.Parse throw; the catch logs it and the
            // post goes out with an empty body.
            request.LocationIDs.Add(int.Parse(hub?.SelectedLocation?.m_sLocationID ?? string.Empty, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));
            body = JsonRules.ToRequestText(request);
        }
        catch (Exception e)
        {
            EngineLog.Error("Exception in RetrieveMyTournamentsRequest() Message: " + e.Message + ", StackTrace: " + e.StackTrace);
            body = string.Empty;
        }
        EngineLog.Info("Setting m_sDebugJSONRequest: " + body);
        hub?.m_bBusyCircleManager?.ShowBusyCircle();
        if ((hub?.HttpSubmitter ?? hub?.GetComponent<HttpSubmitter>()) is not { } submitter)
            return;
        // The screen owns the request: switching to another panel does not drop the reply.
        var owner = (NodeComponent?)Screen ?? this;
        // The hub cannot be null here, because the submitter was reached through it.
        owner.StartRoutine(submitter.PostWithAuthHeader(hub!.ZevraContentServer + RequestPath, body, ReplyNotification));
    }

    public void SetSchedule(string TabToSet, bool IsToday)
    {
        // Skips the six letters of "Button" and takes two: "ButtonThursday" gives "Th". The length
        // check keeps Substring from throwing on a shorter name, which gives an empty code.
        m_sDayID = TabToSet.Length >= 8 ? TabToSet.Substring(6, 2) : string.Empty;
        foreach (var day in DayButtons)
            Toggle(Node, "WeekSelection/" + day, false);
        Toggle(Node, "WeekSelection/" + TabToSet, true);
        if (m_ScheduleInfo != null)
            DisplaySchedule(IsToday);
    }

    public void ScheduleResponse(Notification? n)
    {
        // Drops a notification whose sender belongs to another stage; one without a sender is
        // accepted.
        if (n?.sender != null && n.sender.Stage != Stage)
            return;
        var hub = Hub;
        var reply = new ScheduleResponse();
        try
        {
            reply.InitFromString((hub?.HttpSubmitter ?? hub?.GetComponent<HttpSubmitter>())?.GetReturnString ?? string.Empty);
        }
        catch (Exception e)
        {
            // An unreadable schedule shows an empty day at once; the next opening asks again.
            EngineLog.Warning("The schedule reply could not be read: " + e.Message);
            // Starts over with a fresh object, so nothing that was read before the failure gets
            // shown.
            reply = new ScheduleResponse();
        }
        m_ScheduleInfo = reply;
        hub?.m_bBusyCircleManager?.HideBusyCircle();
        DisplaySchedule(true);
    }

    public void DisplaySchedule(bool IsToday)
    {
        m_ListOfEvents.Clear();
        // An unreadable venue id becomes int.MinValue, a value meant to match no location, so the
        // day comes out empty instead of throwing.
        var venueId = int.TryParse(Hub?.SelectedLocation?.m_sLocationID, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id) ? id : int.MinValue;
        var day = m_ScheduleInfo?.m_LocationSchedules.Where(s => s.locationId == venueId).SelectMany(s => s.days)
            .FirstOrDefault(d => d.day == m_sDayID);
        if (day != null)
            m_ListOfEvents.AddRange(day.GameEvents);

        var now = LocalNow();
        // At most one game is marked: if two starts fall within the window, the first in the day's
        // order wins.
        var playing = m_ListOfEvents.FirstOrDefault(g => IsPlayingNow(g.m_startTime, now));

        for (var i = ListEventsSlots.Count - 1; i >= 0; i--)
        {
            // Removed at once so that the old slots are gone before the new ones are placed at the
            // same positions.
            if (ListEventsSlots[i].IsAlive)
                ListEventsSlots[i].Remove(atOnce: true);
        }
        ListEventsSlots.Clear();

        var start = Node.FindChild("ScheduleStartingPos")?.WorldPosition ?? Node.WorldPosition;
        var offset = 0f;
        float? scrollTarget = null;
        foreach (var game in m_ListOfEvents)
        {
            // Compared by reference so that a second entry with the same name and time is not
            // marked as well.
            var nowPlaying = ReferenceEquals(game, playing);
            var slot = MakeSlot(Stage, nowPlaying ? NowPlayingTemplate : SlotTemplate, SlotName, SlotParent, new Vector3(start.X, start.Y + offset, start.Z));
            // Skipping before the offset changes leaves no gap where the slot would have been.
            if (slot == null)
                continue;
            var name = game.m_event ?? string.Empty;
            SetText(slot, "TextGameName", name);
            var time = ShortTime(game.m_startTime);
            if (nowPlaying)
            {
                SetText(slot, "TextTime", IsToday ? time + " - Now Playing" : time);
                SetText(slot, "TextDescription", GetDescription(name));
                // The offset grows downwards. With the second of three games playing, the slots
                // stand at 0, -62 and -292 from the start, and the target is 62 + 104 = 166 below
                // the start.
                scrollTarget = slot.WorldPosition.Y - ScrollTargetDrop;
                offset -= NowPlayingPitch;
            }
            else
            {
                SetText(slot, "TextTime", time);
                offset -= SlotPitch;
            }
            ListEventsSlots.Add(slot);
        }

        if (Node.FindChild("Camera")?.GetComponent<DragBox>() is { } list)
        {
            // The list gets the new slots before its camera is moved; with no game playing the
            // camera goes to height 0.
            list.UpdatePrefabList(ListEventsSlots, true);
            list.SetCameraPos(new Vector3(0f, scrollTarget ?? 0f, 0f));
        }
    }

    /// <summary>Started before now, and less than 20 minutes before now.</summary>
    public static bool IsPlayingNow(DateTime start, DateTime now) => start < now && now < start + NowPlayingWindow;

    /// <summary>"7:40 PM": the hour without a leading zero, two-digit minutes, a blank and the marker.</summary>
    public static string ShortTime(DateTime time) => time.ToString("h:mm tt", Us);

    /// <summary>
    /// All slots share one node name, so the pressed game is identified by the title read back from
    /// the slot's own text.
    /// </summary>
    private void EventSlotPressed(SceneNode slot)
    {
        EngineLog.Info("Event Slot clicked");
        var header = TextOf(slot, "TextGameName");
        Popups(Hub, Stage)?.ShowPopupOneButtonWithHeader(GetDescription(header), header, string.Empty, "OK", string.Empty);
    }

    public void LoadGameDescriptions()
    {
        // A non-empty stored setting replaces the built-in table as a whole; the two are not
        // merged.
        var stored = Stage.Services.Get<PrefStore>()?.GetString(DescriptionsSetting);
        var table = string.IsNullOrEmpty(stored) ? Stage.Resources.LoadText(DescriptionsResource) ?? string.Empty : stored;
        foreach (var line in table.Split('\n'))
        {
            // Each row is "name|description", with the carriage return of Windows line ends cut
            // off. Rows that do not split into exactly two parts are skipped, including blank
            // lines and descriptions that contain a "|" themselves.
            var parts = line.TrimEnd('\r').Split('|');
            if (parts.Length == 2)
                m_GameDescriptions.Add((parts[0], parts[1]));
        }
        foreach (var (name, description) in m_GameDescriptions)
            EngineLog.Info(name + " " + description);
    }

    /// <summary>
    /// The name must match exactly, including case. Without a match the row named "Default"
    /// supplies the text, and without that row the result is empty, so callers never get null.
    /// </summary>
    public string GetDescription(string GameName)
    {
        foreach (var (name, description) in m_GameDescriptions)
        {
            if (name == GameName)
                return description;
        }
        foreach (var (name, description) in m_GameDescriptions)
        {
            if (name == "Default")
                return description;
        }
        return string.Empty;
    }
}
