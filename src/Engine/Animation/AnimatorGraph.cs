namespace Vizovudive.Engine.Animation;

/// <summary>One state of an animator: the clip it plays.</summary>
public sealed class AnimatorStateDef
{
    public string Name { get; set; } = string.Empty;
    public string Clip { get; set; } = string.Empty;
    public float Speed { get; set; } = 1f;
}

/// <summary>A condition on a boolean parameter.</summary>
public sealed class AnimatorCondition
{
    public string Parameter { get; set; } = string.Empty;
    public bool Value { get; set; } = true;
}

/// <summary>
/// A move between states when every condition holds. An empty <see cref="From"/> means from any state
/// (never to the state already current). A <see cref="Duration"/> above 0 cross-fades.
/// </summary>
public sealed class AnimatorTransition
{
    public string From { get; set; } = string.Empty;
    public string To { get; set; } = string.Empty;
    public List<AnimatorCondition> Conditions { get; set; } = new();
    public float Duration { get; set; }
}

/// <summary>The data of an animator: parameters with defaults, states, the entry state and transitions.</summary>
public sealed class AnimatorGraph
{
    public Dictionary<string, bool> Parameters { get; set; } = new();
    public List<AnimatorStateDef> States { get; set; } = new();
    public string DefaultState { get; set; } = string.Empty;
    public List<AnimatorTransition> Transitions { get; set; } = new();
}

/// <summary>
/// Runs an <see cref="AnimatorGraph"/>: keeps the parameters and the current state and, each step, picks at most
/// one transition (those from the current state first, in order, then those from any state).
/// </summary>
public sealed class AnimatorMachine
{
    private readonly Dictionary<string, bool> _values = new(StringComparer.Ordinal);

    public AnimatorMachine(AnimatorGraph graph)
    {
        Graph = graph;
        foreach (var (k, v) in graph.Parameters)
        {
            _values[k] = v;
        }
    }

    public AnimatorGraph Graph { get; }
    public string? CurrentState { get; private set; }

    public bool GetBool(string name) => _values.TryGetValue(name, out var v) && v;

    public void SetBool(string name, bool value) => _values[name] = value;

    public bool HasParameter(string name) => _values.ContainsKey(name);

    public AnimatorStateDef? State(string name) => Graph.States.Find(s => s.Name == name);

    private bool AllHold(List<AnimatorCondition> conditions)
    {
        for (int i = 0; i < conditions.Count; i++)
        {
            if (GetBool(conditions[i].Parameter) != conditions[i].Value)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The state to enter this step with its fade, or null to stay. The first call enters the default state.</summary>
    public (AnimatorStateDef State, float Duration)? Step()
    {
        if (CurrentState == null)
        {
            var entry = State(Graph.DefaultState) ?? (Graph.States.Count > 0 ? Graph.States[0] : null);
            if (entry == null)
            {
                return null;
            }
            CurrentState = entry.Name;
            return (entry, 0f);
        }
        // Runs every frame: plain loops, so a steady animator allocates nothing.
        for (int pass = 0; pass < 2; pass++)
        {
            bool fromAny = pass == 1;
            var transitions = Graph.Transitions;
            for (int i = 0; i < transitions.Count; i++)
            {
                var t = transitions[i];
                bool any = string.IsNullOrEmpty(t.From);
                if (any != fromAny || (!any && t.From != CurrentState) || (any && t.To == CurrentState))
                {
                    continue;
                }
                if (AllHold(t.Conditions))
                {
                    var target = State(t.To);
                    if (target == null)
                    {
                        continue;
                    }
                    CurrentState = target.Name;
                    return (target, t.Duration);
                }
            }
        }
        return null;
    }
}
