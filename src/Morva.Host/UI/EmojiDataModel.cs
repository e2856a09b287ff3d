using System.Text.RegularExpressions;
using Morva.Engine;
using Morva.Widgets;

namespace Morva.Host.UI;

/// <summary>
/// The frame counts of the emoji atlas ("#12_00" … "#12_03" make "#12" four frames long) and the rewrite of
/// emoji numbers typed as "#" and one to three digits into their first frame's name. The table is built
/// once for the process from the first atlas given. Main thread.
/// </summary>
public static partial class EmojiDataModel
{
    static EmojiDataModel() => RunState.Join(Reset);

    public const int MAX_EMOJICOUNT = 10;
    public const string EMOTION_PREFIX = "#";

    private static Dictionary<string, int>? _emotionInfoDic;

    // ASCII digits only: .NET's \d also takes full-width and other scripts' digits.
    [GeneratedRegex("#[0-9]{1,3}", RegexOptions.CultureInvariant)]
    private static partial Regex EmojiPattern();

    /// <summary>Counts the frames of each emoji key of the atlas; nothing once the table exists or without an atlas.</summary>
    public static void InitEmojiInfo(UIAtlas? emojiAtlas)
    {
        if (emojiAtlas is null || !emojiAtlas || _emotionInfoDic is not null) return;
        var table = new Dictionary<string, int>(1000, StringComparer.Ordinal);
        foreach (var sprite in emojiAtlas.spriteList)
        {
            var key = StripEmojiPrefix(sprite.name);
            if (key is null) continue;
            table[key] = table.TryGetValue(key, out int n) ? n + 1 : 1;
        }
        _emotionInfoDic = table;
    }

    /// <summary>The first emoji number in the text ("#12"), or null.</summary>
    public static string? StripEmojiPrefix(string? input)
    {
        if (string.IsNullOrEmpty(input)) return null;
        var m = EmojiPattern().Match(input);
        return m.Success ? m.Value : null;
    }

    /// <summary>
    /// Every emoji number becomes its key's first frame name plus the digits left over ("#123" with key
    /// "#12" → "#12_003"); the keys found enter <paramref name="prefixDic"/> at frame 0. Unknown numbers stay.
    /// </summary>
    public static string ReplaceEmojiPrefix(string? input, Dictionary<string, int>? prefixDic)
    {
        if (string.IsNullOrEmpty(input)) return input ?? "";
        return EmojiPattern().Replace(input, m =>
        {
            var match = m.Value;
            for (int len = match.Length; len >= 2; len--)
            {
                var key = match[..len];
                if (GetEmotionMaxFrameCount(key) <= 0) continue;
                if (prefixDic is not null) prefixDic[key] = 0;
                return key + "_00" + match[len..];
            }
            return match;
        });
    }

    /// <summary>Frames of the key; 0 when unknown or before the table is built.</summary>
    public static int GetEmotionMaxFrameCount(string? prefix) =>
        prefix is not null && _emotionInfoDic is not null && _emotionInfoDic.TryGetValue(prefix, out int n) ? n : 0;

    public static Dictionary<string, int>? GetEmojiInfo() => _emotionInfoDic;

    /// <summary>Forgets the table, so the next atlas builds it again (tests and a reloaded atlas).</summary>
    internal static void Reset() => _emotionInfoDic = null;
}
