namespace Vizovudive.Engine.Diagnostics;

public enum LogLevel
{
    Info,
    Warning,
    Error,
    Exception,
    /// <summary>Detail for a developer; never echoed to the console.</summary>
    Debug,
}

/// <summary>One message of the engine log as listeners receive it.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string? StackTrace);

/// <summary>
/// The engine's process-wide log. Components write through it; a listener (the application's log file set-up)
/// subscribes to <see cref="MessageLogged"/>. Safe from any thread; listeners run on the writing thread.
/// </summary>
public static class EngineLog
{
    private static readonly object Gate = new();
    private static Action<LogEntry>[] _listeners = [];

    /// <summary>Echo every message to standard error (on by default; the application may turn it off).</summary>
    public static bool EchoToConsole { get; set; } = true;

    public static event Action<LogEntry> MessageLogged
    {
        add { lock (Gate) _listeners = [.. _listeners, value]; }
        remove { lock (Gate) _listeners = _listeners.Where(l => l != value).ToArray(); }
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message, null);

    public static void Info(string message) => Write(LogLevel.Info, message, null);

    public static void Warning(string message) => Write(LogLevel.Warning, message, null);

    public static void Error(string message) => Write(LogLevel.Error, message, null);

    public static void Exception(Exception exception, string? context = null)
    {
        var message = context == null ? $"{exception.GetType().Name}: {exception.Message}" : $"{context}: {exception.GetType().Name}: {exception.Message}";
        Write(LogLevel.Exception, message, exception.StackTrace);
    }

    public static void Write(LogLevel level, string message, string? stackTrace)
    {
        var entry = new LogEntry(level, message, stackTrace);
        if (EchoToConsole && level != LogLevel.Debug)
            Console.Error.WriteLine($"[{level}] {message}");
        foreach (var listener in Volatile.Read(ref _listeners))
        {
            try
            {
                listener(entry);
            }
            catch (System.Exception e)
            {
                // A broken listener must not break the caller or silence the others.
                Console.Error.WriteLine($"[Error] engine log listener failed: {e.Message}");
            }
        }
    }
}
