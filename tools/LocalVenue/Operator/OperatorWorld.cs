using System.Security.Cryptography;

namespace LocalVenue.Operator;

/// <summary>
/// The seeded world behind the operator peers: accounts, sessions, venues, tournaments, players of the hour.
/// All access goes through <see cref="Sync"/>; handlers take it for the whole of one request.
/// </summary>
public sealed class OperatorWorld
{
    /// <summary>The fixed location the venues lie around (downtown Chicago), as "lat,lon".</summary>
    public const double HomeLatitude = 41.8827;
    public const double HomeLongitude = -87.6233;

    /// <summary>The account for local play. Password: <see cref="LocalPlayerPassword"/>.</summary>
    public const string LocalPlayerName = "localplayer";
    public const string LocalPlayerPassword = "trivia4u";
    public const int LocalPlayerId = 4001;

    /// <summary>The account that manages <see cref="TriviaVenueId"/>.</summary>
    public const string ManagerName = "venuemanager";
    public const string ManagerPassword = "manage42";
    public const int ManagerId = 4002;

    /// <summary>A new, unvalidated account without personal information.</summary>
    public const string NewcomerName = "newcomer";
    public const string NewcomerPassword = "fresh123";
    public const int NewcomerId = 4003;

    /// <summary>The venue that runs trivia on a weekly schedule, with tournaments.</summary>
    public const int TriviaVenueId = 1001;

    public object Sync { get; } = new();
    public List<Account> Accounts { get; } = new();
    public List<Venue> Venues { get; } = new();
    public List<Tournament> Tournaments { get; } = new();

    /// <summary>Players of the hour per venue id, most recent hour first.</summary>
    public Dictionary<int, List<HourStats>> PlayersOfTheHour { get; } = new();

    /// <summary>Password-reset e-mails asked for (address as given), in order.</summary>
    public List<string> PasswordResetRequests { get; } = new();

    private readonly Dictionary<int, string> _sessions = new();
    private int _nextAccountId = 4100;

    public Account? FindAccount(int id) => Accounts.FirstOrDefault(a => a.Id == id);

    public Account? FindAccount(string username) =>
        Accounts.FirstOrDefault(a => string.Equals(a.Username, username, StringComparison.OrdinalIgnoreCase));

    public Venue? FindVenue(int id) => Venues.FirstOrDefault(v => v.Id == id);

    public Tournament? FindTournament(int id) => Tournaments.FirstOrDefault(t => t.Id == id);

    public int NextAccountId() => _nextAccountId++;

    /// <summary>Starts a new session for the player; an older session of the same player ends (signed in elsewhere).</summary>
    public string OpenSession(int playerId)
    {
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).Replace('+', '-').Replace('/', '_');
        _sessions[playerId] = token;
        return token;
    }

    public bool IsSessionValid(int playerId, string? token) =>
        token is { Length: > 0 } && _sessions.TryGetValue(playerId, out var t) &&
        CryptographicOperations.FixedTimeEquals(System.Text.Encoding.UTF8.GetBytes(t), System.Text.Encoding.UTF8.GetBytes(token));

    public void CloseSession(int playerId) => _sessions.Remove(playerId);

    /// <summary>Checks the player header's user part "mobilePlayer_{id}" and token; the player id or null.</summary>
    public int? AuthorizePlayer((string User, string Password)? credentials)
    {
        if (credentials is not { } c) return null;
        const string prefix = "mobilePlayer_";
        if (!c.User.StartsWith(prefix, StringComparison.Ordinal)) return null;
        if (!int.TryParse(c.User.AsSpan(prefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id)) return null;
        return IsSessionValid(id, c.Password) ? id : null;
    }

    /// <summary>
    /// Enters a player into a tournament; the result code (0 on success). The tournament server's join and a
    /// tournament-entry purchase both come here. Call with <see cref="Sync"/> held.
    /// </summary>
    public int JoinTournament(int playerId, int tournamentId, int locationId, int amount, DateTimeOffset now)
    {
        var t = FindTournament(tournamentId);
        if (t is null) return Wire.InvalidTournamentId;
        if (!t.IsOpen) return Wire.TournamentNotRunning;
        if (amount != t.EntryFee) return Wire.InvalidTournamentAmount;
        if (t.Players.Any(p => p.PlayerId == playerId && p.Joined)) return Wire.PlayerAlreadyJoinedInTournament;
        var account = FindAccount(playerId);
        if (account is null) return Wire.InvalidPlayerId;
        if (!OldEnough(account.BirthDate, t.MinAge, now)) return Wire.PlayerAgeNotAllowedInTournament;
        if (locationId != 0 && !t.VenueIds.Contains(locationId)) return Wire.InvalidLocationId;
        t.Players.Add(new PlayerEntry
        {
            PlayerId = playerId, PlayerName = account.DisplayName ?? account.Username, JoinedAt = now,
            CurrentRank = t.Players.Count + 1, LocationId = locationId,
        });
        return Wire.Success;
    }

    /// <summary>True when a "Y-M-D" birth date lies at least <paramref name="minAge"/> years before today; false without one.</summary>
    public static bool OldEnough(string? birthDate, int minAge, DateTimeOffset now)
    {
        if (birthDate is null) return minAge <= 0;
        var p = birthDate.Split('-');
        if (p.Length != 3 || !int.TryParse(p[0], out var y) || !int.TryParse(p[1], out var m) || !int.TryParse(p[2], out var d)) return false;
        if (y < 1 || m is < 1 or > 12 || d < 1 || d > DateTime.DaysInMonth(y, m)) return false;
        var today = now.LocalDateTime.Date;
        var limitYear = Math.Max(1, today.Year - minAge);
        // 29 February falls back to the 28th in a year without it.
        var limit = new DateTime(limitYear, today.Month, Math.Min(today.Day, DateTime.DaysInMonth(limitYear, today.Month)));
        return new DateTime(y, m, d) <= limit;
    }

    /// <summary>Distance in statute miles (haversine).</summary>
    public static double Miles(double lat1, double lon1, double lat2, double lon2)
    {
        const double r = 3958.8;
        double Rad(double d) => d * Math.PI / 180;
        var dLat = Rad(lat2 - lat1);
        var dLon = Rad(lon2 - lon1);
        var a = Math.Sin(dLat / 2) * Math.Sin(dLat / 2) + Math.Cos(Rad(lat1)) * Math.Cos(Rad(lat2)) * Math.Sin(dLon / 2) * Math.Sin(dLon / 2);
        return 2 * r * Math.Asin(Math.Min(1, Math.Sqrt(a)));
    }
}
