/*
 * Checks the log set-up against real files in a temporary folder: which configuration file is
 * kept, how a run's file is named, at which level engine messages are written, and how the
 * QueltLog4Net component joins these on a headless stage. The first test class calls LogFileSetup
 * directly, and its Run method keeps the order that matters: set the log name, make sure of a
 * usable configuration, then configure a repository. The second class swaps the component's static
 * hooks for its own and puts them back afterwards. Both share a collection that does not run in
 * parallel, because the log name, the engine log's event and the component's state belong to the
 * process.
 */
using log4net;
using log4net.Config;
using log4net.Repository;
using Vizovudive.AppMenu;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Device;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Hosting;

namespace App.Tests.AppMenu;

/// <summary>log4net's context properties, the engine log's listeners and the set-up's state are process-wide.</summary>
[CollectionDefinition(nameof(ProcessWideLogging), DisableParallelization = true)]
public sealed class ProcessWideLogging
{
}

/// <summary>
/// Tests LogFileSetup and LogForwarder without the component, with a new folder for each test and a
/// repository for each run.
/// </summary>
[Collection(nameof(ProcessWideLogging))]
public sealed class LoggingSetupTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "viz-log-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Collected so that Dispose can close what a test opened, even after a failed assertion.
    /// </summary>
    private readonly List<ILoggerRepository> _repositories = new();

    public LoggingSetupTests()
    {
        Directory.CreateDirectory(_folder);
    }

    public void Dispose()
    {
        // Shutting a repository down closes its log file, and that has to come before the delete,
        // since an open file can keep the folder from being removed. A folder that still cannot be
        // deleted is left behind rather than failing the test.
        foreach (var r in _repositories)
            r.Shutdown();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string ConfigPath => Path.Combine(_folder, LogFileSetup.ConfigFileName);

    /// <summary>
    /// log4net refuses a second repository of the same name, hence the new Guid in each.
    /// </summary>
    private ILoggerRepository NewRepository()
    {
        var r = LogManager.CreateRepository("viz-test-" + Guid.NewGuid().ToString("N"));
        _repositories.Add(r);
        return r;
    }

    /// <summary>One run's set-up into a repository of its own; the logger "StandardLogger" of it.</summary>
    private (ILog Logger, string LogFile, ILoggerRepository Repository) Run(DateTime localTime)
    {
        var file = LogFileSetup.LogFilePath(_folder, localTime);
        // The name has to be in place before the configuration is read, because configuring is
        // what opens the log file.
        LogFileSetup.SetLogName(file);
        LogFileSetup.EnsureUsableConfiguration(ConfigPath);
        var repository = NewRepository();
        // This also watches the file, which the reload test depends on.
        XmlConfigurator.ConfigureAndWatch(repository, new FileInfo(ConfigPath));
        return (LogManager.GetLogger(repository.Name, LogFileSetup.LoggerName), file, repository);
    }

    /// <summary>
    /// The appender still has the file open for writing, so the reader must allow that sharing or
    /// the open can fail.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public static TheoryData<string, string?, bool> ConfigurationFiles => new()
    {
        { "absent", null, false },
        { "edited but usable", "<?xml version=\"1.0\"?>\n<!-- mine -->\n<log4net>\n  <root><level value=\"INFO\" /></root>\n  <logger   name=\"StandardLogger\" ><level value=\"WARN\"/></logger>\n</log4net>\n", true },
        { "other loggers only", "<log4net><logger name=\"Other\" /><root /></log4net>", false },
        { "logger not a child of the root", "<log4net><wrapper><logger name=\"StandardLogger\" /></wrapper></log4net>", false },
        { "logger only in a comment", "<log4net><!-- <logger name=\"StandardLogger\" /> --></log4net>", false },
        { "name in another case", "<log4net><logger name=\"standardlogger\" /></log4net>", false },
        { "not XML", "logging: please", false },
        { "empty", "", false },
    };

    /// <summary>
    /// The logger must be an element directly under the root with the name in exactly this case; a
    /// comment, a nested element or "standardlogger" does not count. Anything else, including
    /// broken XML and an empty file, is replaced by the default.
    /// </summary>
    [Theory]
    [MemberData(nameof(ConfigurationFiles))]
    public void A_configuration_is_kept_only_when_its_root_defines_StandardLogger_else_written_from_the_resource(string _, string? content, bool kept)
    {
        // Null leaves the file absent, while the empty string writes a file with nothing in it.
        if (content != null)
            File.WriteAllText(ConfigPath, content);

        LogFileSetup.EnsureUsableConfiguration(ConfigPath);

        // A kept file must be unchanged to the character, with its own comment and odd spacing.
        Assert.Equal(kept ? content : LogFileSetup.DefaultConfiguration(), File.ReadAllText(ConfigPath));
        Assert.True(LogFileSetup.DefinesStandardLogger(ConfigPath));
        // No temporary file may stay beside the configuration.
        Assert.False(File.Exists(ConfigPath + ".tmp"));
    }

    [Fact]
    public void The_run_file_is_named_from_the_local_time_to_the_millisecond()
    {
        // Each part is padded, the milliseconds to three digits (4 becomes 004), so sorting by
        // name also sorts by time.
        Assert.Equal(Path.Combine(_folder, "2026-03-29-01-02-03-004-Vizovudive.log"),
            LogFileSetup.LogFilePath(_folder, new DateTime(2026, 3, 29, 1, 2, 3, 4)));
    }

    [Fact]
    public void Two_runs_in_different_milliseconds_write_two_files()
    {
        var start = new DateTime(2026, 12, 29, 9, 30, 0, 123);
        var first = Run(start);
        first.Logger.Info("first run line");
        // One millisecond is the smallest step the name can show: the files end in 123 and 124.
        // The first run is still open here, and setting the second name must not move its output.
        var second = Run(start.AddMilliseconds(1));
        second.Logger.Info("second run line");

        Assert.NotEqual(first.LogFile, second.LogFile);
        Assert.Contains("first run line", ReadShared(first.LogFile));
        Assert.DoesNotContain("second run line", ReadShared(first.LogFile));
        Assert.Contains("second run line", ReadShared(second.LogFile));
        Assert.Equal(2, Directory.GetFiles(_folder, "*-Vizovudive.log").Length);
    }

    [Fact]
    public void A_reloaded_configuration_keeps_appending_to_the_run_file()
    {
        var run = Run(new DateTime(2026, 12, 29, 9, 31, 0, 5));
        run.Logger.Info("before the edit");
        // Raised on the watcher's thread, hence the interlocked count. The handler is added after
        // Run, so the first configuration is not counted.
        var reloaded = 0;
        run.Repository.ConfigurationChanged += (_, _) => Interlocked.Increment(ref reloaded);

        // The edit adds just a comment, so the file stays usable but has changed on disk.
        File.WriteAllText(ConfigPath, File.ReadAllText(ConfigPath).Replace("<root>", "<!-- edited -->\n  <root>"));
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        // The watcher reacts some time after the write, so the test polls for up to ten seconds
        // instead of sleeping for a fixed time.
        while (Volatile.Read(ref reloaded) == 0 && DateTime.UtcNow < deadline)
            Thread.Sleep(20);
        Assert.True(Volatile.Read(ref reloaded) > 0, "the edited configuration was not reloaded");
        run.Logger.Info("after the edit");

        var text = ReadShared(run.LogFile);
        Assert.Contains("before the edit", text);
        // This also catches a lost second line: its index would then be -1, and no position is
        // below that.
        Assert.True(text.IndexOf("before the edit", StringComparison.Ordinal) < text.IndexOf("after the edit", StringComparison.Ordinal));
    }

    public static TheoryData<LogLevel, string, bool> Forwarded => new()
    {
        { LogLevel.Info, "DEBUG", false },
        { LogLevel.Debug, "DEBUG", false },
        { LogLevel.Warning, "WARN ", false },
        { LogLevel.Error, "ERROR", false },
        { LogLevel.Exception, "ERROR", true },
    };

    /// <summary>
    /// Info is written as DEBUG, the same as Debug, and Exception as ERROR with its trace on
    /// further lines. Level names are padded to five characters, which is why "WARN " ends in a
    /// space.
    /// </summary>
    [Theory]
    [MemberData(nameof(Forwarded))]
    public void Engine_messages_reach_the_file_at_the_level_of_their_kind(LogLevel level, string written, bool withTrace)
    {
        var run = Run(new DateTime(2026, 12, 29, 9, 32, 0, (int)level));
        var forwarder = new LogForwarder(run.Logger);
        var marker = "marker-" + Guid.NewGuid().ToString("N");
        EngineLog.MessageLogged += forwarder.Forward;
        try
        {
            EngineLog.Write(level, marker, withTrace ? "   at Somewhere.Method()\n" : null);
        }
        finally
        {
            // The event is static, so a forwarder left on it would send later tests' messages to a
            // logger that has been shut down.
            EngineLog.MessageLogged -= forwarder.Forward;
        }

        var lines = ReadShared(run.LogFile).Split('\n');
        // The marker is unique, so Single also shows that the message is not written twice.
        var line = Assert.Single(lines, l => l.Contains(marker, StringComparison.Ordinal));
        Assert.Contains(" " + written + " StandardLogger - " + marker, line);
        Assert.Equal(withTrace, lines.Any(l => l.Contains("at Somewhere.Method()", StringComparison.Ordinal)));
    }
}

/// <summary>
/// Runs the component itself on a stage, with its repository, configuration step and clock replaced
/// through static members.
/// </summary>
[Collection(nameof(ProcessWideLogging))]
public sealed class QueltLog4NetTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "viz-log-" + Guid.NewGuid().ToString("N"));
    private readonly ILoggerRepository _repository = LogManager.CreateRepository("viz-test-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor's body, so this still reads the process's own
    /// repository.
    /// </summary>
    private readonly ILoggerRepository _saved = QueltLog4Net.Repository;

    public QueltLog4NetTests()
    {
        // Clears any earlier set-up first, or the component would take itself for initialized and
        // not use the hooks set below.
        QueltLog4Net.ResetForTests();
        QueltLog4Net.Repository = _repository;
        QueltLog4Net.Configure = path => XmlConfigurator.ConfigureAndWatch(_repository, new FileInfo(path));
        QueltLog4Net.Now = () => new DateTime(2026, 12, 29, 10, 0, 0, 42);
    }

    public void Dispose()
    {
        // The component lets go first, then the hooks go back, and the repository is shut down
        // before its folder is deleted. Only Repository was saved; Configure and Now get values
        // written out here, which must be kept in step with QueltLog4Net.
        QueltLog4Net.ResetForTests();
        QueltLog4Net.Repository = _saved;
        QueltLog4Net.Configure = Quelt.Pellux.ClientWrapper.Log4NetConfiguration.SetConfiguration;
        QueltLog4Net.Now = () => DateTime.Now;
        QueltServices.Models.Logging.SetLogging(false);
        _repository.Shutdown();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void The_first_instance_sets_up_once_survives_loads_and_forwards_the_engine_and_wallet_logs()
    {
        var host = new HeadlessHost();
        // The component takes its folder from this service, so it must be set before the component
        // is added.
        host.Stage.Services.Set(new ApplicationService(dataFolder: _folder));
        var first = host.Stage.CreateNode("Logging").AddComponent<QueltLog4Net>();
        var second = host.Stage.CreateNode("Logging2").AddComponent<QueltLog4Net>();
        host.Step();

        Assert.Same(first, QueltLog4Net.Instance);
        // The later component gives way by removing its own node, and the first stays the
        // instance.
        Assert.False(second.IsAlive);
        Assert.True(QueltLog4Net.m_bInitialized);
        Assert.True(File.Exists(Path.Combine(_folder, "queltlog4net.xml")));
        Assert.Equal(Path.Combine(_folder, "2026-12-29-10-00-00-042-Vizovudive.log"), QueltLog4Net.LogFilePath);

        var marker = "warned-" + Guid.NewGuid().ToString("N");
        EngineLog.Warning(marker);
        QueltServices.Models.Logging.SetLogging(true);
        // The wallet line goes to a null writer instead of the console, so finding it in the file
        // shows that it was forwarded.
        QueltServices.Models.Logging.SetStandardOutput(TextWriter.Null);
        QueltServices.Models.Logging.WriteLine("WalletProbe", "Check", marker + "-wallet");
        QueltServices.Models.Logging.SetStandardOutput(null);

        // Loading a scene replaces the stage's content, and the logging node has to outlive that.
        Assert.True(host.Stage.LoadScene("Start"));
        host.Step();
        Assert.True(first.IsAlive);

        string text;
        using (var stream = new FileStream(QueltLog4Net.LogFilePath!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        using (var reader = new StreamReader(stream))
            text = reader.ReadToEnd();
        Assert.Contains("WARN  StandardLogger - " + marker, text);
        Assert.Contains(marker + "-wallet", text);
    }

    [Fact]
    public void In_production_the_messaging_librarys_configuration_step_feeds_the_process_repository()
    {
        // Takes back two of the constructor's replacements; the fixed clock stays.
        QueltLog4Net.Repository = _saved;
        QueltLog4Net.Configure = Quelt.Pellux.ClientWrapper.Log4NetConfiguration.SetConfiguration;
        var host = new HeadlessHost();
        host.Stage.Services.Set(new ApplicationService(dataFolder: _folder));
        try
        {
            host.Stage.CreateNode("Logging").AddComponent<QueltLog4Net>();
            var marker = "process-" + Guid.NewGuid().ToString("N");
            EngineLog.Info(marker);
            // A logger named after a type has to reach the file too, so more than StandardLogger
            // must be configured in the process's repository.
            LogManager.GetLogger(typeof(QueltLog4NetTests)).Info(marker + "-class");

            string text;
            using (var stream = new FileStream(QueltLog4Net.LogFilePath!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            using (var reader = new StreamReader(stream))
                text = reader.ReadToEnd();
            Assert.Contains("DEBUG StandardLogger - " + marker, text);
            Assert.Contains(marker + "-class", text);
        }
        finally
        {
            // The process's repository cannot be thrown away like a test's own, so it is reset.
            // That closes the file in the temporary folder and keeps later tests from logging into
            // it.
            QueltLog4Net.ResetForTests();
            _saved.ResetConfiguration();
        }
    }
}
