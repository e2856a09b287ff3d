namespace Morva.Engine;

/// <summary>
/// An operation whose work runs off the main thread and whose result is made on the main thread.
/// A routine that yields it resumes once it is done; <see cref="isDone"/> and <see cref="progress"/>
/// may also be polled. The result is published the first time the main thread looks after the work
/// ended (a routine's poll, a read of <see cref="isDone"/> or of the result), and <see cref="completed"/>
/// is raised then, guarded; a handler added after that is called at once. Main thread.
/// </summary>
public class AsyncOperation : CustomYieldInstruction
{
    private readonly Task? _work;
    private bool _finished;
    private Action<AsyncOperation>? _completed;

    /// <summary>An operation already done.</summary>
    protected internal AsyncOperation()
    {
        _finished = true;
    }

    /// <summary>An operation that is done once <paramref name="work"/> has ended and <see cref="OnFinished"/> has run on the main thread.</summary>
    protected internal AsyncOperation(Task work)
    {
        _work = work;
    }

    /// <summary>Makes the result on the main thread, once, after the work ended (also when it failed).</summary>
    protected virtual void OnFinished() { }

    public bool isDone => TryFinish();

    /// <summary>0 until the work ends, then 0.9 until the result is made, 1 when done.</summary>
    public float progress => _finished ? 1f : _work is { IsCompleted: true } ? 0.9f : 0f;

    public override bool keepWaiting => !TryFinish();

    public event Action<AsyncOperation>? completed
    {
        add
        {
            if (value is null) return;
            if (TryFinish()) Invoke(value);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Waits for the work and makes the result now, as reading a result before it is ready does.</summary>
    protected void Complete()
    {
        if (_finished) return;
        try { _work?.Wait(); } catch (AggregateException) { }
        TryFinish();
    }

    private bool TryFinish()
    {
        if (_finished) return true;
        if (_work is { IsCompleted: false }) return false;
        _finished = true;
        try { OnFinished(); }
        catch (Exception e) { Debug.LogException(e); }
        var handlers = _completed;
        _completed = null;
        if (handlers is not null)
            foreach (Action<AsyncOperation> h in handlers.GetInvocationList()) Invoke(h);
        return true;
    }

    private void Invoke(Action<AsyncOperation> handler)
    {
        try { handler(this); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
