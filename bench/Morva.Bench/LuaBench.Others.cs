/*
 * Runs the four benchmark cases on NLua and on MoonSharp. Each constructor first registers Add,
 * Echo and probe, the globals that the shared Lua sources look up, then compiles those sources and
 * keeps the functions in fields. Three cases enter Lua once and repeat there n times, while
 * CallLua repeats on the C# side, because the crossing into Lua is what it times.
 */
using MoonSharp.Interpreter;

namespace Morva.Bench;

public sealed partial class LuaBench
{
    /// <summary>NLua (Lua 5.4 through KeraLua) with its reflection-based binding.</summary>
    private sealed class NLuaCases : IDisposable
    {
        private readonly NLua.Lua _lua = new();
        private readonly NLua.LuaFunction _update, _static, _property, _bytes;

        public NLuaCases()
        {
            // Add is internal, so the lookup has to ask for non-public methods; a plain GetMethod
            // would return null.
            _lua.RegisterFunction("Add", typeof(LuaBench).GetMethod(nameof(Add), System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic));
            _lua.RegisterFunction("Echo", typeof(NLuaCases).GetMethod(nameof(Echo)));
            _lua["probe"] = new Probe();
            _lua.DoString(UpdateFunction);
            _update = _lua.GetFunction("update");
            _static = Loop(StaticLoop);
            _property = Loop(PropertyLoop);
            _bytes = Loop(BytesLoop);
        }

        /// <summary>
        /// Hands back the array it got, so the time goes into converting between Lua string and
        /// byte array.
        /// </summary>
        public static byte[] Echo(byte[] b) => b;

        /// <summary>
        /// Every call overwrites the global __loop; the function fetched before stays valid because
        /// its LuaFunction holds its own reference.
        /// </summary>
        private NLua.LuaFunction Loop(string body)
        {
            _lua.DoString("function __loop(n) " + body + " end");
            return _lua.GetFunction("__loop");
        }

        public void StaticCall(int n) => _static.Call(n);

        public void CallLua(int n)
        {
            for (int i = 0; i < n; i++) _update.Call(0.016);
        }

        public void PropertyGet(int n) => _property.Call(n);

        public void Bytes(int n) => _bytes.Call(n);

        public void Dispose() => _lua.Dispose();
    }

    /// <summary>MoonSharp, the interpreter written in C#; its strings are .NET strings, so bytes travel as text.</summary>
    private sealed class MoonSharpCases
    {
        private readonly Script _script = new();
        private readonly DynValue _update, _static, _property, _bytes;

        public MoonSharpCases()
        {
            // MoonSharp must know the type before a Probe can be turned into a script value below.
            UserData.RegisterType<Probe>();
            _script.Globals["Add"] = (Func<double, double, double>)Add;
            // Building a new string makes each echo pay for a real copy of the text.
            _script.Globals["Echo"] = (Func<string, string>)(s => new string(s.AsSpan()));
            _script.Globals["probe"] = new Probe();
            _script.DoString(UpdateFunction);
            _update = _script.Globals.Get("update");
            _static = Loop(StaticLoop);
            _property = Loop(PropertyLoop);
            _bytes = Loop(BytesLoop);
        }

        private DynValue Loop(string body)
        {
            _script.DoString("function __loop(n) " + body + " end");
            return _script.Globals.Get("__loop");
        }

        public void StaticCall(int n) => _script.Call(_static, n);

        public void CallLua(int n)
        {
            for (int i = 0; i < n; i++) _script.Call(_update, 0.016);
        }

        public void PropertyGet(int n) => _script.Call(_property, n);

        public void Bytes(int n) => _script.Call(_bytes, n);
    }
}
