/*
 * Times the app's cold start over several rounds and prints each round's two times, then their
 * median and range. Run gives each round a temporary folder, which Start hands to both child
 * processes through an environment variable; that folder is the only link by which the app's log
 * is found again. LogLines rereads the log there while the app runs, and Since turns a matching
 * line's timestamp into milliseconds. Both processes are stopped before the folder is deleted,
 * even when the round fails.
 */
using System.Diagnostics;
using System.Globalization;
using Vizovudive.AppMenu;

namespace Bench.Screens;

/// <summary>
/// "--startup [rounds] [app folder]": the whole process, as the run command starts it. Each round starts LocalVenue
/// on a fresh data folder, waits for its "ready" line, then starts the app and reads the run's log for the first
/// frame (the first scene's first tick) and for the frame that adds the sign-in screen (drawn at that frame's end).
/// Times count from just before the app's process is started. Needs a display (xvfb-run).
/// </summary>
internal static class StartupMeasure
{
    /// <summary>
    /// Both texts are matched as ordinal substrings of log lines, so they must follow the app's
    /// wording exactly; a changed text ends the round with an exception.
    /// </summary>
    private const string FirstFrameLine = "Keep screen awake";
    private const string SignInLine = "Adding component of type: StateLogin";

    /// <summary>
    /// Needs at least one round, because the summary indexes the sorted lists.
    /// </summary>
    public static void Run(int rounds, string? appFolder)
    {
        string folder = appFolder ?? AppContext.BaseDirectory;
        string app = Path.Combine(folder, "Vizovudive");
        // LocalVenue comes from the bench's own folder even when another app folder is given.
        string venue = Path.Combine(AppContext.BaseDirectory, "LocalVenue.dll");
        Console.WriteLine($"app: {app}");
        var firsts = new List<double>();
        var signIns = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            var data = Path.Combine(Path.GetTempPath(), "vz-startup-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(data);
            Process? peers = null;
            Process? client = null;
            try
            {
                peers = Start("dotnet", [venue, "--settings", Path.Combine(data, "settings.json")], data);
                var ready = new TaskCompletionSource();
                peers.OutputDataReceived += (_, e) =>
                {
                    if (e.Data != null && e.Data.StartsWith("ready", StringComparison.Ordinal))
                    {
                        // TrySetResult tolerates a second line that starts with "ready", where
                        // SetResult would throw.
                        ready.TrySetResult();
                    }
                };
                // Reading starts only once the handler is attached, so the ready line cannot slip
                // past it.
                peers.BeginOutputReadLine();
                if (!ready.Task.Wait(TimeSpan.FromSeconds(60)))
                {
                    throw new TimeoutException("LocalVenue did not say ready within 60 s");
                }
                // Wall-clock local time, because it is subtracted from the log's local timestamps;
                // the timeout below uses a Stopwatch instead.
                var started = DateTime.Now;
                client = Start(app, [], data);
                // Nothing handles this output, but it must be drained or the app could block on a
                // full pipe.
                client.BeginOutputReadLine();
                var deadline = Stopwatch.StartNew();
                double? first = null, signIn = null;
                while (signIn == null && deadline.Elapsed < TimeSpan.FromSeconds(30) && !client.HasExited)
                {
                    Thread.Sleep(20);
                    // Every pass reads the log from its beginning, so the null checks keep the
                    // earliest match of each text.
                    foreach (var line in LogLines(data))
                    {
                        if (first == null && line.Contains(FirstFrameLine, StringComparison.Ordinal))
                        {
                            first = Since(started, line);
                        }
                        if (signIn == null && line.Contains(SignInLine, StringComparison.Ordinal))
                        {
                            signIn = Since(started, line);
                        }
                    }
                }
                // Also reached when the app exits early, since that ends the polling loop too.
                if (first == null || signIn == null)
                {
                    throw new InvalidOperationException("the app's log held no sign-in screen within 30 s");
                }
                firsts.Add(first.Value);
                signIns.Add(signIn.Value);
                // The first scene's wait is printed for comparison and is not subtracted from the
                // sign-in time.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"round {round + 1}: first frame {first:F0} ms, sign-in screen {signIn:F0} ms (of which the first scene's wait {LoadingScript.DelaySeconds * 1000:F0} ms)"));
            }
            finally
            {
                Stop(client);
                Stop(peers);
                try
                {
                    Directory.Delete(data, true);
                }
                catch (IOException)
                {
                }
            }
        }
        firsts.Sort();
        signIns.Sort();
        // With 5 rounds index 2 is the middle value; with 4 it is the upper of the two middle
        // values, not their average.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"median of {rounds}: first frame {firsts[rounds / 2]:F0} ms (range {firsts[0]:F0} to {firsts[^1]:F0}), sign-in screen {signIns[rounds / 2]:F0} ms (range {signIns[0]:F0} to {signIns[^1]:F0})"));
    }

    /// <summary>
    /// Drains standard error itself but leaves standard output to the caller, who may need to
    /// attach a handler first.
    /// </summary>
    private static Process Start(string file, string[] args, string data)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        info.Environment["VIZOVUDIVE_DATA_DIR"] = data;
        var p = Process.Start(info) ?? throw new InvalidOperationException("could not start " + file);
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        return p;
    }

    private static void Stop(Process? p)
    {
        if (p == null)
        {
            return;
        }
        try
        {
            if (!p.HasExited)
            {
                // Kills child processes too, then waits up to 10 s so that open files are released
                // before the folder is deleted.
                p.Kill(entireProcessTree: true);
                p.WaitForExit(10000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        p.Dispose();
    }

    private static IEnumerable<string> LogLines(string data)
    {
        foreach (var file in Directory.GetFiles(data, "*-Vizovudive.log"))
        {
            // The lines are collected before any is yielded, because C# forbids yield return
            // inside a try block with a catch.
            string[] lines;
            try
            {
                // The sharing flags allow the app to keep its log open for writing during the
                // read.
                using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                using var reader = new StreamReader(stream);
                lines = reader.ReadToEnd().Split('\n');
            }
            catch (IOException)
            {
                // An unreadable log is skipped for this pass; the caller's next poll tries it
                // again.
                continue;
            }
            foreach (var line in lines)
            {
                yield return line;
            }
        }
    }

    // Log lines start with the local time "yyyy-MM-dd HH:mm:ss.fff".
    private static double Since(DateTime started, string line) =>
        (DateTime.ParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) - started).TotalMilliseconds;
}
