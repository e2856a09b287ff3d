using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Channel;
using Morva.Host.Core;
using Morva.Host.UI;
using Morva.Widgets;

namespace Morva.Host.Launcher;

public sealed partial class ExitGameScript
{
    /// <summary>How many re-login teardowns ran.</summary>
    public int ReloginRequests { get; private set; }

    /// <summary>Re-login, logging the channel out first when <paramref name="needLogout"/>; a failed logout keeps the session.</summary>
    public void ReloginAccount(bool needLogout, bool isOpen)
    {
        if (!needLogout)
        {
            DoReloginAccount(true, isOpen);
            return;
        }
        SPSdkManager.Instance.Logout(success =>
        {
            if (success) DoReloginAccount(true, isOpen);
            else ProxyWindowModule.OpenMessageWindow(LogoutFailedMessage, "", null, UIWidget.Pivot.Left, null, UILayerType.Dialogue, false);
        });
    }

    /// <summary>Forgets the login record (and the session id when <paramref name="cleanSid"/>), then re-login.</summary>
    public void DoReloginAccount(bool cleanSid, bool isOpen)
    {
        var session = ServerManager.Instance;
        session.loginAccountDto = null;
        if (cleanSid)
        {
            session.sid = null;
            session.payExt = "";
        }
        HanderRelogin(isOpen);
    }

    /// <summary>
    /// Closes the game's screens, saves the player's store, clears the timers, tells the scripts "logout"
    /// and returns to the login state.
    /// </summary>
    public void HanderRelogin(bool isOpen)
    {
        ReloginRequests++;
        GameDebuger.Log("HanderRelogin");
        relogin = false;
        GameDebuger.Log("DisposeOnReLogin");
        GameDebuger.Log("DisposeSceneData");
        GameDebuger.Log("DisposeModuleData");
        LoginManager.LeaveState = 0;
        UIModuleManager.Instance.Dispose();
        GameDebuger.Log("SavePlayerData");
        KeyValueStore.Save();
        JSTimer.Instance.Dispose();
        RearmRepeatingTasks();
        LoginManager.Instance.RemoveListener();
        var json = SPSDK.BuildEvent("logout", "{}");
        GameDebug.Log("DisposeOnReLogin logout json=" + json);
        SPSDK.OnSdkCallback(json);
        if (relogin) return;
        relogin = true;
        LoginManager.Instance.GotoLoginScene(isOpen);
    }

    /// <summary>Arms again the repeating tasks the game keeps across logins, which emptying the timers removed.</summary>
    private static void RearmRepeatingTasks()
    {
        ResourcePoolManager.Instance?.SetupClearTimer();
        UIModulePool.Instance.SetupTimer();
        ScreenResizeManager.Instance.SetupTimer();
    }

    /// <summary>Shows <paramref name="tip"/>; its button re-logs in (through a channel logout when asked). Nothing without a live service.</summary>
    public static void OpenReloginTipWindow(string tip, bool exitAccount, bool needLogout)
    {
        LayerManager.Instance?.LockUICamera(false);
        ProxyWindowModule.OpenSimpleMessageWindow(tip, () =>
        {
            var service = Instance;
            if (service is null)
            {
                GameDebug.LogError("OpenReloginTipWindow: no ExitGameScript on GameRoot");
                return;
            }
            if (exitAccount) service.ReloginAccount(needLogout, true);
            else service.HanderRelogin(true);
        }, UIWidget.Pivot.Left, null, UILayerType.TopDialogue);
    }
}
