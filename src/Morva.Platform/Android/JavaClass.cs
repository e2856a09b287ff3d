namespace Morva.Android;

/// <summary>
/// One class of the in-process Android side: its static methods by name and, for classes the host
/// creates objects of, a constructor. The desktop implementations derive from it. Main thread.
/// </summary>
public abstract class JavaClass
{
    private readonly Dictionary<string, Func<object?[], object?>> _statics = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object?>> _staticFields = new(StringComparer.Ordinal);

    protected JavaClass(string name) => Name = name;

    /// <summary>The full Java name, "com.example.Foo".</summary>
    public string Name { get; }

    /// <summary>Whether objects of this class can be created.</summary>
    public virtual bool CanConstruct => false;

    protected void Static(string method, Func<object?[], object?> body) => _statics[method] = body;

    protected void Static(string method, Action<object?[]> body) => _statics[method] = args => { body(args); return null; };

    /// <summary>A static field, read anew at every access.</summary>
    protected void StaticField(string field, Func<object?> read) => _staticFields[field] = read;

    /// <summary>Reads a static field; a name the class does not have raises as the real bridge does.</summary>
    public object? GetStatic(string field) =>
        _staticFields.TryGetValue(field, out var read)
            ? read()
            : throw new AndroidJavaException($"java.lang.NoSuchFieldError: no static field \"{field}\" in class {Name}");

    /// <summary>Runs the static method; a name the class does not have raises as the real bridge does.</summary>
    public object? CallStatic(string method, object?[] args)
    {
        if (!_statics.TryGetValue(method, out var body))
            throw new AndroidJavaException($"java.lang.NoSuchMethodError: no static method \"{method}\" in class {Name}");
        try { return body(args); }
        catch (AndroidJavaException) { throw; }
        catch (Exception e) { throw new AndroidJavaException($"java.lang.RuntimeException: {Name}.{method}: {e.Message}", e); }
    }

    /// <summary>The state of a new object; only for classes with <see cref="CanConstruct"/>.</summary>
    public virtual JavaInstance Construct(object?[] args) => throw new AndroidJavaException($"java.lang.InstantiationException: {Name}");

    /// <summary>Reads a text argument; null and non-text arguments read as "".</summary>
    protected static string Text(object?[] args, int index) => index < args.Length ? args[index]?.ToString() ?? "" : "";

    protected static int Int(object?[] args, int index) => index < args.Length && args[index] is IConvertible c ? c.ToInt32(System.Globalization.CultureInfo.InvariantCulture) : 0;
}

/// <summary>The fields of one object of a <see cref="JavaClass"/>.</summary>
public sealed class JavaInstance
{
    private readonly Dictionary<string, object?> _fields = new(StringComparer.Ordinal);

    public JavaInstance(JavaClass type, IEnumerable<string> fields)
    {
        Type = type;
        foreach (var f in fields) _fields[f] = null;
    }

    public JavaClass Type { get; }

    /// <summary>Field names in the order they were written, for callers that care about write order.</summary>
    public List<string> WriteLog { get; } = new();

    public void Set(string field, object? value)
    {
        if (!_fields.ContainsKey(field)) throw new AndroidJavaException($"java.lang.NoSuchFieldError: {field} in {Type.Name}");
        _fields[field] = value;
        WriteLog.Add(field);
    }

    public object? Get(string field) =>
        _fields.TryGetValue(field, out var v) ? v : throw new AndroidJavaException($"java.lang.NoSuchFieldError: {field} in {Type.Name}");
}
