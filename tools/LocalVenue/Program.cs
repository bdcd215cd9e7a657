using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using LocalVenue.Http;
using LocalVenue.Game;
using LocalVenue.Operator;
using LocalVenue.Router;

namespace LocalVenue;

public static class Program
{
    private const string Usage = """
        LocalVenue: the operator's peers on 127.0.0.1, for running and testing the app locally.

        Usage: LocalVenue [--settings PATH] [--router HOST:PORT[/SECURE]] [--quiet]

          --settings PATH  write the peers' addresses into the app's settings file at PATH
                           (a JSON object; keys already in it are kept)
          --router HOST:PORT[/SECURE]
                           use the message router at that address (SECURE: true for TLS, default false)
                           instead of starting a router and a venue game server here; the service list
                           and the settings file carry that address
          --quiet          do not print a line per request
          --help           show this text

        Every peer listens on a free port, printed at start-up. Runs until Ctrl+C, SIGTERM or the
        end of standard input (standard input that is /dev/null, as for a background job, is ignored).
        Commands on standard input while it runs: "help" lists them (for example
        "menu 1001 42 ReceivedSwitchLocalPlay" sends a menu venue link message).
        Environment: VIZOVUDIVE_APP_TOKEN_SALT and VIZOVUDIVE_APP_TOKEN_TEXT set the two texts of the app token
        (development defaults otherwise; the app must use the same).
        """;

    public static async Task<int> Main(string[] args)
    {
        VenueOptions options;
        try
        {
            options = VenueOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(Usage);
            return 0;
        }

        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            stop.Cancel();
        });

        Action<string>? log = options.Quiet ? null : line => Console.WriteLine(line);
        await using var venue = new LocalVenueHost(OperatorOptions.FromEnvironment(), log, options.Router);
        foreach (var w in venue.Operator.Options.Warnings()) Console.Error.WriteLine("warning: " + w);
        try
        {
            await venue.StartAsync(stop.Token);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Console.Error.WriteLine("LocalVenue could not start: " + e.Message);
            return 1;
        }
        Console.WriteLine("LocalVenue peers on 127.0.0.1:");
        foreach (var line in venue.Describe()) Console.WriteLine("  " + line);
        Console.WriteLine($"  local account: {OperatorWorld.LocalPlayerName}; venue manager: {OperatorWorld.ManagerName}");
        if (options.SettingsPath is { } path)
        {
            venue.WriteSettings(path);
            Console.WriteLine("settings written to " + path);
        }
        Console.WriteLine("ready (Ctrl+C stops)");

        if (!StandardInputIsNull())
        {
            var game = venue.Peers.OfType<VenueGameServer>().FirstOrDefault();
            _ = Task.Run(() => WatchStandardInput(stop, game));
        }
        try
        {
            await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch (OperationCanceledException)
        {
        }
        Console.WriteLine("stopping");
        await venue.StopAsync();
        return 0;
    }

    private static void WatchStandardInput(CancellationTokenSource stop, VenueGameServer? game)
    {
        try
        {
            while (Console.In.ReadLine() is { } line)
            {
                try
                {
                    var answer = VenueConsole.Execute(line, game);
                    if (answer.Length > 0) Console.WriteLine(answer);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Console.WriteLine("command failed: " + e.Message);
                }
            }
        }
        catch (IOException)
        {
        }
        stop.Cancel();
    }

    /// <summary>A background job's input is /dev/null: its immediate end means nothing.</summary>
    private static bool StandardInputIsNull()
    {
        try
        {
            var target = File.ResolveLinkTarget("/proc/self/fd/0", false)?.FullName;
            return target == "/dev/null";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            return false;
        }
    }
}

/// <param name="Router">Another venue's router as a server list entry ("HOST:PORT/SECURE"), or null to run one here.</param>
public sealed record VenueOptions(string? SettingsPath, bool Quiet, bool Help, string? Router = null)
{
    public static VenueOptions Parse(IReadOnlyList<string> args)
    {
        string? settings = null, routerEntry = null;
        bool quiet = false, help = false;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--settings":
                    if (i + 1 >= args.Count || string.IsNullOrWhiteSpace(args[i + 1])) throw new ArgumentException("--settings needs a path");
                    settings = args[++i];
                    break;
                case "--router":
                    if (i + 1 >= args.Count) throw new ArgumentException("--router needs HOST:PORT[/SECURE]");
                    routerEntry = RouterEntry(args[++i]);
                    break;
                case "--quiet":
                    quiet = true;
                    break;
                case "--help" or "-h":
                    help = true;
                    break;
                default:
                    throw new ArgumentException("unknown option: " + args[i]);
            }
        }
        return new VenueOptions(settings, quiet, help, routerEntry);
    }

    /// <summary>"HOST:PORT" or "HOST:PORT/true|false" as the server list writes it; anything else is refused.</summary>
    public static string RouterEntry(string text)
    {
        var secure = "false";
        var address = text.Trim();
        var slash = address.IndexOf('/');
        if (slash >= 0)
        {
            secure = address[(slash + 1)..].ToLowerInvariant();
            address = address[..slash];
        }
        var colon = address.LastIndexOf(':');
        var host = colon > 0 ? address[..colon] : "";
        var ok = secure is "true" or "false"
            && host.Length > 0 && host.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-')
            && int.TryParse(address[(colon + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port)
            && port is > 0 and <= 65535;
        if (!ok) throw new ArgumentException($"--router needs HOST:PORT[/SECURE] (SECURE true or false), not \"{text}\"");
        return $"{host}:{address[(colon + 1)..]}/{secure}";
    }
}

/// <summary>
/// Every local peer, started in order and stopped in reverse. Each peer is one <see cref="Add"/> line,
/// with an optional step that runs once it is bound (to publish its address to the others).
/// </summary>
public sealed class LocalVenueHost : IAsyncDisposable
{
    private readonly List<(IPeer Peer, Action? Started)> _peers = new();
    private readonly List<IPeer> _started = new();
    private readonly List<(string Key, Func<string?> Value)> _extraSettings = new();

    private readonly LocalRouter? _router;

    /// <param name="externalRouter">
    /// A router elsewhere, as a server list entry ("HOST:PORT/SECURE"): no router or game server starts here and the
    /// service list hands out that address. Null runs both here.
    /// </param>
    public LocalVenueHost(OperatorOptions? options = null, Action<string>? log = null, string? externalRouter = null)
    {
        Operator = new OperatorPeers(options, log: log);

        // --- Peers, in start order. Each is one Add line; the step after it runs once the peer is bound. ---

        // Message router (first, so the mobile server hands out its address).
        if (externalRouter != null)
        {
            Add(new DelegatePeer("router",
                    _ => Task.CompletedTask,
                    () => Task.CompletedTask,
                    () => "router     " + externalRouter + " (elsewhere; no game server here)"),
                () => Operator.Directory.RouterServerList = externalRouter);
        }
        else
        {
            _router = new LocalRouter(new RouterOptions { Log = log });
            var local = _router;
            Add(new DelegatePeer("router",
                    _ => { local.Start(port: 0); return Task.CompletedTask; },
                    () => { local.Dispose(); return Task.CompletedTask; },
                    () => "router     " + local.Address + " (frames over TCP)"),
                () => Operator.Directory.RouterServerList = $"127.0.0.1:{local.Port}/false");
        }

        // The operator's HTTP servers; once the last is bound the service directory gets their addresses.
        var operatorPeers = Operator.Peers;
        for (var i = 0; i < operatorPeers.Count; i++) Add(operatorPeers[i], i == operatorPeers.Count - 1 ? Operator.PublishAddresses : null);

        // Wallet peers: transaction routes on Operator.Mobile, the card-token stand-in and its setting.
        Wallet.WalletPeers.AddTo(this);
        // Venue game server (registers on the router, so after it); the other venue runs its own.
        if (_router is { } router)
        {
            var game = new VenueGameServer(GameServerOptions.FromEnvironment(() => router.Port, log));
            Add(game);
            // The phone's timeline must run in step with this server's, whichever timings it plays at start.
            foreach (var key in new[] { PhoneTimings.PropertiesSetting, PhoneTimings.TimingsSetting, PhoneTimings.TimingsV61Setting })
                AddSetting(key, () => PhoneSetting(game, key, log));
        }
    }

    public OperatorPeers Operator { get; }

    /// <summary>The router run here; there is none when the venue was given another router.</summary>
    public LocalRouter Router => _router ?? throw new InvalidOperationException("This venue uses a router elsewhere.");

    public IReadOnlyList<IPeer> Peers => _peers.Select(p => p.Peer).ToArray();

    public void Add(IPeer peer, Action? started = null) => _peers.Add((peer, started));

    /// <summary>One more key of the settings file, read when the file is written (after start); a null value writes no key.</summary>
    public void AddSetting(string key, Func<string?> value) => _extraSettings.Add((key, value));

    /// <summary>One of the phone's timeline settings for the timings the game server plays; null (logged) when the phone cannot play them.</summary>
    private static string? PhoneSetting(VenueGameServer game, string key, Action<string>? log)
    {
        try
        {
            var phone = PhoneTimings.From(game.Timings ?? game.Options.Timings ?? GameTimings.Standard);
            return phone.Settings().First(s => s.Key == key).Value;
        }
        catch (InvalidOperationException e)
        {
            log?.Invoke("warning: the app keeps its own game timings: " + e.Message);
            return null;
        }
    }

    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        foreach (var (peer, started) in _peers)
        {
            await peer.StartAsync(cancellationToken).ConfigureAwait(false);
            _started.Add(peer);
            started?.Invoke();
        }
    }

    public async Task StopAsync()
    {
        for (var i = _started.Count - 1; i >= 0; i--) await _started[i].StopAsync().ConfigureAwait(false);
        _started.Clear();
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    public IEnumerable<string> Describe() => _peers.Select(p => p.Peer.Describe());

    /// <summary>The app's stored settings that point it at these peers.</summary>
    public IReadOnlyDictionary<string, string> Settings()
    {
        var settings = new Dictionary<string, string>
        {
            // "MobileServer" is the label a guest types into the hidden server entry; the base address has its own key.
            ["MobileServerBaseAddress"] = Operator.Mobile.MobileBaseAddress.ToString(),
            ["PelluxTVServer"] = Operator.Directory.RouterServerList,
            ["ContentServer"] = Operator.Content.ServiceAddress,
            ["zevraContent"] = Operator.Content.ServiceAddress,
            ["TournamentServer"] = Operator.Tournament.ServiceAddress,
            ["GameStatsServer"] = Operator.GameStats.ServiceAddress,
            ["GeocodingServer"] = Operator.Geocoding.ServiceAddress,
            ["GeocodingKey"] = Operator.Options.GeocodingKey ?? OperatorOptions.DevelopmentGeocodingKey,
            ["DeviceLocation"] = FormattableString.Invariant($"{OperatorWorld.HomeLatitude},{OperatorWorld.HomeLongitude}"),
        };
        foreach (var (key, value) in _extraSettings)
            if (value() is { } text) settings[key] = text;
        return settings;
    }

    /// <summary>
    /// Writes <see cref="Settings"/> into the JSON object at <paramref name="path"/>, keeping the other keys already
    /// there; written to a temporary file and moved into place, so the app never reads half a file.
    /// An unreadable existing file is kept beside it as PATH.bak.
    /// </summary>
    public void WriteSettings(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        JsonObject doc = new();
        if (File.Exists(full))
        {
            try
            {
                doc = JsonNode.Parse(File.ReadAllText(full)) as JsonObject ?? throw new JsonException("not an object");
            }
            catch (JsonException)
            {
                File.Copy(full, full + ".bak", true);
                doc = new JsonObject();
            }
        }
        foreach (var (k, v) in Settings()) doc[k] = v;
        var temp = full + ".tmp-" + Environment.ProcessId;
        File.WriteAllText(temp, doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        File.Move(temp, full, true);
    }
}
