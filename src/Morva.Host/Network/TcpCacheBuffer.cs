using System.Runtime.CompilerServices;
using Morva.Host.Core;

namespace Morva.Host.Network;

/// <summary>
/// Process-wide byte-array pools in nine size classes for the TCP path. Arrays are not cleared on reuse;
/// the length handed along with an array is authoritative. Any thread.
/// </summary>
public static class TcpCacheBuffer
{
    /// <summary>
    /// One size class: a small lock-free cache per thread in front of a shared free list under a lock, so the steady
    /// flow of one thread takes no lock. Each cache checks its own entries, so a second recycle is caught while the
    /// first copy still sits in the same cache (records carry their own flag and always catch it).
    /// </summary>
    internal sealed class Pool(int size, int capacity, int index)
    {
        private readonly Stack<byte[]> _free = new(capacity);
        private readonly HashSet<byte[]> _held = new(capacity, ReferenceEqualityComparer.Instance);
        private readonly int _index = index;

        public int Size { get; } = size;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public byte[] Take()
        {
            ref var local = ref Local();
            int count = local.Count;
            if (count == 0) return Refill(ref local);
            local.Count = --count;
            return local.Items[count]!;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Give(byte[] bytes)
        {
            ref var local = ref Local();
            int count = local.Count;
            for (int i = 0; i < count; i++)
                if (ReferenceEquals(local.Items[i], bytes)) return false;
            if (count == LocalCapacity) return Spill(ref local, bytes);
            // A take leaves its array in the slot; when the same array comes straight back, skip the store and its GC barrier.
            ref var slot = ref local.Items[count];
            if (!ReferenceEquals(slot, bytes)) slot = bytes;
            local.Count = count + 1;
            return true;
        }

        // Refill a batch under one lock: buffers taken on one thread and recycled on another pass in batches.
        [MethodImpl(MethodImplOptions.NoInlining)]
        private byte[] Refill(ref LocalCache local)
        {
            lock (_free)
            {
                while (local.Count < LocalCapacity / 2 && _free.TryPop(out var bytes))
                {
                    _held.Remove(bytes);
                    local.Items[local.Count++] = bytes;
                }
            }
            return local.Count > 0 ? local.Items[--local.Count]! : new byte[Size];
        }

        // Full: hand half of the cache and this array over to the shared list under one lock.
        [MethodImpl(MethodImplOptions.NoInlining)]
        private bool Spill(ref LocalCache local, byte[] bytes)
        {
            lock (_free)
            {
                if (!_held.Add(bytes)) return false;
                _free.Push(bytes);
                while (local.Count > LocalCapacity / 2)
                {
                    var moved = local.Items[--local.Count]!;
                    local.Items[local.Count] = null;
                    if (_held.Add(moved)) _free.Push(moved);
                }
                return true;
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private ref LocalCache Local()
        {
            var caches = ThreadCaches.Caches ?? ThreadCaches.Create();
            return ref caches.Classes[_index];
        }
    }

    private const int LocalCapacity = 8;

    [InlineArray(LocalCapacity)]
    private struct LocalItems
    {
        private byte[]? _item;
    }

    // The live entries are Items[0..Count).
    private struct LocalCache
    {
        public LocalItems Items;
        public int Count;
    }

    [InlineArray(ClassCount)]
    private struct LocalClasses
    {
        private LocalCache _class;
    }

    // One object per thread holding every class's cache inline, so a take or a recycle costs one thread-static read.
    private sealed class ThreadCache
    {
        public LocalClasses Classes;
    }

    // Kept apart from the pools' static initialisers so the thread-static read stays a plain one.
    private static class ThreadCaches
    {
        [ThreadStatic]
        public static ThreadCache? Caches;

        [MethodImpl(MethodImplOptions.NoInlining)]
        public static ThreadCache Create() => Caches = new ThreadCache();
    }

    private const int ClassCount = 9;

    // Kept as given by the protocol's pool layout: the seventh class is 4196 bytes, not 4096.
    internal static readonly Pool cache32 = new(32, 1024, 0);
    internal static readonly Pool cache64 = new(64, 1024, 1);
    internal static readonly Pool cache128 = new(128, 1024, 2);
    internal static readonly Pool cache256 = new(256, 512, 3);
    internal static readonly Pool cache512 = new(512, 512, 4);
    internal static readonly Pool cache1024 = new(1024, 128, 5);
    internal static readonly Pool cache2048 = new(2048, 64, 6);
    internal static readonly Pool cache4196 = new(4196, 64, 7);
    internal static readonly Pool cache8192 = new(8192, 64, 8);

    private static readonly Pool[] Classes =
        [cache32, cache64, cache128, cache256, cache512, cache1024, cache2048, cache4196, cache8192];

    public const int LargestClass = 8192;

    /// <summary>The class of a size: its class size and pool, or the size itself and no pool above 8192.</summary>
    internal static (int classSize, Pool? pool) GetCacheQueue(int size)
    {
        if (size > LargestClass) return (size, null);
        var pool = Classes[ClassIndex(size)];
        return (pool.Size, pool);
    }

    // Powers of two from 32 to 2048, then the 4196 class, then 8192.
    private static int ClassIndex(int size) => size switch
    {
        <= 32 => 0,
        <= 2048 => System.Numerics.BitOperations.Log2((uint)size - 1) - 4,
        <= 4196 => 7,
        _ => 8,
    };

    /// <summary>A buffer of at least <paramref name="size"/> bytes, or null for a size of 0 or less.</summary>
    public static byte[]? Get(int size)
    {
        if (size <= 0) return null;
        return size > LargestClass ? new byte[size] : Classes[ClassIndex(size)].Take();
    }

    /// <summary>
    /// Hands an array back. Only arrays whose length is exactly a class size are kept. An array that is already
    /// in its pool is refused and logged, because two later takers would share it.
    /// </summary>
    /// <returns>False when the array was refused as a second recycle.</returns>
    public static bool Recycle(byte[]? bytes)
    {
        if (bytes is null || bytes.Length > LargestClass) return true;
        var pool = Classes[ClassIndex(bytes.Length)];
        if (pool.Size != bytes.Length) return true;
        return pool.Give(bytes) || RefuseSecondRecycle(bytes.Length);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool RefuseSecondRecycle(int length)
    {
        GameDebug.LogErrorInMainThread("TcpCacheBuffer.Recycle: buffer of " + length + " bytes recycled twice");
        return false;
    }
}
