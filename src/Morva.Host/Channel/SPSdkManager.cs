using Morva.Host.Core;

namespace Morva.Host.Channel;

/// <summary>
/// The channel facade. The desktop has no channel SDK screens: the exit dialog is never asked for and
/// the SDK exit is a logged no-op. Main thread.
/// </summary>
public sealed class SPSdkManager
{
    private static SPSdkManager? _instance;

    public static SPSdkManager Instance => _instance ??= new SPSdkManager();

    /// <summary>Raised by <see cref="CallbackLogout"/> when no one-shot logout callback waits.</summary>
    public Action<bool>? OnLogoutNotify { get; set; }

    /// <summary>The one-shot callback of <see cref="Logout"/>; cleared by <see cref="CallbackLogout"/>.</summary>
    public Action<bool>? OnLogoutCallback { get; set; }

    /// <summary>The exit-dialog result callback of <see cref="DoExiter"/>; never cleared.</summary>
    public Action<bool>? OnExitCallback { get; set; }

    /// <summary>The no-exit-dialog callback of <see cref="DoExiter"/>; never cleared.</summary>
    public Action? OnNoExiterProvideCallback { get; set; }

    /// <summary>True while a native login started by the scripts awaits its answer; the login results clear it.</summary>
    public bool WaitingLoginResult { get; set; }

    /// <summary>Raised by <see cref="CallbackLoginSuccess"/> with the guest flag and the session id.</summary>
    public Action<bool, string>? OnLoginSuccess { get; set; }

    /// <summary>Raised by <see cref="CallbackLoginFail"/>.</summary>
    public Action? OnLoginFail { get; set; }

    /// <summary>A login succeeded; the log line leaves the session id out.</summary>
    public void CallbackLoginSuccess(bool isGuest, string sid)
    {
        GameDebuger.Log("SPSDKManager CallbackLoginSuccess isGuest:" + isGuest);
        WaitingLoginResult = false;
        OnLoginSuccess?.Invoke(isGuest, sid);
    }

    public void CallbackLoginFail()
    {
        GameDebuger.Log("SPSDKManager CallbackLoginFail");
        WaitingLoginResult = false;
        OnLoginFail?.Invoke();
    }

    public static bool IsVoroChannel() => GameSetting.Channel == GameSetting.VoroChannel;

    /// <summary>Logs the channel out: on the Voro channel the callback gets true at once, elsewhere it waits for <see cref="CallbackLogout"/>.</summary>
    public void Logout(Action<bool>? callback)
    {
        OnLogoutCallback = callback;
        GameDebuger.Log("SPSDK Logout");
        if (IsVoroChannel()) callback?.Invoke(true);
    }

    /// <summary>The channel's logout result: the waiting one-shot callback, else <see cref="OnLogoutNotify"/>.</summary>
    public void CallbackLogout(bool success)
    {
        GameDebuger.Log("SPSDKManager CallbackLogout " + success);
        var callback = OnLogoutCallback;
        if (callback is null)
        {
            OnLogoutNotify?.Invoke(success);
            return;
        }
        OnLogoutCallback = null;
        callback(success);
    }

    /// <summary>Stores both callbacks and calls <paramref name="noExiterCallback"/> at once: the desktop has no SDK exit dialog.</summary>
    public void DoExiter(Action<bool>? exitCallback, Action? noExiterCallback)
    {
        OnExitCallback = exitCallback;
        OnNoExiterProvideCallback = noExiterCallback;
        GameDebuger.Log("SPSDKManager DoExiter 2");
        noExiterCallback?.Invoke();
    }

    /// <summary>The channel's answer that it has no exit dialog.</summary>
    public void CallbackNoExiterProvide() => OnNoExiterProvideCallback?.Invoke();

    /// <summary>The channel exit dialog's result.</summary>
    public void CallbackExit(bool success) => OnExitCallback?.Invoke(success);

    /// <summary>Exits the channel SDK; there is none on the desktop.</summary>
    public void Exit() => GameDebuger.Log("SPSDK Exit");
}
