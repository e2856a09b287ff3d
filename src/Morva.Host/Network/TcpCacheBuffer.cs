using System.Runtime.CompilerServices;
using Morva.Host.Core;

namespace Morva.Host.Network;

/// <summary>
/// Process-wide byte-array pools in nine size classes for the TCP path. Arrays are not cleared on reuse;
/// the length handed along with an array is authoritative. Any thread.
/// </summary>
public static partial class TcpCacheBuffer
{
    /// <summary>A pooled array and its ownership flag: 1 while a taker holds it, 0 while it sits in a pool.</summary>
    internal sealed class Lease(byte[] bytes)
    {
        public readonly byte[] Bytes = bytes;
        public int Taken;
    }

    // Every array the pools have handed out or adopted, weakly: an array a taker keeps for good is still freed.
    private static readonly ConditionalWeakTable<byte[], Lease> Leases = new();

    /// <summary>
    /// One size class: a small lock-free cache per thread in front of a shared free list under a lock. Buffers
    /// taken on one thread and recycled on another pass between the two in batches, one lock per batch.
    /// </summary>
    internal sealed class Pool(int size, int capacity, int index)
    {
        private readonly Stack<Lease> _free = new(capacity);
        private readonly int _index = index;
        // Bigger classes park fewer buffers per thread, so a thread's cache stays within about 64 KB a class.
        private readonly int _localLimit = Math.Clamp(65536 / size, 8, LocalCapacity);

        public int Size { get; } = size;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public byte[] Take()
        {
            ref var local = ref Local();
            int count = local.Count;
            var lease = count == 0 ? Refill(ref local) : local.Items[local.Count = count - 1]!;
            lease.Taken = 1;
            return lease.Bytes;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Give(Lease lease)
        {
            ref var local = ref Local();
            int count = local.Count;
            if (count == _localLimit)
            {
                Spill(ref local, lease);
                return;
            }
            // A take leaves its lease in the slot; when the same one comes straight back, skip the store and its GC barrier.
            ref var slot = ref local.Items[count];
            if (!ReferenceEquals(slot, lease)) slot = lease;
            local.Count = count + 1;
        }

        // Refill half a cache under one lock, or make a new buffer when the pool is empty.
        [MethodImpl(MethodImplOptions.NoInlining)]
        private Lease Refill(ref LocalCache local)
        {
            lock (_free)
            {
                while (local.Count < _localLimit / 2 && _free.TryPop(out var lease)) local.Items[local.Count++] = lease;
            }
            if (local.Count > 0) return local.Items[--local.Count]!;
            var fresh = new Lease(new byte[Size]);
            Leases.Add(fresh.Bytes, fresh);
            return fresh;
        }

        // Full: hand half of the cache and this lease over to the shared list under one lock.
        [MethodImpl(MethodImplOptions.NoInlining)]
        private void Spill(ref LocalCache local, Lease lease)
        {
            lock (_free)
            {
                _free.Push(lease);
                while (local.Count > _localLimit / 2)
                {
                    _free.Push(local.Items[--local.Count]!);
                    local.Items[local.Count] = null;
                }
            }
        }

        /// <summary>Takes back what a thread that ended had parked (from the finalizer thread).</summary>
        internal void Adopt(ref LocalCache local)
        {
            lock (_free)
            {
                while (local.Count > 0)
                {
                    _free.Push(local.Items[--local.Count]!);
                    local.Items[local.Count] = null;
                }
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private ref LocalCache Local()
        {
            var caches = ThreadCaches.Caches ?? ThreadCaches.Create();
            return ref caches.Classes[_index];
        }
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
    /// in a pool is refused and logged, whichever thread recycled it first, because two later takers would share it.
    /// </summary>
    /// <returns>False when the array was refused as a second recycle.</returns>
    public static bool Recycle(byte[]? bytes)
    {
        if (bytes is null || bytes.Length > LargestClass) return true;
        var pool = Classes[ClassIndex(bytes.Length)];
        if (pool.Size != bytes.Length) return true;
        // An array the pools never saw is adopted as if it had been taken.
        if (!Leases.TryGetValue(bytes, out var lease)) lease = Leases.GetValue(bytes, static b => new Lease(b) { Taken = 1 });
        if (Interlocked.CompareExchange(ref lease.Taken, 0, 1) != 1) return RefuseSecondRecycle(bytes.Length);
        pool.Give(lease);
        return true;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool RefuseSecondRecycle(int length)
    {
        GameDebug.LogErrorInMainThread("TcpCacheBuffer.Recycle: buffer of " + length + " bytes recycled twice");
        return false;
    }
}
