/*
 * Plays one long script through the app's window with simulated taps, typing and drags, and checks
 * it by reading back the texts the screens show. The single test owns the WindowTour and hands it
 * to the static helpers, which each do one small step: fill a field, answer a prompt, pick a row,
 * drag a list. Nearly every action is followed by a wait for a screen or node, because the next
 * tap needs its target to be there. The sections build on each other: the account made at sign-up
 * is the one that is reset, signed in, renamed and filled in, so they can't be reordered or run
 * alone.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Vizovudive.Engine.Presentation;
using Vizovudive.MenuStateMachine.States;

namespace EndToEnd.Tour;

/// <summary>
/// A new guest's account road in the real window: sign-up, a password reset, the first sign-in, then the account
/// menu from the side menu, a new user name and the personal information (typed fields and pickers), sign-out and
/// sign-in again under the new name, where both changes show again. It plays as an account of its own, so the other
/// roads' players on the shared venue are not touched. With VIZ_TOUR_DIR set each main step writes a picture.
/// </summary>
[Collection(VenueCollection.Name)]
public sealed class AccountRoadTests : IClassFixture<XvfbDisplay>
{
    /// <summary>
    /// These names go to Tap as the camera of the tapped node. The side menu and the prompts each
    /// use another camera than the ordinary screens, so a node moved to another layer needs its
    /// camera changed here too.
    /// </summary>
    private const string MenuCamera = "MenuCamera";
    private const string SideCamera = "OverflowCamera";
    private const string HudCamera = "HUDCamera";
    private const string Popup = "HUDCamera/CurrentPopup";
    private const string Personal = "StateEditPersonalInformation";

    private readonly VenueFixture _venue;

    public AccountRoadTests(VenueFixture venue, XvfbDisplay display)
    {
        _venue = venue;
        // The display is not used in code. Asking for it as a class fixture makes xUnit create it
        // before the test runs and dispose it afterwards.
        _ = display;
    }

    /// <summary>
    /// An empty variable counts as unset, so both give null.
    /// </summary>
    private static string? ShotFolder => Environment.GetEnvironmentVariable("VIZ_TOUR_DIR") is { Length: > 0 } dir ? dir : null;

    /// <summary>A text as a person reads it: line breaks of the wrapping and runs of spaces are one space.</summary>
    private static string Read(string text) => Regex.Replace(text, @"\s+", " ").Trim();

    /// <summary>
    /// The tap comes first so that the typing goes to this field. Pass replacing when the field
    /// already holds text, as the user name in the account settings does.
    /// </summary>
    private static void Field(WindowTour tour, string path, string text, bool replacing = false)
    {
        tour.Tap(path, MenuCamera);
        tour.Type(text, replacing);
    }

    /// <summary>Waits for the one-button prompt and returns what it says.</summary>
    private static string PromptText(WindowTour tour, string textNode = "TextMessage")
    {
        // The button is awaited first and the text is read 30 frames later, so the prompt has time
        // to settle. The result has its white space collapsed, so an expected text must be in that
        // form too, or go through Read as well.
        tour.Shows(Popup + "/ButtonOne");
        tour.Frames(30);
        return Read(tour.Text(Popup + "/" + textNode));
    }

    private static void PressOk(WindowTour tour)
    {
        tour.Tap(Popup + "/ButtonOne", HudCamera);
        // Waits for the button to vanish. Otherwise the next PromptText could find this prompt
        // still open and return its old text.
        tour.Until(() => tour.Stage.Find(Popup + "/ButtonOne") == null, "the prompt to close");
    }

    /// <summary>After a sign-in: the venue search has found the venues near by (its busy panel takes the taps till then).</summary>
    private static void AtTheVenues(WindowTour tour)
    {
        // The order matters: the screen appears first, a prompt lying over it is dismissed, and
        // only then can the search results be awaited and used.
        tour.OnScreen("StateLocationSearch");
        tour.DismissPrompt();
        tour.Until(() => tour.Stage.Find("StateLocationSearch/List/LocationSlotButton") != null, "the venues near by");
        tour.Frames(30);
        tour.Row("StateLocationSearch/List", "LocationSlotButton", "The Quiz Tavern");
    }

    /// <summary>
    /// Fills in the form only; the caller taps the sign-in button. Both fields are typed with
    /// replacing because they may hold text already, such as the remembered user name. The password
    /// shows as one asterisk per character, so "road4you" must read back as eight.
    /// </summary>
    private static void SignIn(WindowTour tour, string user, string password)
    {
        tour.Tap("StateLogin/UserName", MenuCamera);
        tour.Type(user, replacing: true);
        tour.Tap("StateLogin/Password", MenuCamera);
        tour.Type(password, replacing: true);
        Assert.Equal(user, tour.Text("StateLogin/UserName/Text"));
        Assert.Equal(new string('*', password.Length), tour.Text("StateLogin/Password/Text"));
    }

    /// <summary>
    /// Chooses the row <paramref name="label"/> of the open picker <paramref name="prompt"/>: drags the list with the
    /// mouse until the row lies inside the list's window, then taps it.
    /// </summary>
    private static void Pick(WindowTour tour, string prompt, string slotName, string label, string? shot = null)
    {
        // The picker opens as a child of the personal information screen and its list has a camera
        // of its own. Row positions and the final tap must go through that camera, not the menu's.
        var list = Personal + "/" + prompt + "/List";
        var camera = list + "/Camera";
        tour.Shows(list + "/" + slotName);
        tour.Frames(20);
        var view = tour.Node(camera).GetComponent<Vizovudive.Engine.Rendering.Camera>()!;
        for (var drags = 0; ; drags++)
        {
            // Looked up and measured again on each pass, since the last drag has moved the row.
            var row = tour.Row(list, slotName, label);
            var pixel = tour.Stage.PixelOf(row, view)!.Value;
            var (bottom, top) = ListWindow(tour, view);
            // The 20 pixel margin keeps the tap away from the window's edges, where a row may be
            // partly cut off.
            if (pixel.Y > bottom + 20 && pixel.Y < top - 20)
                break;
            // Allows twelve drags. If the row is still outside after the twelfth, the test fails
            // here with the positions instead of looping forever.
            Assert.True(drags < 12, $"the row {label} did not come into the list's window ({pixel} in {bottom}..{top})");
            var middle = new Vector2(pixel.X, (bottom + top) / 2);
            // Half the window's height, signed by the side the row lies on. With a window of
            // 100..500 and a row at 40, step is 200 and the pointer goes from 200 up to 400, which
            // brings the row to about 240. A row at 560 gives -200: the pointer goes from 400 down
            // to 200 and the row lands near 360.
            var step = (top - bottom) / 2 * (pixel.Y < bottom ? 1 : -1);
            Drag(tour, middle - new Vector2(0, step / 2), middle + new Vector2(0, step / 2));
        }
        // Taken before the tap, because choosing a row closes the picker.
        if (shot != null)
            tour.Shot(shot);
        tour.TapRow(list, slotName, label, camera);
        tour.Until(() => tour.Stage.Find(Personal + "/" + prompt) == null, $"the {prompt} to close");
        tour.Frames(10);
    }

    /// <summary>
    /// The mouse pressed, moved slowly and held still before it lets go, as a person placing a list does: the list
    /// follows the pointer and does not glide on.
    /// </summary>
    private static void Drag(WindowTour tour, Vector2 from, Vector2 to)
    {
        tour.Input.Frame(s => s.Mouse(from, held: true, pressed: true));
        for (var i = 1; i <= 30; i++)
        {
            // A fresh variable per pass, so each queued lambda keeps its own point; capturing i
            // instead would share one counter among them. The first pass is already one step past
            // the press, and the last, 30 / 30f, lands exactly on the target.
            var p = Vector2.Lerp(from, to, i / 30f);
            tour.Input.Frame(s => s.Mouse(p, held: true));
        }
        for (var i = 0; i < 10; i++)
            tour.Input.Frame(s => s.Mouse(to, held: true));
        tour.Input.Frame(s => s.Mouse(to, held: false, released: true));
        // The frames above are only queued. This runs the tour until they are used up, so the
        // caller measures the list after the drag and not during it.
        tour.Until(() => tour.Input.Pending == 0, "the drag");
        tour.Frames(30);
    }

    /// <summary>The pixel rows (bottom-left origin) the list camera draws into.</summary>
    private static (float Bottom, float Top) ListWindow(WindowTour tour, Vizovudive.Engine.Rendering.Camera view)
    {
        var height = tour.Stage.ScreenHeight;
        // The viewport is given in fractions of the screen. With Y 0.25, Height 0.5 and a screen
        // 800 pixels high, the window is 200..600.
        return (view.Viewport.Y * height, (view.Viewport.Y + view.Viewport.Height) * height);
    }

    [DisplayFact]
    public void A_new_guest_signs_up_resets_signs_in_and_keeps_a_new_name_and_personal_information()
    {
        // A random six-digit number keeps the name apart from other accounts on the shared venue.
        // For 123456 the names are "tour123456" and, later, "retour123456"; the e-mail keeps the
        // first name throughout.
        var user = "tour" + Random.Shared.Next(100000, 999999);
        var renamed = "re" + user;
        var email = user + "@example.com";
        const string password = "road4you";
        // Worked out once, because the same text serves as row name, row label and expected field
        // value.
        var birthYear = (DateTime.Now.Year - 36).ToString(System.Globalization.CultureInfo.InvariantCulture);

        using var tour = new WindowTour(_venue, ShotFolder, shotPrefix: "account-");
        tour.OnScreen("StateLogin");

        // ---- sign-up ----
        tour.Tap("StateLogin/CreateAccount", MenuCamera);
        tour.OnScreen("StateAccountCreation");
        Field(tour, "StateAccountCreation/TextFieldEmail", email);
        Field(tour, "StateAccountCreation/TextFieldUserName", user);
        Field(tour, "StateAccountCreation/TextFieldPassword", password);
        Field(tour, "StateAccountCreation/TextFieldConfirmPassword", password);
        Assert.Equal(email, tour.Text("StateAccountCreation/TextFieldEmail/Text"));
        Assert.Equal(user, tour.Text("StateAccountCreation/TextFieldUserName/Text"));
        Assert.Equal(new string('*', password.Length), tour.Text("StateAccountCreation/TextFieldPassword/Text"));
        Assert.Equal(new string('*', password.Length), tour.Text("StateAccountCreation/TextFieldConfirmPassword/Text"));
        tour.Shot("sign-up-filled");
        tour.Tap("StateAccountCreation/SignUp", MenuCamera);
        // This prompt carries the address in a node of its own, so TextEmail is read instead of
        // the default message node.
        Assert.Equal(email, PromptText(tour, "TextEmail"));
        tour.Shot("account-created");
        PressOk(tour);
        tour.OnScreen("StateLogin");
        Assert.Equal(user, tour.Text("StateLogin/UserName/Text"));
        tour.Shot("sign-in-remembers-the-name");

        // ---- password reset ----
        tour.Tap("StateLogin/ForgotPassword", MenuCamera);
        tour.OnScreen("StateForgotPassword");
        Field(tour, "StateForgotPassword/TextFieldEmail", email);
        Assert.Equal(email, tour.Text("StateForgotPassword/TextFieldEmail/Text"));
        tour.Shot("reset-filled");
        tour.Tap("StateForgotPassword/ResetPassword", MenuCamera);
        // The expected message goes through Read too, so line breaks in either text don't matter.
        Assert.Equal(Read(StateForgotPassword.SentMessage), PromptText(tour));
        tour.Shot("reset-sent");
        PressOk(tour);
        tour.OnScreen("StateLogin");

        // ---- the first sign-in ----
        SignIn(tour, user, password);
        // The password from sign-up is still used: asking for a reset has not made it invalid.
        tour.Tap("StateLogin/SignIn", MenuCamera);
        AtTheVenues(tour);
        tour.Shot("signed-in");

        // ---- account settings: a new user name ----
        tour.OpenSideMenu("StateLocationSearch");
        Assert.Equal(user, tour.Text("OverflowMenu/BaseLayers/TextName"));
        tour.Tap("OverflowMenu/ButtonMyAccount", SideCamera);
        tour.OnScreen("StateMyAccount");
        tour.Shot("account-menu");
        tour.Tap("StateMyAccount/List/AccountSetupSlotButton");
        tour.OnScreen("StateEditAccountInformation");
        Assert.Equal(user, tour.Text("StateEditAccountInformation/TabProfile/TextFieldUserName/Text"));
        Assert.Equal(email, tour.Text("StateEditAccountInformation/TabProfile/TextFieldEmail/Text"));
        Field(tour, "StateEditAccountInformation/TabProfile/TextFieldUserName", renamed, replacing: true);
        Assert.Equal(renamed, tour.Text("StateEditAccountInformation/TabProfile/TextFieldUserName/Text"));
        tour.Shot("new-user-name");
        tour.Tap("StateEditAccountInformation/ButtonSave", MenuCamera);
        Assert.Equal(AccountFormState.SavedMessage, PromptText(tour));
        tour.Shot("account-saved");
        PressOk(tour);
        tour.Frames(30);
        // Saving leaves this screen open, so the road goes back by hand. The personal information
        // form returns to the account menu by itself once its prompt is closed.
        tour.Tap("StateEditAccountInformation/TopStatusBar/ButtonBack", MenuCamera);
        tour.OnScreen("StateMyAccount");

        // ---- personal information: the whole form of a new account ----
        tour.Tap("StateMyAccount/List/PersonalInfoSlotButton");
        tour.OnScreen(Personal);
        Assert.Equal("US", tour.Text(Personal + "/TabProfile/TextFieldCountry/Text"));
        tour.Shot("personal-information-empty");
        Field(tour, Personal + "/TabProfile/TextFieldNameFirst", "Robin");
        Field(tour, Personal + "/TabProfile/TextFieldNameLast", "Quayle");
        tour.Tap(Personal + "/TabProfile/TextFieldCountry", MenuCamera);
        // The country list opens in the same prompt as the state list; only the slot names,
        // CountryAbv_ and StateAbv_, tell the rows apart. US is already shown, but it is picked
        // anyway so that this picker is exercised.
        Pick(tour, PersonalFormState.StatePrompt, "CountryAbv_US", "US", "country-picker");
        Field(tour, Personal + "/TabProfile/USA/TextFieldAddressLine1", "12 Elm Street");
        Field(tour, Personal + "/TabProfile/USA/TextFieldCity", "Peoria");
        tour.Tap(Personal + "/TabProfile/USA/TextFieldState", MenuCamera);
        Pick(tour, PersonalFormState.StatePrompt, "StateAbv_IL", "IL", "state-picker");
        Field(tour, Personal + "/TabProfile/USA/TextFieldZipcode", "61602");
        tour.Tap(Personal + "/TabProfile/TextFieldBirthdayMonth", MenuCamera);
        // The row reads "5 - May", but the field afterwards shows only "5", as the comparison
        // below expects.
        Pick(tour, PersonalFormState.BirthdayPrompt, "BirthdayMonth_5 - May", "5 - May", "month-picker");
        tour.Tap(Personal + "/TabProfile/TextFieldBirthdayDay", MenuCamera);
        Pick(tour, PersonalFormState.BirthdayPrompt, "BirthdayDay_7", "7");
        tour.Tap(Personal + "/TabProfile/TextFieldBirthdayYear", MenuCamera);
        Pick(tour, PersonalFormState.BirthdayPrompt, "BirthdayYear_" + birthYear, birthYear, "year-picker");
        // Kept for the end of the test, where the form opened after a new sign-in must show the
        // same ten values.
        var filled = ShownPersonal(tour);
        Assert.Equal(("Robin", "Quayle", "US", "12 Elm Street", "Peoria", "IL", "61602", "5", "7", birthYear), filled);
        tour.Shot("personal-information-filled");
        tour.Tap(Personal + "/ButtonSave", MenuCamera);
        Assert.Equal(AccountFormState.SavedMessage, PromptText(tour));
        tour.Shot("personal-information-saved");
        PressOk(tour);
        tour.OnScreen("StateMyAccount");

        // ---- sign out from the side menu, sign in under the new name ----
        tour.OpenSideMenu("StateMyAccount");
        Assert.Equal(renamed, tour.Text("OverflowMenu/BaseLayers/TextName"));
        tour.Tap("OverflowMenu/ButtonSignOut", SideCamera);
        tour.OnScreen("StateLogin");
        tour.Shot("signed-out");
        SignIn(tour, renamed, password);
        tour.Tap("StateLogin/SignIn", MenuCamera);
        AtTheVenues(tour);

        tour.OpenSideMenu("StateLocationSearch");
        Assert.Equal(renamed, tour.Text("OverflowMenu/BaseLayers/TextName"));
        tour.Shot("side-menu-new-name");
        tour.Tap("OverflowMenu/ButtonMyAccount", SideCamera);
        tour.OnScreen("StateMyAccount");
        tour.Tap("StateMyAccount/List/AccountSetupSlotButton");
        tour.OnScreen("StateEditAccountInformation");
        Assert.Equal(renamed, tour.Text("StateEditAccountInformation/TabProfile/TextFieldUserName/Text"));
        Assert.Equal(email, tour.Text("StateEditAccountInformation/TabProfile/TextFieldEmail/Text"));
        tour.Shot("account-settings-again");
        tour.Tap("StateEditAccountInformation/TopStatusBar/ButtonBack", MenuCamera);
        tour.OnScreen("StateMyAccount");
        tour.Tap("StateMyAccount/List/PersonalInfoSlotButton");
        tour.OnScreen(Personal);
        // Compared after a sign-out and a second sign-in, so the values must have outlived the
        // session in which they were typed.
        Assert.Equal(filled, ShownPersonal(tour));
        tour.Shot("personal-information-again");
    }

    /// <summary>
    /// Reads the form in a fixed order: names, country, address, then birthday as month, day and
    /// year. The tuple is compared by position, so a change of order here needs the same change in
    /// the expected values. The address fields lie under the USA node.
    /// </summary>
    private static (string, string, string, string, string, string, string, string, string, string) ShownPersonal(WindowTour tour)
    {
        string At(string field) => tour.Text(Personal + "/TabProfile/" + field + "/Text");
        return (At("TextFieldNameFirst"), At("TextFieldNameLast"), At("TextFieldCountry"), At("USA/TextFieldAddressLine1"),
            At("USA/TextFieldCity"), At("USA/TextFieldState"), At("USA/TextFieldZipcode"), At("TextFieldBirthdayMonth"),
            At("TextFieldBirthdayDay"), At("TextFieldBirthdayYear"));
    }
}
