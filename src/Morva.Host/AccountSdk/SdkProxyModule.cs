using Morva.Engine;
using Morva.Host.Core;

namespace Morva.Host.AccountSdk;

/// <summary>
/// The static front of the SDK screens: opens them by template path on the screen stack and holds the entry
/// rules (which login screen comes first, when binding is offered, who may change the password). Main thread.
/// </summary>
public static class SdkProxyModule
{
    public const string Prefabs = "UI/SdkAcccountPrefabs/";
    public const string SelectLoginPath = Prefabs + "SdkSelectLoginView.prefab";
    public const string AutoLoginPath = Prefabs + "SdkAutoLoginView.prefab";
    public const string QuickLoginPath = Prefabs + "SdkQuickLoginView.prefab";
    public const string BindPath = Prefabs + "SdkBindView.prefab";
    public const string ModifyPasswordPath = Prefabs + "SdkModifyPasswordView.prefab";
    public const string GameCenterPath = Prefabs + "SdkGameCenterView.prefab";
    public const string OfficialPath = Prefabs + "SdkOfficialView.prefab";
    public const string PayPath = Prefabs + "SdkPayView.prefab";

    public const string NotDeviceAccountTip = "由于您当前使用的不是临时账号，无法进行绑定操作";
    public const string AlreadyBoundTip = "账号已绑定";
    public const string NotRegisteredTip = "非注册账号，不能修改密码";

    private static bool _isFirstLogin = true;

    static SdkProxyModule() => RunState.Join(Reset);

    /// <summary>Whether the next <see cref="OpenLogin"/> is the run's first (the only one that tries the automatic login).</summary>
    public static bool IsFirstLogin => _isFirstLogin;

    /// <summary>Back to the state of a new run.</summary>
    public static void Reset() => _isFirstLogin = true;

    /// <summary>Opens <paramref name="name"/> on the stack and returns its controller, bound the first time; null when the screen cannot be opened.</summary>
    public static T? OpenModule<T>(string name) where T : Component
    {
        var go = SdkModuleMgr.Instance.OpenModule(name);
        return go is null ? null : go.GetMissingComponent<T>();
    }

    /// <summary>Select-login without remembered accounts; else the automatic login on the run's first call, the quick login after.</summary>
    public static void OpenLogin()
    {
        bool first = _isFirstLogin;
        _isFirstLogin = false;
        if (SdkAccountModel.Instance.GetLastAccount().Count == 0) OpenModule<SdkSelectLoginController>(SelectLoginPath);
        else if (first) OpenModule<SdkAutoLoginController>(AutoLoginPath);
        else OpenModule<SdkQuickLoginController>(QuickLoginPath);
    }

    /// <summary>Offers binding to an unbound device account: the toolbar expands, then the bind choice opens.</summary>
    public static void OpenBind()
    {
        var model = SdkAccountModel.Instance;
        if (!model.IsTempLogin())
        {
            ShowTips(NotDeviceAccountTip);
            return;
        }
        if (model.IsBound())
        {
            ShowTips(AlreadyBoundTip);
            return;
        }
        ExpandToolBar(() => OpenModule<SdkBindController>(BindPath));
    }

    public static void OpenModifyPassword()
    {
        if (!SdkAccountModel.Instance.IsVoroLogin())
        {
            ShowTips(NotRegisteredTip);
            return;
        }
        OpenModule<SdkModifyPasswordController>(ModifyPasswordPath);
    }

    public static void OpenGameCenter() => ExpandToolBar(() => OpenModule<SdkGameCenterController>(GameCenterPath)?.RefreshShow());

    /// <summary>The forum in the system browser, with the login's session id; nothing without one.</summary>
    public static void OpenBBS()
    {
        var sid = SdkAccountModel.Instance.GetSid();
        if (sid.Length > 0) SdkService.OpenBBS(sid, sid);
    }

    /// <summary>The real-name form; <paramref name="callback"/> hears true after an accepted submission, false otherwise.</summary>
    public static void OpenOfficialCardView(Action<bool>? callback)
    {
        ClearModule();
        OpenModule<SdkOfficialController>(OfficialPath)?.SetCallback(callback);
    }

    /// <summary>The pay-method choice; <paramref name="onFinish"/> hears 1 (Alipay), 2 (WeChat) or 0 (back).</summary>
    public static void OpnePaySelectView(Action<int>? onFinish)
    {
        ClearModule();
        OpenModule<SdkPayController>(PayPath)?.SetCallback(onFinish);
    }

    public static void ClearModule() => SdkModuleMgr.Instance.ClearModule();

    public static void CloseModuleSlow(string name) => SdkModuleMgr.Instance.CloseModuleSlow(name);

    public static void CloseModuleNow(string name) => SdkModuleMgr.Instance.CloseModule(name);

    public static bool HasModuleShow() => SdkModuleMgr.Instance.HashModuleShow();

    /// <summary>Shows <paramref name="tips"/> in the notify tip.</summary>
    public static void ShowTips(string tips) => SdkNotifyTipController.Instance?.ShowTips(tips);

    private static void ExpandToolBar(Action onFinish) => SdkBaseController.Instance?.ExpandToolBar(onFinish);
}
