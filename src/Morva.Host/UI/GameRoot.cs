using Morva.Engine;

namespace Morva.Host.UI;

/// <summary>The UI root view on "GameRoot": modules hang under "UIRoot", overlays under "UIRoot/UITipsRoot".</summary>
public sealed class GameRoot : BaseView
{
    public const string NAME = "GameRoot";

    public GameObject? UIModuleRoot;
    public GameObject? UITipsRoot;

    protected override void InitElementBinding()
    {
        UIModuleRoot = transform?.Find("UIRoot")?.gameObject;
        UITipsRoot = UIModuleRoot == null ? null : UIModuleRoot.transform.Find("UITipsRoot")?.gameObject;
    }
}
