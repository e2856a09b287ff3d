/*
 * Drives start-up as a chain in which each step hands the next one to the launcher's steps object
 * as a callback, so control returns here when that work reports back. The usual path checks the
 * network, picks an update mode, loads the static configuration, compares versions, updates
 * resources and scripts, checks free memory, loads the common assets and builds the root object.
 * Shorter paths skip the update part and join at OnUpdateAssetFinish or OnLoadCommonAssetFinish. A
 * dialog that offers a retry passes a step method as its answer, so those steps must tolerate
 * being run again. The two test flags are chosen early and read by later steps.
 */
using System.Globalization;
using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Core;
using Morva.Widgets;

namespace Morva.Host.Launcher;

public sealed partial class GameLauncher
{
    /// <summary>
    /// Compared with the raw FreeMemory value, while the log shows that value divided by 1024:
    /// 153599 is logged as 149 and asks, 153600 is logged as 150 and passes.
    /// </summary>
    public const long LowMemoryThreshold = 153600;

    private void Step(string name) => trace?.Invoke(name);

    internal void JudgeNetExist()
    {
        Step(nameof(JudgeNetExist));
        if (steps.IsMobile && steps.NetworkType == PlatformAPI.NET_STATE_NONE)
        {
            // The retry runs this same step, so the network type is read again at each press and
            // the chain moves on only once it is no longer NONE.
            Ask("网络异常，请检查网络后重新连接", JudgeNetExist, steps.Quit, UIWidget.Pivot.Center, "重新连接", "退出游戏");
            return;
        }
        LoadAndriodUpdateInfo();
        CheckUpdate();
    }

    internal void LoadAndriodUpdateInfo()
    {
        Step(nameof(LoadAndriodUpdateInfo));
        var path = Path.Combine(Application.persistentDataPath, andriodUpdateFileName);
        // Cleared first, so a missing or unreadable file leaves no record from an earlier read.
        andriodUpdateInfo = null;
        if (File.Exists(path))
        {
            try { andriodUpdateInfo = JsHelper.ToObject<AndriodUpdateInfo>(File.ReadAllText(path)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { GameDebug.LogError("LoadAndriodUpdateInfo: " + e.Message); }
        }
        GameDebug.Log("LoadAndriodUpdateInfo :" + (andriodUpdateInfo is not null ? "True" : "False"));
    }

    internal void CheckUpdate()
    {
        Step(nameof(CheckUpdate));
        switch (AssetManager.ResLoadMode)
        {
            // Goes straight to the last step: no version check, no memory check and no
            // common-asset load.
            case LoadMode.EditorLocal:
                OnLoadCommonAssetFinish();
                return;
            case LoadMode.Assetbundle:
                steps.StartCheckOutGameRes(needRestart =>
                {
                    // A needed restart ends the chain for this run; the update mode is looked at
                    // only when none is needed.
                    if (needRestart)
                    {
                        RestartGame();
                        return;
                    }
                    GameLauncherViewController.instance?.ShowVersion();
                    switch (GameSetting.updateMode)
                    {
                        case GameSetting.UpdateMode.TestUpdate:
                            // The record is honoured only where the update service honours it (developer runs).
                            if (AssetUpdate.DeveloperOverride is { } record) SetTestMode((UpdateSettingViewController.UpdateMode)record.testMode);
                            else ShowUpdateSettingView();
                            break;
                        case GameSetting.UpdateMode.Update:
                            LoadStaticConfig();
                            break;
                        default:
                            Step("StartLoadPackageGameConfig");
                            steps.StartLoadPackageGameConfig(OnUpdateAssetFinish);
                            break;
                    }
                });
                return;
        }
    }

    internal void ShowUpdateSettingView()
    {
        Step(nameof(ShowUpdateSettingView));
        UpdateSettingViewController.OpenView(SetTestMode);
    }

    internal void SetTestMode(UpdateSettingViewController.UpdateMode mode)
    {
        Step(nameof(SetTestMode) + " " + ((int)mode).ToString(CultureInfo.InvariantCulture));
        // The flags take effect later: isTestHttpRoot in LoadStaticConfig, isTestVersionConfig in
        // StartUpdateAsset. SKIP_UPDATE leaves both untouched and bypasses those steps, while a
        // number matching no case also leaves them untouched but still loads the static
        // configuration.
        switch (mode)
        {
            case UpdateSettingViewController.UpdateMode.DEV_TEST:
                (isTestVersionConfig, isTestHttpRoot) = (true, true);
                break;
            case UpdateSettingViewController.UpdateMode.OFFICIAL_TEST:
                (isTestVersionConfig, isTestHttpRoot) = (true, false);
                break;
            case UpdateSettingViewController.UpdateMode.OFFICIAL:
                (isTestVersionConfig, isTestHttpRoot) = (false, false);
                break;
            case UpdateSettingViewController.UpdateMode.SKIP_UPDATE:
                Step("StartLoadPackageGameConfig");
                steps.StartLoadPackageGameConfig(OnUpdateAssetFinish);
                return;
        }
        LoadStaticConfig();
    }

    internal void LoadStaticConfig()
    {
        Step(nameof(LoadStaticConfig));
        ShowTips("加载游戏配置信息");
        steps.LoadStaticConfig(isTestHttpRoot, StartUpdateAsset,
            error => Ask(error, LoadStaticConfig, steps.Quit, UIWidget.Pivot.Left, "重试", "退出"));
    }

    /// <summary>The key of the channel-version table: the sub-channel (or "commom"), then "_" and the area flag when there is one.</summary>
    public static string ChannelVersionKey(string? subChannelId, string? areaFlag)
    {
        // Examples: no sub-channel and no flag give "commom", while "7" with flag "a" gives "7_a".
        // The spelling is part of the lookup key, so changing it here would miss table entries
        // stored under it.
        var key = string.IsNullOrEmpty(subChannelId) ? "commom" : subChannelId;
        return string.IsNullOrEmpty(areaFlag) ? key : key + "_" + areaFlag;
    }

    internal void StartUpdateAsset()
    {
        Step(nameof(StartUpdateAsset));
        var config = steps.ReadLocalStaticConfig();
        // Shortcut: when the local table names exactly the running version for this key, only the
        // scripts step runs, without fetching the version record or updating resources. The match
        // is by text, so "1.2" and "1.2.0" differ. An absent or empty table, a missing key or
        // another version falls through to the fetch.
        if (config?.channelVersion is { Count: > 0 } table)
        {
            var key = ChannelVersionKey(steps.SubChannelId, steps.ChannelAreaFlag);
            GameDebug.Log("===== 当前本地的 P 参数 =====:" + key);
            if (table.TryGetValue(key, out var target))
            {
                GameDebug.Log(string.Format(CultureInfo.InvariantCulture, "当前CurVer:{0} | 远端TarVer:{1}", GameVersion.AppVersion, target));
                if (!string.IsNullOrEmpty(target) && target == GameVersion.AppVersion)
                {
                    Step("UpdateScript false");
                    steps.UpdateScript(OnUpdateAssetFinish, false);
                    return;
                }
            }
        }
        Step(nameof(steps.FetchVersionConfig));
        steps.FetchVersionConfig(isTestVersionConfig, CheckClientUpdate);
    }

    internal void CheckClientUpdate()
    {
        Step(nameof(CheckClientUpdate));
        GameDebug.Log("检查客户端整包更新");
        // The fetch hands its callback no result, so the outcome is read from here and null counts
        // as failure. The dialog has only an OK, which goes back to StartUpdateAsset and so
        // repeats the table lookup before fetching.
        var version = steps.CurVersionConfig;
        if (version is null)
        {
            Ask("获取版本信息失败", StartUpdateAsset, null, UIWidget.Pivot.Center, "确定", null);
            return;
        }
        GameDebug.Log(string.Format(CultureInfo.InvariantCulture, "RemoteFrameworkVersion={0} LocalFrameworkVersion={1}", version.frameworkVer, GameVersion.frameworkVersion));
        // An equal or newer local framework passes: local 5 against remote 5 or 4 continues,
        // against remote 6 it stops at a dialog.
        if (GameVersion.frameworkVersion >= version.frameworkVer)
        {
            UpdateDll();
            return;
        }
        // The installed app is too old: the same record is checked again, so only a newer app gets past (a forced update).
        var view = GameLauncherViewController.instance;
        // The plain tip is only for a forced update with no address to open; every other case gets
        // the download tip, whose confirmation opens the address if there is one.
        if (version.forceUpdate && string.IsNullOrEmpty(version.helpUrl))
        {
            Step("ShowUpdateTip");
            view?.ShowUpdateTip(CheckClientUpdate);
        }
        else
        {
            Step("ShowDownloadTip");
            view?.ShowDownloadTip(() =>
            {
                if (!string.IsNullOrEmpty(version.helpUrl)) steps.OpenURL(version.helpUrl);
                CheckClientUpdate();
            });
        }
    }

    internal void UpdateDll()
    {
        Step(nameof(UpdateDll));
        // With a developer override the validation is not even called. Otherwise false stops the
        // chain here, and RestartGame is the callback handed over for going on.
        if (AssetUpdate.DeveloperOverride is null && !steps.ValidateDllVersion(RestartGame)) return;
        UpdateGameRes();
    }

    internal void RestartGame()
    {
        Step(nameof(RestartGame));
        // Android restarts only after the player confirms, and the dialog offers no cancel;
        // elsewhere the restart is immediate.
        if (steps.IsAndroid) Ask("检查到更新，点击确认后片刻重新启动", steps.Restart, null, UIWidget.Pivot.Center, "确定", null);
        else steps.Restart();
    }

    private void UpdateGameRes()
    {
        Step(nameof(UpdateGameRes));
        // The nesting fixes the order: resources, then scripts, then script validation. The
        // shortcut in StartUpdateAsset passes false to UpdateScript and does not validate.
        steps.UpdateGameRes(() =>
        {
            Step("UpdateScript true");
            steps.UpdateScript(() =>
            {
                Step("ValidateScript");
                steps.ValidateScript(OnUpdateAssetFinish);
            }, true);
        });
    }

    internal void OnUpdateAssetFinish()
    {
        Step(nameof(OnUpdateAssetFinish));
        if (steps.IsMobile)
        {
            long free = steps.FreeMemory;
            GameDebug.Log("PhoneFreeMemory : " + (free / 1024).ToString(CultureInfo.InvariantCulture));
            // 0 is what a side that cannot tell answers (the iOS build, a failed Android call): asking
            // then would ask again after every "继续".
            if (free > 0 && free < LowMemoryThreshold)
            {
                // The roles are swapped here: the OK button quits and the cancel button continues.
                // Continuing runs this step again with a fresh reading, so the dialog returns
                // while memory stays low.
                Ask("您的手机剩余内存剩余较低，运行游戏可能会出现闪退情况，建议先清理内存", steps.Quit, OnUpdateAssetFinish, UIWidget.Pivot.Left, "退出", "继续");
                return;
            }
        }
        // Only the file's existence matters, and only for the choice of tip. It is written before
        // the load starts, so an interrupted first load still counts as the first; if writing
        // fails, the long-wait tip shows again next time.
        var marker = Path.Combine(GameResPath.persistentDataPath, FirstRunFile);
        if (File.Exists(marker))
        {
            ShowTips("加载公共资源");
        }
        else
        {
            ShowTips("首次加载游戏可能需要等待较长时间（本过程不消耗流量）");
            try { FileHelper.WriteAllBytes(marker, []); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { GameDebug.LogError("firstrun: " + e.Message); }
        }
        steps.LoadCommonAsset(OnLoadCommonAssetFinish);
    }

    internal void OnLoadCommonAssetFinish()
    {
        Step(nameof(OnLoadCommonAssetFinish));
        var template = AssetManager.Instance?.LoadAsset<GameObject>(GameRootPrefab);
        // Without the template nothing can be built, so the chain ends in the fatal dialog, whose
        // OK quits.
        if (template == null)
        {
            ShowError("游戏资源加载失败：缺少 " + GameRootPrefab + "，请重新下载游戏");
            return;
        }
        var root = Instantiate(template);
        root.name = LuaMain.RootName;
        AssetManager.Instance!.UnloadAssetBundle(GameRootPrefab, false);
        DontDestroyOnLoad(root);
        GameRoot = root;
        // Added last, so the root is already named, kept across scene loads and published in
        // GameRoot when the script host is attached. The component is looked up by its class name
        // as text.
        root.AddComponent(nameof(LuaMain));
    }
}
