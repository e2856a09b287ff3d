/*
 * Tests the file layer under the updater: JSON and byte writes through a temporary file, the zlib
 * codec, file handles, IOHelper and the Lua bindings over them. Each works on real files in its
 * own temporary folder, except the codec test, which stays in memory. Most failures are expected
 * as null, false or a logged error, so log counts are asserted beside results; FileHelper's writes
 * are the exception and throw.
 */
using System.Text;
using Morva.Host.Assets;
using Morva.Host.Core;
using Morva.Lua;
using Morva.Tests.Core;
using Morva.Tests.Engine.Store;

namespace Morva.Tests.Assets;

[Collection(LoggerCollection.Name)]
public class FileHelpersTests
{
    /// <summary>
    /// The public field names are the JSON keys, so they must match the literal text saved in the
    /// test below.
    /// </summary>
    public sealed class Record
    {
        public string name = "";
        public int level;
    }

    [Fact]
    public void Json_round_trips_plain_and_compressed_and_bad_json_gives_null_with_one_error()
    {
        using var log = new LogCapture();
        using var dir = new TempFolder();
        // The folder "deep" does not exist yet, so saving has to create it.
        var packed = Path.Combine(dir.Path, "deep", "rec.jz");
        var plain = Path.Combine(dir.Path, "rec.json");

        FileHelper.SaveJsonText("{\"name\":\"英雄\",\"level\":3}", packed, true);
        FileHelper.SaveJsonObj(new Record { name = "b", level = 4 }, plain, false, true);

        // These two bytes are the zlib header for the strongest compression level, which shows
        // that the file is really packed.
        Assert.Equal(new byte[] { 0x78, 0xDA }, File.ReadAllBytes(packed)[..2]);
        // A null result falls to default, so a failed read shows up as a failed comparison and not
        // as an exception.
        Assert.Equal(("英雄", 3), FileHelper.ReadJsonFile<Record>(packed, true) is { } r ? (r.name, r.level) : default);
        Assert.Equal(4, FileHelper.ReadJsonFile<Record>(plain, false)!.level);
        // The predicate accepts anything, so one leftover temporary file is enough to fail.
        Assert.DoesNotContain(Directory.GetFiles(dir.Path, "*.tmp", SearchOption.AllDirectories), _ => true);

        File.WriteAllText(plain, "{ not json");
        Assert.Null(FileHelper.ReadJsonFile<Record>(plain, false));
        Assert.Null(FileHelper.ReadAllBytes(Path.Combine(dir.Path, "missing")));
        // One error comes from the malformed JSON and one from the missing file; the successful
        // calls before them must log nothing.
        Assert.Equal(2, log.Console.Count("error"));
    }

    [Fact]
    public void The_codec_writes_level_nine_streams_and_hands_empty_input_back_with_a_logged_error()
    {
        using var log = new LogCapture();
        var empty = Array.Empty<byte>();

        Assert.Equal(new byte[] { 0x78, 0xDA }, ZipLibUtils.Compress("abc"u8.ToArray())![..2]);
        // Assert.Same demands the very array passed in, not merely another empty one.
        Assert.Same(empty, ZipLibUtils.Compress(empty));
        Assert.Same(empty, ZipLibUtils.Uncompress(empty));
        Assert.Equal(new[] { "Compress error inputBytes Len = 0", "Uncompress error inputBytes Len = 0" }, log.Console.Lines.Where(l => l.Kind == "error").Select(l => l.Text));
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file_whole()
    {
        using var dir = new TempFolder();
        var target = Path.Combine(dir.Path, "resConfig.jz");
        FileHelper.WriteAllBytes(target, new byte[] { 1, 2, 3 });
        // A folder where the temporary file must go makes the write fail before the rename.
        Directory.CreateDirectory(target + ".tmp");

        // ThrowsAny also accepts derived types; IOException and UnauthorizedAccessException both
        // derive from SystemException, and which one a blocked path raises can depend on the
        // platform.
        Assert.ThrowsAny<SystemException>(() => FileHelper.WriteAllText(target, "new"));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(target));
    }

    [Fact]
    public void File_handles_round_trip_text_bytes_and_compressed_text()
    {
        using var dir = new TempFolder();
        var text = Path.Combine(dir.Path, "a", "t.txt");
        var bin = Path.Combine(dir.Path, "b", "c.bin");

        File.WriteAllText(Path.Combine(dir.Path, "old.txt"), "previous");
        // Opened and closed without writing: CreateText alone must already empty an existing file.
        var w = FileHandler.CreateText(Path.Combine(dir.Path, "old.txt"))!;
        w.Close();
        Assert.Equal("", File.ReadAllText(Path.Combine(dir.Path, "old.txt")));

        w = FileHandler.CreateText(text)!;
        w.WriteText("第一行\n");
        w.Close();
        w = FileHandler.AppendText(text)!;
        w.WriteText("two");
        w.Close();
        // Comparing raw bytes also proves that neither creating nor appending writes a byte order
        // mark.
        Assert.Equal(Encoding.UTF8.GetBytes("第一行\ntwo"), File.ReadAllBytes(text));
        var r = FileHandler.OpenText(text)!;
        Assert.Equal("第一行\ntwo", r.ReadText());
        // At the end of a text handle the result is null, whereas the byte handle in the next test
        // gives an empty array.
        Assert.Null(r.ReadByte());
        r.Close();

        var b = FileHandler.CreateByte(bin)!;
        b.WriteCompressText("压缩 text");
        b.Close();
        r = FileHandler.OpenByte(bin)!;
        Assert.Equal("压缩 text", r.ReadCompressText());
        r.Close();

        // Unlike CreateText, AppendText does not create a missing file.
        Assert.Null(FileHandler.AppendText(Path.Combine(dir.Path, "none.txt")));
        Assert.Null(FileHandler.OpenByte(Path.Combine(dir.Path, "nofolder", "x")));
        Assert.Null(FileHandler.CreateText(""));
    }

    [Fact]
    public void ReadByte_after_a_partial_read_gives_only_the_rest()
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "data");
        // The cast keeps the low eight bits, so values wrap: i = 37 gives 259, stored as 3. The
        // pattern repeats only after 256 bytes, so lost or shifted data would show.
        var bytes = Enumerable.Range(0, 3000).Select(i => (byte)(i * 7)).ToArray();
        File.WriteAllBytes(path, bytes);
        var h = FileHandler.OpenByte(path)!;

        // The first call takes all 3000 bytes and leaves the position at the end; the second then
        // returns an empty array, not null.
        Assert.Equal(bytes, h.ReadByte());
        Assert.Empty(h.ReadByte()!);
        h.Close();
    }

    [Fact]
    public void IOHelper_moves_over_targets_clears_folders_and_logs_failures_without_throwing()
    {
        // Needed here for its record of logged errors.
        using var run = new Engine.EngineRun();
        using var dir = new TempFolder();
        string P(string p) => Path.Combine(dir.Path, p);
        File.WriteAllText(P("src.txt"), "new");
        File.WriteAllText(P("dst.txt"), "old");

        IOHelper.Move(P("src.txt"), P("dst.txt"));
        Assert.False(File.Exists(P("src.txt")));
        Assert.Equal("new", File.ReadAllText(P("dst.txt")));

        IOHelper.Copy(P("dst.txt"), P("sub/deeper/copy.txt"));
        Assert.True(IOHelper.Exists(P("sub")));
        Assert.True(IOHelper.Exists(P("sub/deeper/copy.txt")));
        // Empties the folder, nested ones included, but keeps the folder itself.
        IOHelper.ClearDirectory(P("sub"));
        Assert.True(Directory.Exists(P("sub")));
        Assert.Empty(Directory.EnumerateFileSystemEntries(P("sub")));

        IOHelper.Move(P("missing.txt"), P("elsewhere.txt"));
        // One failed move logs two errors; only the first has a text fixed by IOHelper, so the
        // second is merely counted.
        Assert.Equal(new[] { $"Move Error {P("missing.txt")} {P("elsewhere.txt")}" }, run.Errors.Take(1));
        Assert.Equal(2, run.Errors.Count());
        Assert.False(IOHelper.Exists(""));
    }

    [Fact]
    public void Scripts_read_and_write_through_handles_and_a_text_handle_refuses_ReadByteToString()
    {
        using var dir = new TempFolder();
        using var lua = new LuaState();
        // Must come before the scripts run, since they use FileHandler and IOHelper as globals.
        AssetLuaBindings.Register(lua);
        // Long brackets keep Lua from reading backslashes in a Windows path as escapes.
        lua.DoString($"dir = [[{dir.Path}]]");
        // The raw C# literal hands the escapes to Lua untouched, and Lua turns '\0\255ab' into
        // four bytes. Neither the zero byte nor 255, which is not valid UTF-8, may be lost on the
        // way through the file.
        lua.DoString("""
            local h = FileHandler.CreateByte(dir .. '/x/b.bin')
            h:WriteStringToByte('\0\255ab')
            h:Close()
            h = FileHandler.OpenByte(dir .. '/x/b.bin')
            got = h:ReadByteToString()
            h:Close()
            local t = FileHandler.CreateText(dir .. '/t.txt')
            ok, err = pcall(function() return t:ReadByteToString() end)
            t:Close()
            IOHelper.CreateDirectory(dir .. '/made')
            made = IOHelper.Exists(dir .. '/made')
            missing = FileHandler.OpenText(dir .. '/none') == nil
            """);
        using var get = lua.GetFunction("tostring")!;
        lua.DoString("function __r() return #got .. ':' .. string.byte(got, 2) .. ':' .. tostring(ok) .. ':' .. tostring(made) .. ':' .. tostring(missing) end");
        using var f = lua.GetFunction("__r")!;
        // Length 4 and second byte 255 show that the data survived; false is pcall reporting that
        // the text handle raised an error; the two trues stand for the created folder and the nil
        // for a missing file.
        Assert.Equal("4:255:false:true:true", f.Invoke<string>());
    }
}
