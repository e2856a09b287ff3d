using System.Globalization;
using System.IO.Compression;
using System.Text;
using Morva.Engine;
using Morva.Host.Core;
using Morva.Render;

namespace Morva.Tests.Core;

[Collection(LoggerCollection.Name)]
public class ByteArrayAndHashingTests
{
    // 2×2 images: the PNG has a blue pixel at (1, 0) on red; the JPEG is all red.
    private const string Png2x2 = "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAYAAABytg0kAAAAF0lEQVR4XmN4pmn+n6Hy439GMIOBgQEAS60G9WLmIeUAAAAASUVORK5CYII=";
    private const string Jpeg2x2 = "/9j/4AAQSkZJRgABAQAAAQABAAD/2wCEAAMCAgMCAgMDAwMEAwMEBQgFBQQEBQoHBwYIDAoMDAsKCwsNDhIQDQ4RDgsLEBYQERMUFRUVDA8XGBYUGBIUFRQBAwQEBQQFCQUFCRQNCw0UFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFP/AABEIAAIAAgMBIgACEQEDEQH/xAGiAAABBQEBAQEBAQAAAAAAAAAAAQIDBAUGBwgJCgsQAAIBAwMCBAMFBQQEAAABfQECAwAEEQUSITFBBhNRYQcicRQygZGhCCNCscEVUtHwJDNicoIJChYXGBkaJSYnKCkqNDU2Nzg5OkNERUZHSElKU1RVVldYWVpjZGVmZ2hpanN0dXZ3eHl6g4SFhoeIiYqSk5SVlpeYmZqio6Slpqeoqaqys7S1tre4ubrCw8TFxsfIycrS09TV1tfY2drh4uPk5ebn6Onq8fLz9PX29/j5+gEAAwEBAQEBAQEBAQAAAAAAAAECAwQFBgcICQoLEQACAQIEBAMEBwUEBAABAncAAQIDEQQFITEGEkFRB2FxEyIygQgUQpGhscEJIzNS8BVictEKFiQ04SXxFxgZGiYnKCkqNTY3ODk6Q0RFRkdISUpTVFVWV1hZWmNkZWZnaGlqc3R1dnd4eXqCg4SFhoeIiYqSk5SVlpeYmZqio6Slpqeoqaqys7S1tre4ubrCw8TFxsfIycrS09TV1tfY2dri4+Tl5ufo6ery8/T19vf4+fr/2gAMAwEAAhEDEQA/APMqKKK/PT++T//Z";

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("汉字", "8a97ee1fcddc24870fb66b4b58c41214")]
    public void Text_digests_are_lower_case_and_byte_digests_the_same_digits_upper_case(string text, string expected)
    {
        var utf8 = Encoding.UTF8.GetBytes(text);
        Assert.Equal(expected, MD5Hashing.HashString(text));
        Assert.Equal(expected.ToUpperInvariant(), MD5Hashing.HashBytes(utf8));
        Assert.Equal(expected.ToUpperInvariant(), MD5Hashing.HashBytes(new ByteArray(utf8)));
    }

    [Fact]
    public void A_file_digest_is_upper_case_and_a_missing_file_gives_empty_text_and_an_error()
    {
        using var cap = new LogCapture();
        var path = Path.Combine(cap.Folder, "abc.txt");
        File.WriteAllText(path, "abc");

        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", MD5Hashing.HashFile(path));
        Assert.Equal("", MD5Hashing.HashFile(Path.Combine(cap.Folder, "missing")));
        Assert.Equal(0u, CRC32Hashing.HashFile(Path.Combine(cap.Folder, "missing")));
        Assert.Equal(2, cap.Console.Count("error"));
    }

    [Fact]
    public void Crc32_gives_the_standard_check_value_for_files_and_texts()
    {
        using var cap = new LogCapture();
        var path = Path.Combine(cap.Folder, "digits");
        File.WriteAllText(path, "123456789");

        Assert.Equal(0xCBF43926u, CRC32Hashing.HashString("123456789"));
        Assert.Equal(0xCBF43926u, CRC32Hashing.HashFile(path));
        Assert.Equal(0u, CRC32Hashing.HashBytes([]));
    }

    [Fact]
    public void Digests_from_many_threads_at_once_are_all_correct()
    {
        var results = new string[64];
        Parallel.For(0, results.Length, i =>
        {
            for (int k = 0; k < 200; k++) results[i] = MD5Hashing.HashString("abc") + CRC32Hashing.HashString("123456789").ToString("X8", CultureInfo.InvariantCulture);
        });
        Assert.All(results, r => Assert.Equal("900150983cd24fb0d6963f7d28e17f72CBF43926", r));
    }

    [Fact]
    public void UnCompress_inflates_once_and_again_only_after_Compress()
    {
        var plain = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("资源清单 resConfig ", 50)));
        var buffer = new ByteArray(plain);
        buffer.Compress();
        var deflated = buffer.bytes;
        Assert.True(deflated.Length < plain.Length);
        Assert.Equal(0x78, deflated[0]);   // a zlib header

        Assert.True(buffer.UnCompress());
        Assert.Equal(plain, buffer.bytes);
        Assert.True(buffer.UnCompress());
        Assert.Equal(plain, buffer.bytes);

        buffer.Compress();
        Assert.Equal(deflated, buffer.bytes);
        buffer.UnCompress();
        Assert.Equal(plain, buffer.bytes);
    }

    [Fact]
    public void Inflating_corrupt_data_reports_failure_and_leaves_the_buffer_usable()
    {
        using var cap = new LogCapture();
        var junk = new byte[] { 1, 2, 3, 4, 5 };
        var buffer = new ByteArray(junk);

        Assert.False(buffer.UnCompress());
        Assert.Same(junk, buffer.bytes);
        Assert.Equal("error", Assert.Single(cap.Console.Lines).Kind);

        buffer.Compress();
        Assert.True(buffer.UnCompress());
        Assert.Equal(junk, buffer.bytes);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(200)]
    public void A_truncated_stream_is_refused_not_half_inflated(int cut)
    {
        using var cap = new LogCapture();
        var plain = new byte[20000];
        new Random(7).NextBytes(plain);
        var whole = new ByteArray((byte[])plain.Clone());
        whole.Compress();
        var truncated = whole.bytes[..^cut];

        var buffer = new ByteArray(truncated);
        Assert.False(buffer.UnCompress());
        Assert.Same(truncated, buffer.bytes);
    }

    [Fact]
    public void Inflating_reads_what_the_platform_zlib_writes()
    {
        var plain = Encoding.UTF8.GetBytes("hello zlib");
        using var ms = new MemoryStream();
        using (var z = new ZLibStream(ms, CompressionLevel.Fastest, true)) z.Write(plain);

        var buffer = new ByteArray(ms.ToArray());
        Assert.True(buffer.UnCompress());
        Assert.Equal("hello zlib", buffer.ToUTF8String());
    }

    [Fact]
    public void Text_forms_round_trip()
    {
        var b = ByteArray.CreateFromUtf8("登录 ok");
        Assert.Equal("登录 ok", b.ToUTF8String());
        Assert.Equal("登录 ok", b.ToEncodingString());
        Assert.Equal("登录 ok", ByteArray.CreateFromBase64(b.ToBase64String()).ToUTF8String());
        Assert.Equal("AAEC", new ByteArray([0, 1, 2]).ToBase64String());
    }

    private sealed record Request(bool isDone, string? error, byte[]? bytes) : IWWWResult;

    [Fact]
    public void CreateFromWWW_takes_only_finished_successful_requests()
    {
        Assert.Null(ByteArray.CreateFromWWW(null));
        Assert.Null(ByteArray.CreateFromWWW(new Request(false, null, [1])));
        Assert.Null(ByteArray.CreateFromWWW(new Request(true, "404 Not Found", [1])));
        Assert.Equal([1, 2], ByteArray.CreateFromWWW(new Request(true, "", [1, 2]))!.bytes);
    }

    [Fact]
    public void Images_decode_to_32_bit_textures_with_rows_bottom_up_and_junk_or_nothing_gives_null()
    {
        using var cap = new LogCapture();

        var png = new ByteArray(Convert.FromBase64String(Png2x2)).ToTexture2D()!;
        Assert.Equal((2, 2, TextureFormat.ARGB32, 1), (png.width, png.height, png.format, png.mipmapCount));
        // The file's top row (red, blue) is the texture's row 1.
        Assert.Equal(new Color32(230, 41, 55, 255), (Color32)png.GetPixel(0, 1));
        Assert.Equal(new Color32(0, 121, 241, 255), (Color32)png.GetPixel(1, 1));
        Assert.Equal(new Color32(230, 41, 55, 255), (Color32)png.GetPixel(1, 0));

        var jpg = new ByteArray(Convert.FromBase64String(Jpeg2x2)).ToTexture2D()!;
        Assert.Equal((2, 2, TextureFormat.ARGB32), (jpg.width, jpg.height, jpg.format));
        var red = (Color32)jpg.GetPixel(0, 0);
        Assert.InRange(red.r, 200, 255);
        Assert.InRange(red.b, 0, 90);
        Assert.Equal(255, red.a);

        Assert.Null(new ByteArray([]).ToTexture2D());
        Assert.Null(new ByteArray([1, 2, 3]).ToTexture2D());
        Assert.Equal(1, cap.Console.Count("error"));
    }
}
