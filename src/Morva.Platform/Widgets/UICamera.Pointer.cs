/*
 * Turns each frame's mouse and key state into notifications on UI objects. ProcessPointer compares
 * the mouse with the static Pointer state, casts the ray again when needed, then runs press or
 * drag, release, hover, scroll and tooltip in that order, because later steps read what earlier
 * ones stored. Handlers run inside these steps and may destroy objects or change the selection, so
 * stored references are tested for life again before use. ProcessKeys works apart from the pointer
 * and sends keys to the selected object.
 */
using Morva.Engine;

namespace Morva.Widgets;

public sealed partial class UICamera
{
    /// <summary>The mouse as touch 0: where it is, what it pressed, what it drags.</summary>
    private sealed class PointerState
    {
        public Vector2 pos;
        public bool hasPos;
        public GameObject? over;
        public GameObject? pressed;
        public GameObject? dragOver;
        public bool dragStarted;
        public Vector2 totalDelta;
        public float lastClickTime = -10f;
        public GameObject? lastClickObject;
    }

    private static PointerState Pointer = new();
    private static GameObject? _tooltipObject;
    private static float _hoverSince;
    private static bool _tooltipShown;

    private static readonly KeyCode[] NotifiedKeys =
    {
        KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Tab, KeyCode.Escape,
        KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Backspace, KeyCode.Delete, KeyCode.Home, KeyCode.End,
        KeyCode.PageUp, KeyCode.PageDown,
    };

    private void ProcessPointer()
    {
        var p = Pointer;
        var mouse = Input.mousePosition;
        var pos = new Vector2(mouse.x, mouse.y);
        var delta = p.hasPos ? pos - p.pos : Vector2.zero;
        // The first frame counts as moved with a zero delta, so the ray is cast even if the mouse
        // is still.
        bool moved = !p.hasPos || delta.x != 0f || delta.y != 0f;
        p.pos = pos;
        p.hasPos = true;
        bool down = Input.GetMouseButtonDown(0);
        bool up = Input.GetMouseButtonUp(0);
        bool held = Input.GetMouseButton(0);
        float wheel = Input.mouseScrollDelta.y;
        lastEventPosition = pos;

        // With a still, idle mouse the last result is kept, unless the object under it was
        // destroyed.
        if (moved || down || up || wheel != 0f || (p.over is not null && !p.over))
            p.over = Raycast(pos) ? lastHit.gameObject : null;
        if (p.pressed is not null && !p.pressed) p.pressed = null;

        // The frame of a press never drags, while movement on the frame of release is delivered
        // before Release ends the drag.
        if (down) Press(p);
        else if (p.pressed is not null && (held || up) && moved) Drag(p, delta);
        if (up) Release(p);
        // Hover is frozen while the button is held and catches up on the frame of release.
        if (!held && !down) UpdateHover(p.over);
        if (wheel != 0f)
        {
            var target = p.over ?? hoveredObject;
            Notify<IOnScroll>(target, h => h.OnScroll(wheel));
        }
        UpdateTooltip();
    }

    private void Press(PointerState p)
    {
        HideTooltip();
        p.pressed = p.over;
        p.dragStarted = false;
        p.dragOver = p.over;
        p.totalDelta = Vector2.zero;
        Notify<IOnPress>(p.pressed, static h => h.OnPress(true));
        // A press on empty space has a null target and so clears the selection.
        if (selectedObject != p.pressed) selectedObject = p.pressed;
    }

    private void Drag(PointerState p, Vector2 delta)
    {
        p.totalDelta += delta;
        if (!p.dragStarted)
        {
            // This is net distance, not path length. With a threshold of 4, moves of 3 and then 2
            // pixels the same way start the drag at 5, and OnDrag gets only the last 2.
            if (p.totalDelta.magnitude <= mouseDragThreshold) return;
            p.dragStarted = true;
            Notify<IOnDragStart>(p.pressed, static h => h.OnDragStart());
            if (p.pressed is null || !p.pressed) return;
        }
        Notify<IOnDrag>(p.pressed, h => h.OnDrag(delta));
        if (p.over != p.dragOver)
        {
            if (p.dragOver is not null) Notify<IOnDragOut>(p.dragOver, static h => h.OnDragOut());
            p.dragOver = p.over;
            if (p.over is not null) Notify<IOnDragOver>(p.over, static h => h.OnDragOver());
        }
    }

    private void Release(PointerState p)
    {
        var pressed = p.pressed;
        if (p.dragStarted && pressed is not null)
        {
            Notify<IOnDragEnd>(pressed, static h => h.OnDragEnd());
            if (p.over is not null && p.over != pressed) Notify<IOnDrop>(p.over, h => h.OnDrop(pressed));
        }
        Notify<IOnPress>(pressed, static h => h.OnPress(false));
        // With the default thresholds of 4 and 10, a net drag of 7 pixels that ends on the same
        // object still clicks; one of 12 does not.
        bool click = pressed is not null && pressed && p.over == pressed
                     && (!p.dragStarted || p.totalDelta.magnitude < mouseClickThreshold);
        // Cleared before the click goes out, so click handlers already see no pressed object and
        // no drag.
        p.pressed = null;
        p.dragOver = null;
        p.dragStarted = false;
        if (!click) return;
        float now = Time.unscaledTime;
        bool doubleClick = p.lastClickObject == pressed && now - p.lastClickTime < doubleClickInterval;
        Notify<IOnClick>(pressed, static h => h.OnClick());
        if (doubleClick) Notify<IOnDoubleClick>(pressed, static h => h.OnDoubleClick());
        // A double click wipes the memory: of clicks at 0, 0.2 and 0.4 seconds, the second is
        // double and the third counts as a first.
        p.lastClickTime = doubleClick ? -10f : now;
        p.lastClickObject = doubleClick ? null : pressed;
        try { onClick?.Invoke(pressed!); } catch (Exception e) { World.Report(e); }
    }

    private static void UpdateHover(GameObject? over)
    {
        var old = hoveredObject is not null && hoveredObject ? hoveredObject : null;
        if (old == over) return;
        HideTooltip();
        // Set before the notifications, so both hover handlers read the new object.
        hoveredObject = over;
        _hoverSince = Time.unscaledTime;
        if (old is not null) Notify<IOnHover>(old, static h => h.OnHover(false));
        if (over is not null) Notify<IOnHover>(over, static h => h.OnHover(true));
    }

    private void UpdateTooltip()
    {
        var hovered = hoveredObject;
        if (_tooltipShown || hovered is null || !hovered || Pointer.pressed is not null) return;
        // The wait runs from the last change of hovered object; moving within one object does not
        // restart it.
        if (Time.unscaledTime - _hoverSince < tooltipDelay) return;
        _tooltipShown = true;
        _tooltipObject = hovered;
        Notify<IOnTooltip>(hovered, static h => h.OnTooltip(true));
    }

    private static void HideTooltip()
    {
        if (!_tooltipShown) return;
        // State is cleared first, so a handler that leads back here finds nothing left to hide.
        _tooltipShown = false;
        var shown = _tooltipObject;
        _tooltipObject = null;
        if (shown is not null && shown) Notify<IOnTooltip>(shown, static h => h.OnTooltip(false));
    }

    private static void ProcessKeys()
    {
        // Read once, so every key of this frame goes to the same object even if a handler moves
        // the selection.
        var selected = selectedObject;
        foreach (var key in NotifiedKeys)
        {
            if (!Input.GetKeyDown(key)) continue;
            currentKey = key;
            onKey?.Invoke(key);
            if (selected is null) continue;
            Notify<IOnKey>(selected, h => h.OnKey(key));
            if (key is KeyCode.Return or KeyCode.KeypadEnter) Notify<IOnSubmit>(selected, static h => h.OnSubmit());
        }
        currentKey = KeyCode.None;
    }
}
