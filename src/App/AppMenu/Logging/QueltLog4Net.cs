using System.Reflection;
using log4net;
using log4net.Repository;
using Quelt.Pellux.ClientWrapper;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Device;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Settings;

namespace Vizovudive.AppMenu;

/// <summary>
/// Sets up the run's logging once, on an object of the first scene that survives scene loads: one log file per run
/// in the data folder, configured from "queltlog4net.xml" (watched), with every engine log message forwarded to the
/// logger "StandardLogger". A second instance removes itself.
/// </summary>
public sealed class QueltLog4Net : NodeComponent
{
    private static LogForwarder? _forwarder;

    public static QueltLog4Net? Instance { get; private set; }

    /// <summary>The logger "StandardLogger"; null before set-up.</summary>
    public static ILog? m_logger { get; private set; }

    public static bool m_bInitialized { get; private set; }

    /// <summary>The repository "StandardLogger" is taken from: the process's, which the messaging library configures.</summary>
    internal static ILoggerRepository Repository { get; set; } = LogManager.GetRepository(Assembly.GetExecutingAssembly());

    /// <summary>Points the logging at the configuration file and watches it (tests configure a repository of their own).</summary>
    internal static Action<string> Configure { get; set; } = Log4NetConfiguration.SetConfiguration;

    /// <summary>The local time that names the run's file (tests set it).</summary>
    internal static Func<DateTime> Now { get; set; } = () => DateTime.Now;

    /// <summary>The path of this run's log file, once set up.</summary>
    public static string? LogFilePath { get; private set; }

    public static void Debug(string text) => m_logger?.Debug(text);

    public static void Warning(string text) => m_logger?.Warn(text);

    public static void Error(string text) => m_logger?.Error(text);

    public static void Info(string text) => m_logger?.Info(text);

    protected override void OnCreated()
    {
        if (Instance != null && Instance != this && Instance.IsAlive)
        {
            Remove();
            return;
        }
        Instance = this;
        Node.KeepAcrossLoads();
        if (m_bInitialized)
            return;
        var folder = Stage.Services.Get<ApplicationService>()?.DataFolder ?? AppDataFolder.Resolve();
        SetUp(folder);
        m_bInitialized = true;
    }

    private static void SetUp(string dataFolder)
    {
        try
        {
            Directory.CreateDirectory(dataFolder);
            LogFilePath = LogFileSetup.LogFilePath(dataFolder, Now());
            LogFileSetup.SetLogName(LogFilePath);
            var path = Path.Combine(dataFolder, LogFileSetup.ConfigFileName);
            EngineLog.Info("Quelt.Pellux.ClientWrapper.Log4NetConfiguration.SetConfiguration() path: " + path);
            LogFileSetup.EnsureUsableConfiguration(path);
            Configure(path);
            m_logger = LogManager.GetLogger(Repository.Name, LogFileSetup.LoggerName);
        }
        catch (Exception e)
        {
            // Logging is a help, never a reason for the app not to start.
            EngineLog.Exception(e, "Logging set-up");
        }
        if (m_logger != null)
        {
            _forwarder = new LogForwarder(m_logger);
            EngineLog.MessageLogged += _forwarder.Forward;
        }
        // The wallet library cannot see the engine; its diagnostic lines join the engine log (and so the file).
        QueltServices.Models.Logging.SetEngineLog(line => EngineLog.Info(line switch
        {
            null => "",
            char[] chars => new string(chars),
            _ => line.ToString() ?? "",
        }));
    }

    /// <summary>Undoes the set-up (tests): the forwarding stops and the next instance sets up again.</summary>
    internal static void ResetForTests()
    {
        if (_forwarder != null)
            EngineLog.MessageLogged -= _forwarder.Forward;
        _forwarder = null;
        m_logger = null;
        m_bInitialized = false;
        Instance = null;
        LogFilePath = null;
        QueltServices.Models.Logging.SetEngineLog(null);
    }
}
