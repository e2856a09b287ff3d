/*
 * Maps each dialog's resource path to the method that builds it. Program.Write walks All, calls
 * Build and saves the result under Resources as the path plus ".prefab", so a new dialog is
 * written only once it is listed here.
 */
using Morva.Engine;

namespace Morva.UiTemplates;

internal static partial class Dialogs
{
    private const string D = "UI/Dialogs/";

    /// <summary>
    /// Paths must be unique, since a later entry would overwrite the earlier file. The lambdas pass
    /// a root name, which lets one layout serve two entries.
    /// </summary>
    public static readonly (string Path, Func<GameObject> Build)[] All =
    {
        (D + "WindowPrefab", () => WindowPrefab("WindowPrefab")),
        (D + "WindowPrefabTop", () => WindowPrefab("WindowPrefabTop")),
        (D + "SimpleWindowPrefab", () => SimpleWindowPrefab("SimpleWindowPrefab")),
        (D + "SimpleWindowPrefabTop", () => SimpleWindowPrefab("SimpleWindowPrefabTop")),
        (D + "WindowInputPrefab", WindowInputPrefab),
        (D + "WindowOptSavePrefab", WindowOptSavePrefab),
        (D + "WindowWithRewardPrefab", WindowWithRewardPrefab),
        (D + "DivorceWindowPrefab", DivorceWindowPrefab),
        (D + "MarryWindowPrefab", MarryWindowPrefab),
        (D + "QueueWindowPrefab", QueueWindowPrefab),
        (D + "NumberConfirmView", NumberConfirmView),
        (D + "SellConfirmView", SellConfirmView),
        ("UI/Login/LoginViewNull", LoginViewNull),
        ("UI/SdkAcccountPrefabs/BuiltInWebModule/BuiltInWebView", BuiltInWebView),
        ("UI/SdkAcccountPrefabs/CommonUIModule/RequestLoadingTipPrefab", RequestLoadingTipPrefab),
    };
}
