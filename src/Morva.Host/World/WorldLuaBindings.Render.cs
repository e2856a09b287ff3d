/*
 * Binds the render components, effect records and the Rect value type to Lua. Rect goes through
 * field marshalling and is copied as a table of four numbers; the others are registered as classes
 * whose lambdas act on the live object.
 */
using Morva.Engine;
using Morva.Lua;
using Morva.Render;

namespace Morva.Host.World;

public static partial class WorldLuaBindings
{
    /// <summary>The scene render components and the <c>Rect</c> value type ({x, y, width, height}).</summary>
    internal static void RegisterRender(LuaState lua)
    {
        // The name list, the switch and the f indexes must keep one order: {x=1, y=2, width=30,
        // height=40} arrives as f[0] to f[3] and goes back through indexes 0 to 3.
        LuaMarshal.RegisterFields(["x", "y", "width", "height"], (Rect r, int i) => i switch { 0 => r.x, 1 => r.y, 2 => r.width, _ => r.height },
            f => new Rect((float)f[0], (float)f[1], (float)f[2], (float)f[3]));
        lua.RegisterClass<AnimEffectInfo>("AnimEffectInfo")
            .Constructor((GameObject? go, string? path, int offset) => new AnimEffectInfo(go, path, offset))
            .Property("gameObject", i => i.gameObject, (i, v) => i.gameObject = v)
            .Property("path", i => i.path, (i, v) => i.path = v ?? "")
            .Property("offset", i => i.offset, (i, v) => i.offset = v);
        // The arrays are copied to lists on reading and back on writing, so changing a list a
        // script has read leaves the effect untouched until it is assigned again. Nil passes as
        // null.
        lua.RegisterClass<AnimEffect>("AnimEffect")
            .Property("animName", e => e.animName, (e, v) => e.animName = v ?? "")
            .Property("effectArray", e => e.effectArray?.ToList(), (e, v) => e.effectArray = v?.ToArray())
            .Property("soundArray", e => e.soundArray?.ToList(), (e, v) => e.soundArray = v?.ToArray())
            .Property("EffectLength", e => e.EffectLength, (e, v) => e.EffectLength = v)
            .Property("SoundLength", e => e.SoundLength, (e, v) => e.SoundLength = v);
        // The spelling SetBackgroudColor is part of the script interface, so correcting the string
        // would break callers.
        lua.RegisterClass<AttachCameraHandler>("AttachCameraHandler")
            .Method("NewAttachCamera", (AttachCameraHandler h, int mask, int depth) => h.NewAttachCamera(mask, depth))
            .Method("SetRect", (AttachCameraHandler h, Rect r) => h.SetRect(r))
            .Method("SetEnabled", (AttachCameraHandler h, bool on) => h.SetEnabled(on))
            .Method("SetFieldOfView", (AttachCameraHandler h, int fov) => h.SetFieldOfView(fov))
            .Method("SetBackgroudColor", (AttachCameraHandler h, Color c) => h.SetBackgroudColor(c))
            .Method("GetBackgroundColor", (AttachCameraHandler h) => h.GetBackgroundColor())
            .Property("camera", h => h.camera, (h, v) => h.camera = v)
            .Property("bgCamera", h => h.bgCamera, (h, v) => h.bgCamera = v)
            .Property("attachCameras", h => h.attachCameras, (h, v) => h.attachCameras = v ?? new List<Camera>());
        lua.RegisterClass<HolePaint>("HolePaint")
            .Property("mTexture", h => h.mTexture, (h, v) => h.mTexture = v);
        lua.RegisterClass<modelMaterialUp>("modelMaterialUp")
            .Method("ChageColor", (modelMaterialUp m, string? c) => m.ChageColor(c));
    }
}
