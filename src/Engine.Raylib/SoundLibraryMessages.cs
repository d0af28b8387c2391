using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Keeps the sound library's own error lines off the console while the sound device opens. On Linux raylib's audio
/// goes through ALSA, which writes a line to stderr for every device name it fails to resolve: on a machine without
/// a sound card that is a screenful for one missing device. While a <see cref="Quiet"/> scope is open, ALSA's
/// messages are counted instead; the scope's end gives ALSA back its own handler, so later errors show as before.
/// </summary>
internal static unsafe class SoundLibraryMessages
{
    private static int _count;

    /// <summary>Counts instead of printing until disposed; does nothing where ALSA is not loaded.</summary>
    public static Scope Quiet()
    {
        _count = 0;
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa)
            || !NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set))
            return new Scope(null);
        var setHandler = (delegate* unmanaged[Cdecl]<IntPtr, int>)set;
        setHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&Count);
        return new Scope(setHandler);
    }

    /// <summary>ALSA's handler takes (file, line, function, error, format, ...); the message is only counted.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Count(IntPtr file, int line, IntPtr function, int error, IntPtr format) => _count++;

    public readonly struct Scope(delegate* unmanaged[Cdecl]<IntPtr, int> setHandler) : IDisposable
    {
        /// <summary>The messages kept off the console so far.</summary>
        public int Count => _count;

        public void Dispose()
        {
            if (setHandler != null) setHandler(IntPtr.Zero);
        }
    }
}
