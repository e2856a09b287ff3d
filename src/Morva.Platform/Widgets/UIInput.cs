using Morva.Engine;

namespace Morva.Widgets;

/// <summary>
/// A text field. Selecting its object (a press on its collider, or <see cref="isSelected"/>) gives it the
/// keyboard: typed characters, Backspace, Delete, the arrows, Home and End edit <see cref="value"/>,
/// Enter submits (or breaks the line when <see cref="onReturnKey"/> is NewLine), Escape drops the focus
/// and Ctrl+V pastes the clipboard. Typed and pasted text pass the same checks, character by character:
/// the <see cref="characterLimit"/> (UTF-16 units, 0 for none), the <see cref="validation"/> mode, then
/// <see cref="onValidate"/> (its answer replaces the character; 0 drops it). The <see cref="label"/> shows
/// the value (masked for passwords, with a caret while selected), or its own initial text as the
/// placeholder while the value is empty and the field is not selected.
/// A host with a native text-entry dialog sets <see cref="textEntry"/>: the frame after the field is
/// selected it is opened for the field, the desktop keys are then ignored, and while it processes the
/// field the cursor and the selection sit at the end of the value. Main thread.
/// </summary>
public partial class UIInput : Behaviour, IOnSelect
{
    public enum InputType { Standard, AutoCorrect, Password }

    public enum Validation { None, Integer, Float, Alphanumeric, Username, Name }

    public enum KeyboardType { Default, ASCIICapable, NumbersAndPunctuation, URL, NumberPad, PhonePad, NamePhonePad, EmailAddress }

    public enum OnReturnKey { Default, Submit, NewLine }

    /// <summary>Answers the character to insert for <paramref name="addedChar"/> at <paramref name="charIndex"/>; 0 drops it.</summary>
    public delegate char OnValidate(string text, int charIndex, char addedChar);

    /// <summary>The native text-entry dialog a host routes focused fields through.</summary>
    public interface ITextEntry
    {
        /// <summary>True while the dialog is open (or opening) for this field.</summary>
        bool IsProcessing(UIInput input);

        /// <summary>Opens the dialog for the field (called the frame after it was selected).</summary>
        void Open(UIInput input);

        /// <summary>The field lost the focus while the dialog was processing it.</summary>
        void Close(UIInput input);
    }

    public UILabel? label;
    public InputType inputType = InputType.Standard;
    public OnReturnKey onReturnKey = OnReturnKey.Default;
    public KeyboardType keyboardType = KeyboardType.Default;
    public Validation validation = Validation.None;
    public int characterLimit;

    /// <summary>The label's colour while the field shows its value (the placeholder keeps the label's own colour).</summary>
    public Color activeTextColor = Color.white;

    /// <summary>The text-entry caret shown in the label while the field has the keyboard.</summary>
    public string caret = "|";

    protected string mValue = "";

    [NonSerialized] public OnValidate? onValidate;
    [NonSerialized] public readonly UIListenerList onSubmit = new();
    [NonSerialized] public readonly UIListenerList onChange = new();
    [NonSerialized] public readonly UIListenerList onFocusChange = new();

    /// <summary>The host's native dialog, or null for desktop keyboard entry.</summary>
    public static ITextEntry? textEntry { get; set; }

    /// <summary>The field whose listeners are running; null otherwise.</summary>
    public static UIInput? current { get; private set; }

    /// <summary>The field that has the keyboard, if any.</summary>
    public static UIInput? selection { get; private set; }

    /// <summary>The last text the native dialog reported for this field (the host's handlers keep it).</summary>
    [NonSerialized] public string? dialogText;

    [NonSerialized] private UILabel? _initLabel;
    [NonSerialized] private string _defaultText = "";
    [NonSerialized] private bool _placeholderShown = true;
    [NonSerialized] private Color _defaultColor = Color.white;
    [NonSerialized] private int _selectionStart;
    [NonSerialized] private int _selectionEnd;
    [NonSerialized] private int _selectedFrame = -1;

    static UIInput() => RunState.Join(static () => { selection = null; current = null; textEntry = null; });

    /// <summary>
    /// The placeholder: the label's text when the field first saw it, or what was later written on the label
    /// while it showed the placeholder.
    /// </summary>
    public string defaultText
    {
        get
        {
            Init();
            AdoptPlaceholder();
            return _defaultText;
        }
        set
        {
            Init();
            _defaultText = value ?? "";
            UpdateLabel();
        }
    }

    public string value
    {
        get => mValue;
        set => Set(value, true);
    }

    /// <summary>The field has the keyboard. Setting it moves the UI selection to (or off) the field's object.</summary>
    public bool isSelected
    {
        get => selection == this;
        set
        {
            if (value == isSelected) return;
            if (value) UICamera.selectedObject = gameObject;
            else if (UICamera.selectedObject == gameObject) UICamera.selectedObject = null;
            // A field selected without the camera (or still holding the focus) hears it directly.
            if (value && selection != this && isActiveAndEnabled) OnSelectEvent();
            else if (!value && selection == this) OnDeselectEvent();
        }
    }

    private bool nativeProcessing => textEntry is { } e && e.IsProcessing(this);

    /// <summary>The cursor (the selection's end); the end of the value while the native dialog processes the field.</summary>
    public int cursorPosition
    {
        get => nativeProcessing || !isSelected ? mValue.Length : _selectionEnd;
        set
        {
            if (!isSelected || nativeProcessing) return;
            _selectionStart = _selectionEnd = Math.Clamp(value, 0, mValue.Length);
            UpdateLabel();
        }
    }

    public int selectionStart
    {
        get => nativeProcessing || !isSelected ? mValue.Length : _selectionStart;
        set
        {
            if (!isSelected || nativeProcessing) return;
            _selectionStart = Math.Clamp(value, 0, mValue.Length);
            UpdateLabel();
        }
    }

    public int selectionEnd
    {
        get => nativeProcessing || !isSelected ? mValue.Length : _selectionEnd;
        set
        {
            if (!isSelected || nativeProcessing) return;
            _selectionEnd = Math.Clamp(value, 0, mValue.Length);
            UpdateLabel();
        }
    }

    protected override void Start() => Init();

    protected override void OnDisable()
    {
        if (isSelected) isSelected = false;
    }

    protected override void OnDestroy()
    {
        if (selection == this) selection = null;
    }

    // A text written on the label while it showed the placeholder becomes the new placeholder.
    private void AdoptPlaceholder()
    {
        if (_placeholderShown && label is not null && label && ReferenceEquals(_initLabel, label)) _defaultText = label.text;
    }

    /// <summary>Takes the placeholder and its colour from a label the field has not seen yet.</summary>
    private void Init()
    {
        if (label is null || !label || ReferenceEquals(_initLabel, label)) return;
        _initLabel = label;
        _defaultText = label.text;
        _defaultColor = label.color;
        if (mValue.Length > 0) UpdateLabel();
    }

    public void OnSelect(bool selected)
    {
        // A switched-off field does not take the keyboard.
        if (selected && selection != this && isActiveAndEnabled) OnSelectEvent();
        else if (!selected && selection == this) OnDeselectEvent();
    }

    protected virtual void OnSelectEvent()
    {
        Init();
        if (selection is { } other && other != this) other.OnDeselectEvent();
        selection = this;
        _selectionStart = _selectionEnd = mValue.Length;
        _selectedFrame = Time.frameCount;
        UpdateLabel();
        Notify(onFocusChange);
    }

    protected virtual void OnDeselectEvent()
    {
        if (textEntry is { } e && e.IsProcessing(this)) e.Close(this);
        if (selection == this) selection = null;
        UpdateLabel();
        Notify(onFocusChange);
    }

    /// <summary>Runs the submit listeners (Enter, or the native dialog's return key).</summary>
    public void Submit() => Notify(onSubmit);

    private void Notify(UIListenerList list)
    {
        var previous = current;
        current = this;
        try { list.Execute(); }
        finally { current = previous; }
    }

    /// <summary>Sets the value through the limit and the validators; <paramref name="notify"/> runs the change listeners.</summary>
    public void Set(string? text, bool notify = true)
    {
        Init();
        string validated = Validate(text ?? "");
        if (isSelected && nativeProcessing) dialogText = validated;
        if (validated == mValue) return;
        mValue = validated;
        _selectionStart = _selectionEnd = mValue.Length;
        UpdateLabel();
        if (notify) Notify(onChange);
    }

    /// <summary>The text as the field would keep it: each character through the checks, then the limit.</summary>
    public string Validate(string text)
    {
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (characterLimit > 0 && sb.Length >= characterLimit) break;
            char ch = Check(sb, "", c);
            if (ch != 0) sb.Append(ch);
        }
        return sb.ToString();
    }
}
