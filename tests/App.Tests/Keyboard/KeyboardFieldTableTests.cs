/*
 * Runs one scenario for each typing state that has a field, driven by a table that pairs the state
 * with its button path, session field, placeholder and masking. The scenario types, completes,
 * empties and finally clears the field, reaching the session value by reflection through Read and
 * Write, which both resolve names with Member. Further tests cover the states that have no field
 * and compare this table with KeyboardManager.FieldTable. A state added to the keyboard's table
 * therefore needs a row here as well, or the count comparison fails.
 */
using System.Reflection;
using Vizovudive.AppMenu;
using KS = Vizovudive.AppMenu.KeyboardManager.KeyboardTypingState;

namespace App.Tests.Keyboard;

/// <summary>
/// Every typing state on a small screen of its own: the field it types into, the session field it fills, the
/// placeholder an empty field shows and whether it is masked. Screens that are not built yet are stood in for by
/// trees under "MenuStateHolder/StateHandler".
/// </summary>
[Collection("ProcessWideBus")]
public class KeyboardFieldTableTests
{
    /// <summary>
    /// These paths are relative to the rig's menu root; AddField creates the nodes that are missing
    /// along them, so no real screen has to be loaded.
    /// </summary>
    private const string Login = "StateHandler/StateLogin/";
    private const string Creation = "StateHandler/StateAccountCreation/";
    private const string Profile = "StateHandler/StateEditAccountInformation/TabProfile/";
    /// <summary>
    /// The country folders USA, CANADA and UK hang below this path and fill the same session
    /// fields; the UK city field is called TextFieldLocality but still maps to m_sCity.
    /// </summary>
    private const string Personal = "StateHandler/StateEditPersonalInformation/TabProfile/";
    private const string Registration = "StateHandler/StateTournamentRegistrationPlayerInfo/TabProfile/";

    /// <summary>State, field button, session field ("create."/"modify." for the form buffers), placeholder (null: the value before typing), masked.</summary>
    public static TheoryData<KS, string, string, string?, bool> Table => new()
    {
        { KS.KS_LOGIN_USER_NAME, Login + "UserName", "m_sUsername", "Quelt Account Login", false },
        { KS.KS_LOGIN_PASSWORD, Login + "Password", "m_sPassword", "Password", true },
        { KS.KS_CREATE_EMAIL, Creation + "TextFieldEmail", "create.m_sEMail", "", false },
        { KS.KS_CREATE_USERNAME, Creation + "TextFieldUserName", "create.m_sUsername", "", false },
        { KS.KS_CREATE_PASSWORD, Creation + "TextFieldPassword", "create.m_sPassword", "", true },
        { KS.KS_CREATE_CONFIRM_PASS, Creation + "TextFieldConfirmPassword", "create.m_sPasswordConfirm", "", true },
        { KS.KS_CREATE_SEC_ANSWER, Creation + "TextFieldAnswer", "create.m_sSecAnswer", "", false },
        { KS.KS_MODIFY_EMAIL, Profile + "TextFieldEmail", "modify.m_sEMail", "", false },
        { KS.KS_MODIFY_PASSWORD, Profile + "TextFieldPassword", "modify.m_sPassword", "", true },
        { KS.KS_MODIFY_CONFIRM_PASS, Profile + "TextFieldConfirmPassword", "modify.m_sPasswordConfirm", "", true },
        { KS.KS_MODIFY_SEC_ANSWER, Profile + "TextFieldAnswer", "modify.m_sSecAnswer", "", false },
        { KS.KS_LOCATION_SEARCH, "StateHandler/StateLocationSearch/SearchField", "m_sLocationSearch", "City, State, or Zip Code needed", false },
        { KS.KS_MOBILE_SERVER_ENTRY, Login + "MobileServerEntry", "DebugMobileServer", "", false },
        { KS.KS_MODIFY_USER_NAME, Profile + "TextFieldUserName", "modify.m_sUsername", "", false },
        { KS.KS_MODIFY_STANDINGS_PAGE, "StateHandler/StateTournamentDetails/Standings/BaseButton/ButtonPageBox", "standings", null, false },
        { KS.KS_MODIFY_ADDRESS_ONE, Personal + "USA/TextFieldAddressLine1", "modify.m_sAddressOne", "", false },
        { KS.KS_MODIFY_ADDRESS_TWO, Personal + "USA/TextFieldAddressLine2", "modify.m_sAddressTwo", "", false },
        { KS.KS_MODIFY_CITY, Personal + "USA/TextFieldCity", "modify.m_sCity", "", false },
        { KS.KS_MODIFY_FIRST_NAME, Personal + "TextFieldNameFirst", "modify.m_sFirstName", "", false },
        { KS.KS_MODIFY_LAST_NAME, Personal + "TextFieldNameLast", "modify.m_sLastName", "", false },
        { KS.KS_MODIFY_PHONE, Personal + "TextFieldPhone", "modify.m_sPhone", "", false },
        { KS.KS_MODIFY_ZIPCODE, Personal + "USA/TextFieldZipcode", "modify.m_sZipcode", "", false },
        { KS.KS_MODIFY_ADDRESS_ONE_CANADA, Personal + "CANADA/TextFieldAddressLine1", "modify.m_sAddressOne", "", false },
        { KS.KS_MODIFY_ADDRESS_TWO_CANADA, Personal + "CANADA/TextFieldAddressLine2", "modify.m_sAddressTwo", "", false },
        { KS.KS_MODIFY_CITY_CANADA, Personal + "CANADA/TextFieldCity", "modify.m_sCity", "", false },
        { KS.KS_MODIFY_ZIPCODE_CANADA, Personal + "CANADA/TextFieldZipcode", "modify.m_sZipcode", "", false },
        { KS.KS_MODIFY_ADDRESS_ONE_UK, Personal + "UK/TextFieldAddressLine1", "modify.m_sAddressOne", "", false },
        { KS.KS_MODIFY_ADDRESS_TWO_UK, Personal + "UK/TextFieldAddressLine2", "modify.m_sAddressTwo", "", false },
        { KS.KS_MODIFY_CITY_UK, Personal + "UK/TextFieldLocality", "modify.m_sCity", "", false },
        { KS.KS_MODIFY_ZIPCODE_UK, Personal + "UK/TextFieldZipcode", "modify.m_sZipcode", "", false },
        { KS.KS_TOURN_REG_ADDRESS_ONE, Registration + "USA/TextFieldAddressLine1", "modify.m_sAddressOne", "", false },
        { KS.KS_TOURN_REG_ADDRESS_TWO, Registration + "USA/TextFieldAddressLine2", "modify.m_sAddressTwo", "", false },
        { KS.KS_TOURN_REG_CITY, Registration + "USA/TextFieldCity", "modify.m_sCity", "", false },
        { KS.KS_TOURN_REG_FIRST_NAME, Registration + "TextFieldNameFirst", "modify.m_sFirstName", "", false },
        { KS.KS_TOURN_REG_LAST_NAME, Registration + "TextFieldNameLast", "modify.m_sLastName", "", false },
        { KS.KS_TOURN_REG_ZIPCODE, Registration + "USA/TextFieldZipcode", "modify.m_sZipcode", "", false },
        { KS.KS_TOURN_REG_EMAIL, Registration + "TextFieldEmail", "modify.m_sEMail", "", false },
        { KS.KS_TOURN_REG_ADDRESS_ONE_CANADA, Registration + "CANADA/TextFieldAddressLine1", "modify.m_sAddressOne", "", false },
        { KS.KS_TOURN_REG_ADDRESS_TWO_CANADA, Registration + "CANADA/TextFieldAddressLine2", "modify.m_sAddressTwo", "", false },
        { KS.KS_TOURN_REG_CITY_CANADA, Registration + "CANADA/TextFieldCity", "modify.m_sCity", "", false },
        { KS.KS_TOURN_REG_ZIPCODE_CANADA, Registration + "CANADA/TextFieldZipcode", "modify.m_sZipcode", "", false },
        { KS.KS_TOURN_REG_ADDRESS_ONE_UK, Registration + "UK/TextFieldAddressLine1", "modify.m_sAddressOne", "", false },
        { KS.KS_TOURN_REG_ADDRESS_TWO_UK, Registration + "UK/TextFieldAddressLine2", "modify.m_sAddressTwo", "", false },
        { KS.KS_TOURN_REG_CITY_UK, Registration + "UK/TextFieldLocality", "modify.m_sCity", "", false },
        { KS.KS_TOURN_REG_ZIPCODE_UK, Registration + "UK/TextFieldZipcode", "modify.m_sZipcode", "", false },
        { KS.KS_FORGOT_PASSWORD, "StateHandler/StateForgotPassword/TextFieldEmail", "m_sForgotPasswordEmail", "", false },
    };

    /// <summary>
    /// Gets the session value behind a table name. "standings" lives on the stub component rather
    /// than on the hub, so it is handled first and needs a non-null stub.
    /// </summary>
    internal static string Read(KeyboardRig rig, TournamentDetailsStub? standings, string field) => field switch
    {
        "standings" => standings!.m_sCurrentStandingsPage,
        _ => (string)Member(rig, field, out var owner).GetValue(owner)!,
    };

    /// <summary>
    /// Sets the value directly, bypassing the keyboard, with the same name rules as Read.
    /// </summary>
    internal static void Write(KeyboardRig rig, TournamentDetailsStub? standings, string field, string value)
    {
        if (field == "standings")
            standings!.m_sCurrentStandingsPage = value;
        else
            Member(rig, field, out var owner).SetValue(owner, value);
    }

    /// <summary>
    /// Resolves a table name to a public field and the object that holds it. The prefix picks the
    /// owner and is then cut off: "modify.m_sCity" gives m_sCity on m_aiModifyAccount. A name
    /// without a dot makes IndexOf return -1, so the slice starts at 0 and the whole name is looked
    /// up on the hub. A misspelt name yields null here and fails in the caller when the field is
    /// used.
    /// </summary>
    private static FieldInfo Member(KeyboardRig rig, string field, out object owner)
    {
        owner = field.StartsWith("create.", StringComparison.Ordinal) ? rig.Hub.m_aiCreateAccount
            : field.StartsWith("modify.", StringComparison.Ordinal) ? rig.Hub.m_aiModifyAccount
            : rig.Hub;
        return owner.GetType().GetField(field[(field.IndexOf('.') + 1)..])!;
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_state_types_into_its_field_and_session_field(KS state, string button, string field, string? placeholder, bool masked)
    {
        using var rig = new KeyboardRig();
        rig.AddField(button);
        // The standings value sits on a component of the details screen, so that screen is added
        // for this one state and the stub stays null for the others.
        var standings = state == KS.KS_MODIFY_STANDINGS_PAGE ? rig.AddStandingsScreen() : null;
        var before = Read(rig, standings, field);

        Assert.True(rig.Keyboard.BeginTyping(state));
        Assert.Equal(masked, rig.Entry!.Secure);
        // The entry opens with the stored value, so it is erased first: the standings page starts
        // as "1" and needs one backspace, an empty field none. What remains is exactly "Ab3".
        rig.Type(new string('\b', before.Length) + "Ab3");

        // While typing: the field previews what is typed with the cursor, a password as "*" only.
        Assert.Equal((masked ? "***" : "Ab3") + "|", rig.Shown(button));
        // The entry line masks with bullets, unlike the scene's field, which uses asterisks.
        Assert.Equal(masked ? "\u2022\u2022\u2022" : "Ab3", rig.Entry.DisplayText);
        Assert.True(rig.Overlay.ActiveSelf);

        rig.Enter();
        Assert.Equal("Ab3", Read(rig, standings, field));
        Assert.Equal(masked ? "***" : "Ab3", rig.Shown(button));
        Assert.Equal(KS.KS_HIDDEN, rig.Keyboard.m_ktsKeyboardState);
        Assert.False(rig.Entry.Active);
        Assert.False(rig.Overlay.ActiveSelf);
        // The finishing notification must be the last post, and it names the field's button by the
        // final segment of its path.
        Assert.EndsWith("KeyboardFinishedTyping " + button[(button.LastIndexOf('/') + 1)..], rig.Bus.Posts[^1]);

        // Emptied and completed: the placeholder shows (an empty test-server label is refused, keeping the old one).
        Assert.True(rig.Keyboard.BeginTyping(state));
        // The entry reopens holding "Ab3", so three backspaces empty it before "\n" completes.
        rig.Type("\b\b\b\n");
        var refused = state == KS.KS_MOBILE_SERVER_ENTRY;
        Assert.Equal(refused ? "Ab3" : "", Read(rig, standings, field));
        // A null placeholder marks the standings page: its session value becomes empty, but the
        // field goes back to showing "Ab3", the text from before this entry.
        Assert.Equal(refused ? "Ab3" : placeholder ?? "Ab3", rig.Shown(button));

        // The hub's clearing empties the field of the sign-in, account, search and test-server states only.
        Write(rig, standings, field, "zz");
        // ClearMenuStrings is tested against the keyboard's current state, which is back to hidden
        // after typing, so it is set by hand.
        rig.Keyboard.m_ktsKeyboardState = state;
        rig.Hub.ClearMenuStrings();
        // The expectation relies on the order of the enum: states up to and including
        // KS_MODIFY_USER_NAME are cleared, later ones keep "zz". Inserting or moving a state
        // changes which side it falls on.
        Assert.Equal(state <= KS.KS_MODIFY_USER_NAME ? "" : "zz", Read(rig, standings, field));
    }

    /// <summary>
    /// Walks the enum by value with both ends included, so a state inserted between these two joins
    /// the test without further edits.
    /// </summary>
    public static TheoryData<KS> RowlessStates()
    {
        var data = new TheoryData<KS>();
        for (var s = KS.KS_TOURN_CC_FIRST_NAME; s <= KS.KS_CHALKBOARD_MIX_COST; s++)
            data.Add(s);
        return data;
    }

    [Theory]
    [MemberData(nameof(RowlessStates))]
    public void States_without_a_row_type_into_nothing(KS state)
    {
        using var rig = new KeyboardRig();
        var field = rig.AddField("StateHandler/StateLogin/UserName");
        rig.Hub.m_sUsername = "kept";

        // Typing still starts and reports true for a state without a field; the text simply has
        // nowhere to go. The login field is there to show that "4242" does not leak into it or
        // into the session.
        Assert.True(rig.Keyboard.BeginTyping(state));
        rig.Type("4242\n");

        Assert.Equal(KS.KS_HIDDEN, rig.Keyboard.m_ktsKeyboardState);
        Assert.Equal("kept", rig.Hub.m_sUsername);
        Assert.Equal("", rig.Shown("StateHandler/StateLogin/UserName"));
        Assert.Null(KeyboardManager.FieldOf(state));
        Assert.NotNull(field);
    }

    [Fact]
    public void The_table_has_a_row_for_every_state_but_the_card_and_chalkboard_ones()
    {
        // Equal counts together with membership make a row that exists in just one of the two
        // tables fail the test; the set drops repeated states before counting.
        var expected = Table.Select(row => (KS)row[0]).ToHashSet();
        Assert.Equal(expected.Count, KeyboardManager.FieldTable.Count);
        Assert.All(KeyboardManager.FieldTable, row => Assert.Contains(row.State, expected));
    }
}
