using System.Runtime.InteropServices;
using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Audio;

/// <summary>The Linux sound library prints its own errors straight to the console (some thirty lines when a
/// machine has no sound card). Its error handler is pointed at the log's debug level instead, so the console
/// keeps the one line the audio device writes itself.</summary>
internal static unsafe class AlsaErrorOutput
{
    private static Log? _log;
    private static bool _installed;

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetHandler(delegate* unmanaged<byte*, int, byte*, int, byte*, void> handler);

    /// <summary>Routes the library's errors to <paramref name="log"/> (dropped while it is null). Does nothing
    /// where the library is absent.</summary>
    public static void RouteTo(Log? log)
    {
        _log = log;
        if (_installed || !OperatingSystem.IsLinux()) return;
        try
        {
            SetHandler(&OnError);
            _installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { }
    }

    // The library's handler is variadic; the fixed arguments come first in the same places, and the format's own
    // arguments are left unread (the pattern says enough for a debug line).
    [UnmanagedCallersOnly]
    private static void OnError(byte* file, int line, byte* function, int err, byte* format)
    {
        try
        {
            var log = _log;
            if (log == null) return;
            string where = Marshal.PtrToStringUTF8((IntPtr)function) ?? "?";
            string what = Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
            log.Debug($"Sound library: {where}: {what}" + (err != 0 ? $" (error {err})" : ""));
        }
        catch (Exception) { /* a log line must never take the sound down */ }
    }
}
