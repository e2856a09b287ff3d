using System.Text;
using Morva.Devices;
using Morva.Engine;
using Morva.Render;

namespace Morva.Android;

/// <summary>
/// One window of the desktop channel SDK: a dimmed backdrop, a panel with a title and text lines, an
/// optional one-line text field, and two buttons, drawn through the screen overlays. While it shows
/// it answers every key and click (<see cref="DesktopWindows"/>): Enter or a click on the first button
/// accepts, Escape or a click on the second cancels, typed text edits the field. Main thread.
/// </summary>
public sealed class DesktopSdkWindow
{
    public const float PanelWidth = 520f, PanelHeight = 280f, ButtonWidth = 170f, ButtonHeight = 50f;
    private const int FieldMax = 24;

    private readonly string _title;
    private readonly string[] _lines;
    private readonly string? _fieldLabel;
    private readonly StringBuilder _field = new();
    private readonly Action<DesktopSdkWindow, bool> _answer;
    private readonly Box _backdrop, _panel, _accept, _cancel;

    /// <param name="answer">Told once: true for accept, false for cancel; the window is closed before.</param>
    public DesktopSdkWindow(string title, IEnumerable<string> lines, string acceptCaption, string cancelCaption,
        Action<DesktopSdkWindow, bool> answer, string? fieldLabel = null, string? fieldText = null)
    {
        _title = title;
        _lines = lines.ToArray();
        _fieldLabel = fieldLabel;
        _answer = answer;
        if (fieldText is not null) Append(fieldText);
        _backdrop = new Box(() => ScreenOverlays.FullScreen, new Color(0f, 0f, 0f, 0.55f), false, () => []);
        _panel = new Box(() => PanelRect, new Color(0.97f, 0.95f, 0.9f, 1f), false, PanelLines);
        _accept = new Box(() => ButtonRect(0), new Color(0.84f, 0.55f, 0.17f, 1f), true, () => [new OverlayLine(acceptCaption, Color.white, 24f)]);
        _cancel = new Box(() => ButtonRect(1), new Color(0.45f, 0.47f, 0.5f, 1f), true, () => [new OverlayLine(cancelCaption, Color.white, 24f)]);
    }

    public string Title => _title;

    /// <summary>The text field's content; "" without a field.</summary>
    public string FieldText => _field.ToString();

    public bool IsShown { get; private set; }

    /// <summary>Where the panel lies: centred, pixels from the bottom-left.</summary>
    public static Rect PanelRect
    {
        get
        {
            float w = Math.Min(PanelWidth, Screen.width), h = Math.Min(PanelHeight, Screen.height);
            return new Rect((Screen.width - w) / 2f, (Screen.height - h) / 2f, w, h);
        }
    }

    /// <summary>The first (accept, 0) or second (cancel, 1) button, pixels from the bottom-left.</summary>
    public static Rect ButtonRect(int index)
    {
        var p = PanelRect;
        float gap = 30f, total = ButtonWidth * 2 + gap;
        float x = p.x + (p.width - total) / 2f + index * (ButtonWidth + gap);
        return new Rect(x, p.y + 22f, ButtonWidth, ButtonHeight);
    }

    public void Show() => DesktopWindows.Open(this);

    internal void AttachOverlays()
    {
        IsShown = true;
        foreach (var b in Boxes) ScreenOverlays.Show(b);
    }

    internal void DetachOverlays()
    {
        IsShown = false;
        foreach (var b in Boxes) ScreenOverlays.Hide(b);
    }

    private IEnumerable<IScreenOverlay> Boxes => [_backdrop, _panel, _accept, _cancel];

    /// <summary>Takes this frame's keys and clicks; the window is the top one.</summary>
    internal void Step()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) { Finish(false); return; }
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) { Finish(true); return; }
        if (Input.GetMouseButtonDown(0))
        {
            var m = Input.mousePosition;
            var at = new Vector2(m.x, m.y);
            if (ButtonRect(0).Contains(at)) { Finish(true); return; }
            if (ButtonRect(1).Contains(at)) { Finish(false); return; }
        }
        if (_fieldLabel is null) return;
        foreach (var c in Input.inputString)
        {
            if (c == '\b') { if (_field.Length > 0) _field.Length--; }
            else if (c is '\n' or '\r') { Finish(true); return; }
            else Append(c.ToString());
        }
    }

    private void Finish(bool accepted)
    {
        DesktopWindows.Close(this);
        _answer(this, accepted);
    }

    private void Append(string text)
    {
        foreach (var c in text)
            if (!char.IsControl(c) && _field.Length < FieldMax) _field.Append(c);
    }

    private IReadOnlyList<OverlayLine> PanelLines()
    {
        var dark = new Color(0.15f, 0.15f, 0.18f, 1f);
        var lines = new List<OverlayLine>(_lines.Length + 3) { new(_title, new Color(0.55f, 0.3f, 0.05f, 1f), 30f), new("", dark, 8f) };
        foreach (var l in _lines) lines.Add(new OverlayLine(l, dark, 22f));
        if (_fieldLabel is not null) lines.Add(new OverlayLine(_fieldLabel + _field + "|", new Color(0.1f, 0.25f, 0.5f, 1f), 24f));
        return lines;
    }

    /// <summary>One filled rectangle of the window and its text.</summary>
    private sealed class Box(Func<Rect> rect, Color fill, bool centre, Func<IReadOnlyList<OverlayLine>> lines) : IScreenOverlay
    {
        public Rect ScreenRect => rect();

        public Color Fill => fill;

        public bool CentreLines => centre;

        public IReadOnlyList<OverlayLine> Lines => lines();
    }
}
