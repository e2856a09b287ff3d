/*
 * Pins how the static logger GameDebug routes messages to the console, to ".log" files and to
 * ".err" files, along with the related GameDebuger, GameWatch and LogMgr helpers. Most tests open
 * a LogCapture, which collects console lines, owns the log folder and supplies the clock that file
 * names are built from. Direct calls are written at once, while the InMainThread calls wait in a
 * queue until CallUpdate. Level and files are static state, so the class joins the logger's
 * collection and does not run in parallel with its other members.
 */
using Morva.Host.Core;

namespace Morva.Tests.Core;

[Collection(LoggerCollection.Name)]
public class GameDebugTests
{
    /// <summary>
    /// Level 0 silences these calls, 1 lets errors and exceptions through, and 2 adds plain lines.
    /// Errors go to ".err" and not to ".log", so at level 2 Log counts 1, 1, 0 and LogError counts
    /// 1, 0, 1.
    /// </summary>
    public static TheoryData<int, string, int, int, int> LevelCases() => new()
    {
        // level, call, console lines, ".log" lines, ".err" entries
        { 0, "Log", 0, 0, 0 },
        { 0, "LogError", 0, 0, 0 },
        { 0, "LogException", 0, 0, 0 },
        { 0, "LogInMainThread", 0, 0, 0 },
        { 1, "Log", 0, 0, 0 },
        { 1, "LogError", 1, 0, 1 },
        { 1, "LogException", 1, 0, 1 },
        { 1, "LogInMainThread", 0, 0, 0 },
        { 2, "Log", 1, 1, 0 },
        { 2, "LogError", 1, 0, 1 },
        { 2, "LogException", 1, 0, 1 },
        { 2, "LogInMainThread", 1, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(LevelCases))]
    public void The_level_decides_what_reaches_the_console_and_the_files(int level, string call, int console, int logLines, int errEntries)
    {
        using var cap = new LogCapture();
        GameDebug.logLevel = level;

        switch (call)
        {
            case "Log": GameDebug.Log("hello"); break;
            case "LogError": GameDebug.LogError("bad", "at x"); break;
            case "LogException": GameDebug.LogException(Thrown()); break;
            // Without CallUpdate the queued line would stay unwritten, and the level 2 row would
            // count zero.
            case "LogInMainThread": GameDebug.LogInMainThread("queued"); GameDebug.CallUpdate(); break;
        }

        Assert.Equal(console, cap.Console.Lines.Count);
        Assert.Equal(logLines, cap.LogLines().Length);
        var err = cap.ErrText();
        // An entry ends in an empty line, so splitting on a double newline counts entries:
        // "bad\nat x\n\n" yields one part once the empty tail is removed, and an empty file yields
        // none.
        Assert.Equal(errEntries, err.Split("\n\n", StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public void An_err_entry_is_message_stack_and_empty_line_and_an_empty_stack_gives_two_lines()
    {
        using var cap = new LogCapture();

        GameDebug.LogError("first", "at A\nat B");
        GameDebug.LogError("second", "");
        GameDebug.Release();

        var files = cap.Files("*.err");
        // The ".err" name stops at the hour while ".log" names run to the second, so both errors
        // share a single file.
        Assert.Equal(Path.Combine(cap.Folder, "20260304_05.err"), Assert.Single(files));
        // The empty stack adds no line of its own; "second" is followed directly by the empty line
        // that closes its entry.
        Assert.Equal("first\nat A\nat B\n\nsecond\n\n", LogCapture.ReadShared(files[0]));
    }

    [Fact]
    public void A_log_file_takes_10001_lines_then_the_next_opens_under_the_later_time()
    {
        using var cap = new LogCapture();

        for (int i = 1; i <= 10001; i++) GameDebug.WriteLog("line " + i);
        cap.Now = cap.Now.AddSeconds(3);
        GameDebug.WriteLog("line 10002");
        GameDebug.Release();

        var files = cap.Files("*.log");
        Assert.Equal(2, files.Length);
        Assert.EndsWith("20260304_050607.log", files[0]);
        Assert.EndsWith("20260304_050610.log", files[1]);
        var first = LogCapture.ReadLines(files[0]);
        Assert.Equal(10001, first.Length);
        Assert.Equal("line 10001", first[^1]);
        Assert.Equal(["line 10002"], LogCapture.ReadLines(files[1]));
        // No byte-order mark: the first line starts with its text.
        Assert.Equal((byte)'l', File.ReadAllBytes(files[0])[0]);
    }

    [Fact]
    public void A_roll_over_within_the_same_second_opens_a_numbered_file_instead_of_appending_to_the_full_one()
    {
        using var cap = new LogCapture();

        // The clock stands still here, so the second file would get the name of the full one. The
        // suffix _1 keeps them apart; appending would leave a single file with 10002 lines.
        for (int i = 1; i <= 10002; i++) GameDebug.WriteLog("line " + i);
        GameDebug.Release();

        var files = cap.Files("*.log");
        Assert.Equal(2, files.Length);
        Assert.EndsWith("20260304_050607.log", files[0]);
        Assert.EndsWith("20260304_050607_1.log", files[1]);
        Assert.Equal(10001, LogCapture.ReadLines(files[0]).Length);
        Assert.Equal(["line 10002"], LogCapture.ReadLines(files[1]));
    }

    [Fact]
    public void Numbers_are_logged_in_the_invariant_culture_whatever_the_locale()
    {
        using var cap = new LogCapture();
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        // German formatting writes 1.5 as "1,5", so a comma in the output would reveal that the
        // current culture was used. The finally block restores the culture so that it does not
        // leak into later tests.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            GameDebug.Log(1.5f);
            GameDebuger.Log(2.25);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
        // Only the GameDebug line is in the file. GameDebuger.Log reaches the console alone, which
        // is why the next assertion sees two entries.
        Assert.Equal(["1.5"], cap.LogLines());
        Assert.Equal(["1.5", "2.25"], cap.Console.Lines.Select(l => l.Text).ToArray());
    }

    [Fact]
    public void A_restart_within_the_same_second_appends_to_the_same_log_file()
    {
        using var cap = new LogCapture();

        GameDebug.Log("run 1");
        // Release ends the first run's file, and the next Log opens the same name again because
        // the clock has not moved. Unlike a full file, this one is continued, and its earlier line
        // must survive.
        GameDebug.Release();
        GameDebug.Log("run 2");
        GameDebug.Release();

        var file = Assert.Single(cap.Files("*.log"));
        Assert.Equal(["run 1", "run 2"], LogCapture.ReadLines(file));
    }

    [Fact]
    public void The_engine_hook_writes_errors_with_the_engine_stack_and_ignores_the_rest()
    {
        using var cap = new LogCapture();

        // The message lands in both files, but its stack goes only to ".err". A message not
        // flagged as an error is dropped, and so is an empty one even when it is flagged.
        GameDebug.OnEngineMessage("engine broke", "Engine.Frame()", isErrorOrException: true);
        GameDebug.OnEngineMessage("just a warning", "w", isErrorOrException: false);
        GameDebug.OnEngineMessage("", "s", isErrorOrException: true);

        Assert.Equal(["engine broke"], cap.LogLines());
        Assert.Equal("engine broke\nEngine.Frame()\n\n", cap.ErrText());
    }

    [Fact]
    public void Queued_lines_from_threads_are_written_at_CallUpdate_plain_before_errors_and_rechecked_against_the_level()
    {
        using var cap = new LogCapture();

        // Four threads queue 50 errors and 50 plain lines each, 400 in all. Each thread queues the
        // error first, so finding the 200 plain lines in front shows that the drain orders by kind
        // and not by arrival.
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                GameDebug.LogErrorInMainThread($"err {t}.{i}");
                GameDebug.LogInMainThread($"log {t}.{i}");
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // Nothing may reach the console before CallUpdate, even though the threads have finished.
        Assert.Empty(cap.Console.Lines);

        GameDebug.CallUpdate();

        var kinds = cap.Console.Lines.Select(l => l.Kind).ToList();
        Assert.Equal(400, kinds.Count);
        Assert.All(kinds.Take(200), k => Assert.Equal("log", k));
        Assert.All(kinds.Skip(200), k => Assert.Equal("error", k));
        Assert.Equal(200, cap.LogLines().Length);

        // The line is queued while plain lines are still allowed, and the level drops before the
        // drain. The level that counts is the one in force at CallUpdate, so the total stays at
        // 400.
        GameDebug.LogInMainThread("dropped later");
        GameDebug.logLevel = GameDebug.LEVEL_ERROR;
        GameDebug.CallUpdate();
        Assert.Equal(400, cap.Console.Lines.Count);
    }

    [Fact]
    public void Direct_calls_from_many_threads_never_interleave_lines()
    {
        using var cap = new LogCapture();

        Parallel.For(0, 2000, i => GameDebug.Log("line-" + i + "-end"));
        GameDebug.Release();

        var lines = cap.LogLines();
        Assert.Equal(2000, lines.Length);
        // The anchored pattern catches two messages merged into one line, and the count above
        // catches lost or split ones.
        Assert.All(lines, l => Assert.Matches("^line-\\d+-end$", l));
    }

    [Fact]
    public void A_log_folder_that_cannot_be_made_loses_lines_without_raising()
    {
        using var cap = new LogCapture();
        // A regular file stands where a parent folder would be needed, so creating the log folder
        // must fail on any platform. The console still receives both messages.
        var blocker = Path.Combine(cap.Folder, "file");
        File.WriteAllText(blocker, "");
        GameDebug.Redirect(Path.Combine(blocker, "Log"));

        GameDebug.Log("lost");
        GameDebug.LogError("lost too");

        Assert.Equal(2, cap.Console.Lines.Count);
    }

    [Fact]
    public void LogPath_makes_its_folder_the_first_time_it_is_asked_for()
    {
        using var cap = new LogCapture();
        var folder = Path.Combine(cap.Folder, "data", "Log");
        GameDebug.Redirect(folder);

        // Reading the property is what creates the folder, including its missing parent "data", so
        // this assertion has to come before the existence check.
        Assert.Equal(folder, GameDebug.LogPath);
        Assert.True(Directory.Exists(folder));
    }

    [Fact]
    public void The_client_log_endpoint_is_the_configured_server_with_its_path()
    {
        var dir = Directory.CreateTempSubdirectory("morva-clientlog-");
        try
        {
            var path = Path.Combine(dir.FullName, "network.json");
            File.WriteAllText(path, """{ "scrambler": { "defaultKey": "0x1", "mask": 1, "oddModulus": 1, "evenDivisor": 1, "skipModulus": 1 }, "clientLogServer": "http://logs.example:8080/" }""");
            var server = Morva.Host.Network.NetworkSettings.Load(path).ClientLogServer;

            // The configured value ends in a slash and the result has just one before the path, so
            // the join does not double it. An empty server gives an empty address instead of a
            // bare path, which leaves "no server" recognisable.
            Assert.Equal("http://logs.example:8080/clientlog", LogMgr.ClientLogUrl(server));
            Assert.Equal("", LogMgr.ClientLogUrl(""));
            Assert.Equal(LogMgr.ClientLogUrl(Morva.Host.Network.NetworkSettings.Current.ClientLogServer), LogMgr.url);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void LogStackTrack_lists_the_outermost_caller_first_and_itself_last()
    {
        using var cap = new LogCapture();

        GameDebug.LogStackTrack();

        // The whole trace is one console entry, so it is split here, after trimming the final
        // newline that would otherwise become the last element. The test's own frame is looked up
        // by content because the test runner's frames come before it.
        var lines = Assert.Single(cap.Console.Lines).Text.TrimEnd('\n').Split('\n');
        Assert.Equal("-------LogStackTrack--------", lines[0]);
        Assert.Equal("GameDebug:LogStackTrack", lines[^1]);
        Assert.Contains($"{nameof(GameDebugTests)}:{nameof(LogStackTrack_lists_the_outermost_caller_first_and_itself_last)}", lines);
    }

    [Fact]
    public void GameWatch_logs_the_interval_once_and_nothing_for_unknown_tags()
    {
        using var cap = new LogCapture();

        // An end without a start logs nothing, and ending a watch also forgets its tag, so the
        // second EndWatch("load") is as silent as the unknown one. That leaves exactly one line.
        GameWatch.EndWatch("never");
        GameWatch.StartWatch("load");
        GameWatch.EndWatch("load");
        GameWatch.EndWatch("load");

        var line = Assert.Single(cap.Console.Lines).Text;
        Assert.Matches("^Tag:load  Interval:\\d+ms$", line);
    }

    [Theory]
    [InlineData(null, "red", "<color=red>Null</color>")]
    [InlineData("hi", null, "hi")]
    [InlineData("hi", "", "hi")]
    public void GameDebuger_Log_wraps_the_text_in_the_colour_tag(string? message, string? color, string expected)
    {
        using var cap = new LogCapture();

        GameDebuger.Log(message, color);

        Assert.Equal(("log", expected), Assert.Single(cap.Console.Lines));
        Assert.Empty(cap.LogLines());
    }

    [Fact]
    public void Debuger_switches_gate_the_tagged_messages_and_UpdateSetting_copies_them()
    {
        using var cap = new LogCapture();
        try
        {
            // With its switch off the orange message is dropped, while the yellow one passes
            // because its second argument forces it. Both expected entries carry the kind "error",
            // not "log".
            GameDebuger.OrangeDebugLog("off");
            GameDebuger.YellowDebugLog("forced", true);
            CSGameDebuger.openDebugLogOrange = true;
            CSGameDebuger.Release = true;
            // The id is larger than an int can hold (2,147,483,647), so a narrowing copy would
            // show up in the check below.
            CSGameDebuger.Debug_PlayerId = 20_000_000_001L;
            // Values set on CSGameDebuger are copied to GameDebuger by this call. Afterwards
            // Release suppresses the plain Log of "released", while the aqua message still
            // appears.
            GameDebuger.UpdateSetting();
            Assert.Equal(20_000_000_001L, GameDebuger.Debug_PlayerId);
            GameDebuger.AquaDebugLog("on");
            GameDebuger.Log("released");

            Assert.Equal(
                [("error", "<color=yellow> ## forced ## </color>"), ("error", "<color=aqua> ## on ## </color>")],
                cap.Console.Lines);
        }
        finally
        {
            // Default switches are copied in first and then passed on by UpdateSetting. Both steps
            // are needed, or GameDebuger would keep Release set and swallow the plain lines of
            // later tests.
            CSGameDebuger.Switches.CopyFrom(new DebugerSwitches());
            GameDebuger.UpdateSetting();
        }
    }

    /// <summary>
    /// Throws and catches, because an exception that was only constructed has no stack trace to
    /// log.
    /// </summary>
    private static Exception Thrown()
    {
        try
        {
            throw new InvalidOperationException("boom");
        }
        catch (Exception e)
        {
            return e;
        }
    }
}
