/*
 * Fires rays at small scenes and checks which collider is hit, at what distance and point, and
 * with which normal. A test opens an EngineRun, builds boxes with Box or a mesh by hand, and calls
 * Raycast for the nearest hit or RaycastAll for the sorted list. Most rays start at z -10 and run
 * along +z, so a face at z gives a distance of z + 10. The alias EnginePhysics is needed because
 * the plain name Physics would mean this namespace.
 */
using Morva.Engine;
using Morva.Render;
using Morva.Tests.Engine;
using EnginePhysics = Morva.Engine.Physics;

namespace Morva.Tests.Physics;

/// <summary>
/// Raycast is static and looks at whatever colliders exist, so scenes must not be built side by
/// side. The collection runs its tests one after another, and a test disposes its EngineRun at the
/// end.
/// </summary>
[Collection(EngineCollection.Name)]
public class RaycastTests
{
    private static readonly Ray Forward = new(new Vector3(0, 0, -10), Vector3.forward);

    private static BoxCollider Box(string name, Vector3 position, Vector3 size, Transform? parent = null)
    {
        var go = new GameObject(name);
        // With false the child keeps its local values, so the position set next is relative to the
        // parent and is scaled by it.
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    /// <summary>
    /// The rows all end up as a 2 x 2 face without depth: either the size has no z extent or the
    /// scale removes it.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> FlatBoxes => new()
    {
        { "zero thickness", new Vector3(2, 2, 0), Vector3.one },
        { "squashed by a zero scale", Vector3.one * 2, new Vector3(1, 1, 0) },
        { "squashed sideways, seen edge-on is still a face", new Vector3(2, 2, 2), new Vector3(1, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(FlatBoxes))]
    public void A_flat_box_is_hit_on_its_face(string kind, Vector3 size, Vector3 scale)
    {
        using var run = new EngineRun();
        // Centred at x 0.5 and two wide, the box spans x -0.5 to 1.5, so the ray at x 0 hits and
        // the one at 1.6 passes beside it.
        var box = Box(kind, new Vector3(0.5f, 0, 5), size);
        // A zero scale has no inverse, so the ray cannot simply be divided into the box's local
        // space; a hit test built on that alone would fail here.
        box.transform.localScale = scale;

        Assert.True(EnginePhysics.Raycast(Forward, out var hit), kind);

        Assert.Same(box, hit.collider);
        Assert.Equal(15f, hit.distance, 4);
        AssertNear(new Vector3(0, 0, 5), hit.point);
        AssertNear(Vector3.back, hit.normal);
        Assert.False(EnginePhysics.Raycast(new Ray(new Vector3(1.6f, 0, -10), Vector3.forward)), "beside the face");
    }

    [Fact]
    public void Rays_from_orthographic_and_perspective_cameras_pick_the_widget_under_the_point()
    {
        using var run = new EngineRun();
        var widget = Box("widget", new Vector3(3, 1, 0), new Vector3(2, 2, 0));
        foreach (bool ortho in new[] { true, false })
        {
            var cam = new GameObject(ortho ? "ortho" : "persp").AddComponent<Camera>();
            cam.orthographic = ortho;
            cam.transform.localPosition = new Vector3(0, 0, -10);
            // The widget covers x 2 to 4 and y 0 to 2, so the first point lies on it and the
            // second beside it. Taking both to the screen and back to a ray avoids fixed pixel
            // numbers and checks that the two conversions agree.
            var onScreen = cam.WorldToScreenPoint(new Vector3(3.5f, 1.5f, 0));
            var offScreen = cam.WorldToScreenPoint(new Vector3(4.5f, 1.5f, 0));

            Assert.True(EnginePhysics.Raycast(cam.ScreenPointToRay(onScreen), out var hit), cam.name);
            Assert.Same(widget, hit.collider);
            // The perspective ray runs at a slant and must still meet the plane z 0 at the point
            // it was made from.
            AssertNear(new Vector3(3.5f, 1.5f, 0), hit.point);
            Assert.False(EnginePhysics.Raycast(cam.ScreenPointToRay(offScreen)), cam.name);
            EngineObject.DestroyImmediate(cam.gameObject);
        }
    }

    [Fact]
    public void A_rotated_scaled_child_box_is_hit_where_it_really_is()
    {
        using var run = new EngineRun();
        var parent = new GameObject("parent");
        parent.transform.localPosition = new Vector3(0, 0, 4);
        parent.transform.localScale = new Vector3(2, 2, 2);
        // The parent's scale of 2 applies to offset and size alike: the centre lies at z 4 + 2 * 1
        // = 6, and the unit cube gets sides of 2, so half its diagonal is sqrt(2).
        var box = Box("child", new Vector3(0, 0, 1), Vector3.one, parent.transform);
        box.transform.localRotation = Quaternion.Euler(0, 45, 0);

        // The near corner is at z 6 - 1.4142 = 4.5858. At x 0.3 the 45 degree face has receded by
        // another 0.3, so the hit is at z 4.8858, which is 14.8858 from the start.
        Assert.True(EnginePhysics.Raycast(new Ray(new Vector3(0.3f, 0, -10), Vector3.forward), out var hit));

        // The child's centre is at z 6 and its corner, sqrt(2) nearer in world units, points at the ray.
        Assert.Equal(16f - MathF.Sqrt(2f) + 0.3f, hit.distance, 3);
        // x 0.3 lies to the right of the corner, so the ray meets the face that is turned half
        // towards +x.
        AssertNear(new Vector3(0.7071f, 0, -0.7071f), hit.normal);
    }

    [Fact]
    public void A_ray_that_starts_inside_a_box_or_points_away_misses_it()
    {
        using var run = new EngineRun();
        Box("around", Vector3.zero, Vector3.one * 4);

        Assert.False(EnginePhysics.Raycast(new Ray(Vector3.zero, Vector3.forward)));
        Assert.False(EnginePhysics.Raycast(new Ray(new Vector3(0, 0, -10), Vector3.back)));
        // A zero direction gives no line to follow and must count as a miss, not as a hit with
        // invalid numbers.
        Assert.False(EnginePhysics.Raycast(new Ray(new Vector3(0, 0, -10), Vector3.zero)));
        // The hit from outside proves that the misses above are not due to a missing box.
        Assert.True(EnginePhysics.Raycast(Forward));
    }

    /// <summary>
    /// The boxes lie at distances 11, 13 and 19 from the start of the ray, which the limits below
    /// are chosen around.
    /// </summary>
    [Fact]
    public void Hits_come_nearest_first_within_the_distance_and_the_layer_mask()
    {
        using var run = new EngineRun();
        // Made far to near, so the order cannot come from creation.
        var far = Box("far", new Vector3(0, 0, 9), new Vector3(2, 2, 0));
        var mid = Box("mid", new Vector3(0, 0, 3), new Vector3(2, 2, 0));
        var near = Box("near", new Vector3(0, 0, 1), new Vector3(2, 2, 0));
        mid.gameObject.layer = 5;

        Assert.Equal(new[] { "near", "mid", "far" }, Names(EnginePhysics.RaycastAll(Forward)));
        // The mask has one bit per layer: 1 << 5 admits layer 5 alone, and ~(1 << 5) admits the
        // others.
        Assert.Equal(new[] { "near", "far" }, Names(EnginePhysics.RaycastAll(Forward, float.PositiveInfinity, ~(1 << 5))));
        Assert.Equal(new[] { "mid" }, Names(EnginePhysics.RaycastAll(Forward, 100, 1 << 5)));
        // The limit is inclusive: mid lies at exactly 13 and still counts, while 10.5 stops short
        // of near at 11.
        Assert.Equal(new[] { "near", "mid" }, Names(EnginePhysics.RaycastAll(Forward, 13f)));
        Assert.Empty(EnginePhysics.RaycastAll(Forward, 10.5f));

        // Clearing bit 0 hides near and far, which are on layer 0. The single-hit call must look
        // past the nearer box instead of reporting a miss.
        Assert.True(EnginePhysics.Raycast(Forward, out var first, float.PositiveInfinity, ~(1 << 0)));
        Assert.Same(mid, first.collider);
        Assert.True(EnginePhysics.Raycast(Forward, out first));
        Assert.Same(near, first.collider);

        // The default layers leave out "Ignore Raycast" (2); all layers include it.
        near.gameObject.layer = 2;
        Assert.Same(mid, EnginePhysics.RaycastAll(Forward)[0].collider);
        Assert.Same(near, EnginePhysics.RaycastAll(Forward, float.PositiveInfinity, EnginePhysics.AllLayers)[0].collider);
        Assert.Same(far, EnginePhysics.RaycastAll(Forward)[^1].collider);
    }

    [Fact]
    public void Disabled_inactive_and_destroyed_colliders_are_not_hit_until_they_are_back()
    {
        using var run = new EngineRun();
        var box = Box("box", new Vector3(0, 0, 1), new Vector3(2, 2, 0));
        var holder = new GameObject("holder");
        var child = Box("child", new Vector3(0, 0, 2), new Vector3(2, 2, 0), holder.transform);

        // The two colliders are put out of play in different ways: box by its own switch, child
        // through its inactive parent.
        box.enabled = false;
        holder.SetActive(false);
        Assert.False(EnginePhysics.Raycast(Forward));

        holder.SetActive(true);
        Assert.Same(child, EnginePhysics.RaycastAll(Forward).Single().collider);
        box.enabled = true;
        Assert.Equal(new[] { "box", "child" }, Names(EnginePhysics.RaycastAll(Forward)));

        // A frame is run before the check because Destroy, unlike DestroyImmediate, is not
        // expected to take effect on the spot.
        EngineObject.Destroy(box);
        run.Frame();
        Assert.Equal(new[] { "child" }, Names(EnginePhysics.RaycastAll(Forward)));
        // A collider made inert inside a template is never hit either.
        var template = GameObject.CreateTemplate("template");
        // At 9 x 9 and z 0 this box would be the first thing the ray meets, at distance 10, so a
        // template that leaks into the scene cannot go unnoticed. The copy below comes first for
        // the same reason.
        template.AddComponent<BoxCollider>().size = new Vector3(9, 9, 0);
        Assert.Equal(new[] { "child" }, Names(EnginePhysics.RaycastAll(Forward)));
        // Its live copy is.
        var copy = EngineObject.Instantiate(template);
        copy.name = "copy";
        Assert.Equal(new[] { "copy", "child" }, Names(EnginePhysics.RaycastAll(Forward)));
    }

    [Fact]
    public void The_owning_rigid_body_answers_for_colliders_below_it()
    {
        using var run = new EngineRun();
        var body = new GameObject("body");
        body.AddComponent<Rigidbody>();
        var part = Box("arm", new Vector3(0, 0, 1), new Vector3(2, 2, 0), body.transform);
        var loose = Box("loose", new Vector3(0, 0, 2), new Vector3(2, 2, 0));

        var hits = EnginePhysics.RaycastAll(Forward);

        Assert.Same(part, hits[0].collider);
        // The collider is the shape that was struck, but transform belongs to the Rigidbody above
        // it. Without a body, as for loose, transform is the collider's own and rigidbody is null.
        Assert.Same(body.transform, hits[0].transform);
        Assert.NotNull(hits[0].rigidbody);
        Assert.Same(loose.transform, hits[1].transform);
        Assert.Null(hits[1].rigidbody);
    }

    [Fact]
    public void A_mesh_collider_reports_the_texture_coordinate_and_triangle_of_the_hit()
    {
        using var run = new EngineRun();
        var go = new GameObject("paint");
        // A 4 x 2 quad facing the camera, moved, turned half round and scaled: the uv must follow the mesh.
        go.transform.localPosition = new Vector3(1, 0, 5);
        go.transform.localRotation = Quaternion.Euler(0, 180, 0);
        go.transform.localScale = new Vector3(2, 1, 1);
        var mesh = new Mesh
        {
            vertices = new[] { new Vector3(-2, -1, 0), new Vector3(2, -1, 0), new Vector3(2, 1, 0), new Vector3(-2, 1, 0) },
            uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
            triangles = new[] { 0, 2, 1, 0, 3, 2 },
        };
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        // No mesh is assigned to the collider; it takes the one from the MeshFilter on the same
        // object.
        var collider = go.AddComponent<MeshCollider>();
        Assert.Same(mesh, collider.sharedMesh);

        // World x 3 is local x -1 after the half turn and the double width: u = 0.25.
        Assert.True(EnginePhysics.Raycast(new Ray(new Vector3(3, 0.5f, -10), Vector3.forward), out var hit));

        Assert.Same(collider, hit.collider);
        Assert.Equal(15f, hit.distance, 4);
        Assert.Equal(0.25f, hit.textureCoord.x, 4);
        // The half turn about y leaves heights alone, so world y 0.5 on a mesh from -1 to 1 gives
        // v = (0.5 + 1) / 2 = 0.75.
        Assert.Equal(0.75f, hit.textureCoord.y, 4);
        // The shared diagonal runs from (-2, -1) to (2, 1). The local point (-1, 0.5) lies above
        // it, in the triangle 0, 3, 2, which is second in the list and so has index 1.
        Assert.Equal(1, hit.triangleIndex);
        AssertNear(Vector3.back, hit.normal);
        // In world space the quad is 8 wide around x 1, from -3 to 5, so x 6 misses.
        Assert.False(EnginePhysics.Raycast(new Ray(new Vector3(6, 0, -10), Vector3.forward)), "outside the quad");

        // A changed mesh is seen at once, and the quad is hit from behind too.
        mesh.vertices = new[] { new Vector3(-20, -1, 0), new Vector3(20, -1, 0), new Vector3(20, 1, 0), new Vector3(-20, 1, 0) };
        // The widened mesh reaches from x -39 to 41, so x 6 is now inside. From z 20 the distance
        // to z 5 is 15 again, and the normal must turn to face the ray.
        Assert.True(EnginePhysics.Raycast(new Ray(new Vector3(6, 0, 20), Vector3.back), out hit));
        Assert.Equal(15f, hit.distance, 4);
        AssertNear(Vector3.forward, hit.normal);
    }

    /// <summary>
    /// Keeps the order of the hits, since callers compare whole sequences and so check the sorting
    /// too.
    /// </summary>
    private static string[] Names(RaycastHit[] hits) => hits.Select(h => h.collider!.name).ToArray();

    /// <summary>
    /// Compares the length of the difference with 0.001, because rotation and scaling leave
    /// rounding errors that an exact comparison would trip over.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True((expected - actual).magnitude < 1e-3f, $"expected {expected}, got {actual}");
}
