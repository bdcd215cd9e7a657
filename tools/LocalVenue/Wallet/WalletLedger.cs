using System.Security.Cryptography;

namespace LocalVenue.Wallet;

/// <summary>A card held by the vault for one player.</summary>
public sealed class VaultCard
{
    public required string Id { get; init; }
    public required int PlayerId { get; init; }
    public required int Provider { get; init; }
    public required string Last4 { get; init; }
    public required string Brand { get; init; }
    public int ExpMonth { get; init; }
    public int ExpYear { get; init; }
    public string? Name { get; init; }
    public string? Zipcode { get; init; }

    /// <summary>A card the service accepts for storing but declines when charged.</summary>
    public bool DeclinesCharges { get; init; }
}

/// <summary>A card token made by the card-token stand-in; it can be stored once, or charged once.</summary>
public sealed class IssuedToken
{
    public required string Id { get; init; }
    public required string Last4 { get; init; }
    public required string Brand { get; init; }
    public int ExpMonth { get; init; }
    public int ExpYear { get; init; }
    public string? Name { get; init; }
    public string? Zipcode { get; init; }
    public bool DeclinesCharges { get; init; }
    public bool Used { get; set; }
}

/// <summary>One entry of a player's history: a purchase (type 0) or a card payment (type 1).</summary>
public sealed class LedgerTransaction
{
    public required int Id { get; init; }
    public required int PlayerId { get; init; }
    public required int TransactionType { get; init; }
    public required DateTimeOffset Start { get; init; }
    public DateTimeOffset? Completion { get; set; }
    public int Status { get; set; }
    public int ItemId { get; init; }
    public int ItemType { get; init; }
    public int Amount { get; init; }
    public int SourceDeviceId { get; init; }
    public int SourceDeviceType { get; init; }
    public int DestinationLocationId { get; init; }
    public int DestinationDeviceId { get; init; }
    public int DestinationDeviceType { get; init; }
    public int PaymentType { get; init; }
    public int Provider { get; init; }
    public string? AccNumber { get; set; }
    public string? CardType { get; set; }
    public string? TournamentName { get; init; }
    public string? LocationName { get; init; }
    public string? PromoCode { get; init; }
}

/// <summary>
/// The wallet's in-memory books: provider keys, tokens, vaulted cards and transactions with increasing ids.
/// All access goes through <see cref="Sync"/>.
/// </summary>
public sealed class WalletLedger
{
    private const string Letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    private readonly Dictionary<int, string> _providerKeys = new();
    private int _nextTransactionId = 1;

    public object Sync { get; } = new();

    public List<VaultCard> Cards { get; } = new();

    public List<LedgerTransaction> Transactions { get; } = new();

    public Dictionary<string, IssuedToken> Tokens { get; } = new(StringComparer.Ordinal);

    /// <summary>The key of a provider, made on first request; the card-token stand-in accepts only issued keys.</summary>
    public string KeyFor(int provider)
    {
        if (!_providerKeys.TryGetValue(provider, out var key))
        {
            key = "sk_test_" + RandomText(24);
            _providerKeys[provider] = key;
        }
        return key;
    }

    public bool IsIssuedKey(string? key) =>
        key is { Length: > 0 } && _providerKeys.Values.Any(k =>
            CryptographicOperations.FixedTimeEquals(System.Text.Encoding.UTF8.GetBytes(k), System.Text.Encoding.UTF8.GetBytes(key)));

    public int NextTransactionId() => _nextTransactionId++;

    /// <summary>A player's transactions, newest first.</summary>
    public IEnumerable<LedgerTransaction> HistoryOf(int playerId) =>
        Transactions.Where(t => t.PlayerId == playerId).OrderByDescending(t => t.Id);

    /// <summary>A player's vaulted cards of a provider family, newest first.</summary>
    public IEnumerable<VaultCard> CardsOf(int playerId) =>
        Cards.Where(c => c.PlayerId == playerId).Reverse();

    public static string RandomText(int length) =>
        string.Create(length, 0, (span, _) =>
        {
            for (var i = 0; i < span.Length; i++) span[i] = Letters[RandomNumberGenerator.GetInt32(Letters.Length)];
        });
}
