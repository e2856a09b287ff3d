using Morva.Engine;
using Morva.Render;

namespace Morva.Devices;

/// <summary>
/// Immediate-mode buttons drawn over the game: call <see cref="Button"/> every frame the button should show
/// (from an Update); it shows for that frame and answers whether the left button went down on it. Rectangles
/// are pixels from the window's top-left. Main thread.
/// </summary>
public static class GUI
{
    private static ButtonLayer? _layer;

    public static bool Button(Rect position, string text)
    {
        if (_layer is not { IsAlive: true }) _layer = GameObject.CreatePersistent<ButtonLayer>("GUI");
        var screen = new Rect(position.x, Screen.height - position.y - position.height, position.width, position.height);
        _layer.Add(new ButtonOverlay(screen, text ?? ""));
        var mouse = Input.mousePosition;
        return Input.GetMouseButtonDown(0) && screen.Contains(new Vector2(mouse.x, mouse.y));
    }

    private sealed record ButtonOverlay(Rect ScreenRect, string Text) : IScreenOverlay
    {
        public Color Fill => new(0.15f, 0.15f, 0.15f, 0.85f);

        public bool CentreLines => true;

        public IReadOnlyList<OverlayLine> Lines { get; } = new[] { new OverlayLine(Text, Color.white, Math.Max(10f, ScreenRect.height * 0.7f)) };
    }

    /// <summary>Keeps the buttons of the frame that drew them and removes them after it.</summary>
    private sealed class ButtonLayer : Behaviour
    {
        private readonly List<ButtonOverlay> _shown = new();
        private int _frame = -1;

        public void Add(ButtonOverlay overlay)
        {
            if (_frame != Time.frameCount) Clear();
            _frame = Time.frameCount;
            _shown.Add(overlay);
            ScreenOverlays.Show(overlay);
        }

        protected override void Update()
        {
            if (_frame != Time.frameCount) Clear();
        }

        protected override void OnDestroy() => Clear();

        private void Clear()
        {
            foreach (var o in _shown) ScreenOverlays.Hide(o);
            _shown.Clear();
        }
    }
}
