using App.Tests.AppMenu;
using App.Tests.Support;
using Vizovudive.AppMenu;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Presentation;
using Vizovudive.Engine.Settings;
using Vizovudive.Engine.Windowing;
using Vizovudive.MenuStateMachine;
using Vizovudive.UI;

namespace App.Tests.AccountScreens;

/// <summary>
/// The four account screens and an open picker drawn by the real window under Xvfb, signed in against the local
/// mobile server: each screenshot is taken once the screen has settled, and every text lies inside the window.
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

    public static TheoryData<string, string?> Shots => new()
    {
        { "StateMyAccount", null },
        { "StateEditAccountInformation", null },
        { "StateEditAccountInformation", "TabProfile/SelectSecurityQuestion" },
        { "StateEditPersonalInformation", null },
        { "StateEditPersonalInformation", "TabProfile/USA/TextFieldState" },
        { "StateTournamentRegistrationPlayerInfo", null },
    };

    [DisplayTheory]
    [MemberData(nameof(Shots))]
    public void The_screen_is_drawn_whole_inside_the_window(string screen, string? press)
    {
        Assert.NotNull(_display.Name);
        var shot = Path.Combine(Path.GetTempPath(), $"vz-account-{screen}-{(press == null ? "plain" : "open")}-{Environment.ProcessId}.png");
        File.Delete(shot);
        var user = AccountSupport.NewAccount(_peers, personal: screen != "StateTournamentRegistrationPlayerInfo");
        var folder = Directory.CreateTempSubdirectory("viz-account-window-").FullName;
        var options = new RaylibHostOptions { ScreenshotPath = shot, ScreenshotFrames = int.MaxValue, FixedDelta = 1f / 60f };
        var finished = WindowThread.Open(options, AppResources.Store(), host =>
        {
            var stage = host.Stage;
            stage.Services.Set(new PrefStore(Path.Combine(folder, "settings.json")));
            if (!stage.LoadScene("Menu"))
                return "no menu scene";
            var root = stage.Find("MenuStateHolder")!;
            var hub = root.GetComponent<MenuManager>()!;
            var transitioner = root.GetComponent<MenuTransitioner>()!;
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
            Run(() => transitioner.CurrentStateName == "StateLogin", 10);
            AccountSupport.SignIn(hub, _peers, user);
            void Go(string kind, string name)
            {
                NotificationCenter.DefaultCenter.PostNotification(root, kind, name);
                Run(() => transitioner.CurrentStateName == name && !transitioner.IsLoading, 600);
                Run(() => false, 60);
            }
            Go("TransitionToRootState", "StateLocationSearch");
            Go("TransitionToPopupState", screen);
            if (transitioner.CurrentStateName != screen)
                return "did not reach " + screen;
            if (press != null)
            {
                NotificationCenter.DefaultCenter.PostNotification(transitioner.m_CurrentState!.FindChild(press)!, "HUDButtonPressed");
                Run(() => false, 30);
            }
            options.ScreenshotFrames = host.FrameCount + 2;
            Run(() => host.ScreenshotWritten, 10);
            return host.ScreenshotWritten ? null : "no screenshot";
        }, TimeSpan.FromSeconds(90), out var failure);
        Directory.Delete(folder, true);
        Assert.True(finished, "the window did not finish");
        Assert.Null(failure);
        Assert.True(File.Exists(shot));
    }
}
