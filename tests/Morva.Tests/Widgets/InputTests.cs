/*
 * Checks UIInput: how typed, pasted and edited text becomes its value, what its label shows, and
 * when its callbacks run. Field builds one input with a label, and the tests feed it through the
 * simulated window and pointer, with a frame after the input so that it is processed. Value and
 * label are compared separately, since the label may show a caret, a placeholder or masks that are
 * not part of the value. The last test replaces the keyboard with a Dialog, set in the static
 * UIInput.textEntry.
 */
using Morva.Engine;
using Morva.Tests.Engine;
using Morva.Widgets;

namespace Morva.Tests.Widgets;

[Collection(EngineCollection.Name)]
public class InputTests
{
    /// <summary>
    /// The label already holds the placeholder when it is given to the input, which takes that text
    /// as its default. The frame lets the input start before a test uses it.
    /// </summary>
    private static (WidgetScene ui, UIInput input, UILabel label) Field(EngineRun run, string placeholder = "请输入")
    {
        var ui = new WidgetScene(run);
        var panel = ui.AddPanel("Panel", 0);
        var bg = ui.AddSprite(panel.gameObject, "Input", 0, 300, 40, collider: true);
        var label = ui.AddLabel(bg.gameObject, "Label", placeholder, 1);
        var input = bg.gameObject.AddComponent<UIInput>();
        input.label = label;
        run.Frame();
        return (ui, input, label);
    }

    /// <summary>
    /// The window only queues the characters; the input reads them in the frame that follows.
    /// </summary>
    private static void Type(EngineRun run, string text)
    {
        run.Window.Type(text);
        run.Frame();
    }

    [Fact]
    public void Typing_and_editing_keys_change_the_value_and_the_label_shows_caret_then_placeholder()
    {
        using var run = new EngineRun();
        var (ui, input, label) = Field(run);
        var changes = 0;
        input.onChange.Add(() => changes++);
        var focus = new List<bool>();
        // UIInput.current names the field whose callback is running, so handlers need no argument.
        input.onFocusChange.Add(() => focus.Add(UIInput.current!.isSelected));
        Assert.Equal("请输入", label.text);

        ui.Click(0, 0);
        Assert.True(input.isSelected);
        Assert.Equal("|", label.text);

        Type(run, "helo");
        ui.Key(KeyCode.LeftArrow);
        Type(run, "l");
        Assert.Equal("hell|o", label.text);
        ui.Key(KeyCode.Home);
        ui.Key(KeyCode.Delete);
        Assert.Equal("|ello", label.text);
        ui.Key(KeyCode.End);
        Type(run, "\b\b中文");
        Assert.Equal("el中文", input.value);
        Assert.Equal("el中文|", label.text);
        // One change per edited character, even within a single frame: 4 for helo, 1 for l, 1 for
        // Delete, and 4 for two backspaces and two characters. Moving the caret adds none.
        Assert.Equal(10, changes);

        // Escape drops the focus; an emptied field shows its placeholder again.
        ui.Key(KeyCode.Escape);
        Assert.False(input.isSelected);
        Assert.Equal(new[] { true, false }, focus);
        Assert.Equal("el中文", label.text);
        input.isSelected = true;
        Type(run, "\b\b\b\b");
        input.isSelected = false;
        Assert.Equal("", input.value);
        Assert.Equal("请输入", label.text);

        // A switched-off field is not focused by a click.
        input.enabled = false;
        ui.Click(0, 0);
        Assert.False(input.isSelected);
        input.enabled = true;

        // A text written on the label while it shows the placeholder is the new placeholder.
        label.text = "输入角色名";
        // Filling and emptying the field makes the label be written again, which shows that the
        // new placeholder was stored and not merely left on the label.
        input.value = "abc";
        input.value = "";
        Assert.Equal("输入角色名", label.text);
        Assert.Equal("输入角色名", input.defaultText);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_held_Backspace_repeats_after_a_moment_and_stops_on_release()
    {
        using var run = new EngineRun();
        var (_, input, _) = Field(run);
        input.isSelected = true;
        Type(run, "abcdefghijkl");
        run.Window.Press(KeyCode.Backspace);
        // 20 frames of 0.02 make 0.4 seconds, still inside the initial wait. Holding the key
        // deletes nothing until then; a single deletion arrives as a typed \b instead.
        run.Frames(20, 0.02);
        Assert.Equal("abcdefghijkl", input.value);
        run.Frames(10, 0.02);
        // A range, as the exact repeat rate is not fixed here: between 1 and 8 of the 12
        // characters may be gone after 0.6 seconds.
        Assert.InRange(input.value.Length, 4, 11);
        run.Window.Release(KeyCode.Backspace);
        run.Frame();
        string left = input.value;
        run.Frames(30, 0.02);
        Assert.Equal(left, input.value);
    }

    /// <summary>
    /// Columns are mode, limit, input and expected value; a limit of 0 means none. Integer accepts
    /// a minus only at the start, so -1a2-3 gives -123, and Float keeps the first dot, so 1.5.2x
    /// gives 1.52. Username lower-cases and drops the space, while Name capitalises each word and
    /// reduces a double space to one.
    /// </summary>
    public static TheoryData<UIInput.Validation, int, string, string> Checks => new()
    {
        { UIInput.Validation.None, 5, "abcdefg", "abcde" },
        { UIInput.Validation.Integer, 0, "-1a2-3", "-123" },
        { UIInput.Validation.Float, 0, "1.5.2x", "1.52" },
        { UIInput.Validation.Alphanumeric, 0, "ab c_9中", "abc9" },
        { UIInput.Validation.Username, 0, "Jo Doe_1", "jodoe_1" },
        { UIInput.Validation.Name, 0, "john  o'neil", "John O'neil" },
        { UIInput.Validation.Integer, 3, "12345", "123" },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void Limit_and_validation_apply_alike_to_typed_and_pasted_text(UIInput.Validation mode, int limit, string text, string expected)
    {
        using var run = new EngineRun();
        var (ui, input, _) = Field(run);
        input.validation = mode;
        input.characterLimit = limit;
        input.isSelected = true;
        Type(run, text);
        Assert.Equal(expected, input.value);

        input.value = "";
        Clipboard.text = text;
        // Control has to be down while V is pressed, or the key would not count as a paste.
        run.Window.Press(KeyCode.LeftControl);
        ui.Key(KeyCode.V);
        run.Window.Release(KeyCode.LeftControl);
        run.Frame();
        Assert.Equal(expected, input.value);
    }

    [Fact]
    public void The_validator_sees_text_and_position_and_its_zero_answer_drops_the_character()
    {
        using var run = new EngineRun();
        var (ui, input, _) = Field(run);
        var seen = new List<string>();
        // Runs once per character with the text and caret position before the insertion. After x
        // is dropped, b therefore still sees "A" and position 1, and pasted characters go through
        // one by one in the same way.
        input.onValidate = (text, pos, ch) =>
        {
            seen.Add($"{text}:{pos}:{ch}");
            return ch == 'x' ? '\0' : ch == 'a' ? 'A' : ch;
        };
        input.isSelected = true;
        Type(run, "axb");
        Clipboard.text = "xa世";
        run.Window.Press(KeyCode.LeftControl);
        ui.Key(KeyCode.V);
        Assert.Equal("AbA世", input.value);
        Assert.Equal(new[] { ":0:a", "A:1:x", "A:1:b", "Ab:2:x", "Ab:2:a", "AbA:3:世" }, seen);
    }

    [Fact]
    public void A_password_field_shows_masks_and_Enter_submits_without_adding_a_line()
    {
        using var run = new EngineRun();
        var (ui, input, label) = Field(run);
        input.inputType = UIInput.InputType.Password;
        var submitted = new List<string>();
        input.onSubmit.Add(() => submitted.Add(UIInput.current!.value));
        ui.Click(0, 0);
        Type(run, "pw中1\n");
        Assert.Equal("pw中1", input.value);
        // One mask per character plus the caret, while the value keeps the plain text.
        Assert.Equal("****|", label.text);
        Assert.Equal(new[] { "pw中1" }, submitted);

        input.onReturnKey = UIInput.OnReturnKey.NewLine;
        // With NewLine the same key writes into the value and does not submit, so the list still
        // has its single entry.
        Type(run, "\n2");
        Assert.Equal("pw中1\n2", input.value);
        Assert.Single(submitted);
    }

    private sealed class Dialog : UIInput.ITextEntry
    {
        public readonly List<string> Calls = new();
        public UIInput? Open;

        public bool IsProcessing(UIInput input) => Open == input;

        /// <summary>
        /// Implemented explicitly because the class already has a field named Open. The frame
        /// number is logged so that the test can tell when the call came.
        /// </summary>
        void UIInput.ITextEntry.Open(UIInput input)
        {
            Calls.Add("open:" + input.value + "@" + Time.frameCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Open = input;
        }

        public void Close(UIInput input)
        {
            Calls.Add("close");
            Open = null;
        }
    }

    [Fact]
    public void A_native_text_entry_opens_the_frame_after_focus_and_holds_the_cursor_at_the_end()
    {
        using var run = new EngineRun();
        var (ui, input, label) = Field(run);
        var dialog = new Dialog();
        UIInput.textEntry = dialog;
        try
        {
            input.value = "abc";
            ui.Press(0, 0);
            int selectedAt = Time.frameCount;
            Assert.Empty(dialog.Calls);
            ui.Release();
            // Focus came with the press, and the dialog opens in the next frame, here the one run
            // by the release.
            Assert.Equal($"open:abc@{selectedAt + 1}", dialog.Calls.Single());

            // The dialog types, not the desktop keyboard; the cursor reads as the end and cannot move.
            Type(run, "zz");
            Assert.Equal("abc", input.value);
            // Ignored while the dialog is in use: the position still reads 3, the length of abc.
            input.cursorPosition = 1;
            Assert.Equal(3, input.cursorPosition);
            Assert.Equal(3, input.selectionStart);
            input.value = "abcd";
            Assert.Equal("abcd", input.dialogText);
            Assert.Equal("abcd", label.text);

            // Losing the focus closes the dialog at once, without waiting for a frame.
            input.isSelected = false;
            Assert.Equal(new[] { dialog.Calls[0], "close" }, dialog.Calls);
        }
        finally
        {
            // The entry is static and would otherwise take over the fields of later tests.
            UIInput.textEntry = null;
        }
    }
}
