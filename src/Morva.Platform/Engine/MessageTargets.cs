using System.Collections.Concurrent;
using System.Reflection;

namespace Morva.Engine;

/// <summary>Finds and calls methods by name for messages and named delayed calls; look-ups are cached per type.</summary>
internal static class MessageTargets
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();

    /// <summary>Calls every matching method of the behaviour, guarded; true when one was found.</summary>
    public static bool TryInvoke(Behaviour target, string methodName, object? value)
    {
        var methods = Cache.GetOrAdd((target.GetType(), methodName), key => Lookup(key.Item1, key.Item2));
        foreach (var m in methods)
        {
            var parameters = m.GetParameters();
            object?[]? args;
            if (parameters.Length == 0) args = null;
            else if (value is null ? !parameters[0].ParameterType.IsValueType : parameters[0].ParameterType.IsInstanceOfType(value)) args = new[] { value };
            else continue;
            try { m.Invoke(target, args); }
            catch (TargetInvocationException e) { World.Report(e.InnerException ?? e); }
            return true;
        }
        return false;
    }

    private static MethodInfo[] Lookup(Type type, string name)
    {
        var found = new List<MethodInfo>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.GetParameters().Length > 1) continue;
                if (found.Exists(f => f.GetBaseDefinition() == m.GetBaseDefinition())) continue;
                found.Add(m);
            }
        }
        // One-argument forms first, so a message with a value reaches the method that takes it.
        return found.OrderByDescending(m => m.GetParameters().Length).ToArray();
    }
}
