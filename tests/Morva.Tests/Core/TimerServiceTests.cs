/*
 * Drives a TimerService with hand-made frame times and compares the order of handler calls with a
 * log. A Tick is one pass: it walks the repeating tasks first and then the countdowns, and takes
 * both a scaled and an unscaled delta, of which a task uses one. Countdowns and repeating tasks
 * are kept apart by kind, so one name can serve both. Finished or cancelled tasks stay listed
 * until a later pass collects them, and many cases here test what handlers may change while a pass
 * is running.
 */
using Morva.Host.Core;
using Timer = Morva.Host.Core.Timer;

namespace Morva.Tests.Core;

[Collection(LoggerCollection.Name)]
public class TimerServiceTests
{
    private sealed class TestTimer : TimerService<TestTimer>;

    /// <summary>
    /// One sixteenth is exact in binary floating point, so repeated subtraction leaves no rounding
    /// error and texts such as "update 0.25" can be compared exactly.
    /// </summary>
    private const float Frame = 0.0625f;

    /// <summary>
    /// Writes the frame marker before the tick, so entries after "frame2" and before "frame3" were
    /// made by the second tick. The caller's own list is filled and returned.
    /// </summary>
    private static List<string> RunFrames(TestTimer timer, int frames, List<string> log, float scaled = Frame, float unscaled = Frame)
    {
        for (int f = 1; f <= frames; f++)
        {
            log.Add("frame" + f);
            timer.Tick(scaled, unscaled);
        }
        return log;
    }

    [Fact]
    public void A_countdown_reports_each_period_then_zero_and_finishes_and_is_gone_a_pass_later()
    {
        var timer = new TestTimer();
        var log = new List<string>();
        // The total is six frames and the period two, so reports fall in frames 2, 4 and 6 with
        // 0.25, 0.125 and 0 left. The last argument, false, picks the unscaled delta.
        timer.SetupCoolDown("X", 0.375f, r => log.Add("update " + r), () => log.Add("finish"), 0.125f, false);

        RunFrames(timer, 6, log);

        Assert.Equal(["frame1", "frame2", "update 0.25", "frame3", "frame4", "update 0.125", "frame5", "frame6", "update 0", "finish"], log);
        // Finishing does not remove the entry: it can still be queried with zero left until the
        // next pass.
        Assert.True(timer.IsCdExist("X"));
        Assert.Equal(0f, timer.GetRemainTime("X"));
        timer.Tick(Frame, Frame);
        Assert.False(timer.IsCdExist("X"));
    }

    [Theory]
    [InlineData(0f, false, 4)]      // period 0: every frame
    [InlineData(0.01f, false, 4)]   // shorter than a frame: every frame, the excess dropped
    [InlineData(0.125f, false, 2)]
    [InlineData(0.125f, true, 0)]   // scaled time, and the game is paused
    public void A_repeating_task_reports_at_most_once_a_frame(float period, bool scaled, int expected)
    {
        var timer = new TestTimer();
        int calls = 0;
        timer.SetupTimer("T", () => calls++, period, scaled);

        // Four frames add 4 x 0.0625 = 0.25 of unscaled time, which holds two periods of 0.125,
        // while the scaled delta of zero never fills one.
        for (int i = 0; i < 4; i++) timer.Tick(0f, Frame);

        Assert.Equal(expected, calls);
    }

    [Fact]
    public void A_total_of_zero_finishes_at_once_and_leaves_a_running_countdown_alone()
    {
        var timer = new TestTimer();
        var running = timer.SetupCoolDown("X", 1f, null, null, 0.1f, false);
        int finished = 0;

        // A zero total runs the finish handler inside the call, returns null and makes no task, so
        // the running "X" keeps its time.
        Assert.Null(timer.SetupCoolDown("X", 0f, null, () => finished++, 0.1f, false));
        // An empty or null name is refused before any handler runs, which is why the count stays
        // at one.
        Assert.Null(timer.SetupCoolDown("", 0f, null, () => finished++, 0.1f, false));
        Assert.Null(timer.SetupTimer(null, () => finished++));

        Assert.Equal(1, finished);
        Assert.Same(running, timer.GetCdTask("X"));
        Assert.Equal(1f, running!.remainTime);
    }

    [Fact]
    public void Setting_up_a_name_twice_re_arms_one_task_with_the_new_handlers()
    {
        var timer = new TestTimer();
        var log = new List<string>();
        // A period of one frame makes "old" report on the first tick, which shows the first
        // handler was live before it was replaced.
        timer.SetupCoolDown("X", 1f, r => log.Add("old"), null, 0.0625f, false);
        timer.Tick(Frame, Frame);
        timer.PauseCd("X");

        // Re-arming replaces the handlers and the total and lifts the pause: one tick later 2 -
        // 0.0625 = 1.9375 is left.
        var again = timer.SetupCoolDown("X", 2f, r => log.Add("new " + r), null, 0.0625f, false);
        timer.Tick(Frame, Frame);

        Assert.Single(timer.CdTasks);
        Assert.Equal(["old", "new 1.9375"], log);
        Assert.False(again!.isPause);
    }

    [Fact]
    public void A_countdown_and_a_repeating_task_of_one_name_run_independently()
    {
        var timer = new TestTimer();
        var log = new List<string>();
        // Lasts a single frame. "tick" is logged before "cd done" although the countdown was set
        // up first, since the repeating walk goes first.
        timer.SetupCoolDown("WindowPrefabTime", 0.0625f, null, () => log.Add("cd done"), 1f, false);
        timer.SetupTimer("WindowPrefabTime", () => log.Add("tick"), 0f, false);

        RunFrames(timer, 2, log);

        Assert.Equal(["frame1", "tick", "cd done", "frame2", "tick"], log);
    }

    [Fact]
    public void A_finish_handler_that_re_arms_its_own_name_continues_as_a_fresh_countdown()
    {
        var timer = new TestTimer();
        int rounds = 0;
        // The handler re-arms the name while its own countdown is being finished, so the pass must
        // not then remove the new one. Rounds end on ticks 1, 2 and 3, tick 4 collects the last
        // countdown, and tick 5 changes nothing.
        void Arm() => timer.SetupCoolDown("loop", Frame, null, () => { if (++rounds < 3) Arm(); }, 1f, false);
        Arm();

        for (int i = 0; i < 5; i++) timer.Tick(Frame, Frame);

        Assert.Equal(3, rounds);
        Assert.False(timer.IsCdExist("loop"));
    }

    [Fact]
    public void A_cancelled_countdown_exists_until_the_next_pass_and_runs_no_handler()
    {
        var timer = new TestTimer();
        int calls = 0;
        // Without the cancel, one tick would both report and finish this countdown, so a count of
        // zero shows that neither handler ran.
        timer.SetupCoolDown("X", Frame, r => calls++, () => calls++, 0f, false);

        timer.CancelCd("X");
        // Cancelling only marks the task; the next pass takes it out.
        Assert.True(timer.IsCdExist("X"));
        timer.Tick(Frame, Frame);

        Assert.False(timer.IsCdExist("X"));
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_task_re_armed_after_the_walk_collected_it_is_not_removed()
    {
        var timer = new TestTimer();
        int early = 0;
        timer.SetupTimer("early", () => early++, 0f, false);
        // Order matters: "early" is set up first, so the walk has already passed it when this
        // handler arms it again.
        timer.SetupTimer("rearm", () => timer.SetupTimer("early", () => early++, 0f, false), 0f, false);
        timer.CancelTimer("early");

        timer.Tick(Frame, Frame);   // "early" is collected, then re-armed by "rearm"
        timer.Tick(Frame, Frame);

        Assert.True(timer.IsTimerExist("early"));
        // The first tick gives no call, because the walk is past "early" when it is re-armed. The
        // second tick gives the one call.
        Assert.Equal(1, early);
    }

    [Fact]
    public void Tasks_set_up_in_a_handler_run_next_frame_except_a_countdown_set_up_in_the_repeating_walk()
    {
        var timer = new TestTimer();
        var log = new List<string>();
        // In frame 1 "child" has to wait, because it was added to the list being walked, but "cd"
        // already runs, because the countdown walk has yet to begin.
        timer.SetupTimer("spawner", () =>
        {
            if (timer.IsTimerExist("child")) return;
            timer.SetupTimer("child", () => log.Add("child timer"), 0f, false);
            timer.SetupCoolDown("cd", 1f, r => log.Add("cd"), null, 0f, false);
        }, 0f, false);
        // "cd2" is added during the countdown walk itself, so it first reports in frame 2, after
        // "cd", which was set up earlier.
        timer.SetupCoolDown("cdSpawner", 1f, r =>
        {
            if (!timer.IsCdExist("cd2")) timer.SetupCoolDown("cd2", 1f, r2 => log.Add("cd2"), null, 0f, false);
        }, null, 0f, false);

        RunFrames(timer, 2, log);

        Assert.Equal(["frame1", "cd", "frame2", "child timer", "cd", "cd2"], log);
    }

    [Fact]
    public void A_handler_that_disposes_ends_the_pass_and_what_it_sets_up_runs_next_frame()
    {
        var timer = new TestTimer();
        var log = new List<string>();
        // Dispose drops "b" and "c" in mid-pass, so neither is called. "fresh" is set up after the
        // Dispose, so it survives, but it must not run in the pass that was ended.
        timer.SetupTimer("a", () =>
        {
            log.Add("a");
            timer.Dispose();
            timer.SetupTimer("fresh", () => log.Add("fresh"), 0f, false);
        }, 0f, false);
        timer.SetupTimer("b", () => log.Add("b"), 0f, false);
        timer.SetupCoolDown("c", 1f, r => log.Add("c"), null, 0f, false);

        RunFrames(timer, 2, log);

        Assert.Equal(["frame1", "a", "frame2", "fresh"], log);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_pass_goes_on()
    {
        using var cap = new LogCapture();
        var timer = new TestTimer();
        var log = new List<string>();
        timer.SetupTimer("CheckModuleTime", () => throw new InvalidOperationException("bad handler"), 0f, false);
        // Shares a slot with the throwing handler, so the exception must be caught per handler and
        // not per task.
        timer.AddTimerUpdateHandler("CheckModuleTime", () => log.Add("same slot"));
        timer.SetupTimer("next", () => log.Add("next"), 0f, false);
        // Belongs to the second walk, which shows that the throw does not cut off the countdowns
        // either.
        timer.SetupCoolDown("dialog", Frame, null, () => log.Add("dialog done"), 1f, false);

        timer.Tick(Frame, Frame);

        Assert.Equal(["same slot", "next", "dialog done"], log);
        Assert.Equal(("exception", "bad handler"), Assert.Single(cap.Console.Lines));
    }

    [Fact]
    public void A_handler_added_twice_is_in_the_slot_once_and_can_be_removed()
    {
        var timer = new TestTimer();
        int calls = 0;
        void Handler() => calls++;
        // A null handler is allowed and leaves an empty slot, to which handlers can be added
        // later.
        timer.SetupTimer("T", null, 0f, false);
        timer.AddTimerUpdateHandler("T", Handler);
        timer.AddTimerUpdateHandler("T", Handler);
        timer.Tick(Frame, Frame);
        // The second add was ignored, so one removal empties the slot and the second tick calls
        // nothing.
        timer.RemoveTimerUpdateHandler("T", Handler);
        timer.Tick(Frame, Frame);

        Assert.Equal(1, calls);
    }

    [Fact]
    public void The_clock_functions_agree_with_each_other()
    {
        // Seconds are read before milliseconds, so the clock may pass into the next second in
        // between. That is why a difference of 1 is accepted, but not a negative one.
        long s = Timer.GetTickS();
        long ms = Timer.GetTickMS();
        Assert.InRange(ms / 1000 - s, 0, 1);
        // Above 2^53 a double cannot hold every whole number, so a tick count of this size loses
        // its low digits if it is turned into one.
        Assert.True(Timer.GetTicks() > Math.Pow(2, 53));
    }
}
