using System.Net;
using System.Net.Sockets;
using Morva.DevServers;

namespace Morva.Tests.Network;

/// <summary>
/// The game-server stand-in checked from a plain socket against hand-computed wire bytes, so that it cannot
/// drift along with the client's own codec.
/// </summary>
public class GameServerTests : NetworkTest
{
    // Plain payload and its frame on the wire under the fixture constants, worked out by hand.
    public static TheoryData<string, string> Vectors => new()
    {
        { "00 00 00 00 00 00", "00 06  00 02 03 00 05 06" },
        { "00 00 00 00 00 00 00", "00 07  00 02 AA 04 00 06 07" },
        { "41 42", "00 02  41 E8" },
        { "7F", "00 01  7F" },
        { "11 22 33 44", "00 04  11 22 33 44" },
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public async Task A_hand_framed_payload_is_read_and_echoed_with_the_same_wire_bytes(string plain, string wire)
    {
        await using var server = GameServer.Start(0, false, NetworkFixtures.Scrambler);
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(IPAddress.Loopback, server.Port);
        var frame = NetworkFixtures.Hex(wire);
        // Two frames in one write, as a client that batches its sends would write them.
        await socket.SendAsync(frame.Concat(frame).ToArray(), SocketFlags.None);

        var echoed = new byte[2 * frame.Length];
        for (int got = 0; got < echoed.Length;)
        {
            int n = await socket.ReceiveAsync(echoed.AsMemory(got), SocketFlags.None).AsTask().WaitAsync(TimeSpan.FromSeconds(10));
            Assert.NotEqual(0, n);
            got += n;
        }
        Assert.Equal(frame.Concat(frame).ToArray(), echoed);
        Assert.Equal([NetworkFixtures.Hex(plain), NetworkFixtures.Hex(plain)], server.Received);
    }
}
