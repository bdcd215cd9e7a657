using System.Numerics;
using App.Tests.AppMenu;
using App.Tests.Support;
using static App.Tests.UI.PopupWindowTests;
using LocalVenue.Operator;
using Vizovudive.AppMenu;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Rendering;
using Vizovudive.Engine.Settings;
using Vizovudive.Engine.Windowing;
using Vizovudive.MenuStateMachine;
using Vizovudive.UI;

namespace App.Tests.MenuStateMachine;

/// <summary>
/// The venue search and a venue's channels in the real window under Xvfb, against the local servers: the rows are
/// 112 apart with the name as a heading, the details as captions and the distance at the right, inside the list's
/// window and the screen, and the screenshots are kept for a look.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class VenueWindowTests : IClassFixture<OperatorPeersFixture>
{
    private readonly XvfbDisplay _display;
    private readonly OperatorPeersFixture _peers;

    public VenueWindowTests(XvfbDisplay display, OperatorPeersFixture peers)
    {
        _display = display;
        _peers = peers;
    }

    [DisplayTheory]
    [InlineData("list")]
    [InlineData("channels")]
    public void The_venues_and_a_venues_channels_look_finished(string screen)
    {
        Assert.NotNull(_display.Name);
        var shot = Path.Combine(Path.GetTempPath(), $"vz-venues-{screen}-{Environment.ProcessId}.png");
        File.Delete(shot);
        var folder = Directory.CreateTempSubdirectory("viz-venue-window-").FullName;
        var options = new RaylibHostOptions { ScreenshotPath = shot, ScreenshotFrames = 100_000, FixedDelta = 1f / 60f };
        var texts = new List<(string Name, string Text, PixelRect Box)>();
        var rows = new List<(string Name, PixelRect Box)>();
        PixelRect listWindow = default;
        try
        {
            var finished = WindowThread.Open(options, AppResources.Store(), host =>
            {
                var stage = host.Stage;
                var prefs = new PrefStore(Path.Combine(folder, "settings.json"));
                prefs.SetString("DeviceLocation", FormattableString.Invariant($"{OperatorWorld.HomeLatitude},{OperatorWorld.HomeLongitude}"));
                prefs.SetString(Vizovudive.MenuStateMachine.States.StateLocationSearch.GeocodingServerSetting, _peers.Peers.Geocoding.ServiceAddress);
                // The sign-in screen takes the mobile server from the settings on its load.
                prefs.SetString(MenuManager.MobileServerBaseAddressSetting, _peers.Mobile(""));
                stage.Services.Set(prefs);
                if (!stage.LoadScene("Menu"))
                    return "the menu scene did not load";
                var root = stage.Find("MenuStateHolder")!;
                var hub = root.GetComponent<MenuManager>()!;
                var (id, token) = _peers.LocalSession();
                hub.m_sMobileServer = _peers.Mobile("");
                hub.PelluxPlayerID = id;
                hub.m_sAuthenticationTkn = token;
                var machine = root.GetComponent<MenuTransitioner>()!;

                bool Run(Func<bool> done, int most)
                {
                    for (var i = 0; i < most; i++)
                    {
                        if (done())
                            return true;
                        host.Frame();
                        Thread.Sleep(1);
                    }
                    return done();
                }

                Run(() => machine.CurrentStateName == "StateLogin", 60);
                // Screenshots of the lists themselves: no results since the last sign-in, the tavern's tournaments seen.
                hub.LastLoginDateInfo.start = DateTime.Now;
                prefs.SetString(Vizovudive.MenuStateMachine.States.StateLocationChannels.ViewedTournamentsSetting, "501,1001|502,1001|503,1001");
                NotificationCenter.DefaultCenter.PostNotification(root, "TransitionToRootState", "StateLocationSearch");
                if (!Run(() => hub.m_lLocationDetails.Count >= 4 && !hub.m_bBusySearchingManager!.m_bBusyCircleActive, 1200))
                    return "no venues were listed";
                SceneNode list = machine.m_CurrentState!.FindChild("List/Camera")!;
                if (screen == "channels")
                {
                    var tavern = hub.m_lLocationDetails.Find(d => d.m_sName == "The Quiz Tavern")!.m_gLocationPrefab!;
                    NotificationCenter.DefaultCenter.PostNotification(tavern, "HUDButtonPressed");
                    if (!Run(() => machine.CurrentStateName == "StateLocationChannels" && hub.m_lLocationChannelsSelection.Count == 2
                                   && !hub.m_bBusyCircleManager!.m_bBusyCircleActive, 1200))
                        return "the channels were not listed";
                    list = machine.m_CurrentState!.FindChild("ListAvailableChannels/Camera")!;
                }
                // Past the slide and the list camera's own switch-on.
                Run(() => false, 90);
                options.ScreenshotFrames = host.FrameCount + 2;
                Run(() => host.ScreenshotWritten, 10);

                var menuCamera = stage.Find("MenuCamera")!.GetComponent<Camera>()!;
                var listCamera = list.GetComponent<Camera>()!;
                listWindow = listCamera.PixelRect;
                foreach (var text in machine.m_CurrentState!.GetComponentsInChildren<TextMesh>())
                {
                    if (!text.IsVisible || string.IsNullOrWhiteSpace(text.Text))
                        continue;
                    var camera = text.Node.Layer == listCamera.Node.Layer ? listCamera : menuCamera;
                    texts.Add((text.Node.Path, text.Text, ScreenBox(camera, text.WorldBounds)));
                }
                var slots = screen == "list"
                    ? hub.m_lLocationDetails.Select(d => d.m_gLocationPrefab!).ToList()
                    : hub.m_lLocationChannelsSelection;
                foreach (var slot in slots)
                    rows.Add((slot.Name, ScreenBox(listCamera, slot.GetComponent<BoxCollider>()!.WorldBounds)));
                return null;
            }, TimeSpan.FromSeconds(120), out var failure);
            Assert.True(finished, "the window did not finish");
            Assert.Null(failure);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }

        Assert.True(File.Exists(shot));
        var window = new PixelRect(0, 0, 540, 960);
        foreach (var (name, text, box) in texts)
        {
            Assert.True(Inside(box, window), $"{name} \"{text}\" at {box} leaves the window");
            Assert.True(box.Height >= 14f, $"{name} \"{text}\" is {box.Height:0.#} px high");
        }
        // Rows 112 apart, each inside the list's window, and no two texts of the screen overlapping.
        Assert.True(rows.Count >= 2);
        for (var i = 1; i < rows.Count; i++)
            Assert.Equal(112f, rows[i - 1].Box.Center.Y - rows[i].Box.Center.Y, 1);
        foreach (var (name, box) in rows.Where(r => r.Box.YMin >= listWindow.YMin))
            Assert.True(Inside(box, listWindow), $"{name} at {box} is not inside the list {listWindow}");
        for (var i = 0; i < texts.Count; i++)
            for (var j = i + 1; j < texts.Count; j++)
                Assert.False(Overlap(texts[i].Box, texts[j].Box), $"{texts[i].Name} \"{texts[i].Text}\" overlaps {texts[j].Name} \"{texts[j].Text}\"");
    }

    // Half a pixel of touching edges is not an overlap.
    private static bool Overlap(PixelRect a, PixelRect b) =>
        a.XMin < b.XMax - 0.5f && b.XMin < a.XMax - 0.5f && a.YMin < b.YMax - 0.5f && b.YMin < a.YMax - 0.5f;
}
