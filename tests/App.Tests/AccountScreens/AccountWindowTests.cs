using App.Tests.AppMenu;
using App.Tests.Support;
using Vizovudive.AppMenu;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Presentation;
using Vizovudive.Engine.Rendering;
using Vizovudive.Engine.Settings;
using Vizovudive.Engine.Windowing;
using Vizovudive.MenuStateMachine;
using Vizovudive.UI;

namespace App.Tests.AccountScreens;

/// <summary>
/// The four account screens and an open picker drawn by the real window under Xvfb, signed in against the local
/// mobile server. Once the screen has settled no popup, busy indicator or keyboard covers it (in the scene and in
/// the screenshot), and each text it shows (the open picker's, when one is open) lies inside the window and inside
/// the field or button it belongs to, no smaller than 14 px, and apart from every other text; its touch targets
/// are at least 48 px each way and apart.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class AccountWindowTests : IClassFixture<OperatorPeersFixture>
{
    private readonly XvfbDisplay _display;
    private readonly OperatorPeersFixture _peers;

    public AccountWindowTests(XvfbDisplay display, OperatorPeersFixture peers)
    {
        _display = display;
        _peers = peers;
    }

    /// <summary>The screen, the field pressed to open a picker and that picker's object.</summary>
    public static TheoryData<string, string?, string?> Shots => new()
    {
        { "StateMyAccount", null, null },
        { "StateEditAccountInformation", null, null },
        { "StateEditAccountInformation", "TabProfile/SelectSecurityQuestion", "SecurityQuestions" },
        { "StateEditPersonalInformation", null, null },
        { "StateEditPersonalInformation", "TabProfile/USA/TextFieldState", "StateSelectPrompt" },
        { "StateTournamentRegistrationPlayerInfo", null, null },
    };

    private sealed record Shown(string Name, PixelRect Box, PixelRect Holder);

    [DisplayTheory]
    [MemberData(nameof(Shots))]
    public void The_screen_is_drawn_whole_inside_the_window(string screen, string? press, string? picker)
    {
        Assert.NotNull(_display.Name);
        var shot = Path.Combine(Path.GetTempPath(), $"vz-account-{screen}-{(press == null ? "plain" : "open")}-{Environment.ProcessId}.png");
        File.Delete(shot);
        var user = AccountSupport.NewAccount(_peers, personal: screen != "StateTournamentRegistrationPlayerInfo");
        var folder = Directory.CreateTempSubdirectory("viz-account-window-").FullName;
        var options = new RaylibHostOptions { Width = 540, Height = 960, ScreenshotPath = shot, ScreenshotFrames = int.MaxValue, FixedDelta = 1f / 60f };
        var texts = new List<Shown>();
        var cover = new List<string>();
        var targets = new List<(string Name, PixelRect Box)>();
        string? username = null;
        var finished = WindowThread.Open(options, AppResources.Store(), host =>
        {
            var stage = host.Stage;
            // The sign-in screen checks the version with the mobile server of the settings: the local one stands in.
            var prefs = new PrefStore(Path.Combine(folder, "settings.json"));
            prefs.SetString(MenuManager.MobileServerBaseAddressSetting, _peers.Mobile(""));
            stage.Services.Set(prefs);
            stage.Presentation().Reachability.Override = Vizovudive.Engine.Device.NetworkReachability.ReachableViaLocalAreaNetwork;
            if (!stage.LoadScene("Menu"))
                return "no menu scene";
            var root = stage.Find("MenuStateHolder")!;
            var hub = root.GetComponent<MenuManager>()!;
            var transitioner = root.GetComponent<MenuTransitioner>()!;
            var slides = root.GetComponent<Vizovudive.Engine.Animation.AnimationPlayer>()!;
            bool Settled(string name) => transitioner.CurrentStateName == name && !transitioner.IsLoading
                && !slides.IsPlaying(MenuTransitioner.ForwardClip) && !slides.IsPlaying(MenuTransitioner.BackwardClip)
                && transitioner.m_OldState is not { IsAlive: true } && hub.m_bBusyCircleManager?.m_bBusyCircleActive != true;
            bool Run(Func<bool> until, int most = 1200)
            {
                for (var i = 0; i < most; i++)
                {
                    if (!host.Frame())
                        return false;
                    if (until())
                        return true;
                }
                return false;
            }
            // The sign-in screen's load fills the user name from the settings and checks the version (the busy
            // indicator shows until the reply): signed in only after both.
            if (!Run(() => Settled("StateLogin") && hub.m_bMenuManagerInited))
                return "the sign-in screen did not settle";
            AccountSupport.SignIn(hub, _peers, user);
            // Just signed in: no recent-tournament prompt covers the venue search.
            hub.LastLoginDateInfo.start = DateTime.Now;
            bool Go(string kind, string name)
            {
                NotificationCenter.DefaultCenter.PostNotification(root, kind, name);
                return Run(() => Settled(name), 600);
            }
            if (!Go("TransitionToRootState", "StateLocationSearch"))
                return "the venue search did not settle";
            if (!Go("TransitionToPopupState", screen))
                return "did not reach " + screen;
            var state = transitioner.m_CurrentState!;
            if (press != null)
                NotificationCenter.DefaultCenter.PostNotification(state.FindChild(press)!, "HUDButtonPressed");
            // Past the list cameras' switch-on and any reply still on its way.
            Run(() => false, 60);
            options.ScreenshotFrames = host.FrameCount + 2;
            Run(() => host.ScreenshotWritten, 10);
            // Still the session signed in above, not one a late sign-in screen load emptied.
            username = hub.m_sUsername;

            var popups = hub.m_pmmPopupManager;
            if (popups?.IsPopupActive == true)
                cover.Add("popup \"" + popups.CurrentPopup!.FindChild("TextMessage")?.GetComponent<TextMesh>()?.Text.Replace("\n", " ") + "\"");
            if (hub.m_TournamentPopupManager?.IsPopupActive == true)
                cover.Add("tournament popup");
            if (hub.m_bBusyCircleManager?.m_bBusyCircleActive == true || hub.m_bBusySearchingManager?.m_bBusyCircleActive == true)
                cover.Add("busy indicator");
            if (root.GetComponent<KeyboardManager>() is { m_ktsKeyboardState: not KeyboardManager.KeyboardTypingState.KS_HIDDEN } keyboard)
                cover.Add("keyboard " + keyboard.m_ktsKeyboardState);
            if (transitioner.CurrentStateName != screen)
                cover.Add("screen " + transitioner.CurrentStateName);

            var scope = picker == null ? state : state.FindChild(picker)!;
            if (!scope.ActiveInHierarchy)
                return picker + " did not open";
            var cameras = Camera.AllCameras(stage).Where(c => c.IsActiveAndEnabled).OrderByDescending(c => c.Depth).ToList();
            foreach (var text in scope.GetComponentsInChildren<TextMesh>())
            {
                if (!text.IsVisible || string.IsNullOrWhiteSpace(text.Text))
                    continue;
                var camera = cameras.FirstOrDefault(c => c.Sees(text.Node.Layer));
                if (camera == null)
                    continue;
                var box = ScreenLayout.ScreenBox(camera, text.WorldBounds);
                var view = camera.PixelRect;
                // A list row scrolled past its list's window is not drawn.
                if (!ScreenLayout.Overlap(box, view))
                    continue;
                var holder = view;
                // The e-mail's verified marks stand on its label's row, above the field.
                var beside = text.Node.Name is "TextVerified" or "TextUnverified";
                for (var up = text.Node.Parent; !beside && up != null && up != scope.Parent; up = up.Parent)
                {
                    if (up.GetComponent<BoxCollider>() is { } collider)
                    {
                        holder = ScreenLayout.ScreenBox(camera, collider.WorldBounds);
                        break;
                    }
                }
                texts.Add(new Shown($"{text.Node.Path} \"{text.Text.Replace("\n", " ")}\"", box, holder));
            }
            foreach (var collider in scope.GetComponentsInChildren<BoxCollider>())
            {
                // A picker's backdrop only catches the touches that miss it; a list's camera takes the drags behind its rows.
                if (collider.Node.Name == "Backdrop" || collider.GetComponent<Camera>() != null || cameras.FirstOrDefault(c => c.Sees(collider.Node.Layer)) is not { } camera)
                    continue;
                var box = ScreenLayout.ScreenBox(camera, collider.WorldBounds);
                if (ScreenLayout.Inside(box, camera.PixelRect))
                    targets.Add((collider.Node.Path, box));
            }
            return null;
        }, TimeSpan.FromSeconds(90), out var failure);
        Directory.Delete(folder, true);
        Assert.True(finished, "the window did not finish");
        Assert.Null(failure);
        Assert.True(cover.Count == 0, "covered by " + string.Join(", ", cover));
        Assert.True(File.Exists(shot));
        Assert.Equal(user, username);

        var window = new PixelRect(0, 0, 540, 960);
        Assert.NotEmpty(texts);
        foreach (var (name, box, holder) in texts)
        {
            Assert.True(ScreenLayout.Inside(box, window), $"{name} at {box} leaves the window");
            Assert.True(ScreenLayout.Inside(box, holder), $"{name} at {box} is clipped by {holder}");
            Assert.True(box.Height >= 14f, $"{name} is {box.Height:0.#} px high");
        }
        for (var i = 0; i < texts.Count; i++)
            for (var j = i + 1; j < texts.Count; j++)
                Assert.False(ScreenLayout.Overlap(texts[i].Box, texts[j].Box), $"{texts[i].Name} overlaps {texts[j].Name}");

        // Touch targets no smaller than 48 px (the pickers' rows tile their 48 px pitch) and none on another.
        Assert.NotEmpty(targets);
        for (var i = 0; i < targets.Count; i++)
        {
            Assert.True(targets[i].Box.Height >= 47.5f && targets[i].Box.Width >= 47.5f, $"{targets[i].Name} is {targets[i].Box}");
            for (var j = i + 1; j < targets.Count; j++)
                Assert.False(ScreenLayout.Overlap(targets[i].Box, targets[j].Box), $"{targets[i].Name} overlaps {targets[j].Name}");
        }

        // The popup panel is the one large light area the menu can show; the dark screens have only light text strokes.
        var image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((540, 960), (image.Width, image.Height));
            var light = 0;
            for (var y = 0; y < image.Height; y += 2)
                for (var x = 0; x < image.Width; x += 2)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    if (c.R > 235 && c.G > 235 && c.B > 235)
                        light++;
                }
            var share = light / (image.Width / 2.0 * (image.Height / 2.0));
            Assert.True(share < 0.08, $"{share:P1} of the screenshot is light: a popup covers the screen");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
