/*
 * Declares the native structs and functions through which SecretStore looks up and stores
 * passwords. A call needs a filled schema and a hash table of attributes, and reports failure
 * through a GError pointer. The caller releases the table, the error and a found password, each
 * with its own function.
 */
using System.Runtime.InteropServices;
using GHashTable = nint;
using GError = nint;

namespace Morva.Devices;

// The C API of libsecret 1 (Debian libsecret-1-0) and the few GLib calls it needs, for LP64 Linux.
#pragma warning disable IDE1006 // C names

[StructLayout(LayoutKind.Sequential)]
internal struct SecretSchemaAttribute
{
    public nint name;
    public int type;
}

/// <summary>The C struct SecretSchema: a name, flags, 32 attribute slots (pointer and int, 16 bytes each, pointer-aligned) and reserved space.</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct SecretSchema
{
    public nint name;
    public int flags;
    /// <summary>
    /// Each slot takes two longs, so 32 * 2 longs make 512 bytes; SecretStore casts the start to
    /// SecretSchemaAttribute to fill slot 0.
    /// </summary>
    public fixed long attributes[32 * 2];
    public int reserved;
    public fixed long reservedPointers[7];
}

internal static unsafe partial class SecretNative
{
    public const string Lib = "libsecret-1.so.0";
    public const string GLib = "libglib-2.0.so.0";
    public const int SECRET_SCHEMA_NONE = 0;
    public const int SECRET_SCHEMA_ATTRIBUTE_STRING = 0;

    /// <summary>
    /// Zero with no error means that no secret matches; a nonzero error means the look-up failed.
    /// </summary>
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint secret_password_lookupv_sync(SecretSchema* schema, GHashTable attributes, nint cancellable, out GError error);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool secret_password_storev_sync(SecretSchema* schema, GHashTable attributes, string? collection, string label,
        string password, nint cancellable, out GError error);

    [LibraryImport(Lib)]
    public static partial void secret_password_free(nint password);

    [LibraryImport(GLib)]
    public static partial GHashTable g_hash_table_new(nint hashFunc, nint keyEqualFunc);

    /// <summary>
    /// The table stores the pointers, not copies of the strings, so their memory must outlive it.
    /// </summary>
    [LibraryImport(GLib)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool g_hash_table_insert(GHashTable table, nint key, nint value);

    [LibraryImport(GLib)]
    public static partial void g_hash_table_unref(GHashTable table);

    [LibraryImport(GLib)]
    public static partial void g_error_free(GError error);
}
