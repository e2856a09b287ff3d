using static Morva.Lua.LuaNative;

namespace Morva.Lua;

/// <summary>
/// A Lua function held by the host. Every call is protected with a traceback handler: a Lua error
/// comes back as a <see cref="LuaException"/> whose message holds the error and the traceback, with
/// the stack restored. Calls run on the state's thread.
/// </summary>
public sealed class LuaFunction : LuaReference
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    public void Call()
    {
        var L = PushForCall();
        State.Call(L, lua_gettop(L) - 1, 0, 0);
    }

    /// <summary>The per-frame shape (a frame time): no converter lookup.</summary>
    public void Call(double a1)
    {
        var state = State;
        var L = state.Current;
        int reference = RefId;
        if (reference == LUA_NOREF) ThrowReleased();
        state.CallNumber(L, reference, a1);
    }

    /// <summary>The engine's frame time is a float: without this it would bind to the generic shape.</summary>
    public void Call(float a1) => Call((double)a1);

    public void Call<T1>(T1 a1)
    {
        var L = PushForCall();
        int top = lua_gettop(L) - 1;
        PushOrUnwind(L, top, a1);
        State.Call(L, top, lua_gettop(L) - top - 1, 0);
    }

    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        var L = PushForCall();
        int top = lua_gettop(L) - 1;
        PushOrUnwind(L, top, a1);
        PushOrUnwind(L, top, a2);
        State.Call(L, top, lua_gettop(L) - top - 1, 0);
    }

    private void PushOrUnwind<T>(nint L, int top, T value)
    {
        try
        {
            LuaMarshal.Get<T>().Push(State, L, value);
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
    }

    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        using var call = BeginCall();
        call.Push(a1);
        call.Push(a2);
        call.Push(a3);
        call.Execute(0);
    }

    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        using var call = BeginCall();
        call.Push(a1);
        call.Push(a2);
        call.Push(a3);
        call.Push(a4);
        call.Execute(0);
    }

    public void Call<T1, T2, T3, T4, T5>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        using var call = BeginCall();
        call.Push(a1);
        call.Push(a2);
        call.Push(a3);
        call.Push(a4);
        call.Push(a5);
        call.Execute(0);
    }

    /// <summary>Calls with no arguments and reads the first result as TR (default when it is not one).</summary>
    public TR? Invoke<TR>()
    {
        using var call = BeginCall();
        call.Execute(1);
        return call.Result<TR>(1);
    }

    public TR? Invoke<T1, TR>(T1 a1)
    {
        using var call = BeginCall();
        call.Push(a1);
        call.Execute(1);
        return call.Result<TR>(1);
    }

    public TR? Invoke<T1, T2, TR>(T1 a1, T2 a2)
    {
        using var call = BeginCall();
        call.Push(a1);
        call.Push(a2);
        call.Execute(1);
        return call.Result<TR>(1);
    }

    /// <summary>Begins a call: push the arguments, execute, read the results, dispose (restores the stack).</summary>
    public LuaCall BeginCall()
    {
        var L = PushForCall();
        return new LuaCall(State, L, lua_gettop(L) - 1);
    }
}

/// <summary>One protected call in steps: begin, push, execute, read results, end (dispose).</summary>
public ref struct LuaCall
{
    private readonly LuaState _state;
    private readonly nint _L;
    private readonly int _base;
    private bool _done;

    internal LuaCall(LuaState state, nint L, int baseTop)
    {
        _state = state;
        _L = L;
        _base = baseTop;
    }

    public readonly void Push<T>(T value)
    {
        if (morva_checkstack(_L, 4) == 0) throw new InvalidOperationException("Lua stack overflow");
        LuaMarshal.Get<T>().Push(_state, _L, value);
    }

    /// <summary>Runs the call keeping nresults results (-1 for all); throws <see cref="LuaException"/> on a Lua error.</summary>
    public void Execute(int nresults = LUA_MULTRET)
    {
        if (_done) throw new InvalidOperationException("the call was already executed");
        _done = true;
        _state.Call(_L, _base, lua_gettop(_L) - _base - 1, nresults);
    }

    public readonly int ResultCount => _done ? lua_gettop(_L) - _base : 0;

    /// <summary>Result i (from 1) as T; default when absent or of another kind.</summary>
    public readonly T? Result<T>(int i)
    {
        if (i < 1 || i > ResultCount) return default;
        var c = LuaMarshal.Get<T>();
        int idx = _base + i;
        return lua_type(_L, idx) != (int)LuaType.Nil && c.Check(_state, _L, idx) ? c.Read(_state, _L, idx) : default;
    }

    public readonly void Dispose()
    {
        if (!_state.IsClosed) lua_settop(_L, _base);
    }
}
