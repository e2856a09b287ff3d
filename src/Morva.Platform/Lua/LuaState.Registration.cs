using static Morva.Lua.LuaNative;

namespace Morva.Lua;

public sealed partial class LuaState
{
    private readonly Dictionary<Type, LuaClassInfo> _classes = [];

    /// <summary>
    /// Registers class T under a global name, with instances (userdata with a metatable of the class).
    /// The nearest registered base class of T is linked, so register bases first.
    /// </summary>
    public LuaClassBuilder<T> RegisterClass<T>(string name) where T : class
    {
        LuaClassInfo? baseInfo = null;
        for (var t = typeof(T).BaseType; t is not null && baseInfo is null; t = t.BaseType)
            _classes.TryGetValue(t, out baseInfo);
        var builder = new LuaClassBuilder<T>(this, name, instances: true, baseInfo);
        _classes[typeof(T)] = builder.Info;
        return builder;
    }

    /// <summary>A global table of static members only (for example a table of raw functions).</summary>
    public LuaClassBuilder<object> RegisterStaticClass(string name) =>
        new(this, name, instances: false, baseClass: null);

    /// <summary>An enumeration as a global table of numbers: <c>Name.Member == value</c>.</summary>
    public void RegisterEnum<TEnum>(string name) where TEnum : struct, Enum
    {
        var L = Current;
        var names = Enum.GetNames<TEnum>();
        lua_createtable(L, 0, names.Length);
        foreach (var member in names)
        {
            LuaStrings.Push(L, member);
            lua_pushnumber(L, Convert.ToDouble(Enum.Parse<TEnum>(member), System.Globalization.CultureInfo.InvariantCulture));
            lua_rawset(L, -3);
        }
        LuaStrings.Push(L, name);
        lua_insert(L, -2);
        lua_rawset(L, LUA_GLOBALSINDEX);
    }

    /// <summary>
    /// Lets Lua functions become delegates of type TDelegate (as arguments and property values), and
    /// when constructorName is given sets a global function <c>constructorName(fn)</c> that returns
    /// the delegate as a host object. The factory decides how the delegate calls the function (it
    /// must catch what the call throws when its caller cannot take exceptions).
    /// </summary>
    public void RegisterDelegate<TDelegate>(string? constructorName, Func<LuaFunction, TDelegate> factory)
        where TDelegate : Delegate
    {
        LuaMarshal.RegisterDelegate(factory);
        if (constructorName is null) return;
        RegisterFunction(constructorName, s =>
        {
            if (s.Count != 1 || !s.IsFunction(1))
                throw new LuaArgumentException($"invalid arguments to method: {constructorName}");
            s.PushObject(factory(s.TakeFunction(1)!));
            return 1;
        });
    }
}
