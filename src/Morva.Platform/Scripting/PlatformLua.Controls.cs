/*
 * Exposes the UI controls to Lua by registering enums, delegate adapters and classes on the
 * LuaState it is given. RegisterControls is the way in: it registers the delegate adapters first,
 * then enums and most controls, and hands over to helpers for text input, listener slots and
 * layout. Each class gets a chain of names paired with lambdas, so a script's read, write or call
 * ends in a plain C# access on the control. In the other direction, a Lua function put in a
 * callback slot is wrapped as a C# delegate. No state is kept here beyond what goes into the
 * LuaState.
 */
using Morva.Engine;
using Morva.Lua;
using Morva.Widgets;

namespace Morva.Scripting;

public static partial class PlatformLua
{
    /// <summary>
    /// The controls. Listener lists are events (<c>btn.onClick:Add(fn)</c>, <c>:Remove(fn)</c>); single-slot
    /// callbacks are read-write function properties (assigning nil empties them). Each control's static
    /// <c>current</c> is the control whose listeners are running. Enumerations: <c>UIInput_Validation</c>,
    /// <c>UIInput_InputType</c>, <c>UIInput_KeyboardType</c>, <c>UIInput_OnReturnKey</c>, <c>UIProgressBar_FillDirection</c>,
    /// <c>UIButton_State</c>.
    /// <list type="bullet">
    /// <item><c>UIButton</c>: <c>onClick</c> (event), <c>isEnabled</c>, <c>tweenTarget</c>, <c>defaultColor</c>, <c>hover</c>,
    /// <c>pressed</c>, <c>disabledColor</c>, <c>useStateTints</c>, <c>state</c>, <c>SetState(s)</c>; <c>UIButton.current</c>.</item>
    /// <item><c>UIEventTrigger</c>: events <c>onClick</c>, <c>onDoubleClick</c>, <c>onPress</c>, <c>onRelease</c>, <c>onHoverOver</c>,
    /// <c>onHoverOut</c>, <c>onSelect</c>, <c>onDeselect</c>, <c>onDragStart</c>, <c>onDragEnd</c>; <c>enabled</c> switches it;
    /// <c>UIEventTrigger.current</c>.</item>
    /// <item><c>UIToggle</c>: <c>value</c>, <c>group</c>, <c>activeSprite</c>, <c>startsActive</c>, <c>optionCanBeNone</c>,
    /// <c>onChange</c> (event), <c>Set(value, notify)</c>; <c>UIToggle.current</c>, <c>UIToggle.GetActiveToggle(group)</c>.</item>
    /// <item><c>UIProgressBar</c> (and <c>UISlider</c>, <c>UIScrollBar</c> with <c>barSize</c>): <c>value</c>, <c>alpha</c>,
    /// <c>numberOfSteps</c>, <c>foregroundWidget</c>, <c>backgroundWidget</c>, <c>thumb</c>, <c>fillDirection</c>, <c>onChange</c>
    /// (event), <c>ForceUpdate()</c>; <c>UIProgressBar.current</c>.</item>
    /// <item><c>UIPopupList</c>: <c>items</c> (a table of texts, read-write), <c>AddItem(text)</c>, <c>Clear()</c>, <c>value</c>,
    /// <c>textLabel</c>, <c>isOpen</c>, <c>Show()</c>, <c>Close()</c>, <c>onChange</c> (event); <c>UIPopupList.current</c>.</item>
    /// <item><c>UIInput</c>: <c>value</c>, <c>defaultText</c>, <c>label</c>, <c>characterLimit</c>, <c>validation</c>, <c>inputType</c>,
    /// <c>keyboardType</c>, <c>onReturnKey</c>, <c>isSelected</c> (read-write), <c>cursorPosition</c>, <c>activeTextColor</c>,
    /// events <c>onSubmit</c>, <c>onChange</c>, <c>onFocusChange</c>; <c>onValidate</c> = function(text, pos, ch) returning the
    /// character to insert as a one-character text (anything else drops it); <c>Submit()</c>, <c>Insert(text)</c>,
    /// <c>Set(text, notify)</c>; <c>UIInput.current</c>, <c>UIInput.selection</c>.</item>
    /// <item><c>UIEventListener</c>: <c>UIEventListener.Get(go)</c>, <c>parameter</c>, function slots <c>onClick</c>,
    /// <c>onDoubleClick</c>, <c>onSubmit</c> (go), <c>onPress</c>, <c>onHover</c>, <c>onSelect</c> (go, bool), <c>onDrag</c> (go, delta).</item>
    /// <item>Layout and tweens: see <see cref="RegisterLayout"/>.</item>
    /// </list>
    /// </summary>
    static partial void RegisterControls(LuaState lua)
    {
        // Runs ahead of the class chains, so the adapters from Lua functions to C# delegates are
        // already registered when the properties that hold callbacks are added.
        RegisterControlDelegates(lua);
        // The script names are literals with an underscore where C# has a dot: UIInput.Validation
        // becomes UIInput_Validation. Renaming a C# enum leaves the script name as it was, while
        // changing a literal breaks every script that uses it.
        lua.RegisterEnum<UIInput.Validation>("UIInput_Validation");
        lua.RegisterEnum<UIInput.InputType>("UIInput_InputType");
        lua.RegisterEnum<UIInput.KeyboardType>("UIInput_KeyboardType");
        lua.RegisterEnum<UIInput.OnReturnKey>("UIInput_OnReturnKey");
        lua.RegisterEnum<UIProgressBar.FillDirection>("UIProgressBar_FillDirection");
        lua.RegisterEnum<UIButton.State>("UIButton_State");

        // The state property is given a getter only, so scripts change it through SetState, which
        // takes a UIButton.State. The getter for current runs at each read, so a script gets the
        // button that is current at that moment and not the one at registration.
        lua.RegisterClass<UIButton>("UIButton")
            .ListenerList("onClick", b => b.onClick)
            .Property("isEnabled", b => b.isEnabled, (b, v) => b.isEnabled = v)
            .Property("tweenTarget", b => b.tweenTarget, (b, v) => b.tweenTarget = v)
            .Property("defaultColor", b => b.defaultColor, (b, v) => b.defaultColor = v)
            .Property("hover", b => b.hover, (b, v) => b.hover = v)
            .Property("pressed", b => b.pressed, (b, v) => b.pressed = v)
            .Property("disabledColor", b => b.disabledColor, (b, v) => b.disabledColor = v)
            .Property("useStateTints", b => b.useStateTints, (b, v) => b.useStateTints = v)
            .Property("state", b => b.state)
            .Method("SetState", (UIButton b, UIButton.State s) => b.SetState(s))
            .StaticProperty("current", () => UIButton.current);

        // ListenerList is passed only a getter, unlike the two-lambda properties: a script adds to
        // or removes from the control's own list, and this chain offers no way to put another list
        // in its place.
        lua.RegisterClass<UIEventTrigger>("UIEventTrigger")
            .ListenerList("onClick", t => t.onClick)
            .ListenerList("onDoubleClick", t => t.onDoubleClick)
            .ListenerList("onPress", t => t.onPress)
            .ListenerList("onRelease", t => t.onRelease)
            .ListenerList("onHoverOver", t => t.onHoverOver)
            .ListenerList("onHoverOut", t => t.onHoverOut)
            .ListenerList("onSelect", t => t.onSelect)
            .ListenerList("onDeselect", t => t.onDeselect)
            .ListenerList("onDragStart", t => t.onDragStart)
            .ListenerList("onDragEnd", t => t.onDragEnd)
            .StaticProperty("current", () => UIEventTrigger.current);

        // Set takes the notify flag from the script, so t:Set(true, false) reaches the control as
        // v = true, notify = false; a plain assignment to value has no such flag and leaves
        // notification to the control's setter. GetActiveToggle is static and takes the group
        // number, not a toggle.
        lua.RegisterClass<UIToggle>("UIToggle")
            .Property("value", t => t.value, (t, v) => t.value = v)
            .Property("group", t => t.group, (t, v) => t.group = v)
            .Property("activeSprite", t => t.activeSprite, (t, v) => t.activeSprite = v)
            .Property("startsActive", t => t.startsActive, (t, v) => t.startsActive = v)
            .Property("optionCanBeNone", t => t.optionCanBeNone, (t, v) => t.optionCanBeNone = v)
            .ListenerList("onChange", t => t.onChange)
            .Method("Set", (UIToggle t, bool v, bool notify) => t.Set(v, notify))
            .StaticProperty("current", () => UIToggle.current)
            .StaticMethod("GetActiveToggle", (int group) => UIToggle.GetActiveToggle(group));

        // Values go to the control as the script wrote them: nothing here limits value, alpha or
        // numberOfSteps, so any range rule has to be kept by the setters of UIProgressBar.
        lua.RegisterClass<UIProgressBar>("UIProgressBar")
            .Property("value", p => p.value, (p, v) => p.value = v)
            .Property("alpha", p => p.alpha, (p, v) => p.alpha = v)
            .Property("numberOfSteps", p => p.numberOfSteps, (p, v) => p.numberOfSteps = v)
            .Property("foregroundWidget", p => p.foregroundWidget, (p, v) => p.foregroundWidget = v)
            .Property("backgroundWidget", p => p.backgroundWidget, (p, v) => p.backgroundWidget = v)
            .Property("thumb", p => p.thumb, (p, v) => p.thumb = v)
            .Property("fillDirection", p => p.fillDirection, (p, v) => p.fillDirection = v)
            .ListenerList("onChange", p => p.onChange)
            .Method("ForceUpdate", (UIProgressBar p) => p.ForceUpdate())
            .StaticProperty("current", () => UIProgressBar.current);
        // No members are added for the slider, and the scroll bar below adds only barSize. The
        // members all bars share are registered once, on UIProgressBar, and a new shared one
        // belongs there.
        lua.RegisterClass<UISlider>("UISlider");
        lua.RegisterClass<UIScrollBar>("UIScrollBar")
            .Property("barSize", s => s.barSize, (s, v) => s.barSize = v);

        // Nil from a script is replaced before it reaches the list: items = nil assigns a new
        // empty list, made afresh for each assignment so that two popups never share one, while
        // AddItem(nil) adds an empty text and value = nil sets an empty text. The isOpen property
        // has no setter; Show and Close are the calls offered for changing it.
        lua.RegisterClass<UIPopupList>("UIPopupList")
            .Property("items", p => p.items, (p, v) => p.items = v ?? new List<string>())
            .Method("AddItem", (UIPopupList p, string? text) => p.AddItem(text ?? ""))
            .Method("Clear", (UIPopupList p) => p.Clear())
            .Property("value", p => p.value, (p, v) => p.value = v ?? "")
            .Property("textLabel", p => p.textLabel, (p, v) => p.textLabel = v)
            .Property("isOpen", p => p.isOpen)
            .Method("Show", (UIPopupList p) => p.Show())
            .Method("Close", (UIPopupList p) => p.Close())
            .ListenerList("onChange", p => p.onChange)
            .StaticProperty("current", () => UIPopupList.current);

        RegisterInput(lua);
        RegisterListener(lua);
        RegisterLayout(lua);
    }

    private static void RegisterInput(LuaState lua)
    {
        // Nil handling differs by member. For value and defaultText it becomes an empty text;
        // label and onValidate take null as it is, which for onValidate empties the slot; Insert
        // and Set pass a null text on to the control. A negative characterLimit is raised to zero,
        // so -5 is stored as 0 and 12 stays 12, whereas cursorPosition is passed on without a
        // limit.
        lua.RegisterClass<UIInput>("UIInput")
            .Property("value", i => i.value, (i, v) => i.value = v ?? "")
            .Property("defaultText", i => i.defaultText, (i, v) => i.defaultText = v ?? "")
            .Property("label", i => i.label, (i, v) => i.label = v)
            .Property("characterLimit", i => i.characterLimit, (i, v) => i.characterLimit = Math.Max(0, v))
            .Property("validation", i => i.validation, (i, v) => i.validation = v)
            .Property("inputType", i => i.inputType, (i, v) => i.inputType = v)
            .Property("keyboardType", i => i.keyboardType, (i, v) => i.keyboardType = v)
            .Property("onReturnKey", i => i.onReturnKey, (i, v) => i.onReturnKey = v)
            .Property("isSelected", i => i.isSelected, (i, v) => i.isSelected = v)
            .Property("cursorPosition", i => i.cursorPosition, (i, v) => i.cursorPosition = v)
            .Property("activeTextColor", i => i.activeTextColor, (i, v) => i.activeTextColor = v)
            .ListenerList("onSubmit", i => i.onSubmit)
            .ListenerList("onChange", i => i.onChange)
            .ListenerList("onFocusChange", i => i.onFocusChange)
            .Property("onValidate", i => i.onValidate, (i, v) => i.onValidate = v)
            .Method("Submit", (UIInput i) => i.Submit())
            .Method("Insert", (UIInput i, string? text) => i.Insert(text))
            .Method("Set", (UIInput i, string? text, bool notify) => i.Set(text, notify))
            .StaticProperty("current", () => UIInput.current)
            .StaticProperty("selection", () => UIInput.selection);
    }

    private static void RegisterListener(LuaState lua)
    {
        // Get(nil) answers nil without calling UIEventListener.Get. The "is null" test looks at
        // the reference alone and ignores any overloaded ==, so every non-null reference is passed
        // on. The callbacks are single slots: assigning a function replaces the one before it,
        // where a listener list would keep both.
        lua.RegisterClass<UIEventListener>("UIEventListener")
            .StaticMethod("Get", (GameObject? go) => go is null ? null : UIEventListener.Get(go))
            .Property("parameter", l => l.parameter, (l, v) => l.parameter = v)
            .Property("onClick", l => l.onClick, (l, v) => l.onClick = v)
            .Property("onDoubleClick", l => l.onDoubleClick, (l, v) => l.onDoubleClick = v)
            .Property("onSubmit", l => l.onSubmit, (l, v) => l.onSubmit = v)
            .Property("onPress", l => l.onPress, (l, v) => l.onPress = v)
            .Property("onHover", l => l.onHover, (l, v) => l.onHover = v)
            .Property("onSelect", l => l.onSelect, (l, v) => l.onSelect = v)
            .Property("onDrag", l => l.onDrag, (l, v) => l.onDrag = v);
    }

    private static void RegisterControlDelegates(LuaState lua)
    {
        // The one adapter here whose answer is used, so it goes through AskValidator, which turns
        // the script's text back into a char. The others forward their arguments in the same order
        // with f.Call. Each delegate captures its LuaFunction, so the function object stays
        // referenced for as long as a control holds the delegate.
        lua.RegisterDelegate<UIInput.OnValidate>("UIInput_OnValidate", f => (text, pos, ch) => AskValidator(f, text, pos, ch));
        lua.RegisterDelegate<UIScrollView.OnDragNotification>("UIScrollView_OnDragNotification", f => () => f.Call());
        lua.RegisterDelegate<UICenterOnChild.OnCenterCallback>("UICenterOnChild_OnCenterCallback", f => go => f.Call(go));
        lua.RegisterDelegate<UIWrapContent.OnInitializeItem>("UIWrapContent_OnInitializeItem", f => (go, w, r) => f.Call(go, w, r));
        lua.RegisterDelegate<UIEventListener.VoidDelegate>("UIEventListener_VoidDelegate", f => go => f.Call(go));
        lua.RegisterDelegate<UIEventListener.BoolDelegate>("UIEventListener_BoolDelegate", f => (go, b) => f.Call(go, b));
        lua.RegisterDelegate<UIEventListener.VectorDelegate>("UIEventListener_VectorDelegate", f => (go, d) => f.Call(go, d));
    }

    // The script answers with a text; its first character replaces the typed one, anything else drops it.
    private static char AskValidator(LuaFunction f, string text, int pos, char ch)
    {
        // Begun outside the try, since there is nothing to dispose if this call itself throws.
        var call = f.BeginCall();
        try
        {
            // The pushes must keep this order, as it is the script's parameter order: text, pos,
            // ch.
            call.Push(text);
            // Sent unchanged: nothing is added for Lua's string positions, which count from one,
            // so a pos of 0 arrives as 0.
            call.Push(pos);
            // Pushed as a one-character text, not as a number, so that the script can compare it
            // with a literal such as "a" and return it as it came.
            call.Push(ch.ToString());
            call.Execute(1);
            // Only a text of exactly one UTF-16 unit counts: "A" gives 'A', while "", "AB", a null
            // result or a character stored as a surrogate pair gives '\0', the value that drops
            // the typed character. The result is read here, before the finally block disposes the
            // call.
            return call.Result<string>(1) is { Length: 1 } answer ? answer[0] : '\0';
        }
        finally
        {
            // Runs also when a push, the script or the reading of its result throws; the exception
            // then goes on to whoever invoked the validator.
            call.Dispose();
        }
    }
}
