using System.Collections.Concurrent;
using Vizovudive.Engine.Diagnostics;
using Vizovudive.Engine.Scenes;

namespace Vizovudive.Engine.Core;

/// <summary>
/// The running world: loaded scenes, the frame loop, global look-ups, services and the main-thread queue.
/// A host calls <see cref="RunFrame"/> once per frame with the elapsed seconds. One frame, in this order:
/// <list type="number">
/// <item>input poll: <see cref="IFrameSystem.PollInput"/> of every system;</item>
/// <item>the main-thread queue: work handed over with <see cref="Post"/> before this step began;</item>
/// <item>first ticks: <see cref="NodeComponent.OnFirstTick"/> of components activated since the last frame;</item>
/// <item>ticks: <see cref="NodeComponent.OnTick"/>;</item>
/// <item>delayed calls that are due, then routines that are ready to resume;</item>
/// <item>clips: <see cref="IFrameSystem.AdvanceClips"/> of every system;</item>
/// <item>late ticks: <see cref="NodeComponent.OnLateTick"/>;</item>
/// <item>end-of-frame waits: routines that yielded <see cref="WaitEndOfFrame"/>;</item>
/// <item>pending removals (nodes and components removed without "at once"), then a pending scene load;</item>
/// <item>present: <see cref="IFrameSystem.Present"/> of every system.</item>
/// </list>
/// Components tick in the order they were attached. Everything runs on the thread that calls RunFrame (the
/// engine thread); only <see cref="Post"/> may be called from other threads.
/// </summary>
public sealed class Stage
{
    [ThreadStatic]
    private static Stage? _current;

    private readonly List<Scene> _scenes = new();
    private readonly List<NodeComponent> _components = new();
    private readonly List<NodeComponent> _firstTickQueue = new();
    private readonly List<object> _pendingRemovals = new();
    private readonly List<IFrameSystem> _systems = new();
    private readonly List<IFrameSystem> _systemSnapshot = new();
    private readonly List<NodeComponent> _componentSnapshot = new();
    private readonly List<NodeComponent> _startSnapshot = new();
    private static readonly Predicate<NodeComponent> IsRemoved = c => c.Removed;
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly Scene _keptScene;
    private Scene _activeScene;
    private readonly List<(string Name, bool Additive)> _pendingLoads = new();
    private int _engineThreadId;

    public Stage(ResourceStore? resources = null)
    {
        Resources = resources ?? ResourceStore.ForApplication();
        _keptScene = new Scene("KeptAcrossLoads", kept: true);
        _activeScene = new Scene("Untitled");
        _scenes.Add(_activeScene);
        _engineThreadId = Environment.CurrentManagedThreadId;
        _current = this;
    }

    /// <summary>The stage whose frame runs (or which was made last) on the calling thread.</summary>
    public static Stage? Current => _current;

    public FrameClock Clock { get; } = new();

    public StageServices Services { get; } = new();

    public ResourceStore Resources { get; }

    internal Scheduler Scheduler { get; } = new();

    /// <summary>Window or screen size in pixels, as the host last reported it.</summary>
    public int ScreenWidth { get; private set; } = 540;

    public int ScreenHeight { get; private set; } = 960;

    public bool IsPaused { get; private set; }

    public bool QuitRequested { get; private set; }

    /// <summary>True while <see cref="RunFrame"/> is running.</summary>
    public bool InFrame { get; private set; }

    public bool IsEngineThread => Environment.CurrentManagedThreadId == _engineThreadId;

    /// <summary>The scene new nodes go to: the last scene loaded singly (or the initial empty one).</summary>
    public Scene ActiveScene => _activeScene;

    /// <summary>Loaded scenes, the kept-across-loads scene last when it holds anything.</summary>
    public IReadOnlyList<Scene> Scenes => _keptScene.RootList.Count > 0 ? [.. _scenes, _keptScene] : _scenes;

    public int ActiveRoutineCount => Scheduler.RoutineCount;

    /// <summary>Work handed over with <see cref="Post"/> that has not run yet.</summary>
    public int PendingPostCount => _posted.Count;

    // ---- host side ------------------------------------------------------------------------------------------------

    public void AddSystem(IFrameSystem system)
    {
        if (!_systems.Contains(system))
            _systems.Add(system);
    }

    public void RemoveSystem(IFrameSystem system) => _systems.Remove(system);

    public IReadOnlyList<IFrameSystem> Systems => _systems;

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    /// <summary>Pauses (true) or resumes (false) the application: <see cref="NodeComponent.OnPause"/> to activated components.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused)
            return;
        IsPaused = paused;
        foreach (var c in _components.ToArray())
            if (c.Activated && !c.Removed)
                c.Invoke(() => c.OnPause(paused), nameof(NodeComponent.OnPause));
    }

    /// <summary>Asks the host to end the run after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Hands work to the engine thread; it runs early in the next frame. Safe from any thread.</summary>
    public void Post(Action work) => _posted.Enqueue(work ?? throw new ArgumentNullException(nameof(work)));

    /// <summary>Runs one frame covering <paramref name="deltaSeconds"/> of engine time.</summary>
    public void RunFrame(float deltaSeconds)
    {
        if (InFrame)
            throw new InvalidOperationException("RunFrame is not re-entrant.");
        _current = this;
        _engineThreadId = Environment.CurrentManagedThreadId;
        Clock.Advance(deltaSeconds);
        InFrame = true;
        try
        {
            SnapshotSystems();
            foreach (var s in _systemSnapshot)
            {
                try { s.PollInput(this); }
                catch (Exception e) { EngineLog.Exception(e, "input poll"); }
            }

            DrainPosted();

            _startSnapshot.Clear();
            _startSnapshot.AddRange(_firstTickQueue);
            _firstTickQueue.Clear();
            foreach (var c in _startSnapshot)
            {
                c.StartQueued = false;
                if (c.Removed || c.Started || !c.Activated)
                    continue;
                c.Started = true;
                c.RunStep(NodeComponent.Step.FirstTick);
            }
            _startSnapshot.Clear();

            // Components added by a tick join in the next frame; the snapshot buffers are kept, so a frame allocates nothing.
            SnapshotComponents();
            foreach (var c in _componentSnapshot)
                if (c.Activated && c.Started && !c.Removed)
                    c.RunStep(NodeComponent.Step.Tick);

            Scheduler.RunStep(Clock);

            foreach (var s in _systemSnapshot)
            {
                try { s.AdvanceClips(this); }
                catch (Exception e) { EngineLog.Exception(e, "clip step"); }
            }

            SnapshotComponents();
            foreach (var c in _componentSnapshot)
                if (c.Activated && c.Started && !c.Removed)
                    c.RunStep(NodeComponent.Step.LateTick);
            _componentSnapshot.Clear();

            Scheduler.RunEndOfFrame(Clock);

            RunPendingRemovals();
            if (_pendingLoads.Count > 0)
            {
                var loads = _pendingLoads.ToArray();
                _pendingLoads.Clear();
                InFrame = false;
                foreach (var (name, additive) in loads)
                    Guard(() => LoadSceneNow(name, additive), $"loading scene \"{name}\"");
                InFrame = true;
            }
            _components.RemoveAll(IsRemoved);
        }
        finally
        {
            InFrame = false;
        }
        SnapshotSystems();
        foreach (var s in _systemSnapshot)
        {
            try { s.Present(this); }
            catch (Exception e) { EngineLog.Exception(e, "present"); }
        }
        _systemSnapshot.Clear();
    }

    private void SnapshotSystems()
    {
        _systemSnapshot.Clear();
        _systemSnapshot.AddRange(_systems);
    }

    private void SnapshotComponents()
    {
        _componentSnapshot.Clear();
        _componentSnapshot.AddRange(_components);
    }

    private void DrainPosted()
    {
        // Only what was queued before this step: work that posts more work waits for the next frame.
        var count = _posted.Count;
        for (var i = 0; i < count && _posted.TryDequeue(out var work); i++)
            Guard(work, "posted work");
    }

    private void RunPendingRemovals()
    {
        while (_pendingRemovals.Count > 0)
        {
            var batch = _pendingRemovals.ToArray();
            _pendingRemovals.Clear();
            foreach (var item in batch)
            {
                if (item is SceneNode n)
                    n.RemoveNow();
                else if (item is NodeComponent c)
                    c.Node.RemoveComponentNow(c);
            }
        }
    }

    private static void Guard(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, what);
        }
    }

    // ---- nodes ------------------------------------------------------------------------------------------------------

    /// <summary>Makes an empty active node under <paramref name="parent"/>, or as a root of the active scene.</summary>
    public SceneNode CreateNode(string name, SceneNode? parent = null)
    {
        var node = CreateDetachedRoot(name, _activeScene);
        if (parent != null)
            node.SetParent(parent, keepWorld: false);
        return node;
    }

    internal SceneNode CreateDetachedRoot(string name, Scene scene)
    {
        var node = new SceneNode(this, name) { OwnScene = scene };
        scene.RootList.Add(node);
        return node;
    }

    internal void Register(NodeComponent component) => _components.Add(component);

    internal void QueueFirstTick(NodeComponent component) => _firstTickQueue.Add(component);

    internal void QueueRemoval(object item) => _pendingRemovals.Add(item);

    internal void NodeRemoved(SceneNode node)
    {
        // Components are compacted at the end of a frame; outside a frame do it now.
        if (!InFrame)
            _components.RemoveAll(c => c.Removed);
    }

    internal void MoveToKeptScene(SceneNode root)
    {
        if (root.OwnScene == _keptScene)
            return;
        root.OwnScene?.RootList.Remove(root);
        root.OwnScene = _keptScene;
        _keptScene.RootList.Add(root);
    }

    // ---- look-ups ---------------------------------------------------------------------------------------------------

    /// <summary>Every live root node: the loaded scenes in load order, then the kept nodes.</summary>
    public IEnumerable<SceneNode> Roots()
    {
        foreach (var s in _scenes.ToArray())
            foreach (var r in s.RootList.ToArray())
                yield return r;
        foreach (var r in _keptScene.RootList.ToArray())
            yield return r;
    }

    /// <summary>Every live node, depth first, roots in <see cref="Roots"/> order.</summary>
    public IEnumerable<SceneNode> AllNodes(bool includeInactive = false) =>
        Roots().SelectMany(r => r.SelfAndDescendants(includeInactive));

    /// <summary>
    /// Finds a node by name ("A") or path ("A/B/C": a node named A anywhere, then its children by name; first
    /// match wins). A leading "/" makes the first step match root nodes only. Only nodes active in the tree count
    /// unless <paramref name="includeInactive"/>.
    /// </summary>
    public SceneNode? Find(string path, bool includeInactive = false)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        var rootOnly = path.StartsWith('/');
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
            return null;
        var firsts = rootOnly ? Roots().Where(r => includeInactive || r.ActiveInHierarchy) : AllNodes(includeInactive);
        foreach (var start in firsts)
        {
            if (start.Name != parts[0])
                continue;
            var node = start;
            for (var i = 1; i < parts.Length && node != null; i++)
                node = node.Children.FirstOrDefault(c => c.IsAlive && c.Name == parts[i] && (includeInactive || c.ActiveInHierarchy));
            if (node != null)
                return node;
        }
        return null;
    }

    public SceneNode? FindWithTag(string tag) => AllNodes().FirstOrDefault(n => n.Tag == tag);

    public List<SceneNode> FindAllWithTag(string tag) => AllNodes().Where(n => n.Tag == tag).ToList();

    /// <summary>The first live component of type <typeparamref name="T"/> (classes or interfaces) on an active node.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var n in AllNodes(includeInactive))
        {
            var c = n.GetComponent<T>();
            if (c != null)
                return c;
        }
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectComponents(found, includeInactive);
        return found;
    }

    /// <summary>
    /// As <see cref="FindComponents{T}"/>, into a list the caller keeps (emptied first), so a per-frame look-up
    /// allocates nothing. No component code runs during the walk.
    /// </summary>
    public void CollectComponents<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        foreach (var scene in _scenes)
            foreach (var root in scene.RootList)
                root.CollectComponents(into, includeInactive);
        foreach (var root in _keptScene.RootList)
            root.CollectComponents(into, includeInactive);
    }

    // ---- scenes and templates ------------------------------------------------------------------------------------------

    /// <summary>
    /// Loads the scene file "Scenes/{name}" of the resources. A single load removes every node of the loaded
    /// scenes (not those kept across loads) and makes the new scene the active one; an additive load adds it.
    /// Called during a frame, the load happens at that frame's end, after pending removals (several in the order asked).
    /// Returns false when the scene file is missing or unreadable (logged); a deferred load returns true.
    /// </summary>
    public bool LoadScene(string name, bool additive = false)
    {
        if (InFrame)
        {
            if (Resources.SceneExists(name))
            {
                _pendingLoads.Add((name, additive));
                return true;
            }
            EngineLog.Error($"LoadScene: no scene named \"{name}\".");
            return false;
        }
        return LoadSceneNow(name, additive);
    }

    private bool LoadSceneNow(string name, bool additive)
    {
        var doc = Resources.LoadScene(name);
        if (doc == null)
            return false;
        if (!additive)
        {
            foreach (var s in _scenes.ToArray())
            {
                foreach (var r in s.RootList.ToArray())
                    r.RemoveNow();
                s.IsLoaded = false;
            }
            _scenes.Clear();
        }
        var scene = new Scene(doc.Name);
        _scenes.Add(scene);
        if (!additive)
            _activeScene = scene;
        TemplateBuilder.BuildScene(this, doc, scene);
        return true;
    }

    /// <summary>Removes every node of a loaded scene (by name) at once.</summary>
    public bool UnloadScene(string name)
    {
        var scene = _scenes.FirstOrDefault(s => s.Name == name);
        if (scene == null)
            return false;
        foreach (var r in scene.RootList.ToArray())
            r.RemoveNow();
        scene.IsLoaded = false;
        _scenes.Remove(scene);
        if (_activeScene == scene)
        {
            if (_scenes.Count == 0)
                _scenes.Add(new Scene("Untitled"));
            _activeScene = _scenes[^1];
        }
        return true;
    }

    /// <summary>
    /// Builds a copy of <paramref name="template"/> under <paramref name="parent"/> (or as a root of the active
    /// scene). With <paramref name="keepWorld"/> the template's placement is taken as world placement.
    /// The copy's components see <see cref="NodeComponent.OnCreated"/> and <see cref="NodeComponent.OnActivated"/>
    /// before this returns, with every field already set.
    /// </summary>
    public SceneNode Instantiate(Template template, SceneNode? parent = null, bool keepWorld = false) =>
        TemplateBuilder.Build(this, template, parent, keepWorld);

    /// <summary>
    /// Copies a live node and its tree (see <see cref="NodeCloner"/>). Without a parent the copy is a root of the
    /// active scene at the original's world placement; with one, <paramref name="keepWorld"/> keeps the original's
    /// world placement, otherwise its local values. Callbacks run as for a template.
    /// </summary>
    public SceneNode Instantiate(SceneNode original, SceneNode? parent = null, bool keepWorld = false)
    {
        if (!original.IsAlive)
            throw new InvalidOperationException($"Cannot copy the removed node \"{original.Name}\".");
        return NodeCloner.Clone(this, original, parent, keepWorld);
    }

    /// <summary>Loads the template at a resource path and instantiates it; null when it cannot be loaded (logged).</summary>
    public SceneNode? Instantiate(string templatePath, SceneNode? parent = null, bool keepWorld = false)
    {
        var t = Resources.LoadTemplate(templatePath);
        return t == null ? null : Instantiate(t, parent, keepWorld);
    }
}
