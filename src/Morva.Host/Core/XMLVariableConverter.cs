using System.Globalization;
using System.Text;
using System.Xml;
using Morva.Engine;

namespace Morva.Host.Core;

/// <summary>
/// Engine values to and from small XML fragments ("&lt;pos&gt;", "&lt;x&gt;1.5&lt;/x&gt;", ...), one line each.
/// Numbers are written and read in the invariant culture, so a round trip works under any locale;
/// a missing or unreadable component reads as 0.
/// </summary>
public static class XMLVariableConverter
{
    public static string ToXML(string name, Quaternion q) => Element(name, ("x", q.x), ("y", q.y), ("z", q.z), ("w", q.w));

    public static string ToXML(string name, Vector3 v) => Element(name, ("x", v.x), ("y", v.y), ("z", v.z));

    public static string ToXML(string name, Vector2 v) => Element(name, ("x", v.x), ("y", v.y));

    public static string ToXML(string name, Color c) => Element(name, ("r", c.r), ("g", c.g), ("b", c.b), ("a", c.a));

    /// <summary>One "keyframe" element per key, each with its in-tangent, out-tangent, time and value.</summary>
    public static string ToXML(string name, AnimationCurve curve)
    {
        var sb = new StringBuilder();
        sb.Append('<').Append(name).Append(">\n");
        foreach (var k in curve.keys)
            sb.Append(Element("keyframe", ("inTangent", k.inTangent), ("outTangent", k.outTangent), ("time", k.time), ("value", k.value)));
        sb.Append("</").Append(name).Append(">\n");
        return sb.ToString();
    }

    /// <summary>The curve of the node's "keyframe" children; the flat curve (0, 1)-(1, 1) for an absent or empty node.</summary>
    public static AnimationCurve FromXMLtoAnimationCurve(XmlNode? node)
    {
        if (node is null || !node.HasChildNodes) return new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(1f, 1f));
        var curve = new AnimationCurve();
        foreach (XmlNode child in node.ChildNodes)
        {
            if (child.Name != "keyframe") continue;
            curve.AddKey(new Keyframe(Read(child, "time"), Read(child, "value"), Read(child, "inTangent"), Read(child, "outTangent")));
        }
        return curve;
    }

    public static Quaternion FromXMLQuaternion(XmlNode? node) => new(Read(node, "x"), Read(node, "y"), Read(node, "z"), Read(node, "w"));

    public static Vector3 FromXMLVector3(XmlNode? node) => new(Read(node, "x"), Read(node, "y"), Read(node, "z"));

    public static Vector2 FromXMLVector2(XmlNode? node) => new(Read(node, "x"), Read(node, "y"));

    public static Color FromXMLtoColour(XmlNode? node) => new(Read(node, "r"), Read(node, "g"), Read(node, "b"), Read(node, "a"));

    private static string Element(string name, params (string Tag, float Value)[] parts)
    {
        var sb = new StringBuilder();
        sb.Append('<').Append(name).Append(">\n");
        foreach (var (tag, value) in parts)
            sb.Append('<').Append(tag).Append('>').Append(value.ToString(CultureInfo.InvariantCulture)).Append("</").Append(tag).Append(">\n");
        sb.Append("</").Append(name).Append(">\n");
        return sb.ToString();
    }

    private static float Read(XmlNode? node, string tag)
    {
        var text = node?[tag]?.InnerText;
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0f;
    }
}
