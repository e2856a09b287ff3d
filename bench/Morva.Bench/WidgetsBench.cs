/*
 * Measures what one FrameLoop.Step costs on a synthetic screen in three situations: all widgets
 * marked changed, one label given new text, and nothing touched. Run builds the screen through
 * BuildScreen, lets it settle, warms up, then alternates the three cases and keeps the lowest
 * average of each. Frame applies the change before it starts the clock, so only the loop's
 * reaction is timed, and Measure averages a batch of such frames. The renderer is an empty one,
 * which keeps drawing out of the figures.
 */
using System.Diagnostics;
using System.Globalization;
using Morva.Engine;
using Morva.Render;
using Morva.Widgets;

namespace Morva.Bench;

/// <summary>
/// Cost of the UI's per-frame pass (layout, geometry and draw-call building; nothing is drawn) on a screen
/// of 2,000 widgets in 20 panels: after every widget was marked changed, after one label's text changed,
/// and with nothing changed. The ratio one_label/full says whether a ticking counter rebuilds only its own
/// draw call. Prints one line.
/// </summary>
public sealed class WidgetsBench : IBench
{
    private const int Panels = 20;
    private const int PerPanel = 100;

    public string Name => "widgets";

    public void Run(string[] args)
    {
        var loop = FrameLoop.Start(new HeadlessWindowBackend(), new ManualClock());
        loop.Renderer = new NoRender();
        var widgets = new List<UIWidget>();
        var labels = new List<UILabel>();
        BuildScreen(widgets, labels);
        // These untimed steps let the first build of the new screen happen before any measurement.
        for (int i = 0; i < 5; i++) loop.Step(1.0 / 60);

        // With 30 labels per panel this is labels[300], the first label of panel 10, which starts
        // as "Item 1007".
        var counter = labels[labels.Count / 2];
        int tick = 0;
        Action full = () =>
        {
            foreach (var w in widgets) w.MarkAsChanged();
        };
        // Alternates between "1000" and "1001", so the text differs on each call while its length
        // stays at four digits.
        Action oneLabel = () => counter.text = (1000 + (tick++ & 1)).ToString(CultureInfo.InvariantCulture);
        Action idle = () => { };

        // Runs all three paths for at least 1.5 s and drops the times, so that JIT compilation
        // weighs less on the rounds below.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < TimeSpan.FromSeconds(1.5))
        {
            Frame(loop, full);
            Frame(loop, oneLabel);
            Frame(loop, idle);
        }
        // Rounds alternate so machine drift hits all three alike; the best round of each is kept.
        double fullUs = double.MaxValue, oneUs = double.MaxValue, idleUs = double.MaxValue;
        for (int round = 0; round < 20; round++)
        {
            // Takes the minimum over 20 batch averages, which discards batches slowed by other
            // work on the machine.
            fullUs = Math.Min(fullUs, Measure(loop, full));
            oneUs = Math.Min(oneUs, Measure(loop, oneLabel));
            idleUs = Math.Min(idleUs, Measure(loop, idle));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"widgets_frame widgets={widgets.Count} panels={Panels} full_us={fullUs:F1} one_label_us={oneUs:F1} idle_us={idleUs:F1} ratio={oneUs / fullUs:F3}"));
    }

    private static double Frame(FrameLoop loop, Action change)
    {
        // Kept before the timestamp: the cost of marking 2,000 widgets or setting the text is not
        // part of the result.
        change();
        long start = Stopwatch.GetTimestamp();
        loop.Step(1.0 / 60);
        return Stopwatch.GetElapsedTime(start).TotalMicroseconds;
    }

    private static double Measure(FrameLoop loop, Action change)
    {
        const int frames = 20;
        double total = 0;
        for (int i = 0; i < frames; i++) total += Frame(loop, change);
        return total / frames;
    }

    /// <summary>A list screen: per panel, rows of seven sprites and three short labels, as item lists are.</summary>
    private static void BuildScreen(List<UIWidget> widgets, List<UILabel> labels)
    {
        var root = new GameObject("UIRoot");
        root.AddComponent<UIRoot>();
        var camGo = UITools.AddChild(root, "UICamera");
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.nearClipPlane = -10f;
        cam.farClipPlane = 10f;
        camGo.AddComponent<UICamera>();

        var atlas = new GameObject("atlas").AddComponent<UIAtlas>();
        atlas.spriteMaterial = new Material(Shader.Find("Unlit/Transparent Colored")!) { mainTexture = new Texture2D(256, 256) { name = "atlas" } };
        atlas.spriteList = new List<UISpriteData>
        {
            new() { name = "icon", x = 0, y = 0, width = 64, height = 64 },
            new() { name = "frame", x = 64, y = 0, width = 64, height = 64, borderLeft = 12, borderRight = 12, borderTop = 12, borderBottom = 12 },
        };
        var font = new GameObject("font").AddComponent<UIFont>();
        var data = new BitmapFont { charSize = 20, baseOffset = 16, texWidth = 512, texHeight = 512 };
        // Covers the 95 printable ASCII characters in cells of 12 by 22: "A" (65) gets x = 1 * 12
        // = 12 and y = 2 * 22 = 44.
        for (int c = 32; c < 127; c++)
            data.glyphs.Add(new BitmapGlyph { index = c, x = (c % 32) * 12, y = (c / 32) * 22, width = 10, height = 18, offsetX = 1, offsetY = 1, advance = 11 });
        font.bmFont = data;
        font.material = new Material(Shader.Find("Unlit/Text")!) { mainTexture = new Texture2D(512, 512) { name = "font" } };

        for (int p = 0; p < Panels; p++)
        {
            var panelGo = UITools.AddChild(root, "Panel" + p);
            panelGo.AddComponent<UIPanel>().depth = p;
            for (int i = 0; i < PerPanel; i++)
            {
                var go = UITools.AddChild(panelGo, "w" + i);
                // Ten columns by ten rows: widget 37 is in column 7, row 3, and lands at x = 630 -
                // 450 = 180, y = 180 - 300 = -120.
                go.transform.localPosition = new Vector3((i % 10) * 90 - 450, (i / 10) * 60 - 300, 0);
                UIWidget w;
                // Columns 7 to 9 become labels and 0 to 6 sprites, so a panel holds 70 sprites and
                // 30 labels.
                if (i % 10 >= 7)
                {
                    var label = go.AddComponent<UILabel>();
                    label.bitmapFont = font;
                    label.fontSize = 20;
                    label.overflowMethod = UILabel.Overflow.ResizeFreely;
                    label.text = "Item " + (p * PerPanel + i).ToString(CultureInfo.InvariantCulture);
                    labels.Add(label);
                    w = label;
                }
                else
                {
                    var sprite = go.AddComponent<UISprite>();
                    sprite.atlas = atlas;
                    // Even columns use the bordered sprite as Sliced, odd ones the plain icon as
                    // Simple, which puts both geometry kinds in each row.
                    sprite.spriteName = i % 2 == 0 ? "frame" : "icon";
                    sprite.type = i % 2 == 0 ? UISpriteBase.Type.Sliced : UISpriteBase.Type.Simple;
                    sprite.SetDimensions(80, 50);
                    w = sprite;
                }
                // Depth follows creation order, so sprites and labels take turns: 0 to 6 sprites,
                // 7 to 9 labels, 10 to 16 sprites again.
                w.depth = i;
                widgets.Add(w);
            }
        }
    }

    private sealed class NoRender : IFrameRenderer
    {
        public void Render(IWindowBackend window) { }
    }
}
