/*
 * Exercises the reuse pools of the network code, which hold byte arrays and message records, and
 * the queue that passes items between threads. The rule under test is that an object has one
 * holder at a time: it is taken with Get and handed back once with Recycle, and a second hand-back
 * must not make two later callers share it. Arrays are kept by size class and come back uncleared,
 * while records come back reset. Several tests repeat the checks across threads that end, hand
 * over or compete.
 */
using System.Collections.Concurrent;
using Morva.Host.Network;

namespace Morva.Tests.Network;

/// <summary>
/// The pools are static, so these tests sit in a named xUnit collection, whose tests do not run in
/// parallel with one another. Exact checks such as Assert.Same depend on that.
/// </summary>
[Collection(PoolCollection.Name)]
public class TcpPoolTests : NetworkTest
{
    /// <summary>
    /// Sizes are rounded up to a class: 4097 gives 4196 bytes and 4197 gives 8192. Above 8192 the
    /// array has exactly the requested size, and zero or a negative size gives null, written here
    /// as -1.
    /// </summary>
    [Theory]
    [InlineData(0, -1)]
    [InlineData(-1, -1)]
    [InlineData(1, 32)]
    [InlineData(33, 64)]
    [InlineData(4096, 4196)]
    [InlineData(4097, 4196)]
    [InlineData(4196, 4196)]
    [InlineData(4197, 8192)]
    [InlineData(8192, 8192)]
    [InlineData(8193, 8193)]
    public void Get_gives_the_first_class_that_fits(int size, int length)
    {
        var bytes = TcpCacheBuffer.Get(size);
        Assert.Equal(length, bytes?.Length ?? -1);
        // For sizes 0 and -1 this passes null, which Recycle has to tolerate.
        TcpCacheBuffer.Recycle(bytes);
    }

    [Fact]
    public void Recycled_class_arrays_come_back_with_their_contents_and_others_are_dropped()
    {
        var kept = new byte[4196];
        kept[17] = 99;
        // Neither 4096 nor 100 is a class length, so these two arrays must not enter the pool.
        TcpCacheBuffer.Recycle(new byte[4096]);
        TcpCacheBuffer.Recycle(new byte[100]);
        TcpCacheBuffer.Recycle(kept);
        // The array recycled last is the first one out on this thread. Byte 17 shows that it was
        // not cleared, so a taker must go by its own payload length and not expect zeros.
        var again = TcpCacheBuffer.Get(4000);
        Assert.Same(kept, again);
        Assert.Equal(99, again![17]);
        // The 4096-byte array went nowhere: the next 4196-class taker gets a new array.
        var next = TcpCacheBuffer.Get(4000);
        Assert.Equal(4196, next!.Length);
        Assert.NotSame(kept, next);
    }

    [Fact]
    public void A_buffer_recycled_twice_is_caught_and_not_shared()
    {
        var bytes = TcpCacheBuffer.Get(2048)!;
        Assert.True(TcpCacheBuffer.Recycle(bytes));
        // A pool that accepted this would hold the array twice and give it out as both a and b.
        Assert.False(TcpCacheBuffer.Recycle(bytes));
        var a = TcpCacheBuffer.Get(2048);
        var b = TcpCacheBuffer.Get(2048);
        Assert.NotSame(a, b);
    }

    [Fact]
    public void A_second_recycle_from_another_thread_is_caught()
    {
        var bytes = TcpCacheBuffer.Get(2048)!;
        Assert.True(TcpCacheBuffer.Recycle(bytes));
        // Starts as true so that the assertion fails if the other thread did not set it; Join
        // makes that write visible here.
        bool second = true;
        var other = new Thread(() => second = TcpCacheBuffer.Recycle(bytes));
        other.Start();
        other.Join();
        Assert.False(second);
        var a = TcpCacheBuffer.Get(2048);
        var b = TcpCacheBuffer.Get(2048);
        Assert.NotSame(a, b);
        TcpCacheBuffer.Recycle(a);
        TcpCacheBuffer.Recycle(b);
    }

    [Fact]
    public void Buffers_parked_by_a_thread_that_ended_are_handed_out_again()
    {
        var parked = new List<byte[]>();
        var worker = new Thread(() =>
        {
            for (int i = 0; i < 4; i++) parked.Add(TcpCacheBuffer.Get(3000)!);
            foreach (var bytes in parked) TcpCacheBuffer.Recycle(bytes);
        });
        worker.Start();
        worker.Join();
        // Dropping the reference lets the ended thread be collected, and the repeated collections
        // with finalizers give arrays held on its behalf a chance to come back.
        worker = null;
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        // Far more than four arrays are taken because the pool may hold others too. The parked
        // list keeps its arrays alive, so a match by reference is the same array and not a new
        // one.
        var taken = Enumerable.Range(0, 300).Select(_ => TcpCacheBuffer.Get(3000)!).ToList();
        Assert.All(parked, p => Assert.Contains(taken, t => ReferenceEquals(t, p)));
        foreach (var bytes in taken) TcpCacheBuffer.Recycle(bytes);
    }

    [Fact]
    public void Records_come_back_reset_and_a_second_recycle_is_ignored()
    {
        var msg = TcpReceiveMsg.Get();
        msg.tcpEvent = TcpEvent.ReceiveMessage;
        msg.data = TcpCacheBuffer.Get(100);
        msg.length = 5;
        TcpReceiveMsg.Recycle(msg);
        // This call must do nothing; otherwise the two Get calls below would return one record,
        // and two messages would overwrite each other.
        TcpReceiveMsg.Recycle(msg);
        Assert.Equal((TcpEvent)0, msg.tcpEvent);
        Assert.Null(msg.data);
        Assert.Equal(0, msg.length);
        var first = TcpReceiveMsg.Get();
        var second = TcpReceiveMsg.Get();
        Assert.NotSame(first, second);

        var send = TcpSendMsg.Get();
        send.data = TcpCacheBuffer.Get(10);
        send.length = 10;
        TcpSendMsg.Recycle(send);
        TcpSendMsg.Recycle(send);
        Assert.NotSame(TcpSendMsg.Get(), TcpSendMsg.Get());
    }

    [Fact]
    public void Queue_under_many_threads_loses_and_duplicates_nothing()
    {
        var queue = new TcpSafeQueue<string>(4);
        Assert.Null(queue.Dequeue());
        const int producers = 4, each = 20000;
        var taken = new ConcurrentBag<string>();
        int finished = 0;
        var threads = Enumerable.Range(0, producers).Select(p => new Thread(() =>
        {
            for (int i = 0; i < each; i++) queue.Enqueue($"{p}:{i}");
            Interlocked.Increment(ref finished);
        })).Concat(Enumerable.Range(0, 3).Select(_ => new Thread(() =>
        {
            // The order of the two reads matters. Once finished has reached 4 nothing more is
            // added, so a Count of 0 read after it is final; read the other way round, late items
            // could be left behind.
            while (Volatile.Read(ref finished) < producers || queue.Count > 0)
                if (queue.Dequeue() is { } item) taken.Add(item);
        }))).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(producers * each, taken.Count);
        // The strings are unique, so 80000 taken and 80000 distinct rule out a loss hidden by a
        // duplicate.
        Assert.Equal(producers * each, taken.Distinct().Count());
    }

    [Fact]
    public void Buffers_taken_on_one_thread_and_recycled_on_another_are_never_handed_out_twice()
    {
        var outstanding = new System.Collections.Concurrent.ConcurrentDictionary<byte[], bool>(ReferenceEqualityComparer.Instance);
        // At most 64 arrays wait here, so the taker blocks when it runs ahead and recycled arrays
        // get a chance to be reused during the run.
        var handOver = new System.Collections.Concurrent.BlockingCollection<byte[]>(64);
        int duplicates = 0;
        var taker = new Thread(() =>
        {
            for (int i = 0; i < 50000; i++)
            {
                var b = TcpCacheBuffer.Get(500)!;
                if (!outstanding.TryAdd(b, true)) Interlocked.Increment(ref duplicates);
                handOver.Add(b);
            }
            handOver.CompleteAdding();
        });
        var recycler = new Thread(() =>
        {
            foreach (var b in handOver.GetConsumingEnumerable())
            {
                // The entry must go before Recycle. The other way round, the taker could get the
                // array again while it is still listed and count a false duplicate.
                outstanding.TryRemove(b, out _);
                TcpCacheBuffer.Recycle(b);
            }
        });
        taker.Start();
        recycler.Start();
        taker.Join();
        recycler.Join();
        Assert.Equal(0, duplicates);
    }
}
