using System.Numerics;
using Vizovudive.Engine.Core;

namespace Vizovudive.UI;

/// <summary>Turns the object about the vertical so that its forward faces <see cref="LookAtObject"/>.</summary>
public class LookAtScript : NodeComponent
{
    public SceneNode? LookAtObject;

    protected override void OnTick()
    {
        if (LookAtObject is not { IsAlive: true })
            return;
        var from = Node.WorldPosition;
        var to = LookAtObject.WorldPosition;
        var dx = to.X - from.X;
        var dz = to.Z - from.Z;
        if (dx * dx + dz * dz < 1e-12f)
            return;
        Node.WorldRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dx, dz));
    }
}

/// <summary>Spins the object about its own <see cref="Axis"/> at <see cref="Speed"/> degrees per second.</summary>
public class RotateScript : NodeComponent
{
    public float Speed = 1f;
    public Vector3 Axis = Vector3.UnitY;

    protected override void OnTick()
    {
        if (Axis.LengthSquared() < 1e-12f)
            return;
        var step = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Axis), Speed * Clock.DeltaTime * MathF.PI / 180f);
        Node.LocalRotation = Quaternion.Normalize(Node.LocalRotation * step);
    }
}

/// <summary>Keeps the world rotation the object had when it started, whatever its parents do.</summary>
public class FixedRotationScript : NodeComponent
{
    public Quaternion FixedRotation = Quaternion.Identity;

    protected override void OnFirstTick() => FixedRotation = Node.WorldRotation;

    protected override void OnTick() => Node.WorldRotation = FixedRotation;
}
