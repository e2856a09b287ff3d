/*
 * Pins the delivery rules of GameEventCenter: handler order, changes made during a send, failing
 * handlers and the different ways to remove listeners. An event is found by its name together with
 * its argument types, so separate handles built alike reach the same handlers. Registrations are
 * static and outlive a test, which is why tests use unique names or, for the built-in event,
 * remove their own handler. Handlers append to a list, and the order of that list is what the
 * assertions compare.
 */
using Morva.Host.Core;

namespace Morva.Tests.Core;

// Failing handlers are reported on the console, so these share the logger's collection.
[Collection(LoggerCollection.Name)]
public class GameEventCenterTests
{
    /// <summary>
    /// A fresh GUID keeps handlers left registered by one test out of reach of another.
    /// </summary>
    private static string Unique(string name) => name + "-" + Guid.NewGuid().ToString("N");

    /// <summary>
    /// Its handlers are instance methods, so each delegate has this object as its target, which
    /// lets a listener be removed as a whole by passing the object.
    /// </summary>
    private sealed class Listener
    {
        public readonly List<string> Calls = new();
        public void OnA(int v) => Calls.Add("A" + v);
        public void OnB(int v) => Calls.Add("B" + v);
        public void OnPlain() => Calls.Add("plain");
    }

    [Fact]
    public void Changes_made_during_a_send_show_from_the_next_send_on()
    {
        var e = new GameEvents.Event<int>(Unique("reentry"));
        var calls = new List<string>();
        Action<int>? self = null, late = v => calls.Add("late" + v);
        // The handler removes itself and adds another while the send is running. Send 1 still
        // reaches self and third but not late; send 2 reaches third and then late, which was added
        // last.
        self = v =>
        {
            calls.Add("self" + v);
            GameEventCenter.RemoveListener(e, self!);
            GameEventCenter.AddListener(e, late);
        };
        GameEventCenter.AddListener(e, self);
        GameEventCenter.AddListener(e, v => calls.Add("third" + v));

        GameEventCenter.SendEvent(e, 1);
        GameEventCenter.SendEvent(e, 2);

        Assert.Equal(["self1", "third1", "third2", "late2"], calls);
    }

    [Fact]
    public void A_nested_send_rebuilding_the_snapshot_neither_skips_nor_repeats_handlers_of_the_outer_send()
    {
        var e = new GameEvents.Event<int>(Unique("nested"));
        var calls = new List<string>();
        Action<int> first = null!;
        first = v =>
        {
            calls.Add("first" + v);
            // If the removal below had no effect, the nested send would record "first2" and stop
            // here instead of recursing without end.
            if (v != 1) return;
            GameEventCenter.RemoveListener(e, first);
            GameEventCenter.SendEvent(e, 2);
        };
        GameEventCenter.AddListener(e, first);
        GameEventCenter.AddListener(e, v => calls.Add("second" + v));
        GameEventCenter.AddListener(e, v => calls.Add("third" + v));

        GameEventCenter.SendEvent(e, 1);

        // The nested send runs to completion inside the first handler, so second2 and third2 come
        // before the outer send goes on to second1 and third1. The removal must not shift the
        // outer send's position in its own list.
        Assert.Equal(["first1", "second2", "third2", "second1", "third1"], calls);
    }

    [Fact]
    public void A_failing_handler_is_reported_and_the_next_one_runs()
    {
        using var cap = new LogCapture();
        var e = new GameEvents.Event<string, int>(Unique("fail"));
        var calls = new List<string>();
        GameEventCenter.AddListener(e, (s, n) => throw new InvalidOperationException("handler broke"));
        GameEventCenter.AddListener(e, (s, n) => calls.Add(s + n));

        GameEventCenter.SendEvent(e, "x", 7);

        // The exception does not reach the sender; it is logged with the kind "exception", and the
        // remaining handler still gets its arguments.
        Assert.Equal(["x7"], calls);
        Assert.Equal(("exception", "handler broke"), Assert.Single(cap.Console.Lines));
    }

    [Fact]
    public void Adding_a_handler_twice_calls_it_once_and_moves_it_to_the_end()
    {
        var e = new GameEvents.Event<int>(Unique("twice"));
        var l = new Listener();
        GameEventCenter.AddListener(e, l.OnA);
        GameEventCenter.AddListener(e, l.OnB);
        // This method group creates a new delegate object, but delegates with the same target and
        // method compare equal, so the earlier entry is recognised. The order goes from A, B to B,
        // A.
        GameEventCenter.AddListener(e, l.OnA);

        GameEventCenter.SendEvent(e, 1);

        Assert.Equal(["B1", "A1"], l.Calls);
    }

    [Fact]
    public void Removing_by_name_keeps_an_emptied_entry_and_drops_a_live_one()
    {
        var name = Unique("byname");
        var e = new GameEvents.Event(name);
        var l = new Listener();
        GameEventCenter.AddListener(name, l.OnPlain);
        GameEventCenter.RemoveListener(name, l.OnPlain);

        // The entry has already lost its only handler, so removing the whole event leaves its key
        // in the list. A key alone therefore does not mean someone is listening; CheckHaveListen
        // answers that.
        GameEventCenter.RemoveListener(e);
        Assert.True(GameEventAgent.Instance.eventList.ContainsKey(name));
        Assert.False(GameEventCenter.CheckHaveListen(e));

        GameEventCenter.AddListener(e, l.OnPlain);
        Assert.True(GameEventCenter.CheckHaveListen(e));
        // With a live handler present, the same call drops the key as well. Sending to the now
        // unknown event is harmless and calls nothing.
        GameEventCenter.RemoveListener(e);
        Assert.False(GameEventAgent.Instance.eventList.ContainsKey(name));
        GameEventCenter.SendEvent(e);
        Assert.Empty(l.Calls);
    }

    [Fact]
    public void Removing_a_listener_object_clears_its_handlers_from_every_event_of_every_agent()
    {
        var name = Unique("listener");
        var plain = new GameEvents.Event(name);
        var one = new GameEvents.Event<int>(name);
        var gone = new Listener();
        var stays = new Listener();
        GameEventCenter.AddListener(plain, gone.OnPlain);
        GameEventCenter.AddListener(one, gone.OnA);
        GameEventCenter.AddListener(one, gone.OnB);
        GameEventCenter.AddListener(one, stays.OnA);

        // The cast makes the compiler choose the overload that takes a listener object. It clears
        // handlers from the event without arguments and from the one with an int, and leaves the
        // other listener on the same event in place.
        GameEventCenter.RemoveListener((object)gone);
        GameEventCenter.SendEvent(plain);
        GameEventCenter.SendEvent(one, 5);

        Assert.Empty(gone.Calls);
        Assert.Equal(["A5"], stays.Calls);
    }

    [Fact]
    public void The_same_name_with_different_arities_is_different_events()
    {
        var name = Unique("arity");
        var calls = new List<string>();
        GameEventCenter.AddListener(new GameEvents.Event<int>(name), v => calls.Add("one"));
        GameEventCenter.AddListener(new GameEvents.Event<int, int>(name), (a, b) => calls.Add("two"));
        // The sum shows that the four arguments arrive: 1 + 2 + 3 + 4 gives "four10". The
        // two-argument event shares the name but is not sent, so "two" must be absent.
        GameEventCenter.AddListener(new GameEvents.Event<int, int, int, int>(name), (a, b, c, d) => calls.Add("four" + (a + b + c + d)));

        GameEventCenter.SendEvent(new GameEvents.Event<int, int, int, int>(name), 1, 2, 3, 4);
        GameEventCenter.SendEvent(new GameEvents.Event<int>(name), 1);

        Assert.Equal(["four10", "one"], calls);
    }

    [Fact]
    public void The_web_view_event_carries_the_message_record()
    {
        WebViewMessage? got = null;
        Action<WebViewMessage> handler = null!;
        handler = m =>
        {
            got = m;
            // This event is shared and cannot be given a unique name, so the handler unregisters
            // itself on the first message. The second message, with the path "again", must then
            // leave the stored one untouched.
            GameEventCenter.RemoveListener(GameEvent.BuiltInWebView_OnReceivedMessage, handler);
        };
        GameEventCenter.AddListener(GameEvent.BuiltInWebView_OnReceivedMessage, handler);
        var msg = new WebViewMessage("app://login?code=1", "app", "login", new Dictionary<string, string> { ["code"] = "1" });

        GameEventCenter.SendEvent(GameEvent.BuiltInWebView_OnReceivedMessage, msg);
        GameEventCenter.SendEvent(GameEvent.BuiltInWebView_OnReceivedMessage, msg with { Path = "again" });

        Assert.Equal("BuiltInWebView_OnReceivedMessage", GameEvent.BuiltInWebView_OnReceivedMessage.eventName);
        Assert.Equal("login", got?.Path);
    }
}
