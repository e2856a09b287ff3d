using Morva.Engine;
using Morva.Host.World;
using Morva.Render;
using Morva.Widgets;
using static Morva.ContentBuilder.TemplateKit;

namespace Morva.ContentBuilder;

/// <summary>
/// The templates of the demo's map scenes: the 2D maps' tile quad, the 3D map 2001's model (a floor, a ramp
/// and a pillar) with its lightmap set, the map cameras, the hero, the top-layer flag and the scenes'
/// overlay. The map data itself (configuration, tiles, grids, height field) comes from content/Maps through
/// the map step. Each entry is one bundle: its asset path, then the bundle's entries. Main thread of the
/// builder's engine.
/// </summary>
internal static class DemoMaps
{

    public const int Map3DId = 2001;
    public const int Lightmap3DId = 1;
    public const int MapLayer = 8;
    public const int Map3DLayer = 9;

    /// <summary>One bundle's entries: templates and assets written by their codecs, or payloads in their kind's form.</summary>
    public sealed class Entries
    {
        public readonly List<(string Name, EngineObject? Asset, string? Kind, byte[]? Payload)> Items = new();

        public Entries Add(string name, EngineObject asset) { Items.Add((name, asset, null, null)); return this; }

        public Entries Add(string name, string kind, byte[] payload) { Items.Add((name, null, kind, payload)); return this; }
    }

    public static IEnumerable<(string Path, Entries Bundle)> Bundles()
    {
        foreach (var b in Map2D()) yield return b;
        foreach (var b in Map3D()) yield return b;
        yield return ("Model/Hero.prefab", Single("hero", Hero()));
        yield return ("Scene/MapCamera.prefab", Single("mapcamera", (MapCamera(), Array.Empty<EngineObject>())));
        yield return ("Scene/Map3DCamera.prefab", Single("map3dcamera", (Map3DCamera(), Array.Empty<EngineObject>())));
        yield return ("Effect/DemoFlag.prefab", Single("demoflag", Flag()));
        yield return ("Effect/DemoStone.prefab", Single("demostone", Stone()));
    }

    private static IEnumerable<(string, Entries)> Map2D()
    {
        var grid = Node3D(null, "mapgrid");
        var quad = QuadMesh("mapgrid_quad", Color.white);
        var renderer = Renderer(grid, quad, new Material(Shader.Find("Unlit/Texture")!) { name = "mapgrid_mat" });
        yield return ("Map2d/grid/mapgrid.prefab", new Entries().Add("mapgrid", grid).Add(quad.Name, quad).Add(renderer.sharedMaterial!.name, renderer.sharedMaterial!));
    }

    private static IEnumerable<(string, Entries)> Map3D()
    {
        string dir = $"Map3d/{Map3DId}/";

        var model = Node3D(null, $"map3d_{Map3DId}", Map3DLayer);
        var bundle = new Entries();
        var lit = new Material(Shader.Find("Morva/Lightmapped")!) { name = "lit_mat" };
        var floorMesh = FlatMesh("floor_mesh", -6f, 6f, -6f, 6f, new Color(0.75f, 0.72f, 0.62f, 1f));
        var floor = Node3D(model, "Floor", Map3DLayer);
        Renderer(floor, floorMesh, lit);
        var box = floor.AddComponent<BoxCollider>();
        box.size = new Vector3(12f, 0f, 12f);
        var rampMesh = RampMesh("ramp_mesh");
        var ramp = Node3D(model, "Ramp", Map3DLayer);
        Renderer(ramp, rampMesh, lit);
        ramp.AddComponent<MeshCollider>().sharedMesh = rampMesh;
        var pillarMesh = BoxMesh("pillar_mesh", new Vector3(1f, 2f, 4f), new Vector3(0f, 1f, 0f), new Color(0.45f, 0.4f, 0.5f, 1f));
        var pillar = Node3D(model, "Pillar", Map3DLayer);
        pillar.transform.localPosition = new Vector3(-2.5f, 0f, 1f);
        Renderer(pillar, pillarMesh, lit);
        // Counted before the bundle is written: the builder destroys a template once its bundle is out.
        int rendererCount = model.GetComponentsInChildren<MeshRenderer>(true).Length;
        bundle.Add($"map3d_{Map3DId}", model).Add(floorMesh.Name, floorMesh).Add(rampMesh.Name, rampMesh).Add(pillarMesh.Name, pillarMesh).Add(lit.name, lit);
        yield return (dir + $"map3d_{Map3DId}.prefab", bundle);

        var lightmapRoot = Node3D(null, $"lightmap_{Map3DId}_{Lightmap3DId}");
        var data = lightmapRoot.AddComponent<Map3DLightmapData>();
        var far = LightmapTexture();
        data.farTextureList.Add(far);
        // One entry per mesh renderer of the model, in the order the map applies them.
        for (int i = 0; i < rendererCount; i++)
            data.modelLightList.Add(new Map3DModelLightData { index = 0, scaleOffset = new Vector4(1f, 1f, 0f, 0f) });
        data.renderData = new Map3DRenderData
        {
            ambientMode = AmbientMode.Flat, ambientLight = new Color(0.55f, 0.55f, 0.6f, 1f), ambientIntensity = 1f,
            fog = true, fogColor = new Color(0.18f, 0.2f, 0.26f, 1f), fogMode = FogMode.Linear, fogStartDistance = 14f, fogEndDistance = 40f,
            fogDensity = 0.02f, defaultReflectionResolution = 128, haloStrength = 0.5f,
        };
        yield return (dir + $"lightmap_{Map3DId}_{Lightmap3DId}.prefab",
            new Entries().Add($"lightmap_{Map3DId}_{Lightmap3DId}", lightmapRoot).Add(far.name, AssetCodecs.Texture, far.EncodeToPNG()));
    }

    // A soft pool of light around the middle of the floor.
    private static Texture2D LightmapTexture()
    {
        var t = new Texture2D(64, 64) { name = "lightmap_far_0" };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                float dx = (x - 36) / 32f, dy = (y - 30) / 32f;
                // Stored at half the light, as baked lightmaps are: 0.5 is the full vertex colour.
                float v = Math.Clamp(0.6f - 0.35f * MathF.Sqrt(dx * dx + dy * dy), 0.22f, 0.55f);
                t.SetPixel(x, y, new Color(v, v * 0.95f, v * 0.85f, 1f));
            }
        t.Apply();
        return t;
    }

    /// <summary>The hero: a body and a nose that shows his heading under "Model", the walker's turning transform.</summary>
    private static (GameObject, EngineObject[]) Hero()
    {
        var root = Node3D(null, "Hero");
        var model = Node3D(root, "Model");
        var mat = new Material(Shader.Find("Unlit/Transparent")!) { name = "hero_mat" };
        var body = BoxMesh("hero_body", new Vector3(0.5f, 0.9f, 0.4f), new Vector3(0f, 0.45f, 0f), new Color(0.98f, 0.55f, 0.1f, 1f));
        var nose = BoxMesh("hero_nose", new Vector3(0.16f, 0.16f, 0.3f), new Vector3(0f, 0.65f, 0.3f), new Color(0.55f, 0.1f, 0.08f, 1f));
        Renderer(Node3D(model, "Body"), body, mat);
        Renderer(Node3D(model, "Nose"), nose, mat);
        return (root, new EngineObject[] { body, nose, mat });
    }

    private static GameObject MapCamera()
    {
        var root = Node3D(null, "MapCamera");
        root.transform.position = new Vector3(0f, 0f, -10f);
        var cam = root.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 4f;
        cam.depth = 0f;
        cam.farClipPlane = 200f;
        cam.cullingMask = ~(1 << UILayer);
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.05f, 0.07f, 0.1f, 1f);
        root.AddComponent<Map2DCamera>();
        return root;
    }

    private static GameObject Map3DCamera()
    {
        var root = Node3D(null, "Map3DCamera");
        root.transform.position = new Vector3(0f, 9f, -10f);
        root.transform.rotation = Quaternion.Euler(42f, 0f, 0f);
        var cam = root.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        cam.depth = 0f;
        cam.cullingMask = ~(1 << UILayer);
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.18f, 0.2f, 0.26f, 1f);
        return root;
    }

    private static (GameObject, EngineObject[]) Flag()
    {
        var root = Node3D(null, "DemoFlag");
        var mat = new Material(Shader.Find("Unlit/Transparent")!) { name = "flag_mat" };
        var pole = BoxMesh("flag_pole", new Vector3(0.06f, 1.2f, 0.06f), new Vector3(0f, 0.6f, 0f), new Color(0.3f, 0.25f, 0.2f, 1f));
        var cloth = BoxMesh("flag_cloth", new Vector3(0.5f, 0.32f, 0.02f), new Vector3(0.28f, 1.02f, 0f), new Color(0.9f, 0.2f, 0.25f, 1f));
        Renderer(Node3D(root, "Pole"), pole, mat);
        Renderer(Node3D(root, "Cloth"), cloth, mat);
        return (root, new EngineObject[] { pole, cloth, mat });
    }

    /// <summary>
    /// A standing stone whose red crystal the hue shader turns violet: its material is on the model hue shader
    /// and its <see cref="ModelHSV"/> shifts the red hues by 4 of 6.
    /// </summary>
    private static (GameObject, EngineObject[]) Stone()
    {
        var root = Node3D(null, "DemoStone");
        var plain = new Material(Shader.Find("Unlit/Transparent")!) { name = "stone_mat" };
        var hue = new Material(Shader.Find(ModelHSV.ModelHueShader)!) { name = "stone_hue_mat" };
        var foot = BoxMesh("stone_foot", new Vector3(0.9f, 0.3f, 0.1f), new Vector3(0f, 0.15f, 0f), new Color(0.45f, 0.42f, 0.4f, 1f));
        var crystal = BoxMesh("stone_crystal", new Vector3(0.5f, 0.9f, 0.1f), new Vector3(0f, 0.75f, 0f), new Color(0.92f, 0.18f, 0.2f, 1f));
        Renderer(Node3D(root, "Foot"), foot, plain);
        var gem = Node3D(root, "Crystal");
        Renderer(gem, crystal, hue);
        var tint = gem.AddComponent<ModelHSV>();
        tint._RHueShift = new Vector4(4f, 1f, 1f, 1f);
        return (root, new EngineObject[] { foot, crystal, plain, hue });
    }

    /// <summary>
    /// "UI/DemoMap.prefab": the map scenes' overlay: a back button, a cutscene button, a hint line and the
    /// cutscene's dialogue line (hidden until a cutscene shows it).
    /// </summary>
    public static GameObject Overlay()
    {
        var root = Node(null, "DemoMap");
        Panel(root, 20);
        Button(root, "BackBtn", "返回", 160, 60, Rgb(150, 70, 60), 4, -480f, 320f);
        Button(root, "PlotBtn", "剧情", 160, 60, Rgb(70, 90, 150), 4, 480f, 320f);
        Quad(root, "HintBg", 900, 44, Rgb(0, 0, 0, 0.55f), 2, 0f, -330f);
        Text(root, "Hint", "点击地图走路 · 方向键走一步 · 上下滑动看地图 · C 键或剧情按钮看剧情", 22, Color.white, 3, 0f, -330f);
        var dialogue = Node(root, "Dialogue", 0f, -230f);
        Quad(dialogue, "LineBg", 900, 96, Rgb(20, 16, 12, 0.8f), 5);
        Text(dialogue, "Speaker", "勇士", 22, Rgb(250, 200, 90), 6, -400f, 24f, UIWidget.Pivot.Left);
        Text(dialogue, "Line", "", 28, Color.white, 6, -400f, -14f, UIWidget.Pivot.Left);
        dialogue.SetActive(false);
        return root;
    }

    // A template with its meshes and materials, all in one bundle.
    private static Entries Single(string entry, (GameObject Root, EngineObject[] Extra) template)
    {
        var (root, extra) = template;
        var writer = new Entries().Add(entry, root);
        foreach (var e in extra) writer.Add(e.Name, e);
        return writer;
    }

    // Inert template trees: the builder's cameras and walkers must not wake up in its own scene.
    private static GameObject Node3D(GameObject? parent, string name, int layer = 0)
    {
        var go = GameObject.CreateTemplate(name, parent?.transform);
        go.layer = layer;
        return go;
    }

    private static MeshRenderer Renderer(GameObject go, Mesh mesh, Material material)
    {
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        return r;
    }

    private static Mesh QuadMesh(string name, Color color) => Mesh(name,
        new[] { new Vector3(-0.5f, -0.5f, 0f), new Vector3(0.5f, -0.5f, 0f), new Vector3(0.5f, 0.5f, 0f), new Vector3(-0.5f, 0.5f, 0f) },
        new[] { new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(0f, 1f) }, null, color, new[] { 0, 2, 1, 0, 3, 2 });

    // A horizontal rectangle whose second UV set spans the floor's lightmap.
    private static Mesh FlatMesh(string name, float x0, float x1, float z0, float z1, Color color)
    {
        var v = new[] { new Vector3(x0, 0f, z0), new Vector3(x1, 0f, z0), new Vector3(x1, 0f, z1), new Vector3(x0, 0f, z1) };
        return Mesh(name, v, v.Select(p => new Vector2(p.x, p.z)).ToArray(), v.Select(Lightmap).ToArray(), color, new[] { 0, 2, 1, 0, 3, 2 });
    }

    private static Mesh RampMesh(string name)
    {
        var v = new[] { new Vector3(1f, 0.01f, -2f), new Vector3(5f, 1.51f, -2f), new Vector3(5f, 1.51f, 2f), new Vector3(1f, 0.01f, 2f) };
        return Mesh(name, v, v.Select(p => new Vector2(p.x, p.z)).ToArray(), v.Select(Lightmap).ToArray(), new Color(0.62f, 0.66f, 0.74f, 1f), new[] { 0, 2, 1, 0, 3, 2 });
    }

    private static Vector2 Lightmap(Vector3 p) => new((p.x + 6f) / 12f, (p.z + 6f) / 12f);

    private static Mesh BoxMesh(string name, Vector3 size, Vector3 center, Color color)
    {
        var h = size * 0.5f;
        var corners = new Vector3[8];
        for (int i = 0; i < 8; i++)
            corners[i] = center + new Vector3((i & 1) != 0 ? h.x : -h.x, (i & 2) != 0 ? h.y : -h.y, (i & 4) != 0 ? h.z : -h.z);
        int[][] faces = { new[] { 0, 1, 3, 2 }, new[] { 4, 6, 7, 5 }, new[] { 0, 4, 5, 1 }, new[] { 2, 3, 7, 6 }, new[] { 0, 2, 6, 4 }, new[] { 1, 5, 7, 3 } };
        var vertices = new List<Vector3>();
        var colors = new List<Color>();
        var triangles = new List<int>();
        for (int f = 0; f < faces.Length; f++)
        {
            int b = vertices.Count;
            // Faces facing sideways and down are darker, so the box reads as a solid.
            float shade = f switch { 3 => 1f, 0 or 1 => 0.8f, 2 => 0.55f, _ => 0.7f };
            foreach (var i in faces[f])
            {
                vertices.Add(corners[i]);
                colors.Add(new Color(color.r * shade, color.g * shade, color.b * shade, 1f));
            }
            triangles.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        var uv = vertices.Select(_ => Vector2.zero).ToArray();
        var mesh = new Mesh { Name = name, vertices = vertices.ToArray(), uv = uv, colors = colors.ToArray(), triangles = triangles.ToArray() };
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Mesh Mesh(string name, Vector3[] v, Vector2[] uv, Vector2[]? uv2, Color color, int[] triangles)
    {
        var mesh = new Mesh { Name = name, vertices = v, uv = uv, uv2 = uv2 ?? Array.Empty<Vector2>(), colors = v.Select(_ => color).ToArray(), triangles = triangles };
        mesh.RecalculateBounds();
        return mesh;
    }
}
