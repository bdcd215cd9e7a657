using System.Collections.Concurrent;
using System.Reflection;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Rendering;
using Vizovudive.UI;
using KS = Vizovudive.AppMenu.KeyboardManager.KeyboardTypingState;
using Account = Vizovudive.AppMenu.MenuManager.ManipulateAccountInfo;
using Field = (System.Func<Vizovudive.AppMenu.MenuManager.ManipulateAccountInfo, string> Get, System.Action<Vizovudive.AppMenu.MenuManager.ManipulateAccountInfo, string> Set);

namespace Vizovudive.AppMenu;

public sealed partial class KeyboardManager
{
    /// <summary>
    /// One typed field: its button under the menu root (the text object is the button's child "Text"), the session
    /// field it fills, the placeholder shown when it is left empty and whether it is a password.
    /// </summary>
    public sealed class TypingField
    {
        internal TypingField(KS state, string buttonPath, string placeholder, bool isPassword,
            Func<KeyboardManager, string> get, Action<KeyboardManager, string> set, bool placeholderIsValue = false)
        {
            State = state;
            ButtonPath = buttonPath;
            Placeholder = placeholder;
            IsPassword = isPassword;
            Get = get;
            Set = set;
            PlaceholderIsValue = placeholderIsValue;
        }

        public KS State { get; }
        public string ButtonPath { get; }
        public string TextPath => ButtonPath + "/Text";
        public string Placeholder { get; }
        public bool IsPassword { get; }
        /// <summary>The placeholder is the field's current value (the standings page).</summary>
        public bool PlaceholderIsValue { get; }
        internal Func<KeyboardManager, string> Get { get; }
        internal Action<KeyboardManager, string> Set { get; }
    }

    public const string StandingsScreenPath = "StateHandler/StateTournamentDetails";
    public const string StandingsPageField = "m_sCurrentStandingsPage";

    // Built on first use, after the accessors below are set.
    private static readonly Lazy<Dictionary<KS, TypingField>> LazyFields = new(BuildFields);

    private static Dictionary<KS, TypingField> Fields => LazyFields.Value;

    /// <summary>Every typed field, by state; states without a row type into nothing.</summary>
    public static IReadOnlyCollection<TypingField> FieldTable => Fields.Values;

    public static TypingField? FieldOf(KS state) => Fields.GetValueOrDefault(state);

    /// <summary>Empties the session field of a state's row.</summary>
    internal void ClearSessionField(KS state) => FieldOf(state)?.Set(this, string.Empty);

    private static Dictionary<KS, TypingField> BuildFields()
    {
        var rows = new List<TypingField>();

        void Hub(KS s, string path, Func<MenuManager, string> get, Action<MenuManager, string> set, string placeholder = "", bool password = false) =>
            rows.Add(new TypingField(s, path, placeholder, password,
                k => k.Hub is { } m ? get(m) : string.Empty, (k, v) => { if (k.Hub is { } m) set(m, v); }));

        void Buffer(KS s, string path, Func<MenuManager, Account> buffer, Field field, bool password = false) =>
            Hub(s, path, m => field.Get(buffer(m)), (m, v) => field.Set(buffer(m), v), "", password);

        void Create(KS s, string path, Field field, bool password = false) =>
            Buffer(s, "StateHandler/StateAccountCreation/" + path, m => m.m_aiCreateAccount, field, password);

        void Modify(KS s, string path, Field field, bool password = false) =>
            Buffer(s, path, m => m.m_aiModifyAccount, field, password);

        Hub(KS.KS_LOGIN_USER_NAME, "StateHandler/StateLogin/UserName", m => m.m_sUsername, (m, v) => m.m_sUsername = v, "Quelt Account Login");
        Hub(KS.KS_LOGIN_PASSWORD, "StateHandler/StateLogin/Password", m => m.m_sPassword, (m, v) => m.m_sPassword = v, "Password", password: true);
        Create(KS.KS_CREATE_EMAIL, "TextFieldEmail", EMail);
        Create(KS.KS_CREATE_USERNAME, "TextFieldUserName", Username);
        Create(KS.KS_CREATE_PASSWORD, "TextFieldPassword", Password, password: true);
        Create(KS.KS_CREATE_CONFIRM_PASS, "TextFieldConfirmPassword", PasswordConfirm, password: true);
        Create(KS.KS_CREATE_SEC_ANSWER, "TextFieldAnswer", SecAnswer);
        const string profile = "StateHandler/StateEditAccountInformation/TabProfile/";
        Modify(KS.KS_MODIFY_EMAIL, profile + "TextFieldEmail", EMail);
        Modify(KS.KS_MODIFY_PASSWORD, profile + "TextFieldPassword", Password, password: true);
        Modify(KS.KS_MODIFY_CONFIRM_PASS, profile + "TextFieldConfirmPassword", PasswordConfirm, password: true);
        Modify(KS.KS_MODIFY_SEC_ANSWER, profile + "TextFieldAnswer", SecAnswer);
        Hub(KS.KS_LOCATION_SEARCH, "StateHandler/StateLocationSearch/SearchField", m => m.m_sLocationSearch, (m, v) => m.m_sLocationSearch = v,
            "City, State, or Zip Code needed");
        Hub(KS.KS_MOBILE_SERVER_ENTRY, "StateHandler/StateLogin/MobileServerEntry", m => m.DebugMobileServer, (m, v) => m.DebugMobileServer = v);
        Modify(KS.KS_MODIFY_USER_NAME, profile + "TextFieldUserName", Username);
        rows.Add(new TypingField(KS.KS_MODIFY_STANDINGS_PAGE, StandingsScreenPath + "/Standings/BaseButton/ButtonPageBox", string.Empty, false,
            k => StandingsPage(k.Node).Get(), (k, v) => StandingsPage(k.Node).Set(v), placeholderIsValue: true));

        // The personal-information and tournament-registration forms: runs of states in the order of their fields.
        const string personal = "StateHandler/StateEditPersonalInformation/TabProfile/";
        const string registration = "StateHandler/StateTournamentRegistrationPlayerInfo/TabProfile/";
        (string, Field)[] usa =
        [
            ("USA/TextFieldAddressLine1", AddressOne), ("USA/TextFieldAddressLine2", AddressTwo), ("USA/TextFieldCity", City),
            ("TextFieldNameFirst", FirstName), ("TextFieldNameLast", LastName),
        ];
        (string, Field)[] canada =
        [
            ("CANADA/TextFieldAddressLine1", AddressOne), ("CANADA/TextFieldAddressLine2", AddressTwo), ("CANADA/TextFieldCity", City),
            ("CANADA/TextFieldZipcode", Zipcode),
        ];
        // The British form calls the city the locality.
        (string, Field)[] uk =
        [
            ("UK/TextFieldAddressLine1", AddressOne), ("UK/TextFieldAddressLine2", AddressTwo), ("UK/TextFieldLocality", City),
            ("UK/TextFieldZipcode", Zipcode),
        ];
        Run(personal, KS.KS_MODIFY_ADDRESS_ONE, [.. usa, ("TextFieldPhone", Phone), ("USA/TextFieldZipcode", Zipcode)]);
        Run(personal, KS.KS_MODIFY_ADDRESS_ONE_CANADA, canada);
        Run(personal, KS.KS_MODIFY_ADDRESS_ONE_UK, uk);
        Run(registration, KS.KS_TOURN_REG_ADDRESS_ONE, [.. usa, ("USA/TextFieldZipcode", Zipcode), ("TextFieldEmail", EMail)]);
        Run(registration, KS.KS_TOURN_REG_ADDRESS_ONE_CANADA, canada);
        Run(registration, KS.KS_TOURN_REG_ADDRESS_ONE_UK, uk);

        Hub(KS.KS_FORGOT_PASSWORD, "StateHandler/StateForgotPassword/TextFieldEmail", m => m.m_sForgotPasswordEmail, (m, v) => m.m_sForgotPasswordEmail = v);
        return rows.ToDictionary(r => r.State);

        void Run(string screen, KS first, (string Path, Field Field)[] fields)
        {
            for (var i = 0; i < fields.Length; i++)
                Modify(first + i, screen + fields[i].Path, fields[i].Field);
        }
    }

    private static readonly Field EMail = (a => a.m_sEMail, (a, v) => a.m_sEMail = v);
    private static readonly Field Username = (a => a.m_sUsername, (a, v) => a.m_sUsername = v);
    private static readonly Field Password = (a => a.m_sPassword, (a, v) => a.m_sPassword = v);
    private static readonly Field PasswordConfirm = (a => a.m_sPasswordConfirm, (a, v) => a.m_sPasswordConfirm = v);
    private static readonly Field SecAnswer = (a => a.m_sSecAnswer, (a, v) => a.m_sSecAnswer = v);
    private static readonly Field AddressOne = (a => a.m_sAddressOne, (a, v) => a.m_sAddressOne = v);
    private static readonly Field AddressTwo = (a => a.m_sAddressTwo, (a, v) => a.m_sAddressTwo = v);
    private static readonly Field City = (a => a.m_sCity, (a, v) => a.m_sCity = v);
    private static readonly Field FirstName = (a => a.m_sFirstName, (a, v) => a.m_sFirstName = v);
    private static readonly Field LastName = (a => a.m_sLastName, (a, v) => a.m_sLastName = v);
    private static readonly Field Phone = (a => a.m_sPhone, (a, v) => a.m_sPhone = v);
    private static readonly Field Zipcode = (a => a.m_sZipcode, (a, v) => a.m_sZipcode = v);

    /// <summary>
    /// The details screen's standings page text, found by its member name on the screen's components (the screen
    /// class is bound the way named messages are); nothing when the screen is not loaded.
    /// </summary>
    private static (Func<string> Get, Action<string> Set) StandingsPage(SceneNode root)
    {
        var screen = root.FindChild(StandingsScreenPath);
        if (screen != null)
            foreach (var component in screen.Components)
                if (TextMember(component.GetType()) is { } member)
                    return (() => member.Get(component), v => member.Set(component, v));
        return (() => string.Empty, _ => { });
    }

    private static readonly ConcurrentDictionary<Type, (Func<object, string> Get, Action<object, string> Set)?> TextMembers = new();

    private static (Func<object, string> Get, Action<object, string> Set)? TextMember(Type type) =>
        TextMembers.GetOrAdd(type, t =>
        {
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
            if (t.GetField(StandingsPageField, flags) is { FieldType: var ft } field && ft == typeof(string))
                return (o => (string?)field.GetValue(o) ?? string.Empty, (o, v) => field.SetValue(o, v));
            if (t.GetProperty(StandingsPageField, flags) is { PropertyType: var pt, CanRead: true, CanWrite: true } property && pt == typeof(string))
                return (o => (string?)property.GetValue(o) ?? string.Empty, (o, v) => property.SetValue(o, v));
            return null;
        });

    /// <summary>
    /// Looks the state up in the field table (no row: nothing, false) and previews or stores what is typed; the
    /// standings page is always stored. Returns whether the field is a password.
    /// </summary>
    public bool UpdateTextObject(bool SetString)
    {
        if (FieldOf(m_ktsKeyboardState) is not { } row)
            return false;
        _valueAtOpen ??= row.Get(this);
        // The standings page follows every key; its placeholder is the page it had when typing began.
        var placeholder = row.PlaceholderIsValue ? _valueAtOpen : row.Placeholder;
        SetupKeyboardTextMesh(row, placeholder, SetString || row.PlaceholderIsValue, preview: !SetString);
        return row.IsPassword;
    }

    /// <summary>
    /// Stores the typed text in the session field when <paramref name="setString"/>, shows it in the field with the
    /// cursor when <paramref name="preview"/> (a password fully masked), then remembers the field. A field that is
    /// gone ends typing.
    /// </summary>
    private void SetupKeyboardTextMesh(TypingField row, string placeholder, bool setString, bool preview)
    {
        var button = Node.FindChild(row.ButtonPath);
        if (button?.FindChild("Text")?.GetComponent<TextMesh>() is not { } mesh)
        {
            ForceCloseKeyboard();
            return;
        }
        var width = button.GetComponent<TextFieldButton>()?.m_iTextWrapBounds ?? DefaultWrapWidth;
        if (setString)
            row.Set(this, KeyboardText);
        if (preview)
            ShowPreview(mesh, row.IsPassword ? BuildPasswordString(KeyboardText, false) : KeyboardText, width);
        m_sEmptyTextToReturnTo = placeholder;
        m_tmMeshToReturnTo = mesh;
        m_iMeshTextWrappingWidth = width;
        m_bCurrentTypingButton = button;
    }

    /// <summary>Shows a value in the remembered field: the placeholder when empty, else fitted (a password masked).</summary>
    private void ShowStored(string value, bool isPassword)
    {
        if (m_tmMeshToReturnTo is not { IsAlive: true } mesh)
            return;
        if (string.IsNullOrEmpty(value))
            mesh.Text = m_sEmptyTextToReturnTo;
        else
            FitFromEnd(mesh, isPassword ? BuildPasswordString(value, false) : value, m_iMeshTextWrappingWidth);
    }
}
