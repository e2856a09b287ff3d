/*
 * Drives a walker over the small fixture map: stepping along a path, choosing between a straight
 * line, a cached path and a search, dropping outdated results, fading on transparent cells and
 * following a leader. Lua callbacks count walk starts and ends, and these counts show whether a
 * walk began inside the call or only after a frame. Searches finish during a frame, so tests look
 * at PendingPath before running one. Each test creates the engine run first, then the map, assets
 * and walker through Setup.
 */
using Morva.Engine;
using Morva.Host.World;
using Morva.Libraries.PathFinding;
using Morva.Lua;
using Morva.Render;
using Morva.Tests.Engine;

namespace Morva.Tests.World;

[Collection(EngineCollection.Name)]
public sealed class Map2DWalkerTests : IDisposable
{
    /// <summary>
    /// At a speed of 3 units per second one frame moves the walker by 0.1.
    /// </summary>
    private const double Dt = 1.0 / 30;
    private readonly LuaState _lua = new();

    /// <summary>
    /// The counters live in this instance's own Lua state, so each test starts from zero. The
    /// getters are there because C# reads the counts by calling functions.
    /// </summary>
    public Map2DWalkerTests() => _lua.DoString(
        "starts = 0; ends = 0; function onStart() starts = starts + 1 end; function onEnd() ends = ends + 1 end; " +
        "function getStarts() return starts end; function getEnds() return ends end");

    private int Starts => (int)_lua.GetFunction("getStarts")!.Invoke<double>();
    private int Ends => (int)_lua.GetFunction("getEnds")!.Invoke<double>();

    // The small fixture map (map 7: a wall column at x 0.96-1.28) and a walker standing at (0.2, 0.2).
    private (Map2D Map, Map2DWalker Walker, FixtureAssets Assets) Setup(EngineRun run, float x = 0.2f, float y = 0.2f)
    {
        var assets = FixtureAssets.SmallMap();
        var map = new GameObject("map").AddComponent<Map2D>();
        map.Load(7, Vector3.zero);
        var hero = new GameObject("hero");
        hero.transform.position = new Vector3(x, y, 0f);
        var model = new GameObject("model");
        model.transform.SetParent(hero.transform, false);
        var walker = hero.AddComponent<Map2DWalker>();
        walker.moveTransform = hero.transform;
        walker.rotateTransform = model.transform;
        // The walker must carry the id of the loaded map; with another id it can't test for a
        // clear line and searches instead.
        walker.SetMapID(7);
        walker.SetWalkStartCallback(_lua.GetFunction("onStart"));
        walker.SetWalkEndCallback(_lua.GetFunction("onEnd"));
        // One frame lets the new components start before a test gives them orders.
        run.Frame(Dt);
        return (map, walker, assets);
    }

    [Fact]
    public void StepsAtSpeedSkipNearWaypointsAndArriveInTheFrame()
    {
        using var run = new EngineRun();
        var (_, walker, assets) = Setup(run);
        // The fixture replaces the current MapAssets, so disposing it puts the earlier one back,
        // before the run itself ends.
        using (assets)
        {
            walker.WalkTo3(0.2f, 1.5f);
            // WalkTo3 starts the walk within the call, with no frame in between.
            Assert.Equal(1, Starts);
            run.Frame(Dt);
            Assert.Equal(0.3f, walker.transform.position.y, 4);   // 3 units/s at 1/30 s
            // Depth follows y on the map the walker stands on.
            Assert.Equal(0.3f * 1.7320508f, walker.transform.position.z, 4);

            // Replaces the path in place to test waypoint handling alone. The walker is at y 0.3,
            // so the first point is near enough to skip and the second, 1.0 away, becomes the
            // target at index 1.
            walker.linePath.Clear();
            walker.linePath.Add(new Vector3(0.2f, 0.6f, 0f));   // 0.3 away: skipped at once
            walker.linePath.Add(new Vector3(0.2f, 1.3f, 0f));
            run.Frame(Dt);
            Assert.Equal(1, walker.GetWayPointIndex());

            walker.linePath.Clear();
            // The rest of the way, 0.005, is shorter than the frame's step of 0.1, so the walker
            // arrives and the end callback fires in the same frame.
            walker.linePath.Add(walker.transform.position + new Vector3(0.005f, 0f, 0f));
            run.Frame(Dt);
            Assert.Equal((1, false), (Ends, walker.isPathing));
            // Accepts a null path as well as an empty one after arrival.
            Assert.Null(walker.GetPath()?.Count > 0 ? walker.GetPath() : null);
        }
    }

    [Fact]
    public void ATinyStepMovesWithoutTurningAndFlyOffsetLowersTheDepth()
    {
        using var run = new EngineRun();
        var (_, walker, assets) = Setup(run, 0.2f, 10f);
        using (assets)
        {
            walker.SetFlyOffset(2f);
            // A speed that makes the frame's step (0.001, 0.001).
            walker.moveSpeed = 0.03f * MathF.Sqrt(2f);
            walker.WalkTo3(10.2f, 20f);
            run.Frame(Dt);
            Assert.Equal(0.201f, walker.transform.position.x, 4);
            Assert.Equal(Quaternion.identity, walker.rotateTransform!.localRotation);
            // Depth is y times the square root of 3 less the fly offset: 17.322 - 2 = 15.322.
            Assert.Equal(10.001f * 1.7320508f - 2f, walker.transform.position.z, 3);
        }
    }

    [Fact]
    public void WalkToDecidesBetweenLineCacheAndSearch()
    {
        using var run = new EngineRun();
        var (map, walker, assets) = Setup(run);
        using (assets)
        {
            // A clear line starts inside the call.
            walker.WalkTo(0.6f, 0.2f);
            // A straight walk has a path of one point, the goal.
            Assert.Equal((1, 1), (Starts, walker.GetPath()!.Count));

            // Behind the wall: each of the first two identical requests searches; the third starts from the cache.
            for (int i = 0; i < 2; i++)
            {
                // Moving back to the same start makes the request identical, which the cache
                // needs. The start count stays the same until the frame that finishes the search:
                // 1 to 2, then 2 to 3.
                walker.transform.position = new Vector3(0.2f, 0.2f, 0f);
                walker.WalkTo(2.2f, 0.2f);
                Assert.Equal(1 + i, Starts);
                Assert.NotNull(walker.pathSeeker!.PendingPath);
                run.Frame(Dt);
                Assert.Equal(2 + i, Starts);
            }
            walker.transform.position = new Vector3(0.2f, 0.2f, 0f);
            walker.WalkTo(2.2f, 0.2f);
            // The count rises to 4 without a frame and no search is pending, so the path came from
            // the cache.
            Assert.Equal(4, Starts);
            Assert.Null(walker.pathSeeker!.PendingPath);

            // Another map id: no line, so a search even for a clear line.
            walker.SetMapID(8);
            walker.WalkTo(0.6f, 0.2f);
            Assert.NotNull(walker.pathSeeker.PendingPath);
        }
    }

    [Fact]
    public void AStaleOrFailedResultStartsNothing()
    {
        using var run = new EngineRun();
        var (_, walker, assets) = Setup(run);
        using (assets)
        {
            walker.WalkTo(2.2f, 0.2f);
            // The wall forces a search, and the stop comes before its result. When the frame
            // delivers it, no walk may begin.
            walker.StopWalk();
            run.Frame(Dt);
            Assert.Equal((0, false), (Starts, walker.isPathing));

            // A superseded request's result is dropped; only the newer one starts a walk.
            walker.WalkTo(2.2f, 0.2f);
            var first = walker.pathSeeker!.PendingPath;
            walker.WalkTo(2.2f, 1.2f);
            run.Frame(Dt);
            Assert.Equal(1, Starts);
            // The path in use must not be the first request's object, which shows that the newer
            // result won.
            Assert.NotSame(first, walker.abPath);

            // Into the sky cell only (mask 1 cannot enter it, and nothing near can be reached from inside the walls).
            walker.SetTraversableTags(0);
            walker.WalkTo(2.2f, 0.2f);
            run.Frame(Dt);
            // The count is still the 1 from the walk before, so the failed search started nothing.
            Assert.Equal(1, Starts);
        }
    }

    [Fact]
    public void TransparentCellsHalveTheAlphaOnce()
    {
        using var run = new EngineRun();
        var (_, walker, assets) = Setup(run, 0.4f, 0.4f);   // the transparent cell (1, 1)
        using (assets)
        {
            var r = new GameObject("body").AddComponent<MeshRenderer>();
            r.transform.SetParent(walker.transform, false);
            r.sharedMaterial = new Material(Shader.Find("Unlit/Transparent")!);
            // Called once the renderer hangs below the walker, so that the walker can pick it up.
            walker.ModelDoneFinish();
            run.Frame(Dt);
            var m = r.material!;
            Assert.Equal(new Color(1f, 1f, 1f, 0.5f), m.GetColor("_Alpha"));
            // An unchanged version after another frame in the same cell shows that the alpha is
            // written on a change, not in each frame.
            int version = m.version;
            run.Frame(Dt);
            Assert.Equal(version, m.version);
            // Ignoring transparency brings back full alpha on the next frame, although the walker
            // hasn't left the cell.
            walker.IgnoreTransparent(true);
            run.Frame(Dt);
            Assert.Equal(Color.white, m.GetColor("_Alpha"));
        }
    }

    [Theory]
    [InlineData(2f, 1.3f)]
    [InlineData(1.5f, 0.9f)]
    public void FollowingSpeedsUpWithTheDistanceAndTrailsTheLeader(float distanceInFollowDis, float rate)
    {
        using var run = new EngineRun();
        var (_, leader, assets) = Setup(run, 5f, 5f);
        using (assets)
        {
            var follower = new GameObject("follower").AddComponent<Map2DWalker>();
            follower.moveTransform = follower.transform;
            follower.SetMapID(99);
            // The leader walks up the screen: its model faces yaw 0, forward (0, 0, 1) in the world.
            follower.transform.position = new Vector3(5f, 5f - distanceInFollowDis, 0f);
            follower.Follow(leader, 1f);
            // Runs a single follow step directly, so no frame moves either walker before the
            // check. The follow distance is 1, so the goal is the leader's y 5 less 1, at y 4, for
            // both rows, while the rate grows from 0.9 at distance 1.5 to 1.3 at distance 2.
            follower.FollowStep();
            Assert.Equal(rate, follower.followRate, 4);
            // The goal lies behind the leader in y, not on it.
            Assert.Equal(new Vector3(5f, 4f, 0f), follower.followPos);
        }
    }

    [Fact]
    public void NoFollowWithinTheDistanceAndDisablingResetsFollowing()
    {
        using var run = new EngineRun();
        var (_, leader, assets) = Setup(run, 5f, 5f);
        using (assets)
        {
            var follower = new GameObject("follower").AddComponent<Map2DWalker>();
            follower.moveTransform = follower.transform;
            // Half a unit away is inside the follow distance of 1: no goal is set and followPos
            // stays zero, yet the follower still counts as following until it is disabled.
            follower.transform.position = new Vector3(5f, 4.5f, 0f);
            follower.Follow(leader, 1f);
            follower.FollowStep();
            Assert.Equal(Vector3.zero, follower.followPos);
            Assert.True(follower.isFollowing);
            follower.gameObject.SetActive(false);
            Assert.False(follower.isFollowing);
        }
    }

    public void Dispose() => _lua.Dispose();
}
