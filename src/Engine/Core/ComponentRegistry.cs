using System.Reflection;
using Vizovudive.Engine.Diagnostics;

namespace Vizovudive.Engine.Core;

/// <summary>
/// Component types by name, built by reflection over the loaded assemblies (once each; assemblies loaded later
/// are added when a name is not found). A name matches the full type name ("Vizovudive.UI.ButtonScript3D") or
/// the short one ("ButtonScript3D"); when two types share a short name the full name is needed.
/// </summary>
public static class ComponentRegistry
{
    private static readonly object Gate = new();
    private static readonly HashSet<Assembly> Scanned = new();
    private static readonly Dictionary<string, Type> ByFullName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type?> ByShortName = new(StringComparer.Ordinal);

    public static Type? Find(string typeName)
    {
        if (string.IsNullOrWhiteSpace(typeName))
            return null;
        lock (Gate)
        {
            if (TryGet(typeName, out var t))
                return t;
            ScanNewAssemblies();
            return TryGet(typeName, out t) ? t : null;
        }
    }

    private static bool TryGet(string name, out Type? type)
    {
        if (ByFullName.TryGetValue(name, out var full))
        {
            type = full;
            return true;
        }
        if (ByShortName.TryGetValue(name, out type))
        {
            if (type == null)
                EngineLog.Warning($"Component name \"{name}\" is ambiguous; use the full type name.");
            return type != null;
        }
        type = null;
        return false;
    }

    private static readonly string EngineName = typeof(NodeComponent).Assembly.GetName().Name!;

    // A component type derives from NodeComponent, so its assembly is the engine's or refers to it; skipping the
    // others (the framework's thousands of types) keeps the first scene load quick.
    private static bool MayHoldComponents(Assembly asm)
    {
        if (asm == typeof(NodeComponent).Assembly)
            return true;
        foreach (var reference in asm.GetReferencedAssemblies())
            if (reference.Name == EngineName)
                return true;
        return false;
    }

    private static void ScanNewAssemblies()
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic || !Scanned.Add(asm) || !MayHoldComponents(asm))
                continue;
            Type?[] types;
            try
            {
                types = asm.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types;
            }
            foreach (var t in types)
            {
                if (t == null || t.IsAbstract || t.IsGenericTypeDefinition || !typeof(NodeComponent).IsAssignableFrom(t))
                    continue;
                ByFullName[t.FullName ?? t.Name] = t;
                var shortName = t.Name;
                if (ByShortName.TryGetValue(shortName, out var existing) && existing != t)
                    ByShortName[shortName] = null; // ambiguous
                else
                    ByShortName[shortName] = t;
            }
        }
    }
}
