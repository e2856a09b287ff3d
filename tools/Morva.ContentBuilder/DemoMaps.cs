using Morva.Engine;
using Morva.Host.World;
using Morva.Libraries.PathFinding;
using Morva.Render;
using Morva.Widgets;
using static Morva.ContentBuilder.TemplateKit;

namespace Morva.ContentBuilder;

/// <summary>
/// The demo's maps, written with the host's own writers: the 2D map 1001 (10 × 8 tiles, 80 × 64 cells of
/// 0.32: a wall, a strip of sky, trees on transparent cells, a transfer area and a flag on the top layer),
/// the 3D map 2001 (a floor, a ramp and a pillar with a lightmap set, a height field and a grid), the map
/// cameras, the hero and the map scenes' overlay. Each entry is one bundle: its asset path, then the
/// bundle's entries. Main thread of the builder's engine.
/// </summary>
internal static class DemoMaps
{
    public const int Map2DId = 1001;
    public const int Map3DId = 2001;
    public const int Lightmap3DId = 1;
    public const int MapLayer = 8;
    public const int Map3DLayer = 9;
    public const int Columns = 10, Rows = 8, CellsX = 80, CellsY = 64;
    public const float CellSize = 0.32f;

    // The reference texture's colours: red ground, green-only sky, blue marks transparent cells, black walls.
    private static readonly ChannelSlot[] Slots =
    {
        new(ChannelUse.None, 0f), new(ChannelUse.Tag, 1f), new(ChannelUse.Transparent, 1f), new(ChannelUse.None, 0f), new(ChannelUse.WalkablePenalty, 0f),
    };

    /// <summary>One bundle's entries: templates and assets written by their codecs, or payloads in their kind's form.</summary>
    public sealed class Entries
    {
        public readonly List<(string Name, EngineObject? Asset, string? Kind, byte[]? Payload)> Items = new();

        public Entries Add(string name, EngineObject asset) { Items.Add((name, asset, null, null)); return this; }

        public Entries Add(string name, string kind, byte[] payload) { Items.Add((name, null, kind, payload)); return this; }
    }

    public enum Cell { Ground, Wall, Sky, Tree, Transfer }

    /// <summary>The demo map's cell kinds: a wall from the top down to y 3.2 between x 9.6 and 10.24, sky along y 14.1-14.7 on the right, trees past the wall's foot.</summary>
    public static Cell CellAt(int x, int y)
    {
        if (x is >= 30 and <= 31 && y >= 10) return Cell.Wall;
        if (y is >= 44 and <= 45 && x >= 40) return Cell.Sky;
        if (x is >= 32 and <= 40 && y is >= 2 and <= 9) return Cell.Tree;
        if (x is >= 72 and <= 77 && y is >= 27 and <= 35) return Cell.Transfer;
        return Cell.Ground;
    }

    public static IEnumerable<(string Path, Entries Bundle)> Bundles()
    {
        foreach (var b in Map2D()) yield return b;
        foreach (var b in Map3D()) yield return b;
        yield return ("Model/Hero.prefab", Single("hero", Hero()));
        yield return ("Scene/MapCamera.prefab", Single("mapcamera", (MapCamera(), Array.Empty<EngineObject>())));
        yield return ("Scene/Map3DCamera.prefab", Single("map3dcamera", (Map3DCamera(), Array.Empty<EngineObject>())));
        yield return ("Effect/DemoFlag.prefab", Single("demoflag", Flag()));
    }

    private static IEnumerable<(string, Entries)> Map2D()
    {
        var config = new GridMapConfig { id = Map2DId.ToString(System.Globalization.CultureInfo.InvariantCulture), xTile = Columns, yTile = Rows };
        config.transferList.Add(new GridMapTransferData { idx = 2, pos = new Vector2(24f, 10f), size = new Vector2(2f, 3f) });
        config.tfEffectList.Add(new GridMapEffectData { name = "Effect/DemoFlag.prefab", pos = new Vector2(3f, 17f), rotation = Vector3.zero, scale = Vector3.one });
        yield return ($"Map2d/ConfigData/se_config_{Map2DId}.bytes", TextBundle($"se_config_{Map2DId}", config.ToJson()));
        yield return ($"Map2d/ConfigData/nav_{Map2DId}.bytes", TextBundle($"nav_{Map2DId}", GraphArchive.Write(Grid2D())));
        for (int x = 0; x < Columns; x++)
            for (int y = 0; y < Rows; y++)
            {
                string name = $"tile_{Map2DId}_{x}_{y}";
                yield return ($"Map2d/{Map2DId}/tilemap_{Map2DId}/{name}.png", new Entries().Add(name, AssetCodecs.Texture, Tile(x, y).EncodeToPNG()));
            }
        var grid = Node3D(null, "mapgrid");
        var quad = QuadMesh("mapgrid_quad", Color.white);
        var renderer = Renderer(grid, quad, new Material(Shader.Find("Unlit/Texture")!) { name = "mapgrid_mat" });
        yield return ("Map2d/grid/mapgrid.prefab", new Entries().Add("mapgrid", grid).Add(quad.Name, quad).Add(renderer.sharedMaterial!.name, renderer.sharedMaterial!));
    }

    /// <summary>The navigation grid baked from the reference texture, as the map tools bake it.</summary>
    public static GridGraph Grid2D()
    {
        var reference = new Texture2D(CellsX, CellsY);
        for (int y = 0; y < CellsY; y++)
            for (int x = 0; x < CellsX; x++)
                reference.SetPixel(x, y, CellAt(x, y) switch
                {
                    Cell.Wall => new Color(0f, 0f, 0f, 1f),
                    Cell.Sky => new Color(0f, 1f, 0f, 1f),
                    Cell.Tree => new Color(1f, 0f, 1f, 1f),
                    _ => new Color(1f, 0f, 0f, 1f),
                });
        var graph = GridGraph.CreateXY(CellsX, CellsY, CellSize);
        graph.ScanFromTexture(reference, Slots);
        return graph;
    }

    // A tile's picture: 32 pixels a cell, row 0 at the bottom; tile (0, 0) carries a red landmark at its bottom left.
    private static Texture2D Tile(int tx, int ty)
    {
        var t = new Texture2D(256, 256);
        var pixels = new Color32[256 * 256];
        for (int py = 0; py < 256; py++)
            for (int px = 0; px < 256; px++)
            {
                int wx = tx * 256 + px, wy = ty * 256 + py;
                var kind = CellAt(wx / 32, wy / 32);
                Color32 c = kind switch
                {
                    Cell.Wall => new Color32(96, 80, 70, 255),
                    Cell.Sky => new Color32(120, 180, 230, 255),
                    Cell.Tree => ((wx / 8 + wy / 8) % 3 == 0) ? new Color32(20, 70, 30, 255) : new Color32(34, 96, 44, 255),
                    Cell.Transfer => new Color32(150, 90, 190, 255),
                    _ => new Color32(112, 160, 84, 255),
                };
                // A faint line along each tile's edge shows the tiling.
                if (px == 0 || py == 0) c = new Color32((byte)(c.r * 0.85f), (byte)(c.g * 0.85f), (byte)(c.b * 0.85f), 255);
                if (tx == 0 && ty == 0 && px is >= 16 and < 80 && py is >= 16 and < 80) c = new Color32(220, 40, 40, 255);
                pixels[py * 256 + px] = c;
            }
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    private static IEnumerable<(string, Entries)> Map3D()
    {
        string dir = $"Map3d/{Map3DId}/";
        yield return (dir + $"map3d_config_{Map3DId}.bytes", TextBundle($"map3d_config_{Map3DId}", new Map3DConfig { mapid = Map3DId }.ToJson()));
        yield return (dir + $"map3d_height_{Map3DId}.bytes",
            TextBundle($"map3d_height_{Map3DId}", Map3DHeightData.Sample(new Vector3(-6f, 0f, -6f), new Vector3(6f, 0f, 6f), 0.35f, Height).ToJson()));
        yield return (dir + $"map3d_nav_{Map3DId}.bytes", TextBundle($"map3d_nav_{Map3DId}", GraphArchive.Write(Grid3D())));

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
        bundle.Add($"map3d_{Map3DId}", model).Add(floorMesh.Name, floorMesh).Add(rampMesh.Name, rampMesh).Add(pillarMesh.Name, pillarMesh).Add(lit.name, lit);
        yield return (dir + $"map3d_{Map3DId}.prefab", bundle);

        var lightmapRoot = Node3D(null, $"lightmap_{Map3DId}_{Lightmap3DId}");
        var data = lightmapRoot.AddComponent<Map3DLightmapData>();
        var far = LightmapTexture();
        data.farTextureList.Add(far);
        // One entry per mesh renderer of the model, in the order the map applies them.
        foreach (var _ in model.GetComponentsInChildren<MeshRenderer>(true))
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

    /// <summary>The ground height: the ramp rises 1.5 along x from 1 to 5 between z −2 and 2, flat elsewhere.</summary>
    public static float Height(float x, float z) => z is >= -2f and <= 2f && x >= 1f ? Math.Min((x - 1f) * 0.375f, 1.5f) * (x <= 5f ? 1f : 0f) : 0f;

    /// <summary>The 3D grid: 34 × 34 cells of 0.35 around the origin in the x-z plane; the pillar's cells are walls.</summary>
    public static GridGraph Grid3D()
    {
        var graph = GridGraph.CreateXZ(34, 34, 0.35f, Vector3.zero);
        for (int z = 0; z < graph.depth; z++)
            for (int x = 0; x < graph.width; x++)
            {
                var c = graph.CellCenter(x, z, 0f);
                var n = graph.nodes[x + z * graph.width];
                n.Walkable = !(c.x is >= -3.1f and <= -1.9f && c.z is >= -1.1f and <= 3.1f);
                n.position = Int3.FromWorld(graph.CellCenter(x, z, Height(c.x, c.z)));
            }
        graph.RecalculateLinksAndAreas();
        return graph;
    }

    // A soft pool of light around the middle of the floor.
    private static Texture2D LightmapTexture()
    {
        var t = new Texture2D(64, 64) { name = "lightmap_far_0" };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                float dx = (x - 36) / 32f, dy = (y - 30) / 32f;
                float v = Math.Clamp(1.15f - 0.7f * MathF.Sqrt(dx * dx + dy * dy), 0.35f, 1f);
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
        root.AddComponent<UICamera>().eventReceiverMask = 1 << MapLayer;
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
        root.AddComponent<UICamera>().eventReceiverMask = 1 << Map3DLayer;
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

    /// <summary>"UI/DemoMap.prefab": the map scenes' overlay, a back button and a hint line.</summary>
    public static GameObject Overlay()
    {
        var root = Node(null, "DemoMap");
        Panel(root, 20);
        Button(root, "BackBtn", "返回", 160, 60, Rgb(150, 70, 60), 4, -480f, 320f);
        Quad(root, "HintBg", 560, 44, Rgb(0, 0, 0, 0.55f), 2, 0f, -330f);
        Text(root, "Hint", "点击地图，勇士会绕过墙走过去", 24, Color.white, 3, 0f, -330f);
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

    private static Entries TextBundle(string entry, byte[] bytes) => new Entries().Add(entry, AssetCodecs.Text, bytes);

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
