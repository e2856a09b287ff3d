using Morva.Engine;
using Morva.Lua;
using Morva.Render;
using Morva.Widgets;

namespace Morva.Scripting;

/// <summary>
/// The scene and toolkit classes as the scripts see them, registered once per state before scripts run
/// (bases first, so members are inherited). Main thread.
/// <list type="bullet">
/// <item><c>Object</c>: <c>name</c>; <c>Object.Destroy(o)</c>, <c>Object.DestroyImmediate(o)</c>, <c>Object.Instantiate(go)</c>,
/// <c>Object.DontDestroyOnLoad(o)</c>. A destroyed object reaches Lua as nil.</item>
/// <item><c>GameObject</c>: <c>GameObject.New(name)</c>, <c>GameObject.Find(path)</c>, <c>activeSelf</c>, <c>activeInHierarchy</c>,
/// <c>SetActive(b)</c>, <c>layer</c>, <c>tag</c>, <c>transform</c>, <c>GetComponent(typeName)</c>, <c>AddComponent(typeName)</c>,
/// <c>GetComponentInChildren(typeName[, includeInactive])</c>.</item>
/// <item><c>Component</c>: <c>gameObject</c>, <c>transform</c>, <c>GetComponent(typeName)</c>; <c>Behaviour</c>: <c>enabled</c>,
/// <c>isActiveAndEnabled</c>.</item>
/// <item><c>Transform</c>: <c>parent</c> (read-write), <c>childCount</c>, <c>GetChild(i)</c>, <c>Find(path)</c> (inactive children
/// too), <c>SetParent(t[, worldPositionStays])</c>, <c>localPosition</c>, <c>position</c>, <c>localScale</c>,
/// <c>localEulerAngles</c>, <c>eulerAngles</c>, <c>GetSiblingIndex()</c>, <c>SetSiblingIndex(i)</c>, <c>SetAsFirstSibling()</c>,
/// <c>SetAsLastSibling()</c>, <c>DetachChildren()</c>. Vectors are tables {x=, y=, z=}, colours {r=, g=, b=, a=}.</item>
/// <item>The toolkit: see <see cref="RegisterToolkit"/>.</item>
/// </list>
/// </summary>
public static partial class PlatformLua
{
    /// <summary>Registers the scene classes, then the toolkit's.</summary>
    public static void Register(LuaState lua)
    {
        ArgumentNullException.ThrowIfNull(lua);
        RegisterEngine(lua);
        RegisterToolkit(lua);
    }

    /// <summary>Object, GameObject, Component, Behaviour and Transform.</summary>
    public static void RegisterEngine(LuaState lua)
    {
        ArgumentNullException.ThrowIfNull(lua);
        lua.RegisterClass<EngineObject>("Object")
            .Property("name", o => o.name, (o, v) => o.name = v ?? "")
            .StaticMethod("Destroy", (EngineObject? o) => EngineObject.Destroy(o))
            .StaticMethod("Destroy", (EngineObject? o, float delay) => EngineObject.Destroy(o, delay))
            .StaticMethod("DestroyImmediate", (EngineObject? o) => EngineObject.DestroyImmediate(o))
            .StaticMethod("DontDestroyOnLoad", (EngineObject? o) => EngineObject.DontDestroyOnLoad(o))
            .StaticMethod("Instantiate", (GameObject? go) => go is null ? null : EngineObject.Instantiate(go))
            .StaticMethod("Instantiate", (GameObject? go, Transform? parent) => go is null ? null : EngineObject.Instantiate(go, parent, false))
            .Method("ToString", (EngineObject o) => o.ToString());

        lua.RegisterClass<GameObject>("GameObject")
            .Constructor(() => new GameObject())
            .Constructor((string? name) => new GameObject(name ?? "New Game Object"))
            .StaticMethod("Find", (string? path) => path is null ? null : GameObject.Find(path))
            .Property("activeSelf", g => g.activeSelf)
            .Property("activeInHierarchy", g => g.activeInHierarchy)
            .Method("SetActive", (GameObject g, bool active) => g.SetActive(active))
            .Property("layer", g => g.layer, (g, v) => g.layer = Math.Clamp(v, 0, 31))
            .Property("tag", g => g.tag, (g, v) => g.tag = v ?? "")
            .Property("transform", g => g.transform)
            .Property("gameObject", g => g)
            .Method("GetComponent", (GameObject g, string? type) => type is null ? null : g.GetComponent(type))
            .Method("AddComponent", (GameObject g, string? type) => type is null ? null : g.AddComponent(type))
            .Method("GetComponentInChildren", (GameObject g, string? type) => FindInChildren(g, type, false))
            .Method("GetComponentInChildren", (GameObject g, string? type, bool inactive) => FindInChildren(g, type, inactive));

        lua.RegisterClass<Component>("Component")
            .Property("gameObject", c => c.gameObject)
            .Property("transform", c => c.transform)
            .Method("GetComponent", (Component c, string? type) => type is null ? null : c.gameObject.GetComponent(type));

        lua.RegisterClass<Behaviour>("Behaviour")
            .Property("enabled", b => b.enabled, (b, v) => b.enabled = v)
            .Property("isActiveAndEnabled", b => b.isActiveAndEnabled);

        lua.RegisterClass<Transform>("Transform")
            .Property("parent", t => t.parent, (t, p) => t.SetParent(p, true))
            .Property("childCount", t => t.childCount)
            .Property("root", t => t.root)
            .Method("GetChild", (Transform t, int i) => i >= 0 && i < t.childCount ? t.GetChild(i) : null)
            .Method("Find", (Transform t, string? path) => path is null ? null : t.Find(path))
            .Method("SetParent", (Transform t, Transform? p) => t.SetParent(p, true))
            .Method("SetParent", (Transform t, Transform? p, bool stays) => t.SetParent(p, stays))
            .Property("localPosition", t => t.localPosition, (t, v) => t.localPosition = v)
            .Property("position", t => t.position, (t, v) => t.position = v)
            .Property("localScale", t => t.localScale, (t, v) => t.localScale = v)
            .Property("localEulerAngles", t => t.localEulerAngles, (t, v) => t.localEulerAngles = v)
            .Property("eulerAngles", t => t.eulerAngles, (t, v) => t.eulerAngles = v)
            .Method("GetSiblingIndex", (Transform t) => t.GetSiblingIndex())
            .Method("SetSiblingIndex", (Transform t, int i) => t.SetSiblingIndex(i))
            .Method("SetAsFirstSibling", (Transform t) => t.SetAsFirstSibling())
            .Method("SetAsLastSibling", (Transform t) => t.SetAsLastSibling())
            .Method("DetachChildren", (Transform t) => t.DetachChildren());
    }

    private static Component? FindInChildren(GameObject g, string? type, bool includeInactive)
    {
        if (type is null) return null;
        var own = g.GetComponent(type);
        if (own is not null && (includeInactive || g.activeInHierarchy)) return own;
        foreach (var t in g.GetComponentsInChildren<Transform>(includeInactive))
        {
            var c = t.gameObject.GetComponent(type);
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// A listener list as a Lua event: <c>obj.name:Add(fn)</c> and <c>obj.name:Remove(fn)</c>. Controls register
    /// their lists with it (a button's <c>onClick</c>, a toggle's <c>onChange</c>).
    /// </summary>
    public static LuaClassBuilder<T> ListenerList<T>(this LuaClassBuilder<T> builder, string name, Func<T, UIListenerList> list) where T : class
    {
        ArgumentNullException.ThrowIfNull(builder);
        return builder.Event<Action>(name, (o, h) => list(o).Add(h), (o, h) => list(o).Remove(h));
    }

    private static void RegisterDelegates(LuaState lua)
    {
        lua.RegisterDelegate<Action>(null, f => () => f.Call());
        lua.RegisterDelegate<UIPanel.OnClippingMoved>("UIPanel_OnClippingMoved", f => p => f.Call(p));
    }

    private static Texture? AsTexture(object? o) => o as Texture;

    private static Font? AsFont(object? o) => o as Font;
}
