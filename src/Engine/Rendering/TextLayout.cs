using System.Numerics;

namespace Vizovudive.Engine.Rendering;

/// <summary>Where the text block sits relative to its object's origin.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>How lines of different widths line up inside the block.</summary>
public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>One run placed in the text's local plane: left edge and top of its line, y up, in world units.</summary>
public readonly record struct PlacedRun(TextRun Run, Vector2 TopLeft, float Width, float LineHeight, float WorldSize);

/// <summary>The laid-out text: its placed runs and its box in the object's local plane.</summary>
public sealed class LaidOutText
{
    public LaidOutText(IReadOnlyList<PlacedRun> runs, Vector2 min, Vector2 max, int lineCount)
    {
        Runs = runs;
        Min = min;
        Max = max;
        LineCount = lineCount;
    }

    public IReadOnlyList<PlacedRun> Runs { get; }
    public Vector2 Min { get; }
    public Vector2 Max { get; }
    public int LineCount { get; }
    public Vector2 Size => Max - Min;
    public Vector2 Center => (Min + Max) / 2f;
}

/// <summary>
/// Lays text out in world units. One em of a character is FontSize × CharacterSize world units, so a text of
/// font size 32 under an orthographic camera of size 480 on a 960-pixel-tall screen stands 32 pixels high.
/// </summary>
public static class TextLayout
{
    public const int DefaultFontSize = 16;

    public static LaidOutText Build(
        string text,
        int fontSize,
        float characterSize,
        float lineSpacing,
        TextAnchor anchor,
        TextAlignment alignment,
        bool richText,
        Colour colour,
        FontStyle style,
        IGlyphMetrics metrics)
    {
        float baseSize = fontSize > 0 ? fontSize : DefaultFontSize;
        var lines = RichText.Parse(text ?? string.Empty, richText, baseSize, colour, style);
        float scale = characterSize;

        var widths = new float[lines.Count];
        var heights = new float[lines.Count];
        for (int l = 0; l < lines.Count; l++)
        {
            float w = 0f;
            float maxSize = lines[l].Count == 0 ? baseSize : 0f;
            foreach (var run in lines[l])
            {
                w += RunWidth(run, metrics);
                maxSize = MathF.Max(maxSize, run.Size);
            }
            widths[l] = w * scale;
            heights[l] = metrics.LineHeight(maxSize) * lineSpacing * scale;
        }
        float blockW = widths.Length == 0 ? 0f : widths.Max();
        float blockH = heights.Sum();

        // Anchor: where the block's top-left sits relative to the origin.
        int col = (int)anchor % 3;
        int row = (int)anchor / 3;
        float left = col == 0 ? 0f : col == 1 ? -blockW / 2f : -blockW;
        float top = row == 0 ? 0f : row == 1 ? blockH / 2f : blockH;

        var placed = new List<PlacedRun>();
        float y = top;
        for (int l = 0; l < lines.Count; l++)
        {
            float x = alignment switch
            {
                TextAlignment.Center => left + (blockW - widths[l]) / 2f,
                TextAlignment.Right => left + blockW - widths[l],
                _ => left,
            };
            foreach (var run in lines[l])
            {
                float w = RunWidth(run, metrics) * scale;
                placed.Add(new PlacedRun(run, new Vector2(x, y), w, heights[l], run.Size * scale));
                x += w;
            }
            y -= heights[l];
        }
        return new LaidOutText(placed, new Vector2(left, top - blockH), new Vector2(left + blockW, top), lines.Count);
    }

    private static float RunWidth(TextRun run, IGlyphMetrics metrics)
    {
        float w = 0f;
        foreach (char c in run.Text)
        {
            w += metrics.Advance(c, run.Size, run.Style);
        }
        return w;
    }
}
