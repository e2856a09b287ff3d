/*
 * Draws small scenes in a real 320 x 200 window and checks chosen pixels of the captured frame.
 * xUnit builds a new instance for each test, so the constructor opens a fresh window, frame loop
 * and folder through WindowShots, and Dispose closes them. A test sets up its camera, objects and
 * static settings first, then calls Shoot, which steps the loop once and reads the frame back from
 * a PNG. Expected positions are worked out from the camera or from fixed pixels-per-unit sums, so
 * they depend on the window size. The last test skips the window's picture and reads a render
 * target instead.
 */
using Morva.Engine;
using Morva.Render;
using Morva.Tests.Engine;

namespace Morva.Tests.Render;

/// <summary>Scenes drawn in a real window (scripts/test provides a virtual display) and checked by their pixels.</summary>
[Collection(EngineCollection.Name)]
public sealed partial class ScreenshotTests : IDisposable
{
    /// <summary>
    /// Owns the window and the folder. The other three fields are shortcuts into it and must not be
    /// disposed on their own.
    /// </summary>
    private readonly WindowShots _shots;
    private readonly DirectoryInfo _dir;
    private readonly RaylibWindowBackend _window;
    private readonly FrameLoop _loop;

    public ScreenshotTests()
    {
        // Tests of this class hard-code this size, as in the centre (160, 100) and the row flip
        // 199 - y; changing it means reworking their numbers.
        _shots = new WindowShots(320, 200, "render test", "morva-render-");
        (_window, _loop, _dir) = (_shots.Window, _shots.Loop, _shots.Dir);
    }

    /// <summary>
    /// xUnit calls this after a failed test too, so the window and folder do not outlive it.
    /// </summary>
    public void Dispose()
    {
        _shots.Dispose();
    }

    /// <summary>Runs one frame, capturing it, and returns the picture bottom-up.</summary>
    private Texture2D Shoot(string name)
    {
        var path = Path.Combine(_dir.FullName, name + ".png");
        // The capture has to be requested before the step, because it applies to the next frame
        // drawn.
        _window.CaptureNextFrame(path);
        _loop.Step(1.0 / 60);
        Assert.True(_window.LastCaptureSucceeded);
        // The 1 x 1 size is a placeholder: LoadImage resizes the texture to the picture.
        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(path)));
        return shot;
    }

    private static Texture2D Checker(Color a, Color b)
    {
        // Point filtering keeps the texel edges hard, so a probe at a texel's centre reads one
        // colour unmixed.
        var t = new Texture2D(4, 4) { filterMode = FilterMode.Point };
        // Colour a goes where x + y is even, so the bottom-left texel is a and its right neighbour
        // b.
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                t.SetPixel(x, y, ((x + y) & 1) == 0 ? a : b);
        t.Apply();
        return t;
    }

    private static Mesh QuadMesh(float half, Color32 color)
    {
        var mesh = new Mesh();
        // Corners go bottom-left, top-left, top-right, bottom-right; the uv, colour and index
        // arrays follow this order.
        mesh.vertices = new[] { new Vector3(-half, -half, 0), new Vector3(-half, half, 0), new Vector3(half, half, 0), new Vector3(half, -half, 0) };
        mesh.uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        // The second uv set equals the first, so a lightmap stretches once across the whole quad.
        mesh.uv2 = mesh.uv;
        mesh.colors32 = new[] { color, color, color, color };
        mesh.triangles = new[] { 0, 1, 2, 2, 3, 0 };
        // Comes after the vertices, from which the bounds are computed.
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Compares red, green and blue, each within the tolerance; alpha is ignored. Color arguments
    /// convert to Color32 on the way in.
    /// </summary>
    private static void Near(Color32 expected, Color32 actual, int tolerance, string what) =>
        Assert.True(Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance,
            $"{what}: expected {expected}, got {actual}");

    [Fact]
    public void A_textured_quad_in_perspective_is_lit_by_its_lightmap_and_fogged_with_distance()
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        // A blue of 0.2 is 51 of 255, the value the background probe expects.
        camera.backgroundColor = new Color(0, 0, 0.2f, 1);
        camera.transform.position = new Vector3(0, 0.6f, -2.6f);
        // Aimed after the position is set, since the direction depends on it. The origin ends up
        // about 2.67 units away, which with fog from 2 to 5 is roughly 22 % fog.
        camera.transform.LookAt(Vector3.zero);

        // The lightmap is dark on the left and full (2x stored as 0.5) on the right.
        var lightmap = new Texture2D(2, 1);
        lightmap.SetPixel(0, 0, new Color(0.1f, 0.1f, 0.1f, 1));
        lightmap.SetPixel(1, 0, new Color(0.5f, 0.5f, 0.5f, 1));
        lightmap.Apply();
        // The settings are static and read when the frame is drawn, so they must be in place
        // before Shoot. The renderer's lightmapIndex of 0 picks this entry.
        LightmapSettings.lightmaps = new[] { new LightmapData { lightmapColor = lightmap } };
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = new Color(0.5f, 0, 0.5f, 1);
        RenderSettings.fogStartDistance = 2;
        RenderSettings.fogEndDistance = 5;

        // Turned so that the camera sees it at a slant.
        var quad = new GameObject("quad");
        quad.transform.rotation = Quaternion.Euler(0, 35, 0);
        quad.AddComponent<MeshFilter>().mesh = QuadMesh(1, new Color32(255, 255, 255, 255));
        var renderer = quad.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material(Shader.Find("Morva/Lightmapped")!) { mainTexture = Checker(Color.white, new Color(1, 0.8f, 0, 1)) };
        renderer.lightmapIndex = 0;

        var shot = Shoot("lit-quad");
        // Takes a point in the quad's own plane through its rotation and the camera to a pixel, so
        // the probes follow if the quad or camera moves.
        Color32 At(float x, float y)
        {
            var p = camera.WorldToScreenPoint(quad.transform.TransformPoint(new Vector3(x, y, 0)));
            return shot.GetPixel((int)p.x, (int)p.y);
        }

        Near(new Color32(0, 0, 51, 255), shot.GetPixel(2, 2), 3, "background");
        // Texel centres of the checker: white at (-0.75, -0.75), amber one to the right.
        var darkWhite = At(-0.75f, -0.75f);
        // On a quad from -1 to 1 with 4 texels, x = 0.75 is u = 0.875, texel 3, and y = -0.25 is
        // texel 1; 3 + 1 is even, so white. The amber probe is texel 2 of the same row, which is
        // odd.
        var lightWhite = At(0.75f, -0.25f);
        var lightAmber = At(0.25f, -0.25f);
        // The dark texel doubled is 0.2, about 51 of 255, and the fog colour adds no green, so 100
        // leaves ample room.
        Assert.True(darkWhite.g < 100, $"the dark side of the lightmap: {darkWhite}");
        Assert.True(lightWhite.g > 120 && lightWhite.g > darkWhite.g + 60, $"the light side: {lightWhite}");
        // Amber has no blue of its own, so blue tells the two checker colours apart under the same
        // light.
        Assert.True(lightWhite.b > lightAmber.b + 40, $"the checker shows: white {lightWhite} against amber {lightAmber}");
        // Fog pulls the white toward the fog's purple.
        var farWhite = At(0.75f, 0.75f);
        // White under a grey lightmap has equal red and green. The fog colour has red but no
        // green, so red exceeds green once fog is mixed in.
        Assert.True(farWhite.r > farWhite.g, $"fogged toward purple: {farWhite}");
    }

    [Fact]
    public void Sprites_draw_back_to_front_by_z_within_a_queue_and_a_higher_queue_draws_over_a_nearer_one()
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 5;
        camera.backgroundColor = Color.black;
        // Looking along +z from -10, so a larger z is farther away.
        camera.transform.position = new Vector3(0, 0, -10);

        // Makes a 4 x 4 unit sprite with a plain white texel, so the pixel drawn is the sprite's
        // colour itself.
        SpriteRenderer Sprite(string name, Color color, Vector3 position, int queue)
        {
            var go = new GameObject(name);
            go.transform.position = position;
            var sprite = go.AddComponent<SpriteRenderer>();
            sprite.size = new Vector2(4, 4);
            sprite.color = color;
            var texture = new Texture2D(1, 1);
            texture.SetPixel(0, 0, Color.white);
            texture.Apply();
            sprite.sharedMaterial = new Material(Shader.Find("Unlit/Transparent Colored")!) { mainTexture = texture, renderQueue = queue };
            return sprite;
        }

        // Made front to back, so the order they were made in cannot be what puts them right.
        Sprite("ui", Color.blue, new Vector3(2, -1, 80), 3001);
        // At z 17 this is the nearest sprite, yet the ui at z 80 must cover it through its higher
        // queue. Within queue 3000 the order must be map at 100, effect at 90, then this.
        Sprite("character", Color.green, new Vector3(0, 0, 17), 3000);
        Sprite("map", Color.red, new Vector3(-2, 1, 100), 3000);
        Sprite("half transparent effect", new Color(1, 1, 1, 0.5f), new Vector3(-5, 3, 90), 3000);

        // The screen read at the end of the frame is the picture that is presented, bottom row first.
        var screen = new Texture2D(320, 200);
        // Must exist before Shoot, which runs the one frame in which its routine starts and reads.
        var reader = new GameObject("reader").AddComponent<EndOfFrameReader>();
        reader.Target = screen;
        var shot = Shoot("sorted-sprites");
        foreach (var (x, y) in new[] { (20, 20), (100, 60), (200, 100), (300, 180) })
            Near(shot.GetPixel(x, y), screen.GetPixel(x, y), 1, $"read-back at ({x}, {y})");

        // 320 x 200 pixels over 16 x 10 units: 20 pixels a unit, origin at (160, 100).
        Color32 At(float x, float y) => shot.GetPixel((int)(160 + x * 20), (int)(100 + y * 20));
        // Each probe lies where a known set of sprites overlap. Here x = -3.5, y = -0.5 is pixel
        // (90, 90), inside the map's -4 to 0 by -1 to 3 and below the effect, which starts at y =
        // 1.
        Near(new Color32(255, 0, 0, 255), At(-3.5f, -0.5f), 2, "map alone");
        Near(new Color32(0, 255, 0, 255), At(-1, 0.5f), 2, "character over map");
        Near(new Color32(0, 0, 255, 255), At(1, -0.5f), 2, "ui over the nearer character");
        // Half white over red keeps red at 255 and lifts green and blue to about 128; drawn in the
        // wrong order the pixel would be plain red.
        Near(new Color32(255, 128, 128, 255), At(-3.5f, 2.5f), 3, "effect blended over map");
        Near(new Color32(0, 0, 0, 255), At(6, 4), 2, "background");
    }

    /// <summary>
    /// Copies the finished frame into Target from a coroutine, so the screen read can be compared
    /// with the captured file.
    /// </summary>
    private sealed class EndOfFrameReader : Behaviour
    {
        /// <summary>
        /// Set by the test after AddComponent and before the frame runs; the routine uses it
        /// without a null check.
        /// </summary>
        public Texture2D Target = null!;

        protected override void Start() => StartCoroutine(Read());

        private System.Collections.IEnumerator Read()
        {
            // Reading any earlier would come before the frame's drawing is done.
            yield return new WaitForEndOfFrame();
            Target.ReadPixels(new Rect(0, 0, Target.width, Target.height), 0, 0);
        }
    }

    [Fact]
    public void Every_built_in_shader_compiles_and_draws()
    {
        var errors = new List<string>();
        // Held in a variable so that the finally block removes the very delegate that was added.
        // The event is static and would otherwise keep collecting after the test.
        LogCallback onLog = (message, _, type) => { if (type is LogType.Error or LogType.Exception) errors.Add(message); };
        Application.logMessageReceived += onLog;
        try
        {
            var camera = new GameObject("camera").AddComponent<Camera>();
            camera.orthographic = true;
            camera.backgroundColor = Color.black;
            camera.transform.position = new Vector3(0, 0, -10);
            var names = new[] { "Unlit/Transparent Colored", "Unlit/Transparent Colored AlphaSplit", "Unlit/Text", "Unlit/Texture", "Unlit/Transparent", "Quillfen/Model/ModelHue", "Quillfen/Unlit/Hue-Debug", "Morva/Lightmapped", "Morva/Default" };
            // Both checker colours are white, which makes a plain white texture.
            var white = Checker(Color.white, Color.white);
            var quads = new List<MeshRenderer>();
            for (int i = 0; i < names.Length; i++)
            {
                var go = new GameObject(names[i]);
                // Nine quads 1.2 units wide, 1.6 apart, run from x = -7 to 5.8, leaving 0.4
                // between neighbours so none covers another's centre.
                go.transform.position = new Vector3(-7 + i * 1.6f, 0, 0);
                go.AddComponent<MeshFilter>().mesh = QuadMesh(0.6f, new Color32(255, 255, 255, 255));
                var renderer = go.AddComponent<MeshRenderer>();
                var material = new Material(Shader.Find(names[i])!) { mainTexture = white };
                // The same properties go on each material, whichever shader it has, so one loop
                // serves the whole list.
                material.SetTexture("_AlphaTex", white);
                material.SetVector("_ClipRange", new Vector4(0, 0, 1, 1));
                material.SetVector("_rColor", new Vector4(2, 1, 1, 1));
                renderer.sharedMaterial = material;
                quads.Add(renderer);
            }

            var shot = Shoot("all-shaders");

            // Checked before the pixels, so a failing shader is reported by its logged message and
            // not just by a dark quad.
            Assert.Empty(errors);
            foreach (var r in quads)
            {
                var p = camera.WorldToScreenPoint(r.transform.position);
                Color32 c = shot.GetPixel((int)p.x, (int)p.y);
                // The background is black, so a quad that drew nothing sums to 0; 200 of a
                // possible 765 asks for visible output without fixing a colour.
                Assert.True(c.r + c.g + c.b > 200, $"{r.name} drew {c}");
            }
        }
        finally
        {
            Application.logMessageReceived -= onLog;
        }
    }

    [Fact]
    public void A_widget_draw_call_is_clipped_softly_to_its_clip_range()
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.orthographic = true;
        camera.backgroundColor = Color.black;
        camera.transform.position = new Vector3(0, 0, -10);
        var panel = new GameObject("panel");
        // Off the world's origin on purpose: a clip measured from the world instead of the panel
        // would move the edge, and the probes below would fail.
        panel.transform.position = new Vector3(1, 0, 0);
        panel.AddComponent<MeshFilter>().mesh = QuadMesh(3, new Color32(255, 255, 255, 255));
        var material = new Material(Shader.Find("Unlit/Transparent Colored")!) { mainTexture = Checker(Color.white, Color.white), renderQueue = 3000 };
        // Clip to 2 x 2 units around the panel's origin, softened over the outer half unit.
        material.SetVector("_ClipRange", new Vector4(0, 0, 1f / 2, 1f / 2));
        material.SetVector("_ClipArgs", new Vector4(4, 4, 0, 1));
        panel.AddComponent<MeshRenderer>().sharedMaterial = material;

        var shot = Shoot("soft-clip");

        // 200 pixels over 10 units: 20 a unit; the panel's origin is at (180, 100).
        Color32 At(float x, float y) => shot.GetPixel((int)(180 + x * 20), (int)(100 + y * 20));
        Near(new Color32(255, 255, 255, 255), At(0, 0), 2, "inside");
        // The mesh reaches 3 units out, so black at 2.5 can come from the clip alone.
        Near(new Color32(0, 0, 0, 255), At(2.5f, 0), 2, "outside the clip, inside the mesh");
        // The clip ends 2 units from the origin and fades from 1.5, so 1.875 is three quarters
        // through the fade: about a quarter of white, 64 of 255. The wide range accepts the fade
        // but neither a hard edge nor full white.
        var edge = At(1.875f, 0);
        Assert.InRange(edge.r, 40, 215);
    }

    /// <summary>
    /// Runs the wrapped pass first, so the rectangle lands over the cameras' picture. The rectangle
    /// is measured down from the window's top-left.
    /// </summary>
    private sealed class ThenFill(IFrameRenderer pass, Rect fromTopLeft, Color color) : IFrameRenderer
    {
        public void Render(IWindowBackend window)
        {
            pass.Render(window);
            ((IRenderWindow)window).Device.FillRect(fromTopLeft, color);
        }
    }

    [Fact]
    public void Overlay_rectangles_and_lines_go_over_what_the_cameras_drew()
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.backgroundColor = Color.black;
        _loop.Overlay.Lines.Add("初始化游戏");
        _loop.Renderer = new ThenFill(_loop.Renderer, new Rect(0, 0, 40, 20), Color.red);

        var shot = Shoot("overlay");

        // Picture row 195 is row 4 from the top, inside the 20-pixel rectangle. Were the y axis
        // flipped, the red would turn up at (5, 5) instead.
        Near(new Color32(255, 0, 0, 255), shot.GetPixel(5, 195), 2, "the rectangle at the top-left");
        Near(new Color32(0, 0, 0, 255), shot.GetPixel(5, 5), 2, "the camera's background below it");
        // Counts the overlay line's bright pixels in a 200 x 40 band at the middle of the window.
        // The upper bound of 4000, half the band, rules out a solid block in place of glyphs.
        int inked = 0;
        for (int y = 80; y < 120; y++)
            for (int x = 60; x < 260; x++)
                if (((Color32)shot.GetPixel(x, y)).g > 128) inked++;
        Assert.InRange(inked, 100, 4000);
    }

    [Fact]
    public void A_camera_rendered_into_a_target_reads_back_bottom_row_first()
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 1;
        camera.backgroundColor = Color.black;
        camera.transform.position = new Vector3(0, 0, -10);
        // Disabled, so it draws when Render is called explicitly and not as part of a frame.
        camera.enabled = false;
        var target = new RenderTexture(16, 8, 0);
        camera.targetTexture = target;

        var go = new GameObject("floor");
        // Two units over 8 rows is 4 rows a unit, so the floor from y = -1 to 0 fills rows 0 to 3.
        // Row 1 must be white and row 6 black; a flipped read would swap them.
        go.transform.position = new Vector3(0, -0.5f, 0);
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.size = new Vector2(10, 1);
        var white = new Texture2D(1, 1);
        white.SetPixel(0, 0, Color.white);
        white.Apply();
        sprite.texture = white;

        camera.Render();
        // ReadPixels takes its pixels from the active target. The setting is static, so it is put
        // back to null after the read.
        RenderTexture.active = target;
        var read = new Texture2D(16, 8);
        read.ReadPixels(new Rect(0, 0, 16, 8), 0, 0);
        RenderTexture.active = null;

        Near(new Color32(255, 255, 255, 255), read.GetPixel(8, 1), 2, "bottom rows hold the floor");
        Near(new Color32(0, 0, 0, 255), read.GetPixel(8, 6), 2, "top rows are background");
    }
}
