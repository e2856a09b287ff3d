/*
 * Checks how ThreadManager takes a ThreadTask through None, Starting, Finished and Dead. A call to
 * CheckSaveFileList is one poll: it starts waiting bodies, runs completions of finished tasks on
 * the calling thread, and later drops dead tasks from the list. Bodies run on worker threads, so
 * the tests alternate a poll, a wait for Finished and another poll. Where a body throws,
 * LogCapture collects the error, and GameDebug.CallUpdate is called before the captured lines are
 * read.
 */
using Morva.Host.Core;

namespace Morva.Tests.Core;

[Collection(LoggerCollection.Name)]
public class ThreadManagerTests
{
    /// <summary>
    /// Only a failing run waits this long, because the waits end as soon as their condition holds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Needed between two polls, because a worker sets Finished at a time the test does not
    /// control. Finished stays put until the next poll, so the spin cannot miss it.
    /// </summary>
    private static void WaitFor(ThreadTask task, ThreadTask.ThreadState state) =>
        Assert.True(SpinWait.SpinUntil(() => task.State == state, Patience), $"task never reached {state}");

    [Fact]
    public void A_task_starts_at_the_next_poll_completes_once_on_the_polling_thread_and_is_removed_a_poll_later()
    {
        var manager = new ThreadManager();
        int completions = 0, completionThread = -1;
        // Holds the body back, so the worker cannot reach Finished before Starting has been
        // asserted.
        var release = new ManualResetEventSlim();
        var task = new ThreadTask(t => { release.Wait(Patience); t.SetFinished(); },
            () => { completions++; completionThread = Environment.CurrentManagedThreadId; });

        manager.AddThread(task);
        Assert.Equal(ThreadTask.ThreadState.None, task.State);

        manager.CheckSaveFileList();
        Assert.Equal(ThreadTask.ThreadState.Starting, task.State);
        release.Set();
        WaitFor(task, ThreadTask.ThreadState.Finished);

        // This poll runs the completion and marks the task Dead but keeps it listed; removal takes
        // the next poll.
        manager.CheckSaveFileList();
        Assert.Equal(1, completions);
        Assert.Equal(Environment.CurrentManagedThreadId, completionThread);
        Assert.Equal(ThreadTask.ThreadState.Dead, task.State);
        Assert.Contains(task, manager.Tasks);

        manager.CheckSaveFileList();
        Assert.Equal(1, completions);
        Assert.Empty(manager.Tasks);
    }

    [Fact]
    public void A_body_that_never_finishes_stays_starting_and_a_task_without_completion_is_retired()
    {
        var manager = new ThreadManager();
        // Returning from a body is not enough: without SetFinished the task stays Starting and
        // listed.
        var stuck = new ThreadTask(t => { });
        // With neither body nor completion the task still reaches Finished, so it can be retired.
        var plain = new ThreadTask();
        manager.AddThread(stuck);
        manager.AddThread(plain);

        manager.CheckSaveFileList();
        WaitFor(plain, ThreadTask.ThreadState.Finished);
        manager.CheckSaveFileList();
        manager.CheckSaveFileList();

        Assert.Equal([stuck], manager.Tasks);
        Assert.Equal(ThreadTask.ThreadState.Starting, stuck.State);
    }

    [Fact]
    public void Tasks_handed_over_together_are_driven_later_first()
    {
        var manager = new ThreadManager();
        var completions = new List<string>();
        var a = new ThreadTask(null, () => completions.Add("a"));
        var b = new ThreadTask(null, () => completions.Add("b"));
        manager.AddThread(a);
        manager.AddThread(b);
        manager.CheckSaveFileList();
        // Both must be finished before the next poll; then the order of completions comes from the
        // manager's walk and not from thread timing.
        WaitFor(a, ThreadTask.ThreadState.Finished);
        WaitFor(b, ThreadTask.ThreadState.Finished);
        manager.CheckSaveFileList();
        Assert.Equal(["b", "a"], completions);
    }

    [Fact]
    public void A_body_that_throws_after_finishing_never_runs_its_completion_again()
    {
        using var cap = new LogCapture();
        var manager = new ThreadManager();
        int completions = 0;
        var completed = new ManualResetEventSlim();
        Thread? worker = null;
        var task = new ThreadTask(t =>
        {
            worker = Thread.CurrentThread;
            t.SetFinished();
            // Parks the body until the test has seen Dead, so the second SetFinished and the throw
            // both come after the completion has run.
            completed.Wait(Patience);
            t.SetFinished();
            throw new InvalidOperationException("late");
        }, () => completions++);
        manager.AddThread(task);

        manager.CheckSaveFileList();
        WaitFor(task, ThreadTask.ThreadState.Finished);
        manager.CheckSaveFileList();
        Assert.Equal(ThreadTask.ThreadState.Dead, task.State);
        completed.Set();
        // Joining makes sure the late SetFinished and the throw are over before the log and the
        // state are checked.
        Assert.True(worker!.Join(Patience), "the body never returned");
        GameDebug.CallUpdate();
        Assert.Contains(cap.Console.Lines, l => l.Kind == "error" && l.Text.Contains("late"));

        // Two polls would be enough to run a completion again if the late SetFinished had brought
        // the task back from Dead.
        manager.CheckSaveFileList();
        manager.CheckSaveFileList();
        Assert.Equal(1, completions);
        Assert.Equal(ThreadTask.ThreadState.Dead, task.State);
        Assert.Empty(manager.Tasks);
    }

    [Fact]
    public void A_throwing_body_is_logged_and_its_completion_still_runs()
    {
        using var cap = new LogCapture();
        var manager = new ThreadManager();
        bool completed = false;
        var task = new ThreadTask(t => throw new IOException("upload failed"), () => completed = true);
        manager.AddThread(task);

        manager.CheckSaveFileList();
        // The body never calls SetFinished, so the throw itself leads to Finished. A completion
        // therefore also runs after a failure.
        WaitFor(task, ThreadTask.ThreadState.Finished);
        manager.CheckSaveFileList();
        GameDebug.CallUpdate();

        Assert.True(completed);
        var error = Assert.Single(cap.Console.Lines);
        Assert.Equal("error", error.Kind);
        Assert.Contains("upload failed", error.Text);
    }
}
