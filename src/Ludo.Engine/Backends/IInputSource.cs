using System.Numerics;

namespace Ludo.Engine;

/// <summary>Raw input of one frame, read by the input system at the start of each frame.</summary>
public interface IInputSource
{
    /// <summary>Takes in what arrived since the previous frame; the members below then describe this frame.</summary>
    void Poll();

    /// <summary>Pointer position in window pixels, origin top-left.</summary>
    Vector2 PointerPosition { get; }

    bool PrimaryButtonDown { get; }

    /// <summary>
    /// The primary button's changes during the last frame, in order (true: it went down), so that a press and
    /// release within one frame still make a click.
    /// </summary>
    ReadOnlySpan<bool> ButtonChanges { get; }

    /// <summary>The key went down during the last frame.</summary>
    bool WasPressed(Key key);

    /// <summary>The mouse wheel's turn during the last frame, in notches: positive away from the player (scroll up).</summary>
    float WheelMove { get; }

    /// <summary>A Shift key is held.</summary>
    bool ShiftHeld { get; }

    /// <summary>Characters typed during the last frame, in order.</summary>
    ReadOnlySpan<char> TypedCharacters { get; }
}
