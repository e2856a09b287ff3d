using Morva.Engine;

namespace Morva.Host.Core;

/// <summary>
/// A third timer service that nothing creates, and the scripts' clock functions: local wall-clock time
/// in 100 ns ticks since 0001-01-01.
/// </summary>
public sealed class Timer : TimerService<Timer>
{
    private static Timer? _instance;

    /// <summary>Makes a persistent "Timer" object whenever there is no live instance.</summary>
    public static Timer Instance
    {
        get
        {
            if (_instance == null) _instance = CreateOnPersistentObject(nameof(Timer));
            return _instance!;
        }
    }

    /// <summary>Appends <paramref name="pCdTask"/> unless a countdown of its name is listed.</summary>
    public bool AddCdIsNotExist(CdTask? pCdTask)
    {
        if (pCdTask is null || IsCdExist(pCdTask.taskName)) return false;
        _cdTasks.Add(pCdTask);
        return true;
    }

    public static long GetTickS() => DateTime.Now.Ticks / TimeSpan.TicksPerSecond;

    public static long GetTickMS() => DateTime.Now.Ticks / TimeSpan.TicksPerMillisecond;

    /// <summary>Present-day values exceed 2^53, so the double loses the lowest bits.</summary>
    public static double GetTicks() => DateTime.Now.Ticks;
}
