using System.Collections.Concurrent;
using System.Reflection;

namespace Morva.Engine;

/// <summary>Resolves component types by name across the loaded assemblies (for "attach by type name").</summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> Cache = new(StringComparer.Ordinal);

    /// <summary>The component type with this full name, or this plain name when only one type has it; null otherwise.</summary>
    public static Type? Find(string typeName)
    {
        if (string.IsNullOrEmpty(typeName)) return null;
        if (Cache.TryGetValue(typeName, out var known)) return known;
        // Misses are not remembered: a code module loaded later may bring the type.
        var found = Resolve(typeName);
        if (found is not null) Cache[typeName] = found;
        return found;
    }

    private static Type? Resolve(string typeName)
    {
        Type? byPlainName = null;
        int plainMatches = 0;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic) continue;
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
            {
                if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract) continue;
                if (t.FullName == typeName) return t;
                if (t.Name == typeName) { byPlainName = t; plainMatches++; }
            }
        }
        return plainMatches == 1 ? byPlainName : null;
    }

    /// <summary>Forgets resolved names (an assembly loaded later may add types).</summary>
    internal static void ClearCache() => Cache.Clear();
}
