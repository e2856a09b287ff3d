/*
 * Publishes the host's voice, cloud storage, photo and QR code features to a Lua state under fixed
 * class names. Register is the entry point and runs one helper per group on the same state. Voice
 * and engine types are bound as typed lambdas over an instance, while the QiniuCloud functions
 * take the raw stack, so each checks its own arguments, throws LuaArgumentException on a mismatch
 * and otherwise returns 0 with nothing pushed.
 */
using Morva.Audio;
using Morva.Lua;

namespace Morva.Host.Media;

/// <summary>
/// The media classes as the scripts see them: voice (<c>AudioRecord</c>, <c>QiniuCloud</c>), photos
/// (<c>PhotoReaderManager</c>, <c>ImagePickerManager</c>, <c>ShotHelper</c>), QR codes and cameras
/// (<c>ViduvarQRCodeUtil</c>, <c>WebCamTextureHelper</c>) and the engine objects they hand out. Main thread,
/// before the scripts run.
/// </summary>
public static partial class MediaLuaBindings
{
    public static void Register(LuaState lua)
    {
        ArgumentNullException.ThrowIfNull(lua);
        RegisterEngineTypes(lua);
        RegisterVoice(lua);
        RegisterCloud(lua);
        RegisterPhotos(lua);
        RegisterQrCodes(lua);
    }

    /// <summary>
    /// A nil path becomes "" for the three SaveTo methods, but PlayAmr and the GetClip methods
    /// receive the null itself.
    /// </summary>
    private static void RegisterVoice(LuaState lua) =>
        lua.RegisterClass<AudioRecord>("AudioRecord")
            .StaticProperty("Instance", static () => AudioRecord.Instance)
            .Method("StartRecord", static (AudioRecord a, int min, int max) => a.StartRecord(min, max))
            .Method("EndRecord", static (AudioRecord a) => a.EndRecord())
            .Method("SaveToPCM", static (AudioRecord a, string? path) => a.SaveToPCM(path ?? ""))
            .Method("SaveToAmr", static (AudioRecord a, string? path) => a.SaveToAmr(path ?? ""))
            .Method("SaveToWav", static (AudioRecord a, string? file) => a.SaveToWav(file ?? ""))
            .Method("GetRecordVolume", static (AudioRecord a, int size) => a.GetRecordVolume(size))
            .Method("PlayAmr", static (AudioRecord a, string? path) => a.PlayAmr(path))
            .Method("GetClipAmr", static (AudioRecord a, string? path) => a.GetClipAmr(path))
            .Method("GetClipPCM", static (AudioRecord a, string? path) => a.GetClipPCM(path))
            .Method("GetClipWav", static (AudioRecord a, string? path) => a.GetClipWav(path));

    private static void RegisterCloud(LuaState lua) =>
        lua.RegisterStaticClass("QiniuCloud")
            .Function("SetUploadCallback", static s => SetCallback(s, QiniuCloud.SetUploadCallback, "SetUploadCallback"))
            .Function("SetDownloadCallback", static s => SetCallback(s, QiniuCloud.SetDownloadCallback, "SetDownloadCallback"))
            .Function("UploadFile", static s =>
            {
                // The count must be exact, so UploadFile(path) is refused and a script without a
                // key has to write UploadFile(path, nil).
                if (s.Count != 2 || !IsTextOrNil(s, 1) || !IsTextOrNil(s, 2)) throw new LuaArgumentException("invalid arguments to method: QiniuCloud.UploadFile");
                QiniuCloud.UploadFile(s.ToText(1), s.ToText(2));
                return 0;
            })
            .Function("DownloadFile", static s =>
            {
                if (s.Count != 1 || !IsTextOrNil(s, 1)) throw new LuaArgumentException("invalid arguments to method: QiniuCloud.DownloadFile");
                // The result comes only through the download callback, which must be set
                // beforehand or the result is dropped. For an empty key the callback runs before
                // this call returns.
                QiniuCloud.DownloadFile(s.ToText(1));
                return 0;
            })
            .Function("SetAppID", static s =>
            {
                // Only the count is checked, since QiniuCloud.SetAppID has an empty body and
                // ignores both values.
                if (s.Count != 2) throw new LuaArgumentException("invalid arguments to method: QiniuCloud.SetAppID");
                QiniuCloud.SetAppID(s.ToText(1), s.ToText(2));
                return 0;
            });

    /// <summary>
    /// Getters only, so scripts are given no setter for these clip values.
    /// </summary>
    private static void RegisterEngineTypes(LuaState lua) =>
        lua.RegisterClass<AudioClip>("AudioClip")
            .Property("length", static c => c.length)
            .Property("samples", static c => c.samples)
            .Property("channels", static c => c.channels)
            .Property("frequency", static c => c.frequency);

    /// <summary>
    /// Shared by both callback setters; the setter passed in releases the function held before and
    /// keeps the new one. The name serves only the error text.
    /// </summary>
    private static int SetCallback(LuaStack s, Action<LuaFunction?> set, string name)
    {
        // Checked before the function is taken, so a refused call leaves the current callback in
        // place. Clearing needs an explicit nil, as an empty argument list has count 0 and throws.
        if (s.Count != 1 || !(s.IsNil(1) || s.IsFunction(1))) throw new LuaArgumentException("invalid arguments to method: QiniuCloud." + name);
        set(s.IsNil(1) ? null : s.TakeFunction(1));
        return 0;
    }

    private static bool IsTextOrNil(LuaStack s, int i) => s.IsNil(i) || s.IsString(i);
}
