using System.Numerics;

namespace Vizovudive.Engine.Rendering;

/// <summary>
/// A 3D text on its node's local XY plane. One em is <see cref="FontSize"/> × <see cref="CharacterSize"/> world
/// units (see <see cref="TextLayout"/>). Rich-text tags are read when <see cref="RichText"/> is set. The layout is
/// measured with the stage's <see cref="IGlyphMetrics"/> (the window's font at run time).
/// </summary>
public sealed class TextMesh : Renderer
{
    private LaidOutText? _layout;
    private (string, int, float, float, TextAnchor, TextAlignment, bool, Colour, FontStyle, IGlyphMetrics?) _key;

    public string Text { get; set; } = string.Empty;

    /// <summary>Font size; 0 is the default size (16).</summary>
    public int FontSize { get; set; }

    public float CharacterSize { get; set; } = 1f;
    public float LineSpacing { get; set; } = 1f;
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    public bool RichText { get; set; } = true;
    public FontStyle FontStyle { get; set; } = FontStyle.Normal;

    /// <summary>Font name; the window host knows "DejaVuSans" (its bold face is picked by style).</summary>
    public string Font { get; set; } = "DejaVuSans";

    /// <summary>The laid-out text, measured again only when something that shapes it changed.</summary>
    public LaidOutText Layout()
    {
        var metrics = Stage.Services.Get<IGlyphMetrics>();
        var key = (Text ?? string.Empty, FontSize, CharacterSize, LineSpacing, Anchor, Alignment, RichText, Colour, FontStyle, metrics);
        if (_layout == null || !key.Equals(_key))
        {
            _layout = TextLayout.Build(key.Item1, FontSize, CharacterSize, LineSpacing, Anchor, Alignment, RichText, Colour,
                FontStyle, metrics ?? DefaultMetrics);
            _key = key;
        }
        return _layout;
    }

    /// <summary>The text's box in its node's local units.</summary>
    public Bounds LocalBounds
    {
        get
        {
            var l = Layout();
            return new Bounds(new Vector3(l.Center, 0f), new Vector3(l.Size / 2f, 0f));
        }
    }

    public override Bounds WorldBounds
    {
        get
        {
            var b = LocalBounds;
            return Bounds.Transform(b.Center, b.Extents, Node.WorldMatrix);
        }
    }

    /// <summary>Metrics when the stage has none: a fixed advance close to the shipped font's average.</summary>
    public static readonly IGlyphMetrics DefaultMetrics = new FixedAdvanceMetrics(0.55f, 1.17f);
}
