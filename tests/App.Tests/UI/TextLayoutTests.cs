/*
 * Pins how label text is broken into lines, shrunk, cut off and marked up, and how the bounds of a
 * node's renderers are measured. TextMeshWrapping counts visible characters and writes its result
 * to the TextMesh on its node, whereas TextMeshResizer counts mark-up as well. Most tests build a
 * small stage, set the limits on the component, call UpdateText and read the mesh back. The start
 * and enable tests instead let the stage trigger the work.
 */
using System.Numerics;
using App.Tests.Support;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Rendering;
using Vizovudive.UI;

namespace App.Tests.UI;

public class TextLayoutTests
{
    /// <summary>
    /// The limit is set after the component is added, so it applies from the next UpdateText call;
    /// a test can change further settings before making that call.
    /// </summary>
    private static (UiStage Ui, TextMesh Mesh, TextMeshWrapping Wrap) Wrapping(int charPerLine = 20)
    {
        var ui = new UiStage();
        var node = ui.Stage.CreateNode("Label");
        var mesh = node.AddComponent<TextMesh>();
        var wrap = node.AddComponent<TextMeshWrapping>();
        wrap.m_CharPerLine = charPerLine;
        return (ui, mesh, wrap);
    }

    /// <summary>
    /// A line may hold exactly the limit: \"Important notice for\" is 20 visible characters and
    /// stays together, while \"The quick brown fox\" (19) has no room for \" jumps\". A word longer
    /// than the limit is not split but gets a line of its own. Runs of spaces and a newline
    /// standing between spaces shrink to one space, while a newline inside a word survives. With
    /// conversion on, the result ends in an extra newline.
    /// </summary>
    public static TheoryData<int, string, bool, string> WrapCases => new()
    {
        // characters per line, text, convert newlines, result
        { 20, "The quick brown fox jumps over the lazy dog", false, "The quick brown fox\njumps over the lazy\ndog" },
        { 20, "Supercalifragilisticexpialidocious is long", false, "Supercalifragilisticexpialidocious\nis long" },
        { 20, "Say supercalifragilisticexpialidocious now", false, "Say\nsupercalifragilisticexpialidocious\nnow" },
        // Tags are not counted: the visible "Hi there" fits in 10.
        { 10, "<b>Hi</b> <b>there</b> friend", false, "<b>Hi</b> <b>there</b>\nfriend" },
        { 20, "<color=#ff0000>Important</color> notice for all guests", false, "<color=#ff0000>Important</color> notice for\nall guests" },
        // The first position is empty and skipped, so the result starts with the separator.
        { 20, " Hello world", false, " Hello world" },
        { 20, " Supercalifragilisticexpialidocious", false, "\nSupercalifragilisticexpialidocious" },
        { 20, "one \n two", false, "one two" },
        { 20, "a  b   c", false, "a b c" },
        { 20, "", false, "" },
        { 20, "Line one\nLine two", true, "Line one\nLine two\n" },
        // The word that carries the break resets the count, so the second line holds 19 characters.
        { 20, "Header line\nThe quick brown fox", true, "Header line\nThe quick brown fox\n" },
        { 20, "Header line\nThe quick brown fox jumps", false, "Header line\nThe quick brown fox\njumps" },
    };

    [Theory]
    [MemberData(nameof(WrapCases))]
    public void Wrapping_breaks_between_words_by_visible_characters(int perLine, string text, bool convert, string expected)
    {
        var (_, mesh, wrap) = Wrapping(perLine);

        wrap.UpdateText(text, convert);

        Assert.Equal(expected, mesh.Text);
        // The component keeps the same string it wrote to the mesh, so both have to agree.
        Assert.Equal(expected, wrap.m_ResultString);
    }

    /// <summary>text, font after it, characters per line after it.</summary>
    public static TheoryData<string, int, int> FitCases => new()
    {
        // Three lines of 20 at 30: within the limit, the font stays.
        { "The quick brown fox jumps over the lazy dog", 30, 20 },
        // Five lines at 30: set at 24, 25 characters to a line, in four.
        { "The quick brown fox jumps over the lazy dog and then the quick brown fox jumps back over the dog", 24, 25 },
    };

    /// <summary>
    /// The larger font's limit is scaled by the font ratio: 20 * 30 / 24 = 25. The long text then
    /// breaks into lines of 25, 21, 24 and 23 characters, which meets the limit of four.
    /// </summary>
    [Theory]
    [MemberData(nameof(FitCases))]
    public void A_text_longer_than_its_lines_is_set_smaller_and_a_shorter_one_after_it_gets_the_font_back(string text, int font, int perLine)
    {
        var (_, mesh, wrap) = Wrapping(20);
        mesh.FontSize = 30;
        (wrap.m_nMaxLines, wrap.m_nSmallFontSize) = (4, 24);

        wrap.UpdateText(text, false);

        Assert.Equal((font, perLine), (mesh.FontSize, wrap.m_CharPerLine));
        Assert.True(mesh.Text.Split('\n').Length <= 4, mesh.Text);
        // Shrinking overwrites both the font size and the characters per line, so the component
        // has to remember 30 and 20 and restore them for a text that fits.
        wrap.UpdateText("Saved", false);
        Assert.Equal((30, 20, "Saved"), (mesh.FontSize, wrap.m_CharPerLine, mesh.Text));
    }

    /// <summary>
    /// The limit counts the three dots: at 50 the text keeps 47 characters plus \"...\". The cut
    /// starts as soon as a text is longer than the kept part, so 48 characters are cut and 47 are
    /// not. With a limit of 2 nothing is kept and the dots alone remain.
    /// </summary>
    [Theory]
    [InlineData(50, 47, false)]
    [InlineData(50, 48, true)]
    [InlineData(50, 50, true)]
    [InlineData(50, 0, false)]
    [InlineData(10, 12, true)]
    [InlineData(2, 5, true)]
    public void Cut_off_keeps_the_first_characters_and_the_ellipsis(int cutOffAfter, int length, bool cut)
    {
        var (_, mesh, wrap) = Wrapping();
        wrap.CutOff = true;
        wrap.CutOffAfter = cutOffAfter;
        // Cycles through the alphabet so that a cut at the wrong place changes the result.
        var text = string.Concat(Enumerable.Range(0, length).Select(i => (char)('a' + i % 26)));

        wrap.UpdateText(text, false);

        var keep = Math.Max(0, cutOffAfter - 3);
        Assert.Equal(cut ? text[..keep] + "..." : text, mesh.Text);
    }

    /// <summary>
    /// A leading tag is skipped and counting ends at the next one, so \"a&lt;b&gt;c&lt;/b&gt;\"
    /// gives 1. An opening bracket that is never closed counts as plain text, which makes \"&lt;b\"
    /// 2 long.
    /// </summary>
    [Theory]
    [InlineData("Hello", 5)]
    [InlineData("<b>Hello</b>", 5)]
    [InlineData("Hello<b>", 5)]
    [InlineData("<color=#ff0000>Red</color>", 3)]
    [InlineData("a<b>c</b>", 1)]
    [InlineData("<b", 2)]
    [InlineData("", 0)]
    public void Visible_length_of_a_word(string word, int expected)
    {
        // Counting needs neither a node nor a mesh, so a bare instance will do.
        Assert.Equal(expected, new TextMeshWrapping().NumCharacters(word));
    }

    /// <summary>
    /// The switch happens when a line break is inserted and the mesh takes rich text. \"Short
    /// label\" has 11 characters and fits in 20, so it leaves the size alone.
    /// </summary>
    [Fact]
    public void A_break_switches_a_rich_text_mesh_to_the_wrapping_font_size()
    {
        var (_, mesh, wrap) = Wrapping();
        mesh.FontSize = 30;
        wrap.SetFontSizeIfWrapping = true;
        wrap.IfWrappingFontSize = 22;

        wrap.UpdateText("Short label", false);
        Assert.Equal(30, mesh.FontSize);

        wrap.UpdateText("A label long enough to need a second line", false);
        Assert.Equal(22, mesh.FontSize);

        // Never set back.
        wrap.UpdateText("Short label", false);
        Assert.Equal(22, mesh.FontSize);

        // The size is put back by hand first, so that an unchanged 30 proves a plain mesh is left
        // as it is.
        mesh.RichText = false;
        mesh.FontSize = 30;
        wrap.UpdateText("A label long enough to need a second line", false);
        Assert.Equal(30, mesh.FontSize);
    }

    [Fact]
    public void Without_a_mesh_the_update_is_logged_and_nothing_breaks()
    {
        var ui = new UiStage();
        var wrap = ui.Stage.CreateNode("Bare").AddComponent<TextMeshWrapping>();
        using var log = new EngineLogCapture();

        wrap.UpdateText("Hello", false);

        Assert.True(log.Has("m_TextObject was null"));
    }

    /// <summary>
    /// No limit is set, so the default has to be between 19 and 22 for these breaks: the second
    /// line holds 19 characters and adding \" dog\" would make 23.
    /// </summary>
    [Fact]
    public void Enabling_lays_out_the_text_the_mesh_already_holds()
    {
        var ui = new UiStage();
        var node = ui.Stage.CreateNode("Label");
        // Both components are added while the node is inactive, so the layout has to come from the
        // activation below and not from an UpdateText call.
        node.SetActive(false);
        node.AddComponent<TextMesh>().Text = "The quick brown fox jumps over the lazy dog";
        node.AddComponent<TextMeshWrapping>();

        node.SetActive(true);

        Assert.Equal("The quick brown fox\njumps over the lazy\ndog", node.GetComponent<TextMesh>()!.Text);
    }

    /// <summary>
    /// With tags counted, \"&lt;b&gt;Hi&lt;/b&gt;\" is 9 characters and
    /// \"&lt;b&gt;there&lt;/b&gt;\" is 12. The second exceeds the limit of 10 yet is left whole, as
    /// an overlong word is in the wrapping component.
    /// </summary>
    public static TheoryData<int, string, string> ResizerCases => new()
    {
        { 20, "The quick brown fox jumps over the lazy dog", "The quick brown fox\njumps over the lazy\ndog" },
        // Plain lengths: the mark-up counts, so each word needs its own line.
        { 10, "<b>Hi</b> <b>there</b> friend", "<b>Hi</b>\n<b>there</b>\nfriend" },
        { 20, "one \n two", "one two" },
    };

    [Theory]
    [MemberData(nameof(ResizerCases))]
    public void The_older_resizer_counts_plain_lengths(int perLine, string text, string expected)
    {
        var ui = new UiStage();
        var node = ui.Stage.CreateNode("Label");
        var mesh = node.AddComponent<TextMesh>();
        var resizer = node.AddComponent<TextMeshResizer>();
        resizer.m_CharPerLine = perLine;

        resizer.UpdateText(text);

        Assert.Equal(expected, mesh.Text);
    }

    /// <summary>
    /// The verbatim string holds a backslash followed by the letter n, not a line break. The
    /// resizer warns about it but passes the text on unchanged, also to the mesh on the TextShadow
    /// child.
    /// </summary>
    [Fact]
    public void The_resizer_warns_of_an_escaped_newline_and_feeds_its_shadow()
    {
        var ui = new UiStage();
        var node = ui.Stage.CreateNode("Label");
        var mesh = node.AddComponent<TextMesh>();
        var resizer = node.AddComponent<TextMeshResizer>();
        var shadow = ui.Stage.CreateNode("TextShadow", node);
        var shadowMesh = shadow.AddComponent<TextMesh>();
        shadow.AddComponent<TextMeshWrapping>();
        using var log = new EngineLogCapture();

        resizer.UpdateText(@"Two\nlines");

        Assert.True(log.Has(LogLevel.Warning, @"does NOT support \n as a newline character"));
        Assert.Equal(@"Two\nlines", mesh.Text);
        Assert.Equal(@"Two\nlines", shadowMesh.Text);
    }

    [Fact]
    public void Markup_wraps_the_text_in_its_tag_when_it_starts()
    {
        var ui = new UiStage();
        var node = ui.Stage.CreateNode("Title");
        node.AddComponent<TextMesh>().Text = "Welcome";
        node.AddComponent<RunTimeMarkupText>().MarkupTag = "b";
        var bare = ui.Stage.CreateNode("Bare");
        bare.AddComponent<RunTimeMarkupText>().MarkupTag = "i";
        using var log = new EngineLogCapture();

        // The tag is added on the first step, so the capture has to be open before it. The node
        // without a mesh is logged as a warning and does not stop the other one.
        ui.Host.Step();

        Assert.Equal("<b>Welcome</b>", node.GetComponent<TextMesh>()!.Text);
        Assert.True(log.Has("New text output: <b>Welcome</b>"));
        Assert.True(log.Has(LogLevel.Warning, "no text mesh"));
    }

    /// <summary>
    /// Makes a node with a centred quad of w by h. Its position is relative to the parent, and the
    /// tag is left alone unless one is given.
    /// </summary>
    private static SceneNode Quad(UiStage ui, string name, SceneNode? parent, float x, float y, float w, float h, string? tag = null)
    {
        var node = ui.Stage.CreateNode(name, parent);
        node.LocalPosition = new Vector3(x, y, 0f);
        if (tag != null)
            node.Tag = tag;
        node.AddComponent<QuadRenderer>().Size = new Vector2(w, h);
        return node;
    }

    [Fact]
    public void Bounds_cover_the_renderers_below_and_skip_ignored_subtrees()
    {
        var ui = new UiStage();
        var list = ui.Stage.CreateNode("List");
        // With no renderer below the node the result is the default box, not an error.
        Assert.Equal(default, CalculateBounds.GetChildRendererBounds(list));

        var first = Quad(ui, "Item0", list, 0f, 0f, 100f, 20f);
        Quad(ui, "Item1", list, 0f, -40f, 100f, 20f);
        var ignored = Quad(ui, "Highlight", list, 0f, -400f, 300f, 20f, CalculateBounds.IgnoreTag);
        Quad(ui, "Inner", ignored, 0f, 0f, 900f, 900f);

        var box = CalculateBounds.GetChildRendererBounds(list);

        // Item0 spans y -10 to 10 and Item1 -50 to -30, together -50 to 10: centre -20 and half
        // height 30. The tagged quad at y -400 and its 900 wide child would stretch the box if
        // they were counted.
        Assert.Equal(new Vector3(0f, -20f, 0f), box.Center);
        Assert.Equal(new Vector3(50f, 30f, 0f), box.Extents);

        // The root is measured even when it carries the tag; FindRenderers without force skips it.
        Assert.Equal(new Vector3(450f, 450f, 0f), CalculateBounds.GetChildRendererBounds(ignored).Extents);
        var skipped = new List<Renderer>();
        CalculateBounds.FindRenderers(ignored, skipped, force: false);
        Assert.Empty(skipped);

        var component = first.GetComponent<QuadRenderer>();
        Assert.Equal(new Vector3(50f, 10f, 0f), CalculateBounds.GetChildRendererBounds(component).Extents);
        // The cast selects the component overload, which returns the default box for null.
        Assert.Equal(default, CalculateBounds.GetChildRendererBounds((NodeComponent?)null));
    }
}
