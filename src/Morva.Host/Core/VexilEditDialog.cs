using System.Globalization;
using Morva.Engine;

namespace Morva.Host.Core;

/// <summary>
/// The host side of the phone's text-entry dialog: opens and closes it through the Android side,
/// tracks its state, and turns its messages into calls of five replaceable callbacks. A field's
/// finish clears all five, including ones the scripts registered. Main thread.
/// </summary>
public static partial class VexilEditDialog
{
    static VexilEditDialog() => RunState.Join(static () => onInputValidate = null);

    public enum State
    {
        WaitShow = 0,
        Show = 1,
        WaitHide = 2,
        Hide = 3,
    }

    public delegate void OnInputCoverDelegate();
    public delegate void OnInputTextChangedDelegate(string text);
    public delegate void OnInputReturnDelegate();
    public delegate void OnInputFinishDelegate();
    public delegate string OnInputValidateDelegate(string text);

    public static OnInputCoverDelegate? onInputCover;
    public static OnInputTextChangedDelegate? onInputTextChanged;
    public static OnInputReturnDelegate? onInputReturn;
    public static OnInputFinishDelegate? onInputFinish;
    public static OnInputValidateDelegate? onInputValidate;

    public static State currentState = State.Hide;

    public static void Hide()
    {
        AndroidAPI.HideEditDialog();
        currentState = State.WaitHide;
    }

    public static void SetText(string text) => AndroidAPI.SetEditText(text ?? "");

    /// <summary>Closes the dialog and forgets every callback.</summary>
    public static void Release()
    {
        Hide();
        currentState = State.Hide;
        ClearCallbacks();
    }

    /// <summary>Script-callable; there is nothing to do per frame.</summary>
    public static void Update() { }

    public static void OnDialogShow()
    {
        currentState = State.Show;
        onInputCover?.Invoke();
    }

    public static void OnDialogHide()
    {
        currentState = State.Hide;
        onInputFinish?.Invoke();
    }

    public static void OnInputTextChanged(string? text)
    {
        if (text is not null) onInputTextChanged?.Invoke(text);
    }

    public static void OnInputReturn() => onInputReturn?.Invoke();

    /// <summary>The validator's answer, or the text unchanged when none is registered.</summary>
    public static string InputValidate(string text) => onInputValidate is { } v ? v(text) : text;

    public static void OnSoftInputHeight(string? text)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int height)) height = 0;
        GameDebug.Log("OnSoftInputHeight  " + height.ToString(CultureInfo.InvariantCulture));
    }

    internal static void ClearCallbacks()
    {
        onInputCover = null;
        onInputTextChanged = null;
        onInputReturn = null;
        onInputFinish = null;
        onInputValidate = null;
    }
}
