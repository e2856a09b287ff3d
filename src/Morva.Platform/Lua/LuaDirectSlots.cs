using static Morva.Lua.LuaNative;

namespace Morva.Lua;

/// <summary>
/// The shim's direct trampolines, shared by every state of the process: a host function pushed through
/// one is called without reading its upvalue. A state takes a slot for each function it pushes and
/// gives its slots back once closed; when none is free a function uses the upvalue trampoline. Any thread.
/// </summary>
internal static class LuaDirectSlots
{
    private static readonly object Gate = new();
    private static readonly Stack<int> Released = new();
    private static int _next;
    private static int _capacity = -1;

    /// <summary>A free slot, or -1 when the pool is used up.</summary>
    internal static int Take()
    {
        lock (Gate)
        {
            if (Released.Count > 0) return Released.Pop();
            if (_capacity < 0) _capacity = morva_directslots();
            return _next < _capacity ? _next++ : -1;
        }
    }

    /// <summary>Returns the slots of a closed state; nothing can call them any more.</summary>
    internal static void Release(List<int> slots)
    {
        lock (Gate)
            foreach (var slot in slots) Released.Push(slot);
        slots.Clear();
    }
}
