namespace Morva.Host.UI;

public sealed partial class ScreenResizeManager
{
    public enum PhoneState { None = 0, Default = 1, IPhoneX = 2 }

    /// <summary>A phone's display inset and full size, in screen pixels.</summary>
    public sealed class EdgeInset
    {
        public int Left, Bottom, Right, Top, Width, Height;

        public EdgeInset(int left, int bottom, int right, int top, int width, int height)
        {
            Left = left;
            Bottom = bottom;
            Right = right;
            Top = top;
            Width = width;
            Height = height;
        }
    }

    /// <summary>The safe area of one landscape side in UI units: its centre offset, size, insets and the full screen.</summary>
    public sealed class Rect
    {
        public float X, Y, Width, Height, Left, Bottom, Right, Top, ScreenWidth, ScreenHeight;

        public Rect() { }

        public Rect(float x, float y, float width, float height, float left, float bottom, float right, float top, float screenWidth, float screenHeight)
        {
            X = x;
            Y = y;
            Width = width;
            Height = height;
            Left = left;
            Bottom = bottom;
            Right = right;
            Top = top;
            ScreenWidth = screenWidth;
            ScreenHeight = screenHeight;
        }

        /// <summary>The same area held the other way round: offsets negated, opposite insets exchanged.</summary>
        public Rect Flip() => new(-X, -Y, Width, Height, Right, Top, Left, Bottom, ScreenWidth, ScreenHeight);

        /// <summary>The safe area of an inset at <paramref name="a"/> UI units per pixel on a screen of sw × sh pixels.</summary>
        public static Rect FromInset(EdgeInset e, float a, int sw, int sh) => new(
            a * (e.Left - e.Right) * 0.5f, a * (e.Bottom - e.Top) * 0.5f,
            a * (sw - e.Left - e.Right), a * (sh - e.Top - e.Bottom),
            a * e.Left, a * e.Bottom, a * e.Right, a * e.Top,
            a * e.Width, a * e.Height);
    }
}
