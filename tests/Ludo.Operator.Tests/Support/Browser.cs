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

    /// <summary>docs/screenshots of the repository, found from the test's own folder.</summary>
    public static string ScreenshotPath(string name)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Ludo.sln"))) dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? AppContext.BaseDirectory, "docs", "screenshots", name);
    }
}
