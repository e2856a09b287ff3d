using Morva.Engine;
using Morva.Widgets;

namespace Morva.Host.UI;

/// <summary>
/// The one packaged dialog: a message with an OK button and, when a cancel action is given, a cancel
/// button. A button closes the dialog, then runs its action; a second request while it is open reuses it
/// with the new text and actions. Until the packaged screen exists it is drawn as text lines of the start
/// overlay, Enter, Space or a click press OK and Escape presses cancel. Main thread.
/// </summary>
public sealed class BuiltInDialogueViewController : Behaviour
{
    public const string ObjectName = "BuiltInDialogueView";
    public const string DefaultOkLabel = "确定";
    public const string DefaultCancelLabel = "取消";

    private static BuiltInDialogueViewController? _open;
    private readonly List<string> _shownLines = new();
    [NonSerialized] private Action? _ok;
    [NonSerialized] private Action? _cancel;

    /// <summary>The dialog while it is open.</summary>
    public static BuiltInDialogueViewController? Current => _open != null && _open!.IsAlive ? _open : null;

    public string message { get; private set; } = "";
    /// <summary>How the message is aligned.</summary>
    public UIWidget.Pivot pivot { get; private set; } = UIWidget.Pivot.Center;
    public string okLabel { get; private set; } = DefaultOkLabel;
    /// <summary>The cancel button's text; null when only the OK button shows.</summary>
    public string? cancelLabel { get; private set; }

    /// <summary>Shows the dialog, or updates the open one. Empty labels take the defaults "确定" and "取消".</summary>
    public static BuiltInDialogueViewController OpenView(string? msg, Action? okHandler, Action? cancelHandler = null,
        UIWidget.Pivot pivot = UIWidget.Pivot.Center, string? okLabelStr = null, string? cancelLblStr = null)
    {
        var view = Current ?? GameObject.CreatePersistent<BuiltInDialogueViewController>(ObjectName);
        _open = view;
        view.message = msg ?? "";
        view.pivot = pivot;
        view._ok = okHandler;
        view._cancel = cancelHandler;
        view.okLabel = string.IsNullOrEmpty(okLabelStr) ? DefaultOkLabel : okLabelStr;
        view.cancelLabel = cancelHandler is null ? null : string.IsNullOrEmpty(cancelLblStr) ? DefaultCancelLabel : cancelLblStr;
        view.Draw();
        return view;
    }

    /// <summary>The OK button: closes the dialog, then runs its action.</summary>
    public void PressOk() => Close(_ok);

    /// <summary>The cancel button; nothing when the dialog has none.</summary>
    public void PressCancel()
    {
        if (cancelLabel is not null) Close(_cancel);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetKeyDown(KeyCode.Space) || Input.GetMouseButtonDown(0))
            PressOk();
        else if (Input.GetKeyDown(KeyCode.Escape))
            PressCancel();
    }

    protected override void OnDestroy()
    {
        Erase();
        if (ReferenceEquals(_open, this)) _open = null;
    }

    private void Close(Action? action)
    {
        Erase();
        if (ReferenceEquals(_open, this)) _open = null;
        DestroyImmediate(gameObject);
        action?.Invoke();
    }

    private void Draw()
    {
        Erase();
        if (FrameLoop.Current?.Overlay is not { } overlay) return;
        _shownLines.AddRange(message.Split('\n'));
        _shownLines.Add(cancelLabel is null ? $"[ {okLabel} ]" : $"[ {okLabel} ]    [ {cancelLabel} ]");
        overlay.Lines.AddRange(_shownLines);
    }

    private void Erase()
    {
        if (_shownLines.Count == 0) return;
        if (FrameLoop.Current?.Overlay is { } overlay)
            foreach (var line in _shownLines) overlay.Lines.Remove(line);
        _shownLines.Clear();
    }
}
