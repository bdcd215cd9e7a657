using QueltServices.Models;
using QueltServices.RestClient;
using QueltServices.RestClient.Clients;

namespace QueltServices.WalletService;

/// <summary>The steps every wallet operation starts with, and the guard that answers a caller once.</summary>
internal static class WalletOperation
{
    /// <summary>A callback that lets the first answer through and ignores any later one.</summary>
    public static Action<T> Once<T>(Action<T> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        bool answered = false;
        return answer =>
        {
            if (answered) return;
            answered = true;
            callback(answer);
        };
    }

    /// <summary>
    /// The refusal of a missing input or missing credentials, or null when the operation may go on.
    /// </summary>
    public static string? Refusal(bool inputPresent)
    {
        if (!inputPresent) return Client.EXCEPTION_NO_PARAMS;
        if (!ServerConfig.Instance.HasAuthenticationCredentials()) return Client.EXCEPTION_NO_AUTH_CREDS;
        return null;
    }

    /// <summary>A new request client on the host, loaded with the settings of this moment.</summary>
    public static TransactionClient Attach(IWalletHost host)
    {
        ServerConfig config = ServerConfig.Instance;
        var client = new TransactionClient(host);
        client.setParams(config.GetBaseUrl(), config.IsTesting(), config.GetPlayerId(), config.GetAuthentication());
        return client;
    }

    public static bool IsPending(int status) =>
        status is (int)TransactionStatus.IncompleteInitialized or (int)TransactionStatus.IncompleteWaiting
            or (int)TransactionStatus.IncompleteInProgress;
}

/// <summary>The labels of one operation's services log lines.</summary>
internal sealed class OperationLog
{
    private readonly string _class;
    private readonly string _operation;

    public OperationLog(string className, string operation)
    {
        _class = className;
        _operation = operation;
    }

    public void Write(string text) => Logging.WriteLine(_class, _operation, text);
}

/// <summary>
/// Settles a purchase whose reply was lost, from the newest transaction listed after it. A purchase counts
/// only when the newest transaction is new and is for the purchased item; a pending one stays open.
/// </summary>
internal static class PurchaseRecovery
{
    public static Result<Receipt> Settle(Results<Transaction> listed, int rememberedId, int? itemId, int? itemType, OperationLog log)
    {
        if (!listed.wasSuccessful() || listed.resultObjects == null || listed.resultObjects.Count == 0)
        {
            log.Write("Recovery - Time Out Occurred, Purchase Status Unknown");
            return new Result<Receipt>(ResultCode.Unknown, null);
        }
        log.Write("Recovery - Transaction Found");
        Transaction newest = listed.resultObjects[^1];
        if (newest.id == rememberedId)
        {
            log.Write("Recovery - No New Transaction Found");
            return new Result<Receipt>(ResultCode.Failed, null);
        }
        log.Write("Recovery - New Transaction Found");
        if (newest.itemId != (itemId ?? 0) || newest.itemType != (itemType ?? 0))
        {
            // Something else was bought meanwhile (another device); this purchase's fate is still open.
            log.Write("Recovery - New Transaction Is Not This Purchase, Purchase Status Unknown");
            return new Result<Receipt>(ResultCode.Unknown, null);
        }
        var receipt = new Receipt { transaction = newest };
        if (newest.status == (int)TransactionStatus.Success)
        {
            log.Write("Recovery - Purchase Succeeded");
            return new Result<Receipt>(ResultCode.Success, receipt);
        }
        if (WalletOperation.IsPending(newest.status))
        {
            // It may still go through: telling the guest it failed could make them pay twice.
            log.Write("Recovery - Purchase Pending, Purchase Status Unknown");
            return new Result<Receipt>(ResultCode.Unknown, receipt);
        }
        log.Write("Recovery - Purchase Failed");
        return new Result<Receipt>(ResultCode.Failed, receipt);
    }

    /// <summary>The newest transaction of a list read before a purchase, or an empty one with id 0.</summary>
    public static Transaction Remembered(Results<Transaction> listed) =>
        listed.resultObjects is { Count: > 0 } list ? list[^1] : new Transaction { id = 0 };
}
