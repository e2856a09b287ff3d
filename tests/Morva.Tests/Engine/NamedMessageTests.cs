/*
 * Tests messages that are addressed by object name and method name and can be posted from any
 * thread. Posting only queues them; the next frame delivers them on the thread that runs the
 * engine. The receiver records the text and the thread of each call, which lets the tests check
 * routing, thread and order afterwards.
 */
using System.Globalization;
using Morva.Engine;

namespace Morva.Tests.Engine;

[Collection(EngineCollection.Name)]
public class NamedMessageTests
{
    private sealed class Receiver : Behaviour
    {
        public readonly List<(string Text, int Thread)> Got = new();

        public void OnPower(string text) => Got.Add((text, Environment.CurrentManagedThreadId));
    }

    [Fact]
    public void Messages_from_several_threads_arrive_next_frame_on_the_main_thread_in_order()
    {
        using var run = new EngineRun();
        var platform = new GameObject("PlatformAPI").AddComponent<Receiver>();
        var other = new GameObject("Other").AddComponent<Receiver>();
        int main = Environment.CurrentManagedThreadId;
        const int threads = 4, each = 250;

        // ToList creates the threads once; a lazy query would build new ones for each pass, and
        // Join would meet threads that were never started.
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < each; i++)
                NamedMessages.Post(t % 2 == 0 ? "PlatformAPI" : "Other", "OnPower", $"{t}:{i}");
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => Assert.True(w.Join(TimeSpan.FromSeconds(30))));
        Assert.Empty(platform.Got);

        run.Frame();

        Assert.Equal(threads / 2 * each, platform.Got.Count);
        Assert.Equal(threads / 2 * each, other.Got.Count);
        Assert.All(platform.Got.Concat(other.Got), m => Assert.Equal(main, m.Thread));
        Assert.All(platform.Got, m => Assert.True(int.Parse(m.Text.Split(':')[0], CultureInfo.InvariantCulture) % 2 == 0));
        foreach (var receiver in new[] { platform, other })
        {
            // Order is checked per sending thread, since how the threads interleave is up to the
            // scheduler.
            foreach (var perThread in receiver.Got.GroupBy(m => m.Text.Split(':')[0]))
            {
                var order = perThread.Select(m => int.Parse(m.Text.Split(':')[1], CultureInfo.InvariantCulture)).ToList();
                Assert.Equal(Enumerable.Range(0, each), order);
            }
        }
    }

    [Fact]
    public void A_message_for_a_missing_object_or_method_is_logged_and_dropped()
    {
        using var run = new EngineRun();
        new GameObject("PlatformAPI").AddComponent<Receiver>();
        NamedMessages.Post("Nobody", "OnPower", "1");
        NamedMessages.Post("PlatformAPI", "NoSuchMethod", "1");
        run.Frame();
        // A missing object is logged as a warning, a missing method as an error; neither escapes
        // from the frame.
        Assert.Contains(run.Logs, l => l.Type == LogType.Warning && l.Message.Contains("Nobody"));
        Assert.Contains(run.Errors, e => e.Contains("NoSuchMethod"));
    }
}
