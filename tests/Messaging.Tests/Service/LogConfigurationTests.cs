using log4net;
using log4net.Appender;
using log4net.Core;
using log4net.Repository;
using log4net.Repository.Hierarchy;
using Messaging.Tests.Support;
using ClientSetup = Quelt.Pellux.ClientWrapper.Log4NetConfiguration;
using ServiceSetup = Quelt.Pellux.Client.Util.Log4NetConfiguration;

namespace Messaging.Tests.Service
{
    /// <summary>Both entry points of the logging set-up, each on a repository of its own so no other test is touched.</summary>
    public sealed class LogConfigurationTests : IDisposable
    {
        private readonly string _folder = Directory.CreateTempSubdirectory("logsetup-").FullName;

        public static TheoryData<string> EntryPoints => new() { "client", "service" };

        private static void SetConfiguration(string entry, string path, ILoggerRepository repository)
        {
            if (entry == "client")
            {
                ClientSetup.SetConfiguration(path, repository);
            }
            else
            {
                ServiceSetup.SetConfiguration(path, repository);
            }
        }

        private static string Config(string level) =>
            "<log4net>\n" +
            "  <appender name=\"mem\" type=\"log4net.Appender.MemoryAppender\" />\n" +
            "  <root>\n    <level value=\"" + level + "\" />\n    <appender-ref ref=\"mem\" />\n  </root>\n" +
            "  <logger name=\"StandardLogger\">\n    <level value=\"DEBUG\" />\n  </logger>\n" +
            "</log4net>\n";

        [Theory]
        [MemberData(nameof(EntryPoints))]
        public void ConfiguresFromTheFileAndFollowsItsChanges(string entry)
        {
            var repository = LogManager.CreateRepository("logsetup-" + entry + "-" + Guid.NewGuid());
            var path = Path.Combine(_folder, entry + ".xml");
            File.WriteAllText(path, Config("INFO"));

            SetConfiguration(entry, path, repository);

            var memory = Assert.IsType<MemoryAppender>(Assert.Single(repository.GetAppenders()));
            var log = LogManager.GetLogger(repository.Name, "Some.Class");
            log.Debug("dropped");
            log.Info("kept");
            Assert.Equal(new[] { "kept" }, memory.GetEvents().Select(e => e.RenderedMessage));

            File.WriteAllText(path, Config("ERROR"));
            var hierarchy = (Hierarchy)repository;
            Wait.Until(() => hierarchy.Root.Level == Level.Error, "the edited file to apply");

            // A missing file is refused and what was configured stays.
            var missing = Path.Combine(_folder, "missing.xml");
            Assert.Throws<LogException>(() => SetConfiguration(entry, missing, repository));
            Assert.Throws<LogException>(() => SetConfiguration(entry, "", repository));
            Assert.Equal(Level.Error, hierarchy.Root.Level);
            Assert.NotEmpty(repository.GetAppenders());
        }

        [Theory]
        [MemberData(nameof(EntryPoints))]
        public void PublicEntryRefusesAMissingFileWithoutTouchingTheProcessLogging(string entry)
        {
            var missing = Path.Combine(_folder, "none.xml");
            Action call = entry == "client" ? () => ClientSetup.SetConfiguration(missing) : () => ServiceSetup.SetConfiguration(missing);
            var error = Assert.Throws<LogException>(call);
            Assert.Contains(missing, error.Message);
        }

        public void Dispose()
        {
            try
            {
                Directory.Delete(_folder, true);
            }
            catch (IOException)
            {
                // a watcher may still hold the folder for a moment; the temp folder is cleaned later
            }
        }
    }
}
