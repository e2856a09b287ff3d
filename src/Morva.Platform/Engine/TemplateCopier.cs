using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Morva.Engine;

/// <summary>
/// Deep copy of an object tree for <see cref="EngineObject.Instantiate(GameObject)"/>: every object
/// with name, layer, tag, active flag and placement; every component with its serialised fields
/// (<see cref="SerializedFields"/>: the same set a template stores); children in order. Plain data
/// (structs, arrays, lists, dictionaries, [Serializable] classes of our own) is copied as a tree, one
/// copy per place it occurs, as a template stores it; a loop in it is cut with null and logged. A
/// reference to an object or component of the copied tree is re-pointed to its copy, and references
/// outside the tree (assets, other scene objects) are kept. A field of no stored kind keeps the value
/// the copy's constructor gave it, and so does an inner field of such a kind inside stored data, so
/// that template and copy never share a mutable object. Components that take
/// <see cref="ISerializationCallbackReceiver"/> hear the store on the original and the restore on the
/// copy. The copy is built inert and then enters the scene, so Awake and OnEnable see every field already copied.
/// </summary>
internal static class TemplateCopier
{
    public static GameObject Copy(GameObject original, Transform? parent, bool worldPositionStays)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(original, map);
        copy.Name = original.Name + "(Clone)";
        var copier = new ValueCopier(map, original.Name);
        var pairs = map.Where(p => p.Key is Component and not Transform).ToArray();
        // Every original hears the store before any field is read, as when a template is written.
        foreach (var (source, _) in pairs) SerializedFields.BeforeStore(source);
        foreach (var (source, target) in pairs) copier.CopyFields(source, target, source.GetType());
        foreach (var (_, target) in pairs) SerializedFields.AfterRestore(target);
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

    /// <summary>Copies stored values by their declared types; in-tree engine objects through the map.</summary>
    private sealed class ValueCopier(Dictionary<object, object> map, string templateName)
    {
        private readonly HashSet<object> _inProgress = new(ReferenceEqualityComparer.Instance);

        public void CopyFields(object source, object target, Type type)
        {
            foreach (var f in SerializedFields.Of(type))
            {
                var value = f.GetValue(source);
                // A dictionary keeps the comparer the copy's constructor chose, as a loaded template does.
                var copied = value is IDictionary dict && SerializedFields.KindOf(f.FieldType) == SerialKind.Dictionary
                    ? CopyDictionary(dict, f.FieldType, f.GetValue(target))
                    : Copy(value, f.FieldType);
                f.SetValue(target, copied);
            }
        }

        private object? Copy(object? value, Type declared)
        {
            if (value is null) return null;
            switch (SerializedFields.KindOf(declared))
            {
                case SerialKind.Scalar:
                case SerialKind.Text:
                    return value;
                case SerialKind.Reference:
                    return map.TryGetValue(value, out var mapped) ? mapped : value;
                case SerialKind.Nullable:
                    return Copy(value, Nullable.GetUnderlyingType(declared)!);
                case SerialKind.Struct:
                    return CopyStruct(value, declared);
            }
            if (!_inProgress.Add(value))
            {
                Debug.LogError($"Instantiate {templateName}: a loop in stored data ({value.GetType().Name}) is cut in the copy");
                return null;
            }
            try
            {
                return SerializedFields.KindOf(declared) switch
                {
                    SerialKind.Array => CopyArray((Array)value, declared.GetElementType()!),
                    SerialKind.List => CopyList((IList)value, declared),
                    SerialKind.Dictionary => CopyDictionary((IDictionary)value, declared, null),
                    SerialKind.Plain => CopyPlain(value, declared),
                    _ => null,
                };
            }
            finally { _inProgress.Remove(value); }
        }

        private object CopyStruct(object value, Type type)
        {
            if (!HasReferences(type)) return value;
            // Fields of no stored kind come back as the struct's default, never shared with the original.
            object copy = Activator.CreateInstance(type)!;
            SerializedFields.BeforeStore(value);
            CopyFields(value, copy, type);
            SerializedFields.AfterRestore(copy);
            return copy;
        }

        private Array CopyArray(Array array, Type element)
        {
            var copy = Array.CreateInstance(element, array.Length);
            for (int i = 0; i < array.Length; i++) copy.SetValue(Copy(array.GetValue(i), element), i);
            return copy;
        }

        private IList CopyList(IList list, Type declared)
        {
            var element = declared.GetGenericArguments()[0];
            var copy = (IList)Activator.CreateInstance(declared, list.Count)!;
            foreach (var item in list) copy.Add(Copy(item, element));
            return copy;
        }

        private IDictionary CopyDictionary(IDictionary dict, Type declared, object? made)
        {
            var args = declared.GetGenericArguments();
            var copy = SerializedFields.NewDictionary(declared, made);
            foreach (DictionaryEntry e in dict)
            {
                var key = Copy(e.Key, args[0]);
                if (key is null) continue;
                copy[key] = Copy(e.Value, args[1]);
            }
            return copy;
        }

        private object CopyPlain(object value, Type declared)
        {
            var type = SerializedFields.PlainTypeOf(value, declared);
            // Built by its own constructor, so the fields that are not copied hold what it makes (as on a copied component), not null.
            var copy = SerializedFields.NewPlain(type);
            SerializedFields.BeforeStore(value);
            CopyFields(value, copy, type);
            SerializedFields.AfterRestore(copy);
            return copy;
        }
    }

    private static readonly ConcurrentDictionary<Type, bool> ReferenceCache = new();

    private static bool HasReferences(Type type) => ReferenceCache.GetOrAdd(type, static t =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Any(f => !f.FieldType.IsPrimitive && !f.FieldType.IsEnum && (!f.FieldType.IsValueType || HasReferences(f.FieldType))));
}
