using System.Reflection;
using log4net;
using log4net.Config;
using log4net.Core;
using log4net.Repository;

namespace Quelt.Pellux.Client.Util
{
    /// <summary>
    /// The one logging set-up behind both public <c>Log4NetConfiguration.SetConfiguration</c> entry
    /// points: log4net configured from an XML file that is watched, so an edit applies while the
    /// program runs.
    /// </summary>
    internal static class LogSetup
    {
        /// <summary>
        /// The repository that the library's class loggers, and the application's, write through.
        /// Assemblies without a repository attribute of their own all share it.
        /// </summary>
        internal static ILoggerRepository ProcessRepository => LogManager.GetRepository(Assembly.GetExecutingAssembly());

        /// <summary>
        /// Configures <paramref name="repository"/> from <paramref name="configFile"/> and watches the
        /// file. A missing file is refused before anything changes, so logging keeps going where
        /// it went before.
        /// </summary>
        internal static void ConfigureAndWatch(ILoggerRepository repository, string configFile)
        {
            ArgumentNullException.ThrowIfNull(repository);
            if (string.IsNullOrEmpty(configFile))
            {
                throw new LogException("Logging configuration file not given.");
            }
            var file = new FileInfo(configFile);
            if (!file.Exists)
            {
                throw new LogException("Logging configuration file not found: " + file.FullName);
            }
            XmlConfigurator.ConfigureAndWatch(repository, file);
        }
    }
}
