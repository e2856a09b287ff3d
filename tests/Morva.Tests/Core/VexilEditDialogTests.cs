/*
 * Checks the native text box used by input fields, from style values up to a full typing session.
 * VexilEditTextStyle copies its settings to fields of an Android object, which the first tests
 * read back as numbers. VexilEditDialog keeps static state: Show and Hide only ask, and the state
 * moves on when the dialog's message arrives in a later frame. Text, submit and finish come back
 * through static callbacks, so tests must clear these when they are done. The last class sets the
 * same callbacks from Lua.
 */
using Morva.Android;
using VexilEditTextStyle = Morva.Host.Core.VexilEditTextStyle;
using Morva.Engine;
using Morva.Host.Core;
using Morva.Tests.Engine;
using Morva.Tests.Widgets;
using Morva.Widgets;

namespace Morva.Tests.Core;

[Collection(EngineCollection.Name)]
public class VexilEditDialogTests
{
    /// <summary>
    /// Reads back what was written to the Android object and not the C# properties, so the mapping
    /// itself is tested. A missing object throws at once, with a clear message.
    /// </summary>
    private static Dictionary<string, object?> Fields(VexilEditTextStyle style) =>
        style.AndroidObject?.Instance is { } o
            ? Morva.Android.VexilEditTextStyle.Fields.ToDictionary(f => f, f => o.Get(f))
            : throw new InvalidOperationException("no Android object");

    /// <summary>
    /// Several kinds share a code, and those without a mode of their own fall back to 0. The
    /// undefined value 42 does the same and does not throw.
    /// </summary>
    [Theory]
    [InlineData(UIInput.KeyboardType.Default, 0)]
    [InlineData(UIInput.KeyboardType.ASCIICapable, 0)]
    [InlineData(UIInput.KeyboardType.NumbersAndPunctuation, 2)]
    [InlineData(UIInput.KeyboardType.URL, 4)]
    [InlineData(UIInput.KeyboardType.NumberPad, 2)]
    [InlineData(UIInput.KeyboardType.PhonePad, 3)]
    [InlineData(UIInput.KeyboardType.NamePhonePad, 0)]
    [InlineData(UIInput.KeyboardType.EmailAddress, 1)]
    [InlineData((UIInput.KeyboardType)42, 0)]
    public void Keyboard_kinds_map_to_the_android_input_modes(UIInput.KeyboardType kind, int code)
    {
        var style = new VexilEditTextStyle { inputMode = kind };
        Assert.Equal(code, Fields(style)["inputMode"]);
    }

    /// <summary>
    /// The numbers are Android gravity flags: 16 for vertical centring plus 3 for left, 5 for right
    /// or 1 for horizontal centring. Justified and Automatic are treated as centred.
    /// </summary>
    [Theory]
    [InlineData(TextPrinter.Alignment.Left, 19)]
    [InlineData(TextPrinter.Alignment.Right, 21)]
    [InlineData(TextPrinter.Alignment.Center, 17)]
    [InlineData(TextPrinter.Alignment.Justified, 17)]
    [InlineData(TextPrinter.Alignment.Automatic, 17)]
    public void Alignments_map_to_gravities(TextPrinter.Alignment alignment, int gravity)
    {
        var style = new VexilEditTextStyle { alignment = alignment };
        Assert.Equal(gravity, Fields(style)["alignment"]);
    }

    [Fact]
    public void Colour_channels_are_truncated_and_written_alpha_first_and_flags_follow_the_field()
    {
        var style = new VexilEditTextStyle
        {
            textColor = new Color(1f, 0.5f, 0.25f, 1f),
            inputMode = UIInput.KeyboardType.NumberPad,
            inputFlag = UIInput.InputType.Password,
            inputReturn = UIInput.OnReturnKey.Submit,
        };

        var f = Fields(style);
        // Channels are cut and not rounded: 0.5 x 255 = 127.5 gives 127, and 0.25 x 255 = 63.75
        // gives 63.
        Assert.Equal((255, 255, 127, 63), ((int)f["textColorA"]!, (int)f["textColorR"]!, (int)f["textColorG"]!, (int)f["textColorB"]!));
        // The write log keeps the order of the field writes, which a dictionary comparison could
        // not show.
        Assert.Equal(new[] { "textColorA", "textColorR", "textColorG", "textColorB" }, style.AndroidObject!.Instance!.WriteLog.Take(4));
        Assert.Equal((2, 1, 1), ((int)f["inputMode"]!, (int)f["inputFlag"]!, (int)f["inputReturn"]!));
        Assert.Equal(0, Fields(new VexilEditTextStyle { inputFlag = UIInput.InputType.AutoCorrect, inputReturn = UIInput.OnReturnKey.NewLine })["inputFlag"]);
    }

    [Fact]
    public void The_state_follows_the_calls_and_the_android_messages()
    {
        using var run = new EngineRun();
        PlatformAPI.Setup();
        var input = new GameObject("field").AddComponent<UIInput>();
        int covers = 0;
        VexilEditDialog.onInputCover = () => covers++;
        // With no validator set, InputValidate must hand the text back unchanged, as the "abc"
        // check below expects.
        VexilEditDialog.onInputValidate = null;

        // Show only records the request and the field. The dialog's answer comes during the next
        // frame, sets the state to Show and raises onInputCover once.
        VexilEditDialog.Show(input, "x", new VexilEditTextStyle());
        Assert.Equal((VexilEditDialog.State.WaitShow, true), (VexilEditDialog.currentState, VexilEditDialog.IsProcessing(input)));
        run.Frame();
        Assert.Equal((VexilEditDialog.State.Show, 1), (VexilEditDialog.currentState, covers));
        Assert.True(VexilEditDialog.IsProcessing(input));
        Assert.False(VexilEditDialog.IsProcessing(new GameObject("other").AddComponent<UIInput>()));
        Assert.Equal("abc", VexilEditDialog.InputValidate("abc"));

        VexilEditDialog.Hide();
        // The field stops counting as processed as soon as Hide is called, a frame before the
        // state itself reaches Hide.
        Assert.Equal((VexilEditDialog.State.WaitHide, false), (VexilEditDialog.currentState, VexilEditDialog.IsProcessing(input)));
        run.Frame();
        Assert.Equal(VexilEditDialog.State.Hide, VexilEditDialog.currentState);

        // Called directly, as the Android message would, it changes the state without waiting for
        // a frame. That gives Release an open dialog to close.
        VexilEditDialog.OnDialogShow();
        Assert.Equal(VexilEditDialog.State.Show, VexilEditDialog.currentState);
        VexilEditDialog.onInputReturn = () => { };
        // Release does not wait for a message: the state is Hide on return and the callbacks are
        // gone.
        VexilEditDialog.Release();
        Assert.Equal(VexilEditDialog.State.Hide, VexilEditDialog.currentState);
        Assert.Null(VexilEditDialog.onInputCover);
        Assert.Null(VexilEditDialog.onInputReturn);
        // One more frame must pass without trouble now that the callbacks are null.
        run.Frame();
    }

    [Fact]
    public void A_focused_field_types_through_the_desktop_dialog_and_its_finish_restores_it()
    {
        using var run = new EngineRun();
        PlatformAPI.Setup();
        var ui = new WidgetScene(run);
        var panel = ui.AddPanel("Panel", 0);
        var bg = ui.AddSprite(panel.gameObject, "Input", 0, 300, 40, collider: true);
        var label = ui.AddLabel(bg.gameObject, "Label", "请输入", 1);
        var input = bg.gameObject.AddComponent<UIInput>();
        input.label = label;
        // The limit of 4 does not cut anything here: "12a3" loses its letter to the integer rule
        // and leaves "123".
        input.characterLimit = 4;
        input.validation = UIInput.Validation.Integer;
        int submits = 0, changes = 0;
        input.onSubmit.Add(() => submits++);
        input.onChange.Add(() => changes++);
        run.Frame();

        // Selecting the field is what opens the dialog. Two frames leave time for the request to
        // go out and for the answer to come back.
        input.isSelected = true;
        run.Frame();
        run.Frame();
        Assert.True(DesktopEditDialog.IsShown);
        Assert.Equal(VexilEditDialog.State.Show, VexilEditDialog.currentState);
        Assert.Same(input, VexilEditDialog.currentInput);

        // Keys go to the window and not to the field, so the text has to travel through the dialog
        // and its callbacks to reach input.value.
        run.Window.Type("12a3");
        run.Frame();
        run.Frame();
        Assert.Equal("123", input.value);
        Assert.True(changes >= 1);
        Assert.Equal(input.value.Length, input.cursorPosition);

        // Return submits and leaves the dialog open; closing it takes the Escape below.
        run.Window.Type("\n");
        run.Frame();
        run.Frame();
        Assert.Equal(1, submits);

        run.Window.Press(KeyCode.Escape);
        run.Frame();
        run.Window.Release(KeyCode.Escape);
        run.Frame();
        Assert.False(DesktopEditDialog.IsShown);
        Assert.False(input.isSelected);
        // The label is shown again, the dialog's copy of the text is dropped and the callbacks are
        // cleared, so a later dialog cannot write into this field.
        Assert.True(label.gameObject.activeSelf);
        Assert.Null(input.dialogText);
        Assert.Null(VexilEditDialog.onInputTextChanged);
        Assert.Null(VexilEditDialog.onInputFinish);
        // What a player types may be a password, so it must not turn up in the log.
        Assert.DoesNotContain(run.Logs, l => l.Message.Contains("123", StringComparison.Ordinal));
    }

    [Fact]
    public void Text_size_falls_back_to_the_screen_height_when_the_root_has_no_manual_height()
    {
        using var run = new EngineRun();
        var ui = new WidgetScene(run);
        var panel = ui.AddPanel("Panel", 0);
        var label = ui.AddLabel(panel.gameObject, "Label", "x", 1);
        var input = label.gameObject.AddComponent<UIInput>();
        input.label = label;
        label.fontSize = 24;

        UIRoot.list[0].manualHeight = 720;
        // The font size is scaled from the root's height to the screen's: on a screen 1080 high,
        // 1080 x 24 / 720 = 36.
        Assert.Equal(Screen.height * 24 / 720, VexilTextEntry.TextSize(input));
        // Zero cannot be used as a divisor, so the screen height takes its place, the ratio
        // becomes 1 and the size stays 24.
        UIRoot.list[0].manualHeight = 0;
        Assert.Equal(24, VexilTextEntry.TextSize(input));
    }
}

[Collection(EngineCollection.Name)]
public class VexilEditDialogLuaTests
{
    [Fact]
    public void Scripts_set_the_callbacks_through_the_delegate_constructors_and_hear_the_dialog()
    {
        using var run = new EngineRun();
        using var lua = new Morva.Lua.LuaState();
        PlatformLuaBindings.Register(lua);
        try
        {
            // The delegate constructors wrap Lua functions so that they can be stored in the
            // static callbacks. OnDialogShow raises the cover callback and sets the state to Show,
            // which the script reads as the number 1.
            lua.DoString("""
                heard = {}
                VexilEditDialog.onInputTextChanged = VexilEditDialog_OnInputTextChangedDelegate(function(t) heard[#heard + 1] = 'text:' .. t end)
                VexilEditDialog.onInputCover = VexilEditDialog_OnInputCoverDelegate(function() heard[#heard + 1] = 'cover' end)
                VexilEditDialog.onInputValidate = VexilEditDialog_OnInputValidateDelegate(function(t) return string.upper(t) end)
                VexilEditDialog.OnDialogShow()
                VexilEditDialog.OnInputTextChanged('abc')
                validated = VexilEditDialog.InputValidate('xy')
                state = VexilEditDialog.currentState
                function __r() return table.concat(heard, ';') .. '|' .. validated .. '|' .. state end
                """);

            Assert.Equal("cover;text:abc|XY|1", lua.GetFunction("__r")!.Invoke<string>());
            // A call from C# reaches the same Lua validator, since both sides share the static
            // callback.
            Assert.Equal("QQ", VexilEditDialog.InputValidate("qq"));
        }
        finally
        {
            // The callbacks hold functions of a Lua state that is disposed when this method ends,
            // so they must go first, even after a failed assert. The dialog state is static as
            // well and was left at Show.
            VexilEditDialog.ClearCallbacks();
            VexilEditDialog.currentState = VexilEditDialog.State.Hide;
        }
    }
}
