using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Ludo.Engine.Backends;

/// <summary>
/// Raylib keeps only the button's state at each frame, so a press and release that arrive within one frame
/// (a fast click, a touchpad tap) leave no trace. Its window library's button callback sees every change:
/// this hooks in front of Raylib's own (which still runs) and keeps the primary button's changes in order.
/// The setter is not exported by the shared library, so it is found in the library's own symbol table; where
/// that fails the backend falls back to comparing states.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    private static readonly List<bool> Pending = [];
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previous;

    private static nint _window;
    private static nint _setter;

    public static bool Installed { get; private set; }

    /// <summary>Hooks the window's button callback; false when it cannot be done here. Each new window is hooked anew.</summary>
    public static bool Install()
    {
        Installed = false;
        Pending.Clear();
        try
        {
            // The library stays loaded at one address: its setter is looked up once.
            if (_setter == 0 && OperatingSystem.IsLinux() && FindSetter(out var found)) _setter = found;
            var setter = _setter;
            if (setter == 0) return false;
            var window = (nint)RL.Raylib.GetWindowHandle();
            if (window == 0) return false;
            _window = window;
            var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)setter;
            _previous = set(window, &OnButton);
            Installed = true;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or BadImageFormatException or DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info("Mouse button events: " + ex.Message);
            return false;
        }
    }

    /// <summary>Moves the changes since the last call (true: down) into <paramref name="into"/>.</summary>
    public static void Drain(List<bool> into)
    {
        into.AddRange(Pending);
        Pending.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        try
        {
            // Action 1 is a press, 0 a release; button 0 is the primary one.
            if (button == 0 && action is 0 or 1) Pending.Add(action == 1);
        }
        catch (Exception)
        {
            // Nothing may escape into native code.
        }
        if (_previous != null && window == _window) _previous(window, button, action, mods);
    }

    // The setter's address: the library's load address (from an exported function) plus the setter's offset.
    private static bool FindSetter(out nint setter)
    {
        setter = 0;
        var path = LoadedPath("libraylib.so");
        if (path == null || !NativeLibrary.TryLoad(path, out var lib) || !NativeLibrary.TryGetExport(lib, "InitWindow", out var initWindow))
            return false;
        var symbols = ElfSymbols.Read(path, "InitWindow", "glfwSetMouseButtonCallback");
        if (!symbols.TryGetValue("InitWindow", out var initOffset) || !symbols.TryGetValue("glfwSetMouseButtonCallback", out var setOffset))
            return false;
        setter = initWindow - (nint)initOffset + (nint)setOffset;
        return true;
    }

    private static string? LoadedPath(string name)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var at = line.IndexOf('/', StringComparison.Ordinal);
            if (at >= 0 && line.AsSpan(at).EndsWith(name, StringComparison.Ordinal)) return line[at..];
            if (at >= 0 && line.Contains("/" + name + ".", StringComparison.Ordinal)) return line[at..];
        }
        return null;
    }
}
