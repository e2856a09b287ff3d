/*
 * Holds a colour as four floats and converts it to and from Vector4 and hue, saturation and value,
 * and one way to Color32 and the Raylib colour. Arithmetic and interpolation work channel by
 * channel, alpha included, and may leave 0..1; channels are clamped only on the way to bytes. The
 * Raylib conversion goes through Color32, so it shares that clamp and rounding, while the ==
 * operator goes through Vector4.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Morva.Engine;

/// <summary>
/// A colour with float channels, normally 0..1 (values outside are kept: they mean "brighter than white" to
/// shaders). <c>==</c> tolerates the same 1e-5 as the vectors; <see cref="Equals(Color)"/> is exact.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct Color : IEquatable<Color>, IFormattable
{
    /// <summary>
    /// Sequential layout puts the channels in memory in this declared order, so reordering the
    /// fields changes the struct's layout.
    /// </summary>
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public Color(float r, float g, float b) : this(r, g, b, 1f) { }

    public static Color white => new(1f, 1f, 1f, 1f);
    /// <summary>
    /// Opaque, so it differs from default(Color), whose alpha is 0 and which equals clear.
    /// </summary>
    public static Color black => new(0f, 0f, 0f, 1f);
    public static Color clear => new(0f, 0f, 0f, 0f);
    public static Color red => new(1f, 0f, 0f, 1f);
    public static Color green => new(0f, 1f, 0f, 1f);
    public static Color blue => new(0f, 0f, 1f, 1f);
    /// <summary>
    /// Not pure (1, 1, 0): as bytes this is 255, 235, 4.
    /// </summary>
    public static Color yellow => new(1f, 0.92156863f, 0.015686275f, 1f);
    public static Color cyan => new(0f, 1f, 1f, 1f);
    public static Color magenta => new(1f, 0f, 1f, 1f);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color grey => gray;

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => r,
            1 => g,
            2 => b,
            3 => a,
            _ => throw new IndexOutOfRangeException("Invalid Color index " + index),
        };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException("Invalid Color index " + index);
            }
        }
    }

    /// <summary>Perceived brightness (Rec. 601 weights).</summary>
    public readonly float grayscale => 0.299f * r + 0.587f * g + 0.114f * b;

    /// <summary>
    /// Alpha is left out. RGBToHSV takes this as V, so a channel above 1 gives a V above 1.
    /// </summary>
    public readonly float maxColorComponent => MathF.Max(MathF.Max(r, g), b);

    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// A t outside 0..1 extrapolates: from 0.2 to 0.5 with t = 2 gives 0.8.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t)
        => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    /// <summary>An opaque colour from hue, saturation and value, each 0..1.</summary>
    public static Color HSVToRGB(float H, float S, float V)
    {
        if (S <= 0f) return new Color(V, V, V, 1f);
        float h = Mathf.Repeat(H, 1f) * 6f;
        // Repeat can return exactly 1 for a tiny negative hue, making h 6; the remainder brings
        // that back to sector 0, the same red as hue 0.
        int sector = (int)MathF.Floor(h) % 6;
        float f = h - MathF.Floor(h);
        // p is the lowest channel, q falls and t rises across a sector. H = 0.5, S = V = 1 gives h
        // = 3, f = 0, p = 0, q = 1, so sector 3 yields cyan (0, 1, 1).
        float p = V * (1f - S), q = V * (1f - S * f), t = V * (1f - S * (1f - f));
        return sector switch
        {
            0 => new Color(V, t, p),
            1 => new Color(q, V, p),
            2 => new Color(p, V, t),
            3 => new Color(p, q, V),
            4 => new Color(t, p, V),
            _ => new Color(V, p, q),
        };
    }

    /// <summary>Hue, saturation and value (each 0..1) of the colour; alpha is ignored.</summary>
    public static void RGBToHSV(Color rgb, out float H, out float S, out float V)
    {
        float max = rgb.maxColorComponent, min = MathF.Min(MathF.Min(rgb.r, rgb.g), rgb.b);
        float delta = max - min;
        V = max;
        S = max > 0f ? delta / max : 0f;
        // Greys have no hue, and leaving here avoids dividing by a zero delta below.
        if (delta <= 0f)
        {
            H = 0f;
            return;
        }
        // The red branch can go negative, hence the wrap: magenta gives (0 - 1) / 1 = -1, then
        // -1/6, which becomes 5/6.
        float h = max == rgb.r ? (rgb.g - rgb.b) / delta : max == rgb.g ? 2f + (rgb.b - rgb.r) / delta : 4f + (rgb.r - rgb.g) / delta;
        H = Mathf.Repeat(h / 6f, 1f);
    }

    /// <summary>
    /// Alpha takes part too: adding two opaque colours gives alpha 2, and halving one gives alpha
    /// 0.5.
    /// </summary>
    public static Color operator +(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    public static Color operator -(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
    public static Color operator *(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
    public static Color operator *(Color a, float f) => new(a.r * f, a.g * f, a.b * f, a.a * f);
    public static Color operator *(float f, Color a) => a * f;
    public static Color operator /(Color a, float f) => new(a.r / f, a.g / f, a.b / f, a.a / f);

    /// <summary>
    /// The casts select Vector4's operator; comparing the colours directly would call this one
    /// again without end.
    /// </summary>
    public static bool operator ==(Color lhs, Color rhs) => (Vector4)lhs == (Vector4)rhs;
    public static bool operator !=(Color lhs, Color rhs) => !(lhs == rhs);

    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    public static implicit operator Color(Vector4 v) => new(v.x, v.y, v.z, v.w);

    /// <summary>Each channel clamped to 0..1 and rounded to a byte.</summary>
    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    public static explicit operator Raylib_cs.Color(Color c) => (Raylib_cs.Color)(Color32)c;

    /// <summary>
    /// Clamping first keeps the product within 0..255 for the cast. Halves round to even: 0.5 gives
    /// 127.5, then 128.
    /// </summary>
    private static byte ToByte(float f) => (byte)MathF.Round(Mathf.Clamp01(f) * 255f);

    public readonly bool Equals(Color other) => r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);
    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);
    /// <summary>
    /// Hashes the exact channels, matching Equals; colours that are merely == may hash differently.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string? format) => ToString(format, null);

    /// <summary>"RGBA(1.000, 0.500, 0.000, 1.000)"; always with the invariant culture.</summary>
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F3";
        var ci = CultureInfo.InvariantCulture;
        return $"RGBA({r.ToString(format, ci)}, {g.ToString(format, ci)}, {b.ToString(format, ci)}, {a.ToString(format, ci)})";
    }
}
