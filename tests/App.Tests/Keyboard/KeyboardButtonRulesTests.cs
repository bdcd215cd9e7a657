/*
 * Checks that finishing a text entry brings the buttons of the screen holding the field in line
 * with the session values. Each test builds the nodes on a KeyboardRig, writes values that count
 * as filled in earlier straight into the hub, then types the last one, with "\n" completing the
 * entry. Button state is read once typing has ended. The shared collection name keeps this class
 * from running in parallel with the other keyboard tests, which use the same process-wide bus.
 */
using KS = Vizovudive.AppMenu.KeyboardManager.KeyboardTypingState;

namespace App.Tests.Keyboard;

/// <summary>After typing, the loaded screen's submit buttons follow what has been filled in.</summary>
[Collection("ProcessWideBus")]
public class KeyboardButtonRulesTests
{
    [Theory]
    [InlineData("", "", false)]
    [InlineData("quizzer", "", false)]
    [InlineData("", "pw", false)]
    [InlineData("quizzer", "pw", true)]
    public void Sign_in_is_enabled_only_with_both_user_name_and_password(string user, string password, bool enabled)
    {
        using var rig = new KeyboardRig();
        rig.AddField("StateHandler/StateLogin/UserName", 200f);
        rig.AddField("StateHandler/StateLogin/Password", 80f);
        var signIn = rig.AddButton("StateHandler/StateLogin/SignIn", -200f);
        // The button starts in the opposite of the expected state, so the assertions can pass only
        // if completing the entry changes it.
        if (enabled)
            signIn.Disable();
        rig.Hub.m_sUsername = user;

        rig.Keyboard.BeginTyping(KS.KS_LOGIN_PASSWORD);
        rig.Type(password + "\n");

        Assert.Equal(enabled, signIn.Enabled);
        // Enabled alone would not show that the button's look followed, so the node drawn for the
        // disabled state is checked too.
        Assert.Equal(enabled ? "Up" : "Disabled", signIn.DisabledObject!.ActiveSelf ? "Disabled" : "Up");
    }

    [Theory]
    [InlineData("", true, false)]
    [InlineData("bob", true, true)]
    [InlineData("bob@example", true, true)]
    [InlineData("Bob@Example.com", false, true)]
    public void The_reset_screen_warns_of_an_empty_or_invalid_address(string email, bool warning, bool resetEnabled)
    {
        using var rig = new KeyboardRig();
        rig.AddField("StateHandler/StateForgotPassword/TextFieldEmail");
        var reset = rig.AddButton("StateHandler/StateForgotPassword/ResetPassword", -200f);
        var warn = rig.Ensure("StateHandler/StateForgotPassword/Warning");
        // Starts opposite to the expected result, so the rule has to switch the warning itself.
        warn.SetActive(!warning);

        rig.Keyboard.BeginTyping(KS.KS_FORGOT_PASSWORD);
        rig.Type(email + "\n");

        Assert.Equal(warning, warn.ActiveSelf);
        // The warning and the button follow different rules: "bob" keeps the warning up yet
        // enables the reset, and only the empty address blocks it.
        Assert.Equal(resetEnabled, reset.Enabled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Sign_up_needs_address_name_password_and_its_confirmation(bool confirmTyped)
    {
        using var rig = new KeyboardRig();
        const string creation = "StateHandler/StateAccountCreation/";
        rig.AddField(creation + "TextFieldConfirmPassword");
        var signUp = rig.AddButton(creation + "SignUp", -200f);
        var question = rig.AddButton(creation + "SelectSecurityQuestion", -350f);
        // Disabled up front because completing must enable the question button in both cases, even
        // when the confirmation stays empty and sign-up is refused.
        question.Disable();
        rig.Hub.m_aiCreateAccount.m_sEMail = "quiz@example.com";
        rig.Hub.m_aiCreateAccount.m_sUsername = "quizzer";
        rig.Hub.m_aiCreateAccount.m_sPassword = "pw12";

        rig.Keyboard.BeginTyping(KS.KS_CREATE_CONFIRM_PASS);
        rig.Type((confirmTyped ? "pw12" : "") + "\n");

        Assert.Equal(confirmTyped, signUp.Enabled);
        Assert.True(question.Enabled);
    }

    [Fact]
    public void The_account_screen_enables_its_buttons_and_the_registration_form_needs_every_field()
    {
        using var rig = new KeyboardRig();
        rig.AddField("StateHandler/StateEditAccountInformation/TabProfile/TextFieldEmail");
        var buttons = new[] { "TopStatusBar/ButtonOverFlow", "TabProfile/SelectSecurityQuestion", "ButtonSave" }
            .Select(b => rig.AddButton("StateHandler/StateEditAccountInformation/" + b)).ToList();
        buttons.ForEach(b => b.Disable());
        rig.Keyboard.BeginTyping(KS.KS_MODIFY_EMAIL);
        rig.Type("quiz@example.com\n");
        Assert.All(buttons, b => Assert.True(b.Enabled));
        // Takes the first screen's tree away at once, so the registration form is the one left
        // under StateHandler for the second half.
        rig.Root.FindChild("StateHandler/StateEditAccountInformation")!.Remove(atOnce: true);

        rig.AddField("StateHandler/StateTournamentRegistrationPlayerInfo/TabProfile/USA/TextFieldZipcode");
        var save = rig.AddButton("StateHandler/StateTournamentRegistrationPlayerInfo/ButtonSave");
        // Fills in the form except for the zip code, which makes that single value decide whether
        // ButtonSave is enabled: "\n" alone leaves it disabled, "97301\n" enables it.
        var a = rig.Hub.m_aiModifyAccount;
        (a.m_sEMail, a.m_sFirstName, a.m_sLastName, a.m_sBirthdayDay, a.m_sBirthdayMonth, a.m_sBirthdayYear) =
            ("q@example.com", "Quinn", "Reyes", "4", "7", "1990");
        (a.m_sAddressOne, a.m_sAddressTwo, a.m_sCity, a.m_sState) = ("1 Main St", "Apt 2", "Salem", "OR");
        rig.Keyboard.BeginTyping(KS.KS_TOURN_REG_ZIPCODE);
        rig.Type("\n");
        Assert.False(save.Enabled);
        rig.Keyboard.BeginTyping(KS.KS_TOURN_REG_ZIPCODE);
        rig.Type("97301\n");
        Assert.True(save.Enabled);
    }
}
