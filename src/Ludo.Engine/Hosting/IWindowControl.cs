namespace Ludo.Engine;

/// <summary>What a backend with a window on the desktop can do besides drawing: full screen, and where the window is.</summary>
public interface IWindowControl
{
    bool IsFullscreen { get; }

    /// <summary>Full screen on the window's monitor (borderless, at the monitor's size), or back to the window as it was.</summary>
    void SetFullscreen(bool on);

    /// <summary>The window's place and its size out of full screen (which is what a next start should open at).</summary>
    WindowPlacement Placement { get; }
}
