/*
 * Lays out the open drop-down in two passes over the items: the first creates a label per item and
 * measures its text to find the common width, the second sizes, places and wires the labels.
 * Labels enter _labels in item order, so an index there is also the row number that Highlight
 * takes. Hover events move the highlight sprite between rows, and a press hands the item's text to
 * Set and then closes the list. Calling Show while a list is open rebuilds it from the current
 * items.
 */
using Morva.Engine;

namespace Morva.Widgets;

public partial class UIPopupList
{
    /// <summary>Builds and opens the list below the popup's widget, in its own panel above every other.</summary>
    public void Show()
    {
        // Empties _labels as well as destroying the old list; leftover labels would shift the row
        // indices. It runs before the checks below, so a popup without items or a font ends up
        // closed.
        Close();
        if (items.Count == 0 || (bitmapFont is null && trueTypeFont is null)) return;
        var owner = GetComponent<UIWidget>();
        // Above every panel, so no neighbouring screen covers the open list.
        int depth = UIPanel.Find(transform)?.depth ?? 0;
        foreach (var p in UIPanel.list) depth = Math.Max(depth, p.depth);
        _list = UITools.AddChild(gameObject, "Drop-down List");
        var panel = _list.AddComponent<UIPanel>();
        panel.depth = depth + 1;

        float lineHeight = fontSize + padding.y * 2f;
        float width = owner?.width ?? 100f;
        var labels = new List<UILabel>(items.Count);
        for (int i = 0; i < items.Count; i++)
        {
            var go = UITools.AddChild(_list, items[i]);
            var label = go.AddComponent<UILabel>();
            label.pivot = UIWidget.Pivot.TopLeft;
            if (bitmapFont is not null) label.bitmapFont = bitmapFont;
            else label.trueTypeFont = trueTypeFont;
            label.fontSize = fontSize;
            label.overflowMethod = UILabel.Overflow.ResizeFreely;
            label.color = textColor;
            label.depth = 2;
            label.text = items[i];
            // Lays the text out unclamped so that printedSize holds its natural width. With
            // padding.x 4, text 150 wide asks for a list 166 wide, and the second pass gives the
            // label those 150 back.
            label.ProcessText();
            width = Math.Max(width, label.printedSize.x + padding.x * 4f);
            labels.Add(label);
        }
        // The owner's bottom edge in its own space, and the list hangs below it.
        float top = owner is null ? 0f : owner.drawingDimensions.y;
        float left = owner is null ? 0f : owner.drawingDimensions.x;
        for (int i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            label.overflowMethod = UILabel.Overflow.ClampContent;
            label.SetDimensions(Mathf.RoundToInt(width - padding.x * 4f), Mathf.RoundToInt(lineHeight - padding.y * 2f));
            // One padding.y is the list's border, the other the row's own. With font size 16 and
            // padding 4 a row is 24 high, so labels start at top - 8, top - 32 and so on.
            label.transform.localPosition = new Vector3(left + padding.x * 2f, top - padding.y - i * lineHeight - padding.y, 0f);
            UITools.AddWidgetCollider(label.gameObject);
            var listener = UIEventListener.Get(label.gameObject);
            listener.parameter = items[i];
            listener.onHover = OnItemHover;
            listener.onPress = OnItemPress;
            _labels.Add(label);
        }
        float height = lineHeight * items.Count + padding.y * 2f;
        if (atlas is not null && backgroundSprite.Length > 0)
        {
            var bg = UITools.AddChild<UISprite>(_list);
            bg.name = "Background";
            bg.atlas = atlas;
            bg.spriteName = backgroundSprite;
            bg.type = UISpriteBase.Type.Sliced;
            bg.color = backgroundColor;
            bg.depth = 0;
            bg.pivot = UIWidget.Pivot.TopLeft;
            bg.transform.localPosition = new Vector3(left, top, 0f);
            bg.SetDimensions(Mathf.RoundToInt(width), Mathf.RoundToInt(height));
        }
        if (atlas is not null && highlightSprite.Length > 0)
        {
            _highlight = UITools.AddChild<UISprite>(_list);
            _highlight.name = "Highlight";
            _highlight.atlas = atlas;
            _highlight.spriteName = highlightSprite;
            _highlight.type = UISpriteBase.Type.Sliced;
            _highlight.color = highlightColor;
            _highlight.depth = 1;
            _highlight.pivot = UIWidget.Pivot.TopLeft;
            _highlight.SetDimensions(Mathf.RoundToInt(width - padding.x * 2f), Mathf.RoundToInt(lineHeight));
            // Needs _labels filled. A value not among the items gives -1, which becomes the first
            // row; with duplicate items the first match is marked.
            Highlight(Math.Max(0, items.IndexOf(mValue)));
        }
    }

    private void Highlight(int index)
    {
        if (_highlight is null || !_highlight || index < 0 || index >= _labels.Count) return;
        var p = _labels[index].transform.localPosition;
        // Steps back from the label by one padding to the row's corner.
        _highlight.transform.localPosition = new Vector3(p.x - padding.x, p.y + padding.y, 0f);
    }

    private void OnItemHover(GameObject go, bool isOver)
    {
        // Leaving a row changes nothing, so the last hovered row stays highlighted. An object that
        // matches no live label gives -1, which Highlight ignores.
        if (isOver) Highlight(_labels.FindIndex(l => l && l.gameObject == go));
    }

    private void OnItemPress(GameObject go, bool pressed)
    {
        if (!pressed) return;
        var text = UIEventListener.Get(go).parameter as string ?? go.name;
        // Change listeners run here, while the list is still open. Pressing the item already
        // chosen notifies nobody but still closes the list.
        Set(text, true);
        Close();
    }
}
