/*
 * Mutable reference-type tuples of two, three or four fields, with value equality and
 * culture-independent text. The non-generic static class holds the factories and the two helpers
 * that the generic classes share: GetHashCode goes through AndHash, and ToString prints that hash
 * and passes each field through Text. In each generic class != and both Equals overloads end in
 * its == operator, so a change to equality belongs there and must keep equal tuples hashing alike.
 */
using System.Globalization;

namespace Morva.Host.Core;

/// <summary>Factories of the host's small value tuples.</summary>
public static class Tuple
{
    /// <summary>
    /// The fields keep their defaults: an int field holds 0 and counts as present in the hash,
    /// while a string field is null and is skipped.
    /// </summary>
    public static Tuple<T1, T2> Create<T1, T2>() => new();
    public static Tuple<T1, T2, T3> Create<T1, T2, T3>() => new();
    public static Tuple<T1, T2> Create<T1, T2>(T1 i1, T2 i2) => new(i1, i2);
    public static Tuple<T1, T2, T3> Create<T1, T2, T3>(T1 i1, T2 i2, T3 i3) => new(i1, i2, i3);
    public static Tuple<T1, T2, T3, T4> Create<T1, T2, T3, T4>(T1 i1, T2 i2, T3 i3, T4 i4) => new(i1, i2, i3, i4);

    internal static int AndHash(params object?[] fields)
    {
        // Pinned by callers: the AND of the present fields' hashes, 0 when none is present. It collides
        // heavily, so tuples make poor keys for large maps.
        bool any = false;
        // All bits set is the neutral start for AND: fields 6 and 3 give -1 & 6 = 6, then 6 & 3 =
        // 2.
        int h = -1;
        foreach (var f in fields)
        {
            if (f is null) continue;
            h &= f.GetHashCode();
            any = true;
        }
        // Without the flag a tuple of nulls would return the starting -1. A present field that
        // hashes to 0, such as the int 0, also makes the result 0.
        return any ? h : 0;
    }

    internal static string Text(object? o) => Convert.ToString(o, CultureInfo.InvariantCulture) ?? "";
}

public class Tuple<T1, T2> : IEquatable<Tuple<T1, T2>>
{
    /// <summary>
    /// Writing a field changes the hash, so a tuple must not be altered while it is a key in a
    /// dictionary or set.
    /// </summary>
    public T1? p1;
    public T2? p2;

    public Tuple() { }

    public Tuple(T1? i1, T2? i2)
    {
        p1 = i1;
        p2 = i2;
    }

    /// <summary>
    /// The null patterns bypass this operator; a plain == null on a tuple here would call it again
    /// without end. Fields go through the static object.Equals, so two nulls match.
    /// </summary>
    public static bool operator ==(Tuple<T1, T2>? a, Tuple<T1, T2>? b) =>
        a is null ? b is null : b is not null && Equals(a.p1, b.p1) && Equals(a.p2, b.p2);

    public static bool operator !=(Tuple<T1, T2>? a, Tuple<T1, T2>? b) => !(a == b);

    public bool Equals(Tuple<T1, T2>? other) => other is not null && this == other;

    public override bool Equals(object? obj) => obj is Tuple<T1, T2> t && this == t;

    public override int GetHashCode() => Tuple.AndHash(p1, p2);

    /// <summary>
    /// Create(6, 3) prints as Tuple&lt;Int32,Int32&gt;:[2]&lt;6,3&gt;, with the hash in the square
    /// brackets.
    /// </summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "Tuple<{0},{1}>:[{2}]<{3},{4}>",
        typeof(T1).Name, typeof(T2).Name, GetHashCode(), Tuple.Text(p1), Tuple.Text(p2));
}

public class Tuple<T1, T2, T3> : IEquatable<Tuple<T1, T2, T3>>
{
    public T1? p1;
    public T2? p2;
    public T3? p3;

    public Tuple() { }

    public Tuple(T1? i1, T2? i2, T3? i3)
    {
        p1 = i1;
        p2 = i2;
        p3 = i3;
    }

    public static bool operator ==(Tuple<T1, T2, T3>? a, Tuple<T1, T2, T3>? b) =>
        a is null ? b is null : b is not null && Equals(a.p1, b.p1) && Equals(a.p2, b.p2) && Equals(a.p3, b.p3);

    public static bool operator !=(Tuple<T1, T2, T3>? a, Tuple<T1, T2, T3>? b) => !(a == b);

    public bool Equals(Tuple<T1, T2, T3>? other) => other is not null && this == other;

    /// <summary>
    /// The type arguments must match too: a tuple of three ints is not equal to one of three longs
    /// holding the same numbers.
    /// </summary>
    public override bool Equals(object? obj) => obj is Tuple<T1, T2, T3> t && this == t;

    public override int GetHashCode() => Tuple.AndHash(p1, p2, p3);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "Tuple<{0},{1},{2}>:[{3}]<{4},{5},{6}>",
        typeof(T1).Name, typeof(T2).Name, typeof(T3).Name, GetHashCode(), Tuple.Text(p1), Tuple.Text(p2), Tuple.Text(p3));
}

public class Tuple<T1, T2, T3, T4> : IEquatable<Tuple<T1, T2, T3, T4>>
{
    public T1? p1;
    public T2? p2;
    public T3? p3;
    public T4? p4;

    public Tuple() { }

    public Tuple(T1? i1, T2? i2, T3? i3, T4? i4)
    {
        p1 = i1;
        p2 = i2;
        p3 = i3;
        p4 = i4;
    }

    public static bool operator ==(Tuple<T1, T2, T3, T4>? a, Tuple<T1, T2, T3, T4>? b) =>
        a is null ? b is null : b is not null && Equals(a.p1, b.p1) && Equals(a.p2, b.p2) && Equals(a.p3, b.p3) && Equals(a.p4, b.p4);

    public static bool operator !=(Tuple<T1, T2, T3, T4>? a, Tuple<T1, T2, T3, T4>? b) => !(a == b);

    public bool Equals(Tuple<T1, T2, T3, T4>? other) => other is not null && this == other;

    public override bool Equals(object? obj) => obj is Tuple<T1, T2, T3, T4> t && this == t;

    /// <summary>
    /// The fields 7, 6, null and 12 give 4: null is skipped, 7 &amp; 6 = 6, then 6 &amp; 12 = 4.
    /// </summary>
    public override int GetHashCode() => Tuple.AndHash(p1, p2, p3, p4);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "Tuple<{0},{1},{2},{3}>:[{4}]<{5},{6},{7},{8}>",
        typeof(T1).Name, typeof(T2).Name, typeof(T3).Name, typeof(T4).Name, GetHashCode(),
        Tuple.Text(p1), Tuple.Text(p2), Tuple.Text(p3), Tuple.Text(p4));
}
