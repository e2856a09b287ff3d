/*
 * Checks the spatial rules of Transform with numbers that can be worked out by hand: how a
 * parent's placement reaches its child, what reparenting preserves, which axes Translate uses, and
 * what a copied template keeps. Each test starts its own EngineRun before making objects. Quarter
 * turns are used so that rotated axes fall on world axes.
 */
using Morva.Engine;

namespace Morva.Tests.Engine;

[Collection(EngineCollection.Name)]
public class TransformSpatialTests
{
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True((expected - actual).magnitude < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void World_placement_composes_parent_position_rotation_and_scale()
    {
        using var run = new EngineRun();
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.rotation = Quaternion.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("child").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(0, 0, 1);

        // A quarter turn about y takes local +z to world +x; the parent's scale doubles it.
        Near(new Vector3(12, 0, 0), child.position);
        Near(new Vector3(1, 0, 0), child.forward);
        // The point lies 2 world units ahead of the child, at (14,0,0). The inherited scale of 2
        // divides out, which leaves 1 along local z.
        Near(new Vector3(0, 0, 1), child.InverseTransformPoint(child.position + child.forward * 2));
        Near(new Vector3(12, 0, 0), parent.TransformPoint(new Vector3(0, 0, 1)));
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(new Vector3(12, 0, 0)));
        Near(new Vector3(2, 2, 2), child.lossyScale);
    }

    [Fact]
    public void Reparenting_keeps_world_placement_or_local_values_as_asked()
    {
        using var run = new EngineRun();
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(5, 5, 0);
        parent.rotation = Quaternion.Euler(0, 0, 90);
        var kept = new GameObject("kept").transform;
        kept.position = new Vector3(1, 2, 3);
        var local = new GameObject("local").transform;
        local.position = new Vector3(1, 2, 3);

        // True keeps the world position and recomputes the local one; false keeps the local
        // numbers and lets the world position change.
        kept.SetParent(parent, true);
        local.SetParent(parent, false);

        Near(new Vector3(1, 2, 3), kept.position);
        Near(new Vector3(1, 2, 3), local.localPosition);
        // Under the parent, (1,2,3) turns to (-2,1,3) and moves by (5,5,0) to (3,6,3), about 4.5
        // away from where it was. The check fails if the flag is ignored and the world position
        // kept.
        Assert.True((local.position - new Vector3(1, 2, 3)).magnitude > 1f);
    }

    [Fact]
    public void Translate_moves_along_own_or_world_axes_and_LookAt_turns_forward_to_the_target()
    {
        using var run = new EngineRun();
        var t = new GameObject("walker").transform;
        t.rotation = Quaternion.Euler(0, 90, 0);
        // The default is the object's own axes: after the quarter turn about y its +z points along
        // world +x.
        t.Translate(new Vector3(0, 0, 1));
        Near(new Vector3(1, 0, 0), t.position);
        t.Translate(new Vector3(0, 0, 1), Space.World);
        Near(new Vector3(1, 0, 1), t.position);

        // From (1,0,1) the target lies straight along world +z, so the earlier quarter turn must
        // be gone and the angles are zero.
        t.LookAt(new Vector3(1, 0, 5), Vector3.up);
        Near(new Vector3(0, 0, 1), t.forward);
        Near(Vector3.up, t.up);
        Near(new Vector3(0, 0, 0), t.localEulerAngles);
    }

    [Fact]
    public void A_template_copy_keeps_local_placement()
    {
        using var run = new EngineRun();
        var template = GameObject.CreateTemplate("tpl");
        var child = GameObject.CreateTemplate("child", template.transform);
        child.transform.localPosition = new Vector3(3, 4, 5);
        child.transform.localScale = new Vector3(2, 1, 1);

        var copy = EngineObject.Instantiate(template);

        // The child is looked up by name in the copy, so the copy must keep both the hierarchy and
        // the child's name.
        var copiedChild = copy.transform.Find("child")!;
        Near(new Vector3(3, 4, 5), copiedChild.localPosition);
        Near(new Vector3(2, 1, 1), copiedChild.localScale);
    }
}
