/*
 * Checks RaylibHostOptions.TryParse, its usage text and RaylibHost.MissingDisplay without opening
 * a window. Parsing is tested first for acceptance and error text from a table of lines, then for
 * where the accepted values land. The display check takes a lookup function in place of the
 * process environment, so each case supplies its own variables.
 */
using Vizovudive.Engine.Windowing;

namespace Vizovudive.Engine.Raylib.Tests;

/// <summary>The window's command line and the display check that runs before any native window call.</summary>
public class CommandLineTests
{
    /// <summary>
    /// Rows hold the arguments, whether they are taken, and the reason: null for no error, an empty
    /// string for a help request, otherwise the start of the message. The size 80x900 has the right
    /// form and is still refused.
    /// </summary>
    public static TheoryData<string[], bool, string?> Lines => new()
    {
        { [], true, null },
        { ["--screenshot", "a.png", "--frames", "5", "--size", "960x540", "--location", "41.88,-87.62", "--no-antialias"], true, null },
        { ["--help"], false, "" },
        { ["-h"], false, "" },
        { ["--bogus"], false, "unknown option: --bogus" },
        { ["settings.json"], false, "unknown option: settings.json" },
        { ["--frames", "0"], false, "--frames needs a whole number above 0" },
        { ["--frames", "-3"], false, "--frames needs a whole number above 0" },
        { ["--size", "80x900"], false, "--size needs WxH" },
        { ["--size", "wide"], false, "--size needs WxH" },
        { ["--location", "north"], false, "--location needs LAT,LON" },
        { ["--screenshot"], false, "--screenshot needs a value." },
        // The first fault is the one reported.
        { ["--frames", "x", "--bogus"], false, "--frames needs" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_is_taken_or_refused_with_its_reason(string[] args, bool taken, string? reason)
    {
        Assert.Equal(taken, RaylibHostOptions.TryParse(args, out _, out var error));
        // The empty reason needs its own equality check, because a StartsWith test with an empty
        // string would pass on any message.
        if (reason == null)
            Assert.Null(error);
        else if (reason.Length == 0)
            Assert.Equal("", error);
        else
            Assert.StartsWith(reason, error);
    }

    [Fact]
    public void Values_land_in_the_options_and_a_screenshot_run_steps_a_fixed_time()
    {
        Assert.True(RaylibHostOptions.TryParse(["--screenshot", "a.png", "--frames", "7", "--size", "960x540", "--no-antialias"], out var o, out _));
        Assert.Equal(("a.png", 7, 960, 540, false), (o.ScreenshotPath, o.ScreenshotFrames, o.Width, o.Height, o.Antialias));
        // A screenshot run advances 1/60 s a frame whatever the machine's speed, and its --frames
        // value goes to ScreenshotFrames, so MaxFrames stays 0. Without --screenshot the same
        // option sets MaxFrames.
        Assert.Equal(1f / 60f, o.FixedDelta);
        Assert.Equal(0, o.MaxFrames);

        Assert.True(RaylibHostOptions.TryParse(["--frames", "7"], out var run, out _));
        Assert.Equal((7, 0f, (string?)null), (run.MaxFrames, run.FixedDelta, run.ScreenshotPath));
    }

    [Fact]
    public void The_usage_names_every_option()
    {
        foreach (var option in new[] { "--screenshot FILE", "--frames N", "--size WxH", "--location LAT,LON", "--no-antialias", "--help" })
            Assert.Contains(option, RaylibHostOptions.Usage);
        Assert.EndsWith("\n", RaylibHostOptions.Usage);
    }

    /// <summary>
    /// Blank values count as unset, a DISPLAY must answer, and WAYLAND_DISPLAY alone is accepted.
    /// </summary>
    [Theory]
    [InlineData(null, null, "neither DISPLAY nor WAYLAND_DISPLAY is set")]
    [InlineData("  ", "", "neither DISPLAY nor WAYLAND_DISPLAY is set")]
    [InlineData(":7931", null, "does not answer")]
    [InlineData(null, "wayland-0", null)]
    public void Without_a_display_that_answers_no_window_is_tried(string? x, string? wayland, string? problem)
    {
        var missing = RaylibHost.MissingDisplay(name => name switch { "DISPLAY" => x, "WAYLAND_DISPLAY" => wayland, _ => null });
        if (problem == null)
            Assert.Null(missing);
        else
        {
            Assert.Contains(problem, missing);
            Assert.Contains("xvfb-run", missing);
        }
    }
}
