/*
 * Checks how Camera converts between world, viewport and screen space, casts picking rays and
 * copies its settings, against numbers worked out by hand for a 960 x 600 window. Each test opens
 * an EngineRun before it makes any object, builds a camera with NewCamera and compares vectors
 * through Near, which allows for float error. In screen and viewport points z is the distance in
 * front of the camera, so a point can be converted there and back without loss.
 */
using Morva.Engine;
using Morva.Render;
using Morva.Tests.Engine;

namespace Morva.Tests.Render;

[Collection(EngineCollection.Name)]
public class CameraTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).magnitude < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Sets both the orthographic size and the field of view, so the flag alone decides which one
    /// counts: a half height of 5 units, or 60 degrees from bottom to top.
    /// </summary>
    private static Camera NewCamera(Vector3 position, bool orthographic)
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.transform.position = position;
        camera.orthographic = orthographic;
        camera.orthographicSize = 5f;
        camera.fieldOfView = 60f;
        return camera;
    }

    [Fact]
    public void Orthographic_camera_maps_its_half_extents_to_the_window_edges_and_back()
    {
        using var run = new EngineRun();
        var camera = NewCamera(new Vector3(2, 1, -10), orthographic: true);

        // 960 x 600: aspect 1.6, so the half width is 8 units around the camera's x.
        Near(new Vector3(960, 600, 10), camera.WorldToScreenPoint(new Vector3(10, 6, 0)));
        // The camera's own x and y land in the middle, and z is 0 - (-10) = 10, the distance along
        // its view.
        Near(new Vector3(0.5f, 0.5f, 10), camera.WorldToViewportPoint(new Vector3(2, 1, 0)));
        Near(new Vector3(-6, -4, 0), camera.ScreenToWorldPoint(new Vector3(0, 0, 10)));
        Near(new Vector3(4.5f, 2.5f, 3), camera.ViewportToWorldPoint(camera.WorldToViewportPoint(new Vector3(4.5f, 2.5f, 3))));

        // The right half of the window: same view squeezed into 480 pixels, aspect 0.8.
        camera.rect = new Rect(0.5f, 0, 0.5f, 1);
        Assert.Equal(new Rect(480, 0, 480, 600), camera.pixelRect);
        // The half width is now 5 * 0.8 = 4, so x = 2 + 4 = 6 falls on the window's right edge.
        // Screen points stay in window pixels and don't restart at the camera's rect.
        Near(new Vector3(960, 300, 10), camera.WorldToScreenPoint(new Vector3(6, 1, 0)));

        // 720 is the middle of the right half, 480 + 240, so the ray starts at the camera's x and
        // y. It starts on the near plane, not at the camera's position.
        var ray = camera.ScreenPointToRay(new Vector3(720, 300, 0));
        Near(new Vector3(0, 0, 1), ray.direction);
        Near(new Vector3(2, 1, -10 + camera.nearClipPlane), ray.origin);
    }

    [Fact]
    public void Perspective_camera_projects_by_field_of_view_and_reports_points_behind_it()
    {
        using var run = new EngineRun();
        var camera = NewCamera(Vector3.zero, orthographic: false);
        camera.transform.rotation = Quaternion.Euler(0, 90, 0); // looking along +x
        // Half the view's height 10 units ahead: tan(30°) * 10, about 5.77.
        float top = MathF.Tan(30f * Mathf.Deg2Rad) * 10f;

        Near(new Vector3(0.5f, 1f, 10), camera.WorldToViewportPoint(new Vector3(10, top, 0)));
        // Facing +x, the camera has -z on its right. The half width at this distance is 1.6 * top,
        // so a step of top to the right moves the point by 0.5 / 1.6 to 0.8125.
        Near(new Vector3(0.5f + 0.5f / 1.6f, 0.5f, 10), camera.WorldToViewportPoint(new Vector3(10, 0, -top)));
        Assert.True(camera.WorldToViewportPoint(new Vector3(-5, 0, 0)).z < 0);
        // Twice the distance gives twice the half height, hence 2 * top at 20 units.
        Near(new Vector3(20, 2 * top, 0), camera.ViewportToWorldPoint(new Vector3(0.5f, 1f, 20)));

        // A projected point goes through the projection matrix to the same place.
        var clip = camera.projectionMatrix * (Vector4)(Vector3)camera.worldToCameraMatrix.MultiplyPoint3x4(new Vector3(10, top, 0));
        // Dividing by w puts the top edge at y = 1 and the middle at x = 0. The expected z is the
        // computed one, so only x and y are tested.
        Near(new Vector3(0, 1, clip.z / clip.w), new Vector3(clip.x / clip.w, clip.y / clip.w, clip.z / clip.w));
    }

    [Fact]
    public void Screen_point_rays_pick_a_zero_thickness_box_through_either_camera_and_obey_layers()
    {
        using var run = new EngineRun();
        var map = new GameObject("map");
        map.transform.position = new Vector3(0, 0, 100);
        var box = map.AddComponent<BoxCollider>();
        // With no depth the box is a plain square at z = 100, so the hit point must have the
        // target's own z.
        box.size = new Vector3(20, 20, 0);
        map.layer = 9;

        foreach (var orthographic in new[] { true, false })
        {
            var camera = NewCamera(new Vector3(1, 2, 0), orthographic);
            var target = new Vector3(3, 4, 100);
            // Projecting the target and casting back through the resulting pixel must return to
            // it, which ties WorldToScreenPoint and ScreenPointToRay together in both projections.
            var screen = camera.WorldToScreenPoint(target);

            Assert.True(Morva.Engine.Physics.Raycast(camera.ScreenPointToRay(screen), out var hit, float.PositiveInfinity, 1 << 9), $"orthographic {orthographic}");
            Near(target, hit.point, 1e-2f);
            Assert.Same(map.transform, hit.transform);
            // The same ray with every layer except 9 must miss, so the hit above depended on the
            // mask.
            Assert.False(Morva.Engine.Physics.Raycast(camera.ScreenPointToRay(screen), out _, float.PositiveInfinity, ~(1 << 9)));
            EngineObject.DestroyImmediate(camera.gameObject);
        }
    }

    [Fact]
    public void A_camera_copy_takes_every_setting_and_the_placement()
    {
        using var run = new EngineRun();
        var source = NewCamera(new Vector3(1, 2, 3), orthographic: true);
        source.depth = 4;
        source.cullingMask = 1 << 5;
        source.clearFlags = CameraClearFlags.Depth;
        source.backgroundColor = Color.red;
        source.rect = new Rect(0.1f, 0.2f, 0.3f, 0.4f);
        source.nearClipPlane = 2;
        source.farClipPlane = 50;
        source.transform.rotation = Quaternion.Euler(10, 20, 0);

        var copy = new GameObject("copy").AddComponent<Camera>();
        copy.CopyFrom(source);

        // Compared as one tuple, so a setting that CopyFrom drops fails here. A new Camera setting
        // needs a value above and a place in both tuples.
        Assert.Equal((true, 5f, 4f, 1 << 5, CameraClearFlags.Depth, Color.red, source.rect, 2f, 50f),
            (copy.orthographic, copy.orthographicSize, copy.depth, copy.cullingMask, copy.clearFlags, copy.backgroundColor, copy.rect, copy.nearClipPlane, copy.farClipPlane));
        Near(source.transform.position, copy.transform.position);
        Near(source.transform.forward, copy.transform.forward);
    }
}
