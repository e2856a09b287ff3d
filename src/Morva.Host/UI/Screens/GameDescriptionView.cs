using Morva.Engine;
using Morva.Widgets;

namespace Morva.Host.UI;

/// <summary>A description screen's widgets; no module opens it yet.</summary>
public sealed class GameDescriptionView : BaseView
{
    public UILabel? TitleLabel_UILabel;
    public UIButton? CloseButton_UIButton;
    public UITable? ContentTable_UITable;
    public UIScrollView? ContentScrollView_UIScrollView;

    protected override void InitElementBinding()
    {
        var r = transform;
        TitleLabel_UILabel = DialogKit.Bind<UILabel>(r, "TitleGroup/TitleLabel");
        CloseButton_UIButton = DialogKit.Bind<UIButton>(r, "CloseButton");
        ContentTable_UITable = DialogKit.Bind<UITable>(r, "ContentGroup/ContentScrollView/ContentTable");
        ContentScrollView_UIScrollView = DialogKit.Bind<UIScrollView>(r, "ContentGroup/ContentScrollView");
    }
}

/// <summary>The description screen's controller; its operations are empty.</summary>
public sealed class GameDescriptionContentController : MonoViewController<GameDescriptionView>
{
    // Cell templates a screen's template may point at; nothing sets them yet.
    public GameObject? _announcementTitleCellPrefab;
    public GameObject? _announcementContentCellPrefab;
    [NonSerialized] public readonly List<UILabel> _contentUiLabels = new();

    protected override void RegisterEvent() => DialogKit.SetClick(_view!.CloseButton_UIButton, OnCloseButtonClick);

    public void Open(int mainFunToolTipID) { }

    public void OnCloseButtonClick() { }
}

/// <summary>The description screen's model; nothing to release.</summary>
public sealed class GameDescriptionModel
{
    public void Dispose() { }
}
