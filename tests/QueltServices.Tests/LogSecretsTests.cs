using QueltServices.Models;
using QueltServices.WalletService;

namespace QueltServices.Tests;

/// <summary>
/// Whatever the wallet hands its log about a card or a payment, no form of the log may show a
/// card number, a security code, a card token, a customer id, a provider key or a session token.
/// </summary>
[Collection(WalletLogCollection.Name)]
public class LogSecretsTests
{
    private const string CardNumber = "4000056655665556";
    private const string Cvc = "739";
    private const string CardToken = "tok_1N3xY2LkdIwHu7ix8a9bCdEf";
    private const string CustomerId = "cus_Q8mZr2VbT5nLw1";
    private const string ProviderKeyText = "pk_live_51HqT7sK2Lm9Xv4Pq8Rz0aBcD";
    private const string SessionToken = "a3f1c9e2-77b4-4d0e-9c51-6e2b8f0d1a47";

    private static readonly string[] s_secrets =
        [CardNumber, CardNumber[..12], Cvc, CardToken, CardToken[4..], CustomerId, ProviderKeyText, SessionToken];

    [Fact]
    public void No_form_of_the_log_shows_a_secret_of_a_filled_card_or_payment()
    {
        var tokenCard = new Card
        {
            id = CardToken, last4 = CardNumber[^4..], expMonth = 3, expYear = 2031, type = "Visa",
            name = "Ann Lee", zipcode = "12345", vaulted = false,
        };
        var create = new CreateCardParams(CardNumber, "03", "2031", Cvc, "Ann Lee", "12345")
        {
            addressLine1 = "1 Main St", addressLine2 = "Apt 2", addressCity = "Springfield", addressState = "IL",
            addressCountry = "US", tokenId = CardToken, customerId = CustomerId,
        };
        var payment = new MakePaymentParameters(500, 1, 7)
        {
            sourceDeviceId = 8, lat = 40.7128, lng = -74.006, promoCode = "SPRING",
        };
        var purchase = new MakePurchaseParameters(812, 11, 500, 7)
        {
            lat = 40.7128, lng = -74.006, priorityPlay = true, sourceDeviceId = 8, destinationLocationId = 317,
            destinationDeviceId = 4, destinationDeviceType = 4, promoCode = "SPRING",
        };
        var history = new GetTransactionsParameters { idList = [5], page = 1, resultsPerPage = 1 };
        var config = new ServerConfig();
        config.SetAuthentication(42, SessionToken);

        object[] objects =
        [
            tokenCard, create, create.RequestOptions(), payment, purchase, history, new GetCardsParameters { page = 1 },
            new ProviderKey { publishableKey = ProviderKeyText }, config,
            new Result<Card>(ResultCode.Success, tokenCard), new Results<Card>(ResultCode.Success, [tokenCard]),
            new Result<ProviderKey>(ResultCode.Success, new ProviderKey { publishableKey = ProviderKeyText }),
        ];
        string[] texts =
        [
            tokenCard.LogString(), create.LogString(), payment.LogString(), purchase.LogString(),
            history.LogString(), new GetCardsParameters().LogString(),
        ];
        // The fixture must really carry the secrets, or the test proves nothing.
        Assert.Contains(CardNumber, create.RequestOptions().CardNumber);
        Assert.Equal(Cvc, create.RequestOptions().CardCvc);

        using var log = new CapturedWalletLog(enabled: true);
        foreach (string text in texts)
        {
            Logging.WriteLine(text);
            Logging.WriteLine("Wallet", "CreateCard", text);
            Logging.WriteLine(text.ToCharArray());
            Logging.WriteLine(text.ToCharArray(), 0, text.Length);
            Logging.WriteLine("{0}", (object)text);
            Logging.WriteLine("label ", (object)text);
        }
        foreach (object value in objects)
        {
            Logging.WriteLine(value);
            Logging.WriteLine("Wallet", "MakePayment", value);
            Logging.WriteLine("{0}", value);
            Logging.WriteLine("label ", value);
            Logging.WriteLine("{0} {1}", value, value);
            Logging.WriteLine("{0} {1} {2}", value, value, value);
            Logging.WriteLine("{0} {1} {2} {3}", value, value, value, value);
        }
        Logging.WriteLine("{0} {1} {2} {3} {4} {5}", objects);
        Logging.WriteLine(tokenCard.expMonth);
        Logging.WriteLine(tokenCard.vaulted);
        Logging.WriteLine((long)tokenCard.expYear);
        Logging.WriteLine(payment.lat!.Value);
        Logging.WriteLine((float)payment.lng!.Value);
        Logging.WriteLine((decimal)payment.amount!.Value);
        Logging.WriteLine((uint)purchase.itemId!.Value);
        Logging.WriteLine((ulong)purchase.price!.Value);
        Logging.WriteLine(tokenCard.type![0]);

        string captured = log.StandardOutput + "\n" + string.Join("\n", log.EngineTexts);
        Assert.Contains("****", captured); // the token card was logged, masked
        Assert.Contains("last4: 5556", captured);
        foreach (string secret in s_secrets)
        {
            Assert.DoesNotContain(secret, captured);
        }
    }
}
