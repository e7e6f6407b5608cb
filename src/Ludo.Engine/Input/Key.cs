namespace Ludo.Engine;

/// <summary>The keys the engine reports. Escape is the device's back key.</summary>
public enum Key
{
    Escape,
    Enter,
    Backspace,
    Delete,
    Tab,
    Space,
    Left,
    Right,
    Up,
    Down,
    Digit1,
    Digit2,
    Digit3,
    Digit4,
    /// <summary>The window's screenshot key.</summary>
    F12,
    PageUp,
    PageDown,
    Home,
    End,
    /// <summary>Ctrl+V or Shift+Insert: the clipboard's text into the field being edited.</summary>
    Paste,
}
