using static Morva.Lua.LuaNative;

namespace Morva.Lua;

/// <summary>
/// Registers one class in a state: a global table holding its static members (functions and
/// static properties), and, for classes with instances, a metatable for its objects (methods,
/// read-only and read-write properties, events). Members are given explicitly; nothing is looked up
/// by reflection per call. A base class registered earlier is linked, so its members are inherited.
/// Main thread only; register everything before scripts run.
/// <code>
/// lua.RegisterClass&lt;GameEventHandler&gt;("GameEventHandler")
///     .StaticProperty("Instance", () => GameEventHandler.Instance)           // GameEventHandler.Instance
///     .Method("SetClickCallback", (GameEventHandler h, LuaFunction? f) => h.SetClickCallback(f))
///     .Property("eventID", h => h.eventID, (h, v) => h.eventID = v)          // read-write
///     .Method("Say", (Npc n, string? t) => n.Say(t))                        // overloads: by count
///     .Method("Say", (Npc n, string? t, int times) => n.Say(t, times));     // and argument types
/// lua.RegisterStaticClass("Utils").Function("NewGuid", s => { s.PushText(Guid.NewGuid().ToString()); return 1; });
/// </code>
/// Lua: <c>Class.Static(...)</c>, <c>Class.New(...)</c>, <c>obj:Method(...)</c>, <c>obj.Property</c>,
/// <c>obj.Event:Add(fn)</c>. A wrong call raises "invalid arguments to method: Class.Method".
/// </summary>
public sealed partial class LuaClassBuilder<T> where T : class
{
    // Record slots, shared with the shim's indexers: methods, getters, setters, base record, name.
    private const int Methods = 1, Getters = 2, Setters = 3;

    private readonly LuaState _state;
    private readonly Dictionary<string, OverloadSet> _sets = [];
    private readonly int _classTableRef;
    private readonly int _staticRecordRef;
    private readonly int _instanceRecordRef;

    internal LuaClassBuilder(LuaState state, string name, bool instances, LuaClassInfo? baseClass)
    {
        _state = state;
        Name = name;
        var L = state.Current;
        lua_createtable(L, 0, 8);
        lua_pushvalue(L, -1);
        _classTableRef = luaL_ref(L, LUA_REGISTRYINDEX);
        _staticRecordRef = NewRecord(L, name, baseClass?.StaticRecordRef ?? 0);
        // The class table's metatable serves static properties; unknown keys may be stored raw.
        lua_createtable(L, 0, 2);
        LuaStrings.Push(L, "__index");
        morva_pushindexer(L, _staticRecordRef, 0, 0);
        lua_rawset(L, -3);
        LuaStrings.Push(L, "__newindex");
        morva_pushindexer(L, _staticRecordRef, 1, 1);
        lua_rawset(L, -3);
        _ = lua_setmetatable(L, -2);
        LuaStrings.Push(L, name);
        lua_insert(L, -2);
        lua_rawset(L, LUA_GLOBALSINDEX);
        if (instances)
        {
            _instanceRecordRef = NewRecord(L, name, baseClass?.InstanceRecordRef ?? 0);
            state.SetClassMetatable(typeof(T), state.NewObjectMetatable(L, name, _instanceRecordRef));
        }
        Info = new LuaClassInfo(typeof(T), _staticRecordRef, _instanceRecordRef);
    }

    public string Name { get; }

    internal LuaClassInfo Info { get; }

    /// <summary>A function that reads its arguments from the stack itself (the Utils style).</summary>
    public LuaClassBuilder<T> Function(string name, LuaCFunction function)
    {
        var L = _state.Current;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _classTableRef);
        LuaStrings.Push(L, name);
        _state.PushFunction(L, new RawInvoker(function));
        lua_rawset(L, -3);
        lua_pop(L, 1);
        return this;
    }

    /// <summary>An instance property; read-only when set is null (assigning it is a Lua error).</summary>
    public LuaClassBuilder<T> Property<TV>(string name, Func<T, TV> get, Action<T, TV>? set = null)
    {
        RequireInstances();
        var full = Name + "." + name;
        SetIndex(_instanceRecordRef, Getters, name, new PropertyGetter<T, TV>(full, get));
        if (set is not null) SetIndex(_instanceRecordRef, Setters, name, new PropertySetter<T, TV>(full, set));
        return this;
    }

    /// <summary>A static property of the class table; read-only when set is null.</summary>
    public LuaClassBuilder<T> StaticProperty<TV>(string name, Func<TV> get, Action<TV>? set = null)
    {
        var full = Name + "." + name;
        SetIndex(_staticRecordRef, Getters, name, new StaticGetter<TV>(get));
        if (set is not null) SetIndex(_staticRecordRef, Setters, name, new StaticSetter<TV>(full, set));
        return this;
    }

    /// <summary>
    /// A C# event (or listener list) of the objects. Lua: <c>obj.name:Add(fn)</c> subscribes fn and
    /// <c>obj.name:Remove(fn)</c> unsubscribes the same function. TDelegate must be registered with
    /// <see cref="LuaState.RegisterDelegate{TDelegate}"/>.
    /// </summary>
    public LuaClassBuilder<T> Event<TDelegate>(string name, Action<T, TDelegate> add, Action<T, TDelegate> remove)
        where TDelegate : Delegate
    {
        RequireInstances();
        var binding = new LuaEventBinding<T, TDelegate>(Name + "." + name, add, remove);
        SetIndex(_instanceRecordRef, Getters, name,
            new PropertyGetter<T, LuaEventProxy>(Name + "." + name, o => new LuaEventProxy(o, binding)));
        return this;
    }

    private LuaClassBuilder<T> Add(string name, LuaMethod method)
    {
        if (_sets.TryGetValue(name, out var set))
        {
            // A second overload: the name is called through the set from now on.
            set.Add(method);
            _state.SetFunction(set.Index, set);
            return this;
        }
        set = new OverloadSet(Name + "." + name);
        _sets[name] = set;
        set.Add(method);
        var L = _state.Current;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _classTableRef);
        LuaStrings.Push(L, name);
        set.Index = _state.PushFunction(L, method);
        lua_rawset(L, -3);
        lua_pop(L, 1);
        return this;
    }

    private LuaClassBuilder<T> AddInstance(string name, LuaMethod method)
    {
        RequireInstances();
        return Add(name, method);
    }

    private void RequireInstances()
    {
        if (_instanceRecordRef == 0) throw new InvalidOperationException($"{Name} is a static table and has no instance members");
    }

    private void SetIndex(int recordRef, int slot, string key, LuaInvoker invoker)
    {
        var L = _state.Current;
        lua_rawgeti(L, LUA_REGISTRYINDEX, recordRef);
        lua_rawgeti(L, -1, slot);
        LuaStrings.Push(L, key);
        morva_pushaccessor(L, _state.SelfHandle, _state.AddFunction(invoker));
        lua_rawset(L, -3);
        lua_pop(L, 2);
    }

    private int NewRecord(nint L, string name, int baseRecordRef)
    {
        lua_createtable(L, 5, 0);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _classTableRef);
        lua_rawseti(L, -2, Methods);
        lua_createtable(L, 0, 0);
        lua_rawseti(L, -2, Getters);
        lua_createtable(L, 0, 0);
        lua_rawseti(L, -2, Setters);
        if (baseRecordRef != 0)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, baseRecordRef);
            lua_rawseti(L, -2, 4);
        }
        LuaStrings.Push(L, name);
        lua_rawseti(L, -2, 5);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }
}

internal sealed record LuaClassInfo(Type Type, int StaticRecordRef, int InstanceRecordRef);
