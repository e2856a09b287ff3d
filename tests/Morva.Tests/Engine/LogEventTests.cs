/*
 * Checks how messages reach Application's two log events, which thread receives them and which
 * type they carry. A worker's message goes to logMessageReceivedThreaded off the main thread and
 * to logMessageReceived later, on the main thread. Further tests cover the kinds of Debug call
 * with the type filter, and the error reports of the Lua state and the key-value store. Handlers
 * and the filter are static state, so finally blocks put them back.
 */
using Morva.Engine;
using Morva.Lua;
using Morva.Tests.Engine.Store;

namespace Morva.Tests.Engine;

[Collection(EngineCollection.Name)]
public class LogEventTests
{
    private sealed class WorkerLogger : Behaviour
    {
        protected override void Update()
        {
            if (Time.frameCount != 1) return;
            var worker = new Thread(() => Debug.LogError("from a worker"));
            worker.Start();
            // Waiting here makes sure the message is logged during frame 1, before this Update
            // ends.
            worker.Join();
        }
    }

    [Fact]
    public void While_the_loop_runs_messages_of_other_threads_reach_the_event_on_the_main_thread()
    {
        using var run = new EngineRun();
        int main = Environment.CurrentManagedThreadId;
        var seen = new List<(string Message, int Thread, int Frame)>();
        var threaded = new List<int>();
        void OnMessage(string m, string s, LogType t) { if (m == "from a worker") seen.Add((m, Environment.CurrentManagedThreadId, Time.frameCount)); }
        // Can run on a thread other than the main one, hence the lock.
        void OnThreaded(string m, string s, LogType t) { if (m == "from a worker") lock (threaded) threaded.Add(Environment.CurrentManagedThreadId); }
        Application.logMessageReceived += OnMessage;
        Application.logMessageReceivedThreaded += OnThreaded;
        try
        {
            new GameObject("logger").AddComponent<WorkerLogger>();
            run.Loop.Run(3);
        }
        finally
        {
            Application.logMessageReceived -= OnMessage;
            Application.logMessageReceivedThreaded -= OnThreaded;
        }

        var (_, thread, frame) = Assert.Single(seen);
        Assert.Equal(main, thread);
        // Logged in frame 1 but delivered in frame 2: the loop hands the message on later, not
        // during the Join.
        Assert.Equal(2, frame);
        Assert.NotEqual(main, Assert.Single(threaded));
    }

    [Fact]
    public void Console_kinds_and_filter_reach_the_event()
    {
        using var run = new EngineRun();
        var previous = Debug.filterLogType;
        try
        {
            Debug.Log("plain");
            Debug.LogWarning("careful");
            Debug.LogError("broken");
            Debug.Assert(false, "must hold");
            Debug.LogException(new InvalidOperationException("thrown"));
            // From here a plain Log is dropped and a warning still passes, so the seven calls
            // leave six entries.
            Debug.filterLogType = LogType.Warning;
            Debug.Log("filtered out");
            Debug.LogWarning("still passes");
        }
        finally
        {
            Debug.filterLogType = previous;
        }

        Assert.Equal(
            new[] { ("plain", LogType.Log), ("careful", LogType.Warning), ("broken", LogType.Error), ("must hold", LogType.Assert), ("InvalidOperationException: thrown", LogType.Exception), ("still passes", LogType.Warning) },
            run.Logs.Select(l => (l.Message, l.Type)));
        // Index 2 is the LogError call, whose stack must name the method that made it.
        Assert.Contains(nameof(Console_kinds_and_filter_reach_the_event), run.Logs[2].Stack);
    }

    public static TheoryData<string> PlatformSinks => new() { "lua", "store file", "store" };

    [Theory]
    [MemberData(nameof(PlatformSinks))]
    public void The_platforms_error_reports_reach_the_event_as_errors_by_default(string sink)
    {
        using var folder = new TempFolder();
        var seen = new List<(string Message, LogType Type)>();
        // Keeps just the messages that name this test's folder or the missing function, since the
        // static event can also carry others.
        void OnMessage(string m, string s, LogType t) { if (m.Contains(folder.Path) || m.Contains("no.such.function")) lock (seen) seen.Add((m, t)); }
        Application.logMessageReceivedThreaded += OnMessage;
        try
        {
            switch (sink)
            {
                case "lua":
                    using (var lua = new LuaState()) Assert.Null(lua.GetFunction("no.such.function"));
                    break;
                case "store file":
                    // The content is no valid database, so Open has something to report; it still
                    // returns an object to dispose.
                    File.WriteAllText(Path.Combine(folder.Path, KeyValueFile.FileName), "not a database, but long enough to be read as a header");
                    KeyValueFile.Open(folder.Path).Dispose();
                    break;
                default:
                    // Calls the sink directly, with no store having to fail.
                    KeyValueStore.ErrorSink("the store in " + folder.Path + " failed");
                    break;
            }
        }
        finally
        {
            Application.logMessageReceivedThreaded -= OnMessage;
        }

        // Assert.All passes on an empty list, so this check is what makes a missing report fail.
        Assert.NotEmpty(seen);
        Assert.All(seen, m => Assert.Equal(LogType.Error, m.Type));
    }
}
