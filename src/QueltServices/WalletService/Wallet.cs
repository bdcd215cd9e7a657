using QueltServices.Models;
using QueltServices.RestClient;
using QueltServices.RestClient.Clients;

namespace QueltServices.WalletService;

/// <summary>
/// The wallet of one country: purchases with payment, the card vault and card payments. Credentials and
/// the base address are read from the process-wide settings when each operation starts.
/// </summary>
public class Wallet
{
    private const string Label = "Wallet";

    public Country CountryCode;
    private readonly IWalletHost host;

    public Wallet(Country country, IWalletHost host)
    {
        CountryCode = country;
        this.host = host ?? throw new ArgumentNullException(nameof(host));
    }

    public Provider GetProvider(bool vaulted) => CountryCode == Country.Canada
        ? vaulted ? Provider.StripeCanadaVaulted : Provider.StripeCanada
        : vaulted ? Provider.StripeVaulted : Provider.Stripe;

    /// <summary>
    /// A purchase, paid with the card when the price is above zero. The newest transaction is remembered
    /// first, so a lost purchase reply can be settled from what is new afterwards.
    /// </summary>
    public void MakePurchaseAndPayment(MakePurchaseParameters? parameters, Card? card, Action<Result<Receipt>> callback)
    {
        Action<Result<Receipt>> answer = WalletOperation.Once(callback);
        bool paid = parameters?.price is > 0;
        string? refusal = WalletOperation.Refusal(parameters != null && (!paid || card != null));
        if (refusal != null)
        {
            answer(new Result<Receipt>(refusal));
            return;
        }
        var log = new OperationLog("Wallet ", "MakePaymentAndPurchase ");
        log.Write(parameters!.LogString() + (card == null ? string.Empty : " " + card.LogString()));
        TransactionClient client = WalletOperation.Attach(host);
        log.Write("Initialize Payment");
        log.Write("Retrieving Last Transaction");
        client.List(null, null, null, TransactionStatus.Unknown, null, null, 1, 1, first =>
        {
            if (!first.wasSuccessful())
            {
                // An expired session must reach the caller as itself, so the guest is signed out.
                Logging.WriteLine(Label, "MakePaymentAndPurchase", "Get Transactions Failed");
                answer(new Result<Receipt>(first.resultCode, null));
                return;
            }
            Transaction remembered = PurchaseRecovery.Remembered(first);
            if (first.resultObjects is { Count: > 0 }) log.Write("Transaction Found");
            log.Write("Starting Purchase");
            client.PaymentAndPurchase(parameters.lat, parameters.lng,
                paid ? (int)GetProvider(card!.vaulted) : null, paid ? 1 : null, paid ? card!.id : null,
                parameters.itemId, parameters.itemType, parameters.price, parameters.sourceDeviceId,
                parameters.sourceDeviceType, parameters.destinationLocationId, parameters.destinationDeviceId,
                parameters.destinationDeviceType, purchased =>
                {
                    if (purchased.resultCode != ResultCode.Unknown)
                    {
                        log.Write("Purchase Complete");
                        answer(purchased);
                        return;
                    }
                    log.Write("Purchase Timed Out, Starting Recovery Attempt. Getting Last Transaction.");
                    client.List(null, null, null, TransactionStatus.Unknown, null, null, 1, 1, second =>
                        answer(PurchaseRecovery.Settle(second, remembered.id, parameters.itemId, parameters.itemType, log)));
                });
        });
    }

    public void GetCards(GetCardsParameters? parameters, Action<Results<Card>> callback)
    {
        Action<Results<Card>> answer = WalletOperation.Once(callback);
        string? refusal = WalletOperation.Refusal(parameters != null);
        if (refusal != null)
        {
            answer(new Results<Card>(refusal));
            return;
        }
        Logging.WriteLine(Label, "GetCards", parameters!.LogString());
        WalletOperation.Attach(host).ListCards(GetProvider(false), parameters.page, parameters.resultsPerPage, answer);
    }

    public void DeleteCard(Card? card, Action<Result<Model>> callback)
    {
        Action<Result<Model>> answer = WalletOperation.Once(callback);
        string? refusal = WalletOperation.Refusal(card != null);
        if (refusal != null)
        {
            answer(new Result<Model>(refusal));
            return;
        }
        Logging.WriteLine(Label, "DeleteCard", card!.LogString());
        WalletOperation.Attach(host).DeleteCard(card.id, GetProvider(false), answer);
    }

    /// <summary>Checks the typed card, fetches the provider key and has the card tokenised; nothing is stored.</summary>
    public void CreateCard(CreateCardParams? parameters, Action<Result<Card>> callback)
    {
        Action<Result<Card>> answer = WalletOperation.Once(callback);
        string? refusal = WalletOperation.Refusal(parameters != null);
        if (refusal != null)
        {
            answer(new Result<Card>(refusal));
            return;
        }
        var log = new OperationLog(Label, "CreateCard");
        log.Write(parameters!.LogString());
        string? invalid = !parameters.validateNumber() ? Client.EXCEPTION_CARD_INVALID_NUMBER
            : !parameters.validateCvc() ? Client.EXCEPTION_CARD_INVALID_CVC
            : !parameters.validateExpDate() ? Client.EXCEPTION_CARD_INVALID_EXP_DATE
            : null;
        if (invalid != null)
        {
            answer(new Result<Card>(invalid));
            return;
        }
        log.Write("Getting Provider Token");
        WalletOperation.Attach(host).FetchKey(GetProvider(false), key =>
        {
            if (!key.wasSuccessful() || key.resultObject == null)
            {
                log.Write("Unable To Get Provider Token");
                answer(new Result<Card>(key.wasSuccessful() ? ResultCode.Unknown : key.resultCode, null));
                return;
            }
            log.Write("Provider Token Found, Fetching Card Token From Stripe");
            var tokens = new StripeClient(host, ServerConfig.Instance.IsTesting());
            tokens.setTesting(ServerConfig.Instance.IsTesting());
            tokens.GetToken(key.resultObject.publishableKey, parameters.RequestOptions(), answer);
        });
    }

    /// <summary>
    /// Stores a token card in the vault. Only a lost reply is settled from the card list; a refusal
    /// reaches the caller as it is.
    /// </summary>
    public void StoreCard(Card? card, Action<Result<Card>> callback)
    {
        Action<Result<Card>> answer = WalletOperation.Once(callback);
        string? refusal = WalletOperation.Refusal(card != null);
        if (refusal != null)
        {
            answer(new Result<Card>(refusal));
            return;
        }
        var log = new OperationLog(Label, "StoreCard");
        log.Write(card!.LogString());
        WalletOperation.Attach(host).AddCard(card.id, GetProvider(false), stored =>
        {
            if (stored.resultCode != ResultCode.Unknown && stored.resultObject != null)
            {
                log.Write("Store Card Call Completed");
                var vaulted = new Card
                {
                    id = stored.resultObject.cardId, last4 = card.last4, type = card.type, expMonth = card.expMonth,
                    expYear = card.expYear, name = card.name, zipcode = card.zipcode, vaulted = true,
                };
                log.Write("Id: " + LogText.Of(vaulted.id));
                answer(new Result<Card>(stored.resultCode, vaulted));
                return;
            }
            if (stored.resultCode != ResultCode.Unknown)
            {
                answer(new Result<Card>(stored.resultCode, null));
                return;
            }
            log.Write("Store Card Timed Out, Starting Recovery Attempt. Getting Last Card.");
            GetCards(new GetCardsParameters { page = 1, resultsPerPage = 1 }, listed =>
            {
                if (!listed.wasSuccessful() || listed.resultObjects == null || listed.resultObjects.Count == 0)
                {
                    log.Write("Recovery - Time Out Occurred, Store Card Status Unknown");
                    answer(new Result<Card>(ResultCode.Unknown, null));
                    return;
                }
                log.Write("Recovery - Card Found");
                Card newest = listed.resultObjects[^1];
                if (newest.last4 == card.last4)
                {
                    log.Write("Recovery - Card Matches Newly Added Card, Success");
                    answer(new Result<Card>(ResultCode.Success, newest));
                    return;
                }
                log.Write("Recovery - Card Does Not Match, Failure");
                answer(new Result<Card>(ResultCode.Failed, null));
            });
        });
    }

    /// <summary>
    /// A card payment in two steps. A lost execution reply is settled from the initialized transaction.
    /// </summary>
    public void MakePayment(MakePaymentParameters? parameters, Card? card, Action<Result<Transaction>> callback)
    {
        Action<Result<Transaction>> answer = WalletOperation.Once(callback);
        string? refusal = WalletOperation.Refusal(parameters != null && card != null);
        if (refusal != null)
        {
            answer(new Result<Transaction>(refusal));
            return;
        }
        var log = new OperationLog(Label, "MakePayment");
        log.Write(parameters!.LogString() + " " + card!.LogString());
        TransactionClient client = WalletOperation.Attach(host);
        log.Write("Initialize Payment");
        client.InitializePayment(parameters.lat, parameters.lng, parameters.amount, parameters.type, GetProvider(card.vaulted),
            parameters.sourceDeviceId, parameters.sourceDeviceType, parameters.promoCode, initialized =>
            {
                if (!initialized.wasSuccessful() || initialized.resultObject == null)
                {
                    log.Write("Unable To Initialize Transaction");
                    answer(new Result<Transaction>(initialized.wasSuccessful() ? ResultCode.Unknown : initialized.resultCode, null));
                    return;
                }
                int transactionId = initialized.resultObject.transactionId;
                log.Write("Initialization Complete, Starting Payment");
                client.ExecutePayment(transactionId, card.id, executed =>
                {
                    if (executed.resultCode != ResultCode.Unknown)
                    {
                        log.Write("Payment Complete");
                        answer(new Result<Transaction>(executed.resultCode, null));
                        return;
                    }
                    log.Write("Payment Timed Out, Starting Recovery Attempt. Getting Initialized Transaction.");
                    client.List([transactionId], null, null, TransactionStatus.Unknown, null, null, null, null,
                        listed => answer(SettlePayment(listed, transactionId, log)));
                });
            });
    }

    private static Result<Transaction> SettlePayment(Results<Transaction> listed, int transactionId, OperationLog log)
    {
        if (!listed.wasSuccessful() || listed.resultObjects == null || listed.resultObjects.Count == 0)
        {
            log.Write("Recovery - Unable To Retrieve Transaction, Status Unknown");
            return new Result<Transaction>(ResultCode.Unknown, null);
        }
        log.Write("Recovery - Transaction Found");
        Transaction found = listed.resultObjects[^1];
        if (found.id != transactionId)
        {
            log.Write("Recovery - Not Correct Transaction");
            return new Result<Transaction>(ResultCode.Failed, null);
        }
        log.Write("Recovery - Transaction Verified");
        if (found.status == (int)TransactionStatus.Success)
        {
            log.Write("Recovery - Transaction Succeeded");
            return new Result<Transaction>(ResultCode.Success, found);
        }
        if (WalletOperation.IsPending(found.status))
        {
            // It may still go through: telling the guest it failed could make them pay twice.
            log.Write("Recovery - Transaction Pending, Status Unknown");
            return new Result<Transaction>(ResultCode.Unknown, found);
        }
        log.Write("Recovery - Transaction Failed");
        return new Result<Transaction>(ResultCode.Failed, found);
    }
}
