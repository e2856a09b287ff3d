using System.Globalization;
using System.Text;
using Morva.Devices;
using Morva.Engine;
using Morva.Render;

namespace Morva.Android;

/// <summary>
/// The desktop text-entry dialog that stands in for the phone's: an edit box over the field that
/// takes typed characters, Backspace, Enter, Escape and Ctrl+V from the engine's input, keeps the
/// style's maximum length, masks passwords, and answers with the phone's messages to "PlatformAPI":
/// OnEditDialogShow, OnInputTextChanged after each change, OnInputReturn on Enter, OnEditDialogHide
/// on hide, Escape or a click outside. It is drawn as a bar across the bottom of the window, where
/// the phone's keyboard and edit line sit (the style's placement is the phone's to use). The text is
/// never logged. Main thread.
/// </summary>
public static class DesktopEditDialog
{
    private static readonly StringBuilder Buffer = new();
    private static readonly BarOverlay Bar = new();

    public static bool IsShown { get; private set; }

    /// <summary>The entered text; for drawing use <see cref="DisplayText"/>.</summary>
    public static string Text => Buffer.ToString();

    /// <summary>What the box shows: the text, or one '*' a character for a password field.</summary>
    public static string DisplayText => IsPassword ? new string('*', Buffer.Length) : Buffer.ToString();

    /// <summary>0 for no limit.</summary>
    public static int MaxLength { get; private set; }

    public static bool IsPassword { get; private set; }

    /// <summary>The style's box, in window pixels from the top-left.</summary>
    public static Rect Box { get; private set; }

    /// <summary>Where the dialog is drawn and takes clicks: pixels from the bottom-left, as the mouse reports them.</summary>
    public static Rect BarRect
    {
        get
        {
            float height = Math.Max(64f, DrawSize * 3f);
            return new Rect(0, 0, Screen.width, Math.Min(height, Screen.height));
        }
    }

    private static float DrawSize => Math.Max(18, TextSize);

    public static int TextSize { get; private set; }

    public static Color32 TextColor { get; private set; } = new(0, 0, 0, 255);

    /// <summary>Android gravity: 19 left, 21 right, 17 centre.</summary>
    public static int Gravity { get; private set; } = 19;

    public static void Show(string text, AndroidJavaObject? style)
    {
        ReadStyle(style);
        Buffer.Clear();
        Append(text ?? "");
        IsShown = true;
        ScreenOverlays.Show(Bar);
        DesktopWindows.Ensure();
        NamedMessages.Post(AndroidSide.MessageTarget, "OnEditDialogShow", null);
    }

    public static void Hide()
    {
        if (!IsShown) return;
        IsShown = false;
        ScreenOverlays.Hide(Bar);
        NamedMessages.Post(AndroidSide.MessageTarget, "OnEditDialogHide", null);
    }

    /// <summary>Drops a bar left over from an earlier engine run, without a message.</summary>
    internal static void Forget()
    {
        IsShown = false;
        ScreenOverlays.Hide(Bar);
    }

    /// <summary>Replaces the text from the host's side; not a user change, so no message.</summary>
    public static void SetText(string text)
    {
        Buffer.Clear();
        Append(text ?? "");
    }

    /// <summary>Takes this frame's keys and clicks; run once a frame, before the game, by <see cref="DesktopWindows"/>.</summary>
    internal static void Step()
    {
        if (!IsShown) return;
        if (Input.GetKeyDown(KeyCode.Escape) || ClickedOutside())
        {
            Hide();
            return;
        }
        var before = Buffer.ToString();
        bool submitted = false;
        foreach (var c in Input.inputString)
        {
            if (c == '\b') { if (Buffer.Length > 0) Buffer.Length--; }
            else if (c is '\n' or '\r') submitted = true;
            else Append(c.ToString());
        }
        if ((Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl)) && Input.GetKeyDown(KeyCode.V))
            Append(Clipboard.text ?? "");
        if (Buffer.ToString() != before) NamedMessages.Post(AndroidSide.MessageTarget, "OnInputTextChanged", Buffer.ToString());
        if (submitted) NamedMessages.Post(AndroidSide.MessageTarget, "OnInputReturn", null);
    }

    private static bool ClickedOutside()
    {
        if (!Input.GetMouseButtonDown(0)) return false;
        var m = Input.mousePosition;
        return !BarRect.Contains(new Vector2(m.x, m.y));
    }

    private static void Append(string text)
    {
        foreach (var c in text)
        {
            if (char.IsControl(c)) continue;
            if (MaxLength > 0 && Buffer.Length >= MaxLength) break;
            Buffer.Append(c);
        }
    }

    private static void ReadStyle(AndroidJavaObject? style)
    {
        MaxLength = 0;
        IsPassword = false;
        Box = default;
        if (style?.Instance is not { } s) return;
        MaxLength = Math.Max(0, Number(s, "maxLength"));
        IsPassword = Number(s, "inputFlag") == 1;
        Box = new Rect(Number(s, "left"), Number(s, "top"), Number(s, "width"), Number(s, "height"));
        TextSize = Number(s, "textSize");
        Gravity = Number(s, "alignment");
        TextColor = new Color32((byte)Number(s, "textColorR"), (byte)Number(s, "textColorG"), (byte)Number(s, "textColorB"), (byte)Number(s, "textColorA"));
    }

    private static int Number(JavaInstance s, string field) =>
        s.Get(field) is IConvertible c ? (int)c.ToDouble(CultureInfo.InvariantCulture) : 0;

    /// <summary>The bar's picture: a light edit line with the text (masked for passwords) and a caret.</summary>
    private sealed class BarOverlay : IScreenOverlay
    {
        private readonly OverlayLine[] _lines = new OverlayLine[2];

        public Rect ScreenRect => BarRect;

        public Color Fill => new(0.96f, 0.96f, 0.96f, 0.97f);

        public bool CentreLines => false;

        public IReadOnlyList<OverlayLine> Lines
        {
            get
            {
                Color text = TextColor;
                if (text.a <= 0) text = Color.black;
                _lines[0] = new OverlayLine(DisplayText + "|", text, DrawSize);
                _lines[1] = new OverlayLine("回车 确定    Esc 取消    Ctrl+V 粘贴", new Color(0.45f, 0.45f, 0.45f, 1f), DrawSize * 0.6f);
                return _lines;
            }
        }
    }
}
