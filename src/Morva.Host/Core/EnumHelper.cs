/*
 * Converts enum values to names, numbers and declaration positions through reflection and
 * invariant-culture conversion.
 */
using System.Globalization;
using System.Reflection;

namespace Morva.Host.Core;

public static class EnumHelper
{
    public static string GetEnumNameString(Enum value) => value.ToString();

    /// <summary>
    /// Goes through long, so a ulong-backed value above long.MaxValue throws OverflowException.
    /// </summary>
    public static string GetEnumValueString(Enum value) =>
        Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The target must hold the number: 300 converted to byte throws.
    /// </summary>
    public static T GetEnumValue<T>(Enum value) => (T)Convert.ChangeType(value, typeof(T), CultureInfo.InvariantCulture);

    /// <summary>The index-th value in declaration order (not value order).</summary>
    public static T GetEnumByIndex<T>(int index) where T : struct, Enum => (T)DeclaredFields(typeof(T))[index].GetValue(null)!;

    public static V GetEnumValueByIndex<T, V>(int index) where T : struct, Enum =>
        (V)Convert.ChangeType(GetEnumByIndex<T>(index), typeof(V), CultureInfo.InvariantCulture);

    /// <summary>
    /// The Static flag leaves out the instance field that stores an enum's number.
    /// </summary>
    internal static FieldInfo[] DeclaredFields(Type enumType) =>
        enumType.GetFields(BindingFlags.Public | BindingFlags.Static);
}
