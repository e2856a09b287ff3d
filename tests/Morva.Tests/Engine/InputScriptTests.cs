/*
 * Runs timed input scripts through the frame loop and reads the result back from the static Input
 * class. A script line holds a frame number, a command and its arguments; InputScript.Parse turns
 * the text into the object given to run.Loop.InputScript, and each run.Frame() then plays one
 * frame of it. Further tests cover the messages for malformed lines and the app's exit code when
 * the script file is missing.
 */
using Morva.Engine;

namespace Morva.Tests.Engine;

[Collection(EngineCollection.Name)]
public class InputScriptTests
{
    [Fact]
    public void A_click_presses_at_its_frame_and_releases_at_the_next_in_screen_coordinates()
    {
        using var run = new EngineRun();
        run.Loop.InputScript = InputScript.Parse("# walk to the button\n2 click 100 50\n");

        run.Frame();
        Assert.False(Input.GetMouseButton(0));

        run.Frame();
        Assert.True(Input.GetMouseButtonDown(0));
        // Window pixels from the top-left become the engine's bottom-up screen coordinates.
        Assert.Equal(new Vector3(100, 600 - 50, 0), Input.mousePosition);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);

        run.Frame();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));
    }

    [Fact]
    public void While_a_script_runs_the_real_pointer_is_ignored_and_scripted_keys_stay_held()
    {
        using var run = new EngineRun();
        // The lines need not be in frame order: the release for frame 4 stands before the lines
        // for frame 2. A # inside typed text is kept, although one at the start of a line makes a
        // comment.
        run.Loop.InputScript = InputScript.Parse("1 move 10 20\n1 down LeftShift\n4 up LeftShift\n2 type a#b\n2 key Return");
        run.Window.MoveMouse(500, 500);
        run.Window.Press(KeyCode.Mouse0);
        run.Frame();
        Assert.Equal(new Vector3(10, 580, 0), Input.mousePosition);
        Assert.False(Input.GetMouseButton(0));
        Assert.True(Input.GetKeyDown(KeyCode.LeftShift));

        // The keyboard says nothing of the held key; the script keeps it held until its release.
        run.Frame();
        Assert.True(Input.GetKey(KeyCode.LeftShift));
        Assert.False(Input.GetKeyDown(KeyCode.LeftShift));
        // The newline comes from the Return key of the same frame, after the typed text.
        Assert.Equal("a#b\n", Input.inputString);
        Assert.True(Input.GetKeyDown(KeyCode.Return));
        run.Frame();
        Assert.True(Input.GetKey(KeyCode.LeftShift));
        run.Frame();
        Assert.True(Input.GetKeyUp(KeyCode.LeftShift));
        Assert.False(Input.GetKey(KeyCode.LeftShift));
    }

    [Theory]
    [InlineData("x move 1 2", "line 1")]
    [InlineData("0 key Escape", "frame number")]
    [InlineData("\n\n3 press Escape", "line 3")]
    [InlineData("3 key Escpae", "not a key name")]
    [InlineData("3 key 27", "not a key name")]
    [InlineData("3 click 1", "not a point")]
    [InlineData("3 type", "needs a text")]
    public void A_bad_line_is_refused_with_its_line_number_and_reason(string text, string expected)
    {
        var e = Assert.Throws<ArgumentException>(() => InputScript.Parse(text));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void The_app_refuses_a_missing_script_before_it_opens_a_window()
    {
        var (code, output) = Morva.Tests.App.AppProcess.Run("--headless", "--frames", "1", "--input-script", "/nonexistent/script.txt");
        Assert.Equal(2, code);
        Assert.Contains("input script /nonexistent/script.txt cannot be read", output);
    }
}
