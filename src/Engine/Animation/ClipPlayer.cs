using System.Numerics;

namespace Vizovudive.Engine.Animation;

/// <summary>What a clip player animates: the owner's objects by path, their properties, and event delivery.</summary>
public interface IClipTarget
{
    /// <summary>The current value of a property, used where a key leaves components out and for blending.</summary>
    bool TryRead(string path, ClipProperty property, out Vector4 value);

    void Write(string path, ClipProperty property, Vector4 value);

    /// <summary>Calls the event's method on the owner's components.</summary>
    void Fire(ClipEvent clipEvent);
}

/// <summary>
/// Plays named clips on one target. Play continues a clip from its time and stops the others (they rewind);
/// a clip that ends naturally stops and rewinds; a cross-fade blends weights over a time. Events fire once
/// when the play head passes their time, and once more for each replay.
/// </summary>
public sealed class ClipPlayer
{
    private readonly List<ClipState> _states = new();
    private readonly Dictionary<(string, ClipProperty), (Vector4 Sum, float Weight)> _blend = new();
    private readonly List<ClipEvent> _firing = new();

    public IReadOnlyList<ClipState> States => _states;

    /// <summary>The clip <see cref="Play()"/> starts; the first clip added unless set.</summary>
    public string? DefaultClip { get; set; }

    public ClipState? this[string name] => Find(name);

    public void AddClip(AnimationClip clip)
    {
        var existing = _states.FindIndex(s => s.Name == clip.Name);
        var state = new ClipState(clip);
        if (existing >= 0)
        {
            _states[existing] = state;
        }
        else
        {
            _states.Add(state);
        }
        DefaultClip ??= clip.Name;
    }

    public bool Has(string name) => Find(name) != null;

    public bool IsPlaying(string name) => Find(name)?.Enabled == true;

    public bool IsPlayingAny => _states.Exists(s => s.Enabled);

    public bool Play() => DefaultClip != null && Play(DefaultClip);

    public bool Play(string name)
    {
        var state = Find(name);
        if (state == null)
        {
            return false;
        }
        foreach (var other in _states)
        {
            if (other != state)
            {
                StopState(other);
            }
        }
        Start(state);
        state.Weight = 1f;
        state.FadeTarget = 1f;
        state.FadeRate = 0f;
        return true;
    }

    public bool CrossFade(string name, float fadeLength = 0.3f)
    {
        var state = Find(name);
        if (state == null)
        {
            return false;
        }
        if (fadeLength <= 0f)
        {
            return Play(name);
        }
        float rate = 1f / fadeLength;
        foreach (var other in _states)
        {
            if (other != state && other.Enabled)
            {
                other.FadeTarget = 0f;
                other.FadeRate = rate;
            }
        }
        if (!state.Enabled)
        {
            Start(state);
            state.Weight = 0f;
        }
        state.FadeTarget = 1f;
        state.FadeRate = rate;
        return true;
    }

    public void Stop()
    {
        foreach (var s in _states)
        {
            StopState(s);
        }
    }

    public void Stop(string name)
    {
        var state = Find(name);
        if (state != null)
        {
            StopState(state);
        }
    }

    /// <summary>Moves every playing clip on by the frame time, writes the blended pose, then fires passed events.</summary>
    public void Advance(float deltaTime, IClipTarget target)
    {
        _blend.Clear();
        _firing.Clear();
        bool any = false;
        foreach (var state in _states)
        {
            if (!state.Enabled)
            {
                continue;
            }
            any = true;
            StepWeight(state, deltaTime);
            float sampleTime = StepTime(state, deltaTime);
            if (state.Weight > 0f)
            {
                Accumulate(state, sampleTime, target);
            }
            if (state.Enabled && state.FadeTarget <= 0f && state.Weight <= 0f)
            {
                StopState(state);
            }
        }
        if (!any)
        {
            return;
        }
        foreach (var ((path, property), (sum, weight)) in _blend)
        {
            if (weight <= 0f)
            {
                continue;
            }
            var value = sum / weight;
            if (weight < 1f && property != ClipProperty.Active && target.TryRead(path, property, out var current))
            {
                value = Vector4.Lerp(current, value, weight);
            }
            target.Write(path, property, value);
        }
        // Events run last: they may start or stop clips of this very player.
        foreach (var e in _firing.ToArray())
        {
            target.Fire(e);
        }
    }

    private static void Start(ClipState state)
    {
        if (!state.Enabled)
        {
            state.Enabled = true;
            state.EventsFromInclusive = true;
        }
    }

    private static void StopState(ClipState state)
    {
        state.Enabled = false;
        state.Weight = 0f;
        state.FadeRate = 0f;
        state.FadeTarget = 1f;
        state.Time = 0f;
    }

    private static void StepWeight(ClipState state, float dt)
    {
        if (state.FadeRate <= 0f)
        {
            return;
        }
        float step = state.FadeRate * dt;
        state.Weight = state.Weight < state.FadeTarget
            ? MathF.Min(state.FadeTarget, state.Weight + step)
            : MathF.Max(state.FadeTarget, state.Weight - step);
        if (state.Weight == state.FadeTarget)
        {
            state.FadeRate = 0f;
        }
    }

    /// <summary>Advances the state's time, collects the events passed, and returns the time to sample.</summary>
    private float StepTime(ClipState state, float dt)
    {
        float length = state.Length;
        float prev = state.Time;
        bool inclusive = state.EventsFromInclusive;
        state.EventsFromInclusive = false;
        float next = prev + dt * state.Speed;

        switch (state.WrapMode)
        {
            case ClipWrapMode.Loop when length > 0f:
            {
                // Walk whole laps so a long frame still fires each event once per lap.
                int laps = 0;
                while (next >= length && laps < 1000)
                {
                    Collect(state, prev, length, inclusive);
                    prev = 0f;
                    inclusive = true;
                    next -= length;
                    laps++;
                }
                Collect(state, prev, next, inclusive);
                state.SetTimeQuiet(next);
                return next;
            }
            case ClipWrapMode.PingPong when length > 0f:
            {
                Collect(state, MathF.Min(prev, next), MathF.Max(prev, next), inclusive);
                state.SetTimeQuiet(next);
                float cycle = next % (2f * length);
                return cycle <= length ? cycle : 2f * length - cycle;
            }
            case ClipWrapMode.ClampForever:
            {
                float clamped = MathF.Min(next, length);
                if (prev < length || inclusive)
                {
                    Collect(state, prev, clamped, inclusive);
                }
                state.SetTimeQuiet(next);
                return clamped;
            }
            default:
            {
                if (state.Speed < 0f)
                {
                    Collect(state, MathF.Max(0f, next), prev, inclusive);
                    if (next <= 0f)
                    {
                        StopState(state);
                        return 0f;
                    }
                    state.SetTimeQuiet(next);
                    return next;
                }
                if (next >= length)
                {
                    Collect(state, MathF.Min(prev, length), length, inclusive);
                    // A natural end shows the last pose, then stops and rewinds.
                    float weight = state.Weight;
                    StopState(state);
                    state.Weight = weight;
                    return length;
                }
                Collect(state, prev, next, inclusive);
                state.SetTimeQuiet(next);
                return next;
            }
        }
    }

    private void Collect(ClipState state, float from, float to, bool inclusiveFrom)
    {
        foreach (var e in state.Clip.Events)
        {
            bool after = inclusiveFrom ? e.Time >= from : e.Time > from;
            if (after && e.Time <= to)
            {
                _firing.Add(e);
            }
        }
    }

    private void Accumulate(ClipState state, float time, IClipTarget target)
    {
        foreach (var curve in state.Clip.Curves)
        {
            var fallback = target.TryRead(curve.Path, curve.Property, out var current) ? current : Vector4.Zero;
            var v = curve.Evaluate(time, fallback);
            var key = (curve.Path, curve.Property);
            _blend.TryGetValue(key, out var acc);
            if (curve.Property == ClipProperty.Active)
            {
                // Steps are not blended: the heaviest clip decides.
                if (state.Weight >= acc.Weight)
                {
                    _blend[key] = (v * state.Weight, state.Weight);
                }
                continue;
            }
            _blend[key] = (acc.Sum + v * state.Weight, acc.Weight + state.Weight);
        }
    }

    private ClipState? Find(string name)
    {
        foreach (var s in _states)
        {
            if (s.Name == name)
            {
                return s;
            }
        }
        return null;
    }
}
