namespace Ludo.Desktop.Tests;

/// <summary>A table of cases that each open a real window: skipped, with the reason, when there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "DISPLAY is not set: run under xvfb-run -a -s \"-screen 0 1280x1024x24 -noreset\" to open the window.";
    }
}
