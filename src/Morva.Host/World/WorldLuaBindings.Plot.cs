/*
 * Lets scripts create and fill the cutscene records through constructors and properties. Each
 * class is first registered under a dotted global name; the closing Lua chunk then moves the five
 * classes into one GamePlot table and clears the dotted globals. The chunk must run last, since it
 * picks up what the registrations left behind, and it reuses an existing GamePlot table.
 */
using Morva.Engine;
using Morva.Host.World.GamePlot;
using Morva.Lua;

namespace Morva.Host.World;

public static partial class WorldLuaBindings
{
    /// <summary>
    /// The cutscene records the scripts build, in the global table <c>GamePlot</c>: <c>PlotEntity</c>,
    /// <c>CameraEntity</c> and the element types of its lists, <c>PlotAction</c>, <c>CameraShakeAction</c> and
    /// <c>PlotTransformAction</c>. Lists cross as copied tables: a script assigns a whole list.
    /// </summary>
    internal static void RegisterPlot(LuaState lua)
    {
        // A dotted name makes one global whose key contains the dot, which the script expression
        // GamePlot.PlotEntity would not find, as Lua reads that as a field of a table. A record
        // class added here therefore also needs its name in the chunk's list.
        lua.RegisterClass<PlotEntity>("GamePlot.PlotEntity")
            .Constructor(() => new PlotEntity())
            .Property("active", e => e.active, (e, v) => e.active = v)
            .Property("startTime", e => e.startTime, (e, v) => e.startTime = v)
            .Property("endTime", e => e.endTime, (e, v) => e.endTime = v);
        // Assigning nil to either list stores a new empty one, so a script cannot leave it null.
        lua.RegisterClass<CameraEntity>("GamePlot.CameraEntity")
            .Constructor(() => new CameraEntity())
            .Property("originPos", e => e.originPos, (e, v) => e.originPos = v)
            .Property("shakeActionList", e => e.shakeActionList, (e, v) => e.shakeActionList = v ?? new())
            .Property("tweenActionList", e => e.tweenActionList, (e, v) => e.tweenActionList = v ?? new());
        lua.RegisterClass<PlotAction>("GamePlot.PlotAction")
            .Constructor(() => new PlotAction())
            .Property("active", a => a.active, (a, v) => a.active = v)
            .Property("startTime", a => a.startTime, (a, v) => a.startTime = v)
            .Property("duration", a => a.duration, (a, v) => a.duration = v);
        lua.RegisterClass<CameraShakeAction>("GamePlot.CameraShakeAction")
            .Constructor(() => new CameraShakeAction())
            .Property("strength", a => a.strength, (a, v) => a.strength = v)
            .Property("vibrato", a => a.vibrato, (a, v) => a.vibrato = v)
            .Property("randomness", a => a.randomness, (a, v) => a.randomness = v);
        // Both enums cross as plain integers. The casts check nothing, so a number that matches no
        // member is stored as it is.
        lua.RegisterClass<PlotTransformAction>("GamePlot.PlotTransformAction")
            .Constructor(() => new PlotTransformAction())
            .Property("tweenType", a => (int)a.tweenType, (a, v) => a.tweenType = (PlotTransformAction.TweenType)v)
            .Property("endValue", a => a.endValue, (a, v) => a.endValue = v)
            .Property("orient", a => (int)a.orient, (a, v) => a.orient = (PlotEntity.Orientation)v)
            .Property("speed", a => a.speed, (a, v) => a.speed = v)
            .Property("mountId", a => a.mountId, (a, v) => a.mountId = v)
            .Property("mountState", a => a.mountState, (a, v) => a.mountState = v)
            .Property("isWalk", a => a.isWalk, (a, v) => a.isWalk = v);
        // The classes are reached as GamePlot.Name, as the records' namespace reads.
        lua.DoString("""
            local plot = rawget(_G, "GamePlot") or {}
            for _, name in ipairs({ "PlotEntity", "CameraEntity", "PlotAction", "CameraShakeAction", "PlotTransformAction" }) do
              plot[name] = rawget(_G, "GamePlot." .. name)
              rawset(_G, "GamePlot." .. name, nil)
            end
            rawset(_G, "GamePlot", plot)
            """, "=(GamePlot)");
    }
}
