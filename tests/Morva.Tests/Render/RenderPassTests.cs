/*
 * Checks what reaches the render device: which renderers are drawn, in what order, by which camera
 * and into which target. A test builds its scene with Camera2D, Quad and Transparent, lets
 * run.Frame() render it and reads the recorded draws from LastFrameDraws. A camera rendered by
 * hand is read from CurrentDraws instead, because no frame has ended. The last test covers how
 * materials are copied and shared between renderers.
 */
using Morva.Engine;
using Morva.Render;
using Morva.Tests.Engine;

namespace Morva.Tests.Render;

[Collection(EngineCollection.Name)]
public class RenderPassTests
{
    /// <summary>
    /// The default mask of -1 has every bit set and so takes in all layers. The camera looks along
    /// +z from z = -10, so a larger z is farther away.
    /// </summary>
    private static Camera Camera2D(int depth = 0, int mask = -1)
    {
        var camera = new GameObject("camera " + depth).AddComponent<Camera>();
        camera.orthographic = true;
        camera.transform.position = new Vector3(0, 0, -10);
        camera.depth = depth;
        camera.cullingMask = mask;
        return camera;
    }

    private static MeshRenderer Quad(string name, float z, Material material, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = new Vector3(0, 0, z);
        // Reading mesh on a new filter gives it a mesh of its own, so filling this one leaves the
        // other quads alone.
        var mesh = go.AddComponent<MeshFilter>().mesh;
        mesh.vertices = new[] { new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0) };
        mesh.triangles = new[] { 0, 1, 2, 2, 3, 0 };
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        return renderer;
    }

    /// <summary>
    /// A queue of -1 leaves the choice to the shader, which comes out as 3000 for this one.
    /// </summary>
    private static Material Transparent(int queue = -1) =>
        new(Shader.Find("Unlit/Transparent Colored")!) { renderQueue = queue };

    [Fact]
    public void Renderers_draw_by_queue_then_back_to_front_by_z_then_in_the_order_they_were_made()
    {
        using var run = new EngineRun();
        var camera = Camera2D();
        var shared = Transparent();
        // Made first but drawn near the end, which shows that creation order only settles ties.
        var character = Quad("character", 17.3f, shared);
        var ui = Quad("ui", 0f, Transparent(3001));
        var map = Quad("map", 100f, shared);
        var effect = Quad("effect", 90f, shared);
        var tieFirst = Quad("tie first", 50f, shared);
        var tieSecond = Quad("tie second", 50f, shared);
        var opaque = Quad("opaque", 5f, new Material(Shader.Find("Unlit/Texture")!));

        run.Frame();

        var drawn = run.Window.Device.LastFrameDraws;
        // The queue decides first: opaque at 2000 leads although it is nearer than the map, and ui
        // at 3001 comes last. Within 3000, z falls from 100 through 90 and 50 to 17.3, and the two
        // at 50 keep the order they were made in.
        Assert.Equal(new Renderer[] { opaque, map, effect, tieFirst, tieSecond, character, ui }, drawn.Select(d => d.Renderer).ToArray());
        Assert.Equal(new[] { 2000, 3000, 3000, 3000, 3000, 3000, 3001 }, drawn.Select(d => d.RenderQueue).ToArray());
        Assert.All(drawn, d => Assert.Same(camera, d.Camera));
        // Draw 1 is the map; its corner (1, 1, 0) is moved by the object's z of 100.
        Assert.Equal(new Vector3(1, 1, 100), drawn[1].WorldVertices()[2]);
    }

    [Fact]
    public void Only_enabled_renderers_on_active_objects_in_the_culling_mask_are_drawn_and_cameras_go_by_depth()
    {
        using var run = new EngineRun();
        var world = Camera2D(depth: 0, mask: 1 << 0);
        // Made second, but its lower depth makes it draw first. The two masks have no layer in
        // common, so no quad is drawn twice.
        var ui = Camera2D(depth: -1, mask: 1 << 5);
        var material = Transparent();
        var seen = Quad("seen", 0, material);
        var hidden = Quad("hidden", 0, material);
        hidden.enabled = false;
        var inactive = Quad("inactive", 0, material);
        inactive.gameObject.SetActive(false);
        var widget = Quad("widget", 0, material, layer: 5);
        // A template's renderer is enabled and on a visible layer, but it must not be drawn.
        var template = GameObject.CreateTemplate("template");
        template.AddComponent<MeshFilter>().mesh = seen.GetComponent<MeshFilter>()!.mesh;
        template.AddComponent<MeshRenderer>().sharedMaterial = material;
        var dead = Quad("dead", 0, material);
        // Destroy is deferred, so the draws examined are those of the second frame, when the
        // object is certainly gone.
        EngineObject.Destroy(dead.gameObject);
        var body = new GameObject("body").AddComponent<SkinnedMeshRenderer>();
        body.sharedMesh = seen.GetComponent<MeshFilter>()!.mesh;
        body.sharedMaterial = material;
        run.Frame();

        run.Frame();

        var drawn = run.Window.Device.LastFrameDraws;
        // The camera with depth -1 comes before the one with 0. seen and body tie on queue and z,
        // so the order of creation decides.
        Assert.Equal(new (Camera?, Renderer?)[] { (ui, widget), (world, seen), (world, body) }, drawn.Select(d => (d.Camera, d.Renderer)).ToArray());

        // Without its camera the widget isn't drawn, although its own renderer is still enabled.
        ui.enabled = false;
        body.enabled = false;
        run.Frame();
        Assert.Equal(new Renderer[] { seen }, run.Window.Device.LastFrameDraws.Select(d => d.Renderer!).ToArray());
    }

    [Fact]
    public void A_widget_draw_call_reaches_the_device_with_its_clip_range_and_the_overlay_comes_after_the_cameras()
    {
        using var run = new EngineRun();
        Camera2D();
        var drawCall = Quad("_UIDrawCall [atlas]", 0, new Material(Shader.Find("Unlit/Transparent Colored")!) { renderQueue = 3000 });
        // The clip range travels as a material property, and the device must report the same four
        // values with the draw.
        drawCall.sharedMaterial!.SetVector("_ClipRange", new Vector4(0, 0, 0.01f, 0.02f));
        run.Loop.Overlay.Lines.Add("初始化游戏");

        run.Frame();

        var draw = Assert.Single(run.Window.Device.LastFrameDraws);
        Assert.Equal(new Vector4(0, 0, 0.01f, 0.02f), draw.ClipRange);
        // A null target means the window itself.
        Assert.Null(draw.Target);
        // Overlay lines are recorded as text and not as draws, which is why the widget remains the
        // single draw above.
        Assert.Equal(new[] { "初始化游戏" }, run.Window.LastFrameText);
    }

    [Fact]
    public void A_camera_with_a_target_draws_into_it_and_destroyed_assets_are_released_from_the_device()
    {
        using var run = new EngineRun();
        var camera = Camera2D();
        var target = new RenderTexture(64, 32, 0);
        camera.targetTexture = target;
        var material = Transparent();
        var texture = new Texture2D(2, 2);
        material.mainTexture = texture;
        var quad = Quad("quad", 0, material);
        // With a target set, the camera's pixels are those of the texture, 64 x 32, and no longer
        // those of the window.
        Assert.Equal(new Rect(0, 0, 64, 32), camera.pixelRect);

        run.Frame();
        Assert.Same(target, Assert.Single(run.Window.Device.LastFrameDraws).Target);

        var mesh = quad.GetComponent<MeshFilter>()!.sharedMesh!;
        // Destroyed in a fixed order, because the device's list of released assets is compared in
        // that order.
        foreach (var asset in new EngineObject[] { texture, material, mesh, target }) EngineObject.Destroy(asset);
        run.Frame();

        Assert.Equal(new EngineObject[] { texture, material, mesh, target }, run.Window.Device.Released);
        // A destroyed object is still a reference but converts to false, so the conditional turns
        // it into a real null for Assert.Null.
        Assert.Null(camera.targetTexture ? camera.targetTexture : null);
        run.Frame();
        // Camera and renderer are still there, but with mesh and material destroyed nothing is
        // left to draw, and the frame must pass without failing.
        Assert.Empty(run.Window.Device.LastFrameDraws);
    }

    [Fact]
    public void Rendering_a_camera_by_hand_draws_at_once_with_its_mask_and_target()
    {
        using var run = new EngineRun();
        var camera = Camera2D();
        // Keeps the camera out of the ordinary frame, so the draw below can come only from
        // Render().
        camera.enabled = false;
        var material = Transparent();
        Quad("world", 0, material);
        var marked = Quad("layer 8", 0, material, layer: 8);
        var target = new RenderTexture(384, 216, 0);
        camera.targetTexture = target;
        camera.cullingMask = 1 << 8;

        camera.Render();

        var draw = Assert.Single(run.Window.Device.CurrentDraws);
        // The quad on layer 0 is left out by the mask, and the viewport covers the whole target.
        Assert.Equal((marked, target, new Rect(0, 0, 384, 216)), (draw.Renderer, draw.Target, draw.Viewport));
    }

    [Fact]
    public void Materials_copy_their_properties_and_a_renderer_makes_its_own_copy_on_first_read()
    {
        using var run = new EngineRun();
        var shared = new Material(Shader.Find("GUI/Text Shader")!);
        // Find accepts this name as an alias and returns the shader under its own name.
        Assert.Equal("Unlit/Text", shared.shader.name);
        shared.SetVector("_ClipRange", new Vector4(1, 2, 3, 4));
        shared.SetColor("_Alpha", new Color(1, 1, 1, 0.5f));
        var a = Quad("a", 0, shared);
        var b = Quad("b", 0, shared);

        // The first read of material copies the shared one and puts the copy on this renderer.
        // That is why sharedMaterial gives the copy afterwards, while b keeps the original.
        var own = a.material!;
        own.SetColor("_Alpha", new Color(1, 1, 1, 0.25f));
        own.renderQueue = 3100;

        Assert.NotSame(shared, own);
        Assert.Same(own, a.material);
        Assert.Same(own, a.sharedMaterial);
        Assert.Same(shared, b.sharedMaterial);
        // Set on the shared material before the copy was made, so the copy has it; later changes
        // to the copy don't travel back.
        Assert.Equal(new Vector4(1, 2, 3, 4), own.GetVector("_ClipRange"));
        Assert.Equal(0.5f, shared.GetColor("_Alpha").a);
        Assert.Equal((3000, 3100), (shared.renderQueue, own.renderQueue));
        // _ColorAlpha was never set here, so HasProperty goes by what the shader declares and not
        // only by the values stored.
        Assert.True(own.HasProperty("_MainTex") && own.HasProperty("_ColorAlpha") && !own.HasProperty("_rColor"));

        var hue = new Material(Shader.Find("Quillfen/Model/ModelHue")!);
        Assert.True(hue.HasProperty("_rColor") && hue.HasProperty("_aColor"));
        // An unknown name gives null, so callers must check the result before making a material
        // from it.
        Assert.Null(Shader.Find("No/Such Shader"));
    }
}
