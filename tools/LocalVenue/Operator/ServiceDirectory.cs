namespace LocalVenue.Operator;

/// <summary>
/// Addresses the mobile server hands out in its service-directory replies. Filled once the peers are bound;
/// read on every request, so a peer started later (the router) can be added afterwards.
/// </summary>
public sealed class ServiceDirectory
{
    public const string TournamentKey = "quelt.services.tvtournament.http.url";
    public const string GameStatsKey = "quelt.services.gamestats.http.url";
    public const string ContentKey = "quelt.services.zevraContent.http.url";

    /// <summary>Tournament server base address without a trailing "/" (its paths begin with "/").</summary>
    public string? TournamentServer { get; set; }

    /// <summary>Game-statistics server base address without a trailing "/".</summary>
    public string? GameStatsServer { get; set; }

    /// <summary>Content server base address ending in "/" (its path is appended without one).</summary>
    public string? ContentServer { get; set; }

    /// <summary>Router server list text, entries "host:port/secure" joined by ",".</summary>
    public string RouterServerList { get; set; } = "127.0.0.1:1234/false";

    public string? Lookup(string key) => key switch
    {
        TournamentKey => TournamentServer,
        GameStatsKey => GameStatsServer,
        ContentKey => ContentServer,
        _ => null,
    };

    public static IReadOnlyList<string> Keys { get; } = new[] { TournamentKey, GameStatsKey, ContentKey };
}
