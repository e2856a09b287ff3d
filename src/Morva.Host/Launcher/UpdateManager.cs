using Morva.Host.Core;

namespace Morva.Host.Launcher;

/// <summary>
/// Host objects that need one call per frame after the scripts' late update. Participants run in the
/// order they were added; one added during a pass runs in that pass, one removed before its turn does not,
/// none runs twice in one pass, and a participant may remove itself in its own call. Nodes come from a pool
/// that only grows, so adding, removing and running allocate nothing once the pool is warm. Main thread.
/// </summary>
public static class UpdateManager
{
    /// <summary>A participant of the late-update list.</summary>
    public interface ILateUpdateObj
    {
        /// <summary>The list node that holds the participant; null while it is not listed. Only the list sets it.</summary>
        LinkedListNode<ILateUpdateObj?>? node { get; set; }

        void CustomLateUpdate();
    }

    public static readonly LinkedList<ILateUpdateObj?> lateUpdateList = new();
    public static readonly LinkedList<ILateUpdateObj?> unUseList = new();

    /// <summary>The node whose participant runs next during a pass; null outside a pass.</summary>
    public static LinkedListNode<ILateUpdateObj?>? curLinkedNode { get; private set; }

    // Who ran in the current pass: a participant that removes and re-adds itself must not run again.
    private static readonly HashSet<ILateUpdateObj> Ran = new(ReferenceEqualityComparer.Instance);
    private static bool _inPass;

    /// <summary>Lists the participant at the end; nothing when it is listed already.</summary>
    public static void Add(ILateUpdateObj nodeValue)
    {
        ArgumentNullException.ThrowIfNull(nodeValue);
        if (nodeValue.node is { } held && held.List == lateUpdateList) return;
        LinkedListNode<ILateUpdateObj?> node;
        if (unUseList.Last is { } spare)
        {
            unUseList.RemoveLast();
            node = spare;
            node.Value = nodeValue;
        }
        else
        {
            node = new LinkedListNode<ILateUpdateObj?>(nodeValue);
        }
        lateUpdateList.AddLast(node);
        nodeValue.node = node;
        // Added by the last participant of a pass: the cursor has run off the end, so point it here.
        if (_inPass && curLinkedNode is null && !Ran.Contains(nodeValue)) curLinkedNode = node;
    }

    /// <summary>Takes the participant off the list; nothing when it is not listed.</summary>
    public static void Remove(ILateUpdateObj nodeValue)
    {
        ArgumentNullException.ThrowIfNull(nodeValue);
        var node = nodeValue.node;
        if (node is null || node.List != lateUpdateList) return;
        if (ReferenceEquals(curLinkedNode, node)) curLinkedNode = node.Next;
        lateUpdateList.Remove(node);
        node.Value = null;
        unUseList.AddLast(node);
        nodeValue.node = null;
    }

    /// <summary>
    /// One pass over the list; only the script host calls it, after all updates. A participant that throws
    /// is logged with the failure's full text and the pass goes on.
    /// </summary>
    public static void CallLateUpdate()
    {
        if (_inPass || lateUpdateList.First is null) return;
        _inPass = true;
        curLinkedNode = lateUpdateList.First;
        try
        {
            while (curLinkedNode is { } node)
            {
                curLinkedNode = node.Next;
                var participant = node.Value;
                if (participant is null || !Ran.Add(participant)) continue;
                try { participant.CustomLateUpdate(); }
                catch (Exception e) { GameDebug.LogError(e.ToString()); }
            }
        }
        finally
        {
            curLinkedNode = null;
            Ran.Clear();
            _inPass = false;
        }
    }
}
