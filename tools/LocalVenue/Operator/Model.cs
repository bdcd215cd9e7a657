/*
 * Holds the data that the operator peers serve: player accounts, venues with their devices and
 * weekly schedule, and tournaments with prizes and entered players. OperatorWorld keeps the lists
 * and finds items in them, while the types here do no locking, so code that reads or changes them
 * needs to hold its Sync lock. Records point at each other by id instead of by reference, so a
 * player or venue id has to be looked up and may find nothing. Values such as IsOpen and
 * HasGameChannel are worked out on each read and follow later changes.
 */
namespace LocalVenue.Operator;

/// <summary>A player account. The password is kept only as a salted PBKDF2 hash.</summary>
public sealed class Account
{
    public required int Id { get; init; }
    public required string Username { get; set; }
    public string Guid { get; init; } = System.Guid.NewGuid().ToString();
    public required string Email { get; set; }
    public string? DisplayName { get; set; }
    public string? Question { get; set; }
    public string? Answer { get; set; }
    public string Country { get; set; } = "US";
    public bool AccountValidated { get; set; }
    public bool CannotAddFunds { get; set; }
    public bool AgreeToTerms { get; set; } = true;
    public int Balance { get; set; }
    public PasswordHash? Password { get; set; }
    public DateTimeOffset? LastLogin { get; set; }

    /// <summary>Personal information; <see cref="BirthDate"/> set means the account has it.</summary>
    public string? BirthDate { get; set; }
    public string? FirstName { get; set; }
    public string? LastName { get; set; }
    public string? Address1 { get; set; }
    public string? Address2 { get; set; }
    public string? City { get; set; }
    public string? State { get; set; }
    public string? Zipcode { get; set; }
    public string? Phone { get; set; }

    /// <summary>Venue ids this account manages (sent in the account data as "locationsManaged").</summary>
    public List<int> LocationsManaged { get; } = new();

    /// <summary>Validation e-mails asked for (there is no mail; tests look here).</summary>
    public int ValidationMailsSent { get; set; }
}

/// <summary>Salted PBKDF2-SHA256 password hash.</summary>
public sealed class PasswordHash
{
    /// <summary>
    /// The count is not stored beside the hash, so a hash made under one value no longer matches
    /// after this changes.
    /// </summary>
    private const int Iterations = 10_000;
    private readonly byte[] _salt;
    private readonly byte[] _hash;

    private PasswordHash(byte[] salt, byte[] hash)
    {
        _salt = salt;
        _hash = hash;
    }

    /// <summary>
    /// A fresh 16-byte salt goes into each hash, so the same password hashed twice gives different
    /// bytes; only Matches can compare them.
    /// </summary>
    public static PasswordHash Create(string password)
    {
        var salt = System.Security.Cryptography.RandomNumberGenerator.GetBytes(16);
        return new PasswordHash(salt, Derive(password, salt));
    }

    /// <summary>
    /// Derives again with the stored salt, then compares in a time that does not depend on where
    /// the bytes differ.
    /// </summary>
    public bool Matches(string password) =>
        System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(Derive(password, _salt), _hash);

    private static byte[] Derive(string password, byte[] salt) =>
        System.Security.Cryptography.Rfc2898DeriveBytes.Pbkdf2(password, salt, Iterations, System.Security.Cryptography.HashAlgorithmName.SHA256, 32);
}

public sealed record Channel(string Identifier, bool GameChannel, string? Version);

public sealed record Device(int Id, bool IsDemo, IReadOnlyList<Channel> Channels);

public sealed class Venue
{
    public required int Id { get; init; }
    public required string Name { get; init; }
    public required string Address1 { get; init; }
    public string? Address2 { get; init; }
    public required string City { get; init; }
    public required string State { get; init; }
    public required string Zipcode { get; init; }
    public required double Latitude { get; init; }
    public required double Longitude { get; init; }
    public List<Device> Devices { get; } = new();

    /// <summary>Weekly schedule: (hour, minute, game name) per weekday; empty when the venue has none.</summary>
    public Dictionary<DayOfWeek, List<(int Hour, int Minute, string Game)>> Schedule { get; } = new();

    public string? ScheduleName { get; init; }

    /// <summary>
    /// One game channel on one device is enough, and demo devices count too; a venue without
    /// devices gives false.
    /// </summary>
    public bool HasGameChannel => Devices.Any(d => d.Channels.Any(c => c.GameChannel));
}

/// <summary>
/// The numbers are part of the protocol: replies send them as integers and the summary filter
/// compares them with the client's list, so renumbering breaks clients.
/// </summary>
public enum TournamentStatus
{
    Invalid = 0,
    Scheduled = 1,
    Starting = 2,
    Running = 3,
    Awarding = 4,
    Complete = 5,
}

/// <summary>
/// Both ranks are inclusive, so 2 to 5 covers four places and equal ranks mean a single place.
/// </summary>
public sealed record Prize(int StartRank, int EndRank, string Text);

public sealed class PlayerEntry
{
    public required int PlayerId { get; init; }
    public required string PlayerName { get; init; }
    /// <summary>
    /// Status, scores and standings skip an entry where this is false, and JoinTournament then lets
    /// the player in again with a new entry.
    /// </summary>
    public bool Joined { get; set; } = true;
    public int JoinMode { get; set; } = 1;
    public DateTimeOffset JoinedAt { get; set; }
    public int CurrentScore { get; set; }
    /// <summary>
    /// Stored, not computed: JoinTournament gives a new player the last place (entry count plus
    /// one), and standings filter and sort by this value.
    /// </summary>
    public int CurrentRank { get; set; }
    public int CurrentScoreTime { get; set; }
    public string PrizeWon { get; set; } = "";
    public bool PrizeClaimed { get; set; }
    public int LocationId { get; set; }
    public int LastGameResultId { get; set; }
    public List<GameScore> Scores { get; } = new();
}

public sealed record GameScore(DateTimeOffset GameTime, string Category, int Score, int ScoreTime, int LocationId);

public sealed class Tournament
{
    public required int Id { get; init; }
    public required string Name { get; init; }
    public required TournamentStatus Status { get; set; }
    public required DateTimeOffset Start { get; init; }
    public required DateTimeOffset End { get; init; }
    public int CompanyId { get; init; } = 7;
    public string Description { get; init; } = "";
    public string Channel { get; init; } = "trivia";
    public int ScoreType { get; init; } = 2;
    public string ScoreTypeDescription { get; init; } = "Sum of your 5 best game scores";
    public string SponsorName { get; init; } = "Local Venue League";
    public int MinAge { get; init; } = 21;
    public string ClaimPrizeDetails { get; init; } = "Winners are contacted by e-mail within 7 days.";
    public string Currency { get; init; } = "USD";
    public int EntryType { get; init; } = 1;
    /// <summary>
    /// A join must offer exactly this amount; a join request that names none counts as 0, which
    /// fits the default.
    /// </summary>
    public int EntryFee { get; init; }
    public int EntryPlaysLimit { get; init; }
    /// <summary>
    /// A join that names a venue must find it here, while location 0 skips the check.
    /// </summary>
    public List<int> VenueIds { get; } = new();
    public List<Prize> Prizes { get; } = new();

    /// <summary>Every player in the tournament, kept in rank order.</summary>
    public List<PlayerEntry> Players { get; } = new();

    /// <summary>
    /// Looks at Status alone, so passing End does not close the tournament until Status changes.
    /// </summary>
    public bool IsOpen => Status is TournamentStatus.Scheduled or TournamentStatus.Starting or TournamentStatus.Running;

    /// <summary>
    /// Plain text that must be encoded before it goes into HTML. The score type is lowered because
    /// it stands mid-sentence, as in "The sum of your 5 best game scores counts toward your rank."
    /// </summary>
    public string LegalTermsSummary =>
        $"{Name} runs from {Start:MMMM d} to {End:MMMM d}. The {ScoreTypeDescription.ToLowerInvariant()} counts toward your rank. " +
        $"Players must be {MinAge} or older. No purchase necessary.";
}

/// <summary>One hour of a venue's players of the hour.</summary>
public sealed record HourStats(int HoursAgo, IReadOnlyList<(int PlayerId, string PlayerName, int Score)> TopPlayers);
