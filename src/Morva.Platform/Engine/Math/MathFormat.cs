using System.Globalization;

namespace Morva.Engine;

/// <summary>Invariant-culture formatting shared by the value types, so a German desktop still prints "1.5".</summary>
internal static class MathFormat
{
    public static string F(float value, string? format) => value.ToString(format ?? "F1", CultureInfo.InvariantCulture);

    public static string Join(string? format, float a, float b) => $"({F(a, format)}, {F(b, format)})";

    public static string Join(string? format, float a, float b, float c) => $"({F(a, format)}, {F(b, format)}, {F(c, format)})";

    public static string Join(string? format, float a, float b, float c, float d)
        => $"({F(a, format)}, {F(b, format)}, {F(c, format)}, {F(d, format)})";
}
