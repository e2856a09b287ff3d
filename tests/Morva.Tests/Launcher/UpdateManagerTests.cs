/*
 * Checks that a late-update pass copes with participants that add, remove or throw while it runs,
 * and that list nodes are reused. Each case hangs one change on a participant's During, runs a
 * single pass over a, b and c, and compares the log with the expected order. The list and its node
 * pool are static in UpdateManager, so the tests take out what they put in.
 */
using Morva.Host.Launcher;
using Morva.Tests.Core;
using Morva.Tests.Engine;

namespace Morva.Tests.Launcher;

[Collection(Morva.Tests.Core.LoggerCollection.Name)]
public sealed class UpdateManagerTests
{
    /// <summary>A participant that logs its call and then runs what the case gives it.</summary>
    private sealed class Participant(string name, List<string> log) : UpdateManager.ILateUpdateObj
    {
        /// <summary>
        /// Written by UpdateManager: non-null while the participant is listed, null again after
        /// Remove.
        /// </summary>
        public LinkedListNode<UpdateManager.ILateUpdateObj?>? node { get; set; }

        public Action? During { get; set; }

        public void CustomLateUpdate()
        {
            // Logged before During runs, so a participant that throws still counts as called.
            log.Add(name);
            During?.Invoke();
        }

        public override string ToString() => name;
    }

    /// <summary>
    /// A newcomer such as d still runs in the same pass, even when c, the last one, adds it. A
    /// participant that removes and adds itself does not get a second turn: the log stays a, b, c.
    /// </summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        { "a removes the next", ["a", "c"] },
        { "b removes itself", ["a", "b", "c"] },
        { "a adds d", ["a", "b", "c", "d"] },
        { "c adds d", ["a", "b", "c", "d"] },
        { "b removes and adds itself", ["a", "b", "c"] },
        { "a adds b again", ["a", "b", "c"] },
        { "a removes a stranger", ["a", "b", "c"] },
        { "b throws", ["a", "b", "c"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_pass_under_changes_runs_each_listed_participant_at_most_once_in_order(string change, string[] expected)
    {
        using var cap = new LogCapture();
        var log = new List<string>();
        // Only a, b and c are listed at the start; d is kept for the adding cases, and e is the
        // stranger that is never listed.
        var p = new[] { "a", "b", "c", "d", "e" }.ToDictionary(n => n, n => new Participant(n, log));
        foreach (var n in "abc") UpdateManager.Add(p[n.ToString()]);
        try
        {
            switch (change)
            {
                case "a removes the next": p["a"].During = () => UpdateManager.Remove(p["b"]); break;
                case "b removes itself": p["b"].During = () => UpdateManager.Remove(p["b"]); break;
                case "a adds d": p["a"].During = () => UpdateManager.Add(p["d"]); break;
                case "c adds d": p["c"].During = () => UpdateManager.Add(p["d"]); break;
                case "b removes and adds itself": p["b"].During = () => { UpdateManager.Remove(p["b"]); UpdateManager.Add(p["b"]); }; break;
                case "a adds b again": p["a"].During = () => UpdateManager.Add(p["b"]); break;
                case "a removes a stranger": p["a"].During = () => UpdateManager.Remove(p["e"]); break;
                case "b throws": p["b"].During = () => throw new InvalidOperationException("participant b failed"); break;
            }

            UpdateManager.CallLateUpdate();
            Assert.Equal(expected, log);
            // The cursor must be cleared after the pass, also when a participant threw.
            Assert.Null(UpdateManager.curLinkedNode);
            if (change == "b throws") Assert.Contains("participant b failed", cap.ErrText());
            foreach (var participant in p.Values)
                Assert.Equal(participant.node is not null, UpdateManager.lateUpdateList.Contains(participant));
        }
        finally
        {
            // Runs for unlisted participants too, which Remove tolerates, so a failed assertion
            // leaves nothing in the static list.
            foreach (var participant in p.Values) UpdateManager.Remove(participant);
        }
        Assert.Empty(UpdateManager.lateUpdateList);
    }

    [Fact]
    public void Nodes_come_back_from_the_pool_and_a_double_add_changes_nothing()
    {
        var log = new List<string>();
        var a = new Participant("a", log);
        var b = new Participant("b", log);
        UpdateManager.Add(a);
        var first = a.node;
        UpdateManager.Add(a);
        Assert.Same(first, a.node);
        Assert.Single(UpdateManager.lateUpdateList);

        UpdateManager.Remove(a);
        Assert.Null(a.node);
        // The pooled node drops its value, so it does not keep the removed participant alive.
        Assert.Null(first!.Value);
        Assert.Same(first, UpdateManager.unUseList.Last);
        // Add takes the node from the pool instead of creating one, so b gets the very node that a
        // gave back.
        UpdateManager.Add(b);
        Assert.Same(first, b.node);
        Assert.Same(b, first.Value);
        UpdateManager.Remove(b);
    }
}
