/*
 * Binds the 2D and 3D maps, the 2D map camera and the walkers to Lua. RegisterMaps is the entry
 * and passes one LuaState through four steps, each adding its own classes. Entries are mainly thin
 * lambdas over the live object, so a script's call or assignment acts on it directly. Shared adds
 * the members common to both walker classes, and RegisterWalkers then adds those whose signatures
 * or types differ. Map3D.LoadAsync alone reads its arguments from the Lua stack by hand.
 */
using Morva.Engine;
using Morva.Lua;
using Morva.Render;

namespace Morva.Host.World;

// The maps, their camera and the walkers.
public static partial class WorldLuaBindings
{
    private static void RegisterMaps(LuaState lua)
    {
        RegisterMap2D(lua);
        RegisterCamera(lua);
        RegisterWalkers(lua);
        RegisterMap3D(lua);
    }

    private static void RegisterMap2D(LuaState lua)
    {
        lua.RegisterClass<GridMapTransferData>("GridMapTransferData")
            .Property("idx", t => t.idx, (t, v) => t.idx = v)
            .Property("pos", t => t.pos, (t, v) => t.pos = v)
            .Property("size", t => t.size, (t, v) => t.size = v);

        // CurrentMap is tested twice, for null and then for the object's own truth value, so a map
        // that is set but no longer tests true reaches the script as nil. It and isReleased have
        // no setter, which leaves both under the map's control. GetTransfer is bound to
        // GetTransferBounds, so the script name and the C# name differ. AddCachePath takes its key
        // as a double, which holds whole numbers exactly only up to 2^53, while AddSeekRecord
        // takes the integer array instead. The nullable parameters let a script pass nil, which
        // the map then receives as null.
        lua.RegisterClass<Map2D>("Map2D")
            .Method("Release", (Map2D m) => m.Release())
            .Method("CallLateUpdate", (Map2D m, Vector3 pos, bool all) => m.CallLateUpdate(pos, all))
            .Method("LoadAsync", (Map2D m, int id, Vector3 pos, LuaFunction? f) => m.LoadAsync(id, pos, f))
            .Method("Load", (Map2D m, int id, Vector3 pos) => m.Load(id, pos))
            .Method("LoadMapEffect", (Map2D m) => m.LoadMapEffect())
            .Method("World2GridPos", (Map2D m, Vector2 pos) => m.World2GridPos(pos))
            .Method("IsInMapArea", (Map2D m, float x, float y) => m.IsInMapArea(x, y))
            // The (int, int) cell form is the straight-line test's own; the scripts reach only this one.
            .Method("IsWalkable", (Map2D m, float x, float y) => m.IsWalkable(x, y))
            .Method("GetNearWalkablePos", (Map2D m, float x, float y) => m.GetNearWalkablePos(x, y))
            .Method("IsTransparent", (Map2D m, float x, float y) => m.IsTransparent(x, y))
            .Method("IsLinePath", (Map2D m, Vector3 a, Vector3 b) => m.IsLinePath(a, b))
            .Method("PrintMapData", (Map2D m) => m.PrintMapData())
            .Method("GetPos2Transfer", (Map2D m, Vector2 pos) => m.GetPos2Transfer(pos))
            .Method("GetTransfer", (Map2D m) => m.GetTransferBounds())
            .Method("GetTransferList", (Map2D m) => m.GetTransferList())
            .Method("SetMapEffectGoActive", (Map2D m, bool show) => m.SetMapEffectGoActive(show))
            .Method("SetMapEffectNodeActive", (Map2D m, bool active) => m.SetMapEffectNodeActive(active))
            .Method("GetCachePath", (Map2D m, int[]? p) => m.GetCachePath(p))
            .Method("GetPathKey", (Map2D m, int[]? p) => m.GetPathKey(p))
            .Method("AddSeekRecord", (Map2D m, int[]? p, List<Vector3>? path) => m.AddSeekRecord(p, path))
            .Method("AddCachePath", (Map2D m, double key, List<Vector3>? path) => m.AddCachePath(key, path))
            .Method("ClearCachePath", (Map2D m) => m.ClearCachePath())
            .StaticProperty("cameraHalfHeight", () => Map2D.cameraHalfHeight, v => Map2D.cameraHalfHeight = v)
            .StaticProperty("cameraHalfWidth", () => Map2D.cameraHalfWidth, v => Map2D.cameraHalfWidth = v)
            .StaticProperty("isActiveMapEffect", () => Map2D.isActiveMapEffect, v => Map2D.isActiveMapEffect = v)
            .StaticProperty("CurrentMap", () => Map2D.CurrentMap is { } c && c ? c : null)
            .Property("mapId", m => m.mapId, (m, v) => m.mapId = v)
            .Property("width", m => m.width, (m, v) => m.width = v)
            .Property("height", m => m.height, (m, v) => m.height = v)
            .Property("xTile", m => m.xTile, (m, v) => m.xTile = v)
            .Property("yTile", m => m.yTile, (m, v) => m.yTile = v)
            .Property("xGrid", m => m.xGrid, (m, v) => m.xGrid = v)
            .Property("yGrid", m => m.yGrid, (m, v) => m.yGrid = v)
            .Property("graphSize", m => m.graphSize, (m, v) => m.graphSize = v)
            .Property("gridPixel", m => m.gridPixel, (m, v) => m.gridPixel = v)
            .Property("luaCallback", m => m.luaCallback, (m, v) => m.luaCallback = v)
            .Property("isReleased", m => m.isReleased);
    }

    private static void RegisterCamera(LuaState lua)
    {
        // Follow and SetCurMap accept nil and hand null on to the camera. Instance and cacheTrans
        // can be read but not replaced. The other properties are written one at a time straight to
        // the camera, so a script that changes xMin, xMax, yMin and yMax makes four separate
        // assignments, and code that runs between them sees a mix of old and new values.
        lua.RegisterClass<Map2DCamera>("Map2DCamera")
            .Method("Follow", (Map2DCamera c, Transform? t) => c.Follow(t))
            .Method("SyncTargetPos", (Map2DCamera c) => c.SyncTargetPos())
            .Method("CallLateUpdate", (Map2DCamera c) => c.CallLateUpdate())
            .Method("SetCurMap", (Map2DCamera c, Map2D? m) => c.SetCurMap(m))
            .Method("SetCameraOffsetY", (Map2DCamera c, float y, bool ani, float t) => c.SetCameraOffsetY(y, ani, t))
            .Method("UpdateCameraSize", (Map2DCamera c) => c.UpdateCameraSize())
            .Method("Reset", (Map2DCamera c) => c.Reset())
            .StaticProperty("Instance", () => Map2DCamera.Instance)
            .Property("cacheTrans", c => c.cacheTrans)
            .Property("target", c => c.target, (c, v) => c.target = v)
            .Property("followTarget", c => c.followTarget, (c, v) => c.followTarget = v)
            .Property("isSmooth", c => c.isSmooth, (c, v) => c.isSmooth = v)
            .Property("damping", c => c.damping, (c, v) => c.damping = v)
            .Property("xMin", c => c.xMin, (c, v) => c.xMin = v)
            .Property("xMax", c => c.xMax, (c, v) => c.xMax = v)
            .Property("yMin", c => c.yMin, (c, v) => c.yMin = v)
            .Property("yMax", c => c.yMax, (c, v) => c.yMax = v)
            .Property("offset", c => c.offset, (c, v) => c.offset = v)
            .Property("curMap", c => c.curMap, (c, v) => c.curMap = v)
            .Property("lastCachePos", c => c.lastCachePos, (c, v) => c.lastCachePos = v)
            .Property("speedUpTime", c => c.speedUpTime, (c, v) => c.speedUpTime = v);
    }

    private static void RegisterWalkers(LuaState lua)
    {
        // The builder is kept in a local because Shared returns nothing: the call chain cannot run
        // through it, and both calls must add to the same builder.
        var w2 = lua.RegisterClass<Map2DWalker>("Map2DWalker");
        Shared(w2);
        // WalkTo is registered in two forms that differ by a third, boolean argument: WalkTo(3, 4)
        // fits the first and WalkTo(3, 4, true) the second. Removing either takes that form away
        // from the scripts. Follow takes another Map2DWalker, or nil, as its leader. Assigning nil
        // to alphaMaterialList stores a new empty list, so a script cannot leave that field null,
        // whereas renderArray and followWalker take the value as it comes.
        w2.Method("Reset", (Map2DWalker w) => w.Reset())
            .Method("WalkTo", (Map2DWalker w, float x, float y) => w.WalkTo(x, y))
            .Method("WalkTo", (Map2DWalker w, float x, float y, bool straight) => w.WalkTo(x, y, straight))
            .Method("WalkTo2", (Map2DWalker w, float x, float y) => w.WalkTo2(x, y))
            .Method("WalkTo3", (Map2DWalker w, float x, float y) => w.WalkTo3(x, y))
            .Method("SetFlyOffset", (Map2DWalker w, float v) => w.SetFlyOffset(v))
            .Method("Follow", (Map2DWalker w, Map2DWalker? l, float d) => w.Follow(l, d))
            .Method("SetFollowDis", (Map2DWalker w, float v) => w.SetFollowDis(v))
            .Method("SetStraightWalk", (Map2DWalker w, bool v) => w.SetStraightWalk(v))
            .Method("AddAlphaMaterial", (Map2DWalker w, Material? m) => w.AddAlphaMaterial(m))
            .Method("DelAlphaMaterial", (Map2DWalker w, Material? m) => w.DelAlphaMaterial(m))
            .Method("ClearAlphaMaterial", (Map2DWalker w) => w.ClearAlphaMaterial())
            .Method("ModelDoneFinish", (Map2DWalker w) => w.ModelDoneFinish())
            .Method("IgnoreTransparent", (Map2DWalker w, bool v) => w.IgnoreTransparent(v))
            .Method("SetTransparent", (Map2DWalker w, float a) => w.SetTransparent(a))
            .Property("followWalker", w => w.followWalker, (w, v) => w.followWalker = v)
            .Property("alphaMaterialList", w => w.alphaMaterialList, (w, v) => w.alphaMaterialList = v ?? new())
            .Property("curAlpha", w => w.curAlpha, (w, v) => w.curAlpha = v)
            .Property("renderArray", w => w.renderArray, (w, v) => w.renderArray = v)
            .Property("modelAlpha", w => w.modelAlpha, (w, v) => w.modelAlpha = v);

        var w3 = lua.RegisterClass<Map3DWalker>("Map3DWalker");
        // The type argument is inferred from the builder, so this call creates a second set of
        // lambdas typed to Map3DWalker, apart from those made for the 2D class.
        Shared(w3);
        // These stay out of Shared because they are not declared on the common base in a form both
        // classes could use there: Follow wants a leader of the walker's own class, and WalkTo
        // here takes x and z with a required boolean, so the two-argument call of the 2D walker
        // has no counterpart.
        w3.Method("WalkTo", (Map3DWalker w, float x, float z, bool line) => w.WalkTo(x, z, line))
            .Method("Follow", (Map3DWalker w, Map3DWalker? l, float d) => w.Follow(l, d))
            .Method("SetTransparent", (Map3DWalker w, float a) => w.SetTransparent(a))
            .Property("followWalker", w => w.followWalker, (w, v) => w.followWalker = v)
            .Property("modelAlpha", w => w.modelAlpha, (w, v) => w.modelAlpha = v);

        // This class does not pass through Shared, so ActiveAllRender is the one member registered
        // for it here.
        lua.RegisterClass<HideMapWalker>("HideMapWalker")
            .Method("ActiveAllRender", (HideMapWalker h, bool active) => h.ActiveAllRender(active));
    }

    // The members both walkers register alike, with the engine's names for the five handlers.
    private static void Shared<T>(LuaClassBuilder<T> b) where T : MapWalker
    {
        // The constraint on T limits these lambdas to what MapWalker declares, and a member added
        // here appears on both walkers at once. The five handler names, Awake to Update, lead to
        // public Call methods, because a Behaviour's handlers are protected and a lambda outside
        // the class cannot call them. Scripts depend on the short names, so renaming a Call method
        // must leave the registered string alone. Both walk callbacks accept nil, which reaches
        // the walker as null.
        b.Method("SetPathMode", (T w, int mode) => w.SetPathMode(mode))
            .Method("SetMapID", (T w, int id) => w.SetMapID(id))
            .Method("StopWalk", (T w) => w.StopWalk())
            .Method("GetPath", (T w) => w.GetPath())
            .Method("GetWayPoint", (T w) => w.GetWayPoint())
            .Method("GetWayPointIndex", (T w) => w.GetWayPointIndex())
            .Method("FollowTo", (T w, Vector3 goal) => w.FollowTo(goal))
            .Method("SetWalkEndCallback", (T w, LuaFunction? f) => w.SetWalkEndCallback(f))
            .Method("SetWalkStartCallback", (T w, LuaFunction? f) => w.SetWalkStartCallback(f))
            .Method("SetTraversableTags", (T w, int tags) => w.SetTraversableTags(tags))
            .Method("Awake", (T w) => w.CallAwake())
            .Method("OnEnable", (T w) => w.CallOnEnable())
            .Method("OnDisable", (T w) => w.CallOnDisable())
            .Method("OnDestroy", (T w) => w.CallOnDestroy())
            .Method("Update", (T w) => w.CallUpdate())
            .Property("onMapID", w => w.onMapID, (w, v) => w.onMapID = v)
            .Property("moveTransform", w => w.moveTransform, (w, v) => w.moveTransform = v)
            .Property("rotateTransform", w => w.rotateTransform, (w, v) => w.rotateTransform = v)
            .Property("moveable", w => w.moveable, (w, v) => w.moveable = v)
            .Property("moveSpeed", w => w.moveSpeed, (w, v) => w.moveSpeed = v)
            .Property("rotateSpeed", w => w.rotateSpeed, (w, v) => w.rotateSpeed = v);
    }

    private static void RegisterMap3D(LuaState lua)
    {
        // Signatures differ from Map2D under the same names, so a script cannot treat the two maps
        // alike: World2GridPos takes a Vector3 here and a Vector2 there, and IsWalkable takes
        // integers here and floats there. Also, mapid and lightmapid are read-only, while Map2D's
        // mapId can be assigned. CurrentMap hides an object that tests false, as it does for
        // Map2D.
        lua.RegisterClass<Map3D>("Map3D")
            .Method("Release", (Map3D m) => m.Release())
            .RawMethod("LoadAsync", 5, s =>
            {
                // Index 1 holds the map itself, so the script's arguments start at 2. For
                // m:LoadAsync(10, 20, true, f), 10 is at 2, 20 at 3, true at 4 and f at 5. A self
                // that is nil or of another class makes the cast null and raises the error before
                // loading starts.
                var m = s.ToObject(1) as Map3D ?? throw new LuaArgumentException("Map3D expected as self");
                m.LoadAsync(s.ToInt(2), s.ToInt(3), s.ToBoolean(4), s.TakeFunction(5));
                // Zero results: the script gets no return value from this call.
                return 0;
            })
            .Method("GetTransfer", (Map3D m) => new List<float[]>())
            .Method("GetTransferList", (Map3D m) => m.GetTransferList())
            .Method("World2GridPos", (Map3D m, Vector3 pos) => m.World2GridPos(pos))
            .Method("IsWalkable", (Map3D m, int x, int y) => m.IsWalkable(x, y))
            .Method("IsLinePath", (Map3D m, Vector3 a, Vector3 b) => m.IsLinePath(a, b))
            .Method("GetHeight", (Map3D m, float x, float z) => m.GetHeight(x, z))
            .StaticProperty("CurrentMap", () => Map3D.CurrentMap is { } c && c ? c : null)
            .Property("mapid", m => m.mapid)
            .Property("lightmapid", m => m.lightmapid)
            .Property("xGrid", m => m.xGrid, (m, v) => m.xGrid = v)
            .Property("yGrid", m => m.yGrid, (m, v) => m.yGrid = v)
            .Property("graphSize", m => m.graphSize, (m, v) => m.graphSize = v);
    }
}
