/*
 * Runs the demo's media features from end to end in a separate app process. The test first builds
 * the game data and a set of fake devices, then starts a loopback cloud and writes a settings
 * folder that points at it. The app gets all of these as arguments, and the test compares what it
 * printed and saved with what the cloud recorded.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Morva.ContentBuilder;
using Morva.DevServers;
using Morva.Tests.Engine;

namespace Morva.Tests.App;

/// <summary>The demo's media panel through the real app: the builder's devices and the loopback cloud.</summary>
[Collection(EngineCollection.Name)]
public sealed class MediaAppTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("morva-media-");

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException must not fail a finished test.
        try { _dir.Delete(true); } catch (IOException) { }
    }

    [Fact]
    public async Task The_demo_sends_a_voice_message_through_the_cloud_reads_the_camera_qr_code_and_picks_a_photo()
    {
        var gameData = Path.Combine(_dir.FullName, "gamedata");
        var devices = Path.Combine(_dir.FullName, "devices");
        // The builder runs inside this process and gets an engine run for it, which is disposed
        // before the app starts.
        using (new EngineRun())
        {
            ContentBuild.Run(Morva.Tests.Tools.ContentBuilderTests.ContentDir(), gameData);
            DemoDevices.Write(devices);
        }
        // Port 0 lets the system choose a free one, so the address is known only now and the
        // settings below have to be rewritten with it.
        await using var cloud = CloudServer.Start(0);
        // The app's own deployment settings, pointed at this test's cloud.
        var config = Directory.CreateDirectory(Path.Combine(_dir.FullName, "config")).FullName;
        File.Copy(Path.Combine(AppContext.BaseDirectory, "packaging.json"), Path.Combine(config, "packaging.json"));
        var network = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "network.json")))!;
        network["voiceStorageDomain"] = cloud.Domain;
        network["voiceUploadUrl"] = cloud.BaseUrl + "/";
        File.WriteAllText(Path.Combine(config, "network.json"), network.ToJsonString());
        var data = Path.Combine(_dir.FullName, "data");

        // No display or real microphone is needed: the run is headless, and sound, camera pictures
        // and photos come from the folders written above.
        var (code, stdout, stderr) = AppProcess.RunSplit(new Dictionary<string, string?>(),
            "--headless", "--frames", "480", "--offline", "--game-data", gameData, "--data-dir", data, "--config-dir", config,
            "--mic-wav", Path.Combine(devices, "voice.wav"), "--camera-frames", Path.Combine(devices, "camera"), "--photos", Path.Combine(devices, "photos"));
        var logDir = Path.Combine(data, "Log");
        var log = Directory.Exists(logDir) ? string.Join("\n", Directory.GetFiles(logDir, "*.log").Select(File.ReadAllText)) : "";
        Assert.True(code == 0, stdout + stderr + log);

        var upload = Assert.Single(cloud.Uploads);
        Assert.True(upload.Accepted, upload.Refusal);
        // These six bytes are the header of an AMR file, so the WAV given as microphone input was
        // encoded before the upload.
        Assert.StartsWith("#!AMR\n", System.Text.Encoding.ASCII.GetString(upload.Body, 0, 6));
        // One download with the key of the one upload: the message played is the one that was
        // sent.
        Assert.Equal(upload.Key, Assert.Single(cloud.Downloads));
        // About two seconds: the frame that ends the recording comes a little after them on a busy machine.
        Assert.Matches($@"demo: voice round trip: recorded 2\.[0-2] s, uploaded as {Regex.Escape(upload.Key)}, downloaded {upload.Body.Length} bytes, played", stdout);
        Assert.Contains("demo: QR code read: " + DemoDevices.QrText, stdout);
        Assert.True(File.Exists(Path.Combine(data, "internal", "demomedia", "photo.jpg")), stdout);
        Assert.DoesNotContain("error:", log);
    }
}
