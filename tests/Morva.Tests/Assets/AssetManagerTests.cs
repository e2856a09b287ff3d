/*
 * Exercises the asset loader through a LoaderFixture, which registers bundles, usually writes them
 * to disk, and runs engine frames on demand. A test adds its bundles, issues synchronous or queued
 * loads, then runs frames until the expected number of answers has arrived. Queued answers are
 * collected in a list in the order they come, so their order and frame can be checked as well as
 * their content. Other checks look at the loader's own bundle table, at the bundles the engine
 * reports as loaded, and at the logged errors.
 */
using Morva.Engine;
using Morva.Host.Assets;
using Morva.Tests.Engine;

namespace Morva.Tests.Assets;

/// <summary>
/// The tests rely on static engine state, such as the frame counter and the list of loaded bundles.
/// xUnit does not run the tests of one collection in parallel, so they cannot disturb each other's
/// state.
/// </summary>
[Collection(EngineCollection.Name)]
public class AssetManagerTests
{
    /// <summary>
    /// Asset is filled by the success callback and Error by the failure callback. Frame is the
    /// frame in which the answer came, which lets a test show that two answers arrived together.
    /// </summary>
    private sealed record Result(string Path, EngineObject? Asset, LoadErrorCode? Error, int Frame);

    /// <summary>
    /// Appends one result per answer, so the list is in order of completion rather than of asking,
    /// and its count tells how many requests were answered. The returned handler lets a test
    /// dispose of the request.
    /// </summary>
    private static AssetHandler Ask(LoaderFixture f, List<Result> results, string path, float priority = AssetLoadPriority.Default, Type? type = null) =>
        f.Loader.LoadAssetAsync(path,
            a => results.Add(new Result(path, a, null, Time.frameCount)),
            e => results.Add(new Result(path, null, e, Time.frameCount)),
            type, priority);

    [Fact]
    public void A_template_loads_at_once_and_queued_with_its_dependencies_from_both_bundle_folders()
    {
        using var f = new LoaderFixture();
        f.AddBundle("common/base", texts: ["shared"], package: true);
        f.AddBundle("ui/gameroot", templates: ["GameRoot"], deps: ["common/base"]);
        f.AddBundle("ui/panel", templates: ["Panel"], deps: ["common/base"]);

        var sync = f.Loader.LoadAsset("UI/GameRoot.prefab", null);
        var results = new List<Result>();
        Ask(f, results, "UI/Panel.prefab");
        f.Until(() => results.Count == 1);

        Assert.Equal("GameRoot", Assert.IsType<GameObject>(sync).name);
        Assert.Equal("Panel", Assert.IsType<GameObject>(results[0].Asset).name);
        // The dependency serves both loads and stays open after them, but its loading count must
        // be back at 0. A count left above zero would keep the bundle from ever being unloaded.
        Assert.True(f.Loader.abInfoDic!["common/base"].IsOpen);
        Assert.Equal(0, f.Loader.abInfoDic["common/base"].LoadingCount);
        Assert.Empty(f.Run.Errors);
    }

    [Fact]
    public void Twelve_bundles_start_eight_in_the_next_frame_and_never_more()
    {
        using var f = new LoaderFixture();
        var results = new List<Result>();
        for (int i = 0; i < 12; i++) f.AddBundle($"model/m{i}", templates: [$"m{i}"]);
        for (int i = 0; i < 12; i++) Ask(f, results, $"Model/m{i}.prefab");

        // Asking only queues: no load starts until a frame runs. Of the 12 requests the first
        // frame starts 8 and leaves 4 waiting.
        Assert.Equal(0, f.Loader.ProcessingCount);
        f.Run.Frame();
        // Eight started; a very quick one may already be done.
        Assert.Equal(8, f.Loader.ProcessingCount + results.Count);
        int most = 0;
        f.Until(() =>
        {
            // Samples the running loads at every check, since the limit must also hold while the
            // waiting four move up. The lower bound of 1 below makes sure that the sampling saw a
            // load running at all.
            most = Math.Max(most, f.Loader.ProcessingCount);
            return results.Count == 12;
        });
        Assert.InRange(most, 1, 8);
        Assert.All(results, r => Assert.NotNull(r.Asset));
    }

    [Fact]
    public void The_lowest_priority_goes_first_equal_ones_in_issue_order_and_one_bundle_makes_one_request()
    {
        using var f = new LoaderFixture();
        // With a single slot the next load starts only after the previous one ends, so the order
        // of the answers shows the order of the queue.
        f.Loader._maxProcessCount = 1;
        var results = new List<Result>();
        for (int i = 0; i < 10; i++) f.AddBundle($"model/m{i}", templates: [$"m{i}"]);
        // Both mask paths name the bundle config/pair_mat.
        f.AddBundle("config/pair_mat", texts: ["pair_a_mask", "pair_b_mask"]);
        for (int i = 0; i < 10; i++) Ask(f, results, $"Model/m{i}.prefab");
        // Asked after ten models of default priority, yet it must be answered before all of them.
        Ask(f, results, "Config/pair_a_mask.txt", AssetLoadPriority.SceneConfig);
        // Joins the waiting request: its own priority does not matter.
        Ask(f, results, "Config/pair_b_mask.txt", AssetLoadPriority.Cache);

        f.Until(() => results.Count == 12);

        Assert.Equal(new[] { "Config/pair_a_mask.txt", "Config/pair_b_mask.txt" }.Concat(Enumerable.Range(0, 10).Select(i => $"Model/m{i}.prefab")), results.Select(r => r.Path));
        // One request serves both paths, so both answers fall in the same frame.
        Assert.Equal(results[0].Frame, results[1].Frame);
        Assert.Equal(new[] { "pair_a_mask", "pair_b_mask" }, results.Take(2).Select(r => r.Asset!.name));
    }

    [Fact]
    public void A_dependency_requested_directly_while_it_opens_is_opened_once_and_a_sync_load_joins_an_open_in_flight()
    {
        using var f = new LoaderFixture();
        f.AddBundle("common/shared", texts: ["shared"]);
        f.AddBundle("ui/a", templates: ["A"], deps: ["common/shared"]);
        f.AddBundle("ui/b", templates: ["B"]);
        var results = new List<Result>();
        Ask(f, results, "UI/A.prefab");
        // Asks directly for the bundle that UI/A.prefab also needs as a dependency. Both requests
        // are queued before the first frame, so the two needs overlap.
        Ask(f, results, "Common/shared.txt");
        Ask(f, results, "UI/B.prefab");
        f.Run.Frame();

        // ui/b's open is in flight now: the synchronous load waits for it rather than opening the file again.
        var b = f.Loader.LoadAsset("UI/B.prefab", null);
        f.Until(() => results.Count == 3);

        Assert.NotNull(b);
        Assert.All(results, r => Assert.NotNull(r.Asset));
        // Requires exactly one loaded bundle of this name; a second open would either add another
        // entry or log an error, which the next check catches.
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles(), x => x.name == "common/shared");
        Assert.Empty(f.Run.Errors);
    }

    [Fact]
    public void Failures_reach_the_error_callbacks_and_a_throwing_handler_leaves_the_bookkeeping_whole()
    {
        using var f = new LoaderFixture();
        f.AddBundle("ui/one", templates: ["One"]);
        f.AddBundle("ui/pair_mat", templates: ["pair_1_mask", "pair_2_mask"]);
        f.AddBundle("ui/nofile", templates: ["X"], write: false);
        var results = new List<Result>();
        // This handler throws on success and shares its bundle with the request below, which must
        // still get its asset.
        f.Loader.LoadAssetAsync("UI/pair_1_mask.prefab", _ => throw new InvalidOperationException("handler fault"), null, null, 100);
        Ask(f, results, "UI/pair_1_mask.prefab");
        // The name maps to the bundle ui/pair_mat, which opens but holds only pair_1_mask and
        // pair_2_mask.
        Ask(f, results, "UI/pair_3_mask.prefab");
        // The right name of the wrong type.
        Ask(f, results, "UI/pair_2_mask.txt");
        Ask(f, results, "UI/nothing_at_all.prefab");
        Ask(f, results, "UI/nofile.prefab");
        Ask(f, results, "Foo/bad.prefab");
        // A bundle of one asset answers any name.
        Ask(f, results, "UI/one.png");
        // Seven calls of Ask, each with a different path, give seven results. The throwing request
        // adds none, and the different paths let the results be keyed by path below.
        f.Until(() => results.Count == 7);

        var byPath = results.ToDictionary(r => r.Path);
        Assert.Equal("pair_1_mask", byPath["UI/pair_1_mask.prefab"].Asset!.name);
        Assert.Equal(LoadErrorCode.AssetLoadFail, byPath["UI/pair_3_mask.prefab"].Error);
        Assert.Equal(LoadErrorCode.AssetLoadFail, byPath["UI/pair_2_mask.txt"].Error);
        Assert.Contains(f.Run.Errors, e => e.Contains("handler fault"));
        // The next three fail before any asset is looked up: the first names a bundle that was not
        // registered, the second a registered one without a file, and the third an unknown group.
        Assert.Equal(LoadErrorCode.BundleLoadFail, byPath["UI/nothing_at_all.prefab"].Error);
        Assert.Equal(LoadErrorCode.BundleLoadFail, byPath["UI/nofile.prefab"].Error);
        Assert.Equal(LoadErrorCode.BundleLoadFail, byPath["Foo/bad.prefab"].Error);
        Assert.Equal("One", byPath["UI/one.png"].Asset!.name);
        Assert.Contains(f.Run.Errors, e => e.Contains("加载失败，没有<ui/nothing_at_all>资源的信息"));
        Assert.Contains(f.Run.Errors, e => e.Contains("加载AssetBundle失败: ui/nofile"));
        Assert.Equal(0, f.Loader.ProcessingCount);

        // The bundle whose handler threw is free again: counts are down and a new request completes.
        Assert.Equal(0, f.Loader.abInfoDic!["ui/pair_mat"].LoadingCount);
        Ask(f, results, "UI/pair_2_mask.prefab");
        f.Until(() => results.Count == 8);
        Assert.Equal("pair_2_mask", results[^1].Asset!.name);
    }

    [Fact]
    public void Clearing_the_queue_keeps_ui_cancels_the_rest_and_disposed_requests_never_open()
    {
        using var f = new LoaderFixture();
        f.AddBundle("ui/keep", templates: ["Keep"]);
        f.AddBundle("model/hero", templates: ["Hero"]);
        f.AddBundle("model/gone", templates: ["Gone"]);
        var results = new List<Result>();
        var cancelled = new List<LoadErrorCode>();
        // Cache priority does not matter here: the request survives the clearing because it
        // belongs to the UI group.
        Ask(f, results, "UI/Keep.prefab", AssetLoadPriority.Cache);
        Ask(f, results, "Model/Hero.prefab");
        // Second request for the same bundle, this time with a cancel callback. It must be told
        // through that callback, while the request above has none and is answered without an
        // asset.
        f.Loader.LoadAssetAsync("Model/Hero.prefab", null, null, null, 100, () => cancelled.Add(LoadErrorCode.Cancel));
        // Disposed before its turn, it gives no answer, so the two results awaited below are Hero
        // and Keep.
        Ask(f, results, "Model/Gone.prefab").Dispose();

        f.Loader.CleanLoadQueue();
        f.Until(() => results.Count == 2);

        Assert.Equal(("Model/Hero.prefab", (EngineObject?)null), (results[0].Path, results[0].Asset));
        Assert.Equal("Keep", results[1].Asset!.name);
        Assert.Equal(new[] { LoadErrorCode.Cancel }, cancelled);

        // A disposed request is dropped at its turn without opening its bundle.
        Ask(f, results, "Model/Gone.prefab").Dispose();
        // There is no answer to wait for, so a fixed number of frames gives the queue time to
        // reach the request.
        f.Run.Frames(3);
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.name == "model/gone");

        // A new request for a cancelled bundle loads normally.
        Ask(f, results, "Model/Hero.prefab");
        f.Until(() => results.Count == 3);
        Assert.Equal("Hero", results[2].Asset!.name);
    }

    [Fact]
    public void Bundles_unload_only_without_loads_or_references_and_never_atlas_font_or_preloaded_ones()
    {
        using var f = new LoaderFixture();
        f.AddBundle("common/pre", texts: ["p"], preload: true);
        f.AddBundle("atlas/icons", texts: ["icons"]);
        f.AddBundle("font/main", texts: ["main"]);
        f.AddBundle("common/dep", texts: ["d"]);
        f.AddBundle("ui/held", templates: ["Held"], deps: ["common/dep"]);
        f.AddBundle("ui/free", templates: ["Free"]);
        bool preloaded = false;
        f.Loader.LoadCommonAsset(() => preloaded = true);
        f.Until(() => preloaded);
        foreach (var path in new[] { "Atlas/icons.txt", "Font/main.txt", "UI/Held.prefab", "UI/Free.prefab" }) Assert.NotNull(f.Loader.LoadAsset(path, null));

        // The reference alone must keep ui/held in the table, against both the direct unload and
        // the general one that follow.
        f.Loader.AddAssetBundleRef("UI/Held.prefab");
        f.Loader.UnloadAssetBundle("UI/Held.prefab", false);
        Assert.True(f.Loader.abInfoDic!.ContainsKey("ui/held"));
        f.Loader.UnloadUnusedAssetBundle();
        // Only ui/free is gone. common/dep has no reference of its own but stays because the held
        // ui/held depends on it.
        Assert.Equal(new[] { "atlas/icons", "common/dep", "common/pre", "font/main", "ui/held" }, f.Loader.abInfoDic.Keys.Order());

        f.Loader.DelAssetBundleRef("UI/Held.prefab");
        // With the reference dropped the bundle can go, and common/dep goes with it as nothing
        // else needs it. The atlas bundle on the next line must stay even when asked for by name.
        f.Loader.UnloadAssetBundle("UI/Held.prefab", true);
        f.Loader.UnloadAssetBundle("Atlas/icons.txt", true);
        Assert.Equal(new[] { "atlas/icons", "common/pre", "font/main" }, f.Loader.abInfoDic.Keys.Order());
        // Compares with the engine's own list, so that the loader's table and the bundles really
        // loaded agree.
        Assert.Equal(new[] { "atlas/icons", "common/pre", "font/main" }, AssetBundle.GetAllLoadedAssetBundles().Select(b => b.name).Order());

        // Dropping a reference that was never added logs an error and does not throw.
        f.Loader.DelAssetBundleRef("UI/Never.prefab");
        Assert.Contains(f.Run.Errors, e => e == "DelAssetBundleRef Error! ui/never");
    }

    [Fact]
    public void A_bundle_held_by_a_load_in_progress_stays_open()
    {
        using var f = new LoaderFixture();
        f.AddBundle("common/dep", texts: ["dep"]);
        f.AddBundle("ui/busy", templates: ["Busy"], deps: ["common/dep"]);
        // Holds the loading count of ui/busy, then whether ui/busy and common/dep are open, all
        // read inside the completion handler.
        var seen = new List<(int, bool, bool)>();
        // Completion handlers run while the load still counts.
        f.Loader.LoadAssetAsync("UI/Busy.prefab", _ =>
        {
            f.Loader.UnloadUnusedAssetBundle();
            var dic = f.Loader.abInfoDic!;
            seen.Add((dic["ui/busy"].LoadingCount, dic["ui/busy"].IsOpen, dic["common/dep"].IsOpen));
        }, null, null, 100);
        f.Until(() => seen.Count == 1);

        // Inside the handler the count is still 1, so the unload just made there closed neither
        // bundle. Once it is back at 0, the same call empties the table.
        Assert.Equal((1, true, true), seen[0]);
        Assert.Equal(0, f.Loader.abInfoDic!["ui/busy"].LoadingCount);
        f.Loader.UnloadUnusedAssetBundle();
        Assert.Empty(f.Loader.abInfoDic);
    }

    [Fact]
    public void Small_install_bundles_wait_for_their_download_and_a_declined_download_fails()
    {
        using var f = new LoaderFixture();
        f.AddBundle("ui/later", templates: ["Later"]);
        f.AddBundle("ui/declined", templates: ["Declined"]);
        f.Update.MiniResStep._missingMiniRes = ["ui/later", "ui/declined"];
        Action? finishDownload = null;
        // Returning true accepts the download and promises a later call of done; returning false
        // declines it, and the request then fails.
        f.Update.MiniResStep._miniResDownloader = (request, done) =>
        {
            if (request.bundleName != "ui/later") return false;
            finishDownload = done;
            return true;
        };
        var results = new List<Result>();
        Ask(f, results, "UI/Later.prefab");
        Ask(f, results, "UI/Declined.prefab");
        f.Loader.CleanLoadQueue();
        f.Run.Frames(3);

        // After three frames only the declined request has an answer. The other one survived the
        // clearing of the queue and still waits for its download.
        Assert.Equal(("UI/Declined.prefab", (LoadErrorCode?)LoadErrorCode.BundleLoadFail), (results.Single().Path, results.Single().Error));
        // Asked again for a second caller while declining now: the download already taken still ends the wait.
        f.Update.MiniResStep._miniResDownloader = (_, _) => false;
        Ask(f, results, "UI/Later.prefab");
        // The name leaves the missing list before the callback fires, so that the bundle counts as
        // present when the waiting requests go on. Both callers of UI/Later.prefab are then
        // answered, which makes three results with the declined one.
        f.Update.MiniResStep._missingMiniRes.Remove("ui/later");
        finishDownload!();
        f.Until(() => results.Count == 3);
        Assert.All(results.Skip(1), r => Assert.Equal("Later", r.Asset!.name));
    }

    [Fact]
    public void The_preload_keeps_its_bundles_fills_the_shader_table_and_finishes_a_frame_later()
    {
        using var f = new LoaderFixture();
        f.AddBundle("common/dep", texts: ["dep"]);
        f.AddBundle("common/first", texts: ["first"], deps: ["common/dep"], preload: true);
        f.AddBundle("common/missing", texts: ["x"], preload: true, write: false);
        // Registered without a file because the fixture's texts and templates cannot hold a
        // shader; the next line writes the bundle to the registered path by hand.
        var info = f.AddBundle("common/allshader", preload: true, write: false);
        new Morva.Engine.AssetBundleWriter("common/allshader").Add("ui", Morva.Render.Shader.Find("Unlit/Transparent Colored")!).Save(info.loadPath);
        int finished = 0;

        f.Loader.LoadCommonAsset(() => finished++);
        f.Until(() => finished == 1);

        // common/dep is missing from the list: the preload keeps the bundles marked for it, not
        // their dependencies. common/missing has no file, and its failure is logged without
        // stopping the preload from finishing.
        Assert.Equal(new[] { "common/allshader", "common/first" }, AssetBundle.GetAllLoadedAssetBundles().Select(b => b.name).Order());
        // The preload holds the bundle by one reference under its own key, which is why the unload
        // at the end leaves it open.
        Assert.Equal(1, f.Loader.abInfoDic!["common/first"].refBundles[AssetManager.PreloadRef]);
        Assert.Contains(f.Run.Errors, e => e == "加载AssetBundle失败: common/missing");
        Assert.Equal(new[] { "Unlit/Transparent Colored" }, f.Loader.shaderInfoDic!.Keys);
        // The table answers first. Unlit/Texture is not in it, so the next lookup must give the
        // same shader as the engine's own Find.
        Assert.Same(f.Loader.shaderInfoDic["Unlit/Transparent Colored"], f.Loader.FindShader("Unlit/Transparent Colored"));
        Assert.Same(Morva.Render.Shader.Find("Unlit/Texture"), f.Loader.FindShader("Unlit/Texture"));
        f.Loader.UnloadUnusedAssetBundle();
        Assert.True(f.Loader.abInfoDic["common/first"].IsOpen);
    }

    [Fact]
    public void Atlas_bundles_bring_their_atlas_texture_names_and_split_alpha()
    {
        using var f = new LoaderFixture();
        var info = f.AddBundle("atlas/icons", write: false);
        f.AddBundle("ui/plain", templates: ["Plain"]);
        var tex = new Morva.Render.Texture2D(4, 4) { name = "icons_tex" };
        var alpha = new Morva.Render.Texture2D(4, 4) { name = "icons_alpha" };
        var mat = new Morva.Render.Material(Morva.Render.Shader.Find("Unlit/Transparent Colored AlphaSplit")!) { name = "icons_mat", mainTexture = tex };
        // The loader must find the split alpha through this material property and report it as the
        // atlas's alpha texture.
        mat.SetTexture("_AlphaTex", alpha);
        var template = GameObject.CreateTemplate("Icons");
        template.AddComponent<Morva.Widgets.UIAtlas>().spriteMaterial = mat;
        new Morva.Engine.AssetBundleWriter("atlas/icons").Add("Icons", template).Add("icons_mat", mat).Add("icons_tex", tex).Add("icons_alpha", alpha).Save(info.loadPath);

        Assert.NotNull(f.Loader.LoadAsset("Atlas/Icons.prefab", null));
        Assert.NotNull(f.Loader.LoadAsset("UI/Plain.prefab", null));

        var entry = f.Loader.abInfoDic!["atlas/icons"];
        Assert.Equal("icons_tex", entry.atlasName);
        Assert.Equal("icons_alpha", Assert.Single(entry.atlasList!).alphaTextue!.name);
        Assert.Contains(entry, AssetBundleInfo.atlasAssetBundleList);
        // True for a bundle that brought an atlas, false for one that holds only a plain template.
        Assert.True(entry.UnloadAtlas());
        Assert.False(f.Loader.abInfoDic["ui/plain"].UnloadAtlas());
        // The list is static and would carry this entry into later tests.
        AssetBundleInfo.atlasAssetBundleList.Remove(entry);
    }
}
