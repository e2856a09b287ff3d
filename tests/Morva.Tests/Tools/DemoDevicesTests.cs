/*
 * Writes the demo devices twice into separate folders and compares them byte by byte, then decodes
 * each camera picture with the host's own QR reader. The picture goes through the same Texture2D
 * loading as other images, so PNG or JPEG reading and QR decoding are tested together.
 */
using Morva.ContentBuilder;
using Morva.Host.Media;
using Morva.Render;
using Morva.Tests.Engine;
using Morva.Tests.Engine.Store;

namespace Morva.Tests.Tools;

/// <summary>The demo devices the content builder writes: the same bytes every build, and a camera the host can read.</summary>
[Collection(EngineCollection.Name)]
public class DemoDevicesTests
{
    [Fact]
    public void Two_builds_write_the_same_devices_and_every_camera_frame_holds_the_demo_text()
    {
        using var run = new EngineRun();
        using var temp = new TempFolder();
        string a = Path.Combine(temp.Path, "a"), b = Path.Combine(temp.Path, "b");
        DemoDevices.Write(a);
        DemoDevices.Write(b);
        var files = Directory.GetFiles(a, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(a, f)).Order(StringComparer.Ordinal).ToArray();
        Assert.Contains("voice.wav", files);
        Assert.Equal(2, files.Count(f => f.StartsWith("photos", StringComparison.Ordinal)));
        // A file missing from the second build makes ReadAllBytes throw, which fails the test as a
        // difference would.
        foreach (var f in files) Assert.Equal(File.ReadAllBytes(Path.Combine(a, f)), File.ReadAllBytes(Path.Combine(b, f)));

        foreach (var frame in files.Where(f => f.StartsWith("camera", StringComparison.Ordinal)))
        {
            // The 2 by 2 size is only a start: LoadImage resizes the texture, so width and height
            // must be read after it.
            var tex = new Texture2D(2, 2);
            Assert.True(tex.LoadImage(File.ReadAllBytes(Path.Combine(a, frame))));
            // When no code is found the result is null, and the comparison fails with the expected
            // text shown.
            Assert.Equal(DemoDevices.QrText, ViduvarQRCodeUtil.Decode(tex.GetPixels32(), tex.width, tex.height, 360, 360)?.Text);
        }
    }
}
