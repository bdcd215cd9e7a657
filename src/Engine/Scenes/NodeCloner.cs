using System.Collections;
using System.Reflection;
using Vizovudive.Engine.Core;

namespace Vizovudive.Engine.Scenes;

/// <summary>
/// Copies a live node tree: names, tags, layers, activity, transforms and components with their field values.
/// References to nodes and components inside the copied tree point at the copies; references outside it are
/// kept. Lists and arrays are copied (elements remapped the same way), other collections are copied, records
/// marked [Serializable] are copied one level deep (others are shared); delegates and events are not copied.
/// A renderer's own material is copied too; a material shared by name stays shared.
/// </summary>
internal static class NodeCloner
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly MethodInfo Memberwise = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static SceneNode Clone(Stage stage, SceneNode original, SceneNode? parent, bool keepWorld)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(NodeComponent From, NodeComponent To)>();
        var root = CopyTree(stage, original, null, map, pairs);
        if (parent == null || keepWorld)
        {
            root.LocalPosition = original.WorldPosition;
            root.LocalRotation = original.WorldRotation;
            root.LocalScale = original.LossyScale;
            if (parent != null)
                root.SetParent(parent, keepWorld: true);
        }
        else
        {
            root.SetParent(parent, keepWorld: false);
        }
        foreach (var (from, to) in pairs)
        {
            CopyFields(from, to, map);
            // A renderer's own material goes with the copy as a copy; only a material shared by name stays shared.
            if (from is Rendering.Renderer { MaterialIfMade: { } material } r && string.IsNullOrEmpty(r.SharedMaterialName))
                ((Rendering.Renderer)to).Material = material.Clone();
            to.OnCopied();
        }
        foreach (var (_, to) in pairs)
            to.LifecycleDeferred = false;
        root.RefreshTree();
        return root;
    }

    private static SceneNode CopyTree(Stage stage, SceneNode source, SceneNode? parent, Dictionary<object, object> map, List<(NodeComponent, NodeComponent)> pairs)
    {
        var copy = stage.CreateDetachedRoot(source.Name, stage.ActiveScene);
        if (parent != null)
            copy.SetParent(parent, keepWorld: false);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.LocalPosition = source.LocalPosition;
        copy.LocalRotation = source.LocalRotation;
        copy.LocalScale = source.LocalScale;
        copy.SetActive(source.ActiveSelf);
        map[source] = copy;
        foreach (var c in source.Components)
        {
            if (!c.IsAlive)
                continue;
            var cc = (NodeComponent)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            copy.Attach(cc, deferLifecycle: true);
            cc.Enabled = c.Enabled;
            map[c] = cc;
            pairs.Add((c, cc));
        }
        foreach (var child in source.Children)
            if (child.IsAlive)
                CopyTree(stage, child, copy, map, pairs);
        return copy;
    }

    private static void CopyFields(NodeComponent from, NodeComponent to, Dictionary<object, object> map)
    {
        for (var t = from.GetType(); t != null && t != typeof(NodeComponent); t = t.BaseType)
            foreach (var f in t.GetFields(Flags))
                if (!typeof(Delegate).IsAssignableFrom(f.FieldType))
                    f.SetValue(to, CopyValue(f.GetValue(from), map, deep: true));
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map, bool deep)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneNode or NodeComponent:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case string or Template or Delegate:
                return value;
        }
        var type = value.GetType();
        if (type.IsValueType)
            return value;
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (var i = 0; i < array.Length; i++)
                copy.SetValue(CopyValue(array.GetValue(i), map, deep: false), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value)
                list.Add(CopyValue(item, map, deep: false));
            return list;
        }
        if (type.Namespace == "System.Collections.Generic")
        {
            try
            {
                return Activator.CreateInstance(type, value); // the collection's copy constructor
            }
            catch (MissingMethodException)
            {
                return value;
            }
        }
        if (deep && IsApplicationRecord(type))
        {
            var copy = Memberwise.Invoke(value, null)!;
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(Flags))
                    if (f.GetValue(copy) is SceneNode or NodeComponent)
                        f.SetValue(copy, CopyValue(f.GetValue(copy), map, deep: false));
            return copy;
        }
        return value;
    }

    // Only records marked [Serializable] are copied: anything else (a client, a manager) is shared, never duplicated.
    private static bool IsApplicationRecord(Type type) =>
        type.IsDefined(typeof(SerializableAttribute), inherit: false) && type.IsClass && type.Assembly != typeof(Stage).Assembly && type.Assembly != typeof(object).Assembly;
}
