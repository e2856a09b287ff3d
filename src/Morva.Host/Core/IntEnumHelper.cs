using System.Globalization;

namespace Morva.Host.Core;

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
