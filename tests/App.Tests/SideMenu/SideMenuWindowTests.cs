/*
 * Runs the menu scene as one scripted session inside a WindowThread callback, which returns null
 * on success or a sentence naming the step that failed. Its local functions build on each other:
 * Frames pumps the host, Click moves and presses the X pointer between frames, Shown tells when a
 * screen has settled, and OpenSideMenu clicks and waits. The callback fills the lists declared
 * before it, and the test asserts on them once the window has finished. Settings must be on the
 * stage before the Menu scene loads, and the open side menu is measured before any entry is
 * clicked, since clicking leaves it.
 */
using App.Tests.AppMenu;
using App.Tests.Support;
using Vizovudive.AppMenu;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Presentation;
using Vizovudive.Engine.Rendering;
using Vizovudive.Engine.Windowing;
using Vizovudive.MenuStateMachine;
using Vizovudive.UI;

namespace App.Tests.SideMenu;

/// <summary>
/// The menu scene in a real window under Xvfb, clicked with the X server's mouse: the side menu opens from the
/// venue search's side-menu button (the screenshot is taken then), goes to each main screen and signs out to the
/// sign-in screen. While it is open its texts lie inside the window and their panels and its targets are apart.
/// </summary>
[Collection(DisplayCollection.Name)]
public class SideMenuWindowTests : IClassFixture<OperatorPeersFixture>
{
    private readonly XvfbDisplay _display;
    private readonly OperatorPeersFixture _peers;

    public SideMenuWindowTests(XvfbDisplay display, OperatorPeersFixture peers)
    {
        _display = display;
        _peers = peers;
    }

    [WindowInputFact]
    public void The_side_menu_opens_over_the_venue_search_goes_to_each_screen_and_signs_out()
    {
        Assert.NotNull(_display.Name);
        var shot = Environment.GetEnvironmentVariable("VIZ_SIDE_MENU_SHOT") ?? Path.Combine(Path.GetTempPath(), $"vz-side-menu-{Environment.ProcessId}.png");
        // Removes a shot left at this path earlier, so the existence check at the end proves that
        // this run wrote one.
        File.Delete(shot);
        // int.MaxValue holds the screenshot back until the side menu is open, when the callback
        // lowers it to a frame about to come.
        var options = new RaylibHostOptions { Width = 540, Height = 960, ScreenshotPath = shot, ScreenshotFrames = int.MaxValue, FixedDelta = 1f / 60f };
        var (player, token) = _peers.LocalSession();
        var mobile = _peers.Mobile("");

        var visited = new List<string>();
        var texts = new List<(string Name, PixelRect Box, PixelRect Holder)>();
        var targets = new List<(string Name, PixelRect Box)>();
        var warnings = new List<string>();
        var finished = WindowThread.Open(options, AppResources.Store(), host =>
        {
            using var pointer = X11Pointer.Open(out var reason);
            // Without a pointer the reason becomes the callback's result and fails the test
            // through the null check on failure.
            if (pointer == null)
                return reason;
            var stage = host.Stage;
            var frames = 0;
            // With a condition, n is ignored (callers pass 0) and frames run until it holds;
            // without one, exactly n frames run. Either way 15 seconds of wall time end the loop
            // with false. The running total in frames is what the screenshot is timed by.
            bool Frames(int n, Func<bool>? until = null)
            {
                var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
                for (var i = 0; until != null ? !until() : i < n; i++)
                {
                    if (DateTime.UtcNow > deadline)
                        return false;
                    host.Frame();
                    frames++;
                }
                return true;
            }
            void Click(SceneNode node)
            {
                // The menu camera draws the status bars and the side menu; a screen's list camera may lie nearer.
                var pixel = stage.PixelOf(node, stage.Find("MenuCamera")!.GetComponent<Camera>())!.Value;
                // Stage pixels count up from the bottom, X positions down from the top, hence the
                // flip: in a window 960 high, a node at pixel Y 900 is clicked 60 below the
                // window's top edge.
                var origin = Raylib_cs.Raylib.GetWindowPosition();
                var (x, y) = ((int)(origin.X + pixel.X), (int)(origin.Y + stage.ScreenHeight - pixel.Y));
                // Moves until the window has seen the pointer there (a move onto the spot it holds makes no event).
                var want = new System.Numerics.Vector2(pixel.X, stage.ScreenHeight - pixel.Y);
                // Even rounds go 3 pixels to the right first, so the step back is a real move even
                // if the pointer already rests on the target. Each move is followed by a frame, as
                // the window's idea of the mouse changes while frames are pumped. Within 1.5
                // pixels counts as arrived.
                for (var i = 0; i < 60 && System.Numerics.Vector2.Distance(Raylib_cs.Raylib.GetMousePosition(), want) > 1.5f; i++)
                {
                    pointer.MoveTo(x + (i % 2 == 0 ? 3 : 0), y);
                    Frames(1);
                    pointer.MoveTo(x, y);
                    Frames(1);
                }
                pointer.Button(press: true);
                // Press and release each get frames of their own, so the scene sees them as two
                // separate states of the button.
                Frames(2);
                pointer.Button(press: false);
                Frames(2);
            }

            // The sign-in screen checks the version with the production mobile server: the local one stands in.
            var folder = Directory.CreateTempSubdirectory("viz-side-window-").FullName;
            // A fresh folder keeps settings saved by other runs out of this one.
            var prefs = new Vizovudive.Engine.Settings.PrefStore(Path.Combine(folder, "settings.json"));
            prefs.SetString(MenuManager.MobileServerBaseAddressSetting, mobile);
            // The tavern's tournaments seen: no promotion covers its channels.
            prefs.SetString(Vizovudive.MenuStateMachine.States.StateLocationChannels.ViewedTournamentsSetting, "501,1001|502,1001|503,1001");
            stage.Services.Set(prefs);
            stage.Presentation().Reachability.Override = Vizovudive.Engine.Device.NetworkReachability.ReachableViaLocalAreaNetwork;
            stage.Presentation().Application.Version = "6.4.4000";
            stage.Presentation().Application.DataFolder = folder;
            Assert.True(stage.LoadScene("Menu"));
            stage.Instantiate("Prefabs/CrossPlatformUtils");
            Frames(2);
            var root = stage.Find("MenuStateHolder")!;
            var hub = root.GetComponent<MenuManager>()!;
            var machine = root.GetComponent<MenuTransitioner>()!;
            NotificationCenter.DefaultCenter.AddObserver(root, "PlayerSignoutResponse");
            hub.m_sMobileServer = mobile;
            (hub.PelluxPlayerID, hub.m_sAuthenticationTkn, hub.m_sUsername) = (player, token, "localplayer");
            // The id must match the number after each comma in the viewed-tournaments setting
            // above.
            var tavern = new MenuManager.LocationDetails { m_sName = "The Quiz Tavern", m_sLocationID = "1001" };
            hub.SelectedLocation = tavern;
            // Just signed in: no recent-tournament prompt covers the venue search.
            hub.LastLoginDateInfo.start = DateTime.Now;
            stage.Presentation().UseLinks(new RecordingLinks());

            var slides = root.GetComponent<Vizovudive.Engine.Animation.AnimationPlayer>()!;
            // The state's name alone is not enough: a click sent during a slide, a load or a busy
            // circle could miss. So the old state must also be gone and transitions allowed; a
            // missing busy-circle manager counts as not busy.
            bool Shown(string screen) => machine.CurrentStateName == screen && !slides.IsPlaying(MenuTransitioner.ForwardClip)
                && !slides.IsPlaying(MenuTransitioner.BackwardClip) && !machine.IsLoading && machine.m_OldState is not { IsAlive: true }
                && machine.m_bAllowStateTransitions && hub.m_bBusyCircleManager?.m_bBusyCircleActive != true;
            if (!Frames(0, () => Shown("StateLogin")))
                return "the sign-in screen did not come";

            // Goes straight to the venue search without typing a sign-in, which is why the player
            // id and token were set on the hub before.
            NotificationCenter.DefaultCenter.PostNotification(root, "TransitionToRootState", "StateLocationSearch");
            if (!Frames(0, () => Shown("StateLocationSearch")))
                return "the venue search did not come";
            // The venue search forgets the venue as it loads; the guest chose it before coming back here.
            hub.SelectedLocation = tavern;

            SceneNode? OpenSideMenu()
            {
                // Looks the button up on the current state at each call, so the same helper works
                // from every screen the test reaches. Thirty frames are half a second at the fixed
                // step.
                Click(machine.m_CurrentState!.FindChild(MenuBaseState.OverflowButtonPath)!);
                Frames(30);
                return stage.Find(MenuTransitioner.OverflowMenuName);
            }


            // Capturing starts here, so log lines from loading the scene are not counted; the
            // warnings are copied out before the first entry is clicked.
            using var log = new EngineLogCapture();
            var menu = OpenSideMenu();
            if (menu == null)
            {
                var b = machine.m_CurrentState!.FindChild(MenuBaseState.OverflowButtonPath)!;
                return $"the side-menu button did not open the side menu (button at {stage.PixelOf(b)}, enabled {b.GetComponent<ButtonScript3D>()!.Enabled}, busy {hub.m_bBusyCircleManager?.m_bBusyCircleActive}, mouse {Raylib_cs.Raylib.GetMousePosition()}, screen {stage.ScreenWidth}x{stage.ScreenHeight}, popup {hub.m_pmmPopupManager?.IsPopupActive}, window at {Raylib_cs.Raylib.GetWindowPosition()})";
            }
            // The badge is switched on with a number so that its text takes part in the screenshot
            // and the layout check.
            var badge = menu.FindChild(OverflowMenuManger.BadgeName)!;
            badge.SetActive(true);
            badge.FindChild("TextNumber")!.GetComponent<TextMesh>()!.Text = "2";
            // With frames at 200 the limit becomes 203, and the four frames below carry the count
            // to 204, past it.
            options.ScreenshotFrames = frames + 3;
            Frames(4);
            warnings.AddRange(log.Entries.Where(e => e.Level is LogLevel.Warning or LogLevel.Error or LogLevel.Exception).Select(e => e.Message));

            var camera = stage.Find("MenuCamera")!.GetComponent<Camera>()!;
            var panel = ScreenLayout.ScreenBox(camera, menu.FindChild("Panel")!.GetComponent<Renderer>()!.WorldBounds);
            foreach (var text in menu.GetComponentsInChildren<TextMesh>())
            {
                if (!text.IsVisible || text.Text.Length == 0)
                    continue;
                // Picks the box a text must stay within: the collider of its grandparent, unless
                // that is the full CloseArea; else the badge, if that is its parent or
                // grandparent; else the whole panel.
                var holder = text.Node.Parent?.Parent?.GetComponent<BoxCollider>() is { } b && b.Node != menu.FindChild("CloseArea")
                    ? ScreenLayout.ScreenBox(camera, b.WorldBounds)
                    : text.Node.Parent?.Parent?.Name == OverflowMenuManger.BadgeName || text.Node.Parent?.Name == OverflowMenuManger.BadgeName
                        ? ScreenLayout.ScreenBox(camera, badge.GetComponent<Renderer>()!.WorldBounds)
                        : panel;
                texts.Add((text.Node.Path, ScreenLayout.ScreenBox(camera, text.WorldBounds), holder));
            }
            foreach (var box in menu.GetComponentsInChildren<BoxCollider>())
                targets.Add((box.Node.Path, ScreenLayout.ScreenBox(camera, box.WorldBounds)));

            // The order matters: the venue search comes after other screens, so reaching it is a
            // real change, and signing out comes last because it ends the session the other
            // entries need.
            foreach (var (entry, screen) in new[]
                     {
                         ("ButtonMyTournaments", "StateMyTournaments"), ("ButtonLocationPage", "StateLocationChannels"),
                         ("ButtonMyAccount", "StateMyAccount"), ("ButtonLocationSearch", "StateLocationSearch"), ("ButtonSignOut", "StateLogin"),
                     })
            {
                // The first round uses the menu already open; later rounds find null and open it
                // on the screen just reached.
                menu ??= OpenSideMenu();
                if (menu == null)
                    return "the side menu did not open on " + machine.CurrentStateName;
                Click(menu.FindChild(entry == "ButtonLocationPage" ? OverflowMenuManger.VenueButtonPath : entry)!);
                if (!Frames(0, () => Shown(screen)))
                    return $"{entry} did not lead to {screen} (on {machine.CurrentStateName})";
                // Lets ten more frames pass before noting the name, so a screen that moves on at
                // once shows up in the comparison of visited.
                Frames(10);
                visited.Add(machine.CurrentStateName);
                menu = null;
            }
            if (hub.PelluxPlayerID != -1 || stage.Find(MenuTransitioner.OverflowMenuName) != null)
                return "still signed in, or the side menu stayed";
            return null;
        }, TimeSpan.FromSeconds(120), out var failure);
        // The causes are checked first, because a callback that stopped early leaves the lists
        // below partly filled.
        Assert.True(finished, "the window did not finish");
        Assert.True(failure == null, failure);
        Assert.True(warnings.Count == 0, string.Join("\n", warnings));
        Assert.Equal(["StateMyTournaments", "StateLocationChannels", "StateMyAccount", "StateLocationSearch", "StateLogin"], visited);

        // The rectangle must equal the Width and Height given in the host options.
        ScreenLayout.AssertLaidOut(texts, targets, new PixelRect(0, 0, 540, 960));
        Assert.True(File.Exists(shot));
    }
}
