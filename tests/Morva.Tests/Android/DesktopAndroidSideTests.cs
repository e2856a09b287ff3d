/*
 * Checks the desktop answers to Java-style calls made by class and method name, covering device
 * data, packaged metadata, the power message and the text-entry dialog. Calls go in through
 * AndroidJavaClass or AndroidJavaObject. Results come back as return values, or as messages to a
 * MessageRecorder placed on the game object that AndroidSide addresses. The constructor points the
 * process-wide Application paths at a temporary folder, so profile and configuration files written
 * by a test are the ones read back, and Dispose undoes that.
 */
using Morva.Android;
using Morva.Engine;
using Morva.Tests.Engine;

namespace Morva.Tests.Android;

/// <summary>Catches what the Android side sends to "PlatformAPI".</summary>
public sealed class MessageRecorder : Behaviour
{
    public readonly List<string> Heard = new();

    /// <summary>
    /// Nothing here calls these handlers directly. They are reached by name through the message
    /// target, so renaming one loses its entries from Heard.
    /// </summary>
    public void OnEditDialogShow() => Heard.Add("show");
    public void OnEditDialogHide() => Heard.Add("hide");
    public void OnInputReturn() => Heard.Add("return");
    public void OnInputTextChanged(string text) => Heard.Add("text:" + text);
    public void OnPower(string value) => Heard.Add("power:" + value);
}

/// <summary>
/// Application and AndroidSide hold static state, and sharing one xUnit collection keeps these
/// tests from running in parallel with others that change it.
/// </summary>
[Collection(EngineCollection.Name)]
public class DesktopAndroidSideTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("morva-android-");

    public DesktopAndroidSideTests() =>
        Application.Configure(EngineOptions.Parse(new[] { "--data-dir", Path.Combine(_dir.FullName, "data"), "--game-data", Path.Combine(_dir.FullName, "pkg") }));

    public void Dispose()
    {
        // The options are moved off the temporary folder before it is deleted, so later tests do
        // not inherit paths into a removed directory.
        Application.Configure(EngineOptions.Parse(Array.Empty<string>()));
        AndroidSide.Reset();
        _dir.Delete(recursive: true);
    }

    private static T Call<T>(string className, string method, params object?[] args) => new AndroidJavaClass(className).CallStatic<T>(method, args);

    [Fact]
    public void The_device_profile_overrides_the_machine_and_the_machine_answers_otherwise()
    {
        using var run = new EngineRun();
        Assert.True(Call<long>(AndroidSide.DeviceUtilsClass, "getTotalMemory") > 0);

        // The file is written after a query has already been answered from the machine, so the
        // next calls must notice it without a restart. Total memory is not listed in it.
        File.WriteAllText(Path.Combine(Application.persistentDataPath, DeviceProfile.FileName), """{"freeMemoryKB": 1000, "networkType": "NONE", "batteryLevel": 15, "charging": true}""");

        Assert.Equal(1000, Call<long>(AndroidSide.DeviceUtilsClass, "getFreeMemory"));
        Assert.Equal("NONE", Call<string>(AndroidSide.DeviceUtilsClass, "getNetworkType"));
        Assert.Equal("2015", DeviceUtils.PowerMessage());
    }

    [Fact]
    public void Unknown_classes_and_methods_raise_as_the_real_bridge_does()
    {
        // An unknown class fails in the constructor, while an unknown method or field fails only
        // when it is called or set.
        Assert.Throws<AndroidJavaException>(() => new AndroidJavaClass("com.example.Missing"));
        Assert.Throws<AndroidJavaException>(() => Call<string>(AndroidSide.DeviceUtilsClass, "noSuchMethod"));
        var style = new AndroidJavaObject(AndroidSide.EditTextStyleClass);
        Assert.Throws<AndroidJavaException>(() => style.Set("colour", 1));
    }

    [Fact]
    public void Metadata_and_channel_come_from_the_packaged_folder_with_defaults()
    {
        // With no files present the metadata is empty and the channel is voro. The same queries
        // are repeated once the files exist, so the first answers must not stick.
        Assert.Equal("", Call<string>(AndroidSide.AssetsUtilsClass, "getMetaData", "HUB_CHANNEL"));
        Assert.Equal("voro", Call<string>(AndroidSide.PlayerActivityClass, "GetChannelId"));

        Directory.CreateDirectory(Application.streamingAssetsPath);
        File.WriteAllText(Path.Combine(Application.streamingAssetsPath, AssetsUtils.FileName), """{"HUB_CHANNEL": "hub7"}""");
        File.WriteAllText(Path.Combine(Application.streamingAssetsPath, VexilPlayerActivity.FileName), """{"channelId": "pendrel", "subChannelId": "p2"}""");

        Assert.Equal("hub7", Call<string>(AndroidSide.AssetsUtilsClass, "getMetaData", "HUB_CHANNEL"));
        Assert.Equal("pendrel", Call<string>(AndroidSide.PlayerActivityClass, "GetChannelId"));
        Assert.Equal("p2", Call<string>(AndroidSide.PlayerActivityClass, "GetSubChannelId"));
    }

    [Fact]
    public void Power_registration_answers_at_once_through_a_message()
    {
        using var run = new EngineRun();
        var recorder = new GameObject(AndroidSide.MessageTarget).AddComponent<MessageRecorder>();

        new AndroidJavaClass(AndroidSide.DeviceUtilsClass).CallStatic("RegisterPower");
        run.Frame();

        // Only the prefix is compared, because the value after it depends on the machine's power
        // state.
        Assert.Single(recorder.Heard, h => h.StartsWith("power:", StringComparison.Ordinal));
    }

    [Fact]
    public void The_edit_dialog_takes_typing_paste_and_keys_within_its_limit()
    {
        using var run = new EngineRun();
        var recorder = new GameObject(AndroidSide.MessageTarget).AddComponent<MessageRecorder>();
        var style = new AndroidJavaObject(AndroidSide.EditTextStyleClass);
        style.Set("maxLength", 5);
        style.Set("inputFlag", 1);
        var utils = new AndroidJavaClass(AndroidSide.DeviceUtilsClass);

        utils.CallStatic("ShowEditDialog", "ab", style);
        run.Frame();
        run.Window.Type("c");
        run.Frame();
        // The text is abc, three of the five allowed characters, so only two of the three pasted
        // ones fit.
        Clipboard.text = "中文字";
        run.Window.Press(KeyCode.LeftControl);
        run.Window.Press(KeyCode.V);
        run.Frame();
        run.Window.Release(KeyCode.V);
        run.Window.Release(KeyCode.LeftControl);
        Assert.Equal("abc中文", DesktopEditDialog.Text);
        Assert.Equal("*****", DesktopEditDialog.DisplayText);
        // Backspace and newline arrive in the same frame and are handled in order: the last
        // character goes, giving abc中, and then return is reported.
        run.Window.Type("\b\n");
        run.Frame();
        run.Window.Press(KeyCode.Escape);
        run.Frame();
        run.Frame();

        // The initial ab produces no text message. Only later edits do, each with the whole text
        // and not the typed part.
        Assert.Equal(new[] { "show", "text:abc", "text:abc中文", "text:abc中", "return", "hide" }, recorder.Heard);
        Assert.False(DesktopEditDialog.IsShown);
        Assert.DoesNotContain(run.Logs, l => l.Message.Contains("abc", StringComparison.Ordinal));
    }
}
