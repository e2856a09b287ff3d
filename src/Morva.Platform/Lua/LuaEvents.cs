/*
 * Lets scripts subscribe Lua functions to C# events. Reading an event property yields a proxy that
 * pairs the object with the event's shared binding; Subscribe checks the call and passes it to
 * that binding. The binding turns the function into a delegate, hands it to the registered add
 * action and remembers it per object, so that Remove can find the same delegate again.
 */
using System.Runtime.CompilerServices;

namespace Morva.Lua;

/// <summary>
/// What a script sees when it reads an event member: <c>obj.onChange:Add(fn)</c> subscribes the Lua
/// function, <c>obj.onChange:Remove(fn)</c> unsubscribes it again (the same function value; removing
/// one that was never added does nothing). Each Add holds a reference to the function until the
/// matching Remove.
/// </summary>
public sealed class LuaEventProxy
{
    internal LuaEventProxy(object target, ILuaEventBinding binding)
    {
        Target = target;
        Binding = binding;
    }

    internal object Target { get; }

    internal ILuaEventBinding Binding { get; }
}

internal interface ILuaEventBinding
{
    void Add(object target, LuaStack stack, int fn);
    void Remove(object target, LuaStack stack, int fn);
}

internal sealed class LuaEventBinding<T, TDelegate>(string fullName, Action<T, TDelegate> add, Action<T, TDelegate> remove)
    : ILuaEventBinding where T : class where TDelegate : Delegate
{
    /// <summary>
    /// Identity finds the entry, Handler is the exact delegate to unsubscribe, and Function is the
    /// reference to release.
    /// </summary>
    private sealed record Listener(nint Identity, LuaFunction Function, TDelegate Handler);

    /// <summary>
    /// Keys are compared by reference and held weakly, so the table itself does not keep a target
    /// alive.
    /// </summary>
    private readonly ConditionalWeakTable<object, List<Listener>> _listeners = new();
    /// <summary>
    /// Resolved on construction, so registering an event whose delegate type has no factory throws
    /// at once.
    /// </summary>
    private readonly Func<LuaFunction, TDelegate> _factory = LuaMarshal.DelegateFactory<TDelegate>();

    public void Add(object target, LuaStack stack, int fn)
    {
        var function = stack.TakeFunction(fn) ?? throw new LuaArgumentException(fullName + ":Add expects a function");
        var handler = _factory(function);
        add((T)target, handler);
        // Recorded only after add succeeds. Adding a function twice makes two entries, each
        // needing its own Remove.
        _listeners.GetOrCreateValue(target).Add(new Listener(stack.Identity(fn), function, handler));
    }

    public void Remove(object target, LuaStack stack, int fn)
    {
        if (!stack.IsFunction(fn)) throw new LuaArgumentException(fullName + ":Remove expects a function");
        if (!_listeners.TryGetValue(target, out var list)) return;
        var identity = stack.Identity(fn);
        // The latest match goes first, as with C# event removal: from A, B, A, removing A leaves
        // A, B.
        int i = list.FindLastIndex(l => l.Identity == identity);
        if (i < 0) return;
        var listener = list[i];
        list.RemoveAt(i);
        remove((T)target, listener.Handler);
        // Released last, once the handler is unsubscribed.
        listener.Function.Dispose();
    }
}

public sealed partial class LuaState
{
    private void InitEvents()
    {
        // The class table also serves as the method table of its instances, so event:Add(fn) finds
        // these functions and passes the proxy as argument 1.
        RegisterClass<LuaEventProxy>("LuaEvent")
            .Function("Add", s => Subscribe(s, add: true))
            .Function("Remove", s => Subscribe(s, add: false));
    }

    private static int Subscribe(LuaStack s, bool add)
    {
        // Calling with a dot, as in event.Add(fn), gives a count of 1 and ends here.
        if (s.Count != 2 || s.ToObject(1) is not LuaEventProxy proxy)
            throw new LuaArgumentException(add ? "usage: event:Add(fn)" : "usage: event:Remove(fn)");
        if (add) proxy.Binding.Add(proxy.Target, s, 2);
        else proxy.Binding.Remove(proxy.Target, s, 2);
        return 0;
    }
}
