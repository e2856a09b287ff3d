using System.Buffers.Binary;
using System.Text;
using Morva.Host.Media;

namespace Morva.ContentBuilder;

/// <summary>
/// The desktop devices the demo game uses, written beside the program: a few seconds of voice-like sound for
/// the microphone ("voice.wav"), camera frames that show the QR code of <see cref="QrText"/> ("camera/"), and
/// two photos for the album ("photos/"). The same bytes on every build.
/// </summary>
public static class DemoDevices
{
    public const string FolderName = "demodevices";

    /// <summary>The text the demo encodes in the window and finds in the camera's picture.</summary>
    public const string QrText = "莫尔瓦大陆：扫码成功";

    public static void Write(string folder)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(Path.Combine(folder, "camera"));
        Directory.CreateDirectory(Path.Combine(folder, "photos"));
        File.WriteAllBytes(Path.Combine(folder, "voice.wav"), Voice(8000, 4));
        for (int i = 0; i < 3; i++) File.WriteAllBytes(Path.Combine(folder, "camera", $"frame{i}.png"), CameraFrame(i));
        File.WriteAllBytes(Path.Combine(folder, "photos", "01-lake.png"), Photo(800, 600, (250, 180, 90), (40, 110, 150)));
        File.WriteAllBytes(Path.Combine(folder, "photos", "02-dusk.png"), Photo(640, 640, (240, 120, 110), (70, 60, 120)));
    }

    /// <summary>A voice-like sound: a wavering fundamental with formant-shaped harmonics in syllables of a quarter second.</summary>
    private static byte[] Voice(int rate, int seconds)
    {
        int n = rate * seconds;
        var data = new byte[44 + n * 2];
        var s = data.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + n * 2);
        Encoding.ASCII.GetBytes("WAVEfmt ", s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        Encoding.ASCII.GetBytes("data", s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], n * 2);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / rate;
            double f0 = 150 + 25 * Math.Sin(2 * Math.PI * 0.7 * t) + 8 * Math.Sin(2 * Math.PI * 5.5 * t);
            phase += 2 * Math.PI * f0 / rate;
            double v = 0;
            for (int h = 1; h <= 12; h++)
            {
                double f = h * f0;
                double formants = Math.Exp(-Math.Pow((f - 700) / 300, 2)) + 0.6 * Math.Exp(-Math.Pow((f - 1200) / 400, 2)) + 0.25;
                v += formants / h * Math.Sin(h * phase);
            }
            double syllable = Math.Max(0, Math.Sin(Math.PI * (t * 4 % 1)));
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)(9000 * v * syllable));
        }
        return data;
    }

    /// <summary>A 640 × 480 picture of a desk with a card bearing the QR code at its centre; the light shifts a little per frame.</summary>
    private static byte[] CameraFrame(int index)
    {
        const int w = 640, h = 480, code = 300;
        var png = new Png(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int grain = (x * 7 + y * 13 + index * 5) % 9;
                png.Set(x, y, (byte)(92 + grain + y / 12), (byte)(70 + grain + y / 16), (byte)(52 + grain));
            }
        for (int y = 70; y < h - 70; y++)
            for (int x = 150; x < w - 150; x++) png.Set(x, y, 246, 244, 236);
        // The host's own encoder draws the code; texture rows run from the bottom, picture rows from the top.
        var qr = ViduvarQRCodeUtil.Encode(QrText, code, code, (int)ViduvarQRCodeUtil.ErrorCorrectionType.M).GetPixels32();
        for (int y = 0; y < code; y++)
            for (int x = 0; x < code; x++)
            {
                var c = qr[(code - 1 - y) * code + x];
                png.Set((w - code) / 2 + x, (h - code) / 2 + y, c.r, c.g, c.b);
            }
        for (int y = 0; y < h; y++)
            for (int x = 0; x < 8 + index * 2; x++) png.Blend(x, y, 255, 255, 255, 0.08f);
        return png.Encode();
    }

    /// <summary>A landscape: a sky from <paramref name="sky"/> down to <paramref name="water"/>, a sun and two ranges of hills.</summary>
    private static byte[] Photo(int w, int h, (int R, int G, int B) sky, (int R, int G, int B) water)
    {
        var png = new Png(w, h);
        for (int y = 0; y < h; y++)
        {
            float t = y / (float)h;
            for (int x = 0; x < w; x++)
                png.Set(x, y, (byte)(sky.R + (water.R - sky.R) * t), (byte)(sky.G + (water.G - sky.G) * t), (byte)(sky.B + (water.B - sky.B) * t));
        }
        Art.Disc(png, w * 2 / 3, h / 4, h / 10, 255, 240, 200, 1f);
        Art.Hills(png, 0.58f, h / 12f, 0.013f, 0.8f, (60, 80, 70));
        Art.Hills(png, 0.72f, h / 16f, 0.021f, 2.1f, (30, 50, 45));
        return png.Encode();
    }
}
