/*
 * Gives Lua scripts a static ResourceManager table whose entries forward to the C#
 * ResourceManager. Register runs RegisterResourceManager, and each entry is a callback over the
 * Lua stack: it reads its arguments by position from 1, makes the call, pushes a result if there
 * is one and returns how many values it pushed. Text, Number and Int turn an argument of the wrong
 * type into a LuaArgumentException naming the member, before ResourceManager is reached.
 */
using Morva.Engine;
using Morva.Lua;

namespace Morva.Host.Assets;

public static partial class AssetLuaBindings
{
    private static void RegisterResourceManager(LuaState lua) =>
        lua.RegisterStaticClass("ResourceManager")
            .Function("GetPersistentDataPath", static s =>
            {
                s.PushText(ResourceManager.GetPersistentDataPath());
                return 1;
            })
            .Function("IsExist", static s =>
            {
                s.ExpectCount(1, "ResourceManager.IsExist");
                s.PushBoolean(ResourceManager.IsExist(Text(s, 1, "IsExist")));
                return 1;
            })
            .Function("Load", static s =>
            {
                s.ExpectCount(1, "ResourceManager.Load");
                s.PushObject(ResourceManager.Load(Text(s, 1, "Load")));
                return 1;
            })
            .Function("LoadAsync", static s =>
            {
                s.ExpectCount(3, "ResourceManager.LoadAsync");
                // Arguments are converted left to right before the call, so a bad one throws with
                // no load requested. The third is narrowed from double to float.
                ResourceManager.LoadAsync(Int(s, 1, "LoadAsync"), Text(s, 2, "LoadAsync"), (float)Number(s, 3, "LoadAsync"));
                return 0;
            })
            .Function("LoadStreamingAssetsTexture", static s =>
            {
                s.ExpectCount(2, "ResourceManager.LoadStreamingAssetsTexture");
                ResourceManager.LoadStreamingAssetsTexture(Int(s, 1, "LoadStreamingAssetsTexture"), Text(s, 2, "LoadStreamingAssetsTexture"));
                return 0;
            })
            .Function("CleanLoadQueue", static s => Done(ResourceManager.CleanLoadQueue))
            .Function("UnloadAtlas", static s =>
            {
                ResourceManager.UnloadAtlas(s.ToBoolean(1));
                return 0;
            })
            .Function("UnloadUnusedAssetBundle", static s => Done(ResourceManager.UnloadUnusedAssetBundle))
            .Function("UnloadUnusedAssets", static s => Done(() => ResourceManager.UnloadUnusedAssets()))
            .Function("UnloadAsset", static s =>
            {
                // A null and an object of another type both fail the cast, so either ends in the
                // argument error instead of reaching UnloadAsset.
                var asset = s.ToObject(1) as EngineObject ?? throw new LuaArgumentException("ResourceManager.UnloadAsset: engine object expected");
                ResourceManager.UnloadAsset(asset);
                return 0;
            })
            .Function("AddAssetBundleRef", static s =>
            {
                ResourceManager.AddAssetBundleRef(Text(s, 1, "AddAssetBundleRef"));
                return 0;
            })
            .Function("DelAssetBundleRef", static s =>
            {
                ResourceManager.DelAssetBundleRef(Text(s, 1, "DelAssetBundleRef"));
                return 0;
            })
            .Function("UnloadAssetBundle", static s =>
            {
                ResourceManager.UnloadAssetBundle(Text(s, 1, "UnloadAssetBundle"), s.ToBoolean(2));
                return 0;
            });

    private static string Text(LuaStack s, int i, string member) =>
        s.ToText(i) ?? throw new LuaArgumentException($"ResourceManager.{member}: string expected at argument {i}");

    /// <summary>
    /// IsNumber is asked first because a double has no null to signal a mismatch, unlike the result
    /// of ToText.
    /// </summary>
    private static double Number(LuaStack s, int i, string member) =>
        s.IsNumber(i) ? s.ToNumber(i) : throw new LuaArgumentException($"ResourceManager.{member}: number expected at argument {i}");

    /// <summary>
    /// The cast drops the fraction toward zero without an error: 2.9 becomes 2 and -2.9 becomes -2.
    /// </summary>
    private static int Int(LuaStack s, int i, string member) => (int)Number(s, i, member);

    /// <summary>
    /// Adapts a call without arguments to the callback shape; the 0 tells Lua that no results were
    /// pushed.
    /// </summary>
    private static int Done(Action action)
    {
        action();
        return 0;
    }
}
