using System.Globalization;

namespace QueltServices.Models;

/// <summary>
/// The wallet's diagnostic writer, off until switched on. Each line goes to the standard output and
/// then to the engine's log, which the application hooks in with <see cref="SetEngineLog"/> (this
/// library knows nothing of the engine). Callers never pass card data, keys, tokens or bodies.
/// </summary>
public sealed class Logging
{
    private static Logging? s_instance;

    private bool Enabled;
    private TextWriter? _output;
    private Action<object?>? _engineLog;

    private Logging()
    {
    }

    public static Logging Instance => s_instance ??= new Logging();

    public static void SetLogging(bool enabled) => Instance.Enabled = enabled;

    public static bool IsEnabled => Instance.Enabled;

    /// <summary>Where engine-log entries go; none drops them.</summary>
    public static void SetEngineLog(Action<object?>? engineLog) => Instance._engineLog = engineLog;

    /// <summary>Replaces the standard output; none goes back to the process's console.</summary>
    public static void SetStandardOutput(TextWriter? output) => Instance._output = output;

    /// <summary>
    /// A line for the engine's log alone, written whether the services log is on or not: the request
    /// clients' sending and reply lines. Never a body, a query, a header or a reply text.
    /// </summary>
    public static void WriteEngineLine(string text) => Instance._engineLog?.Invoke(text);

    // (class, operation, value): the form nearly every wallet line uses.
    public static void WriteLine(string? className, string? method, object? value)
    {
        if (!IsEnabled) return;
        string text = LogText.Of(value);
        Emit($"[{className} {method}] {text}", className + method + text);
    }

    public static void WriteLine(object? value)
    {
        if (!IsEnabled) return;
        Emit(LogText.Of(value), value);
    }

    public static void WriteLine(string? value)
    {
        if (!IsEnabled) return;
        Emit(value ?? string.Empty, value ?? string.Empty);
    }

    public static void WriteLine(bool value) => WriteValue(value);

    public static void WriteLine(char value) => WriteValue(value);

    public static void WriteLine(int value) => WriteValue(value);

    public static void WriteLine(uint value) => WriteValue(value);

    public static void WriteLine(long value) => WriteValue(value);

    public static void WriteLine(ulong value) => WriteValue(value);

    public static void WriteLine(float value) => WriteValue(value);

    public static void WriteLine(double value) => WriteValue(value);

    public static void WriteLine(decimal value) => WriteValue(value);

    public static void WriteLine(char[]? value)
    {
        if (!IsEnabled) return;
        Emit(value == null ? string.Empty : new string(value), value);
    }

    // Format forms: the standard output fills the placeholders, the engine log gets the format
    // followed directly by the arguments' texts (so a label without placeholders still shows its value).
    public static void WriteLine(string? format, object? arg0)
    {
        if (!IsEnabled) return;
        Emit(Format(format, arg0), (format ?? string.Empty) + LogText.Of(arg0));
    }

    public static void WriteLine(string? format, object? arg0, object? arg1)
    {
        if (!IsEnabled) return;
        Emit(Format(format, arg0, arg1), (format ?? string.Empty) + LogText.Of(arg0) + LogText.Of(arg1));
    }

    public static void WriteLine(string? format, object? arg0, object? arg1, object? arg2)
    {
        if (!IsEnabled) return;
        Emit(Format(format, arg0, arg1, arg2),
            (format ?? string.Empty) + LogText.Of(arg0) + LogText.Of(arg1) + LogText.Of(arg2));
    }

    public static void WriteLine(string? format, object? arg0, object? arg1, object? arg2, object? arg3)
    {
        if (!IsEnabled) return;
        Emit(Format(format, arg0, arg1, arg2, arg3),
            (format ?? string.Empty) + LogText.Of(arg0) + LogText.Of(arg1) + LogText.Of(arg2) + LogText.Of(arg3));
    }

    public static void WriteLine(string? format, params object?[]? arg)
    {
        if (!IsEnabled) return;
        Emit(Format(format, arg ?? []), (format ?? string.Empty) + LogText.Of(arg));
    }

    public static void WriteLine(char[]? buffer, int index, int count)
    {
        if (!IsEnabled) return;
        Emit(Slice(buffer, index, count), buffer);
        Instance._engineLog?.Invoke(index + count);
    }

    private static void WriteValue(object value)
    {
        if (!IsEnabled) return;
        string text = LogText.Of(value);
        Emit(text, text);
    }

    private static void Emit(string line, object? engineEntry)
    {
        Logging log = Instance;
        (log._output ?? Console.Out).WriteLine(line);
        log._engineLog?.Invoke(engineEntry);
    }

    // A malformed format must not break the operation that logs: the line shows the format as it is.
    private static string Format(string? format, params object?[] args)
    {
        if (format == null) return string.Empty;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return format;
        }
    }

    private static string Slice(char[]? buffer, int index, int count)
    {
        if (buffer == null) return string.Empty;
        int start = Math.Clamp(index, 0, buffer.Length);
        int length = Math.Clamp(count, 0, buffer.Length - start);
        return new string(buffer, start, length);
    }
}
