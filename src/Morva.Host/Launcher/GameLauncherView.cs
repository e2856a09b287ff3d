/*
 * Collects references to the launcher screen's widgets, so the controller can switch panels and
 * write text without searching the hierarchy each time. Setup fills the fields from path strings,
 * sending component lookups through Get and fetching the panel objects directly. A field is null
 * until Setup has run and stays null when its path has no match, so readers test it before use.
 * The paths are tied to the hierarchy only by text, so a renamed object shows up at run time, not
 * at compile time.
 */
using Morva.Engine;
using Morva.Widgets;

namespace Morva.Host.Launcher;

/// <summary>The launcher screen's widgets, bound by their paths under the screen's root. Main thread.</summary>
public sealed class GameLauncherView : Component
{
    [NonSerialized] public UITexture? LogoTexture_UITexture;
    [NonSerialized] public UITexture? InitBgTexture_UITexture;
    [NonSerialized] public UILabel? tipsLbl;
    [NonSerialized] public UILabel? VersionLabel_UILabel;
    /// <summary>
    /// Bound to the object at "UpdateTip", the parent of UpdateTip_OkBtn; the controller shows it
    /// for Panel.Download.
    /// </summary>
    [NonSerialized] public GameObject? DownloadObj;
    [NonSerialized] public UIButton? UpdateTip_OkBtn;
    /// <summary>
    /// Bound to "UpdateAll", not "UpdateTip", and shown for Panel.UpdateAll; go by the paths in
    /// Setup, not by the field names.
    /// </summary>
    [NonSerialized] public GameObject? UpdateTipObj;
    [NonSerialized] public UIButton? UpdateAll_OkBtn;
    [NonSerialized] public GameObject? UpdateInfoObj;
    [NonSerialized] public UIButton? UpdateRes_CloseBtn;
    [NonSerialized] public UILabel? UpdateRes_CurVersion;
    [NonSerialized] public UILabel? UpdateRes_TargetVersion;
    [NonSerialized] public UILabel? UpdateRes_TotleSize;
    [NonSerialized] public UIButton? UpdateRes_OkBtn;
    [NonSerialized] public UILabel? UpdateRes_OkLabel;
    [NonSerialized] public GameObject? UpdateSlider;
    [NonSerialized] public UISlider? UpdateSlider_Slider;
    [NonSerialized] public UILabel? UpdateSlider_NetType;
    [NonSerialized] public UILabel? UpdateSlider_CurVersion;
    [NonSerialized] public UILabel? UpdateSlider_UpdatePro;
    [NonSerialized] public UILabel? UpdateSlider_Proportion;

    /// <summary>Finds every widget; a missing one stays null (and is logged), the screen works without it.</summary>
    public void Setup(Transform root)
    {
        LogoTexture_UITexture = Get<UITexture>(root, "LogoTexture");
        InitBgTexture_UITexture = Get<UITexture>(root, "InitBgTexture");
        tipsLbl = Get<UILabel>(root, "tipsLbl");
        VersionLabel_UILabel = Get<UILabel>(root, "RightAnchor/VersionLabel");
        DownloadObj = root.Find("UpdateTip")?.gameObject;
        UpdateTip_OkBtn = Get<UIButton>(root, "UpdateTip/OkBtn");
        UpdateTipObj = root.Find("UpdateAll")?.gameObject;
        UpdateAll_OkBtn = Get<UIButton>(root, "UpdateAll/OkBtn");
        UpdateInfoObj = root.Find("UpdateRes")?.gameObject;
        UpdateRes_CloseBtn = Get<UIButton>(root, "UpdateRes/CloseBtn");
        UpdateRes_CurVersion = Get<UILabel>(root, "UpdateRes/CurVersion");
        UpdateRes_TargetVersion = Get<UILabel>(root, "UpdateRes/TargetVersion");
        UpdateRes_TotleSize = Get<UILabel>(root, "UpdateRes/TotleSize");
        UpdateRes_OkBtn = Get<UIButton>(root, "UpdateRes/OkBtn");
        UpdateRes_OkLabel = Get<UILabel>(root, "UpdateRes/OkBtn/Label");
        UpdateSlider = root.Find("UpdateSlider")?.gameObject;
        UpdateSlider_Slider = Get<UISlider>(root, "UpdateSlider/Slider");
        UpdateSlider_NetType = Get<UILabel>(root, "UpdateSlider/NetType");
        UpdateSlider_CurVersion = Get<UILabel>(root, "UpdateSlider/CurVersion");
        UpdateSlider_UpdatePro = Get<UILabel>(root, "UpdateSlider/UpdatePro");
        UpdateSlider_Proportion = Get<UILabel>(root, "UpdateSlider/Proportion");
    }

    private static T? Get<T>(Transform root, string path) where T : Component
    {
        // The null-conditional skips the rest of the chain, so a missing object and an object
        // without the component both end as null with the same log line, for example
        // "GameLauncherView: no UILabel at UpdateRes/OkBtn/Label".
        var found = root.Find(path)?.gameObject.GetComponent<T>();
        if (found == null) Debug.LogError("GameLauncherView: no " + typeof(T).Name + " at " + path);
        return found;
    }
}
