using System.Collections.Concurrent;
using System.Reflection;

namespace Morva.Engine;

/// <summary>What kind of stored value a declared field type is; the template format and the copier share it.</summary>
internal enum SerialKind
{
    /// <summary>Not stored: the field keeps what the owner's constructor made.</summary>
    None,
    /// <summary>Numbers, bool, char, enums, decimal.</summary>
    Scalar,
    Text,
    /// <summary>A reference to an engine object (scene object, component or asset).</summary>
    Reference,
    Nullable,
    /// <summary>A struct, stored field by field.</summary>
    Struct,
    Array,
    List,
    Dictionary,
    /// <summary>A [Serializable] class of our own, stored field by field.</summary>
    Plain,
}

/// <summary>
/// The serialised fields of components and plain data, decided by declared types so that what a
/// template stores and what a copy carries are the same: public and private instance fields, except
/// [NonSerialized] ones, delegates, and fields whose type is of no stored kind (object, interfaces,
/// sets, queues, classes that are not [Serializable], collections of any of those). Such a field
/// keeps its constructor value in a copy and is not written to a template.
/// </summary>
internal static class SerializedFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly ConcurrentDictionary<Type, SerialKind> KindCache = new();
    private static readonly Dictionary<Type, SerialKind> Deciding = new();
    private static readonly object KindLock = new();

    /// <summary>The serialised fields of a component, struct or plain class, base classes last.</summary>
    public static FieldInfo[] Of(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var k = t; k is not null && !IsEngineBase(k) && k != typeof(object) && k != typeof(ValueType); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (KindOf(f.FieldType) == SerialKind.None) continue;
                fields.Add(f);
            }
        }
        return fields.ToArray();
    });

    private static bool IsEngineBase(Type k) => k == typeof(Behaviour) || k == typeof(Component) || k == typeof(EngineObject);

    /// <summary>The stored kind of a declared type.</summary>
    public static SerialKind KindOf(Type type)
    {
        if (Monitor.IsEntered(KindLock) && Deciding.TryGetValue(type, out var pending)) return pending;
        if (KindCache.TryGetValue(type, out var known)) return known;
        lock (KindLock)
        {
            if (KindCache.TryGetValue(type, out known)) return known;
            // A type that refers to itself (a class holding a list of itself) is taken as stored while it is decided.
            Deciding[type] = SerialKind.Plain;
            try
            {
                var kind = Decide(type);
                KindCache[type] = kind;
                return kind;
            }
            finally { Deciding.Remove(type); }
        }
    }

    private static SerialKind Decide(Type t)
    {
        if (typeof(Delegate).IsAssignableFrom(t) || t.IsPointer || t.IsByRef || t.IsByRefLike) return SerialKind.None;
        if (t.IsPrimitive || t.IsEnum || t == typeof(decimal)) return t == typeof(IntPtr) || t == typeof(UIntPtr) ? SerialKind.None : SerialKind.Scalar;
        if (t == typeof(string)) return SerialKind.Text;
        if (typeof(EngineObject).IsAssignableFrom(t)) return SerialKind.Reference;
        if (Nullable.GetUnderlyingType(t) is { } inner) return KindOf(inner) == SerialKind.None ? SerialKind.None : SerialKind.Nullable;
        if (t.IsArray) return t.GetArrayRank() == 1 && KindOf(t.GetElementType()!) != SerialKind.None ? SerialKind.Array : SerialKind.None;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return KindOf(t.GetGenericArguments()[0]) != SerialKind.None ? SerialKind.List : SerialKind.None;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var args = t.GetGenericArguments();
            return KindOf(args[0]) is not (SerialKind.None or SerialKind.Nullable) && KindOf(args[1]) != SerialKind.None ? SerialKind.Dictionary : SerialKind.None;
        }
        if (t.IsValueType) return t.IsGenericTypeDefinition ? SerialKind.None : SerialKind.Struct;
        if (t.IsClass && !t.IsGenericTypeDefinition && t.IsDefined(typeof(SerializableAttribute), false) && !IsFrameworkType(t)) return SerialKind.Plain;
        return SerialKind.None;
    }

    /// <summary>
    /// The class a plain value is stored as: its own when that is a stored class, otherwise the
    /// declared one (a subclass without [Serializable] is stored as its base, as the format reads it back).
    /// </summary>
    public static Type PlainTypeOf(object value, Type declared)
    {
        var own = value.GetType();
        return own == declared || KindOf(own) == SerialKind.Plain ? own : declared;
    }

    /// <summary>A fresh plain object, built by its own parameterless constructor when it has one.</summary>
    public static object NewPlain(Type type)
    {
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return ctor is not null ? ctor.Invoke(null) : System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type);
    }

    /// <summary>An empty dictionary of the declared type, with the comparer of <paramref name="made"/> when that is one of that type.</summary>
    public static System.Collections.IDictionary NewDictionary(Type declared, object? made)
    {
        var comparer = made is not null && made.GetType() == declared ? declared.GetProperty("Comparer")!.GetValue(made) : null;
        return (System.Collections.IDictionary)(comparer is null ? Activator.CreateInstance(declared)! : Activator.CreateInstance(declared, comparer)!);
    }

    private static bool IsFrameworkType(Type type) => type.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal));

    /// <summary>Calls the hook before a store; a throwing hook is reported and the store goes on.</summary>
    public static void BeforeStore(object target)
    {
        if (target is not ISerializationCallbackReceiver receiver) return;
        try { receiver.OnBeforeSerialize(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Calls the hook after a restore; a throwing hook is reported and the restore goes on.</summary>
    public static void AfterRestore(object target)
    {
        if (target is not ISerializationCallbackReceiver receiver) return;
        try { receiver.OnAfterDeserialize(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
