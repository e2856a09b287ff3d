using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Channel;
using Morva.Host.Core;
using Morva.Host.UI;
using Morva.Widgets;

namespace Morva.Host.Launcher;

/// <summary>
/// What the start-up chain asks of the update service, the asset loader, the built-in dialogue and the
/// device. The launcher uses <see cref="EngineLauncherSteps"/>; tests record the chain through their own.
/// Main thread.
/// </summary>
public interface ILauncherSteps
{
    void StartCheckOutGameRes(Action<bool> onFinish);
    void StartLoadPackageGameConfig(Action onFinish);
    void LoadStaticConfig(bool isTestHttpRoot, Action onFinish, Action<string> onError);
    StaticConfig? ReadLocalStaticConfig();
    void FetchVersionConfig(bool isTestVersionConfig, Action onFinish);
    VersionConfig? CurVersionConfig { get; }
    bool ValidateDllVersion(Action onFinish);
    void UpdateGameRes(Action onFinish);
    void UpdateScript(Action onFinish, bool checkVersion);
    void ValidateScript(Action onFinish);
    void LoadCommonAsset(Action onFinish);

    /// <summary>The built-in dialogue: without a cancel action only OK shows.</summary>
    void Dialog(string message, Action? ok, Action? cancel, UIWidget.Pivot pivot, string okLabel, string? cancelLabel);

    bool IsMobile { get; }
    bool IsAndroid { get; }
    string NetworkType { get; }
    long FreeMemory { get; }
    string SubChannelId { get; }
    string? ChannelAreaFlag { get; }
    void Restart();
    void Quit();
    void OpenURL(string url);
}

/// <summary>The real steps: <see cref="AssetUpdate"/>, <see cref="AssetManager"/>, the built-in dialogue, the platform bridge.</summary>
public sealed class EngineLauncherSteps : ILauncherSteps
{
    private static AssetUpdate Update => AssetUpdate.Instance ?? throw new InvalidOperationException("the update service is not created");

    public void StartCheckOutGameRes(Action<bool> onFinish) => Update.StartCheckOutGameRes(onFinish);
    public void StartLoadPackageGameConfig(Action onFinish) => Update.StartLoadPackageGameConfig(onFinish);
    public void LoadStaticConfig(bool isTestHttpRoot, Action onFinish, Action<string> onError) => Update.LoadStaticConfig(isTestHttpRoot, onFinish, onError);
    public StaticConfig? ReadLocalStaticConfig() => Update.ReadLocalStaticConfig();
    public void FetchVersionConfig(bool isTestVersionConfig, Action onFinish) => Update.FetchVersionConfig(isTestVersionConfig, onFinish);
    public VersionConfig? CurVersionConfig => Update.CurVersionConfig;
    public bool ValidateDllVersion(Action onFinish) => Update.ValidateDllVersion(onFinish);
    public void UpdateGameRes(Action onFinish) => Update.UpdateGameRes(onFinish);
    public void UpdateScript(Action onFinish, bool checkVersion) => Update.UpdateScript(onFinish, checkVersion);
    public void ValidateScript(Action onFinish) => Update.ValidateScript(onFinish);
    public void LoadCommonAsset(Action onFinish) =>
        (AssetManager.Instance ?? throw new InvalidOperationException("the asset loader is not created")).LoadCommonAsset(onFinish);

    public void Dialog(string message, Action? ok, Action? cancel, UIWidget.Pivot pivot, string okLabel, string? cancelLabel) =>
        BuiltInDialogueViewController.OpenView(message, ok, cancel, pivot, okLabel, cancelLabel);

    public bool IsMobile => Application.isMobilePlatform;
    public bool IsAndroid => Application.platform == RuntimePlatform.Android;
    public string NetworkType => PlatformAPI.getNetworkType();
    public long FreeMemory => PlatformAPI.getFreeMemory();
    public string SubChannelId => SPSDK.GetSubChannelId();
    public string? ChannelAreaFlag => SPSDK.ChannelAreaFlag;

    // Under the Android identity the restart goes through the Android side, which reaches the engine's restart.
    public void Restart()
    {
        if (IsAndroid) PlatformAPI.RestartGame();
        else Application.Restart();
    }

    public void Quit() => Application.Quit();
    public void OpenURL(string url) => Application.OpenURL(url);
}
