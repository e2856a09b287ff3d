/*
 * Checks that resources load by extensionless path from the `Resources` subfolder of the packaged
 * data folder. Each test opens an `EngineRun`, which collects logged errors, and then a
 * `GameData`, which points the global `Application` paths at a temp folder; files must be written
 * there before they are loaded. Disposal runs in reverse, so the old paths return before the run
 * ends.
 */
using Morva.Engine;
using Morva.Render;
using Morva.Tests.Engine;
using Morva.Tests.Engine.Store;
using EngineResources = Morva.Engine.Resources;

namespace Morva.Tests.Resources;

/// <summary>
/// `Application` and the resource cache are shared by the whole process, and xUnit does not run
/// tests of one collection in parallel with each other.
/// </summary>
[Collection(EngineCollection.Name)]
public class PackagedResourcesTests
{
    /// <summary>Points the packaged data folder at a temp folder for the test's length.</summary>
    private sealed class GameData : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so both old paths are read before
        /// `Configure` replaces them.
        /// </summary>
        private readonly string _oldGameData = Application.streamingAssetsPath;
        private readonly string _oldData = Application.persistentDataPath;
        private readonly TempFolder _dir = new();

        public GameData()
        {
            Application.Configure(EngineOptions.Parse(new[] { "--game-data", _dir.Path, "--data-dir", _oldData }));
        }

        public void Write(string path, byte[] bytes)
        {
            var full = Path.Combine(_dir.Path, "Resources", path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }

        public void Dispose()
        {
            // Restored before the temp folder is deleted, so `Application` does not point at a
            // folder that is gone.
            Application.Configure(EngineOptions.Parse(new[] { "--game-data", _oldGameData, "--data-dir", _oldData }));
            _dir.Dispose();
        }
    }

    [Fact]
    public void Resources_load_by_path_without_extension_with_the_kind_told_by_the_file()
    {
        using var run = new EngineRun();
        using var data = new GameData();
        var logo = new Texture2D(1, 2);
        logo.SetPixels32(new[] { new Color32(1, 2, 3, 255), new Color32(4, 5, 6, 255) });
        data.Write("Textures/logo.png", logo.EncodeToPNG());
        // Shares the path `Textures/logo` with the PNG, so only the requested type can pick
        // between them.
        data.Write("Textures/logo.txt", "a note beside the logo"u8.ToArray());
        data.Write("Setting/GameSettingDataV2.json", """{"AppName":"莫尔瓦"}"""u8.ToArray());
        var view = GameObject.CreateTemplate("BuiltInDialogueView");
        // The template stores this name as its reference. Loading must yield the two-pixel texture
        // from disk, not this 1x1 one.
        view.AddComponent<Skin>().face = new Texture2D(1, 1) { Name = "Textures/logo" };
        data.Write("Built-inAssets/BuiltInDialogueView.prefab", TemplateFormat.WriteUtf8(view));

        var settings = EngineResources.Load("Setting/GameSettingDataV2") as TextAsset;
        Assert.Equal("""{"AppName":"莫尔瓦"}""", settings!.text);
        Assert.Equal("GameSettingDataV2", settings.name);
        Assert.Same(settings, EngineResources.Load<TextAsset>("Setting/GameSettingDataV2"));

        var texture = EngineResources.Load<Texture2D>("Textures/logo")!;
        Assert.Equal(new[] { new Color32(1, 2, 3, 255), new Color32(4, 5, 6, 255) }, texture.GetPixels32());
        Assert.Equal("a note beside the logo", EngineResources.Load<TextAsset>("Textures/logo")!.text);

        var template = EngineResources.Load<GameObject>("Built-inAssets/BuiltInDialogueView")!;
        Assert.True(template.IsTemplate);
        Assert.Same(texture, template.GetComponent<Skin>()!.face);
        // Asking a prefab path for a component type returns the component on the template itself.
        Assert.Same(template.GetComponent<Skin>(), EngineResources.Load("Built-inAssets/BuiltInDialogueView", typeof(Skin)));
        Assert.Same(texture, EngineObject.Instantiate(template).GetComponent<Skin>()!.face);

        Assert.Null(EngineResources.Load("Setting/Missing"));
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// The first case resolves back to a file that does exist, so its null comes from the refusal
    /// and not from a missing file.
    /// </summary>
    [Theory]
    [InlineData("../Resources/Setting/GameSettingDataV2")]
    [InlineData("Setting/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("Setting\\GameSettingDataV2")]
    [InlineData("C:/Windows/win")]
    public void A_path_that_would_leave_the_folder_is_refused_with_a_logged_error(string path)
    {
        using var run = new EngineRun();
        using var data = new GameData();
        data.Write("Setting/GameSettingDataV2.json", "{}"u8.ToArray());
        Assert.Null(EngineResources.Load(path));
        Assert.Contains(run.Errors, e => e.Contains(path));
    }

    private static class Holder
    {
        /// <summary>
        /// A static field counts as a use for the sweep, so `b` survives while `a`, held only by a
        /// local, is destroyed.
        /// </summary>
        public static TextAsset? Held;
    }

    [Fact]
    public void Unloading_one_asset_refuses_scene_objects_and_the_sweep_reloads_unused_resources()
    {
        using var run = new EngineRun();
        using var data = new GameData();
        data.Write("Setting/a.txt", "a"u8.ToArray());
        data.Write("Setting/b.txt", "b"u8.ToArray());
        var text = EngineResources.Load<TextAsset>("Setting/a")!;
        Holder.Held = EngineResources.Load<TextAsset>("Setting/b");
        // Unloading a text asset leaves it alive and logs nothing, so the single error below
        // belongs to the scene object.
        EngineResources.UnloadAsset(text);
        Assert.True(text.IsAlive);
        EngineResources.UnloadAsset(new GameObject("scene"));
        Assert.Single(run.Errors);

        Assert.True(EngineResources.UnloadUnusedAssets().isDone);
        Assert.False(text.IsAlive);
        Assert.True(Holder.Held!.IsAlive);
        Holder.Held = null;
        Assert.Equal("a", EngineResources.Load<TextAsset>("Setting/a")!.text);
    }
}
