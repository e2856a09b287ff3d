/*
 * Writes asset bundles to a temporary folder with AssetBundleWriter, opens them again with
 * AssetBundle and checks what comes back. Most tests start from WriteBundle, which makes one
 * bundle of six entries whose order, names and mutual references the assertions rely on. The
 * others build small bundles for bundled shaders, a custom codec and the writer's name rules.
 * Broken input is made by editing the bytes of a good file with Flip or RenameFirstEntry. Each
 * test that opens a bundle holds an EngineRun, whose Errors list collects logged errors, and
 * unloads what it opened so that the path is free again.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Morva.Audio;
using Morva.Engine;
using Morva.Render;
using Morva.Tests.Engine;
using Morva.Tests.Engine.Store;
using EngineResources = Morva.Engine.Resources;

namespace Morva.Tests.Resources;

/// <summary>A template component that refers to assets of its bundle.</summary>
public sealed class Skin : Behaviour
{
    /// <summary>
    /// Declared as the base type, so a Texture2D must fit a field of a wider type when the
    /// reference is restored.
    /// </summary>
    public Texture? face;
    public Material? look;
    public AudioClip? voice;
    /// <summary>
    /// Points inside the template itself, not to another entry, so it must come back as the loaded
    /// template's own child.
    /// </summary>
    public Transform? hand;
}

/// <summary>An asset kind of its own, as a toolkit's atlas would be.</summary>
public sealed class Tally : EngineObject
{
    public int count;
}

/// <summary>
/// Carries a Tally through a bundle as the four bytes of its count. The name is not in the payload;
/// Decode receives it as an argument.
/// </summary>
public sealed class TallyCodec : IAssetCodec
{
    public string Kind => "tests.tally";
    public Type AssetType => typeof(Tally);
    public bool CanEncode(EngineObject asset) => asset is Tally;
    public byte[] Encode(EngineObject asset, AssetCodecContext context) => BitConverter.GetBytes(((Tally)asset).count);
    public EngineObject? Decode(byte[] payload, string name, AssetCodecContext context) => new Tally { Name = name, count = BitConverter.ToInt32(payload) };
}

/// <summary>
/// Refers to a Tally from a template, so references to a registered kind can be tested as well as
/// direct loads.
/// </summary>
public sealed class TallyUser : Behaviour
{
    public Tally? tally;
}

[Collection(EngineCollection.Name)]
public class AssetBundleTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255);

    private static Texture2D Logo()
    {
        // Named in lower case while its bundle entry is "Logo", which lets the load test see that
        // the entry's name wins.
        var t = new Texture2D(2, 1) { Name = "logo" };
        // The half-transparent second pixel shows whether alpha survives the bundle.
        t.SetPixels32(new[] { Red, new Color32(0, 0, 255, 128) });
        return t;
    }

    /// <summary>A bundle of every built-in kind; the template and material refer to the texture by its entry name.</summary>
    private static string WriteBundle(TempFolder dir, string file = "ui_hero_1")
    {
        var logo = Logo();
        var look = new Material(Shader.Find("Unlit/Transparent Colored")!) { Name = "look", renderQueue = 3100 };
        look.SetTexture("_MainTex", logo);
        look.SetVector("_ClipRange", new Vector4(1, 2, 3, 4));
        // Three samples in each of two channels, so SetData takes six interleaved values.
        var voice = AudioClip.Create("voice", 3, 2, 8000, false);
        voice.SetData(new[] { 0f, 0.5f, -0.5f, 1f, 0.25f, -1f }, 0);
        var hero = GameObject.CreateTemplate("Hero");
        var hand = GameObject.CreateTemplate("Hand", hero.transform);
        var skin = hero.AddComponent<Skin>();
        (skin.face, skin.look, skin.voice, skin.hand) = (logo, look, voice, hand.transform);

        var path = Path.Combine(dir.Path, file);
        // The order matters to other tests. "Hero" comes first because RenameFirstEntry swaps in
        // names of four bytes, and "ui" comes last because the corrupt-entry test damages the
        // file's last byte. Hero and look also precede the logo they use, so their references
        // point forward.
        new AssetBundleWriter("ui/hero")
            .Add("Hero", hero)
            .Add("look", look)
            .Add("Logo", logo)
            .Add("voice", voice)
            .Add("notes", new TextAsset("第一行\nline 2"))
            .Add("ui", Shader.Find("Unlit/Transparent Colored")!)
            .Save(path);
        return path;
    }

    /// <summary>
    /// Blocks until the operation ends, without running frames, and hands it back so the caller can
    /// read its result in the same expression. A hang becomes a TimeoutException after 20 seconds.
    /// </summary>
    private static T Done<T>(T operation) where T : AsyncOperation
    {
        var clock = Stopwatch.StartNew();
        while (!operation.isDone)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("the operation never ended");
            Thread.Sleep(1);
        }
        return operation;
    }

    [Fact]
    public void Assets_load_by_name_and_type_with_their_references_inside_the_bundle()
    {
        using var run = new EngineRun();
        using var dir = new TempFolder();
        var bundle = AssetBundle.LoadFromFile(WriteBundle(dir))!;
        try
        {
            // The name given to the writer, not the file's name, which is ui_hero_1.
            Assert.Equal("ui/hero", bundle.name);
            // Names come back in the order they were added and with their case kept, though
            // lookups ignore case.
            Assert.Equal(new[] { "Hero", "look", "Logo", "voice", "notes", "ui" }, bundle.GetAllAssetNames());

            var logo = bundle.LoadAsset<Texture2D>("logo")!;
            Assert.Equal((typeof(Texture2D), "Logo", 2, 1), (logo.GetType(), logo.name, logo.width, logo.height));
            Assert.Equal(new[] { Red, new Color32(0, 0, 255, 128) }, logo.GetPixels32());
            // Repeated loads hand out one instance, whether asked for by exact type, by base type
            // or with no type.
            Assert.Same(logo, bundle.LoadAsset("Logo", typeof(Texture)));
            Assert.Same(logo, bundle.LoadAsset("Logo"));
            // An entry of another type gives null just as a missing name does, and neither logs an
            // error: run.Errors is still empty at the end.
            Assert.Null(bundle.LoadAsset<Material>("Logo"));
            Assert.Null(bundle.LoadAsset<Texture2D>("missing"));

            var look = bundle.LoadAsset<Material>("look")!;
            // Compared by identity: the material must share the loaded texture and not carry a
            // copy.
            Assert.Same(logo, look.mainTexture);
            Assert.Equal((3100, "Unlit/Transparent Colored"), (look.renderQueue, look.shader.name));
            Assert.Equal(new Vector4(1, 2, 3, 4), look.GetVector("_ClipRange"));

            var voice = bundle.LoadAsset<AudioClip>("voice")!;
            var samples = new float[6];
            voice.GetData(samples, 0);
            // The samples property counts per channel: 3 for the six values read.
            Assert.Equal((2, 8000, 3), (voice.channels, voice.frequency, voice.samples));
            Assert.Equal(new[] { 0f, 0.5f, -0.5f, 1f, 0.25f, -1f }, samples);
            Assert.Equal("第一行\nline 2", bundle.LoadAsset<TextAsset>("notes")!.text);

            var hero = bundle.LoadAsset<GameObject>("Hero")!;
            Assert.True(hero.IsTemplate);
            var skin = hero.GetComponent<Skin>()!;
            // Asking for a component type under a template's name gives the component on that
            // template.
            Assert.Same(skin, bundle.LoadAsset<Skin>("Hero"));
            Assert.Equal((logo, look, voice), (skin.face, skin.look, skin.voice));
            Assert.Same(hero.transform.Find("Hand"), skin.hand);

            Assert.Equal(new[] { "Hero" }, bundle.LoadAllAssets<GameObject>().Select(a => a.name));
            // The entry resolves to the shader already registered under that name, so no second
            // instance appears.
            Assert.Same(Shader.Find("Unlit/Transparent Colored"), Assert.Single(bundle.LoadAllAssets<Shader>()));
            Assert.Equal(6, bundle.LoadAllAssets().Length);
            Assert.Empty(run.Errors);
        }
        finally { bundle.Unload(true); }
    }

    [Fact]
    public void Asynchronous_open_and_loads_complete_in_a_routine_as_the_synchronous_ones_do()
    {
        using var run = new EngineRun();
        using var dir = new TempFolder();
        var path = WriteBundle(dir);
        AssetBundle? bundle = null;
        EngineObject[]? all = null;
        EngineObject? one = null;
        var host = new GameObject("loader").AddComponent<Probe>();
        // Each yield hands an operation to the routine runner, which resumes here once it is done;
        // the results are read after that point.
        IEnumerator<object?> Load()
        {
            var open = AssetBundle.LoadFromFileAsync(path);
            yield return open;
            bundle = open.assetBundle;
            var each = bundle!.LoadAllAssetsAsync();
            yield return each;
            all = each.allAssets;
            var single = bundle.LoadAssetAsync<Skin>("hero");
            yield return single;
            one = single.asset;
        }
        host.StartCoroutine(Load());
        var clock = Stopwatch.StartNew();
        // Frames drive the routine, and "one" is the last variable it sets. A stalled load leaves
        // the loop after 20 seconds and fails in the assertions below.
        while (one is null && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            run.Frame();
            Thread.Sleep(1);
        }
        try
        {
            Assert.NotNull(bundle);
            // Results follow the order of the entries, which is why all[0] is Hero and all[2] the
            // logo below.
            Assert.Equal(new[] { typeof(GameObject), typeof(Material), typeof(Texture2D), typeof(AudioClip), typeof(TextAsset), typeof(Shader) }, all!.Select(a => a.GetType()));
            Assert.Same(((GameObject)all![0]).GetComponent<Skin>(), one);
            Assert.Same(all[2], bundle!.LoadAsset<Texture2D>("Logo"));
        }
        finally { bundle?.Unload(true); }
    }

    [Fact]
    public void Unloading_keeps_or_destroys_what_was_loaded_and_the_sweep_takes_only_unused_assets()
    {
        using var run = new EngineRun();
        using var dir = new TempFolder();
        var path = WriteBundle(dir);

        var bundle = AssetBundle.LoadFromFile(path)!;
        // A path can be open once at a time; a second open gives null and logs an error, leaving
        // the first bundle usable.
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Contains(run.Errors, e => e.Contains("open already"));
        var kept = bundle.LoadAsset<Texture2D>("Logo")!;
        Assert.NotNull(bundle.LoadAsset<TextAsset>("notes"));
        // With false the bundle goes but its loaded assets stay. Later loads through it give null
        // and log an error.
        bundle.Unload(false);
        Assert.False(bundle.IsAlive);
        Assert.True(kept.IsAlive);
        Assert.Null(bundle.LoadAsset<Texture2D>("Logo"));
        Assert.Contains(run.Errors, e => e.Contains("has been unloaded"));

        var user = new GameObject("user").AddComponent<Skin>();
        // A live component's field counts as a use, so the sweep must spare this texture even
        // though its bundle is gone.
        user.face = kept;
        EngineResources.UnloadUnusedAssets();
        Assert.True(kept.IsAlive);
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.path == path);

        var again = AssetBundle.LoadFromFile(path)!;
        var fresh = again.LoadAsset<Texture2D>("Logo")!;
        var shader = again.LoadAsset<Shader>("ui")!;
        // The reopened bundle knows nothing of the texture that outlived the first one, so it
        // loads its own.
        Assert.NotSame(kept, fresh);
        var unusedText = again.LoadAsset<TextAsset>("notes")!;
        // Local variables do not count as uses: fresh and unusedText are held by this method
        // alone, so both are destroyed.
        EngineResources.UnloadUnusedAssets();
        Assert.False(unusedText.IsAlive);
        Assert.False(fresh.IsAlive);
        // After the sweep the open bundle must load the text again and not hand out the destroyed
        // object.
        Assert.NotSame(unusedText, again.LoadAsset<TextAsset>("notes"));

        var material = again.LoadAsset<Material>("look")!;
        // With true the loaded assets are destroyed as well, except the shader, which is shared
        // with Shader.Find and must remain usable by others.
        again.Unload(true);
        Assert.False(material.IsAlive);
        Assert.True(shader.IsAlive);
        Assert.NotNull(Shader.Find("Unlit/Transparent Colored"));
    }

    [Fact]
    public void A_shader_of_a_name_we_have_no_program_for_becomes_findable_by_that_name()
    {
        using var run = new EngineRun();
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "common_allshader");
        // Shader payloads are given as raw bytes in two forms: a JSON description with name, queue
        // and properties, and a bare shader name.
        new AssetBundleWriter("common/allshader")
            .Add("hue", AssetCodecs.Shader, """{"name":"Tests/Bundled Hue","renderQueue":3000,"properties":["_rColor"]}"""u8.ToArray())
            .Add("text", AssetCodecs.Shader, "GUI/Text Shader"u8.ToArray())
            .Save(path);
        var bundle = AssetBundle.LoadFromFile(path)!;
        try
        {
            var shaders = bundle.LoadAllAssets<Shader>();
            // The name without a program stays as it is, while "GUI/Text Shader" comes back as the
            // built-in "Unlit/Text".
            Assert.Equal(new[] { "Tests/Bundled Hue", "Unlit/Text" }, shaders.Select(s => s.name));
            // Loading is what registers the name, so Find has to come after LoadAllAssets; it
            // returns the loaded instance.
            Assert.Same(shaders[0], Shader.Find("Tests/Bundled Hue"));
            Assert.Equal(3000, shaders[0].renderQueue);
            Assert.True(shaders[0].HasProperty("_rColor"));
        }
        finally { bundle.Unload(true); }
    }

    [Fact]
    public void A_registered_kind_is_written_loaded_by_type_and_referenced_from_templates()
    {
        using var run = new EngineRun();
        using var dir = new TempFolder();
        // Registered before the bundle is written, since both writing and loading a Tally go
        // through this codec.
        AssetCodecs.Register(new TallyCodec());
        var user = GameObject.CreateTemplate("Board");
        var tally = new Tally { Name = "score", count = 42 };
        // The same object is added below as "score", so the template's field is written as a
        // reference to that entry.
        user.AddComponent<TallyUser>().tally = tally;
        var path = Path.Combine(dir.Path, "tally");
        new AssetBundleWriter().Add("Board", user).Add("score", tally).Save(path);

        var bundle = AssetBundle.LoadFromFile(path)!;
        try
        {
            var loaded = bundle.LoadAsset<Tally>("score")!;
            Assert.Equal(42, loaded.count);
            // Identity shows that the reference led to the entry already loaded and did not decode
            // it a second time.
            Assert.Same(loaded, bundle.LoadAsset<TallyUser>("Board")!.tally);
            Assert.Same(loaded, Assert.Single(bundle.LoadAllAssets<Tally>()));
        }
        finally { bundle.Unload(true); }
    }

    /// <summary>
    /// Pairs a phrase expected in the logged error with a function that damages a good file's
    /// bytes. A null result stands for no file at all. The two renaming cases mend the table's CRC,
    /// so the refusal must come from the name check and not from the checksum.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> BrokenFiles => new()
    {
        { "truncated", b => b[..^7] },
        { "truncated", b => b[..60] },
        { "not a bundle", b => b.Select((x, i) => i == 0 ? (byte)'X' : x).ToArray() },
        { "shorter than a bundle header", _ => Array.Empty<byte>() },
        { "table is corrupt", b => Flip(b, AssetBundleFile.HeaderSize + 3) },
        { "climbs out", b => RenameFirstEntry(b, "../x") },
        { "rooted", b => RenameFirstEntry(b, "/etc") },
        { "no such file", _ => null! },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_opens_as_null_with_a_logged_error(string reason, Func<byte[], byte[]> breakIt)
    {
        using var run = new EngineRun();
        using var dir = new TempFolder();
        var path = WriteBundle(dir);
        var broken = breakIt(File.ReadAllBytes(path));
        if (broken is null) File.Delete(path);
        else File.WriteAllBytes(path, broken);

        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Null(Done(AssetBundle.LoadFromFileAsync(path)).assetBundle);
        // Exactly two: one error from the synchronous open and one from the asynchronous open of
        // the same path.
        Assert.Equal(2, run.Errors.Count(e => e.Contains(reason)));
    }

    [Fact]
    public void A_corrupt_entry_loads_as_null_and_the_others_still_load()
    {
        using var run = new EngineRun();
        using var dir = new TempFolder();
        var path = WriteBundle(dir);
        var bytes = File.ReadAllBytes(path);
        // The last byte belongs to the last entry, "ui", so the header, the table and the other
        // payloads stay intact.
        File.WriteAllBytes(path, Flip(bytes, bytes.Length - 1));
        // The open succeeds because an entry's content is checked when that entry is loaded.
        var bundle = AssetBundle.LoadFromFile(path)!;
        try
        {
            Assert.Null(bundle.LoadAsset<Shader>("ui"));
            Assert.Contains(run.Errors, e => e.Contains("ui") && e.Contains("corrupt"));
            Assert.NotNull(bundle.LoadAsset<TextAsset>("notes"));
            // Six entries less the damaged one, which is left out and not returned as null.
            Assert.Equal(5, bundle.LoadAllAssets().Length);
        }
        finally { bundle.Unload(true); }
    }

    [Fact]
    public void The_writer_refuses_names_that_would_climb_out_or_repeat()
    {
        var writer = new AssetBundleWriter().Add("a", new TextAsset("1"));
        // "A" repeats "a", because names are looked up without regard to case.
        Assert.Throws<ArgumentException>(() => writer.Add("A", new TextAsset("2")));
        // Covers the empty name, climbing at the start and in the middle, a rooted path, a drive
        // letter and a backslash.
        foreach (var bad in new[] { "", "../a", "a/../../b", "/abs", "c:\\x", "a\\b" })
            Assert.Throws<ArgumentException>(() => writer.Add(bad, new TextAsset("x")));
    }

    /// <summary>
    /// Returns a copy with one byte changed; XOR with a nonzero mask cannot leave the byte as it
    /// was.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }

    /// <summary>Gives the first entry another name of the same length and mends the table's CRC, as a crafted file would.</summary>
    private static byte[] RenameFirstEntry(byte[] bytes, string name)
    {
        var copy = (byte[])bytes.Clone();
        int table = AssetBundleFile.HeaderSize;
        // The header keeps the table's length as a little-endian 32-bit number at offset 16 and
        // the table's CRC at offset 20.
        int tableLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(copy.AsSpan(16));
        // The table opens with a string preceded by its 16-bit length, which is skipped to reach
        // the first entry: a 7-byte string puts the entry at table + 9.
        int first = table + 2 + BinaryPrimitives.ReadUInt16LittleEndian(copy.AsSpan(table));
        // Padding with x to the old length keeps the later offsets valid: "../x" fits the four
        // bytes of "Hero" as it is. A name longer than the old one would overwrite the bytes
        // behind it, so pass none.
        var text = System.Text.Encoding.UTF8.GetBytes(name.PadRight(BinaryPrimitives.ReadUInt16LittleEndian(copy.AsSpan(first)), 'x'));
        text.CopyTo(copy, first + 2);
        // Has to follow the rename, since the CRC covers the table's new bytes.
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(20), Crc32.Compute(copy.AsSpan(table, tableLength)));
        return copy;
    }
}
