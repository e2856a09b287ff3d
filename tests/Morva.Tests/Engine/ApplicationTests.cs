/*
 * Covers the application's process-wide setup: reading the command line, applying it with the app
 * configuration file, and opening addresses outside the game. The parsing tests only look at the
 * returned options or the exception. The other two change static state, so they put it back in a
 * finally block before deleting their temporary folder. Opening an address is observed through a
 * small script that takes the browser's place and records the arguments it got.
 */
using Morva.Engine;

namespace Morva.Tests.Engine;

[Collection(EngineCollection.Name)]
public class ApplicationTests
{
    /// <summary>
    /// Without the option the platform is Android, the value's letter case is ignored, and desktop
    /// maps to WindowsPlayer.
    /// </summary>
    [Theory]
    [InlineData(new string[0], RuntimePlatform.Android)]
    [InlineData(new[] { "--platform", "ios" }, RuntimePlatform.IPhonePlayer)]
    [InlineData(new[] { "--platform", "desktop" }, RuntimePlatform.WindowsPlayer)]
    [InlineData(new[] { "--platform", "ANDROID" }, RuntimePlatform.Android)]
    public void The_platform_comes_from_the_command_line_and_defaults_to_android(string[] args, RuntimePlatform expected)
    {
        Assert.Equal(expected, EngineOptions.Parse(args).Platform);
    }

    /// <summary>
    /// The frame count must be a whole number above zero, and an option at the end of the line
    /// without its value is refused as well.
    /// </summary>
    [Theory]
    [InlineData("--platform", "windows")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--data-dir")]
    public void Bad_command_lines_are_refused_with_the_option_named(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => EngineOptions.Parse(args));
        // The first argument is the option's name, so the message has to say which option was
        // wrong.
        Assert.Contains(args[0], e.Message);
    }

    [Fact]
    public void Configure_sets_folders_identity_and_keeps_the_arguments_for_a_restart()
    {
        using var run = new EngineRun();
        var dir = Directory.CreateTempSubdirectory("morva-app-");
        try
        {
            var config = Path.Combine(dir.FullName, "app.json");
            File.WriteAllText(config, """{ "productName": "测试", "version": "2.3.4", "bundleId": "org.example.game" }""");
            // The unknown --extra is accepted and kept, so a restart passes on arguments the
            // parser itself does not use.
            var args = new[] { "--data-dir", Path.Combine(dir.FullName, "data"), "--game-data", Path.Combine(dir.FullName, "pkg"), "--app-config", config, "--platform", "desktop", "--config-dir", dir.FullName, "--extra" };

            Application.Configure(EngineOptions.Parse(args));

            Assert.Equal(Path.Combine(dir.FullName, "data"), Application.persistentDataPath);
            // Configure creates the data folder; the test only names it.
            Assert.True(Directory.Exists(Application.persistentDataPath));
            Assert.Equal(Path.Combine(dir.FullName, "pkg"), Application.streamingAssetsPath);
            Assert.Equal(("测试", "2.3.4", "org.example.game", "Quantelo"), (Application.productName, Application.version, Application.identifier, Application.companyName));
            Assert.Equal(RuntimePlatform.WindowsPlayer, Application.platform);
            Assert.False(Application.isMobilePlatform);
            Assert.Equal(Path.Combine(dir.FullName, "packaging.json"), DeploymentSettingsFile.InFolder("packaging.json"));
            var (_, restartArgs) = Application.RestartCommand();
            // Only the tail is compared, because the restart command may put arguments of its own
            // in front.
            Assert.Equal(args, restartArgs.TakeLast(args.Length));

            File.WriteAllText(config, "{ not json");
            // A broken configuration file does not stop the start: the version falls back to 1.0.0
            // and the failure goes to the log.
            Application.Configure(EngineOptions.Parse(new[] { "--app-config", config, "--data-dir", Path.Combine(dir.FullName, "data") }));
            Assert.Equal("1.0.0", Application.version);
            Assert.Contains(run.Errors, e => e.Contains("app configuration"));
        }
        finally
        {
            // Configuring from an empty command line replaces the test's paths and identity with
            // the defaults, so later tests do not see the deleted folder.
            Application.Configure(EngineOptions.Parse(Array.Empty<string>()));
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Only web and mail addresses pass. The first one holds a space and shell characters, which
    /// must arrive as text in a single argument and not be split or run.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/pay?x=1&y=$(touch /tmp/pwned)", true)]
    [InlineData("mailto:help@example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("--help", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void OpenURL_hands_web_and_mail_addresses_to_the_opener_as_one_argument(string url, bool opened)
    {
        using var run = new EngineRun();
        var dir = Directory.CreateTempSubdirectory("morva-url-");
        var previous = Application.UrlOpener;
        try
        {
            var record = Path.Combine(dir.FullName, "args");
            var opener = Path.Combine(dir.FullName, "opener");
            // The script writes the argument count on one line and the first argument on the next.
            File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$1\" > '{record}'\n");
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Application.UrlOpener = opener;

            Assert.Equal(opened, Application.OpenURL(url));

            if (opened)
            {
                // The opener runs as its own process, so the test waits until both lines are there
                // and does not read a half-written file.
                Assert.True(SpinWait.SpinUntil(() => File.Exists(record) && File.ReadAllLines(record).Length == 2, TimeSpan.FromSeconds(30)));
                var lines = File.ReadAllLines(record);
                Assert.Equal("1", lines[0]);
                // The opener gets the normalised address, in which the space has become %20, so
                // the raw text would not match.
                Assert.Equal(new Uri(url).AbsoluteUri, lines[1]);
            }
            else
            {
                Assert.False(File.Exists(record));
                // A refusal returns false and also leaves an error in the log.
                Assert.Contains(run.Errors, e => e.Contains("OpenURL refused"));
            }
        }
        finally
        {
            Application.UrlOpener = previous;
            dir.Delete(recursive: true);
        }
    }
}
