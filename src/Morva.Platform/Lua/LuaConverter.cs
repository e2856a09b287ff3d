namespace Morva.Lua;

/// <summary>
/// Moves values of one CLR type between the Lua stack and managed code. <see cref="Check"/> decides
/// overloads, so it must not have side effects; <see cref="Read"/> is only called after it said yes.
/// None of the three may raise a Lua error (raw table access only); they may throw.
/// </summary>
public abstract class LuaConverter<T>
{
    public abstract bool Check(LuaState state, nint L, int idx);
    public abstract T Read(LuaState state, nint L, int idx);
    /// <summary>Pushes the value and returns how many stack slots it took (a tuple takes several).</summary>
    public abstract int Push(LuaState state, nint L, T value);
}

/// <summary>
/// The converter registry, one converter per CLR type, shared by every state. Built-in: numbers
/// (integers truncate to 32 bits, 64-bit values travel as numbers), bool, string (UTF-8),
/// <see cref="LuaBytes"/> (a Lua string byte for byte), byte[] (a host object; a Lua string is accepted
/// as input), enums (numbers), lists and string maps (tables), tuples (several results), Lua
/// references, and every other class as a host object. Value types such as vectors are registered
/// with <see cref="Register{T}"/> or <see cref="RegisterFields{T}"/>; delegates with
/// <see cref="LuaState.RegisterDelegate{TDelegate}"/>.
/// </summary>
public static class LuaMarshal
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<Type, object> Registered = [];
    private static readonly Dictionary<Type, Func<LuaState, nint, object, int>> BoxedPushers = [];

    static LuaMarshal()
    {
        Register(new DoubleConverter());
        Register(new SingleConverter());
        Register(new Int32Converter());
        Register(new Int64Converter());
        Register(new UInt32Converter());
        Register(new BooleanConverter());
        Register<string?>(new StringConverter());
        Register(new LuaBytesConverter());
        Register<byte[]?>(new ByteArrayConverter());
        Register<object?>(new AnyConverter());
        Register<LuaFunction?>(new FunctionConverter());
        Register<LuaTable?>(new TableConverter());
        LuaEngineTypes.Register();
    }

    private static class Cache<T>
    {
        internal static LuaConverter<T>? Value;
    }

    /// <summary>Registers (or replaces) the converter of T. Do it before registering members that use T.</summary>
    public static void Register<T>(LuaConverter<T> converter)
    {
        ArgumentNullException.ThrowIfNull(converter);
        lock (Gate)
        {
            Registered[typeof(T)] = converter;
            BoxedPushers[typeof(T)] = (s, L, v) => converter.Push(s, L, (T)v);
            Cache<T>.Value = converter;
        }
    }

    /// <summary>
    /// Registers a value type marshalled as a Lua table of named number fields, e.g. {x=, y=, z=}.
    /// Missing fields read as their default (0 unless given); any table is accepted.
    /// </summary>
    public static void RegisterFields<T>(string[] fields, Func<T, int, double> get, Func<double[], T> make, double[]? defaults = null) =>
        Register(new FieldTableConverter<T>(fields, get, make, defaults ?? new double[fields.Length]));

    private static readonly Dictionary<Type, Delegate> DelegateFactories = [];

    /// <summary>How a Lua function becomes a TDelegate; registers the converter too.</summary>
    public static void RegisterDelegate<TDelegate>(Func<LuaFunction, TDelegate> factory) where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(factory);
        lock (Gate) DelegateFactories[typeof(TDelegate)] = factory;
        Register<TDelegate?>(new DelegateConverter<TDelegate>(factory));
    }

    internal static Func<LuaFunction, TDelegate> DelegateFactory<TDelegate>() where TDelegate : Delegate
    {
        lock (Gate)
            return DelegateFactories.TryGetValue(typeof(TDelegate), out var f)
                ? (Func<LuaFunction, TDelegate>)f
                : throw new NotSupportedException($"delegate type {typeof(TDelegate).Name} has no Lua factory; register it with RegisterDelegate");
    }

    /// <summary>The converter of T; throws <see cref="NotSupportedException"/> for a type Lua cannot carry.</summary>
    public static LuaConverter<T> Get<T>()
    {
        var c = Cache<T>.Value;
        if (c is not null) return c;
        lock (Gate)
        {
            c = Registered.TryGetValue(typeof(T), out var r) ? (LuaConverter<T>)r : (LuaConverter<T>)Resolve(typeof(T));
            Cache<T>.Value = c;
            return c;
        }
    }

    /// <summary>The converter for a method receiver: only a live host object of type T passes.</summary>
    internal static LuaConverter<T> Self<T>() where T : class => new SelfConverter<T>()!;

    internal static bool TryPushBoxed(LuaState state, nint L, object value, out int count)
    {
        Func<LuaState, nint, object, int>? push = null;
        // A plain object's converter is the one that brought it here: taking it again would never end.
        if (value.GetType() != typeof(object))
            lock (Gate) BoxedPushers.TryGetValue(value.GetType(), out push);
        count = push?.Invoke(state, L, value) ?? 0;
        return push is not null;
    }

    private static object Resolve(Type t)
    {
        if (t.IsEnum) return Make(typeof(EnumConverter<>), t);
        if (t.IsArray && t.GetArrayRank() == 1 && t != typeof(byte[])) return Make(typeof(ArrayConverter<>), t.GetElementType()!);
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            var args = t.GetGenericArguments();
            if (def == typeof(List<>)) return Make(typeof(ListConverter<>), args);
            if (def == typeof(Dictionary<,>) && args[0] == typeof(string)) return Make(typeof(MapConverter<>), args[1]);
            if (def == typeof(Dictionary<,>) && args[0] == typeof(int)) return Make(typeof(IntMapConverter<>), args[1]);
            if (def == typeof(ValueTuple<,>)) return Make(typeof(TupleConverter<,>), args);
            if (def == typeof(ValueTuple<,,>)) return Make(typeof(TupleConverter<,,>), args);
        }
        if (typeof(Delegate).IsAssignableFrom(t))
            throw new NotSupportedException($"delegate type {t.Name} has no Lua factory; register it with RegisterDelegate");
        if (t.IsValueType)
            throw new NotSupportedException($"no Lua converter for value type {t.FullName}");
        return Make(typeof(ObjectConverter<>), t);
    }

    private static object Make(Type generic, params Type[] args) =>
        Activator.CreateInstance(generic.MakeGenericType(args))!;
}
