using System.Numerics;

namespace Vizovudive.Engine.Rendering;

/// <summary>
/// What a renderer is drawn with: a shared colour ("_Color") and named texture slots ("_MainTex", "_Mask"),
/// each with a texture path, a tiling scale and an offset. One material may be shared by several renderers,
/// so a scroller that moves its offset moves them all.
/// </summary>
public sealed class Material
{
    public const string MainTexture = "_MainTex";
    public const string MaskTexture = "_Mask";
    public const string ColourProperty = "_Color";

    private readonly Dictionary<string, TextureSlot> _slots = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Colour> _colours = new(StringComparer.Ordinal);

    public Material(string name = "Material")
    {
        Name = name;
        _colours[ColourProperty] = Colour.White;
    }

    public string Name { get; set; }

    /// <summary>The shared tint, the "_Color" property.</summary>
    public Colour Colour
    {
        get => _colours[ColourProperty];
        set => _colours[ColourProperty] = value;
    }

    /// <summary>The main texture path (a resource path), or null for a plain colour.</summary>
    public string? Texture
    {
        get => Slot(MainTexture).Texture;
        set => Slot(MainTexture).Texture = value;
    }

    public IEnumerable<string> SlotNames => _slots.Keys;

    public Colour GetColour(string property) => _colours.TryGetValue(property, out var c) ? c : Colour.White;

    public void SetColour(string property, Colour colour) => _colours[property] = colour;

    public bool HasSlot(string slot) => _slots.ContainsKey(slot);

    public Vector2 GetTextureOffset(string slot) => _slots.TryGetValue(slot, out var s) ? s.Offset : Vector2.Zero;

    public void SetTextureOffset(string slot, Vector2 offset) => Slot(slot).Offset = offset;

    public Vector2 GetTextureScale(string slot) => _slots.TryGetValue(slot, out var s) ? s.Scale : Vector2.One;

    public void SetTextureScale(string slot, Vector2 scale) => Slot(slot).Scale = scale;

    public string? GetTexture(string slot) => _slots.TryGetValue(slot, out var s) ? s.Texture : null;

    public void SetTexture(string slot, string? texture) => Slot(slot).Texture = texture;

    /// <summary>A copy that can be changed without touching this one.</summary>
    public Material Clone()
    {
        var m = new Material(Name);
        foreach (var (k, v) in _colours)
        {
            m._colours[k] = v;
        }
        foreach (var (k, v) in _slots)
        {
            m._slots[k] = new TextureSlot { Texture = v.Texture, Offset = v.Offset, Scale = v.Scale };
        }
        return m;
    }

    private TextureSlot Slot(string name)
    {
        if (!_slots.TryGetValue(name, out var s))
        {
            s = new TextureSlot();
            _slots[name] = s;
        }
        return s;
    }

    private sealed class TextureSlot
    {
        public string? Texture;
        public Vector2 Offset = Vector2.Zero;
        public Vector2 Scale = Vector2.One;
    }
}
