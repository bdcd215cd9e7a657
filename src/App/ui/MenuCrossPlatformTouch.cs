using System.Numerics;

namespace Vizovudive.UI;

/// <summary>
/// One touch record: a finger's (or the mouse's) report for a frame, and also the tracked touch that folds those
/// reports in. Positions are screen pixels with the origin at the bottom left.
/// </summary>
public sealed class MenuCrossPlatformTouch
{
    /// <summary>The platform's finger id; the mouse uses -52.</summary>
    public int Id;

    public Vector3 Position;

    /// <summary><see cref="Position"/> divided by the smaller screen side.</summary>
    public Vector3 NormalizedPosition;

    /// <summary>Movement folded into the touch this frame, in pixels.</summary>
    public Vector3 Distance;

    public Vector3 NormalizedDistance;

    public MenuCrossPlatformInput.TOUCH_STATE State;

    public MenuCrossPlatformInput.INPUT_SOURCE Source;

    /// <summary>Records of this finger not yet folded into it.</summary>
    public List<MenuCrossPlatformTouch> Buffer = new();

    public override string ToString() =>
        FormattableString.Invariant($"Touch({Id}, {State}, {Source}, ({Position.X:0.#}, {Position.Y:0.#}), d=({Distance.X:0.#}, {Distance.Y:0.#}))");
}
