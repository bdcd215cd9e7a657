using System.Collections.Concurrent;
using System.Reflection;
using Vizovudive.Engine.Diagnostics;

namespace Vizovudive.Engine.Core;

/// <summary>
/// Named-message delivery to a component: the instance method of that name (any visibility, inherited ones too,
/// none of <see cref="NodeComponent"/> itself).
/// With an argument the one-parameter overload whose parameter accepts it wins (the most specific when several
/// do), else the parameterless one; never both. Without an argument only the parameterless one runs.
/// Method look-up is cached per (type, name).
/// </summary>
internal static class MessageDelivery
{
    private sealed record Handlers(MethodInfo? Parameterless, MethodInfo[] OneParameter);

    private static readonly ConcurrentDictionary<(Type, string), Handlers> Cache = new();

    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static bool HasParameterless(Type type, string name) => Lookup(type, name).Parameterless != null;

    /// <summary>Calls the matching method on the component; returns whether one ran. Exceptions are logged.</summary>
    public static bool Deliver(NodeComponent component, string name, bool hasArgument, object? argument)
    {
        var handlers = Lookup(component.GetType(), name);
        MethodInfo? method = null;
        object?[]? args = null;
        if (hasArgument)
        {
            method = PickOneParameter(handlers.OneParameter, argument);
            if (method != null)
                args = [argument];
        }
        if (method == null)
        {
            method = handlers.Parameterless;
            args = null;
        }
        if (method == null)
            return false;
        try
        {
            method.Invoke(component, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            EngineLog.Exception(e.InnerException, $"{component.GetType().Name}.{name} on \"{component.NodeName}\"");
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"{component.GetType().Name}.{name} on \"{component.NodeName}\"");
        }
        return true;
    }

    private static MethodInfo? PickOneParameter(MethodInfo[] candidates, object? argument)
    {
        MethodInfo? best = null;
        Type? bestType = null;
        foreach (var m in candidates)
        {
            var p = m.GetParameters()[0].ParameterType;
            var accepts = argument == null ? !p.IsValueType || Nullable.GetUnderlyingType(p) != null : p.IsInstanceOfType(argument);
            if (!accepts)
                continue;
            if (best == null || bestType!.IsAssignableFrom(p))
            {
                best = m;
                bestType = p;
            }
        }
        return best;
    }

    private static Handlers Lookup(Type type, string name) => Cache.GetOrAdd((type, name), static key => Build(key.Item1, key.Item2));

    private static Handlers Build(Type type, string name)
    {
        MethodInfo? none = null;
        var one = new List<MethodInfo>();
        var seen = new HashSet<Type>();
        // Walk from the most derived type down so an override or a new method hides the base one. The engine's
        // own base class is not a receiver: a message named "Remove" must not remove the component.
        for (var t = type; t != null && t != typeof(object) && t != typeof(NodeComponent); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags))
            {
                if (m.Name != name || m.IsGenericMethodDefinition)
                    continue;
                var ps = m.GetParameters();
                if (ps.Length == 0)
                {
                    none ??= m;
                }
                else if (ps.Length == 1 && !ps[0].ParameterType.IsByRef && seen.Add(ps[0].ParameterType))
                {
                    one.Add(m);
                }
            }
        }
        return new Handlers(none, one.ToArray());
    }
}
