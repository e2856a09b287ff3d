/*
 * Decides from a screen's template path which area it belongs to; SdkModuleMgr uses the answer to
 * pick the parent and slide ends, and closes all open screens when the area changes.
 */
namespace Morva.Host.AccountSdk;

/// <summary>Which area of the SDK root a screen opens in; a path not listed here belongs to the small area.</summary>
public static class SdkModuleType
{
    public enum ModuleType
    {
        SmallArea = 0,
        BigArea = 1,
    }

    private const string P = "UI/SdkAcccountPrefabs/";

    /// <summary>
    /// Keys match by exact, case-sensitive path, so a misspelt BigArea key makes that screen open
    /// in the small area without any error. SmallArea entries give the same result as the fallback.
    /// </summary>
    private static readonly Dictionary<string, ModuleType> _moduleTypeDict = new(StringComparer.Ordinal)
    {
        [P + "SdkBindView.prefab"] = ModuleType.SmallArea,
        [P + "SdkBindCodeView.prefab"] = ModuleType.SmallArea,
        [P + "SdkBindConfirmView.prefab"] = ModuleType.SmallArea,
        [P + "SdkFindPasswordView.prefab"] = ModuleType.SmallArea,
        [P + "SdkFindPasswordConfirmView.prefab"] = ModuleType.SmallArea,
        [P + "SdkQuickLoginView.prefab"] = ModuleType.SmallArea,
        [P + "SdkPlatformLoginView.prefab"] = ModuleType.SmallArea,
        [P + "SdkPlatformRegisterView.prefab"] = ModuleType.SmallArea,
        [P + "SdkRegisterConfirmView.prefab"] = ModuleType.SmallArea,
        [P + "SdkSelectLoginView.prefab"] = ModuleType.SmallArea,
        [P + "SdkDeviceNotice.prefab"] = ModuleType.SmallArea,
        [P + "SdkGameCenterView.prefab"] = ModuleType.BigArea,
        [P + "SdkModifyPasswordView.prefab"] = ModuleType.BigArea,
        [P + "SdkModifyPasswordConfirmView.prefab"] = ModuleType.BigArea,
        [P + "SdkOfficialView.prefab"] = ModuleType.BigArea,
    };

    /// <summary>
    /// The null test comes first because a dictionary lookup throws on a null key.
    /// </summary>
    public static ModuleType GetModuleType(string? name) =>
        name is not null && _moduleTypeDict.TryGetValue(name, out var type) ? type : ModuleType.SmallArea;
}
