using System.Net.Http.Headers;
using System.Text;

namespace QueltServices.RestClient;

/// <summary>
/// The plain host: sends over an <see cref="HttpClient"/> on the thread pool and hands each completion to a
/// dispatcher. Server certificates get the platform's standard validation. Each request ends within
/// <see cref="Timeout"/>, the reply body included; a body past <see cref="WalletReplyBody.MaxBytes"/> fails it at once.
/// </summary>
public sealed class HttpClientWalletHost : IWalletHost
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    private static readonly Lazy<HttpClient> s_shared = new(() => new HttpClient
    {
        // Each request carries its own time-out.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    });

    private readonly IWalletDispatcher _dispatcher;
    private readonly HttpClient _client;

    public HttpClientWalletHost(IWalletDispatcher dispatcher, HttpClient? client = null)
    {
        _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        _client = client ?? s_shared.Value;
    }

    public HttpClientWalletHost(SynchronizationContext context)
        : this(new SynchronizationContextDispatcher(context))
    {
    }

    public TimeSpan Timeout { get; set; } = DefaultTimeout;

    public void Send(WalletRequest request, Action<WalletResponse> completion)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(completion);
        TimeSpan timeout = Timeout;
        _ = Task.Run(async () =>
        {
            WalletResponse response;
            try
            {
                response = await ExchangeAsync(request, timeout).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Nothing may end the exchange without an answer to the caller.
                response = WalletResponse.Failure(e);
            }
            _dispatcher.Post(() => completion(response));
        });
    }

    private async Task<WalletResponse> ExchangeAsync(WalletRequest request, TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource();
        if (timeout > TimeSpan.Zero && timeout != System.Threading.Timeout.InfiniteTimeSpan) cancel.CancelAfter(timeout);
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(request.Method), new Uri(request.Url, UriKind.Absolute));
            string? contentType = null;
            foreach (var (name, value) in request.Headers)
            {
                if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase)) contentType = value;
                else message.Headers.TryAddWithoutValidation(name, value);
            }
            if (request.Body != null)
            {
                message.Content = new ByteArrayContent(request.Body);
                if (contentType != null) message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            }
            using HttpResponseMessage reply = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            byte[] bytes = await WalletReplyBody.ReadAsync(reply.Content, request.AddressForLog, cancel.Token).ConfigureAwait(false);
            return new WalletResponse((int)reply.StatusCode, Decode(bytes));
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return WalletResponse.Failure(new WalletTimeoutException(timeout), timedOut: true);
        }
        catch (Exception e)
        {
            return WalletResponse.Failure(e);
        }
    }

    internal static string Decode(byte[] bytes)
    {
        int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
    }
}
