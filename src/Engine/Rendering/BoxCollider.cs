using System.Numerics;
using Vizovudive.Engine.Core;

namespace Vizovudive.Engine.Rendering;

/// <summary>A box that rays can hit, centred at <see cref="Center"/> in its node's local space.</summary>
public sealed class BoxCollider : NodeComponent
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Distance along the ray to the box, or null when it misses or the collider is switched off.</summary>
    public float? Raycast(Ray ray, float maxDistance = float.PositiveInfinity)
    {
        if (!IsActiveAndEnabled)
        {
            return null;
        }
        var d = BoxIntersection.Raycast(ray, Center, Size, Node.WorldMatrix);
        return d is { } v && v <= maxDistance ? v : null;
    }

    public Bounds WorldBounds => Bounds.Transform(Center, Size / 2f, Node.WorldMatrix);

    protected internal override void OnActivated() => Physics.Registry(Stage).Add(this);

    protected internal override void OnDeactivated() => Physics.Registry(Stage).Remove(this);

    protected internal override void OnRemoved() => Physics.Registry(Stage).Remove(this);
}

public readonly record struct RaycastHit(BoxCollider Collider, float Distance, Vector3 Point)
{
    public SceneNode Node => Collider.Node;
}

/// <summary>Ray queries over the stage's active, enabled box colliders.</summary>
public static class Physics
{
    /// <summary>The layer that default casts pass through.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Every layer but <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    public const int AllLayers = -1;

    /// <summary>The nearest hit within the distance on the layers of the mask.</summary>
    public static RaycastHit? Raycast(Stage stage, Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        RaycastHit? best = null;
        foreach (var c in Registry(stage).Snapshot())
        {
            if (!InMask(c.Node.Layer, layerMask))
            {
                continue;
            }
            if (c.Raycast(ray, maxDistance) is { } d && (best == null || d < best.Value.Distance))
            {
                best = new RaycastHit(c, d, ray.GetPoint(d));
            }
        }
        return best;
    }

    /// <summary>Every hit within the distance on the layers of the mask, nearest first.</summary>
    public static List<RaycastHit> RaycastAll(Stage stage, Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var hits = new List<RaycastHit>();
        RaycastAll(stage, ray, hits, maxDistance, layerMask);
        return hits;
    }

    /// <summary>As <see cref="RaycastAll(Stage, Ray, float, int)"/>, into a list the caller keeps (emptied first).</summary>
    public static void RaycastAll(Stage stage, Ray ray, List<RaycastHit> hits, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hits.Clear();
        foreach (var c in Registry(stage).Snapshot())
        {
            if (InMask(c.Node.Layer, layerMask) && c.Raycast(ray, maxDistance) is { } d)
            {
                hits.Add(new RaycastHit(c, d, ray.GetPoint(d)));
            }
        }
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
    }

    private static bool InMask(int layer, int mask) => layer is >= 0 and < 32 && (mask & (1 << layer)) != 0;

    internal static ColliderRegistry Registry(Stage stage)
    {
        var r = stage.Services.Get<ColliderRegistry>();
        if (r == null)
        {
            r = new ColliderRegistry();
            stage.Services.Set(r);
        }
        return r;
    }
}

/// <summary>The live colliders of a stage, kept as they activate and deactivate so a cast need not walk the scene.</summary>
public sealed class ColliderRegistry
{
    private readonly List<BoxCollider> _items = new();
    private BoxCollider[]? _snapshot;

    public int Count => _items.Count;

    internal void Add(BoxCollider c)
    {
        if (!_items.Contains(c))
        {
            _items.Add(c);
            _snapshot = null;
        }
    }

    internal void Remove(BoxCollider c)
    {
        if (_items.Remove(c))
        {
            _snapshot = null;
        }
    }

    internal BoxCollider[] Snapshot() => _snapshot ??= _items.ToArray();
}
