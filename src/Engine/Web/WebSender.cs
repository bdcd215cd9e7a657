using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Diagnostics;

namespace Vizovudive.Engine.Web;

/// <summary>
/// Sends web requests over one shared HttpClient. The exchange runs on the thread pool; the outcome is handed to
/// the engine thread through <see cref="Stage.Post"/>, where the <see cref="WebCall"/> is filled in and the
/// callback runs, so callbacks and per-frame polling both see it on the engine thread only. Server certificates
/// get the platform's standard validation. A reply body is taken in up to <see cref="ReplyBody.MaxBytes"/>; a larger one
/// fails the call at once. Callers log <see cref="WebCallRequest.UrlForLog"/>; here only an oversized reply is logged,
/// by that address and the cap, never bodies or headers.
/// </summary>
public sealed class WebSender
{
    private static readonly Lazy<HttpClient> SharedClient = new(() => new HttpClient(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.All,
    })
    {
        // Each request carries its own time-out.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    });

    private readonly Stage _stage;
    private readonly HttpClient _client;

    public WebSender(Stage stage, HttpClient? client = null)
    {
        _stage = stage;
        _client = client ?? SharedClient.Value;
    }

    /// <summary>The sender registered on the stage's services, made and registered on first use.</summary>
    public static WebSender For(Stage stage)
    {
        var s = stage.Services.Get<WebSender>();
        if (s == null)
        {
            s = new WebSender(stage);
            stage.Services.Set(s);
        }
        return s;
    }

    /// <summary>Starts the request; <paramref name="onDone"/> runs on the engine thread once it has ended.</summary>
    public WebCall Send(WebCallRequest request, Action<WebCall>? onDone = null)
    {
        ArgumentNullException.ThrowIfNull(request);
        var call = new WebCall(request);
        _ = Task.Run(() => RunAsync(call, onDone));
        return call;
    }

    /// <summary>The largest reply body a call takes in; a larger one fails it.</summary>
    public int MaxReplyBytes { get; init; } = ReplyBody.MaxBytes;

    private async Task RunAsync(WebCall call, Action<WebCall>? onDone)
    {
        var request = call.Request;
        int status = 0;
        string? reason = null;
        byte[] bytes = [];
        string? error = null;
        Exception? exception = null;
        var timedOut = false;
        var text = "";

        using var timeout = new CancellationTokenSource();
        try
        {
            if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new ArgumentException($"not an absolute http or https address: {request.UrlForLog}");
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, call.AbortToken);
            if (request.Timeout > TimeSpan.Zero && request.Timeout != System.Threading.Timeout.InfiniteTimeSpan)
                timeout.CancelAfter(request.Timeout);
            using var message = new HttpRequestMessage(new HttpMethod(request.Method), uri);
            if (request.Body != null)
            {
                message.Content = new ByteArrayContent(request.Body);
                if (request.ContentType != null)
                    message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(request.ContentType);
            }
            foreach (var (name, value) in request.Headers)
            {
                if (!message.Headers.TryAddWithoutValidation(name, value))
                {
                    message.Content ??= new ByteArrayContent([]);
                    message.Content.Headers.Remove(name);
                    message.Content.Headers.TryAddWithoutValidation(name, value);
                }
            }
            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            bytes = await ReplyBody.ReadAsync(response.Content, request.UrlForLog, linked.Token, MaxReplyBytes).ConfigureAwait(false);
            text = Decode(bytes);
            status = (int)response.StatusCode;
            reason = response.ReasonPhrase;
        }
        catch (ReplyTooLargeException e)
        {
            EngineLog.Warning("Web request failed: " + e.Message);
            error = e.Message;
            exception = e;
        }
        catch (OperationCanceledException e) when (timeout.IsCancellationRequested)
        {
            timedOut = true;
            error = $"timed out after {request.Timeout.TotalSeconds:0.###} s";
            exception = e;
            status = 0;
        }
        catch (OperationCanceledException e)
        {
            error = "aborted";
            exception = e;
            status = 0;
        }
        catch (Exception e)
        {
            error = e.Message;
            exception = e;
            status = 0;
        }
        if (error != null)
        {
            bytes = [];
            text = "";
        }
        _stage.Post(() =>
        {
            call.Complete(status, reason, bytes, text, error, exception, timedOut);
            onDone?.Invoke(call);
        });
    }

    private static string Decode(byte[] bytes)
    {
        var skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
    }
}
