using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace BibleQuiz.Engine.Desktop;

/// <summary>
/// Keeps the sound libraries from writing to the player's terminal: ALSA prints its own errors (no sound card,
/// say) to standard error and OpenAL its warnings. The game logs what matters about sound itself.
/// </summary>
internal static unsafe class QuietAudioLibraries
{
    static int done;

    public static void Apply()
    {
        if (Interlocked.Exchange(ref done, 1) == 1) return;
        // OpenAL Soft reads this when it loads; a setting the user made wins.
        if (Environment.GetEnvironmentVariable("ALSOFT_LOGLEVEL") == null) Environment.SetEnvironmentVariable("ALSOFT_LOGLEVEL", "0");
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
            ((delegate* unmanaged<delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>, int>)setHandler)(&Ignore);
    }

    // ALSA's handler takes more arguments after these (a format's values); the C calling convention lets it ignore them.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }
}
