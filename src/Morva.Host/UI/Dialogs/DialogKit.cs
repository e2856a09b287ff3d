using Morva.Engine;
using Morva.Host.Core;
using Morva.Widgets;

namespace Morva.Host.UI;

/// <summary>Text rules and widget chores shared by the host's dialogs. Main thread.</summary>
public static class DialogKit
{
    /// <summary>Messages longer than this many UTF-16 units are laid out from the left.</summary>
    public const int CenteredMessageLimit = 18;

    /// <summary>12 for fewer than 3 UTF-16 units, 6 for exactly 3, 1 for more.</summary>
    public static int GetLabelSpacingX(string? text)
    {
        int n = text?.Length ?? 0;
        return n < 3 ? 12 : n == 3 ? 6 : 1;
    }

    /// <summary>"取消(10)": the text and the whole seconds left, rounded up.</summary>
    public static string CountdownText(string? text, float remain) =>
        (text ?? "") + "(" + ((int)Math.Ceiling(remain)).ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";

    /// <summary>Centre for short messages, else <paramref name="longPivot"/>.</summary>
    public static UIWidget.Pivot MessagePivot(string? msg, UIWidget.Pivot longPivot) =>
        (msg?.Length ?? 0) <= CenteredMessageLimit ? UIWidget.Pivot.Center : longPivot;

    /// <summary>Sets a button label's text and its spacing for that text.</summary>
    public static void SetLabel(UILabel? label, string? text)
    {
        if (label == null) return;
        label.text = text ?? "";
        label.spacingX = GetLabelSpacingX(text);
    }

    /// <summary>Shows a counting label: the countdown text and its spacing; the plain text and spacing once nothing is left.</summary>
    public static void SetCountdownLabel(UILabel? label, string? text, float remain)
    {
        if (Math.Ceiling(remain) <= 0) SetLabel(label, text);
        else SetLabel(label, CountdownText(text, remain));
    }

    /// <summary>The once-a-second update changes only the text.</summary>
    public static void UpdateCountdownText(UILabel? label, string? text, float remain)
    {
        if (label == null) return;
        if (Math.Ceiling(remain) <= 0) SetLabel(label, text);
        else label.text = CountdownText(text, remain);
    }

    public static void SetLocalPosition(Component? c, float x, float y, float z)
    {
        if (c == null) return;
        c.transform.localPosition = new Vector3(x, y, z);
    }

    public static void SetLocalX(Component? c, float x)
    {
        if (c == null) return;
        var p = c.transform.localPosition;
        c.transform.localPosition = new Vector3(x, p.y, 0f);
    }

    public static void SetActive(Component? c, bool active)
    {
        if (c != null) c.gameObject.SetActive(active);
    }

    public static void SetClick(UIButton? button, Action callback)
    {
        if (button != null) UIListenerList.Set(button.onClick, callback);
    }

    public static T? Bind<T>(Transform? root, string path) where T : Component
    {
        var t = root?.Find(path);
        if (t == null)
        {
            GameDebuger.LogError("Dialog binding: " + path + " is missing under " + root?.name);
            return null;
        }
        return t.gameObject.GetComponent<T>();
    }

    /// <summary>Labels a template could not give a font take the default CJK font.</summary>
    public static void GiveFonts(GameObject? root)
    {
        if (root == null) return;
        foreach (var label in root.GetComponentsInChildren<UILabel>(true))
        {
            if (label.bitmapFont != null || label.trueTypeFont != null) continue;
            try { label.trueTypeFont = Morva.Render.Font.Default; }
            catch (IOException e) { GameDebuger.LogError("Dialog font: " + e.Message); }
        }
    }

    /// <summary>
    /// A button's answer: the countdown stops and the window closes before the handler runs, so a
    /// handler that opens the next window finds this one gone. The handler is taken before the close.
    /// </summary>
    public static void Answer(string countdown, Action close, Action? handler)
    {
        DialogTimers.CancelCountdown(countdown);
        close();
        handler?.Invoke();
    }

    /// <inheritdoc cref="Answer(string, Action, Action?)"/>
    public static void Answer<T>(string countdown, Action close, Action<T>? handler, T value)
    {
        DialogTimers.CancelCountdown(countdown);
        close();
        handler?.Invoke(value);
    }
}
