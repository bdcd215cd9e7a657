using Vizovudive.Engine.Rendering;

namespace Vizovudive.Engine.Tests.Presentation;

public class TextLayoutTests
{
    // Every character advances half its size, a line is its size high: exact numbers.
    private static readonly FixedAdvanceMetrics Metrics = new(0.5f, 1f);

    public static TheoryData<string, bool, float, float, int> BoundsCases => new()
    {
        { "Hello", true, 50f, 20f, 1 },                              // 5 x 10
        { "<b>Hello</b>", true, 50f, 20f, 1 },                       // tags take no room
        { "<b>Hello</b>", false, 120f, 20f, 1 },                     // without rich text they are letters
        { "<size=40>Hi</size>", true, 40f, 40f, 1 },                 // 2 x 20, the line takes the big size
        { "ab<size=40>c</size>", true, 40f, 40f, 1 },                // 2 x 10 + 20
        { "one\ntwo", true, 30f, 40f, 2 },
        { "<color=#ff0000>red</color>", true, 30f, 20f, 1 },
        { "<color=#ff000080>red</color>", true, 30f, 20f, 1 },
        { "<color=red>x</color>", true, 200f, 20f, 1 },              // no hex: shown as written
        { "a < b", true, 50f, 20f, 1 },                              // a stray "<" stays text
        { "x</b>", true, 50f, 20f, 1 },                              // closing with nothing open stays text
        { "", true, 0f, 20f, 1 },
    };

    [Theory]
    [MemberData(nameof(BoundsCases))]
    public void Text_bounds_count_only_what_is_shown(string text, bool rich, float width, float height, int lines)
    {
        var laid = TextLayout.Build(text, 20, 1f, 1f, TextAnchor.UpperLeft, TextAlignment.Left, rich, Colour.White, FontStyle.Normal, Metrics);
        Assert.Equal(width, laid.Size.X, 3);
        Assert.Equal(height, laid.Size.Y, 3);
        Assert.Equal(lines, laid.LineCount);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, -20f)]
    [InlineData(TextAnchor.MiddleCenter, -25f, -10f)]
    [InlineData(TextAnchor.LowerRight, -50f, 0f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, -10f)]
    public void Anchor_places_the_box_around_the_origin(TextAnchor anchor, float minX, float minY)
    {
        var laid = TextLayout.Build("Hello", 20, 1f, 1f, anchor, TextAlignment.Left, true, Colour.White, FontStyle.Normal, Metrics);
        Assert.Equal(minX, laid.Min.X, 3);
        Assert.Equal(minY, laid.Min.Y, 3);
    }

    [Fact]
    public void Runs_carry_style_size_and_colour_and_lines_align()
    {
        var laid = TextLayout.Build("<b>ab</b><color=#00ff00>cd</color>\n<i>e</i>", 10, 2f, 1f, TextAnchor.UpperLeft,
            TextAlignment.Right, true, Colour.White, FontStyle.Normal, Metrics);
        Assert.Equal(3, laid.Runs.Count);
        Assert.Equal(FontStyle.Bold, laid.Runs[0].Run.Style);
        Assert.Equal(new Colour(0f, 1f, 0f, 1f), laid.Runs[1].Run.Colour);
        Assert.Equal(FontStyle.Italic, laid.Runs[2].Run.Style);
        // characterSize 2: each letter 10 wide; the second line (one letter) is pushed right to end at 40.
        Assert.Equal(40f, laid.Size.X, 3);
        Assert.Equal(30f, laid.Runs[2].TopLeft.X, 3);
        Assert.Equal(-20f, laid.Runs[2].TopLeft.Y, 3);
    }

    [Fact]
    public void Strip_tags_keeps_unknown_markup()
    {
        Assert.Equal("Hello <u>x</u>", RichText.StripTags("<b>Hello</b> <u>x</u>"));
    }
}
