/*
 * Pins down when objects die and what goes with them: deferred, immediate and delayed destruction,
 * scene changes and the orderly quit. Tests that care about callbacks use Probe, whose Journal
 * records entries such as "a.OnDestroy". They call Probe.Take after the setup frame, so that
 * start-up entries do not mix with the ones being checked. A destroyed object remains a valid C#
 * reference but compares equal to null, which is why many checks use == and not Assert.Null.
 */
using Morva.Engine;

namespace Morva.Tests.Engine;

[Collection(EngineCollection.Name)]
public class DestroyTests
{
    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_while_DestroyImmediate_acts_at_once()
    {
        using var run = new EngineRun();
        var later = new GameObject("later");
        var child = new GameObject("child");
        child.transform.SetParent(later.transform);
        var now = new GameObject("now");
        var component = now.AddComponent<Probe>();

        // Only marks the object: it stays alive and unequal to null until the next frame ends,
        // while the call after it takes effect before it returns.
        EngineObject.Destroy(later);
        EngineObject.DestroyImmediate(now);

        Assert.True(later != null);
        Assert.True(later.IsAlive);
        Assert.True(now == null);
        Assert.False(component.IsAlive);
        Assert.True(component == null);

        run.Frame();
        Assert.True(later == null);
        // The child was never destroyed by name; it goes because its parent does.
        Assert.True(child == null);
        Assert.Null(GameObject.Find("later"));
    }

    /// <summary>
    /// Reparents another object in the middle of its own destruction, which changes the tree while
    /// it is being torn down.
    /// </summary>
    private sealed class MovesChildOut : Behaviour
    {
        public Transform? Child;
        public Transform? To;

        protected override void OnDestroy() => Child!.SetParent(To, false);
    }

    [Fact]
    public void A_child_moved_out_by_an_OnDestroy_goes_with_its_old_tree_and_leaves_no_trace_behind()
    {
        using var run = new EngineRun();
        var keeper = new GameObject("keeper");
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        var mover = parent.AddComponent<MovesChildOut>();
        mover.Child = child.transform;
        mover.To = keeper.transform;

        EngineObject.DestroyImmediate(parent);

        // Moving to the living keeper does not rescue the child, since it belonged to the tree
        // when the destruction began. The keeper must not list it either, or it would hold a dead
        // transform.
        Assert.False(child.IsAlive);
        Assert.Equal(0, keeper.transform.childCount);
        Assert.Null(keeper.transform.Find("child"));
    }

    [Fact]
    public void A_destroyed_component_leaves_its_object_and_stops_being_found()
    {
        using var run = new EngineRun();
        var go = new GameObject("holder");
        var probe = go.AddComponent<Probe>();
        Assert.Same(probe, go.GetComponent<Probe>());

        // Removes the component alone; after the frame the lookup no longer finds it, and the
        // object lives on.
        go.RemoveComponent(probe);
        run.Frame();

        Assert.True(go.IsAlive);
        Assert.Null(go.GetComponent<Probe>());
        Assert.False(probe);
    }

    [Fact]
    public void A_scene_load_destroys_every_top_level_object_except_the_persistent_ones()
    {
        using var run = new EngineRun();
        // The scene is no more than a name and a callback that builds its objects.
        SceneManager.Register("next", () => _ = new GameObject("built-by-next"));
        var kept = Probe.On("kept");
        var keptChild = new GameObject("keptChild");
        keptChild.transform.SetParent(kept.transform);
        // Marking the top object is enough: the child is not marked and still survives through its
        // parent.
        EngineObject.DontDestroyOnLoad(kept.gameObject);
        var dropped = Probe.On("dropped");
        run.Frame();
        Probe.Take();

        SceneManager.LoadScene("next");
        run.Frame();

        Assert.True(kept.IsAlive && keptChild.IsAlive);
        Assert.False(dropped.IsAlive);
        Assert.NotNull(GameObject.Find("built-by-next"));
        Assert.Equal("next", SceneManager.activeSceneName);
        Assert.Contains("dropped.OnDestroy", Probe.Journal);
        Assert.DoesNotContain("kept.OnDestroy", Probe.Journal);
    }

    [Fact]
    public void A_delayed_destroy_waits_for_scaled_time()
    {
        using var run = new EngineRun();
        var go = new GameObject("fading");
        EngineObject.Destroy(go, 0.5f);
        // Two frames of 0.2 s make 0.4 s, short of the 0.5 s delay. At time scale 0 three more
        // frames add nothing, and the last one reaches 0.6 s.
        run.Frames(2, 0.2);
        Assert.True(go.IsAlive);
        Time.timeScale = 0;
        run.Frames(3, 0.2);
        Assert.True(go.IsAlive);
        Time.timeScale = 1;
        run.Frame(0.2);
        Assert.False(go.IsAlive);
    }

    [Fact]
    public void Destroying_twice_or_destroying_null_does_nothing()
    {
        using var run = new EngineRun();
        var p = Probe.On("a");
        run.Frame();
        Probe.Take();
        // The repeated call falls in the same frame, null is accepted, and the later call meets an
        // object already dead. OnDestroy still runs just once.
        EngineObject.Destroy(p.gameObject);
        EngineObject.Destroy(p.gameObject);
        EngineObject.Destroy(null);
        run.Frame();
        EngineObject.Destroy(p.gameObject);
        run.Frame();
        Assert.Single(Probe.Journal, "a.OnDestroy");
    }

    [Fact]
    public void The_orderly_quit_tells_every_behaviour_then_destroys_everything_and_ends_the_loop()
    {
        using var run = new EngineRun();
        var a = Probe.On("a");
        Probe.On("b", a.transform);
        var kept = Probe.On("kept");
        // Takes the component here, where the scene test passes its game object.
        EngineObject.DontDestroyOnLoad(kept);
        run.Frame();
        Probe.Take();

        Application.Quit();
        run.Frame();

        // The frame finishes its updates first, and each behaviour hears Quit before anything is
        // torn down. Then one top-level tree goes at a time: a and its child b are both disabled
        // before either is destroyed. The persistent object goes last.
        Assert.Equal(
            "a.Update b.Update kept.Update a.LateUpdate b.LateUpdate kept.LateUpdate a.Quit b.Quit kept.Quit "
            + "a.OnDisable b.OnDisable a.OnDestroy b.OnDestroy kept.OnDisable kept.OnDestroy",
            string.Join(" ", Probe.Take()));
        Assert.True(run.Loop.IsFinished);
        Assert.False(Application.isPlaying);
    }

    [Fact]
    public void Closing_the_window_runs_the_orderly_quit()
    {
        using var run = new EngineRun();
        Probe.On("a");
        run.Frame();
        Probe.Take();
        // The close request is handled in the next frame and ends the loop as Application.Quit
        // does.
        run.Window.RequestClose();
        run.Frame();
        Assert.Contains("a.Quit", Probe.Journal);
        Assert.True(run.Loop.IsFinished);
    }
}
