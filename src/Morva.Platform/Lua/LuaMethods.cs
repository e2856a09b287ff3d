/*
 * Adapts host delegates to calls from Lua. Invoke compares argc with the delegate's arity, tests
 * stack slots 1 to argc with the converters, then reads them, runs the delegate and pushes what it
 * returns. A mismatch gives NoMatch before the delegate runs, so an OverloadSet can go on to its
 * next overload. Exceptions from the delegate or a converter are not caught here; they pass to
 * whoever called Invoke.
 */
namespace Morva.Lua;

// Typed overloads for 0 to 4 arguments. An instance method is the same shape with the receiver as
// the first argument (its converter demands a live object). Converters are resolved once, here.
// Every argument is checked before any is read, so an overload that does not match has done nothing.

internal sealed class FuncMethod0<TR>(Func<TR> f) : LuaMethod
{
    private readonly LuaConverter<TR> _r = LuaMarshal.Get<TR>();

    internal override int Invoke(LuaState s, nint L, int argc)
    {
        // The count must be exact: surplus arguments are a mismatch, not ignored as a plain Lua
        // function would do.
        if (argc != 0) return NoMatch;
        return LuaFast.Push(_r, s, L, f());
    }
}

internal sealed class ActionMethod0(Action f) : LuaMethod
{
    internal override int Invoke(LuaState s, nint L, int argc)
    {
        if (argc != 0) return NoMatch;
        f();
        // Zero is a match that pushed no results; NoMatch is int.MinValue, so the two cannot be
        // confused.
        return 0;
    }
}

internal sealed class FuncMethod1<T1, TR>(Func<T1, TR> f, LuaConverter<T1>? first = null) : LuaMethod
{
    /// <summary>
    /// A converter passed as first replaces the registered one for this argument only, which lets a
    /// receiver be tested by stricter rules than an ordinary T1.
    /// </summary>
    private readonly LuaConverter<T1> _c1 = first ?? LuaMarshal.Get<T1>();
    private readonly LuaConverter<TR> _r = LuaMarshal.Get<TR>();

    internal override int Invoke(LuaState s, nint L, int argc)
    {
        // The count is tested first, so slot 1 is examined only when it holds an argument of this
        // call.
        if (argc != 1 || !LuaFast.Check(_c1, s, L, 1)) return NoMatch;
        // Runs inside out: read the argument, call the delegate, then push its result, whose count
        // becomes the return value.
        return LuaFast.Push(_r, s, L, f(LuaFast.Read(_c1, s, L, 1)));
    }
}

internal sealed class ActionMethod1<T1>(Action<T1> f, LuaConverter<T1>? first = null) : LuaMethod
{
    private readonly LuaConverter<T1> _c1 = first ?? LuaMarshal.Get<T1>();

    internal override int Invoke(LuaState s, nint L, int argc)
    {
        if (argc != 1 || !LuaFast.Check(_c1, s, L, 1)) return NoMatch;
        f(LuaFast.Read(_c1, s, L, 1));
        return 0;
    }
}

internal sealed class FuncMethod2<T1, T2, TR>(Func<T1, T2, TR> f, LuaConverter<T1>? first = null) : LuaMethod
{
    private readonly LuaConverter<T1> _c1 = first ?? LuaMarshal.Get<T1>();
    /// <summary>
    /// Only the first argument can have its converter replaced; the later ones use the registered
    /// converter of their type.
    /// </summary>
    private readonly LuaConverter<T2> _c2 = LuaMarshal.Get<T2>();
    private readonly LuaConverter<TR> _r = LuaMarshal.Get<TR>();

    internal override int Invoke(LuaState s, nint L, int argc)
    {
        // For an instance method argc includes the receiver: obj:name(x) arrives as argc 2, with
        // obj in slot 1 and x in slot 2.
        if (argc != 2 || !LuaFast.Check(_c1, s, L, 1) || !LuaFast.Check(_c2, s, L, 2)) return NoMatch;
        return LuaFast.Push(_r, s, L, f(LuaFast.Read(_c1, s, L, 1), LuaFast.Read(_c2, s, L, 2)));
    }
}

internal sealed class ActionMethod2<T1, T2>(Action<T1, T2> f, LuaConverter<T1>? first = null) : LuaMethod
{
    private readonly LuaConverter<T1> _c1 = first ?? LuaMarshal.Get<T1>();
    private readonly LuaConverter<T2> _c2 = LuaMarshal.Get<T2>();

    internal override int Invoke(LuaState s, nint L, int argc)
    {
        if (argc != 2 || !LuaFast.Check(_c1, s, L, 1) || !LuaFast.Check(_c2, s, L, 2)) return NoMatch;
        // C# evaluates arguments left to right, so both slots are read in order before the
        // delegate starts.
        f(LuaFast.Read(_c1, s, L, 1), LuaFast.Read(_c2, s, L, 2));
        return 0;
    }
}

internal sealed class FuncMethod3<T1, T2, T3, TR>(Func<T1, T2, T3, TR> f, LuaConverter<T1>? first = null) : LuaMethod
{
    private readonly LuaConverter<T1> _c1 = first ?? LuaMarshal.Get<T1>();
    private readonly LuaConverter<T2> _c2 = LuaMarshal.Get<T2>();
    private readonly LuaConverter<T3> _c3 = LuaMarshal.Get<T3>();
    private readonly LuaConverter<TR> _r = LuaMarshal.Get<TR>();

    internal override int Invoke(LuaState s, nint L, int argc)
    {
        // The tests short-circuit: a wrong type in slot 1 leaves slots 2 and 3 untested. No
        // delegate has run at this point, so returning NoMatch is still allowed.
        if (argc != 3 || !LuaFast.Check(_c1, s, L, 1) || !LuaFast.Check(_c2, s, L, 2) || !LuaFast.Check(_c3, s, L, 3)) return NoMatch;
        return LuaFast.Push(_r, s, L, f(LuaFast.Read(_c1, s, L, 1), LuaFast.Read(_c2, s, L, 2), LuaFast.Read(_c3, s, L, 3)));
    }
}

internal sealed class ActionMethod3<T1, T2, T3>(Action<T1, T2, T3> f, LuaConverter<T1>? first = null) : LuaMethod
{
    private readonly LuaConverter<T1> _c1 = first ?? LuaMarshal.Get<T1>();
    private readonly LuaConverter<T2> _c2 = LuaMarshal.Get<T2>();
    private readonly LuaConverter<T3> _c3 = LuaMarshal.Get<T3>();

    internal override int Invoke(LuaState s, nint L, int argc)
    {
        if (argc != 3 || !LuaFast.Check(_c1, s, L, 1) || !LuaFast.Check(_c2, s, L, 2) || !LuaFast.Check(_c3, s, L, 3)) return NoMatch;
        // The delegate may have side effects, so from here on the method must return a result
        // count or throw; NoMatch would let another overload run as well.
        f(LuaFast.Read(_c1, s, L, 1), LuaFast.Read(_c2, s, L, 2), LuaFast.Read(_c3, s, L, 3));
        return 0;
    }
}

internal sealed class FuncMethod4<T1, T2, T3, T4, TR>(Func<T1, T2, T3, T4, TR> f, LuaConverter<T1>? first = null) : LuaMethod
{
    private readonly LuaConverter<T1> _c1 = first ?? LuaMarshal.Get<T1>();
    private readonly LuaConverter<T2> _c2 = LuaMarshal.Get<T2>();
    private readonly LuaConverter<T3> _c3 = LuaMarshal.Get<T3>();
    private readonly LuaConverter<T4> _c4 = LuaMarshal.Get<T4>();
    private readonly LuaConverter<TR> _r = LuaMarshal.Get<TR>();

    internal override int Invoke(LuaState s, nint L, int argc)
    {
        // Each slot number must agree with its converter, here and in the reads below: _c3 belongs
        // to slot 3 in both places.
        if (argc != 4 || !LuaFast.Check(_c1, s, L, 1) || !LuaFast.Check(_c2, s, L, 2) || !LuaFast.Check(_c3, s, L, 3) || !LuaFast.Check(_c4, s, L, 4)) return NoMatch;
        return LuaFast.Push(_r, s, L, f(LuaFast.Read(_c1, s, L, 1), LuaFast.Read(_c2, s, L, 2), LuaFast.Read(_c3, s, L, 3), LuaFast.Read(_c4, s, L, 4)));
    }
}

internal sealed class ActionMethod4<T1, T2, T3, T4>(Action<T1, T2, T3, T4> f, LuaConverter<T1>? first = null) : LuaMethod
{
    private readonly LuaConverter<T1> _c1 = first ?? LuaMarshal.Get<T1>();
    private readonly LuaConverter<T2> _c2 = LuaMarshal.Get<T2>();
    private readonly LuaConverter<T3> _c3 = LuaMarshal.Get<T3>();
    private readonly LuaConverter<T4> _c4 = LuaMarshal.Get<T4>();

    internal override int Invoke(LuaState s, nint L, int argc)
    {
        if (argc != 4 || !LuaFast.Check(_c1, s, L, 1) || !LuaFast.Check(_c2, s, L, 2) || !LuaFast.Check(_c3, s, L, 3) || !LuaFast.Check(_c4, s, L, 4)) return NoMatch;
        f(LuaFast.Read(_c1, s, L, 1), LuaFast.Read(_c2, s, L, 2), LuaFast.Read(_c3, s, L, 3), LuaFast.Read(_c4, s, L, 4));
        return 0;
    }
}
