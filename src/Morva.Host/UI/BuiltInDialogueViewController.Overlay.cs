/*
 * Shows the dialogue as text lines in the frame loop's overlay when the packaged screen is
 * unavailable, and polls keys and clicks to press its buttons.
 */
using Morva.Engine;

namespace Morva.Host.UI;

public sealed partial class BuiltInDialogueViewController
{
    /// <summary>
    /// Copies of the lines added to the overlay, kept so that erasing can remove them by value.
    /// </summary>
    [NonSerialized] private readonly List<string> _shownLines = new();

    protected override void Update()
    {
        if (!_overlayOnly) return;
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetKeyDown(KeyCode.Space) || Input.GetMouseButtonDown(0))
            PressOk();
        else if (Input.GetKeyDown(KeyCode.Escape))
            PressCancel();
    }

    private void DrawOverlay()
    {
        // On a reopened dialogue the former text must go first, or both would show.
        EraseOverlay();
        if (FrameLoop.Current?.Overlay is not { } overlay) return;
        _shownLines.AddRange(message.Split('\n'));
        _shownLines.Add(cancelLabel is null ? $"[ {okLabel} ]" : $"[ {okLabel} ]    [ {cancelLabel} ]");
        overlay.Lines.AddRange(_shownLines);
    }

    private void EraseOverlay()
    {
        // CloseView erases before OnDestroy does, so the second call ends here.
        if (_shownLines.Count == 0) return;
        if (FrameLoop.Current?.Overlay is { } overlay)
            foreach (var line in _shownLines) overlay.Lines.Remove(line);
        _shownLines.Clear();
    }
}
