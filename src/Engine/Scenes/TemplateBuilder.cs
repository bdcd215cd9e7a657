/*
 * Turns parsed template and scene descriptions into live node trees, in phases whose order
 * matters. First all nodes are created and components attached with their lifecycle deferred,
 * while the field values to set are only queued. Then the queue is worked off, when every node a
 * reference may name already exists; only after that is the deferral lifted and the tree
 * refreshed. A context object carries the queue and the file's roots through one file, and an
 * instance of another template gets its own context, whose queue is merged into the outer one.
 * JSON values become member values in one recursive conversion, which asks the registered
 * converters before its built-in cases.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Newtonsoft.Json.Linq;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Diagnostics;

namespace Vizovudive.Engine.Scenes;

/// <summary>
/// Conversions from template field values to member types beyond the built-in ones (numbers, texts, flags,
/// enums by name or number, vectors, quaternions, lists and arrays, node and component references, templates,
/// nested records). Presentation types (colours, ...) register theirs here.
/// </summary>
public static class TemplateValues
{
    /// <summary>
    /// Shared by the whole process and keyed by exact type: a converter for a base type is not used
    /// for a derived one, and registering a type again replaces its converter.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<JToken, object?>> Converters = new();

    public static void RegisterConverter<T>(Func<JToken, T> convert) => Converters[typeof(T)] = t => convert(t);

    /// <summary>
    /// False means only that no converter is registered; a converter may itself return null, which
    /// comes back as true with a null value. What a converter throws passes through to SetFields,
    /// which logs it and skips that field.
    /// </summary>
    internal static bool TryConvert(Type type, JToken token, out object? value)
    {
        if (Converters.TryGetValue(type, out var f))
        {
            value = f(token);
            return true;
        }
        value = null;
        return false;
    }
}

/// <summary>Builds node trees from template and scene descriptions.</summary>
internal static class TemplateBuilder
{
    /// <summary>
    /// Counts templates inside templates, not child nodes: children are built at their parent's
    /// depth. It also ends a template that contains itself: references at depths 0 to 15 are
    /// loaded, the one at depth 16 becomes an empty node.
    /// </summary>
    private const int MaxTemplateDepth = 16;
    /// <summary>
    /// DeclaredOnly makes FindMember walk the base types itself, which is how it reaches private
    /// members of base classes; reflection does not return those from a derived type.
    /// </summary>
    private const BindingFlags MemberFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// The state of building one file. When an inner template is done, its Pending, Created and
    /// RootNames go into the outer context, but its FileRoots do not, so its names do not become
    /// roots of the outer file.
    /// </summary>
    private sealed class Context(Stage stage, string source)
    {
        public Stage Stage { get; } = stage;
        public string Source { get; } = source;
        public List<SceneNode> FileRoots { get; } = new();
        /// <summary>
        /// Worked off in order, so a later entry for the same field wins. Each entry carries its
        /// own file root and source because merged entries come from different files.
        /// </summary>
        public List<(NodeComponent Component, ComponentDescription Description, SceneNode FileRoot, string Source)> Pending { get; } = new();
        public List<NodeComponent> Created { get; } = new();
        /// <summary>The name each file root has in its own file, so "/Name/..." still finds it after an instance renamed it.</summary>
        public Dictionary<SceneNode, string> RootNames { get; } = new();
    }

    /// <summary>
    /// Fields are set while the tree is still detached, and the parent is given before the
    /// lifecycle deferral ends, so components leave it with both their values and their final
    /// place.
    /// </summary>
    public static SceneNode Build(Stage stage, Template template, SceneNode? parent, bool keepWorld)
    {
        var ctx = new Context(stage, template.Path);
        var root = BuildNode(ctx, template.Root, stage.ActiveScene, null, 0, null);
        ctx.FileRoots.Add(root);
        SetFields(ctx);
        if (parent != null)
            root.SetParent(parent, keepWorld);
        Awaken(ctx, [root]);
        return root;
    }

    public static void BuildScene(Stage stage, SceneDocument doc, Scene scene)
    {
        var ctx = new Context(stage, "Scenes/" + doc.Name);
        // ToList is needed: a lazy query would run once for AddRange and again in Awaken, building
        // a second set of nodes. Since all roots join FileRoots before any field is set, "/Name"
        // can reach a root that stands later in the scene file.
        var roots = doc.Roots.Select(desc => BuildNode(ctx, desc, scene, null, 0, null)).ToList();
        ctx.FileRoots.AddRange(roots);
        SetFields(ctx);
        Awaken(ctx, roots);
    }

    /// <summary>
    /// A null fileRoot says that this node is the root of its file; it then becomes the fileRoot
    /// for everything below it. Returns the finished node, with its fields still waiting in
    /// ctx.Pending.
    /// </summary>
    private static SceneNode BuildNode(Context ctx, NodeDescription desc, Scene scene, SceneNode? parent, int depth, SceneNode? fileRoot)
    {
        SceneNode node;
        if (desc.TemplatePath != null)
        {
            // With a missing, malformed or too deeply nested template the build goes on with a
            // plain node, so the description's own transform, components and children are still
            // applied.
            var inner = depth < MaxTemplateDepth ? ctx.Stage.Resources.LoadTemplate(desc.TemplatePath) : null;
            if (depth >= MaxTemplateDepth)
                EngineLog.Error($"{ctx.Source}: templates nest deeper than {MaxTemplateDepth} at \"{desc.TemplatePath}\".");
            if (inner != null)
            {
                // The inner template's references resolve within its own file.
                var innerCtx = new Context(ctx.Stage, inner.Path);
                node = BuildNode(innerCtx, inner.Root, scene, parent, depth + 1, null);
                innerCtx.FileRoots.Add(node);
                // Merged before the instance's own components and "set" values are queued, so the
                // instance's values are applied last and win over the inner file's.
                ctx.Pending.AddRange(innerCtx.Pending);
                ctx.Created.AddRange(innerCtx.Created);
                foreach (var (root, name) in innerCtx.RootNames)
                    ctx.RootNames[root] = name;
                // Must come before the rename below. If a template root "Popup" is placed as
                // "Warning", its own references such as "/Popup/Ok" still find it by the name kept
                // here.
                ctx.RootNames[node] = node.Name;
            }
            else
            {
                node = NewNode(ctx, desc.Name, scene, parent);
            }
            if (desc.HasName)
                node.Name = desc.Name;
        }
        else
        {
            node = NewNode(ctx, desc.Name, scene, parent);
        }
        fileRoot ??= node;
        // Null means that the file did not give the value, so an inner template's root keeps its
        // own; a given one overrides it.
        if (desc.Tag != null)
            node.Tag = desc.Tag;
        if (desc.Layer is { } layer)
            node.Layer = layer;
        if (desc.Position is { } p)
            node.LocalPosition = p;
        if (desc.Rotation is { } r)
            node.LocalRotation = r;
        if (desc.Scale is { } s)
            node.LocalScale = s;
        if (desc.Active is { } active)
            node.SetActive(active);

        AttachComponents(ctx, node, desc.Components, fileRoot);
        foreach (var child in desc.Children)
            BuildNode(ctx, child, scene, node, depth, fileRoot);
        // Comes after the children, so that "add" and "set" paths can also reach nodes this
        // description has just built.
        if (desc.Additions.Count > 0 || desc.Overrides.Count > 0)
            ApplyInstanceChanges(ctx, desc, node, scene, depth, fileRoot);
        return node;
    }

    /// <summary>
    /// An unknown type or a failing constructor costs only that component; the others on the node
    /// are still attached. The field values are queued, not set, because they may refer to nodes
    /// not built yet.
    /// </summary>
    private static void AttachComponents(Context ctx, SceneNode node, IReadOnlyList<ComponentDescription> components, SceneNode fileRoot)
    {
        foreach (var cd in components)
        {
            var type = ComponentRegistry.Find(cd.Type);
            if (type == null)
            {
                EngineLog.Error($"{ctx.Source}: unknown component type \"{cd.Type}\" on \"{node.Path}\"; skipped.");
                continue;
            }
            NodeComponent component;
            try
            {
                component = (NodeComponent)Activator.CreateInstance(type, nonPublic: true)!;
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"{ctx.Source}: cannot create {cd.Type}");
                continue;
            }
            node.Attach(component, deferLifecycle: true);
            component.Enabled = cd.Enabled;
            ctx.Created.Add(component);
            ctx.Pending.Add((component, cd, fileRoot, ctx.Source));
        }
    }

    /// <summary>
    /// An instance's "add" (components and children for inner nodes) and then its "set" (fields of inner
    /// components, set after the inner file's own values). Paths are taken from the instance's node.
    /// </summary>
    private static void ApplyInstanceChanges(Context ctx, NodeDescription desc, SceneNode node, Scene scene, int depth, SceneNode fileRoot)
    {
        var inner = desc.TemplatePath ?? "its children";
        // Additions come before overrides so that a "set" can address nodes and components that an
        // "add" of the same instance has just created.
        foreach (var add in desc.Additions)
        {
            var targets = FindAll(node, add.Path);
            if (targets.Count == 0)
                EngineLog.Error($"{ctx.Source}: \"add\" of \"{node.Path}\": no node \"{add.Path}\" in {inner}; ignored.");
            foreach (var target in targets)
            {
                // The outer file's root is passed on, so references in added components resolve in
                // the file that holds the "add", not in the inner template.
                AttachComponents(ctx, target, add.Components, fileRoot);
                foreach (var child in add.Children)
                    BuildNode(ctx, child, scene, target, depth, fileRoot);
            }
        }
        foreach (var set in desc.Overrides)
        {
            var where = $"{ctx.Source}: \"set\" of \"{node.Path}\" at \"{set.Path}\"";
            var targets = FindAll(node, set.Path);
            if (targets.Count == 0)
            {
                EngineLog.Error($"{where}: no such node in {inner}; {string.Join(", ", set.Fields.Properties().Select(p => set.Type + "." + p.Name))} ignored.");
                continue;
            }
            var type = ComponentRegistry.Find(set.Type);
            if (type == null)
            {
                EngineLog.Error($"{where}: unknown component type \"{set.Type}\"; ignored.");
                continue;
            }
            var found = 0;
            foreach (var target in targets)
            {
                if (target.GetComponent(type) is not { } component)
                    continue;
                found++;
                // Only the fields of this description are used later; the component's enabled flag
                // stays as it is. Being queued behind the inner file's entry, these values
                // overwrite the same fields and leave the others.
                ctx.Pending.Add((component, new ComponentDescription(set.Type, component.Enabled, set.Fields), fileRoot, ctx.Source));
            }
            // With "*" it is enough that one of the matched nodes has the component; the error
            // comes only when none has, and names the first node.
            if (found == 0)
                EngineLog.Error($"{where}: \"{targets[0].Path}\" has no {set.Type}; {string.Join(", ", set.Fields.Properties().Select(p => set.Type + "." + p.Name))} ignored.");
        }
    }

    /// <summary>Nodes at a path below <paramref name="from"/>: "." is the node itself, "*" is every child, a name the first child so named.</summary>
    internal static List<SceneNode> FindAll(SceneNode from, string path)
    {
        List<SceneNode> current = [from];
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".")
                continue;
            var next = new List<SceneNode>();
            foreach (var n in current)
            {
                if (part == "*")
                    next.AddRange(n.Children.Where(c => c.IsAlive));
                else if (n.Children.FirstOrDefault(c => c.IsAlive && c.Name == part) is { } c)
                    next.Add(c);
            }
            current = next;
        }
        return current;
    }

    private static SceneNode NewNode(Context ctx, string name, Scene scene, SceneNode? parent)
    {
        var node = ctx.Stage.CreateDetachedRoot(name, scene);
        if (parent != null)
            node.SetParent(parent, keepWorld: false);
        return node;
    }

    /// <summary>
    /// Every flag is cleared before the first refresh, so no refreshed component meets another one
    /// of this build that is still deferred.
    /// </summary>
    private static void Awaken(Context ctx, IEnumerable<SceneNode> roots)
    {
        foreach (var c in ctx.Created)
            c.LifecycleDeferred = false;
        foreach (var r in roots)
            r.RefreshTree();
    }

    private static void SetFields(Context ctx)
    {
        // Each field is handled alone: one that is unknown or fails to convert is logged and keeps
        // its value, and the rest are still set.
        foreach (var (component, desc, fileRoot, source) in ctx.Pending)
        {
            foreach (var (name, token) in desc.Fields)
            {
                if (token == null)
                    continue;
                var where = $"{source}: {desc.Type}.{name} on \"{component.Node.Path}\"";
                var member = FindMember(component.GetType(), name);
                if (member == null)
                {
                    EngineLog.Warning($"{where}: no such field; ignored.");
                    continue;
                }
                try
                {
                    // A template placed below another node has a root that is not among this
                    // file's roots, so its "/..." references search that root alone.
                    var roots = ctx.FileRoots.Contains(fileRoot) ? ctx.FileRoots : [fileRoot];
                    var value = Convert(member.Value.Type, token, new RefScope(ctx.Stage, component.Node, roots, ctx.RootNames), where);
                    member.Value.Set(component, value);
                }
                catch (Exception e)
                {
                    EngineLog.Warning($"{where}: {e.Message}");
                }
            }
        }
    }

    private readonly record struct Member(Type Type, Action<object, object?> Set);

    /// <summary>
    /// Finds a field or property by exact, case-sensitive name, private ones included, from the
    /// most derived type upwards, so a member that hides a base one wins. Read-only and constant
    /// fields, properties without a setter and indexers are passed over, and the search goes on.
    /// </summary>
    private static Member? FindMember(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, MemberFlags);
            if (f != null && !f.IsInitOnly && !f.IsLiteral)
                return new Member(f.FieldType, f.SetValue);
            var p = t.GetProperty(name, MemberFlags);
            if (p != null && p.GetSetMethod(true) != null && p.GetIndexParameters().Length == 0)
                return new Member(p.PropertyType, p.SetValue);
        }
        return null;
    }

    /// <summary>Where a node reference is resolved: the component's own node, the roots of its file.</summary>
    private readonly record struct RefScope(Stage Stage, SceneNode Node, List<SceneNode> FileRoots, Dictionary<SceneNode, string> RootNames)
    {
        /// <summary>
        /// "/Popup/Ok/Label" picks the file root "Popup" and looks for "Ok/Label" below it; "/"
        /// alone is the first root; an empty path or "." is the component's own node; other paths
        /// start from that node.
        /// </summary>
        public SceneNode? Resolve(string path)
        {
            if (path.StartsWith('/'))
            {
                var trimmed = path.TrimStart('/');
                if (trimmed.Length == 0)
                    return FileRoots.FirstOrDefault();
                var slash = trimmed.IndexOf('/');
                var first = slash < 0 ? trimmed : trimmed[..slash];
                var rest = slash < 0 ? "" : trimmed[(slash + 1)..];
                // A lambda in a struct cannot use the struct's own members, hence the local copy.
                var names = RootNames;
                // A root's present name is tried first, then the name it had in its own file
                // before an instance renamed it.
                var root = FileRoots.FirstOrDefault(r => r.Name == first)
                    ?? FileRoots.FirstOrDefault(r => names.TryGetValue(r, out var own) && own == first);
                return root == null ? null : rest.Length == 0 ? root : root.FindChild(rest);
            }
            return path is "" or "." ? Node : Node.FindChild(path);
        }
    }

    /// <summary>
    /// The order of the cases matters: the special forms come first and the JSON library's general
    /// conversion last. An exception leaves the field at its old value, while a returned null is
    /// assigned to it.
    /// </summary>
    private static object? Convert(Type type, JToken token, RefScope scope, string where)
    {
        if (token.Type == JTokenType.Null)
            return null;
        if (TemplateValues.TryConvert(type, token, out var custom))
            return custom;
        // Runs the cases again for the inner type, so a converter registered for T also serves a
        // nullable T.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
            return Convert(underlying, token, scope, where);

        // An interface member counts as a reference only when the value is an object with "node"
        // as its single key; other values go on to the cases below.
        if (type == typeof(SceneNode) || typeof(NodeComponent).IsAssignableFrom(type) || (type.IsInterface && token is JObject { Count: 1 } io && io["node"] != null))
        {
            var path = (token as JObject)?.Value<string>("node")
                ?? throw new FormatException("a node reference must be {\"node\": \"path\"}");
            var target = scope.Resolve(path);
            if (target == null)
            {
                EngineLog.Warning($"{where}: no node at \"{path}\"; left empty.");
                return null;
            }
            if (type == typeof(SceneNode))
                return target;
            var c = target.GetComponent(type);
            if (c == null)
                EngineLog.Warning($"{where}: \"{path}\" has no {type.Name}; left empty.");
            return c;
        }
        if (type == typeof(Template))
        {
            var path = (token as JObject)?.Value<string>("template") ?? token.Value<string>()
                ?? throw new FormatException("a template reference must be {\"template\": \"path\"}");
            return scope.Stage.Resources.LoadTemplate(path);
        }
        // Values that are not texts are kept as compact JSON: 5 becomes "5" and [1, 2] becomes
        // "[1,2]".
        if (type == typeof(string))
            return token.Type == JTokenType.String ? token.Value<string>() : token.ToString(Newtonsoft.Json.Formatting.None);
        // Names must match in case, and an unknown one throws. Numbers are taken without checking
        // that the enum defines them.
        if (type.IsEnum)
            return token.Type == JTokenType.String ? Enum.Parse(type, token.Value<string>()!, ignoreCase: false) : Enum.ToObject(type, token.Value<long>());
        if (type.IsPrimitive || type == typeof(decimal))
            return token.ToObject(type);
        if (type == typeof(Vector2) && token is JArray { Count: 2 } v2)
            return new Vector2(v2[0].Value<float>(), v2[1].Value<float>());
        if (type == typeof(Vector3))
            return DescriptionReader.ReadVector3(token, where, "value");
        if (type == typeof(Vector4) && token is JArray { Count: 4 } v4)
            return new Vector4(v4[0].Value<float>(), v4[1].Value<float>(), v4[2].Value<float>(), v4[3].Value<float>());
        if (type == typeof(Quaternion))
            return DescriptionReader.ReadRotation(token, where);
        if (type.IsArray && token is JArray arr)
        {
            var element = type.GetElementType()!;
            var result = Array.CreateInstance(element, arr.Count);
            // Elements go through the same conversion, so arrays may hold references; one that is
            // not found stays as a null element and the later ones keep their index.
            for (var i = 0; i < arr.Count; i++)
                result.SetValue(Convert(element, arr[i], scope, where), i);
            return result;
        }
        if (type.IsGenericType && token is JArray list && typeof(IList).IsAssignableFrom(type))
        {
            var element = type.GetGenericArguments()[0];
            var result = (IList)Activator.CreateInstance(type)!;
            foreach (var item in list)
                result.Add(Convert(element, item, scope, where));
            return result;
        }
        if (token is JObject obj && !type.IsAbstract && !type.IsInterface)
        {
            // A nested record: a new instance with its members set the same way.
            var instance = Activator.CreateInstance(type, nonPublic: true)!;
            // Members the file does not name keep what the constructor gave them. A struct works
            // too, since it stays boxed in this one object while its members are set. An unknown
            // name is only logged, but a value that fails to convert gives up the whole outer
            // field.
            foreach (var (name, value) in obj)
            {
                var member = FindMember(type, name);
                if (member == null)
                {
                    EngineLog.Warning($"{where}: {type.Name} has no field \"{name}\"; ignored.");
                    continue;
                }
                if (value != null)
                    member.Value.Set(instance, Convert(member.Value.Type, value, scope, where));
            }
            return instance;
        }
        return token.ToObject(type);
    }
}
