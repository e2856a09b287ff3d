using Morva.Engine;
using Morva.Widgets;

namespace Morva.Host.Core;

public static partial class VexilEditDialog
{
    /// <summary>The field the dialog was last opened for.</summary>
    public static UIInput? currentInput;

    /// <summary>Asks the Android side to open the dialog for <paramref name="input"/> with its text and style.</summary>
    public static void Show(UIInput? input, string text, VexilEditTextStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        currentInput = input;
        AndroidAPI.ShowEditDialog(text ?? "", style.AndroidObject);
        currentState = State.WaitShow;
    }

    /// <summary>True when the field is the dialog's and the dialog is opening or open.</summary>
    public static bool IsProcessing(UIInput? input) =>
        input is not null && ReferenceEquals(input, currentInput) && currentState is State.WaitShow or State.Show;
}

/// <summary>
/// Routes a focused input field through the phone's text-entry dialog: the frame after the field is
/// selected it builds the style, registers the field's handlers and opens the dialog; the dialog's
/// messages then drive the field. Installed for the Android identity by <see cref="PlatformAPI.Setup"/>.
/// </summary>
public sealed class VexilTextEntry : UIInput.ITextEntry
{
    public static readonly VexilTextEntry Instance = new();

    private const int FocusBox = 300;

    public bool IsProcessing(UIInput input) => VexilEditDialog.IsProcessing(input);

    public void Open(UIInput input)
    {
        var style = new VexilEditTextStyle
        {
            left = FocusBox,
            top = FocusBox,
            width = FocusBox,
            height = FocusBox,
            maxLength = input.characterLimit,
            textSize = TextSize(input),
            alignment = TextPrinter.Alignment.Left,
            inputMode = input.keyboardType,
            inputFlag = input.inputType,
            inputReturn = input.onReturnKey,
        };
        VexilEditDialog.onInputTextChanged = text => OnTextChanged(input, text);
        VexilEditDialog.onInputReturn = () => { if (input) input.Submit(); };
        VexilEditDialog.onInputFinish = () => OnFinish(input);
        VexilEditDialog.onInputValidate = text => input ? input.Validate(text) : text;
        VexilEditDialog.Show(input, input.value, style);
    }

    /// <summary>The field lost its focus while the dialog had it: close the dialog; its hidden message finishes the field.</summary>
    public void Close(UIInput input) => AndroidAPI.HideEditDialog();

    /// <summary>The cover handler: hides the field's label while the dialog covers it (the focus step does not register it).</summary>
    public static void OnCover(UIInput input)
    {
        if (input && input.label) input.label!.gameObject.SetActive(false);
    }

    /// <summary>Screen height times the label's font size over the first UI root's manual height; the screen height when that is 0.</summary>
    internal static float TextSize(UIInput input)
    {
        int fontSize = input.label ? input.label!.fontSize : 0;
        int manual = UIRoot.list.Count > 0 ? UIRoot.list[0].manualHeight : 0;
        if (manual <= 0) manual = Screen.height;
        return manual > 0 ? Screen.height * fontSize / manual : fontSize;
    }

    private static void OnTextChanged(UIInput input, string text)
    {
        if (!input || text == input.dialogText) return;
        input.value = text;
    }

    private static void OnFinish(UIInput input)
    {
        if (input)
        {
            if (input.label) input.label!.gameObject.SetActive(true);
            input.isSelected = false;
            input.dialogText = null;
        }
        VexilEditDialog.ClearCallbacks();
    }
}
