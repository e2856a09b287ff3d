/*
 * Draws the same 10,000 quads in two ways, in one window and one process, and prints the frame
 * time of each with their ratio. Run builds the engine scene and keeps each quad's position in an
 * array, which the Raylib callback later reads, so both sides place their quads alike. One
 * delegate steps the engine's frame loop and the other issues the Raylib calls directly. After a
 * shared warm-up the two take turns being timed through Measure, and the lowest figure of each is
 * reported. The window has to be open before either side creates a texture.
 */
using System.Diagnostics;
using System.Globalization;
using Morva.Engine;
using Morva.Render;
using Raylib_cs;
using Color = Morva.Engine.Color;
using Material = Morva.Render.Material;
using Mesh = Morva.Render.Mesh;
using Shader = Morva.Render.Shader;
using Texture2D = Morva.Render.Texture2D;

namespace Morva.Bench;

/// <summary>
/// One frame of 10,000 small textured quads in a real window: through the engine (a camera, mesh
/// renderers with one shared material) against the same quads drawn with Raylib's own texture calls.
/// Both sides clear, draw and present without frame pacing. Needs a display (Xvfb will do). Prints one line.
/// </summary>
public sealed class RenderBench : IBench
{
    private const int Quads = 10_000;
    private const int Width = 960, Height = 600;

    public string Name => "render";

    public void Run(string[] args)
    {
        Application.targetFrameRate = 0;
        using var window = new RaylibWindowBackend(Width, Height, "render bench", 0);
        var loop = FrameLoop.Start(window, new ManualClock());

        var texture = new Texture2D(8, 8);
        // The lowest bit of x ^ y flips between neighbouring texels, giving a one-texel
        // checkerboard: (0,0) and (1,1) are white, (1,0) is blue.
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                texture.SetPixel(x, y, ((x ^ y) & 1) == 0 ? Color.white : new Color(0.2f, 0.6f, 1f, 1f));
        texture.Apply();
        var material = new Material(Shader.Find("Unlit/Transparent Colored")!) { mainTexture = texture };
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.orthographic = true;
        // Half the view height, with the camera centred at (480, 300), makes one world unit one
        // pixel and puts world (0, 0) at the bottom left corner.
        camera.orthographicSize = Height / 2f;
        camera.transform.position = new Vector3(Width / 2f, Height / 2f, -10);
        var places = new (float X, float Y)[Quads];
        // The fixed seed repeats the same layout, and so the same overlap between quads, on each
        // run.
        var random = new Random(7);
        var mesh = new Mesh();
        mesh.vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 8, 0), new Vector3(8, 8, 0), new Vector3(8, 0, 0) };
        mesh.uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        mesh.colors32 = new[] { new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 255) };
        mesh.triangles = new[] { 0, 1, 2, 2, 3, 0 };
        for (int i = 0; i < Quads; i++)
        {
            // The upper bound is exclusive, so x is at most 951 and the 8-pixel quad ends at 959,
            // inside the window.
            places[i] = (random.Next(Width - 8), random.Next(Height - 8));
            var go = new GameObject("quad" + i);
            go.transform.position = new Vector3(places[i].X, places[i].Y, 0);
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>().sharedMaterial = material;
        }

        // 51, 153 and 255 are 0.2, 0.6 and 1 times 255, matching the blue of the engine's texture.
        var image = Raylib.GenImageChecked(8, 8, 1, 1, Raylib_cs.Color.White, new Raylib_cs.Color(51, 153, 255, 255));
        var raylibTexture = Raylib.LoadTextureFromImage(image);
        // Our textures sample bilinearly by default; the same filter on both sides.
        Raylib.SetTextureFilter(raylibTexture, TextureFilter.Bilinear);
        Raylib.UnloadImage(image);
        var source = new Rectangle(0, 0, 8, 8);
        Action ours = () => loop.Step(1.0 / 60);
        Action direct = () =>
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(48, 77, 120, 255));
            for (int i = 0; i < Quads; i++)
            {
                // Raylib's y runs down from the top; the same spot seen through the camera.
                var (x, y) = places[i];
                // The extra 8 turns the quad's bottom edge into the top edge Raylib expects: y = 0
                // gives 592, so the quad covers 592 to 600.
                Raylib.DrawTexturePro(raylibTexture, source, new Rectangle(x, Height - y - 8, 8, 8), System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
            }
            Raylib.EndDrawing();
        };

        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < TimeSpan.FromSeconds(2)) { ours(); direct(); }
        double oursMs = double.MaxValue, directMs = double.MaxValue;
        for (int round = 0; round < 10; round++)
        {
            // Alternating the sides within a round exposes both to similar machine load, and the
            // minimum drops rounds that were disturbed.
            oursMs = Math.Min(oursMs, Measure(ours));
            directMs = Math.Min(directMs, Measure(direct));
        }
        Raylib.UnloadTexture(raylibTexture);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"render_quads quads={Quads} ours_ms={oursMs:F3} raylib_ms={directMs:F3} ratio={oursMs / directMs:F2}"));
    }

    private static double Measure(Action frame)
    {
        const int Frames = 20;
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < Frames; i++) frame();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds / Frames;
    }
}
