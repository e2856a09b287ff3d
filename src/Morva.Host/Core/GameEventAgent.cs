namespace Morva.Host.Core;

/// <summary>What the center asks of every agent, whatever its payload signature.</summary>
public interface IGameEventAgent
{
    /// <summary>Removes every handler bound to <paramref name="listener"/> from every event of the agent.</summary>
    void RemoveListener(object? listener);
}

/// <summary>
/// The table from event name to handlers shared by the five agents; each agent only adds its
/// handler type and the values a send passes.
/// </summary>
public abstract class GameEventAgentBase<TAction> : IGameEventAgent where TAction : Delegate
{
    public readonly Dictionary<string, GameEventDelegate<TAction>> eventList = new(StringComparer.Ordinal);

    protected GameEventAgentBase() => GameEventCenter.Instance.AddGameEventAgent(this);

    public void AddListener(string eventName, TAction action)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        if (!eventList.TryGetValue(eventName, out var d))
        {
            d = new GameEventDelegate<TAction>();
            eventList.Add(eventName, d);
        }
        d.Add(action);
    }

    public void RemoveListener(string eventName, TAction action)
    {
        if (eventName is not null && eventList.TryGetValue(eventName, out var d)) d.Remove(action);
    }

    /// <summary>Drops the name's entry with its handlers; an entry that has no handlers stays.</summary>
    public void RemoveListener(string eventName)
    {
        if (CheckHaveListen(eventName)) eventList.Remove(eventName);
    }

    public bool CheckHaveListen(string eventName)
    {
        if (eventName is null || !eventList.TryGetValue(eventName, out var d)) return false;
        var list = d.GetInvokeList();
        return list is { Length: > 0 };
    }

    public void RemoveListener(object? listener)
    {
        // A handler may remove listeners of other names; walk a copy of the entries.
        foreach (var d in eventList.Values.ToArray()) d.Remove(listener);
    }

    // The values travel as a value tuple beside a static lambda, so a send allocates nothing.
    protected void Invoke<TArgs>(string eventName, Action<TAction, TArgs> call, TArgs args)
    {
        if (eventName is not null && eventList.TryGetValue(eventName, out var d)) d.Invoke(call, args);
    }
}

public sealed class GameEventAgent : GameEventAgentBase<Action>
{
    private static GameEventAgent? _instance;
    public static GameEventAgent Instance => _instance ??= new GameEventAgent();
    private GameEventAgent() { }

    public void Invoke(string eventName) => Invoke(eventName, static (h, _) => h(), 0);
}

public sealed class GameEventAgent<T> : GameEventAgentBase<Action<T>>
{
    private static GameEventAgent<T>? _instance;
    public static GameEventAgent<T> Instance => _instance ??= new GameEventAgent<T>();
    private GameEventAgent() { }

    public void Invoke(string eventName, T p1) => Invoke(eventName, static (h, a) => h(a), p1);
}

public sealed class GameEventAgent<T1, T2> : GameEventAgentBase<Action<T1, T2>>
{
    private static GameEventAgent<T1, T2>? _instance;
    public static GameEventAgent<T1, T2> Instance => _instance ??= new GameEventAgent<T1, T2>();
    private GameEventAgent() { }

    public void Invoke(string eventName, T1 p1, T2 p2) => Invoke(eventName, static (h, a) => h(a.p1, a.p2), (p1, p2));
}

public sealed class GameEventAgent<T1, T2, T3> : GameEventAgentBase<Action<T1, T2, T3>>
{
    private static GameEventAgent<T1, T2, T3>? _instance;
    public static GameEventAgent<T1, T2, T3> Instance => _instance ??= new GameEventAgent<T1, T2, T3>();
    private GameEventAgent() { }

    public void Invoke(string eventName, T1 p1, T2 p2, T3 p3) => Invoke(eventName, static (h, a) => h(a.p1, a.p2, a.p3), (p1, p2, p3));
}

public sealed class GameEventAgent<T1, T2, T3, T4> : GameEventAgentBase<Action<T1, T2, T3, T4>>
{
    private static GameEventAgent<T1, T2, T3, T4>? _instance;
    public static GameEventAgent<T1, T2, T3, T4> Instance => _instance ??= new GameEventAgent<T1, T2, T3, T4>();
    private GameEventAgent() { }

    public void Invoke(string eventName, T1 p1, T2 p2, T3 p3, T4 p4) => Invoke(eventName, static (h, a) => h(a.p1, a.p2, a.p3, a.p4), (p1, p2, p3, p4));
}
