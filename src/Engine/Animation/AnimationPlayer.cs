using System.Numerics;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Rendering;

namespace Vizovudive.Engine.Animation;

/// <summary>
/// Plays the named clips of its node (given in the template as <see cref="Clips"/>). Curves animate the node or
/// nodes below it by path; events call a method by name on the node's components. Clips advance in the frame's
/// clip step, after routines and before late ticks, while the node is active.
/// </summary>
public sealed class AnimationPlayer : NodeComponent, IClipTarget
{
    private ClipPlayer _player = new();
    private Dictionary<string, SceneNode?> _paths = new(StringComparer.Ordinal);
    private bool _built;

    // A copy plays its own clips on its own children: it starts with a fresh player and no looked-up paths.
    internal override void OnCopied()
    {
        _player = new ClipPlayer();
        _paths = new Dictionary<string, SceneNode?>(StringComparer.Ordinal);
        _built = false;
    }

    public List<AnimationClip> Clips { get; set; } = new();

    /// <summary>The clip played when the node first becomes active with <see cref="PlayAutomatically"/>; the first clip when empty.</summary>
    public string? DefaultClip { get; set; }

    public bool PlayAutomatically { get; set; } = true;

    public ClipState? this[string name]
    {
        get
        {
            Build();
            return _player[name];
        }
    }

    public IReadOnlyList<ClipState> States
    {
        get
        {
            Build();
            return _player.States;
        }
    }

    public AnimationClip? Clip => Build()[DefaultClip ?? string.Empty]?.Clip ?? (Clips.Count > 0 ? Clips[0] : null);

    public bool Has(string name) => Build().Has(name);

    public bool IsPlaying(string name) => Build().IsPlaying(name);

    public bool IsPlayingAny => Build().IsPlayingAny;

    public bool Play() => Build().Play();

    public bool Play(string name) => Build().Play(name);

    public bool CrossFade(string name, float fadeLength = 0.3f) => Build().CrossFade(name, fadeLength);

    public void Stop() => Build().Stop();

    public void Stop(string name) => Build().Stop(name);

    /// <summary>Adds or replaces a clip at run time.</summary>
    public void AddClip(AnimationClip clip)
    {
        Build().AddClip(clip);
        if (!Clips.Contains(clip))
        {
            Clips.Add(clip);
        }
    }

    /// <summary>Moves the clips on by a time (the clip step does this every frame).</summary>
    public void Advance(float deltaTime) => Build().Advance(deltaTime, this);

    protected internal override void OnActivated()
    {
        Build();
        Presentation.PresentationLayer.Of(Stage);
        AnimationRegistry.Of(Stage).Add(this);
    }

    protected internal override void OnFirstTick()
    {
        if (PlayAutomatically && !_player.IsPlayingAny)
        {
            _player.Play();
        }
    }

    protected internal override void OnDeactivated() => AnimationRegistry.Of(Stage).Remove(this);

    protected internal override void OnRemoved() => AnimationRegistry.Of(Stage).Remove(this);

    private ClipPlayer Build()
    {
        if (!_built)
        {
            _built = true;
            foreach (var c in Clips)
            {
                _player.AddClip(c);
            }
            if (!string.IsNullOrEmpty(DefaultClip))
            {
                _player.DefaultClip = DefaultClip;
            }
        }
        return _player;
    }

    /// <summary>Template numbers arrive as 64-bit values; events take the 32-bit int and float that methods declare.</summary>
    private static object? Narrow(object? value) => value switch
    {
        long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
        double d => (float)d,
        _ => value,
    };

    private SceneNode? Resolve(string path)
    {
        if (path.Length == 0)
        {
            return Node;
        }
        if (!_paths.TryGetValue(path, out var n) || n is not { IsAlive: true })
        {
            n = Node.FindChild(path);
            _paths[path] = n;
        }
        return n;
    }

    bool IClipTarget.TryRead(string path, ClipProperty property, out Vector4 value)
    {
        value = default;
        var n = Resolve(path);
        if (n == null)
        {
            return false;
        }
        switch (property)
        {
            case ClipProperty.Position:
                value = new Vector4(n.LocalPosition, 0f);
                return true;
            case ClipProperty.Rotation:
                value = new Vector4(n.LocalEulerAngles, 0f);
                return true;
            case ClipProperty.Scale:
                value = new Vector4(n.LocalScale, 0f);
                return true;
            case ClipProperty.Colour:
                var r = n.GetComponent<Renderer>();
                if (r == null)
                {
                    return false;
                }
                var c = r.Colour;
                value = new Vector4(c.R, c.G, c.B, c.A);
                return true;
            case ClipProperty.Active:
                value = new Vector4(n.ActiveSelf ? 1f : 0f, 0f, 0f, 0f);
                return true;
        }
        return false;
    }

    void IClipTarget.Write(string path, ClipProperty property, Vector4 value)
    {
        var n = Resolve(path);
        if (n == null)
        {
            return;
        }
        switch (property)
        {
            case ClipProperty.Position:
                n.LocalPosition = new Vector3(value.X, value.Y, value.Z);
                break;
            case ClipProperty.Rotation:
                n.LocalEulerAngles = new Vector3(value.X, value.Y, value.Z);
                break;
            case ClipProperty.Scale:
                n.LocalScale = new Vector3(value.X, value.Y, value.Z);
                break;
            case ClipProperty.Colour:
                var colour = new Colour(value.X, value.Y, value.Z, value.W);
                n.ForEachComponent<Renderer, Colour>(static (r, c) => r.Colour = c, colour);
                break;
            case ClipProperty.Active:
                bool on = value.X > 0.5f;
                if (n.ActiveSelf != on)
                {
                    n.SetActive(on);
                }
                break;
        }
    }

    void IClipTarget.Fire(ClipEvent e)
    {
        if (!IsAlive || string.IsNullOrEmpty(e.Function))
        {
            return;
        }
        if (e.Argument == null)
        {
            Node.Deliver(e.Function);
        }
        else
        {
            Node.Deliver(e.Function, Narrow(e.Argument is Newtonsoft.Json.Linq.JValue jv ? jv.Value : e.Argument));
        }
    }
}

/// <summary>
/// Picks clips of the <see cref="AnimationPlayer"/> on its node from boolean parameters, by its
/// <see cref="Graph"/>'s transitions, evaluated once per frame in the clip step.
/// </summary>
public sealed class Animator : NodeComponent
{
    private AnimatorMachine? _machine;

    // A copy keeps the graph but has parameters and a state of its own.
    internal override void OnCopied() => _machine = null;

    public AnimatorGraph Graph { get; set; } = new();

    public string? CurrentState => Machine.CurrentState;

    public bool GetBool(string name) => Machine.GetBool(name);

    public void SetBool(string name, bool value) => Machine.SetBool(name, value);

    private AnimatorMachine Machine => _machine ??= new AnimatorMachine(Graph);

    internal void Evaluate()
    {
        var player = Node.GetComponent<AnimationPlayer>();
        if (player == null)
        {
            return;
        }
        if (Machine.Step() is { } move)
        {
            if (player[move.State.Clip] is { } state)
            {
                state.Speed = move.State.Speed;
            }
            if (move.Duration > 0f)
            {
                player.CrossFade(move.State.Clip, move.Duration);
            }
            else
            {
                player.Play(move.State.Clip);
            }
        }
    }

    protected internal override void OnActivated()
    {
        Presentation.PresentationLayer.Of(Stage);
        AnimationRegistry.Of(Stage).Add(this);
    }

    protected internal override void OnDeactivated() => AnimationRegistry.Of(Stage).Remove(this);

    protected internal override void OnRemoved() => AnimationRegistry.Of(Stage).Remove(this);
}

/// <summary>The active players and animators of a stage, stepped by the clip step.</summary>
public sealed class AnimationRegistry
{
    private readonly List<AnimationPlayer> _players = new();
    private readonly List<Animator> _animators = new();
    private readonly List<AnimationPlayer> _playerSnapshot = new();
    private readonly List<Animator> _animatorSnapshot = new();

    public static AnimationRegistry Of(Stage stage)
    {
        var r = stage.Services.Get<AnimationRegistry>();
        if (r == null)
        {
            r = new AnimationRegistry();
            stage.Services.Set(r);
        }
        return r;
    }

    internal void Add(AnimationPlayer p)
    {
        if (!_players.Contains(p))
        {
            _players.Add(p);
        }
    }

    internal void Remove(AnimationPlayer p) => _players.Remove(p);

    internal void Add(Animator a)
    {
        if (!_animators.Contains(a))
        {
            _animators.Add(a);
        }
    }

    internal void Remove(Animator a) => _animators.Remove(a);

    /// <summary>One clip step: animators choose, then players advance and fire their events.</summary>
    public void Step(float deltaTime)
    {
        // Copied into kept buffers: a clip event may add or remove players, and a frame must not allocate.
        _animatorSnapshot.Clear();
        _animatorSnapshot.AddRange(_animators);
        foreach (var a in _animatorSnapshot)
        {
            if (a.IsActiveAndEnabled)
            {
                a.Evaluate();
            }
        }
        _animatorSnapshot.Clear();
        _playerSnapshot.Clear();
        _playerSnapshot.AddRange(_players);
        foreach (var p in _playerSnapshot)
        {
            if (p.IsActiveAndEnabled)
            {
                p.Advance(deltaTime);
            }
        }
        _playerSnapshot.Clear();
    }
}
