using log4net.Repository;

namespace Quelt.Pellux.Client.Util
{
    /// <summary>The service layer's entry to the logging set-up; the same set-up as the client's.</summary>
    public class Log4NetConfiguration
    {
        /// <summary>
        /// Configures the process's logging from the XML file <paramref name="configFile"/> and
        /// watches it. An empty path or a missing file throws and leaves the logging as it was.
        /// </summary>
        public static void SetConfiguration(string configFile) => LogSetup.ConfigureAndWatch(LogSetup.ProcessRepository, configFile);

        internal static void SetConfiguration(string configFile, ILoggerRepository repository) => LogSetup.ConfigureAndWatch(repository, configFile);
    }
}
