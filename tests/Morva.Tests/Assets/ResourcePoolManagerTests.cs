/*
 * Tests how the resource pools spawn, take back and forget instances, over bundles from a
 * LoaderFixture. A pool keeps its prefab pools under asset paths, each with a list of spawned and
 * a list of despawned instances, and a timer sweep removes destroyed ones. The manager is reached
 * through the static Instance within a run, and the tests that spawn call Setup first. The last
 * test covers the end of a run, after which Instance gives null until a new run begins.
 */
using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Core;
using Morva.Tests.Engine;

namespace Morva.Tests.Assets;

[Collection(EngineCollection.Name)]
public class ResourcePoolManagerTests
{
    [Fact]
    public void Setup_twice_makes_the_four_named_pools_once_under_the_manager()
    {
        using var f = new LoaderFixture();
        var manager = ResourcePoolManager.Instance!;
        manager.Setup();
        // The second call must find the pools in place; making them again would leave eight
        // children where the assert expects four.
        manager.Setup();

        var names = Enumerable.Range(0, manager.transform.childCount).Select(i => manager.transform.GetChild(i).name);
        Assert.Equal(new[] { "UIPool", "ModelPool", "EffectPool", "ScenePool" }, names);
        Assert.Equal("Model", manager.PoolOf(PoolType.Model)!.poolName);
        Assert.Empty(f.Run.Errors);
    }

    [Fact]
    public void Destroyed_instances_leave_the_pools_at_the_sweep_even_at_time_scale_zero()
    {
        using var f = new LoaderFixture();
        f.AddBundle("model/hero", templates: ["Hero"]);
        var manager = ResourcePoolManager.Instance!;
        manager.Setup();
        // Three instances cover the cases: one stays alive, one is destroyed while spawned, and
        // one is destroyed after its return, when it sits in the despawned list.
        var kept = manager.SpawnModel("Model/Hero.prefab")!;
        var gone = manager.SpawnModel("Model/Hero.prefab")!;
        var returned = manager.SpawnModel("Model/Hero.prefab")!;
        manager.DespawnModel(returned);
        var pool = manager.PoolOf(PoolType.Model)!;
        var heroes = pool.prefabPoolList.Single();
        EngineObject.Destroy(gone.gameObject);
        EngineObject.Destroy(returned.gameObject);
        float scale = Time.timeScale;
        // Game time stands still from here, so a sweep that ran on scaled time would never come
        // due. The scale is static and is put back in the finally block.
        Time.timeScale = 0;
        try
        {
            f.Run.Frame();
            // One frame later the sweep has not run yet: the list still holds kept and gone, while
            // returned had already left it.
            Assert.Equal(2, heroes.spawned.Count);
            // Sixty frames of 0.1 s make 6 s, enough for the sweep to come due.
            f.Run.Frames(60, 0.1);
        }
        finally { Time.timeScale = scale; }

        Assert.Equal(new[] { kept }, heroes.spawned);
        Assert.Empty(heroes.despawned);
        // The sweep removes instances only; the template stays filed under its path even with no
        // despawned instance left.
        Assert.Equal(new[] { "Model/Hero.prefab" }, pool.prefabs.Keys);
    }

    [Fact]
    public void Templates_are_filed_by_asset_path_so_later_spawns_reuse_the_pool_and_returned_instances()
    {
        using var f = new LoaderFixture();
        f.AddBundle("effect/fire", templates: ["Fire"]);
        var manager = ResourcePoolManager.Instance!;
        manager.Setup();
        var got = new List<GameObject?>();

        manager.SpawnEffectAsync("Effect/Fire.prefab", got.Add, null, AssetLoadPriority.Default);
        f.Until(() => got.Count == 1);
        // With the template already in the pool there is no load to track, so the call returns
        // null. The callback has run by the time got is counted below, with no wait in between.
        Assert.Null(manager.SpawnEffectAsync("Effect/Fire.prefab", got.Add, null, AssetLoadPriority.Default));
        // Keeping the asset leaves this instance in the pool, so the next spawn must hand out the
        // same object, active again.
        manager.DespawnEffect(got[0]!.transform, unloadAssetImmediate: false);
        var again = manager.SpawnEffect("Effect/Fire.prefab");

        var pool = manager.PoolOf(PoolType.Effect)!;
        Assert.Single(pool.prefabPoolList);
        Assert.Equal(2, got.Count);
        Assert.Same(got[0]!.transform, again);
        Assert.True(again!.gameObject.activeSelf);
        manager.DespawnEffect(again, unloadAssetImmediate: false);
        // By now both instances are back. The immediate unload then removes the prefab pool
        // together with its path entry.
        manager.DespawnEffect(got[1]!.transform, unloadAssetImmediate: true);
        Assert.Empty(pool.prefabPoolList);
        Assert.Empty(pool.prefabs);
    }

    [Fact]
    public void The_sweep_comes_back_after_the_timers_are_emptied_by_a_relogin()
    {
        using var f = new LoaderFixture();
        var manager = ResourcePoolManager.Instance!;
        // Emptying the timers takes the sweep with it, and SetupClearTimer has to bring it back
        // without a new Setup.
        JSTimer.Instance.Dispose();
        Assert.False(JSTimer.Instance.IsTimerExist(ResourcePoolManager.ClearDestroyPoolItemTimer));

        manager.SetupClearTimer();

        Assert.True(JSTimer.Instance.IsTimerExist(ResourcePoolManager.ClearDestroyPoolItemTimer));
    }

    [Fact]
    public void LoadUI_gives_the_same_template_and_makes_no_instance()
    {
        using var f = new LoaderFixture();
        f.AddBundle("ui/module", templates: ["Module"]);
        var manager = ResourcePoolManager.Instance!;

        var first = manager.LoadUI("UI/Module.prefab");
        var second = manager.LoadUI("UI/Module.prefab");

        Assert.NotNull(first);
        Assert.Same(first, second);
        // Passing true includes inactive objects, so a hidden copy in the scene would be found as
        // well.
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<Transform>(true), t => t.name == "Module");
        Assert.Null(manager.LoadUI("UI/Nothing.prefab"));
    }

    [Fact]
    public void After_quit_no_manager_is_made()
    {
        // The block ends the first run before the second one is created below.
        using (var run = new EngineRun())
        {
            Assert.NotNull(ResourcePoolManager.Instance);
            Application.Quit();
            // The quit takes effect in this frame, so the checks must come after it.
            run.Frame();
            // The quit destroyed the scene; a late caller in the same run gets nothing new.
            Assert.Null(ResourcePoolManager.Instance);
            // Asking for Instance above must not have left a new manager object behind.
            Assert.Null(GameObject.Find(nameof(ResourcePoolManager)));
        }
        // A new run starts clean.
        using var again = new EngineRun();
        Assert.NotNull(ResourcePoolManager.Instance);
    }
}
