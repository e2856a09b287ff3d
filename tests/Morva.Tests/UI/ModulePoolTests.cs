/*
 * Checks what becomes of a module after it is closed, depending on the keep time set for its name
 * in UIModulePoolDefinition. With a keep time, CloseModule parks the object in UIModulePool, where
 * a repeated check destroys it once the time is used up unless OpenFunModule takes it back first.
 * Without one it is destroyed. Keep times are static and outlive a test, so they are cleared after
 * each one.
 */
using Morva.Engine;
using Morva.Host.Core;
using Morva.Host.UI;
using Morva.Tests.Engine;

namespace Morva.Tests.UI;

[Collection(EngineCollection.Name)]
public sealed class ModulePoolTests : IDisposable
{
    private static UIModuleManager Modules => UIModuleManager.Instance;

    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards, also when the test
    /// failed.
    /// </summary>
    public void Dispose() => UIModulePoolDefinition.ClearModulePoolTimes();

    [Fact]
    public void A_module_with_a_keep_time_is_parked_reused_with_its_mask_and_destroyed_after_that_many_checks()
    {
        using var run = new EngineRun();
        var s = new ModuleScene(run);
        s.AddTemplate("P");
        UIModulePoolDefinition.SetModulePoolTime("P", 30);
        var p = Modules.OpenFunModule("P", UILayerType.Dialogue)!;
        var mask = p.GetComponentsInChildren<Morva.Widgets.UIEventTrigger>(true).Single();

        Modules.CloseModule("P", true);
        Assert.True(UIModulePool.Instance.HasModuleInPool("P"));
        Assert.False(p.activeSelf);
        Assert.Equal(UIModulePool.ObjectName, p.transform.parent!.name);

        // Ten one-second frames use up part of the 30, so the module is still parked and comes
        // back as the same object. The single trigger shows that reopening did not add a second
        // mask.
        run.Frames(10, 1.0);
        Assert.Same(p, Modules.OpenFunModule("P", UILayerType.Dialogue));
        Assert.Same(mask, p.GetComponentsInChildren<Morva.Widgets.UIEventTrigger>(true).Single());
        Assert.True(p.activeSelf);
        Assert.Same(s.GameRoot.transform.Find("UIRoot"), p.transform.parent);

        Modules.CloseModule("P", true);
        // Closing again starts a new count: 10 + 29 = 39 seconds after the first close the module
        // is still alive. Two more frames pass 30 and it is destroyed.
        run.Frames(29, 1.0);
        Assert.True(p.IsAlive);
        run.Frames(2, 1.0);
        Assert.False(p.IsAlive);
        Assert.False(UIModulePool.Instance.HasModuleInPool("P"));
    }

    [Fact]
    public void A_full_pool_destroys_a_closing_module_that_would_expire_before_every_parked_one()
    {
        using var run = new EngineRun();
        var s = new ModuleScene(run);
        var parked = new List<GameObject>();
        // No frame runs while the pool fills, so the parked modules still have their full 60 left
        // when "Short" closes with 10.
        for (int i = 0; i < UIModulePool.Capacity; i++)
        {
            s.AddTemplate("P" + i);
            UIModulePoolDefinition.SetModulePoolTime("P" + i, 60);
            parked.Add(Modules.OpenFunModule("P" + i, UILayerType.Dialogue, false, false)!);
            Modules.CloseModule("P" + i, true);
        }
        s.AddTemplate("Short");
        UIModulePoolDefinition.SetModulePoolTime("Short", 10);
        var shortLived = Modules.OpenFunModule("Short", UILayerType.Dialogue, false, false)!;

        Modules.CloseModule("Short", true);
        // Destruction takes effect with the frame, so IsAlive is read after it.
        run.Frame();

        Assert.False(shortLived.IsAlive);
        Assert.All(parked, go => Assert.True(go.IsAlive));
        Assert.Equal(UIModulePool.Capacity, UIModulePool.Instance.Parked.Count);
    }

    [Fact]
    public void Without_keep_times_a_closed_module_is_destroyed_at_once()
    {
        using var run = new EngineRun();
        var s = new ModuleScene(run);
        s.AddTemplate("D");
        var d = Modules.OpenFunModule("D", UILayerType.Dialogue, false, false)!;

        Modules.CloseModule("D", true);
        run.Frame();

        Assert.False(d.IsAlive);
        Assert.False(UIModulePool.Instance.HasModuleInPool("D"));
    }

    [Fact]
    public void A_shared_template_is_loaded_afresh_when_its_parked_copy_is_dropped()
    {
        using var run = new EngineRun();
        var s = new ModuleScene(run);
        s.AddTemplate("S");
        UIModulePoolDefinition.SetModulePoolTime("S", 30);
        // An entry under the module's name marks its template as shared. The dictionary is static,
        // so the finally block removes the entry before other tests run.
        UIModulePoolDefinition.SharePrefabDict["S"] = new object();
        try
        {
            var first = Modules.OpenFunModule("S", UILayerType.Dialogue, false, false)!;
            Modules.CloseModule("S", true);
            // S has a keep time and was just parked, yet reopening drops that copy and makes a new
            // object.
            var second = Modules.OpenFunModule("S", UILayerType.Dialogue, false, false);
            Assert.NotNull(second);
            Assert.NotSame(first, second);
            run.Frame();
            Assert.False(first.IsAlive);
        }
        finally { UIModulePoolDefinition.SharePrefabDict.Remove("S"); }
    }

    [Fact]
    public void The_check_task_is_set_up_once_and_again_after_the_timers_were_emptied()
    {
        using var run = new EngineRun();
        var pool = UIModulePool.Instance;
        pool.SetupTimer();
        var task = JSTimer.Instance.GetTimerTask(UIModulePool.CheckTaskName);
        Assert.NotNull(task);
        // A second call must find the running task by its name and leave it alone, or the checks
        // would run twice as often.
        pool.SetupTimer();
        Assert.Same(task, JSTimer.Instance.GetTimerTask(UIModulePool.CheckTaskName));

        // Emptying the timers removes the task without telling the pool. The next SetupTimer has
        // to notice that, so a flag saying "already set up" would not be enough.
        JSTimer.Instance.Dispose();
        Assert.Null(JSTimer.Instance.GetTimerTask(UIModulePool.CheckTaskName));
        pool.SetupTimer();
        Assert.NotNull(JSTimer.Instance.GetTimerTask(UIModulePool.CheckTaskName));
    }
}
