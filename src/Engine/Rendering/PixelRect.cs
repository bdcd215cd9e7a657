using System.Numerics;

namespace Vizovudive.Engine.Rendering;

/// <summary>
/// A rectangle in screen pixels or normalized viewport units, origin at the bottom left.
/// The left and bottom edges are inside, the right and top edges outside, so two
/// side-by-side viewports never both claim a pixel.
/// </summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    public static PixelRect FullViewport => new(0f, 0f, 1f, 1f);

    public bool Contains(Vector2 point) => Contains(point.X, point.Y);

    public bool Contains(float x, float y) => x >= XMin && x < XMax && y >= YMin && y < YMax;

    /// <summary>The pixel rectangle a normalized viewport covers on a screen, clipped to the screen.</summary>
    public static PixelRect FromViewport(PixelRect viewport, float screenWidth, float screenHeight)
    {
        float x0 = Math.Clamp(viewport.XMin, 0f, 1f) * screenWidth;
        float y0 = Math.Clamp(viewport.YMin, 0f, 1f) * screenHeight;
        float x1 = Math.Clamp(viewport.XMax, 0f, 1f) * screenWidth;
        float y1 = Math.Clamp(viewport.YMax, 0f, 1f) * screenHeight;
        return new PixelRect(x0, y0, Math.Max(0f, x1 - x0), Math.Max(0f, y1 - y0));
    }

    public override string ToString() =>
        FormattableString.Invariant($"(x:{X:0.00}, y:{Y:0.00}, width:{Width:0.00}, height:{Height:0.00})");
}
