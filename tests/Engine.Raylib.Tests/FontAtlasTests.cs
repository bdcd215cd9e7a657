using Vizovudive.Engine.Windowing;

namespace Vizovudive.Engine.Raylib.Tests;

public class FontAtlasTests
{
    [Theory]
    [InlineData(18.4f, 18)]
    [InlineData(32f, 32)]
    [InlineData(33f, 34)]
    [InlineData(65f, 64)]
    [InlineData(127f, 128)]
    [InlineData(2f, 6)]
    [InlineData(900f, 160)]
    public void Atlas_size_is_exact_for_small_text_and_stepped_above(float pixels, int atlas)
    {
        Assert.Equal(atlas, FontCache.AtlasSize(pixels));
    }

    [Fact]
    public void A_text_zooming_through_every_size_loads_a_bounded_number_of_atlases()
    {
        var sizes = Enumerable.Range(0, 2000).Select(i => FontCache.AtlasSize(i * 0.1f)).Distinct().Count();
        Assert.InRange(sizes, 1, 64);
        // Drawn from the nearest atlas, small text is off by at most half a pixel and larger text by a few percent.
        for (float px = 6f; px < 160f; px += 0.25f)
        {
            float atlas = FontCache.AtlasSize(px);
            if (px < 16f)
            {
                Assert.InRange(atlas - px, -0.5f, 0.5f);
            }
            else
            {
                Assert.InRange(atlas / px, 0.96f, 1.04f);
            }
        }
    }
}
