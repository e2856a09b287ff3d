/*
 * Checks the components that tie UI objects to things in the game world: Hud, UIFollowTarget and
 * FaceToCamera. The Hud tests build a Scene with a game camera, a UI camera and one target, run a
 * frame, and then call the static Hud.CallUpdateAll, which decides whether the HUD object is
 * active and where it stands. The follower and the billboard need no such call, as running frames
 * is enough to update them.
 */
using Morva.Engine;
using Morva.Host.UI;
using Morva.Render;
using Morva.Tests.Engine;

namespace Morva.Tests.UI;

[Collection(EngineCollection.Name)]
public class HudTests
{
    private sealed class Scene
    {
        public Scene()
        {
            // The game camera stays at the origin looking along +Z and leaves out layer 9, which
            // the culling case uses.
            var gc = new GameObject("GameCamera");
            Game = gc.AddComponent<Camera>();
            Game.cullingMask = ~(1 << 9);
            var uc = new GameObject("UICamera");
            // The UI camera and the HUD layer both stand at x = 1000, away from the game objects.
            // A target in the middle of the game view therefore maps to local position zero in the
            // layer.
            uc.transform.position = new Vector3(1000f, 0f, 0f);
            Ui = uc.AddComponent<Camera>();
            Ui.orthographic = true;
            Ui.orthographicSize = 1f;
            Target = new GameObject("Target");
            var layer = new GameObject("HudLayer");
            layer.transform.position = new Vector3(1000f, 0f, 0f);
            HudObject = new GameObject("Hp");
            HudObject.transform.SetParent(layer.transform, false);
            Hud = HudObject.AddComponent<Hud>();
            Hud.target = Target.transform;
            Hud.gameCamera = Game;
            Hud.uiCamera = Ui;
        }

        public Camera Game { get; }
        public Camera Ui { get; }
        public GameObject Target { get; }
        public GameObject HudObject { get; }
        public Hud Hud { get; }
    }

    [Fact]
    public void A_hud_shows_only_while_its_target_is_in_front_inside_the_view_drawn_and_the_camera_is_on()
    {
        using var run = new EngineRun();
        var s = new Scene();
        // The cases run in order on one scene and each starts from the state the last one left.
        // After a case that hides the HUD by layer or camera, the next restores it, so that one
        // condition at a time is tested.
        var cases = new (string Name, Action Set, bool Shown)[]
        {
            ("in view", () => s.Target.transform.position = new Vector3(0f, 0f, 10f), true),
            ("behind the camera", () => s.Target.transform.position = new Vector3(0f, 0f, -10f), false),
            ("outside the viewport", () => s.Target.transform.position = new Vector3(100f, 0f, 10f), false),
            ("back in view", () => s.Target.transform.position = new Vector3(0f, 0f, 10f), true),
            ("culled layer", () => s.Target.layer = 9, false),
            ("drawn layer again", () => s.Target.layer = 0, true),
            ("camera off", () => s.Game.enabled = false, false),
            ("camera on", () => s.Game.enabled = true, true),
        };
        foreach (var (name, set, shown) in cases)
        {
            set();
            run.Frame();
            Hud.CallUpdateAll();
            Assert.True(shown == s.HudObject.activeSelf, name);
        }
        // Over the target: the UI camera's centre, on the layer's plane.
        Assert.Equal(Vector3.zero, s.HudObject.transform.localPosition);
    }

    [Fact]
    public void The_per_frame_pass_allocates_nothing()
    {
        using var run = new EngineRun();
        var scenes = Enumerable.Range(0, 8).Select(_ => new Scene()).ToArray();
        // The targets are in view, so the measured passes take the path that shows and places a
        // HUD.
        foreach (var s in scenes) s.Target.transform.position = new Vector3(0f, 0f, 10f);
        // One pass runs before measuring, so that first-time work is not counted. The counter
        // covers this thread only, and the asserts on the scenes come after the reading because
        // they may allocate.
        run.Frame();
        Hud.CallUpdateAll();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Hud.CallUpdateAll();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(scenes, s => Assert.True(s.HudObject.activeSelf));
    }

    [Fact]
    public void A_hud_with_auto_update_off_is_left_as_the_script_set_it()
    {
        using var run = new EngineRun();
        var s = new Scene();
        s.Target.transform.position = new Vector3(0f, 0f, 10f);
        run.Frame();
        s.Hud.isAutoUpdate = false;
        // The target is in view, so an automatic update would switch the object on again. Staying
        // inactive shows the pass skipped it.
        s.HudObject.SetActive(false);
        Hud.CallUpdateAll();
        Assert.False(s.HudObject.activeSelf);
    }

    [Fact]
    public void A_follower_takes_its_grandparent_as_layer_and_stands_at_the_target_in_its_space()
    {
        using var run = new EngineRun();
        var layer = new GameObject("Layer");
        layer.transform.position = new Vector3(10f, 0f, 0f);
        var mid = new GameObject("Mid");
        mid.transform.SetParent(layer.transform, false);
        var go = new GameObject("Follower");
        go.transform.SetParent(mid.transform, false);
        var f = go.AddComponent<UIFollowTarget>();
        // A layer assigned beforehand is overwritten by the grandparent once the follower runs.
        f.layer = new GameObject("ScriptSet");
        var target = new GameObject("Target");
        target.transform.position = new Vector3(13f, 4f, 0f);
        f.SetTarget(target);
        run.Frame();

        Assert.Same(layer, f.layer);
        // The target at (13, 4, 0) seen from the layer at (10, 0, 0) is (3, 4, 0). Mid adds no
        // offset of its own.
        Assert.Equal(new Vector3(3f, 4f, 0f), go.transform.localPosition);
    }

    [Fact]
    public void A_billboard_faces_the_way_the_camera_faces_and_switches_off_without_a_camera()
    {
        using var run = new EngineRun();
        // This has to run before a camera exists, since the component switches itself off only
        // when it finds none.
        var lone = new GameObject("Lone").AddComponent<FaceToCamera>();
        run.Frame();
        Assert.False(lone.enabled);

        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
        var board = new GameObject("Board").AddComponent<FaceToCamera>();
        board.targetCamera = cam;
        run.Frames(2);
        // A yaw of 90 degrees turns the camera from +Z to +X, and the board takes the same
        // direction instead of turning back toward the camera.
        var fwd = board.transform.forward;
        Assert.Equal(1f, fwd.x, 3);
        Assert.Equal(0f, fwd.z, 3);
    }
}
