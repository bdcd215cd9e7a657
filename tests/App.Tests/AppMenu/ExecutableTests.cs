/*
 * Starts the built app as its own process and checks how it ends when it has no display or gets
 * command-line options. Each test passes the environment from NoDisplay to Run, which returns the
 * exit code and the full text of both output streams for the assertions.
 */
using System.Diagnostics;

namespace App.Tests.AppMenu;

/// <summary>The app's executable where it meets the shell: refused options and a missing display end it cleanly.</summary>
public sealed class ExecutableTests
{
    /// <summary>
    /// A null value in env removes that variable from the inherited environment; any other value
    /// sets or replaces it.
    /// </summary>
    private static async Task<(int Code, string Out, string Err)> Run(IDictionary<string, string?> env, params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vizovudive.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (k, v) in env)
        {
            if (v == null) info.Environment.Remove(k);
            else info.Environment[k] = v;
        }
        using var p = Process.Start(info)!;
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // Both reads start before the wait, so a child that fills one pipe cannot block on it and
        // keep the process from exiting.
        var stdout = p.StandardOutput.ReadToEndAsync(deadline.Token);
        var stderr = p.StandardError.ReadToEndAsync(deadline.Token);
        try
        {
            await p.WaitForExitAsync(deadline.Token);
        }
        finally
        {
            // Reached with a live process when the 60 second deadline cancels the wait; the whole
            // process tree is killed so none of it outlives the test.
            if (!p.HasExited) p.Kill(true);
        }
        return (p.ExitCode, await stdout, await stderr);
    }

    private static Dictionary<string, string?> NoDisplay(string? x = null) => new()
    {
        ["DISPLAY"] = x,
        ["WAYLAND_DISPLAY"] = null,
        ["VIZOVUDIVE_DATA_DIR"] = Path.Combine(Path.GetTempPath(), "viz-exe-unused"),
    };

    [Theory]
    [InlineData(null)]
    [InlineData(":7931")]
    public async Task Without_a_display_it_says_so_in_one_line_and_fails(string? x)
    {
        var (code, stdout, stderr) = await Run(NoDisplay(x));
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("xvfb-run", line);
        // The run must end before it creates the data folder named in the environment.
        Assert.False(Directory.Exists(Path.Combine(Path.GetTempPath(), "viz-exe-unused")));
    }

    [Fact]
    public async Task Help_prints_the_options_and_an_unknown_option_is_refused_with_them()
    {
        var help = await Run(NoDisplay(), "--help");
        Assert.Equal(0, help.Code);
        Assert.Contains("--screenshot FILE", help.Out);

        var bad = await Run(NoDisplay(), "--bogus");
        Assert.Equal(2, bad.Code);
        Assert.StartsWith("Vizovudive: unknown option: --bogus", bad.Err);
        Assert.Contains("--location LAT,LON", bad.Err);
    }
}
