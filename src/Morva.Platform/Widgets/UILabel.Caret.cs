using Morva.Engine;

namespace Morva.Widgets;

public sealed partial class UILabel
{
    /// <summary>
    /// Where the printer's origin (the top-left of the printed block) lies in the label's local space: the
    /// pivot places the block in the rectangle, vertically centred or at the bottom for those pivots.
    /// </summary>
    public Vector2 printOffset
    {
        get
        {
            if (_shouldProcess) ProcessText();
            var po = pivotOffset;
            float left = -po.x * mWidth;
            float top = (1f - po.y) * mHeight;
            float free = mHeight - _printedSize.y;
            float down = po.y >= 1f ? 0f : po.y <= 0f ? free : free * 0.5f;
            if (mOverflow == Overflow.ResizeFreely || mOverflow == Overflow.ResizeHeight) down = Math.Max(0f, down);
            return new Vector2(left, top - down);
        }
    }

    /// <summary>
    /// Caret positions in the label's local space for each character index of <see cref="processedText"/>
    /// (see <see cref="TextPrinter.CalculateCaretPositions"/>); y is the top of the caret's line.
    /// </summary>
    public Vector2[] GetCaretPositions()
    {
        var text = processedText;
        var offset = printOffset;
        Vector2[] carets;
        try
        {
            SetupPrinter(forPrint: true);
            carets = TextPrinter.CalculateCaretPositions(text);
        }
        finally
        {
            ReleasePrinterFonts();
        }
        for (int i = 0; i < carets.Length; i++) carets[i] += offset;
        return carets;
    }
}
