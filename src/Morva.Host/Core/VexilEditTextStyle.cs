using Morva.Android;
using Morva.Engine;
using Morva.Widgets;

namespace Morva.Host.Core;

/// <summary>
/// The look and keyboard of one opening of the text-entry dialog. Each property keeps its value here
/// and, when set, writes the Android side's style object (created only on Android). Main thread.
/// </summary>
public sealed class VexilEditTextStyle
{
    public const string JavaClass = AndroidSide.EditTextStyleClass;

    private int _left, _top, _width, _height, _maxLength;
    private float _textSize;
    private Color _textColor;
    private TextPrinter.Alignment _alignment;
    private UIInput.KeyboardType _inputMode;
    private UIInput.InputType _inputFlag;
    private UIInput.OnReturnKey _inputReturn;

    public VexilEditTextStyle()
    {
        if (!AndroidAPI.IsAndroid) return;
        try { AndroidObject = new AndroidJavaObject(JavaClass); }
        catch (Exception e) { GameDebug.LogException(e); }
    }

    /// <summary>The Android side's object the dialog is opened with; null off Android.</summary>
    public AndroidJavaObject? AndroidObject { get; }

    public int left { get => _left; set { _left = value; Write("left", value); } }
    public int top { get => _top; set { _top = value; Write("top", value); } }
    public int width { get => _width; set { _width = value; Write("width", value); } }
    public int height { get => _height; set { _height = value; Write("height", value); } }
    public float textSize { get => _textSize; set { _textSize = value; Write("textSize", value); } }
    public int maxLength { get => _maxLength; set { _maxLength = value; Write("maxLength", value); } }

    /// <summary>Four int channels, each the channel times 255 truncated, written A, R, G, B.</summary>
    public Color textColor
    {
        get => _textColor;
        set
        {
            _textColor = value;
            Write("textColorA", (int)(value.a * 255));
            Write("textColorR", (int)(value.r * 255));
            Write("textColorG", (int)(value.g * 255));
            Write("textColorB", (int)(value.b * 255));
        }
    }

    /// <summary>As an Android gravity: 19 left, 21 right, 17 centred for anything else.</summary>
    public TextPrinter.Alignment alignment
    {
        get => _alignment;
        set
        {
            _alignment = value;
            Write("alignment", value switch { TextPrinter.Alignment.Left => 19, TextPrinter.Alignment.Right => 21, _ => 17 });
        }
    }

    public UIInput.KeyboardType inputMode
    {
        get => _inputMode;
        set
        {
            _inputMode = value;
            Write("inputMode", value switch
            {
                UIInput.KeyboardType.NumbersAndPunctuation => 2,
                UIInput.KeyboardType.URL => 4,
                UIInput.KeyboardType.NumberPad => 2,
                UIInput.KeyboardType.PhonePad => 3,
                UIInput.KeyboardType.EmailAddress => 1,
                _ => 0,
            });
        }
    }

    public UIInput.InputType inputFlag
    {
        get => _inputFlag;
        set { _inputFlag = value; Write("inputFlag", value == UIInput.InputType.Password ? 1 : 0); }
    }

    public UIInput.OnReturnKey inputReturn
    {
        get => _inputReturn;
        set { _inputReturn = value; Write("inputReturn", value == UIInput.OnReturnKey.Submit ? 1 : 0); }
    }

    private void Write<T>(string field, T value)
    {
        if (AndroidObject is null) return;
        try { AndroidObject.Set(field, value); }
        catch (Exception e) { GameDebug.LogException(e); }
    }
}
