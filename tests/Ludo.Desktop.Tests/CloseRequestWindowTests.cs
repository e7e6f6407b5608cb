using Ludo.Engine;

namespace Ludo.Desktop.Tests;

/// <summary>
/// The window's close request as the game's loop sees it: the close button (the window manager's WM_DELETE_WINDOW)
/// asks once, for one frame, so that a game that asks the player first can go on when they stay.
/// </summary>
public sealed class CloseRequestWindowTests
{
    [WindowFact]
    public void A_close_request_lasts_one_frame_and_the_window_stays_open_when_nobody_ends_it()
    {
        const string Title = "Close request check";
        using var host = EngineHost.CreateWindow(Title, 320, 240);
        host.RunFrames(3);
        var id = "";
        for (var i = 0; i < 50 && id.Length == 0; i++)
        {
            id = WindowDriver.RunTool("xdotool", "search", "--name", $"^{Title}$").Trim();
            host.RunFrames(1);
        }
        Assert.NotEqual("", id);

        X11.RequestClose(id);
        var asked = 0;
        for (var frame = 0; frame < 120 && asked == 0; frame++)
        {
            host.Loop.Step();
            if (host.Graphics.ShouldClose) asked++;
        }
        Assert.Equal(1, asked);
        // Not asked again: the window goes on with the game's frames.
        for (var frame = 0; frame < 10; frame++)
        {
            host.Loop.Step();
            Assert.False(host.Graphics.ShouldClose);
        }
    }
}
