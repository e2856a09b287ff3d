using Morva.Devices;
using Morva.Engine;
using Morva.Render;
using Morva.Tests.Engine;

namespace Morva.Tests.Devices;

[Collection(EngineCollection.Name)]
public class UniWebViewTests
{
    private static UniWebView View(EngineRun run, out List<string> heard)
    {
        var view = new GameObject("subview").AddComponent<UniWebView>();
        // The handlers capture this local because a lambda cannot capture an out parameter; heard
        // then refers to the same list.
        var log = new List<string>();
        // TrimEnd removes the space left by an empty error, so a successful load reads "load
        // True".
        view.OnLoadComplete += (v, ok, error) => log.Add($"load {ok} {error}".TrimEnd());
        view.OnReceivedMessage += (v, m) => log.Add($"message {m.scheme} {m.path} {string.Join(",", m.args.Select(a => a.Key + "=" + a.Value))}");
        heard = log;
        return view;
    }

    [Fact]
    public void Loads_report_completion_on_the_next_frame_and_history_steps_load_again()
    {
        using var run = new EngineRun();
        var view = View(run, out var heard);

        view.url = "https://login.example.com/authorize?token=secret";
        view.Load();
        Assert.Empty(heard);
        run.Frame();
        // Text that is no web address still takes a place in the history. That is why GoBack
        // returns to the login page, reports a load again, and leaves CanGoForward true.
        view.Load("not a page");
        run.Frame();
        view.GoBack();
        run.Frame();

        Assert.Equal(new[] { "load True", "load False not a web address", "load True" }, heard);
        Assert.Equal("https://login.example.com/authorize?token=secret", view.currentUrl);
        Assert.True(view.CanGoForward);
    }

    [Fact]
    public void The_shown_panel_covers_the_insets_and_hides_the_query_of_the_address()
    {
        using var run = new EngineRun();
        var view = View(run, out _);
        view.insets = new UniWebViewEdgeInsets(50, 10, 40, 20);
        view.Load("https://login.example.com/authorize?token=secret");
        Assert.Empty(ScreenOverlays.Visible);

        view.Show(false, UniWebViewTransitionEdge.None, 0.4f, null);

        var panel = Assert.Single(ScreenOverlays.Visible);
        // Insets of 50, 10, 40 and 20 give x = 10 and y = 40, a width reduced by 10 + 20 = 30 and
        // a height reduced by 50 + 40 = 90.
        Assert.Equal(new Rect(10, 40, Screen.width - 30, Screen.height - 90), panel.ScreenRect);
        Assert.Contains(panel.Lines, l => l.Text.Contains("https://login.example.com/authorize"));
        // The query can carry a login token, so the panel may show the address only up to it.
        Assert.DoesNotContain(panel.Lines, l => l.Text.Contains("secret"));
        // Destroy acts at the end of a frame, so the overlay is gone only after the next one has
        // run.
        EngineObject.Destroy(view.gameObject);
        run.Frame();
        Assert.Empty(ScreenOverlays.Visible);
    }

    [Fact]
    public void A_callback_url_typed_or_pasted_into_the_developer_line_is_raised_as_the_page_message()
    {
        using var run = new EngineRun();
        var view = View(run, out var heard);
        view.Load("https://login.example.com/");
        view.Show();
        run.Frame();
        // Drops the load report, so the list holds only messages from here on.
        heard.Clear();

        // The pasted line break must neither send the line nor stay in it: the text typed
        // afterwards still joins the same address, and a single message carries all three
        // arguments. The %20 arrives as a space.
        Clipboard.text = "qqlogin://auth?code=a%20b&state=7\n";
        run.Window.Press(KeyCode.LeftControl);
        run.Window.Press(KeyCode.V);
        run.Frame();
        // The keys are released before typing, so the next frame sees plain text and not a
        // shortcut.
        run.Window.Release(KeyCode.V);
        run.Window.Release(KeyCode.LeftControl);
        run.Window.Type("&x=1\n");
        run.Frame();

        Assert.Equal(new[] { "message qqlogin auth code=a b,state=7,x=1" }, heard);
        Assert.Equal("", view.developerEntry);

        // Text that is no callback URL is not sent; backspace and escape edit the line.
        run.Window.Type("nonsense\n");
        run.Frame();
        // Enter left the refused text in the line, so two backspaces turn "nonsense" into
        // "nonsen".
        run.Window.Type("\b\b");
        run.Frame();
        Assert.Equal("nonsen", view.developerEntry);
        run.Window.Press(KeyCode.Escape);
        run.Frame();
        Assert.Equal("", view.developerEntry);
        Assert.Single(heard);

        // A hidden view takes no input.
        view.Hide();
        run.Window.Type("app://x\n");
        run.Frame();
        Assert.Single(heard);
        // The clipboard is shared state, so the pasted text is not left for later tests.
        Clipboard.text = "";
    }

    [Fact]
    public void Ctrl_O_opens_the_whole_address_in_the_system_browser()
    {
        using var run = new EngineRun();
        var dir = Directory.CreateTempSubdirectory("morva-web-");
        var previous = Application.UrlOpener;
        try
        {
            var record = Path.Combine(dir.FullName, "opened");
            var opener = Path.Combine(dir.FullName, "opener");
            // The script stands in for the browser and writes its first argument to a file the
            // test can read.
            File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s' \"$1\" > '{record}'\n");
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Application.UrlOpener = opener;
            var view = View(run, out _);
            view.Load("https://login.example.com/authorize?client=7");
            view.Show();
            run.Frame();

            run.Window.Press(KeyCode.RightControl);
            run.Window.Press(KeyCode.O);
            run.Frame();

            // The opener is a separate process, and the shell creates the file before printf fills
            // it, so the wait also requires some content.
            Assert.True(SpinWait.SpinUntil(() => File.Exists(record) && File.ReadAllText(record).Length > 0, TimeSpan.FromSeconds(30)));
            Assert.Equal("https://login.example.com/authorize?client=7", File.ReadAllText(record));
            Assert.Contains(view.Lines, l => l.Text == "opened in the browser");
        }
        finally
        {
            // The opener is process-wide and its script is about to be deleted, so the previous
            // one goes back first.
            Application.UrlOpener = previous;
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Of two x arguments the later value wins, a bare flag gets an empty value, and the fragment
    /// is dropped. Outer blanks are trimmed, and a scheme may contain digits, plus signs, dots and
    /// hyphens.
    /// </summary>
    [Theory]
    [InlineData("scheme://path?k=v", "scheme", "path", "k=v")]
    [InlineData("cb://a/b?x=1&x=2&flag#frag", "cb", "a/b", "x=2,flag=")]
    [InlineData("  my-app+1.2://done  ", "my-app+1.2", "done", "")]
    public void Callback_urls_split_into_scheme_path_and_arguments(string raw, string scheme, string path, string args)
    {
        Assert.True(UniWebViewMessage.TryParse(raw, out var m));
        Assert.Equal((scheme, path, args), (m.scheme, m.path, string.Join(",", m.args.Select(a => a.Key + "=" + a.Value))));
    }

    /// <summary>
    /// A scheme has to be present and start with a letter, so "1abc" is refused although digits are
    /// allowed further on.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("no scheme here")]
    [InlineData("://path")]
    [InlineData("1abc://path")]
    public void Text_without_a_scheme_is_no_message(string raw) => Assert.False(UniWebViewMessage.TryParse(raw, out _));
}
