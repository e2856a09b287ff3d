using System.Collections;

namespace Morva.Engine;

public abstract partial class Behaviour
{
    private List<Coroutine>? _routines;
    private List<DelayedCall>? _delayedCalls;

    /// <summary>
    /// Starts a routine: it runs at once up to its first yield, then resumes as its waits say.
    /// On an object that is not active in the scene nothing starts; an error is logged and the
    /// result is null.
    /// </summary>
    public Coroutine? StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsAlive || !IsAttached || !gameObject.ActiveInHierarchyFlag)
        {
            Debug.LogError($"Coroutine couldn't be started because the game object '{Name}' is inactive!");
            return null;
        }
        var coroutine = new Coroutine(this, routine);
        _routines ??= new List<Coroutine>();
        if (_routines.Count >= 16) _routines.RemoveAll(r => r.Done);
        _routines.Add(coroutine);
        coroutine.Step();
        World.Routines.Add(coroutine);
        return coroutine;
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this)) routine.Stop();
    }

    /// <summary>Stops the routines of this behaviour that were started with this enumerator.</summary>
    public void StopCoroutine(IEnumerator routine)
    {
        if (_routines is null) return;
        foreach (var r in _routines)
            if (ReferenceEquals(r.Root, routine)) r.Stop();
    }

    /// <summary>Stops every routine of this behaviour, delayed calls included.</summary>
    public void StopAllCoroutines()
    {
        if (_routines is null) return;
        foreach (var r in _routines) r.Stop();
        _routines.Clear();
        _delayedCalls?.Clear();
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="delaySeconds"/> of scaled (or unscaled) time, guarded.</summary>
    public DelayedCall Invoke(Action action, float delaySeconds, bool unscaledTime = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Schedule(new DelayedCall(null), action, delaySeconds, unscaledTime);
    }

    /// <summary>Calls this behaviour's method of that name (no arguments) after <paramref name="delaySeconds"/> of scaled time.</summary>
    public DelayedCall Invoke(string methodName, float delaySeconds)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        return Schedule(new DelayedCall(methodName), () =>
        {
            if (!MessageTargets.TryInvoke(this, methodName, null))
                Debug.LogError($"Trying to Invoke method: {GetType().Name}.{methodName} couldn't be called.");
        }, delaySeconds, false);
    }

    /// <summary>Cancels every pending delayed call of this behaviour.</summary>
    public void CancelInvoke()
    {
        if (_delayedCalls is null) return;
        foreach (var call in _delayedCalls) call.Cancel();
        _delayedCalls.Clear();
    }

    /// <summary>Cancels the pending delayed calls of this method name.</summary>
    public void CancelInvoke(string methodName)
    {
        if (_delayedCalls is null) return;
        foreach (var call in _delayedCalls)
            if (call.MethodName == methodName) call.Cancel();
        _delayedCalls.RemoveAll(c => !c.IsPending);
    }

    public bool IsInvoking() => _delayedCalls?.Exists(c => c.IsPending) ?? false;

    public bool IsInvoking(string methodName) => _delayedCalls?.Exists(c => c.IsPending && c.MethodName == methodName) ?? false;

    private DelayedCall Schedule(DelayedCall call, Action action, float delaySeconds, bool unscaledTime)
    {
        call.Routine = StartCoroutine(Delay(action, delaySeconds, unscaledTime));
        if (call.Routine is not null)
        {
            _delayedCalls ??= new List<DelayedCall>();
            _delayedCalls.RemoveAll(c => !c.IsPending);
            _delayedCalls.Add(call);
        }
        return call;
    }

    private static IEnumerator Delay(Action action, float seconds, bool unscaled)
    {
        yield return unscaled ? new WaitForSecondsRealtime(seconds) : new WaitForSeconds(seconds);
        action();
    }

    /// <summary>Ends every routine and delayed call; the owner was deactivated or destroyed.</summary>
    internal void EndRoutines() => StopAllCoroutines();
}
