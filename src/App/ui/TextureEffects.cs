using System.Numerics;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Rendering;

namespace Vizovudive.UI;

/// <summary>Shows one cell of a texture sheet: offset and scale of "_MainTex" from the rectangle at <see cref="m_nUVIndex"/>.</summary>
public class SetUVs : NodeComponent
{
    public PixelRect[] m_UVs = [];
    public int m_nUVIndex;
    public int m_nWidth;
    public int m_nHeight;

    protected override void OnFirstTick() => UpdateIndex();

    /// <summary>An animation event; an index outside the sheet leaves the texture as it is.</summary>
    public void UpdateIndex()
    {
        if (m_nUVIndex < 0 || m_nUVIndex >= m_UVs.Length)
            return;
        var renderer = GetComponent<Renderer>();
        if (renderer == null)
            return;
        var cell = m_UVs[m_nUVIndex];
        renderer.Material.SetTextureOffset(Material.MainTexture, new Vector2(cell.X, cell.Y));
        renderer.Material.SetTextureScale(Material.MainTexture, new Vector2(cell.Width, cell.Height));
    }
}

/// <summary>Scrolls a texture slot of the object's material: offset = time since start × speed × (x, y).</summary>
public abstract class TextureScrollerBase : NodeComponent
{
    public float ScrollSpeed = 0.1f;
    public float Xoffset = 1f;
    public float Yoffset = 1f;

    protected abstract string Slot { get; }

    /// <summary>The offset at a time since start.</summary>
    public Vector2 OffsetAt(double time) => new((float)(time * ScrollSpeed * Xoffset), (float)(time * ScrollSpeed * Yoffset));

    protected override void OnTick()
    {
        var renderer = GetComponent<Renderer>();
        renderer?.Material.SetTextureOffset(Slot, OffsetAt(Clock.Time));
    }
}

/// <summary>Scrolls the material's "_Mask" texture.</summary>
public class UVMaskScroller : TextureScrollerBase
{
    private static readonly string MaskSlot = Material.MaskTexture;

    protected override string Slot => MaskSlot;
}

/// <summary>Scrolls the material's "_MainTex" texture.</summary>
public class UVScroller : TextureScrollerBase
{
    protected override string Slot => Material.MainTexture;
}
