using Morva.Engine;

namespace Morva.Host.Core;

/// <summary>
/// Named countdowns and repeating tasks advanced once per frame. Setting up a task under a name that is
/// present re-arms it in place; cancelled and finished tasks are removed by the next pass. Main thread only.
/// A handler that throws is logged and the pass goes on, so one bad handler cannot stop every countdown.
/// </summary>
public abstract partial class TimerService<TSelf> : Behaviour where TSelf : TimerService<TSelf>
{
    public const float DefaultUpdateFrequence = 0.1f;

    protected readonly List<CdTask> _cdTasks = new(32);
    protected readonly List<TimerTask> _timerTasks = new(32);
    protected readonly List<TimerTask> _timerToRemove = new();
    protected readonly List<CdTask> _coolDownToRemove = new();

    // Bumped by Dispose so a running pass can tell that its lists were emptied under it.
    private int _generation;

    public IReadOnlyList<CdTask> CdTasks => _cdTasks;
    public IReadOnlyList<TimerTask> TimerTasks => _timerTasks;

    /// <summary>
    /// Sets up or re-arms the countdown <paramref name="taskName"/>. Null for an empty name (nothing called);
    /// a total of 0 or less calls the finish handlers at once, leaves any countdown of that name alone and gives null.
    /// </summary>
    public CdTask? SetupCoolDown(string? taskName, float totalTime, CdTask.OnCdUpdate? onUpdate, CdTask.OnCdFinish? onFinished,
        float updateFrequence = DefaultUpdateFrequence, bool timeScale = false)
    {
        if (string.IsNullOrEmpty(taskName)) return null;
        if (totalTime <= 0)
        {
            onFinished?.Invoke();
            return null;
        }
        var task = GetCdTask(taskName);
        if (task is null)
        {
            task = new CdTask { taskName = taskName };
            _cdTasks.Add(task);
        }
        task.Reset(totalTime, onUpdate, onFinished, updateFrequence, timeScale);
        return task;
    }

    public CdTask? GetCdTask(string? taskName)
    {
        if (string.IsNullOrEmpty(taskName)) return null;
        foreach (var t in _cdTasks)
        {
            if (string.Equals(t.taskName, taskName, StringComparison.Ordinal)) return t;
        }
        return null;
    }

    /// <summary>Whether the countdown is listed, valid or not.</summary>
    public bool IsCdExist(string? taskName) => GetCdTask(taskName) is not null;

    public bool PauseCd(string? taskName) => SetPause(GetCdTask(taskName), true);

    public bool ResumeCd(string? taskName) => SetPause(GetCdTask(taskName), false);

    /// <summary>Marks the countdown for removal by the next pass; no handler runs.</summary>
    public void CancelCd(string? taskName)
    {
        var t = GetCdTask(taskName);
        if (t is not null) t.isValid = false;
    }

    public float GetRemainTime(string? taskName) => GetCdTask(taskName)?.remainTime ?? 0f;

    public void AddCdUpdateHandler(string? taskName, CdTask.OnCdUpdate handler)
    {
        var t = GetCdTask(taskName);
        if (t is not null) t.onUpdate = AddOnce(t.onUpdate, handler);
    }

    public void RemoveCdUpdateHandler(string? taskName, CdTask.OnCdUpdate handler)
    {
        var t = GetCdTask(taskName);
        if (t is not null) t.onUpdate = (CdTask.OnCdUpdate?)Delegate.Remove(t.onUpdate, handler);
    }

    public void AddCdFinishHandler(string? taskName, CdTask.OnCdFinish handler)
    {
        var t = GetCdTask(taskName);
        if (t is not null) t.onFinished = AddOnce(t.onFinished, handler);
    }

    public void RemoveCdFinishHandler(string? taskName, CdTask.OnCdFinish handler)
    {
        var t = GetCdTask(taskName);
        if (t is not null) t.onFinished = (CdTask.OnCdFinish?)Delegate.Remove(t.onFinished, handler);
    }

    /// <summary>Sets up or re-arms the repeating task <paramref name="taskName"/>; null for an empty name.</summary>
    public TimerTask? SetupTimer(string? taskName, TimerTask.OnTimerUpdate? onUpdate,
        float updateFrequence = DefaultUpdateFrequence, bool timeScale = false)
    {
        if (string.IsNullOrEmpty(taskName)) return null;
        var task = GetTimerTask(taskName);
        if (task is null)
        {
            task = new TimerTask { taskName = taskName };
            _timerTasks.Add(task);
        }
        task.Reset(onUpdate, updateFrequence, timeScale);
        return task;
    }

    public TimerTask? GetTimerTask(string? taskName)
    {
        if (string.IsNullOrEmpty(taskName)) return null;
        foreach (var t in _timerTasks)
        {
            if (string.Equals(t.taskName, taskName, StringComparison.Ordinal)) return t;
        }
        return null;
    }

    public bool IsTimerExist(string? taskName) => GetTimerTask(taskName) is not null;

    public bool PauseTimer(string? taskName) => SetPause(GetTimerTask(taskName), true);

    public bool ResumeTimer(string? taskName) => SetPause(GetTimerTask(taskName), false);

    public void CancelTimer(string? taskName)
    {
        var t = GetTimerTask(taskName);
        if (t is not null) t.isValid = false;
    }

    public void AddTimerUpdateHandler(string? taskName, TimerTask.OnTimerUpdate handler)
    {
        var t = GetTimerTask(taskName);
        if (t is not null) t.onUpdate = AddOnce(t.onUpdate, handler);
    }

    public void RemoveTimerUpdateHandler(string? taskName, TimerTask.OnTimerUpdate handler)
    {
        var t = GetTimerTask(taskName);
        if (t is not null) t.onUpdate = (TimerTask.OnTimerUpdate?)Delegate.Remove(t.onUpdate, handler);
    }

    /// <summary>Empties both task lists. A pass that is running stops after the current handler.</summary>
    public void Dispose()
    {
        _cdTasks.Clear();
        _timerTasks.Clear();
        _generation++;
    }

    /// <summary>A new service on its own persistent scene object <paramref name="name"/>.</summary>
    protected static TSelf CreateOnPersistentObject(string name) => GameObject.CreatePersistent<TSelf>(name);

    /// <summary>The engine's per-frame callback runs the pass.</summary>
    protected override void Update() => Tick(Time.deltaTime, Time.unscaledDeltaTime);

    /// <summary>
    /// One pass: the repeating walk, its removals, the countdown walk, its removals. Each task advances
    /// by <paramref name="scaledDelta"/> or <paramref name="unscaledDelta"/> as it asks.
    /// </summary>
    public void Tick(float scaledDelta, float unscaledDelta)
    {
        int generation = _generation;

        int n = _timerTasks.Count;
        for (int i = 0; i < n; i++)
        {
            var task = _timerTasks[i];
            if (!task.isValid)
            {
                _timerToRemove.Add(task);
                continue;
            }
            if (task.isPause) continue;
            task.cumulativeTime += task.timeScale ? scaledDelta : unscaledDelta;
            if (task.cumulativeTime < task.updateFrequence) continue;
            task.cumulativeTime = 0;
            var handler = task.onUpdate;
            if (handler is null) continue;
            if (!Guard(handler, static (h, _) => h(), 0f, generation)) { EndDisposedPass(); return; }
        }

        if (_timerToRemove.Count > 0)
        {
            foreach (var task in _timerToRemove)
            {
                // A handler later in the walk may have re-armed it; then it stays.
                if (task.isValid) continue;
                task.Dispose();
                _timerTasks.Remove(task);
            }
            _timerToRemove.Clear();
        }

        int m = _cdTasks.Count;
        for (int i = 0; i < m; i++)
        {
            var task = _cdTasks[i];
            if (!task.isValid)
            {
                _coolDownToRemove.Add(task);
                continue;
            }
            if (task.isPause) continue;
            float dt = task.timeScale ? scaledDelta : unscaledDelta;
            task.remainTime -= dt;
            if (task.remainTime <= 0)
            {
                task.remainTime = 0;
                task.isValid = false;
                var update = task.onUpdate;
                if (update is not null)
                {
                    if (!Guard(update, static (h, r) => h(r), 0f, generation)) { EndDisposedPass(); return; }
                }
                // Read after the update handlers: they may have changed the finish slot.
                var finish = task.onFinished;
                if (finish is not null)
                {
                    if (!Guard(finish, static (h, _) => h(), 0f, generation)) { EndDisposedPass(); return; }
                }
                continue;
            }
            task.cumulativeTime += dt;
            if (task.cumulativeTime < task.updateFrequence) continue;
            task.cumulativeTime = 0;
            var onUpdate = task.onUpdate;
            if (onUpdate is null) continue;
            if (!Guard(onUpdate, static (h, r) => h(r), task.remainTime, generation)) { EndDisposedPass(); return; }
        }

        if (_coolDownToRemove.Count > 0)
        {
            foreach (var task in _coolDownToRemove)
            {
                if (task.isValid) continue;
                task.Dispose();
                _cdTasks.Remove(task);
            }
            _coolDownToRemove.Clear();
        }
    }

    private void EndDisposedPass()
    {
        // The collected tasks left the lists with the disposal.
        _timerToRemove.Clear();
        _coolDownToRemove.Clear();
    }

    /// <summary>
    /// Calls each handler of the slot on its own guard, so a throwing one is logged and the rest still run.
    /// False when a handler disposed the service: the pass must end.
    /// </summary>
    private bool Guard<TDelegate>(TDelegate slot, Action<TDelegate, float> call, float arg, int generation) where TDelegate : Delegate
    {
        if (slot.HasSingleTarget)
        {
            CallGuarded(slot, call, arg);
            return generation == _generation;
        }
        foreach (var d in slot.GetInvocationList())
        {
            CallGuarded((TDelegate)d, call, arg);
            if (generation != _generation) return false;
        }
        return true;
    }

    private static void CallGuarded<TDelegate>(TDelegate handler, Action<TDelegate, float> call, float arg) where TDelegate : Delegate
    {
        try
        {
            call(handler, arg);
        }
        catch (Exception e)
        {
            GameDebug.LogException(e);
        }
    }

    private static bool SetPause(Task? task, bool pause)
    {
        if (task is null) return false;
        task.isPause = pause;
        return true;
    }

    private static T AddOnce<T>(T? slot, T handler) where T : Delegate =>
        (T)Delegate.Combine(Delegate.Remove(slot, handler), handler)!;
}
