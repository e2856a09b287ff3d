using Morva.Host.Channel;
using Morva.Host.Core;

namespace Morva.Host.UI;

/// <summary>Opens, closes, hides and shows the login screen module. Main thread.</summary>
public static class ProxyLoginModule
{
    public const string NAME = UIModuleManager.LoginModuleName;
    public const string NAME_TESTSDK = "TestSdkView";
    public const string NAME_Announcement = "AnnouncementView";
    public const string NAME_Agreement = "AgreementView";

    public static void Open()
    {
        DialogTemplates.Attach();
        var go = UIModuleManager.Instance.OpenFunModule(NAME, UILayerType.DefaultModule, false, true, false);
        if (go == null)
        {
            GameDebuger.LogError("ProxyLoginModule: the login screen " + NAME + " could not be opened");
            return;
        }
        go.GetMissingComponent<LoginController>().Open();
    }

    public static void Close() => UIModuleManager.Instance.CloseModule(NAME, true);

    public static void Hide() => UIModuleManager.Instance.HideModule(NAME);

    /// <summary>Shows the screen again while the manager still holds it; the login controller is not restarted.</summary>
    public static void Show()
    {
        if (!UIModuleManager.Instance.IsModuleCacheContainsModule(NAME)) return;
        UIModuleManager.Instance.OpenFunModule(NAME, UILayerType.DefaultModule, false, true, false);
    }

    /// <summary>Always false: callers cannot rely on it to know whether the login screen shows.</summary>
    public static bool IsOpen() => false;

    public static void ShowAndOpenServerList() { }
    public static void OpenTestSdk() { }
    public static void CloseTestSdk() { }
    public static void OpenAnnouncement() { }
    public static void CloseAnnouncement() { }
    public static void OpenAgreement(Action? callback = null) { }
    public static void CloseAgreement() { }
}
