using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Ludo.Engine.Backends;

/// <summary>
/// Raylib's and the sound library's own messages go to the engine log instead of straight to the
/// console: Raylib's at their level, ALSA's (the many lines a machine without a sound card prints) as
/// information only, since the audio system says plainly when there is no sound device.
/// </summary>
internal static unsafe class NativeLogs
{
    private static bool _installed;

    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        RL.Raylib.SetTraceLogCallback(&OnRaylib);
        if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libasound.so.2", out var alsa) &&
            NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set))
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&OnAlsa);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRaylib(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = RL.Logging.GetLogMessage((nint)text, (nint)args);
            Log.Write(Level(level, message), "Raylib: " + message);
        }
        catch (Exception)
        {
            // Nothing may escape into native code.
        }
    }

    internal static LogLevel Level(int raylibLevel, string message)
    {
        // Raylib: 4 warning, 5 error, 6 fatal. A missing sound device is the audio system's to report.
        if (raylibLevel >= 5) return LogLevel.Error;
        if (raylibLevel == 4 && !(message.StartsWith("AUDIO: ", StringComparison.Ordinal) && message.Contains("evice", StringComparison.Ordinal)))
            return LogLevel.Warning;
        return LogLevel.Info;
    }

    // ALSA's handler is variadic; the arguments after the format are not read, so the format is logged as it is.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnAlsa(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
        try
        {
            Log.Info("ALSA " + Marshal.PtrToStringUTF8((nint)function) + ": " + Marshal.PtrToStringUTF8((nint)format));
        }
        catch (Exception)
        {
        }
    }
}
