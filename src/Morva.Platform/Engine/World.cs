/*
 * Holds the static scene state that the engine's other types read and edit directly, as Transform
 * does with Roots when an object changes parent. Register enters a behaviour in All only, while
 * Unregister and Compact cover the two update arrays as well. Reset empties everything between
 * runs.
 */
namespace Morva.Engine;

/// <summary>The engine's scene state: top-level objects, registered behaviours, pending work.</summary>
internal static class World
{
    /// <summary>
    /// List order is the sibling order of top-level objects; Transform adds no templates here.
    /// </summary>
    public static readonly List<GameObject> Roots = new();
    public static readonly BehaviourArray All = new(b => b.AllIndex, (b, i) => b.AllIndex = i);
    public static readonly BehaviourArray Updaters = new(b => b.UpdateIndex, (b, i) => b.UpdateIndex = i);
    public static readonly BehaviourArray LateUpdaters = new(b => b.LateUpdateIndex, (b, i) => b.LateUpdateIndex = i);
    public static readonly RoutineScheduler Routines = new();
    public static List<Behaviour> PendingStart = new();
    public static List<Behaviour> StartRunning = new();
    public static readonly List<EngineObject> PendingDestroy = new();
    public static readonly List<(EngineObject Target, double Due)> TimedDestroy = new();
    private static long _serial;

    /// <summary>
    /// A copy, so callers can loop over it while reparenting edits Roots.
    /// </summary>
    public static GameObject[] RootsSnapshot() => Roots.ToArray();

    public static void Register(Behaviour b)
    {
        // An index of 0 or more means already registered, so a repeated call keeps its serial.
        if (b.AllIndex >= 0) return;
        b.Serial = ++_serial;
        All.Add(b);
    }

    public static void Unregister(Behaviour b)
    {
        All.Remove(b);
        Updaters.Remove(b);
        LateUpdaters.Remove(b);
    }

    public static void Compact()
    {
        All.Compact();
        Updaters.Compact();
        LateUpdaters.Compact();
    }

    /// <summary>Reports an exception from a guarded callback on the log-message event.</summary>
    public static void Report(Exception e) => Debug.LogException(e);

    /// <summary>Forgets the whole scene without running callbacks (start of a new engine run).</summary>
    public static void Reset()
    {
        // Must precede Roots.Clear, which drops the references needed to reach each tree.
        foreach (var root in Roots.ToArray()) Lifecycle.MarkTreeDestroyed(root);
        Roots.Clear();
        All.Clear();
        Updaters.Clear();
        LateUpdaters.Clear();
        Routines.Clear();
        PendingStart.Clear();
        StartRunning.Clear();
        PendingDestroy.Clear();
        TimedDestroy.Clear();
        // The next registered behaviour gets serial 1 again.
        _serial = 0;
    }
}
