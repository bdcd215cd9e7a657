using LocalVenue.Http;

namespace LocalVenue.Operator;

/// <summary>
/// The operator's five HTTP peers over one seeded world, each on its own port. Tests start this directly;
/// the LocalVenue executable adds its peers to its list. <see cref="PublishAddresses"/> fills the service
/// directory once the peers are bound.
/// </summary>
public sealed class OperatorPeers : IAsyncDisposable
{
    public OperatorPeers(OperatorOptions? options = null, OperatorWorld? world = null, Action<string>? log = null)
    {
        Options = options ?? OperatorOptions.FromEnvironment();
        World = world ?? WorldSeed.Create(Options.Clock());
        Mobile = new MobileServer(World, Options, Directory);
        Tournament = new TournamentServer(World, Options);
        GameStats = new GameStatsServer(World, Options);
        Content = new ContentServer(World, Options);
        Geocoding = new GeocodingServer(Options);
        foreach (var p in Peers) p.Log = log;
    }

    public OperatorOptions Options { get; }
    public OperatorWorld World { get; }
    public ServiceDirectory Directory { get; } = new();
    public MobileServer Mobile { get; }
    public TournamentServer Tournament { get; }
    public GameStatsServer GameStats { get; }
    public ContentServer Content { get; }
    public GeocodingServer Geocoding { get; }

    public IReadOnlyList<HttpPeer> Peers => new HttpPeer[] { Mobile, Tournament, GameStats, Content, Geocoding };

    /// <summary>Puts the bound addresses of the tournament, statistics and content servers into the directory.</summary>
    public void PublishAddresses()
    {
        Directory.TournamentServer = Tournament.ServiceAddress;
        Directory.GameStatsServer = GameStats.ServiceAddress;
        Directory.ContentServer = Content.ServiceAddress;
    }

    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        foreach (var p in Peers) await p.StartAsync(cancellationToken).ConfigureAwait(false);
        PublishAddresses();
    }

    public async Task StopAsync()
    {
        foreach (var p in Peers.Reverse()) await p.StopAsync().ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}
