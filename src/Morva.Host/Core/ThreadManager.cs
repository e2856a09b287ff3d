namespace Morva.Host.Core;

/// <summary>
/// Holds the handed-over <see cref="ThreadTask"/>s and drives them from the main thread: a repeating
/// <see cref="CSTimer"/> task polls every 0.1 s of real time, starts new tasks, runs the completions of
/// finished ones and forgets retired ones. Main thread only.
/// </summary>
public sealed class ThreadManager
{
    public const string ThreadManagerTimerTask = "ThreadManagerTimerTask";
    public const float PollPeriod = 0.1f;

    private static ThreadManager? _instance;
    private bool _hasSetTimerTask;
    private readonly List<ThreadTask> _threadList = new();

    public static ThreadManager Instance => _instance ??= new ThreadManager();

    internal ThreadManager() { }

    internal IReadOnlyList<ThreadTask> Tasks => _threadList;

    /// <summary>Lists the task; the next poll starts it.</summary>
    public void AddThread(ThreadTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        CheckTimerTask();
        _threadList.Add(task);
    }

    /// <summary>Sets the poll up, and again whenever it went missing (the timer was disposed or made anew).</summary>
    public void CheckTimerTask()
    {
        var timer = CSTimer.Instance;
        if (timer is null) return;
        if (_hasSetTimerTask && timer.GetTimerTask(ThreadManagerTimerTask) is { isValid: true }) return;
        _hasSetTimerTask = true;
        timer.SetupTimer(ThreadManagerTimerTask, CheckSaveFileList, PollPeriod, false);
    }

    /// <summary>The poll, last task first: Dead ones are removed, Finished ones run their completion, new ones start.</summary>
    public void CheckSaveFileList()
    {
        for (int i = _threadList.Count - 1; i >= 0; i--)
        {
            var task = _threadList[i];
            switch (task.State)
            {
                case ThreadTask.ThreadState.Dead:
                    _threadList.RemoveAt(i);
                    break;
                case ThreadTask.ThreadState.Finished:
                    // Without a completion it is retired all the same, or it would stay listed for ever.
                    task.MarkDead();
                    GameUtil.SafeRun(task.RunFinishedAction);
                    break;
                case ThreadTask.ThreadState.None:
                    task.Start();
                    break;
            }
        }
    }
}
