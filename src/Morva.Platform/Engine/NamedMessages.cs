namespace Morva.Engine;

/// <summary>
/// Messages to a named scene object: <c>(object name, method name, one text)</c>. This is how the
/// phone side answers. <see cref="Post"/> may be called from any thread; the frame loop delivers
/// everything posted before the frame began, in posting order, on the main thread, right after
/// polling input: the active object of that name (see <see cref="GameObject.Find"/>) gets
/// <see cref="GameObject.SendMessage"/> with the text. A missing object is logged as a warning.
/// </summary>
public static class NamedMessages
{
    private static readonly object Gate = new();
    private static List<(string Target, string Method, string? Text)> _queue = new();
    private static List<(string Target, string Method, string? Text)> _delivering = new();

    public static void Post(string objectName, string methodName, string? text)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        lock (Gate) _queue.Add((objectName, methodName, text));
    }

    /// <summary>Messages waiting for the next frame.</summary>
    public static int PendingCount
    {
        get { lock (Gate) return _queue.Count; }
    }

    internal static void Deliver()
    {
        // Swap under the lock, deliver outside it: a receiver may post again (next frame).
        lock (Gate) (_queue, _delivering) = (_delivering, _queue);
        foreach (var (target, method, text) in _delivering)
        {
            var go = GameObject.Find(target);
            if (go is null)
            {
                Debug.LogWarning($"SendMessage: object {target} not found!");
                continue;
            }
            go.SendMessage(method, text, SendMessageOptions.RequireReceiver);
        }
        _delivering.Clear();
    }

    internal static void Clear()
    {
        lock (Gate) _queue.Clear();
        _delivering.Clear();
    }
}
