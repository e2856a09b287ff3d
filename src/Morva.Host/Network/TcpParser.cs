namespace Morva.Host.Network;

/// <summary>
/// Frame codec of one game connection: a 2-byte big-endian payload length, then the payload, scrambled by
/// the process-wide <see cref="TcpScrambler"/> when scrambling is on. The receive side runs on the socket's
/// completion thread, <see cref="Pack"/> on the main thread.
/// </summary>
public sealed class TcpParser
{
    public const int InitialCapacity = 65536;
    public const int MaxPayload = 65535;

    private readonly TcpScrambler _scrambler;
    private byte[]? _buffer = new byte[InitialCapacity];
    private int _readPos;
    private int _length;

    public TcpParser() : this(TcpScrambler.Shared) { }

    public TcpParser(TcpScrambler scrambler)
    {
        _scrambler = scrambler ?? throw new ArgumentNullException(nameof(scrambler));
    }

    /// <summary>Held by the receive path around <see cref="Receive"/> and <see cref="Unpack"/>; <see cref="Release"/> waits for it.</summary>
    public object SyncRoot { get; } = new();

    public TcpScrambler Scrambler => _scrambler;

    public bool IsReleased => _buffer is null;

    /// <summary>Bytes received and not yet cut into frames.</summary>
    public int Buffered => _length - _readPos;

    // Process-wide scrambler members under the names the scripts and the script host use.
    public static void SetXorKey(string? text) => TcpScrambler.Shared.SetXorKey(text);
    public static void InitKeyMap() => TcpScrambler.Shared.InitKeyMap();
    public static byte ModXorKey(int k) => TcpScrambler.Shared.ModXorKey(k);

    /// <summary>Appends the first <paramref name="length"/> bytes of <paramref name="data"/> to the receive stream.</summary>
    public void Receive(byte[] data, int length)
    {
        ArgumentNullException.ThrowIfNull(data);
        var buffer = Alive();
        if (buffer.Length - _length < length)
        {
            // Compact only when the free room is too small, and move only the unread bytes.
            int unread = _length - _readPos;
            Buffer.BlockCopy(buffer, _readPos, buffer, 0, unread);
            _readPos = 0;
            _length = unread;
            if (buffer.Length - _length < length)
            {
                var grown = new byte[Math.Max(buffer.Length * 2, _length + length)];
                Buffer.BlockCopy(buffer, 0, grown, 0, _length);
                _buffer = buffer = grown;
            }
        }
        data.AsSpan(0, length).CopyTo(buffer.AsSpan(_length));
        _length += length;
    }

    /// <summary>
    /// Takes the next whole frame: returns its payload length (0 for an empty frame) with the unscrambled payload
    /// in a pooled buffer that may be longer, or -1 with an empty array when no whole frame is buffered.
    /// </summary>
    public int Unpack(out byte[] data)
    {
        int n = NextFrame(out var payload);
        if (n <= 0)
        {
            data = [];
            if (n == 0) Consume(0);
            return n;
        }
        data = TcpCacheBuffer.Get(n)!;
        Take(payload, data);
        Consume(n);
        return n;
    }

    /// <summary>
    /// The number of whole frames buffered, with the sum of their payload lengths in <paramref name="payloadBytes"/>,
    /// so that the frames of one receive can be taken into one buffer.
    /// </summary>
    internal int WholeFrames(out int payloadBytes)
    {
        var buffer = Alive();
        int at = _readPos, frames = 0;
        payloadBytes = 0;
        while (_length - at >= 2)
        {
            int n = buffer[at] << 8 | buffer[at + 1];
            if (_length - at < n + 2) break;
            at += n + 2;
            payloadBytes += n;
            frames++;
        }
        return frames;
    }

    /// <summary>
    /// Takes the next whole frame into <paramref name="destination"/>, unscrambled; returns its payload length, or -1
    /// when no whole frame is buffered. The destination must hold the payload.
    /// </summary>
    internal int UnpackInto(Span<byte> destination)
    {
        int n = NextFrame(out var payload);
        if (n > 0) Take(payload, destination);
        if (n >= 0) Consume(n);
        return n;
    }

    // The payload length of the next whole frame and a view of its payload, or -1 when none is whole yet.
    private int NextFrame(out ReadOnlySpan<byte> payload)
    {
        var buffer = Alive();
        int available = _length - _readPos;
        payload = default;
        // Two header bytes are enough: an empty frame must not wait for a byte that never comes.
        if (available < 2) return -1;
        int n = buffer[_readPos] << 8 | buffer[_readPos + 1];
        if (available < n + 2) return -1;
        payload = buffer.AsSpan(_readPos + 2, n);
        return n;
    }

    // Copy and unscramble in one pass over the payload.
    private void Take(ReadOnlySpan<byte> payload, Span<byte> destination)
    {
        if (_scrambler.isEncrypt) _scrambler.ApplyTo(payload, destination);
        else payload.CopyTo(destination);
    }

    private void Consume(int n)
    {
        int readPos = _readPos + n + 2;
        if (readPos == _length) _readPos = _length = 0;
        else _readPos = readPos;
    }

    public static int ReadLength(byte[] data, int index) => data[index] * 256 + data[index + 1];

    public static void WriteLength(byte[] data, int index, int length)
    {
        data[index] = (byte)((length / 256) & 0xFF);
        data[index + 1] = (byte)(length & 0xFF);
    }

    /// <summary>Builds one frame in a pooled buffer; returns the frame length, or -1 for a payload above 65535 bytes.</summary>
    public int Pack(ReadOnlySpan<byte> payload, out byte[]? data)
    {
        data = null;
        if (payload.Length > MaxPayload) return -1;
        int len = payload.Length;
        data = TcpCacheBuffer.Get(len + 2)!;
        WriteLength(data, 0, len);
        payload.CopyTo(data.AsSpan(2));
        _scrambler.XorData(data, 2, len + 2);
        return len + 2;
    }

    /// <summary>Builds one frame from native memory (the binding passes a Lua string's pointer and byte length).</summary>
    public unsafe int Pack(nint ptr, int len, out byte[]? data) =>
        Pack(new ReadOnlySpan<byte>((void*)ptr, len), out data);

    public void XorData(byte[] data, int index, int end) => _scrambler.XorData(data, index, end);
    public void Encrypt(byte[] data, int index, int end) => XorData(data, index, end);
    public void Decrypt(byte[] data, int index, int end) => XorData(data, index, end);

    /// <summary>Drops the receive stream, waiting for a receive that is inside the parser on another thread.</summary>
    public void Release()
    {
        lock (SyncRoot) _buffer = null;
    }

    private byte[] Alive() => _buffer ?? throw new ObjectDisposedException(nameof(TcpParser));
}
