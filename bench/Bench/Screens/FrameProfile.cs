/*
 * Measures each screen twice, first in a headless host and then in a real window if there is a
 * display. ScreenRig builds the screen and runs it to its steady state, and Report then times the
 * frames and prints one line.
 */
using System.Diagnostics;
using System.Globalization;
using Vizovudive.Engine.Hosting;
using Vizovudive.Engine.Presentation;

namespace Bench.Screens;

/// <summary>
/// "--frame-profile [frames] [picture folder]": a quick look at every measured screen: mean time and bytes allocated per steady
/// frame, headless and (with a display) drawn, without BenchmarkDotNet's many rounds.
/// </summary>
internal static class FrameProfile
{
    /// <summary>With <paramref name="shots"/>, a PNG of each drawn screen goes there (to see what was measured).</summary>
    public static void Run(int frames, string? shots = null)
    {
        // Building the venue list throws without its slot template, so it is listed only where the
        // template loads.
        string[] Screens = ScreenRig.HasVenueList()
            ? [ScreenRig.Empty, ScreenRig.AnswerPadResult, ScreenRig.ReportCard, ScreenRig.VenueList]
            : [ScreenRig.Empty, ScreenRig.AnswerPadResult, ScreenRig.ReportCard];
        foreach (var screen in Screens)
        {
            // Every screen starts at the portrait size, 540 by 960. The report card is turned to
            // landscape by ScreenRig through the resize callback.
            var (w, h) = ScreenRig.SizeOf(ScreenRig.AnswerPadResult);
            var headless = new HeadlessHost(ScreenRig.Resources(), w, h);
            headless.Script();
            ScreenRig.Build(headless.Stage, screen, n => headless.StepFrames(n), headless.Resize);
            // Ten times the requested frames, so 600 becomes 6000 headless steps.
            Report(screen, "headless", frames * 10, () => headless.Step());
        }
        if (Vizovudive.Engine.Windowing.RaylibHost.MissingDisplay() != null)
        {
            Console.WriteLine("no display: drawn frames skipped");
            return;
        }
        foreach (var screen in Screens)
        {
            var window = ScreenWindow.Open(screen, antialias: true);
            try
            {
                Report(screen, "drawn 4x", frames, () => window.Frame());
                if (shots != null)
                {
                    // Requested after the report, so the picture's cost stays out of the figures.
                    window.RequestScreenshot(Path.Combine(shots, screen + ".png"));
                    window.Frame();
                }
            }
            finally
            {
                window.Close();
            }
        }
    }

    /// <summary>
    /// Runs up to 100 unmeasured frames first, then divides by the frame count, which must be above
    /// zero. Allocation is counted for the calling thread alone.
    /// </summary>
    private static void Report(string screen, string how, int frames, Action frame)
    {
        for (int i = 0; i < Math.Min(frames, 100); i++)
        {
            frame();
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            frame();
        }
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{screen,-16} {how,-9} {watch.Elapsed.TotalMilliseconds / frames,8:F4} ms/frame {(double)bytes / frames,10:F1} B/frame"));
    }
}
