namespace QueltServices.RestClient;

/// <summary>
/// Where the wallet's requests run: the object a wallet is built on. It sends one request and calls the
/// completion exactly once, on the thread the wallet runs on (the engine thread in the app), also when the
/// peer never answers: after its time-out the completion carries a <see cref="WalletTimeoutException"/>.
/// </summary>
public interface IWalletHost
{
    void Send(WalletRequest request, Action<WalletResponse> completion);
}

/// <summary>Hands a completion over to the thread the wallet runs on.</summary>
public interface IWalletDispatcher
{
    void Post(Action work);
}

/// <summary>Posts through a synchronization context (a UI or game loop's own).</summary>
public sealed class SynchronizationContextDispatcher : IWalletDispatcher
{
    private readonly SynchronizationContext _context;

    public SynchronizationContextDispatcher(SynchronizationContext context)
    {
        _context = context ?? throw new ArgumentNullException(nameof(context));
    }

    public void Post(Action work) => _context.Post(static w => ((Action)w!).Invoke(), work);
}

/// <summary>
/// A queue that the owning thread drains itself, once per frame or while it waits for an answer. Work
/// posted from any thread runs only inside <see cref="RunPending"/>.
/// </summary>
public sealed class ManualDispatcher : IWalletDispatcher
{
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _queue = new();
    private readonly SemaphoreSlim _posted = new(0);

    public void Post(Action work)
    {
        _queue.Enqueue(work ?? throw new ArgumentNullException(nameof(work)));
        _posted.Release();
    }

    /// <summary>Runs what was posted so far; answers how many ran.</summary>
    public int RunPending()
    {
        int ran = 0;
        while (_queue.TryDequeue(out Action? work))
        {
            work();
            ran++;
        }
        return ran;
    }

    /// <summary>
    /// Runs posted work until the condition holds or the wall-clock deadline passes; answers whether it holds.
    /// </summary>
    public bool RunUntil(Func<bool> condition, TimeSpan deadline)
    {
        DateTime until = DateTime.UtcNow + deadline;
        while (true)
        {
            RunPending();
            if (condition()) return true;
            TimeSpan left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return false;
            _posted.Wait(left < TimeSpan.FromMilliseconds(50) ? left : TimeSpan.FromMilliseconds(50));
        }
    }
}
