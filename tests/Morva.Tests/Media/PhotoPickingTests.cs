/*
 * Drives photo picking from Lua under the android, ios and desktop identities, with a temporary
 * folder of generated PNG files as the album. Start sets the identity, engine, Lua state and
 * album; a script then asks PhotoReaderManager for a photo, a frame delivers the platform's
 * message, and the numeric result lands in the Lua table answers. Other tests check path, answer
 * and size helpers directly. Identity, album path and Android classes are process-wide, so Dispose
 * puts them back after each test.
 */
using Morva.Android;
using Morva.Devices;
using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Core;
using Morva.Host.Media;
using Morva.Lua;
using Morva.Render;
using Morva.Tests.Engine;
using Morva.Tests.Engine.Store;
using Morva.Tests.Lua;

namespace Morva.Tests.Media;

/// <summary>Photo picks on each identity through the desktop album, the limits, and the quit fan-out.</summary>
[Collection(EngineCollection.Name)]
public class PhotoPickingTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private EngineRun? _run;
    private LuaState? _lua;

    /// <summary>
    /// Lua goes before the engine it was bound in, and both are null when a test never called
    /// Start. The album path is cleared before the folder behind it is deleted.
    /// </summary>
    public void Dispose()
    {
        _lua?.Dispose();
        _run?.Dispose();
        DeviceSettings.photosPath = null;
        Application.Configure(EngineOptions.Parse(Array.Empty<string>()));
        AndroidSide.Reset();
        _temp.Dispose();
    }

    /// <summary>A fresh engine under the identity, the media classes in Lua, and an album of the given photos.</summary>
    private EngineRun Start(string platform, params (int W, int H)[] photos)
    {
        // The identity is set before the engine run and the bindings are created, so both start
        // under the platform being tested.
        Application.Configure(EngineOptions.Parse(["--platform", platform]));
        _run = new EngineRun();
        _lua = new LuaState();
        MediaLuaBindings.Register(_lua);
        _lua.DoString("answers = {} function answer(r) answers[#answers + 1] = r end");
        if (photos.Length > 0)
        {
            var album = Directory.CreateDirectory(Path.Combine(_temp.Path, "album")).FullName;
            // Files are named p0.png, p1.png and so on, in the order of the arguments, which lets
            // a test tell from the output size which photo was picked.
            for (int i = 0; i < photos.Length; i++) File.WriteAllBytes(Path.Combine(album, $"p{i}.png"), Photo(photos[i].W, photos[i].H).EncodeToPNG());
            DeviceSettings.photosPath = album;
        }
        return _run;
    }

    private static Texture2D Photo(int w, int h)
    {
        var t = new Texture2D(w, h);
        var pixels = new Color32[w * h];
        // Red grows with x and green with y, so a sample from the wrong place shows. In a 40x30
        // photo, pixel (13, 7) gets red 13 * 255 / 40 = 82 and green 7 * 255 / 30 = 59.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32((byte)(i % w * 255 / w), (byte)(i / w * 255 / h), 90, 255);
        t.SetPixels32(pixels);
        return t;
    }

    /// <summary>
    /// Forward slashes are needed because the path is pasted into Lua string literals, where a
    /// backslash would begin an escape.
    /// </summary>
    private string Target(string name) => Path.Combine(_temp.Path, "out", name).Replace('\\', '/');

    /// <summary>
    /// Reads the results that the Lua function answer has appended so far, oldest first; the table
    /// keeps growing over a test, so later checks list the earlier results too.
    /// </summary>
    private int[] Answers() => _lua!.Eval<List<int>>("answers")!.ToArray();

    private static (int W, int H) ImageSize(string path)
    {
        // The 2x2 size is only a start; LoadImage resizes the texture to the decoded file, and its
        // true result also proves that the file holds a readable image.
        var t = new Texture2D(2, 2);
        Assert.True(t.LoadImage(File.ReadAllBytes(path)));
        return (t.width, t.height);
    }

    [Theory]
    [InlineData("file:///a/b", "/a/b")]
    [InlineData("file://a", "a")]
    [InlineData("file:/a", "file:/a")]
    [InlineData("/data/x.jpg", "/data/x.jpg")]
    public void The_file_scheme_is_stripped_and_an_absolute_path_stays_absolute(string fileName, string key) =>
        Assert.Equal(key, PhotoReaderManager.StripFileScheme(fileName));

    /// <summary>
    /// "17" is a number but no accepted result, so it falls back to 0 just as unknown text and null
    /// do.
    /// </summary>
    [Theory]
    [InlineData("crop_succ", 2)]
    [InlineData("COMPRESS_SUCC", 3)]
    [InlineData("2", 2)]
    [InlineData("xyz", 0)]
    [InlineData("17", 0)]
    [InlineData(null, 0)]
    public void Android_answers_name_a_value_in_any_case_or_by_number(string? text, int result) =>
        Assert.Equal((PickImageResult)result, PhotoReaderManager.ParseAnswer(text));

    /// <summary>
    /// One scale serves both sides: 4000x3000 within 2048 gives 3000 * 2048 / 4000 = 1536, and
    /// 3000x1000 within 2047 gives 682.3, cut to 682. For 1x5000 the width would become 0.4, so it
    /// is held at 1.
    /// </summary>
    [Theory]
    [InlineData(4000, 3000, 2048, 2048, 2048, 1536)]
    [InlineData(1000, 800, 2048, 2048, 1000, 800)]
    [InlineData(1000, 800, 640, 640, 640, 512)]
    [InlineData(1, 5000, 2048, 2048, 1, 2048)]
    [InlineData(5000, 1, 2048, 2048, 2048, 1)]
    [InlineData(3000, 1000, 2047, 2047, 2047, 682)]
    public void Limits_keep_the_aspect_never_enlarge_and_never_give_a_side_of_0(int w, int h, int lw, int lh, int ew, int eh) =>
        Assert.Equal((ew, eh), TextureHelper.LimitedSize(w, h, lw, lh));

    [Fact]
    public void Resizing_samples_the_source_bilinearly_and_destroys_it_when_asked()
    {
        Start("android");
        var source = Photo(40, 30);
        var small = TextureHelper.LimitingTextureSize(source, 20, 20, true)!;
        Assert.Equal((20, 15), (small.width, small.height));
        // Pixel (x, y) is the source sampled at (x / 20, y / 15).
        Assert.Equal((Color32)source.GetPixelBilinear(13 * (1f / 20), 7 * (1f / 15)), small.GetPixels32()[7 * 20 + 13]);
        // The source was still sampled above; a frame has to pass before its destruction is
        // checked.
        _run!.Frame();
        Assert.False(source.IsAlive);
        // A 20x15 texture already fits 20x20, so the same object comes back even though the
        // destroy argument is true.
        Assert.Same(small, TextureHelper.LimitingTextureSize(small, 20, 20, true));
    }

    [Fact]
    public void On_android_the_reader_writes_the_photo_and_answers_by_message()
    {
        var run = Start("android", (300, 200));
        _lua!.DoString($"PhotoReaderManager.Instance:ReadAndCropPhoto('file://{Target("crop.jpg")}', 100, 100, answer)");
        // The call only starts the pick; the result is posted as a message and needs the next
        // frame to arrive.
        Assert.Empty(Answers());
        run.Frame();
        Assert.Equal([2], Answers());
        // The crop is the largest square of the 300x200 photo, side 200, and not the 100x100
        // passed in.
        Assert.Equal((200, 200), ImageSize(Target("crop.jpg")));

        _lua.DoString($"PhotoReaderManager.Instance:ReadAndCompressPhoto('{Target("small.jpg")}', 0, 0, answer)");
        run.Frame();
        Assert.Equal([2, 3], Answers());
        Assert.True(File.Exists(Target("small.jpg")));

        // An empty album is a player who cancels.
        DeviceSettings.photosPath = null;
        _lua.DoString($"PhotoReaderManager.Instance:ReadAndCompressPhoto('{Target("none.jpg")}', 0, 0, answer)");
        run.Frame();
        Assert.Equal([2, 3, 0], Answers());
    }

    /// <summary>
    /// Takes the place of the Java reader class and defines ReadAndCropPhoto alone, so a crop call
    /// is recorded while a compress call ends in NoSuchMethodError.
    /// </summary>
    private sealed class RecordingReader() : JavaClass(AndroidSide.PhotoReaderClass)
    {
        public readonly List<object?[]> Calls = [];

        public RecordingReader Init()
        {
            Static("ReadAndCropPhoto", args => Calls.Add(args));
            return this;
        }
    }

    [Fact]
    public void The_reader_is_handed_the_running_activity_and_failures_answer_4()
    {
        var run = Start("android");
        var reader = new RecordingReader().Init();
        AndroidSide.Register(reader);
        // Null means that the call was made; a failure comes back as its error text, as the
        // compress calls below show.
        Assert.Null(MobilePhotoReader.ReadAndCropPhoto("PhotoReaderManager", "OnMobilePhotoCallback", "/x.jpg"));
        // The fourth argument, after object name, method name and path, is the activity.
        var activity = Assert.IsAssignableFrom<AndroidJavaObject>(Assert.Single(reader.Calls)[3]);
        Assert.Equal(AndroidSide.PlayerActivityClass, activity.Class.Name);
        Assert.Same(activity, new AndroidJavaClass(AndroidSide.PlayerActivityClass).GetStatic<AndroidJavaObject>("currentActivity"));

        Assert.Equal("参数错误！", MobilePhotoReader.ReadAndCompressPhoto("PhotoReaderManager", "", "/x.jpg"));
        Assert.Contains("NoSuchMethodError", MobilePhotoReader.ReadAndCompressPhoto("PhotoReaderManager", "OnMobilePhotoCallback", "/x.jpg"));
        _lua!.DoString("PhotoReaderManager.Instance:ReadAndCropPhoto('', 1, 1, answer)");
        // No frame has run: a call that fails to start answers 4 inside the Lua call itself.
        Assert.Equal([4], Answers());
        Assert.Contains("参数错误！", run.Errors);
    }

    [Fact]
    public void A_second_pick_before_the_answer_takes_over_the_answer()
    {
        var run = Start("android", (50, 50));
        _lua!.DoString($$"""
            PhotoReaderManager.Instance:ReadAndCropPhoto('{{Target("a.jpg")}}', 1, 1, function(r) first = r end)
            PhotoReaderManager.Instance:ReadAndCropPhoto('{{Target("b.jpg")}}', 1, 1, answer)
            """);
        // Two frames leave room for both posted answers, so an extra call of either callback would
        // be seen.
        run.Frames(2);
        Assert.True(_lua.Eval<bool>("first == nil"));
        // Both Android answers went to the one callback held, which is released after its first answer.
        Assert.Equal([2], Answers());
    }

    [Fact]
    public void On_ios_the_picked_photo_is_limited_written_as_jpeg_and_answered()
    {
        var run = Start("ios", (200, 100), (120, 90));
        // MaxSize bounds the cropping call: 200x100 within 64 gives 64x32, and the 10x10 arguments
        // leave no mark on the size.
        PhotoReaderManager.MaxSize = 64;
        _lua!.DoString($"PhotoReaderManager.Instance:ReadAndCropPhoto('file://{Target("ios.jpg")}', 10, 10, answer)");
        run.Frame();
        Assert.Equal([2], Answers());
        Assert.Equal((64, 32), ImageSize(Target("ios.jpg")));

        _lua.DoString($"PhotoReaderManager.Instance:ReadAndCompressPhoto('{Target("ios2.jpg")}', 40, 40, answer)");
        run.Frame();
        Assert.Equal([2, 3], Answers());
        // The second pick took the second photo: 120x90 within 40x40 gives 40x30, where the first
        // photo would have given 40x20.
        Assert.Equal((40, 30), ImageSize(Target("ios2.jpg")));
        Assert.False(ImagePickerManager.Instance.isWaitngForResponce);
    }

    /// <summary>
    /// The first value breaks base64 decoding; the second is well-formed base64, so it gets through
    /// to the image loading and fails there.
    /// </summary>
    [Theory]
    [InlineData("not base64 !")]
    [InlineData("aGVsbG8=")]
    public void On_ios_data_that_is_no_image_answers_Cancel(string data)
    {
        var run = Start("ios");
        var manager = PhotoReaderManager.Instance;
        manager.SetCallback(_lua!.GetFunction("answer"));
        // Callback and waiting flag are set by hand to imitate a pick in progress, so the posted
        // data is handled without opening an album.
        ImagePickerManager.Instance.isWaitngForResponce = true;
        NamedMessages.Post("ImagePickerManager", "OnImagePickedEvent", data);
        run.Frame();
        Assert.Equal([0], Answers());
        Assert.False(File.Exists(manager.curFileKey));
    }

    [Fact]
    public void The_desktop_identity_answers_4_and_camera_roll_flags_are_true_on_failure()
    {
        var run = Start("desktop");
        _lua!.DoString($$"""
            PhotoReaderManager.Instance:ReadAndCropPhoto('{{Target("d.jpg")}}', 1, 1, answer)
            saved = {}
            ImagePickerManager.Instance.OnImageSaved:Add(function(flag) saved[#saved + 1] = flag end)
            """);
        // The desktop refusal is answered inside the call, before a frame has run.
        Assert.Equal([4], Answers());
        NamedMessages.Post("ImagePickerManager", "OnImageSaveSuccess", null);
        NamedMessages.Post("ImagePickerManager", "OnImageSaveFailed", null);
        run.Frame();
        // The flag handed to the listeners tells of failure: the success message yields false and
        // the failure message true.
        Assert.Equal([false, true], _lua.Eval<List<bool>>("saved"));
    }

    [Fact]
    public void The_quit_fan_out_detaches_an_existing_photo_manager_from_the_picker()
    {
        var run = Start("ios", (20, 20));
        GameEventHandler.CreateInstance();
        // The manager must exist before the quit call, since the fan-out is tested on an instance
        // already attached to the picker.
        var manager = PhotoReaderManager.Instance;
        // The quit flags it sets are forgotten by the next run's start.
        GameEventHandler.Instance!.CallApplicationQuit();
        _lua!.DoString($"PhotoReaderManager.Instance:ReadAndCropPhoto('{Target("q.jpg")}', 1, 1, answer)");
        run.Frame();
        // The pick is asked for after the quit, with a photo in the album, so an empty list and a
        // missing file show that the picker's event no longer reaches the manager.
        Assert.Empty(Answers());
        Assert.False(File.Exists(Target("q.jpg")));
    }
}
