namespace Morva.Lua;

/// <summary>
/// A hold on a Lua value in the registry. Release it with <see cref="Dispose"/> when it is replaced
/// or its owner ends; one that is only dropped is released by its finalizer through the collect
/// step. After the state is closed, releasing does nothing.
/// </summary>
public abstract class LuaReference : IDisposable
{
    private int _ref;

    private protected LuaReference(LuaState state, int reference)
    {
        State = state;
        _ref = reference;
    }

    public LuaState State { get; }

    internal int RefId => _ref;

    public bool IsReleased => _ref == LuaNative.LUA_NOREF || State.IsClosed;

    public void Dispose()
    {
        var r = Interlocked.Exchange(ref _ref, LuaNative.LUA_NOREF);
        if (r != LuaNative.LUA_NOREF) State.Release(r, fromFinalizer: false);
        GC.SuppressFinalize(this);
    }

    ~LuaReference()
    {
        var r = Interlocked.Exchange(ref _ref, LuaNative.LUA_NOREF);
        if (r != LuaNative.LUA_NOREF) State.Release(r, fromFinalizer: true);
    }

    /// <summary>Releases the reference in the field (when there is one) and stores the new one: the holder's rule for callbacks.</summary>
    public static void Replace<T>(ref T? field, T? value) where T : LuaReference
    {
        var old = field;
        field = value;
        if (old is not null && !ReferenceEquals(old, value)) old.Dispose();
    }

    /// <summary>Pushes the value for a call from the host; throws when released.</summary>
    internal nint PushForCall()
    {
        var L = State.Current;
        if (_ref == LuaNative.LUA_NOREF) ThrowReleased();
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _ref);
        return L;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private protected void ThrowReleased() => throw new ObjectDisposedException(GetType().Name, "the Lua reference was released");
}

/// <summary>A Lua table held by the host. Reads are raw (no metamethods run).</summary>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    /// <summary>The field as T, or default when it is absent or of another kind.</summary>
    public T? Get<T>(string key)
    {
        var L = PushForCall();
        try
        {
            LuaStrings.Push(L, key);
            LuaNative.lua_rawget(L, -2);
            var c = LuaMarshal.Get<T>();
            return LuaNative.lua_type(L, -1) != (int)LuaType.Nil && c.Check(State, L, -1) ? c.Read(State, L, -1) : default;
        }
        finally { LuaNative.lua_pop(L, 2); }
    }

    /// <summary>A reference to the function stored under key; null when the value is no function.</summary>
    public LuaFunction? GetFunction(string key) => Get<LuaFunction>(key);

    /// <summary>Stores a value raw.</summary>
    public void Set<T>(string key, T value)
    {
        // A nil key would make lua_rawset raise through this managed frame.
        ArgumentNullException.ThrowIfNull(key);
        var L = PushForCall();
        int top = LuaNative.lua_gettop(L) - 1;
        try
        {
            LuaStrings.Push(L, key);
            LuaMarshal.Get<T>().Push(State, L, value);
            LuaNative.lua_rawset(L, -3);
        }
        finally { LuaNative.lua_settop(L, top); }
    }
}
