using Morva.Engine;
using Morva.Host.Core;
using Morva.Tests.Engine;

namespace Morva.Tests.Core;

/// <summary>The timer services, the thread poll and the log hook driven by a real engine run.</summary>
[Collection(Morva.Tests.Core.LoggerCollection.Name)]
public class CoreEngineTests
{
    [Fact]
    public void JSTimer_lives_on_a_persistent_object_and_its_countdowns_follow_the_frame_loop()
    {
        using var run = new EngineRun();
        var log = new List<string>();

        var timer = JSTimer.Instance;
        Assert.Same(timer, JSTimer.Instance);
        Assert.Equal("JSTimer", timer.gameObject.Name);
        timer.SetupCoolDown("WindowPrefabTime", 0.375f, r => log.Add($"{Time.frameCount}: {r}"), () => log.Add($"{Time.frameCount}: done"), 0.125f, false);
        Time.timeScale = 0.5f;   // countdowns on real time ignore the game's time scale

        for (int i = 0; i < 7; i++) run.Frame(0.0625);

        Assert.Equal(["2: 0.25", "4: 0.125", "6: 0", "6: done"], log);
        Assert.False(timer.IsCdExist("WindowPrefabTime"));
        Assert.Empty(run.Errors);

        EngineObject.DestroyImmediate(timer.gameObject);
        Assert.NotSame(timer, JSTimer.Instance);
    }

    [Fact]
    public void CSTimer_adopts_the_first_service_in_the_scene_and_destroys_the_others()
    {
        using var run = new EngineRun();
        var first = new GameObject("a").AddComponent<CSTimer>();
        var second = new GameObject("b").AddComponent<CSTimer>();

        Assert.Same(first, CSTimer.Instance);
        Assert.False(second.gameObject.IsAlive);
    }

    [Fact]
    public void The_thread_poll_runs_from_CSTimer_and_is_set_up_again_after_a_dispose()
    {
        using var run = new EngineRun();
        var manager = new ThreadManager();
        bool done = false;
        var task = new ThreadTask(null, () => done = true);

        manager.AddThread(task);
        CSTimer.Instance!.Dispose();
        manager.AddThread(new ThreadTask());
        Assert.True(CSTimer.Instance.IsTimerExist(ThreadManager.ThreadManagerTimerTask));

        Assert.True(SpinWait.SpinUntil(() =>
        {
            run.Frame(0.05);
            return done;
        }, TimeSpan.FromSeconds(20)));
        CSTimer.Instance.CancelTimer(ThreadManager.ThreadManagerTimerTask);
    }

    [Fact]
    public void The_hook_writes_engine_errors_and_behaviour_exceptions_with_the_engine_stack_once()
    {
        using var run = new EngineRun();
        using var cap = new LogCapture(console: new EngineLogConsole());
        GameDebug.Init(true);
        GameDebug.Init(true);

        Debug.LogError("engine broke");
        Debug.LogWarning("only a warning");
        Debug.Log("plain");
        new GameObject("bad").AddComponent<Throws>();
        run.Frame();

        Assert.Equal(["engine broke", "InvalidOperationException: update failed"], cap.LogLines().Select(l => l.Replace("System.", "")));
        var err = cap.ErrText();
        Assert.StartsWith("engine broke\n", err);
        Assert.Contains(nameof(Throws), err);

        GameDebug.Release();
        Debug.LogError("after release");
        Assert.Equal(2, cap.LogLines().Length);
    }

    [Fact]
    public void Our_own_error_reaches_the_err_file_twice_once_with_the_engine_stack_and_once_with_ours()
    {
        using var run = new EngineRun();
        using var cap = new LogCapture(console: new EngineLogConsole());
        GameDebug.Init(true);

        GameDebug.LogError("oops", "caller stack");

        Assert.Equal(["oops"], cap.LogLines());
        var entries = cap.ErrText().Split("\n\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, entries.Length);
        Assert.StartsWith("oops\n", entries[0]);
        Assert.Equal("oops\ncaller stack", entries[1].Trim('\n'));
    }

    private sealed class Throws : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("update failed");
    }
}

[Collection(Morva.Tests.Core.LoggerCollection.Name)]
public class LogManagerTests
{
    [Fact]
    public void It_writes_every_message_to_the_log_and_errors_to_a_capped_err_file()
    {
        using var run = new EngineRun();
        var folder = Directory.CreateTempSubdirectory("morva-logmgr-").FullName;
        var now = new DateTime(2026, 3, 4, 5, 6, 7);
        var errPath = Path.Combine(folder, "20260304_05.err");
        File.WriteAllText(errPath, new string('x', 2_000_000));
        var manager = new LogManager(folder, () => now, startRoutine: false);
        try
        {
            Debug.Log("plain");
            Debug.LogError("bad");
            manager.Release();
            Debug.Log("after release");

            Assert.Equal(["plain", "bad"], LogCapture.ReadLines(Path.Combine(folder, "20260304_0506.log")));
            var err = LogCapture.ReadShared(errPath);
            Assert.StartsWith("bad\n", err);
            Assert.EndsWith("\n\n", err);
            // The 2 MB file was started afresh; the entry's own stack trace may be long (a deep test-runner stack).
            Assert.DoesNotContain(new string('x', 100), err);
            Assert.True(err.Length < 1_000_000);
        }
        finally
        {
            manager.Release();
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void The_hourly_step_opens_the_next_log_file_at_once()
    {
        using var run = new EngineRun();
        var folder = Directory.CreateTempSubdirectory("morva-logmgr-").FullName;
        var now = new DateTime(2026, 3, 4, 5, 6, 7);
        var manager = new LogManager(folder, () => now, startRoutine: true);
        try
        {
            Debug.Log("first hour");
            now = now.AddHours(1);
            run.Frame(3600);

            var next = Path.Combine(folder, "20260304_0606.log");
            Assert.True(File.Exists(next), "the next file waits for a message");
            Debug.Log("second hour");
            Assert.Equal(["second hour"], LogCapture.ReadLines(next));
            Assert.Equal(["first hour"], LogCapture.ReadLines(Path.Combine(folder, "20260304_0506.log")));
        }
        finally
        {
            manager.Release();
            Directory.Delete(folder, true);
        }
    }
}
