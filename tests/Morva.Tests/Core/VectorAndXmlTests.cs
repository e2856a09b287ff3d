/*
 * Checks that vectors, colours and animation curves turn into text or XML and back without
 * depending on the machine's culture. VectorHelper handles comma-separated text and
 * XMLVariableConverter handles XML nodes. The risky calls run under German settings, where the
 * decimal sign is a comma, which would clash with the separator between components. Bad text gives
 * the caller's default and one warning, which LogCapture collects.
 */
using System.Globalization;
using System.Xml;
using Morva.Engine;
using Morva.Host.Core;

namespace Morva.Tests.Core;

[Collection(LoggerCollection.Name)]
public class VectorAndXmlTests
{
    /// <summary>
    /// Swaps the culture of the current thread only, so the body must do its work synchronously.
    /// The finally block restores the culture even when the body throws, so it cannot leak into
    /// other tests.
    /// </summary>
    private static T UnderGermanCulture<T>(Func<T> body)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            return body();
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Vectors_print_with_a_point_under_a_comma_decimal_culture()
    {
        // Two and three components are printed with one decimal and four with two: 2.26 becomes
        // 2.3 and 0.126 becomes 0.13.
        var texts = UnderGermanCulture(() => new[]
        {
            VectorHelper.ToString(new Vector2(1.5f, -2f)),
            VectorHelper.ToString(new Vector3(1f, 2.26f, 3f)),
            VectorHelper.ToString(new Vector4(0.5f, 1f, 0.126f, 1f)),
        });
        Assert.Equal(["1.5,-2.0", "1.0,2.3,3.0", "0.50,1.00,0.13,1.00"], texts);
    }

    /// <summary>
    /// Spaces around a number and exponents are accepted, so 3e1 reads as 30. A wrong count of
    /// parts, one bad part, empty text and null are treated alike.
    /// </summary>
    [Theory]
    [InlineData("1,2,3", true)]
    [InlineData(" 1.5 ,-2,3e1", true)]
    [InlineData("1,2", false)]
    [InlineData("1,2,3,4", false)]
    [InlineData("1,x,3", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void ParseToVector3_reads_three_floats_or_warns_and_gives_the_default(string? text, bool parses)
    {
        using var cap = new LogCapture();
        // No row parses to 9,9,9, so getting this value back can only mean that the parse failed.
        var fallback = new Vector3(9f, 9f, 9f);

        var v = UnderGermanCulture(() => VectorHelper.ParseToVector3(text, fallback));

        if (parses)
        {
            Assert.NotEqual(fallback, v);
            Assert.Empty(cap.Console.Lines);
        }
        else
        {
            Assert.Equal(fallback, v);
            Assert.Equal(("warning", "Vector3.Parse takes an input of float,float,float"), Assert.Single(cap.Console.Lines));
        }
    }

    [Fact]
    public void Two_and_four_component_parsing_and_the_small_constructors()
    {
        using var cap = new LogCapture();

        Assert.Equal(new Vector2(1.5f, -2f), VectorHelper.ParseToVector2("1.5,-2", Vector2.zero));
        Assert.Equal(new Vector4(1f, 0.5f, 0f, 1f), VectorHelper.ParseToVector4("1,0.5,0,1", Vector4.zero));
        // Two parts where four are needed give the default. The single warning read next comes
        // from this call, so the two good parses before it logged nothing.
        Assert.Equal(Vector4.zero, VectorHelper.ParseToVector4("1,0.5", Vector4.zero));
        Assert.Equal("Vector4.Parse takes an input of float,float,float,float", Assert.Single(cap.Console.Lines).Text);
        // The y component moves into z, y becomes zero and the old z is dropped: (1,2,3) gives
        // (1,0,2).
        Assert.Equal(new Vector3(1f, 0f, 2f), VectorHelper.To2DSpace(new Vector3(1f, 2f, 3f)));
        Assert.Equal(new Vector3(4f, 4f, 4f), VectorHelper.GetV3ByFloat(4f));
    }

    [Fact]
    public void A_vector2_round_trips_through_xml_under_a_comma_decimal_culture()
    {
        var xml = UnderGermanCulture(() => XMLVariableConverter.ToXML("pos", new Vector2(1.5f, -2f)));
        // Unlike VectorHelper.ToString, the XML form does not pad decimals: -2 stays "-2". Lines
        // end in a bare newline.
        Assert.Equal("<pos>\n<x>1.5</x>\n<y>-2</y>\n</pos>\n", xml);

        var doc = new XmlDocument();
        doc.LoadXml(xml);
        // Reading matters as much as writing: under German rules the point is a group separator,
        // so a culture-bound parse would turn "1.5" into 15.
        var back = UnderGermanCulture(() => XMLVariableConverter.FromXMLVector2(doc.DocumentElement));
        Assert.Equal(new Vector2(1.5f, -2f), back);

        doc.LoadXml(XMLVariableConverter.ToXML("c", new Color(0.25f, 0.5f, 1f, 0.75f)));
        Assert.Equal(new Color(0.25f, 0.5f, 1f, 0.75f), XMLVariableConverter.FromXMLtoColour(doc.DocumentElement));
        Assert.Equal(Vector3.zero, XMLVariableConverter.FromXMLVector3(null));
    }

    [Fact]
    public void An_animation_curve_round_trips_through_xml_and_an_empty_node_gives_the_flat_curve()
    {
        // Keyframe takes time, value, inTangent, outTangent, while the XML writes the tangents
        // first; the differing numbers would reveal a mix-up.
        var curve = new AnimationCurve(new Keyframe(0f, 0.5f, 0f, 1.25f), new Keyframe(2f, -1.5f, 0.75f, 0f));
        var xml = UnderGermanCulture(() => XMLVariableConverter.ToXML("ease", curve));
        Assert.StartsWith("<ease>\n<keyframe>\n<inTangent>0</inTangent>\n<outTangent>1.25</outTangent>\n<time>0</time>\n<value>0.5</value>\n</keyframe>\n", xml);

        var doc = new XmlDocument();
        doc.LoadXml(xml);
        var back = UnderGermanCulture(() => XMLVariableConverter.FromXMLtoAnimationCurve(doc.DocumentElement));
        Assert.Equal(curve.keys, back.keys);

        doc.LoadXml("<ease></ease>");
        // A missing node and a node without keyframes both give two keys of value 1, so Evaluate
        // has a curve to work with and returns 1.
        foreach (var empty in new XmlNode?[] { null, doc.DocumentElement })
        {
            var flat = XMLVariableConverter.FromXMLtoAnimationCurve(empty);
            Assert.Equal(new[] { new Keyframe(0f, 1f), new Keyframe(1f, 1f) }, flat.keys);
            Assert.Equal(1f, flat.Evaluate(0.5f));
        }
    }
}
