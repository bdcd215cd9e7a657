using System.Numerics;

namespace Vizovudive.Engine.Rendering;

/// <summary>Ray against a box given in its own local space and placed by a world matrix (rotation and scale allowed).</summary>
public static class BoxIntersection
{
    /// <summary>
    /// Distance in world units from the ray origin to where it enters the box, or null when it misses.
    /// A ray that starts inside the box hits at distance 0.
    /// </summary>
    public static float? Raycast(Ray ray, Vector3 localCenter, Vector3 localSize, Matrix4x4 world)
    {
        if (!Matrix4x4.Invert(world, out var inverse))
        {
            return null; // a box squashed to nothing cannot be hit
        }
        var o = Vector3.Transform(ray.Origin, inverse);
        var d = Vector3.TransformNormal(ray.Direction, inverse);
        var min = localCenter - localSize / 2f;
        var max = localCenter + localSize / 2f;

        float tNear = 0f;
        float tFar = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float mn = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float mx = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < mn || oa > mx)
                {
                    return null;
                }
                continue;
            }
            float t1 = (mn - oa) / da;
            float t2 = (mx - oa) / da;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }
            tNear = MathF.Max(tNear, t1);
            tFar = MathF.Min(tFar, t2);
            if (tNear > tFar)
            {
                return null;
            }
        }
        // t is in local ray units; measure the entry point back in world space.
        var localHit = o + d * tNear;
        var worldHit = Vector3.Transform(localHit, world);
        return Vector3.Distance(ray.Origin, worldHit);
    }
}
