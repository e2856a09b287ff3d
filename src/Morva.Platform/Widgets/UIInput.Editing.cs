/*
 * Edits the selected text field from the desktop keyboard and draws the result on its label. Each
 * frame Update hands over to the native dialog when a host has set one; otherwise ProcessKeys
 * turns key presses and typed characters into cursor moves, insertions, deletions or a submit.
 * Insertions and deletions end in Apply, which stores the text, places the cursor, redraws the
 * label and then runs the change listeners. Check is the per-character gate for Insert and for
 * Validate, so typed text and text set from code meet the same rules.
 */
using Morva.Engine;

namespace Morva.Widgets;

public partial class UIInput
{
    protected override void Update()
    {
        if (selection != this) return;
        if (textEntry is { } entry)
        {
            // The frame after the selection, the dialog takes the field over.
            if (Time.frameCount > _selectedFrame && !entry.IsProcessing(this)) entry.Open(this);
            return;
        }
        ProcessKeys();
    }

    private void ProcessKeys()
    {
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            // Dropping the focus ends this frame's input, so no later key edits a field that is no
            // longer selected.
            isSelected = false;
            return;
        }
        if (ctrl && Input.GetKeyDown(KeyCode.V)) Insert(Clipboard.text);
        if (Input.GetKeyDown(KeyCode.Delete)) DeleteForward();
        // With a selection, an arrow only collapses it to the edge on that side: for 2..5, Left
        // goes to 2 and Right to 5. Without one it steps by one, and Move clamps the -1 that Left
        // gives at the start.
        if (Input.GetKeyDown(KeyCode.LeftArrow)) Move(HasSelection ? Math.Min(_selectionStart, _selectionEnd) : _selectionEnd - 1);
        if (Input.GetKeyDown(KeyCode.RightArrow)) Move(HasSelection ? Math.Max(_selectionStart, _selectionEnd) : _selectionEnd + 1);
        if (Input.GetKeyDown(KeyCode.Home) || Input.GetKeyDown(KeyCode.UpArrow)) Move(0);
        if (Input.GetKeyDown(KeyCode.End) || Input.GetKeyDown(KeyCode.DownArrow)) Move(mValue.Length);
        // Runs after the presses above and before the Ctrl exit, so a held key goes on repeating
        // while Ctrl is down.
        RepeatHeldKey();
        if (ctrl) return;
        string typed = Input.inputString;
        if (typed.Length == 0) return;
        foreach (char c in typed)
        {
            // Each edit or submit runs listeners that may move the focus; the rest of the typed
            // characters is then dropped.
            if (selection != this) return;
            // The first Backspace press arrives here as a character; RepeatHeldKey supplies only
            // the repeats.
            if (c == '\b') DeleteBack();
            else if (c is '\n' or '\r')
            {
                if (onReturnKey == OnReturnKey.NewLine) Insert("\n");
                else Submit();
            }
            else Insert(c.ToString());
        }
    }

    private const float RepeatDelay = 0.45f, RepeatInterval = 0.035f;
    private static readonly KeyCode[] RepeatKeys = { KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow };

    [NonSerialized] private KeyCode _repeatKey = KeyCode.None;
    /// <summary>
    /// The unscaled time at which the held key acts next; meaningful only while _repeatKey is not
    /// None.
    /// </summary>
    [NonSerialized] private float _repeatAt;

    // The window reports a held editing key once; held past a moment, it repeats like a text box's key.
    private void RepeatHeldKey()
    {
        float now = Time.unscaledTime;
        foreach (var k in RepeatKeys)
        {
            // A new press takes over from the key held before. It only starts the delay here,
            // because ProcessKeys acts on the press itself.
            if (!Input.GetKeyDown(k)) continue;
            _repeatKey = k;
            _repeatAt = now + RepeatDelay;
            return;
        }
        if (_repeatKey == KeyCode.None) return;
        if (!Input.GetKey(_repeatKey))
        {
            _repeatKey = KeyCode.None;
            return;
        }
        if (now < _repeatAt) return;
        // Counted from now and not from the missed time, so a slow frame yields one repeat and no
        // burst.
        _repeatAt = now + RepeatInterval;
        switch (_repeatKey)
        {
            case KeyCode.Backspace: DeleteBack(); break;
            case KeyCode.Delete: DeleteForward(); break;
            case KeyCode.LeftArrow: Move(_selectionEnd - 1); break;
            case KeyCode.RightArrow: Move(_selectionEnd + 1); break;
        }
    }

    private bool HasSelection => _selectionStart != _selectionEnd;

    /// <summary>
    /// Collapses the selection to one clamped position. The value stays as it was, so no change
    /// listener runs.
    /// </summary>
    private void Move(int position)
    {
        _selectionStart = _selectionEnd = Math.Clamp(position, 0, mValue.Length);
        UpdateLabel();
    }

    /// <summary>Replaces the selection by <paramref name="text"/>, each character through the limit and the checks.</summary>
    public void Insert(string? text)
    {
        Init();
        text ??= "";
        // The selection may run backwards. With "abcdef" selected from 4 to 1, inserting "X" gives
        // start 1 and end 4, the head "a", the tail "ef", and "aXef" with the cursor at 2.
        int start = Math.Min(_selectionStart, _selectionEnd), end = Math.Max(_selectionStart, _selectionEnd);
        start = Math.Clamp(start, 0, mValue.Length);
        end = Math.Clamp(end, start, mValue.Length);
        var sb = new System.Text.StringBuilder(mValue, 0, start, mValue.Length + text.Length);
        string tail = mValue.Substring(end);
        bool multiLine = onReturnKey == OnReturnKey.NewLine;
        foreach (char c in text)
        {
            // The tail counts towards the limit: with a limit of 5, pasting "XY" in the middle of
            // "abcd" keeps only the X.
            if (characterLimit > 0 && sb.Length + tail.Length >= characterLimit) break;
            // Dropping '\r' turns a pasted "\r\n" into one line break in a multi-line field; a
            // single-line field loses both, and tabs go as control characters.
            if (c == '\r' || (c == '\n' && !multiLine) || (char.IsControl(c) && c != '\n')) continue;
            char ch = Check(sb, tail, c);
            if (ch != 0) sb.Append(ch);
        }
        // Read before the tail is added, so the cursor lands right after the last character kept.
        int cursor = sb.Length;
        sb.Append(tail);
        Apply(sb.ToString(), cursor);
    }

    private void DeleteBack()
    {
        if (HasSelection) { Insert(""); return; }
        if (_selectionEnd <= 0) return;
        int from = _selectionEnd - 1;
        // A surrogate pair goes as a whole: with the cursor at 3 behind a letter and an emoji,
        // from drops to 1 and two units are removed.
        if (from > 0 && char.IsLowSurrogate(mValue[from]) && char.IsHighSurrogate(mValue[from - 1])) from--;
        Apply(mValue.Remove(from, _selectionEnd - from), from);
    }

    private void DeleteForward()
    {
        if (HasSelection) { Insert(""); return; }
        if (_selectionEnd >= mValue.Length) return;
        // The length test keeps Remove in range when a high surrogate is the last unit.
        int count = char.IsHighSurrogate(mValue[_selectionEnd]) && _selectionEnd + 1 < mValue.Length ? 2 : 1;
        Apply(mValue.Remove(_selectionEnd, count), _selectionEnd);
    }

    private void Apply(string text, int cursor)
    {
        _selectionStart = _selectionEnd = Math.Clamp(cursor, 0, text.Length);
        // The cursor may have moved although the text is the same, so the label is redrawn but
        // onChange stays silent.
        if (text == mValue)
        {
            UpdateLabel();
            return;
        }
        mValue = text;
        UpdateLabel();
        Notify(onChange);
    }

    /// <summary>
    /// The validation mode, then <see cref="onValidate"/>, for one character inserted between
    /// <paramref name="head"/> and <paramref name="tail"/>; 0 drops it. The text for the validator is only
    /// built when there is one, so long pastes into plain fields stay linear.
    /// </summary>
    protected char Check(System.Text.StringBuilder head, string tail, char ch)
    {
        if (validation != Validation.None) ch = ValidateMode(head, tail, ch);
        // The validator sees the character as the mode left it, and is not asked about one the
        // mode dropped.
        if (ch != 0 && onValidate is { } v)
        {
            try { ch = v(head.ToString() + tail, head.Length, ch); }
            catch (Exception e)
            {
                // A validator that throws costs only this character; the caller's loop goes on.
                World.Report(e);
                ch = '\0';
            }
        }
        return ch;
    }

    private static bool Contains(System.Text.StringBuilder head, string tail, char c)
    {
        if (tail.Contains(c)) return true;
        for (int i = 0; i < head.Length; i++)
            if (head[i] == c) return true;
        return false;
    }

    private char ValidateMode(System.Text.StringBuilder head, string tail, char ch)
    {
        int pos = head.Length;
        switch (validation)
        {
            case Validation.Integer:
                if (ch is >= '0' and <= '9') return ch;
                // A minus is accepted only at index 0 with none behind it: "5" can become "-5",
                // but "-5" takes no second one.
                return ch == '-' && pos == 0 && !tail.Contains('-') ? ch : '\0';
            case Validation.Float:
                if (ch is >= '0' and <= '9') return ch;
                if (ch == '-' && pos == 0 && !tail.Contains('-')) return ch;
                return ch == '.' && !Contains(head, tail, '.') ? ch : '\0';
            case Validation.Alphanumeric:
                return ch is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' ? ch : '\0';
            case Validation.Username:
                if (ch is >= 'A' and <= 'Z') return (char)(ch - 'A' + 'a');
                return ch is >= 'a' and <= 'z' or >= '0' and <= '9' or '_' or '.' or '@' or '-' ? ch : '\0';
            case Validation.Name:
            {
                // The start counts as following a space and the end as a line break. So "john
                // smith" becomes "John Smith", a space may be typed at the end, and "o'brien"
                // becomes "O'brien" because only a space calls for a capital.
                char prev = pos > 0 ? head[pos - 1] : ' ';
                char next = tail.Length > 0 ? tail[0] : '\n';
                if (char.IsLetter(ch)) return prev == ' ' ? char.ToUpperInvariant(ch) : char.ToLowerInvariant(ch);
                if (ch == ' ') return pos > 0 && prev != ' ' && next != ' ' ? ch : '\0';
                if (ch == '\'') return pos > 0 && prev != ' ' && prev != '\'' && next != '\'' ? ch : '\0';
                return '\0';
            }
            default:
                return ch;
        }
    }

    /// <summary>What the label shows for the value: masks for a password field.</summary>
    public string displayText => inputType == InputType.Password ? new string('*', mValue.Length) : mValue;

    /// <summary>Shows the value, the caret or the placeholder on the label.</summary>
    public void UpdateLabel()
    {
        if (label is null || !label) return;
        Init();
        // Must come before _placeholderShown and the label's text change: it relies on the flag
        // still describing what the label shows now.
        AdoptPlaceholder();
        bool selected = isSelected;
        _placeholderShown = mValue.Length == 0 && !selected;
        if (_placeholderShown)
        {
            label.text = _defaultText;
            label.color = _defaultColor;
            return;
        }
        string shown = displayText;
        // The caret goes into the shown string only, never into the value. A password mask has one
        // '*' per UTF-16 unit, so the cursor index fits it too.
        if (selected && !nativeProcessing && caret.Length > 0)
            shown = shown.Insert(Math.Clamp(_selectionEnd, 0, shown.Length), caret);
        label.text = shown;
        label.color = activeTextColor;
    }
}
