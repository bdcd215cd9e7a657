using System.Numerics;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Rendering;

namespace Vizovudive.UI;

/// <summary>
/// Sizes a popup for the screen that shows it. The HUD camera keeps its view height whatever the screen's shape, so
/// on a landscape screen a popup would shrink to about half its portrait size and its text become hard to read:
/// the popup is drawn at the size it has on a portrait screen of the same short side, as far as its panel still
/// fits the screen. On a portrait 9:16 screen it keeps the template's own size. Refitted every frame, so a phone
/// turned while the popup is open gets it at the right size too.
/// </summary>
public sealed class PopupScreenFit : NodeComponent
{
    /// <summary>World units across a portrait screen of the design's 9:16 shape at the HUD camera's view height.</summary>
    public float ReferenceWidth = 540f;

    /// <summary>Largest share of the screen's width or height that the panel may take.</summary>
    public float Margin = 0.92f;

    /// <summary>The outermost panel of the popup, whose size must fit the screen.</summary>
    public string PanelPath = "PanelEdge";

    protected override void OnActivated() => Fit();

    protected override void OnTick() => Fit();

    public void Fit()
    {
        var camera = Node.Parent?.GetComponentInParent<Camera>();
        if (camera is not { Orthographic: true } || camera.OrthographicSize <= 0f || ReferenceWidth <= 0f)
            return;
        var rect = camera.PixelRect;
        if (rect.Width <= 0f || rect.Height <= 0f)
            return;
        var pixelsPerUnit = rect.Height / (2f * camera.OrthographicSize);
        var scale = MathF.Min(rect.Width, rect.Height) / ReferenceWidth / pixelsPerUnit;
        if (Node.FindChild(PanelPath)?.GetComponent<QuadRenderer>() is { } panel && panel.Size.X > 0f && panel.Size.Y > 0f)
        {
            scale = MathF.Min(scale, Margin * rect.Width / (panel.Size.X * pixelsPerUnit));
            scale = MathF.Min(scale, Margin * rect.Height / (panel.Size.Y * pixelsPerUnit));
        }
        var fitted = new Vector3(scale, scale, 1f);
        if (Node.LocalScale != fitted)
            Node.LocalScale = fitted;
    }
}
