using System.Numerics;

namespace Vizovudive.Engine.Rendering;

/// <summary>An axis-aligned box in world units: centre and half-extents. The default box is empty (both zero).</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Size => Extents * 2f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) / 2f, (max - min) / 2f);

    /// <summary>The smallest box holding both this box and the other.</summary>
    public Bounds Encapsulate(Bounds other) =>
        FromMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    public Bounds Encapsulate(Vector3 point) => FromMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>The world box of a local box (centre, half-extents) under a transform matrix.</summary>
    public static Bounds Transform(Vector3 localCenter, Vector3 localExtents, Matrix4x4 world)
    {
        var c = Vector3.Transform(localCenter, world);
        // The extent along each world axis is the sum of the absolute projected local axes.
        var ex = new Vector3(
            MathF.Abs(world.M11) * localExtents.X + MathF.Abs(world.M21) * localExtents.Y + MathF.Abs(world.M31) * localExtents.Z,
            MathF.Abs(world.M12) * localExtents.X + MathF.Abs(world.M22) * localExtents.Y + MathF.Abs(world.M32) * localExtents.Z,
            MathF.Abs(world.M13) * localExtents.X + MathF.Abs(world.M23) * localExtents.Y + MathF.Abs(world.M33) * localExtents.Z);
        return new Bounds(c, ex);
    }

    public override string ToString() => $"Center: {Center}, Extents: {Extents}";
}
