using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Morva.Host.Network;

/// <summary>
/// The payload scrambler of the game connection: a keyed XOR whose positions depend only on the
/// payload length, so one call scrambles and the same call unscrambles. Obfuscation only, no secrecy.
/// One instance is process-wide (<see cref="Shared"/>); other instances serve tests and the server stand-in.
/// </summary>
/// <remarks>
/// Read from any thread without a lock; <see cref="SetXorKey"/> and <see cref="InitKeyMap"/> run on the
/// main thread and publish a complete key map at once, so a reader sees either the old map or the new one.
/// </remarks>
public sealed class TcpScrambler
{
    private sealed class KeyMap(ulong key)
    {
        public readonly byte[] Bytes = BuildBytes(key);
        // The map as one little-endian word, so whole 8-byte runs are XORed at once.
        public readonly ulong Word = key;
        // Per-length XOR patterns of short payloads, built on first use; they depend only on the length.
        public readonly byte[]?[] Patterns = new byte[]?[PatternLimit + 1];

        private static byte[] BuildBytes(ulong key)
        {
            var map = new byte[8];
            for (int k = 0; k < 8; k++) map[k] = (byte)(key >> (8 * k));
            return map;
        }
    }

    /// <summary>Payloads up to this length use a cached pattern (at most about 0.5 MB per key).</summary>
    private const int PatternLimit = 1024;

    private static TcpScrambler? _shared;

    private readonly byte _mask;
    private readonly int _oddModulus;
    private readonly int _evenDivisor;
    private readonly int _skipModulus;
    private volatile KeyMap? _keyMap;
    private ulong _xorKey;
    private volatile bool _isEncrypt = true;

    public TcpScrambler(ScramblerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.Mask is < 0 or > 255) throw new ArgumentException("The mask must be one byte.", nameof(settings));
        if (settings.OddModulus <= 0 || settings.EvenDivisor <= 0 || settings.SkipModulus <= 0)
            throw new ArgumentException("The position constants must be positive.", nameof(settings));
        if (!TryParseKey(settings.DefaultKey, out _xorKey))
            throw new ArgumentException("The default key is not a 64-bit hexadecimal number.", nameof(settings));
        _mask = (byte)settings.Mask;
        _oddModulus = settings.OddModulus;
        _evenDivisor = settings.EvenDivisor;
        _skipModulus = settings.SkipModulus;
    }

    /// <summary>The process-wide scrambler, built from <see cref="NetworkSettings.Current"/> on first use.</summary>
    public static TcpScrambler Shared
    {
        get
        {
            if (_shared is null) Interlocked.CompareExchange(ref _shared, new TcpScrambler(NetworkSettings.Current.Scrambler), null);
            return _shared;
        }
    }

    public ulong XOR_KEY => Interlocked.Read(ref _xorKey);

    public bool isEncrypt => _isEncrypt;

    /// <summary>
    /// Sets the key from hexadecimal text (digits, a-f, A-F, optional "0x"); "" turns scrambling off and
    /// keeps the key; null turns it on with key 0. The text is parsed first: on failure nothing changes.
    /// </summary>
    /// <exception cref="FormatException">The text is not a hexadecimal number that fits in 64 bits.</exception>
    public void SetXorKey(string? text)
    {
        if (text == "")
        {
            _isEncrypt = false;
            return;
        }
        if (!TryParseKey(text, out var key)) throw new FormatException("The key is not a 64-bit hexadecimal number.");
        Interlocked.Exchange(ref _xorKey, key);
        _isEncrypt = true;
        InitKeyMap();
    }

    /// <summary>Rebuilds the key map from the key when scrambling is on; does nothing when it is off.</summary>
    public void InitKeyMap()
    {
        if (_isEncrypt) _keyMap = new KeyMap(XOR_KEY);
    }

    /// <summary>Byte (k mod 8) of the key, least significant first.</summary>
    public byte ModXorKey(int k) => (byte)(XOR_KEY >> (8 * (((k % 8) + 8) % 8)));

    /// <summary>Scrambles (or unscrambles) <c>data[index..end)</c> in place when scrambling is on.</summary>
    public void XorData(byte[] data, int index, int end)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!_isEncrypt) return;
        Apply(data.AsSpan(index, end - index));
    }

    /// <summary>Applies the transform regardless of the on/off flag.</summary>
    public void Apply(Span<byte> payload) => ApplyTo(payload, payload);

    /// <summary>
    /// Writes the transform of <paramref name="source"/> into the first <c>source.Length</c> bytes of
    /// <paramref name="destination"/> (regardless of the on/off flag): the receive path copies and unscrambles
    /// in one pass. The two may be the same memory, not partly overlapping.
    /// </summary>
    public void ApplyTo(ReadOnlySpan<byte> source, Span<byte> destination)
    {
        int n = source.Length;
        if (destination.Length < n) ThrowShortDestination();
        var map = _keyMap ?? CreateKeyMap();
        if ((uint)n > PatternLimit)
        {
            ApplyLong(source, destination, map);
            return;
        }
        // A reader that sees the pattern also sees its bytes (a dependent load).
        var pattern = map.Patterns[n] ?? BuildPattern(map, n);
        // An empty pattern marks a length whose positions are all skipped.
        if (pattern.Length == 0) source.CopyTo(destination);
        else XorInto(ref MemoryMarshal.GetReference(source), ref MemoryMarshal.GetArrayDataReference(pattern),
            ref MemoryMarshal.GetReference(destination), (nuint)n);
    }

    // The hot path keeps its throw and rare builds out of line so it stays small.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowShortDestination() =>
        throw new ArgumentException("The destination is shorter than the source.", "destination");

    [MethodImpl(MethodImplOptions.NoInlining)]
    private KeyMap CreateKeyMap() => _keyMap = new KeyMap(XOR_KEY);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ApplyLong(ReadOnlySpan<byte> source, Span<byte> destination, KeyMap map)
    {
        source.CopyTo(destination);
        if (source.Length % _skipModulus == 0) return;
        XorByRule(destination[..source.Length], map);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private byte[] BuildPattern(KeyMap map, int n)
    {
        var pattern = n <= 1 || n % _skipModulus == 0 ? [] : new byte[n];
        if (pattern.Length != 0) XorByRule(pattern, map);
        // Every builder makes the same bytes, so a race only costs a second build.
        Volatile.Write(ref map.Patterns[n], pattern);
        return pattern;
    }

    // destination = source ^ pattern over length bytes; all three hold at least length bytes (checked by the caller).
    private static void XorInto(ref byte source, ref byte pattern, ref byte destination, nuint length)
    {
        nuint i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            for (; i + 32 <= length; i += 32)
                (Vector256.LoadUnsafe(ref source, i) ^ Vector256.LoadUnsafe(ref pattern, i)).StoreUnsafe(ref destination, i);
        }
        if (Vector128.IsHardwareAccelerated)
        {
            for (; i + 16 <= length; i += 16)
                (Vector128.LoadUnsafe(ref source, i) ^ Vector128.LoadUnsafe(ref pattern, i)).StoreUnsafe(ref destination, i);
        }
        for (; i + 8 <= length; i += 8)
        {
            ulong word = Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref source, i)) ^ Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref pattern, i));
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref destination, i), word);
        }
        for (; i < length; i++)
            Unsafe.Add(ref destination, i) = (byte)(Unsafe.Add(ref source, i) ^ Unsafe.Add(ref pattern, i));
    }

    /// <summary>The position rule: key bytes everywhere, except skipped positions and the mask position.</summary>
    private void XorByRule(Span<byte> payload, KeyMap map)
    {
        int n = payload.Length;
        int period = (n % _skipModulus) + 1;
        int maskPos = (n & 1) == 1 ? n % _oddModulus : n / _evenDivisor;
        // XOR the key over everything, then undo it on the skipped positions and fix the mask position.
        var words = MemoryMarshal.Cast<byte, ulong>(payload);
        ulong word = BitConverter.IsLittleEndian ? map.Word : BinaryPrimitives.ReverseEndianness(map.Word);
        for (int w = 0; w < words.Length; w++) words[w] ^= word;
        var keyBytes = map.Bytes;
        for (int i = words.Length * 8; i < n; i++) payload[i] ^= keyBytes[i & 7];
        for (int i = 0; i < n; i += period) payload[i] ^= keyBytes[i & 7];
        if (maskPos < n && maskPos % period != 0) payload[maskPos] ^= (byte)(keyBytes[maskPos & 7] ^ _mask);
    }

    /// <summary>Parses a key: null is 0; otherwise hexadecimal digits with an optional "0x" prefix.</summary>
    public static bool TryParseKey(string? text, out ulong key)
    {
        key = 0;
        if (text is null) return true;
        var digits = text.AsSpan();
        if (digits.StartsWith("0x", StringComparison.OrdinalIgnoreCase)) digits = digits[2..];
        if (digits.IsEmpty) return false;
        foreach (var c in digits)
            if (!char.IsAsciiHexDigit(c)) return false;
        return ulong.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out key);
    }
}
