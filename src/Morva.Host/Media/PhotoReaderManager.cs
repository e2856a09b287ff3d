using System.Text.RegularExpressions;
using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Core;
using Morva.Lua;

namespace Morva.Host.Media;

/// <summary>
/// The scripts' photo picker: every pick ends here with one <see cref="PickImageResult"/> for the pending
/// callback. On Android the Android side picks and writes the JPEG itself; on iOS the native picker hands the
/// image over and this writes it (limited to <see cref="MaxSize"/>, JPEG quality 80); the Windows player
/// answers <see cref="PickImageResult.NotSupported"/>. A persistent component on its own object. Main thread.
/// </summary>
public sealed partial class PhotoReaderManager : Behaviour
{
    public const string ObjectName = "PhotoReaderManager";
    public const string AndroidAnswerMethod = "OnMobilePhotoCallback";
    private const int JpegQuality = 80;

    private static PhotoReaderManager? instance;

    static PhotoReaderManager() => RunState.Join(static () =>
    {
        instance = null;
        MaxSize = 2048;
    });

    /// <summary>The largest width and height of a photo written on iOS.</summary>
    public static int MaxSize = 2048;

    public string curFileKey = "";
    public bool compress;
    public Vector2 resizeSize;
    public LuaFunction? onPhotoCallback;

    /// <summary>The live manager, made with its persistent object on first access.</summary>
    public static PhotoReaderManager Instance => instance != null ? instance! : GameObject.CreatePersistent<PhotoReaderManager>(ObjectName);

    /// <summary>The live manager without making one; what the quit fan-out asks.</summary>
    public static PhotoReaderManager? Existing => instance != null ? instance : null;

    protected override void Awake()
    {
        if (instance == null) instance = this;
        ImagePickerManager.Instance.OnImagePicked -= OnImagePicked;
        ImagePickerManager.Instance.OnImagePicked += OnImagePicked;
    }

    protected override void OnDestroy()
    {
        if (ImagePickerManager.Existing is { } picker) picker.OnImagePicked -= OnImagePicked;
        LuaReference.Replace(ref onPhotoCallback, null);
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void ReadAndCropPhoto(string? fileName, int cropWidth, int cropHeight, LuaFunction? callback) =>
        PickImage(fileName, true, new Vector2(cropWidth, cropHeight), false, Vector2.zero, callback);

    public void ReadAndCompressPhoto(string? fileName, int resizeWidth, int resizeHeight, LuaFunction? callback) =>
        PickImage(fileName, false, Vector2.zero, true, new Vector2(resizeWidth, resizeHeight), callback);

    /// <summary>Starts a pick whose one answer goes to <paramref name="callback"/>; a pick still pending gives its callback up.</summary>
    public void PickImage(string? fileName, bool allowsEditing, Vector2 cropSize, bool compress, Vector2 resizeVector, LuaFunction? callback)
    {
        curFileKey = StripFileScheme(fileName ?? "");
        this.compress = compress;
        resizeSize = resizeVector;
        SetCallback(callback);
        switch (Application.platform)
        {
            case RuntimePlatform.OSXEditor or RuntimePlatform.WindowsEditor:
                OnPhotoCallBack(compress ? PickImageResult.COMPRESS_SUCC : PickImageResult.CROP_SUCC);
                break;
            case RuntimePlatform.IPhonePlayer:
                ImagePickerManager.Instance.PickImage(ImagePickerManager.ImageSource.Album, cropSize.x, cropSize.y, allowsEditing);
                break;
            case RuntimePlatform.Android:
                var error = allowsEditing
                    ? MobilePhotoReader.ReadAndCropPhoto(gameObject.Name, AndroidAnswerMethod, curFileKey)
                    : MobilePhotoReader.ReadAndCompressPhoto(gameObject.Name, AndroidAnswerMethod, curFileKey);
                if (string.IsNullOrEmpty(error)) break;
                GameDebug.LogError(error);
                OnPhotoCallBack(PickImageResult.NotSupported);
                break;
            case RuntimePlatform.WindowsPlayer:
                OnPhotoCallBack(PickImageResult.NotSupported);
                break;
        }
    }

    /// <summary>Releases the held callback and keeps <paramref name="func"/>.</summary>
    public void SetCallback(LuaFunction? func) => LuaReference.Replace(ref onPhotoCallback, func);

    /// <summary>Stops listening to the picker; the application-quit fan-out calls it.</summary>
    public void DoApplicationQuit()
    {
        if (ImagePickerManager.Existing is { } picker) picker.OnImagePicked -= OnImagePicked;
    }

    /// <summary>Answers the pending pick once, then forgets its callback; nothing without one.</summary>
    public void OnPhotoCallBack(PickImageResult result)
    {
        var callback = onPhotoCallback;
        if (callback is null) return;
        onPhotoCallback = null;
        try
        {
            if (!callback.IsReleased) callback.Call((double)(int)result);
        }
        catch (LuaException e)
        {
            GameDebug.LogError("PhotoReaderManager callback: " + e.Message);
        }
        finally
        {
            callback.Dispose();
        }
    }

    /// <summary>The Android side's answer: a value name in any case or a number of a value; anything else is Cancel.</summary>
    public void OnMobilePhotoCallback(string? result)
    {
        GameDebug.Log("OnMobilePhotoCallback result=" + result);
        OnPhotoCallBack(ParseAnswer(result));
    }

    internal static PickImageResult ParseAnswer(string? text) =>
        Enum.TryParse<PickImageResult>(text?.Trim(), ignoreCase: true, out var value) && Enum.IsDefined(value) ? value : PickImageResult.Cancel;

    /// <summary>"file://" removed; an absolute path after it keeps its "/".</summary>
    internal static string StripFileScheme(string fileName) => FileScheme().Replace(fileName, "");

    [GeneratedRegex("^file://")]
    private static partial Regex FileScheme();

    /// <summary>The iOS picker's answer: decode, limit, write the JPEG to <see cref="curFileKey"/> and answer 2 or 3; any failure is logged and answered Cancel.</summary>
    public void OnImagePicked(bool state, string? data)
    {
        if (!state)
        {
            OnPhotoCallBack(PickImageResult.Cancel);
            return;
        }
        try
        {
            var tex = ImagePickerManager.GetTexture2DFromString(data);
            if (tex is null)
            {
                OnPhotoCallBack(PickImageResult.Cancel);
                return;
            }
            if (compress) tex = TextureHelper.LimitingTextureSize(tex, (int)resizeSize.x, (int)resizeSize.y, true)!;
            tex = TextureHelper.LimitingTextureSize(tex, MaxSize, MaxSize, true)!;
            var jpeg = tex.EncodeToJPG(JpegQuality);
            Destroy(tex);
            FileHelper.WriteAllBytes(curFileKey, jpeg);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            GameDebug.LogError("PhotoReaderManager: the picked photo cannot be written: " + e.Message);
            OnPhotoCallBack(PickImageResult.Cancel);
            return;
        }
        OnPhotoCallBack(compress ? PickImageResult.COMPRESS_SUCC : PickImageResult.CROP_SUCC);
    }
}
