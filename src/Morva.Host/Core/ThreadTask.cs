namespace Morva.Host.Core;

/// <summary>
/// Work whose body runs on a thread of its own and whose optional completion runs later on the main
/// thread (driven by <see cref="ThreadManager"/>). The body calls <see cref="SetFinished"/> when its work
/// is done; everything it wrote before is visible to the completion.
/// </summary>
public class ThreadTask
{
    public enum ThreadState
    {
        None = 0,
        Starting = 1,
        Finished = 2,
        Dead = 3,
    }

    private static readonly Action<ThreadTask> DefaultBody = static t => t.SetFinished();

    private int _state;
    protected Action<ThreadTask>? _targetAction;
    protected Action? _finishedAction;

    public ThreadTask(Action<ThreadTask>? targetAction = null, Action? finishedAction = null)
    {
        _targetAction = targetAction ?? DefaultBody;
        _finishedAction = finishedAction;
    }

    /// <summary>Any thread; an acquire read.</summary>
    public ThreadState State => (ThreadState)Volatile.Read(ref _state);

    internal bool HasFinishedAction => _finishedAction is not null;

    /// <summary>Main thread: from <see cref="ThreadState.None"/> only, marks Starting and starts a dedicated background thread.</summary>
    public void Start()
    {
        if (Interlocked.CompareExchange(ref _state, (int)ThreadState.Starting, (int)ThreadState.None) != (int)ThreadState.None) return;
        // Background, so a body that never returns does not hold the process open at exit.
        new Thread(Starting) { IsBackground = true }.Start();
    }

    /// <summary>
    /// The thread's entry. A body that throws does not end the process: the failure is queued for the
    /// log and the task counts as finished, so its completion still runs and it is retired.
    /// </summary>
    protected void Starting()
    {
        try
        {
            _targetAction?.Invoke(this);
        }
        catch (Exception e)
        {
            GameDebug.LogErrorInMainThread("ThreadTask body failed: " + e);
            SetFinished();
        }
    }

    /// <summary>
    /// Worker thread: declares the work done (a release store). A retired task stays retired, so a body that
    /// finishes twice, or throws after finishing, never has its completion run again.
    /// </summary>
    public void SetFinished()
    {
        int seen = Volatile.Read(ref _state);
        while (seen != (int)ThreadState.Dead)
        {
            int was = Interlocked.CompareExchange(ref _state, (int)ThreadState.Finished, seen);
            if (was == seen) return;
            seen = was;
        }
    }

    /// <summary>Main thread: when finished and a completion is set, marks Dead and runs it.</summary>
    public void ActiveFinished()
    {
        if (State != ThreadState.Finished || _finishedAction is null) return;
        MarkDead();
        _finishedAction();
    }

    internal void MarkDead() => Volatile.Write(ref _state, (int)ThreadState.Dead);

    internal void RunFinishedAction() => _finishedAction?.Invoke();
}
