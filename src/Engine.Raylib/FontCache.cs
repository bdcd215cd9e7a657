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

    // Latin-1, plus the few typographic marks texts and the secure entry line use (dots, ellipsis, quotes, dashes, euro).
    private static readonly int[] Extras = [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC];
    private static readonly int[] Latin1 = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat(Extras).ToArray();

    private readonly string _regularPath;
    private readonly string _boldPath;
    private const int MaxAtlases = 64;
    private readonly Dictionary<(bool Bold, int Size), Font> _fonts = new();
    private readonly Dictionary<(bool Bold, int Size), long> _lastUsed = new();
    private long _frame;
    private readonly float[] _advanceRegular = new float[256];
    private readonly float[] _advanceBold = new float[256];
    private readonly Dictionary<char, float> _extraRegular = new();
    private readonly Dictionary<char, float> _extraBold = new();

    public FontCache(string fontFolder)
    {
        _regularPath = Path.Combine(fontFolder, "DejaVuSans.ttf");
        _boldPath = Path.Combine(fontFolder, "DejaVuSans-Bold.ttf");
        if (!File.Exists(_regularPath))
        {
            throw new FileNotFoundException("The window's font is missing.", _regularPath);
        }
        Measure(Get(false, ReferenceSize), _advanceRegular, _extraRegular);
        Measure(Get(true, ReferenceSize), _advanceBold, _extraBold);
    }

    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "Fonts");

    public int LoadedCount => _fonts.Count;

    public float Advance(char c, float fontSize, FontStyle style)
    {
        bool bold = (style & FontStyle.Bold) != 0;
        var table = bold ? _advanceBold : _advanceRegular;
        float a = c < 256 ? table[c] : (bold ? _extraBold : _extraRegular).GetValueOrDefault(c);
        return (a > 0f ? a : table['?']) * fontSize / ReferenceSize;
    }

    public float LineHeight(float fontSize) => fontSize * LineHeightPerEm;

    /// <summary>Which atlas a run of this style and size is drawn from (runs of one atlas batch together).</summary>
    public static int AtlasKey(bool bold, float pixelSize) => AtlasSize(pixelSize) * 2 + (bold ? 1 : 0);

    /// <summary>
    /// The atlas size for a pixel size: exact up to 32 pixels, then in steps of 2, 4 and 8, so a text that grows
    /// in an animation loads a bounded number of atlases and is drawn at most a few percent scaled.
    /// </summary>
    public static int AtlasSize(float pixelSize)
    {
        int size = Math.Clamp((int)MathF.Round(pixelSize), MinPixelSize, MaxPixelSize);
        int step = size <= 32 ? 1 : size <= 64 ? 2 : size <= 128 ? 4 : 8;
        return Math.Clamp((size + step / 2) / step * step, MinPixelSize, MaxPixelSize);
    }

    /// <summary>The font rasterised at the atlas size for a pixel size.</summary>
    public Font Get(bool bold, float pixelSize)
    {
        int size = AtlasSize(pixelSize);
        if (!_fonts.TryGetValue((bold, size), out var font))
        {
            string path = bold && File.Exists(_boldPath) ? _boldPath : _regularPath;
            font = Raylib.LoadFontEx(path, size, Latin1, Latin1.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            _fonts[(bold, size)] = font;
        }
        _lastUsed[(bold, size)] = _frame;
        return font;
    }

    /// <summary>Start of a drawn frame: atlases unused for a while are let go once many are loaded.</summary>
    public void BeginFrame()
    {
        _frame++;
        if (_fonts.Count <= MaxAtlases)
        {
            return;
        }
        foreach (var key in _lastUsed.Where(p => _frame - p.Value > 60 && p.Key.Size != ReferenceSize).OrderBy(p => p.Value).Select(p => p.Key).ToList())
        {
            if (_fonts.Count <= MaxAtlases * 3 / 4)
            {
                break;
            }
            Raylib.UnloadFont(_fonts[key]);
            _fonts.Remove(key);
            _lastUsed.Remove(key);
        }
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
        // At its own atlas size a glyph is drawn 1:1 (crisp); otherwise scaled from the nearest atlas.
        float drawSize = AtlasSize(pixelSize) == (int)MathF.Round(pixelSize) ? MathF.Round(pixelSize) : pixelSize;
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

    private static void Measure(Font font, float[] table, Dictionary<char, float> extras)
    {
        foreach (int cp in Extras)
        {
            extras[(char)cp] = Raylib.GetGlyphInfo(font, cp).AdvanceX;
        }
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
