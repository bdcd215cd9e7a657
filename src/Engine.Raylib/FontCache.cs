using System.Numerics;
using Raylib_cs;
using Vizovudive.Engine.Rendering;

namespace Vizovudive.Engine.Windowing;

/// <summary>
/// The shipped fonts, rasterised once per pixel size so every text is drawn from an atlas of its own size
/// (crisp at any size). Layout uses advances measured on one reference size, and glyphs are placed by those
/// advances, so what is drawn matches the measured box exactly.
/// </summary>
internal sealed class FontCache : IGlyphMetrics, IDisposable
{
    public const int ReferenceSize = 64;
    private const int MinPixelSize = 6;
    private const int MaxPixelSize = 160;
    public const float LineHeightPerEm = 1.17f;

    private static readonly int[] Latin1 = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).ToArray();

    private readonly string _regularPath;
    private readonly string _boldPath;
    private readonly Dictionary<(bool Bold, int Size), Font> _fonts = new();
    private readonly float[] _advanceRegular = new float[256];
    private readonly float[] _advanceBold = new float[256];

    public FontCache(string fontFolder)
    {
        _regularPath = Path.Combine(fontFolder, "DejaVuSans.ttf");
        _boldPath = Path.Combine(fontFolder, "DejaVuSans-Bold.ttf");
        if (!File.Exists(_regularPath))
        {
            throw new FileNotFoundException("The window's font is missing.", _regularPath);
        }
        Measure(Get(false, ReferenceSize), _advanceRegular);
        Measure(Get(true, ReferenceSize), _advanceBold);
    }

    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "Fonts");

    public int LoadedCount => _fonts.Count;

    public float Advance(char c, float fontSize, FontStyle style)
    {
        var table = (style & FontStyle.Bold) != 0 ? _advanceBold : _advanceRegular;
        int i = c < 256 && table[c] > 0f ? c : '?';
        return table[i] * fontSize / ReferenceSize;
    }

    public float LineHeight(float fontSize) => fontSize * LineHeightPerEm;

    /// <summary>The font rasterised at the nearest whole pixel size (within bounds).</summary>
    public Font Get(bool bold, float pixelSize)
    {
        int size = Math.Clamp((int)MathF.Round(pixelSize), MinPixelSize, MaxPixelSize);
        if (!_fonts.TryGetValue((bold, size), out var font))
        {
            string path = bold && File.Exists(_boldPath) ? _boldPath : _regularPath;
            font = Raylib.LoadFontEx(path, size, Latin1, Latin1.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            _fonts[(bold, size)] = font;
        }
        return font;
    }

    /// <summary>Draws one run: its glyphs from the atlas of its pixel size, placed by the layout's advances.</summary>
    public void DrawRun(string text, FontStyle style, Vector2 topLeft, float pixelSize, float rotationDegrees, Color tint)
    {
        if (pixelSize < 1f || text.Length == 0)
        {
            return;
        }
        bool bold = (style & FontStyle.Bold) != 0;
        var font = Get(bold, pixelSize);
        float drawSize = MathF.Min(pixelSize, MaxPixelSize) == pixelSize ? MathF.Round(pixelSize) : pixelSize;
        bool upright = MathF.Abs(rotationDegrees) < 0.01f;
        if (upright)
        {
            float x = topLeft.X;
            float y = MathF.Round(topLeft.Y);
            foreach (char c in text)
            {
                if (c != ' ')
                {
                    Raylib.DrawTextCodepoint(font, c, new Vector2(MathF.Round(x), y), drawSize, tint);
                }
                x += Advance(c, pixelSize, style);
            }
            return;
        }
        Rlgl.PushMatrix();
        Rlgl.Translatef(topLeft.X, topLeft.Y, 0f);
        Rlgl.Rotatef(rotationDegrees, 0f, 0f, 1f);
        float ox = 0f;
        foreach (char c in text)
        {
            if (c != ' ')
            {
                Raylib.DrawTextCodepoint(font, c, new Vector2(ox, 0f), drawSize, tint);
            }
            ox += Advance(c, pixelSize, style);
        }
        Rlgl.PopMatrix();
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values)
        {
            Raylib.UnloadFont(f);
        }
        _fonts.Clear();
    }

    private static void Measure(Font font, float[] table)
    {
        for (int c = 0; c < 256; c++)
        {
            if (c < 32 || (c >= 127 && c < 160))
            {
                continue;
            }
            var g = Raylib.GetGlyphInfo(font, c);
            table[c] = g.AdvanceX;
        }
    }
}
