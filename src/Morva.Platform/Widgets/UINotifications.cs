using Morva.Engine;

namespace Morva.Widgets;

// The UI camera's per-object notifications. A component on the object the pointer (or the selection)
// hits receives each notification whose interface it implements; every call is guarded. They stand in
// for the by-name messages of a script engine, which would reach behaviours only. Main thread.

/// <summary>The pointer entered (true) or left (false) the object while no button was held.</summary>
public interface IOnHover { void OnHover(bool isOver); }

/// <summary>The pointer went down (true) on the object, or the press that began on it ended (false).</summary>
public interface IOnPress { void OnPress(bool isPressed); }

/// <summary>Press and release on the same object without a drag beyond the click threshold.</summary>
public interface IOnClick { void OnClick(); }

/// <summary>A second click on the same object within the double-click interval (after its OnClick).</summary>
public interface IOnDoubleClick { void OnDoubleClick(); }

/// <summary>The object became the selection (true) or lost it (false); a press moves the selection.</summary>
public interface IOnSelect { void OnSelect(bool selected); }

/// <summary>The mouse wheel turned over the object (positive away from the user).</summary>
public interface IOnScroll { void OnScroll(float delta); }

/// <summary>The press that began on this object moved beyond the drag threshold.</summary>
public interface IOnDragStart { void OnDragStart(); }

/// <summary>The pointer moved while dragging this object; the delta is in screen pixels.</summary>
public interface IOnDrag { void OnDrag(Vector2 delta); }

/// <summary>A drag entered this object.</summary>
public interface IOnDragOver { void OnDragOver(); }

/// <summary>A drag left this object.</summary>
public interface IOnDragOut { void OnDragOut(); }

/// <summary>The drag of this object ended.</summary>
public interface IOnDragEnd { void OnDragEnd(); }

/// <summary>A drag of <paramref name="dropped"/> ended over this object.</summary>
public interface IOnDrop { void OnDrop(GameObject dropped); }

/// <summary>A navigation or editing key went down while this object is selected.</summary>
public interface IOnKey { void OnKey(KeyCode key); }

/// <summary>Enter went down while this object is selected.</summary>
public interface IOnSubmit { void OnSubmit(); }

/// <summary>The pointer rested on the object for the tooltip delay (true), or moved on (false).</summary>
public interface IOnTooltip { void OnTooltip(bool show); }
