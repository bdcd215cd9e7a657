using QueltServices.RestClient;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Web;

namespace Vizovudive.AppMenu;

/// <summary>
/// The wallet's host in the app: its requests go through the engine's web sender, whose completions run on
/// the engine thread, so every wallet callback runs there too. Made on the scene object that hosts the
/// wallet's requests (the menu root).
/// </summary>
public sealed class WalletEngineBridge : IWalletHost
{
    private readonly WebSender _sender;

    public WalletEngineBridge(SceneNode host)
        : this(WebSender.For((host ?? throw new ArgumentNullException(nameof(host))).Stage))
    {
    }

    public WalletEngineBridge(WebSender sender)
    {
        _sender = sender ?? throw new ArgumentNullException(nameof(sender));
    }

    /// <summary>Each request ends within this, the reply body included; a time-out answers as a lost reply.</summary>
    public TimeSpan Timeout { get; set; } = WebCallRequest.DefaultTimeout;

    public void Send(WalletRequest request, Action<WalletResponse> completion)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(completion);
        var call = new WebCallRequest(request.Method, request.Url).WithTimeout(Timeout);
        string? contentType = null;
        foreach (var (name, value) in request.Headers)
        {
            if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase)) contentType = value;
            else call.WithHeader(name, value);
        }
        if (request.Body != null) call.WithBody(request.Body, contentType ?? "application/octet-stream");
        TimeSpan timeout = Timeout;
        _sender.Send(call, done => completion(done.HasReply
            ? new WalletResponse(done.StatusCode, done.Text)
            : WalletResponse.Failure(done.TimedOut ? new WalletTimeoutException(timeout) : done.Exception ?? new IOException(done.Error), done.TimedOut)));
    }
}
