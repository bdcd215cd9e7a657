namespace Vizovudive.Engine.Rendering;

[Flags]
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldItalic = Bold | Italic,
}

/// <summary>
/// Measures glyphs for text layout. Sizes are in the text's own units (the font size); the caller scales
/// to world units. The window host supplies the real font; tests use <see cref="FixedAdvanceMetrics"/>.
/// </summary>
public interface IGlyphMetrics
{
    /// <summary>Horizontal advance of one character at a font size.</summary>
    float Advance(char c, float fontSize, FontStyle style);

    /// <summary>Distance between two baselines at a font size.</summary>
    float LineHeight(float fontSize);
}

/// <summary>Every character advances by the same fraction of the font size; exact and font-free, for layout tests.</summary>
public sealed class FixedAdvanceMetrics : IGlyphMetrics
{
    public FixedAdvanceMetrics(float advancePerEm = 0.5f, float lineHeightPerEm = 1f, float boldExtraPerEm = 0f)
    {
        AdvancePerEm = advancePerEm;
        LineHeightPerEm = lineHeightPerEm;
        BoldExtraPerEm = boldExtraPerEm;
    }

    public float AdvancePerEm { get; }
    public float LineHeightPerEm { get; }
    public float BoldExtraPerEm { get; }

    public float Advance(char c, float fontSize, FontStyle style) =>
        fontSize * (AdvancePerEm + ((style & FontStyle.Bold) != 0 ? BoldExtraPerEm : 0f));

    public float LineHeight(float fontSize) => fontSize * LineHeightPerEm;
}
