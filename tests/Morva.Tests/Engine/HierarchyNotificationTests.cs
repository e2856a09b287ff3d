/*
 * Checks which objects hear of a change in the hierarchy when one is moved to another parent.
 * HierarchyListener writes a word into its Heard list for each callback, so a test reads off who
 * was told and how often. The second test puts a listener behind a behaviour that throws, and
 * expects the error in run.Errors while delivery goes on.
 */
using Morva.Engine;

namespace Morva.Tests.Engine;

public sealed class HierarchyListener : Behaviour
{
    public readonly List<string> Heard = new();

    protected override void OnTransformParentChanged() => Heard.Add("parent");

    protected override void OnTransformChildrenChanged() => Heard.Add("children");
}

[Collection(EngineCollection.Name)]
public class HierarchyNotificationTests
{
    [Fact]
    public void Moving_an_object_tells_its_subtree_and_both_parents()
    {
        using var run = new EngineRun();
        var oldParent = new GameObject("old").AddComponent<HierarchyListener>();
        var newParent = new GameObject("new").AddComponent<HierarchyListener>();
        var moved = new GameObject("moved");
        var movedListener = moved.AddComponent<HierarchyListener>();
        var grandChild = new GameObject("grand").AddComponent<HierarchyListener>();
        moved.transform.SetParent(oldParent.transform, false);
        grandChild.transform.SetParent(moved.transform, false);
        // Building the tree has already raised callbacks, for example "children" on the old
        // parent, so the lists are emptied to leave the move alone.
        foreach (var l in new[] { oldParent, newParent, movedListener, grandChild }) l.Heard.Clear();

        moved.transform.SetParent(newParent.transform, false);

        Assert.Equal(new[] { "children" }, oldParent.Heard);
        Assert.Equal(new[] { "children" }, newParent.Heard);
        Assert.Equal(new[] { "parent" }, movedListener.Heard);
        Assert.Equal(new[] { "parent" }, grandChild.Heard);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_throwing_listener_is_reported_and_the_others_still_hear()
    {
        using var run = new EngineRun();
        var parent = new GameObject("p");
        // Added ahead of the listener, so an exception that ended the delivery would leave the
        // listener's list empty.
        parent.AddComponent<Thrower>();
        var after = parent.AddComponent<HierarchyListener>();

        new GameObject("c").transform.SetParent(parent.transform, false);

        Assert.Equal(new[] { "children" }, after.Heard);
        Assert.Contains(run.Errors, e => e.Contains("boom"));
    }

    private sealed class Thrower : Behaviour
    {
        protected override void OnTransformChildrenChanged() => throw new InvalidOperationException("boom");
    }
}
