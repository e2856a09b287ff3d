using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Morva.Engine;

/// <summary>
/// Deep copy of an object tree for <see cref="EngineObject.Instantiate(GameObject)"/>: every object
/// with name, layer, tag, active flag and placement; every component with its fields (public and
/// private, except [NonSerialized] and delegates); children in order. Values copied: numbers,
/// texts, enums, structs, arrays, lists, dictionaries and [Serializable] classes of our own (deep);
/// a reference to an object or component of the copied tree is re-pointed to its copy, and
/// references outside the tree (assets, other scene objects) are kept. A field holding any other
/// kind of object keeps the value the copy's constructor gave it. The copy is built inert and then enters the scene,
/// so Awake and OnEnable see every field already copied.
/// </summary>
internal static class TemplateCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static GameObject Copy(GameObject original, Transform? parent, bool worldPositionStays)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(original, map);
        copy.Name = original.Name + "(Clone)";
        foreach (var (source, target) in map.ToArray())
        {
            if (source is Component c && c is not Transform) CopyFields(c, (Component)target, map);
        }
        if (parent is not null && parent.gameObject.IsTemplate)
        {
            copy.transform.SetParent(parent, worldPositionStays);
            return copy;
        }
        EnterScene(copy);
        if (parent is null) World.Roots.Add(copy);
        else copy.transform.AttachUnder(parent, worldPositionStays);
        Lifecycle.RefreshActive(copy);
        return copy;
    }

    private static GameObject CloneTree(GameObject source, Dictionary<object, object> map)
    {
        var target = GameObject.CreateTemplate(source.Name);
        target.layer = source.layer;
        target.tag = source.tag;
        target.ActiveSelfFlag = source.ActiveSelfFlag;
        target.transform.CopyLocalFrom(source.transform);
        map[source] = target;
        map[source.transform] = target.transform;
        foreach (var c in source.Components)
        {
            if (c is Transform || !c.IsAlive) continue;
            var clone = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            clone.Attach(target);
            target.Components.Add(clone);
            if (c is Behaviour b) ((Behaviour)clone).SetEnabledSilently(b.enabled);
            map[c] = clone;
        }
        foreach (var child in source.transform.ChildList)
        {
            if (!child.IsAlive) continue;
            var childCopy = CloneTree(child.gameObject, map);
            target.transform.AttachChildRaw(childCopy.transform);
        }
        return target;
    }

    private static void EnterScene(GameObject go)
    {
        go.IsTemplate = false;
        foreach (var c in go.Components)
            if (c is Behaviour b) World.Register(b);
        foreach (var child in go.transform.ChildList) EnterScene(child.gameObject);
    }

    private static void CopyFields(object source, object target, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(source.GetType()))
        {
            var value = f.GetValue(source);
            // A value of a kind we cannot copy keeps what the copy's own constructor made, so that
            // template and copy never share a mutable object (a set, a stream, a view).
            if (!Copyable(value)) continue;
            f.SetValue(target, CopyValue(value, map));
        }
    }

    private static bool Copyable(object? value)
    {
        if (value is null or EngineObject or string or Array) return true;
        var type = value.GetType();
        if (type.IsValueType) return true;
        if (type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(List<>) || type.GetGenericTypeDefinition() == typeof(Dictionary<,>))) return true;
        return type.IsDefined(typeof(SerializableAttribute), false) && !IsFrameworkType(type);
    }

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var k = t; k is not null && k != typeof(Behaviour) && k != typeof(Component) && k != typeof(EngineObject) && k != typeof(object); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false) || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                fields.Add(f);
            }
        }
        return fields.ToArray();
    });

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string or Delegate:
                return value;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || type == typeof(decimal)) return value;
        if (type.IsValueType)
        {
            if (!HasReferences(type)) return value;
            object boxed = RuntimeHelpers.GetObjectValue(value)!;
            foreach (var f in FieldsOf(type)) f.SetValue(boxed, CopyValue(f.GetValue(value), map));
            return boxed;
        }
        if (map.TryGetValue(value, out var seen)) return seen;
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            map[value] = copy;
            for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            map[value] = list;
            foreach (var item in (IList)value) list.Add(CopyValue(item, map));
            return list;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var dict = (IDictionary)Activator.CreateInstance(type)!;
            map[value] = dict;
            foreach (DictionaryEntry e in (IDictionary)value) dict[CopyValue(e.Key, map)!] = CopyValue(e.Value, map);
            return dict;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && !IsFrameworkType(type))
        {
            // Built by its own constructor when it has one, so the fields that are not copied hold
            // what the constructor makes (as on a copied component), not null.
            var copy = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } ctor
                ? ctor.Invoke(null)
                : RuntimeHelpers.GetUninitializedObject(type);
            map[value] = copy;
            CopyFields(value, copy, map);
            return copy;
        }
        return value;
    }

    private static bool IsFrameworkType(Type type) => type.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal));

    private static readonly ConcurrentDictionary<Type, bool> ReferenceCache = new();

    private static bool HasReferences(Type type) => ReferenceCache.GetOrAdd(type, static t =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Any(f => !f.FieldType.IsPrimitive && !f.FieldType.IsEnum && (!f.FieldType.IsValueType || HasReferences(f.FieldType))));
}
