namespace Vizovudive.Engine.Animation;

/// <summary>The play state of one clip on one player: time, speed, weight and whether it plays.</summary>
public sealed class ClipState
{
    internal ClipState(AnimationClip clip)
    {
        Clip = clip;
        WrapMode = clip.WrapMode;
    }

    public AnimationClip Clip { get; }
    public string Name => Clip.Name;
    public float Length => Clip.Length;
    public float FrameRate => Clip.FrameRate;
    public ClipWrapMode WrapMode { get; set; }
    public float Speed { get; set; } = 1f;
    public float Weight { get; set; }
    public bool Enabled { get; internal set; }

    private float _time;

    /// <summary>Play position in seconds. Setting it makes events exactly at the new time fire on the next step.</summary>
    public float Time
    {
        get => _time;
        set
        {
            _time = value;
            EventsFromInclusive = true;
        }
    }

    /// <summary>Play position as a fraction of the length (1 is the end).</summary>
    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }

    internal bool EventsFromInclusive { get; set; } = true;
    internal float FadeTarget { get; set; } = 1f;
    internal float FadeRate { get; set; }

    internal void SetTimeQuiet(float t) => _time = t;
}
