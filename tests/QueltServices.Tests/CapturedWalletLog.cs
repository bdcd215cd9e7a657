using System.Globalization;
using QueltServices.Models;

namespace QueltServices.Tests;

/// <summary>
/// The wallet's log switch and sinks are process-wide, so every test class that turns the log on
/// or reads it belongs to this collection, which runs alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WalletLogCollection
{
    public const string Name = "Wallet log";
}

/// <summary>Routes the wallet's log into memory for one test and puts everything back after.</summary>
internal sealed class CapturedWalletLog : IDisposable
{
    private readonly StringWriter _output = new();
    private readonly List<object?> _engine = [];

    public CapturedWalletLog(bool enabled)
    {
        Logging.SetStandardOutput(_output);
        Logging.SetEngineLog(_engine.Add);
        Logging.SetLogging(enabled);
    }

    public string StandardOutput => _output.ToString();

    public string[] OutputLines =>
        StandardOutput.Split(Environment.NewLine)[..^1]; // each line ends with a newline

    /// <summary>Engine entries as text; a character array shows its characters, the worst a host could do.</summary>
    public string[] EngineTexts => _engine.Select(Render).ToArray();

    public IReadOnlyList<object?> EngineEntries => _engine;

    public void Dispose()
    {
        Logging.SetLogging(false);
        Logging.SetStandardOutput(null);
        Logging.SetEngineLog(null);
    }

    private static string Render(object? entry) => entry switch
    {
        null => "<null>",
        char[] chars => "chars:" + new string(chars),
        _ => Convert.ToString(entry, CultureInfo.InvariantCulture) ?? "",
    };
}
