using System.Numerics;

namespace Vizovudive.Engine.Animation;

/// <summary>What a curve of a clip drives on its target object.</summary>
public enum ClipProperty
{
    /// <summary>Local position (x, y, z).</summary>
    Position,
    /// <summary>Local rotation as Euler angles in degrees (x, y, z).</summary>
    Rotation,
    /// <summary>Local scale (x, y, z).</summary>
    Scale,
    /// <summary>Colour of the object's renderer or text (r, g, b, a).</summary>
    Colour,
    /// <summary>Active flag: on when the value is above 0.5; never blended, it steps.</summary>
    Active,
}

public enum ClipWrapMode
{
    /// <summary>Plays to the end, then stops and rewinds.</summary>
    Once,
    Loop,
    PingPong,
    /// <summary>Stays on the last pose and keeps playing.</summary>
    ClampForever,
}

/// <summary>A value at a time. Up to four components are used, as the property needs.</summary>
public sealed class ClipKey
{
    public ClipKey() { }

    public ClipKey(float time, params float[] value)
    {
        Time = time;
        Value = value;
    }

    public float Time { get; set; }
    public float[] Value { get; set; } = [];

    internal Vector4 AsVector(Vector4 fallback) => new(
        Value.Length > 0 ? Value[0] : fallback.X,
        Value.Length > 1 ? Value[1] : fallback.Y,
        Value.Length > 2 ? Value[2] : fallback.Z,
        Value.Length > 3 ? Value[3] : fallback.W);
}

/// <summary>Keys of one property of one object, linearly interpolated between keys and held beyond them.</summary>
public sealed class ClipCurve
{
    /// <summary>Path of the animated object below the clip's owner ("" for the owner itself), as "A/B".</summary>
    public string Path { get; set; } = string.Empty;
    public ClipProperty Property { get; set; }
    public List<ClipKey> Keys { get; set; } = new();

    public Vector4 Evaluate(float time, Vector4 fallback)
    {
        if (Keys.Count == 0)
        {
            return fallback;
        }
        if (time <= Keys[0].Time || Keys.Count == 1)
        {
            return Keys[0].AsVector(fallback);
        }
        for (int i = 1; i < Keys.Count; i++)
        {
            var b = Keys[i];
            if (time <= b.Time)
            {
                var a = Keys[i - 1];
                if (Property == ClipProperty.Active)
                {
                    return time < b.Time ? a.AsVector(fallback) : b.AsVector(fallback);
                }
                float span = b.Time - a.Time;
                float t = span > 0f ? (time - a.Time) / span : 1f;
                return Vector4.Lerp(a.AsVector(fallback), b.AsVector(fallback), t);
            }
        }
        return Keys[^1].AsVector(fallback);
    }

    public float EndTime => Keys.Count == 0 ? 0f : Keys[^1].Time;
}

/// <summary>At a time of its clip, calls the method of that name on the clip owner's components.</summary>
public sealed class ClipEvent
{
    public ClipEvent() { }

    public ClipEvent(float time, string function, object? argument = null)
    {
        Time = time;
        Function = function;
        Argument = argument;
    }

    public float Time { get; set; }
    public string Function { get; set; } = string.Empty;
    /// <summary>Optional argument: a text, a number or a flag as written in the template; null calls without one.</summary>
    public object? Argument { get; set; }
}

/// <summary>A named clip: curves and events over time. Templates hold these as data.</summary>
public sealed class AnimationClip
{
    private float? _length;

    public string Name { get; set; } = string.Empty;
    public float FrameRate { get; set; } = 60f;
    public ClipWrapMode WrapMode { get; set; } = ClipWrapMode.Once;
    public List<ClipCurve> Curves { get; set; } = new();
    public List<ClipEvent> Events { get; set; } = new();

    /// <summary>Length in seconds: as set, else the last key or event time.</summary>
    public float Length
    {
        get
        {
            if (_length.HasValue)
            {
                return _length.Value;
            }
            float end = 0f;
            foreach (var c in Curves)
            {
                end = MathF.Max(end, c.EndTime);
            }
            foreach (var e in Events)
            {
                end = MathF.Max(end, e.Time);
            }
            return end;
        }
        set => _length = value;
    }
}
