/*
 * Runs the four benchmark cases through LuaState and its registration calls. The constructor
 * registers the C# members, then compiles the Lua sources, and the case methods only call the
 * functions it kept. Close ends the state, so no case may run after Dispose.
 */
using Morva.Lua;

namespace Morva.Bench;

public sealed partial class LuaBench
{
    /// <summary>The binding layer as the host uses it.</summary>
    private sealed class OursCases : IDisposable
    {
        private readonly LuaState _lua = new();
        private readonly LuaFunction _update;
        private readonly LuaFunction _static, _property, _bytes;

        public OursCases()
        {
            _lua.RegisterStaticClass("H")
                .StaticMethod("Add", (double a, double b) => Add(a, b))
                .StaticMethod("Echo", (LuaBytes b) => b);
            _lua.RegisterClass<Probe>("Probe").Property("Value", p => p.Value);
            _lua.SetGlobal("probe", new Probe());
            // The members are registered on H, but the loop sources use the bare names Add and
            // Echo, so both are copied to globals first.
            _lua.DoString("Add, Echo = H.Add, H.Echo; " + UpdateFunction);
            _update = _lua.GetFunction("update")!;
            _static = Loop(StaticLoop);
            _property = Loop(PropertyLoop);
            _bytes = Loop(BytesLoop);
        }

        /// <summary>
        /// Reuses the global name __loop, so the function must be fetched before the next call
        /// redefines it.
        /// </summary>
        private LuaFunction Loop(string body)
        {
            _lua.DoString("function __loop(n) " + body + " end");
            return _lua.GetFunction("__loop")!;
        }

        public void StaticCall(int n) => _static.Call((double)n);

        public void CallLua(int n)
        {
            for (int i = 0; i < n; i++) _update.Call(0.016);
        }

        public void PropertyGet(int n) => _property.Call((double)n);

        public void Bytes(int n) => _bytes.Call((double)n);

        public void Dispose() => _lua.Close();
    }
}
