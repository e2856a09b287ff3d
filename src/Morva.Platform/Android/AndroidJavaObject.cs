using System.Globalization;

namespace Morva.Android;

/// <summary>
/// An object of the Android side, created by class name. Field writes and reads go to the
/// in-process object; a missing class or field raises <see cref="AndroidJavaException"/>.
/// </summary>
public class AndroidJavaObject : IDisposable
{
    private protected AndroidJavaObject(JavaClass type, JavaInstance? instance)
    {
        Class = type;
        Instance = instance;
    }

    public AndroidJavaObject(string className, params object?[] args)
    {
        Class = AndroidSide.Open(className);
        if (!Class.CanConstruct) throw new AndroidJavaException($"java.lang.InstantiationException: {className}");
        Instance = Class.Construct(args ?? Array.Empty<object?>());
    }

    internal JavaClass Class { get; }

    /// <summary>The object's fields; null for a class handle.</summary>
    public JavaInstance? Instance { get; }

    public void Set<T>(string fieldName, T value) => Fields.Set(fieldName, value);

    public T Get<T>(string fieldName) => Convert<T>(Fields.Get(fieldName));

    /// <summary>A static field of the class, converted as a field read is.</summary>
    public T GetStatic<T>(string fieldName) => Convert<T>(Class.GetStatic(fieldName));

    /// <summary>An object of <paramref name="type"/> made by the Android side itself (the running activity).</summary>
    internal static AndroidJavaObject Existing(JavaClass type, JavaInstance instance) => new(type, instance);

    public void CallStatic(string methodName, params object?[] args) => Class.CallStatic(methodName, args ?? Array.Empty<object?>());

    public T CallStatic<T>(string methodName, params object?[] args) => Convert<T>(Class.CallStatic(methodName, args ?? Array.Empty<object?>()));

    public void Dispose() => GC.SuppressFinalize(this);

    private JavaInstance Fields => Instance ?? throw new AndroidJavaException($"java.lang.IllegalStateException: {Class.Name} is a class, not an object");

    /// <summary>Java values to the asked-for type: numbers widen or narrow, null gives the type's default.</summary>
    internal static T Convert<T>(object? value)
    {
        if (value is null) return default!;
        if (value is T t) return t;
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (target == typeof(string)) return (T)(object)System.Convert.ToString(value, CultureInfo.InvariantCulture)!;
        if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(target))
            return (T)System.Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
        throw new AndroidJavaException($"java.lang.ClassCastException: {value.GetType().Name} cannot be cast to {target.Name}");
    }
}

/// <summary>A class of the Android side opened by its full name, for static calls.</summary>
public sealed class AndroidJavaClass : AndroidJavaObject
{
    /// <summary>Opens the class; raises <see cref="AndroidJavaException"/> when the Android side has none of that name.</summary>
    public AndroidJavaClass(string className) : base(AndroidSide.Open(className), null) { }
}
