using System.Text;

namespace QueltServices.RestClient;

/// <summary>One request of the wallet: method, absolute address, headers and an optional byte body.</summary>
public sealed class WalletRequest
{
    private readonly List<KeyValuePair<string, string>> _headers = new();

    public WalletRequest(string method, string url)
    {
        Method = method;
        Url = url;
    }

    public string Method { get; }

    public string Url { get; }

    public IReadOnlyList<KeyValuePair<string, string>> Headers => _headers;

    public byte[]? Body { get; private set; }

    /// <summary>Adds a header; "Content-Type" also names the body's type.</summary>
    public void SetRequestHeader(string name, string value) => _headers.Add(new(name, value));

    public void SetBody(byte[] body) => Body = body;

    public void SetBody(string text) => Body = new UTF8Encoding(false).GetBytes(text);

    /// <summary>
    /// The address as a log line may show it: host and path only. The query, where the card-token call
    /// carries card data, and any user part are left out.
    /// </summary>
    public string AddressForLog => ForLog(Url);

    public static string ForLog(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri)) return "(not an absolute address)";
        return uri.Authority + uri.AbsolutePath;
    }
}

/// <summary>
/// How a request ended. <see cref="Error"/> is set when no complete reply arrived (no connection, a dropped
/// connection, a certificate that did not validate, the time-out); the status and text are then 0 and empty.
/// </summary>
public sealed class WalletResponse
{
    public WalletResponse(int statusCode, string text, Exception? error = null, bool timedOut = false)
    {
        StatusCode = statusCode;
        Text = text ?? string.Empty;
        Error = error;
        TimedOut = timedOut;
    }

    public int StatusCode { get; }

    /// <summary>The reply body decoded as UTF-8.</summary>
    public string Text { get; }

    public Exception? Error { get; }

    public bool TimedOut { get; }

    public bool HasError => Error != null;

    public static WalletResponse Failure(Exception error, bool timedOut = false) => new(0, string.Empty, error, timedOut);
}

/// <summary>The request ran longer than its time-out.</summary>
public sealed class WalletTimeoutException : Exception
{
    public WalletTimeoutException(TimeSpan timeout)
        : base("The request did not complete within " + timeout.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s")
    {
    }
}
