namespace Morva.Lua;

/// <summary>A host function callable from Lua. Runs on the Lua thread; may throw (the dispatcher turns it into a Lua error).</summary>
internal abstract class LuaInvoker
{
    /// <summary>What an overload returns when the arguments are not its own; nothing was done.</summary>
    internal const int NoMatch = int.MinValue;

    /// <summary>The number of results pushed, or <see cref="NoMatch"/> (methods only).</summary>
    internal abstract int Invoke(LuaState state, nint L, int argc);

    /// <summary>The error for a call whose arguments no overload takes.</summary>
    internal virtual LuaArgumentException NoMatchError() => new("invalid arguments to host function");
}

/// <summary>Reads its arguments from the stack itself and returns the number of results it pushed.</summary>
public delegate int LuaCFunction(LuaStack stack);

internal sealed class RawInvoker(LuaCFunction function) : LuaInvoker
{
    internal override int Invoke(LuaState state, nint L, int argc) => function(new LuaStack(state, L));
}

/// <summary>
/// One typed overload: a fixed argument count and a type test per argument, all checked before any
/// is read. The only overload of a name is called directly; several go through an <see cref="OverloadSet"/>.
/// </summary>
internal abstract class LuaMethod : LuaInvoker
{
    internal string FullName { get; set; } = "";

    internal override LuaArgumentException NoMatchError() => OverloadSet.Invalid(FullName);
}

/// <summary>An overload of a fixed argument count (self included) that reads its arguments from the stack itself.</summary>
internal sealed class RawMethod(int argCount, LuaCFunction function) : LuaMethod
{
    internal override int Invoke(LuaState s, nint L, int argc) => argc == argCount ? function(new LuaStack(s, L)) : NoMatch;
}

/// <summary>
/// The overloads registered under one name, tried in registration order: the first whose argument
/// count and types match is called.
/// </summary>
internal sealed class OverloadSet(string fullName) : LuaInvoker
{
    private LuaMethod[] _methods = [];

    internal string FullName { get; } = fullName;

    /// <summary>The state's function index the name is called through.</summary>
    internal int Index { get; set; }

    internal int Count => _methods.Length;

    internal void Add(LuaMethod method)
    {
        method.FullName = FullName;
        _methods = [.. _methods, method];
    }

    internal override int Invoke(LuaState state, nint L, int argc)
    {
        foreach (var m in _methods)
        {
            int results = m.Invoke(state, L, argc);
            if (results != NoMatch) return results;
        }
        return NoMatch;
    }

    internal override LuaArgumentException NoMatchError() => Invalid(FullName);

    internal static LuaArgumentException Invalid(string fullName) => new("invalid arguments to method: " + fullName);
}
