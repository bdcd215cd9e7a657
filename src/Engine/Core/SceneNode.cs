using System.Numerics;
using Vizovudive.Engine.Diagnostics;

namespace Vizovudive.Engine.Core;

/// <summary>
/// An object of the scene tree: name, tag, layer, activity, parent and ordered children, a transform and
/// components. Made by <see cref="Stage.CreateNode"/> or by instantiating a template.
/// Transforms use System.Numerics with row vectors: local matrix = scale * rotation * translation and
/// world = local * parent world. Axes: +X right, +Y up, +Z forward.
/// </summary>
public sealed class SceneNode
{
    public const string DefaultTag = "Untagged";

    private readonly List<SceneNode> _children = new();
    private readonly List<NodeComponent> _components = new();
    private bool _activeSelf = true;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal SceneNode(Stage stage, string name)
    {
        Stage = stage;
        Name = name;
    }

    public Stage Stage { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = DefaultTag;

    /// <summary>Layer number 0 to 31 (cameras render and ray casts count layers by mask).</summary>
    public int Layer { get; set; }

    public SceneNode? Parent { get; private set; }

    public IReadOnlyList<SceneNode> Children => _children;

    public IReadOnlyList<NodeComponent> Components => _components;

    /// <summary>The scene this node's tree belongs to (a root's own scene).</summary>
    public Scene Scene => Root.OwnScene!;

    internal Scene? OwnScene { get; set; }

    public SceneNode Root
    {
        get
        {
            var n = this;
            while (n.Parent != null)
                n = n.Parent;
            return n;
        }
    }

    /// <summary>False once the node has been removed (at the end of the frame, or at once).</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>True between a <see cref="Remove"/> and the end of the frame that carries it out.</summary>
    public bool IsRemovalPending { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => IsAlive && _activeSelf && (Parent == null || Parent.ActiveInHierarchy);

    /// <summary>"Parent/Child" names from the root down.</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    public override string ToString() => $"SceneNode({Path})";

    // ---- activity ------------------------------------------------------------------------------------------------

    public void SetActive(bool active)
    {
        if (_activeSelf == active || !IsAlive)
            return;
        var wasInTree = ActiveInHierarchy;
        _activeSelf = active;
        if (wasInTree != ActiveInHierarchy)
            RefreshTree();
    }

    internal void RefreshTree()
    {
        foreach (var c in _components.ToArray())
            c.RefreshActivation();
        foreach (var child in _children.ToArray())
            child.RefreshTree();
    }

    // ---- hierarchy ------------------------------------------------------------------------------------------------

    /// <summary>
    /// Moves the node under <paramref name="parent"/> (null: a root of its current scene), at the end of the
    /// parent's children. With <paramref name="keepWorld"/> the world position, rotation and scale stay; otherwise
    /// the local values stay.
    /// </summary>
    public void SetParent(SceneNode? parent, bool keepWorld = true)
    {
        if (!IsAlive || parent == Parent)
            return;
        if (parent != null)
        {
            if (!parent.IsAlive)
            {
                EngineLog.Error($"SetParent: \"{Name}\" cannot move under the removed node \"{parent.Name}\".");
                return;
            }
            if (parent.Stage != Stage)
                throw new InvalidOperationException("A node cannot move to another stage.");
            for (var p = parent; p != null; p = p.Parent)
                if (p == this)
                    throw new InvalidOperationException($"\"{Name}\" cannot become a child of its own descendant \"{parent.Name}\".");
        }
        var wasInTree = ActiveInHierarchy;
        var worldPos = WorldPosition;
        var worldRot = WorldRotation;
        var worldScale = LossyScale;
        var scene = Scene;

        if (Parent != null)
            Parent._children.Remove(this);
        else
            OwnScene?.RootList.Remove(this);

        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            OwnScene = null;
        }
        else
        {
            OwnScene = scene;
            scene.RootList.Add(this);
        }

        if (keepWorld)
        {
            WorldPosition = worldPos;
            WorldRotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        if (wasInTree != ActiveInHierarchy)
            RefreshTree();
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>Places the node at <paramref name="index"/> among its siblings (roots: among the scene's roots).</summary>
    public void SetSiblingIndex(int index)
    {
        var list = Parent?._children ?? OwnScene?.RootList;
        if (list == null || !list.Remove(this))
            return;
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public int SiblingIndex => (Parent?._children ?? OwnScene?.RootList)?.IndexOf(this) ?? -1;

    /// <summary>Keeps this node's whole tree (its root) across single scene loads.</summary>
    public void KeepAcrossLoads()
    {
        if (!IsAlive)
            return;
        var root = Root;
        if (root != this)
            EngineLog.Warning($"KeepAcrossLoads on \"{Name}\", which is not a root: its root \"{root.Name}\" is kept.");
        Stage.MoveToKeptScene(root);
    }

    // ---- transform --------------------------------------------------------------------------------------------------

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set => _localRotation = Quaternion.Normalize(value);
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>Local rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => _localRotation = MathUtil.FromEulerDegrees(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 WorldMatrix => Parent == null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    public Vector3 WorldPosition
    {
        get => Parent == null ? _localPosition : Vector3.Transform(_localPosition, Parent.WorldMatrix);
        set
        {
            if (Parent == null)
            {
                _localPosition = value;
                return;
            }
            _localPosition = Matrix4x4.Invert(Parent.WorldMatrix, out var inv) ? Vector3.Transform(value, inv) : value;
        }
    }

    public Quaternion WorldRotation
    {
        get => Parent == null ? _localRotation : Quaternion.Normalize(Parent.WorldRotation * _localRotation);
        set => _localRotation = Parent == null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(Parent.WorldRotation) * value);
    }

    /// <summary>World scale as the product of the local scales (exact without rotated, unevenly scaled parents).</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, WorldRotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, WorldRotation);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, WorldRotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) =>
        Matrix4x4.Invert(WorldMatrix, out var inv) ? Vector3.Transform(world, inv) : world;

    /// <summary>Moves the node by <paramref name="delta"/> along its own axes (world axes with <paramref name="worldSpace"/>).</summary>
    public void Translate(Vector3 delta, bool worldSpace = false)
    {
        if (worldSpace)
            WorldPosition += delta;
        else
            WorldPosition += Vector3.Transform(delta, WorldRotation);
    }

    // ---- components -----------------------------------------------------------------------------------------------

    public T AddComponent<T>() where T : NodeComponent, new() => (T)Attach(new T(), deferLifecycle: false);

    public NodeComponent AddComponent(Type type)
    {
        if (!typeof(NodeComponent).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        return Attach((NodeComponent)Activator.CreateInstance(type, nonPublic: true)!, deferLifecycle: false);
    }

    /// <summary>Attaches a component found by type name (see <see cref="ComponentRegistry"/>); null when none is known.</summary>
    public NodeComponent? AddComponent(string typeName)
    {
        var type = ComponentRegistry.Find(typeName);
        if (type == null)
        {
            EngineLog.Error($"AddComponent: no component type named \"{typeName}\".");
            return null;
        }
        return AddComponent(type);
    }

    /// <summary>
    /// Attaches a new <typeparamref name="T"/> and runs <paramref name="setup"/> on it before any callback, so its
    /// <see cref="NodeComponent.OnCreated"/> (at once on an active node) already sees the fields set. An exception of
    /// <paramref name="setup"/> is logged; the component stays attached.
    /// </summary>
    public T AddComponent<T>(Action<T> setup) where T : NodeComponent, new() => (T)AttachSetUp(new T(), c => setup((T)c));

    /// <summary>The type form of <see cref="AddComponent{T}(Action{T})"/>.</summary>
    public NodeComponent AddComponent(Type type, Action<NodeComponent> setup)
    {
        if (!typeof(NodeComponent).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        return AttachSetUp((NodeComponent)Activator.CreateInstance(type, nonPublic: true)!, setup);
    }

    /// <summary>The type-name form of <see cref="AddComponent{T}(Action{T})"/>; null (logged) when no such type is known.</summary>
    public NodeComponent? AddComponent(string typeName, Action<NodeComponent> setup)
    {
        var type = ComponentRegistry.Find(typeName);
        if (type == null)
        {
            EngineLog.Error($"AddComponent: no component type named \"{typeName}\".");
            return null;
        }
        return AddComponent(type, setup);
    }

    private NodeComponent AttachSetUp(NodeComponent component, Action<NodeComponent> setup)
    {
        Attach(component, deferLifecycle: true);
        try
        {
            setup(component);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"AddComponent: setting up {component.GetType().Name} on \"{Path}\"");
        }
        component.LifecycleDeferred = false;
        if (component.IsAlive)
            component.RefreshActivation();
        return component;
    }

    internal NodeComponent Attach(NodeComponent component, bool deferLifecycle)
    {
        if (!IsAlive)
            throw new InvalidOperationException($"Cannot add a component to the removed node \"{Name}\".");
        component.Node = this;
        component.LifecycleDeferred = deferLifecycle;
        _components.Add(component);
        Stage.Register(component);
        if (!deferLifecycle)
            component.RefreshActivation();
        return component;
    }

    /// <summary>The first live component of this node that is a <typeparamref name="T"/> (classes or interfaces).</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.Removed && c is T t)
                return t;
        return null;
    }

    public NodeComponent? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (!c.Removed && type.IsInstanceOfType(c))
                return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class => _components.Where(c => !c.Removed).OfType<T>().ToList();

    /// <summary>Calls <paramref name="action"/> on each live T of this node without building a list (per-frame callers).</summary>
    internal void ForEachComponent<T, TArg>(Action<T, TArg> action, TArg arg) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (!_components[i].Removed && _components[i] is T t)
                action(t, arg);
        }
    }

    /// <summary>First match on this node or below (depth first); inactive nodes only with <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var n in SelfAndDescendants(includeInactive))
        {
            var c = n.GetComponent<T>();
            if (c != null)
                return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SelfAndDescendants(includeInactive).SelectMany(n => n.GetComponents<T>()).ToList();

    /// <summary>First match on this node or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.Parent)
        {
            var c = n.GetComponent<T>();
            if (c != null)
                return c;
        }
        return null;
    }

    /// <summary>Appends the live components of type T on this node and its descendants, depth first.</summary>
    internal void CollectComponents<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!IsAlive || (!includeInactive && !ActiveInHierarchy))
            return;
        foreach (var c in _components)
            if (!c.Removed && c is T t)
                into.Add(t);
        foreach (var child in _children)
            child.CollectComponents(into, includeInactive);
    }

    public IEnumerable<SceneNode> SelfAndDescendants(bool includeInactive = true)
    {
        if (!IsAlive || (!includeInactive && !ActiveInHierarchy))
            yield break;
        yield return this;
        foreach (var child in _children.ToArray())
            foreach (var n in child.SelfAndDescendants(includeInactive))
                yield return n;
    }

    /// <summary>
    /// The descendant at a relative path "A/B/C" (each step a child by name, first match; ".." is the parent),
    /// inactive ones included; null when a step finds nothing.
    /// </summary>
    public SceneNode? FindChild(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == "..")
                node = node.Parent;
            else if (part != ".")
                node = node._children.FirstOrDefault(c => c.IsAlive && c.Name == part);
            if (node == null)
                return null;
        }
        return node;
    }

    // ---- named messages -----------------------------------------------------------------------------------------------

    /// <summary>
    /// Calls the parameterless method <paramref name="message"/> on every component of this node that has one,
    /// silently when none has. A node not active in the tree receives nothing.
    /// </summary>
    public void Deliver(string message) => DeliverCore(message, false, null);

    /// <summary>
    /// Calls <paramref name="message"/> on every component of this node that has it: per component the
    /// one-parameter overload that accepts <paramref name="argument"/> when there is one, else the parameterless
    /// one, never both. Disabled components receive it too; a node not active in the tree receives nothing.
    /// </summary>
    public void Deliver(string message, object? argument) => DeliverCore(message, true, argument);

    /// <summary><see cref="Deliver(string, object?)"/> to this node and every active node below it.</summary>
    public void DeliverToTree(string message, object? argument)
    {
        foreach (var n in SelfAndDescendants(includeInactive: false).ToList())
            n.Deliver(message, argument);
    }

    private void DeliverCore(string message, bool hasArgument, object? argument)
    {
        if (!ActiveInHierarchy || string.IsNullOrEmpty(message))
            return;
        foreach (var c in _components.ToArray())
        {
            if (c.Removed)
                continue;
            MessageDelivery.Deliver(c, message, hasArgument, argument);
        }
    }

    // ---- removal ----------------------------------------------------------------------------------------------------------

    /// <summary>Removes the node and its tree at the end of this frame (<paramref name="atOnce"/>: now).</summary>
    public void Remove(bool atOnce = false)
    {
        if (!IsAlive)
            return;
        if (atOnce || !Stage.InFrame)
            RemoveNow();
        else if (!IsRemovalPending)
        {
            IsRemovalPending = true;
            Stage.QueueRemoval(this);
        }
    }

    /// <summary>Removes one component at the end of the frame (<paramref name="atOnce"/>: now).</summary>
    public void RemoveComponent(NodeComponent component, bool atOnce = false)
    {
        if (component.Node != this || component.Removed)
            return;
        if (atOnce || !Stage.InFrame)
            RemoveComponentNow(component);
        else if (!component.RemovalPending)
        {
            component.RemovalPending = true;
            Stage.QueueRemoval(component);
        }
    }

    internal void RemoveComponentNow(NodeComponent c)
    {
        if (c.Removed)
            return;
        if (c.Activated)
        {
            c.Activated = false;
            c.Invoke(c.OnDeactivated, nameof(c.OnDeactivated));
        }
        var created = c.Created;
        c.Removed = true;
        Stage.Scheduler.Forget(c);
        if (created)
            c.Invoke(c.OnRemoved, nameof(c.OnRemoved));
        _components.Remove(c);
    }

    internal void RemoveNow()
    {
        if (!IsAlive)
            return;
        var tree = SelfAndDescendants().ToList();
        // Deactivate the whole tree first, then tell each component it is removed, then detach.
        foreach (var n in tree)
            foreach (var c in n._components.ToArray())
                if (c.Activated && !c.Removed)
                {
                    c.Activated = false;
                    c.Invoke(c.OnDeactivated, nameof(c.OnDeactivated));
                }
        foreach (var n in tree)
            foreach (var c in n._components.ToArray())
            {
                if (c.Removed)
                    continue;
                var created = c.Created;
                c.Removed = true;
                Stage.Scheduler.Forget(c);
                if (created)
                    c.Invoke(c.OnRemoved, nameof(c.OnRemoved));
            }
        if (Parent != null)
            Parent._children.Remove(this);
        else
            OwnScene?.RootList.Remove(this);
        foreach (var n in tree)
        {
            n.IsAlive = false;
            n.IsRemovalPending = false;
        }
        Stage.NodeRemoved(this);
    }
}
