/*
 * Gives the Lua scripts their view of the screen-fitting, HUD, emoji and add-on classes by pairing
 * script names with small lambdas over the C# members. Register is the one entry point; it runs
 * four private steps, each handing chains of names and lambdas to the given LuaState. Nothing is
 * kept in this class, so a later script call goes through a registered lambda straight to the
 * target object. The quoted strings are the contract with the scripts: a C# member can be renamed
 * freely while its string stays, but changing a string breaks the scripts that use it.
 */
using Morva.Engine;
using Morva.Lua;
using Morva.Render;
using Morva.Widgets;

namespace Morva.Host.UI;

/// <summary>
/// The screen-fitting, HUD, emoji and widget add-on classes the scripts see. Main thread, before the
/// scripts run, after the toolkit's classes (their bases).
/// <list type="bullet">
/// <item><c>ScreenResizeManager</c>: <c>Instance</c>, <c>New()</c>, <c>SetOnOrientationChangedCallback</c>, <c>GetRect</c>,
/// <c>IsOrientationRight</c>, <c>IsNeedResize</c>, <c>ResizePanel(go, clip)</c>, <c>ForceScreenSize(w)</c>, <c>ScreenFilling(w, fill)</c>,
/// static <c>GetScreenOrientation</c>, <c>SetScreenOrientation</c>, <c>GetPhoneState</c>, <c>SetPhoneState</c>,
/// <c>luaOnOrientationChanged</c>, the event <c>OnOrientationChanged</c>; enums <c>ScreenOrientation</c>, <c>ScreenResizeManager_PhoneState</c>.</item>
/// <item><c>UILabelHUD</c>, <c>Hud</c>, <c>UIFollowTarget</c>, <c>EmojiAnimationController</c>, <c>UIEffectRenderQueue</c>, <c>BindGuideObject</c>;
/// the shared lists <c>Vector3List</c>, <c>Vector2List</c>, <c>Color32List</c> (<c>Count</c>, <c>Get(i)</c>, <c>Set(i, v)</c>, <c>Add(v)</c>, <c>Clear()</c>, 0-based).</item>
/// </list>
/// </summary>
public static class UILuaBindings
{
    /// <summary>
    /// The list classes go in first, ahead of the label members that take and return them. A null
    /// state throws before anything is registered.
    /// </summary>
    public static void Register(LuaState lua)
    {
        ArgumentNullException.ThrowIfNull(lua);
        RegisterLists(lua);
        RegisterScreenResizeManager(lua);
        RegisterHud(lua);
        RegisterAddOns(lua);
    }

    private static void RegisterLists(LuaState lua)
    {
        // Each element type needs its own script class, because the closed generic types are
        // unrelated: a Vector2List passed where a Vector3List is expected fails the cast in
        // ApplyShadow.
        lua.RegisterClass<GrowList<Vector3>>("Vector3List")
            .Constructor(() => new GrowList<Vector3>())
            .Property("Count", l => l.Count)
            .Method("Get", (GrowList<Vector3> l, int i) => l.Get(i))
            .Method("Set", (GrowList<Vector3> l, int i, Vector3 v) => l.Set(i, v))
            .Method("Add", (GrowList<Vector3> l, Vector3 v) => l.Add(v))
            .Method("Clear", (GrowList<Vector3> l) => l.Clear());
        lua.RegisterClass<GrowList<Vector2>>("Vector2List")
            .Constructor(() => new GrowList<Vector2>())
            .Property("Count", l => l.Count)
            .Method("Get", (GrowList<Vector2> l, int i) => l.Get(i))
            .Method("Set", (GrowList<Vector2> l, int i, Vector2 v) => l.Set(i, v))
            .Method("Add", (GrowList<Vector2> l, Vector2 v) => l.Add(v))
            .Method("Clear", (GrowList<Vector2> l) => l.Clear());
        // Colours cross as Color with float channels but are stored as Color32 bytes, so Get and
        // Set convert and a value can come back slightly changed. For example 0.7 is 178.5 in
        // 255ths, which no byte can hold exactly.
        lua.RegisterClass<GrowList<Color32>>("Color32List")
            .Constructor(() => new GrowList<Color32>())
            .Property("Count", l => l.Count)
            .Method("Get", (GrowList<Color32> l, int i) => (Color)l.Get(i))
            .Method("Set", (GrowList<Color32> l, int i, Color v) => l.Set(i, v))
            .Method("Add", (GrowList<Color32> l, Color v) => l.Add(v))
            .Method("Clear", (GrowList<Color32> l) => l.Clear());
    }

    private static void RegisterScreenResizeManager(LuaState lua)
    {
        lua.RegisterEnum<ScreenOrientation>("ScreenOrientation");
        // A nested type gets a flat script name, with an underscore between the outer and inner
        // names; the rectangle class below follows the same pattern.
        lua.RegisterEnum<ScreenResizeManager.PhoneState>("ScreenResizeManager_PhoneState");
        // The rectangle crosses as an opaque object: its fields are not registered.
        lua.RegisterClass<ScreenResizeManager.Rect>("ScreenResizeManager_Rect");
        // Scripts can hear of orientation changes by three routes: the callback setter, the
        // luaOnOrientationChanged slot and the event. The slot holds one function and is passed by
        // ref to LuaReference.Replace, so it must stay a field; a property would not compile
        // there. The event takes many handlers, and its removal works only with a delegate equal
        // to the one that was added.
        lua.RegisterClass<ScreenResizeManager>("ScreenResizeManager")
            .Constructor(() => new ScreenResizeManager())
            .StaticProperty("Instance", () => ScreenResizeManager.Instance)
            .Method("SetOnOrientationChangedCallback", (ScreenResizeManager m, LuaFunction? f) => m.SetOnOrientationChangedCallback(f))
            .Method("GetRect", (ScreenResizeManager m) => m.GetRect())
            .Method("IsOrientationRight", (ScreenResizeManager m) => m.IsOrientationRight())
            .Method("IsNeedResize", (ScreenResizeManager m) => m.IsNeedResize())
            .Method("ResizePanel", (ScreenResizeManager m, GameObject? go, bool clip) => m.ResizePanel(go, clip))
            .Method("ForceScreenSize", (ScreenResizeManager m, UIWidget? w) => m.ForceScreenSize(w))
            .Method("ScreenFilling", (ScreenResizeManager m, UIWidget? w, int fill) => m.ScreenFilling(w, fill))
            .StaticMethod("GetScreenOrientation", () => ScreenResizeManager.GetScreenOrientation())
            .StaticMethod("SetScreenOrientation", (ScreenOrientation o) => ScreenResizeManager.SetScreenOrientation(o))
            .StaticMethod("GetPhoneState", () => ScreenResizeManager.GetPhoneState())
            .StaticMethod("SetPhoneState", (ScreenResizeManager.PhoneState s) => ScreenResizeManager.SetPhoneState(s))
            // A plain field write, as the scripts know it; the function it replaces is released.
            .Property("luaOnOrientationChanged", m => m.luaOnOrientationChanged,
                (m, f) => LuaReference.Replace(ref m.luaOnOrientationChanged, f))
            .Event<Action>("OnOrientationChanged", (m, h) => m.OnOrientationChanged += h, (m, h) => m.OnOrientationChanged -= h);
    }

    private static void RegisterHud(LuaState lua)
    {
        // Writing markChange goes through the setter that lists the label for the late update,
        // while _markChange writes the bare flag and lists nothing. While the flag is already
        // true, setting markChange to true returns early. Neither font property requests a
        // rebuild, so a script that swaps fonts has to mark the change or call GenerateMesh
        // itself. A value that is not a Font reaches trueTypeFont as null, which clears the
        // toolkit font too if a TrueType font was readable before.
        lua.RegisterClass<UILabelHUD>("UILabelHUD")
            .Method("GenerateMesh", (UILabelHUD l) => l.GenerateMesh())
            .RawMethod("ApplyShadow", 8, s =>
            {
                // Slot 1 is self and slots 2 to 8 are the arguments, matching the 8 given to
                // RawMethod. A nil and an object of the wrong type both end in the exception, and
                // the lists are checked before any of them is changed.
                var l = s.ToObject(1) as UILabelHUD ?? throw new LuaArgumentException("UILabelHUD expected as self");
                var v = s.ToObject(2) as GrowList<Vector3> ?? throw new LuaArgumentException("UILabelHUD.ApplyShadow: Vector3List expected");
                var u = s.ToObject(3) as GrowList<Vector2> ?? throw new LuaArgumentException("UILabelHUD.ApplyShadow: Vector2List expected");
                var c = s.ToObject(4) as GrowList<Color32> ?? throw new LuaArgumentException("UILabelHUD.ApplyShadow: Color32List expected");
                // The results land in the three lists. With four vertices, start 0 and end 4,
                // entries 0 to 3 are moved and recoloured and entries 4 to 7 are the unmoved
                // copies, so a further outline pass takes 4 and 8. A negative start counts as 0,
                // and end is cut to the shortest list.
                l.ApplyShadow(v.items, u.items, c.items, s.ToInt(5), s.ToInt(6), s.Get<float>(7), s.Get<float>(8));
                // Zero is the number of values returned to Lua.
                return 0;
            })
            .Method("ApplyOffset", (UILabelHUD l, GrowList<Vector3> v, int start) => l.ApplyOffset(v.items, start))
            .Property("verts", l => new GrowList<Vector3>(l.vertexList))
            .Property("uvs", l => new GrowList<Vector2>(l.uvList))
            .Property("colors", l => new GrowList<Color32>(l.colorList))
            .Property("text", l => l.text, (l, v) => l.text = v ?? "")
            .Property("bitmapFont", l => l.bitmapFont, (l, v) => l.bitmapFont = v)
            .Property("trueTypeFont", l => l.trueTypeFont as object, (l, v) => l.trueTypeFont = v as Font)
            .Property("alignment", l => l.alignment, (l, v) => l.alignment = v)
            .Property("fontSize", l => l.fontSize, (l, v) => l.fontSize = v)
            .Property("effectStyle", l => l.effectStyle, (l, v) => l.effectStyle = v)
            .Property("effectColor", l => l.effectColor, (l, v) => l.effectColor = v)
            .Property("effectDistance", l => l.effectDistance, (l, v) => l.effectDistance = v)
            .Property("markChange", l => l.markChange, (l, v) => l.markChange = v)
            .Property("_markChange", l => l._markChange, (l, v) => l._markChange = v)
            .Property("effectiveSpacingX", l => l.effectiveSpacingX)
            .Property("effectiveSpacingY", l => l.effectiveSpacingY);

        // Awake, Start and OnDestroy are script names for DoAwake, DoStart and DoDestroy, so a
        // script can run these steps itself.
        lua.RegisterClass<Hud>("Hud")
            .StaticMethod("CallUpdateAll", () => Hud.CallUpdateAll())
            .Method("CheckShow", (Hud h) => h.CheckShow())
            .Method("Awake", (Hud h) => h.DoAwake())
            .Method("Start", (Hud h) => h.DoStart())
            .Method("OnDestroy", (Hud h) => h.DoDestroy())
            .Property("target", h => h.target, (h, v) => h.target = v)
            .Property("gameCamera", h => h.gameCamera, (h, v) => h.gameCamera = v)
            .Property("uiCamera", h => h.uiCamera, (h, v) => h.uiCamera = v)
            .Property("isAutoUpdate", h => h.isAutoUpdate, (h, v) => h.isAutoUpdate = v);

        lua.RegisterClass<UIFollowTarget>("UIFollowTarget")
            .Method("SetTarget", (UIFollowTarget f, GameObject? go) => f.SetTarget(go))
            .Property("target", f => f.target, (f, v) => f.target = v)
            .Property("layer", f => f.layer, (f, v) => f.layer = v);

        // A nil text is passed on as null, unlike the label's text property above, which turns it
        // into an empty string.
        lua.RegisterClass<EmojiAnimationController>("EmojiAnimationController")
            .Method("SetEmojiText", (EmojiAnimationController c, string? content) => c.SetEmojiText(content));
    }

    private static void RegisterAddOns(LuaState lua)
    {
        // The method names must stay exactly as spelled here, since scripts look them up by these
        // strings. Assigning renderQ and calling UpdateRenderQ are separate routes into the
        // component, so one should not be swapped for the other without checking both.
        lua.RegisterClass<UIEffectRenderQueue>("UIEffectRenderQueue")
            .Method("RecaluatePanelDepth", (UIEffectRenderQueue e) => e.RecaluatePanelDepth())
            .Method("RecalculateEffectRegion", (UIEffectRenderQueue e) => e.RecalculateEffectRegion())
            .Method("UpdateRenderQ", (UIEffectRenderQueue e, int q) => e.UpdateRenderQ(q))
            .Property("renderQ", e => e.renderQ, (e, v) => e.renderQ = v)
            .Property("needClip", e => e.needClip, (e, v) => e.needClip = v)
            .Property("attachGameObject", e => e.attachGameObject, (e, v) => e.attachGameObject = v);

        lua.RegisterClass<BindGuideObject>("BindGuideObject")
            .Method("GetGuideId", (BindGuideObject b) => b.GetGuideId())
            .Property("guideId", b => b.guideId, (b, v) => b.guideId = v);
    }
}
