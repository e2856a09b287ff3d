/*
 * Checks that world-space values of transforms stay right after something above them changes, and
 * that matrix arithmetic agrees with the same steps done one by one. The first test builds the
 * chain root, middle, leaf and alters it step by step, so each expected value rests on all the
 * changes before it. EngineRun must exist before any GameObject is made.
 */
using Morva.Engine;

namespace Morva.Tests.Engine;

[Collection(EngineCollection.Name)]
public class TransformCacheTests
{
    /// <summary>
    /// Compares by distance, since rotations built from Euler angles leave small rounding errors.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).magnitude < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Moving_an_ancestor_updates_cached_world_values_below_it_and_marks_them_changed()
    {
        using var run = new EngineRun();
        var root = new GameObject("root").transform;
        var middle = new GameObject("middle").transform;
        var leaf = new GameObject("leaf").transform;
        middle.SetParent(root, false);
        leaf.SetParent(middle, false);
        leaf.localPosition = new Vector3(1, 0, 0);
        // Reads the world position before anything moves, so a value cached here and not refreshed
        // would show in the checks below.
        Near(new Vector3(1, 0, 0), leaf.position);
        foreach (var t in new[] { root, middle, leaf }) t.hasChanged = false;

        root.position = new Vector3(0, 5, 0);
        Assert.True(middle.hasChanged && leaf.hasChanged);
        Near(new Vector3(1, 5, 0), leaf.position);

        middle.localRotation = Quaternion.Euler(0, 0, 90);
        // The leaf's local (1,0,0) turned 90 degrees about z becomes (0,1,0); the root's height of
        // 5 makes it (0,6,0).
        Near(new Vector3(0, 6, 0), leaf.position);
        Near(new Vector3(0, 1, 0), leaf.right);

        root.localScale = new Vector3(2, 2, 2);
        // The root's scale doubles the offset of 1 to 2, giving 5 + 2 = 7. One local unit along
        // the leaf's x is then 2 world units up, so TransformPoint gives 9.
        Near(new Vector3(0, 7, 0), leaf.position);
        Near(new Vector3(2, 2, 2), leaf.lossyScale);
        Near(new Vector3(0, 9, 0), leaf.TransformPoint(new Vector3(1, 0, 0)));
        Near(new Vector3(1, 0, 0), leaf.InverseTransformPoint(new Vector3(0, 9, 0)));

        // A cached world placement follows a reparent and the object leaving the tree.
        leaf.SetParent(null, false);
        // With world placement not kept and no parent left, the local (1,0,0) is the world
        // position.
        Near(new Vector3(1, 0, 0), leaf.position);
        var copy = EngineObject.Instantiate(middle.gameObject, root, false).transform;
        // The middle object has a local position of zero, so its copy under the root lands exactly
        // on the root.
        Near(root.position, copy.position);
    }

    [Fact]
    public void Matrix_products_and_placements_match_the_composed_transformations()
    {
        var a = Matrix4x4.TRS(new Vector3(1, 2, 3), Quaternion.Euler(10, 20, 30), new Vector3(1, 2, 3));
        var b = Matrix4x4.TRS(new Vector3(-4, 0, 2), Quaternion.Euler(-40, 5, 70), new Vector3(0.5f, 1, 2));
        var p = new Vector3(0.3f, -1.2f, 2.5f);
        Near(a.MultiplyPoint3x4(b.MultiplyPoint3x4(p)), (a * b).MultiplyPoint3x4(p));
        var q = Quaternion.Euler(10, 20, 30);
        // Scale applies first, then rotation, then translation: (0,1,0) is stretched by the y
        // scale of 2 to (0,2,0), turned, and moved by (1,2,3).
        Near(q * new Vector3(0, 2, 0) + new Vector3(1, 2, 3), a.MultiplyPoint3x4(new Vector3(0, 1, 0)));
        Assert.Equal(a.GetRow(1), a.transpose.GetColumn(1));
    }
}
