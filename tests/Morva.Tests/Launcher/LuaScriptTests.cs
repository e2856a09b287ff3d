/*
 * Covers the script package: its byte layout, encryption, damaged input, patches, loading from a
 * folder and a stored golden file. Most tests start from Fixture, which builds the same small
 * package on each call, and go through GetEncryptByte and LoadFrom. Plain and Entry write raw
 * streams by hand, so that malformed packages can be encrypted correctly and reach the parser.
 * Names are compared and sorted ordinally throughout, since the bytes written depend on that
 * order.
 */
using System.Text;
using Morva.Host.Core;
using Morva.Host.Launcher;
using Morva.Tests.Core;

namespace Morva.Tests.Launcher;

[Collection(LoggerCollection.Name)]
public sealed class LuaScriptTests
{
    /// <summary>
    /// 196 letters plus ".lua" make 200 bytes, above the 127 that a one-byte length prefix can
    /// hold.
    /// </summary>
    private static readonly string LongName = new string('n', 196) + ".lua";

    /// <summary>A small package with a non-ASCII name and a name whose length needs two varint bytes.</summary>
    internal static LuaScript Fixture(int version = 3)
    {
        // The golden file test compares this package byte for byte, so changing a name or a
        // content here breaks it. Each call returns a new object, which tests may alter freely.
        var script = new LuaScript { scriptVersion = version };
        script.AddFile("main.lua", Encoding.UTF8.GetBytes("print('main')\n"));
        script.AddFile("ui/登录.lua", Encoding.UTF8.GetBytes("return { title = '登录' }\n"));
        script.AddFile(LongName, Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("x = x + 1\n", 20))));
        script.AddFile("proto/game.pb", new byte[] { 0x0A, 0x03, 0x61, 0x62, 0x63 });
        return script;
    }

    [Fact]
    public void A_package_round_trips_and_finds_names_exactly()
    {
        var bytes = Fixture().GetEncryptByte();
        var back = new LuaScript();
        back.LoadFrom(bytes);
        Assert.Equal(3, back.scriptVersion);
        Assert.Equal("return { title = '登录' }\n", Encoding.UTF8.GetString(back.Load("ui/登录.lua")!));
        Assert.Equal(200, Encoding.UTF8.GetByteCount(LongName));
        Assert.NotNull(back.Load(LongName));
        // Lookup neither ignores case nor adds the ".lua" extension.
        Assert.Null(back.Load("Main.lua"));
        Assert.Null(back.Load("main"));
        // Equal bytes after a reload mean that neither loading nor encrypting adds anything that
        // varies, such as a random salt or a changed entry order.
        Assert.Equal(bytes, back.GetEncryptByte());

        var plain = LuaScript.Decrypt(bytes);
        // Two varint bytes for the 200-byte name: 0xC8 0x01.
        var nameAt = plain.AsSpan().IndexOf(Encoding.UTF8.GetBytes(LongName));
        // The low seven bits of 200 are 0x48, and the continuation bit makes that 0xC8; the
        // remaining 200 >> 7 is 1. These two bytes stand directly before the name.
        Assert.Equal(new byte[] { 0xC8, 0x01 }, plain[(nameAt - 2)..nameAt]);
        // The hash covers the compressed block, not the script text.
        Assert.Equal(MD5Hashing.HashBytes(back.fileDict["main.lua"].compressData), back.fileDict["main.lua"].hash);
    }

    [Fact]
    public void Entries_are_written_in_ordinal_name_order()
    {
        var script = new LuaScript();
        foreach (var name in new[] { "b.lua", "a.lua", "B.lua", "_.lua" }) script.AddFile(name, new byte[] { 1 });
        var names = new List<string>();
        // Walks the stream by hand: version and count, then for each entry its name, hash,
        // uncompressed size, block size and block. The fields that aren't needed must still be
        // read to reach the next name.
        using var r = new BinaryReader(new MemoryStream(script.GetPlainBytes(1)), Encoding.UTF8);
        r.ReadInt32();
        int count = r.ReadInt32();
        for (int i = 0; i < count; i++)
        {
            names.Add(r.ReadString());
            r.ReadString();
            r.ReadInt32();
            r.ReadBytes(r.ReadInt32());
        }
        // By character code "B" (0x42) comes before "_" (0x5F) and "a" (0x61). A culture-aware
        // sort would give another order.
        Assert.Equal(new[] { "B.lua", "_.lua", "a.lua", "b.lua" }, names);
    }

    [Fact]
    public void An_empty_package_writes_back_the_same_plain_stream()
    {
        // Two little-endian integers: version 9 and an entry count of 0.
        var plain = new byte[] { 9, 0, 0, 0, 0, 0, 0, 0 };
        var script = new LuaScript();
        script.LoadFrom(LuaScript.Encrypt(plain));
        Assert.Equal(9, script.scriptVersion);
        Assert.Empty(script.fileDict);
        Assert.Equal(plain, script.GetPlainBytes(script.scriptVersion));
    }

    /// <summary>
    /// Each stream starts with version 1 and an entry count that the rest breaks. "truncated"
    /// announces two entries and holds one; the long block claims 50 bytes and none follow.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "duplicate name", Plain(w => { w.Write(1); w.Write(2); Entry(w, "a.lua"); Entry(w, "a.lua"); }) },
        { "truncated", Plain(w => { w.Write(1); w.Write(2); Entry(w, "a.lua"); }) },
        { "block longer than the data", Plain(w => { w.Write(1); w.Write(1); w.Write("a.lua"); w.Write("H"); w.Write(1); w.Write(50); }) },
        { "negative count", Plain(w => { w.Write(1); w.Write(-1); }) },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_packages_raise_and_leave_the_package_as_it_was(string why, byte[] plain)
    {
        // The package is filled beforehand, so a load that cleared or replaced entries before it
        // met the damage would lose main.lua. The first two cases begin with a valid entry, so the
        // failure comes midway.
        var script = Fixture();
        Assert.Throws<InvalidDataException>(() => script.LoadFrom(LuaScript.Encrypt(plain)));
        Assert.True(script.fileDict.ContainsKey("main.lua"), why);
    }

    [Fact]
    public void A_block_that_decodes_short_is_an_error_not_padding()
    {
        var script = Fixture();
        // The text of main.lua is 14 bytes; claiming 24 must raise an error and not return ten
        // bytes of filler.
        script.fileDict["main.lua"].uncompressLength += 10;
        Assert.Throws<InvalidDataException>(() => script.Load("main.lua"));
    }

    [Fact]
    public void Merging_and_making_patches()
    {
        using var log = new LogCapture();
        var current = Fixture(3);
        // A patch must have a higher version than the package. With 3 against 3 the merge logs an
        // error and changes nothing.
        var refused = Fixture(3);
        refused.AddFile("new.lua", new byte[] { 1 });
        current.MergePatch(refused);
        Assert.Contains(("error", "Script Merge Error! ScriptVersion=3 PatchVersion=3"), log.Console.Lines);
        Assert.False(current.fileDict.ContainsKey("new.lua"));

        // Version 5 changes one file, adds one and drops one. The two untouched files must not
        // appear in the patch.
        var next = Fixture(5);
        next.AddFile("main.lua", Encoding.UTF8.GetBytes("print('main 5')\n"));
        next.AddFile("added.lua", Encoding.UTF8.GetBytes("return 1\n"));
        next.fileDict.Remove("proto/game.pb");
        var patch = LuaScript.MakePatch(current, next);
        Assert.Equal(5, patch.scriptVersion);
        Assert.Equal(new[] { "added.lua", "main.lua", "proto/game.pb" }, patch.fileDict.Keys.Order(StringComparer.Ordinal));
        // A removed file travels as an entry with the DeletedHash marker, size 0 and an empty
        // block.
        Assert.Equal((0, LuaScript.LuaFileInfo.DeletedHash, 0), (patch.fileDict["proto/game.pb"].uncompressLength, patch.fileDict["proto/game.pb"].hash, patch.fileDict["proto/game.pb"].compressData.Length));
        // A deletion for a name the package doesn't hold. The merge must pass over it, and the
        // summary below has no line for it.
        patch.fileDict["gone.lua"] = new LuaScript.LuaFileInfo { name = "gone.lua", hash = LuaScript.LuaFileInfo.DeletedHash };

        // The patch goes through encryption and loading first, so the deletion markers must
        // survive being written and read.
        var shipped = new LuaScript();
        shipped.LoadFrom(patch.GetEncryptByte());
        current.MergePatch(shipped);
        Assert.Equal(next.GetEncryptByte(), current.GetEncryptByte());
        var summary = log.Console.Lines.Last(l => l.Text.StartsWith("合并补丁", StringComparison.Ordinal)).Text;
        // The sizes are those of the uncompressed text: "return 1\n" is 9 bytes and "print('main
        // 5')\n" is 16.
        Assert.Equal("合并补丁 version=5\n+added.lua size=9\n+main.lua size=16\n-proto/game.pb\n", summary);

        // Comparing a package with itself gives a patch with no entries that still carries the
        // version.
        var same = LuaScript.MakePatch(next, next);
        Assert.Equal((5, 0), (same.scriptVersion, same.fileDict.Count));
    }

    [Fact]
    public void A_folder_becomes_entries_of_lua_and_pb_files_only()
    {
        var dir = Directory.CreateTempSubdirectory("morva-lua-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "ui"));
            File.WriteAllText(Path.Combine(dir.FullName, "main.lua"), "print(1)");
            File.WriteAllText(Path.Combine(dir.FullName, "ui", "a.pb"), "pb");
            File.WriteAllText(Path.Combine(dir.FullName, "notes.txt"), "no");
            var script = new LuaScript();
            script.LoadFromDir(dir.FullName);
            // Entry names are relative to the folder and use forward slashes on each platform;
            // notes.txt is left out for its extension.
            Assert.Equal(new[] { "main.lua", "ui/a.pb" }, script.fileDict.Keys.Order(StringComparer.Ordinal));
            Assert.Equal("print(1)", Encoding.UTF8.GetString(script.Load("main.lua")!));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void The_golden_package_is_read_and_written_byte_for_byte()
    {
        var golden = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Launcher", "Fixtures", "golden.script"));
        var script = new LuaScript();
        script.LoadFrom(golden);
        // The stored package has version 7, which is why it is compared with Fixture(7) and not
        // with the default of 3.
        Assert.Equal(7, script.scriptVersion);
        Assert.Equal("print('main')\n", Encoding.UTF8.GetString(script.Load("main.lua")!));
        // Any change to the cipher's constants, the key or the entry order changes these bytes.
        Assert.Equal(golden, Fixture(7).GetEncryptByte());
    }

    /// <summary>
    /// Returns what the callback writes, unencrypted. The writer is disposed, and so flushed,
    /// before the bytes are taken.
    /// </summary>
    private static byte[] Plain(Action<BinaryWriter> write)
    {
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true)) write(w);
        return stream.ToArray();
    }

    /// <summary>
    /// Writes one complete entry. The 2 is the block size and must match the two bytes after it, or
    /// the reader would look for the next entry in the wrong place.
    /// </summary>
    private static void Entry(BinaryWriter w, string name)
    {
        w.Write(name);
        w.Write("0123456789ABCDEF0123456789ABCDEF");
        w.Write(1);
        w.Write(2);
        w.Write(new byte[] { 0x10, 0x41 });
    }
}
