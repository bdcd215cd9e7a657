using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using QueltServices.Models;

namespace QueltServices.RestClient.Clients;

/// <summary>
/// Request client of one wallet operation, made on the wallet's host. It carries the credentials and the
/// mobile-server base address, sends a POST through the host and turns a reply into a result code.
/// </summary>
public class Client
{
    public const string EXCEPTION_NO_PARAMS = "The parameters variable cannot be null";
    public const string EXCEPTION_NO_AUTH_CREDS = "The authentication credentials cannot be null";
    public const string EXCEPTION_CARD_INVALID_NUMBER = "The card number entered is invalid";
    public const string EXCEPTION_CARD_INVALID_CVC = "The cvc number entered is invalid";
    public const string EXCEPTION_CARD_INVALID_EXP_DATE = "The expiration date entered is invalid";

    public int? PlayerId;
    public string? Authentication;
    public string? BaseURL;
    public bool Testing;

    protected Client(IWalletHost host)
    {
        Host = host ?? throw new ArgumentNullException(nameof(host));
    }

    /// <summary>Where this client's requests run.</summary>
    public IWalletHost Host { get; }

    public bool IsTesting() => Testing;

    public bool ValidResponse(ResultCode code) => code == ResultCode.Success;

    /// <summary>
    /// The result code of a finished request. Only the reply's "result" decides; the HTTP status is never
    /// consulted. A lost or unreadable reply is Unknown, a number without a name Failed.
    /// </summary>
    public ResultCode FetchResultCode(WalletResponse request)
    {
        if (request.HasError)
        {
            Logging.WriteLine("Error Exception: " + request.Error!.GetType().Name);
            return ResultCode.Unknown;
        }
        JObject json;
        try
        {
            json = Model.ParseObject(request.Text);
        }
        catch (ModelReadException)
        {
            return ResultCode.Unknown;
        }
        if (!json.TryGetValue("result", out JToken? token) || token.Type == JTokenType.Null) return ResultCode.Unknown;
        if (token.Type != JTokenType.Integer && token.Type != JTokenType.Float) return ResultCode.Unknown;
        double number;
        try
        {
            number = (double)token;
        }
        catch (Exception e) when (e is InvalidCastException or OverflowException or ArgumentException)
        {
            number = double.NaN;
        }
        int code = ToInt32Truncated(number);
        return Enum.IsDefined(typeof(ResultCode), code) ? (ResultCode)code : ResultCode.Failed;
    }

    // Truncation toward zero; a value without a 32-bit form (infinities, NaN, out of range) becomes the
    // smallest 32-bit integer, which no result code has.
    private static int ToInt32Truncated(double number)
    {
        if (double.IsNaN(number)) return int.MinValue;
        double truncated = Math.Truncate(number);
        return truncated < int.MinValue || truncated > int.MaxValue ? int.MinValue : (int)truncated;
    }

    /// <summary>Sends the request with a JSON body; the completion runs once, on the wallet's thread.</summary>
    public void POST(WalletRequest request, string json, Action<WalletResponse> completion)
    {
        request.SetRequestHeader("Content-Type", "application/json");
        request.SetBody(json);
        Send(request, completion);
    }

    /// <summary>Sends the request without a body.</summary>
    public void POST(WalletRequest request, Action<WalletResponse> completion) => Send(request, completion);

    /// <summary>The text encoded to UTF-8 and decoded again.</summary>
    public string UTF8EncodedString(string text) => Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text));

    private void Send(WalletRequest request, Action<WalletResponse> completion)
    {
        // Bodies carry the session token and addresses may carry card data: method, host and path only.
        string line = request.Method + " " + request.AddressForLog;
        Logging.WriteEngineLine("Sending " + line);
        bool answered = false;
        void Complete(WalletResponse response)
        {
            if (answered) return;
            answered = true;
            Logging.WriteEngineLine(response.HasError
                ? line + " failed: " + FailureForLog(response.Error!)
                : line + " answered " + response.StatusCode.ToString(System.Globalization.CultureInfo.InvariantCulture));
            completion(response);
        }
        try
        {
            Host.Send(request, Complete);
        }
        catch (Exception e)
        {
            Complete(WalletResponse.Failure(e));
        }
    }

    /// <summary>
    /// How a failure may be written to a log: the type name only, since a transport message may carry the
    /// address with its query; an oversized reply's own message names just host, path and cap.
    /// </summary>
    internal static string FailureForLog(Exception e) =>
        e is WalletReplyTooLargeException ? e.GetType().Name + ": " + e.Message : e.GetType().Name;

    /// <summary>Reads the record of a success reply; a reply that cannot be read makes the code Unknown.</summary>
    internal (ResultCode Code, T? Record) ReadReply<T>(WalletResponse response) where T : Model, new()
    {
        ResultCode code = FetchResultCode(response);
        if (!ValidResponse(code)) return (code, null);
        try
        {
            return Model.TryExtract(response.Text, out T? record) ? (code, record) : (ResultCode.Unknown, null);
        }
        catch (Exception)
        {
            return (ResultCode.Unknown, null);
        }
    }

    internal static string Json(JObject body) => body.ToString(Formatting.None);
}
