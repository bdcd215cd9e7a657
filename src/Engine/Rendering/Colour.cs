/*
 * Holds an RGBA colour as floats and converts it to and from hex text. Arithmetic leaves channels
 * unclamped; only ToHex forces them into 0 to 1, while TryParseHex yields that range by dividing
 * bytes by 255.
 */
using System.Globalization;

namespace Vizovudive.Engine.Rendering;

/// <summary>A colour with red, green, blue and alpha from 0 to 1.</summary>
public readonly record struct Colour(float R, float G, float B, float A = 1f)
{
    public static Colour White => new(1f, 1f, 1f, 1f);
    public static Colour Black => new(0f, 0f, 0f, 1f);
    public static Colour Clear => new(0f, 0f, 0f, 0f);
    public static Colour Grey => new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>
    /// Blends each channel, alpha included, without clamping t, so a t outside 0 to 1 extrapolates.
    /// </summary>
    public static Colour Lerp(Colour a, Colour b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Colour operator *(Colour a, Colour b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Reads "#rrggbb" or "#rrggbbaa" (the hash optional); false for anything else.</summary>
    public static bool TryParseHex(string? text, out Colour colour)
    {
        // A failed parse still hands back White.
        colour = White;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }
        var s = text[0] == '#' ? text.AsSpan(1) : text.AsSpan();
        if (s.Length != 6 && s.Length != 8)
        {
            return false;
        }
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
        {
            return false;
        }
        if (s.Length == 6)
        {
            // Six digits carry no alpha, so shift them up and append an opaque byte: 336699
            // becomes 336699FF, the same layout as eight digits.
            v = (v << 8) | 0xFF;
        }
        colour = new Colour(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public string ToHex() =>
        string.Create(CultureInfo.InvariantCulture, $"#{B8(R):x2}{B8(G):x2}{B8(B):x2}{B8(A):x2}");

    /// <summary>
    /// Clamps before scaling so each channel fits two hex digits; 0.5 gives 127.5, which rounds to
    /// 128, written 80.
    /// </summary>
    private static int B8(float f) => (int)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
}
