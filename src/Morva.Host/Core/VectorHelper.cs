/*
 * Converts vectors to and from comma-separated text and builds a few simple ones. The three
 * parsers share TryParse, which demands an exact number of parts, and on failure return the
 * caller's default through Warn, so bad text does not throw. Formatting rounds to a fixed number
 * of decimals, so a vector that goes through text and back can lose precision.
 */
using System.Globalization;
using Morva.Engine;

namespace Morva.Host.Core;

/// <summary>Vector text forms ("1.5,2.0") and small constructors. Always the invariant culture.</summary>
public static class VectorHelper
{
    public static string ToString(Vector2 v) => string.Format(CultureInfo.InvariantCulture, "{0:F1},{1:F1}", v.x, v.y);

    public static string ToString(Vector3 v) => string.Format(CultureInfo.InvariantCulture, "{0:F1},{1:F1},{2:F1}", v.x, v.y, v.z);

    /// <summary>
    /// Two decimals here, against one in the two- and three-component forms.
    /// </summary>
    public static string ToString(Vector4 v) =>
        string.Format(CultureInfo.InvariantCulture, "{0:F2},{1:F2},{2:F2},{3:F2}", v.x, v.y, v.z, v.w);

    /// <summary>"x,y" with a point as decimal separator; anything else gives <paramref name="defaultValue"/> after a console warning.</summary>
    public static Vector2 ParseToVector2(string? text, Vector2 defaultValue) =>
        TryParse(text, 2, out var f) ? new Vector2(f[0], f[1]) : Warn("Vector2.Parse takes an input of float,float", defaultValue);

    public static Vector3 ParseToVector3(string? text, Vector3 defaultValue) =>
        TryParse(text, 3, out var f) ? new Vector3(f[0], f[1], f[2]) : Warn("Vector3.Parse takes an input of float,float,float", defaultValue);

    public static Vector4 ParseToVector4(string? text, Vector4 defaultValue) =>
        TryParse(text, 4, out var f)
            ? new Vector4(f[0], f[1], f[2], f[3])
            : Warn("Vector4.Parse takes an input of float,float,float,float", defaultValue);

    /// <summary>(v.x, 0, v.y).</summary>
    public static Vector3 To2DSpace(Vector3 v) => new(v.x, 0f, v.y);

    public static Vector3 GetV3ByFloat(float f) => new(f, f, f);

    /// <summary>
    /// The array may be partly filled when this returns false, so callers read it only on true.
    /// Empty text splits into one empty part and fails the count check.
    /// </summary>
    private static bool TryParse(string? text, int count, out float[] values)
    {
        values = new float[count];
        if (text is null) return false;
        var parts = text.Split(',');
        if (parts.Length != count) return false;
        for (int i = 0; i < count; i++)
        {
            // The Float style accepts surrounding spaces, a sign and an exponent, so "1.5, -2e1"
            // gives 1.5 and -20.
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i])) return false;
        }
        return true;
    }

    /// <summary>
    /// Returns the fallback so that the parsers can log and answer in one conditional expression.
    /// </summary>
    private static T Warn<T>(string warning, T fallback)
    {
        GameDebug.Console.LogWarning(warning, null);
        return fallback;
    }
}
