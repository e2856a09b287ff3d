/*
 * Pins the binary layout of the resource manifest and the rules its reader enforces. Golden builds
 * a valid manifest byte by byte, and Corrupt derives damaged variants from it with Patch and the
 * offset constants. ResConfig.ReadFile gets them raw or compressed and must return null for a bad
 * one. The last two tests build records in memory to check file naming and dependency order.
 */
using System.Diagnostics;
using Morva.Host.Assets;
using Morva.Tests.Core;

namespace Morva.Tests.Assets;

[Collection(LoggerCollection.Name)]
public class ResConfigTests
{
    /// <summary>
    /// Spaces are dropped so the literals can be grouped by field.
    /// </summary>
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>
    /// Offsets into Golden: the header's fields take 42 bytes, the record count 4, and the first
    /// record 36, so the second starts at 46 + 36 = 82. A change to Golden's layout must be carried
    /// over here.
    /// </summary>
    private const int CountAt = 42, FirstAt = 46, SecondAt = 82;

    private static readonly string LongName = "ui/" + new string('n', 197);

    /// <summary>The hand-built fixture: one header, "ui/gameroot", then a record with dependencies and a 200-byte name.</summary>
    private static byte[] Golden(byte isPackage = 0x01)
    {
        var head = Hex("04 76657231 03000000 64000000 00000000 00000000 0100000000000000 02000000 0A00000000000000 00 02000000");
        var first = Hex($"0B 75692F67616D65726F6F74 07000000 00 02000000 00 0A00000000000000 {isPackage:X2} 00 00000000");
        // A 200-byte name needs a two-byte length prefix with seven bits per byte, low part first:
        // 0xC8 gives 72 and 0x01 adds 128.
        var name = new byte[] { 0xC8, 0x01 }.Concat(System.Text.Encoding.UTF8.GetBytes(LongName)).ToArray();
        var md5 = new byte[] { 32 }.Concat("0123456789ABCDEF0123456789abcdef"u8.ToArray());
        var second = name.Concat(Hex("FFFFFFFF 01 68 0A000000")).Concat(md5).Concat(Hex("0500000000000000 00 01 02000000"))
            .Concat(Hex("0B 75692F67616D65726F6F74")).Concat(Hex("06 636F6D2F6162")).ToArray();
        return head.Concat(first).Concat(second).ToArray();
    }

    [Fact]
    public void The_golden_bytes_read_and_write_back_identically()
    {
        var bytes = Golden();
        var config = ResConfig.ReadFile(Morva.Host.Assets.ZipLibUtils.Compress(bytes), true)!;

        Assert.Equal((3, 100, 1L, CompressType.VexilLZ4, 10L, false), (config.Version, config.svnVersion, config.BuildTime, config.compressType, config.TotalFileSize, config.isMiniRes));
        Assert.Equal(new[] { "ui/gameroot", LongName }, config.Manifest.Keys);
        var ui = config.GetResInfo("ui/gameroot")!;
        Assert.Equal((7u, "", CompressType.VexilLZ4, true, false), (ui.CRC, ui.Hash, ui.remoteZipType, ui.isPackageRes, ui.preload));
        var second = config.GetResInfo(LongName)!;
        Assert.Equal((uint.MaxValue, "h", CompressType.CustomZip), (second.CRC, second.Hash, second.remoteZipType));
        Assert.Equal(new[] { "ui/gameroot", "com/ab" }, second.Dependencies);

        Assert.Equal(bytes, config.ToBytes(compress: false));
        // A zlib header for the highest compression level.
        Assert.Equal(new byte[] { 0x78, 0xDA }, config.ToBytes(compress: true)[..2]);
        // Any non-zero bool reads true and is written back as 1.
        Assert.Equal(bytes, ResConfig.ReadFile(Golden(isPackage: 0x02), false)!.ToBytes(false));
    }

    public static TheoryData<string, byte[]> Corrupt()
    {
        var golden = Golden();
        var data = new TheoryData<string, byte[]>();
        // Every cut inside the data must be refused, whatever field it falls in.
        for (int cut = 0; cut < golden.Length; cut += 3) data.Add("cut at " + cut, golden[..cut]);
        data.Add("last byte cut", golden[..^1]);
        data.Add("negative count", Patch(golden, CountAt, Hex("FFFFFFFF")));
        // The count reads as 2147483647 while the data ends inside the first name, so a reader
        // that reserved room by the count would ask for far too much.
        data.Add("huge count", Patch(golden, CountAt, Hex("FFFFFF7F"))[..55]);
        // The five prefix bytes decode to 0xFFFFFFFF, which is -1 as an int, with a single byte
        // following.
        data.Add("huge string length", Hex("FFFFFFFF0F 76"));
        // The first record twice.
        data.Add("duplicate names", golden[..SecondAt].Concat(golden[FirstAt..SecondAt]).ToArray());
        // Skips the length byte. This and the next four names have 11 bytes like "ui/gameroot", so
        // the layout stays valid and just the name can be the reason for refusal.
        data.Add("climbing name", Patch(golden, FirstAt + 1, "../gameroot"u8.ToArray()));
        data.Add("rooted name", Patch(golden, FirstAt + 1, "/i/gameroot"u8.ToArray()));
        data.Add("backslash", Patch(golden, FirstAt + 1, "ui\\gameroot"u8.ToArray()));
        data.Add("drive colon", Patch(golden, FirstAt + 1, "c:/gameroot"u8.ToArray()));
        data.Add("no group", Patch(golden, FirstAt + 1, "uigameroot/"u8.ToArray()));
        // Steps over the name with its prefix (202), CRC (4), hash (2), zip type (4) and the MD5
        // length byte (1), then five digits, so the sixth digit becomes a non-hex letter.
        data.Add("bad md5", Patch(golden, SecondAt + 202 + 4 + 2 + 4 + 1 + 5, "Z"u8.ToArray()));
        // The last six bytes are "com/ab"; overwriting five gives "../abb" and keeps the length
        // right.
        data.Add("climbing dependency", Patch(golden, golden.Length - 6, "../ab"u8.ToArray()));
        return data;
    }

    private static byte[] Patch(byte[] source, int at, byte[] with)
    {
        // Works on a copy, because the rows share one golden array.
        var copy = (byte[])source.Clone();
        with.CopyTo(copy, at);
        return copy;
    }

    [Theory]
    [MemberData(nameof(Corrupt))]
    public void Corrupt_manifests_are_refused_quickly(string why, byte[] bytes)
    {
        using var log = new LogCapture();
        var clock = Stopwatch.StartNew();
        Assert.True(ResConfig.ReadFile(bytes, false) is null, why);
        // For the empty cut a single zero byte is compressed instead, which is still far too short
        // for a manifest.
        Assert.True(ResConfig.ReadFile(Morva.Host.Assets.ZipLibUtils.Compress(bytes.Length == 0 ? [0] : bytes), true) is null, why);
        // The limit spans both reads and catches time spent on an absurd count or length.
        Assert.True(clock.ElapsedMilliseconds < 2000);
    }

    [Fact]
    public void Streams_that_do_not_inflate_and_other_headers()
    {
        using var log = new LogCapture();
        var packed = Morva.Host.Assets.ZipLibUtils.Compress(Golden())!;
        // The cut falls in the four-byte checksum that ends a zlib stream, so a damaged ending is
        // refused too.
        Assert.Null(ResConfig.ReadFile(packed[..^3], true));
        Assert.Null(ResConfig.ReadFile(Hex("0102030405060708"), true));
        Assert.Null(ResConfig.ReadFile([], true));

        var other = Golden();
        "ver2"u8.CopyTo(other.AsSpan(1));
        // An unfamiliar version tag is accepted but mentioned in the log.
        Assert.NotNull(ResConfig.ReadFile(other, false));
        Assert.Contains(log.Console.Lines, l => l.Text.Contains("ver2"));
    }

    [Fact]
    public void Paths_and_file_names_of_a_record()
    {
        var zip = new ResInfo { bundleName = "audio/bgm", CRC = 7, remoteZipType = CompressType.CustomZip };
        // This CRC is above int.MaxValue, so a signed conversion would put a negative number in
        // the file name.
        var big = new ResInfo { bundleName = "ui/a", CRC = 4000000000 };
        Assert.Equal("x/audio/bgm_7.zip", zip.GetRemotePath("x"));
        Assert.Equal("x/ui/a_4000000000", big.GetRemotePath("x"));
        Assert.Equal("resConfig_12.jz", ResConfig.GetRemoteFile(12));
    }

    [Fact]
    public void Dependency_walks_repeat_per_path_and_end_on_a_cycle()
    {
        var config = new ResConfig();
        void Add(string name, params string[] deps) => config.Manifest[name] = new ResInfo { bundleName = name, Dependencies = deps.ToList() };
        // Diamond: top -> left, right; left -> base; right -> base.
        Add("ui/top", "ui/left", "ui/right");
        Add("ui/left", "ui/base");
        Add("ui/right", "ui/base");
        Add("ui/base");
        Add("ui/a", "ui/b", "ui/missing");
        Add("ui/b", "ui/c");
        Add("ui/c", "ui/a", "ui/b");

        // Dependencies come before what needs them, the asked bundle is left out, and "ui/base"
        // appears once per path.
        Assert.Equal(new[] { "ui/base", "ui/left", "ui/base", "ui/right" }, config.GetAllDependencies("ui/top"));
        // From "ui/c" both links lead back to bundles on the current path and are skipped.
        // "ui/missing" has no record but is still listed.
        Assert.Equal(new[] { "ui/c", "ui/b", "ui/missing" }, config.GetAllDependencies("ui/a"));
        Assert.Empty(config.GetAllDependencies("ui/nothing"));
    }
}
