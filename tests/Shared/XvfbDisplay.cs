using System.Diagnostics;
using System.Runtime.InteropServices;
using Vizovudive.Engine.Scenes;
using Vizovudive.Engine.Windowing;

namespace Vizovudive.Tests.Display;

/// <summary>
/// A display for window tests. With DISPLAY set it uses that display; otherwise it starts Xvfb on a free display
/// number and stops it when disposed. One window per process, so a project's window tests share it and run one
/// at a time.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    private Process? _server;

    public XvfbDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Name = existing;
            return;
        }
        var xvfb = FindXvfb();
        if (xvfb == null)
        {
            return; // the tests that need it are skipped with the reason
        }
        for (int number = 90 + Environment.ProcessId % 50; number < 400; number++)
        {
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                continue;
            }
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{number}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" })
            {
                psi.ArgumentList.Add(a);
            }
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                Thread.Sleep(20); // polling the server's socket with a deadline
            }
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                _server = p;
                Name = $":{number}";
                break;
            }
            if (!p.HasExited)
            {
                kill(p.Id, 15);
                p.WaitForExit(5000);
            }
            p.Dispose();
        }
        if (Name == null)
        {
            throw new InvalidOperationException("Xvfb could not start on any free display number.");
        }
        // Native code (the window library) reads the process environment, not .NET's copy of it.
        Environment.SetEnvironmentVariable("DISPLAY", Name);
        setenv("DISPLAY", Name, 1);
    }

    /// <summary>The display name, ":93" for example; null when there is none to be had.</summary>
    public string? Name { get; }

    public bool Started => _server != null;

    public void Dispose()
    {
        if (_server != null)
        {
            try
            {
                // A polite stop lets Xvfb remove its lock file and socket; a hard kill only if it does not go.
                kill(_server.Id, 15);
                if (!_server.WaitForExit(5000))
                {
                    _server.Kill();
                    _server.WaitForExit(5000);
                }
            }
            catch (InvalidOperationException)
            {
            }
            _server.Dispose();
            _server = null;
            unsetenv("DISPLAY");
            Environment.SetEnvironmentVariable("DISPLAY", null);
        }
    }

    /// <summary>True when there is no display to be had: DISPLAY unset and no Xvfb on the path.</summary>
    public static bool Missing => string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && FindXvfb() == null;

    internal static string? FindXvfb()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            var path = Path.Combine(dir, "Xvfb");
            if (dir.Length > 0 && File.Exists(path))
            {
                return path;
            }
        }
        return null;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", SetLastError = true)]
    private static extern int unsetenv(string name);

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}

/// <summary>A fact that needs a display: skipped, with the reason shown, when DISPLAY is unset and Xvfb is missing.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public const string MissingReason = "needs a display: DISPLAY is unset and Xvfb is not installed (apt-get install xvfb)";

    public DisplayFactAttribute()
    {
        if (XvfbDisplay.Missing)
        {
            Skip = MissingReason;
        }
    }
}

/// <summary>A theory that needs a display, skipped with the reason when there is none.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (XvfbDisplay.Missing)
        {
            Skip = DisplayFactAttribute.MissingReason;
        }
    }
}

/// <summary>Window tests share one display and run one at a time: a process has one window.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DisplayCollection : ICollectionFixture<XvfbDisplay>
{
    public const string Name = "Display";
}

/// <summary>Runs window code on its own thread (a window lives on the thread that opened it), waiting with a deadline.</summary>
public static class WindowThread
{
    /// <summary>Runs <paramref name="body"/>; false when it did not finish before the deadline.</summary>
    public static bool Run(Action body, TimeSpan deadline)
    {
        var thread = new Thread(() => body()) { IsBackground = true, Name = "window" };
        thread.Start();
        return thread.Join(deadline);
    }

    /// <summary>
    /// Opens a window host, runs <paramref name="body"/> in it and closes it. <paramref name="failure"/> is "no
    /// window" when it does not open, the body's own reason, or the exception it threw; null when all went well.
    /// </summary>
    public static bool Open(RaylibHostOptions options, ResourceStore store, Func<RaylibHost, string?> body, TimeSpan deadline, out string? failure)
    {
        string? seen = null;
        var finished = Run(() =>
        {
            var host = new RaylibHost(options, store);
            try
            {
                seen = host.Open() ? body(host) : "no window";
            }
            catch (Exception e)
            {
                seen = e.ToString();
            }
            finally
            {
                host.Close();
            }
        }, deadline);
        failure = seen;
        return finished;
    }
}
