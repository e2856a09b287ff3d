using Morva.Host.Core;
using HostTuple = Morva.Host.Core.Tuple;
using Pair = Morva.Host.Core.Tuple<string, string>;
using Quad = Morva.Host.Core.Tuple<string, string, string, string>;

namespace Morva.Tests.Core;

[Collection(LoggerCollection.Name)]
public class CollectionUtilityTests
{
    private static readonly int[] Numbers = [5, 8, 11];

    [Fact]
    public void Find_gives_the_first_match_and_its_index_or_default_and_minus_one()
    {
        Assert.Equal(8, Numbers.Find(n => n % 2 == 0, out var idx));
        Assert.Equal(1, idx);
        Assert.Equal(0, Numbers.Find(n => n < 0, out idx));
        Assert.Equal(-1, idx);
        Assert.Equal(-1, ((int[]?)null).FindElementIdx(n => true));
        Assert.Equal(2, Numbers.FindElementIdx(n => n > 10));
        Assert.Equal("none", Numbers.Find(n => n < 0, n => n == 0 ? "none" : "some"));
    }

    [Fact]
    public void ForEach_logs_a_throwing_element_and_goes_on_while_ForEachI_stops_and_rethrows()
    {
        using var cap = new LogCapture();
        var seen = new List<int>();

        CollectionExtension.ForEach(Numbers, n =>
        {
            seen.Add(n);
            if (n == 8) throw new InvalidOperationException("second");
        });
        Assert.Equal(Numbers, seen);
        Assert.Equal(("exception", "second"), Assert.Single(cap.Console.Lines));

        seen.Clear();
        var e = Assert.Throws<InvalidOperationException>(() => Numbers.ForEachI((n, i) =>
        {
            seen.Add(i);
            if (i == 1) throw new InvalidOperationException("stop");
        }));
        Assert.Equal("stop", e.Message);
        Assert.Equal([0, 1], seen);
    }

    [Fact]
    public void List_edits_tolerate_absent_arguments()
    {
        var list = new List<string> { "a", "b" };

        list.ReplaceOrAdd(s => s == "z", "c");
        list.ReplaceOrAdd(s => s == "a", "A");
        list.ReplaceOrAdd(s => true, null);
        Assert.Equal(["A", "b", "c"], list);

        list.AddIfNotExist("b");
        list.AddIfNotExist(null);
        Assert.True(list.Remove(s => s == "b"));
        Assert.False(list.RemoveItem(null));
        Assert.False(((List<string>?)null).Replace(s => true, "x"));
        Assert.Equal(["A", "c"], list);

        Assert.True(list.TryGetValue(1, out var v));
        Assert.Equal("c", v);
        Assert.False(list.TryGetValue(2, out _));
        Assert.False(((List<string>?)null).TryGetLength(out var len));
        Assert.Equal(0, len);
        Assert.True(((List<string>?)null).IsNullOrEmpty());
        Assert.Empty(CollectionExtension.ToList<string>(null));
        Assert.Equal(["A", "c"], list.ShallowCopyCollection<string, HashSet<string>>()!.Order());
    }

    [Fact]
    public void Edits_without_a_match_change_nothing_for_numbers_as_for_texts()
    {
        // 0 is both a number in the list and the default a failed search gives.
        EditsWithoutAMatch([0, 7], 9, n => n < 0);
        EditsWithoutAMatch(["", "b"], "z", s => s == "none");
    }

    private static void EditsWithoutAMatch<T>(T[] start, T item, Func<T, bool> none)
    {
        var list = start.ToList();
        Assert.False(list.Replace(none, item));
        Assert.False(list.Remove(none));
        Assert.Equal(start, list);

        list.ReplaceOrAdd(none, item);
        Assert.Equal([.. start, item], list);

        Assert.False(((List<T>?)null).Remove(none));
        Assert.False(list.Remove((Func<T, bool>?)null));

        // A match still replaces and removes in place.
        Assert.True(list.Replace(x => Equals(x, start[1]), item));
        Assert.True(list.Remove(x => Equals(x, start[0])));
        Assert.Equal([item, item], list);
    }

    [Fact]
    public void Dictionary_helpers_replace_null_values_and_return_what_they_replaced()
    {
        var dict = new Dictionary<string, string?> { ["k"] = null, ["full"] = "old" };
        int made = 0;

        Assert.Equal("made", dict.CreateIfNotExist("k", () => { made++; return "made"; }));
        Assert.Equal("old", dict.CreateIfNotExist("full", () => { made++; return "x"; }));
        Assert.Equal(1, made);
        Assert.Equal("made", dict["k"]);

        Assert.Equal("old", dict.Replace("full", "new"));
        Assert.Equal("new", dict["full"]);

        Assert.True(CollectionHelper.GetOrCreateValue_Dictionary(dict, "fresh", out var value, k => k + "!"));
        Assert.Equal("fresh!", value);
        Assert.False(CollectionHelper.GetOrCreateValue_Dictionary(dict, "other", out _, null));
    }

    [Fact]
    public void TravelAllElemntWithoutNull_skips_nulls_and_stops_at_false()
    {
        var seen = new List<string>();
        CollectionHelper.TravelAllElemntWithoutNull(["a", null, "b", "stop", "c"], s => { seen.Add(s!); return s != "stop"; });
        Assert.Equal(["a", "b", "stop"], seen);
    }

    [Fact]
    public void SafeRun_logs_and_hands_the_exception_on_and_the_two_argument_form_is_unguarded()
    {
        using var cap = new LogCapture();
        Exception? handed = null;

        GameUtil.SafeRun(() => throw new InvalidOperationException("x"), e => handed = e);
        ClassExtension.SafeRun<int>(_ => throw new InvalidOperationException("y"), 1, null);

        Assert.Equal("x", handed?.Message);
        Assert.Equal(2, cap.Console.Count("exception"));
        Assert.Throws<InvalidOperationException>(() => GameUtil.SafeRun<int, int>((a, b) => throw new InvalidOperationException(), 1, 2));
    }

    [Fact]
    public void Tuples_compare_by_value_and_hash_by_the_AND_of_present_fields()
    {
        var a = HostTuple.Create(new string('a', 3), "b");
        var b = HostTuple.Create("aaa", new string('b', 1));
        Assert.True(a == b);
        Assert.True(a.Equals((object)b));
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.False(a == null);
        Assert.True((Pair?)null == null);
        Assert.False(a.Equals("aaa"));

        Assert.Equal(0, new Pair(null, null).GetHashCode());
        Assert.Equal("last".GetHashCode(), new Quad(null, null, null, "last").GetHashCode());
        Assert.Equal(12 & 10, HostTuple.Create(12, 10).GetHashCode());

        Assert.Equal("Tuple<Int32,String>:[" + (3 & "x".GetHashCode()) + "]<3,x>", HostTuple.Create(3, "x").ToString());
        Assert.Equal("Tuple<Int32,Int32,Int32>:[0]<1,2,4>", HostTuple.Create(1, 2, 4).ToString());
    }

    [Fact]
    public void ReadOnlyDictionary_reads_through_and_refuses_writes()
    {
        var source = new Dictionary<string, int> { ["a"] = 1 };
        var view = new ReadOnlyDictionary<string, int>(source);
        source["b"] = 2;

        Assert.Equal(2, view["b"]);
        Assert.Equal(2, view.Count);
        Assert.True(view.IsReadOnly);
        var e = Assert.Throws<NotSupportedException>(() => view["c"] = 3);
        Assert.Equal("This dictionary is read-only", e.Message);
        Assert.Throws<NotSupportedException>(() => view.Add("c", 3));
        Assert.Throws<NotSupportedException>(() => view.Remove("a"));
        Assert.Throws<NotSupportedException>(view.Clear);
    }
}
