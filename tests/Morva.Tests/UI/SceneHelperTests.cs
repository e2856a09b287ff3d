/*
 * Checks the GameObjectExt helpers for panel depths, pooled children and hierarchy paths, and the
 * id lookup of GameObjectContainer from C# and Lua. Every test builds a small object tree inside
 * its own EngineRun, with depths, names or positions chosen so that a wrong ancestor or offset
 * gives a different result.
 */
using Morva.Engine;
using Morva.Host.Core;
using Morva.Tests.Engine;
using Morva.Widgets;

namespace Morva.Tests.UI;

[Collection(EngineCollection.Name)]
public class SceneHelperTests
{
    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    [Fact]
    public void Parent_panel_depth_is_the_nearest_strict_ancestor_panel_and_the_climb_stops_at_the_ui_camera()
    {
        using var run = new EngineRun();
        // Three depths on one chain tell the candidates apart: 7 is the object's own, 40 its
        // nearest ancestor's and 99 the one beyond, so only 40 is right.
        var top = new GameObject("Top");
        top.AddComponent<UIPanel>().depth = 99;
        var parent = Child(top, "Parent");
        parent.AddComponent<UIPanel>().depth = 40;
        var obj = Child(parent, "Obj");
        obj.AddComponent<UIPanel>().depth = 7;

        // Both cameras sit under Top, whose depth is 99. The climb ends at the name UICamera, so
        // the one without a panel gives 0, while the one with a panel is still read first and
        // gives 12.
        var cam = Child(top, "UICamera");
        var belowCam = Child(Child(cam, "Plain"), "Leaf");
        var camWithPanel = Child(top, "UICamera");
        camWithPanel.AddComponent<UIPanel>().depth = 12;
        var underPanelCam = Child(camWithPanel, "Leaf");

        Assert.Equal(40, GameObjectExt.ParentPanelDepth(obj));
        Assert.Equal(0, GameObjectExt.ParentPanelDepth(new GameObject("Alone")));
        Assert.Equal(0, GameObjectExt.ParentPanelDepth(belowCam));
        Assert.Equal(12, GameObjectExt.ParentPanelDepth(underPanelCam));
        // A climb that starts at the camera ends there too, so Top's 99 is not reached.
        Assert.Equal(0, GameObjectExt.ParentPanelDepth(cam));
        Assert.Equal(0, GameObjectExt.ParentPanelDepth(null));
    }

    [Fact]
    public void Reset_panels_depth_shifts_every_panel_inactive_ones_too_and_keeps_their_distances()
    {
        using var run = new EngineRun();
        var root = new GameObject("Root");
        root.AddComponent<UIPanel>().depth = 7;
        var a = Child(root, "A");
        a.AddComponent<UIPanel>().depth = 5;
        var b = Child(a, "B");
        b.AddComponent<UIPanel>().depth = 9;
        // Inactive on purpose: its depth must move with the others.
        b.SetActive(false);

        GameObjectExt.ResetPanelsDepth(root, 20);

        // The lowest depth in the tree goes to the requested value and the rest follow by the same
        // shift. Here the lowest is A's 5, not the root's 7, so the shift is 20 - 5 = 15 and 7, 5,
        // 9 become 22, 20, 24.
        Assert.Equal(new[] { 22, 20, 24 }, root.GetComponentsInChildren<UIPanel>(true).Select(p => p.depth));
        var plain = new GameObject("Plain");
        GameObjectExt.ResetPanelsDepth(plain, 20);
        GameObjectExt.ResetPanelsDepth((GameObject?)null, 20);
    }

    [Fact]
    public void Pool_child_gets_a_reset_transform_and_the_parent_layer_and_a_missing_parent_leaves_it_in_place()
    {
        using var run = new EngineRun();
        var parent = new GameObject("Parent") { layer = 5 };
        var home = new GameObject("Home");
        var child = Child(home, "Child");
        var grandchild = Child(child, "Grand");
        // Position, scale and rotation start away from their defaults, so the later assertions
        // pass only if the helper writes each of them.
        child.transform.localPosition = new Vector3(9, 9, 9);
        child.transform.localScale = new Vector3(2, 2, 2);
        child.transform.localRotation = Quaternion.Euler(0, 0, 45);

        // The failing call has to come first, while the child is still under Home, or the check
        // that it stayed there would mean nothing.
        Assert.Null(GameObjectExt.AddPoolChild(null, child, 1, 2, 3));
        Assert.Contains(run.Logs, l => l.Message == "AddCachedChild Failed");
        Assert.Same(home.transform, child.transform.parent);

        Assert.Same(child, GameObjectExt.AddPoolChild(parent, child, 1, 2, 3));
        Assert.Same(parent.transform, child.transform.parent);
        Assert.Equal(new Vector3(1, 2, 3), child.transform.localPosition);
        Assert.Equal(Vector3.one, child.transform.localScale);
        Assert.Equal(Quaternion.identity, child.transform.localRotation);
        Assert.Equal(5, child.layer);
        // The layer goes down to descendants as well, not just to the object being attached.
        Assert.Equal(5, grandchild.layer);
    }

    [Fact]
    public void Transform_root_is_found_up_to_thirty_one_levels_and_hierarchy_paths_need_an_ancestor_root()
    {
        using var run = new EngineRun();
        var top = new GameObject("Top");
        var node = top;
        // Top counts as level 0, so N31 is 31 steps below it and N32 is one step past the limit.
        // Beyond the limit the result is null, not the highest node reached.
        for (int i = 1; i <= 31; i++) node = Child(node, "N" + i);
        var t31 = node.transform;
        var t32 = Child(node, "N32").transform;

        Assert.Same(top.transform, GameObjectExt.GetTransformRoot(t31));
        Assert.Null(GameObjectExt.GetTransformRoot(t32));

        var n1 = top.transform.GetChild(0);
        var n3 = n1.GetChild(0).GetChild(0);
        // The root's own name is left out, so N3 under N1 gives "N2/N3". With a null root the path
        // runs to the top object and includes its name.
        Assert.Equal("N2/N3", GameObjectExt.GetHierarchyWithRoot(n3, n1));
        Assert.Equal("N1", GameObjectExt.GetHierarchyWithRoot(n1, top.transform));
        Assert.Equal("Top/N1", GameObjectExt.GetHierarchyWithRoot(n1, null));
        // A root that is the node itself, or no ancestor of it, gives an empty string rather than
        // a partial path.
        Assert.Equal("", GameObjectExt.GetHierarchyWithRoot(n1, n1));
        Assert.Equal("", GameObjectExt.GetHierarchyWithRoot(n1, new GameObject("Stranger").transform));
        // N3 lies three levels below Top, so the search by name goes deeper than direct children.
        Assert.Same(n3, GameObjectExt.GetChildTransform(top.transform, "N3"));
    }

    [Fact]
    public void A_copied_container_points_into_the_copy_and_get_takes_the_first_id_while_get_all_keeps_the_last()
    {
        using var run = new EngineRun();
        var template = GameObject.CreateTemplate("Holder");
        var a = GameObject.CreateTemplate("A", template.transform);
        var b = GameObject.CreateTemplate("B", template.transform);
        var container = template.AddComponent<GameObjectContainer>();
        // Id 3 is there twice and id 4 has no object, which sets the lookups apart: Get(3) stops
        // at A, while in the table from GetAll the later B replaces A under key 3, and 4 gets no
        // entry.
        container.objectArray = new[] { new GameObjectIndex(3, a), new GameObjectIndex(3, b), new GameObjectIndex(4, null) };

        var copy = EngineObject.Instantiate(template).GetComponent<GameObjectContainer>()!;

        Assert.NotSame(container.objectArray[0], copy.objectArray![0]);
        // The entry must name the copy's own child A; a reference still pointing into the template
        // would be another object.
        Assert.Same(copy.transform.Find("A")!.gameObject, copy.Get(3));
        Assert.Null(copy.Get(4));
        Assert.Null(copy.Get(5));

        using var lua = new Morva.Lua.LuaState();
        // Registering the UI bindings replaces this static factory, so it is saved here and put
        // back right afterwards to keep the change away from other tests.
        var factory = UIEventListener.Factory;
        Morva.Scripting.PlatformLua.Register(lua);
        Morva.Host.UI.UIFrameworkLuaBindings.Register(lua);
        UIEventListener.Factory = factory;
        lua.SetGlobal("c", copy);
        // Get without an id raises a Lua error; pcall turns it into ok = false, so the script runs
        // to its end.
        lua.DoString("""
            local all = c:GetAll()
            first, last, absent = c:Get(3).name, all[3].name, all[4] == nil
            ok, err = pcall(function() return c:Get() end)
            """);
        Assert.Equal("A", lua.GetGlobal<string>("first"));
        Assert.Equal("B", lua.GetGlobal<string>("last"));
        Assert.True(lua.GetGlobal<bool>("absent"));
        Assert.False(lua.GetGlobal<bool>("ok"));
    }
}
