/*
 * Command line entry that generates the UI resources or hands one dialog to Shots for a picture.
 * Write works in a fixed order: start the engine without a window, draw and save the art, register
 * it with B, build and save the SDK atlas, register that with Sdk, then build and save each
 * template. The registrations must come before the builders, which look up art by name.
 */
using Morva.Engine;
using Morva.Render;

namespace Morva.UiTemplates;

/// <summary>
/// Writes the host's dialog and account-SDK templates and their art into content/Resources:
/// <c>write CONTENT_DIR</c>. <c>shot NAME FILE.png</c> opens one dialog in the window and saves a picture.
/// </summary>
internal static class Program
{
    /// <summary>
    /// Arguments beyond the expected ones are ignored. An unknown command or a missing argument
    /// prints the usage text and returns 2.
    /// </summary>
    private static int Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == "write") return Write(args[1]);
        if (args.Length >= 3 && args[0] == "shot") return Shots.Take(args[1], args[2]);
        Console.Error.WriteLine("usage: write CONTENT_DIR | shot NAME FILE.png");
        return 2;
    }

    private static int Write(string content)
    {
        FrameLoop.Start(new HeadlessWindowBackend(), new ManualClock());
        var resources = Path.Combine(content, "Resources");
        var art = new Dictionary<string, Texture2D>();
        foreach (var (name, draw) in Art.All)
        {
            var tex = draw();
            tex.name = Art.Path(name);
            art[name] = tex;
            var file = Path.Combine(resources, Art.Path(name) + ".png");
            // Creates missing parent folders and does nothing when they exist. The write after it
            // replaces any earlier file.
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, tex.EncodeToPNG());
        }
        B.UseArt(art);
        var (atlasTexture, atlasMaterial, atlas) = SdkArt.Build();
        var atlasFile = Path.Combine(resources, SdkArt.Atlas);
        Directory.CreateDirectory(Path.GetDirectoryName(atlasFile)!);
        File.WriteAllBytes(atlasFile + ".png", atlasTexture.EncodeToPNG());
        // The material is written as hand-built JSON. Its texture entry is the atlas's resource
        // path without extension, matching the PNG saved just above.
        File.WriteAllText(atlasFile + ".mat", "{\n  \"shader\": \"" + atlasMaterial.shader.Name + "\",\n  \"textures\": { \"_MainTex\": \"" + SdkArt.Atlas + "\" }\n}\n");
        File.WriteAllText(atlasFile + ".prefab", TemplateFormat.Write(atlas) + "\n");
        Sdk.UseAtlas(atlas.GetComponent<Morva.Widgets.UIAtlas>()!);
        // An exception in one builder ends the run, leaving the files already written in place.
        foreach (var (path, build) in Dialogs.All.Concat(Sdk.All))
        {
            var root = build();
            var file = Path.Combine(resources, path + ".prefab");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, TemplateFormat.Write(root) + "\n");
            Console.WriteLine(path);
        }
        return 0;
    }
}
