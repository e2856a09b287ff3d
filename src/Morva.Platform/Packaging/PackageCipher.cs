using System.Buffers.Binary;
using System.Text;

namespace Morva.Packaging;

/// <summary>
/// The package cipher: block TEA over the whole message with its length in an extra last word, with the
/// mixing constants of <see cref="CipherSettings"/>. Stateless; any thread.
/// </summary>
public sealed class PackageCipher
{
    private const uint Delta = 0x9E3779B9;

    private readonly uint[] _key;
    private readonly int _zr, _yl, _yr, _zl, _select;

    /// <summary>A cipher for <paramref name="key"/> (its UTF-8 bytes, zero-extended to four words).</summary>
    public PackageCipher(string key, CipherSettings settings)
        : this(Encoding.UTF8.GetBytes(key), settings)
    {
    }

    public PackageCipher(ReadOnlySpan<byte> key, CipherSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var words = ToWords(key, withLength: false);
        _key = new uint[Math.Max(4, words.Length)];
        words.CopyTo(_key, 0);
        (_zr, _yl, _yr, _zl, _select) = (settings.ZRightShift, settings.YLeftShift, settings.YRightShift, settings.ZLeftShift, settings.KeySelectShift);
    }

    /// <summary>4n bytes: the data words and a length word, enciphered. Empty input gives empty output.</summary>
    public byte[] Encrypt(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty) return Array.Empty<byte>();
        var v = ToWords(data, withLength: true);
        EncryptWords(v);
        return ToBytes(v, v.Length * 4);
    }

    /// <summary>The plain bytes; <see cref="InvalidDataException"/> when the input cannot be a message of this cipher.</summary>
    public byte[] Decrypt(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty) return Array.Empty<byte>();
        // Every enciphered message is whole words, at least one data word and the length word.
        if (data.Length % 4 != 0 || data.Length < 8) throw new InvalidDataException($"enciphered data of {data.Length} bytes is not a message");
        var v = ToWords(data, withLength: false);
        DecryptWords(v);
        int n = v.Length;
        uint length = v[n - 1];
        // The length word itself must never leak into the output.
        if (length > (uint)(4 * (n - 1))) throw new InvalidDataException($"deciphered length {length} is outside the data");
        return ToBytes(v, (int)length);
    }

    private uint Mx(uint sum, uint y, uint z, int p, uint e) =>
        (((z >> _zr) ^ (y << _yl)) + ((y >> _yr) ^ (z << _zl))) ^ ((sum ^ y) + (_key[(p & 3) ^ (int)e] & z));

    private void EncryptWords(uint[] v)
    {
        int n = v.Length;
        if (n < 2) return;
        uint z = v[n - 1], sum = 0;
        for (int q = 6 + 52 / n; q > 0; q--)
        {
            sum += Delta;
            uint e = (sum >> _select) & 3;
            uint y;
            int p;
            for (p = 0; p < n - 1; p++)
            {
                y = v[p + 1];
                z = v[p] += Mx(sum, y, z, p, e);
            }
            y = v[0];
            z = v[n - 1] += Mx(sum, y, z, p, e);
        }
    }

    private void DecryptWords(uint[] v)
    {
        int n = v.Length;
        if (n < 2) return;
        int rounds = 6 + 52 / n;
        uint sum = unchecked((uint)rounds * Delta), y = v[0];
        for (; rounds > 0; rounds--)
        {
            uint e = (sum >> _select) & 3;
            uint z;
            int p;
            for (p = n - 1; p > 0; p--)
            {
                z = v[p - 1];
                y = v[p] -= Mx(sum, y, z, p, e);
            }
            z = v[n - 1];
            y = v[0] -= Mx(sum, y, z, p, e);
            sum -= Delta;
        }
    }

    private static uint[] ToWords(ReadOnlySpan<byte> data, bool withLength)
    {
        int dataWords = (data.Length + 3) / 4;
        var v = new uint[dataWords + (withLength ? 1 : 0)];
        int whole = data.Length / 4;
        for (int i = 0; i < whole; i++) v[i] = BinaryPrimitives.ReadUInt32LittleEndian(data[(i * 4)..]);
        for (int i = whole * 4; i < data.Length; i++) v[i / 4] |= (uint)data[i] << (8 * (i % 4));
        if (withLength) v[^1] = (uint)data.Length;
        return v;
    }

    private static byte[] ToBytes(uint[] v, int length)
    {
        var all = new byte[v.Length * 4];
        for (int i = 0; i < v.Length; i++) BinaryPrimitives.WriteUInt32LittleEndian(all.AsSpan(i * 4), v[i]);
        return length == all.Length ? all : all[..length];
    }
}
