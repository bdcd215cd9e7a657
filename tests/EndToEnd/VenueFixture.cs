using System.Text.Json.Nodes;
using LocalVenue;
using LocalVenue.Game;
using LocalVenue.Operator;

namespace EndToEnd;

/// <summary>A clock that moves only when the test moves it; the venue's game server reads it.</summary>
public sealed class GameClock
{
    private readonly DateTimeOffset _start = DateTimeOffset.UtcNow;
    private long _offsetTicks;

    public DateTimeOffset Now => _start + TimeSpan.FromTicks(Interlocked.Read(ref _offsetTicks));

    public double SecondsSinceStart => TimeSpan.FromTicks(Interlocked.Read(ref _offsetTicks)).TotalSeconds;

    /// <summary>Puts the clock at <paramref name="seconds"/> after the moment the venue came up.</summary>
    public void SetSecondsSinceStart(double seconds) => Interlocked.Exchange(ref _offsetTicks, TimeSpan.FromSeconds(seconds).Ticks);
}

/// <summary>
/// The whole local venue as its executable starts it (router, operator servers, wallet peers, game server), in
/// one data folder of the app's whose settings file the venue has written, as "--settings" does. Only the game
/// server's clock is the test's, so a game is played on stepped time, always on the standard timeline.
/// </summary>
public sealed class VenueFixture : IAsyncLifetime
{
    /// <summary>The user name the app remembers from an earlier sign-in, already in the settings file.</summary>
    public const string RememberedUser = OperatorWorld.LocalPlayerName;

    public VenueFixture()
    {
        DataFolder = Directory.CreateTempSubdirectory("viz-e2e-").FullName;
        SettingsPath = Path.Combine(DataFolder, "settings.json");
        Venue = new LocalVenueHost(OperatorOptions.FromEnvironment(), log: Output.Enqueue);
        GameServer = Venue.Peers.OfType<VenueGameServer>().Single();
        GameServer.Options.Clock = () => Clock.Now;
        // The game's own timeline, whatever a developer's environment asks of the executable.
        GameServer.Options.Timings = GameTimings.Standard;
    }

    public string DataFolder { get; }

    /// <summary>Every line the venue's peers logged, as the executable prints them.</summary>
    public System.Collections.Concurrent.ConcurrentQueue<string> Output { get; } = new();

    public string SettingsPath { get; }

    public LocalVenueHost Venue { get; }

    public VenueGameServer GameServer { get; }

    public GameClock Clock { get; } = new();

    public async Task InitializeAsync()
    {
        // What the app kept from its last run; the venue's settings are merged in beside it.
        File.WriteAllText(SettingsPath, new JsonObject { ["Username"] = RememberedUser }.ToJsonString());
        await Venue.StartAsync();
        Venue.WriteSettings(SettingsPath);
    }

    public async Task DisposeAsync()
    {
        await Venue.StopAsync();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
            // The log file may still be open in this process; the temporary folder goes with the machine's clean-up.
        }
    }
}

/// <summary>
/// One venue for every road: the app's logging, notification bus, game data and wallet settings are process-wide,
/// so the roads run one after another against the same venue.
/// </summary>
[CollectionDefinition(Name)]
public sealed class VenueCollection : ICollectionFixture<VenueFixture>
{
    public const string Name = "Local venue";
}

/// <summary>
/// Runs a road in a regional format whose decimal mark is a comma, on every thread of the process (the app's
/// workers and the venue's servers alike), and puts the old formats back after.
/// </summary>
public sealed class RegionalFormat : IDisposable
{
    private readonly System.Globalization.CultureInfo _current = System.Globalization.CultureInfo.CurrentCulture;
    private readonly System.Globalization.CultureInfo? _default = System.Globalization.CultureInfo.DefaultThreadCurrentCulture;

    public RegionalFormat(string name)
    {
        var culture = System.Globalization.CultureInfo.GetCultureInfo(name);
        System.Globalization.CultureInfo.DefaultThreadCurrentCulture = culture;
        System.Globalization.CultureInfo.CurrentCulture = culture;
    }

    public void Dispose()
    {
        System.Globalization.CultureInfo.CurrentCulture = _current;
        System.Globalization.CultureInfo.DefaultThreadCurrentCulture = _default;
    }
}
