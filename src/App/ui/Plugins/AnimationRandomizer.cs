using Vizovudive.Engine.Animation;
using Vizovudive.Engine.Core;

namespace Vizovudive.UI.Plugins;

/// <summary>
/// Starts every clip of the object at a random point (or a fixed one) so that copies of one object do not move in
/// step. Templates name it by its full name, "Vizovudive.UI.Plugins.AnimationRandomizer".
/// </summary>
public class AnimationRandomizer : NodeComponent
{
    public bool RandomizeStartingNormalizedTime = true;
    public float StartingNormalizedTime;

    internal Random Random { get; set; } = Random.Shared;

    protected override void OnFirstTick()
    {
        var player = GetComponent<AnimationPlayer>();
        if (player == null)
            return;
        foreach (var state in player.States)
            state.NormalizedTime = RandomizeStartingNormalizedTime ? (float)Random.NextDouble() : StartingNormalizedTime;
    }
}
