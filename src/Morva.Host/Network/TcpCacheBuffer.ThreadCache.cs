using System.Runtime.CompilerServices;

namespace Morva.Host.Network;

// The per-thread caches in front of the shared free lists.
public static partial class TcpCacheBuffer
{
    private const int LocalCapacity = 64;

    [InlineArray(LocalCapacity)]
    internal struct LocalItems
    {
        private Lease? _item;
    }

    // The live entries are Items[0..Count).
    internal struct LocalCache
    {
        public LocalItems Items;
        public int Count;
    }

    [InlineArray(ClassCount)]
    private struct LocalClasses
    {
        private LocalCache _class;
    }

    /// <summary>
    /// One object per thread holding every class's cache inline, so a take or a recycle costs one thread-static
    /// read. Only its thread's static refers to it: once the thread has ended it is finalized, and its buffers go
    /// back to the shared lists instead of being lost.
    /// </summary>
    private sealed class ThreadCache
    {
        public LocalClasses Classes;

        ~ThreadCache()
        {
            for (int i = 0; i < ClassCount; i++) TcpCacheBuffer.Classes[i].Adopt(ref Classes[i]);
        }
    }

    // Kept apart from the pools' static initialisers so the thread-static read stays a plain one.
    private static class ThreadCaches
    {
        [ThreadStatic]
        public static ThreadCache? Caches;

        [MethodImpl(MethodImplOptions.NoInlining)]
        public static ThreadCache Create() => Caches = new ThreadCache();
    }
}
