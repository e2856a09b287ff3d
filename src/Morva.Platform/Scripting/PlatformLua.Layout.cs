/*
 * Publishes the scroll view, grid, table, wrap, centring and tween classes to Lua, so scripts can
 * configure and drive them by name. RegisterLayout registers the enumerations, then the layout
 * classes, and ends by calling RegisterTweens, so one call covers both groups. Each registration
 * is a chain that pairs a Lua name with a lambda over the C# member, and the lambda runs when a
 * script uses that name. Nothing is kept here: the results go into the LuaState passed in. Most
 * lambdas forward directly, and the few that do more either clamp a number or handle nil before it
 * reaches the widget code.
 */
using Morva.Engine;
using Morva.Lua;
using Morva.Widgets;

namespace Morva.Scripting;

public static partial class PlatformLua
{
    /// <summary>
    /// Layout and tweens. Enumerations: <c>UIScrollView_Movement</c>, <c>UIScrollView_DragEffect</c>, <c>UIGrid_Arrangement</c>,
    /// <c>UIGrid_Sorting</c>, <c>UITable_Direction</c>, <c>UITweener_Style</c>, <c>UITweener_Method</c>.
    /// <list type="bullet">
    /// <item><c>UIScrollView</c>: <c>movement</c>, <c>dragEffect</c>, <c>restrictWithinPanel</c>, <c>disableDragIfFits</c>,
    /// <c>momentumAmount</c>, <c>dampenStrength</c>, <c>scrollWheelFactor</c>, <c>horizontalScrollBar</c>, <c>verticalScrollBar</c>,
    /// <c>panel</c>, <c>isDragging</c>, <c>currentMomentum</c>, <c>ResetPosition()</c>, <c>RestrictWithinBounds(instant)</c>,
    /// <c>MoveRelative(v)</c>, <c>SetDragAmount(x, y)</c> (fractions of the travel), <c>DisableSpring()</c>, <c>UpdateScrollbars()</c>, and the function slots <c>onDragStarted</c>,
    /// <c>onDragFinished</c>, <c>onMomentumMove</c>, <c>onStoppedMoving</c>. <c>UIDragScrollView</c>: <c>scrollView</c>.</item>
    /// <item><c>UIGrid</c>: <c>arrangement</c>, <c>sorting</c>, <c>pivot</c>, <c>maxPerLine</c>, <c>cellWidth</c>, <c>cellHeight</c>,
    /// <c>hideInactive</c>, <c>repositionNow</c>, <c>Reposition()</c>, <c>GetChildList()</c> (a table of transforms),
    /// <c>GetChild(i)</c>, <c>GetIndex(t)</c>, <c>AddChild(t)</c>. <c>UITable</c>: <c>columns</c>, <c>direction</c>, <c>padding</c>,
    /// <c>hideInactive</c>, <c>repositionNow</c>, <c>Reposition()</c>, <c>GetChildList()</c>.</item>
    /// <item><c>UIWrapContent</c>: <c>itemSize</c>, <c>minIndex</c>, <c>maxIndex</c>, <c>onInitializeItem</c> = function(go, wrapIndex,
    /// realIndex), <c>SortBasedOnScrollMovement()</c>, <c>WrapContent()</c>.</item>
    /// <item><c>UICenterOnChild</c>: <c>springStrength</c>, <c>centeredObject</c>, <c>onCenter</c> = function(go), <c>CenterOn(t)</c>,
    /// <c>Recenter()</c>. <c>SpringPanel.Begin(go, position, strength)</c>.</item>
    /// <item><c>UITweener</c>: <c>duration</c>, <c>delay</c>, <c>style</c>, <c>method</c>, <c>ignoreTimeScale</c>, <c>tweenFactor</c>,
    /// <c>tweenGroup</c>, <c>onFinished</c> (event), <c>PlayForward()</c>, <c>PlayReverse()</c>, <c>Play(forward)</c>, <c>Toggle()</c>,
    /// <c>ResetToBeginning()</c>, <c>Sample(factor, finished)</c>, <c>SetStartToCurrentValue()</c>, <c>SetEndToCurrentValue()</c>;
    /// <c>UITweener.current</c>. <c>TweenAlpha</c>, <c>TweenRotation</c> (Euler angles), <c>TweenPosition</c> (<c>worldSpace</c>),
    /// <c>TweenScale</c>, <c>TweenColor</c>: <c>from</c>, <c>to</c>, <c>value</c> and <c>Class.Begin(go, duration, target)</c>.</item>
    /// </list>
    /// </summary>
    private static void RegisterLayout(LuaState lua)
    {
        // The Lua name is a separate string that joins the owner and its nested type with an
        // underscore, so UIScrollView.Movement becomes UIScrollView_Movement. Changing a string
        // here still builds, but breaks scripts that look up the old name.
        lua.RegisterEnum<UIScrollView.Movement>("UIScrollView_Movement");
        lua.RegisterEnum<UIScrollView.DragEffect>("UIScrollView_DragEffect");
        lua.RegisterEnum<UIGrid.Arrangement>("UIGrid_Arrangement");
        lua.RegisterEnum<UIGrid.Sorting>("UIGrid_Sorting");
        lua.RegisterEnum<UITable.Direction>("UITable_Direction");
        lua.RegisterEnum<UITweener.Style>("UITweener_Style");
        lua.RegisterEnum<UITweener.Method>("UITweener_Method");

        // A property given a single lambda is read-only to scripts, as panel and isDragging are; a
        // second lambda makes it writable. The four callback slots are ordinary properties, so
        // assigning one replaces the handler already there instead of adding to it, and assigning
        // nil is the way to clear it. Numbers such as momentumAmount are stored without a range
        // check at this level.
        lua.RegisterClass<UIScrollView>("UIScrollView")
            .Property("movement", s => s.movement, (s, v) => s.movement = v)
            .Property("dragEffect", s => s.dragEffect, (s, v) => s.dragEffect = v)
            .Property("restrictWithinPanel", s => s.restrictWithinPanel, (s, v) => s.restrictWithinPanel = v)
            .Property("disableDragIfFits", s => s.disableDragIfFits, (s, v) => s.disableDragIfFits = v)
            .Property("momentumAmount", s => s.momentumAmount, (s, v) => s.momentumAmount = v)
            .Property("dampenStrength", s => s.dampenStrength, (s, v) => s.dampenStrength = v)
            .Property("scrollWheelFactor", s => s.scrollWheelFactor, (s, v) => s.scrollWheelFactor = v)
            .Property("horizontalScrollBar", s => s.horizontalScrollBar, (s, v) => s.horizontalScrollBar = v)
            .Property("verticalScrollBar", s => s.verticalScrollBar, (s, v) => s.verticalScrollBar = v)
            .Property("panel", s => s.panel)
            .Property("isDragging", s => s.isDragging)
            .Property("currentMomentum", s => s.currentMomentum, (s, v) => s.currentMomentum = v)
            .Method("ResetPosition", (UIScrollView s) => s.ResetPosition())
            .Method("RestrictWithinBounds", (UIScrollView s, bool instant) => s.RestrictWithinBounds(instant))
            .Method("MoveRelative", (UIScrollView s, Vector3 v) => s.MoveRelative(v))
            .Method("DisableSpring", (UIScrollView s) => s.DisableSpring())
            .Method("SetDragAmount", (UIScrollView s, float x, float y) => s.SetDragAmount(x, y))
            .Method("UpdateScrollbars", (UIScrollView s) => s.UpdateScrollbars())
            .Property("onDragStarted", s => s.onDragStarted, (s, v) => s.onDragStarted = v)
            .Property("onDragFinished", s => s.onDragFinished, (s, v) => s.onDragFinished = v)
            .Property("onMomentumMove", s => s.onMomentumMove, (s, v) => s.onMomentumMove = v)
            .Property("onStoppedMoving", s => s.onStoppedMoving, (s, v) => s.onStoppedMoving = v);
        // Writable, so a script can point the drag handler at another scroll view while the scene
        // runs.
        lua.RegisterClass<UIDragScrollView>("UIDragScrollView")
            .Property("scrollView", d => d.scrollView, (d, v) => d.scrollView = v);

        // maxPerLine is raised to at least 0, so -3 is stored as 0 while 4 stays 4; the cell sizes
        // are not limited. GetIndex answers -1 for a nil transform without asking the grid, and
        // AddChild with nil does nothing. GetChild and GetIndex pass the number through unshifted,
        // so scripts work with the grid's own index base and not with Lua's habit of counting from
        // one.
        lua.RegisterClass<UIGrid>("UIGrid")
            .Property("arrangement", g => g.arrangement, (g, v) => g.arrangement = v)
            .Property("sorting", g => g.sorting, (g, v) => g.sorting = v)
            .Property("pivot", g => g.pivot, (g, v) => g.pivot = v)
            .Property("maxPerLine", g => g.maxPerLine, (g, v) => g.maxPerLine = Math.Max(0, v))
            .Property("cellWidth", g => g.cellWidth, (g, v) => g.cellWidth = v)
            .Property("cellHeight", g => g.cellHeight, (g, v) => g.cellHeight = v)
            .Property("hideInactive", g => g.hideInactive, (g, v) => g.hideInactive = v)
            .Property("repositionNow", g => g.repositionNow, (g, v) => g.repositionNow = v)
            .Method("Reposition", (UIGrid g) => g.Reposition())
            .Method("GetChildList", (UIGrid g) => g.GetChildList())
            .Method("GetChild", (UIGrid g, int i) => g.GetChild(i))
            .Method("GetIndex", (UIGrid g, Transform? t) => t is null ? -1 : g.GetIndex(t))
            .Method("AddChild", (UIGrid g, Transform? t) => { if (t is not null) g.AddChild(t); });
        // columns has the same floor as the grid's maxPerLine: -2 becomes 0 and 3 stays 3. In
        // these lambdas t is the UITable itself, not a transform as in the grid's GetIndex and
        // AddChild.
        lua.RegisterClass<UITable>("UITable")
            .Property("columns", t => t.columns, (t, v) => t.columns = Math.Max(0, v))
            .Property("direction", t => t.direction, (t, v) => t.direction = v)
            .Property("padding", t => t.padding, (t, v) => t.padding = v)
            .Property("hideInactive", t => t.hideInactive, (t, v) => t.hideInactive = v)
            .Property("repositionNow", t => t.repositionNow, (t, v) => t.repositionNow = v)
            .Method("Reposition", (UITable t) => t.Reposition())
            .Method("GetChildList", (UITable t) => t.GetChildList());

        // itemSize can't be set below 1 from a script, so 0 and -5 both become 1 and the item
        // spacing stays positive. minIndex and maxIndex are stored separately with no comparison
        // between them here, so a script may set them in either order.
        lua.RegisterClass<UIWrapContent>("UIWrapContent")
            .Property("itemSize", w => w.itemSize, (w, v) => w.itemSize = Math.Max(1, v))
            .Property("minIndex", w => w.minIndex, (w, v) => w.minIndex = v)
            .Property("maxIndex", w => w.maxIndex, (w, v) => w.maxIndex = v)
            .Property("onInitializeItem", w => w.onInitializeItem, (w, v) => w.onInitializeItem = v)
            .Method("SortBasedOnScrollMovement", (UIWrapContent w) => w.SortBasedOnScrollMovement())
            .Method("WrapContent", (UIWrapContent w) => w.WrapContent());
        // centeredObject has no setter, so a script asks for a new centre through CenterOn or
        // Recenter. CenterOn forwards a nil transform to the component instead of filtering it
        // out, which differs from the grid's AddChild above.
        lua.RegisterClass<UICenterOnChild>("UICenterOnChild")
            .Property("springStrength", c => c.springStrength, (c, v) => c.springStrength = v)
            .Property("centeredObject", c => c.centeredObject)
            .Property("onCenter", c => c.onCenter, (c, v) => c.onCenter = v)
            .Method("CenterOn", (UICenterOnChild c, Transform? t) => c.CenterOn(t))
            .Method("Recenter", (UICenterOnChild c) => c.Recenter());
        // A nil object returns nil without starting a spring, so a script that uses the result has
        // to allow for nil. The strength is passed on as given.
        lua.RegisterClass<SpringPanel>("SpringPanel")
            .StaticMethod("Begin", (GameObject? go, Vector3 pos, float strength) => go is null ? null : SpringPanel.Begin(go, pos, strength));

        // Called last, with the same LuaState, so that callers of RegisterLayout get the tween
        // classes without a second call.
        RegisterTweens(lua);
    }

    /// <summary>
    /// Registers UITweener and then the five concrete tweens. Timing and playback members are
    /// registered under UITweener alone, while each concrete class adds its own end values and a
    /// static Begin. Every Begin returns nil for a nil object, so a script can pass the result of a
    /// failed lookup without raising an error here.
    /// </summary>
    private static void RegisterTweens(LuaState lua)
    {
        // duration is kept at 0 or above, so -0.5 is stored as 0, whereas delay and tweenFactor go
        // through unchanged. onFinished is bound with only a getter, so scripts work with the
        // tween's existing listener list and can't swap the list itself. current is read afresh on
        // each access and can't be assigned.
        lua.RegisterClass<UITweener>("UITweener")
            .Property("duration", t => t.duration, (t, v) => t.duration = Math.Max(0f, v))
            .Property("delay", t => t.delay, (t, v) => t.delay = v)
            .Property("style", t => t.style, (t, v) => t.style = v)
            .Property("method", t => t.method, (t, v) => t.method = v)
            .Property("ignoreTimeScale", t => t.ignoreTimeScale, (t, v) => t.ignoreTimeScale = v)
            .Property("tweenFactor", t => t.tweenFactor, (t, v) => t.tweenFactor = v)
            .Property("tweenGroup", t => t.tweenGroup, (t, v) => t.tweenGroup = v)
            .ListenerList("onFinished", t => t.onFinished)
            .Method("PlayForward", (UITweener t) => t.PlayForward())
            .Method("PlayReverse", (UITweener t) => t.PlayReverse())
            .Method("Play", (UITweener t, bool forward) => t.Play(forward))
            .Method("Toggle", (UITweener t) => t.Toggle())
            .Method("ResetToBeginning", (UITweener t) => t.ResetToBeginning())
            .Method("Sample", (UITweener t, float f, bool finished) => t.Sample(f, finished))
            .Method("SetStartToCurrentValue", (UITweener t) => t.SetStartToCurrentValue())
            .Method("SetEndToCurrentValue", (UITweener t) => t.SetEndToCurrentValue())
            .StaticProperty("current", () => UITweener.current);

        // The arguments of Begin are the object, the duration and the target alpha. The start
        // value is not an argument; a script that needs a particular one can set from on the tween
        // it gets back.
        lua.RegisterClass<TweenAlpha>("TweenAlpha")
            .Property("from", t => t.from, (t, v) => t.from = v)
            .Property("to", t => t.to, (t, v) => t.to = v)
            .Property("value", t => t.value, (t, v) => t.value = v)
            .StaticMethod("Begin", (GameObject? go, float d, float a) => go is null ? null : TweenAlpha.Begin(go, d, a));
        // Scripts give the target as a vector of Euler angles, and Quaternion.Euler converts it
        // because the C# Begin is called with a quaternion. Passing the vector straight through
        // would not match that call.
        lua.RegisterClass<TweenRotation>("TweenRotation")
            .Property("from", t => t.from, (t, v) => t.from = v)
            .Property("to", t => t.to, (t, v) => t.to = v)
            .Property("quaternionLerp", t => t.quaternionLerp, (t, v) => t.quaternionLerp = v)
            .StaticMethod("Begin", (GameObject? go, float d, Vector3 euler) => go is null ? null : TweenRotation.Begin(go, d, Quaternion.Euler(euler)));
        // The two Begin entries share a Lua name and differ in argument count: Begin(go, 0.5, p)
        // leaves the choice of space to the C# method, while Begin(go, 0.5, p, true) states it.
        // Each entry has its own nil check, so a change to one must be repeated in the other.
        lua.RegisterClass<TweenPosition>("TweenPosition")
            .Property("from", t => t.from, (t, v) => t.from = v)
            .Property("to", t => t.to, (t, v) => t.to = v)
            .Property("worldSpace", t => t.worldSpace, (t, v) => t.worldSpace = v)
            .Property("value", t => t.value, (t, v) => t.value = v)
            .StaticMethod("Begin", (GameObject? go, float d, Vector3 p) => go is null ? null : TweenPosition.Begin(go, d, p))
            .StaticMethod("Begin", (GameObject? go, float d, Vector3 p, bool world) => go is null ? null : TweenPosition.Begin(go, d, p, world));
        // The target is a vector, so a script that wants uniform scaling must supply the same
        // number for each axis. Here s in Begin is the target scale.
        lua.RegisterClass<TweenScale>("TweenScale")
            .Property("from", t => t.from, (t, v) => t.from = v)
            .Property("to", t => t.to, (t, v) => t.to = v)
            .Property("value", t => t.value, (t, v) => t.value = v)
            .StaticMethod("Begin", (GameObject? go, float d, Vector3 s) => go is null ? null : TweenScale.Begin(go, d, s));
        // Begin takes one Color value as its target, not separate channels, and the same type
        // serves from, to and value.
        lua.RegisterClass<TweenColor>("TweenColor")
            .Property("from", t => t.from, (t, v) => t.from = v)
            .Property("to", t => t.to, (t, v) => t.to = v)
            .Property("value", t => t.value, (t, v) => t.value = v)
            .StaticMethod("Begin", (GameObject? go, float d, Color c) => go is null ? null : TweenColor.Begin(go, d, c));
    }
}
