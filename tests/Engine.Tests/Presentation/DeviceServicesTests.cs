/*
 * Covers the services between the program and the desktop: links, secrets, location, network,
 * screen turning, quitting and the data folder. Each test builds its own service. Where a service
 * would ask the system, the test passes in a program path, a delegate or an argument list, so the
 * outcome does not hang on the machine's browser, network or environment variables.
 */
using Vizovudive.Engine.Device;
using Vizovudive.Engine.Display;

namespace Vizovudive.Engine.Tests.Presentation;

public class DeviceServicesTests
{
    /// <summary>
    /// Only http and https give true. A plain path, an empty text and "--help" have no scheme and
    /// are refused before a process is started.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/x", false)]
    [InlineData("/tmp/x.html", false)]
    [InlineData("", false)]
    [InlineData("--help", false)]
    [InlineData("http://example.org/search?q=Rock+and+Rolls", true)]
    [InlineData("https://example.org/a b", true)]
    public void Link_opener_passes_on_web_addresses_only(string address, bool opened)
    {
        // /bin/true stands in for the browser: it proves a process was started, and nothing else happens.
        var opener = new DesktopLinkOpener("/bin/true");
        Assert.Equal(opened, opener.Open(address));
    }

    /// <summary>
    /// The first tool cannot be started at all, the second starts and exits with a failure code;
    /// both must end in the same way, through return values and not an exception.
    /// </summary>
    [Theory]
    [InlineData("/nonexistent/secret-tool")]
    [InlineData("/bin/false")]
    public void Vault_without_a_secret_service_remembers_nothing(string tool)
    {
        var vault = new SecretToolVault(tool: tool, timeout: TimeSpan.FromSeconds(5));
        Assert.False(vault.Store("Password", "s3cret"));
        Assert.False(vault.IsAvailable);
        Assert.Null(vault.Load("Password"));
    }

    [Fact]
    public void Forgetful_vault_never_returns_a_secret()
    {
        var vault = new ForgetfulVault();
        vault.Store("Password", "x");
        Assert.Null(vault.Load("Password"));
    }

    /// <summary>
    /// A null fix means that the user has location turned off. The others have it on: one is not a
    /// coordinate pair, one has a latitude above 90, and one is valid.
    /// </summary>
    [Theory]
    [InlineData(null, LocationServiceStatus.Failed, false)]
    [InlineData("not a place", LocationServiceStatus.Failed, true)]
    [InlineData("91,0", LocationServiceStatus.Failed, true)]
    [InlineData("45.5,-73.25", LocationServiceStatus.Running, true)]
    public void Location_status_flow(string? fix, LocationServiceStatus after, bool enabled)
    {
        var loc = new LocationService(() => fix);
        Assert.Equal(enabled, loc.IsEnabledByUser);
        Assert.Equal(enabled, loc.RequestPermission("location"));
        // Start only gets as far as Initializing; the fix shows its effect in Status at the next
        // Update, good or bad.
        loc.Start(5f, 5f);
        if (enabled)
        {
            Assert.Equal(LocationServiceStatus.Initializing, loc.Status);
        }
        loc.Update(1.0);
        Assert.Equal(after, loc.Status);
        if (after == LocationServiceStatus.Running)
        {
            Assert.Equal(45.5f, loc.LastData.Latitude);
            Assert.Equal(-73.25f, loc.LastData.Longitude);
        }
        // Stopping gives Stopped even after a failure, but Disabled if location was never turned
        // on.
        loc.Stop();
        Assert.Equal(enabled ? LocationServiceStatus.Stopped : LocationServiceStatus.Disabled, loc.Status);
    }

    [Fact]
    public void Location_from_the_command_line_wins_over_the_setting()
    {
        // Had the setting won, the latitude would be 10.
        var loc = LocationService.FromSources(["--location", "1.5,2.5"], () => "10,20");
        loc.Start();
        loc.Update(0);
        Assert.Equal(1.5f, loc.LastData.Latitude);
    }

    [Fact]
    public void Reachability_can_be_set_over_the_probe()
    {
        var r = new ReachabilityService(() => NetworkReachability.NotReachable);
        Assert.False(r.IsOnline);
        r.Override = NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.True(r.IsOnline);
        // Null hands the answer back to the probe, which still reports no network.
        r.Override = null;
        Assert.False(r.IsOnline);
    }

    /// <summary>
    /// A turn size of 0 x 0 stands for no turn, since an attribute cannot hold a tuple. The third
    /// row turns to portrait although both landscape flags are off, as those bar only landscape
    /// targets. A square window counts as portrait.
    /// </summary>
    [Theory]
    [InlineData(540, 960, true, ScreenOrientation.Portrait, 960, 540)]
    [InlineData(540, 960, false, ScreenOrientation.Portrait, 0, 0)]
    [InlineData(960, 540, false, ScreenOrientation.LandscapeLeft, 540, 960)]
    [InlineData(500, 500, true, ScreenOrientation.Portrait, 500, 500)]
    public void Orientation_follows_the_window_and_turning_obeys_the_policy(int w, int h, bool landscapeAllowed,
        ScreenOrientation orientation, int turnW, int turnH)
    {
        var d = new DisplayService(w, h);
        d.Policy.LandscapeLeft = d.Policy.LandscapeRight = landscapeAllowed;
        Assert.Equal(orientation, d.Orientation);
        var turn = d.TurnTarget();
        Assert.Equal(turnW == 0 ? null : (turnW, turnH), turn);
    }

    [Fact]
    public void Quit_is_requested_once()
    {
        var app = new ApplicationService("1.2.3", Path.GetTempPath());
        int raised = 0;
        app.Quitting += () => raised++;
        app.Quit();
        app.Quit();
        Assert.Equal(1, raised);
        Assert.True(app.QuitRequested);
    }

    /// <summary>
    /// The explicit folder wins and is used as it is; the XDG folder gets the program's name
    /// appended. A relative XDG path and a blank explicit one count as not set, which leads to the
    /// folder under home.
    /// </summary>
    [Theory]
    [InlineData("/tmp/vizo-run", null, "/tmp/vizo-run")]
    [InlineData("/tmp/vizo-run", "/xdg", "/tmp/vizo-run")]
    [InlineData(null, "/xdg", "/xdg/Vizovudive")]
    [InlineData(null, "relative/xdg", "~/.local/share/Vizovudive")]
    [InlineData("  ", null, "~/.local/share/Vizovudive")]
    public void Settings_and_the_application_share_one_data_folder(string? explicitDir, string? xdg, string expected)
    {
        // Passing a lookup avoids changing environment variables, which the whole test process
        // shares.
        string? Env(string name) => name switch
        {
            "VIZOVUDIVE_DATA_DIR" => explicitDir,
            "XDG_DATA_HOME" => xdg,
            _ => null,
        };
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // The tilde is only this test's notation for the home folder.
        var want = expected.StartsWith('~') ? home + expected[1..] : expected;
        Assert.Equal(want, Vizovudive.Engine.Settings.AppDataFolder.Locate(Env));
        // The log file set-up asks the application service; it must land beside the settings.
        Assert.Equal(want, ApplicationService.DefaultDataFolder(Env));
    }
}
