using QueltServices.Models;
using QueltServices.RestClient;
using QueltServices.RestClient.Clients;

namespace QueltServices.WalletService;

/// <summary>
/// Entry object of the wallet. It loads the player's credentials and the base address into the process-wide
/// settings, hands out per-country wallets and lists and makes purchases without payment.
/// </summary>
public class WalletService
{
    private const string Label = "WalletService";

    private readonly IWalletHost host;

    public WalletService(int playerId, string authentication, IWalletHost host)
    {
        this.host = host ?? throw new ArgumentNullException(nameof(host));
        Logging.WriteLine(Label, "WalletService", "playerId: " + LogText.Of(playerId));
        ServerConfig.Instance.SetAuthentication(playerId, authentication);
    }

    public WalletService(int playerId, string authentication, IWalletHost host, string? baseUrl, bool testing)
    {
        this.host = host ?? throw new ArgumentNullException(nameof(host));
        Logging.WriteLine(Label, "WalletService",
            "playerId: " + LogText.Of(playerId) + ", baseUrl: " + WalletRequest.ForLog(baseUrl ?? ServerConfig.API_URL_BASE)
            + ", testing: " + LogText.Of(testing));
        ServerConfig config = ServerConfig.Instance;
        config.SetAuthentication(playerId, authentication);
        config.SetTesting(testing);
        config.SetBaseURL(baseUrl);
    }

    public WalletService(int playerId, string authentication, IWalletHost host, string? baseUrl, bool testing, bool loggingEnabled)
        : this(playerId, authentication, SetLoggingFirst(host, loggingEnabled), baseUrl, testing)
    {
    }

    private static IWalletHost SetLoggingFirst(IWalletHost host, bool loggingEnabled)
    {
        Logging.SetLogging(loggingEnabled);
        return host;
    }

    public Wallet GetWallet(Country country)
    {
        Logging.WriteLine("country: {0}", country.ToString());
        return new Wallet(country, host);
    }

    public void GetTransactions(GetTransactionsParameters? parameters, Action<Results<Transaction>> callback)
    {
        Action<Results<Transaction>> answer = WalletOperation.Once(callback);
        string? refusal = WalletOperation.Refusal(parameters != null);
        if (refusal != null)
        {
            answer(new Results<Transaction>(refusal));
            Logging.WriteLine(refusal == Client.EXCEPTION_NO_PARAMS ? " EXCEPTION_NO_PARAMS " : " EXCEPTION_NO_AUTH_CREDS ");
            return;
        }
        Logging.WriteLine(Label, "GetTransactions", parameters!.LogString());
        TransactionClient client = WalletOperation.Attach(host);
        client.List(parameters.idList, parameters.startDate, parameters.endDate, parameters.status, parameters.sourceDeviceId,
            parameters.sourceDeviceType, parameters.page, parameters.resultsPerPage, answer);
    }

    /// <summary>A purchase without payment; a lost reply is settled from the transaction list.</summary>
    public void MakePurchase(MakePurchaseParameters? parameters, Action<Result<Receipt>> callback)
    {
        Action<Result<Receipt>> answer = WalletOperation.Once(callback);
        string? refusal = WalletOperation.Refusal(parameters != null);
        if (refusal != null)
        {
            answer(new Result<Receipt>(refusal));
            return;
        }
        var log = new OperationLog(Label, "MakePurchase");
        log.Write(parameters!.LogString());
        var lastOne = new GetTransactionsParameters { status = TransactionStatus.Unknown, resultsPerPage = 1 };
        log.Write("Retrieving Last Transaction");
        GetTransactions(lastOne, first =>
        {
            if (!first.wasSuccessful())
            {
                // An expired session must reach the caller as itself, so the guest is signed out.
                log.Write("Get Transactions Failed");
                answer(new Result<Receipt>(first.resultCode, null));
                return;
            }
            Transaction remembered = PurchaseRecovery.Remembered(first);
            if (first.resultObjects is { Count: > 0 }) log.Write("Transaction Found");
            log.Write("Starting Purchase");
            TransactionClient client = WalletOperation.Attach(host);
            client.Purchase(parameters.lat, parameters.lng, parameters.itemId, parameters.itemType, parameters.price,
                parameters.priorityPlay, parameters.sourceDeviceId, parameters.sourceDeviceType,
                parameters.destinationLocationId, parameters.destinationDeviceId, parameters.destinationDeviceType,
                parameters.promoCode, purchased =>
                {
                    if (purchased.resultCode != ResultCode.Unknown)
                    {
                        log.Write("Purchase Complete");
                        answer(purchased);
                        return;
                    }
                    log.Write("Purchase Timed Out, Starting Recovery Attempt. Getting Last Transaction.");
                    GetTransactions(lastOne, second =>
                        answer(PurchaseRecovery.Settle(second, remembered.id, parameters.itemId, parameters.itemType, log)));
                });
        });
    }
}
