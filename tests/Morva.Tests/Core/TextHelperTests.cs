/*
 * Checks the text, JSON and enum helpers, mostly by comparing exact output. Tests that expect a
 * logged failure create a LogCapture first, which points the logger at a temp folder and a
 * recording console, so they can tell which of the two received it. That logger state is
 * process-wide, which is why the class belongs to LoggerCollection.
 */
using System.Globalization;
using Morva.Host.Core;

namespace Morva.Tests.Core;

[Collection(LoggerCollection.Name)]
public class TextHelperTests
{
    /// <summary>
    /// The host comes back in lower case, without port or IPv6 brackets. Another scheme, a missing
    /// scheme, a URL in the middle of text, and empty or null input all give an empty string.
    /// </summary>
    [Theory]
    [InlineData("http://my-cdn.example.com/x", "my-cdn.example.com")]
    [InlineData("https://cdn.example.com:8443/res/a.b.txt?x=1", "cdn.example.com")]
    [InlineData("http://localhost/a/file.txt", "localhost")]
    [InlineData("http://10.0.0.7:8080/static", "10.0.0.7")]
    [InlineData("HTTPS://Upper.Example.COM/", "upper.example.com")]
    [InlineData("http://[::1]:80/", "::1")]
    [InlineData("ftp://files.example.com/a", "")]
    [InlineData("cdn.example.com/x", "")]
    [InlineData("see http://a.example.com inside text", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void GetHostFromUrl_takes_the_host_of_http_and_https_urls_only(string? url, string expected) =>
        Assert.Equal(expected, StringHelper.GetHostFromUrl(url));

    /// <summary>
    /// Units step by 1024: 1536 / 1024 gives 1.5 KB, and 1234567 / 1024 / 1024 is about 1.177,
    /// rounded to 1.18 MB. GB is the largest unit, so 5 &lt;&lt; 40 bytes become 5120 GB.
    /// </summary>
    [Theory]
    [InlineData(0L, "0 B")]
    [InlineData(1023L, "1023 B")]
    [InlineData(1024L, "1 KB")]
    [InlineData(1536L, "1.5 KB")]
    [InlineData(1234567L, "1.18 MB")]
    [InlineData(5L << 40, "5120 GB")]
    public void FormatBytes_uses_two_decimals_at_most_and_stops_at_GB(long bytes, string expected)
    {
        var saved = CultureInfo.CurrentCulture;
        // German formatting writes a decimal comma, so the expected "1.5 KB" only holds if the
        // helper ignores the current culture.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            Assert.Equal(expected, StringHelper.FormatBytes(bytes));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData(0, "零")]
    [InlineData(5, "五")]
    [InlineData(9, "九")]
    [InlineData(10, "错误数字")]
    [InlineData(-1, "错误数字")]
    public void GetSingleChineseNum_names_single_digits(int n, string expected) =>
        Assert.Equal(expected, StringHelper.GetSingleChineseNum(n));

    [Fact]
    public void ConvertToList_keeps_empty_parts_and_gives_null_for_empty_text()
    {
        // int.Parse would throw on an empty string, so the null must be returned before the
        // converter is called.
        Assert.Null(StringHelper.ConvertToList("", ',', int.Parse));
        Assert.Equal(["a", "", "b"], StringHelper.ConvertToList("a,,b", ',', s => s)!);
    }

    private sealed class Record
    {
        public string name = "";
        public int level = 0;
        public Dictionary<string, int> items = new();
    }

    [Fact]
    public void Json_maps_fields_by_name_skips_unknown_keys_and_keeps_orders()
    {
        // The input puts level before name and adds an unknown array. Writing it back follows the
        // declaration order of the fields, while the dictionary keeps z before a instead of
        // sorting.
        var r = JsHelper.ToObject<Record>("{\"level\":3,\"unknown\":[1,2],\"name\":\"勇者\",\"items\":{\"z\":1,\"a\":2}}")!;
        Assert.Equal(("勇者", 3), (r.name, r.level));

        Assert.Equal("{\"name\":\"勇者\",\"level\":3,\"items\":{\"z\":1,\"a\":2}}", JsonHelper.ToJson(r));
    }

    /// <summary>
    /// Fields and properties alternate here and in Derived, so a writer that groups members by kind
    /// would produce a different order.
    /// </summary>
    private class Base
    {
        public int b1 = 1;
        public string B2 { get; set; } = "2";
        public int b3 = 3;
    }

    private sealed class Derived : Base
    {
        public int D1 { get; set; } = 4;
        public int d2 = 5;
        public int D3 => 6;
    }

    [Fact]
    public void Json_writes_members_in_declaration_order_base_first_and_reads_them_back()
    {
        Assert.Equal("{\"b1\":1,\"B2\":\"2\",\"b3\":3,\"D1\":4,\"d2\":5,\"D3\":6}", JsHelper.ToJson(new Derived()));

        var back = JsHelper.ToObject<Derived>("{\"d2\":50,\"B2\":\"x\",\"b1\":10}")!;
        // b3 is missing from the input and keeps its initial value of 3.
        Assert.Equal((10, "x", 3, 50), (back.b1, back.B2, back.b3, back.d2));
    }

    [Fact]
    public void A_failed_parse_gives_null_JsHelper_to_the_console_and_JsonHelper_to_the_err_file()
    {
        using var cap = new LogCapture();

        Assert.Null(JsHelper.ToObject<Record>("{not json"));
        Assert.Empty(cap.ErrText());
        Assert.Equal("exception", Assert.Single(cap.Console.Lines).Kind);

        Assert.Null(JsonHelper.ToObject<Record>("{not json"));
        Assert.Contains("JsonException", cap.ErrText());

        // Unlike the two ToObject methods, ToCollection lets the parse error reach the caller.
        Assert.ThrowsAny<Exception>(() => JsHelper.ToCollection<List<int>>("[1,"));
    }

    [Fact]
    public void JsHelper_small_helpers()
    {
        // An empty list gives the default value, 0, instead of failing on an index.
        Assert.Equal(0, JsHelper.Random(new List<int>()));
        Assert.Equal(7, JsHelper.Random(new List<int> { 7 }));
        Assert.True(JsHelper.IsInt(3));
        Assert.False(JsHelper.IsInt(3L));
        Assert.True(JsHelper.IsFloat(1.5f));
        Assert.False(JsHelper.IsFloat(1.5));
        Assert.Equal("A", JsHelper.FromCharCode('A'));
    }

    /// <summary>
    /// The values are out of order on purpose: sorted by value, Alpha would come first and Mid
    /// would have index 1, but by declaration Zeta is 0 and Mid is 2.
    /// </summary>
    private enum Declared { Zeta = 9, Alpha = 1, Mid = 5 }

    [Fact]
    public void Enum_helpers_follow_declaration_order()
    {
        using var cap = new LogCapture();

        Assert.Equal(Declared.Zeta, EnumHelper.GetEnumByIndex<Declared>(0));
        Assert.Equal(1, EnumHelper.GetEnumValueByIndex<Declared, int>(1));
        Assert.Equal("Mid", EnumHelper.GetEnumNameString(Declared.Mid));
        Assert.Equal("5", EnumHelper.GetEnumValueString(Declared.Mid));
        Assert.Equal(2, IntEnumHelper.getIndex(typeof(Declared), Declared.Mid));

        // No member has the value 4, so the index is -1 and one console line names the enum type.
        Assert.Equal(-1, IntEnumHelper.getIndex(typeof(Declared), (Declared)4));
        Assert.Equal("bug, not all enumeration is collected " + typeof(Declared).FullName, Assert.Single(cap.Console.Lines).Text);
    }
}
