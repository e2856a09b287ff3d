/*
 * Carries property reads and writes from Lua to host delegates. Getters push the delegate's value
 * and return the result count; setters check the value, pass it on and return 0. Instance
 * accessors first resolve the receiver through the state and throw when it yields null, while
 * static ones leave it alone.
 */
namespace Morva.Lua;

// Property accessors, called by the shim's indexers: getters with (obj, key), setters with (obj, key, value).

internal sealed class PropertyGetter<T, TV>(string fullName, Func<T, TV> get) : LuaInvoker where T : class
{
    private readonly LuaConverter<TV> _value = LuaMarshal.Get<TV>();

    internal override int Invoke(LuaState state, nint L, int argc) =>
        LuaFast.Push(_value, state, L, get(state.SelfObject<T>(L) ?? throw Released(fullName)));

    internal static LuaArgumentException Released(string fullName) =>
        new($"{fullName}: the object was released or destroyed");
}

internal sealed class PropertySetter<T, TV>(string fullName, Action<T, TV> set) : LuaInvoker where T : class
{
    private readonly LuaConverter<TV> _value = LuaMarshal.Get<TV>();

    internal override int Invoke(LuaState state, nint L, int argc)
    {
        var o = state.SelfObject<T>(L) ?? throw PropertyGetter<T, TV>.Released(fullName);
        // Slot 3 is the value, after object and key. A wrong type throws instead of returning
        // NoMatch, since a property has no other overload to try.
        if (!_value.Check(state, L, 3)) throw new LuaArgumentException("invalid value for property: " + fullName);
        set(o, _value.Read(state, L, 3));
        return 0;
    }
}

internal sealed class StaticGetter<TV>(Func<TV> get) : LuaInvoker
{
    private readonly LuaConverter<TV> _value = LuaMarshal.Get<TV>();

    internal override int Invoke(LuaState state, nint L, int argc) => LuaFast.Push(_value, state, L, get());
}

internal sealed class StaticSetter<TV>(string fullName, Action<TV> set) : LuaInvoker
{
    private readonly LuaConverter<TV> _value = LuaMarshal.Get<TV>();

    internal override int Invoke(LuaState state, nint L, int argc)
    {
        // The value is in slot 3 here too, so static and instance setters share one stack layout.
        if (!_value.Check(state, L, 3)) throw new LuaArgumentException("invalid value for property: " + fullName);
        set(_value.Read(state, L, 3));
        return 0;
    }
}

/// <summary>
/// Works out a type test once per T and keeps it in a static field. It is true for object, which
/// can hold an EngineObject, and for classes derived from EngineObject, but false for string.
/// </summary>
internal static class LuaTypeInfo<T>
{
    /// <summary>Whether a T can be an engine object, whose liveness must then be checked.</summary>
    internal static readonly bool MayBeEngineObject =
        typeof(T).IsAssignableFrom(typeof(Morva.Engine.EngineObject)) || typeof(Morva.Engine.EngineObject).IsAssignableFrom(typeof(T));
}
