/*
 * Binds FreeType's C functions and mirrors the native records they fill, so that FreeTypeFace can
 * read faces and rendered glyphs directly through pointers. The calls build on each other:
 * initialise the library, open a face, set its pixel size, load a glyph, optionally embolden or
 * slant it, render it, and finally close the face. Each load and render leaves its result in the
 * face's glyph slot. Imports return a raw status, which ThrowIfFailed can turn into a
 * FreeTypeException.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using FT_Library = nint;
using FT_Long = nint;
using FT_Pos = nint;
using FT_Fixed = nint;

namespace Morva.Render;

// The C API of FreeType 2 (Debian libfreetype6), only what the glyph atlas uses. Struct layouts
// are those of LP64 Linux (long and pointers 8 bytes), mirrored up to the last field read.
#pragma warning disable IDE1006, CS0649 // C names; fields are written by native code

internal enum FT_Error
{
    /// <summary>
    /// Codes not named here still arrive intact as numbers, and ThrowIfFailed treats anything other
    /// than Ok as failure.
    /// </summary>
    Ok = 0x00,
    Cannot_Open_Resource = 0x01,
    Unknown_File_Format = 0x02,
    Invalid_File_Format = 0x03,
    Invalid_Argument = 0x06,
    Invalid_Glyph_Index = 0x10,
    Invalid_Character_Code = 0x11,
    Invalid_Pixel_Size = 0x17,
    Invalid_Face_Handle = 0x23,
    Out_Of_Memory = 0x40,
}

[Flags]
internal enum FT_Load : int
{
    Default = 0,
    NoBitmap = 1 << 3,
    ForceAutohint = 1 << 5,
    /// <summary>
    /// Bits 16 and up carry a render mode, so this is FT_Render_Mode.Light (1) shifted left by 16;
    /// it selects the hinting style, while FT_Render_Glyph gets its own mode.
    /// </summary>
    TargetLight = 1 << 16,
}

internal enum FT_Render_Mode { Normal = 0, Light = 1, Mono = 2 }

internal enum FT_Kerning_Mode : uint { Default = 0, Unfitted = 1, Unscaled = 2 }

internal enum FT_Pixel_Mode : byte { None = 0, Mono = 1, Gray = 2 }

/// <summary>
/// The long backing matches the C field's 8 bytes; a narrower type would shift the fields after it
/// in FT_FaceRec.
/// </summary>
[Flags]
internal enum FT_Face_Flags : long { Scalable = 1 << 0, Kerning = 1 << 6 }

[Flags]
internal enum FT_Style_Flags : long { Italic = 1 << 0, Bold = 1 << 1 }

[StructLayout(LayoutKind.Sequential)]
internal struct FT_Vector
{
    public FT_Pos x;
    public FT_Pos y;
}

[StructLayout(LayoutKind.Sequential)]
internal struct FT_Generic
{
    public nint data;
    public nint finalizer;
}

[StructLayout(LayoutKind.Sequential)]
internal struct FT_BBox
{
    public FT_Pos xMin, yMin, xMax, yMax;
}

[StructLayout(LayoutKind.Sequential)]
internal unsafe struct FT_Bitmap
{
    public uint rows;
    public uint width;
    /// <summary>
    /// Bytes from one row to the next, which can exceed width; Render therefore copies row by row.
    /// </summary>
    public int pitch;
    public byte* buffer;
    public ushort num_grays;
    public FT_Pixel_Mode pixel_mode;
    public byte palette_mode;
    public nint palette;
}

[StructLayout(LayoutKind.Sequential)]
internal struct FT_Glyph_Metrics
{
    public FT_Pos width, height, horiBearingX, horiBearingY, horiAdvance, vertBearingX, vertBearingY, vertAdvance;
}

[StructLayout(LayoutKind.Sequential)]
internal unsafe struct FT_GlyphSlotRec
{
    public FT_Library library;
    public FT_FaceRec* face;
    public FT_GlyphSlotRec* next;
    public uint glyph_index;
    public FT_Generic generic;
    public FT_Glyph_Metrics metrics;
    public FT_Fixed linearHoriAdvance;
    public FT_Fixed linearVertAdvance;
    /// <summary>
    /// In 1/64 pixel once loaded at a pixel size; Render rounds it, so 618 becomes (618 + 32)
    /// &gt;&gt; 6 = 10.
    /// </summary>
    public FT_Vector advance;
    public uint format;
    public FT_Bitmap bitmap;
    public int bitmap_left;
    public int bitmap_top;
}

/// <summary>
/// FreeType allocates this record and C# only points into it, so trailing fields can be omitted,
/// but no earlier one can: units_per_EM must land at byte 136 and glyph at 152.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct FT_FaceRec
{
    public FT_Long num_faces;
    public FT_Long face_index;
    public FT_Face_Flags face_flags;
    public FT_Style_Flags style_flags;
    public FT_Long num_glyphs;
    public byte* family_name;
    public byte* style_name;
    public int num_fixed_sizes;
    public nint available_sizes;
    public int num_charmaps;
    public nint charmaps;
    public FT_Generic generic;
    public FT_BBox bbox;
    public ushort units_per_EM;
    public short ascender;
    public short descender;
    public short height;
    public short max_advance_width;
    public short max_advance_height;
    public short underline_position;
    public short underline_thickness;
    /// <summary>
    /// One slot reused by every load on this face, so its bitmap must be copied out before the next
    /// load.
    /// </summary>
    public FT_GlyphSlotRec* glyph;
    public nint size;
    public nint charmap;
}

internal static unsafe partial class FreeTypeNative
{
    private const string Lib = "libfreetype.so.6";

    [LibraryImport(Lib)]
    public static partial FT_Error FT_Init_FreeType(out FT_Library library);

    /// <summary>
    /// FreeType reads file_base in place, so the buffer must stay allocated until FT_Done_Face.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial FT_Error FT_New_Memory_Face(FT_Library library, byte* file_base, FT_Long file_size, FT_Long face_index, out FT_FaceRec* face);

    [LibraryImport(Lib)]
    public static partial FT_Error FT_Done_Face(FT_FaceRec* face);

    /// <summary>
    /// A zero width or height takes the other's value.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial FT_Error FT_Set_Pixel_Sizes(FT_FaceRec* face, uint pixel_width, uint pixel_height);

    [LibraryImport(Lib)]
    public static partial uint FT_Get_Char_Index(FT_FaceRec* face, nuint charcode);

    [LibraryImport(Lib)]
    public static partial FT_Error FT_Load_Glyph(FT_FaceRec* face, uint glyph_index, FT_Load load_flags);

    [LibraryImport(Lib)]
    public static partial FT_Error FT_Render_Glyph(FT_GlyphSlotRec* slot, FT_Render_Mode render_mode);

    [LibraryImport(Lib)]
    public static partial FT_Error FT_Get_Kerning(FT_FaceRec* face, uint left_glyph, uint right_glyph, FT_Kerning_Mode kern_mode, out FT_Vector kerning);

    /// <summary>
    /// Alters the loaded glyph, so it belongs between load and render; it returns no status.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial void FT_GlyphSlot_Embolden(FT_GlyphSlotRec* slot);

    [LibraryImport(Lib)]
    public static partial void FT_GlyphSlot_Oblique(FT_GlyphSlotRec* slot);
}

internal sealed class FreeTypeException(string call, FT_Error error) : Exception($"{call} failed: FreeType error {error} (0x{(int)error:x2})")
{
    public FT_Error Error { get; } = error;
}

internal static class FreeTypeErrors
{
    /// <summary>Turns a FreeType status into an exception that names the call.</summary>
    public static void ThrowIfFailed(this FT_Error error, [CallerArgumentExpression(nameof(error))] string call = "")
    {
        // The captured argument text becomes the message's call, as in "FT_Load_Glyph(...)
        // failed".
        if (error != FT_Error.Ok) throw new FreeTypeException(call, error);
    }
}
