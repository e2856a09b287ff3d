using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using lua_State = nint;

namespace Morva.Lua;

/// <summary>
/// The one native entry into managed code. It never lets an exception out: a failure becomes the
/// error message on top of the stack and -1, which the shim's trampoline raises from C.
/// </summary>
internal static class LuaDispatch
{
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int Dispatch(lua_State L, nint stateHandle, int index, int self, int argc)
    {
        try
        {
            var state = (LuaState)GCHandle.FromIntPtr(stateHandle).Target!;
            return state.Invoke(L, index, self, argc);
        }
        catch (Exception e)
        {
            return PushError(L, e);
        }
    }

    internal static int PushError(lua_State L, Exception e)
    {
        try
        {
            LuaStrings.Push(L, string.IsNullOrEmpty(e.Message) ? e.GetType().Name : e.Message);
        }
        catch
        {
            // Nothing sensible is left to report; raise whatever is on top.
            LuaNative.lua_pushnil(L);
        }
        return -1;
    }
}

/// <summary>A bad argument to a host function; its message is the Lua error text.</summary>
public sealed class LuaArgumentException(string message) : Exception(message);
