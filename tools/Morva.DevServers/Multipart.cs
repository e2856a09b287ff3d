/*
 * Splits a multipart/form-data body held in memory into its parts, working on bytes so that file
 * content stays unchanged. Parse takes the boundary from the content type, cuts the body at each
 * delimiter and lets ParsePart separate headers from content. Text and File then look parts up by
 * name, told apart by whether a file name was given.
 */
using System.Text;

namespace Morva.DevServers;

/// <summary>A parsed multipart/form-data body: its parts in order, each with its name, file name and bytes.</summary>
public sealed class Multipart
{
    public sealed record Part(string Name, string? FileName, string? ContentType, byte[] Body);

    private Multipart(IReadOnlyList<Part> parts) => Parts = parts;

    public IReadOnlyList<Part> Parts { get; }

    /// <summary>
    /// Takes the first part of that name without a file name; an upload under the same name is
    /// passed over.
    /// </summary>
    public string? Text(string name) => Parts.FirstOrDefault(p => p.Name == name && p.FileName is null) is { } p ? Encoding.UTF8.GetString(p.Body) : null;

    public Part? File(string name) => Parts.FirstOrDefault(p => p.Name == name && p.FileName is not null);

    /// <summary>The parts of <paramref name="body"/>; none for another content type or a body without the boundary.</summary>
    public static Multipart Parse(string? contentType, byte[] body)
    {
        var boundary = Parameter(contentType, "boundary");
        if (contentType is null || !contentType.StartsWith("multipart/form-data", StringComparison.OrdinalIgnoreCase) || string.IsNullOrEmpty(boundary))
            return new Multipart([]);
        var delimiter = Encoding.ASCII.GetBytes("--" + boundary);
        var parts = new List<Part>();
        var span = body.AsSpan();
        int at = span.IndexOf(delimiter);
        while (at >= 0)
        {
            int start = at + delimiter.Length;
            // The boundary followed by "--" closes the body, and whatever comes after it is
            // ignored.
            if (span[start..].StartsWith("--"u8)) break;
            start += span[start..].StartsWith("\r\n"u8) ? 2 : 0;
            int next = span[start..].IndexOf(delimiter);
            // A part counts only when another delimiter follows it, so a truncated last part is
            // left out.
            if (next < 0) break;
            var raw = span.Slice(start, next);
            // The CRLF before the next delimiter belongs to the delimiter.
            if (raw.EndsWith("\r\n"u8)) raw = raw[..^2];
            if (ParsePart(raw) is { } part) parts.Add(part);
            // The delimiter that ended this part also opens the next one, so the search resumes on
            // it and not behind it.
            at = start + next;
        }
        return new Multipart(parts);
    }

    private static Part? ParsePart(ReadOnlySpan<byte> raw)
    {
        // The first blank line ends the headers. For "A: b", a blank line and "xy", end is 4 and
        // the content starts at 8, past the four line-break bytes.
        int end = raw.IndexOf("\r\n\r\n"u8);
        if (end < 0) return null;
        string? name = null, fileName = null, type = null;
        foreach (var line in Encoding.UTF8.GetString(raw[..end]).Split("\r\n"))
        {
            int colon = line.IndexOf(':');
            if (colon < 0) continue;
            var header = line[..colon].Trim();
            var value = line[(colon + 1)..].Trim();
            if (header.Equals("Content-Disposition", StringComparison.OrdinalIgnoreCase))
            {
                name = Parameter(value, "name");
                fileName = Parameter(value, "filename");
            }
            else if (header.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) type = value;
        }
        // A part without a name is dropped, since neither lookup could find it.
        return name is null ? null : new Part(name, fileName, type, raw[(end + 4)..].ToArray());
    }

    /// <summary>A "; key=value" parameter of a header value, quotes removed.</summary>
    private static string? Parameter(string? header, string key)
    {
        if (header is null) return null;
        foreach (var piece in header.Split(';'))
        {
            int eq = piece.IndexOf('=');
            // Pieces without "=", such as the leading "form-data", are skipped, and the first
            // piece with the key decides.
            if (eq < 0 || !piece[..eq].Trim().Equals(key, StringComparison.OrdinalIgnoreCase)) continue;
            return piece[(eq + 1)..].Trim().Trim('"');
        }
        return null;
    }
}
