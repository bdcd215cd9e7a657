using System.Globalization;
using System.Numerics;
using Vizovudive.AppMenu;
using Vizovudive.AppMenu.JSONClasses;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Rendering;
using Vizovudive.UI;
using static Vizovudive.AppMenu.JSONClasses.TournamentJSONClasses;

namespace Vizovudive.MenuStateMachine.States;

/// <summary>What the tournament screens share: how they write dates, ranks, scores and times, and their rows.</summary>
public static class TournamentScreens
{
    /// <summary>
    /// The layer of scrolled rows and pages: only the list's own camera draws it, so a row scrolled out of the
    /// list's window is never seen over the rest of the screen.
    /// </summary>
    public const int ListLayer = 11;

    public const string DateWithTimeFormat = "{0:MM/dd/yy h:mm tt}";
    public const string DateFormat = "{0:MM/dd/yy}";
    public const string Unranked = "Unranked";

    /// <summary>A date and time as the guest's device writes it.</summary>
    public static string DateWithTime(DateTime time) => string.Format(CultureInfo.CurrentCulture, DateWithTimeFormat, time);

    public static string DateAlone(DateTime time) => string.Format(CultureInfo.CurrentCulture, DateFormat, time);

    /// <summary>"Unranked" for 0, else the ordinal ("1st", "22nd", "112th").</summary>
    public static string Rank(int rank) => rank == 0 ? Unranked : MathHelpers.toOrdinal(rank);

    /// <summary>A score with the device's thousands separators ("1,200").</summary>
    public static string Score(int score) => score.ToString("N0", CultureInfo.CurrentCulture);

    /// <summary>A tie-break time in milliseconds as minutes of the hour, seconds and hundredths ("1:23:45").</summary>
    public static string TieTime(int milliseconds) =>
        string.Format(CultureInfo.CurrentCulture, @"{0:m\:ss\:ff}", TimeSpan.FromMilliseconds(milliseconds));

    /// <summary>The screen machine's current screen, or empty when there is no menu.</summary>
    public static string CurrentStateName(Stage stage) =>
        stage.Find(MenuTransitioner.MenuRootName, includeInactive: true)?.GetComponent<MenuTransitioner>()?.CurrentStateName ?? string.Empty;

    /// <summary>A row made from a template under <paramref name="parent"/>, at a local position, on the list layer.</summary>
    public static SceneNode? MakeRow(Stage stage, string template, string name, SceneNode parent, Vector3 localPosition)
    {
        var row = stage.Instantiate(template, parent);
        if (row == null)
        {
            EngineLog.Error("Failed to make a row from " + template);
            return null;
        }
        row.Name = name;
        SetLayer(row, ListLayer);
        row.LocalPosition = localPosition;
        return row;
    }

    public static void SetLayer(SceneNode node, int layer)
    {
        node.Layer = layer;
        foreach (var child in node.Children)
            SetLayer(child, layer);
    }

    /// <summary>Writes a text below <paramref name="root"/>: re-wrapped where the text wraps, else as it is.</summary>
    public static void SetText(SceneNode? root, string path, string text, bool convertLineBreaks = false)
    {
        var node = root?.FindChild(path);
        if (node == null)
            return;
        if (node.GetComponent<TextMeshWrapping>() is { } wrapping)
            wrapping.UpdateText(text, convertLineBreaks);
        else if (node.GetComponent<TextMesh>() is { } mesh)
            mesh.Text = text;
    }

    public static string TextOf(SceneNode? root, string path) => root?.FindChild(path)?.GetComponent<TextMesh>()?.Text ?? string.Empty;

    public static void SetActive(SceneNode? root, string path, bool on) => root?.FindChild(path)?.SetActive(on);

    public static void Toggle(SceneNode? root, string path, bool on) => root?.FindChild(path)?.GetComponent<ButtonScript3D>()?.SetToggleState(on);

    /// <summary>The camera component of a list camera on or off.</summary>
    public static void SwitchCamera(SceneNode? listCamera, bool on)
    {
        if (listCamera?.GetComponent<Camera>() is { } camera)
            camera.Enabled = on;
    }

    /// <summary>The box collider and the drag box of a list camera on or off: the list takes touches or not.</summary>
    public static void SwitchScrolling(SceneNode? listCamera, bool on)
    {
        if (listCamera?.GetComponent<BoxCollider>() is { } collider)
            collider.Enabled = on;
        if (listCamera?.GetComponent<DragBox>() is { } drag)
            drag.Enabled = on;
    }

    /// <summary>Removes, at the end of the frame, every row below <paramref name="parent"/> that carries a tournament row view.</summary>
    public static void RemoveRows(SceneNode parent)
    {
        foreach (var view in parent.GetComponentsInChildren<MyTournamentDetails>(includeInactive: true).ToList())
            if (view.Node.IsAlive)
                view.Node.Remove();
    }

    /// <summary>
    /// Asks for the tournaments that ended between the start of the last sign-in range and now (status Awarding);
    /// the reply goes to the tournament client's handler of <paramref name="callback"/>.
    /// </summary>
    public static void RequestEndedTournaments(MenuManager? hub, string callback)
    {
        if (hub?.GetComponent<TournamentRequestManager>() is not { } tournaments)
            return;
        var start = hub.LastLoginDateInfo.start;
        var now = hub.LocalNow();
        if (start > now)
        {
            EngineLog.Warning("Start Time is after end time this will fail breaking out.");
            return;
        }
        tournaments.StartTournamentsRequest(new DateRange(), false, new DateRange(start, now), true, new DateRange(), false,
            new DateRange(), false, [(int)TournamentStatus.Awarding], false, callback);
    }

    public static TournamentRequestManager? Tournaments(MenuManager? hub, Stage stage) =>
        hub?.GetComponent<TournamentRequestManager>() ?? stage.FindComponent<TournamentRequestManager>();

    public static PopupMessageManager? Popups(MenuManager? hub, Stage stage) =>
        hub?.m_pmmPopupManager is { IsAlive: true } popups ? popups : stage.FindComponent<PopupMessageManager>();
}
