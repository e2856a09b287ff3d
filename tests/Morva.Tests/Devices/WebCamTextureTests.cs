/*
 * Feeds the camera texture from folders of images and checks device discovery, playback timing and
 * stopping. The constructor builds the folder tree and publishes it through the process-wide
 * setting, which Dispose clears before deleting the tree. Each camera has its own image size and
 * each frame its own plain colour, so a size tells which camera is open and one pixel tells which
 * frame is showing.
 */
using Morva.Devices;
using Morva.Engine;
using Morva.Render;
using Morva.Tests.Engine;

namespace Morva.Tests.Devices;

[Collection(EngineCollection.Name)]
public sealed class WebCamTextureTests : IDisposable
{
    private static readonly Color32[] Colours = { new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255) };
    private readonly string _dir = Directory.CreateTempSubdirectory("morva-cam-").FullName;

    public WebCamTextureTests()
    {
        for (int i = 0; i < Colours.Length; i++) Frame(_dir, $"frame{i}.png", 4, 3, Colours[i]);
        Frame(Path.Combine(_dir, "front"), "a.png", 2, 2, new Color32(9, 9, 9, 255));
        // A text file must not become a frame, and the folder without images must not be listed as
        // a camera.
        File.WriteAllText(Path.Combine(_dir, "notes.txt"), "not a frame");
        Directory.CreateDirectory(Path.Combine(_dir, "empty"));
        DeviceSettings.cameraFramesFolder = _dir;
    }

    public void Dispose()
    {
        DeviceSettings.cameraFramesFolder = null;
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Creates the folder when needed, so a further camera takes only one call.
    /// </summary>
    private static void Frame(string dir, string name, int w, int h, Color32 colour)
    {
        Directory.CreateDirectory(dir);
        var t = new Texture2D(w, h);
        t.SetPixels32(Enumerable.Repeat(colour, w * h).ToArray());
        File.WriteAllBytes(Path.Combine(dir, name), t.EncodeToPNG());
    }

    [Fact]
    public void Folders_of_images_are_the_cameras_and_the_front_one_says_so()
    {
        var devices = WebCamTexture.devices;

        Assert.Equal(new[] { ("Desktop camera", false), ("front", true) }, devices.Select(d => (d.name, d.isFrontFacing)));
        // A missing folder gives an empty device list, not an exception.
        DeviceSettings.cameraFramesFolder = Path.Combine(_dir, "missing");
        Assert.Empty(WebCamTexture.devices);
    }

    [Fact]
    public void A_playing_camera_shows_its_frames_in_order_at_the_frame_rate_and_loops()
    {
        using var run = new EngineRun();
        var cam = new WebCamTexture("", 640, 480, 10);
        // Until Play succeeds the size is a 16 by 16 placeholder, neither the requested 640 by 480
        // nor the image's own size.
        Assert.Equal((16, 16), (cam.width, cam.height));

        cam.Play();

        Assert.True(cam.isPlaying);
        Assert.Equal((4, 3), (cam.width, cam.height));
        Assert.Equal(Colours[0], cam.GetPixels32()[0]);
        var seen = new List<(Color32 Colour, bool Updated)>();
        for (int i = 0; i < 8; i++)
        {
            // At 10 frames a second an image lasts 0.1 s, so steps of 0.05 s bring a new one on
            // every second step. From image 0 the changes go to 1, 2, 0 and 1.
            run.Frame(0.05);
            // Read without the texture's own accessors, as the renderer does: the frames move by themselves.
            seen.Add((cam.GetPixel(0, 0), cam.didUpdateThisFrame));
        }
        Assert.Equal(new[] { false, true, false, true, false, true, false, true }, seen.Select(s => s.Updated));
        Assert.Equal(new[] { Colours[0], Colours[1], Colours[1], Colours[2], Colours[2], Colours[0], Colours[0], Colours[1] }, seen.Select(s => (Color32)s.Colour));

        cam.Stop();
        // While playing, 0.2 s would bring two more images; after Stop the last one stays.
        run.Frame(0.2);
        Assert.False(cam.didUpdateThisFrame);
        Assert.Equal(Colours[1], (Color32)cam.GetPixel(0, 0));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_camera_that_does_not_exist_stays_stopped_with_an_error()
    {
        using var run = new EngineRun();
        var cam = new WebCamTexture("back door");

        cam.Play();

        Assert.False(cam.isPlaying);
        Assert.Contains(run.Errors, e => e.Contains("back door"));
        // The failed camera does not keep another one from opening, and the 2 by 2 size shows it
        // is the front one.
        var front = new WebCamTexture("front");
        front.Play();
        Assert.Equal((2, 2), (front.width, front.height));
    }
}
