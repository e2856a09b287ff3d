/*
 * Publishes the widget toolkit to Lua: rectangles, widgets, sprites, labels, panels, roots,
 * atlases, fonts, the UI camera and the static helpers. RegisterToolkit is the public entry; it
 * sets up delegates and enumerations, registers the general widget classes, then hands the same
 * LuaState to RegisterLabel, RegisterPanelAndRoot, RegisterStatics and RegisterControls. The scene
 * classes must be registered before it runs. Each member is a lambda evaluated when a script
 * touches it, so scripts see current values and not a snapshot. Methods with many arguments are
 * bound as raw functions that read the Lua stack by position.
 */
using Morva.Engine;
using Morva.Lua;
using Morva.Render;
using Morva.Widgets;

namespace Morva.Scripting;

public static partial class PlatformLua
{
    /// <summary>
    /// The toolkit classes (register the scene classes first). Enumerations are tables of numbers:
    /// <c>UIWidget_Pivot</c>, <c>UISprite_Type</c>, <c>UILabel_Overflow</c>, <c>UILabel_Effect</c>, <c>UIPanel_Clipping</c>,
    /// <c>UIPanel_RenderQueue</c>, <c>UIRect_AnchorUpdate</c>, <c>TextAlignment</c>, <c>FontStyle</c>.
    /// <list type="bullet">
    /// <item><c>UIRect</c>: <c>alpha</c>, <c>finalAlpha</c>, <c>updateAnchors</c>, <c>SetAnchor(go)</c>,
    /// <c>SetAnchor(go, left, bottom, right, top)</c>, <c>UpdateAnchors()</c>, <c>ResetAndUpdateAnchors()</c>, <c>isAnchored</c>.</item>
    /// <item><c>UIWidget</c>: <c>depth</c>, <c>width</c>, <c>height</c>, <c>color</c>, <c>pivot</c>, <c>isVisible</c>,
    /// <c>autoResizeBoxCollider</c>, <c>panel</c>, <c>SetRect(x, y, w, h)</c>, <c>SetDimensions(w, h)</c>, <c>MarkAsChanged()</c>,
    /// <c>ResizeCollider()</c>, <c>MakePixelPerfect()</c>, <c>localSize</c>.</item>
    /// <item><c>UISprite</c> (base <c>UISpriteBase</c>: <c>type</c>, <c>fillAmount</c>, <c>invert</c>): <c>atlas</c>, <c>spriteName</c>, <c>isValid</c>.
    /// <c>UITexture</c>: <c>mainTexture</c>, <c>material</c>.</item>
    /// <item><c>UILabel</c>: <c>text</c>, <c>bitmapFont</c> (also <c>font</c>), <c>trueTypeFont</c>, <c>fontSize</c>, <c>fontStyle</c>,
    /// <c>bold</c>, <c>alignment</c>, <c>overflowMethod</c>, <c>effectStyle</c>, <c>effectColor</c>, <c>effectDistance</c>,
    /// <c>spacingX</c>, <c>spacingY</c>, <c>maxLineCount</c>, <c>supportEncoding</c>, <c>applyGradient</c>, <c>gradientTop</c>,
    /// <c>gradientBottom</c>, <c>scale</c>, <c>printedSize</c>, <c>processedText</c>, <c>ProcessText()</c>.</item>
    /// <item><c>UIPanel</c>: <c>depth</c>, <c>clipping</c>, <c>clipOffset</c>, <c>baseClipRegion</c> {x=, y=, z=width, w=height},
    /// <c>clipSoftness</c>, <c>renderQueue</c>, <c>startingRenderQueue</c>, <c>onClipMove</c> (a function or nil),
    /// <c>SetRect(cx, cy, w, h)</c>, <c>IsVisible(worldPoint)</c>, <c>parentPanel</c>; <c>UIPanel.Find(transform)</c>,
    /// <c>UIPanel.RebuildAllDrawCalls()</c>.</item>
    /// <item><c>UIRoot</c>: <c>manualHeight</c>, <c>activeHeight</c>, <c>pixelSizeAdjustment</c>; <c>UIRoot.GetPixelSizeAdjustment(go)</c>.</item>
    /// <item><c>UICamera</c> (static): <c>selectedObject</c> (read-write), <c>hoveredObject</c>, <c>currentCamera</c>, <c>eventHandler</c>,
    /// <c>lastHitObject</c>, <c>lastHitPoint</c>, <c>lastEventPosition</c>, <c>isDragging</c>; instance <c>eventReceiverMask</c>,
    /// <c>rangeDistance</c>.</item>
    /// <item><c>UITools</c> (static): <c>AddChild(parent, template)</c>, <c>AddChild(parent)</c>, <c>AdjustDepth(go, delta)</c>,
    /// <c>AddWidgetCollider(go)</c>, <c>CalculateRaycastDepth(go)</c> (nil without a widget), <c>CalculateNextDepth(go)</c>,
    /// <c>StripSymbols(text)</c>, <c>DestroyChildren(transform)</c>, <c>FirstActivePanel(go)</c>.</item>
    /// <item><c>TextPrinter</c> (static): every setting read-write (<c>fontSize</c>, <c>fontScale</c>, <c>rectWidth</c>, …,
    /// <c>emojiFont</c>, <c>emojiScale</c>, <c>maxEmojiHeight</c>, <c>textBold</c>), <c>finalLineHeight</c>, <c>trueLineHeight</c>,
    /// <c>Update()</c>, <c>CalculatePrintedSize(text)</c>, <c>StripSymbols(text)</c>, <c>EncodeColor(colour)</c>.</item>
    /// <item><c>UIAtlas</c>: <c>spriteMaterial</c>, <c>texture</c>, <c>alphaTextue</c>, <c>replacement</c>, <c>GetListOfSprites()</c>.
    /// <c>UIFont</c>: <c>defaultSize</c>, <c>isDynamic</c>, <c>dynamicFont</c>, <c>emojiFont</c>, <c>replacement</c>, <c>atlas</c>,
    /// <c>MarkAsChanged()</c>.</item>
    /// </list>
    /// </summary>
    public static void RegisterToolkit(LuaState lua)
    {
        // Checked before anything is registered, so a null state fails with a clear exception at
        // the entry. The private helpers below do no check of their own and rely on this one.
        ArgumentNullException.ThrowIfNull(lua);
        // Runs ahead of every class registration in this method, including classes with callback
        // properties such as onClipMove on UIPanel. Keep it first when adding classes.
        RegisterDelegates(lua);
        // The Lua names don't always follow the C# types: UISpriteBase.Type is published as
        // UISprite_Type and TextPrinter.Alignment as TextAlignment. Scripts depend on the strings,
        // so a C# rename should leave them alone.
        lua.RegisterEnum<UIWidget.Pivot>("UIWidget_Pivot");
        lua.RegisterEnum<UISpriteBase.Type>("UISprite_Type");
        lua.RegisterEnum<UILabel.Overflow>("UILabel_Overflow");
        lua.RegisterEnum<UILabel.Effect>("UILabel_Effect");
        lua.RegisterEnum<UIPanel.Clipping>("UIPanel_Clipping");
        lua.RegisterEnum<UIPanel.RenderQueue>("UIPanel_RenderQueue");
        lua.RegisterEnum<UIRect.AnchorUpdate>("UIRect_AnchorUpdate");
        lua.RegisterEnum<TextPrinter.Alignment>("TextAlignment");
        lua.RegisterEnum<FontStyle>("FontStyle");

        // SetAnchor is registered twice under one name. The typed form takes only the target
        // object, and the raw form covers the call with four offsets, where the 6 counts self, the
        // target and those offsets. finalAlpha and isAnchored have no setter, so scripts influence
        // them only through other members.
        lua.RegisterClass<UIRect>("UIRect")
            .Property("alpha", r => r.alpha, (r, v) => r.alpha = v)
            .Property("finalAlpha", r => r.finalAlpha)
            .Property("updateAnchors", r => r.updateAnchors, (r, v) => r.updateAnchors = v)
            .Property("isAnchored", r => r.isAnchored)
            .Method("SetAnchor", (UIRect r, GameObject? go) => r.SetAnchor(go))
            .RawMethod("SetAnchor", 6, s =>
            {
                // Stack slot 1 holds the object before the colon in a Lua method call. The cast
                // gives null both for nil and for an object of another type, so either mistake
                // raises a Lua argument error instead of a null reference further on.
                var r = s.ToObject(1) as UIRect ?? throw new LuaArgumentException("UIRect expected as self");
                // Slots 3 to 6 are left, bottom, right and top, so r:SetAnchor(go, 10, 20, -10,
                // -20) reads 10, 20, -10 and -20 in that order. The target in slot 2 is not
                // enforced as self is: nil or a different type arrives as null and is passed on.
                r.SetAnchor(s.ToObject(2) as GameObject, s.Get<int>(3), s.Get<int>(4), s.Get<int>(5), s.Get<int>(6));
                // Zero is the number of results, as in Lua's convention for native functions;
                // nothing was pushed onto the stack.
                return 0;
            })
            .Method("UpdateAnchors", (UIRect r) => r.UpdateAnchors())
            .Method("ResetAndUpdateAnchors", (UIRect r) => r.ResetAndUpdateAnchors())
            .Method("MarkAsChanged", (UIRect r) => r.MarkAsChanged());

        // Width and height can be set one at a time, or together through SetDimensions. SetRect is
        // raw because it takes four numbers besides self, which makes the 5 in its registration.
        // MarkAsChanged is not repeated here because it is registered under UIRect above.
        lua.RegisterClass<UIWidget>("UIWidget")
            .Property("depth", w => w.depth, (w, v) => w.depth = v)
            .Property("width", w => w.width, (w, v) => w.width = v)
            .Property("height", w => w.height, (w, v) => w.height = v)
            .Property("color", w => w.color, (w, v) => w.color = v)
            .Property("pivot", w => w.pivot, (w, v) => w.pivot = v)
            .Property("isVisible", w => w.isVisible)
            .Property("localSize", w => w.localSize)
            .Property("autoResizeBoxCollider", w => w.autoResizeBoxCollider, (w, v) => w.autoResizeBoxCollider = v)
            .Property("panel", w => w.panel)
            .RawMethod("SetRect", 5, s =>
            {
                // A call written with a dot in place of the colon puts the first number in slot 1,
                // and the cast then fails with this error before the widget is touched.
                var w = s.ToObject(1) as UIWidget ?? throw new LuaArgumentException("UIWidget expected as self");
                // Slots 2 to 5 are x, y, width and height, read as floats so that fractional
                // positions survive, unlike the integer offsets of SetAnchor.
                w.SetRect(s.Get<float>(2), s.Get<float>(3), s.Get<float>(4), s.Get<float>(5));
                return 0;
            })
            .Method("SetDimensions", (UIWidget w, int width, int height) => w.SetDimensions(width, height))
            .Method("ResizeCollider", (UIWidget w) => w.ResizeCollider())
            .Method("MakePixelPerfect", (UIWidget w) => w.MakePixelPerfect());

        // Fill and type settings are registered at this level and not repeated under UISprite
        // below. fillAmount is handed over without clamping, so any limit on its range has to come
        // from the sprite class.
        lua.RegisterClass<UISpriteBase>("UISpriteBase")
            .Property("type", s => s.type, (s, v) => s.type = v)
            .Property("fillAmount", s => s.fillAmount, (s, v) => s.fillAmount = v)
            .Property("invert", s => s.invert, (s, v) => s.invert = v);

        // A nil spriteName is stored as an empty string, so scripts can clear the name with nil
        // and the sprite doesn't receive null through this route. isValid is read-only and is
        // asked of the sprite on each access.
        lua.RegisterClass<UISprite>("UISprite")
            .Property("atlas", s => s.atlas, (s, v) => s.atlas = v)
            .Property("spriteName", s => s.spriteName, (s, v) => s.spriteName = v ?? "")
            .Property("isValid", s => s.isValid);

        // mainTexture crosses the boundary as a plain object, so the setter receives whatever the
        // script supplied and AsTexture turns it into the type the widget expects. material has a
        // matching type on both sides and needs no conversion.
        lua.RegisterClass<UITexture>("UITexture")
            .Property("mainTexture", t => t.mainTexture as object, (t, v) => t.mainTexture = AsTexture(v))
            .Property("material", t => t.material, (t, v) => t.material = v);

        // The remaining classes are split by theme, and all of these calls come after UIRect and
        // UIWidget have been registered. A new class that builds on those two belongs after them
        // as well.
        RegisterLabel(lua);
        RegisterPanelAndRoot(lua);
        RegisterStatics(lua);
        // RegisterControls is a partial void method with no access modifier, so C# lets it go
        // without a body and then drops this call silently. A successful build alone therefore
        // doesn't prove that the controls were registered.
        RegisterControls(lua);
    }

    /// <summary>The controls and layout classes (buttons, toggles, inputs, scroll views, grids, tweens), in their own file.</summary>
    static partial void RegisterControls(LuaState lua);

    private static void RegisterLabel(LuaState lua)
    {
        // font and bitmapFont are two names for the same C# property, so setting either changes
        // what both return. A nil text becomes an empty string. trueTypeFont travels as a plain
        // object and passes through AsFont when assigned, while printedSize and processedText are
        // results and can only be read.
        lua.RegisterClass<UILabel>("UILabel")
            .Property("text", l => l.text, (l, v) => l.text = v ?? "")
            .Property("bitmapFont", l => l.bitmapFont, (l, v) => l.bitmapFont = v)
            .Property("font", l => l.bitmapFont, (l, v) => l.bitmapFont = v)
            .Property("trueTypeFont", l => l.trueTypeFont as object, (l, v) => l.trueTypeFont = AsFont(v))
            .Property("fontSize", l => l.fontSize, (l, v) => l.fontSize = v)
            .Property("fontStyle", l => l.fontStyle, (l, v) => l.fontStyle = v)
            .Property("bold", l => l.bold, (l, v) => l.bold = v)
            .Property("alignment", l => l.alignment, (l, v) => l.alignment = v)
            .Property("overflowMethod", l => l.overflowMethod, (l, v) => l.overflowMethod = v)
            .Property("effectStyle", l => l.effectStyle, (l, v) => l.effectStyle = v)
            .Property("effectColor", l => l.effectColor, (l, v) => l.effectColor = v)
            .Property("effectDistance", l => l.effectDistance, (l, v) => l.effectDistance = v)
            .Property("spacingX", l => l.spacingX, (l, v) => l.spacingX = v)
            .Property("spacingY", l => l.spacingY, (l, v) => l.spacingY = v)
            .Property("maxLineCount", l => l.maxLineCount, (l, v) => l.maxLineCount = v)
            .Property("supportEncoding", l => l.supportEncoding, (l, v) => l.supportEncoding = v)
            .Property("applyGradient", l => l.applyGradient, (l, v) => l.applyGradient = v)
            .Property("gradientTop", l => l.gradientTop, (l, v) => l.gradientTop = v)
            .Property("gradientBottom", l => l.gradientBottom, (l, v) => l.gradientBottom = v)
            .Property("scale", l => l.scale, (l, v) => l.scale = v)
            .Property("printedSize", l => l.printedSize)
            .Property("processedText", l => l.processedText)
            .Method("ProcessText", (UILabel l) => l.ProcessText());
    }

    private static void RegisterPanelAndRoot(LuaState lua)
    {
        // onClipMove is a plain property, so a new function replaces the old one and nil removes
        // it. baseClipRegion can be assigned, whereas finalClipRegion can only be read. Find
        // accepts nil and leaves the answer to UIPanel, and RebuildAllDrawCalls needs no instance
        // because it is called on the class.
        lua.RegisterClass<UIPanel>("UIPanel")
            .Property("depth", p => p.depth, (p, v) => p.depth = v)
            .Property("clipping", p => p.clipping, (p, v) => p.clipping = v)
            .Property("clipOffset", p => p.clipOffset, (p, v) => p.clipOffset = v)
            .Property("baseClipRegion", p => p.baseClipRegion, (p, v) => p.baseClipRegion = v)
            .Property("finalClipRegion", p => p.finalClipRegion)
            .Property("clipSoftness", p => p.clipSoftness, (p, v) => p.clipSoftness = v)
            .Property("renderQueue", p => p.renderQueue, (p, v) => p.renderQueue = v)
            .Property("startingRenderQueue", p => p.startingRenderQueue, (p, v) => p.startingRenderQueue = v)
            .Property("onClipMove", p => p.onClipMove, (p, v) => p.onClipMove = v)
            .Property("parentPanel", p => p.parentPanel)
            .RawMethod("SetRect", 5, s =>
            {
                // The same guard as in the raw methods above: nil or an object that is not a
                // UIPanel stops here with a Lua error.
                var p = s.ToObject(1) as UIPanel ?? throw new LuaArgumentException("UIPanel expected as self");
                // Same slot order as the widget's SetRect, but slots 2 and 3 are documented as the
                // centre of the panel, so numbers can't be copied from one call to the other
                // without checking.
                p.SetRect(s.Get<float>(2), s.Get<float>(3), s.Get<float>(4), s.Get<float>(5));
                return 0;
            })
            .Method("IsVisible", (UIPanel p, Vector3 world) => p.IsVisible(world))
            .StaticMethod("Find", (Transform? t) => UIPanel.Find(t))
            .StaticMethod("RebuildAllDrawCalls", () => UIPanel.RebuildAllDrawCalls());

        // Only manualHeight can be changed from Lua; activeHeight and pixelSizeAdjustment are read
        // from the root at each access. The static GetPixelSizeAdjustment starts from any object,
        // and a nil one is forwarded to UIRoot.
        lua.RegisterClass<UIRoot>("UIRoot")
            .Property("manualHeight", r => r.manualHeight, (r, v) => r.manualHeight = v)
            .Property("activeHeight", r => r.activeHeight)
            .Property("pixelSizeAdjustment", r => r.pixelSizeAdjustment)
            .StaticMethod("GetPixelSizeAdjustment", (GameObject? go) => UIRoot.GetPixelSizeAdjustment(go));

        // Both textures are exposed as plain objects and are read-only, so a script changes an
        // atlas's look through spriteMaterial or replacement. The spelling alphaTextue is the name
        // scripts must use, and it matches the C# member, so the two have to stay in step.
        lua.RegisterClass<UIAtlas>("UIAtlas")
            .Property("spriteMaterial", a => a.spriteMaterial, (a, v) => a.spriteMaterial = v)
            .Property("texture", a => a.texture as object)
            .Property("alphaTextue", a => a.alphaTextue as object)
            .Property("replacement", a => a.replacement, (a, v) => a.replacement = v)
            .Method("GetListOfSprites", (UIAtlas a) => a.GetListOfSprites());

        // dynamicFont uses the same AsFont conversion as the label's trueTypeFont, so both accept
        // the same kinds of script value. isDynamic can only be read.
        lua.RegisterClass<UIFont>("UIFont")
            .Property("defaultSize", f => f.defaultSize, (f, v) => f.defaultSize = v)
            .Property("isDynamic", f => f.isDynamic)
            .Property("dynamicFont", f => f.dynamicFont as object, (f, v) => f.dynamicFont = AsFont(v))
            .Property("emojiFont", f => f.emojiFont, (f, v) => f.emojiFont = v)
            .Property("replacement", f => f.replacement, (f, v) => f.replacement = v)
            .Property("atlas", f => f.atlas, (f, v) => f.atlas = v)
            .Method("MarkAsChanged", (UIFont f) => f.MarkAsChanged());
    }

    /// <summary>
    /// Covers state and helpers reached through a class name instead of an object. The values
    /// behind them are shared by the whole program, so a write from one script is seen by other
    /// scripts and by C# code alike.
    /// </summary>
    private static void RegisterStatics(LuaState lua)
    {
        // Registered as an ordinary class because eventReceiverMask and rangeDistance belong to a
        // camera instance; the rest is static. Of the static values only selectedObject can be
        // assigned. lastHitObject and lastHitPoint each pull one field out of lastHit, so scripts
        // don't need the hit type itself.
        lua.RegisterClass<UICamera>("UICamera")
            .Property("eventReceiverMask", c => c.eventReceiverMask, (c, v) => c.eventReceiverMask = v)
            .Property("rangeDistance", c => c.rangeDistance, (c, v) => c.rangeDistance = v)
            .StaticProperty("selectedObject", () => UICamera.selectedObject, v => UICamera.selectedObject = v)
            .StaticProperty("hoveredObject", () => UICamera.hoveredObject)
            .StaticProperty("currentCamera", () => UICamera.currentCamera)
            .StaticProperty("eventHandler", () => UICamera.eventHandler)
            .StaticProperty("lastHitObject", () => UICamera.lastHit.gameObject)
            .StaticProperty("lastHitPoint", () => UICamera.lastHit.point)
            .StaticProperty("lastEventPosition", () => UICamera.lastEventPosition)
            .StaticProperty("isDragging", () => UICamera.isDragging);

        // CalculateRaycastDepth may yield no value, and that becomes nil, which a script can tell
        // apart from a real depth of 0. A depth of 7 is cast to double, Lua's usual number type,
        // and then to object so both branches share a type. CalculateNextDepth gives 0 for nil,
        // and the one-argument AddChild gives nil for a nil parent, while the two-argument form
        // forwards nil on either side.
        lua.RegisterStaticClass("UITools")
            .StaticMethod("AddChild", (GameObject? parent, GameObject? template) => UITools.AddChild(parent, template))
            .StaticMethod("AddChild", (GameObject? parent) => parent is null ? null : UITools.AddChild(parent))
            .StaticMethod("AdjustDepth", (GameObject? go, int delta) => UITools.AdjustDepth(go, delta))
            .StaticMethod("AddWidgetCollider", (GameObject? go) => UITools.AddWidgetCollider(go))
            .StaticMethod("CalculateRaycastDepth", (GameObject? go) => UITools.CalculateRaycastDepth(go) is { } d ? (object)(double)d : null)
            .StaticMethod("CalculateNextDepth", (GameObject? go) => go is null ? 0 : UITools.CalculateNextDepth(go))
            .StaticMethod("StripSymbols", (string? text) => UITools.StripSymbols(text))
            .StaticMethod("DestroyChildren", (Transform? t) => UITools.DestroyChildren(t))
            .StaticMethod("FirstActivePanel", (GameObject? go) => UITools.FirstActivePanel(go));

        // These settings are static and stay in force until something writes them again, so a
        // script should set what it depends on before measuring text and not assume earlier
        // values. finalLineHeight and trueLineHeight have no setter. dynamicFont goes through
        // AsFont like the other font properties, and StripSymbols here calls TextPrinter's own
        // method, separate from the entry of that name under UITools.
        lua.RegisterStaticClass("TextPrinter")
            .StaticProperty("fontSize", () => TextPrinter.fontSize, v => TextPrinter.fontSize = v)
            .StaticProperty("fontScale", () => TextPrinter.fontScale, v => TextPrinter.fontScale = v)
            .StaticProperty("fontStyle", () => TextPrinter.fontStyle, v => TextPrinter.fontStyle = v)
            .StaticProperty("pixelDensity", () => TextPrinter.pixelDensity, v => TextPrinter.pixelDensity = v)
            .StaticProperty("rectWidth", () => TextPrinter.rectWidth, v => TextPrinter.rectWidth = v)
            .StaticProperty("rectHeight", () => TextPrinter.rectHeight, v => TextPrinter.rectHeight = v)
            .StaticProperty("regionWidth", () => TextPrinter.regionWidth, v => TextPrinter.regionWidth = v)
            .StaticProperty("regionHeight", () => TextPrinter.regionHeight, v => TextPrinter.regionHeight = v)
            .StaticProperty("alignment", () => TextPrinter.alignment, v => TextPrinter.alignment = v)
            .StaticProperty("gradient", () => TextPrinter.gradient, v => TextPrinter.gradient = v)
            .StaticProperty("gradientTop", () => TextPrinter.gradientTop, v => TextPrinter.gradientTop = v)
            .StaticProperty("gradientBottom", () => TextPrinter.gradientBottom, v => TextPrinter.gradientBottom = v)
            .StaticProperty("encoding", () => TextPrinter.encoding, v => TextPrinter.encoding = v)
            .StaticProperty("premultiply", () => TextPrinter.premultiply, v => TextPrinter.premultiply = v)
            .StaticProperty("symbolStyle", () => TextPrinter.symbolStyle, v => TextPrinter.symbolStyle = v)
            .StaticProperty("maxLines", () => TextPrinter.maxLines, v => TextPrinter.maxLines = v)
            .StaticProperty("spacingX", () => TextPrinter.spacingX, v => TextPrinter.spacingX = v)
            .StaticProperty("spacingY", () => TextPrinter.spacingY, v => TextPrinter.spacingY = v)
            .StaticProperty("tint", () => TextPrinter.tint, v => TextPrinter.tint = v)
            .StaticProperty("bitmapFont", () => TextPrinter.bitmapFont, v => TextPrinter.bitmapFont = v)
            .StaticProperty("dynamicFont", () => TextPrinter.dynamicFont as object, v => TextPrinter.dynamicFont = AsFont(v))
            .StaticProperty("emojiFont", () => TextPrinter.emojiFont, v => TextPrinter.emojiFont = v)
            .StaticProperty("emojiScale", () => TextPrinter.emojiScale, v => TextPrinter.emojiScale = v)
            .StaticProperty("maxEmojiHeight", () => TextPrinter.maxEmojiHeight, v => TextPrinter.maxEmojiHeight = v)
            .StaticProperty("textBold", () => TextPrinter.textBold, v => TextPrinter.textBold = v)
            .StaticProperty("finalLineHeight", () => TextPrinter.finalLineHeight)
            .StaticProperty("trueLineHeight", () => TextPrinter.trueLineHeight)
            .StaticMethod("Update", () => TextPrinter.Update())
            .StaticMethod("CalculatePrintedSize", (string? text) => TextPrinter.CalculatePrintedSize(text))
            .StaticMethod("StripSymbols", (string? text) => TextPrinter.StripSymbols(text))
            .StaticMethod("EncodeColor", (Color c) => TextPrinter.EncodeColor(c));
    }
}
