using Morva.Host.Core;
using Morva.Host.Launcher;
using Morva.Host.UI;
using Morva.Widgets;

namespace Morva.Host.Channel;

/// <summary>
/// The login state the exit and re-login service returns to, and the connection-state numbers it keeps.
/// The game-server connection itself is the scripts'. Main thread.
/// </summary>
public sealed class LoginManager
{
    private static LoginManager? _instance;

    static LoginManager() => Morva.Engine.RunState.Join(static () =>
    {
        _instance = null;
        LeaveState = CloseState = 0;
    });

    public static LoginManager Instance => _instance ??= new LoginManager();

    /// <summary>The leave state of the game connection; 0 after a re-login.</summary>
    public static uint LeaveState;

    /// <summary>The close state of the game connection.</summary>
    public static uint CloseState;

    private Action? _onLoadCreateFinish;

    /// <summary>Whether the current login came from the QR path; the account SDK's login report clears it.</summary>
    public bool IsQrLogin { get; set; }

    /// <summary>The connection state number.</summary>
    public uint HaState { get; set; }

    public string? Token { get; set; }

    public string? LoginId { get; set; }

    public bool KeepSocket { get; private set; } = true;

    /// <summary>Called once the game's first scene has been created; dropped on every return to the login screen.</summary>
    public Action? OnLoadCreateFinishCallback
    {
        get => _onLoadCreateFinish;
        set => _onLoadCreateFinish = value;
    }

    /// <summary>Drops the login state's own handlers from the facade's events.</summary>
    public void RemoveListener()
    {
        var facade = SPSdkManager.Instance;
        facade.OnLoginSuccess -= OnLoginSuccess;
        facade.OnLogoutNotify -= OnLogout;
    }

    /// <summary>Back to the login state (the request tip reset); opens the login screen when <paramref name="isOpen"/>.</summary>
    public void GotoLoginScene(bool isOpen)
    {
        GameDebuger.Log("GotoLoginScene!!!");
        ExitGameScript.CheckConnected = false;
        RemoveListener();
        _onLoadCreateFinish = null;
        RequestLoadingTip.Reset();
        if (isOpen) ProxyLoginModule.Open();
    }

    /// <summary>Reconnecting is not supported.</summary>
    public bool SupportRelogin() => false;

    public void ReConnect() { }

    private void OnLoginSuccess(bool isGuest, string sid) => ProxyWindowModule.closeSimpleWinForTop();

    private void OnLogout(bool success)
    {
        if (success) ExitGameScript.OpenReloginTipWindow(LoginController.LogoutTip, true, false);
    }
}
