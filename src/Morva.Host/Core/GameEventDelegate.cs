namespace Morva.Host.Core;

/// <summary>
/// The handlers of one event name in one agent: a multicast delegate plus a cached array of its
/// handlers that is rebuilt only after a change. Main thread only.
/// </summary>
public sealed class GameEventDelegate<TAction> where TAction : Delegate
{
    private TAction? _action;
    public bool needUpdate;
    public TAction[]? delegateList;

    /// <summary>Adds <paramref name="action"/> at the end; an equal handler already there is moved, never doubled.</summary>
    public void Add(TAction action)
    {
        _action = (TAction?)Delegate.Remove(_action, action);
        _action = (TAction?)Delegate.Combine(_action, action);
        needUpdate = true;
    }

    /// <summary>Removes the equal handler when present. Marks the snapshot stale in any case.</summary>
    public void Remove(TAction? action)
    {
        if (action is not null) _action = (TAction?)Delegate.Remove(_action, action);
        needUpdate = true;
    }

    public bool HasAction => _action is not null;

    public void CheckUpdate()
    {
        if (!needUpdate) return;
        needUpdate = false;
        delegateList = _action is null ? null : Array.ConvertAll(_action.GetInvocationList(), d => (TAction)d);
    }

    public TAction[]? GetInvokeList()
    {
        CheckUpdate();
        return delegateList;
    }

    /// <summary>
    /// Removes every handler bound to <paramref name="listener"/> (by identity). A null listener matches
    /// handlers without a target, which in C# means static methods only: lambdas usually carry a closure.
    /// </summary>
    public void Remove(object? listener)
    {
        var list = GetInvokeList();
        if (list is null) return;
        foreach (var handler in list)
        {
            if (ReferenceEquals(handler.Target, listener)) Remove(handler);
        }
    }

    /// <summary>
    /// Calls every handler of the snapshot taken at the start of the send; handlers added or removed
    /// during the send (nested sends included) change only later sends. A failing handler is reported
    /// on the engine's error log and the next one runs.
    /// </summary>
    public void Invoke<TArgs>(Action<TAction, TArgs> call, TArgs args)
    {
        if (_action is null) return;
        var list = GetInvokeList();
        if (list is null) return;
        foreach (var handler in list)
        {
            try
            {
                call(handler, args);
            }
            catch (Exception e)
            {
                GameDebug.Console.LogException(e, null);
            }
        }
    }
}
