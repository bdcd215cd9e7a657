using log4net.Repository;
using Quelt.Pellux.Client.Util;

namespace Quelt.Pellux.ClientWrapper
{
    /// <summary>The logging set-up that the application calls once at start.</summary>
    public class Log4NetConfiguration
    {
        /// <summary>
        /// Configures the process's logging from the XML file <paramref name="configFile"/> and
        /// watches it, so that an edit applies while the program runs. An empty path or a missing
        /// file throws and leaves the logging as it was.
        /// </summary>
        public static void SetConfiguration(string configFile) => LogSetup.ConfigureAndWatch(LogSetup.ProcessRepository, configFile);

        internal static void SetConfiguration(string configFile, ILoggerRepository repository) => LogSetup.ConfigureAndWatch(repository, configFile);
    }
}
