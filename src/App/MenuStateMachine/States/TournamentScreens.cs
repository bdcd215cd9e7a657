using System.Globalization;
using System.Numerics;
using Vizovudive.AppMenu;
using Vizovudive.AppMenu.JSONClasses;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Rendering;
using Vizovudive.UI;
using static Vizovudive.AppMenu.JSONClasses.TournamentJSONClasses;
using static Vizovudive.MenuStateMachine.States.VenueScreens;

namespace Vizovudive.MenuStateMachine.States;

/// <summary>What the tournament screens share: how they write dates, ranks, scores and times, and their rows.</summary>
public static class TournamentScreens
{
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

    public static void SetActive(SceneNode? root, string path, bool on) => root?.FindChild(path)?.SetActive(on);

    /// <summary>Removes, at the end of the frame, every row below <paramref name="parent"/> that carries a tournament row view.</summary>
    public static void RemoveRows(SceneNode parent)
    {
        foreach (var view in parent.GetComponentsInChildren<MyTournamentDetails>(includeInactive: true).ToList())
            if (view.Node.IsAlive)
                view.Node.Remove();
    }

    public static TournamentRequestManager? Tournaments(MenuManager? hub, Stage stage) =>
        hub?.GetComponent<TournamentRequestManager>() ?? stage.FindComponent<TournamentRequestManager>();

}
