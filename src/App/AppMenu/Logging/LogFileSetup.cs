using System.Globalization;
using System.Reflection;
using System.Xml;
using System.Xml.Linq;
using log4net;
using Vizovudive.Engine.Diagnostics;

namespace Vizovudive.AppMenu;

/// <summary>
/// The steps of the run's logging set-up: the run's file name in the context property "LogName", a usable
/// "queltlog4net.xml" in the data folder (the messaging library's configuration step then reads and watches it).
/// </summary>
internal static class LogFileSetup
{
    public const string ConfigFileName = "queltlog4net.xml";
    public const string ConfigResourceName = "queltlog4net";
    public const string LoggerName = "StandardLogger";
    public const string LogNameProperty = "LogName";
    public const string LogFileNameFormat = "{0:yyyy-MM-dd-HH-mm-ss-fff}-Vizovudive.log";

    /// <summary>The run's log file in <paramref name="dataFolder"/>, named from the local time of the set-up.</summary>
    public static string LogFilePath(string dataFolder, DateTime localTime) =>
        Path.Combine(dataFolder, string.Format(CultureInfo.InvariantCulture, LogFileNameFormat, localTime));

    /// <summary>Publishes the run's log file path; the configuration's file output reads it when configured.</summary>
    public static void SetLogName(string logFilePath) => GlobalContext.Properties[LogNameProperty] = logFilePath;

    /// <summary>The built-in configuration text.</summary>
    public static string DefaultConfiguration()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(ConfigResourceName)
            ?? throw new InvalidOperationException("The built-in resource \"" + ConfigResourceName + "\" is missing.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Keeps the file at <paramref name="path"/> when it defines the logger "StandardLogger"; otherwise (also when it
    /// cannot be read as XML) deletes it, and writes the built-in configuration where no file is.
    /// </summary>
    public static void EnsureUsableConfiguration(string path)
    {
        if (File.Exists(path) && !DefinesStandardLogger(path))
        {
            EngineLog.Info("Logging configuration has no \"" + LoggerName + "\" logger; deleting " + path);
            File.Delete(path);
        }
        if (!File.Exists(path))
        {
            EngineLog.Info("Creating logging configuration " + path);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + ".tmp";
            File.WriteAllText(temp, DefaultConfiguration());
            File.Move(temp, path, overwrite: true);
        }
    }

    internal static bool DefinesStandardLogger(string path)
    {
        var settings = new XmlReaderSettings
        {
            IgnoreComments = true,
            IgnoreWhitespace = true,
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
        };
        try
        {
            using var reader = XmlReader.Create(path, settings);
            var root = XDocument.Load(reader).Root;
            return root != null && root.Elements().Any(e => e.Name.LocalName == "logger" && (string?)e.Attribute("name") == LoggerName);
        }
        catch (Exception e) when (e is XmlException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("Logging configuration " + path + " cannot be read (" + e.GetType().Name + ")");
            return false;
        }
    }
}

/// <summary>Writes engine log messages to "StandardLogger": warnings at warn, messages at debug, errors and exceptions at error.</summary>
internal sealed class LogForwarder
{
    private readonly ILog _logger;

    public LogForwarder(ILog logger)
    {
        _logger = logger;
    }

    public void Forward(LogEntry entry)
    {
        var line = string.IsNullOrEmpty(entry.StackTrace) ? entry.Message : entry.Message + Environment.NewLine + entry.StackTrace.TrimEnd();
        switch (entry.Level)
        {
            case LogLevel.Warning:
                _logger.Warn(line);
                break;
            case LogLevel.Info:
            case LogLevel.Debug:
                _logger.Debug(line);
                break;
            case LogLevel.Error:
            case LogLevel.Exception:
                _logger.Error(line);
                break;
        }
    }
}
