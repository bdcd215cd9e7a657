using log4net;
using log4net.Appender;
using log4net.Core;
using log4net.Repository.Hierarchy;
using Messaging.Tests.Support;

namespace Messaging.Tests.Logging
{
    /// <summary>
    /// Collects what one class logger of the process's log4net repository writes, while the test
    /// runs. Only that logger gets the appender, so classes running in parallel do not see each
    /// other's lines.
    /// </summary>
    internal sealed class LogCapture : IDisposable
    {
        private readonly Logger _logger;
        private readonly MemoryAppender _appender = new MemoryAppender();
        private readonly Level? _previousLevel;

        internal LogCapture(Type loggerType)
        {
            var hierarchy = (Hierarchy)LogManager.GetRepository(loggerType.Assembly);
            // An unconfigured repository drops every event before it reaches an appender.
            hierarchy.Configured = true;
            _logger = (Logger)hierarchy.GetLogger(loggerType.FullName!);
            _previousLevel = _logger.Level;
            _appender.ActivateOptions();
            _logger.AddAppender(_appender);
            _logger.Level = Level.All;
        }

        internal LoggingEvent[] Events => _appender.GetEvents();

        internal IEnumerable<LoggingEvent> From(string threadName) => Events.Where(e => e.ThreadName == threadName);

        /// <summary>Waits, up to a deadline, until an event matches.</summary>
        internal LoggingEvent WaitFor(Func<LoggingEvent, bool> match)
        {
            LoggingEvent? found = null;
            Wait.Until(() => (found = Events.FirstOrDefault(match)) is not null, "log line");
            return found!;
        }

        public void Dispose()
        {
            _logger.RemoveAppender(_appender);
            _logger.Level = _previousLevel;
        }
    }
}
