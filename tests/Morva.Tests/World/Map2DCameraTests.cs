/*
 * Checks the camera that follows a target over a 2D map, and the manager that places a map's
 * effects. The camera tests build a small rig and set only the map's size, then step frames and
 * call the late update by hand, so each movement can be measured. The effect test holds asset
 * answers back until it asks for them, which lets it release the manager while a load is still
 * open. Both classes sit in the engine collection, so they do not run in parallel with each other
 * over the shared engine state.
 */
using Morva.Engine;
using Morva.Host.World;
using Morva.Render;
using Morva.Tests.Engine;

namespace Morva.Tests.World;

[Collection(EngineCollection.Name)]
public sealed class Map2DCameraTests
{
    private const double Dt = 1.0 / 30;

    // An orthographic camera of size 5 on a 16:9 window, following a target.
    private static (Map2DCamera Camera, Transform Target) Rig(EngineRun run)
    {
        // The window's shape decides the half width: 5 × 1600 / 900 = 8.888889. The target is
        // returned but not attached, so each test chooses how following starts.
        run.Window.SetWindowSize(1600, 900);
        run.Frame();
        var go = new GameObject("MapCamera", typeof(Camera));
        var cam = go.GetComponent<Camera>()!;
        cam.orthographic = true;
        cam.orthographicSize = 5f;
        var follower = go.AddComponent<Map2DCamera>();
        var target = new GameObject("hero").transform;
        return (follower, target);
    }

    /// <summary>
    /// Only the size is filled in and nothing is loaded, which is enough for the bounds.
    /// </summary>
    private static Map2D Map(float width, float height)
    {
        var map = new GameObject("map").AddComponent<Map2D>();
        map.width = width;
        map.height = height;
        return map;
    }

    [Fact]
    public void BoundsAndHalfExtentsComeFromTheCameraAndTheMap()
    {
        using var run = new EngineRun();
        var (camera, _) = Rig(run);
        // The bounds keep the view inside the map: xMax = 25.6 − 8.888889 = 16.711111 and yMax =
        // 20.48 − 5 = 15.48, while each minimum equals the half extent.
        camera.SetCurMap(Map(25.6f, 20.48f));
        Assert.Equal(8.888889f, camera.xMin, 4);
        Assert.Equal(16.711111f, camera.xMax, 4);
        Assert.Equal((5f, 15.48f), (camera.yMin, MathF.Round(camera.yMax, 4)));
        Assert.Equal((5f, 8.888889f), (Map2D.cameraHalfHeight, MathF.Round(Map2D.cameraHalfWidth, 6)));
    }

    [Fact]
    public void ANarrowMapPutsTheCameraAtOneBound()
    {
        using var run = new EngineRun();
        var (camera, target) = Rig(run);
        camera.SetCurMap(Map(10f, 20.48f));   // xMin 8.89 > xMax 1.11
        target.position = new Vector3(3f, 10f, 0f);
        // The lower bound is tested first and ends the choice. Target x = 3 lies below 8.89 and
        // gives xMin, although that exceeds xMax; x = 9.5 passes the lower test, exceeds 1.11 and
        // gives xMax.
        camera.Follow(target);
        Assert.Equal(camera.xMin, camera.transform.position.x);
        target.position = new Vector3(9.5f, 10f, 0f);
        camera.SyncTargetPos();
        Assert.Equal(camera.xMax, camera.transform.position.x);
    }

    [Fact]
    public void FollowingRampsUpStopsNearTheTargetAndKeepsItsZ()
    {
        using var run = new EngineRun();
        var (camera, target) = Rig(run);
        camera.transform.position = new Vector3(0f, 0f, -10f);
        target.position = new Vector3(20f, 0f, 0f);
        camera.target = target;
        camera.followTarget = true;
        var steps = new List<float>();
        float last = 0f;
        for (int i = 0; i < 4; i++)
        {
            // The frame advances the clock by Dt and the late update then moves the camera, so
            // each recorded difference is the movement of exactly one frame.
            run.Frame(Dt);
            camera.CallLateUpdate();
            steps.Add(camera.transform.position.x - last);
            last = camera.transform.position.x;
        }
        // Full speed in the first frame, then the ramp: 1, 0.111, 0.222, 0.333 with damping 30 at 1/30 s.
        Assert.Equal(new[] { 1f, 0.111f, 0.222f, 0.333f }, steps.Select(s => MathF.Round(s, 3)));
        Assert.Equal(-10f, camera.transform.position.z);

        // Within 0.1 of the target: the movement ends without a move, and the next frame starts afresh.
        target.position = new Vector3(last + 0.05f, 0f, 0f);
        run.Frame(Dt);
        camera.CallLateUpdate();
        Assert.Equal(last, camera.transform.position.x);
        Assert.False(camera.isMoving);
        // A fresh movement begins at full speed, which would cover 1 unit, so the remaining 0.05
        // is closed in one frame.
        run.Frame(Dt);
        camera.CallLateUpdate();
        Assert.Equal(last + 0.05f, camera.transform.position.x, 4);

        // Without smoothing the camera reaches the target's x and y within two frames, however far
        // away it is, and still keeps its own z of −10.
        camera.isSmooth = false;
        target.position = new Vector3(30f, 4f, 0f);
        run.Frame(Dt);
        camera.CallLateUpdate();
        run.Frame(Dt);
        camera.CallLateUpdate();
        Assert.Equal(new Vector3(30f, 4f, -10f), camera.transform.position);
    }

    [Fact]
    public void AnAnimatedOffsetReplacesTheRunningOneAndJumpsOnEveryStep()
    {
        using var run = new EngineRun();
        var (camera, target) = Rig(run);
        // A map of 100 × 100 puts the vertical bounds at 5 and 95, so clamping cannot disturb the
        // expected height of 20 − 2 = 18.
        camera.SetCurMap(Map(100f, 100f));
        target.position = new Vector3(20f, 20f, 0f);
        camera.Follow(target);
        camera.SetCameraOffsetY(10f, true, 1f);
        run.Frame(0.1);
        camera.SetCameraOffsetY(-2f, true, 0.5f);
        // Eight frames make 0.8 s, more than the second tween's 0.5 s. No late update is called
        // here, so the camera's movement comes from the tween steps themselves.
        for (int i = 0; i < 8; i++) run.Frame(0.1);
        // Only the second tween ran to its end; each of its steps moved the camera with the offset.
        Assert.Equal(new Vector3(0f, -2f, 0f), camera.offset);
        Assert.Equal(18f, camera.transform.position.y, 3);
    }
}

[Collection(EngineCollection.Name)]
public sealed class Map2DEffectTests
{
    [Fact]
    public void LayersPlacementAndReferences()
    {
        using var run = new EngineRun();
        using var assets = new FixtureAssets();
        var template = GameObject.CreateTemplate("spark");
        assets.Assets["Effect/spark.prefab"] = template;
        var effects = new Map2DEffectManager(1001, null);
        Assert.Equal(90f, GameObject.Find("MapEffect1001/bg")!.transform.position.z);
        Assert.Equal(0f, GameObject.Find("MapEffect1001/fg")!.transform.position.z);
        // Switching the nodes off hides the background layer but leaves the tg layer active.
        effects.SetMapEffectNodeActive(false);
        Assert.True(effects.tgEffectGo!.activeSelf);
        Assert.False(effects.bgEffectGo!.activeSelf);

        var placed = new GridMapEffectData { name = "Effect/spark.prefab", pos = new Vector2(3f, 4f), rotation = new Vector3(0f, 0f, 90f), scale = Vector3.one * 2f };
        // No asset is registered under this name, so its load is answered with nothing and its
        // effectGo must stay null.
        var missing = new GridMapEffectData { name = "Effect/none.prefab" };
        effects.LoadTgEffect(new List<GridMapEffectData> { placed, missing });
        assets.AnswerAll();
        var go = effects.tgList[0].effectGo!;
        Assert.Equal(new Vector3(3f, 4f, 0f), go.transform.localPosition);
        Assert.Null(effects.tgList[1].effectGo);

        // An answer that comes after the release places nothing; only the placed effect gives back its reference.
        effects.LoadFgEffect(new List<GridMapEffectData> { placed });
        effects.Release();
        assets.AnswerAll();
        // Destroyed objects disappear with the frame, so the root can only be looked up as gone
        // after it.
        run.Frame();
        Assert.Equal(new[] { "+Effect/spark.prefab", "-Effect/spark.prefab" }, assets.Refs);
        Assert.Null(GameObject.Find("MapEffect1001"));
    }
}
