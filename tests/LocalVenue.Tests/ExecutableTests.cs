using System.Diagnostics;
using System.Text.Json.Nodes;

namespace LocalVenue.Tests;

/// <summary>The LocalVenue executable itself, as tools/run-local.sh starts it.</summary>
public sealed class ExecutableTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("localvenue-exe-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static Process Start(params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "LocalVenue.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    [Fact]
    public async Task It_writes_the_settings_serves_and_stops_when_its_input_ends()
    {
        var path = Path.Combine(_dir, "settings.json");
        using var p = Start("--settings", path, "--quiet");
        try
        {
            var output = new List<string>();
            using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            while (true)
            {
                var line = await p.StandardOutput.ReadLineAsync(deadline.Token);
                if (line is null) Assert.Fail("ended before ready: " + string.Join(" | ", output) + await p.StandardError.ReadToEndAsync());
                output.Add(line!);
                if (line!.StartsWith("ready")) break;
            }
            Assert.Contains(output, l => l.Contains("/mobileserver/mobile/"));
            Assert.Contains("settings written to " + path, output);
            var mobile = (string)JsonNode.Parse(File.ReadAllText(path))!["MobileServerBaseAddress"]!;
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            Assert.Equal(0, (int)JsonNode.Parse(await client.GetStringAsync(mobile + "version/check/1.0"))!["result"]!);

            p.StandardInput.Close();
            using var exit = new CancellationTokenSource(TimeSpan.FromSeconds(15));
            await p.WaitForExitAsync(exit.Token);
            Assert.Equal(0, p.ExitCode);
        }
        finally
        {
            if (!p.HasExited) p.Kill(true);
        }
    }

    [Theory]
    [InlineData("--help", 0, "Usage: LocalVenue")]
    [InlineData("--bogus", 2, "unknown option: --bogus")]
    public async Task Help_and_bad_options_answer_at_once(string arg, int code, string text)
    {
        using var p = Start(arg);
        using var exit = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        var stdout = p.StandardOutput.ReadToEndAsync(exit.Token);
        var stderr = p.StandardError.ReadToEndAsync(exit.Token);
        await p.WaitForExitAsync(exit.Token);
        Assert.Equal(code, p.ExitCode);
        Assert.Contains(text, await stdout + await stderr);
    }
}
