using App.Tests.UI;
using Vizovudive.Engine.Rendering;

namespace App.Tests.Support;

/// <summary>Where drawn things land in window pixels, and the checks of a laid-out screen.</summary>
public static class ScreenLayout
{
    public static PixelRect ScreenBox(Camera camera, Bounds world) => PopupWindowTests.ScreenBox(camera, world);

    public static bool Inside(PixelRect inner, PixelRect outer) => PopupWindowTests.Inside(inner, outer);

    /// <summary>Whether two boxes share more than a half-pixel edge.</summary>
    public static bool Overlap(PixelRect a, PixelRect b) =>
        a.XMin < b.XMax - 0.5f && b.XMin < a.XMax - 0.5f && a.YMin < b.YMax - 0.5f && b.YMin < a.YMax - 0.5f;

    /// <summary>Every text inside the window and its holder; every touch target 64 high and apart from the others.</summary>
    public static void AssertLaidOut(IEnumerable<(string Name, PixelRect Box, PixelRect Holder)> texts, IReadOnlyList<(string Name, PixelRect Box)> targets,
        PixelRect window)
    {
        foreach (var (name, box, holder) in texts)
        {
            Assert.True(Inside(box, window), $"{name} at {box} leaves the window");
            Assert.True(Inside(box, holder), $"{name} at {box} is clipped by {holder}");
        }
        for (var i = 0; i < targets.Count; i++)
        {
            Assert.True(targets[i].Box.Height >= 63.5f, $"{targets[i].Name} is {targets[i].Box.Height} high");
            for (var j = i + 1; j < targets.Count; j++)
                Assert.False(Overlap(targets[i].Box, targets[j].Box), $"{targets[i].Name} overlaps {targets[j].Name}");
        }
    }
}
