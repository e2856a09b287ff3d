using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Morva.Render;

/// <summary>
/// rlgl's per-vertex calls, imported without the GC transition: they only store a few numbers in the
/// batch (or draw it when full, which never calls back into managed code), and the device makes
/// several per vertex, so the transition would cost more than the calls.
/// </summary>
internal static partial class RlglVertices
{
    private const string Library = "raylib";

    [LibraryImport(Library, EntryPoint = "rlVertex3f")]
    [SuppressGCTransition]
    [UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial void rlVertex3f(float x, float y, float z);

    [LibraryImport(Library, EntryPoint = "rlTexCoord2f")]
    [SuppressGCTransition]
    [UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial void rlTexCoord2f(float x, float y);

    [LibraryImport(Library, EntryPoint = "rlNormal3f")]
    [SuppressGCTransition]
    [UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial void rlNormal3f(float x, float y, float z);

    [LibraryImport(Library, EntryPoint = "rlColor4ub")]
    [SuppressGCTransition]
    [UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static partial void rlColor4ub(byte r, byte g, byte b, byte a);
}
