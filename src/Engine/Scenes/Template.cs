using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Vizovudive.Engine.Core;

namespace Vizovudive.Engine.Scenes;

/// <summary>One component of a node description: a type name, its enabled flag and field values as JSON.</summary>
public sealed record ComponentDescription(string Type, bool Enabled, JObject Fields);

/// <summary>
/// Field values that an instance sets on a component of a node below it: <see cref="Path"/> from the instance's
/// node ("." itself, "*" any child), the component by type name, and the values as JSON.
/// </summary>
public sealed record FieldOverride(string Path, string Type, JObject Fields);

/// <summary>Components and children that an instance adds to a node below it.</summary>
public sealed record NodeAddition(string Path, IReadOnlyList<ComponentDescription> Components, IReadOnlyList<NodeDescription> Children);

/// <summary>One node of a template or scene file (see docs/templates.md).</summary>
public sealed class NodeDescription
{
    public string Name { get; init; } = "Node";
    /// <summary>Whether the file gave the name (a node built from another template keeps that root's name otherwise).</summary>
    public bool HasName { get; init; }
    public string? Tag { get; init; }
    public int? Layer { get; init; }
    public bool? Active { get; init; }
    public Vector3? Position { get; init; }
    public Quaternion? Rotation { get; init; }
    public Vector3? Scale { get; init; }
    /// <summary>Another template built in this node's place; the fields above, when given, override its root's.</summary>
    public string? TemplatePath { get; init; }
    public IReadOnlyList<ComponentDescription> Components { get; init; } = [];
    public IReadOnlyList<NodeDescription> Children { get; init; } = [];
    /// <summary>"set": field values for components inside the built node, applied after that node's own.</summary>
    public IReadOnlyList<FieldOverride> Overrides { get; init; } = [];
    /// <summary>"add": components and children for nodes inside the built node.</summary>
    public IReadOnlyList<NodeAddition> Additions { get; init; } = [];
}

/// <summary>A parsed template file: one root node description. Immutable; instantiate it with <see cref="Stage.Instantiate(Template, SceneNode?, bool)"/>.</summary>
public sealed class Template
{
    public Template(string path, NodeDescription root)
    {
        Path = path;
        Root = root;
    }

    /// <summary>The resource path it was loaded from ("Prefabs/Prompt1Button").</summary>
    public string Path { get; }

    public NodeDescription Root { get; }

    /// <summary>
    /// Parses a template text; throws <see cref="TemplateFormatException"/> on a malformed one. "@name" texts are
    /// replaced from <paramref name="values"/> (when given) before the nodes are read.
    /// </summary>
    public static Template Parse(string json, string path, NamedValues? values = null) =>
        new(path, DescriptionReader.Guarded(path, () =>
        {
            var o = DescriptionReader.ParseObject(json, path);
            values?.ResolveIn(o, path);
            return DescriptionReader.ReadNode(o, path);
        }));
}

/// <summary>A parsed scene file: a name and its root node descriptions.</summary>
public sealed class SceneDocument
{
    public SceneDocument(string name, IReadOnlyList<NodeDescription> roots)
    {
        Name = name;
        Roots = roots;
    }

    public string Name { get; }

    public IReadOnlyList<NodeDescription> Roots { get; }

    public static SceneDocument Parse(string json, string name, NamedValues? values = null) =>
        DescriptionReader.Guarded(name, () => ParseCore(json, name, values));

    private static SceneDocument ParseCore(string json, string name, NamedValues? values)
    {
        var o = DescriptionReader.ParseObject(json, name);
        values?.ResolveIn(o, "Scenes/" + name);
        var nodes = o["nodes"] as JArray ?? throw new TemplateFormatException($"{name}: a scene needs a \"nodes\" array.");
        var sceneName = o.Value<string>("scene") ?? name;
        return new SceneDocument(sceneName, nodes.Select((n, i) => DescriptionReader.ReadNode(n as JObject
            ?? throw new TemplateFormatException($"{name}: nodes[{i}] is not an object."), name)).ToList());
    }
}

public sealed class TemplateFormatException(string message, Exception? inner = null) : Exception(message, inner);

internal static class DescriptionReader
{
    /// <summary>Runs a read; a value of the wrong kind (a text where a number belongs, ...) becomes a format error.</summary>
    public static T Guarded<T>(string path, Func<T> read)
    {
        try
        {
            return read();
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            throw new TemplateFormatException($"{path}: a value has the wrong kind ({e.Message}).", e);
        }
    }

    public static JObject ParseObject(string json, string path)
    {
        try
        {
            using var reader = new JsonTextReader(new StringReader(json)) { DateParseHandling = DateParseHandling.None };
            return JObject.Load(reader);
        }
        catch (JsonException e)
        {
            throw new TemplateFormatException($"{path}: not a JSON object ({e.Message}).", e);
        }
    }

    public static NodeDescription ReadNode(JObject o, string path)
    {
        var given = o.Value<string>("name");
        var templatePath = o.Value<string>("template");
        var name = given ?? (templatePath != null ? templatePath.Split('/')[^1] : "Node");
        var components = ReadComponents(o, path, name);
        var children = ReadChildren(o, path, name);
        return new NodeDescription
        {
            Name = name,
            HasName = given != null,
            Tag = o.Value<string>("tag"),
            Layer = o.Value<int?>("layer"),
            Active = o.Value<bool?>("active"),
            Position = o["position"] is { } p ? ReadVector3(p, path, "position") : null,
            Rotation = o["rotation"] is { } r ? ReadRotation(r, path) : null,
            Scale = o["scale"] is { } s ? ReadVector3(s, path, "scale") : null,
            TemplatePath = templatePath,
            Components = components,
            Children = children,
            Overrides = ReadOverrides(o, path, name),
            Additions = ReadAdditions(o, path, name),
        };
    }

    private static List<ComponentDescription> ReadComponents(JObject o, string path, string name)
    {
        var components = new List<ComponentDescription>();
        if (o["components"] is JArray comps)
        {
            foreach (var c in comps)
            {
                if (c is not JObject co || co.Value<string>("type") is not { Length: > 0 } type)
                    throw new TemplateFormatException($"{path}: every component of \"{name}\" needs a \"type\".");
                components.Add(new ComponentDescription(type, co.Value<bool?>("enabled") ?? true, co["fields"] as JObject ?? new JObject()));
            }
        }
        return components;
    }

    private static List<NodeDescription> ReadChildren(JObject o, string path, string name)
    {
        var children = new List<NodeDescription>();
        if (o["children"] is JArray kids)
            foreach (var k in kids)
                children.Add(ReadNode(k as JObject ?? throw new TemplateFormatException($"{path}: a child of \"{name}\" is not an object."), path));
        return children;
    }

    /// <summary>"set": { "inner/path": { "ComponentType": { fields } } }.</summary>
    private static List<FieldOverride> ReadOverrides(JObject o, string path, string name)
    {
        var result = new List<FieldOverride>();
        if (o["set"] is not { } set)
            return result;
        if (set is not JObject byPath)
            throw new TemplateFormatException($"{path}: \"set\" of \"{name}\" must be an object of node paths.");
        foreach (var (nodePath, byType) in byPath)
        {
            if (byType is not JObject types)
                throw new TemplateFormatException($"{path}: \"set\" of \"{name}\" at \"{nodePath}\" must be an object of component types.");
            foreach (var (type, fields) in types)
            {
                if (fields is not JObject f)
                    throw new TemplateFormatException($"{path}: \"set\" of \"{name}\" at \"{nodePath}\": {type} must be an object of fields.");
                result.Add(new FieldOverride(nodePath, type, f));
            }
        }
        return result;
    }

    /// <summary>"add": { "inner/path": { "components": [...], "children": [...] } }.</summary>
    private static List<NodeAddition> ReadAdditions(JObject o, string path, string name)
    {
        var result = new List<NodeAddition>();
        if (o["add"] is not { } add)
            return result;
        if (add is not JObject byPath)
            throw new TemplateFormatException($"{path}: \"add\" of \"{name}\" must be an object of node paths.");
        foreach (var (nodePath, what) in byPath)
        {
            if (what is not JObject w)
                throw new TemplateFormatException($"{path}: \"add\" of \"{name}\" at \"{nodePath}\" must be an object.");
            result.Add(new NodeAddition(nodePath, ReadComponents(w, path, name), ReadChildren(w, path, name)));
        }
        return result;
    }

    public static Vector3 ReadVector3(JToken t, string path, string what)
    {
        if (t is JArray { Count: 3 } a)
            return new Vector3(a[0].Value<float>(), a[1].Value<float>(), a[2].Value<float>());
        throw new TemplateFormatException($"{path}: \"{what}\" must be [x, y, z].");
    }

    /// <summary>[x, y, z] Euler degrees, or [x, y, z, w] a quaternion.</summary>
    public static Quaternion ReadRotation(JToken t, string path)
    {
        if (t is JArray { Count: 3 } a)
            return MathUtil.FromEulerDegrees(a[0].Value<float>(), a[1].Value<float>(), a[2].Value<float>());
        if (t is JArray { Count: 4 } q)
            return Quaternion.Normalize(new Quaternion(q[0].Value<float>(), q[1].Value<float>(), q[2].Value<float>(), q[3].Value<float>()));
        throw new TemplateFormatException($"{path}: \"rotation\" must be [x, y, z] degrees or [x, y, z, w].");
    }
}
