using log4net;
using log4net.Core;

namespace Quelt.Pellux.Client.Util
{
    /// <summary>The trace level that log4net's <see cref="ILog"/> has no shortcut for.</summary>
    internal static class LogExtensions
    {
        internal static bool IsTraceEnabled(this ILog log) => log.Logger.IsEnabledFor(Level.Trace);

        internal static void Trace(this ILog log, string message)
        {
            var logger = log.Logger;
            if (logger.IsEnabledFor(Level.Trace))
            {
                logger.Log(typeof(LogExtensions), Level.Trace, message, null);
            }
        }
    }
}
