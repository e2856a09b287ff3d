/*
 * Routes typed events to one agent per payload signature. The generic arguments of the event key
 * pick the agent singleton, and the key's eventName then picks the handlers inside it, so the same
 * name under two signatures means two unrelated handler lists. Agents add themselves to the center
 * from their base constructor when first used, which lets one call remove a listener from all of
 * them.
 */
namespace Morva.Host.Core;

/// <summary>
/// Synchronous publish/subscribe by event key. A send calls the handlers at once, in registration
/// order, on the caller's thread. Main thread only; nothing is locked.
/// </summary>
public sealed class GameEventCenter
{
    /// <summary>
    /// Usually first created by an agent's constructor, which asks for Instance in order to
    /// register itself.
    /// </summary>
    private static GameEventCenter? _instance;

    /// <summary>
    /// The 30 is only a starting capacity. Agents are lazy singletons, so there is one entry per
    /// payload signature used so far: Event&lt;int&gt; and Event&lt;string&gt; give two.
    /// </summary>
    public readonly List<IGameEventAgent> gameEventAgentList = new(30);

    public static GameEventCenter Instance => _instance ??= new GameEventCenter();

    private GameEventCenter() { }

    /// <summary>
    /// Does not check for duplicates; it relies on the agents' private constructors running once
    /// per signature.
    /// </summary>
    public void AddGameEventAgent(IGameEventAgent agent) => gameEventAgentList.Add(agent);

    /// <summary>Removes the handlers bound to <paramref name="listener"/> from every event of every agent; nothing before the center exists.</summary>
    public static void RemoveListener(object? listener)
    {
        // Tests the field rather than Instance, so a clean-up call does not create the center.
        if (_instance is null) return;
        // Walks a copy, because first use of a new signature during the loop would add to the list
        // and break the enumeration. An agent added that way is not visited.
        foreach (var agent in _instance.gameEventAgentList.ToArray()) agent.RemoveListener(listener);
    }

    // No values (the raw-name forms exist only here).
    public static void AddListener(string eventName, Action action) => GameEventAgent.Instance.AddListener(eventName, action);
    /// <summary>
    /// A null name is ignored here, while AddListener throws on one.
    /// </summary>
    public static void RemoveListener(string eventName, Action action) => GameEventAgent.Instance.RemoveListener(eventName, action);
    /// <summary>
    /// Uses the same table as the raw-name form, so a handler added by string also receives
    /// SendEvent for an event with that eventName.
    /// </summary>
    public static void AddListener(GameEvents.Event e, Action action) => GameEventAgent.Instance.AddListener(e.eventName, action);
    public static void RemoveListener(GameEvents.Event e, Action action) => GameEventAgent.Instance.RemoveListener(e.eventName, action);
    /// <summary>
    /// Removes the name's whole entry, whoever registered the handlers. The overload is chosen by
    /// compile-time type: an event held in an object variable goes to the listener form above and
    /// is treated as a handler's target.
    /// </summary>
    public static void RemoveListener(GameEvents.Event e) => GameEventAgent.Instance.RemoveListener(e.eventName);
    /// <summary>
    /// False for an unknown or null name, and also for an entry whose handlers have all been
    /// removed.
    /// </summary>
    public static bool CheckHaveListen(GameEvents.Event e) => GameEventAgent.Instance.CheckHaveListen(e.eventName);
    /// <summary>
    /// Does nothing when the name has no entry.
    /// </summary>
    public static void SendEvent(GameEvents.Event e) => GameEventAgent.Instance.Invoke(e.eventName);

    /// <summary>
    /// The first call for a given T creates and registers its agent, even when that call only
    /// checks or removes.
    /// </summary>
    public static void AddListener<T>(GameEvents.Event<T> e, Action<T> action) => GameEventAgent<T>.Instance.AddListener(e.eventName, action);
    public static void RemoveListener<T>(GameEvents.Event<T> e, Action<T> action) => GameEventAgent<T>.Instance.RemoveListener(e.eventName, action);
    public static void RemoveListener<T>(GameEvents.Event<T> e) => GameEventAgent<T>.Instance.RemoveListener(e.eventName);
    public static bool CheckHaveListen<T>(GameEvents.Event<T> e) => GameEventAgent<T>.Instance.CheckHaveListen(e.eventName);
    /// <summary>
    /// T is the compile-time type, not that of the value: a string sent through an
    /// Event&lt;object&gt; reaches only handlers added for object.
    /// </summary>
    public static void SendEvent<T>(GameEvents.Event<T> e, T param1) => GameEventAgent<T>.Instance.Invoke(e.eventName, param1);

    /// <summary>
    /// Order matters in the signature: an event of (int, string) and one of (string, int) use
    /// different agents.
    /// </summary>
    public static void AddListener<T1, T2>(GameEvents.Event<T1, T2> e, Action<T1, T2> action) => GameEventAgent<T1, T2>.Instance.AddListener(e.eventName, action);
    public static void RemoveListener<T1, T2>(GameEvents.Event<T1, T2> e, Action<T1, T2> action) => GameEventAgent<T1, T2>.Instance.RemoveListener(e.eventName, action);
    public static void RemoveListener<T1, T2>(GameEvents.Event<T1, T2> e) => GameEventAgent<T1, T2>.Instance.RemoveListener(e.eventName);
    public static bool CheckHaveListen<T1, T2>(GameEvents.Event<T1, T2> e) => GameEventAgent<T1, T2>.Instance.CheckHaveListen(e.eventName);
    public static void SendEvent<T1, T2>(GameEvents.Event<T1, T2> e, T1 param1, T2 param2) => GameEventAgent<T1, T2>.Instance.Invoke(e.eventName, param1, param2);

    public static void AddListener<T1, T2, T3>(GameEvents.Event<T1, T2, T3> e, Action<T1, T2, T3> action) => GameEventAgent<T1, T2, T3>.Instance.AddListener(e.eventName, action);
    public static void RemoveListener<T1, T2, T3>(GameEvents.Event<T1, T2, T3> e, Action<T1, T2, T3> action) => GameEventAgent<T1, T2, T3>.Instance.RemoveListener(e.eventName, action);
    /// <summary>
    /// Clears the name for this signature only; handlers under the same name with another signature
    /// stay.
    /// </summary>
    public static void RemoveListener<T1, T2, T3>(GameEvents.Event<T1, T2, T3> e) => GameEventAgent<T1, T2, T3>.Instance.RemoveListener(e.eventName);
    public static bool CheckHaveListen<T1, T2, T3>(GameEvents.Event<T1, T2, T3> e) => GameEventAgent<T1, T2, T3>.Instance.CheckHaveListen(e.eventName);
    public static void SendEvent<T1, T2, T3>(GameEvents.Event<T1, T2, T3> e, T1 param1, T2 param2, T3 param3) => GameEventAgent<T1, T2, T3>.Instance.Invoke(e.eventName, param1, param2, param3);

    public static void AddListener<T1, T2, T3, T4>(GameEvents.Event<T1, T2, T3, T4> e, Action<T1, T2, T3, T4> action) => GameEventAgent<T1, T2, T3, T4>.Instance.AddListener(e.eventName, action);
    public static void RemoveListener<T1, T2, T3, T4>(GameEvents.Event<T1, T2, T3, T4> e, Action<T1, T2, T3, T4> action) => GameEventAgent<T1, T2, T3, T4>.Instance.RemoveListener(e.eventName, action);
    public static void RemoveListener<T1, T2, T3, T4>(GameEvents.Event<T1, T2, T3, T4> e) => GameEventAgent<T1, T2, T3, T4>.Instance.RemoveListener(e.eventName);
    public static bool CheckHaveListen<T1, T2, T3, T4>(GameEvents.Event<T1, T2, T3, T4> e) => GameEventAgent<T1, T2, T3, T4>.Instance.CheckHaveListen(e.eventName);
    /// <summary>
    /// Four values is the widest payload the center offers.
    /// </summary>
    public static void SendEvent<T1, T2, T3, T4>(GameEvents.Event<T1, T2, T3, T4> e, T1 param1, T2 param2, T3 param3, T4 param4) => GameEventAgent<T1, T2, T3, T4>.Instance.Invoke(e.eventName, param1, param2, param3, param4);
}
