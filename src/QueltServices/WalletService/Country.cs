namespace QueltServices.WalletService;

/// <summary>The country a wallet is made for; it picks the provider family.</summary>
public enum Country
{
    UnitedStates = 0,
    Canada = 1,
}
