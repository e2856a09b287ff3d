/*
 * Exposes photo picking, the iOS image picker, screen capture, QR codes and webcams to Lua.
 * RegisterPhotos and RegisterQrCodes fill a LuaState with classes whose members forward to the C#
 * managers and helpers. Typed lambdas leave argument conversion to the binder, while raw bodies
 * read the LuaStack by index, check it themselves and return the number of results they pushed.
 * Bad arguments found there become the exception built by Invalid. Script listeners of the
 * picker's events run through Guarded.
 */
using System.Collections;
using Morva.Devices;
using Morva.Engine;
using Morva.Host.Core;
using Morva.Lua;
using Morva.Render;

namespace Morva.Host.Media;

// Photos, capture, QR codes and cameras.
public static partial class MediaLuaBindings
{
    private static void RegisterPhotos(LuaState lua)
    {
        // Each factory wraps a Lua function in a C# delegate of the given type, which is what the
        // OnImagePicked, OnImageSaved and OnVideoPathPicked events below accept. The saved flag is
        // passed on unchanged, so a script listener also receives true for a failed save.
        lua.RegisterDelegate<ImagePickedHandler>(null, f => (picked, data) => Guarded(f, fn => fn.Call(picked, data)));
        lua.RegisterDelegate<ImageSavedHandler>(null, f => failed => Guarded(f, fn => fn.Call(failed)));
        lua.RegisterDelegate<VideoPathPickedHandler>(null, f => path => Guarded(f, fn => fn.Call(path)));

        // MaxSize is static and writable, so a script that sets it changes it for later users too.
        // The counts given to RawMethod include the manager itself at index 1: 5 means the manager
        // and four arguments.
        lua.RegisterClass<PhotoReaderManager>("PhotoReaderManager")
            .StaticProperty("Instance", static () => PhotoReaderManager.Instance)
            .StaticProperty("MaxSize", static () => PhotoReaderManager.MaxSize, static v => PhotoReaderManager.MaxSize = v)
            .RawMethod("ReadAndCropPhoto", 5, static s => Pick(s, crop: true))
            .RawMethod("ReadAndCompressPhoto", 5, static s => Pick(s, crop: false))
            .RawMethod("PickImage", 7, static s =>
            {
                // A value of another type and nil both give null from the cast, so a call without
                // a proper manager is refused here.
                var m = s.ToObject(1) as PhotoReaderManager ?? throw Invalid("PhotoReaderManager.PickImage");
                // Text may be nil at 2, vectors are required at 4 and 6, and the callback at 7 is
                // a function or nil. The flags at 3 and 5 are converted below without a type
                // check.
                if (!IsTextOrNil(s, 2) || !s.Is<Vector2>(4) || !s.Is<Vector2>(6) || !(s.IsNil(7) || s.IsFunction(7))) throw Invalid("PhotoReaderManager.PickImage");
                // The callback is taken last, after the checks have passed, so a refused call
                // takes no function from the stack.
                m.PickImage(s.ToText(2), s.ToBoolean(3), s.Get<Vector2>(4), s.ToBoolean(5), s.Get<Vector2>(6), s.IsNil(7) ? null : s.TakeFunction(7));
                return 0;
            })
            .Method("SetCallback", static (PhotoReaderManager m, LuaFunction? f) => m.SetCallback(f))
            .Method("DoApplicationQuit", static (PhotoReaderManager m) => m.DoApplicationQuit());

        // Reading Instance from a script creates the manager and its persistent object when none
        // is alive.
        lua.RegisterClass<ImagePickerManager>("ImagePickerManager")
            .StaticProperty("Instance", static () => ImagePickerManager.Instance)
            .StaticProperty("ScreenWidth", static () => ImagePickerManager.ScreenWidth)
            .StaticProperty("ScreenHeight", static () => ImagePickerManager.ScreenHeight)
            .StaticMethod("GetTexture2DFromString", static (string? data) => ImagePickerManager.GetTexture2DFromString(data))
            .Function("DecodeString", static s =>
            {
                // A plain function has no instance at index 1, so the Base64 text is the first and
                // only argument.
                if (s.Count != 1) throw Invalid("ImagePickerManager.DecodeString");
                // Text that is not valid Base64 raises FormatException from here, not the argument
                // error.
                var bytes = ImagePickerManager.DecodeString(s.ToText(1));
                // A nil argument comes back as nil; otherwise the decoded bytes are pushed
                // unchanged. Either way there is exactly one result.
                if (bytes is null) s.PushNil();
                else s.PushBytes(bytes);
                return 1;
            })
            .StaticMethod("ConvertPixelToPoint", static (float pixel, bool width) => ImagePickerManager.ConvertPixelToPoint(pixel, width))
            .Method("SaveTextureToCameraRoll", static (ImagePickerManager m, Texture2D? t) => m.SaveTextureToCameraRoll(t))
            .Method("SaveScreenshotToCameraRoll", static (ImagePickerManager m) => m.SaveScreenshotToCameraRoll())
            .Method("GetVideoPathFromAlbum", static (ImagePickerManager m) => m.GetVideoPathFromAlbum())
            .RawMethod("PickImage", 5, static s =>
            {
                var m = s.ToObject(1) as ImagePickerManager ?? throw Invalid("ImagePickerManager.PickImage");
                // The source must arrive as a number and is cast to ImageSource as it stands: 0 is
                // Library, 1 Album and 2 Camera. Width and height follow at 3 and 4, in pixels,
                // since PickImage converts them to points itself.
                if (!s.IsNumber(2) || !s.IsNumber(3) || !s.IsNumber(4)) throw Invalid("ImagePickerManager.PickImage");
                m.PickImage((ImagePickerManager.ImageSource)s.ToInt(2), (float)s.ToNumber(3), (float)s.ToNumber(4), s.ToBoolean(5));
                return 0;
            })
            .Event<ImagePickedHandler>("OnImagePicked", static (m, h) => m.OnImagePicked += h, static (m, h) => m.OnImagePicked -= h)
            .Event<ImageSavedHandler>("OnImageSaved", static (m, h) => m.OnImageSaved += h, static (m, h) => m.OnImageSaved -= h)
            .Event<VideoPathPickedHandler>("OnVideoPathPicked", static (m, h) => m.OnVideoPathPicked += h, static (m, h) => m.OnVideoPathPicked -= h);

        // The binding has no routine starter of its own: the scripts start what CaptureCamera returns here.
        lua.RegisterClass<ShotHelper>("ShotHelper")
            .Method("Capture", static (ShotHelper h, Camera? cam, LuaFunction? fn) => h.Capture(cam, fn))
            .Method("CaptureCamera", static (ShotHelper h, Camera? cam, LuaFunction? fn) => h.CaptureCamera(cam, fn))
            .Method("StartCoroutine", static (ShotHelper h, IEnumerator routine) => { h.StartCoroutine(routine); });
    }

    private static void RegisterQrCodes(LuaState lua)
    {
        // Width and height have no setters, so scripts can only read them.
        lua.RegisterClass<Texture2D>("Texture2D")
            .Property("width", static t => t.width)
            .Property("height", static t => t.height);
        lua.RegisterClass<WebCamTexture>("WebCamTexture")
            .Method("Play", static (WebCamTexture t) => t.Play())
            .Method("Pause", static (WebCamTexture t) => t.Pause())
            .Method("Stop", static (WebCamTexture t) => t.Stop())
            .Property("isPlaying", static t => t.isPlaying)
            .Property("didUpdateThisFrame", static t => t.didUpdateThisFrame)
            .Property("deviceName", static t => t.deviceName);
        // Teaches the marshaller to push WebCamDevice values, which the WebCamDevices list below
        // consists of.
        LuaMarshal.Register(new WebCamDeviceConverter());

        // The two Encode overloads differ in argument count, 2 against 4. Decode gives an empty
        // string instead of nil when no code is found, so scripts must compare with "" rather than
        // test for nil.
        lua.RegisterStaticClass("ViduvarQRCodeUtil")
            .StaticMethod("Encode", static (string? msg, int size) => ViduvarQRCodeUtil.Encode(msg, size))
            .StaticMethod("Encode", static (string? msg, int w, int h, int type) => ViduvarQRCodeUtil.Encode(msg, w, h, type))
            .StaticMethod("Decode", static (WebCamTexture tex, int cropWidth, int cropHeight) => ViduvarQRCodeUtil.Decode(tex, cropWidth, cropHeight)?.Text ?? "");

        // ToList makes a new list on each read, so a script should keep the result rather than
        // read the property in a loop.
        lua.RegisterStaticClass("WebCamTextureHelper")
            .StaticProperty("WebCamDevices", static () => WebCamTextureHelper.WebCamDevices.ToList())
            .StaticProperty("HasWebCamDevices", static () => WebCamTextureHelper.HasWebCamDevices)
            .StaticMethod("GetNewWebCamTexture", static (int w, int h, bool onlyBack, int fps) => WebCamTextureHelper.GetNewWebCamTexture(w, h, onlyBack, fps));
    }

    /// <summary>
    /// Shared body of ReadAndCropPhoto and ReadAndCompressPhoto, whose arguments have the same
    /// layout; crop selects the target and the name used in errors. A call with 200 and 100 has the
    /// manager at 1, text or nil at 2, 200 at 3, 100 at 4 and the callback or nil at 5.
    /// </summary>
    private static int Pick(LuaStack s, bool crop)
    {
        var name = crop ? "PhotoReaderManager.ReadAndCropPhoto" : "PhotoReaderManager.ReadAndCompressPhoto";
        var m = s.ToObject(1) as PhotoReaderManager ?? throw Invalid(name);
        if (!IsTextOrNil(s, 2) || !s.IsNumber(3) || !s.IsNumber(4) || !(s.IsNil(5) || s.IsFunction(5))) throw Invalid(name);
        // Taken only once the whole argument list has been accepted; nil means no callback.
        var callback = s.IsNil(5) ? null : s.TakeFunction(5);
        if (crop) m.ReadAndCropPhoto(s.ToText(2), s.ToInt(3), s.ToInt(4), callback);
        else m.ReadAndCompressPhoto(s.ToText(2), s.ToInt(3), s.ToInt(4), callback);
        return 0;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it after ?? throw.
    /// </summary>
    private static LuaArgumentException Invalid(string method) => new("invalid arguments to method: " + method);

    // A listener's script error is logged and ends that listener alone.
    private static void Guarded(LuaFunction function, Action<LuaFunction> call)
    {
        // A handler can still be attached to an event after its Lua function was released; calling
        // it then is skipped.
        if (function.IsReleased) return;
        // An exception leaving one handler would stop the event's remaining handlers, so script
        // errors end here. Exceptions of other types still pass to whoever raised the event.
        try { call(function); }
        catch (LuaException e) { GameDebug.LogError(e.Message); }
    }

    /// <summary>A camera as the scripts see it: {name=, isFrontFacing=}; push only.</summary>
    private sealed class WebCamDeviceConverter : LuaConverter<WebCamDevice>
    {
        /// <summary>
        /// No Lua value is accepted as a camera, so a table received from WebCamDevices cannot be
        /// passed back as a WebCamDevice.
        /// </summary>
        public override bool Check(LuaState state, nint L, int idx) => false;

        public override WebCamDevice Read(LuaState state, nint L, int idx) => throw new NotSupportedException("a camera is only handed to the scripts");

        /// <summary>
        /// Builds a fresh table with two fields and reports one pushed value. The fields are
        /// copies, so a script changing them does not affect the device.
        /// </summary>
        public override int Push(LuaState state, nint L, WebCamDevice value)
        {
            var s = new LuaStack(state, L);
            s.PushNewTable(2);
            s.SetField("name", value.name);
            s.SetField("isFrontFacing", value.isFrontFacing);
            return 1;
        }
    }
}
