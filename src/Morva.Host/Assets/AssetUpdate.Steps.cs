using System.Collections;
using Morva.Host.Launcher;

namespace Morva.Host.Assets;

// The steps' entry points, each a thin call into the class that holds that step's body and state.
public sealed partial class AssetUpdate
{
    /// <summary>
    /// Fetches the static configuration from the (test) HTTP root, or takes the developer override's text. On
    /// success the CDN roots are set up and <paramref name="onFinish"/> runs; every failure gives
    /// <paramref name="onError"/> the network error text.
    /// </summary>
    public void LoadStaticConfig(bool isTestHttpRoot, Action onFinish, Action<string> onError) =>
        StaticConfigStep.LoadStaticConfig(isTestHttpRoot, onFinish, onError);

    public void LoadStaticConfig(string configName, Action onLoadFinish, Action<string> onError) =>
        StaticConfigStep.LoadStaticConfig(configName, onLoadFinish, onError);

    /// <summary>The saved static configuration, or null when there is none or it does not read.</summary>
    public StaticConfig? ReadLocalStaticConfig() => StaticConfigStep.ReadLocalStaticConfig();

    /// <summary>
    /// Fetches the version record from the root in use, falling over to the next root after a root's last attempt.
    /// No root left, or a record that does not read, is the fatal network error.
    /// </summary>
    public void FetchVersionConfig(bool isTestVersionConfig, Action onFinish) =>
        VersionConfigStep.FetchVersionConfig(isTestVersionConfig, onFinish);

    /// <summary>The saved version record, read once; null when there is none.</summary>
    public VersionConfig? LocalVersionConfig => VersionConfigStep.LocalVersionConfig;

    /// <summary>Saves the fetched version record, when there is one, as plain JSON.</summary>
    public void SaveVersionConfig() => VersionConfigStep.SaveVersionConfig();

    /// <summary>
    /// Reconciles the packaged and persistent code-module manifests, resource manifests and small-install lists.
    /// <paramref name="onFinish"/> gets true when the app must restart. A packaged file that cannot be read, or a
    /// clean-up that fails, is fatal.
    /// </summary>
    public void StartCheckOutGameRes(Action<bool> onFinish) => IntegrityCheckStep.StartCheckOutGameRes(onFinish);

    /// <summary>True when there is no persistent manifest or its build time differs from the packaged one's.</summary>
    public bool IsNewerPackageRes() => IntegrityCheckStep.IsNewerPackageRes();

    /// <summary>
    /// The no-network path: the persistent manifest (or the packaged one, copied out unchanged) and the script
    /// package (copied from the package when missing).
    /// </summary>
    public void StartLoadPackageGameConfig(Action onFinish) => IntegrityCheckStep.StartLoadPackageGameConfig(onFinish);

    /// <summary>
    /// True when the code modules are current (or not updatable here): the launcher goes on at once. False when
    /// the code-module step has started; it ends in <paramref name="onFinish"/> (the restart) or a fatal error.
    /// </summary>
    public bool ValidateDllVersion(Action onFinish) => DllUpdateStep.ValidateDllVersion(onFinish);

    public static string GetBackupDllPath(DllInfo info) => DllUpdateStep.GetBackupDllPath(info);

    public static void ClearBackupDllFile() => DllUpdateStep.ClearBackupDllFile();

    /// <summary>Installs the changed modules as one staged set, then takes the new manifest; the failure's message, or null.</summary>
    internal string? UseNewDllFile(DllVersion next) => DllUpdateStep.UseNewDllFile(next);

    /// <summary>Fetches the newer resource manifest and downloads the changed bundles; at once <paramref name="onFinish"/> when current.</summary>
    public void UpdateGameRes(Action onFinish) => BundlePatchStep.UpdateGameRes(onFinish);

    /// <summary>The bundles new or changed in <paramref name="newResConfig"/> (in its order) and those it no longer lists; null when there is no difference of versions.</summary>
    public static ResPatchInfo? GeneratePatchInfo(ResConfig? oldResConfig, ResConfig? newResConfig) =>
        BundlePatchStep.GeneratePatchInfo(oldResConfig, newResConfig);

    /// <summary>Applies a patch to the persistent manifest.</summary>
    public void StartDownloadRes(ResPatchInfo resPatchInfo, Action? onFinish) => BundlePatchStep.StartDownloadRes(resPatchInfo, onFinish);

    /// <summary>Drops the bundles the new manifest no longer lists: entries first (saved), then their files.</summary>
    public void RemoveOutdatedAsset(ResPatchInfo resPatchInfo) => BundlePatchStep.RemoveOutdatedAsset(resPatchInfo);

    private bool SaveAndFlushDeletes() => BundlePatchStep.SaveAndFlushDeletes();

    /// <summary>
    /// The script step: copies the packaged "script" when the persistent one is missing, loads it, and with
    /// <paramref name="checkVersion"/> brings it to the version record's version by the chain of patches.
    /// </summary>
    public void UpdateScript(Action onFinish, bool checkVersion) => ScriptUpdateStep.UpdateScript(onFinish, checkVersion);

    /// <summary>Compares the persistent "script" with the index entry of the target and fetches the full package on a mismatch.</summary>
    public void ValidateScript(Action onFinish) => ScriptUpdateStep.ValidateScript(onFinish);

    /// <summary>Fetches the script index once per run; a failed download or an index that does not read is fatal.</summary>
    internal IEnumerator FetchScriptVersion() => ScriptUpdateStep.FetchScriptVersion();

    /// <summary>Sums the sizes of the listed bundles; called once the common assets are loaded.</summary>
    public void SetupMiniResDownloadInfo() => MiniResStep.SetupMiniResDownloadInfo();

    /// <summary>Whether the small-install list names the bundle.</summary>
    public bool ValidateMiniRes(string bundleName) => MiniResStep.ValidateMiniRes(bundleName);

    /// <summary>The list's replacement key for the bundle ("" when it has none); false without a list or entry.</summary>
    public bool TryGetReplaceRes(string bundleName, out string replaceKey) => MiniResStep.TryGetReplaceRes(bundleName, out replaceKey);

    /// <summary>
    /// Downloads the bundle and its missing dependencies in the background and calls <paramref name="onFinish"/> when
    /// none of them is downloading any more, whatever the outcome. False (and no call) when the download is not
    /// allowed now or the bundle has no manifest entry: the loader then fails its request.
    /// </summary>
    public bool SlientDownloadMiniRes(AssetLoadRequest loadRequest, Action onFinish) => MiniResStep.SlientDownloadMiniRes(loadRequest, onFinish);

    /// <summary>As <see cref="SlientDownloadMiniRes(AssetLoadRequest, Action)"/> for a bundle name.</summary>
    public bool SlientDownloadMiniRes(string bundleName, Action onFinish) => MiniResStep.SlientDownloadMiniRes(bundleName, onFinish);

    /// <summary>Starts the full download of every listed bundle; false when one runs.</summary>
    public bool StartUpgrade() => MiniResStep.StartUpgrade();

    public bool StopUpgrade() => MiniResStep.StopUpgrade();

    public bool IsUpgradeTotalRes => MiniResStep.IsUpgradeTotalRes;
    public long TotalMiniResSize => MiniResStep.TotalMiniResSize;
    public long RemainMiniResSize => MiniResStep.RemainMiniResSize;
}
