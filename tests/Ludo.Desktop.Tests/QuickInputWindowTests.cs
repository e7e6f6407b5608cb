/*
 * Sends real xdotool input to a window holding one button and one key listener, and counts what
 * arrives. The counts must be exact: a lost press gives fewer than three and a doubled one more.
 */
using System.Numerics;
using Ludo.Engine;

namespace Ludo.Desktop.Tests;

/// <summary>A click or key shorter than a frame (xdotool's bare click and key, a touchpad tap) still arrives.</summary>
public sealed class QuickInputWindowTests
{
    [WindowFact]
    public void A_bare_click_and_a_bare_key_press_reach_the_game()
    {
        using var host = EngineHost.CreateWindow(Program.Title, 540, 960, new WindowSettings { VSync = false });
        var clicks = 0;
        var enters = 0;
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var button = new SceneObject("button", canvas.SceneObject).AddComponent<Image>();
        button.RectTransform.SizeDelta = new Vector2(400, 300);
        button.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        // The finished component is passed in, so Pressed is set before its first Update.
        new SceneObject("keys").AddComponent(new KeyCounter { Pressed = () => enters++ });
        var window = WindowDriver.FindWindow(host);
        var at = WindowDriver.Centre(button.SceneObject);

        for (var i = 0; i < 3; i++)
        {
            // Move and click go in one xdotool command with no sleep between press and release,
            // unlike ScreenDriver.Erase, which holds its key for 0.1 seconds.
            WindowDriver.Xdotool(host, "mousemove", "--window", window, ((int)at.X).ToString(), ((int)at.Y).ToString(), "click", "1");
            WindowDriver.Xdotool(host, "key", "Return");
        }

        Assert.Equal(3, clicks);
        Assert.Equal(3, enters);
    }

    private sealed class KeyCounter : Component
    {
        public Action? Pressed;
        protected override void Update()
        {
            if (Input.GetKeyDown(Key.Enter)) Pressed?.Invoke();
        }
    }
}
