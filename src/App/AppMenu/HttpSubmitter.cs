using System.Collections;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Newtonsoft.Json;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Web;
using Vizovudive.UI;

namespace Vizovudive.AppMenu;

/// <summary>
/// The menu side's one way to its HTTP servers. Each form returns a routine that the caller runs on one of its own
/// components; the routine ends by posting the caller's notification (also after any failure), and the reply body
/// of a successful request is in <see cref="GetReturnString"/> when the handler runs. Logs carry the form's tag and
/// the address without its query, never a body, a reply or the authorization header.
/// </summary>
public sealed class HttpSubmitter : NodeComponent
{
    public const string CancelAllCoroutinesNotification = "CancelAllCoroutines";
    public const float DefaultRequestTimeoutSeconds = 30f;

    private const string TagGet = "GET";
    private const string TagGetAuthorised = "GET-1";
    private const string TagPostPairs = "POST";
    private const string TagPostJson = "POST-1";
    private const string TagPostJsonAuthorised = "POST-2";

    private WebSender? client;

    /// <summary>How long one request may take in all before it ends as a failure; not positive means the default.</summary>
    public float m_fRequestTimeoutSeconds = DefaultRequestTimeoutSeconds;

    /// <summary>The shared reply slot: empty while a request runs, the body of the last successful one after.</summary>
    public string GetReturnString { get; private set; } = "";

    /// <summary>Raised on the engine thread when a sent request's exchange ends, whether or not its routine still runs.</summary>
    internal event Action<WebCall>? CallEnded;

    internal TimeSpan RequestTimeout =>
        float.IsFinite(m_fRequestTimeoutSeconds) && m_fRequestTimeoutSeconds > 0
            ? TimeSpan.FromSeconds(m_fRequestTimeoutSeconds)
            : TimeSpan.FromSeconds(DefaultRequestTimeoutSeconds);

    protected override void OnFirstTick()
    {
        client ??= WebSender.For(Stage);
        NotificationCenter.DefaultCenter.AddObserver(Node, CancelAllCoroutinesNotification);
    }

    protected override void OnPause(bool paused) => StopAllRoutines();

    /// <summary>Stops the routines running on this component; requests run on their callers' components go on.</summary>
    public void CancelAllCoroutines() => StopAllRoutines();

    // ---- the five forms -----------------------------------------------------------------------------------------

    public IEnumerator Get(string baseUrl, IEnumerable<object?>? Params, string sFinishedNotification) =>
        Run(TagGet, () => baseUrl + FormatGetParamList(Params), "GET", null, false, sFinishedNotification, null);

    public IEnumerator GetWithAuthHeader(string baseUrl, IEnumerable<object?>? Params, string sFinishedNotification) =>
        Run(TagGetAuthorised, () => baseUrl + FormatGetParamList(Params), "GET", null, true, sFinishedNotification, null);

    public IEnumerator Post(string url, IEnumerable<object?>? Params, string sFinishedNotification) =>
        Run(TagPostPairs, () => url, "POST", () => FormatPostParamList(Params), false, sFinishedNotification, null);

    public IEnumerator Post(string url, string json, string sFinishedNotification, SceneNode? optionalSender = null) =>
        Run(TagPostJson, () => url, "POST", () => json ?? "", false, sFinishedNotification, optionalSender);

    public IEnumerator PostWithAuthHeader(string url, string json, string sFinishedNotification) =>
        Run(TagPostJsonAuthorised, () => url, "POST", () => json ?? "", true, sFinishedNotification, null);

    // ---- formatting ---------------------------------------------------------------------------------------------

    /// <summary>
    /// The JSON body of a key/value list: integers as bare numbers, non-empty texts as escaped strings, every other
    /// pair left out; "{}" when nothing was written.
    /// </summary>
    public static string FormatPostParamList(IEnumerable<object?>? Params)
    {
        var items = Params?.ToList() ?? [];
        var body = new StringBuilder("{");
        var wrote = false;
        for (var i = 0; i + 1 < items.Count; i += 2)
        {
            var key = TextOf(items[i]);
            string? value = items[i + 1] switch
            {
                var v when IsInteger(v) => Convert.ToString(v, CultureInfo.InvariantCulture),
                string { Length: > 0 } s => JsonConvert.ToString(s),
                _ => null,
            };
            if (value == null)
                continue;
            body.Append(JsonConvert.ToString(key)).Append(": ").Append(value).Append(',');
            wrote = true;
        }
        if (wrote)
            body[^1] = '}';
        else
            body.Append('}');
        return body.ToString();
    }

    /// <summary>
    /// The query of a key/value list: "?" and key=value pairs joined by "&amp;" (a last key alone adds only "&amp;"),
    /// empty for an empty list. Keys and values are percent-encoded, keeping unreserved characters and "+".
    /// </summary>
    public static string FormatGetParamList(IEnumerable<object?>? Params)
    {
        var items = Params?.ToList() ?? [];
        if (items.Count == 0)
            return "";
        var query = new StringBuilder("?");
        for (var i = 0; i < items.Count; i += 2)
        {
            if (i + 1 < items.Count)
                query.Append(Encode(TextOf(items[i]))).Append('=').Append(Encode(TextOf(items[i + 1])));
            query.Append('&');
        }
        query.Length--;
        return query.ToString();
    }

    private static bool IsInteger(object? v) => v is int or long or short or sbyte or byte or ushort or uint or ulong;

    private static string TextOf(object? v) => v switch
    {
        null => "",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    private static string Encode(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            var c = (char)b;
            if (c is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-' or '.' or '_' or '~' or '+')
                sb.Append(c);
            else
                sb.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    // ---- one request --------------------------------------------------------------------------------------------

    private IEnumerator Run(string tag, Func<string> address, string method, Func<string>? body, bool authorised,
        string sFinishedNotification, SceneNode? optionalSender)
    {
        GetReturnString = "";
        var url = address() ?? "";
        var shownUrl = WebCallRequest.StripQuery(url);
        var request = Build(tag, method, url, shownUrl, body, authorised);
        if (request != null)
        {
            EngineLog.Info(tag + " url: " + shownUrl);
            client ??= WebSender.For(Stage);
            var call = client.Send(request, ended => CallEnded?.Invoke(ended));
            while (!call.IsDone)
                yield return null;

            if (!call.HasReply)
            {
                GetReturnString = "";
                var what = call.Exception == null ? call.Error : $"{call.Exception.GetType().Name}: {call.Error}";
                EngineLog.Warning(tag + " EXCEPTION " + shownUrl + " " + what);
            }
            else if (!call.IsSuccess)
            {
                GetReturnString = "";
                EngineLog.Warning(tag + " ERROR " + shownUrl);
                EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "Result: {0}", $"{call.StatusCode} {call.StatusDescription}".TrimEnd()));
            }
            else
            {
                GetReturnString = call.Text;
                EngineLog.Info(tag + " OK " + shownUrl);
            }
        }
        else
        {
            GetReturnString = "";
        }

        if (!string.IsNullOrEmpty(sFinishedNotification))
        {
            var sender = optionalSender is { IsAlive: true } ? optionalSender : Node;
            NotificationCenter.DefaultCenter.PostNotification(sender, sFinishedNotification);
        }
    }

    /// <summary>The request to send, or null (logged) when it cannot be built.</summary>
    private WebCallRequest? Build(string tag, string method, string url, string shownUrl, Func<string>? body, bool authorised)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            EngineLog.Warning(tag + " NOT SENT: the address is empty");
            return null;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            EngineLog.Warning(tag + " NOT SENT " + shownUrl + ": not an absolute http or https address");
            return null;
        }
        string? header = null;
        if (authorised)
        {
            header = AuthorizationHeader(tag, shownUrl);
            if (header == null)
                return null;
        }
        var request = new WebCallRequest(method, url) { Timeout = RequestTimeout };
        if (body != null)
            request.WithBody(body(), "application/json");
        if (header != null)
            request.WithHeader("Authorization", header);
        return request;
    }

    private string? AuthorizationHeader(string tag, string shownUrl)
    {
        var source = Node.GetComponent<IAuthorizationHeaderSource>();
        if (source == null)
        {
            EngineLog.Warning(tag + " NOT SENT " + shownUrl + ": no session to authorise the request");
            return null;
        }
        string? value;
        try
        {
            value = source.GenerateAuthorizationHeader();
        }
        catch (Exception e)
        {
            EngineLog.Warning(tag + " NOT SENT " + shownUrl + ": the authorization header failed (" + e.GetType().Name + ")");
            return null;
        }
        if (string.IsNullOrEmpty(value))
        {
            EngineLog.Warning(tag + " NOT SENT " + shownUrl + ": no signed-in player");
            return null;
        }
        if (!AuthenticationHeaderValue.TryParse(value, out var parsed) || string.IsNullOrEmpty(parsed.Parameter))
        {
            EngineLog.Warning(tag + " NOT SENT " + shownUrl + ": the authorization header is malformed");
            return null;
        }
        return parsed.ToString();
    }
}
