using System.Diagnostics;
using System.Globalization;

namespace Morva.Host.Core;

/// <summary>Named stopwatches on a monotonic clock, so clock changes cannot skew an interval. Main thread.</summary>
public static class GameWatch
{
    /// <summary>Start stamps in <see cref="Stopwatch"/> units.</summary>
    public static readonly Dictionary<string, long> timeWatchDict = new(StringComparer.Ordinal);

    public static void StartWatch(string key) => timeWatchDict[key] = Stopwatch.GetTimestamp();

    /// <summary>Logs "Tag:{key}  Interval:{ms}ms" and forgets the key; nothing for an unknown key.</summary>
    public static void EndWatch(string key)
    {
        if (!timeWatchDict.Remove(key, out var start)) return;
        long ms = Stopwatch.GetElapsedTime(start).Ticks / TimeSpan.TicksPerMillisecond;
        GameDebug.Log(string.Format(CultureInfo.InvariantCulture, "Tag:{0}  Interval:{1}ms", key, ms));
    }
}
