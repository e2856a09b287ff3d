/*
 * Runs short Lua scripts against the media classes once MediaLuaBindings has registered them in a
 * fresh LuaState, inside a live EngineRun. One test makes calls whose arguments match no overload
 * and expects a LuaException naming the member; the other reads properties and event lists through
 * Lua and compares them with the C# side. The engine run comes first and the bindings must be
 * registered before a script runs.
 */
using Morva.Engine;
using Morva.Host.Media;
using Morva.Lua;
using Morva.Tests.Engine;
using Morva.Tests.Lua;

namespace Morva.Tests.Media;

/// <summary>What the scripts reach of the media classes, and the errors of calls that do not fit.</summary>
[Collection(EngineCollection.Name)]
public class MediaLuaSurfaceTests
{
    [Theory]
    [InlineData("AudioRecord.Instance:StartRecord('a', 2)", "AudioRecord.StartRecord")]
    [InlineData("AudioRecord.Instance:GetClipAmr()", "AudioRecord.GetClipAmr")]
    [InlineData("QiniuCloud.UploadFile('a')", "QiniuCloud.UploadFile")]
    [InlineData("QiniuCloud.SetUploadCallback(5)", "QiniuCloud.SetUploadCallback")]
    [InlineData("QiniuCloud.DownloadFile({})", "QiniuCloud.DownloadFile")]
    [InlineData("PhotoReaderManager.Instance:ReadAndCropPhoto('a', 1, 1)", "PhotoReaderManager.ReadAndCropPhoto")]
    [InlineData("PhotoReaderManager.Instance:PickImage('a', true, 1, false, {x=1,y=1}, nil)", "PhotoReaderManager.PickImage")]
    [InlineData("ImagePickerManager.Instance:PickImage('album', 1, 1, true)", "ImagePickerManager.PickImage")]
    [InlineData("ViduvarQRCodeUtil.Decode(ViduvarQRCodeUtil.Encode('a', 64), 10, 10)", "ViduvarQRCodeUtil.Decode")]
    [InlineData("WebCamTextureHelper.GetNewWebCamTexture(1, 1)", "WebCamTextureHelper.GetNewWebCamTexture")]
    public void A_call_that_fits_no_member_raises_its_name(string call, string member)
    {
        using var run = new EngineRun();
        // The scripts index AudioRecord.Instance, so the instance is created by hand before they
        // run; the other managers are reached with no such call.
        AudioRecord.CreateInsatnce();
        using var lua = new LuaState();
        MediaLuaBindings.Register(lua);
        // The script must compile and get as far as the call: a syntax error or a nil Instance
        // would also throw, but without the member name checked below.
        var e = Assert.Throws<LuaException>(() => lua.DoString(call));
        Assert.Contains("invalid arguments to method: " + member, e.Message);
    }

    [Fact]
    public void The_scripts_read_the_managers_properties_and_lists()
    {
        using var run = new EngineRun();
        AudioRecord.CreateInsatnce();
        using var lua = new LuaState();
        MediaLuaBindings.Register(lua);
        lua.DoString("""
            PhotoReaderManager.MaxSize = 1024
            picked = {}
            local function onPicked(ok, data) picked[#picked + 1] = data end
            ImagePickerManager.Instance.OnImagePicked:Add(onPicked)
            ImagePickerManager.Instance.OnImagePicked:Remove(onPicked)
            facts = table.concat({ tostring(AudioRecord.Instance ~= nil), tostring(PhotoReaderManager.Instance ~= nil),
              ImagePickerManager.ScreenWidth .. 'x' .. ImagePickerManager.ScreenHeight, ImagePickerManager.ConvertPixelToPoint(12.7, true),
              tostring(WebCamTextureHelper.HasWebCamDevices), #WebCamTextureHelper.WebCamDevices }, ' ')
            """);
        Assert.Equal(1024, PhotoReaderManager.MaxSize);
        Assert.Equal($"true true {Screen.width}x{Screen.height} 12 false 0", lua.Eval<string>("facts"));
        // onPicked was added and then removed through the same Lua function value, so this message
        // must leave picked empty; a removal that failed to match the function would make its
        // length 1.
        NamedMessages.Post("ImagePickerManager", "OnImagePickedEvent", "data");
        run.Frame();
        Assert.Equal(0, lua.Eval<int>("#picked"));
    }
}
