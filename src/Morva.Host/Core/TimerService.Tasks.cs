namespace Morva.Host.Core;

public abstract partial class TimerService<TSelf>
{
    /// <summary>What both task kinds share. A task belongs to one list of one service.</summary>
    public class Task
    {
        public string taskName = "";
        public float updateFrequence = 0.1f;
        public float cumulativeTime;
        public bool isPause;

        /// <summary>True: advance by the scaled frame time; false: by real time.</summary>
        public bool timeScale;

        /// <summary>False marks the task for removal by the next pass.</summary>
        public bool isValid;
    }

    /// <summary>A repeating task: calls its handlers every period until cancelled.</summary>
    public class TimerTask : Task
    {
        public delegate void OnTimerUpdate();

        public OnTimerUpdate? onUpdate;

        public void Reset(OnTimerUpdate? onUpdate, float updateFrequence, bool timeScale)
        {
            this.onUpdate = onUpdate;
            this.updateFrequence = updateFrequence;
            this.timeScale = timeScale;
            cumulativeTime = 0;
            isPause = false;
            isValid = true;
        }

        public void Cancel() => isValid = false;

        public void DoUpdate() => onUpdate?.Invoke();

        public void Dispose() => onUpdate = null;
    }

    /// <summary>A countdown: reports the remaining seconds every period, then 0, then finishes.</summary>
    public class CdTask : Task
    {
        public delegate void OnCdUpdate(float remainTime);

        public delegate void OnCdFinish();

        public OnCdUpdate? onUpdate;
        public OnCdFinish? onFinished;
        public float totalTime;
        public float remainTime;

        public void Reset(float totalTime, OnCdUpdate? onUpdate, OnCdFinish? onFinished, float updateFrequence, bool timeScale)
        {
            this.totalTime = totalTime;
            remainTime = totalTime;
            this.onUpdate = onUpdate;
            this.onFinished = onFinished;
            this.updateFrequence = updateFrequence;
            this.timeScale = timeScale;
            cumulativeTime = 0;
            isPause = false;
            isValid = true;
        }

        public void DoUpdate() => onUpdate?.Invoke(remainTime);

        public void DoFinish() => onFinished?.Invoke();

        public void Dispose()
        {
            onUpdate = null;
            onFinished = null;
        }
    }
}
