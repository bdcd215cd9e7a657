using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Newtonsoft.Json.Linq;
using QueltServices.Models;

namespace QueltServices.RestClient.Clients;

/// <summary>
/// Turns typed card data into a card token of the payment service. The card fields travel as query
/// parameters, so no address of this client is ever logged with its query; nor are the key, the
/// authorization header or the reply.
/// </summary>
public class StripeClient : Client
{
    public const string user_agent = "QueltServices-Wallet/1.0";
    public static readonly Encoding encoding = new UTF8Encoding(false);

    /// <summary>The payment service's API base, a setting whose path ends "/v1".</summary>
    public static string api_endpoint => WalletSettings.CardTokenApiBase;

    private static readonly (string Key, Func<StripeTokenOptions, string?> Value)[] s_query =
    [
        ("card[customer]", o => o.CustomerId),
        ("card[number]", o => o.CardNumber),
        ("card[exp_month]", o => o.CardExpirationMonth),
        ("card[exp_year]", o => o.CardExpirationYear),
        ("card[cvc]", o => o.CardCvc),
        ("card[name]", o => o.CardName),
        ("card[address_line1]", o => o.CardAddressLine1),
        ("card[address_line2]", o => o.CardAddressLine2),
        ("card[address_city]", o => o.CardAddressCity),
        ("card[address_state]", o => o.CardAddressState),
        ("card[address_zip]", o => o.CardAddressZip),
        ("card[address_country]", o => o.CardAddressCountry),
        ("card", o => o.TokenId),
    ];

    public bool testing;
    public NetworkCredential? credential;

    public StripeClient(IWalletHost host, bool aTesting)
        : base(host)
    {
        testing = aTesting;
        TimeoutSeconds = 80;
    }

    /// <summary>Time-out of the synchronous form, in seconds.</summary>
    public int TimeoutSeconds { get; set; }

    public void setTesting(bool aTesting) => testing = aTesting;

    public static string cardBrandFromNumber(string? number) => CardBrands.FromNumber(number);

    /// <summary>Appends "?key=value" or "&amp;key=value", the value percent-encoded.</summary>
    public string ApplyParameterToUrl(string url, string argument, string value) =>
        string.Format(CultureInfo.InvariantCulture, "{0}{1}{2}={3}", url, string.IsNullOrEmpty(url) ? "?" : "&",
            argument, Uri.EscapeDataString(value));

    /// <summary>HTTP Basic authorization with the key as user name and an empty password.</summary>
    public string FormatApiKey(string apiKey) =>
        string.Format(CultureInfo.InvariantCulture, "Basic {0}", Convert.ToBase64String(encoding.GetBytes(apiKey + ":")));

    /// <summary>The card-token call; answers once, Success with a token card or Failed without a card.</summary>
    public void GetToken(string? apiKey, StripeTokenOptions? options, Action<Result<Card>> callback)
    {
        if (testing)
        {
            Logging.WriteLine("Returning Test Card");
            callback(new Result<Card>(ResultCode.Success, TestCard()));
            return;
        }
        if (options == null || apiKey == null)
        {
            callback(new Result<Card>(ResultCode.Failed, null));
            return;
        }
        string query = string.Empty;
        foreach (var (key, value) in s_query)
        {
            string? v = value(options);
            if (v != null) query = ApplyParameterToUrl(query, key, v);
        }
        var request = new WalletRequest("POST", string.Format(CultureInfo.InvariantCulture, "{0}/tokens", api_endpoint) + query);
        request.SetRequestHeader("Authorization", FormatApiKey(apiKey));
        POST(request, response =>
        {
            Card? card = null;
            ResultCode code = ResultCode.Failed;
            if (!response.HasError && response.StatusCode == 200)
            {
                string? id = TokenId(response.Text);
                if (id != null)
                {
                    card = CardOf(id, options);
                    code = ResultCode.Success;
                }
                else
                {
                    Logging.WriteLine("No Id Received");
                }
            }
            callback(new Result<Card>(code, card));
        });
    }

    /// <summary>
    /// The synchronous form: blocks the calling thread up to <see cref="TimeoutSeconds"/>. Its form body is
    /// empty (<see cref="UrlEncode"/>), so it sends no card data; the wallet uses the asynchronous form.
    /// </summary>
    public Result<Card> GetToken(string? apiKey, StripeTokenOptions? options)
    {
        Logging.WriteLine("Start Token");
        if (testing)
        {
            Logging.WriteLine("Returning Test Card");
            return new Result<Card>(ResultCode.Success, TestCard());
        }
        credential = new NetworkCredential(apiKey ?? string.Empty, string.Empty);
        if (options == null) return new Result<Card>(ResultCode.Failed, null);
        string? reply = DoRequest(string.Format(CultureInfo.InvariantCulture, "{0}/tokens", api_endpoint), "POST", UrlEncode(options));
        if (reply == null)
        {
            Logging.WriteLine("No Result Received");
            return new Result<Card>(ResultCode.Failed, null);
        }
        Logging.WriteLine("Recieved Response");
        string? id = TokenId(reply);
        if (id == null)
        {
            Logging.WriteLine("No Id Received");
            return new Result<Card>(ResultCode.Failed, null);
        }
        return new Result<Card>(ResultCode.Success, CardOf(id, options));
    }

    public virtual HttpRequestMessage SetupRequest(string method, string url)
    {
        var request = new HttpRequestMessage(new HttpMethod(method), url);
        request.Headers.UserAgent.ParseAdd(user_agent);
        NetworkCredential c = credential ?? new NetworkCredential(string.Empty, string.Empty);
        request.Headers.Authorization = new AuthenticationHeaderValue("Basic",
            Convert.ToBase64String(encoding.GetBytes(c.UserName + ":" + c.Password)));
        return request;
    }

    /// <summary>One blocking exchange; the reply text, or none after an error status or a failure.</summary>
    public virtual string? DoRequest(string endpoint, string method, string? body)
    {
        try
        {
            using HttpRequestMessage request = SetupRequest(method, endpoint);
            if (body != null || method == "POST")
            {
                request.Content = new ByteArrayContent(encoding.GetBytes(body ?? string.Empty));
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
            }
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(Math.Max(1, TimeoutSeconds)), MaxResponseContentBufferSize = WalletReplyBody.MaxBytes };
            using HttpResponseMessage response = client.Send(request, HttpCompletionOption.ResponseHeadersRead);
            string text = GetResponseAsString(response);
            if (!response.IsSuccessStatusCode)
            {
                // Reply texts stay out of the log: the status alone names the failure.
                Logging.WriteLine("Error: " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture));
                return null;
            }
            return text;
        }
        catch (Exception e)
        {
            Logging.WriteLine("Error Exception: " + FailureForLog(e));
            return null;
        }
    }

    /// <summary>The reply body as text; a body past the cap throws <see cref="WalletReplyTooLargeException"/>.</summary>
    public string GetResponseAsString(HttpResponseMessage response)
    {
        string address = response.RequestMessage?.RequestUri is { } uri ? WalletRequest.ForLog(uri.ToString()) : "(unknown address)";
        return HttpClientWalletHost.Decode(WalletReplyBody.Read(response.Content, address));
    }

    /// <summary>The synchronous form's body: left empty, so card data never travels in it.</summary>
    public virtual string UrlEncode(StripeTokenOptions options) => string.Empty;

    private static string? TokenId(string text)
    {
        try
        {
            JObject json = Model.ParseObject(text);
            return json.TryGetValue("id", out JToken? id) && id.Type == JTokenType.String ? (string?)id : null;
        }
        catch (ModelReadException)
        {
            return null;
        }
    }

    private static Card CardOf(string id, StripeTokenOptions options)
    {
        string number = options.CardNumber ?? string.Empty;
        return new Card
        {
            id = id,
            vaulted = false,
            last4 = number.Length >= 4 ? number[^4..] : number,
            type = cardBrandFromNumber(number),
            expMonth = ParseNumber(options.CardExpirationMonth),
            expYear = ParseNumber(options.CardExpirationYear),
            name = options.CardName,
            zipcode = options.CardAddressZip,
        };
    }

    private static int ParseNumber(string? text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;

    private static Card TestCard() => new()
    {
        id = WalletSettings.TestCardToken,
        last4 = "4141",
        type = cardBrandFromNumber("4242424242424242"),
        vaulted = false,
    };
}
