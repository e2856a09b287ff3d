/*
 * Pins down how an asset path is turned into a resource group, a bundle name and an asset name,
 * and how a file ending selects the asset type. The loader's requests rest on these rules, so
 * changing one changes which bundle a path opens.
 */
using Morva.Engine;
using Morva.Host.Assets;
using Morva.Render;

namespace Morva.Tests.Assets;

public class AssetNamingTests
{
    /// <summary>
    /// The bundle is normally the group plus the file name without its last ending. A name ending
    /// in _mask loses its last two parts and gains _mat, so hero_01_mask gives hero_mat. A .anim
    /// file in an Anim folder adds the folder above it and _ani, so npc_12/Anim/run.anim gives
    /// runnpc_12_ani.
    /// </summary>
    [Theory]
    [InlineData("UI/GameRoot.prefab", ResGroup.UI, "ui/gameroot", "GameRoot.prefab")]
    [InlineData("ui/gameroot.prefab", ResGroup.UI, "ui/gameroot", "gameroot.prefab")]
    [InlineData("Model/npc/Anim/run.prefab", ResGroup.Model, "model/run", "npc/Anim/run.prefab")]
    [InlineData("Material/hero_01_mask.mat", ResGroup.Material, "material/hero_mat", "hero_01_mask.mat")]
    [InlineData("Model/npc_12/Anim/run.anim", ResGroup.Model, "model/runnpc_12_ani", "npc_12/Anim/run.anim")]
    [InlineData("Model/Anim/run.anim", ResGroup.Model, "model/runModel_ani", "Anim/run.anim")]
    [InlineData("Effect/Anim_Base/skill.anim", ResGroup.Effect, "effect/skill", "Anim_Base/skill.anim")]
    [InlineData("TILEMAP/a.b.bytes", ResGroup.TileMap, "tilemap/a.b", "a.b.bytes")]
    public void Valid_paths_parse_and_are_remembered(string path, ResGroup group, string bundle, string asset)
    {
        var info = AssetNameInfo.ParseAssetPath(path);
        Assert.Equal((group, bundle, asset), (info.resGroup, info.bundleName, info.assetName));
        Assert.True(AssetNameInfo.IsCached(path));
        // The second parse must return the very same object, not an equal one.
        Assert.Same(info, AssetNameInfo.ParseAssetPath(path));
    }

    /// <summary>
    /// The number and the comma list are included because .NET's enum parsing accepts such text,
    /// while a path must start with a single group name.
    /// </summary>
    [Theory]
    [InlineData("GameRoot.prefab")]
    [InlineData("/x.prefab")]
    [InlineData("Foo/x.prefab")]
    [InlineData("10/x.prefab")]
    [InlineData("UI,Atlas/x.prefab")]
    [InlineData("Model/run.anim")]
    [InlineData("")]
    public void Invalid_paths_give_empty_names_and_are_not_remembered(string path)
    {
        var info = AssetNameInfo.ParseAssetPath(path);
        Assert.Equal((ResGroup.None, "", ""), (info.resGroup, info.bundleName, info.assetName));
        Assert.False(AssetNameInfo.IsCached(path));
    }

    /// <summary>
    /// Case is ignored in the ending, and .mat gets the general EngineObject type.
    /// </summary>
    [Theory]
    [InlineData("a.PREFAB", typeof(GameObject))]
    [InlineData("a.png", typeof(Texture))]
    [InlineData("a.Tga", typeof(Texture))]
    [InlineData("a.wav", typeof(Morva.Audio.AudioClip))]
    [InlineData("a.json", typeof(TextAsset))]
    [InlineData("a.mat", typeof(EngineObject))]
    public void Asset_types_follow_the_ending(string name, Type type) => Assert.Equal(type, AssetType.GetAssetType(name));

    [Fact]
    public void ReplacePrefabName_removes_the_group_suffix_everywhere()
    {
        // Removing both occurrences of _Effect leaves fire and ball, joined as fireball.
        Assert.Equal("fireball", PathHelper.ReplacePrefabName("fire_Effectball_Effect", ResGroup.Effect));
        Assert.Equal("npc", PathHelper.ReplacePrefabName("npc_Model", ResGroup.Model));
        Assert.Equal("npc_Model", PathHelper.ReplacePrefabName("npc_Model", ResGroup.UI));
    }
}
