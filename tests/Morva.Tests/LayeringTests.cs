using System.Text.RegularExpressions;

namespace Morva.Tests;

/// <summary>
/// The platform's rooms use each other one way, bottom to top, and never the host: read from the
/// <c>using</c> lines and the qualified names of every source file under src/.
/// </summary>
public sealed partial class LayeringTests
{
    // Bottom to top: a room may name only rooms before it. The binding (Lua) is named only by the
    // room at the top, which registers the platform's types for the scripts.
    private static readonly string[] Rooms =
        ["Engine", "Lua", "Packaging", "Render", "Audio", "Physics", "Resources", "Devices", "Android", "Libraries", "Widgets", "Scripting"];

    private static string SourceRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "src", "Morva.Platform"))) return Path.Combine(d.FullName, "src");
        throw new DirectoryNotFoundException("src/ not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The room a namespace belongs to: its second part ("Morva.Render.Text" is Render).</summary>
    private static string RoomOf(string ns) => ns.Split('.') is [_, var room, ..] ? room : ns;

    /// <summary>The namespaces a file names: its using lines and any Morva.X.Y written out in code (not in strings or comments).</summary>
    internal static IEnumerable<string> NamedNamespaces(string source)
    {
        foreach (var raw in source.Split('\n'))
        {
            var line = Strings().Replace(raw, "\"\"");
            int comment = line.IndexOf("//", StringComparison.Ordinal);
            if (comment >= 0) line = line[..comment];
            var use = Using().Match(line);
            if (use.Success) { yield return use.Groups[1].Value; continue; }
            foreach (Match q in Qualified().Matches(line)) yield return q.Groups[1].Value;
        }
    }

    /// <summary>Every arrow against the direction, as "file (room) names namespace (room)".</summary>
    private static List<string> Arrows()
    {
        var root = SourceRoot();
        var platform = Path.Combine(root, "Morva.Platform");
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(platform, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(platform, file);
            if (relative.StartsWith("obj", StringComparison.Ordinal) || relative.StartsWith("bin", StringComparison.Ordinal)) continue;
            var room = relative.Split(Path.DirectorySeparatorChar)[0];
            int rank = Array.IndexOf(Rooms, room);
            foreach (var ns in NamedNamespaces(File.ReadAllText(file)).Where(n => n.StartsWith("Morva.", StringComparison.Ordinal)).Distinct())
            {
                var target = RoomOf(ns);
                if (target == room) continue;
                int targetRank = Array.IndexOf(Rooms, target);
                bool ok = rank >= 0 && targetRank >= 0 && targetRank < rank && (target != "Lua" || room == "Scripting");
                if (!ok) wrong.Add($"{relative} ({room}) names {ns} ({target})");
            }
        }
        return wrong;
    }

    [Fact]
    public void No_platform_room_names_a_room_above_it_or_the_host()
    {
        Assert.Equal([], Arrows());
    }

    [Fact]
    public void The_reader_sees_using_lines_and_qualified_names_but_not_strings_or_comments()
    {
        const string source = """
            using Morva.Engine;
            using static Morva.Lua.LuaNative;
            var pass = new Morva.Render.CameraPass(overlay);
            var name = "Morva.Host.dll"; // see Morva.Widgets.UILabel
            """;
        Assert.Equal(["Morva.Engine", "Morva.Lua.LuaNative", "Morva.Render.CameraPass"], NamedNamespaces(source));
    }

    [GeneratedRegex(@"^\s*(?:global\s+)?using\s+(?:static\s+)?(?:\w+\s*=\s*)?(Morva\.[\w.]+)\s*;")]
    private static partial Regex Using();

    [GeneratedRegex(@"\b(Morva\.\w+\.\w+)")]
    private static partial Regex Qualified();

    [GeneratedRegex("\"(?:[^\"\\\\]|\\\\.)*\"")]
    private static partial Regex Strings();
}
