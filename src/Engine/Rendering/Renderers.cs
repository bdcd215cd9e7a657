using System.Numerics;
using Vizovudive.Engine.Core;

namespace Vizovudive.Engine.Rendering;

/// <summary>
/// Something drawn: a quad, a box or a text. Its enabled flag hides it; its world bounds feed layout measures.
/// Each renderer has its own material unless a template names a shared one (<see cref="SharedMaterialName"/>):
/// renderers naming the same shared material on a stage share one instance.
/// </summary>
public abstract class Renderer : NodeComponent
{
    static Renderer()
    {
        Presentation.ColourConverter.Ensure();
    }

    private Material? _material;

    /// <summary>Draw order among renderers of the same camera: higher draws later (on top).</summary>
    public int SortingOrder { get; set; }

    private Colour _colour = Colour.White;

    /// <summary>The material's colour (for a text, the colour of its letters outside colour tags).</summary>
    public Colour Colour
    {
        get => _material?.Colour ?? _colour;
        set
        {
            _colour = value;
            if (_material != null)
            {
                _material.Colour = value;
            }
        }
    }

    /// <summary>Main texture (a resource path) when the template gives no material.</summary>
    public string? Texture { get; set; }

    public string? SharedMaterialName { get; set; }

    public Material Material
    {
        get => _material ??= MakeMaterial();
        set => _material = value;
    }

    /// <summary>The material if one was made or given, without making one.</summary>
    internal Material? MaterialIfMade => _material;

    /// <summary>Shown: enabled and on an active node.</summary>
    public bool IsVisible => IsActiveAndEnabled;

    /// <summary>The box this renderer covers in world units.</summary>
    public abstract Bounds WorldBounds { get; }

    private Material MakeMaterial()
    {
        if (!string.IsNullOrEmpty(SharedMaterialName))
        {
            var lib = Stage.Services.Get<MaterialLibrary>();
            if (lib == null)
            {
                lib = new MaterialLibrary();
                Stage.Services.Set(lib);
            }
            return lib.Get(SharedMaterialName, _colour, Texture);
        }
        var m = new Material(Node.Name) { Colour = _colour };
        if (Texture != null)
        {
            m.Texture = Texture;
        }
        return m;
    }
}

/// <summary>Materials shared by name across one stage (and so across scene loads).</summary>
public sealed class MaterialLibrary
{
    private readonly Dictionary<string, Material> _materials = new(StringComparer.Ordinal);

    public Material Get(string name, Colour colour, string? texture)
    {
        if (!_materials.TryGetValue(name, out var m))
        {
            m = new Material(name) { Colour = colour };
            if (texture != null)
            {
                m.Texture = texture;
            }
            _materials[name] = m;
        }
        return m;
    }
}

/// <summary>A flat rectangle in the node's local XY plane, centred on the node, facing the cameras (-Z).</summary>
public sealed class QuadRenderer : Renderer
{
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>Corner rounding as a fraction of the shorter side (0 square, 0.5 round ends); the window host draws it.</summary>
    public float Roundness { get; set; }

    public override Bounds WorldBounds => Bounds.Transform(Vector3.Zero, new Vector3(Size.X / 2f, Size.Y / 2f, 0f), Node.WorldMatrix);
}

/// <summary>A box centred on the node.</summary>
public sealed class BoxRenderer : Renderer
{
    public Vector3 Size { get; set; } = Vector3.One;

    public override Bounds WorldBounds => Bounds.Transform(Vector3.Zero, Size / 2f, Node.WorldMatrix);
}
