/*
 * Replaces the launcher's start-up work with steps that append a short word to Calls and answer
 * from settable fields. Callbacks run inside the call itself, so a whole start-up sequence is over
 * when the method that began it returns. Each step records itself before calling back; the
 * callback may start the next step, and the list would otherwise come out reversed.
 */
using Morva.Host.Assets;
using Morva.Host.Launcher;
using Morva.Widgets;

namespace Morva.Tests.Launcher;

/// <summary>Start-up steps that write down every call and finish at once with the answers a case gives.</summary>
public sealed class RecordingLauncherSteps : ILauncherSteps
{
    public List<string> Calls { get; } = new();
    public bool NeedRestart;
    public string? StaticConfigError;
    public StaticConfig? LocalStaticConfig;
    /// <summary>
    /// Together with the other defaults this describes a start without restart, error or outdated
    /// code module. A case changes only the answers it is about.
    /// </summary>
    public VersionConfig? Version = new() { frameworkVer = 5, dllVersion = 1, resVersion = 1, forceUpdate = false };
    public bool DllUpToDate = true;
    /// <summary>
    /// False by default, so a sequence stops after "common" unless the case asks for completion.
    /// </summary>
    public bool CompleteCommonAsset;
    public bool IsMobile { get; set; }
    public bool IsAndroid { get; set; }
    public string NetworkType { get; set; } = "WIFI";
    public long FreeMemory { get; set; } = 4_000_000;
    public string SubChannelId { get; set; } = "";
    public string? ChannelAreaFlag { get; set; }

    /// <summary>
    /// Dialog stores its actions here and doesn't run them; a test presses a button by invoking
    /// one. Each new dialog overwrites both, and either may be null.
    /// </summary>
    public Action? LastOk { get; private set; }
    public Action? LastCancel { get; private set; }

    public void StartCheckOutGameRes(Action<bool> onFinish)
    {
        Calls.Add("checkout");
        onFinish(NeedRestart);
    }

    public void StartLoadPackageGameConfig(Action onFinish)
    {
        Calls.Add("package");
        onFinish();
    }

    public void LoadStaticConfig(bool isTestHttpRoot, Action onFinish, Action<string> onError)
    {
        Calls.Add(isTestHttpRoot ? "static test" : "static");
        // Exactly one of the two callbacks runs, depending on whether an error text is set.
        if (StaticConfigError is { } error) onError(error);
        else onFinish();
    }

    /// <summary>
    /// This read and CurVersionConfig leave no mark in Calls, so they don't show up in an expected
    /// sequence.
    /// </summary>
    public StaticConfig? ReadLocalStaticConfig() => LocalStaticConfig;

    public void FetchVersionConfig(bool isTestVersionConfig, Action onFinish)
    {
        Calls.Add(isTestVersionConfig ? "version test" : "version");
        onFinish();
    }

    public VersionConfig? CurVersionConfig => Version;

    /// <summary>
    /// The callback runs only when the module is outdated, and then before false is returned. On
    /// true the caller must go on by itself.
    /// </summary>
    public bool ValidateDllVersion(Action onFinish)
    {
        Calls.Add("dll");
        if (!DllUpToDate) onFinish();
        return DllUpToDate;
    }

    public void UpdateGameRes(Action onFinish)
    {
        Calls.Add("bundles");
        onFinish();
    }

    public void UpdateScript(Action onFinish, bool checkVersion)
    {
        Calls.Add(checkVersion ? "scripts" : "scripts only");
        onFinish();
    }

    public void ValidateScript(Action onFinish)
    {
        Calls.Add("validate");
        onFinish();
    }

    public void LoadCommonAsset(Action onFinish)
    {
        Calls.Add("common");
        if (CompleteCommonAsset) onFinish();
    }

    public void Dialog(string message, Action? ok, Action? cancel, UIWidget.Pivot pivot, string okLabel, string? cancelLabel)
    {
        // Gives, for example, "dialog text [ok|cancel]". Without a cancel label the bar is left
        // out too, and the pivot is not recorded.
        Calls.Add($"dialog {message} [{okLabel}{(cancelLabel is null ? "" : "|" + cancelLabel)}]");
        (LastOk, LastCancel) = (ok, cancel);
    }

    /// <summary>
    /// These three only record, so a sequence under test goes on past a restart or quit.
    /// </summary>
    public void Restart() => Calls.Add("restart");
    public void Quit() => Calls.Add("quit");
    public void OpenURL(string url) => Calls.Add("open " + url);
}
