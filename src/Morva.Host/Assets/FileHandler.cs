using System.Text;

namespace Morva.Host.Assets;

/// <summary>
/// A file handle for the scripts: a text reader or writer, or a byte reader or writer, by the factory
/// that made it. Factories answer null for paths they cannot open; writes without the matching writer
/// do nothing; file-system failures during a read or write reach the caller. Main thread.
/// </summary>
public sealed class FileHandler
{
    /// <summary>The read buffer every handle shares (one thread at a time).</summary>
    public static readonly byte[] tempBuffer = new byte[1024];

    private static readonly UTF8Encoding Utf8NoBom = new(false);

    private StreamReader? textReader;
    private StreamWriter? textWriter;
    private FileStream? byteReader;
    private FileStream? byteWriter;

    private FileHandler() { }

    /// <summary>A new empty text file for writing (an existing one is deleted first); null for an empty path.</summary>
    public static FileHandler? CreateText(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        EnsureFolder(path);
        if (File.Exists(path)) File.Delete(path);
        return new FileHandler { textWriter = new StreamWriter(path, append: false, Utf8NoBom) };
    }

    /// <summary>The file opened for writing bytes, created or emptied; null for an empty path.</summary>
    public static FileHandler? CreateByte(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        EnsureFolder(path);
        return new FileHandler { byteWriter = new FileStream(path, FileMode.Create, FileAccess.Write) };
    }

    /// <summary>The existing file for reading text (a byte-order mark is honoured); null when it is missing.</summary>
    public static FileHandler? OpenText(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        return new FileHandler { textReader = new StreamReader(path, Encoding.UTF8, detectEncodingFromByteOrderMarks: true) };
    }

    /// <summary>The existing file for appending text; null when it is missing.</summary>
    public static FileHandler? AppendText(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        return new FileHandler { textWriter = new StreamWriter(path, append: true, Utf8NoBom) };
    }

    /// <summary>The existing file for reading bytes; null when it or its folder is missing.</summary>
    public static FileHandler? OpenByte(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        return new FileHandler { byteReader = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read) };
    }

    /// <summary>The rest of the text file; null without a text reader.</summary>
    public string? ReadText() => textReader?.ReadToEnd();

    /// <summary>The bytes from the current position to the end, exactly as many as were read; null without a byte reader.</summary>
    public byte[]? ReadByte()
    {
        if (byteReader is null) return null;
        long remaining = Math.Max(0, byteReader.Length - byteReader.Position);
        var result = new byte[remaining];
        int filled = 0;
        int n;
        while (filled < result.Length && (n = byteReader.Read(tempBuffer, 0, Math.Min(tempBuffer.Length, result.Length - filled))) > 0)
        {
            Buffer.BlockCopy(tempBuffer, 0, result, filled, n);
            filled += n;
        }
        // The file may have shrunk since its length was taken.
        return filled == result.Length ? result : result[..filled];
    }

    /// <summary>The rest of the file inflated and decoded as UTF-8; null without a byte reader.</summary>
    public string? ReadCompressText()
    {
        var bytes = ReadByte();
        if (bytes is null) return null;
        return Encoding.UTF8.GetString(ZipLibUtils.Uncompress(bytes) ?? []);
    }

    public void WriteText(string? text)
    {
        if (string.IsNullOrEmpty(text) || textWriter is null) return;
        textWriter.Write(text);
        textWriter.Flush();
    }

    public void WriteByte(byte[]? bytes) => WriteByte(bytes.AsSpan());

    /// <summary>The bytes of a script string, written as they are.</summary>
    public void WriteByte(ReadOnlySpan<byte> bytes)
    {
        if (byteWriter is null) return;
        byteWriter.Write(bytes);
        byteWriter.Flush();
    }

    public void WriteCompressText(string? text)
    {
        if (string.IsNullOrEmpty(text) || byteWriter is null) return;
        WriteByte(ZipLibUtils.Compress(Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>Closes whichever reader or writer the handle holds.</summary>
    public void Close()
    {
        textReader?.Dispose();
        textWriter?.Dispose();
        byteReader?.Dispose();
        byteWriter?.Dispose();
        (textReader, textWriter, byteReader, byteWriter) = (null, null, null, null);
    }

    /// <summary>Whether the handle reads bytes (<see cref="ReadByteToString"/> needs it).</summary>
    public bool HasByteReader => byteReader is not null;

    private static void EnsureFolder(string path)
    {
        if (Path.GetDirectoryName(Path.GetFullPath(path)) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
    }
}
