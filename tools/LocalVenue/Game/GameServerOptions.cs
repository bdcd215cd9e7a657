using System.Globalization;
using System.Security.Cryptography.X509Certificates;

namespace LocalVenue.Game;

/// <summary>Settings of the scripted venue game server.</summary>
public sealed class GameServerOptions
{
    /// <summary>Router to register on.</summary>
    public string RouterHost { get; set; } = "127.0.0.1";

    /// <summary>The router's port, read when the server starts (the router may be bound later than these options are made).</summary>
    public Func<int> RouterPort { get; set; } = () => 0;

    public bool RouterSecure { get; set; }

    /// <summary>Trust anchors for a TLS router; the system's roots when null.</summary>
    public X509Certificate2Collection? TrustedRoots { get; set; }

    /// <summary>The pieces of the game protocol's router names: product, channel, major version and local suffix.</summary>
    public string Product { get; set; } = "tv";

    public string Channel { get; set; } = "trivia";

    public int MajorVersion { get; set; } = 6;

    public string Suffix { get; set; } = string.Empty;

    /// <summary>Client type the server's frames carry.</summary>
    public string ClientType { get; set; } = "TvServer";

    /// <summary>The game's timeline; the standard file when null.</summary>
    public GameTimings? Timings { get; set; }

    /// <summary>The games played in turn; the shipped question file when null.</summary>
    public IReadOnlyList<TriviaGame>? Games { get; set; }

    /// <summary>The server's clock; tests replace it to place the game where they need it.</summary>
    public Func<DateTimeOffset> Clock { get; set; } = () => DateTimeOffset.UtcNow;

    /// <summary>Time from start to the first game; joins in between are answered as before the first event.</summary>
    public TimeSpan FirstGameDelay { get; set; } = TimeSpan.Zero;

    public int FirstEventIndex { get; set; } = 1;

    /// <summary>Games in one venue day: the last one ends with "EndOfGameSchedule". 0 never ends a day.</summary>
    public int GamesPerDay { get; set; } = 4;

    /// <summary>When set, the join reply names this schedule ("ScheduleID").</summary>
    public int? ScheduleId { get; set; }

    /// <summary>Answer pings with a "PlayerPingGameServer_Response" message instead of the ".re" response.</summary>
    public bool PingReplyAsMessage { get; set; }

    /// <summary>Wait before each ping reply, to play a slow link.</summary>
    public TimeSpan PingReplyDelay { get; set; } = TimeSpan.Zero;

    /// <summary>How often the server's own loop looks at the clock.</summary>
    public TimeSpan PumpInterval { get; set; } = TimeSpan.FromMilliseconds(20);

    /// <summary>Longest wait for a router answer and for the server's own work in a blocking call.</summary>
    public TimeSpan AnswerTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How many received and how many sent messages the server keeps for looking at (the newest).</summary>
    public int MaxRecords { get; set; } = 50_000;

    /// <summary>Wait between attempts to reach the router again after the link dropped.</summary>
    public TimeSpan ReconnectInterval { get; set; } = TimeSpan.FromSeconds(1);

    public Action<string>? Log { get; set; }

    /// <summary>Options for the executable: timings from <see cref="GameTimings.Variable"/>.</summary>
    public static GameServerOptions FromEnvironment(Func<int> routerPort, Action<string>? log = null) => new()
    {
        RouterPort = routerPort,
        Timings = GameTimings.FromEnvironment(),
        Log = log,
    };

    /// <summary>C + V + S of the router names, e.g. "trivia6".</summary>
    public string NameTail => Channel + MajorVersion.ToString(CultureInfo.InvariantCulture) + Suffix;

    public string ServerName => Product + ".server." + NameTail;

    public string AllPlayersName => Product + ".player.all." + NameTail;

    public string PlayerName(long playerId) => Product + ".player." + playerId.ToString(CultureInfo.InvariantCulture) + "." + NameTail;

    public string VenuePlayersName(long venueId) =>
        Product + ".loc." + venueId.ToString(CultureInfo.InvariantCulture) + ".player.all." + NameTail;
}
