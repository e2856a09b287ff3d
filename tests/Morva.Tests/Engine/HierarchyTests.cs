/*
 * Exercises the object tree: sibling order, search by path, component lookup up and down the tree,
 * attaching by type name, and the layer range. Child builds the trees by parenting a new object,
 * and the tests query them through transforms, GameObject.Find and the GetComponent family.
 * Several checks turn on inactive objects, which some lookups skip and others find.
 */
using Morva.Engine;

namespace Morva.Tests.Engine;

/// <summary>
/// Has no members; it lets a component be looked up by an interface instead of its class.
/// </summary>
public interface IMarker
{
}

public sealed class Marked : Behaviour, IMarker
{
}

public sealed class Plain : Behaviour
{
}

[Collection(EngineCollection.Name)]
public class HierarchyTests
{
    private static GameObject Child(string name, GameObject parent)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    [Fact]
    public void Children_keep_their_order_and_sibling_indices_move_them()
    {
        using var run = new EngineRun();
        var root = new GameObject("root");
        var a = Child("a", root);
        var b = Child("b", root);
        var c = Child("c", root);

        // Moving the last child to index 0 shifts the others up by one: a, b, c becomes c, a, b,
        // which puts b at 2.
        c.transform.SetSiblingIndex(0);
        Assert.Equal(new[] { "c", "a", "b" }, root.transform.Select(t => t.Name));
        Assert.Equal(2, b.transform.GetSiblingIndex());
        a.transform.SetAsLastSibling();
        Assert.Equal(new[] { "c", "b", "a" }, root.transform.Select(t => t.Name));
        b.transform.SetParent(null);
        Assert.Equal(2, root.transform.childCount);
        Assert.Null(b.transform.parent);
        // c is still a child of root, so this would close a cycle.
        Assert.Throws<ArgumentException>(() => root.transform.SetParent(c.transform));
    }

    [Fact]
    public void Paths_find_inactive_children_below_a_transform_but_only_active_objects_from_the_scene_root()
    {
        using var run = new EngineRun();
        var gameRoot = new GameObject("GameRoot");
        var uiRoot = Child("UIRoot", gameRoot);
        var hidden = Child("Hidden", uiRoot);
        var label = Child("OKLabel", hidden);
        hidden.SetActive(false);

        Assert.Same(label.transform, gameRoot.transform.Find("UIRoot/Hidden/OKLabel"));
        Assert.Null(gameRoot.transform.Find("UIRoot/Missing"));
        Assert.Same(uiRoot, GameObject.Find("GameRoot/UIRoot"));
        // A single name need not be that of a root object: UIRoot is a child of GameRoot.
        Assert.Same(uiRoot, GameObject.Find("UIRoot"));
        Assert.Null(GameObject.Find("GameRoot/UIRoot/Hidden"));
        Assert.Null(GameObject.Find("OKLabel"));
        Assert.False(label.activeInHierarchy);
        Assert.True(label.activeSelf);
    }

    [Fact]
    public void Components_are_found_by_class_interface_name_and_across_the_hierarchy()
    {
        using var run = new EngineRun();
        var top = new GameObject("top");
        var middle = Child("middle", top);
        var bottom = Child("bottom", middle);
        var marked = bottom.AddComponent<Marked>();
        var plain = top.AddComponent<Plain>();
        bottom.SetActive(false);

        Assert.Same(marked, bottom.GetComponent<IMarker>());
        Assert.Same(marked, bottom.GetComponent("Marked"));
        Assert.Null(top.GetComponentInChildren<IMarker>());
        Assert.Same(marked, top.GetComponentInChildren<IMarker>(includeInactive: true));
        // Marked sits on bottom itself, but bottom is inactive, so the plain search passes over
        // it; Plain on the active top is still found from there.
        Assert.Null(bottom.GetComponentInParent<Marked>());
        Assert.Same(marked, bottom.GetComponentInParent<Marked>(includeInactive: true));
        Assert.Same(plain, bottom.GetComponentInParent<Plain>());
        // Plain on top and Marked on the inactive bottom make the two; middle carries no
        // behaviour.
        Assert.Equal(2, top.GetComponentsInChildren<Behaviour>(true).Length);
        Assert.Same(top.transform, plain.transform);
    }

    [Fact]
    public void Attach_by_type_name_adds_the_type_or_logs_an_error()
    {
        using var run = new EngineRun();
        var go = new GameObject("host");
        // Both the full name with namespace and the bare class name resolve; an unknown name gives
        // null and an error that quotes it.
        var added = go.AddComponent("Morva.Tests.Engine.Plain");
        Assert.IsType<Plain>(added);
        Assert.IsType<Marked>(go.AddComponent("Marked"));
        Assert.Null(go.AddComponent("NoSuchComponentType"));
        Assert.Contains(run.Errors, e => e.Contains("NoSuchComponentType"));
    }

    [Fact]
    public void Layers_outside_0_to_31_are_refused()
    {
        using var run = new EngineRun();
        // 31 is the highest accepted value and 32 the first one refused above it.
        var go = new GameObject("x") { layer = 31 };
        Assert.Equal(31, go.layer);
        Assert.Throws<ArgumentOutOfRangeException>(() => go.layer = 32);
    }
}
