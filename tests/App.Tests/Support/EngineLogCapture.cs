/*
 * Listens to the static engine log event from construction to Dispose and keeps the entries raised
 * on its own thread, which the queries then search through Entries. Create it on the thread that
 * will run the code under test, and dispose it, or the event goes on holding it.
 */
using Vizovudive.Engine.Diagnostics;

namespace App.Tests.Support;

/// <summary>Collects the engine log lines written on the creating thread while alive (tests run in parallel).</summary>
public sealed class EngineLogCapture : IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly List<LogEntry> _entries = new();

    public EngineLogCapture() => EngineLog.MessageLogged += OnLog;

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            // Returns a copy made under the lock, so callers can enumerate it while OnLog adds.
            lock (_entries)
                return _entries.ToList();
        }
    }

    public IEnumerable<string> Messages => Entries.Select(e => e.Message);

    public bool Has(string text) => Entries.Any(e => e.Message == text);

    public bool Has(LogLevel level, string part) => Entries.Any(e => e.Level == level && e.Message.Contains(part, StringComparison.Ordinal));

    private void OnLog(LogEntry e)
    {
        if (Environment.CurrentManagedThreadId != _thread)
            return;
        lock (_entries)
            _entries.Add(e);
    }

    public void Dispose() => EngineLog.MessageLogged -= OnLog;
}
