/*
 * Turns typed C# delegates into members a Lua class can call, by wrapping each in a method object
 * that matches its parameter count and whether it returns a value. Static methods and constructors
 * go through Add, instance methods through AddInstance with a marshaller for the receiver. Each
 * call returns a builder, so registrations can be chained.
 */
namespace Morva.Lua;

// Typed members. Static methods are called as Class.Name(...), instance methods as obj:Name(...)
// (the receiver must be a live object of the class). Several registrations under one name form an
// overload set, tried in registration order by argument count and type.
public sealed partial class LuaClassBuilder<T>
{
    public LuaClassBuilder<T> StaticMethod<TR>(string name, Func<TR> f) => Add(name, new FuncMethod0<TR>(f));
    /// <summary>
    /// Action forms wrap delegates without a result, Func forms those with one.
    /// </summary>
    public LuaClassBuilder<T> StaticMethod(string name, Action f) => Add(name, new ActionMethod0(f));
    public LuaClassBuilder<T> StaticMethod<T1, TR>(string name, Func<T1, TR> f) => Add(name, new FuncMethod1<T1, TR>(f));
    public LuaClassBuilder<T> StaticMethod<T1>(string name, Action<T1> f) => Add(name, new ActionMethod1<T1>(f));
    public LuaClassBuilder<T> StaticMethod<T1, T2, TR>(string name, Func<T1, T2, TR> f) => Add(name, new FuncMethod2<T1, T2, TR>(f));
    /// <summary>
    /// Has as many type parameters as the one-argument Func form, so with explicit type arguments
    /// it is the delegate's type that picks between them.
    /// </summary>
    public LuaClassBuilder<T> StaticMethod<T1, T2>(string name, Action<T1, T2> f) => Add(name, new ActionMethod2<T1, T2>(f));
    public LuaClassBuilder<T> StaticMethod<T1, T2, T3, TR>(string name, Func<T1, T2, T3, TR> f) => Add(name, new FuncMethod3<T1, T2, T3, TR>(f));
    public LuaClassBuilder<T> StaticMethod<T1, T2, T3>(string name, Action<T1, T2, T3> f) => Add(name, new ActionMethod3<T1, T2, T3>(f));
    public LuaClassBuilder<T> StaticMethod<T1, T2, T3, T4, TR>(string name, Func<T1, T2, T3, T4, TR> f) => Add(name, new FuncMethod4<T1, T2, T3, T4, TR>(f));
    public LuaClassBuilder<T> StaticMethod<T1, T2, T3, T4>(string name, Action<T1, T2, T3, T4> f) => Add(name, new ActionMethod4<T1, T2, T3, T4>(f));
    /// <summary>A constructor overload, called from Lua as <c>Class.New(...)</c>.</summary>
    public LuaClassBuilder<T> Constructor(Func<T> f) => Add("New", new FuncMethod0<T>(f));
    /// <summary>
    /// Goes through Add because no receiver exists yet. The name is fixed, so all constructors, and
    /// any static method registered as "New", share one overload set.
    /// </summary>
    public LuaClassBuilder<T> Constructor<T1>(Func<T1, T> f) => Add("New", new FuncMethod1<T1, T>(f));
    public LuaClassBuilder<T> Constructor<T1, T2>(Func<T1, T2, T> f) => Add("New", new FuncMethod2<T1, T2, T>(f));
    public LuaClassBuilder<T> Constructor<T1, T2, T3>(Func<T1, T2, T3, T> f) => Add("New", new FuncMethod3<T1, T2, T3, T>(f));

    /// <summary>
    /// The receiver is the delegate's first argument, so the wrapper's number is one above the Lua
    /// argument count: a getter without arguments uses FuncMethod1.
    /// </summary>
    public LuaClassBuilder<T> Method<TR>(string name, Func<T, TR> f) => AddInstance(name, new FuncMethod1<T, TR>(f, LuaMarshal.Self<T>()));
    /// <summary>
    /// Self supplies the marshaller for that first argument; the static forms pass none.
    /// </summary>
    public LuaClassBuilder<T> Method(string name, Action<T> f) => AddInstance(name, new ActionMethod1<T>(f, LuaMarshal.Self<T>()));
    public LuaClassBuilder<T> Method<T1, TR>(string name, Func<T, T1, TR> f) => AddInstance(name, new FuncMethod2<T, T1, TR>(f, LuaMarshal.Self<T>()));
    public LuaClassBuilder<T> Method<T1>(string name, Action<T, T1> f) => AddInstance(name, new ActionMethod2<T, T1>(f, LuaMarshal.Self<T>()));
    public LuaClassBuilder<T> Method<T1, T2, TR>(string name, Func<T, T1, T2, TR> f) => AddInstance(name, new FuncMethod3<T, T1, T2, TR>(f, LuaMarshal.Self<T>()));
    public LuaClassBuilder<T> Method<T1, T2>(string name, Action<T, T1, T2> f) => AddInstance(name, new ActionMethod3<T, T1, T2>(f, LuaMarshal.Self<T>()));
    /// <summary>
    /// Three Lua arguments plus the receiver fill the four-parameter wrapper, the widest used here;
    /// a longer signature would need a new wrapper as well as a new overload.
    /// </summary>
    public LuaClassBuilder<T> Method<T1, T2, T3, TR>(string name, Func<T, T1, T2, T3, TR> f) => AddInstance(name, new FuncMethod4<T, T1, T2, T3, TR>(f, LuaMarshal.Self<T>()));
    public LuaClassBuilder<T> Method<T1, T2, T3>(string name, Action<T, T1, T2, T3> f) => AddInstance(name, new ActionMethod4<T, T1, T2, T3>(f, LuaMarshal.Self<T>()));
}
