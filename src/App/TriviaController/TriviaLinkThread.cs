namespace Vizovudive.TriviaController;

/// <summary>
/// A thread that runs one piece of work, started explicitly, that can be asked to stop (the work checks
/// <see cref="StopRequested"/> between its steps) and whose end is awaited with a limit.
/// </summary>
public sealed class TriviaLinkThread
{
    private readonly Thread _thread;
    private readonly Func<TriviaLinkThread, bool> _work;
    private volatile bool _stopRequested;
    private volatile bool _finished;
    private bool _result;

    public TriviaLinkThread(string name, Func<TriviaLinkThread, bool> work)
    {
        _work = work ?? throw new ArgumentNullException(nameof(work));
        _thread = new Thread(Run) { IsBackground = true, Name = name };
    }

    public bool StopRequested => _stopRequested;

    public bool IsFinished => _finished;

    /// <summary>What the work returned; false until it has finished.</summary>
    public bool Result => _finished && _result;

    public void Start() => _thread.Start();

    public void RequestStop() => _stopRequested = true;

    /// <summary>Asks the thread to stop and waits at most <paramref name="timeoutMs"/> for its end; true when it ended.</summary>
    public bool StopAndJoin(int timeoutMs)
    {
        RequestStop();
        return Join(timeoutMs);
    }

    public bool Join(int timeoutMs)
    {
        if (_thread.ThreadState.HasFlag(ThreadState.Unstarted)) return true;
        if (Thread.CurrentThread == _thread) return false;
        return _thread.Join(Math.Max(0, timeoutMs));
    }

    private void Run()
    {
        try
        {
            _result = _work(this);
        }
        finally
        {
            _finished = true;
        }
    }
}
