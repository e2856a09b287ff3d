using System.Runtime.InteropServices;
using static Morva.Render.FreeTypeNative;

namespace Morva.Render;

/// <summary>A glyph rendered to 8-bit coverage, rows top-down, placed relative to the pen on the baseline.</summary>
internal readonly record struct RenderedGlyph(int Width, int Height, int Left, int Top, int Advance, byte[] Coverage);

/// <summary>
/// One FreeType face over its own copy of the font file. Sizes are pixel heights; glyphs are asked
/// for by code point. Not thread-safe: main thread, as the fonts are. Dispose frees the face; a face
/// that is never disposed is freed by the finaliser of its handle.
/// </summary>
internal sealed unsafe class FreeTypeFace : IDisposable
{
    private static nint _library;
    private static readonly object LibraryLock = new();

    private readonly FaceHandle _handle;
    private int _pixelSize;

    private FreeTypeFace(FaceHandle handle) => _handle = handle;

    /// <summary>The process's FreeType library, opened once and kept for the whole run.</summary>
    private static nint Library
    {
        get
        {
            lock (LibraryLock)
            {
                if (_library != 0) return _library;
                try
                {
                    FT_Init_FreeType(out var library).ThrowIfFailed();
                    _library = library;
                }
                catch (DllNotFoundException e)
                {
                    throw new InvalidOperationException("FreeType (libfreetype.so.6, Debian libfreetype6) is missing; run scripts/setup-deps", e);
                }
                return _library;
            }
        }
    }

    /// <summary>The first face of a TrueType or OpenType file in memory; null when the bytes are no font FreeType reads.</summary>
    public static FreeTypeFace? Open(ReadOnlySpan<byte> file)
    {
        if (file.IsEmpty) return null;
        var library = Library;
        var copy = (byte*)NativeMemory.Alloc((nuint)file.Length);
        file.CopyTo(new Span<byte>(copy, file.Length));
        FT_Error opened;
        FT_FaceRec* face;
        // FreeType lets one library open and close faces from one thread at a time; a dropped font is
        // closed on the finalizer thread.
        lock (LibraryLock) opened = FT_New_Memory_Face(library, copy, file.Length, 0, out face);
        if (opened != FT_Error.Ok || face is null)
        {
            NativeMemory.Free(copy);
            return null;
        }
        var handle = new FaceHandle(face, copy);
        if ((face->face_flags & FT_Face_Flags.Scalable) == 0 || face->units_per_EM == 0)
        {
            // Bitmap-only faces have no outlines to render at any size.
            handle.Dispose();
            return null;
        }
        return new FreeTypeFace(handle);
    }

    private FT_FaceRec* Face => _handle.IsClosed ? throw new ObjectDisposedException(nameof(FreeTypeFace)) : _handle.Face;

    public int UnitsPerEm => Face->units_per_EM;

    /// <summary>Top of the line above the baseline, in font units.</summary>
    public int Ascender => Face->ascender;

    /// <summary>Bottom of the line below the baseline, in font units (negative).</summary>
    public int Descender => Face->descender;

    /// <summary>Baseline-to-baseline distance in font units.</summary>
    public int LineHeight => Face->height;

    public bool IsBold => (Face->style_flags & FT_Style_Flags.Bold) != 0;

    public bool IsItalic => (Face->style_flags & FT_Style_Flags.Italic) != 0;

    public bool HasKerning => (Face->face_flags & FT_Face_Flags.Kerning) != 0;

    public string FamilyName => Marshal.PtrToStringUTF8((nint)Face->family_name) ?? "";

    /// <summary>The face's glyph for the code point; 0 when it has none.</summary>
    public uint GlyphIndex(int codePoint) => codePoint < 0 ? 0 : FT_Get_Char_Index(Face, (nuint)codePoint);

    /// <summary>Kerning between two glyphs in font units; 0 without a kerning table.</summary>
    public int Kerning(uint left, uint right)
    {
        if (!HasKerning || left == 0 || right == 0) return 0;
        return FT_Get_Kerning(Face, left, right, FT_Kerning_Mode.Unscaled, out var v) == FT_Error.Ok ? (int)v.x : 0;
    }

    /// <summary>
    /// Renders a glyph at a pixel size, emboldened and slanted when asked (synthesised styles).
    /// Throws <see cref="FreeTypeException"/> when FreeType cannot load or render it.
    /// </summary>
    public RenderedGlyph Render(uint glyphIndex, int pixelSize, bool embolden, bool slant)
    {
        var face = Face;
        if (_pixelSize != pixelSize)
        {
            FT_Set_Pixel_Sizes(face, 0, (uint)pixelSize).ThrowIfFailed();
            _pixelSize = pixelSize;
        }
        // Bitmaps embedded for some sizes would bypass the synthesised styles and differ in weight.
        FT_Load_Glyph(face, glyphIndex, FT_Load.NoBitmap | FT_Load.TargetLight).ThrowIfFailed();
        var slot = face->glyph;
        if (embolden) FT_GlyphSlot_Embolden(slot);
        if (slant) FT_GlyphSlot_Oblique(slot);
        FT_Render_Glyph(slot, FT_Render_Mode.Normal).ThrowIfFailed();

        ref var bitmap = ref slot->bitmap;
        int w = (int)bitmap.width, h = (int)bitmap.rows;
        var coverage = new byte[w * h];
        if (bitmap.pixel_mode == FT_Pixel_Mode.Gray && bitmap.buffer is not null && bitmap.pitch >= w)
        {
            for (int row = 0; row < h; row++)
                new ReadOnlySpan<byte>(bitmap.buffer + (nint)row * bitmap.pitch, w).CopyTo(coverage.AsSpan(row * w, w));
        }
        int advance = (int)((slot->advance.x + 32) >> 6);
        return new RenderedGlyph(w, h, slot->bitmap_left, slot->bitmap_top, advance, coverage);
    }

    public void Dispose() => _handle.Dispose();

    private sealed class FaceHandle : SafeHandle
    {
        private readonly byte* _file;

        public FaceHandle(FT_FaceRec* face, byte* file) : base(0, true)
        {
            SetHandle((nint)face);
            _file = file;
        }

        public FT_FaceRec* Face => (FT_FaceRec*)handle;

        public override bool IsInvalid => handle == 0;

        protected override bool ReleaseHandle()
        {
            // The file's bytes must outlive the face that reads them.
            lock (LibraryLock) FT_Done_Face((FT_FaceRec*)handle);
            NativeMemory.Free(_file);
            return true;
        }
    }
}
