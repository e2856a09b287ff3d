using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Morva.Engine;
using Morva.Host.Core;
using Morva.Widgets;

namespace Morva.Host.UI;

/// <summary>
/// Text helpers of the screens. Lengths are in double-width units: codes 1 to 126 and the half-width forms
/// U+FF60 to U+FF9F count 1, every other UTF-16 unit 2. Numbers are formatted in the invariant culture.
/// </summary>
public static partial class AppStringHelper
{
    public const string TooShortText = "输入文字太短了，不合适啊";
    public const string WrongLengthText = "输入文字长度不符合要求";
    public const string TooLongFormat = "输入文字不能超过{0}个中文字符，{1}个英文字符";

    [GeneratedRegex("^[A-Z0-9._%+-]+@(?:[A-Z0-9-]+\\.)+[A-Z]{2,6}$", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex EmailPattern();

    [GeneratedRegex("^[a-zA-Z0-9]+$")]
    private static partial Regex AccountPattern();

    [GeneratedRegex("^[0-9]+$")]
    private static partial Regex NumberPattern();

    [GeneratedRegex("^[A-Za-z0-9]{1}$")]
    private static partial Regex OneLetterOrDigitPattern();

    [GeneratedRegex("\\[[a-z0-9]{6,8}\\]", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex ColorCodePattern();

    public static int GetGBLengthByChar(char c) => (c >= 1 && c <= 126) || (c >= '\uFF60' && c <= '\uFF9F') ? 1 : 2;

    public static int GetGBLength(string? str)
    {
        if (string.IsNullOrEmpty(str)) return 0;
        int n = 0;
        foreach (char c in str) n += GetGBLengthByChar(c);
        return n;
    }

    /// <summary>
    /// Null when the length fits, else the text to show. A maximum of 0 or less sets no upper bound (an input
    /// opened without one), rather than refusing every text.
    /// </summary>
    public static string? ValidateStrLength(string? str, int min, int max)
    {
        int len = GetGBLength(str);
        GameDebuger.Log(string.Format(CultureInfo.InvariantCulture, "ValidateStrLength str={0} len={1} min={2} max={3}", str, len, min, max));
        if (len < min) return TooShortText;
        if (max <= 0 || len <= max) return null;
        if (min == max) return WrongLengthText;
        return string.Format(CultureInfo.InvariantCulture, TooLongFormat, max / 2, max);
    }

    /// <summary>The longest start of the text no wider than <paramref name="max"/>.</summary>
    public static string TrimInputStr(string? str, int max)
    {
        if (string.IsNullOrEmpty(str)) return str ?? "";
        int width = 0;
        for (int i = 0; i < str.Length; i++)
        {
            width += GetGBLengthByChar(str[i]);
            if (width > max) return str[..i];
        }
        return str;
    }

    public static string FormatBytes(long bytes) => StringHelper.FormatBytes(bytes);

    public static string[] SplitByNewline(string? s) => (s ?? "").Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');

    public static string RemoveNewline(string? s) =>
        (s ?? "").Replace("\r\n", "", StringComparison.Ordinal).Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal);

    public static string StripChatSymbols(string? str) => TextPrinter.StripSymbols(str);

    public static string? ChangeColorToUpper(string? str) =>
        string.IsNullOrEmpty(str) ? str : ColorCodePattern().Replace(str, m => m.Value.ToUpperInvariant());

    public static string WrapColor(string? txt, string? colorSymbol) => "[c][" + colorSymbol + "]" + txt + "[-][/c]";

    public static string WrapColor(string? txt, int colorSymbol) => WrapColor(txt, colorSymbol.ToString(CultureInfo.InvariantCulture));

    public static string WrapColor(string? txt, Color color) => WrapColor(txt, TextPrinter.EncodeColor24(color).ToUpperInvariant());

    public static string WrapColorWithLog(string? txt, string? color) => "<color=" + color + ">" + txt + "</color>";

    public static string WrapSymbol(string? txt, string? symbol) => "[" + symbol + "]" + txt + "[/" + symbol + "]";

    public static string WrapURL(string? txt, string? link) => "[url=" + link + "]" + txt + "[/url]";

    public static bool IsEmail(string? input) => input is not null && EmailPattern().IsMatch(input);

    public static bool ValidateAccount(string? input) => input is not null && AccountPattern().IsMatch(input);

    public static bool IsNum(string? num) => num is not null && NumberPattern().IsMatch(num);

    public static bool IsHasCN(string? input) => input is not null && input.Any(IsCN);

    public static bool IsHasWChar(string? input) => input is not null && input.Any(static c => c > '\u00FF');

    public static bool IsHasENAndDigit(string? input) => input is not null && OneLetterOrDigitPattern().IsMatch(input);

    public static bool IsHasChZNAndEngAndFigure(string? str) => (str ?? "").All(static c => IsCN(c) || char.IsAsciiLetterOrDigit(c));

    private static bool IsCN(char c) => c >= '\u4E00' && c <= '\u9FA5';

    /// <summary>Drops the last character of the input's value when it holds more than one.</summary>
    public static void AdjustInputText(UIInput? input)
    {
        if (input is null || !input) return;
        var v = input.value;
        if (v.Length > 1) input.value = v[..^1];
    }

    /// <summary>Removes the pictographs U+1F300 to U+1F6FF and the symbols U+2600 to U+26FF the device's keyboard types.</summary>
    public static string? FilterEmoji(string? rawStr)
    {
        if (string.IsNullOrEmpty(rawStr)) return rawStr;
        var sb = new StringBuilder(rawStr.Length);
        for (int i = 0; i < rawStr.Length; i++)
        {
            char c = rawStr[i];
            if (char.IsHighSurrogate(c) && i + 1 < rawStr.Length && char.IsLowSurrogate(rawStr[i + 1]))
            {
                int cp = char.ConvertToUtf32(c, rawStr[i + 1]);
                if (cp is < 0x1F300 or > 0x1F6FF) sb.Append(c).Append(rawStr[i + 1]);
                i++;
                continue;
            }
            if (c is >= '\u2600' and <= '\u26FF') continue;
            sb.Append(c);
        }
        return sb.ToString();
    }

    public static void FilterEmoji(UIInput? input)
    {
        if (input is null || !input) return;
        input.value = FilterEmoji(input.value) ?? "";
    }

    /// <summary>The parts of the text split at <paramref name="split"/>, each converted; null for an empty text.</summary>
    public static List<T>? ParseToList<T>(string? str, char split, Func<string, T> convertHandler)
    {
        ArgumentNullException.ThrowIfNull(convertHandler);
        if (string.IsNullOrEmpty(str)) return null;
        return str.Split(split).Select(convertHandler).ToList();
    }
}
