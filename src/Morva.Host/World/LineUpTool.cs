using System.Globalization;
using System.Text;
using Morva.Engine;
using Morva.Host.Assets;
using Morva.Host.Core;

namespace Morva.Host.World;

/// <summary>
/// Exports the formation positions under <see cref="friend"/> and <see cref="enemy"/> (each child a
/// formation, each grandchild a position) to "lineup.txt" in the application's data folder. Main thread.
/// </summary>
public sealed class LineUpTool : Behaviour
{
    public Transform? friend;
    public Transform? enemy;

    /// <summary>Writes the file and returns its path.</summary>
    public string Generate()
    {
        var path = Path.Combine(Application.dataPath, "lineup.txt");
        GameDebug.Log("path:" + path);
        FileHelper.WriteAllText(path, BuildText(friend, enemy, Environment.NewLine));
        return path;
    }

    /// <summary>
    /// "friend", then per formation "|(x, y, z)|...|" (one decimal, the root's local space) and two line breaks
    /// (two line breaks only without positions); then "enemy" the same way. A missing root gives its name line only.
    /// </summary>
    public static string BuildText(Transform? friend, Transform? enemy, string newLine)
    {
        var text = new StringBuilder();
        Append(text, "friend", friend, newLine);
        Append(text, "enemy", enemy, newLine);
        return text.ToString();
    }

    private static void Append(StringBuilder text, string name, Transform? root, string newLine)
    {
        text.Append(name).Append(newLine);
        if (root is null || !root) return;
        for (int i = 0; i < root.childCount; i++)
        {
            var formation = root.GetChild(i);
            if (formation.childCount > 0)
            {
                text.Append('|');
                for (int j = 0; j < formation.childCount; j++)
                {
                    var p = root.InverseTransformPoint(formation.GetChild(j).position);
                    text.Append(string.Format(CultureInfo.InvariantCulture, "({0:F1}, {1:F1}, {2:F1})|", p.x, p.y, p.z));
                }
            }
            text.Append(newLine).Append(newLine);
        }
    }
}
