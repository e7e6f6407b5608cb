using System.Runtime.InteropServices;

namespace Ludo.Engine.Backends;

/// <summary>
/// Hands the C heap's free pages back to the system. Making a texture frees large native buffers (a
/// decoded picture, a font's 12 MB of atlas images, a page's old texture when it grows) in the middle of
/// the heap, where glibc keeps them resident; at 1920×1080 a match held 12 MB of such free pages. Called
/// after those few operations only. Elsewhere than glibc it does nothing.
/// </summary>
internal static partial class NativeHeap
{
    /// <summary>Buffers at least this large are worth a trim after they go.</summary>
    public const long WorthTrimming = 1 << 20;

    private static bool _unavailable = !OperatingSystem.IsLinux();

    public static void Trim()
    {
        if (_unavailable) return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _unavailable = true; // musl and others have no malloc_trim
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
