namespace Morva.Lua;

/// <summary>A host function callable from Lua. Runs on the Lua thread; may throw (the dispatcher turns it into a Lua error).</summary>
internal abstract class LuaInvoker
{
    internal abstract int Invoke(LuaState state, nint L);
}

/// <summary>Reads its arguments from the stack itself and returns the number of results it pushed.</summary>
public delegate int LuaCFunction(LuaStack stack);

internal sealed class RawInvoker(LuaCFunction function) : LuaInvoker
{
    internal override int Invoke(LuaState state, nint L) => function(new LuaStack(state, L));
}

/// <summary>One typed overload: a fixed argument count and a type test per argument.</summary>
internal abstract class LuaMethod(int argCount)
{
    internal readonly int ArgCount = argCount;

    /// <summary>Calls when every argument matches; false (nothing done) otherwise.</summary>
    internal abstract bool TryCall(LuaState s, nint L, out int results);
}

/// <summary>
/// The overloads registered under one name, tried in registration order: the first whose argument
/// count and types match is called.
/// </summary>
internal sealed class OverloadSet(string fullName) : LuaInvoker
{
    private LuaMethod[] _methods = [];

    internal string FullName { get; } = fullName;

    internal void Add(LuaMethod method) => _methods = [.. _methods, method];

    internal override int Invoke(LuaState state, nint L)
    {
        int argc = state.ArgCount;
        foreach (var m in _methods)
            if (m.ArgCount == argc && m.TryCall(state, L, out var results)) return results;
        throw new LuaArgumentException("invalid arguments to method: " + FullName);
    }
}
