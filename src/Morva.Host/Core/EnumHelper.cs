using System.Globalization;
using System.Reflection;

namespace Morva.Host.Core;

public static class EnumHelper
{
    public static string GetEnumNameString(Enum value) => value.ToString();

    public static string GetEnumValueString(Enum value) =>
        Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);

    public static T GetEnumValue<T>(Enum value) => (T)Convert.ChangeType(value, typeof(T), CultureInfo.InvariantCulture);

    /// <summary>The index-th value in declaration order (not value order).</summary>
    public static T GetEnumByIndex<T>(int index) where T : struct, Enum => (T)DeclaredFields(typeof(T))[index].GetValue(null)!;

    public static V GetEnumValueByIndex<T, V>(int index) where T : struct, Enum =>
        (V)Convert.ChangeType(GetEnumByIndex<T>(index), typeof(V), CultureInfo.InvariantCulture);

    internal static FieldInfo[] DeclaredFields(Type enumType) =>
        enumType.GetFields(BindingFlags.Public | BindingFlags.Static);
}

public static class IntEnumHelper
{
    /// <summary>The position of the value's name among the type's names in declaration order; -1 (logged) when it is not one of them.</summary>
    public static int getIndex(Type enumType, object value)
    {
        int index = -1;
        if (enumType.IsEnum && value is not null && (value.GetType() == enumType || value.GetType() == Enum.GetUnderlyingType(enumType)))
        {
            var name = Enum.GetName(enumType, value);
            var fields = EnumHelper.DeclaredFields(enumType);
            index = name is null ? -1 : Array.FindIndex(fields, f => f.Name == name);
        }
        if (index < 0)
            GameDebug.Log(string.Format(CultureInfo.InvariantCulture, "bug, not all enumeration is collected {0}", enumType.FullName));
        return index;
    }
}
