/*
 * Exercises the keyboard's whole typing cycle on a KeyboardRig: BeginTyping opens an entry line
 * holding the stored value, keys change it, and Enter, Escape, the character limit, another button
 * press or a reset ends it. The tests then compare four places that must agree, namely the hub's
 * session field, the text shown in the scene, the keyboard's state and the dimming overlay. Time
 * moves only when the host steps frames, which keeps the blink and request checks under the test's
 * control. The bus is shared by the whole process, hence the common collection.
 */
using App.Tests.Support;
using Vizovudive.AppMenu;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Presentation;
using Vizovudive.Engine.Rendering;
using Vizovudive.UI;
using KS = Vizovudive.AppMenu.KeyboardManager.KeyboardTypingState;

namespace App.Tests.Keyboard;

/// <summary>Typing through the headless keyboard with stepped time: completing, cancelling, limits, fitting, the cursor and the resets.</summary>
[Collection("ProcessWideBus")]
public class KeyboardTypingTests
{
    /// <summary>
    /// Paths below the rig's menu root, passed both to AddField to build a field and to Shown to
    /// read its text.
    /// </summary>
    private const string UserName = "StateHandler/StateLogin/UserName";
    private const string Password = "StateHandler/StateLogin/Password";
    private const string Search = "StateHandler/StateLocationSearch/SearchField";
    private const string ServerEntry = "StateHandler/StateLogin/MobileServerEntry";

    [Fact]
    public void A_password_is_masked_while_typed_and_after_and_never_reaches_a_log_or_the_settings()
    {
        using var rig = new KeyboardRig();
        // Capturing starts before the first key, so messages written while typing are searched as
        // well as those from completion.
        using var log = new EngineLogCapture();
        rig.AddField(Password);

        rig.Keyboard.BeginTyping(KS.KS_LOGIN_PASSWORD);
        rig.Type("Tr1via!");
        Assert.Equal("*******|", rig.Shown(Password));
        Assert.Equal(new string('\u2022', 7), rig.Entry!.DisplayText);
        // A second burst checks that a further character is masked on arrival: seven asterisks
        // become eight, with the cursor after them.
        rig.Type("9");
        Assert.Equal("********|", rig.Shown(Password));
        rig.Enter();

        Assert.Equal("Tr1via!9", rig.Hub.m_sPassword);
        Assert.Equal("********", rig.Shown(Password));
        Assert.DoesNotContain(log.Messages, m => m.Contains("Tr1via", StringComparison.Ordinal));
        // An unrelated setting is stored after the password has reached the session, so the file
        // searched next has content written later than the typing.
        rig.Settings.SetString("Username", "someone");
        Assert.DoesNotContain("Tr1via", File.ReadAllText(rig.Settings.FilePath), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true, "alice", "bob", "alicebob", "alicebob")]
    [InlineData(false, "alice", "bob", "alice", "alice")]
    [InlineData(true, "", "", "", "Quelt Account Login")]
    [InlineData(false, "", "bob", "", "Quelt Account Login")]
    [InlineData(false, "alice", "\b\b\b\b\bzed", "alice", "alice")]
    public void Enter_keeps_the_typed_text_and_Escape_restores_the_old_one(bool complete, string old, string typed, string stored, string shown)
    {
        // The old value is typed onto, not replaced: "alice" plus "bob" gives "alicebob" on Enter.
        // The last case erases all five letters and types "zed", yet Escape still brings "alice"
        // back. With nothing stored, the field falls back to its placeholder.
        using var rig = new KeyboardRig();
        rig.AddField(UserName);
        rig.Hub.m_sUsername = old;
        // Stands for a button press held back while typing; completing must leave it in place,
        // cancelling must drop it.
        rig.Hub.m_nLastNotificationSent = new Notification(rig.Root, "HUDButtonPressed", null);
        // The screen raised the menu camera for the keyboard.
        var camera = rig.Stage.CreateNode("MenuCameraHolder");
        camera.LocalPosition = new System.Numerics.Vector3(5f, 120f, -100f);
        rig.Keyboard.MainMenuCam = camera;

        rig.Keyboard.BeginTyping(KS.KS_LOGIN_USER_NAME);
        Assert.Equal(old, rig.Entry!.Text);
        rig.Type(typed);
        if (complete)
            rig.Enter();
        else
            rig.Escape();

        Assert.Equal(stored, rig.Hub.m_sUsername);
        Assert.Equal(shown, rig.Shown(UserName));
        Assert.Equal(KS.KS_HIDDEN, rig.Keyboard.m_ktsKeyboardState);
        Assert.False(rig.Overlay.ActiveSelf);
        // Ending the entry resets only the camera's height, from 120 to 0; x and z keep their
        // values.
        Assert.Equal(new System.Numerics.Vector3(5f, 0f, -100f), camera.LocalPosition);
        // A cancel also drops the press the screen was holding back.
        Assert.Equal(complete, rig.Hub.m_nLastNotificationSent != null);
        Assert.Contains(rig.Bus.Posts, p => p.EndsWith("KeyboardFinishedTyping UserName", StringComparison.Ordinal));
    }

    [Fact]
    public void Completing_the_search_empties_the_venue_list_and_posts_the_place_with_plus_signs()
    {
        using var rig = new KeyboardRig();
        using var log = new EngineLogCapture();
        rig.AddField(Search);
        var screen = rig.Root.FindChild("StateHandler/StateLocationSearch")!;
        // The probe sits on the search screen's node, which AddField has just created, and is
        // registered there under the lookup's notification name. It ignores senders from another
        // stage, since the notification centre is shared.
        var lookup = screen.AddComponent<GeoLookupProbe>();
        NotificationCenter.DefaultCenter.AddObserver(screen, KeyboardManager.LookupGeoCodeNotification);
        var items = new[] { rig.Stage.CreateNode("Venue1"), rig.Stage.CreateNode("Venue2") };
        // Gives the hub two earlier results with live nodes, so the test can see both the list
        // emptied and the nodes removed from the scene.
        foreach (var item in items)
            rig.Hub.m_lLocationDetails.Add(new MenuManager.LocationDetails { m_gLocationPrefab = item });

        rig.Keyboard.BeginTyping(KS.KS_LOCATION_SEARCH);
        rig.Type("Portland, OR 97201");
        rig.Enter();

        // The comma and each space turn into a plus sign one for one, so ", " becomes "++". The
        // session keeps this converted form, while the field goes on showing what was typed.
        Assert.Equal(["Portland++OR+97201"], lookup.Places);
        Assert.Equal("Portland++OR+97201", rig.Hub.m_sLocationSearch);
        Assert.Empty(rig.Hub.m_lLocationDetails);
        Assert.All(items, i => Assert.False(i.IsAlive));
        Assert.Equal("Portland, OR 97201", rig.Shown(Search));
        Assert.True(log.Has("Posting PostLookupGeoCode"));

        // Cancelling looks nothing up and gives the field back.
        rig.Hub.m_sLocationSearch = "";
        // The session value was emptied above, so a cancel has nothing to restore but the
        // placeholder. The probe's single entry is the one from the completed search.
        rig.Keyboard.BeginTyping(KS.KS_LOCATION_SEARCH);
        rig.Type("Salem");
        rig.Escape();
        Assert.Single(lookup.Places);
        Assert.Equal("", rig.Hub.m_sLocationSearch);
        Assert.Equal("City, State, or Zip Code needed", rig.Shown(Search));
    }

    /// <summary>
    /// The boundary lies at 63 characters, the longest a DNS label may be; 64 is refused. A dot,
    /// slash or space would let the text reach beyond one label of the host name, and an empty
    /// label is refused too.
    /// </summary>
    public static TheoryData<string, bool> Labels => new()
    {
        { "qa-7", true },
        { new string('a', 63), true },
        { "evil.example/", false },
        { "a b", false },
        { new string('a', 64), false },
        { "", false },
    };

    [Theory]
    [MemberData(nameof(Labels))]
    public void A_test_server_label_is_taken_only_as_a_DNS_label(string label, bool accepted)
    {
        using var rig = new KeyboardRig();
        rig.AddField(ServerEntry);
        const string production = "https://mobile.zevra.invalid/mobileserver/mobile/";
        // The address, the stored setting and the hub's field start with known old values, so a
        // refusal can be shown to leave all three alone.
        rig.Hub.m_sMobileServer = production;
        rig.Settings.SetString("MobileServer", "old-label");
        rig.Hub.DebugMobileServer = "old-label";
        // The hub hears its version reply once its set-up has run; this screen-less rig registers it here.
        NotificationCenter.DefaultCenter.AddObserver(rig.Root, "GetAppVersionNumberResponse");

        rig.Keyboard.BeginTyping(KS.KS_MOBILE_SERVER_ENTRY);
        // Nine backspaces remove "old-label", which the entry opens with. For the empty case
        // nothing follows them, so an empty text is completed.
        rig.Type(new string('\b', 9) + label);
        rig.Enter();

        var popup = rig.Hub.m_pmmPopupManager!;
        // Gives the current popup's text, or null when no popup is open. Line breaks become spaces
        // so that the comparison does not depend on where the text wraps.
        string? Message() => popup.CurrentPopup?.FindChild("TextMessage")?.GetComponent<TextMesh>()?.Text.Replace('\n', ' ');
        if (accepted)
        {
            Assert.Equal(label, rig.Settings.GetString("MobileServer"));
            Assert.Equal("https://" + label + ".test.zevra.invalid/mobileserver/mobile/", rig.Hub.m_sMobileServer);
            Assert.Equal(label, rig.Hub.DebugMobileServer);
            // The version check goes to the new server; none answers here, so the hub offers to retry.
            Assert.True(rig.Ui.Host.StepUntil(() => popup.IsPopupActive, TimeSpan.FromSeconds(10)), "the version check did not end");
            // Exactly one connection is expected, on the default HTTPS port. Both sides are
            // lowered in case because host names ignore it.
            Assert.Equal([label.ToLowerInvariant() + ".test.zevra.invalid:443"], rig.Connections.Select(c => c.ToLowerInvariant()));
            Assert.StartsWith("Unable to communicate with server.", Message());
        }
        else
        {
            Assert.Equal("old-label", rig.Settings.GetString("MobileServer"));
            Assert.Equal(production, rig.Hub.m_sMobileServer);
            Assert.Equal(MobileServerAddress.RefusedLabelMessage, Message());
            Assert.Equal("old-label", rig.Hub.DebugMobileServer);
            Assert.Equal("old-label", rig.Shown(ServerEntry));
            // Lets a few frames pass before looking, so a request that goes out late would still
            // be caught.
            rig.Step(5);
            Assert.Empty(rig.Connections);
        }
    }

    [Fact]
    public void The_test_server_address_uses_the_domain_setting_and_a_cancel_changes_nothing()
    {
        // The address is built as label, then domain, then a fixed path, so "qa" with the stored
        // domain gives qa.staging.example. A label that tries to climb out of its place, such as
        // "../qa", gives null rather than an address.
        using var rig = new KeyboardRig();
        rig.AddField(ServerEntry);
        rig.Settings.SetString(MobileServerAddress.DomainSetting, "staging.example");
        Assert.Equal("https://qa.staging.example/mobileserver/mobile/", MobileServerAddress.ForTestServer("qa", rig.Settings));
        Assert.Null(MobileServerAddress.ForTestServer("../qa", rig.Settings));

        rig.Hub.m_sMobileServer = "https://mobile.zevra.invalid/mobileserver/mobile/";
        rig.Keyboard.BeginTyping(KS.KS_MOBILE_SERVER_ENTRY);
        rig.Type("qa");
        rig.Escape();
        // A cancelled entry must leave no trace: no label, no changed address, no stored key and
        // no request.
        Assert.Equal("", rig.Hub.DebugMobileServer);
        Assert.Equal("https://mobile.zevra.invalid/mobileserver/mobile/", rig.Hub.m_sMobileServer);
        Assert.False(rig.Settings.HasKey("MobileServer"));
        rig.Step(5);
        Assert.Empty(rig.Connections);
    }

    [Fact]
    public void Reaching_the_character_limit_completes_and_closes_the_keyboard()
    {
        // With a limit of five, "abcd" leaves the keyboard open. Of "efg", the "e" fills the fifth
        // place and completes the entry, so "f" and "g" are dropped.
        using var rig = new KeyboardRig();
        rig.AddField(UserName);

        rig.Keyboard.BeginTyping(KS.KS_LOGIN_USER_NAME, maxCharacters: 5);
        rig.Type("abcd");
        Assert.True(rig.Keyboard.IsTyping);
        rig.Type("efg");

        Assert.Equal("abcde", rig.Hub.m_sUsername);
        Assert.Equal(KS.KS_HIDDEN, rig.Keyboard.m_ktsKeyboardState);
        Assert.False(rig.Entry!.Active);

        // A field opened already full can still be edited: only a key that reaches the limit completes.
        rig.Keyboard.BeginTyping(KS.KS_LOGIN_USER_NAME, maxCharacters: 5);
        // Idle frames show that the full text "abcde" does not complete by itself. The backspace
        // then leaves "abcd", and "x" reaches the limit again.
        rig.Step(3);
        Assert.True(rig.Keyboard.IsTyping);
        rig.Type("\b");
        rig.Type("x");
        Assert.Equal("abcdx", rig.Hub.m_sUsername);
        Assert.False(rig.Keyboard.IsTyping);
    }

    /// <summary>What the screen base does with a press while a field is typed: the press ends typing and is kept.</summary>
    private sealed class ScreenBaseStandIn : NodeComponent
    {
        /// <summary>
        /// Must be set before a press arrives, because the handler reads it without a null check.
        /// </summary>
        public KeyboardManager? Keyboard;
        public readonly List<string> Presses = new();

        /// <summary>
        /// Called through the notification centre, which finds it by the name it was registered
        /// under, so renaming it breaks the test. A press on the field being typed is left alone;
        /// another sender raises the flag that the keyboard acts on later.
        /// </summary>
        public void HUDButtonPressed(Notification n)
        {
            if (Keyboard!.IsTyping && n.sender != Keyboard.m_bCurrentTypingButton)
                Keyboard.m_bOverrideKeyboardExit = true;
            // Recording the state at the moment of the press proves that typing is still open then
            // and that the flag, not the handler, ends it.
            Presses.Add(n.sender!.Name + " " + Keyboard.m_ktsKeyboardState);
        }
    }

    [Fact]
    public void Pressing_another_button_while_typing_completes_the_field_in_the_next_frame()
    {
        using var rig = new KeyboardRig();
        rig.AddField(UserName, y: 200f);
        // With the password already filled in, the typed user name is the last thing sign-in
        // needs, so the disabled button must come back once the entry completes.
        rig.Hub.m_sPassword = "pw";
        var signIn = rig.AddButton("StateHandler/StateLogin/SignIn", y: -200f);
        signIn.NormalObjectEventName = "HUDButtonPressed";
        signIn.Disable();
        var help = rig.AddButton("StateHandler/StateLogin/HelpScreen", y: -350f);
        help.NormalObjectEventName = "HUDButtonPressed";
        var screen = rig.Root.FindChild("StateHandler/StateLogin")!;
        var standIn = screen.AddComponent<ScreenBaseStandIn>();
        standIn.Keyboard = rig.Keyboard;
        NotificationCenter.DefaultCenter.AddObserver(screen, "HUDButtonPressed");

        rig.Keyboard.BeginTyping(KS.KS_LOGIN_USER_NAME);
        rig.Type("quizzer");
        // The tap lands on the help button, placed at the same height of -350, and also steps the
        // frames in which the entry completes.
        rig.Ui.Host.Tap(UiStage.Pixel(0f, -350f));

        Assert.Equal(["HelpScreen KS_LOGIN_USER_NAME"], standIn.Presses);
        Assert.Equal("quizzer", rig.Hub.m_sUsername);
        Assert.Equal("quizzer", rig.Shown(UserName));
        Assert.Equal(KS.KS_HIDDEN, rig.Keyboard.m_ktsKeyboardState);
        Assert.False(rig.Keyboard.m_bOverrideKeyboardExit);
        Assert.False(rig.Entry!.Active);
        Assert.True(signIn.Enabled);
    }

    [Fact]
    public void Long_text_keeps_its_end_in_view_while_typed_and_its_start_once_done()
    {
        using var rig = new KeyboardRig();
        var field = rig.AddField(UserName);
        // Narrows the field to 200 units so that the 30 typed characters cannot fit.
        field.m_iTextWrapBounds = 200;
        var mesh = field.Node.FindChild("Text")!.GetComponent<TextMesh>()!;
        const string typed = "abcdefghijklmnopqrstuvwxyz0123";

        rig.Keyboard.BeginTyping(KS.KS_LOGIN_USER_NAME);
        rig.Type(typed);
        var preview = mesh.Text;
        Assert.EndsWith("0123|", preview);
        // While typing, characters are dropped from the front so the end and the cursor stay
        // visible; the width includes the cursor.
        Assert.True(preview.Length < typed.Length, preview);
        Assert.True(mesh.WorldBounds.Size.X <= 200f);
        rig.Enter();

        Assert.Equal(typed, rig.Hub.m_sUsername);
        // The first argument is the expected start, so this says that the shown text is a prefix
        // of the typed one. The session keeps the full text; only the display is cut.
        Assert.StartsWith(mesh.Text, typed);
        Assert.True(mesh.Text.Length < typed.Length && mesh.WorldBounds.Size.X <= 200f, mesh.Text);
        // Puts back one more character than was shown and expects it to overflow, which proves
        // that the cut was no shorter than needed.
        mesh.Text = typed[..(mesh.Text.Length + 1)];
        Assert.True(mesh.WorldBounds.Size.X > 200f, "one more character would still have fitted");

        // Showing a stored value: fully masked for a password, fitted to the named button or to 385.
        rig.Keyboard.FitTextToTextBox(UserName + "/Text", typed, true, UserName);
        Assert.Equal(new string('*', mesh.Text.Length), mesh.Text);
        Assert.True(mesh.Text.Length < typed.Length && mesh.WorldBounds.Size.X <= 200f);
        rig.Keyboard.FitTextToTextBox(UserName + "/Text", typed, false, "");
        Assert.True(mesh.WorldBounds.Size.X <= 385f && mesh.WorldBounds.Size.X > 200f, mesh.Text);
    }

    [Fact]
    public void The_cursor_blinks_every_half_second()
    {
        using var rig = new KeyboardRig();
        rig.AddField(UserName);
        rig.Keyboard.BeginTyping(KS.KS_LOGIN_USER_NAME);

        var shown = new List<string>();
        // The steps add up to 0.05, 0.10, 0.35, 0.55, 0.60, 1.05 and 1.15 seconds. The toggles at
        // 0.1, 0.6 and 1.1 therefore show at the second, fifth and seventh step, and the steps
        // just before them prove that none comes early.
        foreach (var delta in new[] { 0.05f, 0.05f, 0.25f, 0.2f, 0.05f, 0.45f, 0.1f })
        {
            rig.Step(1, delta);
            shown.Add(rig.Shown(UserName));
        }

        // 0.1 s to the first toggle, then 0.5 s each.
        Assert.Equal(["|", "", "", "", "|", "|", ""], shown);
    }

    [Fact]
    public void Signing_out_or_closing_drops_the_typing_and_the_entry_line()
    {
        using var rig = new KeyboardRig();
        rig.AddField(UserName);
        rig.Hub.m_sUsername = "alice";

        rig.Keyboard.BeginTyping(KS.KS_LOGIN_USER_NAME);
        rig.Type("bob");
        // Raised by hand so that the reset has something to clear; left set, it would carry over
        // into the next entry.
        rig.Keyboard.m_bOverrideKeyboardExit = true;
        rig.Keyboard.ResetDataOnLogout();

        Assert.Equal(KS.KS_HIDDEN, rig.Keyboard.m_ktsKeyboardState);
        Assert.Null(rig.Keyboard.m_tskKeyboard);
        Assert.Null(rig.Keyboard.m_bCurrentTypingButton);
        Assert.Null(rig.Keyboard.m_tmMeshToReturnTo);
        Assert.False(rig.Keyboard.m_bOverrideKeyboardExit);
        Assert.False(rig.Entry!.Active);
        Assert.False(rig.Overlay.ActiveSelf);
        // Keys and even Enter after the reset must reach no field: the session still holds
        // "alice", without the dropped "bob".
        rig.Type("more\n");
        Assert.Equal("alice", rig.Hub.m_sUsername);

        // Closing by force keeps the stored value in the field rather than the half-typed preview.
        Assert.True(rig.Keyboard.BeginTyping(KS.KS_LOGIN_USER_NAME));
        rig.Type("zz");
        Assert.Equal("alicezz|", rig.Shown(UserName));
        rig.Keyboard.ForceCloseKeyboard();
        Assert.Equal("alice", rig.Shown(UserName));
        Assert.False(rig.Entry!.Active);
        Assert.False(rig.Keyboard.IsTyping);
        // A forced close must leave the keyboard ready for use, so a new entry can start straight
        // away.
        Assert.True(rig.Keyboard.BeginTyping(KS.KS_LOGIN_USER_NAME));
    }

    [Fact]
    public void Typing_starts_only_when_nothing_is_typed_and_a_field_that_is_gone_ends_it()
    {
        using var rig = new KeyboardRig();
        var field = rig.AddField(UserName);
        rig.AddField(Password);

        Assert.True(rig.Keyboard.BeginTyping(KS.KS_LOGIN_USER_NAME));
        // A second start is refused with false while a field is being typed, and the first entry
        // carries on undisturbed.
        Assert.False(rig.Keyboard.BeginTyping(KS.KS_LOGIN_PASSWORD));
        rig.Type("a");
        Assert.True(rig.Overlay.ActiveSelf);

        // Removing the node in mid-entry leaves the keyboard without a target. It notices while
        // the next key is handled, closes, and drops the text, so the "a" typed earlier is not
        // stored either.
        field.Node.Remove(atOnce: true);
        rig.Type("b");
        Assert.Equal(KS.KS_HIDDEN, rig.Keyboard.m_ktsKeyboardState);
        Assert.False(rig.Entry!.Active);
        Assert.False(rig.Overlay.ActiveSelf);
        Assert.Equal("", rig.Hub.m_sUsername);

        // A menu that goes away takes its entry line with it.
        Assert.True(rig.Keyboard.BeginTyping(KS.KS_LOGIN_PASSWORD));
        Assert.True(rig.Entry!.Active);
        // The keyboard component sits on the menu root, while the entry line belongs to the stage
        // and outlives that node; it therefore has to be closed as the root is removed.
        rig.Root.Remove(atOnce: true);
        Assert.False(rig.Entry.Active);
    }
}
