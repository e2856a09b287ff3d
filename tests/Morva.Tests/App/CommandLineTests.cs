/*
 * Checks how the app's command line is parsed, both by calling CommandLine.Parse in the test
 * process and by starting the app and reading its exit code and output. Parse either throws an
 * ArgumentException or returns the engine options plus the switches meant for the host. The device
 * switches are different: parsing them writes to static settings, so their tests sit in a class of
 * their own that shares a collection with the device tests and restores the values afterwards.
 */
using Morva.App;

namespace Morva.Tests.App;

public class CommandLineTests
{
    /// <summary>
    /// Each row pairs arguments with the start of the expected message. "--frame" is one letter
    /// short of a real switch, so a prefix must not match, and "--frames=3" is refused as a whole
    /// because a value has to be a separate argument.
    /// </summary>
    public static TheoryData<string[], string> Refused => new()
    {
        { ["--frame", "30"], "unknown option --frame" },
        { ["--headless", "--frames=3"], "unknown option --frames=3" },
        { ["stray"], "unexpected argument 'stray'" },
        { ["--screenshot", "a.png"], "--screenshot needs --frames N" },
        { ["--frames", "0"], "--frames needs a positive whole number" },
        { ["--movie-seconds", "soon"], "--movie-seconds needs a positive number" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Unknown_options_and_bad_values_are_refused_with_a_message(string[] args, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => CommandLine.Parse(args));
        // Compares the beginning alone, so the exception may carry further text after the message.
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void Host_switches_are_accepted_and_handed_on_and_help_wins_over_the_rest()
    {
        var line = CommandLine.Parse(["--dev", "--headless", "--offline", "--frames", "3"]);
        Assert.True(line.Engine.Headless);
        Assert.Equal(3, line.Engine.Frames);
        // Sorted ordinally, so the test does not depend on the order in which the keys are
        // enumerated.
        Assert.Equal(["--dev", "--offline"], line.HostSwitches.Keys.Order(StringComparer.Ordinal));
        // Rest may hold nothing beyond the host switches: a leftover "--frames" or its "3" would
        // fail here.
        Assert.Empty(line.Engine.Rest.Except(line.HostSwitches.Keys));

        // "--frame" throws when it stands without --help, so this also shows that a later --help
        // suppresses the refusal.
        Assert.True(CommandLine.Parse(["--frame", "x", "--help"]).Help);
    }

    [Fact]
    public void Help_prints_every_switch_and_exits_zero_while_an_unknown_option_exits_two()
    {
        var (code, stdout, _) = AppProcess.RunSplit(new Dictionary<string, string?>(), "--help");
        Assert.Equal(0, code);
        Assert.StartsWith("usage: morva", stdout);
        Assert.All(AppOptions.All, o => Assert.Contains("    " + o.Name, stdout));

        var (bad, output) = AppProcess.Run("--headless", "--frame", "30");
        Assert.Equal(2, bad);
        Assert.Contains("morva: unknown option --frame", output);
        Assert.Contains("usage: morva", output);
    }

    [Fact]
    public void Without_a_display_the_window_is_not_tried_and_the_headless_hint_is_shown()
    {
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var dir = Directory.CreateTempSubdirectory("morva-nodisplay-");
        try
        {
            var (code, output) = AppProcess.RunWith(noDisplay, "--frames", "2", "--data-dir", dir.FullName);
            // Assert.True with the output as its message, so a wrong exit code shows what the app
            // printed.
            Assert.True(code == 1, output);
            Assert.Contains("use --headless", output);

            (code, output) = AppProcess.RunWith(noDisplay, "--headless", "--frames", "2", "--data-dir", dir.FullName);
            Assert.True(code == 0, output);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}

/// <summary>The device settings are process-wide; the device tests read them, so these run in their collection.</summary>
[Collection(Morva.Tests.Engine.EngineCollection.Name)]
public class DeviceSwitchTests
{
    [Fact]
    public void Device_switches_set_the_desktop_devices()
    {
        try
        {
            // The result is dropped because the effect under test is the change to the static
            // settings. Relative paths must come out absolute, resolved against the current
            // directory.
            CommandLine.Parse(["--mic-wav", "voice.wav", "--camera-frames", "frames", "--store-products", "p.json", "--movie-seconds", "1.5", "--no-audio"]);

            Assert.Equal(Path.GetFullPath("voice.wav"), Morva.Audio.AudioSettings.microphoneWavPath);
            Assert.Equal(Path.GetFullPath("frames"), Morva.Devices.DeviceSettings.cameraFramesFolder);
            Assert.Equal(Path.GetFullPath("p.json"), Morva.Devices.DeviceSettings.storeProductsFile);
            Assert.Equal(1.5f, Morva.Devices.DeviceSettings.movieDuration);
            Assert.False(Morva.Audio.AudioSettings.outputEnabled);
        }
        finally
        {
            // Statics outlive the test, so they are reset even when an assertion fails. The values
            // are literals, not the ones found before the parse.
            Morva.Audio.AudioSettings.microphoneWavPath = null;
            Morva.Devices.DeviceSettings.cameraFramesFolder = null;
            Morva.Devices.DeviceSettings.storeProductsFile = null;
            Morva.Devices.DeviceSettings.movieDuration = 3f;
            Morva.Audio.AudioSettings.outputEnabled = true;
        }
    }
}
