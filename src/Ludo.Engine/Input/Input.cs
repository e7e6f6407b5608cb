using System.Numerics;

namespace Ludo.Engine;

/// <summary>This frame's input, for game code. Reads the current loop's <see cref="InputSystem"/>.</summary>
public static class Input
{
    private static InputSystem? System => GameLoop.Current?.GetService<InputSystem>();

    /// <summary>Pointer position in window pixels, origin top-left.</summary>
    public static Vector2 PointerPosition => System?.PointerPosition ?? Vector2.Zero;

    /// <summary>The primary button went down this frame.</summary>
    public static bool PointerDown => System?.PointerPressed ?? false;

    /// <summary>The primary button is held.</summary>
    public static bool PointerHeld => System?.PointerHeld ?? false;

    /// <summary>The primary button was released this frame.</summary>
    public static bool PointerUp => System?.PointerReleased ?? false;

    /// <summary>The key went down this frame (Escape is the device's back key).</summary>
    public static bool GetKeyDown(Key key) => System?.GetKeyDown(key) ?? false;

    /// <summary>The mouse wheel's turn this frame, in notches (positive: scroll up).</summary>
    public static float WheelMove => System?.WheelMove ?? 0f;

    /// <summary>Characters typed this frame, in order.</summary>
    public static ReadOnlySpan<char> TypedCharacters => System != null ? System.TypedCharacters : [];

    /// <summary>Whether a UI element that catches presses is under the pointer.</summary>
    public static bool IsPointerOverUi => System?.IsPointerOverUi ?? false;
}
