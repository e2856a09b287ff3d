namespace Morva.Host.Core;

/// <summary>
/// Event keys. A key carries the event's name; its type says how many values (0 to 4) a send passes.
/// Keys of different arity never meet, even under the same name.
/// </summary>
public static class GameEvents
{
    public class Event
    {
        public readonly string eventName;
        public Event(string _eventName) => eventName = _eventName;
        public override string ToString() => eventName;
    }

    public class Event<T>
    {
        public readonly string eventName;
        public Event(string _eventName) => eventName = _eventName;
        public override string ToString() => eventName;
    }

    public class Event<T1, T2>
    {
        public readonly string eventName;
        public Event(string _eventName) => eventName = _eventName;
        public override string ToString() => eventName;
    }

    public class Event<T1, T2, T3>
    {
        public readonly string eventName;
        public Event(string _eventName) => eventName = _eventName;
        public override string ToString() => eventName;
    }

    public class Event<T1, T2, T3, T4>
    {
        public readonly string eventName;
        public Event(string _eventName) => eventName = _eventName;
        public override string ToString() => eventName;
    }
}

/// <summary>The host's own event keys.</summary>
public static class GameEvent
{
    /// <summary>Raised by the built-in web page screen for every message its web view reports.</summary>
    public static readonly GameEvents.Event<WebViewMessage> BuiltInWebView_OnReceivedMessage =
        new("BuiltInWebView_OnReceivedMessage");
}

/// <summary>
/// A message a web page sent to the host through its web view (a "scheme://path?k=v" URL).
/// A value type, so each handler gets its own copy. <see cref="Origin"/> is the address of the page that
/// sent it, empty when the user entered it by hand.
/// </summary>
public readonly record struct WebViewMessage(
    string RawMessage, string Scheme, string Path, IReadOnlyDictionary<string, string> Args, string Origin = "");
