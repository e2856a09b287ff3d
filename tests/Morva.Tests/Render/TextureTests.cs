/*
 * Tests Texture2D through its pixels in memory, without opening a window: creation and format
 * rules, versioning, bilinear sampling, PNG and JPEG round trips, rejected input and destruction.
 * Most pictures come from BlueBelowRed, whose two halves differ so that a flipped row order is
 * caught. The class still joins the engine collection, because destroying a texture touches render
 * devices shared by the process.
 */
using Morva.Engine;
using Morva.Render;
using Morva.Tests.Engine;

namespace Morva.Tests.Render;

// Destroying a texture releases its copies on the process-wide render devices, which a window test may be drawing with.
[Collection(EngineCollection.Name)]
public class TextureTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);

    /// <summary>A texture whose bottom half is blue and top half red, so a flipped row order shows.</summary>
    private static Texture2D BlueBelowRed(int w, int h, TextureFormat format)
    {
        var t = new Texture2D(w, h, format, false);
        // Row 0 is the bottom. The halves split at h / 2, so a height of 2 gives one blue row
        // under one red.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, y < h / 2 ? Blue : Red);
        t.Apply();
        return t;
    }

    [Fact]
    public void A_new_texture_is_clamped_without_mipmaps_and_keeps_its_format_rules()
    {
        var rgba = new Texture2D(4, 2);
        Assert.Equal((4, 2, TextureFormat.RGBA32, 1, TextureWrapMode.Clamp), (rgba.width, rgba.height, rgba.format, rgba.mipmapCount, rgba.wrapMode));
        // (3, 1) is the last pixel of a 4 x 2 texture; a new one starts as transparent black.
        Assert.Equal(new Color32(0, 0, 0, 0), (Color32)rgba.GetPixel(3, 1));

        var rgb = new Texture2D(2, 2, TextureFormat.RGB24, false);
        rgb.SetPixel(0, 0, new Color(1, 0.5f, 0, 0.25f));
        // RGB24 stores no alpha: the 4, the 0 and the defaults given here must read back as 255.
        // The array starts at the bottom-left pixel, so its first colour replaces the one set just
        // above.
        rgb.SetPixels32([new(1, 2, 3, 4), new(5, 6, 7, 0), default, default]);
        Assert.Equal(new Color32(1, 2, 3, 255), (Color32)rgb.GetPixel(0, 0));
        Assert.Equal(255, ((Color32)rgb.GetPixel(1, 1)).a);

        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(-1, 2));
        // A 4 x 2 texture needs 8 colours, so 3 are refused and not partly copied.
        Assert.Throws<ArgumentException>(() => rgba.SetPixels32(new Color32[3]));
        rgba.SetPixel(4, 0, Color.white); // outside: ignored
        // A size of zero is allowed and has no pixels, unlike the negative size, which throws.
        Assert.Equal(new Texture2D(0, 0).GetPixels32(), Array.Empty<Color32>());
    }

    [Fact]
    public void Apply_bumps_the_version_the_device_uploads_by_but_setting_pixels_alone_does_not()
    {
        var t = new Texture2D(2, 2) { name = "photo" };
        int v0 = t.version;
        // Changes the pixels in memory; the version must stay put until Apply, so several edits
        // can share one upload.
        t.SetPixel(0, 0, Color.red);
        Assert.Equal(v0, t.version);
        t.Apply();
        // Asks for a larger number, not for a step of exactly one.
        Assert.True(t.version > v0);
        Assert.Equal("photo", t.name);
    }

    [Theory]
    [InlineData(TextureWrapMode.Clamp, 0.0f, 0.0f)]    // the edge texel alone
    [InlineData(TextureWrapMode.Clamp, 0.5f, 0.5f)]    // between the two texel centres
    [InlineData(TextureWrapMode.Clamp, 0.25f, 0.0f)]   // on the first texel's centre
    [InlineData(TextureWrapMode.Clamp, 1.0f, 1.0f)]
    [InlineData(TextureWrapMode.Repeat, 0.0f, 0.5f)]   // the left edge blends with the right column
    public void Bilinear_samples_blend_texel_centres_and_honour_the_wrap_mode(TextureWrapMode wrap, float u, float expectedRed)
    {
        // With two texels the centres lie at u = 0.25 and 0.75, and the sample position is u * 2 -
        // 0.5. At u = 0 that is -0.5, halfway between texel 0 and its left neighbour: Clamp makes
        // the neighbour texel 0 again, giving 0, while Repeat makes it texel 1, giving 0.5.
        var t = new Texture2D(2, 1) { wrapMode = wrap };
        // Black then red, so the red channel alone gives the blend weight of the second texel.
        t.SetPixels32([new(0, 0, 0, 255), new(255, 0, 0, 255)]);
        Assert.Equal(expectedRed, t.GetPixelBilinear(u, 0.5f).r, 3);
    }

    [Fact]
    public void Texture_encode_and_decode_round_trip()
    {
        // Unequal sides catch swapped dimensions, and the alphas of 0, 70 and 128 catch lost or
        // premultiplied alpha: the blue pixel with alpha 0 must keep its blue.
        var source = new Texture2D(3, 2);
        source.SetPixels32([new(255, 0, 0, 255), new(0, 255, 0, 128), new(0, 0, 255, 0),
                            new(10, 20, 30, 255), new(40, 50, 60, 70), new(255, 255, 255, 255)]);

        var png = source.EncodeToPNG();
        var fromPng = new Texture2D(1, 1);
        Assert.True(fromPng.LoadImage(png));
        Assert.Equal((3, 2, TextureFormat.RGBA32), (fromPng.width, fromPng.height, fromPng.format));
        Assert.Equal(source.GetPixels32(), fromPng.GetPixels32());

        // An RGB24 texture writes and reads back an opaque image.
        var opaque = BlueBelowRed(8, 8, TextureFormat.RGB24);
        // Created as RGB24 because loading keeps that format while replacing the size.
        var back = new Texture2D(1, 1, TextureFormat.RGB24, false);
        Assert.True(back.LoadImage(opaque.EncodeToPNG()));
        Assert.Equal(TextureFormat.RGB24, back.format);
        Assert.Equal(opaque.GetPixels32(), back.GetPixels32());

        // JPEG at the photo quality: lossy, but rows stay in place and colours stay close.
        var photo = BlueBelowRed(16, 16, TextureFormat.RGB24);
        var jpg = photo.EncodeToJPG(80);
        // FF D8 is the marker that opens a JPEG stream.
        Assert.Equal([0xFF, 0xD8], jpg[..2]);
        var fromJpg = new Texture2D(2, 2, TextureFormat.RGB24, false);
        Assert.True(fromJpg.LoadImage(jpg));
        Assert.Equal((16, 16, TextureFormat.RGB24), (fromJpg.width, fromJpg.height, fromJpg.format));
        // Rows 2 and 13 stand well clear of the colour seam between rows 7 and 8, where lossy
        // coding may blur.
        AssertClose(Blue, fromJpg.GetPixel(8, 2));
        AssertClose(Red, fromJpg.GetPixel(8, 13));
        Assert.True(photo.EncodeToJPG(10).Length < photo.EncodeToJPG(95).Length);
    }

    [Fact]
    public void Bytes_that_are_no_png_or_jpeg_leave_the_texture_unchanged()
    {
        var png = BlueBelowRed(4, 4, TextureFormat.RGBA32).EncodeToPNG();
        var truncated = png[..(png.Length / 2)];
        // A valid header claiming 100000 × 100000 pixels, which must not be allocated.
        var huge = (byte[])png.Clone();
        // Bytes 16 to 19 of a PNG hold the width and 20 to 23 the height, big-endian: 00 01 86 A0
        // is 100000. At four bytes a pixel that would ask for 40 GB.
        huge[16] = 0; huge[17] = 1; huge[18] = 0x86; huge[19] = 0xA0;
        huge[20] = 0; huge[21] = 1; huge[22] = 0x86; huge[23] = 0xA0;
        // TGA has no signature, so without sniffing plenty of junk would pass as an image.
        var tga = new byte[] { 0, 0, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 1, 0, 24, 0, 1, 2, 3 };

        foreach (var bytes in new[] { null, [], [1, 2, 3], truncated, huge, tga, "GIF89a"u8.ToArray() })
        {
            // A fresh texture for each input, so damage done by one case cannot hide in the next.
            var t = BlueBelowRed(2, 2, TextureFormat.RGBA32);
            // The version is kept along with the pixels: a refused load must not trigger another
            // upload either.
            var (before, version) = (t.GetPixels32(), t.version);
            Assert.False(t.LoadImage(bytes));
            Assert.Equal((2, 2, TextureFormat.RGBA32, version), (t.width, t.height, t.format, t.version));
            Assert.Equal(before, t.GetPixels32());
        }
    }

    [Fact]
    public void A_destroyed_texture_equals_null_and_its_release_drops_the_pixels()
    {
        var t = new Texture2D(64, 64);
        EngineObject.DestroyImmediate(t);
        Assert.False(EngineObject.Exists(t));
        // The object can still be called after destruction; Release is what empties it, down to a
        // size of 0 x 0.
        t.Release();
        Assert.Equal((0, 0), (t.width, t.height));
    }

    /// <summary>
    /// Allows each colour channel to be off by up to 23, for JPEG loss; alpha is not compared.
    /// </summary>
    private static void AssertClose(Color32 expected, Color actual)
    {
        var a = (Color32)actual;
        Assert.True(Math.Abs(a.r - expected.r) < 24 && Math.Abs(a.g - expected.g) < 24 && Math.Abs(a.b - expected.b) < 24, $"{a} is not close to {expected}");
    }
}
