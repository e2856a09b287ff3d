/*
 * Runs camera capture and QR coding against a headless window, image files standing in for
 * cameras, and a Lua state with the media bindings registered. The capture test starts the frame
 * loop itself so that it can inspect the device's draws, while the tests that use EngineRun leave
 * that to it. The QR tests go from Encode through GetPixels32 to Decode, and the crop tests check
 * index arithmetic on a flat pixel array. The last test joins these parts: a code is drawn into a
 * camera frame, then cropped and decoded from a script.
 */
using Morva.Devices;
using Morva.Engine;
using Morva.Host.Media;
using Morva.Lua;
using Morva.Render;
using Morva.Tests.Engine;
using Morva.Tests.Engine.Store;
using Morva.Tests.Lua;

namespace Morva.Tests.Media;

/// <summary>Camera capture, QR codes through ZXing, camera selection and the Lua surface of both.</summary>
[Collection(EngineCollection.Name)]
public class CaptureAndQrTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly LuaState _lua = new();

    public CaptureAndQrTests() => MediaLuaBindings.Register(_lua);

    /// <summary>
    /// The camera folder is a static setting, so it is cleared before the temporary folder it
    /// points into is removed.
    /// </summary>
    public void Dispose()
    {
        _lua.Dispose();
        DeviceSettings.cameraFramesFolder = null;
        _temp.Dispose();
    }

    /// <summary>
    /// Builds a square two units wide, centred on its object, so the camera at z = -10 has
    /// something to draw on the given layer.
    /// </summary>
    private static MeshRenderer Quad(string name, int layer)
    {
        var go = new GameObject(name) { layer = layer };
        var mesh = go.AddComponent<MeshFilter>().mesh;
        mesh.vertices = [new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0)];
        mesh.triangles = [0, 1, 2, 2, 3, 0];
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material(Shader.Find("Unlit/Transparent Colored")!);
        return renderer;
    }

    [Fact]
    public void A_capture_renders_layer_8_alone_into_a_fifth_of_the_screen_and_restores_the_camera()
    {
        // A fifth of 1920 by 1080 is 384 by 216, the size expected for both the texture and the
        // viewport.
        var window = new HeadlessWindowBackend(1920, 1080);
        FrameLoop.Start(window, new ManualClock());
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.orthographic = true;
        camera.transform.position = new Vector3(0, 0, -10);
        // The camera sees layers 0 and 8, so both quads would normally be drawn. The capture has
        // to narrow the mask to layer 8 and put this value back afterwards.
        camera.cullingMask = 1 | 1 << 8;
        Quad("world", 0);
        var marked = Quad("layer 8", 8);
        var shot = new GameObject("shot").AddComponent<ShotHelper>();
        _lua.DoString("function got(t) shot = t end");

        // The texture arrives through the Lua callback, which stores it in the global shot. The
        // frame has to be stepped before that global is read.
        shot.Capture(camera, _lua.GetFunction("got"));
        FrameLoop.Current!.Step(1.0 / 60);

        var tex = _lua.Eval<Texture2D>("shot")!;
        Assert.Equal((384, 216, TextureFormat.RGB24), (tex.width, tex.height, tex.format));
        // Draws to the screen have no target, so this filter leaves just those made for the
        // capture.
        var intoTarget = window.Device.LastFrameDraws.Where(d => d.Target is not null).ToArray();
        Assert.Same(marked, Assert.Single(intoTarget).Renderer);
        Assert.Equal(new Rect(0, 0, 384, 216), intoTarget[0].Viewport);
        Assert.Equal(1 | 1 << 8, camera.cullingMask);
        // The conditional tests the object as a boolean first, so a reference that tests false
        // counts as null here and on the next line.
        Assert.Null(camera.targetTexture ? camera.targetTexture : null);
        Assert.Null(RenderTexture.active ? RenderTexture.active : null);
        Assert.Contains(intoTarget[0].Target!, window.Device.Released);
    }

    [Theory]
    [InlineData(0, 200, "hello QR")]
    [InlineData(1, 160, "二维码：莫尔瓦 voice")]
    [InlineData(2, 300, "https://example.invalid/a?b=c")]
    [InlineData(3, 240, "中文 H 级纠错")]
    public void Encode_then_decode_round_trips_at_every_level(int level, int size, string text)
    {
        using var run = new EngineRun();
        var tex = ViduvarQRCodeUtil.Encode(text, size, size, level);
        Assert.Equal((size, size), (tex.width, tex.height));
        var result = ViduvarQRCodeUtil.Decode(tex.GetPixels32(), size, size);
        Assert.Equal(text, result?.Text);
        // The level argument indexes L, M, Q and H in that order. Reading the level back from the
        // decoded metadata shows that it really reached the encoder.
        Assert.Equal(new[] { "L", "M", "Q", "H" }[level], result!.ResultMetadata[ZXing.ResultMetadataType.ERROR_CORRECTION_LEVEL]);
    }

    [Fact]
    public void Decoding_nothing_gives_null_and_bad_arguments_raise()
    {
        using var run = new EngineRun();
        Assert.Null(ViduvarQRCodeUtil.Decode(new Color32[16 * 16], 16, 16));
        Assert.Null(ViduvarQRCodeUtil.Decode((Texture2D?)null));
        // The array length must match the stated size: 10 pixels cannot be 4 by 4.
        Assert.Throws<ArgumentException>(() => ViduvarQRCodeUtil.Decode(new Color32[10], 4, 4));
        // Levels run from 0 to 3, so 4 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => ViduvarQRCodeUtil.Encode("x", 100, 100, 4));
    }

    /// <summary>
    /// The crop starts at half the size difference, rounded down: (640 - 300) / 2 = 170 and (480 -
    /// 300) / 2 = 90. Its last pixel is then at column 469 of row 389. In the final row the start
    /// column is (640 - 700) / 2 = -30, which lands 30 elements before row 90.
    /// </summary>
    public static TheoryData<int, int, int, int, int, int> CropCases() => new()
    {
        { 640, 480, 300, 300, 170 + 90 * 640, 469 + 389 * 640 },
        { 641, 481, 301, 301, 170 + 90 * 641, 470 + 390 * 641 },
        { 640, 480, 640, 480, 0, 640 * 480 - 1 },
        { 640, 480, 700, 300, 90 * 640 - 30, 389 * 640 + 669 },
    };

    [Theory]
    [MemberData(nameof(CropCases))]
    public void The_centre_crop_reads_frame_elements_by_index(int ow, int oh, int cw, int ch, int first, int last)
    {
        // Each pixel holds its own index.
        var frame = Enumerable.Range(0, ow * oh).Select(i => new Color32((byte)i, (byte)(i >> 8), (byte)(i >> 16), 255)).ToArray();
        var crop = ViduvarQRCodeUtil.Crop(frame, ow, oh, cw, ch);
        // Puts the index back together from three colour bytes. One byte would not do, since a
        // frame has over 300,000 pixels.
        static int Index(Color32 c) => c.r | c.g << 8 | c.b << 16;
        Assert.Equal((first, last), (Index(crop[0]), Index(crop[^1])));
        // A crop wider than the frame takes the end of the row below before the row of its own.
        if (cw > ow) Assert.Equal((89 * 640 + 610, 90 * 640), (Index(crop[0]), Index(crop[30])));
    }

    [Fact]
    public void A_crop_that_reaches_below_the_frame_raises()
    {
        // The start row would be (480 - 500) / 2 = -10, which makes the first index negative. A
        // crop that is too wide can still stay inside the array, but this one cannot.
        Assert.Throws<ArgumentException>(() => ViduvarQRCodeUtil.Crop(new Color32[640 * 480], 640, 480, 300, 500));
    }

    /// <summary>
    /// Each folder becomes one camera with a single 8 by 8 frame. Calls add up within a test,
    /// because new folders are created beside those already under cams.
    /// </summary>
    private void Cameras(params string[] folders)
    {
        foreach (var f in folders)
        {
            var dir = Directory.CreateDirectory(Path.Combine(_temp.Path, "cams", f)).FullName;
            File.WriteAllBytes(Path.Combine(dir, "0.png"), new Texture2D(8, 8).EncodeToPNG());
        }
        DeviceSettings.cameraFramesFolder = Path.Combine(_temp.Path, "cams");
        WebCamTextureHelper.ForgetDevices();
    }

    [Fact]
    public void A_front_camera_alone_is_refused_when_only_back_cameras_will_do()
    {
        using var run = new EngineRun();
        Cameras("front");
        // The third argument asks for back cameras only. With just a front one the result is null,
        // and with false the same camera is returned, not yet playing.
        Assert.Null(WebCamTextureHelper.GetNewWebCamTexture(0, 0, true, 0));
        var tex = WebCamTextureHelper.GetNewWebCamTexture(0, 0, false, 0)!;
        Assert.Equal(("front", 0, 0, 30f, false), (tex.deviceName, tex.requestedWidth, tex.requestedHeight, tex.requestedFPS, tex.isPlaying));

        // The list is read once: a camera added later is not seen.
        Cameras("back");
        Assert.Single(WebCamTextureHelper.WebCamDevices, d => d.name == "front");
        Assert.Equal(2, WebCamTexture.devices.Length);
    }

    [Fact]
    public void Scripts_read_a_qr_code_from_a_camera_and_wrong_calls_raise_the_exact_texts()
    {
        using var run = new EngineRun();
        var dir = Directory.CreateDirectory(Path.Combine(_temp.Path, "qrcam")).FullName;
        var frame = new Texture2D(400, 300);
        var pixels = Enumerable.Repeat(new Color32(255, 255, 255, 255), 400 * 300).ToArray();
        var code = ViduvarQRCodeUtil.Encode("相机里的码", 200, 200, 1).GetPixels32();
        // Copies the code row by row to column 100, row 50, which centres it in the 400 by 300
        // frame. The script's 240-pixel crop therefore contains all of it, while the 20-pixel crop
        // sees just a patch of its middle and yields an empty string.
        for (int y = 0; y < 200; y++) Array.Copy(code, y * 200, pixels, (y + 50) * 400 + 100, 200);
        frame.SetPixels32(pixels);
        File.WriteAllBytes(Path.Combine(dir, "f0.png"), frame.EncodeToPNG());
        // The image lies directly in this folder instead of a subfolder, which gives a single
        // camera named Desktop camera that is not front-facing.
        DeviceSettings.cameraFramesFolder = dir;
        WebCamTextureHelper.ForgetDevices();

        _lua.DoString("""
            devices = WebCamTextureHelper.WebCamDevices
            cam = WebCamTextureHelper.GetNewWebCamTexture(0, 0, true, 0)
            cam:Play()
            text = ViduvarQRCodeUtil.Decode(cam, 240, 240)
            blank = ViduvarQRCodeUtil.Decode(cam, 20, 20)
            qr = ViduvarQRCodeUtil.Encode('abc', 120)
            size = qr.width .. 'x' .. qr.height
            """);
        Assert.Equal("Desktop camera", _lua.Eval<string>("devices[1].name"));
        Assert.False(_lua.Eval<bool>("devices[1].isFrontFacing"));
        Assert.True(_lua.Eval<bool>("WebCamTextureHelper.HasWebCamDevices and cam.isPlaying"));
        Assert.Equal("相机里的码", _lua.Eval<string>("text"));
        Assert.Equal("", _lua.Eval<string>("blank"));
        Assert.Equal("120x120", _lua.Eval<string>("size"));

        // Both calls have an argument count that no overload takes: Decode lacks the crop size,
        // and Encode accepts two or four arguments but not these three.
        foreach (var (call, method) in new[] { ("ViduvarQRCodeUtil.Decode(cam)", "Decode"), ("ViduvarQRCodeUtil.Encode('a', 1, 2)", "Encode") })
        {
            var e = Assert.Throws<LuaException>(() => _lua.DoString(call));
            Assert.Contains("invalid arguments to method: ViduvarQRCodeUtil." + method, e.Message);
        }
        // Here the argument count is right but the level is not, and the range error reaches the
        // script's caller as a LuaException.
        Assert.Throws<LuaException>(() => _lua.DoString("ViduvarQRCodeUtil.Encode('a', 100, 100, 7)"));
    }
}
