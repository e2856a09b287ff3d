using System.Globalization;
using System.Text;
using Morva.Engine;
using Morva.Host.Core;
using Morva.Widgets;

namespace Morva.Host.UI;

/// <summary>
/// Animates the emoji of the label on its object: <see cref="SetEmojiText"/> rewrites emoji numbers into
/// frame names, then every 0.25 s of game time each key moves to its next frame (all its occurrences in
/// step). Main thread.
/// </summary>
public sealed class EmojiAnimationController : Behaviour
{
    public const string EMOTION_FORMAT = "{0}_{1:00}";
    public const float FRAME_INTERVAL = 0.25f;

    [NonSerialized] private UILabel? mLabel;
    [NonSerialized] private StringBuilder? _strBuilder;
    [NonSerialized] private Dictionary<string, int>? _dynamicEmojiDic;
    [NonSerialized] private float _timer;
    [NonSerialized] private bool _warnedNoEmojiFont;

    private UILabel? label
    {
        get
        {
            if (mLabel is null || !mLabel) mLabel = GetComponent<UILabel>();
            return mLabel;
        }
    }

    /// <summary>
    /// Shows <paramref name="content"/> on the label. True when the text had a '#' and is now animated
    /// (also when no known emoji was in it). False without a label (nothing changes), for a text without
    /// '#' (the animation stops), and when the label has no font or emoji font: the text is set as it is
    /// and the missing font is logged once.
    /// </summary>
    public bool SetEmojiText(string? content)
    {
        var l = label;
        if (l is null) return false;
        content ??= "";
        if (!content.Contains('#'))
        {
            Stop();
            l.text = content;
            return false;
        }
        var atlas = l.bitmapFont?.emojiFont?.atlas;
        if (atlas is null || !atlas)
        {
            Stop();
            if (!_warnedNoEmojiFont)
            {
                _warnedNoEmojiFont = true;
                GameDebug.LogError("EmojiAnimationController: the label " + l.name + " has no font with an emoji atlas; the text is shown without emoji");
            }
            l.text = content;
            return false;
        }
        EmojiDataModel.InitEmojiInfo(atlas);
        _dynamicEmojiDic = new Dictionary<string, int>(EmojiDataModel.MAX_EMOJICOUNT, StringComparer.Ordinal);
        _strBuilder = new StringBuilder(EmojiDataModel.ReplaceEmojiPrefix(content, _dynamicEmojiDic));
        _timer = 0f;
        l.text = _strBuilder.ToString();
        return true;
    }

    private void Stop()
    {
        _strBuilder = null;
        _dynamicEmojiDic = null;
    }

    protected override void Update()
    {
        var l = label;
        if (l is null || _dynamicEmojiDic is null || _dynamicEmojiDic.Count == 0 || _strBuilder is null) return;
        _timer += Time.deltaTime;
        if (_timer <= FRAME_INTERVAL) return;
        foreach (var key in _dynamicEmojiDic.Keys.ToArray())
        {
            int frame = _dynamicEmojiDic[key];
            int count = EmojiDataModel.GetEmotionMaxFrameCount(key);
            int next = frame + 1 < count ? frame + 1 : 0;
            if (next != frame)
                _strBuilder.Replace(FrameName(key, frame), FrameName(key, next));
            _dynamicEmojiDic[key] = next;
        }
        l.text = _strBuilder.ToString();
        _timer = 0f;
    }

    private static string FrameName(string key, int frame) => string.Format(CultureInfo.InvariantCulture, EMOTION_FORMAT, key, frame);
}
