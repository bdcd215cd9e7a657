using log4net;
using Quelt.Pellux.Client.Util;

namespace Messaging.Tests.Logging
{
    /// <summary>Captures of one logger overlap when test classes run in parallel; one ending must not blind the other.</summary>
    public class LogCaptureTests
    {
        private sealed class Probe
        {
        }

        [Fact]
        public void A_capture_still_sees_trace_lines_after_an_overlapping_one_ended()
        {
            var log = LogManager.GetLogger(typeof(Probe));
            using var outer = new LogCapture(typeof(Probe));
            using (new LogCapture(typeof(Probe)))
            {
            }
            log.Trace("after the inner capture");
            Assert.Contains(outer.Events, e => e.RenderedMessage == "after the inner capture");
        }
    }
}
