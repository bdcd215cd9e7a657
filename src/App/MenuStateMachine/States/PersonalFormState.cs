using System.Globalization;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.UI;

namespace Vizovudive.MenuStateMachine.States;

/// <summary>
/// The two personal-information forms: the state and birth-date pickers (one list panel kind for both), the
/// month table, the birth-date fields and the "user/update" of the personal fields.
/// </summary>
public abstract class PersonalFormState : AccountFormState
{
    public enum BirthdaySelectorStatus
    {
        BSS_NONE = 0,
        BSS_DAY = 1,
        BSS_MONTH = 2,
        BSS_YEAR = 3,
    }

    public const string StatePrompt = "StateSelectPrompt";
    public const string BirthdayPrompt = "BirthdaySelectPrompt";
    public const string ListChoice = "ListChoiceSelected";
    public const string FieldMonth = "TabProfile/TextFieldBirthdayMonth";
    public const string FieldDay = "TabProfile/TextFieldBirthdayDay";
    public const string FieldYear = "TabProfile/TextFieldBirthdayYear";
    public const string ButtonSave = "ButtonSave";
    public const string ButtonBack = "TopStatusBar/ButtonBack";

    /// <summary>The 50 states' postal codes, in the order of the states' names.</summary>
    public static readonly IReadOnlyList<string> States =
    [
        "AL", "AK", "AZ", "AR", "CA", "CO", "CT", "DE", "FL", "GA", "HI", "ID", "IL", "IN", "IA", "KS", "KY", "LA", "ME", "MD",
        "MA", "MI", "MN", "MS", "MO", "MT", "NE", "NV", "NH", "NJ", "NM", "NY", "NC", "ND", "OH", "OK", "OR", "PA", "RI", "SC",
        "SD", "TN", "TX", "UT", "VT", "VA", "WA", "WV", "WI", "WY",
    ];

    private static readonly string[] MonthNames =
        ["January", "February", "March", "April", "May", "June", "July", "August", "September", "October", "November", "December"];

    public List<string> m_lStateAbbv = [.. States];
    public OrderedDictionary<string, int> m_lBirthdayMonths = new(StringComparer.Ordinal);
    public SceneNode? m_lStateSelectPrompt;
    public SceneNode? m_lBirthdaySelectPrompt;
    public BirthdaySelectorStatus m_BirtdaySelectStatus = BirthdaySelectorStatus.BSS_NONE;

    /// <summary>The clock the year list counts back from.</summary>
    public Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;

    public List<SceneNode> m_lStateAbvPrefabs => PromptAt(StatePrompt)?.Slots ?? [];

    public List<SceneNode> m_lBirthdayPrefabs => PromptAt(BirthdayPrompt)?.Slots ?? [];

    protected ButtonListPrompt? PromptAt(string name) => Node.FindChild(name)?.GetComponent<ButtonListPrompt>();

    /// <summary>Fills the month table: "1 - January" is 1 and so on, in order.</summary>
    protected void FillMonths()
    {
        m_lBirthdayMonths.Clear();
        for (var i = 0; i < MonthNames.Length; i++)
            m_lBirthdayMonths.Add((i + 1).ToString(CultureInfo.InvariantCulture) + " - " + MonthNames[i], i + 1);
    }

    /// <summary>The birth-date list of a field: its rows, their name prefix and its status.</summary>
    public (IReadOnlyList<string> Rows, string Prefix, BirthdaySelectorStatus Status)? BirthdayList(string fieldName)
    {
        switch (fieldName)
        {
            case "TextFieldBirthdayDay":
                return (Enumerable.Range(1, 31).Select(Number).ToList(), "BirthdayDay_", BirthdaySelectorStatus.BSS_DAY);
            case "TextFieldBirthdayMonth":
                return (m_lBirthdayMonths.Keys.ToList(), "BirthdayMonth_", BirthdaySelectorStatus.BSS_MONTH);
            case "TextFieldBirthdayYear":
                var year = LocalNow().Year;
                return (Enumerable.Range(0, 101).Select(i => Number(year - i)).ToList(), "BirthdayYear_", BirthdaySelectorStatus.BSS_YEAR);
            default:
                return null;
        }
    }

    protected static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A stored month text ("07") shown as its number (7); a text that is no number as it is.</summary>
    protected static string MonthShown(string month) =>
        int.TryParse(month, NumberStyles.Integer, CultureInfo.InvariantCulture, out var m) ? Number(m) : month ?? string.Empty;

    /// <summary>Opens the birth-date list of the pressed field.</summary>
    protected void OpenBirthdayList(string fieldName)
    {
        if (BirthdayList(fieldName) is not { } list || PromptAt(BirthdayPrompt) is not { } prompt)
            return;
        m_lBirthdaySelectPrompt = prompt.Node;
        var title = list.Status switch
        {
            BirthdaySelectorStatus.BSS_DAY => "Day of birth",
            BirthdaySelectorStatus.BSS_MONTH => "Month of birth",
            _ => "Year of birth",
        };
        prompt.Open(title, list.Rows, list.Prefix);
        m_BirtdaySelectStatus = list.Status;
    }

    /// <summary>Stores the chosen birth-date row in the form and shows it; then closes the list.</summary>
    protected void ChooseBirthday(string label)
    {
        switch (m_BirtdaySelectStatus)
        {
            case BirthdaySelectorStatus.BSS_DAY:
                Form.m_sBirthdayDay = label;
                ShowChosen(FieldDay, Form.m_sBirthdayDay);
                break;
            case BirthdaySelectorStatus.BSS_MONTH:
                if (m_lBirthdayMonths.TryGetValue(label, out var month))
                    Form.m_sBirthdayMonth = Number(month);
                ShowChosen(FieldMonth, Form.m_sBirthdayMonth);
                break;
            case BirthdaySelectorStatus.BSS_YEAR:
                Form.m_sBirthdayYear = label;
                ShowChosen(FieldYear, Form.m_sBirthdayYear);
                break;
        }
        PromptAt(BirthdayPrompt)?.Close();
        m_BirtdaySelectStatus = BirthdaySelectorStatus.BSS_NONE;
        m_lBirthdaySelectPrompt = null;
    }

    protected void ShowChosen(string fieldPath, string value)
    {
        SetText(fieldPath + "/Text", value);
        SetEnabled(fieldPath, true);
    }

    /// <summary>Shows the form's birth date, the month as its number.</summary>
    protected void ShowBirthday()
    {
        SetText(FieldMonth + "/Text", MonthShown(Form.m_sBirthdayMonth));
        SetText(FieldDay + "/Text", Form.m_sBirthdayDay);
        SetText(FieldYear + "/Text", Form.m_sBirthdayYear);
    }

    public void EnableBirthdayButtons()
    {
        EngineLog.Info(GetType().Name + " EnableBirthdayButtons");
        foreach (var path in new[] { FieldMonth, FieldDay, FieldYear })
            SetEnabled(path, true);
    }

    public void DisableBirthdayButtons()
    {
        EngineLog.Info(GetType().Name + " DisableBirthdayButtons");
        foreach (var path in new[] { FieldMonth, FieldDay, FieldYear })
            SetEnabled(path, false);
    }

    /// <summary>A chosen row of one of this screen's lists; the chosen label, or null when the post is not one.</summary>
    protected string? ChosenLabel(Notification n)
    {
        if (!IsMine(n) || n.sender is not { } slot)
            return null;
        return PromptAt(StatePrompt)?.Holds(slot) == true || PromptAt(BirthdayPrompt)?.Holds(slot) == true
            ? ButtonListPrompt.LabelOf(slot)
            : null;
    }

    public abstract bool CheckIfAllFieldsEntered();

    /// <summary>Sends the personal fields of the form, in the order the server reads them.</summary>
    protected void SendPersonalUpdate() =>
        SendUpdate("playerId", Hub.PelluxPlayerID, "username", Form.m_sUsername, "authentication", Hub.m_sAuthenticationTkn,
            "firstName", Form.m_sFirstName, "address1", Form.m_sAddressOne, "address2", Form.m_sAddressTwo,
            "lastName", Form.m_sLastName, "birthDate", Form.GetConvertedBirthday(), "country", Form.m_sCountry,
            "state", Form.m_sState, "city", Form.m_sCity, "zipcode", Form.m_sZipcode, "phone", Form.m_sPhone);

    /// <summary>The twelve personal fields from the session into the form.</summary>
    protected void PersonalFromSession()
    {
        var f = Form;
        var m = Hub;
        (f.m_sFirstName, f.m_sLastName, f.m_sBirthdayDay, f.m_sBirthdayMonth, f.m_sBirthdayYear, f.m_sCountry) =
            (m.m_sFirstName, m.m_sLastName, m.m_sBirthdayDay, m.m_sBirthdayMonth, m.m_sBirthdayYear, m.m_sCountry);
        (f.m_sState, f.m_sCity, f.m_sZipcode, f.m_sAddressOne, f.m_sAddressTwo, f.m_sPhone) =
            (m.m_sState, m.m_sCity, m.m_sZipcode, m.m_sAddressOne, m.m_sAddressTwo, m.m_sPhone);
    }

    /// <summary>The twelve personal fields from the form into the session.</summary>
    protected void PersonalToSession()
    {
        var f = Form;
        var m = Hub;
        (m.m_sFirstName, m.m_sLastName, m.m_sBirthdayDay, m.m_sBirthdayMonth, m.m_sBirthdayYear, m.m_sCountry) =
            (f.m_sFirstName, f.m_sLastName, f.m_sBirthdayDay, f.m_sBirthdayMonth, f.m_sBirthdayYear, f.m_sCountry);
        (m.m_sState, m.m_sCity, m.m_sZipcode, m.m_sAddressOne, m.m_sAddressTwo, m.m_sPhone) =
            (f.m_sState, f.m_sCity, f.m_sZipcode, f.m_sAddressOne, f.m_sAddressTwo, f.m_sPhone);
    }

    protected static bool Filled(params string[] values) => values.All(v => !string.IsNullOrEmpty(v));

    public override void StopEverything()
    {
        base.StopEverything();
        CancelCall();
        StopAllRoutines();
    }
}
