/*
 * Thin wrappers let managed code call the codec's C functions through unmanaged function pointers.
 * Each wrapper fills its own static field through Bind when that is still null, then calls through
 * it. A state returned by an init wrapper is passed to the matching encode or decode calls and
 * ends with the matching exit. UseLibrary clears the cached handle and pointers, so the next call
 * binds again.
 */
using System.Runtime.InteropServices;
using amr_state = nint;

namespace Morva.Host.Media;

// The AMR-NB interface of opencore-amr (Debian libopencore-amrnb0): six functions, each bound by name the
// first time it is called, so that a missing library or symbol only fails the voice file that needs it.
#pragma warning disable IDE1006 // C names

internal static unsafe class AmrNative
{
    /// <summary>
    /// Zero until the first successful Bind; the handle is then shared by the later binds, so the
    /// file is loaded once.
    /// </summary>
    private static nint _library;
    /// <summary>
    /// Null means not bound yet. The casts from a raw address are unchecked, so each signature here
    /// must match the C function exactly.
    /// </summary>
    private static delegate* unmanaged<int, amr_state> _encoderInit;
    private static delegate* unmanaged<amr_state, int, short*, byte*, int, int> _encoderEncode;
    private static delegate* unmanaged<amr_state, void> _encoderExit;
    private static delegate* unmanaged<amr_state> _decoderInit;
    private static delegate* unmanaged<amr_state, byte*, short*, int, void> _decoderDecode;
    private static delegate* unmanaged<amr_state, void> _decoderExit;

    /// <summary>The file the codec is loaded from (the build setting AMR_LIBRARY).</summary>
    internal static string LibraryName { get; private set; } = AmrDLL.AMR_LIBRARY;

    /// <summary>Binds the codec from another file from the next call on (tests).</summary>
    internal static void UseLibrary(string name)
    {
        // States opened earlier belong to the library that made them, so switch only when none is
        // open: a later encode, decode or exit would go to the new file.
        LibraryName = name;
        _library = 0;
        _encoderInit = null;
        _encoderEncode = null;
        _encoderExit = null;
        _decoderInit = null;
        _decoderDecode = null;
        _decoderExit = null;
    }

    internal static amr_state Encoder_Interface_init(int dtx)
    {
        // The method's own name is the exported symbol looked up, so renaming a wrapper breaks its
        // binding. If Bind throws, the field stays null and the next call tries again.
        if (_encoderInit == null) _encoderInit = (delegate* unmanaged<int, amr_state>)Bind(nameof(Encoder_Interface_init));
        return _encoderInit(dtx);
    }

    /// <summary>
    /// Reads one 20 ms frame from speech, 160 samples at 8000 Hz, and returns the bytes written to
    /// output. Neither buffer's length is checked here.
    /// </summary>
    internal static int Encoder_Interface_Encode(amr_state state, int mode, short* speech, byte* output, int forceSpeech)
    {
        if (_encoderEncode == null) _encoderEncode = (delegate* unmanaged<amr_state, int, short*, byte*, int, int>)Bind(nameof(Encoder_Interface_Encode));
        return _encoderEncode(state, mode, speech, output, forceSpeech);
    }

    /// <summary>
    /// Encoder and decoder states are both plain nint, so the compiler does not notice one passed
    /// to the other's functions.
    /// </summary>
    internal static void Encoder_Interface_exit(amr_state state)
    {
        if (_encoderExit == null) _encoderExit = (delegate* unmanaged<amr_state, void>)Bind(nameof(Encoder_Interface_exit));
        _encoderExit(state);
    }

    internal static amr_state Decoder_Interface_init()
    {
        if (_decoderInit == null) _decoderInit = (delegate* unmanaged<amr_state>)Bind(nameof(Decoder_Interface_init));
        return _decoderInit();
    }

    internal static void Decoder_Interface_Decode(amr_state state, byte* input, short* output, int bfi)
    {
        if (_decoderDecode == null) _decoderDecode = (delegate* unmanaged<amr_state, byte*, short*, int, void>)Bind(nameof(Decoder_Interface_Decode));
        _decoderDecode(state, input, output, bfi);
    }

    internal static void Decoder_Interface_exit(amr_state state)
    {
        if (_decoderExit == null) _decoderExit = (delegate* unmanaged<amr_state, void>)Bind(nameof(Decoder_Interface_exit));
        _decoderExit(state);
    }

    private static nint Bind(string function)
    {
        // A failed load leaves the handle at 0, so the next bind tries the file again. A missing
        // library and a missing symbol raise the same exception type, which GetClipAmr turns into
        // AudioNoData.
        if (_library == 0 && !NativeLibrary.TryLoad(LibraryName, out _library))
            throw new EntryPointNotFoundException($"{function}: the AMR codec library {LibraryName} cannot be loaded");
        return NativeLibrary.TryGetExport(_library, function, out var address)
            ? address
            : throw new EntryPointNotFoundException($"{function}: not found in {LibraryName}");
    }
}
