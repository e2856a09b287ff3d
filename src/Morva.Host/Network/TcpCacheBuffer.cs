using Morva.Host.Core;

namespace Morva.Host.Network;

/// <summary>
/// Process-wide byte-array pools in nine size classes for the TCP path. Arrays are not cleared on reuse;
/// the length handed along with an array is authoritative. Any thread.
/// </summary>
public static class TcpCacheBuffer
{
    /// <summary>One size class: a free list that also remembers which arrays it holds, so a second recycle is caught.</summary>
    internal sealed class Pool(int size, int capacity)
    {
        private readonly Stack<byte[]> _free = new(capacity);
        private readonly HashSet<byte[]> _held = new(capacity, ReferenceEqualityComparer.Instance);

        public int Size { get; } = size;

        public byte[] Take()
        {
            lock (_free)
            {
                if (_free.TryPop(out var bytes))
                {
                    _held.Remove(bytes);
                    return bytes;
                }
            }
            return new byte[Size];
        }

        public bool Give(byte[] bytes)
        {
            lock (_free)
            {
                if (!_held.Add(bytes)) return false;
                _free.Push(bytes);
                return true;
            }
        }
    }

    // Kept as given by the protocol's pool layout: the seventh class is 4196 bytes, not 4096.
    internal static readonly Pool cache32 = new(32, 1024);
    internal static readonly Pool cache64 = new(64, 1024);
    internal static readonly Pool cache128 = new(128, 1024);
    internal static readonly Pool cache256 = new(256, 512);
    internal static readonly Pool cache512 = new(512, 512);
    internal static readonly Pool cache1024 = new(1024, 128);
    internal static readonly Pool cache2048 = new(2048, 64);
    internal static readonly Pool cache4196 = new(4196, 64);
    internal static readonly Pool cache8192 = new(8192, 64);

    private static readonly Pool[] Classes =
        [cache32, cache64, cache128, cache256, cache512, cache1024, cache2048, cache4196, cache8192];

    public const int LargestClass = 8192;

    /// <summary>The class of a size: its class size and pool, or the size itself and no pool above 8192.</summary>
    internal static (int classSize, Pool? pool) GetCacheQueue(int size)
    {
        foreach (var pool in Classes)
            if (size <= pool.Size) return (pool.Size, pool);
        return (size, null);
    }

    /// <summary>A buffer of at least <paramref name="size"/> bytes, or null for a size of 0 or less.</summary>
    public static byte[]? Get(int size)
    {
        if (size <= 0) return null;
        var (classSize, pool) = GetCacheQueue(size);
        return pool is null ? new byte[classSize] : pool.Take();
    }

    /// <summary>
    /// Hands an array back. Only arrays whose length is exactly a class size are kept. An array that is already
    /// in its pool is refused and logged, because two later takers would share it.
    /// </summary>
    /// <returns>False when the array was refused as a second recycle.</returns>
    public static bool Recycle(byte[]? bytes)
    {
        if (bytes is null) return true;
        var (classSize, pool) = GetCacheQueue(bytes.Length);
        if (pool is null || classSize != bytes.Length) return true;
        if (pool.Give(bytes)) return true;
        GameDebug.LogErrorInMainThread("TcpCacheBuffer.Recycle: buffer of " + bytes.Length + " bytes recycled twice");
        return false;
    }
}
