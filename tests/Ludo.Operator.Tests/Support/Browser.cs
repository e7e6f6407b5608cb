using Microsoft.Playwright;

namespace Ludo.Operator.Tests.Support;

/// <summary>
/// The machine's Chromium (Debian's chromium package) driven by Playwright, one browser for a test class.
/// Playwright's own browser download is never used; without the package the browser tests say so and pass.
/// </summary>
public sealed class Browser : IAsyncLifetime
{
    public const string Chromium = "/usr/bin/chromium";

    private IPlaywright? _playwright;

    public IBrowser? Instance { get; private set; }

    public static bool Available => File.Exists(Chromium);

    public async Task InitializeAsync()
    {
        if (!Available) return;
        _playwright = await Playwright.CreateAsync();
        Instance = await _playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = Chromium,
            Headless = true,
            // the test command runs as root, where Chromium's sandbox cannot start
            Args = ["--no-sandbox"],
        });
    }

    public async Task DisposeAsync()
    {
        if (Instance != null) await Instance.CloseAsync();
        _playwright?.Dispose();
    }

    /// <summary>A fresh context (its own cookies) at the size of the console's screenshots.</summary>
    public Task<IBrowserContext> ContextAsync(Uri console) => Instance!.NewContextAsync(new BrowserNewContextOptions
    {
        BaseURL = console.ToString(),
        ViewportSize = new ViewportSize { Width = 1280, Height = 800 },
    });

    /// <summary>
    /// Where a screenshot goes: $LUDO_SCREENSHOTS when it is set (docs/screenshots to renew the committed ones),
    /// else a folder of the test run's own, so that a run leaves the working tree as it was.
    /// </summary>
    public static string ScreenshotPath(string name)
    {
        var target = Environment.GetEnvironmentVariable("LUDO_SCREENSHOTS");
        if (string.IsNullOrEmpty(target)) target = Path.Combine(Path.GetTempPath(), "ludo-operator-screenshots");
        Directory.CreateDirectory(target);
        return Path.Combine(target, name);
    }
}
