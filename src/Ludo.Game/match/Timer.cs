using System.Globalization;
using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// One seat's turn countdown: a ring that empties and turns from green to red, and the whole seconds left.
/// Display only: when it runs out it hides itself and nothing else happens.
/// </summary>
public sealed class Timer : Component
{
    public CanvasGroup? canvasGroup;
    public Text? timerTxt;
    public Image? timerFill;

    /// <summary>Unscaled time at which the countdown started.</summary>
    public float startSec;

    public float duration;

    private bool isRunning;

    public bool IsRunning => isRunning;

    public void ShowTimer(float time)
    {
        if (canvasGroup != null) canvasGroup.Alpha = 1f;
        if (timerFill != null) timerFill.FillAmount = 1f;
        isRunning = true;
        startSec = Time.UnscaledNow;
        duration = time;
        Step(startSec);
    }

    public void HideTimer()
    {
        isRunning = false;
        if (canvasGroup != null) canvasGroup.Alpha = 0f;
    }

    protected override void Update()
    {
        if (isRunning) Step(Time.UnscaledNow);
    }

    /// <summary>Shows the countdown as it stands at unscaled time <paramref name="now"/>.</summary>
    public void Step(float now)
    {
        if (!isRunning) return;
        if (!(duration > 0f))
        {
            HideTimer();
            return;
        }
        var elapsed = Math.Clamp(now - startSec, 0f, duration);
        if (timerFill != null)
        {
            timerFill.FillAmount = 1f - elapsed / duration;
            timerFill.Color = RingColour(elapsed, duration);
        }
        if (timerTxt != null) timerTxt.Value = SecondsText(duration - elapsed);
        if (duration - elapsed <= float.Epsilon) HideTimer();
    }

    /// <summary>Whole seconds left, a half going to the even neighbour, at least two digits ("08").</summary>
    public static string SecondsText(float remaining) =>
        Math.Round(remaining, MidpointRounding.ToEven).ToString("00", CultureInfo.InvariantCulture);

    /// <summary>Green at the start, red at the end, blended in between.</summary>
    public static Color RingColour(float elapsed, float duration)
    {
        var t = duration > 0f ? Math.Clamp(elapsed / duration, 0f, 1f) : 1f;
        return Color.Lerp(Color.Green, Color.Red, t);
    }
}
