using Vizovudive.Engine.Core;
using Vizovudive.Engine.Rendering;

namespace Vizovudive.UI;

/// <summary>
/// Measures the combined world box of the renderers under an object; the scroll lists use it for their length.
/// A descendant tagged "DragBoxIgnore" is left out together with everything under it.
/// </summary>
public class CalculateBounds : NodeComponent
{
    public const string IgnoreTag = "DragBoxIgnore";

    /// <summary>The union of the world boxes of every renderer on and under <paramref name="go"/>; the empty box when none.</summary>
    public static Bounds GetChildRendererBounds(SceneNode? go)
    {
        if (go == null)
            return default;
        var renderers = new List<Renderer>();
        FindRenderers(go, renderers, true);
        if (renderers.Count == 0)
            return default;
        var box = renderers[0].WorldBounds;
        for (var i = 1; i < renderers.Count; i++)
            box = box.Encapsulate(renderers[i].WorldBounds);
        return box;
    }

    public static Bounds GetChildRendererBounds(NodeComponent? component) =>
        component == null || !component.IsAlive ? default : GetChildRendererBounds(component.Node);

    /// <summary>
    /// Collects the renderers of <paramref name="root"/> and its descendants. A tagged descendant is skipped with its
    /// subtree; the root itself only when tagged and <paramref name="force"/> is clear.
    /// </summary>
    public static void FindRenderers(SceneNode root, List<Renderer> renderers, bool force)
    {
        if (!root.IsAlive || (!force && root.Tag == IgnoreTag))
            return;
        renderers.AddRange(root.GetComponents<Renderer>());
        foreach (var child in root.Children)
            FindRenderers(child, renderers, false);
    }
}
