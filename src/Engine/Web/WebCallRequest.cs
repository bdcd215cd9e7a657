using System.Text;

namespace Vizovudive.Engine.Web;

/// <summary>What to send: method, absolute http(s) address, headers, body and time-out.</summary>
public sealed class WebCallRequest
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    private readonly List<KeyValuePair<string, string>> _headers = new();

    public WebCallRequest(string method, string url)
    {
        Method = string.IsNullOrWhiteSpace(method) ? "GET" : method.ToUpperInvariant();
        Url = url ?? "";
    }

    public string Method { get; }

    public string Url { get; }

    public IReadOnlyList<KeyValuePair<string, string>> Headers => _headers;

    public byte[]? Body { get; private set; }

    public string? ContentType { get; private set; }

    /// <summary>The whole exchange, reply body included, must end within this (default 30 s).</summary>
    public TimeSpan Timeout { get; set; } = DefaultTimeout;

    public static WebCallRequest Get(string url) => new("GET", url);

    public static WebCallRequest Post(string url, string body, string contentType = "application/json") =>
        new WebCallRequest("POST", url).WithBody(body, contentType);

    /// <summary>Adds a header (a second one of the same name is added too).</summary>
    public WebCallRequest WithHeader(string name, string value)
    {
        _headers.Add(new(name, value));
        return this;
    }

    /// <summary>A UTF-8 text body.</summary>
    public WebCallRequest WithBody(string text, string contentType = "application/json") =>
        WithBody(new UTF8Encoding(false).GetBytes(text ?? ""), contentType + "; charset=utf-8");

    public WebCallRequest WithBody(byte[] bytes, string contentType)
    {
        Body = bytes;
        ContentType = contentType;
        return this;
    }

    public WebCallRequest WithTimeout(TimeSpan timeout)
    {
        Timeout = timeout;
        return this;
    }

    /// <summary>The address without its query and fragment: the form that may be written to a log.</summary>
    public string UrlForLog => StripQuery(Url);

    public static string StripQuery(string url)
    {
        var cut = url.IndexOfAny(['?', '#']);
        return cut < 0 ? url : url[..cut];
    }
}
