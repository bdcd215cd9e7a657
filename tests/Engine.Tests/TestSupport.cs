/*
 * Supplies the engine tests with hosts that need no files on disk, with the JSON examples cut out
 * of docs/templates.md, and with a record of engine log lines. LogCapture listens to the static
 * EngineLog event from construction until Dispose, so hold it in a using statement.
 */
using System.Text.RegularExpressions;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Hosting;
using Vizovudive.Engine.Scenes;

namespace Vizovudive.Engine.Tests;

internal static class TestSupport
{
    /// <summary>A host whose resources folder is an empty temporary folder (texts are registered in memory).</summary>
    public static HeadlessHost NewHost() => new(new ResourceStore(Path.Combine(Path.GetTempPath(), "vizo-none-" + Guid.NewGuid().ToString("N"))));

    public static string RepoRoot()
    {
        // Climbs from the folder of the test binaries until the solution file turns up; past the
        // drive's root the parent is null and the loop ends.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vizovudive.sln")))
                return dir.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    /// <summary>The JSON blocks of docs/templates.md that are marked "&lt;!-- resource: PATH --&gt;".</summary>
    public static Dictionary<string, string> DocumentedResources()
    {
        var text = File.ReadAllText(Path.Combine(RepoRoot(), "docs", "templates.md"));
        var result = new Dictionary<string, string>();
        // Singleline lets the dot cross line breaks, and the lazy match stops at the first closing
        // fence. If a path is marked twice, the later block wins.
        foreach (Match m in Regex.Matches(text, @"<!-- resource: (\S+) -->\s*```json\n(.*?)\n```", RegexOptions.Singleline))
            result[m.Groups[1].Value] = m.Groups[2].Value;
        return result;
    }

    /// <summary>Collects engine log lines written on this thread while alive.</summary>
    public sealed class LogCapture : IDisposable
    {
        /// <summary>
        /// The event is shared by the whole process, so lines from tests running on other threads
        /// are filtered out.
        /// </summary>
        private readonly int _thread = Environment.CurrentManagedThreadId;
        public readonly List<LogEntry> Entries = new();

        public LogCapture() => EngineLog.MessageLogged += OnLog;

        private void OnLog(LogEntry e)
        {
            if (Environment.CurrentManagedThreadId == _thread)
                lock (Entries)
                    Entries.Add(e);
        }

        public bool Has(LogLevel level, string part)
        {
            lock (Entries)
                return Entries.Any(e => e.Level == level && e.Message.Contains(part));
        }

        public void Dispose() => EngineLog.MessageLogged -= OnLog;
    }
}
