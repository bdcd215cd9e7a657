namespace QueltServices.Models;

/// <summary>
/// Values the request clients answer with in test mode. They only have the shape of the payment
/// service's identifiers: none of them is a real key, token or card of any account.
/// </summary>
public static class WalletSettings
{
    /// <summary>Provider key handed out by the key request in test mode.</summary>
    public static string TestProviderKey { get; set; } = "sk_test_PlaceholderNotAKey000000";

    /// <summary>Card token answered by the card-token call in test mode.</summary>
    public static string TestCardToken { get; set; } = "tok_PlaceholderTestCardToken";

    /// <summary>
    /// Base address of the card-token service's API; its path ends "/v1". The host is a placeholder that
    /// never resolves, so card data goes nowhere until the application names the service.
    /// </summary>
    public static string CardTokenApiBase { get; set; } = "https://api.cardtoken.invalid/v1";

    /// <summary>Vault card id answered by card storage in test mode.</summary>
    public static string TestVaultCardId { get; set; } = "card_PlaceholderTestVaultCard";
}
