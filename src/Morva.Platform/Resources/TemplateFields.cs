using System.Collections.Concurrent;
using System.Reflection;
using Morva.Engine;

namespace Morva.Engine;

/// <summary>Field keys and type names shared by the template writer and reader.</summary>
internal static class TemplateFields
{
    private static readonly ConcurrentDictionary<Type, (FieldInfo Field, string Key)[]> KeyCache = new();
    private static readonly ConcurrentDictionary<string, Type?> TypeCache = new(StringComparer.Ordinal);

    /// <summary>Serialised fields with their keys; a name already used by a subclass is qualified by its declaring type.</summary>
    public static (FieldInfo Field, string Key)[] Of(Type type) => KeyCache.GetOrAdd(type, static t =>
    {
        var used = new HashSet<string>(StringComparer.Ordinal);
        return SerializedFields.Of(t)
            .Select(f => (f, used.Add(f.Name) ? f.Name : f.DeclaringType!.Name + "." + f.Name))
            .ToArray();
    });

    /// <summary>A loaded type by its full name that is <paramref name="baseType"/> or below it; null otherwise.</summary>
    public static Type? FindType(string fullName, Type baseType)
    {
        var found = TypeCache.GetOrAdd(fullName, static name =>
        {
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (assembly.IsDynamic) continue;
                var t = assembly.GetType(name, throwOnError: false);
                if (t is not null) return t;
            }
            return null;
        });
        if (found is null) TypeCache.TryRemove(fullName, out _);
        return found is not null && baseType.IsAssignableFrom(found) ? found : null;
    }

    /// <summary>Path segments of the children of one object: the name when it alone has it, "#index" otherwise.</summary>
    public static string Segment(Transform parent, int index)
    {
        var name = parent.GetChild(index).gameObject.Name;
        if (name.Length == 0 || name.Contains('/') || name[0] == '#') return "#" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (int i = 0; i < parent.childCount; i++)
            if (i != index && parent.GetChild(i).gameObject.Name == name) return "#" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return name;
    }
}
