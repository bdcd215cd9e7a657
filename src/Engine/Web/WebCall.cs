using Vizovudive.Engine.Core;

namespace Vizovudive.Engine.Web;

/// <summary>
/// One request in flight and then its outcome. Every field is written on the engine thread, at the moment
/// <see cref="IsDone"/> turns true (in the main-thread step of a frame), so a routine may poll it or yield it.
/// </summary>
public sealed class WebCall : IRoutineWait
{
    private readonly CancellationTokenSource _abort = new();

    internal WebCall(WebCallRequest request)
    {
        Request = request;
    }

    public WebCallRequest Request { get; }

    public bool IsDone { get; private set; }

    /// <summary>The reply's HTTP status; 0 when no reply came (transport failure, time-out, abort).</summary>
    public int StatusCode { get; private set; }

    /// <summary>The reply's reason phrase ("Not Found"), when a reply came.</summary>
    public string? StatusDescription { get; private set; }

    /// <summary>The reply body decoded as UTF-8 (empty when none).</summary>
    public string Text { get; private set; } = "";

    public byte[] Bytes { get; private set; } = [];

    /// <summary>Why no complete reply arrived; null when one did (whatever its status).</summary>
    public string? Error { get; private set; }

    public Exception? Exception { get; private set; }

    public bool TimedOut { get; private set; }

    public bool HasReply => Error == null;

    /// <summary>A complete reply with a status of 200 to 299.</summary>
    public bool IsSuccess => Error == null && StatusCode is >= 200 and <= 299;

    bool IRoutineWait.KeepWaiting => !IsDone;

    /// <summary>Gives up on the request; it then completes (on the engine thread) with an error. Nothing happens once it is done.</summary>
    public void Abort()
    {
        if (IsDone)
            return;
        try
        {
            _abort.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Completed on the engine thread while this ran on another one: there is nothing left to stop.
        }
    }

    internal CancellationToken AbortToken => _abort.Token;

    internal void Complete(int status, string? reason, byte[] bytes, string text, string? error, Exception? exception, bool timedOut)
    {
        StatusCode = status;
        StatusDescription = reason;
        Bytes = bytes;
        Text = text;
        Error = error;
        Exception = exception;
        TimedOut = timedOut;
        IsDone = true;
        _abort.Dispose();
    }
}
