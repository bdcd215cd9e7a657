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
        // Captures of one logger may overlap (test classes run in parallel): the first one opens the
        // logger's level and the last one to end puts the old level back.
        private static readonly Dictionary<Logger, (int Count, Level? Previous)> Open = new();

        private readonly Logger _logger;
        private readonly MemoryAppender _appender = new MemoryAppender();

        internal LogCapture(Type loggerType)
        {
            var hierarchy = (Hierarchy)LogManager.GetRepository(loggerType.Assembly);
            // An unconfigured repository drops every event before it reaches an appender.
            hierarchy.Configured = true;
            _logger = (Logger)hierarchy.GetLogger(loggerType.FullName!);
            _appender.ActivateOptions();
            lock (Open)
            {
                var (count, previous) = Open.TryGetValue(_logger, out var open) ? open : (0, _logger.Level);
                Open[_logger] = (count + 1, previous);
                _logger.Level = Level.All;
            }
            _logger.AddAppender(_appender);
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
            lock (Open)
            {
                var (count, previous) = Open[_logger];
                if (count > 1)
                {
                    Open[_logger] = (count - 1, previous);
                }
                else
                {
                    Open.Remove(_logger);
                    _logger.Level = previous;
                }
            }
        }
    }
}
