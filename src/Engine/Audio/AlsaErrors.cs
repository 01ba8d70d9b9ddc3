using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Audio;

/// <summary>
/// The Linux sound library prints every step of a failed device search straight to standard error (a few
/// dozen lines on a machine without a sound card). While the audio output is probed its error handler is
/// one that says nothing; our own line tells whether a device opened. Elsewhere, or where the library is
/// missing, this does nothing.
/// </summary>
internal static unsafe class AlsaErrors
{
    static bool _looked;
    static delegate* unmanaged[Cdecl]<nint, int> _setHandler;

    /// <summary>Silences the library's error printing until <see cref="Restore"/>.</summary>
    public static void Quiet()
    {
        if (Find() is var set && set != null) set((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Ignore);
    }

    /// <summary>Gives the library back its own error printing, for what a device that opened may report later.</summary>
    public static void Restore()
    {
        if (Find() is var set && set != null) set(0);
    }

    static delegate* unmanaged[Cdecl]<nint, int> Find()
    {
        if (_looked) return _setHandler;
        _looked = true;
        if (!OperatingSystem.IsLinux()) return null;
        if (NativeLibrary.TryLoad("libasound.so.2", out nint lib) && NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out nint fn))
            _setHandler = (delegate* unmanaged[Cdecl]<nint, int>)fn;
        return _setHandler;
    }

    // The library's handler also takes a printf argument list after the format; it is not read, so the
    // fixed arguments are all this needs to declare.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Ignore(nint file, int line, nint function, int err, nint format) { }
}
