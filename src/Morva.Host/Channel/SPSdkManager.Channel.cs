using Morva.Host.AccountSdk;
using Morva.Host.Core;

namespace Morva.Host.Channel;

public sealed partial class SPSdkManager
{
    // ---- channel facts ----

    /// <summary>The channel: the setting on pendrel, else the activity's answer; never empty ("errorID").</summary>
    public string GetChannel() => GameSetting.GetChannel("SPSdkManager.GetChannel is: ");

    /// <summary>The sub-channel: the channel code itself on pendrel, else the activity's answer as it is.</summary>
    public string GetSubChannel()
    {
        GameDebuger.Log("SPSDK GetSubChannelId");
        return GameSetting.GetSubChannel("SPSDKManager GetSubChannelId is: ");
    }

    public string GetMutilPackageId()
    {
        GameDebuger.Log("SPSDK GetMutilPackageId");
        return GameSetting.GetMutilPackageId("SPSDK GetMutilPackageId is: ");
    }

    /// <summary>The sub-channel; the multi-package id when that contains it; else both joined by "_".</summary>
    public string GetPackId()
    {
        var sub = GetSubChannel() ?? "";
        var multi = GameSetting.MutilPackageId;
        if (string.IsNullOrEmpty(multi)) return sub;
        return multi.Contains(sub, StringComparison.Ordinal) ? multi : sub + "_" + multi;
    }

    public bool IsTalvenorChannel() => GetChannel() == AgencyPlatform.Channel_qz;

    public bool IsShowMainUIBBSBtn() => IsTalvenorChannel() && GetSubChannel() is "2144" or "game2144" && IsSupportBBS();

    /// <summary>A kick by the server forgets the session id on this channel.</summary>
    public bool IsKickClearSid() => AgencyPlatform.IsQzChannel();

    public bool IsHideAgreementTitle() => GameSetting.BundleId == AgreementHiddenBundle;

    public bool IsUseVoroReyun() => false;

    /// <summary>Starts an empty channel table and reports true.</summary>
    public void LoadSPChannelConfig(Action<bool>? callback)
    {
        _spChannelDic = new Dictionary<string, SPChannel>(StringComparer.Ordinal);
        callback?.Invoke(true);
    }

    /// <summary>The bundle id of a channel in the table; "" when there is none or no table was loaded.</summary>
    public string GetChannelBundleId(string? id) =>
        id is not null && _spChannelDic is { } table && table.TryGetValue(id, out var c) ? c.bundleId ?? "" : "";

    // ---- user centre, forum, toolbar, role data ----

    public bool IsSupportUserCenter()
    {
        GameDebuger.Log("SPSDK IsSupportUserCenter");
        if (IsVoroChannel()) return SdkLoginMessage.Instance.IsSupportUserCenter();
        return !IsPendrel && SPSDK.IsSupportUserCenter();
    }

    public void EnterUserCenter()
    {
        GameDebuger.Log("SPSDK EnterUserCenter");
        if (IsVoroChannel()) SdkLoginMessage.Instance.C2SdkUserCenter();
        SPSDK.EnterUserCenter();
    }

    public bool IsSupportBBS()
    {
        GameDebuger.Log("SPSDK IsSupportBBS");
        if (IsVoroChannel()) return SdkLoginMessage.Instance.IsSupportBBS();
        return !IsPendrel && SPSDK.IsSupportBBS();
    }

    public void EnterSdkBBS()
    {
        GameDebuger.Log("SPSDK EnterSdkBBS");
        if (IsVoroChannel()) SdkLoginMessage.Instance.C2SdkEnterBBS();
        SPSDK.EnterSdkBBS();
    }

    public bool IsSupportShowOrHideToolbar() => SPSDK.IsSupportShowOrHideToolbar();

    public void ShowFloatToolBar()
    {
        GameDebuger.Log("SPSDK ShowFloatToolBar");
        SPSDK.ShowFloatToolBar();
    }

    public void HideFloatToolBar()
    {
        GameDebuger.Log("SPSDK HideFloatToolBar");
        SPSDK.HideFloatToolBar();
    }

    /// <summary>Tells the channel the user id, twice as the channel SDKs expect; nothing for an empty id or on pendrel.</summary>
    public void UpdateUserInfo(string? uid)
    {
        if (string.IsNullOrEmpty(uid)) return;
        GameDebuger.Log("SPSDK UpdateUserInfo uid=" + uid);
        if (IsPendrel) return;
        SPSDK.UpdateUserInfo(uid);
        SPSDK.UpdateUserInfo(uid);
    }

    public void SubmitRoleData(string? roleJson)
    {
        GameDebuger.Log("SPSDK SubmitRoleData");
        SPSDK.SubmitRoleData(roleJson);
    }

    public void GainGameCoin(string? amount, string? playerId, string? playerName, string? playerLevel, string? serverId, string? changeTime)
    {
        GameDebuger.Log("SPSDK GainGameCoin");
        if (IsPendrel) return;
        SPSDK.GainGameCoin(CoinJson(amount, playerId, playerName, playerLevel, serverId, changeTime));
    }

    public void ConsumeGameCoin(string? amount, string? playerId, string? playerName, string? playerLevel, string? serverId, string? changeTime)
    {
        GameDebuger.Log("SPSDK ConsumeGameCoin");
        if (IsPendrel) return;
        SPSDK.ConsumeGameCoin(CoinJson(amount, playerId, playerName, playerLevel, serverId, changeTime));
    }

    private static string CoinJson(string? amount, string? playerId, string? playerName, string? playerLevel, string? serverId, string? changeTime) =>
        JsHelper.ToJson(new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["amount"] = amount ?? "",
            ["playerId"] = playerId ?? "",
            ["playerName"] = playerName ?? "",
            ["playerLevel"] = playerLevel ?? "",
            ["serverId"] = serverId ?? "",
            ["changeTime"] = changeTime ?? "",
        }) ?? "{}";

    // ---- own-channel settings, desktop takeover, tracking ----

    public void SetVoroSdkUseNew(bool isNew) => GameSetting.VORO_SDK_USE_NEW = isNew;

    public void SetVoroSdkCode(string? code) => GameSetting.VORO_SDK_CODE = code ?? "";

    public void SetVoroSdkCodePay(string? codePay) => GameSetting.VORO_SDK_CODE_PAY = codePay ?? "";

    public string GetAdAppIdForIOS() => GameSetting.ad_app_id_for_ios;

    public string GetAdActivityIdForIOS() => GameSetting.ad_activity_id_for_ios;

    public string GetTrackingIOAppId() => GameSetting.trackingIO_appId;

    public void TrackingioSetup() => GameDebuger.Log("SPSDKManager TrackingioSetup");

    public void TrackingioRegister(string? uid) => GameDebuger.Log("SPSDKManager TrackingioRegister uid:" + uid);

    public void TrackingioLogin(string? uid) => GameDebuger.Log("SPSDKManager TrackingioLogin uid:" + uid);

    public void ModifyTrackingIOHelperAppID(string? newAppID) { }

    public void DoVoroLoginForIOS() => DoVoroLoginAs(GameSetting.PlatformType.IOS, nameof(DoVoroLoginForIOS));

    public void DoVoroLoginForAndroid() => DoVoroLoginAs(GameSetting.PlatformType.Android, nameof(DoVoroLoginForAndroid));

    /// <summary>The desktop takeover as an own-channel client of another platform; off the desktop build nothing runs.</summary>
    private static void DoVoroLoginAs(GameSetting.PlatformType platform, string name)
    {
        var record = WinGameSetting.WinGameSettingData.CreateOriginWinGameSettingData();
        record.PlatformType = platform;
        record.Channel = record.SubChannel = AgencyPlatform.Channel_voro;
        WinGameSetting.Setup(record, () =>
        {
            GameDebuger.Log(name + " SdkLoginMessage.Instance.C2SdkLogin");
            SdkLoginMessage.Instance.C2SdkLogin();
        }, error => ShowError(error, null));
    }
}
