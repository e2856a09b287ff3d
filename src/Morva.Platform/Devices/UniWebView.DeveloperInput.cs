using Morva.Engine;
using Morva.Render;

namespace Morva.Devices;

/// <summary>
/// The panel a shown web view puts over its rectangle: the page's address without its query (which
/// may carry tokens), and a line where a callback URL can be typed or pasted (Ctrl+V) and sent with
/// Enter as the page's message; Ctrl+O opens the page in the system browser, Escape clears the line.
/// </summary>
public sealed partial class UniWebView : IScreenOverlay
{
    private static readonly Color PanelColor = new(0.96f, 0.96f, 0.96f, 1f);
    private static readonly Color TextColor = new(0.1f, 0.1f, 0.1f, 1f);
    private static readonly Color HintColor = new(0.35f, 0.35f, 0.35f, 1f);

    [NonSerialized] private string _entry = "";
    [NonSerialized] private string _status = "";

    /// <summary>What is typed in the developer line now.</summary>
    public string developerEntry => _entry;

    public Rect ScreenRect
    {
        get
        {
            float w = Screen.width, h = Screen.height;
            return new Rect(insets.left, insets.bottom, Math.Max(0, w - insets.left - insets.right), Math.Max(0, h - insets.top - insets.bottom));
        }
    }

    public Color Fill => PanelColor;

    public bool CentreLines => false;

    public IReadOnlyList<OverlayLine> Lines => new[]
    {
        new OverlayLine("Web page: " + WithoutQuery(currentUrl ?? url), TextColor, 20f),
        new OverlayLine(_status, HintColor, 16f),
        new OverlayLine("Ctrl+O: open in the browser. Paste or type a callback URL (scheme://path?k=v), then Enter.", HintColor, 16f),
        new OverlayLine("> " + _entry, TextColor, 20f),
    };

    private void HandleDeveloperInput()
    {
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        if (ctrl)
        {
            if (Input.GetKeyDown(KeyCode.V)) _entry += SingleLine(Clipboard.text);
            if (Input.GetKeyDown(KeyCode.O)) _status = OpenInBrowser() ? "opened in the browser" : "the browser could not be opened";
            return;
        }
        if (Input.GetKeyDown(KeyCode.Escape)) _entry = "";
        foreach (char c in Input.inputString)
        {
            if (c == '\b') { if (_entry.Length > 0) _entry = _entry[..^1]; }
            else if (c is '\n' or '\r') Submit();
            else _entry += c;
        }
    }

    private void Submit()
    {
        if (!UniWebViewMessage.TryParse(_entry, out var message))
        {
            if (_entry.Length > 0) _status = "not a callback URL (scheme://path?k=v)";
            return;
        }
        _status = $"sent {message.scheme}://{message.path}";
        _entry = "";
        ReceiveMessage(message);
    }

    private static string SingleLine(string? text) => (text ?? "").Replace("\r", "").Replace("\n", "").Trim();

    private static string WithoutQuery(string address)
    {
        int q = address.IndexOfAny(new[] { '?', '#' });
        return q < 0 ? address : address[..q];
    }
}
